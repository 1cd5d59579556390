/*
 * Checks that a recorded run gives the same result in the window and headless, in both directions.
 * One test records simulated human play headless and replays each record in a separate game
 * process; the other lets autoplay run in this process's window, then replays the archived record
 * headless. The profile stored by the original run is the reference in both.
 */
using System.Globalization;
using Catscade.App;
using Catscade.App.Replay;
using Catscade.Hub;
using Catscade.Replay;
using Catscade.Scenes;
using Catscade.Tests.App;
using Catscade.Tests.Replay;
using Catscade.TestSupport.Window;

namespace Catscade.Tests.Window;

/// <summary>A record plays the same run in the window as headless, whichever of the two recorded it.</summary>
[Collection(WindowCollection.Name)]
public sealed class ReplayWindowTests : IDisposable
{
    /// <summary>Short runs (a few taps, then a miss or the curtain), so that a window replay takes seconds.</summary>
    private const int Seeds = 12;

    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets its own empty directory,
    /// removed by Dispose.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("catscade-replay-window-").FullName;

    [WindowFact]
    public void Runs_of_human_play_recorded_headless_replay_in_the_window_to_the_headless_result()
    {
        var failures = new List<string>();
        for (var seed = 1; seed <= Seeds; seed++)
        {
            // The seed selects the run, so a failure listed under a seed can be played again from
            // that number.
            var played = HumanPlay.Play(seed, fewestTaps: 2, mostTaps: 7);
            var headless = RunReplayer.Play(played.Record);
            var path = Path.Combine(_dir, $"run-{seed}.json");
            File.WriteAllText(path, RunRecordJson.Write(played.Record));
            using var window = GameProcess.Start("--replay", path, "--data-dir", _dir);
            var status = window.WaitForExit();
            var line = window.Output.Trim();
            // Three results must agree: the window's printed line with the headless line, and the
            // headless result with what the original play stored. Mismatches are collected so that
            // one bad seed does not hide the others.
            if (status != 0 || line != headless.Line || headless != played.Stored)
            {
                failures.Add(string.Create(CultureInfo.InvariantCulture, $"seed {seed}: stored {played.Stored.Line}, headless {headless.Line}, window (exit {status}) {line} {window.Errors.Trim()}"));
            }
        }

        // Every failure whole: the collection's own message cuts long items.
        Assert.True(failures.Count == 0, string.Join(Environment.NewLine, failures));
    }

    [WindowFact]
    public async Task An_autoplayed_run_in_the_window_replays_headless_to_what_its_profile_stored()
    {
        var script = Path.Combine(_dir, "script.txt");
        // Waits for the game over panel before quitting, so the run has ended by the time its
        // record and profile are read.
        File.WriteAllLines(script, [$"wait-until scene {SceneNames.Game} 60", $"wait-until shown {GameSceneInterface.GameOverPanel} 60", "wait 1", "quit"]);

        var status = GameLauncher.Run(new LaunchOptions { InputScript = script, DataDirectory = _dir, Autoplay = true, AutoplayMissAfter = 40 });

        Assert.Equal(0, status);
        // Assert.Single returns the file and also fails if the run left no record or more than
        // one.
        var record = RunRecordJson.Read(File.ReadAllText(Assert.Single(RunArchive.In(_dir, new Engine.Diagnostics.MemoryLog()).Files())));
        var profile = await ReplayCommandTests.StoredProfile(_dir);
        var replayed = RunReplayer.Play(record);
        // The directory started empty, so the best score is this run's score. The step count is
        // taken from the record, the other three values from the profile.
        Assert.Equal(
            new ReplayResult((int)profile["SCORE_BestScore"]!, (int)profile["SCORE_BestZestrel"]!, (int)profile["PlayerCoin"]!, record.Steps),
            replayed);
        // Autoplay is set to miss after 40, so a lower score would mean the run ended early, even
        // if both sides agreed on it.
        Assert.True(replayed.Score >= 40);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
