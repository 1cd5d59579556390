namespace Catscade.Services.Database;

/// <summary>
/// What a write finds stored at its location: the leaves at and below it, and the paths of any
/// leaves standing above it (which the write must remove, or they would sit beside its children).
/// </summary>
internal sealed class StoredSubtree(DbPath path, List<LeafRow> rows, List<string> ancestorLeaves)
{
    public DbPath Path { get; } = path;

    public List<LeafRow> Rows { get; } = rows;

    public List<string> AncestorLeaves { get; } = ancestorLeaves;

    /// <summary>True when <paramref name="path"/> is <paramref name="key"/> or lies below it.</summary>
    public static bool IsAtOrBelow(string path, string key) =>
        key.Length == 0 || (path.Length == key.Length ? path == key
            : path.Length > key.Length && path[key.Length] == '/' && path.StartsWith(key, StringComparison.Ordinal));

    public bool Covers(string key) => IsAtOrBelow(key, Path.Key);

    /// <summary>The part of this subtree at <paramref name="inner"/>, which it covers: leaves of this one above it become its ancestors.</summary>
    public StoredSubtree Within(DbPath inner)
    {
        if (inner.Key == Path.Key)
        {
            return this;
        }
        var rows = new List<LeafRow>();
        var above = new List<string>(AncestorLeaves);
        foreach (var row in Rows)
        {
            if (IsAtOrBelow(row.Path, inner.Key))
            {
                rows.Add(row);
            }
            else if (IsAtOrBelow(inner.Key, row.Path))
            {
                above.Add(row.Path);
            }
        }
        return new StoredSubtree(inner, rows, above);
    }
}
