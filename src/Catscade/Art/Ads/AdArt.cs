/*
 * Draws the pictures of the house advertisements in code. LobbyArt.Register hands Make to the
 * resources; it matches the path against the constants, runs that maker and gives null for an
 * unknown path. Each maker paints from back to front, since a shape blends over those before it.
 */
using System.Numerics;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;

namespace Catscade.Art.Ads;

/// <summary>
/// The frames of the house advertisements: the banner strip, the full-screen card, and a drawn
/// cat for when a skin's own picture is not there.
/// </summary>
public static class AdArt
{
    public const string Banner = "Ads/Banner";
    public const string Card = "Ads/Card";
    public const string Cat = "Ads/Cat";
    public const string Ribbon = "Ads/Ribbon";

    public static object? Make(string path) => path switch
    {
        Banner => MakeBanner(),
        Card => MakeCard(),
        Cat => MakeCat(),
        Ribbon => MakeRibbon(),
        _ => null,
    };

    private static Sprite MakeBanner()
    {
        var p = Painter.Create(540, 80, Banner);
        p.VerticalGradient(Palette.Dusk, Palette.Night);
        // Twelve steps, 46 pixels apart, start at x = 20 to 526; the last is 34 wide and is cut
        // off at the 540-pixel edge. i % 3 raises a step by 0, 8 or 16 pixels, and its light top
        // sits 3 pixels above its dark side.
        for (var i = 0; i < 12; i++)
        {
            var x = 20 + (i * 46);
            p.RoundRect(x, 58 - ((i % 3) * 8), 34, 10, 4, Palette.StairDark);
            p.RoundRect(x, 55 - ((i % 3) * 8), 34, 8, 4, Palette.Stair);
        }

        p.Rect(0, 76, 540, 4, Palette.Peach);
        return p.ToSprite();
    }

    private static Sprite MakeCard()
    {
        var p = Painter.Create(360, 480, Card);
        p.RoundRect(0, 0, 360, 480, 36, Palette.Cream);
        p.RoundRect(12, 12, 336, 456, 28, Color.White);
        p.RoundRect(12, 12, 336, 70, 28, Palette.Peach);
        return p.ToSprite();
    }

    private static Sprite MakeCat()
    {
        var p = Painter.Create(320, 320, Cat);
        InterfaceArt.CatFace(p, 160, 170, 1.2f);
        return p.ToSprite();
    }

    private static Sprite MakeRibbon()
    {
        var p = Painter.Create(300, 70, Ribbon);
        // Both ends are notched 16 pixels deep at y = 35, which Polygon's even-odd test allows.
        p.Polygon(Palette.Off, new Vector2(0, 8), new Vector2(300, 8), new Vector2(284, 35), new Vector2(300, 62), new Vector2(0, 62), new Vector2(16, 35));
        p.Rect(16, 12, 268, 4, new Color(1f, 1f, 1f, 0.35f));
        return p.ToSprite();
    }
}
