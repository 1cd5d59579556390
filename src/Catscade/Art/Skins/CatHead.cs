/*
 * Draws a cat's head around a centre point, for all the poses in CatArt. Draw places the ears and
 * the skull as outlined parts, then passes Face as a detail so that the features land on the fur.
 * Measurements are multiplied by the size s, and turn moves the features sideways by different
 * amounts to suggest depth. Within Face later shapes cover earlier ones, so muzzle, eyes, nose and
 * mouth must keep their order.
 */
using System.Numerics;
using Catscade.Engine.Mathematics;

namespace Catscade.Art.Skins;

/// <summary>
/// A cat's head: ears, face, markings, eyes, nose, mouth and whiskers. Size 1 is about 140
/// design units wide; a turn of -1 looks three-quarters to the left, 0 straight ahead.
/// </summary>
public static class CatHead
{
    public static void Draw(CatParts k, CatLook look, float x, float y, float s, float turn, bool knockedOut = false)
    {
        // For s = 0.72 and turn = -1 the shift is about -10.1. The left ear tip moves 1.4 times
        // that and the right 0.6 times, so the ears lean with the turn.
        var shift = turn * 14f * s;
        k.Ear(P(x - (64 * s) + shift, y - (20 * s)), P(x - (52 * s) + (shift * 1.4f), y - (78 * s)), P(x - (16 * s) + shift, y - (46 * s)), look.Fur);
        k.Ear(P(x + (64 * s) + shift, y - (20 * s)), P(x + (52 * s) + (shift * 0.6f), y - (78 * s)), P(x + (16 * s) + shift, y - (46 * s)), look.Fur);
        k.Blob(x, y, 70 * s, 58 * s, look.Fur);
        // The face moves 1.3 times the shift while the skull stays put, and this offset is what
        // makes the head look turned.
        k.Detail(c => Face(c, look, x + (shift * 1.3f), y, s, turn, knockedOut));
    }

    private static Vector2 P(float x, float y) => new(x, y);

    private static void Face(SkinCanvas c, CatLook look, float x, float y, float s, float turn, bool knockedOut)
    {
        // A turn of -1 brings the eyes closer, to 0.88 of their distance when looking straight
        // ahead.
        var spread = 28f * s * (1f + (turn * 0.12f));
        if (look.Tabby)
        {
            c.Line(x - (20 * s), y - (52 * s), x - (15 * s), y - (32 * s), 6 * s, look.Marking);
            c.Line(x, y - (56 * s), x, y - (34 * s), 6 * s, look.Marking);
            c.Line(x + (20 * s), y - (52 * s), x + (15 * s), y - (32 * s), 6 * s, look.Marking);
            // At turn -1 the outer end moves in by 6s, shortening this stripe from 18s to 12s
            // across.
            c.Line(x - (70 * s) - (turn * 6 * s), y + (4 * s), x - (52 * s), y + (8 * s), 5 * s, look.Marking);
            c.Line(x + (70 * s), y + (4 * s), x + (52 * s), y + (8 * s), 5 * s, look.Marking);
        }
        else
        {
            c.Polygon(look.Belly, P(x - (9 * s), y + (24 * s)), P(x + (9 * s), y + (24 * s)), P(x, y - (30 * s)));
        }

        c.Ellipse(x, y + (28 * s), 38 * s, 24 * s, look.Belly);
        c.Ellipse(x - (spread + (14 * s)), y + (20 * s), 12 * s, 7 * s, CatLook.InnerEar.WithAlpha(0.45f));
        c.Ellipse(x + spread + (14 * s), y + (20 * s), 12 * s, 7 * s, CatLook.InnerEar.WithAlpha(0.45f));
        // The cross colour follows the fur's weighted brightness. Cat1's fur comes to about 0.20,
        // below 0.35, and gets white; Cat0's comes to about 0.67 and gets ink.
        if (knockedOut)
        {
            // Dark crosses vanish on dark fur.
            var cross = (0.3f * look.Fur.R) + (0.59f * look.Fur.G) + (0.11f * look.Fur.B) < 0.35f ? Color.White : Palette.Ink;
            CrossEye(c, x - spread, y - (2 * s), s, cross);
            CrossEye(c, x + spread, y - (2 * s), s, cross);
            c.Ellipse(x + (6 * s), y + (46 * s), 7 * s, 9 * s, CatLook.InnerEar);
        }
        else
        {
            Eye(c, look, x - spread, y - (2 * s), s);
            Eye(c, look, x + spread, y - (2 * s), s);
        }

        c.Polygon(CatLook.InnerEar, P(x - (8 * s), y + (16 * s)), P(x + (8 * s), y + (16 * s)), P(x, y + (24 * s)));
        var mouth = 3f * s;
        c.Line(x, y + (23 * s), x, y + (30 * s), mouth, Palette.Ink);
        c.Path(mouth, Palette.Ink, P(x - (14 * s), y + (29 * s)), P(x - (7 * s), y + (35 * s)), P(x, y + (30 * s)), P(x + (7 * s), y + (35 * s)), P(x + (14 * s), y + (29 * s)));
        for (var i = -1; i <= 1; i++)
        {
            // The whiskers fan out: they start 7 apart at heights 19, 26 and 33 and end 14 apart
            // at 8, 22 and 36, all times s.
            c.Line(x - (42 * s), y + ((26 + (i * 7)) * s), x - (86 * s), y + ((22 + (i * 14)) * s), 2.2f * s, look.Whisker);
            c.Line(x + (42 * s), y + ((26 + (i * 7)) * s), x + (86 * s), y + ((22 + (i * 14)) * s), 2.2f * s, look.Whisker);
        }
    }

    private static void Eye(SkinCanvas c, CatLook look, float x, float y, float s)
    {
        c.Ellipse(x, y, 13 * s, 16 * s, look.Iris);
        c.Ellipse(x, y + (1 * s), 6 * s, 12 * s, Palette.Ink);
        // The highlight comes last and sits to the upper right in both eyes, so they seem lit from
        // one side.
        c.Circle(x + (4 * s), y - (6 * s), 4.5f * s, Color.White);
    }

    private static void CrossEye(SkinCanvas c, float x, float y, float s, Color ink)
    {
        var r = 10f * s;
        // The two strokes run corner to corner of a square 20s wide, centred where the open eye
        // would be.
        c.Line(x - r, y - r, x + r, y + r, 4.5f * s, ink);
        c.Line(x - r, y + r, x + r, y - r, 4.5f * s, ink);
    }
}
