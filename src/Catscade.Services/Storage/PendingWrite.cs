namespace Catscade.Services.Storage;

/// <summary>
/// One write waiting for the writer. It runs inside its group's transaction, but its outcome is
/// told to the caller only once the whole group has committed, so no write is acknowledged that a
/// crash could still take back. The outcome is decided with the group and told after, by whoever
/// the writer picks: the continuation of an awaiting request runs on the thread that tells it.
/// </summary>
internal abstract class PendingWrite
{
    /// <summary>Its outcome is decided: its group committed or failed.</summary>
    public abstract bool IsDone { get; }

    /// <summary>
    /// Runs the work on the writer with no savepoint of its own; false when it threw, leaving its
    /// changes mixed with its group's, so that the group must be rolled back and run again.
    /// </summary>
    public abstract bool TryRun(WriterSession session);

    /// <summary>Runs the work on the writer in a savepoint, undoing only its own changes if it throws.</summary>
    public abstract void Run(WriterSession session);

    /// <summary>The group committed: hand over the result, or the work's own fault.</summary>
    public abstract void Committed();

    /// <summary>The group did not commit: nothing this write did is stored.</summary>
    public abstract void Failed(Exception fault);

    /// <summary>Tells the caller the outcome decided; an awaiting caller's continuation runs here and now.</summary>
    public abstract void Tell();
}
