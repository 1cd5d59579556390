namespace Catscade.Services.Database;

/// <summary>
/// Taken before a read of the store: the answer read may be cached only if no write touched the
/// location since, which the node's epoch and the cache's generation tell.
/// </summary>
internal readonly record struct CacheFill(SubtreeCacheNode? Node, long Epoch, long Generation)
{
    public static readonly CacheFill None = new(null, 0, 0);
}
