using System.Globalization;

namespace Catscade.Services.Load;

/// <summary>A process's resident memory from /proc: its peak since the last reset, and now.</summary>
internal readonly record struct ServerMemory(long PeakBytes, long NowBytes)
{
    public static ServerMemory Of(int processId)
    {
        long peak = 0, now = 0;
        foreach (var line in File.ReadLines($"/proc/{processId}/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                peak = Kilobytes(line) * 1024;
            }
            else if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                now = Kilobytes(line) * 1024;
            }
        }
        return new ServerMemory(peak, now);
    }

    /// <summary>Starts the peak over from the present size ("5" to clear_refs); where that is refused, the peak is the process's whole life.</summary>
    public static void ResetPeak(int processId)
    {
        try
        {
            File.WriteAllText($"/proc/{processId}/clear_refs", "5");
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{PeakBytes / 1e6,6:F0} MB peak, {NowBytes / 1e6,6:F0} MB now");

    private static long Kilobytes(string line) =>
        long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
}
