using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;

namespace Catscade.Art.Skins;

/// <summary>The timer curtain: dark velvet in soft folds, ending in a scalloped gold-trimmed fringe.</summary>
public static class CurtainArt
{
    public const string Name = "Curtain";
    public const int Width = 270;
    public const int Height = 480;
    public const float PixelsPerUnit = 48f;

    /// <summary>Width of one scallop of the fringe, in pixels.</summary>
    private const float Scallop = 33.75f;

    public static Sprite Make()
    {
        var p = Painter.Create(Width, Height, "UI/" + Name);
        var c = new SkinCanvas(p, 0f, 0f, 1f);
        c.Between(0, Width, _ => 0f, Fringe, Color.FromHex("#2A1233"));
        c.Gradient(0, 0, Width, 200, Color.Black.WithAlpha(0.35f), Color.Black.WithAlpha(0f));
        for (var x = 0f; x < Width; x += Scallop)
        {
            var fold = x;
            c.Between(fold + 4, fold + 14, _ => 0f, Fringe, Color.White.WithAlpha(0.07f));
            c.Between(fold + 20, fold + 31, _ => 0f, Fringe, Color.Black.WithAlpha(0.22f));
        }

        c.Between(0, Width, x => Fringe(x) - 14f, x => Fringe(x) - 5f, Color.FromHex("#C9A34A"));
        c.Between(0, Width, x => Fringe(x) - 5f, Fringe, Color.FromHex("#5A2A4E"));
        for (var x = Scallop * 0.5f; x < Width; x += Scallop)
        {
            c.Circle(x, Fringe(x) + 2f, 5f, Color.FromHex("#C9A34A"));
        }

        return p.ToSprite(PixelsPerUnit);
    }

    /// <summary>The bottom edge: a row of hanging scallops, transparent below.</summary>
    public static float Fringe(float x) => 452f + (16f * MathF.Abs(MathF.Sin(x * MathF.PI / Scallop)));
}
