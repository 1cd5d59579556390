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
    /// <summary>The windowed placement to come back to from fullscreen.</summary>
    private WindowPlacement _windowed;

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Places the freshly opened (still hidden) window, then shows it.</summary>
    public void Apply()
    {
        var stored = store is null ? null : WindowPlacement.Load(store);
        var placement = WindowPlacement.Choose(CurrentMonitor(), stored, (int)aspect.X, (int)aspect.Y);
        Raylib.SetWindowSize(placement.Width, placement.Height);
        Raylib.SetWindowPosition(placement.X, placement.Y);
        _windowed = placement with { Fullscreen = false };
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (placement.Fullscreen)
        {
            Toggle();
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

    private static MonitorArea CurrentMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var at = Raylib.GetMonitorPosition(monitor);
        return new MonitorArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }
}
