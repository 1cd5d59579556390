namespace Catscade.Engine.Audio;

/// <summary>
/// What an audio source needs from the host. A voice is one playing copy of a clip; each audio
/// source owns at most one voice, so playing again restarts it.
/// </summary>
public interface IAudioDevice
{
    /// <summary>False when the host has no sound; sources then play silently.</summary>
    bool IsAvailable { get; }

    int CreateVoice(AudioClip clip);

    void Play(int voice, bool loop);

    void Stop(int voice);

    void SetVolume(int voice, float volume);

    bool IsPlaying(int voice);

    void ReleaseVoice(int voice);

    /// <summary>Called once per frame by the host (looping and finished voices).</summary>
    void Update();
}
