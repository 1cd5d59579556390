using System.Numerics;
using Catscade.Engine.Core;
using Catscade.Engine.Mathematics;

namespace Catscade.Engine.UI;

/// <summary>
/// An outline around the picture of the image, or the letters of the text, on the same object:
/// it is drawn four more times behind itself, shifted by <see cref="EffectDistance"/> along each
/// diagonal and tinted with <see cref="EffectColor"/>. Disabling the component removes the outline.
/// </summary>
public sealed class Outline : Component
{
    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>How far the copies are shifted, in interface units.</summary>
    public Vector2 EffectDistance { get; set; } = new(1f, 1f);
}
