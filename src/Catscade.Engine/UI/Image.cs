using System.Numerics;
using Catscade.Engine.Rendering;

namespace Catscade.Engine.UI;

/// <summary>A sprite (or a plain colour without one) stretched over its rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; }

    public float FillAmount { get; set; } = 1f;

    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite is not null && Rect is { } rect)
        {
            rect.SetSize(new Vector2(Sprite.Region.Width, Sprite.Region.Height));
        }
    }
}
