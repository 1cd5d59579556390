/*
 * Builds a small sound scene in code and checks how SoundManager, the hub's sound toggles and the
 * stored settings act together. LoadSoundScene loads the scene, hands its manager to the hub and
 * then sets up the toggles, so it can be called twice to imitate moving to another scene. The
 * settings outlive the scene: a stored 0 means the channel is on and 1 means it is off.
 */
using Catscade.Engine.Audio;
using Catscade.Engine.Core;
using Catscade.Hub;
using Catscade.Sound;

namespace Catscade.Tests.Sound;

/// <summary>A scene with music, two effects and one interface sound, set up as scene controllers do.</summary>
public sealed class SoundManagerTests
{
    private static SoundManager LoadSoundScene(GameHarness game, bool withInterfaceSounds = true)
    {
        // Filled by the scene callback below, so it can be used only after the scene change and
        // the frame that follows it.
        SoundManager? manager = null;
        game.Runtime.Scenes.Register("SoundScene", scene =>
        {
            var root = scene.CreateObject("Sound");
            manager = root.AddComponent<SoundManager>();
            manager.p_BackgroundSound = Source(scene, root, "Music", "MenuMusic");
            manager.p_EffectSoundsRoot = scene.CreateObject("Effects", root);
            Source(scene, manager.p_EffectSoundsRoot, "Break", "Break");
            var hidden = Source(scene, manager.p_EffectSoundsRoot, "Coin", "Coin");
            // An inactive source must still get into the effects table, as the first test checks
            // by finding Coin there.
            hidden.GameObject.SetActive(false);
            manager.p_UIffectSoundsRoot = scene.CreateObject("Interface", root);
            // The interface root is created either way; without sources it is simply empty, which
            // differs from a missing root.
            if (withInterfaceSounds)
            {
                Source(scene, manager.p_UIffectSoundsRoot, "Click", "Click");
            }
        });
        game.Hub.SceneChange("SoundScene");
        game.Driver.Frames(1);
        var hub = game.Hub;
        hub.p_SoundManager = manager;
        // The hub must know the new manager before this call, because the toggles set up in the
        // callback act on the scene's sounds.
        manager!.SettingSounds(() =>
        {
            foreach (var toggle in hub.p_ToggleEvents)
            {
                toggle.SetUpSound();
            }
        });
        return manager;
    }

    private static AudioSource Source(Scene scene, GameObject parent, string name, string clip)
    {
        var source = scene.CreateObject(name, parent).AddComponent<AudioSource>();
        source.Clip = new AudioClip(clip, new short[100]);
        return source;
    }

    /// <summary>
    /// Single throws unless exactly one toggle serves the channel, so a missing or doubled toggle
    /// fails the test here.
    /// </summary>
    private static ToggleEvent Switch(GameHarness game, E_SoundState state) =>
        game.Hub.p_ToggleEvents.Single(t => t.SoundState == state);

    [Fact]
    public void On_a_first_start_music_plays_and_every_channel_is_stored_on()
    {
        using var game = new GameHarness().Boot();
        var sound = LoadSoundScene(game);
        Assert.True(sound.p_BackgroundSound!.IsPlaying);
        Assert.Equal(["Break", "Coin"], sound.m_dicEffectSounds.Keys.Order());
        Assert.Equal(["Click"], sound.m_dicUIffectSounds.Keys);
        foreach (var key in new[] { "BGM_SOUND", "UI_SOUND", "EFFECT_SOUND" })
        {
            Assert.Equal(0, game.Runtime.Settings.GetInt(key));
        }
    }

    [Fact]
    public void Music_switched_off_stops_and_stays_stopped_in_the_next_scene()
    {
        using var game = new GameHarness().Boot();
        var sound = LoadSoundScene(game);
        Switch(game, E_SoundState.BGM).OnChangeState();
        Assert.False(sound.p_BackgroundSound!.IsPlaying);
        Assert.Equal(1, game.Runtime.Settings.GetInt("BGM_SOUND"));

        // The second load makes a new manager whose music has never been stopped, so its silence
        // can only come from the setting kept as 1.
        var next = LoadSoundScene(game);
        Assert.NotSame(sound, next);
        Assert.False(next.p_BackgroundSound!.IsPlaying);
    }

    [Fact]
    public void A_muted_interface_sound_still_starts_silently_and_effects_are_untouched()
    {
        using var game = new GameHarness().Boot();
        var sound = LoadSoundScene(game);
        Switch(game, E_SoundState.UI).OnChangeState();
        game.Hub.PlayerSound("Click");

        var click = sound.m_dicUIffectSounds["Click"];
        Assert.True(click.Mute);
        // Muting does not skip the call to play: the source is started and counted, but cannot be
        // heard.
        Assert.Equal(1, click.PlayCount);
        Assert.All(sound.m_dicEffectSounds.Values, s => Assert.False(s.Mute));
    }

    [Fact]
    public void Effects_switched_off_mute_every_effect_source_and_leave_interface_sounds_audible()
    {
        using var game = new GameHarness().Boot();
        var sound = LoadSoundScene(game);
        Switch(game, E_SoundState.EFFECT).OnChangeState();
        Assert.All(sound.m_dicEffectSounds.Values, s => Assert.True(s.Mute));
        Assert.False(sound.m_dicUIffectSounds["Click"].Mute);
    }

    [Fact]
    public void Each_table_finds_only_its_own_names()
    {
        using var game = new GameHarness().Boot();
        var sound = LoadSoundScene(game);
        // The names are crossed on purpose: Break is an effect and Click an interface sound. A
        // name missing from a table is ignored without an exception, and the other table is not
        // searched.
        sound.PlayerUISound("Break");
        sound.PlayerEffectSound("Click");
        Assert.Equal(0, sound.m_dicEffectSounds["Break"].PlayCount);
        Assert.Equal(0, sound.m_dicUIffectSounds["Click"].PlayCount);
    }

    [Fact]
    public void A_scene_without_interface_sources_keeps_its_interface_table_empty()
    {
        using var game = new GameHarness().Boot();
        var sound = LoadSoundScene(game, withInterfaceSounds: false);
        Assert.Empty(sound.m_dicUIffectSounds);
        // There is nothing to assert after this call; the test passes if asking for an absent
        // sound does not throw.
        game.Hub.PlayerSound("Click");
    }
}
