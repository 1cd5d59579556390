using System.Text.Json;
using Catscade.Services.Database;

namespace Catscade.Services.Rules;

/// <summary>
/// Who may read and write what. Profiles belong to their user; nickname entries are public and
/// created once; the leaderboard is read by signed-in players and each entry is written only by
/// the player who holds that nickname; the catalogue is public and the operator's to change.
/// Anything else, the root included, is the operator's alone.
/// </summary>
internal static class AccessRules
{
    public const string Profiles = "PlayerData";
    public const string Nicknames = "NickName";
    public const string Leaderboard = "Ranking";
    public const string Catalogue = "ShopInformation";

    public static bool CanRead(Caller caller, DbPath path)
    {
        if (caller.IsOperator)
        {
            return true;
        }
        return TopKey(path) switch
        {
            Profiles => path.Depth >= 2 && caller.Uid == path.Segments[1],
            Nicknames or Catalogue => true,
            Leaderboard => caller.IsSignedIn,
            _ => false,
        };
    }

    /// <summary>Checked against the tree as it was before the write.</summary>
    public static bool CanWrite(Caller caller, DbPath path, TreeTransaction tree)
    {
        if (caller.IsOperator)
        {
            return true;
        }
        if (caller.Uid is not { } uid || path.Depth < 2)
        {
            return false;
        }
        var name = path.Segments[1];
        return TopKey(path) switch
        {
            Profiles => uid == name,
            Nicknames => !tree.Exists(EntryPath(path)),
            Leaderboard => HoldsNickname(uid, name, tree),
            _ => false,
        };
    }

    /// <summary>
    /// The profile's PlayerName alone is written by its user, so it cannot prove anything by
    /// itself: the nickname must also have been registered by this same user.
    /// </summary>
    public static bool HoldsNickname(string uid, string name, TreeTransaction tree)
    {
        var stored = tree.ReadLeaf(Profiles + "/" + uid + "/PlayerName");
        return stored is not null && ReadsAsString(stored, name) && tree.NicknameOwner(name) == uid;
    }

    public static DbPath EntryPath(DbPath path)
    {
        DbPath.TryCreate([path.Segments[0], path.Segments[1]], out var entry, out _);
        return entry;
    }

    private static string TopKey(DbPath path) => path.Depth == 0 ? "" : path.Segments[0];

    private static bool ReadsAsString(string literal, string expected)
    {
        using var document = JsonDocument.Parse(literal);
        return document.RootElement.ValueKind == JsonValueKind.String
            && string.Equals(document.RootElement.GetString(), expected, StringComparison.Ordinal);
    }
}
