using Catscade.App.Replay;
using Catscade.Replay;

namespace Catscade.Tests.Replay;

/// <summary>The lean boot (blank art, no sound) plays every record to what the full boot plays it to, a refusal included.</summary>
public sealed class LeanReplayTests
{
    /// <summary>Runs ended by a miss and by the curtain, with pauses and without, short and long.</summary>
    public static TheoryData<int> Seeds => [3, 4, 10, 17, 20, 33, 58, 71];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_record_and_the_same_record_with_a_tap_removed_replay_lean_as_they_do_in_full(int seed)
    {
        var played = HumanPlay.Play(seed);
        var inputs = played.Record.Inputs.ToList();
        var taps = inputs.Where(i => i.Kind is RunInputKind.Left or RunInputKind.Right).ToList();
        inputs.Remove(taps[taps.Count / 2]);
        var tampered = played.Record with { Inputs = inputs };

        Assert.Equal(played.Stored.Line, Outcome(played.Record, ReplayBoot.Lean));
        Assert.Equal(Outcome(played.Record, ReplayBoot.Full), Outcome(played.Record, ReplayBoot.Lean));
        Assert.Equal(Outcome(tampered, ReplayBoot.Full), Outcome(tampered, ReplayBoot.Lean));
    }

    /// <summary>The result line, or why the record was refused.</summary>
    private static string Outcome(RunRecord record, ReplayBoot boot)
    {
        try
        {
            return RunReplayer.Play(record, log: null, boot).Line;
        }
        catch (RunRecordException e)
        {
            return "refused: " + e.Message;
        }
    }
}
