namespace Catscade.Bench;

/// <summary>What the main thread did during one frame apart from its time: bytes, methods compiled, collections.</summary>
internal readonly record struct FrameProbe(long Bytes, long Jitted, TimeSpan JitTime, int Collections)
{
    public static FrameProbe Now() => new(
        GC.GetAllocatedBytesForCurrentThread(),
        System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true),
        System.Runtime.JitInfo.GetCompilationTime(currentThread: true),
        GC.CollectionCount(0));

    /// <summary>What happened between this probe and now.</summary>
    public FrameProbe Since()
    {
        var now = Now();
        return new(now.Bytes - Bytes, now.Jitted - Jitted, now.JitTime - JitTime, now.Collections - Collections);
    }
}
