namespace Catscade.Services.Runs;

/// <summary>How much of the server one run record may ask for.</summary>
internal sealed record RunLimits
{
    /// <summary>The largest record, in UTF-8 bytes: an hour of fast tapping fits well within it.</summary>
    public int MaxRecordBytes { get; init; } = 256 * 1024;

    /// <summary>The longest run, in logic steps of 1/60 s: an hour.</summary>
    public int MaxSteps { get; init; } = 60 * 60 * 60;

    /// <summary>The time one replay may take, once it has its turn; an hour of steps replays in a few seconds.</summary>
    public TimeSpan Budget { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Replays at once: one per processor, so that a flood of records queues rather than starves the requests.</summary>
    public int AtOnce { get; init; } = Environment.ProcessorCount;
}
