using Catscade.Engine.Audio;
using Raylib_cs;

namespace Catscade.Engine.Hosting.Window;

/// <summary>
/// Sound through Raylib. A clip's samples are loaded once; every voice is an alias of them, so
/// ten coins ringing at once share one buffer. Without an audio device every call does nothing
/// and the game plays silently.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<int, RaylibVoice> _voices = [];
    private readonly Dictionary<AudioClip, RaylibClip> _clips = [];
    private int _nextVoice;
    private bool _open;

    public RaylibAudioDevice()
    {
        // Without a sound card the sound library and Raylib say so at length; the caller says it once.
        AlsaMessages.Silence();
        using (RaylibLog.Demoted())
        {
            Raylib.InitAudioDevice();
        }

        IsAvailable = Raylib.IsAudioDeviceReady();
        _open = IsAvailable;
    }

    public bool IsAvailable { get; private set; }

    public int CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsAvailable || clip.Samples.Length == 0)
        {
            return 0;
        }

        var loaded = Load(clip);
        loaded.Voices++;
        var id = ++_nextVoice;
        _voices[id] = new RaylibVoice(clip, Raylib.LoadSoundAlias(loaded.Sound));
        return id;
    }

    public void Play(int voice, bool loop)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            // Playing a sound that is already playing starts it again from the beginning.
            Raylib.PlaySound(v.Sound);
            v.Loop = loop;
            v.Active = true;
        }
    }

    public void Stop(int voice)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            Raylib.StopSound(v.Sound);
            v.Active = false;
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
        }
    }

    /// <summary>A looping voice counts as playing in the moment between its end and its replay.</summary>
    public bool IsPlaying(int voice) =>
        _voices.TryGetValue(voice, out var v) && v.Active && (v.Loop || Raylib.IsSoundPlaying(v.Sound));

    public void ReleaseVoice(int voice)
    {
        if (!_voices.Remove(voice, out var v))
        {
            return;
        }

        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
        var loaded = _clips[v.Clip];
        if (--loaded.Voices == 0)
        {
            Raylib.UnloadSound(loaded.Sound);
            _clips.Remove(v.Clip);
        }
    }

    public void Update()
    {
        foreach (var v in _voices.Values)
        {
            if (v.Active && v.Loop && !Raylib.IsSoundPlaying(v.Sound))
            {
                Raylib.PlaySound(v.Sound);
            }
        }
    }

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }

        foreach (var id in _voices.Keys.ToArray())
        {
            ReleaseVoice(id);
        }

        _open = false;
        IsAvailable = false;
        Raylib.CloseAudioDevice();
    }

    private RaylibClip Load(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var loaded))
        {
            return loaded;
        }

        fixed (short* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = samples,
            };

            // The sound takes its own copy of the samples, converted to the device's format.
            loaded = new RaylibClip(Raylib.LoadSoundFromWave(wave));
        }

        _clips[clip] = loaded;
        return loaded;
    }
}
