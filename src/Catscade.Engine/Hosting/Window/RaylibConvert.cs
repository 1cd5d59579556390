/*
 * Turns float colour channels into bytes and copies rectangles across unscaled, field by field.
 */
using Catscade.Engine.Mathematics;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;

namespace Catscade.Engine.Hosting.Window;

/// <summary>Engine values to Raylib's.</summary>
internal static class RaylibConvert
{
    public static RlColor ToRaylib(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static RlRectangle ToRaylib(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// Clamping before scaling keeps the cast within a byte: 1.2 gives 255, not 306.
    /// </summary>
    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
