using System.Numerics;
using Catscade.Engine.Content;
using Raylib_cs;

namespace Catscade.Engine.Hosting.Window;

/// <summary>
/// The window's size, position and fullscreen mode: opened as stored (or as large as fits the
/// monitor), toggled by F11 or Alt+Enter, and stored again when it changes and when the window
/// closes. Fullscreen is borderless on the window's monitor, so switching is instant and leaves
/// the display mode alone.
/// </summary>
internal sealed class WindowMode(SettingsStore? store, Vector2 aspect)
{
    /// <summary>How often, in frames, the placement is checked and stored when it has changed.</summary>
    private const int SaveEveryFrames = 60;

    /// <summary>The windowed placement to come back to from fullscreen.</summary>
    private WindowPlacement _windowed;
    private int _frames;

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Places the freshly opened (still hidden) window, then shows it.</summary>
    public void Apply()
    {
        var stored = store is null ? null : WindowPlacement.Load(store);
        var monitors = Monitors();
        var monitor = stored is { } s ? WindowPlacement.MonitorFor(monitors, s) : Raylib.GetCurrentMonitor();
        var placement = WindowPlacement.Choose(monitors[Math.Clamp(monitor, 0, monitors.Length - 1)], stored, (int)aspect.X, (int)aspect.Y);
        Raylib.SetWindowSize(placement.Width, placement.Height);
        Raylib.SetWindowPosition(placement.X, placement.Y);
        _windowed = placement with { Fullscreen = false };
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (placement.Fullscreen)
        {
            // The window system may not have moved the window yet: the placement to come back to is the stored one.
            Switch();
        }
    }

    /// <summary>Once a second, stores the placement if the player has moved or resized the window, so a crash loses little.</summary>
    public void Track()
    {
        if (++_frames % SaveEveryFrames == 0)
        {
            Save();
        }
    }

    /// <summary>F11, or Enter while Alt is held.</summary>
    public static bool TogglePressed() =>
        Raylib.IsKeyPressed(KeyboardKey.F11)
        || ((Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) && AltHeld());

    public static bool AltHeld() => Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);

    public void Toggle()
    {
        if (!IsFullscreen)
        {
            _windowed = Current(false);
        }

        Switch();
    }

    private void Switch()
    {
        Raylib.ToggleBorderlessWindowed();
        if (!IsFullscreen)
        {
            // Back from fullscreen exactly where the window was.
            Raylib.SetWindowSize(_windowed.Width, _windowed.Height);
            Raylib.SetWindowPosition(_windowed.X, _windowed.Y);
        }

        Save();
    }

    /// <summary>Stores the windowed placement and the mode; unchanged settings are not written again.</summary>
    public void Save()
    {
        if (store is null)
        {
            return;
        }

        var fullscreen = IsFullscreen;
        var placement = fullscreen ? _windowed with { Fullscreen = true } : Current(false);
        if (placement.Width > 0 && placement.Height > 0)
        {
            placement.Save(store);
        }
    }

    private static WindowPlacement Current(bool fullscreen)
    {
        var at = Raylib.GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), fullscreen);
    }

    private static MonitorArea[] Monitors()
    {
        var monitors = new MonitorArea[Math.Max(1, Raylib.GetMonitorCount())];
        for (var i = 0; i < monitors.Length; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors[i] = new MonitorArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
        }

        return monitors;
    }
}
