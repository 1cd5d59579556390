using Catscade.Engine.Diagnostics;
using Catscade.Replay;

namespace Catscade.App.Replay;

/// <summary>
/// Plays a run record to its end in-process, headless, as fast as it goes (no drawing, no
/// network), on the calling thread, which must run no other game.
/// </summary>
public static class RunReplayer
{
    /// <summary>
    /// The run's result; a <see cref="RunRecordException"/> when the record is of another version or
    /// its run does not play to an end, an <see cref="OperationCanceledException"/> once the token is cancelled.
    /// </summary>
    public static ReplayResult Play(RunRecord record, ILog? log = null, CancellationToken cancellationToken = default) =>
        Play(record, log, ReplayBoot.Lean, cancellationToken);

    /// <summary>The same, booted as <paramref name="boot"/> says (the result is the same either way).</summary>
    public static ReplayResult Play(RunRecord record, ILog? log, ReplayBoot boot, CancellationToken cancellationToken = default)
    {
        using var session = ReplaySession.Open(record, log ?? new MemoryLog(), audio: null, boot);
        session.PlayToEnd(cancellationToken);
        return session.Result();
    }
}
