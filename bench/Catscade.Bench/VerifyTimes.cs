using System.Diagnostics;
using System.Globalization;
using Catscade.App;
using Catscade.App.Replay;
using Catscade.Engine.Content;
using Catscade.Engine.Diagnostics;
using Catscade.Game;
using Catscade.Hub;
using Catscade.Online;
using Catscade.Replay;

namespace Catscade.Bench;

/// <summary>
/// What the services' verifier costs: an autoplayed run of about a minute is recorded headless,
/// then its record (as the upload carries it: JSON text) is read and replayed by the game's
/// verifier again and again on this thread, each replay's CPU time (the process's, so the
/// collector's threads count too) and wall time measured. The budget: under 100 ms of CPU.
/// </summary>
internal static class VerifyTimes
{
    public const string Command = "verify";
    private const int MaxFrames = 60 * 60 * 10;

    public static int Run(string[] args)
    {
        var seed = FrameTimes.Option(args, "--seed", 11);
        var pace = FrameTimes.Option(args, "--pace", 0.25f);
        var taps = FrameTimes.Option(args, "--taps", 210);
        var rounds = Math.Max(2, FrameTimes.Option(args, "--rounds", 20));
        var record = Play(seed, pace, taps);
        if (record is null)
        {
            Console.Error.WriteLine("The run did not end");
            return 1;
        }

        var json = RunRecordJson.Write(record);
        Console.WriteLine(Invariant($"run: seed {seed}, {record.Steps} steps ({record.Steps / 60.0:0.0} s), {record.Inputs.Count} inputs, record {json.Length} bytes"));
        if (!Measure(json, rounds, "the run"))
        {
            return 1;
        }

        // What a replay costs before its run: the boot of a game, measured on a run of three taps.
        var shortRun = Play(seed, pace, 3);
        return shortRun is not null && Measure(RunRecordJson.Write(shortRun), rounds, Invariant($"a run of {shortRun.Steps} steps (the boot)")) ? 0 : 1;
    }

    /// <summary>Replays the record <paramref name="rounds"/> times and prints the first and the rest; false when it is refused.</summary>
    private static bool Measure(string json, int rounds, string what)
    {
        var cpu = new List<double>();
        var wall = new List<double>();
        var process = Process.GetCurrentProcess();
        for (var round = 0; round < rounds; round++)
        {
            process.Refresh();
            var cpuBefore = process.TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            var verdict = ReplayVerifier.Verify(json, CancellationToken.None);
            clock.Stop();
            process.Refresh();
            if (!verdict.IsVerified)
            {
                Console.Error.WriteLine("The record was refused: " + verdict.Refusal);
                return false;
            }

            cpu.Add((process.TotalProcessorTime - cpuBefore).TotalMilliseconds);
            wall.Add(clock.Elapsed.TotalMilliseconds);
            if (round == 0)
            {
                Console.WriteLine(what + ": " + verdict);
            }
        }

        Console.WriteLine(Invariant($"  first replay: {cpu[0]:0.0} ms CPU, {wall[0]:0.0} ms wall"));
        var warm = cpu.Skip(1).Order().ToList();
        var warmWall = wall.Skip(1).Order().ToList();
        Console.WriteLine(Invariant($"  later replays ({warm.Count}): CPU median {warm[warm.Count / 2]:0.0} ms, max {warm[^1]:0.0} ms; wall median {warmWall[warmWall.Count / 2]:0.0} ms, max {warmWall[^1]:0.0} ms (budget for a minute's run: 100 ms CPU)"));
        return true;
    }

    /// <summary>A guest's run, autoplayed headless offline until its <paramref name="taps"/>-th tap misses; its record.</summary>
    private static RunRecord? Play(int seed, float pace, int taps)
    {
        var runtime = GameComposition.CreateRuntime(new LaunchOptions { Seed = seed }, new MemoryLog(), GameServices.Offline, audio: null, SettingsStore.InMemory(), RunBook.Recording(seed, archive: null));
        try
        {
            runtime.Boot(SceneNames.Intro);
            var hub = ProjectManager.Instance!;
            var profile = PlayerInfomation.CreateNew("");
            profile.PlayerUID = null;
            hub.SetPlayerInfomation(profile);
            hub.SceneChange(SceneNames.Game);
            AutoPlayer.Attach(runtime, pace, taps);
            for (var frame = 0; frame < MaxFrames; frame++)
            {
                runtime.Frame();
                if ((hub.p_SceneManager as MainSceneManager)?.p_RunRecorder?.Finished is { } record)
                {
                    return record;
                }
            }

            return null;
        }
        finally
        {
            runtime.Shutdown();
        }
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
