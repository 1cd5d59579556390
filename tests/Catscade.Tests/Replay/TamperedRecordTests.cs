/*
 * Changes one tap in the record of a played run and checks that the replay no longer gives the
 * stored result. The run is played once, on first use, and shared by the cases; Change edits a
 * copy of the inputs, so the shared record stays as it was played. A refusal counts as a
 * difference too.
 */
using Catscade.App.Replay;
using Catscade.Replay;

namespace Catscade.Tests.Replay;

/// <summary>
/// A record changed by one tap plays another run, or none. (A tap moved in time alone, with the
/// path and the end unchanged, can score the same: a step scores one point whatever its grade
/// outside a Zestrel streak; the replay then gives the very result that was played.)
/// </summary>
public sealed class TamperedRecordTests
{
    private static readonly Lazy<HumanPlay> Played = new(() =>
    {
        var played = HumanPlay.Play(17);
        Assert.True(Taps(played.Record).Count >= 20, "the run has taps enough to change one in the middle");
        return played;
    });

    public static TheoryData<string> Changes => ["the last moved 0.3 s later", "moved past the next one", "removed", "added beside it", "to the other side", "added after the run's end"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_record_with_one_tap_changed_replays_to_another_result_or_is_refused(string change)
    {
        var played = Played.Value;
        var record = Change(played.Record, change);

        // Stays null when the record is refused. Null never equals the stored result, so the first
        // check below covers both outcomes.
        ReplayResult? replayed = null;
        try
        {
            replayed = RunReplayer.Play(record);
        }
        catch (RunRecordException)
        {
        }

        Assert.NotEqual(played.Stored, replayed);
        if (change == "added after the run's end")
        {
            Assert.Null(replayed);
        }
    }

    private static RunRecord Change(RunRecord record, string change)
    {
        var inputs = record.Inputs.ToList();
        // These are positions in the full input list, pauses included, so they index inputs
        // directly.
        var taps = Taps(record);
        var middle = taps[taps.Count / 2];
        var tap = inputs[middle];
        switch (change)
        {
            case "the last moved 0.3 s later":
                // 18 steps are 0.3 s at 60 steps a second.
                inputs[taps[^1]] = inputs[taps[^1]] with { Step = inputs[taps[^1]].Step + 18 };
                break;
            case "moved past the next one":
                // Finds, from the middle on, a tap whose next tap is on the other side, and puts
                // it one step after that one. Left at 100 and Right at 110 become Right at 110 and
                // Left at 111, so the path changes; passing a tap on the same side would change
                // only the timing.
                var turn = taps.First(i => i >= middle && inputs[i].Kind != inputs[taps[taps.IndexOf(i) + 1]].Kind);
                inputs[turn] = inputs[turn] with { Step = inputs[taps[taps.IndexOf(turn) + 1]].Step + 1 };
                break;
            case "removed":
                inputs.RemoveAt(middle);
                break;
            case "added beside it":
                inputs.Insert(middle, tap with { Step = tap.Step - 4 });
                break;
            case "to the other side":
                inputs[middle] = tap with { Kind = tap.Kind == RunInputKind.Left ? RunInputKind.Right : RunInputKind.Left };
                break;
            default:
                // The record's end moves past the new tap: with 100 steps, the tap is at 130 and
                // the end at 160. With the old end, the tap would already be out of range by the
                // record's own figures.
                inputs.Add(new RunInput(record.Steps + 30, RunInputKind.Left));
                return record with { Inputs = inputs, Steps = record.Steps + 60 };
        }

        // A moved tap may now come after its neighbours, so the inputs are put back in step order.
        return record with { Inputs = [.. inputs.OrderBy(i => i.Step)] };
    }

    private static List<int> Taps(RunRecord record) =>
        [.. Enumerable.Range(0, record.Inputs.Count).Where(i => record.Inputs[i].Kind is RunInputKind.Left or RunInputKind.Right)];
}
