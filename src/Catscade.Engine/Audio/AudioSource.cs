using Catscade.Engine.Core;

namespace Catscade.Engine.Audio;

/// <summary>
/// Plays one clip. Playing restarts the clip from its start; a muted source keeps playing
/// silently, so unmuting it is heard at once.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private int _voice;
    private bool _mute;
    private float _volume = 1f;
    private bool _playing;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip == value)
            {
                return;
            }

            Release();
            _clip = value;
        }
    }

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Whether the clip is running (heard or not); without an audio device, whether Play was last.</summary>
    public bool IsPlaying => _playing && (!Runtime.Audio.IsAvailable || Loop || Runtime.Audio.IsPlaying(_voice));

    /// <summary>How often Play has been called, for tests and tools on silent hosts.</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        PlayCount++;
        _playing = true;
        if (_clip is null)
        {
            return;
        }

        var audio = Runtime.Audio;
        if (audio.IsAvailable)
        {
            if (_voice == 0)
            {
                _voice = audio.CreateVoice(_clip);
            }

            ApplyVolume();
            audio.Play(_voice, Loop);
        }
    }

    public void Stop()
    {
        _playing = false;
        if (_voice != 0)
        {
            Runtime.Audio.Stop(_voice);
        }
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Release();

    private void ApplyVolume()
    {
        if (_voice != 0)
        {
            Runtime.Audio.SetVolume(_voice, _mute ? 0f : _volume);
        }
    }

    private void Release()
    {
        if (_voice != 0)
        {
            Runtime.Audio.ReleaseVoice(_voice);
            _voice = 0;
        }
    }
}
