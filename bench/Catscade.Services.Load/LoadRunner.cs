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
        using var counters = new ProcessCounters();
        Volatile.Write(ref stopAt, Stopwatch.GetTimestamp() + (long)(measured.TotalSeconds * Stopwatch.Frequency));
        Volatile.Write(ref measuring, 1);
        await Task.WhenAll(loops).ConfigureAwait(false);
        counters.Stop();
        return LoadResult.From(latencies.SelectMany(list => list).ToList(), counters.Seconds) with
        {
            WriterSeconds = counters.WriterSeconds,
            ProcessSeconds = counters.CpuSeconds,
            AllocatedBytes = counters.AllocatedBytes,
            PausedSeconds = counters.PausedSeconds,
            ThreadSwitches = counters.ThreadSwitches,
            WarmUpSeconds = warmedFor.TotalSeconds,
        };
    }
}
