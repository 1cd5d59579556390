using System.Diagnostics;
using System.Globalization;
using Catscade.Services.Database;
using Catscade.Services.Hosting;
using Catscade.Services.Rules;

namespace Catscade.Services.Load;

/// <summary>
/// `-- pieces [seconds]`: the write path without HTTP. First what a PUT of a profile costs on the
/// request's thread (taking the body apart, the stored form, the rules' checks before it queues),
/// in time and bytes allocated per write; then the writer's ceiling: writes per second that the
/// single writer commits with 64 writes always waiting, each judged by the rules inside the write.
/// Both for a profile saved unchanged and for one whose values change with every save.
/// </summary>
internal static class WritePieces
{
    // PIECES_WRITERS=n: how many writes wait at once (64 keeps the writer busy; 1 measures a round trip).
    private static readonly int Writers = int.Parse(Environment.GetEnvironmentVariable("PIECES_WRITERS") ?? "64", CultureInfo.InvariantCulture);
    private const int Versions = 64;

    public static async Task<int> RunAsync(double seconds, Func<string, int, byte[]> profile)
    {
        var folder = Path.Combine(Path.GetTempPath(), "catscade-pieces-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var context = await ServiceContext.OpenAsync(new ServiceOptions { DataDirectory = folder }).ConfigureAwait(false);
            Console.WriteLine($"write pieces: {Environment.ProcessorCount} cores, {seconds}s per figure");
            // PIECES=same or changing measures one kind alone.
            foreach (var changing in new[] { false, true }.Where(kind => Environment.GetEnvironmentVariable("PIECES") is not { } only || only == (kind ? "changing" : "same")))
            {
                var label = changing ? "changing" : "same    ";
                var uids = Enumerable.Range(0, Writers).Select(i => "pieces" + i.ToString("D4", CultureInfo.InvariantCulture)).ToArray();
                var bodies = uids.Select(uid => Enumerable.Range(0, changing ? Versions : 1).Select(run => profile(uid, run)).ToArray()).ToArray();
                RequestSide(context, label, uids[0], bodies[0], seconds);
                await WriterCeilingAsync(context, label, uids, bodies, seconds).ConfigureAwait(false);
            }
            return 0;
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    private static void RequestSide(ServiceContext context, string label, string uid, byte[][] bodies, double seconds)
    {
        var path = ProfilePath(uid);
        var caller = Caller.User(uid);
        Measure($"{label} take apart        ", seconds, i => JsonFlattener.TryFlattenPut(bodies[i % bodies.Length], path, out _, out _));
        Measure($"{label} + stored form     ", seconds, i => DatabaseEndpoints.PutTarget(bodies[i % bodies.Length], path, out _));
        Measure($"{label} + rules up front  ", seconds, i =>
            new RuleGuard(context.Rules, caller).MayQueue([DatabaseEndpoints.PutTarget(bodies[i % bodies.Length], path, out _)!]));
    }

    private static void Measure(string what, double seconds, Action<int> work)
    {
        for (var i = 0; i < 2000; i++)
        {
            work(i);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var started = Stopwatch.GetTimestamp();
        var stopAt = started + (long)(seconds * Stopwatch.Frequency);
        var count = 0;
        while (Stopwatch.GetTimestamp() < stopAt)
        {
            for (var i = 0; i < 100; i++)
            {
                work(count++);
            }
        }
        var elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)count;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what} {elapsed * 1e6 / count,8:F2} us {bytes,9:F0} B per write"));
    }

    /// <summary>Each writer keeps one write waiting, its targets and checks made ahead, so the single writer is the limit.</summary>
    private static async Task WriterCeilingAsync(ServiceContext context, string label, string[] uids, byte[][][] bodies, double seconds)
    {
        var prepared = uids.Select((uid, w) => bodies[w].Select(body =>
        {
            var target = DatabaseEndpoints.PutTarget(body, ProfilePath(uid), out _)!;
            var guard = new RuleGuard(context.Rules, Caller.User(uid));
            return guard.MayQueue([target]) ? (Target: target, Guard: guard) : throw new InvalidOperationException("the profile was refused");
        }).ToArray()).ToArray();
        var writes = 0L;
        var measuring = false;
        var stopAt = Stopwatch.GetTimestamp() + (long)((1 + seconds) * Stopwatch.Frequency);
        var loops = prepared.Select(versions => Task.Run(async () =>
        {
            for (var n = 0; Stopwatch.GetTimestamp() < stopAt; n++)
            {
                var (target, guard) = versions[n % versions.Length];
                if (!await context.Tree.WriteAsync([target], guard).ConfigureAwait(false))
                {
                    throw new InvalidOperationException("the rules refused a write");
                }
                if (Volatile.Read(ref measuring))
                {
                    Interlocked.Increment(ref writes);
                }
            }
        })).ToArray();
        await Task.Delay(TimeSpan.FromSeconds(1)).ConfigureAwait(false);
        using var counters = new ProcessCounters();
        Volatile.Write(ref measuring, true);
        await Task.WhenAll(loops).ConfigureAwait(false);
        counters.Stop();
        var elapsed = counters.Seconds;
        var cpu = counters.WriterSeconds;
        var allocated = counters.AllocatedBytes / (double)writes;
        var process = counters.CpuSeconds;
        var voluntary = counters.ThreadSwitches / (double)writes;
        var perWrite = cpu is { } used ? string.Create(CultureInfo.InvariantCulture, $", writer held {used * 1e6 / writes,6:F1} us per write") : "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{label} writer ceiling      {writes / elapsed,8:F0} writes/s ({1e6 * elapsed / writes:F1} us each, {allocated:F0} B allocated, process cpu {process * 1e6 / writes:F1} us, {voluntary:F2} thread switches){perWrite}"));
    }

    private static DbPath ProfilePath(string uid)
    {
        DbPath.TryCreate([NicknameRegistry.Profiles, uid], out var path, out _);
        return path;
    }
}
