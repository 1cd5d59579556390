using Catscade.Engine.Mathematics;

namespace Catscade.Replay;

/// <summary>
/// How a game's runs are played: recorded, each with a seed of its own drawn from the process's
/// seed (so <c>--seed</c> still replays a whole process) and kept in an archive when one is given;
/// or played back from a record, whose result (or the reason it could not be played) lands here.
/// </summary>
public sealed class RunBook
{
    private readonly SeededRandom? _seeds;
    private DateOnly? _daily;

    private RunBook(SeededRandom? seeds, RunArchive? archive, RunRecord? playback)
    {
        _seeds = seeds;
        Archive = archive;
        Playback = playback;
    }

    /// <summary>Where finished runs are saved; none, and they are not.</summary>
    public RunArchive? Archive { get; }

    /// <summary>The record played back; null when the player plays.</summary>
    public RunRecord? Playback { get; }

    public ReplayResult? Result { get; private set; }

    public string? Failure { get; private set; }

    public bool IsOver => Result is not null || Failure is not null;

    public static RunBook Recording(int processSeed, RunArchive? archive) =>
        new(new SeededRandom(unchecked((processSeed * 7919) + 104_729)), archive, playback: null);

    public static RunBook Replaying(RunRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return new(seeds: null, archive: null, record);
    }

    /// <summary>The seed of the run about to start.</summary>
    public int NextSeed() => Playback?.Seed ?? _seeds!.Range(0, int.MaxValue);

    /// <summary>Makes the next run the daily run of <paramref name="date"/>; null makes it a normal run.</summary>
    public void PlayDaily(DateOnly? date) => _daily = date;

    /// <summary>
    /// The next run's seed and, for a daily run, its date. A daily run takes the date's seed and
    /// leaves the process's seeds as they were; the run after it is a normal one again.
    /// </summary>
    public (int Seed, DateOnly? Daily) NextRun()
    {
        if (Playback is { } record)
        {
            return (record.Seed, record.Daily);
        }

        if (_daily is { } date)
        {
            _daily = null;
            return (DailySeed.For(date), date);
        }

        return (NextSeed(), null);
    }

    // The first word stands: a replay that failed stays failed whatever it reports afterwards.
    internal void Complete(ReplayResult result)
    {
        if (Failure is null)
        {
            Result ??= result;
        }
    }

    internal void Fail(string reason)
    {
        if (Result is null)
        {
            Failure ??= reason;
        }
    }
}
