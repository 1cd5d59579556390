/*
 * Draws the plates, backdrop, title picture and sound switches, which ArtCatalogue asks for by
 * path. RoundPlate and CatFace are the shared pieces: LobbyArt builds its row plate with the
 * first, and AdArt draws its cat with the second. Most methods make a painter and return its
 * texture as a sprite, while CatFace draws onto the painter it is given. Shapes blend over what is
 * already there, so the order of the calls decides what stays visible.
 */
using System.Numerics;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;

namespace Catscade.Art;

/// <summary>Pictures of the interface: panels, buttons, the title, the sound switches.</summary>
public static class InterfaceArt
{
    /// <summary>
    /// A white rounded plate with a darker lip along its bottom, tinted by the image that shows
    /// it; drawn nine-sliced, so corners and lip keep their size on any panel or button.
    /// </summary>
    public static Sprite RoundPlate(int width, int height, float radius, string name)
    {
        // The dark plate starts 12 pixels down and the white one ends 12 pixels early, so the dark
        // one shows as a lip below the white.
        const int lip = 12;
        var p = Painter.Create(width, height, name);
        p.RoundRect(0, lip, width, height - lip, radius, new Color(0.78f, 0.78f, 0.8f));
        p.RoundRect(0, 0, width, height - lip, radius, Color.White);
        // The borders must hold the whole curve, here with 2 pixels to spare, and the bottom one
        // the lip as well: radius 40 gives 42 for three sides and 54 for the bottom. A smaller
        // border would let the curve stretch with the plate.
        var edge = radius + 2f;
        // ToSprite would do this, but it takes no border, so the sprite is built by hand and the
        // texture marked here.
        p.Target.MarkChanged();
        return new Sprite(p.Target, name: name) { Border = new Vector4(edge, edge + lip, edge, edge) };
    }

    public static Sprite Panel() => RoundPlate(256, 256, 40, "UI/Panel");

    public static Sprite Button() => RoundPlate(256, 112, 44, "UI/Button");

    public static Sprite IntroBackground()
    {
        var p = Painter.Create(270, 480, "UI/IntroBackground");
        p.VerticalGradient(Palette.Night, Palette.Dusk);
        var star = new Color(1f, 1f, 1f, 0.7f);
        // A fixed seed puts the stars in the same places on each run. The multiplication overflows
        // int and relies on wrapping round.
        var seed = 7;
        for (var i = 0; i < 40; i++)
        {
            seed = (seed * 1103515245) + 12345;
            // The masks keep the results from being negative even when seed is: x is 0 to 255 and
            // y 0 to 299, so with the offsets below the star centres stay within 7 to 262 across
            // and 6 to 305 down.
            var x = (seed >> 8) & 255;
            seed = (seed * 1103515245) + 12345;
            var y = ((seed >> 8) & 511) % 300;
            p.Circle(x + 7, y + 6, 0.8f + ((i % 3) * 0.4f), star);
        }

        // A faint staircase falling away along the bottom, clear of the title and the controls.
        var stairTop = Palette.Stair.WithAlpha(0.45f);
        var stairSide = Palette.StairDark.WithAlpha(0.45f);
        // Each step lies 48 pixels left of and 22 below the one before, from (200, 392) to (8,
        // 480). Of the last, just the top three rows of its light face fall inside the 480-pixel
        // height.
        for (var i = 0; i < 5; i++)
        {
            var x = 200 - (i * 48);
            var y = 392 + (i * 22);
            p.RoundRect(x, y, 58, 14, 4, stairSide);
            p.RoundRect(x, y - 3, 58, 12, 4, stairTop);
        }

        return p.ToSprite();
    }

    /// <summary>The title picture: a ginger cat leaping off a stair.</summary>
    public static Sprite Title()
    {
        var p = Painter.Create(640, 520, "UI/Title");
        p.RoundRect(90, 400, 240, 60, 16, Palette.StairDark);
        p.RoundRect(90, 388, 240, 54, 16, Palette.Stair);
        p.RoundRect(330, 460, 220, 50, 16, Palette.StairDark);
        p.RoundRect(330, 450, 220, 44, 16, Palette.Stair);
        // Drawn after the stairs so that the left paw, which reaches down to about y = 400,
        // overlaps the upper stair's edge at 388. The right paw hangs some 50 pixels above the
        // lower stair.
        CatFace(p, 320, 230, 1.5f);
        return p.ToSprite();
    }

    /// <summary>A cat's head and paws, centred at (cx, cy); s = 1 is about 200 pixels wide.</summary>
    public static void CatFace(Painter p, float cx, float cy, float s)
    {
        // Each offset and size is multiplied by s, so the face scales about (cx, cy). The caller's
        // canvas needs room for 120 * s above (ears), about 113 * s below (paws) and a little over
        // 120 * s to each side (whiskers).
        var fur = Palette.Ginger;
        var dark = Palette.GingerDark;
        p.Polygon(fur, new Vector2(cx - (95 * s), cy - (20 * s)), new Vector2(cx - (70 * s), cy - (120 * s)), new Vector2(cx - (20 * s), cy - (60 * s)));
        p.Polygon(fur, new Vector2(cx + (95 * s), cy - (20 * s)), new Vector2(cx + (70 * s), cy - (120 * s)), new Vector2(cx + (20 * s), cy - (60 * s)));
        p.Polygon(Palette.Pink, new Vector2(cx - (78 * s), cy - (40 * s)), new Vector2(cx - (68 * s), cy - (95 * s)), new Vector2(cx - (40 * s), cy - (60 * s)));
        p.Polygon(Palette.Pink, new Vector2(cx + (78 * s), cy - (40 * s)), new Vector2(cx + (68 * s), cy - (95 * s)), new Vector2(cx + (40 * s), cy - (60 * s)));
        // The head comes after the ears to hide their bases, and before the stripes, muzzle and
        // eyes that lie on it.
        p.Ellipse(cx, cy, 100 * s, 82 * s, fur);
        p.Line(cx - (30 * s), cy - (70 * s), cx - (22 * s), cy - (45 * s), 8 * s, dark);
        p.Line(cx, cy - (78 * s), cx, cy - (50 * s), 8 * s, dark);
        p.Line(cx + (30 * s), cy - (70 * s), cx + (22 * s), cy - (45 * s), 8 * s, dark);
        p.Ellipse(cx, cy + (30 * s), 52 * s, 36 * s, Palette.Cream);
        p.Ellipse(cx - (38 * s), cy - (5 * s), 13 * s, 17 * s, Palette.Ink);
        p.Ellipse(cx + (38 * s), cy - (5 * s), 13 * s, 17 * s, Palette.Ink);
        // The glints are not mirrored: both sit 4 right of and 6 above their eye's centre, as if
        // lit from one side.
        p.Circle(cx - (34 * s), cy - (11 * s), 4.5f * s, Color.White);
        p.Circle(cx + (42 * s), cy - (11 * s), 4.5f * s, Color.White);
        p.Polygon(Palette.Pink, new Vector2(cx - (10 * s), cy + (14 * s)), new Vector2(cx + (10 * s), cy + (14 * s)), new Vector2(cx, cy + (24 * s)));
        p.Line(cx, cy + (24 * s), cx - (12 * s), cy + (36 * s), 3 * s, Palette.Ink);
        p.Line(cx, cy + (24 * s), cx + (12 * s), cy + (36 * s), 3 * s, Palette.Ink);
        // The whiskers fan out: their inner ends are 10 * s apart and their outer ends 18 * s. For
        // i = -1 the height below the centre goes from 12 to 0, for i = 1 from 32 to 36.
        for (var i = -1; i <= 1; i++)
        {
            p.Line(cx - (60 * s), cy + ((22 + (i * 10)) * s), cx - (120 * s), cy + ((18 + (i * 18)) * s), 2.5f * s, Palette.Cream);
            p.Line(cx + (60 * s), cy + ((22 + (i * 10)) * s), cx + (120 * s), cy + ((18 + (i * 18)) * s), 2.5f * s, Palette.Cream);
        }

        p.Ellipse(cx - (55 * s), cy + (95 * s), 26 * s, 18 * s, fur);
        p.Ellipse(cx + (55 * s), cy + (95 * s), 26 * s, 18 * s, fur);
    }

    /// <summary>The picture of one sound switch: music, interface clicks or effects, on or off.</summary>
    public static Sprite SoundSwitch(Sound.E_SoundState channel, bool on)
    {
        // Builds the same form of path that ArtCatalogue takes apart, such as UI/Sound/BGM_On.
        var p = Painter.Create(160, 160, $"UI/Sound/{channel}_{(on ? "On" : "Off")}");
        p.Circle(80, 80, 76, on ? Palette.ButtonAlt : new Color(0.55f, 0.55f, 0.6f));
        var ink = Color.White;
        switch (channel)
        {
            case Sound.E_SoundState.BGM:
                p.Circle(58, 110, 16, ink).Circle(108, 100, 16, ink);
                p.Line(72, 110, 72, 45, 8, ink).Line(122, 100, 122, 35, 8, ink).Line(72, 45, 122, 35, 12, ink);
                break;
            case Sound.E_SoundState.UI:
                p.Rect(38, 62, 26, 36, ink);
                p.Polygon(ink, new Vector2(60, 62), new Vector2(95, 36), new Vector2(95, 124), new Vector2(60, 98));
                p.Ring(95, 80, 26, 7, ink);
                // Wipes the left half of the ring, leaving the right half as a sound wave. The
                // colour has to equal the disc's in both states or the rectangle would show; it
                // also covers the horn, which is therefore drawn again on top.
                p.Rect(60, 40, 35, 80, on ? Palette.ButtonAlt : new Color(0.55f, 0.55f, 0.6f));
                p.Polygon(ink, new Vector2(60, 62), new Vector2(95, 36), new Vector2(95, 124), new Vector2(60, 98));
                break;
            default:
                p.Polygon(ink, new Vector2(80, 30), new Vector2(92, 68), new Vector2(130, 80), new Vector2(92, 92), new Vector2(80, 130), new Vector2(68, 92), new Vector2(30, 80), new Vector2(68, 68));
                break;
        }

        // The slash goes last so that it crosses the finished symbol.
        if (!on)
        {
            p.Line(36, 36, 124, 124, 14, Palette.Off);
        }

        return p.ToSprite();
    }
}
