namespace Catscade.App;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }

    /// <summary>Exit after this many frames; 0 runs until the game quits.</summary>
    public int Frames { get; init; }

    public string? Screenshot { get; init; }

    public string? Scene { get; init; }

    public int Seed { get; init; } = Environment.TickCount;

    public string? DataDirectory { get; init; }

    public string? InputScript { get; init; }

    public bool ShowHelp { get; init; }
}
