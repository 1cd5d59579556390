using System.Globalization;
using System.Numerics;
using Catscade.Engine.Core;
using Catscade.Engine.UI;

namespace Catscade.Lobby;

/// <summary>Four grid cells across the parent's width, 77 units left for spacing and margins.</summary>
public sealed class SizeByScreenSize : Component
{
    protected override void Start()
    {
        var width = GameObject.Parent?.GetComponent<RectTransform>()?.Size.X ?? 0f;
        Log.Log(width.ToString(CultureInfo.InvariantCulture));
        var cell = (width - 77f) * 0.25f;
        Log.Log(cell.ToString(CultureInfo.InvariantCulture));
        if (GetComponent<GridLayoutGroup>() is { } grid)
        {
            grid.CellSize = new Vector2(cell, 250f);
        }
    }
}
