using Catscade.Engine.Diagnostics;

namespace Catscade.Engine.Hosting.Window;

/// <summary>Opens the desktop window with sound, or says why there is no screen to open it on.</summary>
public static class WindowHostFactory
{
    /// <summary>
    /// Opens the window and the audio device; a missing sound card means silence, with one log
    /// line. Without a display it throws with <see cref="DisplayProblem()"/>'s message, because
    /// the window library would take the whole process down instead.
    /// </summary>
    public static WindowHost Create(ILog log, WindowSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (DisplayProblem() is { } problem)
        {
            throw new InvalidOperationException(problem);
        }

        RaylibLog.Install(log);
        var audio = new RaylibAudioDevice();
        if (!audio.IsAvailable)
        {
            log.LogWarning("No audio device: the game runs silent");
        }

        try
        {
            return new WindowHost(new WindowBackend(log, settings, audio), audio);
        }
        catch
        {
            audio.Dispose();
            throw;
        }
    }

    /// <summary>Null when a window can be opened here; otherwise a message for the user.</summary>
    public static string? DisplayProblem() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? DisplayProblem(Environment.GetEnvironmentVariable, X11Display.CannotConnect)
            : null;

    public static bool HasDisplay => DisplayProblem() is null;

    /// <summary>The X11 check, with the environment and the connection attempt passed in.</summary>
    internal static string? DisplayProblem(Func<string, string?> environment, Func<string, string?> cannotConnect)
    {
        var advice = " Run it from a desktop session or under a virtual display (xvfb-run).";
        if (!string.IsNullOrEmpty(environment("DISPLAY")))
        {
            return cannotConnect(environment("DISPLAY")!) is { } reason ? $"No display to open the window on: {reason}." + advice : null;
        }

        if (!string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")))
        {
            // The window library speaks X11; a Wayland desktop serves it through XWayland, which sets DISPLAY.
            return "No display to open the window on: this is a Wayland session without XWayland (DISPLAY is not set)." + advice;
        }

        return "No display to open the window on (neither DISPLAY nor WAYLAND_DISPLAY is set)." + advice;
    }
}
