using Catscade.Engine.Audio;
using Catscade.Engine.Content;
using Catscade.Engine.Diagnostics;
using Catscade.Engine.Mathematics;

namespace Catscade.Engine.Core;

/// <summary>What a host hands the runtime: seed, log, stored settings, audio device, assets.</summary>
public sealed class RuntimeOptions
{
    public int Seed { get; init; } = 1;

    public IRandomSource? Random { get; init; }

    public ILog? Log { get; init; }

    public SettingsStore? Settings { get; init; }

    public IAudioDevice? Audio { get; init; }

    public string? AssetsDirectory { get; init; }

    /// <summary>Every sound a silent clip, made without its provider: for a game played for its result alone, where nobody listens.</summary>
    public bool Silent { get; init; }

    public string SystemLanguage { get; init; } = "en";
}
