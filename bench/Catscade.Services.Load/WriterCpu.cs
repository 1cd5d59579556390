using System.Globalization;

namespace Catscade.Services.Load;

/// <summary>
/// CPU time of the services' single SQLite writer thread, from /proc (Linux only): every write
/// passes through that one thread, so its time per write is the ceiling of the write path, and
/// other processes on a loaded machine change it far less than they change the throughput.
/// </summary>
internal static class WriterCpu
{
    // The kernel keeps the first 15 characters of a thread's name.
    private const string ThreadName = "Catscade SQLite";
    private static readonly double TicksPerSecond = 100;

    /// <summary>The writer's CPU seconds so far, or null where /proc is not there.</summary>
    public static double? Seconds()
    {
        if (!Directory.Exists("/proc/self/task"))
        {
            return null;
        }
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                if (File.ReadAllText(Path.Combine(task, "comm")).Trim() != ThreadName)
                {
                    continue;
                }
                // The fields after the name in parentheses; utime and stime are the 14th and 15th of the line.
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / TicksPerSecond;
            }
            catch (IOException)
            {
                // The thread ended while it was read.
            }
        }
        return null;
    }
}
