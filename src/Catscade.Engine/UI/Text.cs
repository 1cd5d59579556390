using Catscade.Engine.Rendering;

namespace Catscade.Engine.UI;

/// <summary>A label laid out inside its rectangle: wrapped at its width, or cut to one line with an ellipsis.</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Value { get; set; } = "";

    public float FontSize { get; set; } = 48f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public TextOverflow Overflow { get; set; } = TextOverflow.Wrap;
}
