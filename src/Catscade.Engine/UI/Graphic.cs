using Catscade.Engine.Core;
using Catscade.Engine.Mathematics;

namespace Catscade.Engine.UI;

/// <summary>Something drawn in an interface rectangle; a raycast target also catches clicks.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    public RectTransform? Rect => GetComponent<RectTransform>();
}
