using Catscade.Services.Storage;

namespace Catscade.Services.Database;

/// <summary>One write's marks in the read cache, lifted when its group commits or rolls back.</summary>
internal sealed class SubtreeCacheWrite(SubtreeCache cache, IReadOnlyList<WriteTarget> targets, SubtreeCacheNode[][] marked) : ICommitHook
{
    public void Committed() => cache.Committed(targets, marked);

    public void RolledBack() => cache.RolledBack(targets, marked);
}
