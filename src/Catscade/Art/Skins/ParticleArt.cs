/*
 * Turns a particle key into a white 32-pixel sprite. Make accepts just the listed keys, while
 * Shape does the drawing on whatever canvas, position, size and colour it is given. ShopImageArt
 * calls Shape directly to strew the same particle over a shop card.
 */
using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;

namespace Catscade.Art.Skins;

/// <summary>The stair-break particles: white shapes that the particle's start colour tints.</summary>
public static class ParticleArt
{
    public const int Size = 32;
    public const float PixelsPerUnit = 100f;

    private static readonly string[] s_keys = ["SquareParticle", "Particle0"];

    public static IEnumerable<string> Keys => s_keys;

    public static Sprite? Make(string key)
    {
        if (!s_keys.Contains(key, StringComparer.Ordinal))
        {
            return null;
        }

        var p = Painter.Create(Size, Size, "StairEffect/" + key);
        Shape(new SkinCanvas(p, 0f, 0f, 1f), key, Size * 0.5f, Size * 0.5f, Size - 4f, 0f, Color.White);
        return p.ToSprite(PixelsPerUnit);
    }

    /// <summary>The particle's shape, about <paramref name="size"/> across, centred at (x, y).</summary>
    public static void Shape(SkinCanvas c, string key, float x, float y, float size, float rotation, Color color)
    {
        // A key other than Particle0 falls through to the square, so callers must check the key
        // first.
        if (key == "Particle0")
        {
            c.Star(x, y + (size * 0.05f), size * 0.55f, size * 0.24f, 5, rotation, color);
            return;
        }

        var h = size * 0.5f;
        // RoundRect takes no angle, so a turned square is built as a polygon, with sharp corners.
        if (rotation == 0f)
        {
            c.RoundRect(x - h, y - h, size, size, size * 0.12f, color);
            return;
        }

        var corners = new System.Numerics.Vector2[4];
        for (var i = 0; i < 4; i++)
        {
            // Corners sit at 45 degrees plus quarter turns, at 1.41 times the half side: for size
            // 28 that is about 19.7 from the centre.
            var a = rotation + (MathF.PI * 0.25f) + (i * MathF.PI * 0.5f);
            corners[i] = new(x + (MathF.Cos(a) * h * 1.41f), y + (MathF.Sin(a) * h * 1.41f));
        }

        c.Polygon(color, corners);
    }
}
