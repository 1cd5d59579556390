using Catscade.Engine.Audio;
using Catscade.Engine.Core;
using Catscade.Game.Character;
using Catscade.Game.Field;
using Catscade.Sound;

namespace Catscade.Scenes;

/// <summary>
/// The run's sounds: the music, the effects (the stair break lives on the stair generator, which
/// sits under the effects root) and the interface click.
/// </summary>
public static class GameSceneSounds
{
    public const string Music = "GameMusic";
    public const string StairBreak = "StairBreak";

    /// <summary>The sound controller, and the stair generator made under its effects root.</summary>
    public static (SoundManager Sounds, StairsManager Stairs) Build(Scene scene)
    {
        var runtime = scene.Runtime;
        var root = scene.CreateObject("SoundManager");
        var sounds = root.AddComponent<SoundManager>();

        var music = Source(scene, root, Music);
        music.Loop = true;
        sounds.p_BackgroundSound = music;

        var effects = scene.CreateObject("EffectSounds", root);
        var generator = GameSceneWorld.BuildStairs(scene, effects, Clip(runtime, StairBreak));
        Source(scene, effects, PlayerSoundCue.CoinSound);
        Source(scene, effects, PlayerSoundCue.FallSound);
        sounds.p_EffectSoundsRoot = effects;

        var interfaceSounds = scene.CreateObject("UISounds", root);
        Source(scene, interfaceSounds, Art.InterfaceSounds.Click);
        sounds.p_UIffectSoundsRoot = interfaceSounds;

        return (sounds, generator);
    }

    private static AudioSource Source(Scene scene, GameObject parent, string name)
    {
        var source = scene.CreateObject(name, parent).AddComponent<AudioSource>();
        source.Clip = Clip(scene.Runtime, name);
        return source;
    }

    private static AudioClip? Clip(GameRuntime runtime, string name)
    {
        var path = "Sound/" + name;
        var clip = runtime.Resources.Load<AudioClip>(path);
        if (clip is null)
        {
            runtime.Log.LogError($"Missing resource {path}");
        }

        return clip;
    }
}
