using System.Numerics;
using Catscade.Engine.Core;
using Catscade.Engine.Mathematics;

namespace Catscade.Engine.UI;

/// <summary>
/// The rectangle of an interface object inside its parent's rectangle. Anchors are fractions
/// of the parent; the object's local position is the offset of its pivot from the anchors'
/// pivot point (the anchored position); the object's local scale scales it about its pivot.
/// Coordinates are virtual screen units with the origin at the lower left.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size beyond the anchors' span (the whole size when both anchors meet).</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    public Vector2 AnchoredPosition
    {
        get => new(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        set => Transform.LocalPosition = new Vector3(value, Transform.LocalPosition.Z);
    }

    /// <summary>Sets the size in units whatever the anchors span.</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentSize();
        SizeDelta = size - ((AnchorMax - AnchorMin) * parent);
    }

    /// <summary>Fills the parent: anchors at its corners, no extra size, centred.</summary>
    public RectTransform Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>The size in units before scaling.</summary>
    public Vector2 Size => ((AnchorMax - AnchorMin) * ParentSize()) + SizeDelta;

    /// <summary>The rectangle on the virtual screen, scale included.</summary>
    public Rect ScreenRect
    {
        get
        {
            var (pivot, scale) = ScreenPivot();
            var size = Size * scale;
            return new Rect(pivot.X - (size.X * Pivot.X), pivot.Y - (size.Y * Pivot.Y), size.X, size.Y);
        }
    }

    /// <summary>Where the pivot lands on the screen, and the total scale down to this object.</summary>
    internal (Vector2 Pivot, Vector2 Scale) ScreenPivot()
    {
        var (parentPivot, parentScale, parentSize, parentPivotFraction) = ParentFrame();

        // The anchors' pivot point, measured from the parent's pivot in the parent's units.
        var anchorMinPt = (AnchorMin - parentPivotFraction) * parentSize;
        var anchorMaxPt = (AnchorMax - parentPivotFraction) * parentSize;
        var reference = anchorMinPt + ((anchorMaxPt - anchorMinPt) * Pivot);
        var local = reference + AnchoredPosition;
        var own = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
        return (parentPivot + (local * parentScale), parentScale * own);
    }

    private (Vector2 Pivot, Vector2 Scale, Vector2 Size, Vector2 PivotFraction) ParentFrame()
    {
        if (GameObject.Parent?.GetComponent<RectTransform>() is { } parent)
        {
            var (p, s) = parent.ScreenPivot();
            return (p, s, parent.Size, parent.Pivot);
        }

        // Under a canvas (or nothing): the whole virtual screen, pivot at its centre.
        return (GameRuntime.ScreenSize * 0.5f, Vector2.One, GameRuntime.ScreenSize, new Vector2(0.5f, 0.5f));
    }

    private Vector2 ParentSize() =>
        GameObject.Parent?.GetComponent<RectTransform>() is { } parent ? parent.Size : GameRuntime.ScreenSize;
}
