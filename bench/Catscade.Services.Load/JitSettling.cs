using System.Diagnostics;
using System.Runtime;

namespace Catscade.Services.Load;

/// <summary>
/// The warm-up before a measurement. Under load the JIT keeps raising hot methods to their final
/// code for many seconds; measured before it is done, PUT at 16 connections ran at a third of its
/// speed. A trickle of compilation never stops (timers, new connections), so "settled" is a second
/// in which the JIT spent under 1 % of it.
/// </summary>
internal static class JitSettling
{
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan Longest = TimeSpan.FromSeconds(30);
    private const double QuietShare = 0.01;

    /// <summary>Runs <paramref name="load"/> for at least <paramref name="least"/>, then a step at a time until the JIT is quiet (at most 30 s); the time it took.</summary>
    public static async Task<TimeSpan> WarmUpAsync(TimeSpan least, Func<TimeSpan, Task> load)
    {
        var started = Stopwatch.GetTimestamp();
        await load(least).ConfigureAwait(false);
        while (Stopwatch.GetElapsedTime(started) < Longest)
        {
            var compiling = JitInfo.GetCompilationTime();
            var stepStarted = Stopwatch.GetTimestamp();
            await load(Step).ConfigureAwait(false);
            if ((JitInfo.GetCompilationTime() - compiling) <= Stopwatch.GetElapsedTime(stepStarted) * QuietShare)
            {
                break;
            }
        }
        return Stopwatch.GetElapsedTime(started);
    }
}
