namespace Catscade.Engine.Audio;

/// <summary>No sound at all: the headless host, and windows without an audio device.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsAvailable => false;

    public int CreateVoice(AudioClip clip) => 0;

    public void Play(int voice, bool loop)
    {
    }

    public void Stop(int voice)
    {
    }

    public void SetVolume(int voice, float volume)
    {
    }

    public bool IsPlaying(int voice) => false;

    public void ReleaseVoice(int voice)
    {
    }

    public void Update()
    {
    }
}
