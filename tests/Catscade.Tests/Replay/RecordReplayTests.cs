using Catscade.Replay;

namespace Catscade.Tests.Replay;

/// <summary>A run the game recorded replays, in-process and headless, to the very result its profile stored.</summary>
public sealed class RecordReplayTests
{
    [Fact]
    public void Over_a_hundred_seeds_of_human_play_each_recorded_run_replays_to_the_result_its_profile_stored()
    {
        var failures = new List<string>();
        for (var seed = 1; seed <= 100; seed++)
        {
            var played = HumanPlay.Play(seed);
            var replayed = RunReplayer.Play(played.Record);
            if (replayed != played.Stored)
            {
                failures.Add($"seed {seed}: stored {played.Stored.Line}, replayed {replayed.Line}");
            }
        }

        Assert.Empty(failures);
    }
}
