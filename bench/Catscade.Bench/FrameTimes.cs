using System.Globalization;
using Catscade.App;
using Catscade.Engine.Core;
using Catscade.Engine.Diagnostics;
using Catscade.Engine.Hosting;
using Catscade.Game;
using Catscade.Hub;
using Catscade.Lobby;

namespace Catscade.Bench;

/// <summary>
/// The game as <c>catscade --autoplay</c> runs it, in the window or headless: it signs in on the
/// embedded services, enters the run, and from the run's first frame records a number of frames
/// with the host loop's frame statistics. Prints the median and 99th percentile of whole-frame and
/// logic time, the logic steps the frames ran (and a stall dropped), the bytes allocated per frame
/// with and without a step of the cat, and the slowest frames with
/// what happened in them (JIT compilations, collections), so a spike can be traced.
/// </summary>
internal static class FrameTimes
{
    public const string Command = "frames";
    private const string Usage = "Usage: Catscade.Bench frames [--headless] [--frames N] [--seed N] [--pace SECONDS] [--allocations]";
    private const int SignInFrames = 60 * 120;

    /// <summary>How long the lobby is watched after the run, in frames: its answers and warm-up come in over them.</summary>
    private const int LobbyStayFrames = 600;
    private static readonly TimeSpan s_frameBudget = TimeSpan.FromSeconds(1.0 / 60.0);

    public static int Run(string[] args)
    {
        var headless = args.Contains("--headless");
        var frames = Option(args, "--frames", 1000);
        var seed = Option(args, "--seed", 7);
        var pace = Option(args, "--pace", 0.15f);
        if (frames < 1)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        var dataDir = Directory.CreateTempSubdirectory("catscade-frames-").FullName;
        var options = new LaunchOptions { Headless = headless, Seed = seed, DataDirectory = dataDir, Autoplay = true, AutoplayPace = pace };
        var log = new ErrorsOnlyLog();
        using var host = HostFactory.Create(headless, log);
        if (host is null)
        {
            return 1;
        }

        var services = GameComposition.ServicesFor(options, Path.Combine(dataDir, "settings.json"), log);
        var runtime = GameComposition.CreateRuntime(options, log, services, host.Audio);
        try
        {
            runtime.Boot(SceneNames.Intro);
            QuickStart.Attach(runtime);
            var player = AutoPlayer.Attach(runtime, pace, 0);
            var loop = new HostLoop(runtime, host.Backend) { Statistics = new FrameStatistics(frames) };
            if (ReachRun(loop, runtime) is not { } lobby)
            {
                Console.Error.WriteLine("The run did not start: the sign-in or the lobby never finished");
                return 1;
            }

            using var sampler = args.Contains("--allocations") ? new AllocationSampler() : null;
            var record = Record(loop, player, frames, sampler);
            sampler?.Recording = false;
            Print(headless ? "headless" : "window", loop.Statistics, record, player, host.Backend.FramePeriod);
            Console.WriteLine(lobby.Describe("from the intro, before the run"));
            Console.WriteLine(BackToLobby(loop, runtime)?.Describe("after the run") ?? "  the lobby after the run: it did not load");
            foreach (var (type, samples) in sampler?.Top(10) ?? [])
            {
                Console.WriteLine(Invariant($"  allocation samples after the first frame (about 100 KB each): {samples,5} {type}"));
            }

            return 0;
        }
        finally
        {
            runtime.Shutdown();
            services.Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// Runs the sign-in and the lobby until the frame that loads the run has ended; notes the
    /// lobby's load and the work of each lobby frame after it, the frame that loads the run included.
    /// </summary>
    private static LobbyFrames? ReachRun(HostLoop loop, GameRuntime runtime) =>
        InLobby(loop, runtime, () => ProjectManager.Instance?.p_SceneManager is MainSceneManager);

    /// <summary>Leaves the run for the lobby as its home button does, and notes the lobby's load and its next frames.</summary>
    private static LobbyFrames? BackToLobby(HostLoop loop, GameRuntime runtime)
    {
        if (ProjectManager.Instance?.p_SceneManager is not MainSceneManager run)
        {
            return null;
        }

        run.BackToLobby();
        var after = 0;
        return InLobby(loop, runtime, () => ProjectManager.Instance?.p_SceneManager is LobbyManager && ++after > LobbyStayFrames);
    }

    /// <summary>Runs frames until <paramref name="done"/>, noting the lobby's load and the frames after it.</summary>
    private static LobbyFrames? InLobby(HostLoop loop, GameRuntime runtime, Func<bool> done)
    {
        var lobby = new LobbyFrames();
        var loadedIn = -1L;
        void Loaded(string name) => loadedIn = name == SceneNames.Lobby ? loop.FramesRun + 1 : loadedIn;
        runtime.Scenes.SceneLoaded += Loaded;
        try
        {
            for (var i = 0; i < SignInFrames; i++)
            {
                var before = ProjectManager.Instance?.p_SceneManager;
                var probe = FrameProbe.Now();
                var made = runtime.Resources.MadeByLoads;
                loop.RunFrame();
                made = runtime.Resources.MadeByLoads - made;
                var sample = loop.Statistics[loop.Statistics.Count - 1];
                if (loop.FramesRun == loadedIn)
                {
                    lobby.Build = (sample, probe.Since(), made);
                }
                else if (loop.FramesRun == loadedIn + 1)
                {
                    lobby.First = (sample, probe.Since(), made);
                }
                else if (before is LobbyManager)
                {
                    lobby.Add(sample.WorkTime);
                }

                if (done())
                {
                    lobby.RunLoad = ProjectManager.Instance?.p_SceneManager is MainSceneManager ? sample.WorkTime : null;
                    return lobby;
                }
            }

            return null;
        }
        finally
        {
            runtime.Scenes.SceneLoaded -= Loaded;
        }
    }

    /// <summary>Records the frames; the sampler, if any, from the second on (the first starts the scene).</summary>
    private static FrameNotes[] Record(HostLoop loop, AutoPlayer player, int frames, AllocationSampler? sampler)
    {
        loop.Statistics.Reset();
        var notes = new FrameNotes[frames];
        var broken = 0;
        for (var i = 0; i < frames; i++)
        {
            var steps = player.Steps;
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            var jitTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            var collections = GC.CollectionCount(0);
            sampler?.Recording = i > 0;
            loop.RunFrame();

            // A tap moves the cat in one frame and its stair breaks in the next: both are step frames.
            var tapped = player.Steps != steps;
            notes[i] = new FrameNotes(
                tapped || broken > 0,
                GC.GetAllocatedBytesForCurrentThread() - bytes,
                (int)(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitted),
                System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitTime,
                GC.CollectionCount(0) - collections);
            broken = tapped ? 1 : 0;
        }

        return notes;
    }

    private static void Print(string host, FrameStatistics stats, FrameNotes[] notes, AutoPlayer player, TimeSpan period)
    {
        Console.WriteLine(Invariant($"{host}: {stats.Count} frames of the run, autoplayed ({player.Steps} steps, fewest placed stairs {player.FewestPlaced})"));
        foreach (var measure in new[] { FrameMeasure.Frame, FrameMeasure.Work, FrameMeasure.Logic })
        {
            Console.WriteLine(Invariant(
                $"  {measure,-5} time: median {Ms(stats.Median(measure))}, p99 {Ms(stats.Percentile(measure, 0.99))}, max {Ms(stats.Percentile(measure, 1.0))}"));
        }

        var steps = Enumerable.Range(0, stats.Count).Select(i => stats[i].Steps).ToArray();
        Console.WriteLine(Invariant(
            $"  logic steps of 1/60 s: {steps.Sum()} in {stats.Count} frames ({steps.Count(s => s == 0)} frames without one, {steps.Count(s => s > 1)} with several), {stats.DroppedSteps} dropped by stalls"));

        if (period > TimeSpan.Zero)
        {
            var over = Enumerable.Range(0, stats.Count).Count(i => stats[i].WorkTime > s_frameBudget);
            var longIntervals = Enumerable.Range(0, stats.Count).Count(i => stats[i].FrameTime > period + TimeSpan.FromMilliseconds(1));
            Console.WriteLine(Invariant(
                $"  paced at {Ms(period)} a frame: {stats.MissedSlots} frames missed their slot, {over} worked over {Ms(s_frameBudget)}, {longIntervals} lasted over a millisecond past the slot"));
        }

        // The run's first frame starts the scene (every component's start, the pools): counted apart.
        Console.WriteLine(Invariant($"  the run's first frame: {notes[0].Bytes} bytes"));
        PrintBytes("without a step", notes[1..], step: false);
        PrintBytes("with a step", notes[1..], step: true);
        Console.WriteLine("  slowest frames by work (logic, drawing, presenting):");
        foreach (var i in Enumerable.Range(0, stats.Count).OrderByDescending(i => stats[i].WorkTime).Take(5))
        {
            var n = notes[i];
            Console.WriteLine(Invariant(
                $"    run frame {i + 1}: work {Ms(stats[i].WorkTime)}, logic {Ms(stats[i].LogicTime)} in {stats[i].Steps} logic steps, frame {Ms(stats[i].FrameTime)}, {(n.Step ? "step" : "no step")}, {n.Bytes} B, {n.Jitted} methods compiled ({Ms(n.JitTime)}), {n.Collections} collections"));
        }
    }

    /// <summary>The frames' bytes on average and in all, and the first frames that allocated, so a one-time growth shows apart from a steady one.</summary>
    private static void PrintBytes(string what, FrameNotes[] notes, bool step)
    {
        var split = notes.Select((n, i) => (Note: n, Frame: i + 2)).Where(p => p.Note.Step == step).ToArray();
        var bytes = split.Sum(p => p.Note.Bytes);
        var allocating = split.Where(p => p.Note.Bytes > 0).ToArray();
        var first = string.Join(", ", allocating.Take(8).Select(p => Invariant($"{p.Frame}: {p.Note.Bytes} B")));
        Console.WriteLine(Invariant(
            $"  later frames {what}: {split.Length}, {(split.Length == 0 ? 0 : bytes / (double)split.Length):0.00} bytes a frame, {bytes} in all, {allocating.Length} frames allocated{(allocating.Length == 0 ? "" : $" (run frames {first}{(allocating.Length > 8 ? ", ..." : "")})")}"));
    }

    private static string Ms(TimeSpan t) => Invariant($"{t.TotalMilliseconds:0.000} ms");

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    internal static T Option<T>(string[] args, string name, T fallback) where T : IParsable<T>
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && T.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var value) ? value : fallback;
    }

    private readonly record struct FrameNotes(bool Step, long Bytes, int Jitted, TimeSpan JitTime, int Collections);

    /// <summary>The game's log lines would cost console writes inside the measured frames; errors still show.</summary>
    internal sealed class ErrorsOnlyLog : ILog
    {
        public void Log(string line)
        {
        }

        public void LogError(string line) => Console.Error.WriteLine(line);

        public bool Keeps(LogLevel level) => level >= LogLevel.Warning;
    }
}
