using System.Numerics;
using Catscade.Engine.Mathematics;

namespace Catscade.Art.Skins;

/// <summary>
/// The building blocks of the background scenes, in the 540 x 960 design units of a
/// background: sky, lights, clouds, stars, hills, mountains, trees and scatters.
/// </summary>
public static class Scenery
{
    public const float Width = 540f;
    public const float Height = 960f;

    public static void Sky(SkinCanvas c, Color top, Color bottom) => c.Gradient(0, 0, Width, Height, top, bottom);

    /// <summary>A sky in two bands meeting at <paramref name="split"/>.</summary>
    public static void Sky(SkinCanvas c, Color top, Color middle, Color bottom, float split)
    {
        c.Gradient(0, 0, Width, split, top, middle);
        c.Gradient(0, split, Width, Height - split, middle, bottom);
    }

    /// <summary>Soft light around a point, reaching <paramref name="reach"/> from it.</summary>
    public static void Glow(SkinCanvas c, float x, float y, float reach, Color color) => c.Glow(x, y, reach, color);

    public static void Sun(SkinCanvas c, float x, float y, float r, Color color)
    {
        Glow(c, x, y, r * 2.6f, color.WithAlpha(0.55f));
        c.Circle(x, y, r, color);
    }

    /// <summary>A crescent: the moon, then the sky's colour over most of it.</summary>
    public static void Moon(SkinCanvas c, float x, float y, float r, Color light, Color sky)
    {
        c.Circle(x, y, r, light);
        c.Circle(x + (r * 0.45f), y - (r * 0.2f), r * 0.85f, sky);
        Glow(c, x, y, r * 2.2f, light.WithAlpha(0.3f));
    }

    public static void Cloud(SkinCanvas c, float x, float y, float w, Color color)
    {
        var h = w * 0.32f;
        c.RoundRect(x - (w * 0.5f), y - (h * 0.5f), w, h, h * 0.5f, color);
        c.Circle(x - (w * 0.18f), y - (h * 0.45f), h * 0.62f, color);
        c.Circle(x + (w * 0.12f), y - (h * 0.6f), h * 0.8f, color);
    }

    public static void Clouds(SkinCanvas c, uint seed, int count, float y0, float y1, Color color)
    {
        var n = new ArtNoise(seed);
        for (var i = 0; i < count; i++)
        {
            // Spread across the width in turn so that clouds do not bunch up.
            var x = ((i + n.Range(0.1f, 0.9f)) / count * (Width + 120f)) - 60f;
            Cloud(c, x, n.Range(y0, y1), n.Range(110f, 190f), color);
        }
    }

    public static void Stars(SkinCanvas c, uint seed, int count, float y0, float y1, Color color)
    {
        var n = new ArtNoise(seed);
        for (var i = 0; i < count; i++)
        {
            var x = n.Range(4f, Width - 4f);
            var y = n.Range(y0, y1);
            var size = n.Next();
            if (size > 0.93f)
            {
                c.Star(x, y, 7f, 1.6f, 4, 0f, color);
            }
            else
            {
                c.Circle(x, y, 0.9f + (size * 1.8f), color.WithAlpha(color.A * (0.5f + (size * 0.5f))));
            }
        }
    }

    /// <summary>Rolling ground from a wavy top edge down to the bottom of the picture.</summary>
    public static void Hills(SkinCanvas c, float baseY, float amplitude, float waves, float phase, Color color)
    {
        var k = waves * MathF.Tau / Width;
        c.Between(0, Width, x => baseY - (amplitude * ((0.65f * MathF.Sin((x * k) + phase)) + (0.35f * MathF.Sin((x * k * 2.3f) + (phase * 1.7f))))), _ => Height + 2f, color);
    }

    /// <summary>A ridge of straight slopes through (x, height above baseY) peaks, filled to the bottom.</summary>
    public static void Ridge(SkinCanvas c, float baseY, Color color, params Vector2[] peaks)
    {
        c.Between(0, Width, x => baseY - RidgeHeight(peaks, x), _ => Height + 2f, color);
    }

    /// <summary>Snow on the parts of a ridge that rise above <paramref name="snowLine"/> (height above baseY).</summary>
    public static void SnowCaps(SkinCanvas c, float baseY, float snowLine, float depth, Color color, params Vector2[] peaks)
    {
        c.Between(
            0,
            Width,
            x => baseY - RidgeHeight(peaks, x),
            x => baseY - RidgeHeight(peaks, x) + (depth * Mathf.Clamp01((RidgeHeight(peaks, x) - snowLine) / 25f) * (0.75f + (0.25f * MathF.Sin(x * 0.13f)))),
            color);
    }

    public static void Pine(SkinCanvas c, float x, float groundY, float h, Color color, Color? snow = null)
    {
        c.Rect(x - (h * 0.05f), groundY - (h * 0.2f), h * 0.1f, h * 0.2f, color);
        for (var i = 0; i < 3; i++)
        {
            var top = groundY - h + (i * h * 0.22f);
            var half = h * (0.2f + (i * 0.08f));
            c.Polygon(color, new Vector2(x, top), new Vector2(x + half, top + (h * 0.4f)), new Vector2(x - half, top + (h * 0.4f)));
            if (snow is { } s)
            {
                c.Polygon(s, new Vector2(x, top), new Vector2(x + (half * 0.35f), top + (h * 0.14f)), new Vector2(x - (half * 0.35f), top + (h * 0.14f)));
            }
        }
    }

    public static void Pines(SkinCanvas c, uint seed, int count, float groundY, float h0, float h1, Color color, Color? snow = null)
    {
        var n = new ArtNoise(seed);
        for (var i = 0; i < count; i++)
        {
            var x = (i + n.Range(0.2f, 0.8f)) / count * Width;
            Pine(c, x, groundY + n.Range(0f, 20f), n.Range(h0, h1), color, snow);
        }
    }

    public static void RoundTree(SkinCanvas c, float x, float groundY, float h, Color leaf, Color trunk)
    {
        c.Line(x, groundY, x, groundY - (h * 0.55f), h * 0.09f, trunk);
        c.Circle(x, groundY - (h * 0.7f), h * 0.3f, leaf);
        c.Circle(x - (h * 0.2f), groundY - (h * 0.55f), h * 0.22f, leaf);
        c.Circle(x + (h * 0.2f), groundY - (h * 0.57f), h * 0.23f, leaf);
    }

    /// <summary>Small shapes strewn over a band, each drawn by <paramref name="draw"/>(x, y, size 0..1, index).</summary>
    public static void Scatter(uint seed, int count, float y0, float y1, Action<float, float, float, int> draw)
    {
        var n = new ArtNoise(seed);
        for (var i = 0; i < count; i++)
        {
            draw(n.Range(0f, Width), n.Range(y0, y1), n.Next(), i);
        }
    }

    /// <summary>Slanting shafts of light from the top of the picture, filled column by column.</summary>
    public static void LightShafts(SkinCanvas c, uint seed, int count, float length, Color color)
    {
        const float slant = 0.35f;
        var n = new ArtNoise(seed);
        for (var i = 0; i < count; i++)
        {
            var x = n.Range(-100f, Width);
            var w = n.Range(25f, 60f);
            c.Between(
                x,
                x + w + (length * slant),
                px => MathF.Max(0f, (px - x - w) / slant),
                px => MathF.Min(length, (px - x) / slant),
                color);
        }
    }

    private static float RidgeHeight(Vector2[] peaks, float x)
    {
        var best = 0f;
        foreach (var p in peaks)
        {
            // Each peak is a cone with slopes of about 1 in 1.4.
            best = MathF.Max(best, p.Y - (MathF.Abs(x - p.X) * 0.7f));
        }

        return best;
    }
}
