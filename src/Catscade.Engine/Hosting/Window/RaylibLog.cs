using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Catscade.Engine.Diagnostics;
using Raylib_cs;

namespace Catscade.Engine.Hosting.Window;

/// <summary>
/// Raylib's own messages go into the game's log instead of standard output: its information lines
/// as debug lines, its warnings and errors as such. Raylib keeps one callback for the process, so
/// the last log installed receives them.
/// </summary>
public static unsafe class RaylibLog
{
    private static ILog? s_target;
    private static int s_demoted;

    public static void Install(ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        s_target = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&Receive);
    }

    /// <summary>
    /// While the scope lasts, Raylib's warnings are debug lines: for a step whose failure the
    /// caller reports itself in one line (no sound device).
    /// </summary>
    public static IDisposable Demoted()
    {
        Interlocked.Increment(ref s_demoted);
        return new Scope();
    }

    internal static LogLevel LevelOf(TraceLogLevel level, bool demoted) => level switch
    {
        >= TraceLogLevel.Error => demoted ? LogLevel.Debug : LogLevel.Error,
        TraceLogLevel.Warning => demoted ? LogLevel.Debug : LogLevel.Warning,
        _ => LogLevel.Debug,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Receive(int level, sbyte* text, sbyte* args)
    {
        if (s_target is not { } log)
        {
            return;
        }

        // Raylib says a line for each texture it loads or unloads: one the log drops is not made, so
        // a frame that uploads a picture allocates nothing for it.
        var at = LevelOf((TraceLogLevel)level, Volatile.Read(ref s_demoted) > 0);
        if (!log.Keeps(at))
        {
            return;
        }

        try
        {
            var line = Logging.GetLogMessage((nint)text, (nint)args);
            log.Write(at, "Raylib: " + line);
        }
        catch (Exception e)
        {
            // Nothing may unwind into native code.
            log.LogDebug($"Raylib: a message could not be read ({e.GetType().Name})");
        }
    }

    private sealed class Scope : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0)
            {
                Interlocked.Decrement(ref s_demoted);
            }
        }
    }
}
