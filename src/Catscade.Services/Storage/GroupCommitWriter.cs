using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics;

namespace Catscade.Services.Storage;

/// <summary>
/// The one writer. Writes queue up while a commit is under way and the next group runs them all
/// in a single transaction: SQLite's cost is per commit, not per row, so many writers share it.
/// Each write sees the writes queued before it, exactly as if they ran one by one.
/// </summary>
/// <remarks>
/// Whoever holds <see cref="_turn"/> is the writer: a caller whose write is the only one queued and
/// finds the turn free writes it itself, so a write that meets an idle writer waits for no thread
/// to wake and is answered on its own thread. Every other write is left to the writer thread,
/// which keeps the connection while writes keep coming; a holder looks at the queue again after
/// letting go, so no write is left unseen.
/// </remarks>
internal sealed class GroupCommitWriter : IDisposable
{
    // Bounds how long the last write of a group waits behind the others.
    private const int MaxGroup = 256;

    // Writes told by one work item: fewer wakes than one each, and the last of them not long behind the first.
    private const int TellBatch = 4;

    // Producers add under a lock held for one enqueue, so none can slip in after the writer stops.
    private readonly ConcurrentQueue<PendingWrite> _queue = new();
    private readonly Lock _adding = new();
    // Held by the one thread using the connection; taken without waiting by callers, with it by the writer thread.
    private readonly Lock _turn = new();
    private readonly ManualResetEventSlim _arrived = new(false, spinCount: 1);
    private readonly List<PendingWrite> _group = new(MaxGroup);
    // Writes queued and not yet taken into a group: one alone may be written by its caller.
    private int _queued;
    private bool _stopping;
    // Whoever holds the turn adds its time, so the load tool can tell how long writes keep the writer.
    private static long s_heldTicks;
    private readonly WriterSession _session;
    private readonly Action _committed;
    private readonly Thread _thread;

    /// <param name="session">The writer connection, used by one thread at a time.</param>
    /// <param name="committed">Told after each group that committed, by the thread that wrote it.</param>
    public GroupCommitWriter(WriterSession session, Action? committed = null)
    {
        _session = session;
        _committed = committed ?? (() => { });
        _thread = new Thread(Run) { IsBackground = true, Name = "Catscade SQLite writer" };
        _thread.Start();
    }

    /// <summary>
    /// Queues <paramref name="work"/>; when it is the only write waiting and no one is writing, runs
    /// it on this thread before returning, so the task may come back completed.
    /// </summary>
    public Task<T> Enqueue<T>(Func<WriterSession, T> work, CancellationToken cancellationToken)
    {
        var pending = new PendingWriteOf<T>(work, cancellationToken);
        bool alone;
        lock (_adding)
        {
            // The writer is stopping; the write is never queued.
            ObjectDisposedException.ThrowIf(_stopping, this);
            alone = Interlocked.Increment(ref _queued) == 1;
            _queue.Enqueue(pending);
        }
        // A write that meets an idle writer with nothing else queued is written on its caller's
        // thread, waking no one. Any other is left to the writer thread, woken for it if asleep:
        // under load, callers taking turns at the connection cost more than one thread keeping
        // it (each took SQLite's pages and locks cold), and a caller writing others' groups kept
        // its own answer waiting. A write queued by work already on the writer waits for a later
        // group, as it always has.
        if (alone && !_turn.IsHeldByCurrentThread && _turn.TryEnter())
        {
            try
            {
                // Ours is in the first group unless writes queued ahead of it filled it.
                while (!pending.IsDone)
                {
                    CommitNextGroup(pending);
                }
            }
            finally
            {
                HandOver();
            }
        }
        else
        {
            _arrived.Set();
        }
        return pending.Task;
    }

    /// <summary>
    /// Runs <paramref name="work"/> on this thread between two groups, with the writer connection
    /// outside any transaction; writes wait meanwhile, and the next group takes them all.
    /// </summary>
    public void BetweenGroups(Action work)
    {
        _turn.Enter();
        try
        {
            work();
        }
        finally
        {
            HandOver();
        }
    }

    private void Run()
    {
        while (true)
        {
            _arrived.Wait();
            // Reset before looking: a write queued after the look sets it again, so none waits unseen.
            _arrived.Reset();
            if (!_queue.IsEmpty)
            {
                _turn.Enter();
                try
                {
                    while (!_queue.IsEmpty)
                    {
                        CommitNextGroup();
                    }
                }
                finally
                {
                    HandOver();
                }
            }
            if (Volatile.Read(ref _stopping) && _queue.IsEmpty)
            {
                return;
            }
        }
    }

    /// <summary>
    /// Lets go of the turn. A write queued while it was held may have found it taken and left
    /// itself to the holder, so the holder wakes the writer thread for whatever is still queued.
    /// </summary>
    private void HandOver()
    {
        _turn.Exit();
        if (!_queue.IsEmpty)
        {
            _arrived.Set();
        }
    }

    /// <summary>Seconds the turn has been held to write groups, summed over every writer in the process.</summary>
    public static double HeldSeconds => (double)Volatile.Read(ref s_heldTicks) / Stopwatch.Frequency;

    /// <param name="own">The caller's own write, told on its thread; null on the writer thread.</param>
    private void CommitNextGroup(PendingWrite? own = null)
    {
        var started = Stopwatch.GetTimestamp();
        while (_group.Count < MaxGroup && _queue.TryDequeue(out var next))
        {
            Interlocked.Decrement(ref _queued);
            _group.Add(next);
        }
        try
        {
            Commit(_group);
        }
        finally
        {
            Tell(_group, own);
            _group.Clear();
            Interlocked.Add(ref s_heldTicks, Stopwatch.GetTimestamp() - started);
        }
    }

    /// <summary>
    /// Tells a decided group. The caller's own write is told at once: nothing awaits it yet. The
    /// others' continuations (each the rest of a request: its answer written, the next one read)
    /// run on the thread pool a few writes to a work item, so that one wake answers several and
    /// the writer runs none of them.
    /// </summary>
    private static void Tell(List<PendingWrite> group, PendingWrite? own)
    {
        List<PendingWrite>? batch = null;
        foreach (var write in group)
        {
            if (!write.IsDone)
            {
                // A fault after the commit left it undecided; the fault goes to whoever wrote the group.
                continue;
            }
            if (ReferenceEquals(write, own))
            {
                write.Tell();
                continue;
            }
            batch ??= new List<PendingWrite>(TellBatch);
            batch.Add(write);
            if (batch.Count == TellBatch)
            {
                QueueTelling(batch);
                batch = null;
            }
        }
        if (batch is not null)
        {
            QueueTelling(batch);
        }
    }

    private static void QueueTelling(List<PendingWrite> batch) =>
        ThreadPool.UnsafeQueueUserWorkItem(static writes =>
        {
            foreach (var write in writes)
            {
                write.Tell();
            }
        }, batch, preferLocal: false);

    private void Commit(List<PendingWrite> group)
    {
        try
        {
            _session.Begin();
            if (!RunTogether(group))
            {
                RunAgainApart(group);
            }
            _session.Commit();
        }
        catch (Exception e)
        {
            // Begin, a savepoint or the commit failed: the group is rolled back, so every write in it failed.
            RollBack();
            _session.EndGroup(committed: false);
            foreach (var write in group)
            {
                write.Failed(e);
            }
            return;
        }
        // Before any acknowledgement, so that a reader told of a write can no longer see the old tree.
        _session.EndGroup(committed: true);
        _committed();
        foreach (var write in group)
        {
            write.Committed();
        }
    }

    /// <summary>
    /// Runs the group's writes with no savepoints: a savepoint per write cost a sixth of a changing
    /// write, most of it SQLite keeping a copy of each page another write of the group had changed.
    /// False when a write threw.
    /// </summary>
    private bool RunTogether(List<PendingWrite> group)
    {
        foreach (var write in group)
        {
            if (!write.TryRun(_session))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// A write threw, and its changes cannot be told from the others': the group starts over, each
    /// write in a savepoint of its own, so that only the one that throws is undone. A write's work
    /// may run again from the state before it, as it may on PostgreSQL after a conflict.
    /// </summary>
    private void RunAgainApart(List<PendingWrite> group)
    {
        _session.RollBack();
        _session.EndGroup(committed: false);
        _session.Begin();
        foreach (var write in group)
        {
            write.Run(_session);
        }
    }

    /// <summary>Ends the failed group's transaction; a connection that cannot even roll back fails the next group too.</summary>
    private void RollBack()
    {
        try
        {
            _session.RollBack();
        }
        catch (DbException)
        {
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
        // A caller may still hold the turn, or have left writes queued as the writer thread ended.
        _turn.Enter();
        try
        {
            while (!_queue.IsEmpty)
            {
                CommitNextGroup();
            }
            _session.Dispose();
        }
        finally
        {
            _turn.Exit();
        }
        // The event is left to the collector: a caller letting go of the turn may still set it.
    }
}
