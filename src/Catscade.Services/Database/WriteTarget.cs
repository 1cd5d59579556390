namespace Catscade.Services.Database;

/// <summary>A subtree to be replaced: the location and the leaves that will stand below it.</summary>
internal sealed class WriteTarget(DbPath path)
{
    public DbPath Path { get; } = path;

    /// <summary>No rows means the location is deleted (a null, {} or [] was written).</summary>
    public List<LeafRow> Rows { get; } = [];
}
