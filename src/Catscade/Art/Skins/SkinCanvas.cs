using System.Numerics;
using Catscade.Engine.Mathematics;

namespace Catscade.Art.Skins;

/// <summary>
/// Draws on a painter in the picture's own design units, moved, scaled and optionally
/// mirrored: the same drawing makes a full-size skin, its shop miniature, or a cat facing the
/// other way.
/// </summary>
public sealed class SkinCanvas(Painter painter, float originX, float originY, float scale, bool mirrored = false)
{
    public Painter Painter { get; } = painter;

    public float Scale { get; } = scale;

    /// <summary>A canvas whose design size (width units across) fills the whole painter.</summary>
    public static SkinCanvas Fitting(Painter painter, float designWidth) => new(painter, 0f, 0f, painter.Width / designWidth);

    public float X(float x) => mirrored ? originX - (x * Scale) : originX + (x * Scale);

    public float Y(float y) => originY + (y * Scale);

    public float L(float length) => length * Scale;

    /// <summary>The design x of a painter column (inverse of <see cref="X"/>).</summary>
    public float DesignX(float px) => mirrored ? (originX - px) / Scale : (px - originX) / Scale;

    public SkinCanvas Circle(float x, float y, float r, Color c) => Do(Painter.Circle(X(x), Y(y), L(r), c));

    public SkinCanvas Ellipse(float x, float y, float rx, float ry, Color c) => Do(Painter.Ellipse(X(x), Y(y), L(rx), L(ry), c));

    public SkinCanvas Glow(float x, float y, float r, Color c) => Do(Painter.RadialGlow(X(x), Y(y), L(r), c));

    public SkinCanvas Ring(float x, float y, float r, float thickness, Color c) => Do(Painter.Ring(X(x), Y(y), L(r), L(thickness), c));

    public SkinCanvas Line(float x0, float y0, float x1, float y1, float thickness, Color c) =>
        Do(Painter.Line(X(x0), Y(y0), X(x1), Y(y1), L(thickness), c));

    /// <summary>A thick path through several points, round at every joint.</summary>
    public SkinCanvas Path(float thickness, Color c, params Vector2[] points)
    {
        for (var i = 1; i < points.Length; i++)
        {
            Line(points[i - 1].X, points[i - 1].Y, points[i].X, points[i].Y, thickness, c);
        }

        return this;
    }

    public SkinCanvas RoundRect(float x, float y, float w, float h, float r, Color c)
    {
        var left = mirrored ? X(x + w) : X(x);
        return Do(Painter.RoundRect(left, Y(y), L(w), L(h), L(r), c));
    }

    public SkinCanvas Rect(float x, float y, float w, float h, Color c) => RoundRect(x, y, w, h, 0f, c);

    public SkinCanvas Polygon(Color c, params Vector2[] points)
    {
        var mapped = new Vector2[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            mapped[i] = new Vector2(X(points[i].X), Y(points[i].Y));
        }

        return Do(Painter.Polygon(c, mapped));
    }

    public SkinCanvas Star(float x, float y, float outer, float inner, int points, float rotation, Color c) =>
        Do(Painter.Star(X(x), Y(y), L(outer), L(inner), points, mirrored ? -rotation : rotation, c));

    public SkinCanvas Heart(float x, float y, float size, Color c) => Do(Painter.Heart(X(x), Y(y), L(size), c));

    public SkinCanvas Gradient(float x, float y, float w, float h, Color top, Color bottom)
    {
        var left = mirrored ? X(x + w) : X(x);
        return Do(Painter.VerticalGradient(left, Y(y), L(w), L(h), top, bottom));
    }

    /// <summary>Fills between two curves given in design units, across design x from x0 to x1.</summary>
    public SkinCanvas Between(float x0, float x1, Func<float, float> top, Func<float, float> bottom, Color c)
    {
        var a = X(x0);
        var b = X(x1);
        return Do(Painter.FillBetween(
            MathF.Min(a, b),
            MathF.Max(a, b),
            px => Y(top(DesignX(px))),
            px => Y(bottom(DesignX(px))),
            c));
    }

    private SkinCanvas Do(Painter _) => this;
}
