using System.Numerics;

namespace Catscade.Engine.Rendering;

/// <summary>A named pose or loop of sprite frames; an empty frame list leaves the picture alone.</summary>
public sealed class AnimatorState(string name, Sprite[] frames, float framesPerSecond = 10f, bool loop = true)
{
    public string Name { get; } = name;

    public Sprite[] Frames { get; } = frames;

    public float FramesPerSecond { get; } = framesPerSecond;

    public bool Loop { get; } = loop;

    /// <summary>Optional motion per state: scale over normalised time, for pulses and pops.</summary>
    public Func<float, float>? Scale { get; init; }

    /// <summary>Optional motion per state: a shift from the resting place over normalised time, for drifts and bobs.</summary>
    public Func<float, Vector2>? Offset { get; init; }

    /// <summary>Seconds of one pass of a state without frames (a motion only); 0 applies the motion's end at once.</summary>
    public float Seconds { get; init; }

    /// <summary>Seconds of one pass, after which a state with an exit goes on.</summary>
    public float Duration => Frames.Length == 0 ? Seconds : Frames.Length / FramesPerSecond;
}
