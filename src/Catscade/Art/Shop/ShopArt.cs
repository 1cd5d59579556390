/*
 * Paints the shop's pictures on demand from a path. Make filters on the prefix, then matches the
 * path against the frame name and the icon name of each SkinState, and returns a finished Sprite
 * or null. Each picture is painted on a new Painter that carries the path as its name, and no
 * state is kept between calls. The shapes use pixel coordinates of a 128 x 128 picture with y
 * growing downwards.
 */
using System.Numerics;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;
using Catscade.Online;

namespace Catscade.Art.Shop;

/// <summary>
/// The shop's own pictures ("UI/Shop/..."): the four category tab icons, drawn white so that
/// the tab tints them, and the ring that marks the selected entry.
/// </summary>
public static class ShopArt
{
    public const string Prefix = "UI/Shop/";
    public const string SelectedFrame = Prefix + "Selected";
    public const int IconSize = 128;

    /// <summary>
    /// Make compares paths with this same result, so the name of an icon is defined in one place
    /// and asking and painting cannot drift apart.
    /// </summary>
    public static string TabIcon(SkinState state) => Prefix + "Tab" + SkinCatalogue.TagOf(state);

    public static object? Make(string path)
    {
        // Null means the path is not one of these pictures: either the prefix differs, compared
        // ordinally and so by exact case, or no name under it matches below.
        if (!path.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return null;
        }

        if (path == SelectedFrame)
        {
            return Frame();
        }

        foreach (var state in Enum.GetValues<SkinState>())
        {
            if (path == TabIcon(state))
            {
                return Icon(state, path);
            }
        }

        return null;
    }

    /// <summary>A rounded frame, white, its inside clear: tinted by the image, laid over a card.</summary>
    public static Sprite Frame()
    {
        const int size = 128;
        var p = Painter.Create(size, size, SelectedFrame);
        p.RoundRect(0, 0, size, size, 30, Color.White);
        // The frame is a filled shape with its middle erased. The inner radius of 24 is close to
        // the outer 30 less the thickness of 7, which keeps the band nearly even round the
        // corners.
        Hollow(p, 7, 24);
        return p.ToSprite();
    }

    private static Sprite Icon(SkinState state, string name)
    {
        var p = Painter.Create(IconSize, IconSize, name);
        var ink = Color.White;
        switch (state)
        {
            case SkinState.PlayerSkin:
                CatHead(p, ink);
                break;
            case SkinState.BackgoundSkin:
                Landscape(p, ink);
                break;
            case SkinState.StairSkin:
                Steps(p, ink);
                break;
            // Any state without a case of its own gets the sparks, so a new SkinState still yields
            // an icon.
            default:
                Sparks(p, ink);
                break;
        }

        return p.ToSprite();
    }

    private static void CatHead(Painter p, Color ink)
    {
        p.Polygon(ink, new Vector2(22, 62), new Vector2(30, 14), new Vector2(56, 40));
        p.Polygon(ink, new Vector2(106, 62), new Vector2(98, 14), new Vector2(72, 40));
        p.Ellipse(64, 72, 46, 38, ink);
        var clear = Color.FromHex("#5AA9E6");
        // Eyes and nose are painted over the white head in a blue, so they must come after the
        // ellipse.
        p.Ellipse(47, 68, 6, 8, clear).Ellipse(81, 68, 6, 8, clear);
        p.Polygon(clear, new Vector2(58, 82), new Vector2(70, 82), new Vector2(64, 89));
    }

    private static void Landscape(Painter p, Color ink)
    {
        p.Ring(64, 64, 52, 8, ink);
        p.Circle(86, 42, 11, ink);
        p.Polygon(ink, new Vector2(18, 96), new Vector2(50, 52), new Vector2(72, 80), new Vector2(84, 66), new Vector2(110, 96));
    }

    private static void Steps(Painter p, Color ink)
    {
        for (var i = 0; i < 4; i++)
        {
            // Each step lies 22 right of and 24 below the last: the first starts at (14, 22) and
            // the fourth at (80, 94), ending at x 124, inside the 128 square.
            p.RoundRect(14 + (i * 22), 22 + (i * 24), 44, 18, 5, ink);
        }
    }

    private static void Sparks(Painter p, Color ink)
    {
        p.Star(52, 60, 34, 12, 4, 0f, ink);
        p.Star(96, 30, 16, 6, 4, 0f, ink);
        p.Star(94, 96, 12, 5, 4, 0f, ink);
    }

    /// <summary>Clears the inside of the picture, leaving a frame <paramref name="thickness"/> wide.</summary>
    private static void Hollow(Painter p, float thickness, float radius)
    {
        var t = p.Target;
        var w = t.Width - (2 * thickness);
        var h = t.Height - (2 * thickness);
        var cx = t.Width * 0.5f;
        var cy = t.Height * 0.5f;
        for (var y = 0; y < t.Height; y++)
        {
            for (var x = 0; x < t.Width; x++)
            {
                // Signed distance from the pixel's centre to the inner rounded rectangle, negative
                // inside. With size 128, thickness 7 and radius 24, pixel (64, 6) gives qy = 57.5
                // - 33 = 24.5 and d = 0.5, so it is kept; pixel (64, 7) gives d = -0.5 and is
                // cleared.
                var qx = MathF.Abs(x + 0.5f - cx) - ((w * 0.5f) - radius);
                var qy = MathF.Abs(y + 0.5f - cy) - ((h * 0.5f) - radius);
                var d = new Vector2(MathF.Max(qx, 0f), MathF.Max(qy, 0f)).Length() + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
                // Turns the distance into coverage across one pixel, so curved corners fade
                // smoothly instead of showing steps.
                var inside = Mathf.Clamp01(0.5f - d);
                if (inside > 0f)
                {
                    var c = t.GetPixel(x, y);
                    // Only alpha is scaled; the colour stays white, so half-covered edge pixels do
                    // not darken.
                    t.SetPixel(x, y, c with { A = c.A * (1f - inside) });
                }
            }
        }
    }
}
