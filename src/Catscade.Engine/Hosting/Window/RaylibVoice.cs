using Catscade.Engine.Audio;
using Raylib_cs;

namespace Catscade.Engine.Hosting.Window;

/// <summary>One playing copy of a clip: a sound alias, and whether the game wants it playing and looping.</summary>
internal sealed class RaylibVoice(AudioClip clip, Sound sound)
{
    public AudioClip Clip { get; } = clip;

    public Sound Sound { get; } = sound;

    public bool Loop { get; set; }

    public bool Active { get; set; }
}
