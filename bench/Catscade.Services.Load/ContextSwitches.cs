using System.Runtime.InteropServices;

namespace Catscade.Services.Load;

/// <summary>
/// How often the process's threads gave up their core (getrusage, every thread, ended ones
/// included): each hand-over of a request between threads costs a wake, and a wake that finds no
/// spinning thread costs a switch. Unlike a time, the count hardly moves with the machine's load.
/// </summary>
internal static partial class ContextSwitches
{
    private const int RusageSelf = 0;

    /// <summary>Times a thread went to sleep so far (voluntary switches); 0 where getrusage is not there.</summary>
    public static long Voluntary() =>
        OperatingSystem.IsLinux() && GetRusage(RusageSelf, out var usage) == 0 ? usage.Voluntary : 0;

    [StructLayout(LayoutKind.Sequential)]
    private struct Rusage
    {
        // ru_utime and ru_stime (two timevals), then 12 counters up to the switches; unread.
        private readonly long _utimeSeconds, _utimeMicroseconds, _stimeSeconds, _stimeMicroseconds;
        private readonly long _maxrss, _ixrss, _idrss, _isrss, _minflt, _majflt, _nswap, _inblock, _oublock, _msgsnd, _msgrcv, _nsignals;
        public readonly long Voluntary;
        private readonly long _involuntary;
    }

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int GetRusage(int who, out Rusage usage);
}
