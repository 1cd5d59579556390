using System.Numerics;
using Catscade.Engine.Mathematics;

namespace Catscade.Art.Skins;

/// <summary>
/// Draws the body parts of a cat, either in their colours or, grown by a few units, all in the
/// outline colour: the same pose drawn twice gives the cat a clean dark outline.
/// </summary>
public sealed class CatParts(SkinCanvas canvas, float grow, bool outline)
{
    public const float OutlineWidth = 5f;

    public SkinCanvas Canvas { get; } = canvas;

    public static void DrawOutlined(SkinCanvas c, Action<CatParts> body)
    {
        body(new CatParts(c, OutlineWidth, outline: true));
        body(new CatParts(c, 0f, outline: false));
    }

    public CatParts Blob(float x, float y, float rx, float ry, Color color)
    {
        Canvas.Ellipse(x, y, rx + grow, ry + grow, Pick(color));
        return this;
    }

    public CatParts Limb(float thickness, Color color, params Vector2[] points)
    {
        Canvas.Path(thickness + (2f * grow), Pick(color), points);
        return this;
    }

    /// <summary>An ear from its base corners a and c and its tip b, with the pink inside.</summary>
    public CatParts Ear(Vector2 a, Vector2 tip, Vector2 b, Color fur)
    {
        if (outline)
        {
            Canvas.Path(2f * grow, Pick(fur), a, tip, b, a);
        }

        Canvas.Polygon(Pick(fur), a, tip, b);
        if (!outline)
        {
            var mid = (a + b) * 0.5f;
            Canvas.Polygon(CatLook.InnerEar, Vector2.Lerp(a, mid, 0.35f), Vector2.Lerp(tip, mid, 0.28f), Vector2.Lerp(b, mid, 0.35f));
        }

        return this;
    }

    /// <summary>Colours only on the colour pass (stripes, patches).</summary>
    public CatParts Detail(Action<SkinCanvas> draw)
    {
        if (!outline)
        {
            draw(Canvas);
        }

        return this;
    }

    private Color Pick(Color color) => outline ? CatLook.Outline : color;
}
