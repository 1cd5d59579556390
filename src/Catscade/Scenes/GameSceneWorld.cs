using System.Numerics;
using Catscade.Art;
using Catscade.Engine.Core;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Physics;
using Catscade.Engine.Rendering;
using Catscade.Engine.UI;
using Catscade.Game;
using Catscade.Game.Field;
using Catscade.Game.View;

namespace Catscade.Scenes;

/// <summary>The run's world: the camera, the background, the stair generator and the stair and burst templates.</summary>
public static class GameSceneWorld
{
    /// <summary>How far the camera looks once the opening zoom has settled; the run reads best at this size.</summary>
    public const int PlayZoom = 15;

    /// <summary>Life colours: entry L for a stair of life L (1 to 9); entry 0 is never used.</summary>
    public static readonly Color[] LifeColors =
    [
        Color.White,
        Color.FromHex("#FFFFFF"),
        Color.FromHex("#FFF3B0"),
        Color.FromHex("#FFD6A5"),
        Color.FromHex("#FFADAD"),
        Color.FromHex("#FFC6FF"),
        Color.FromHex("#BDB2FF"),
        Color.FromHex("#A0C4FF"),
        Color.FromHex("#9BF6FF"),
        Color.FromHex("#CAFFBF"),
    ];

    public static void Build(Scene scene, MainSceneManager manager)
    {
        var runtime = scene.Runtime;
        manager.p_CameraManager = BuildCamera(scene);
        manager.p_Backgound = BuildBackground(new Ui(runtime));
        manager.p_Stair = StairTemplate(runtime);
        manager.p_StairParticle = BurstTemplate(runtime);
    }

    /// <summary>The stair generator sits under the effect sounds, so the break sound follows the effects switch.</summary>
    public static StairsManager BuildStairs(Scene scene, GameObject effectSounds, Engine.Audio.AudioClip? breakSound)
    {
        var generator = scene.CreateObject("StairsManager", effectSounds);
        var source = generator.AddComponent<Engine.Audio.AudioSource>();
        source.Clip = breakSound;
        return generator.AddComponent<StairsManager>();
    }

    private static CameraManager BuildCamera(Scene scene)
    {
        var obj = scene.CreateObject("Main Camera");
        var camera = obj.AddComponent<Camera>();
        camera.BackgroundColor = Palette.Night;
        var manager = obj.AddComponent<CameraManager>();
        manager.ZoomInEnd = PlayZoom;

        // A quicker follow that looks further down, so fast play keeps the next stairs in view.
        manager.followTime = 0.15f;
        manager.yOffset = -4;

        // Shown by the set-up once the cat is there to follow.
        obj.SetActive(false);
        return manager;
    }

    private static Image BuildBackground(Ui ui)
    {
        var canvas = ui.Canvas("BackgroundCanvas", -100);
        canvas.GetComponent<Canvas>()!.DrawBehindWorld = true;
        return ui.Image(ui.Fill(canvas, "Background"), null, Color.White);
    }

    private static GameObject StairTemplate(GameRuntime runtime)
    {
        var stair = runtime.CreateTemplate("Stair");
        stair.Tag = GameTags.Stairs;
        var renderer = stair.AddComponent<SpriteRenderer>();
        renderer.SortingOrder = GameLayers.Stair;
        stair.AddComponent<BoxCollider2D>().Size = new Vector2(2.56f, 0.5f);

        // The highlight: the same picture and colour, larger and behind, so the touched stair glows at its rim.
        var glow = runtime.CreateTemplate("Effect", stair);
        glow.Transform.LocalScale = new Vector3(1.12f, 1.7f, 1f);
        glow.AddComponent<SpriteRenderer>().SortingOrder = GameLayers.StairGlow;
        glow.SetActive(false);

        var stairs = stair.AddComponent<Stairs>();
        stairs.m_LifeColor = [.. LifeColors];
        stairs.m_SpriteRenderer = renderer;
        stairs.p_Effect = glow;
        return stair;
    }

    private static GameObject BurstTemplate(GameRuntime runtime)
    {
        var spark = new Material("Spark", Painter.Create(16, 16, "Spark").Circle(8f, 8f, 7f, Color.White).ToSprite().Texture);
        var skin = new Material("StairEffect");
        var effect = runtime.CreateTemplate("StairEffect");
        var control = effect.AddComponent<BreakEffectControll>();
        var chunks = Layer(runtime, effect, "Chunks", skin, burst: 10, life: 0.9f, speed: (3f, 7f), size: (0.35f, 0.7f), gravity: 1.4f);
        var sparks = Layer(runtime, effect, "Sparks", spark, burst: 14, life: 0.55f, speed: (5f, 10f), size: (0.1f, 0.22f), gravity: 0.3f);
        control.Particles = [chunks, sparks];
        control.p_Mats = [spark, skin];
        return effect;
    }

    private static ParticleSystem Layer(GameRuntime runtime, GameObject parent, string name, Material material, int burst, float life, (float Min, float Max) speed, (float Min, float Max) size, float gravity)
    {
        var particles = runtime.CreateTemplate(name, parent).AddComponent<ParticleSystem>();
        particles.Material = material;
        particles.Burst = burst;
        particles.MaxParticles = burst;
        particles.StartLifetime = life;
        particles.Duration = life;
        particles.StartSpeedMin = speed.Min;
        particles.StartSpeedMax = speed.Max;
        particles.StartSizeMin = size.Min;
        particles.StartSizeMax = size.Max;
        particles.GravityModifier = gravity;
        particles.ShapeRadius = 0.6f;
        particles.SortingOrder = GameLayers.Burst;
        return particles;
    }
}
