namespace Catscade.Services.Database;

/// <summary>
/// A restore, read and checked whole: the tree, who registered each nickname, and the rows of
/// the account tables (column name to value).
/// </summary>
internal sealed record Backup(
    WriteTarget Tree,
    IReadOnlyDictionary<string, string> NicknameOwners,
    IReadOnlyDictionary<string, IReadOnlyList<IReadOnlyDictionary<string, object?>>> Tables)
{
    public const string Format = "catscade-backup";
    public const int Version = 2;
    public const string TreeMember = "tree";
    public const string OwnersMember = "nicknameOwners";
}
