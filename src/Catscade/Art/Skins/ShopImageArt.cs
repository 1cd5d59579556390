/*
 * Draws 256-pixel shop cards and the padlock. Make splits the path into a category tag and a skin
 * key, then passes a fresh painter to the method for that category. Each of those methods returns
 * false for an unknown key, which Make turns into null; otherwise it lays the plate and draws the
 * skin over it with the skin's own art class. MakeLock stands apart and uses its own smaller
 * painter.
 */
using System.Numerics;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;
using Catscade.Online;

namespace Catscade.Art.Skins;

/// <summary>
/// The shop cards ("ShopImage/{tag}/{key}"): each skin drawn by its own art on a plate of its
/// category, and the padlock laid over cards not yet bought.
/// </summary>
public static class ShopImageArt
{
    public const string LockName = "Lock";
    public const int Size = 256;
    public const int LockSize = 128;
    public const float PixelsPerUnit = 100f;

    public static Sprite? Make(string tagAndKey)
    {
        var slash = tagAndKey.IndexOf('/', StringComparison.Ordinal);
        // A missing slash (-1) and an empty tag (0) both fail here. Enum.TryParse also accepts
        // numeric text such as "0", so the tag must match what TagOf gives for the parsed state.
        if (slash <= 0 || !Enum.TryParse<SkinState>(tagAndKey[..slash], out var state) || SkinCatalogue.TagOf(state) != tagAndKey[..slash])
        {
            return null;
        }

        var key = tagAndKey[(slash + 1)..];
        var p = Painter.Create(Size, Size, "ShopImage/" + tagAndKey);
        // The last arm takes every state not named above it, so a new category would be drawn as
        // particles until it gets its own arm.
        var drawn = state switch
        {
            SkinState.PlayerSkin => Cat(p, key),
            SkinState.BackgoundSkin => Background(p, key),
            SkinState.StairSkin => Stair(p, key),
            _ => Particles(p, key),
        };
        return drawn ? p.ToSprite(PixelsPerUnit) : null;
    }

    public static Sprite MakeLock()
    {
        var p = Painter.Create(LockSize, LockSize, "UI/" + LockName);
        var c = new SkinCanvas(p, 0f, 0f, 1f);
        var steel = Color.FromHex("#8A8F9C");
        c.Ring(64, 54, 28, 18, Palette.Ink);
        c.Ring(64, 54, 28, 11, steel);
        // The body is drawn after the ring to hide its lower half, leaving the upper arc as the
        // shackle. The inner rectangle is inset by 4 pixels, which leaves an ink border.
        c.RoundRect(18, 52, 92, 70, 16, Palette.Ink);
        c.RoundRect(22, 56, 84, 62, 13, Color.FromHex("#FFC93C"));
        c.RoundRect(22, 100, 84, 18, 9, Color.FromHex("#E0A21E"));
        c.Circle(64, 80, 9, Palette.Ink);
        c.Polygon(Palette.Ink, new Vector2(58, 82), new Vector2(70, 82), new Vector2(67, 102), new Vector2(61, 102));
        c.Line(32, 64, 32, 92, 4, Color.White.WithAlpha(0.55f));
        return p.ToSprite(PixelsPerUnit);
    }

    /// <summary>The card's plate: a soft vertical gradient in a rounded square.</summary>
    private static void Plate(Painter p, Color top, Color bottom)
    {
        p.VerticalGradient(0, 0, Size, Size, top, bottom);
        p.VerticalGradient(0, Size * 0.75f, Size, Size * 0.25f, Color.Black.WithAlpha(0f), Color.Black.WithAlpha(0.1f));
        // The mask acts on what is already painted, so the plate has to be laid before the skin;
        // art drawn later is not cut to the rounded square.
        p.MaskRoundRect(6, 6, Size - 12, Size - 12, 34);
    }

    private static bool Cat(Painter p, string key)
    {
        if (CatArt.LookOf(key) is not { } look)
        {
            return false;
        }

        Plate(p, Color.FromHex("#FFEBD6"), Color.FromHex("#FFC9A6"));
        const float s = 0.86f;
        // Centres the scaled cat across the card and puts the bottom of its design square 14
        // pixels above the card's lower edge.
        CatArt.Paint(new SkinCanvas(p, (Size - (CatArt.Size * s)) * 0.5f, Size - (CatArt.Size * s) - 14f, s), look, CatPose.Idle);
        return true;
    }

    private static bool Background(Painter p, string key)
    {
        const int w = 126;
        const int h = 224;
        // Painted on its own small painter so that its corners can be rounded separately; 126 by
        // 224 keeps the 540 to 960 proportion of the scenes.
        var mini = Painter.Create(w, h, "mini");
        if (!BackgroundArt.Paint(mini, key))
        {
            return false;
        }

        Plate(p, Color.FromHex("#E8EFF8"), Color.FromHex("#C5D3E6"));
        mini.MaskRoundRect(0, 0, w, h, 12);
        const int x = (Size - w) / 2;
        const int y = (Size - h) / 2;
        // The shadow goes down before the picture and shows 4 pixels at each side, 3 above and 7
        // below.
        p.RoundRect(x - 4, y - 3, w + 8, h + 10, 16, Color.Black.WithAlpha(0.22f));
        p.Blit(mini.Target, x, y);
        return true;
    }

    /// <summary>Three blocks of the skin stepping down the card, as the staircase of a run.</summary>
    private static bool Stair(Painter p, string key)
    {
        const int w = 150;
        const int h = 38;
        var block = Painter.Create(w, h, "block");
        if (!StairArt.Paint(block, key))
        {
            return false;
        }

        Plate(p, Color.FromHex("#7486AD"), Color.FromHex("#4E5E84"));
        for (var i = 0; i < 3; i++)
        {
            // Blocks start at (14, 50), (53, 110) and (92, 170). The last ends at x 242 and its
            // shadow at 244, inside the plate's edge at 250.
            var x = 14 + (i * 39);
            var y = 50 + (i * 60);
            p.RoundRect(x + 2, y + 7, w, h, 10, Color.Black.WithAlpha(0.3f));
            p.Blit(block.Target, x, y);
        }

        return true;
    }

    /// <summary>A scatter of the particle, white with a dark outline so that it reads on the light plate.</summary>
    private static bool Particles(Painter p, string key)
    {
        // Shape would draw a square for an unknown key, so the key is checked here.
        if (!ParticleArt.Keys.Contains(key, StringComparer.Ordinal))
        {
            return false;
        }

        Plate(p, Color.FromHex("#E4DEF5"), Color.FromHex("#BDB2E0"));
        var c = new SkinCanvas(p, 0f, 0f, 1f);
        (float X, float Y, float Size, float Turn)[] scatter =
        [
            (128, 124, 84, 0.15f), (58, 64, 40, -0.3f), (196, 58, 34, 0.5f), (200, 190, 46, -0.2f),
            (60, 192, 36, 0.4f), (128, 214, 22, 0.7f), (210, 122, 22, -0.6f), (44, 128, 20, 0.25f), (120, 42, 20, -0.1f),
        ];
        foreach (var (x, y, size, turn) in scatter)
        {
            // The larger ink shape must come first, as the white one covers its middle; for a
            // square, 9 extra units leave a 4.5 pixel outline on each side.
            ParticleArt.Shape(c, key, x, y, size + 9f, turn, Palette.Ink);
            ParticleArt.Shape(c, key, x, y, size, turn, Color.White);
        }

        return true;
    }
}
