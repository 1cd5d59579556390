using System.Reflection;

namespace Catscade.Replay;

/// <summary>
/// A run, fully described: the seed of its gameplay random, the game that played it, the skins
/// worn, how many logic steps it took and each input with the step it was taken in. Step 0 is
/// the logic step after the one in which the run was set up; every logic step counts from there,
/// paused ones too, so the record also says when the run stood still (<see cref="RunInputKind.Pause"/>,
/// <see cref="RunInputKind.Resume"/>). The run ended (the cat died) in step <see cref="Steps"/> - 1.
/// </summary>
public sealed record RunRecord
{
    /// <summary>The layout of the record itself; a change of what it holds makes a new format.</summary>
    public const int FormatVersion = 1;

    /// <summary>This game's version: the build's informational version, commit included, since any change may change a run.</summary>
    public static string CurrentGameVersion { get; } =
        typeof(RunRecord).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    public int Format { get; init; } = FormatVersion;

    public string Game { get; init; } = CurrentGameVersion;

    public required int Seed { get; init; }

    public required RunSkins Skins { get; init; }

    public required int Steps { get; init; }

    public required IReadOnlyList<RunInput> Inputs { get; init; }

    /// <summary>The UTC date of a daily run, whose seed is that date's (<see cref="DailySeed.For"/>); null for any other run.</summary>
    public DateOnly? Daily { get; init; }

    /// <summary>Throws unless this game can play the record: a run replays only in the version that played it.</summary>
    public void EnsurePlayable()
    {
        if (Format != FormatVersion)
        {
            throw new RunRecordException($"the record has format {Format}; this game reads format {FormatVersion}");
        }

        if (Game != CurrentGameVersion)
        {
            throw new RunRecordException($"the record was played by Catscade {Game}; this is Catscade {CurrentGameVersion}, and a run replays only in the version that played it");
        }
    }
}
