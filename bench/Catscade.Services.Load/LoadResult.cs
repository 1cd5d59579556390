using System.Globalization;

namespace Catscade.Services.Load;

/// <summary>What one run measured: requests per second and latency percentiles.</summary>
internal sealed record LoadResult(int Requests, double Seconds, double P50Ms, double P99Ms)
{
    public double RequestsPerSecond => Requests / Seconds;

    /// <summary>Seconds the services' writer was held writing over the measured time.</summary>
    public double? WriterSeconds { get; init; }

    /// <summary>CPU seconds of the whole process (clients and server) over the measured time.</summary>
    public double ProcessSeconds { get; init; }

    /// <summary>Bytes the whole process allocated over the measured time.</summary>
    public long AllocatedBytes { get; init; }

    /// <summary>Seconds the garbage collector held every thread of the process over the measured time.</summary>
    public double PausedSeconds { get; init; }

    /// <summary>Times a thread of the process waited for work (went to sleep) over the measured time.</summary>
    public long ThreadSwitches { get; init; }

    /// <summary>How long the clients ran before the measured time, the JIT's warm-up included.</summary>
    public double WarmUpSeconds { get; init; }

    public static LoadResult From(List<long> latencyTicks, double seconds)
    {
        latencyTicks.Sort();
        return new LoadResult(latencyTicks.Count, seconds, Percentile(latencyTicks, 0.50), Percentile(latencyTicks, 0.99));
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{RequestsPerSecond,10:F0} req/s   p50 {P50Ms,7:F3} ms   p99 {P99Ms,7:F3} ms   cpu {ProcessSeconds * 1e6 / Math.Max(1, Requests),6:F1} us {AllocatedBytes / Math.Max(1, Requests) / 1024.0,5:F1} kB/request   gc pauses {PausedSeconds / Seconds,4:P0}   {ThreadSwitches / (double)Math.Max(1, Requests),4:F1} thread switches/request   warm-up {WarmUpSeconds,4:F1} s")
        + (WriterSeconds is > 0 && Requests > 0 ? string.Create(CultureInfo.InvariantCulture, $"   writer held {WriterSeconds.Value * 1e6 / Requests,5:F1} us/request") : "");

    private static double Percentile(List<long> sorted, double fraction)
    {
        if (sorted.Count == 0)
        {
            return double.NaN;
        }
        var index = Math.Min(sorted.Count - 1, (int)Math.Ceiling(fraction * sorted.Count) - 1);
        return sorted[Math.Max(0, index)] * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }
}
