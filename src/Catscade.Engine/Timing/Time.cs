namespace Catscade.Engine.Timing;

/// <summary>
/// The clock that game code reads. The game's logic advances in fixed steps of
/// <see cref="StepSeconds"/>, in the window as headless, so a run plays the same on any display;
/// game time is step time times the time scale, and a new time scale applies from the next step.
/// </summary>
public sealed class Time
{
    /// <summary>Real seconds of one logic step: the host runs as many as real time asks.</summary>
    public const float StepSeconds = 1f / 60f;

    private float _timeScale = 1f;

    /// <summary>Game seconds of this step (0 while the time scale is 0).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of this step: always <see cref="StepSeconds"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>The scale set last; it takes effect at the start of the next step.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = Math.Max(0f, value);
    }

    /// <summary>The scale this step runs at.</summary>
    public float AppliedTimeScale { get; private set; } = 1f;

    public double TotalGameTime { get; private set; }

    /// <summary>Real seconds of every step so far (a stall the host dropped is not in it).</summary>
    public double TotalRealTime { get; private set; }

    /// <summary>Logic steps begun so far: the first step is 1.</summary>
    public int FrameCount { get; private set; }

    internal void BeginStep()
    {
        AppliedTimeScale = _timeScale;
        UnscaledDeltaTime = StepSeconds;
        DeltaTime = StepSeconds * AppliedTimeScale;
        TotalGameTime += DeltaTime;
        TotalRealTime += StepSeconds;
        FrameCount++;
    }
}
