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

    /// <summary>Another server instead of the game's own, ending in "/".</summary>
    public string? DatabaseUrl { get; init; }

    /// <summary>A file holding the server operator's credential.</summary>
    public string? OperatorCredential { get; init; }

    /// <summary>Start a run at once and let the autoplayer play it.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Seconds of game time between the autoplayer's taps.</summary>
    public float AutoplayPace { get; init; } = 0.15f;

    /// <summary>The autoplayer taps the wrong way from this step on; 0 never.</summary>
    public int AutoplayMissAfter { get; init; }

    /// <summary>A run record to play back instead of the game.</summary>
    public string? Replay { get; init; }

    /// <summary>Every log line on the console too, not only warnings and errors.</summary>
    public bool Verbose { get; init; }

    public bool ShowHelp { get; init; }
}
