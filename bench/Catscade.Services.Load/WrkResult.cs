using System.Globalization;
using System.Text.RegularExpressions;

namespace Catscade.Services.Load;

/// <summary>What one wrk run printed, and what the server's process spent meanwhile.</summary>
internal sealed partial record WrkResult(long Requests, double RequestsPerSecond, double P50Ms, double P99Ms)
{
    /// <summary>CPU seconds of this process (the services, or the bare endpoint) over the run.</summary>
    public double ServerCpuSeconds { get; init; }

    public long AllocatedBytes { get; init; }

    public double WarmUpSeconds { get; init; }

    /// <summary>The collector's pauses over the run, as a share of its length: every thread stops for them, the writer too.</summary>
    public double PausedShare { get; init; }

    /// <summary>The share of the run the single writer was held writing groups (none for the bare endpoint).</summary>
    public double WriterShare { get; init; }

    /// <summary>Times a thread of the server's process went to sleep waiting for work, over the run.</summary>
    public long ThreadSwitches { get; init; }

    public static WrkResult Parse(string output) => new(
        long.Parse(Count().Match(output).Groups[1].Value, CultureInfo.InvariantCulture),
        double.Parse(Rate().Match(output).Groups[1].Value, CultureInfo.InvariantCulture),
        Percentile(output, "50%"),
        Percentile(output, "99%"));

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{RequestsPerSecond,10:F0} req/s   p50 {P50Ms,7:F3} ms   p99 {P99Ms,7:F3} ms   server cpu {ServerCpuSeconds * 1e6 / Math.Max(1, Requests),6:F1} us {AllocatedBytes / Math.Max(1, Requests) / 1024.0,5:F1} kB/request   gc pauses {PausedShare,4:P0}   {ThreadSwitches / (double)Math.Max(1, Requests),4:F1} thread switches/request   warm-up {WarmUpSeconds,4:F1} s")
        + (WriterShare > 0 ? string.Create(CultureInfo.InvariantCulture, $"   writer held {WriterShare:P0} of the run") : "");

    private static double Percentile(string output, string label)
    {
        var match = Regex.Match(output, @"^\s*" + Regex.Escape(label) + @"\s+([\d.]+)(us|ms|s)\s*$", RegexOptions.Multiline);
        var value = double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
        return match.Groups[2].Value switch { "us" => value / 1000, "s" => value * 1000, _ => value };
    }

    [GeneratedRegex(@"(\d+) requests in")]
    private static partial Regex Count();

    [GeneratedRegex(@"Requests/sec:\s+([\d.]+)")]
    private static partial Regex Rate();
}
