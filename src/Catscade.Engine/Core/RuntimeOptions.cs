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

    public string SystemLanguage { get; init; } = "en";
}
