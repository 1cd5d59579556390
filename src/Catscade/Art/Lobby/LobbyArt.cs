/*
 * Makes the lobby's icons and its reward sound when their paths are asked for. Register adds two
 * makers to the resources, this class's Make and AdArt's, so the advertisement pictures become
 * available along with the lobby's. Make picks the method by path and gives null for a path it
 * does not know. The icons are layered shapes on small square canvases, where a later shape hides
 * part of an earlier one.
 */
using System.Numerics;
using Catscade.Engine.Audio;
using Catscade.Engine.Content;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;

namespace Catscade.Art.Lobby;

/// <summary>The lobby's own pictures and sounds, by path: icons for coins, options, boards, shop, rewards.</summary>
public static class LobbyArt
{
    public const string Coin = "Lobby/Coin";
    public const string Gear = "Lobby/Gear";
    public const string Trophy = "Lobby/Trophy";
    public const string Bag = "Lobby/Bag";
    public const string Play = "Lobby/Play";
    public const string Sparkle = "Lobby/Sparkle";
    public const string RowPlate = "Lobby/RowPlate";
    /// <summary>
    /// The clip's bare name; the path that Make answers to has Sound/ in front of it.
    /// </summary>
    public const string RewardSound = "Reward";

    /// <summary>The makers; <paramref name="blank"/>, their pictures come out blank, of their real sizes.</summary>
    public static void Register(Resources resources, bool blank = false)
    {
        ArgumentNullException.ThrowIfNull(resources);
        // Blanking acts on painters alone, so the reward sound is synthesised in full either way.
        resources.AddProvider(ArtCatalogue.Maker(Make, blank));
        resources.AddProvider(ArtCatalogue.Maker(Ads.AdArt.Make, blank));
    }

    private static object? Make(string path) => path switch
    {
        Coin => MakeCoin(),
        Gear => MakeGear(),
        Trophy => MakeTrophy(),
        Bag => MakeBag(),
        Play => MakePlay(),
        Sparkle => MakeSparkle(),
        RowPlate => InterfaceArt.RoundPlate(256, 64, 24, RowPlate),
        "Sound/" + RewardSound => MakeRewardSound(),
        _ => null,
    };

    private static Sprite MakeCoin()
    {
        var p = Painter.Create(128, 128, Coin);
        p.Circle(64, 68, 58, Palette.GingerDark);
        p.Circle(64, 62, 58, Color.FromHex("#FFD23F"));
        p.Ring(64, 62, 44, 6, Color.FromHex("#F2A900"));
        p.Star(64, 62, 26, 11, 5, -MathF.PI / 2f, Color.FromHex("#FFF4B8"));
        return p.ToSprite();
    }

    private static Sprite MakeGear()
    {
        var p = Painter.Create(128, 128, Gear);
        p.Circle(64, 64, 60, Palette.ButtonAlt);
        // Eight spokes, 45 degrees apart, reach 40 pixels out plus 8 for their round ends, and so
        // stand out as teeth around the 28-pixel hub. The last circle repeats the backdrop's
        // colour to look like a hole.
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            p.Line(64, 64, 64 + (MathF.Cos(a) * 40), 64 + (MathF.Sin(a) * 40), 16, Color.White);
        }

        p.Circle(64, 64, 28, Color.White);
        p.Circle(64, 64, 12, Palette.ButtonAlt);
        return p.ToSprite();
    }

    private static Sprite MakeTrophy()
    {
        var p = Painter.Create(128, 128, Trophy);
        var gold = Color.FromHex("#FFD23F");
        // The handles are whole rings centred on the cup's sides; the cup, drawn next, covers
        // their inner parts.
        p.Ring(30, 44, 16, 7, gold).Ring(98, 44, 16, 7, gold);
        p.Polygon(gold, new Vector2(30, 22), new Vector2(98, 22), new Vector2(88, 70), new Vector2(40, 70));
        p.Ellipse(64, 70, 24, 12, gold);
        p.Rect(56, 74, 16, 22, Color.FromHex("#F2A900"));
        p.RoundRect(36, 96, 56, 18, 6, Palette.GingerDark);
        p.Star(64, 44, 14, 6, 5, -MathF.PI / 2f, Color.FromHex("#FFF4B8"));
        return p.ToSprite();
    }

    private static Sprite MakeBag()
    {
        var p = Painter.Create(128, 128, Bag);
        // The ring's centre lies on the bag's top edge, y = 40, so the body drawn over it leaves
        // the upper half as a handle.
        p.Ring(64, 40, 22, 7, Palette.GingerDark);
        p.RoundRect(22, 40, 84, 72, 16, Palette.Pink);
        p.RoundRect(22, 40, 84, 16, 8, Color.FromHex("#E86F86"));
        p.Heart(64, 80, 34, Color.White);
        return p.ToSprite();
    }

    private static Sprite MakePlay()
    {
        var p = Painter.Create(128, 128, Play);
        p.RoundRect(10, 24, 108, 80, 18, Palette.Off);
        // The corners average x = 63.3, which puts the triangle's centre of mass, not its bounding
        // box, at the middle of the plate.
        p.Polygon(Color.White, new Vector2(52, 44), new Vector2(52, 84), new Vector2(86, 64));
        return p.ToSprite();
    }

    private static Sprite MakeSparkle()
    {
        var p = Painter.Create(64, 64, Sparkle);
        // With no rotation the four tips point up, right, down and left, and end 2 pixels from the
        // canvas edge.
        p.Star(32, 32, 30, 8, 4, 0f, Palette.Cream);
        p.Circle(32, 32, 6, Color.White);
        return p.ToSprite();
    }

    /// <summary>A bright three-note rise for coins stored.</summary>
    private static AudioClip MakeRewardSound()
    {
        var s = new SoundSynth(0.5f);
        float[] notes = [987.77f, 1318.51f, 1975.53f];
        for (var i = 0; i < notes.Length; i++)
        {
            // Notes start 0.09 seconds apart but last 0.2, so neighbours overlap. The third ends
            // at 0.38, inside the half-second clip; more or longer notes would need a longer one.
            s.Tone(i * 0.09f, 0.2f, notes[i], notes[i], 0.35f, SoundSynth.Wave.Square, decay: 14f);
        }

        return new AudioClip(RewardSound, s.ToSamples());
    }
}
