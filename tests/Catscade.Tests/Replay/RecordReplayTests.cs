/*
 * Plays scripted human runs and checks that replaying each record gives a result equal to the
 * stored one, then checks how run seeds follow from the process seed. The first test takes
 * HumanPlay's record through RunReplayer for seeds 1 to 100 and gathers the mismatches before
 * asserting. The second boots a fresh offline game per process seed and reads each run's seed from
 * its recorder.
 */
using Catscade.App.Replay;
using Catscade.Game;
using Catscade.Hub;
using Catscade.Online;
using Catscade.Replay;

namespace Catscade.Tests.Replay;

/// <summary>A run the game recorded replays, in-process and headless, to the very result its profile stored.</summary>
public sealed class RecordReplayTests
{
    [Fact]
    public void Over_a_hundred_seeds_of_human_play_each_recorded_run_replays_to_the_result_its_profile_stored()
    {
        var failures = new List<string>();
        var paused = 0;
        for (var seed = 1; seed <= 100; seed++)
        {
            var played = HumanPlay.Play(seed);
            var replayed = RunReplayer.Play(played.Record);
            if (replayed != played.Stored)
            {
                failures.Add($"seed {seed}: stored {played.Stored.Line}, replayed {replayed.Line}");
            }

            paused += played.Record.Inputs.Any(i => i.Kind == RunInputKind.Pause) ? 1 : 0;
        }

        // Every failure whole: the collection's own message cuts long items.
        Assert.True(failures.Count == 0, string.Join(Environment.NewLine, failures));
        // Guards the sample itself: without paused runs, equal results would say nothing about how
        // pauses replay.
        Assert.True(paused >= 5, $"only {paused} of the runs paused");
    }

    [Fact]
    public void Each_run_draws_its_own_seed_from_the_process_seed()
    {
        List<int> RunSeeds(int processSeed)
        {
            using var game = new GameHarness(GameServices.Offline, processSeed).Boot();
            game.Hub.SetPlayerInfomation(PlayerInfomation.CreateNew("uid-1"));
            var seeds = new List<int>();
            for (var run = 0; run < 3; run++)
            {
                game.Hub.SceneChange(SceneNames.Game);
                // The cast below needs the game scene's own manager in place, so frames run first.
                game.Driver.Frames(2);
                seeds.Add(((MainSceneManager)game.Hub.p_SceneManager!).p_RunRecorder!.Seed);
            }

            return seeds;
        }

        var seeds = RunSeeds(processSeed: 8);

        Assert.Equal(seeds, RunSeeds(processSeed: 8));
        Assert.Equal(3, seeds.Distinct().Count());
        Assert.NotEqual(seeds, RunSeeds(processSeed: 9));
    }
}
