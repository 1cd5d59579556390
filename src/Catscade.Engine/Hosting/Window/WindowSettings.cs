using Catscade.Engine.Content;

namespace Catscade.Engine.Hosting.Window;

/// <summary>How the window opens. The game never reads the window's size: it draws the virtual screen.</summary>
public sealed record WindowSettings
{
    public string Title { get; init; } = "Catscade";

    /// <summary>Where the window's size, position and mode are kept between starts; none: a fresh window every time.</summary>
    public SettingsStore? Store { get; init; }

    /// <summary>Frames per second at most; 0 follows the monitor's refresh rate.</summary>
    public int TargetFps { get; init; }
}
