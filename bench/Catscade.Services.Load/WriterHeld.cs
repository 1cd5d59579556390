using Catscade.Services.Storage;

namespace Catscade.Services.Load;

/// <summary>
/// How long the services' single writer was held writing groups. A write runs on whichever thread
/// holds the writer (the caller that found it idle, or the writer thread), so this, not any one
/// thread's CPU, is the serial part of the write path: its time per write bounds the writes per
/// second. It is wall time, so a busy machine that preempts the holder adds to it.
/// </summary>
internal static class WriterHeld
{
    public static double? Seconds() => GroupCommitWriter.HeldSeconds;
}
