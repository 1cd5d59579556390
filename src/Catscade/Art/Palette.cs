/*
 * Holds shared colours as static read-only fields, each built once when the type is initialised.
 * The cat looks, the cats' facial lines and the fish eyes read them, so changing a value here
 * recolours those drawings together.
 */
using Catscade.Engine.Mathematics;

namespace Catscade.Art;

/// <summary>The game's colours, so that every picture and panel agrees.</summary>
public static class Palette
{
    public static readonly Color Night = Color.FromHex("#1B1E3C");
    public static readonly Color Dusk = Color.FromHex("#4B3F72");
    public static readonly Color Peach = Color.FromHex("#FFB48F");
    public static readonly Color Cream = Color.FromHex("#FFF4E0");
    public static readonly Color Ink = Color.FromHex("#2B2233");
    public static readonly Color Ginger = Color.FromHex("#F29A38");
    public static readonly Color GingerDark = Color.FromHex("#C4671B");
    public static readonly Color Pink = Color.FromHex("#FF8FA3");
    public static readonly Color Stair = Color.FromHex("#7FD1C7");
    public static readonly Color StairDark = Color.FromHex("#3E8C84");
    public static readonly Color Button = Color.FromHex("#FF7A59");
    public static readonly Color ButtonAlt = Color.FromHex("#5AA9E6");
    /// <summary>
    /// This repeats Cream's value as its own literal, so changing one does not move the other.
    /// </summary>
    public static readonly Color PanelFill = Color.FromHex("#FFF4E0");
    /// <summary>
    /// Black at 55 percent opacity, so what lies beneath still shows through.
    /// </summary>
    public static readonly Color Shade = new(0f, 0f, 0f, 0.55f);
    public static readonly Color Off = Color.FromHex("#E5484D");
}
