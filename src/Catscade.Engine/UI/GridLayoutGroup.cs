using System.Numerics;
using Catscade.Engine.Core;

namespace Catscade.Engine.UI;

/// <summary>
/// Lays its shown children out in rows of cells from the upper left, a fixed number of columns
/// (or as many as fit), and sizes its own height to the rows so that a scroll view can page it.
/// </summary>
public sealed class GridLayoutGroup : Component
{
    public Vector2 CellSize { get; set; } = new(100f, 100f);

    public Vector2 Spacing { get; set; }

    /// <summary>Columns per row; 0 means as many as fit the width.</summary>
    public int ColumnCount { get; set; }

    public float PaddingLeft { get; set; }

    public float PaddingTop { get; set; }

    /// <summary>Grows the rectangle's height to hold every row.</summary>
    public bool FitHeight { get; set; }

    internal void Layout()
    {
        if (GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }

        var size = rect.Size;
        var columns = ColumnCount > 0 ? ColumnCount : Math.Max(1, (int)((size.X - PaddingLeft + Spacing.X) / (CellSize.X + Spacing.X)));
        var index = 0;
        var children = GameObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } cell)
            {
                continue;
            }

            Place(cell, index++, columns);
        }

        if (FitHeight)
        {
            var rows = (index + columns - 1) / columns;
            var height = PaddingTop + (rows * CellSize.Y) + (Math.Max(0, rows - 1) * Spacing.Y);
            rect.SetSize(new Vector2(size.X, height));
        }
    }

    private void Place(RectTransform cell, int index, int columns)
    {
        var col = index % columns;
        var row = index / columns;
        cell.AnchorMin = new Vector2(0f, 1f);
        cell.AnchorMax = new Vector2(0f, 1f);
        cell.Pivot = new Vector2(0.5f, 0.5f);
        cell.SizeDelta = CellSize;
        cell.AnchoredPosition = new Vector2(
            PaddingLeft + (col * (CellSize.X + Spacing.X)) + (CellSize.X * 0.5f),
            -(PaddingTop + (row * (CellSize.Y + Spacing.Y)) + (CellSize.Y * 0.5f)));
    }

    protected internal override void OnEnable() => Runtime.UI.Register(this);

    protected internal override void OnDisable() => Runtime.UI.Unregister(this);
}
