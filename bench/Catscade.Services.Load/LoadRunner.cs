using System.Diagnostics;

namespace Catscade.Services.Load;

/// <summary>Runs N clients in a closed loop for a while and collects every request's latency.</summary>
internal static class LoadRunner
{
    /// <summary>
    /// <paramref name="request"/> is one request of client i; it runs back to back for the
    /// warm-up (not counted) and then for the measured time.
    /// </summary>
    public static async Task<LoadResult> RunAsync(int clients, TimeSpan warmUp, TimeSpan measured, Func<int, Task> request)
    {
        var writerAtStart = (double?)null;
        var latencies = new List<long>[clients];
        var measuring = 0;
        var stopAt = Stopwatch.GetTimestamp() + (long)((warmUp + measured).TotalSeconds * Stopwatch.Frequency);
        var started = 0L;
        var loops = Enumerable.Range(0, clients).Select(client => Task.Run(async () =>
        {
            var mine = latencies[client] = new List<long>(4096);
            while (Stopwatch.GetTimestamp() < stopAt)
            {
                var begin = Stopwatch.GetTimestamp();
                await request(client).ConfigureAwait(false);
                if (Volatile.Read(ref measuring) == 1)
                {
                    mine.Add(Stopwatch.GetTimestamp() - begin);
                }
            }
        })).ToArray();
        await Task.Delay(warmUp).ConfigureAwait(false);
        started = Stopwatch.GetTimestamp();
        writerAtStart = WriterHeld.Seconds();
        var processAtStart = Process.GetCurrentProcess().TotalProcessorTime;
        var allocatedAtStart = GC.GetTotalAllocatedBytes();
        var pausedAtStart = GC.GetTotalPauseDuration();
        Volatile.Write(ref measuring, 1);
        await Task.WhenAll(loops).ConfigureAwait(false);
        var seconds = (Stopwatch.GetTimestamp() - started) / (double)Stopwatch.Frequency;
        var writer = WriterHeld.Seconds() - writerAtStart;
        var process = (Process.GetCurrentProcess().TotalProcessorTime - processAtStart).TotalSeconds;
        var allocated = GC.GetTotalAllocatedBytes() - allocatedAtStart;
        var paused = (GC.GetTotalPauseDuration() - pausedAtStart).TotalSeconds;
        return LoadResult.From(latencies.SelectMany(list => list).ToList(), seconds) with { WriterSeconds = writer, ProcessSeconds = process, AllocatedBytes = allocated, PausedSeconds = paused };
    }
}
