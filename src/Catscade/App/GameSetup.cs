using Catscade.Engine.Audio;
using Catscade.Engine.Content;
using Catscade.Engine.Diagnostics;
using Catscade.Engine.Mathematics;
using Catscade.Online;
using Catscade.Replay;

namespace Catscade.App;

/// <summary>
/// What one game is made of, for <see cref="GameComposition.CreateRuntime(GameSetup)"/>: the real parts for
/// the program, fakes where a test or a benchmark gives them (a REST client or vibration inside
/// <see cref="Services"/>, a scripted random source, settings in memory).
/// </summary>
public sealed record GameSetup
{
    public required ILog Log { get; init; }

    public int Seed { get; init; } = 1;

    /// <summary>The gameplay random source; null draws from <see cref="Seed"/>.</summary>
    public IRandomSource? Random { get; init; }

    public SettingsStore Settings { get; init; } = SettingsStore.InMemory();

    /// <summary>The audio device; null plays nothing.</summary>
    public IAudioDevice? Audio { get; init; }

    public GameServices Services { get; init; } = GameServices.Offline;

    /// <summary>Where the game's asset files are; null when it runs on what it draws itself.</summary>
    public string? AssetsDirectory { get; init; }

    public string SystemLanguage { get; init; } = "en";

    /// <summary>How runs are played: recorded (seeded from <see cref="Seed"/>, saved when the book has an archive) or replayed; null records without saving.</summary>
    public RunBook? Runs { get; init; }

    /// <summary>A game played for its result alone: its pictures blank (of their real sizes, so nothing placed by them moves), its sounds silent, no asset files read.</summary>
    public bool ResultOnly { get; init; }
}
