using Catscade.Engine.Content;

namespace Catscade.Engine.Hosting.Window;

/// <summary>
/// Where the window sits and how big it is when not fullscreen, and whether it is fullscreen.
/// Kept in the stored settings so that the next start opens the window as the player left it.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string XKey = "WindowX";
    public const string YKey = "WindowY";
    public const string FullscreenKey = "WindowFullscreen";

    /// <summary>The share of the monitor's height a first window takes (room for panels and title bar).</summary>
    public const float FirstShare = 0.9f;

    /// <summary>The smallest window, in each direction, as a fraction of the virtual screen.</summary>
    public const int MinimumDivisor = 8;

    /// <summary>The placement stored in these settings, or null when none (or a broken one) is stored.</summary>
    public static WindowPlacement? Load(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!settings.HasKey(WidthKey) || !settings.HasKey(HeightKey))
        {
            return null;
        }

        var p = new WindowPlacement(
            settings.GetInt(XKey),
            settings.GetInt(YKey),
            settings.GetInt(WidthKey),
            settings.GetInt(HeightKey),
            settings.GetInt(FullscreenKey) != 0);
        return p.Width > 0 && p.Height > 0 ? p : null;
    }

    public void Save(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (Load(settings) == this)
        {
            return;
        }

        settings.SetInt(XKey, X);
        settings.SetInt(YKey, Y);
        settings.SetInt(WidthKey, Width);
        settings.SetInt(HeightKey, Height);
        settings.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
    }

    /// <summary>The monitor the stored window's centre was on; the first one when it is on none of them now.</summary>
    public static int MonitorFor(IReadOnlyList<MonitorArea> monitors, WindowPlacement stored)
    {
        ArgumentNullException.ThrowIfNull(monitors);
        var x = stored.X + (stored.Width / 2);
        var y = stored.Y + (stored.Height / 2);
        for (var i = 0; i < monitors.Count; i++)
        {
            var m = monitors[i];
            if (x >= m.X && x < m.X + m.Width && y >= m.Y && y < m.Y + m.Height)
            {
                return i;
            }
        }

        return 0;
    }

    /// <summary>
    /// The placement to open with on a monitor: the stored one, shrunk to fit the monitor and moved
    /// back onto it; without one, the largest window of the virtual screen's aspect that takes
    /// <see cref="FirstShare"/> of the monitor, centred.
    /// </summary>
    public static WindowPlacement Choose(MonitorArea monitor, WindowPlacement? stored, int aspectWidth, int aspectHeight)
    {
        var minWidth = aspectWidth / MinimumDivisor;
        var minHeight = aspectHeight / MinimumDivisor;
        int width, height;
        if (stored is { } s)
        {
            width = Math.Clamp(s.Width, minWidth, Math.Max(minWidth, monitor.Width));
            height = Math.Clamp(s.Height, minHeight, Math.Max(minHeight, monitor.Height));
        }
        else
        {
            var scale = MathF.Min(monitor.Width * FirstShare / aspectWidth, monitor.Height * FirstShare / aspectHeight);
            width = Math.Max(minWidth, (int)(aspectWidth * scale));
            height = Math.Max(minHeight, (int)(aspectHeight * scale));
        }

        var centredX = monitor.X + ((monitor.Width - width) / 2);
        var centredY = monitor.Y + ((monitor.Height - height) / 2);
        if (stored is not { } at)
        {
            return new WindowPlacement(centredX, centredY, width, height, false);
        }

        // A window left on a monitor that is gone, or half off this one, comes back whole.
        var x = Math.Clamp(at.X, monitor.X, Math.Max(monitor.X, monitor.X + monitor.Width - width));
        var y = Math.Clamp(at.Y, monitor.Y, Math.Max(monitor.Y, monitor.Y + monitor.Height - height));
        return new WindowPlacement(x, y, width, height, at.Fullscreen);
    }
}
