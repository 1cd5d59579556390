using Catscade.Engine.Core;

namespace Catscade.Engine.Audio;

/// <summary>Mono 16-bit samples with a name; sounds are played by their clip's name.</summary>
public sealed class AudioClip(string name, short[] samples, int sampleRate = 44100) : IAsset
{
    public string Name { get; } = name;

    public short[] Samples { get; } = samples;

    public int SampleRate { get; } = sampleRate;

    public float Length => Samples.Length / (float)SampleRate;
}
