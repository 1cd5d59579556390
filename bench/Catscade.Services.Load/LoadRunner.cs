using System.Diagnostics;

namespace Catscade.Services.Load;

/// <summary>Runs N clients in a closed loop for a while and collects every request's latency.</summary>
internal static class LoadRunner
{
    /// <summary>
    /// <paramref name="request"/> is one request of client i; it runs back to back for the
    /// warm-up (not counted: at least <paramref name="warmUp"/>, then until the JIT is quiet) and then for the measured time.
    /// </summary>
    public static async Task<LoadResult> RunAsync(int clients, TimeSpan warmUp, TimeSpan measured, Func<int, Task> request)
    {
        var latencies = new List<long>[clients];
        var measuring = 0;
        var stopAt = long.MaxValue;
        var loops = Enumerable.Range(0, clients).Select(client => Task.Run(async () =>
        {
            var mine = latencies[client] = new List<long>(4096);
            while (Stopwatch.GetTimestamp() < Volatile.Read(ref stopAt))
            {
                var begin = Stopwatch.GetTimestamp();
                await request(client).ConfigureAwait(false);
                if (Volatile.Read(ref measuring) == 1)
                {
                    mine.Add(Stopwatch.GetTimestamp() - begin);
                }
            }
        })).ToArray();
        var warmedFor = await JitSettling.WarmUpAsync(warmUp, span => Task.WhenAny(Task.Delay(span), Task.WhenAny(loops))).ConfigureAwait(false);
        var started = Stopwatch.GetTimestamp();
        Volatile.Write(ref stopAt, started + (long)(measured.TotalSeconds * Stopwatch.Frequency));
        var writerAtStart = WriterHeld.Seconds();
        var processAtStart = Process.GetCurrentProcess().TotalProcessorTime;
        var allocatedAtStart = GC.GetTotalAllocatedBytes();
        var pausedAtStart = GC.GetTotalPauseDuration();
        var switchesAtStart = ContextSwitches.Now().Voluntary;
        using var sampler = Environment.GetEnvironmentVariable("LOAD_ALLOCATIONS") is not null ? new Catscade.Bench.AllocationSampler { Recording = true } : null;
        Volatile.Write(ref measuring, 1);
        await Task.WhenAll(loops).ConfigureAwait(false);
        if (sampler is not null)
        {
            sampler.Recording = false;
            foreach (var (type, samples) in sampler.Top(60))
            {
                Console.WriteLine($"  allocated {samples,6} samples  {type}");
            }
        }
        var seconds = (Stopwatch.GetTimestamp() - started) / (double)Stopwatch.Frequency;
        var writer = WriterHeld.Seconds() - writerAtStart;
        var process = (Process.GetCurrentProcess().TotalProcessorTime - processAtStart).TotalSeconds;
        var allocated = GC.GetTotalAllocatedBytes() - allocatedAtStart;
        var paused = (GC.GetTotalPauseDuration() - pausedAtStart).TotalSeconds;
        var switches = ContextSwitches.Now().Voluntary - switchesAtStart;
        return LoadResult.From(latencies.SelectMany(list => list).ToList(), seconds) with
        {
            WriterSeconds = writer,
            ProcessSeconds = process,
            AllocatedBytes = allocated,
            PausedSeconds = paused,
            ThreadSwitches = switches,
            WarmUpSeconds = warmedFor.TotalSeconds,
        };
    }
}
