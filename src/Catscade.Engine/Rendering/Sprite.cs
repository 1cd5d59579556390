using System.Numerics;
using Catscade.Engine.Core;
using Catscade.Engine.Mathematics;

namespace Catscade.Engine.Rendering;

/// <summary>A picture: a region of a texture with a pivot and a size in world units.</summary>
public sealed class Sprite : IAsset
{
    public Sprite(Texture2D texture, float pixelsPerUnit = 100f, Vector2? pivot = null, Rect? region = null, string? name = null)
    {
        Texture = texture;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Name = name ?? texture.Name;
    }

    public string Name { get; }

    public Texture2D Texture { get; }

    /// <summary>Pixel rectangle inside the texture, origin at the texture's top-left.</summary>
    public Rect Region { get; }

    /// <summary>Normalised pivot, (0, 0) lower left.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice borders in texture pixels (left, bottom, right, top); zero for none.</summary>
    public System.Numerics.Vector4 Border { get; init; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Region.Width / PixelsPerUnit, Region.Height / PixelsPerUnit);

    public override string ToString() => Name;
}
