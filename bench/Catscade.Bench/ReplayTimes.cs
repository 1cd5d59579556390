using System.Diagnostics;
using System.Globalization;
using Catscade.App;
using Catscade.App.Replay;
using Catscade.Engine.Diagnostics;
using Catscade.Replay;

namespace Catscade.Bench;

/// <summary>
/// The verifier's work: a run of about 60 s (autoplayed, recorded in-process) replayed headless
/// to its result, booted in full (as the window replays it) and lean (as a verifier does). For
/// each, after warm-up replays, the median and best of the process's CPU time, the wall time and
/// the bytes allocated per replay, each split into the boot (the intro's hub), the run's scene build and the steps (with
/// <c>--allocations</c>, what the steps allocate by type); and whether both
/// boots gave one result (the exit status says: 1 when they differ).
/// </summary>
internal static class ReplayTimes
{
    public const string Command = "replay";
    private const string Usage = "Usage: Catscade.Bench replay [--runs N] [--warmup N] [--record FILE] [--boot full|lean] [--allocations]";

    public static int Run(string[] args)
    {
        var runs = FrameTimes.Option(args, "--runs", 15);
        var warmup = FrameTimes.Option(args, "--warmup", 5);
        if (runs < 1 || warmup < 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        var file = FrameTimes.Option(args, "--record", "");
        var record = file.Length > 0 ? RunRecordJson.Read(File.ReadAllText(file)) : SixtySecondRun();
        Console.WriteLine(Invariant($"record: {record.Steps} steps ({record.Steps / 60.0:0.0} s), {record.Inputs.Count} inputs"));
        Console.WriteLine("boot | CPU median (best): whole, boot, scene, steps | wall median (best) | allocated: whole, steps | result");
        ReplayBoot[] boots = FrameTimes.Option(args, "--boot", "") is { Length: > 0 } one ? [Enum.Parse<ReplayBoot>(one, ignoreCase: true)] : [ReplayBoot.Full, ReplayBoot.Lean];
        var samples = boots.ToDictionary(b => b, _ => new List<Sample>());
        var results = new Dictionary<ReplayBoot, ReplayResult>();
        using var sampler = args.Contains("--allocations") ? new AllocationSampler() : null;

        // The boots alternate, so that both see the same warm-up and the same load.
        for (var i = 0; i < warmup + runs; i++)
        {
            foreach (var boot in boots)
            {
                var (sample, result) = Measure(record, boot, i >= warmup ? sampler : null);
                results[boot] = result;
                if (i >= warmup)
                {
                    samples[boot].Add(sample);
                }
            }
        }

        foreach (var boot in boots)
        {
            var s = samples[boot];
            Console.WriteLine(Invariant(
                $"{boot,-4} | {Median(s, x => x.CpuMs):0.0} ms ({s.Min(x => x.CpuMs):0.0}), {Median(s, x => x.BootCpuMs):0.0} ms, {Median(s, x => x.SceneCpuMs):0.0} ms, {Median(s, x => x.CpuMs - x.BootCpuMs - x.SceneCpuMs):0.0} ms | {Median(s, x => x.WallMs):0.0} ms ({s.Min(x => x.WallMs):0.0}) | {Median(s, x => x.Bytes / 1e6):0.00} MB, {Median(s, x => x.StepBytes / 1e6):0.00} MB | {results[boot].Line}"));
        }

        foreach (var (type, count) in sampler?.Top(10) ?? [])
        {
            Console.WriteLine(Invariant($"  allocation samples in the steps (about 100 KB each), all boots: {count,5} {type}"));
        }

        return results.Values.Distinct().Count() == 1 ? 0 : 1;
    }

    private readonly record struct Sample(double CpuMs, double BootCpuMs, double SceneCpuMs, double WallMs, long Bytes, long StepBytes);

    private static (Sample, ReplayResult) Measure(RunRecord record, ReplayBoot boot, AllocationSampler? sampler)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var cpu = ProcessCpu.Now();
        var bytes = GC.GetTotalAllocatedBytes(precise: true);
        var wall = Stopwatch.StartNew();
        using var session = ReplaySession.Open(record, new MemoryLog(), audio: null, boot);
        var booted = ProcessCpu.Now();

        // The first frame loads the run's scene.
        session.Runtime.Frame();
        var built = ProcessCpu.Now();
        var builtBytes = GC.GetTotalAllocatedBytes(precise: true);
        sampler?.Recording = true;
        session.PlayToEnd();
        sampler?.Recording = false;
        var result = session.Result();
        wall.Stop();
        var end = ProcessCpu.Now();
        var endBytes = GC.GetTotalAllocatedBytes(precise: true);
        return (new Sample((end - cpu).TotalMilliseconds, (booted - cpu).TotalMilliseconds, (built - booted).TotalMilliseconds, wall.Elapsed.TotalMilliseconds, endBytes - bytes, endBytes - builtBytes), result);
    }

    /// <summary>An autoplayed run at a steady 0.2 s a step that misses after 256 steps: about 3,600 logic steps.</summary>
    private static RunRecord SixtySecondRun()
    {
        var dir = Directory.CreateTempSubdirectory("catscade-replay-bench-").FullName;
        try
        {
            var status = GameLauncher.Run(new LaunchOptions { Headless = true, Seed = 7, Autoplay = true, AutoplayPace = 0.2f, AutoplayMissAfter = 256, Frames = 8000, DataDirectory = dir });
            if (status != 0)
            {
                throw new InvalidOperationException($"the autoplayed run exited {status}");
            }

            return RunRecordJson.Read(File.ReadAllText(RunArchive.In(dir, new MemoryLog()).Files().Single()));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static double Median(List<Sample> samples, Func<Sample, double> of)
    {
        var sorted = samples.Select(of).Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
