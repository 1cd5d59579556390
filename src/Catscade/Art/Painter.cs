using System.Numerics;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;

namespace Catscade.Art;

/// <summary>
/// Draws shapes into a texture with soft edges (coverage by distance), blending over what is
/// already there. Every picture of the game is made with it.
/// </summary>
public sealed class Painter(Texture2D target)
{
    public Texture2D Target { get; } = target;

    public int Width => Target.Width;

    public int Height => Target.Height;

    public static Painter Create(int width, int height, string name, bool smooth = true) =>
        new(new Texture2D(width, height, name) { Smooth = smooth });

    public Sprite ToSprite(float pixelsPerUnit = 100f, Vector2? pivot = null)
    {
        Target.MarkChanged();
        return new Sprite(Target, pixelsPerUnit, pivot);
    }

    public Painter Fill(Color c) => Rect(0, 0, Width, Height, c);

    /// <summary>Top-to-bottom gradient over the whole picture.</summary>
    public Painter VerticalGradient(Color top, Color bottom)
    {
        for (var y = 0; y < Height; y++)
        {
            var c = Color.Lerp(top, bottom, y / (float)Math.Max(1, Height - 1));
            for (var x = 0; x < Width; x++)
            {
                Blend(x, y, c, 1f);
            }
        }

        return this;
    }

    public Painter Rect(float x, float y, float w, float h, Color c) => RoundRect(x, y, w, h, 0f, c);

    public Painter RoundRect(float x, float y, float w, float h, float radius, Color c)
    {
        var r = MathF.Min(radius, MathF.Min(w, h) * 0.5f);
        var cx = x + (w * 0.5f);
        var cy = y + (h * 0.5f);
        var hx = (w * 0.5f) - r;
        var hy = (h * 0.5f) - r;
        return Shape(x - 1, y - 1, x + w + 1, y + h + 1, c, (px, py) =>
        {
            var qx = MathF.Abs(px - cx) - hx;
            var qy = MathF.Abs(py - cy) - hy;
            var outside = new Vector2(MathF.Max(qx, 0f), MathF.Max(qy, 0f)).Length();
            return outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
        });
    }

    public Painter Circle(float cx, float cy, float radius, Color c) =>
        Shape(cx - radius - 1, cy - radius - 1, cx + radius + 1, cy + radius + 1, c, (px, py) =>
            Vector2.Distance(new Vector2(px, py), new Vector2(cx, cy)) - radius);

    public Painter Ellipse(float cx, float cy, float rx, float ry, Color c) =>
        Shape(cx - rx - 1, cy - ry - 1, cx + rx + 1, cy + ry + 1, c, (px, py) =>
        {
            var d = new Vector2((px - cx) / rx, (py - cy) / ry).Length();
            return (d - 1f) * MathF.Min(rx, ry);
        });

    public Painter Ring(float cx, float cy, float radius, float thickness, Color c) =>
        Shape(cx - radius - thickness, cy - radius - thickness, cx + radius + thickness, cy + radius + thickness, c, (px, py) =>
            MathF.Abs(Vector2.Distance(new Vector2(px, py), new Vector2(cx, cy)) - radius) - (thickness * 0.5f));

    /// <summary>A thick line with round ends.</summary>
    public Painter Line(float x0, float y0, float x1, float y1, float thickness, Color c)
    {
        var a = new Vector2(x0, y0);
        var b = new Vector2(x1, y1);
        var t = thickness * 0.5f;
        return Shape(MathF.Min(x0, x1) - t - 1, MathF.Min(y0, y1) - t - 1, MathF.Max(x0, x1) + t + 1, MathF.Max(y0, y1) + t + 1, c, (px, py) =>
        {
            var p = new Vector2(px, py);
            var ab = b - a;
            var h = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
            return Vector2.Distance(p, a + (ab * h)) - t;
        });
    }

    /// <summary>A filled convex or concave polygon (even-odd), soft-edged.</summary>
    public Painter Polygon(Color c, params Vector2[] points)
    {
        var minX = points.Min(p => p.X) - 1;
        var minY = points.Min(p => p.Y) - 1;
        var maxX = points.Max(p => p.X) + 1;
        var maxY = points.Max(p => p.Y) + 1;
        return Shape(minX, minY, maxX, maxY, c, (px, py) =>
        {
            var p = new Vector2(px, py);
            var d = float.MaxValue;
            var inside = false;
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            {
                var a = points[j];
                var b = points[i];
                var ab = b - a;
                var h = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
                d = MathF.Min(d, Vector2.Distance(p, a + (ab * h)));
                if ((a.Y > py) != (b.Y > py) && px < ((b.X - a.X) * (py - a.Y) / (b.Y - a.Y)) + a.X)
                {
                    inside = !inside;
                }
            }

            return inside ? -d : d;
        });
    }

    /// <summary>Stamps a pixel map: each character is a palette entry, '.' or ' ' is left clear.</summary>
    public Painter PixelMap(int x, int y, int cell, string[] rows, IReadOnlyDictionary<char, Color> palette)
    {
        for (var r = 0; r < rows.Length; r++)
        {
            for (var k = 0; k < rows[r].Length; k++)
            {
                if (palette.TryGetValue(rows[r][k], out var c))
                {
                    Rect(x + (k * cell), y + (r * cell), cell, cell, c);
                }
            }
        }

        return this;
    }

    /// <summary>Fills every pixel whose signed distance (pixels, negative inside) is below half a pixel.</summary>
    private Painter Shape(float x0, float y0, float x1, float y1, Color c, Func<float, float, float> distance)
    {
        var ix0 = Math.Max(0, (int)MathF.Floor(x0));
        var iy0 = Math.Max(0, (int)MathF.Floor(y0));
        var ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1));
        var iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1));
        for (var y = iy0; y <= iy1; y++)
        {
            for (var x = ix0; x <= ix1; x++)
            {
                var coverage = Mathf.Clamp01(0.5f - distance(x + 0.5f, y + 0.5f));
                if (coverage > 0f)
                {
                    Blend(x, y, c, coverage);
                }
            }
        }

        return this;
    }

    private void Blend(int x, int y, Color c, float coverage)
    {
        var a = c.A * coverage;
        if (a <= 0f)
        {
            return;
        }

        var dst = Target.GetPixel(x, y);
        var outA = a + (dst.A * (1f - a));
        if (outA <= 0f)
        {
            return;
        }

        Target.SetPixel(x, y, new Color(
            ((c.R * a) + (dst.R * dst.A * (1f - a))) / outA,
            ((c.G * a) + (dst.G * dst.A * (1f - a))) / outA,
            ((c.B * a) + (dst.B * dst.A * (1f - a))) / outA,
            outA));
    }
}
