namespace Catscade.Services.Database;

/// <summary>A subtree to be replaced: the location and the leaves that will stand below it.</summary>
internal sealed class WriteTarget(DbPath path)
{
    public DbPath Path { get; } = path;

    /// <summary>No rows means the location is deleted (a null, {} or [] was written).</summary>
    public List<LeafRow> Rows { get; } = [];

    /// <summary>The subtree as a GET will answer it once written, when the writer already made it; the read cache keeps it.</summary>
    public byte[]? Json { get; set; }
}
