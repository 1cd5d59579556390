using Raylib_cs;

namespace Catscade.Engine.Hosting.Window;

/// <summary>A clip's samples on the audio device, kept while any voice of it is alive.</summary>
internal sealed class RaylibClip(Sound sound)
{
    public Sound Sound { get; } = sound;

    public int Voices { get; set; }
}
