using System.Numerics;
using Catscade.Engine.Mathematics;

namespace Catscade.Engine.Rendering;

/// <summary>
/// One thing to draw, in virtual screen pixels (1080 x 1920, origin at the top left, y down).
/// Quads map a texture region (or a plain colour when there is no texture) onto a rectangle
/// rotated about its origin point; text is laid out by the host inside its rectangle.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Texture2D? Texture;

    /// <summary>Texture region in pixels, origin top left.</summary>
    public Rect Source;

    /// <summary>Destination rectangle: X, Y is where <see cref="Origin"/> lands; width and height before rotation.</summary>
    public Rect Destination;

    /// <summary>Point inside the destination, relative to its top left, that rotation turns about.</summary>
    public Vector2 Origin;

    /// <summary>Degrees, clockwise on screen.</summary>
    public float Rotation;
    public Color Color;
    public bool FlipX;
    public ReadOnlyMemory<char> Text;
    public float FontSize;
    public TextAnchor Alignment;
    public TextOverflow Overflow;

    /// <summary>Clip rectangle for scrolled contents; empty when nothing is clipped.</summary>
    public Rect Clip;
}
