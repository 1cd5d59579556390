namespace Catscade.Engine.Hosting.Window;

/// <summary>How the window opens. The game never reads the window's size: it draws the virtual screen.</summary>
public sealed record WindowSettings
{
    public string Title { get; init; } = "Catscade";

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public int TargetFps { get; init; } = 60;
}
