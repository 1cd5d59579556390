using Catscade.Engine.Audio;
using Catscade.Engine.Core;

namespace Catscade.Sound;

/// <summary>
/// A scene's sounds: the background music and two tables of sources by clip name, effects and
/// interface sounds, filled once when the scene starts so that playing is a lookup.
/// </summary>
public sealed class SoundManager : Component
{
    public AudioSource? p_BackgroundSound;
    public GameObject? p_EffectSoundsRoot;
    public GameObject? p_UIffectSoundsRoot;
    public Dictionary<string, AudioSource> m_dicEffectSounds = new(StringComparer.Ordinal);
    public Dictionary<string, AudioSource> m_dicUIffectSounds = new(StringComparer.Ordinal);

    public void SettingSounds(Action? callback)
    {
        var effects = Collect(p_EffectSoundsRoot);
        m_dicEffectSounds.Clear();
        Fill(m_dicEffectSounds, effects);

        var interfaceSounds = Collect(p_UIffectSoundsRoot);
        if (interfaceSounds.Count > 0)
        {
            m_dicUIffectSounds.Clear();
            Fill(m_dicUIffectSounds, interfaceSounds);
        }

        callback?.Invoke();
    }

    public void PlayerUISound(string key)
    {
        if (m_dicUIffectSounds.TryGetValue(key, out var source))
        {
            source.Play();
        }
    }

    public void PlayerEffectSound(string key)
    {
        if (m_dicEffectSounds.TryGetValue(key, out var source))
        {
            source.Play();
        }
    }

    public void OnOffBGM(bool onoff)
    {
        if (p_BackgroundSound is null)
        {
            return;
        }

        if (onoff)
        {
            p_BackgroundSound.Play();
        }
        else
        {
            p_BackgroundSound.Stop();
        }
    }

    public void OnOffUISounds(bool onoff) => SetMute(m_dicUIffectSounds, !onoff);

    public void OnOffEffectSounds(bool onoff) => SetMute(m_dicEffectSounds, !onoff);

    private static List<AudioSource> Collect(GameObject? root) =>
        root is null ? [] : root.GetComponentsInChildren<AudioSource>(includeInactive: true);

    private void Fill(Dictionary<string, AudioSource> table, List<AudioSource> sources)
    {
        foreach (var source in sources)
        {
            // A table keyed by clip name cannot hold a source without a clip, nor two of one name.
            if (source.Clip is null || !table.TryAdd(source.Clip.Name, source))
            {
                Log.LogError($"Sound source on {source.GameObject.Name} skipped: {(source.Clip is null ? "it has no clip" : "its clip name " + source.Clip.Name + " is taken")}");
            }
        }
    }

    private static void SetMute(Dictionary<string, AudioSource> table, bool mute)
    {
        foreach (var source in table.Values)
        {
            source.Mute = mute;
        }
    }
}
