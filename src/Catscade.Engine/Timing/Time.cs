namespace Catscade.Engine.Timing;

/// <summary>
/// The clock that game code reads. The host hands in each frame's real delta; game time is
/// real time times the time scale, and a new time scale applies from the next frame.
/// </summary>
public sealed class Time
{
    private float _timeScale = 1f;

    /// <summary>Game seconds of this frame (0 while the time scale is 0).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of this frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>The scale set last; it takes effect at the start of the next frame.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = Math.Max(0f, value);
    }

    /// <summary>The scale this frame runs at.</summary>
    public float AppliedTimeScale { get; private set; } = 1f;

    public double TotalGameTime { get; private set; }

    public double TotalRealTime { get; private set; }

    public int FrameCount { get; private set; }

    internal void BeginFrame(float realDelta)
    {
        AppliedTimeScale = _timeScale;
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * AppliedTimeScale;
        TotalGameTime += DeltaTime;
        TotalRealTime += realDelta;
        FrameCount++;
    }
}
