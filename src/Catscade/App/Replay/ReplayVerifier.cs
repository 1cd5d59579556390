using Catscade.Replay;
using Catscade.Services.Runs;

namespace Catscade.App.Replay;

/// <summary>
/// The services' verifier in the game's own process: each record is read and replayed headless on
/// a thread of its own (a replay boots a whole game, which owns its thread), and its result or the
/// reason it cannot be played is the verdict.
/// </summary>
public sealed class ReplayVerifier : IRunVerifier
{
    public Task<RunVerdict> VerifyAsync(string record, CancellationToken cancellationToken)
    {
        var verdict = new TaskCompletionSource<RunVerdict>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() => verdict.SetResult(Verify(record, cancellationToken)))
        {
            IsBackground = true,
            Name = "Run verifier",
        };
        thread.Start();
        return verdict.Task;
    }

    /// <summary>The verdict on this thread, which must run no other game.</summary>
    public static RunVerdict Verify(string record, CancellationToken cancellationToken)
    {
        try
        {
            var run = RunRecordJson.Read(record);
            var result = RunReplayer.Play(run, log: null, cancellationToken);
            return RunVerdict.Verified(result.Score, result.Zestrel, result.Coins, result.Steps) with { Daily = run.Daily is { } day ? DailySeed.KeyOf(day) : null };
        }
        catch (RunRecordException e)
        {
            return RunVerdict.Refused(e.Message);
        }
        catch (OperationCanceledException)
        {
            return RunVerdict.Refused("the replay was stopped before its end");
        }
        catch (Exception e)
        {
            // The replay runs on a thread of its own, where an escaping exception would end the
            // whole process: a record that breaks the game is refused, never a fault of the server.
            return RunVerdict.Refused("the replay failed: " + e.Message);
        }
    }
}
