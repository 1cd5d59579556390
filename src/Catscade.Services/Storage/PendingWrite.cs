namespace Catscade.Services.Storage;

/// <summary>
/// One write waiting for the writer. It runs inside its group's transaction, but its outcome is
/// told to the caller only once the whole group has committed, so no write is acknowledged that a
/// crash could still take back.
/// </summary>
internal abstract class PendingWrite
{
    /// <summary>Its caller has been told the outcome.</summary>
    public abstract bool IsDone { get; }

    /// <summary>Runs the work on the writer, undoing only its own changes if it throws.</summary>
    public abstract void Run(WriterSession session);

    /// <summary>The group committed: hand over the result, or the work's own fault.</summary>
    public abstract void Committed();

    /// <summary>The group did not commit: nothing this write did is stored.</summary>
    public abstract void Failed(Exception fault);
}
