using System.Numerics;
using Catscade.Engine.Core;

namespace Catscade.Engine.UI;

/// <summary>
/// A vertical scroll view: its rectangle clips <see cref="Content"/>, which the mouse wheel or
/// <see cref="ScrollBy"/> moves up and down within its height.
/// </summary>
public sealed class ScrollRect : Component
{
    public RectTransform? Content { get; set; }

    public float Offset { get; private set; }

    public void ScrollBy(float units)
    {
        if (Content is null || GetComponent<RectTransform>() is not { } view)
        {
            return;
        }

        var max = MathF.Max(0f, Content.Size.Y - view.Size.Y);
        Offset = Math.Clamp(Offset + units, 0f, max);
        Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, Offset);
    }

    public void ScrollToTop()
    {
        Offset = 0f;
        ScrollBy(0f);
    }
}
