using System.Runtime.InteropServices;

namespace Catscade.Bench;

/// <summary>
/// The process's CPU time (user and system, every thread) to the microsecond, from getrusage:
/// the runtime's own figure for it counts in ticks of 10 ms on Linux, too coarse for work of a few milliseconds.
/// </summary>
internal static partial class ProcessCpu
{
    private const int RusageSelf = 0;

    public static TimeSpan Now()
    {
        if (!OperatingSystem.IsLinux() || GetRusage(RusageSelf, out var usage) != 0)
        {
            using var process = System.Diagnostics.Process.GetCurrentProcess();
            return process.TotalProcessorTime;
        }

        return TimeSpan.FromMicroseconds(((usage.UserSeconds + usage.SystemSeconds) * 1_000_000.0) + usage.UserMicroseconds + usage.SystemMicroseconds);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Rusage
    {
        public long UserSeconds;
        public long UserMicroseconds;
        public long SystemSeconds;
        public long SystemMicroseconds;

        // The counters that follow (maximum resident size and 13 more), unread.
        private unsafe fixed long _rest[14];
    }

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int GetRusage(int who, out Rusage usage);
}
