using System.Numerics;
using System.Runtime.CompilerServices;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;

namespace Catscade.Art;

/// <summary>
/// Draws shapes into a texture with soft edges (coverage by distance), blending over what is
/// already there. Every picture of the game is made with it. Each picture is drawn only once,
/// so the per-pixel loops ask for optimised code at once instead of waiting for the runtime's
/// later tier.
/// </summary>
public sealed class Painter(Texture2D target)
{
    [ThreadStatic]
    private static bool t_blank;

    public Texture2D Target { get; } = target;

    /// <summary>Draws nothing: the picture keeps its size and stays blank (see <see cref="Blank"/>).</summary>
    public bool IsBlank { get; } = t_blank;

    public int Width => Target.Width;

    public int Height => Target.Height;

    public static Painter Create(int width, int height, string name, bool smooth = true) =>
        new(new Texture2D(width, height, name) { Smooth = smooth });

    /// <summary>
    /// The maker, with every painter it creates on this thread while it runs drawing nothing: its
    /// pictures come out blank, of the very sizes, pivots and scales they have drawn.
    /// </summary>
    public static Func<string, object?> Blank(Func<string, object?> maker)
    {
        ArgumentNullException.ThrowIfNull(maker);
        return path =>
        {
            var outer = t_blank;
            t_blank = true;
            try
            {
                return maker(path);
            }
            finally
            {
                t_blank = outer;
            }
        };
    }

    public Sprite ToSprite(float pixelsPerUnit = 100f, Vector2? pivot = null)
    {
        Target.MarkChanged();
        return new Sprite(Target, pixelsPerUnit, pivot);
    }

    public Painter Fill(Color c) => Rect(0, 0, Width, Height, c);

    /// <summary>Top-to-bottom gradient over the whole picture.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Painter VerticalGradient(Color top, Color bottom)
    {
        if (IsBlank)
        {
            return this;
        }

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
        return Shape(x - 1, y - 1, x + w + 1, y + h + 1, c, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (px, py) =>
        {
            var qx = MathF.Abs(px - cx) - hx;
            var qy = MathF.Abs(py - cy) - hy;
            var outside = new Vector2(MathF.Max(qx, 0f), MathF.Max(qy, 0f)).Length();
            return outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
        });
    }

    public Painter Circle(float cx, float cy, float radius, Color c) =>
        Shape(cx - radius - 1, cy - radius - 1, cx + radius + 1, cy + radius + 1, c, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (px, py) =>
            Vector2.Distance(new Vector2(px, py), new Vector2(cx, cy)) - radius);

    public Painter Ellipse(float cx, float cy, float rx, float ry, Color c) =>
        Shape(cx - rx - 1, cy - ry - 1, cx + rx + 1, cy + ry + 1, c, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (px, py) =>
        {
            var d = new Vector2((px - cx) / rx, (py - cy) / ry).Length();
            return (d - 1f) * MathF.Min(rx, ry);
        });

    public Painter Ring(float cx, float cy, float radius, float thickness, Color c) =>
        Shape(cx - radius - thickness, cy - radius - thickness, cx + radius + thickness, cy + radius + thickness, c, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (px, py) =>
            MathF.Abs(Vector2.Distance(new Vector2(px, py), new Vector2(cx, cy)) - radius) - (thickness * 0.5f));

    /// <summary>A thick line with round ends.</summary>
    public Painter Line(float x0, float y0, float x1, float y1, float thickness, Color c)
    {
        var a = new Vector2(x0, y0);
        var b = new Vector2(x1, y1);
        var t = thickness * 0.5f;
        return Shape(MathF.Min(x0, x1) - t - 1, MathF.Min(y0, y1) - t - 1, MathF.Max(x0, x1) + t + 1, MathF.Max(y0, y1) + t + 1, c, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (px, py) =>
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
        return Shape(minX, minY, maxX, maxY, c, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (px, py) =>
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

    /// <summary>Top-to-bottom gradient inside a rectangle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Painter VerticalGradient(float x, float y, float w, float h, Color top, Color bottom)
    {
        if (IsBlank)
        {
            return this;
        }

        var ix0 = Math.Max(0, (int)MathF.Floor(x));
        var ix1 = Math.Min(Width, (int)MathF.Ceiling(x + w));
        var iy0 = Math.Max(0, (int)MathF.Floor(y));
        var iy1 = Math.Min(Height, (int)MathF.Ceiling(y + h));
        for (var py = iy0; py < iy1; py++)
        {
            var c = Color.Lerp(top, bottom, Mathf.Clamp01((py + 0.5f - y) / MathF.Max(1f, h)));
            for (var px = ix0; px < ix1; px++)
            {
                Blend(px, py, c, 1f);
            }
        }

        return this;
    }

    /// <summary>
    /// Fills, column by column from x0 to x1, the pixels between two curves (top(x) above,
    /// bottom(x) below), soft on both: hills, waves, fringes. Much cheaper than a polygon with
    /// many points, since each pixel is tested against two heights only.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Painter FillBetween(float x0, float x1, Func<float, float> top, Func<float, float> bottom, Color c)
    {
        if (IsBlank)
        {
            return this;
        }

        var ix0 = Math.Max(0, (int)MathF.Floor(x0));
        var ix1 = Math.Min(Width, (int)MathF.Ceiling(x1));
        for (var px = ix0; px < ix1; px++)
        {
            var cx = px + 0.5f;
            var t = top(cx);
            var b = bottom(cx);
            var across = Mathf.Clamp01(MathF.Min(cx - x0, x1 - cx) + 0.5f);
            var iy0 = Math.Max(0, (int)MathF.Floor(t));
            var iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(b));
            for (var py = iy0; py <= iy1; py++)
            {
                var cy = py + 0.5f;
                var coverage = Mathf.Clamp01(MathF.Min(cy - t, b - cy) + 0.5f) * across;
                if (coverage > 0f)
                {
                    Blend(px, py, c, coverage);
                }
            }
        }

        return this;
    }

    /// <summary>A star of <paramref name="points"/> tips, turned by <paramref name="rotation"/> radians (0: a tip straight up).</summary>
    public Painter Star(float cx, float cy, float outer, float inner, int points, float rotation, Color c)
    {
        var corners = new Vector2[points * 2];
        for (var i = 0; i < corners.Length; i++)
        {
            var angle = rotation + (i * MathF.PI / points);
            var r = i % 2 == 0 ? outer : inner;
            corners[i] = new Vector2(cx + (MathF.Sin(angle) * r), cy - (MathF.Cos(angle) * r));
        }

        return Polygon(c, corners);
    }

    /// <summary>A heart whose bounding box is about size x size, centred at (cx, cy).</summary>
    public Painter Heart(float cx, float cy, float size, Color c)
    {
        var lobe = size * 0.27f;
        Circle(cx - (size * 0.22f), cy - (size * 0.18f), lobe, c);
        Circle(cx + (size * 0.22f), cy - (size * 0.18f), lobe, c);
        return Polygon(
            c,
            new Vector2(cx - (size * 0.47f), cy - (size * 0.1f)),
            new Vector2(cx + (size * 0.47f), cy - (size * 0.1f)),
            new Vector2(cx, cy + (size * 0.45f)));
    }

    /// <summary>
    /// Soft light around a point: the colour's alpha at the centre, fading smoothly to nothing at
    /// <paramref name="radius"/>. One pass, so a large glow costs no more than one circle.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Painter RadialGlow(float cx, float cy, float radius, Color c)
    {
        if (IsBlank)
        {
            return this;
        }

        var ix0 = Math.Max(0, (int)MathF.Floor(cx - radius));
        var ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(cx + radius));
        var iy0 = Math.Max(0, (int)MathF.Floor(cy - radius));
        var iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(cy + radius));
        for (var y = iy0; y <= iy1; y++)
        {
            for (var x = ix0; x <= ix1; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy)) / radius;
                if (d < 1f)
                {
                    var fade = 1f - d;
                    Blend(x, y, c, fade * fade);
                }
            }
        }

        return this;
    }

    /// <summary>Blends another texture over this one with its top-left corner at (x, y).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Painter Blit(Texture2D source, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (IsBlank)
        {
            return this;
        }

        for (var sy = 0; sy < source.Height; sy++)
        {
            for (var sx = 0; sx < source.Width; sx++)
            {
                var c = source.GetPixel(sx, sy);
                if (c.A > 0f && (uint)(x + sx) < (uint)Width && (uint)(y + sy) < (uint)Height)
                {
                    Blend(x + sx, y + sy, c with { A = 1f }, c.A);
                }
            }
        }

        return this;
    }

    /// <summary>Keeps what lies inside a rounded rectangle and fades out the rest (soft-edged clip).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Painter MaskRoundRect(float x, float y, float w, float h, float radius)
    {
        if (IsBlank)
        {
            return this;
        }

        var r = MathF.Min(radius, MathF.Min(w, h) * 0.5f);
        var cx = x + (w * 0.5f);
        var cy = y + (h * 0.5f);
        for (var py = 0; py < Height; py++)
        {
            for (var px = 0; px < Width; px++)
            {
                var qx = MathF.Abs(px + 0.5f - cx) - ((w * 0.5f) - r);
                var qy = MathF.Abs(py + 0.5f - cy) - ((h * 0.5f) - r);
                var d = new Vector2(MathF.Max(qx, 0f), MathF.Max(qy, 0f)).Length() + MathF.Min(MathF.Max(qx, qy), 0f) - r;
                var keep = Mathf.Clamp01(0.5f - d);
                if (keep < 1f)
                {
                    var c = Target.GetPixel(px, py);
                    Target.SetPixel(px, py, c with { A = c.A * keep });
                }
            }
        }

        return this;
    }

    /// <summary>Fills every pixel whose signed distance (pixels, negative inside) is below half a pixel.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Painter Shape(float x0, float y0, float x1, float y1, Color c, Func<float, float, float> distance)
    {
        if (IsBlank)
        {
            return this;
        }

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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Blend(int x, int y, Color c, float coverage)
    {
        var a = c.A * coverage;
        if (a <= 0f)
        {
            return;
        }

        var i = (y * Width) + x;
        if (a >= 1f)
        {
            // Fully covered by an opaque colour: nothing of what was there shows through.
            Target.Pixels[i] = Texture2D.Pack(c);
            return;
        }

        // The "over" operator on the packed pixel, read without a round trip through Color.
        const float fromByte = 1f / 255f;
        var dst = Target.Pixels[i];
        var keep = (dst >> 24) * fromByte * (1f - a);
        var outA = a + keep;
        if (outA <= 0f)
        {
            return;
        }

        var scale = fromByte * keep;
        Target.Pixels[i] = Texture2D.Pack(new Color(
            ((c.R * a) + ((dst & 0xFF) * scale)) / outA,
            ((c.G * a) + (((dst >> 8) & 0xFF) * scale)) / outA,
            ((c.B * a) + (((dst >> 16) & 0xFF) * scale)) / outA,
            outA));
    }
}
