using System.Numerics;
using Catscade.Engine.Mathematics;
using RlRectangle = Raylib_cs.Rectangle;

namespace Catscade.Engine.Hosting.Window;

/// <summary>
/// Where the virtual screen sits inside the window: scaled to fit with its aspect kept, centred,
/// black bars on the two other sides. Converts window pixels back into virtual pixels.
/// </summary>
internal readonly record struct Letterbox(float OffsetX, float OffsetY, float Scale, Vector2 VirtualSize)
{
    public static Letterbox Fit(float windowWidth, float windowHeight, Vector2 virtualSize)
    {
        var scale = MathF.Max(0f, MathF.Min(windowWidth / virtualSize.X, windowHeight / virtualSize.Y));
        var offsetX = (windowWidth - (virtualSize.X * scale)) * 0.5f;
        var offsetY = (windowHeight - (virtualSize.Y * scale)) * 0.5f;
        return new Letterbox(offsetX, offsetY, scale, virtualSize);
    }

    /// <summary>The virtual screen drawn one to one, as into the screenshot target.</summary>
    public static Letterbox Identity(Vector2 virtualSize) => new(0f, 0f, 1f, virtualSize);

    public RlRectangle Destination => new(OffsetX, OffsetY, VirtualSize.X * Scale, VirtualSize.Y * Scale);

    /// <summary>A rectangle of the virtual screen (y down) in window pixels.</summary>
    public Rect ToWindow(Rect r) => new(OffsetX + (r.X * Scale), OffsetY + (r.Y * Scale), r.Width * Scale, r.Height * Scale);

    /// <summary>The window point in virtual pixels (origin top left, y down), or null on the bars.</summary>
    public Vector2? ToVirtual(Vector2 windowPoint)
    {
        if (Scale <= 0f)
        {
            return null;
        }

        var x = (windowPoint.X - OffsetX) / Scale;
        var y = (windowPoint.Y - OffsetY) / Scale;
        if (x < 0f || y < 0f || x > VirtualSize.X || y > VirtualSize.Y)
        {
            return null;
        }

        return new Vector2(x, y);
    }

    /// <summary>The window point in the engine's input units: virtual pixels with the origin at the lower left, y up.</summary>
    public Vector2? ToInput(Vector2 windowPoint) =>
        ToVirtual(windowPoint) is { } p ? new Vector2(p.X, VirtualSize.Y - p.Y) : null;
}
