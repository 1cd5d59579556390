namespace Catscade.Services.Database;

/// <summary>
/// Taken before a read of the store: the answer read may be cached only if no write touched the
/// location since, which the node's epoch and the cache's generation tell; for an answer kept by
/// child, only the children written since (marked after <see cref="Marks"/>) are left out.
/// </summary>
internal readonly record struct CacheFill(SubtreeCacheNode? Node, long Epoch, long Generation, long Marks)
{
    public static readonly CacheFill None = new(null, 0, 0, 0);
}
