/*
 * Builds the coin sprite: Make opens a 96-pixel painter and hands Paint a canvas at scale 1, so
 * design units are pixels, and Paint layers shapes from the back to the front.
 */
using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;

namespace Catscade.Art.Skins;

/// <summary>The coin on the stairs: a gold coin stamped with a paw print.</summary>
public static class CoinArt
{
    public const string Name = "CoinArt";
    public const int Size = 96;
    public const float PixelsPerUnit = 128f;

    public static Sprite Make()
    {
        var p = Painter.Create(Size, Size, "Item/" + Name);
        Paint(new SkinCanvas(p, 0f, 0f, 1f));
        return p.ToSprite(PixelsPerUnit);
    }

    /// <summary>Draws the coin in its 96 x 96 design square.</summary>
    public static void Paint(SkinCanvas c)
    {
        var deep = Color.FromHex("#A86F0E");
        var stamp = Color.FromHex("#D48F16");
        // The dark disc spans y 2 to 94 and the gold one over it y 3 to 89, so 1 unit of rim shows
        // above and 5 below, which reads as thickness.
        c.Circle(48, 48, 46, deep);
        c.Circle(48, 46, 43, Color.FromHex("#F5B82E"));
        c.Circle(48, 47, 34, Color.FromHex("#FFD54F"));
        c.Ring(48, 47, 34, 3, Color.FromHex("#E5A423"));
        c.Ellipse(48, 58, 12, 10, stamp);
        c.Circle(34, 45, 5, stamp).Circle(43, 37, 5.5f, stamp).Circle(53, 37, 5.5f, stamp).Circle(62, 45, 5, stamp);
        c.Ellipse(33, 28, 9, 5, Color.White.WithAlpha(0.6f));
        c.Circle(68, 70, 2.5f, Color.White.WithAlpha(0.5f));
    }
}
