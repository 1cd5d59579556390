namespace Catscade.Services.Database;

/// <summary>One location in the read cache: the answer cached for it, if any, and the locations below.</summary>
internal sealed class SubtreeCacheNode
{
    public Dictionary<string, SubtreeCacheNode>? Children { get; set; }

    /// <summary>The JSON a GET of this location answers, or null when it is not cached.</summary>
    public byte[]? Body { get; set; }

    /// <summary>Instead of <see cref="Body"/>, a large object answer kept by child.</summary>
    public SubtreePieces? Pieces { get; set; }

    /// <summary>Writes of the current group at this location or below it, not yet committed.</summary>
    public int Pending { get; set; }

    /// <summary>Writes of the current group exactly at this location, not yet committed.</summary>
    public int TargetPending { get; set; }

    /// <summary>Cut off by a write above it; nothing is cached here any more.</summary>
    public bool Detached { get; set; }

    /// <summary>Changes whenever a write touches this location, so that a read begun before it is not cached.</summary>
    public long Epoch { get; set; }

    /// <summary>The cache's count of marks when a write at or below this location last marked it.</summary>
    public long LastMarked { get; set; }

    /// <summary>The same for a write exactly at this location.</summary>
    public long LastTargeted { get; set; }

    /// <summary>
    /// The latest <see cref="LastMarked"/> of a child dropped for holding nothing: a fill of this
    /// location begun before it cannot tell which child was written.
    /// </summary>
    public long PrunedMarked { get; set; }

    /// <summary>No answer here or below, and no write under way: the node can go.</summary>
    public bool HoldsNothing => Body is null && Pieces is null && Pending == 0 && Children is not { Count: > 0 };

    public SubtreeCacheNode? Child(string key) =>
        Children is not null && Children.TryGetValue(key, out var child) ? child : null;

    public SubtreeCacheNode GetOrAddChild(string key, ref int nodes)
    {
        Children ??= new Dictionary<string, SubtreeCacheNode>(StringComparer.Ordinal);
        if (!Children.TryGetValue(key, out var child))
        {
            child = new SubtreeCacheNode();
            Children.Add(key, child);
            nodes++;
        }
        return child;
    }
}
