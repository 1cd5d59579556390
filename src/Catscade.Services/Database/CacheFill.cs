namespace Catscade.Services.Database;

/// <summary>
/// Taken before a read of the store: the answer read may be cached only if no write touched the
/// location since, which the node's epoch and the cache's generation tell; for an answer kept by
/// child, only the children written since (marked after <see cref="Marks"/>) are left out. A
/// ticket taken while a write was under way at the location (<see cref="Settled"/> false) serves
/// only to fill missing pieces: a whole read cannot tell which version of that write's child it saw.
/// </summary>
internal readonly record struct CacheFill(SubtreeCacheNode? Node, long Epoch, long Generation, long Marks, bool Settled)
{
    public static readonly CacheFill None = new(null, 0, 0, 0, false);
}
