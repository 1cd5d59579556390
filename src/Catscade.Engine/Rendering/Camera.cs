using System.Numerics;
using Catscade.Engine.Core;
using Catscade.Engine.Mathematics;

namespace Catscade.Engine.Rendering;

/// <summary>
/// An orthographic camera: it shows <see cref="OrthographicSize"/> world units from the centre
/// of the virtual screen to its top edge. The first shown camera draws the world.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;

    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>Virtual screen pixels per world unit.</summary>
    public float PixelsPerUnit => GameRuntime.ScreenSize.Y * 0.5f / OrthographicSize;

    /// <summary>World point to virtual screen pixels (origin top left, y down).</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var c = Transform.Position;
        var k = PixelsPerUnit;
        return new Vector2(
            (GameRuntime.ScreenSize.X * 0.5f) + ((world.X - c.X) * k),
            (GameRuntime.ScreenSize.Y * 0.5f) - ((world.Y - c.Y) * k));
    }

    /// <summary>The world area the camera shows.</summary>
    public Rect ViewRect
    {
        get
        {
            var c = Transform.Position;
            var halfH = OrthographicSize;
            var halfW = halfH * GameRuntime.ScreenSize.X / GameRuntime.ScreenSize.Y;
            return new Rect(c.X - halfW, c.Y - halfH, halfW * 2f, halfH * 2f);
        }
    }
}
