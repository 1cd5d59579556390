/*
 * Turns a name such as "Cat0/Idle" into a cat sprite. Make validates the name, picks the colours
 * and sets up the canvas, then Paint chooses the sitting, hopping or lying drawing. Each drawing
 * adds body parts to a CatParts from back to front, with markings as details between them, and
 * leaves the head to CatHead. Coordinates belong to a 256 x 256 square with y growing downwards,
 * and the looks table is the only shared state.
 */
using System.Numerics;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;

namespace Catscade.Art.Skins;

/// <summary>
/// The two cats in four poses, as "PlayerArt/{key}/{pose}": 2 x 2 units, standing on the
/// bottom edge of the picture, drawn in a smooth style with a dark outline.
/// </summary>
public static class CatArt
{
    public const int Size = 256;
    /// <summary>
    /// 256 pixels at 128 per unit make the sprite 2 units wide and high.
    /// </summary>
    public const float PixelsPerUnit = 128f;

    private static readonly Dictionary<string, CatLook> s_looks = new(StringComparer.Ordinal)
    {
        // The ginger tabby of the title picture.
        ["Cat0"] = new(Palette.Ginger, Palette.GingerDark, Palette.Cream, Palette.Ink, Palette.Cream, Tabby: true),

        // A black-and-white tuxedo cat with green eyes.
        ["Cat1"] = new(Color.FromHex("#34303B"), Color.FromHex("#1F1C24"), Color.FromHex("#F7F7F7"), Color.FromHex("#A8D84A"), Color.White, Tabby: false),
    };

    public static IEnumerable<string> Keys => s_looks.Keys;

    public static Sprite? Make(string keyAndPose)
    {
        var parts = keyAndPose.Split('/');
        // Enum.TryParse also accepts numbers and padded text. IsDefined rejects numbers without a
        // pose, and the comparison with ToString rejects "Cat0/0" or a name with spaces, so a
        // picture has just one valid name.
        if (parts.Length != 2 || !s_looks.TryGetValue(parts[0], out var look) || !Enum.TryParse<CatPose>(parts[1], out var pose) || !Enum.IsDefined(pose) || parts[1] != pose.ToString())
        {
            return null;
        }

        var p = Painter.Create(Size, Size, $"PlayerArt/{keyAndPose}");
        // Right starts at the right edge with x mirrored, so the left-facing hop can be reused
        // without a second drawing.
        var c = pose == CatPose.Right ? new SkinCanvas(p, Size, 0f, 1f, mirrored: true) : new SkinCanvas(p, 0f, 0f, 1f);
        Paint(c, look, pose);
        // The pivot is the middle of the bottom edge, so the sprite is placed by the cat's feet.
        return p.ToSprite(PixelsPerUnit, new Vector2(0.5f, 0f));
    }

    public static CatLook? LookOf(string key) => s_looks.GetValueOrDefault(key);

    /// <summary>Draws a pose in the 256 x 256 design square; Right is Left drawn on a mirrored canvas.</summary>
    public static void Paint(SkinCanvas c, CatLook look, CatPose pose)
    {
        switch (pose)
        {
            case CatPose.Idle:
                CatParts.DrawOutlined(c, k => Sitting(k, look));
                break;
            case CatPose.Dead:
                CatParts.DrawOutlined(c, k => Lying(k, look));
                // The stars are painted straight on the canvas after the outlined cat, so they lie
                // on top and need a dark rim of their own.
                Dizzy(c);
                break;
            // Left and Right both come here; only the canvas tells them apart.
            default:
                CatParts.DrawOutlined(c, k => Hopping(k, look));
                break;
        }
    }

    private static Vector2 P(float x, float y) => new(x, y);

    private static void Sitting(CatParts k, CatLook look)
    {
        // The tail goes first so that the body covers its root; the paws follow the body, and the
        // head comes last to overlap the shoulders.
        k.Limb(18, look.Fur, P(170, 236), P(206, 226), P(222, 198), P(218, 168), P(204, 150));
        k.Blob(128, 194, 60, 54, look.Fur);
        k.Detail(c =>
        {
            c.Ellipse(128, 204, 34, 42, look.Belly);
            if (look.Tabby)
            {
                c.Line(74, 184, 90, 190, 6, look.Marking).Line(74, 204, 90, 206, 6, look.Marking);
                c.Line(182, 184, 166, 190, 6, look.Marking).Line(182, 204, 166, 206, 6, look.Marking);
                c.Line(214, 172, 224, 176, 6, look.Marking);
            }
        });
        // The paws reach y = 244 + 11 = 255, just inside the 256 square, which puts the cat on the
        // bottom edge.
        k.Blob(104, 244, 20, 11, look.Belly).Blob(152, 244, 20, 11, look.Belly);
        k.Detail(c =>
        {
            Toes(c, look, 104, 244);
            Toes(c, look, 152, 244);
        });
        CatHead.Draw(k, look, 128, 108, 0.92f, 0f);
    }

    private static void Hopping(CatParts k, CatLook look)
    {
        k.Limb(16, look.Fur, P(178, 138), P(212, 118), P(228, 88), P(220, 62));
        // The far foreleg is darker and precedes the body, while the near one at the end follows
        // it; this order gives the depth.
        k.Limb(16, Shades.Darker(look.Fur, 0.85f), P(96, 158), P(74, 186), P(62, 192));
        k.Limb(20, look.Fur, P(170, 154), P(196, 184), P(212, 198));
        k.Blob(214, 200, 14, 9, look.Belly);
        k.Blob(134, 146, 66, 38, look.Fur);
        k.Detail(c =>
        {
            c.Ellipse(126, 166, 46, 16, look.Belly);
            if (look.Tabby)
            {
                c.Line(124, 110, 120, 128, 7, look.Marking).Line(150, 110, 146, 130, 7, look.Marking).Line(174, 116, 170, 134, 7, look.Marking);
            }
        });
        k.Limb(18, look.Fur, P(100, 160), P(72, 176), P(52, 182));
        k.Blob(48, 182, 13, 9, look.Belly);
        CatHead.Draw(k, look, 80, 100, 0.72f, -1f);
    }

    private static void Lying(CatParts k, CatLook look)
    {
        k.Limb(14, look.Fur, P(196, 226), P(226, 234), P(246, 220));
        (Vector2 Hip, Vector2 Paw)[] legs = [(P(122, 206), P(116, 168)), (P(142, 202), P(140, 162)), (P(166, 204), P(172, 166)), (P(186, 210), P(198, 176))];
        // The cat lies on its back: each paw is higher than its hip. The legs precede the body,
        // which then covers the hips.
        foreach (var (hip, paw) in legs)
        {
            k.Limb(16, look.Fur, hip, paw);
            k.Blob(paw.X, paw.Y, 10, 9, look.Belly);
        }

        k.Blob(142, 222, 68, 30, look.Fur);
        k.Detail(c => c.Ellipse(142, 212, 46, 15, look.Belly));
        CatHead.Draw(k, look, 62, 200, 0.7f, 0f, knockedOut: true);
    }

    private static void Toes(SkinCanvas c, CatLook look, float x, float y)
    {
        var line = Shades.Darker(look.Belly, 0.7f);
        c.Line(x - 6, y - 2, x - 6, y + 7, 2.5f, line).Line(x + 6, y - 2, x + 6, y + 7, 2.5f, line);
    }

    /// <summary>Stars circling over a knocked-out cat.</summary>
    private static void Dizzy(SkinCanvas c)
    {
        c.Ring(62, 124, 40, 3, Color.White.WithAlpha(0.5f));
        Vector2[] stars = [P(24, 124), P(66, 96), P(102, 130)];
        foreach (var s in stars)
        {
            // The larger ink star under the yellow one leaves a dark rim, 4 wide at the tips.
            c.Star(s.X, s.Y, 14, 6, 5, 0.2f, Palette.Ink);
            c.Star(s.X, s.Y, 10, 4.2f, 5, 0.2f, Color.FromHex("#FFE066"));
        }
    }
}
