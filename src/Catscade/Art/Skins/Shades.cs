using Catscade.Engine.Mathematics;

namespace Catscade.Art.Skins;

/// <summary>Colour helpers shared by the skins.</summary>
public static class Shades
{
    /// <summary>The same hue, darker by a factor (0.8: a fifth darker); alpha kept.</summary>
    public static Color Darker(Color c, float factor) => new(c.R * factor, c.G * factor, c.B * factor, c.A);
}
