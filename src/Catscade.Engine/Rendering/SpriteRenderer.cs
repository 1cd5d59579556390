using Catscade.Engine.Core;
using Catscade.Engine.Mathematics;

namespace Catscade.Engine.Rendering;

/// <summary>Draws a sprite at its object's place in the world, tinted; Enabled false hides only the picture.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    /// <summary>Higher orders draw on top; equal orders draw in creation order.</summary>
    public int SortingOrder { get; set; }
}
