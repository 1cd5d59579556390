using System.Collections.Concurrent;

namespace Catscade.Services.Storage;

/// <summary>
/// The one writer. Writes queue up while a commit is under way and the next group runs them all
/// in a single transaction: SQLite's cost is per commit, not per row, so many writers share it.
/// Each write sees the writes queued before it, exactly as if they ran one by one.
/// </summary>
internal sealed class GroupCommitWriter : IDisposable
{
    // Bounds how long the last write of a group waits behind the others.
    private const int MaxGroup = 256;

    // Producers add under a lock held for one enqueue, so none can slip in after the writer stops;
    // the writer drains without it, and sleeps on the event only when the queue is empty.
    private readonly ConcurrentQueue<PendingWrite> _queue = new();
    private readonly Lock _adding = new();
    private readonly ManualResetEventSlim _arrived = new(false, spinCount: 1);
    private bool _stopping;
    private readonly WriterSession _session;
    private readonly Action _committed;
    private readonly Thread _thread;

    /// <param name="session">The writer connection, used by this thread alone.</param>
    /// <param name="committed">Told after each group that committed, on the writer.</param>
    public GroupCommitWriter(WriterSession session, Action? committed = null)
    {
        _session = session;
        _committed = committed ?? (() => { });
        _thread = new Thread(Run) { IsBackground = true, Name = "Catscade SQLite writer" };
        _thread.Start();
    }

    public Task<T> Enqueue<T>(Func<WriterSession, T> work, CancellationToken cancellationToken)
    {
        var pending = new PendingWriteOf<T>(work, cancellationToken);
        lock (_adding)
        {
            // The writer is stopping; the write is never queued.
            ObjectDisposedException.ThrowIf(_stopping, this);
            _queue.Enqueue(pending);
        }
        _arrived.Set();
        return pending.Task;
    }

    private void Run()
    {
        var group = new List<PendingWrite>(MaxGroup);
        while (true)
        {
            _arrived.Wait();
            // Reset before draining: a write queued after the drain sets it again, so none waits unseen.
            _arrived.Reset();
            while (!_queue.IsEmpty)
            {
                while (group.Count < MaxGroup && _queue.TryDequeue(out var next))
                {
                    group.Add(next);
                }
                Commit(group);
                group.Clear();
            }
            if (Volatile.Read(ref _stopping) && _queue.IsEmpty)
            {
                return;
            }
        }
    }

    private void Commit(List<PendingWrite> group)
    {
        try
        {
            using var transaction = _session.Connection.BeginTransaction();
            _session.Transaction = transaction;
            foreach (var write in group)
            {
                write.Run(_session);
            }
            transaction.Commit();
        }
        catch (Exception e)
        {
            // Begin, a savepoint or the commit failed: the group is rolled back, so every write in it failed.
            _session.EndGroup(committed: false);
            foreach (var write in group)
            {
                write.Failed(e);
            }
            return;
        }
        finally
        {
            _session.Transaction = null!;
        }
        // Before any acknowledgement, so that a reader told of a write can no longer see the old tree.
        _session.EndGroup(committed: true);
        _committed();
        foreach (var write in group)
        {
            write.Committed();
        }
    }

    /// <summary>Writes already queued are still committed; then the writer stops.</summary>
    public void Dispose()
    {
        lock (_adding)
        {
            Volatile.Write(ref _stopping, true);
        }
        _arrived.Set();
        _thread.Join();
        _arrived.Dispose();
        _session.Dispose();
    }
}
