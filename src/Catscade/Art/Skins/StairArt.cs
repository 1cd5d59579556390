/*
 * Builds the sprite of a stair block from its key. Make creates a painter and hands it to Paint,
 * which looks the style up, then lays down base fill, surface, bevel, rounded corners and topping
 * in that order, with StairSurfaces doing the pattern and topping. One noise value made from the
 * key runs through both of those steps by ref, so the topping's random draws follow the surface's.
 */
using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;

namespace Catscade.Art.Skins;

/// <summary>
/// The twenty-six stair blocks. They are tinted by the stair's life colour when played, so
/// every one is pale, with its texture and shading in light and dark of the same hue.
/// </summary>
public static class StairArt
{
    public const int Width = 256;
    public const int Height = 64;
    /// <summary>
    /// At this scale the 256 x 64 sprite measures 2.56 by 0.64 units.
    /// </summary>
    public const float PixelsPerUnit = 100f;
    public const float Corner = 12f;

    /// <summary>
    /// Keys match by exact case. A key also picks the noise, so renaming one can change the random
    /// details of its block.
    /// </summary>
    private static readonly Dictionary<string, StairStyle> s_styles = new(StringComparer.Ordinal)
    {
        ["SquareStair"] = new(Color.White, StairPattern.Plain),
        ["Stair0"] = new(Color.FromHex("#F3DDBF"), StairPattern.Wood),
        ["Stair1"] = new(Color.FromHex("#E6E6E6"), StairPattern.Stone),
        ["Stair2"] = new(Color.FromHex("#F6D2C4"), StairPattern.Brick),
        ["Stair3"] = new(Color.FromHex("#DDF4FF"), StairPattern.Ice, StairTop.Snow),
        ["Stair4"] = new(Color.White, StairPattern.CandyStripe),
        ["Stair5"] = new(Color.FromHex("#E9EEF2"), StairPattern.Metal),
        ["Stair6"] = new(Color.FromHex("#F2E2C6"), StairPattern.Earth, StairTop.Grass),
        ["Stair7"] = new(Color.White, StairPattern.Cloud),
        ["Stair8"] = new(Color.FromHex("#FFEDB0"), StairPattern.Gold),
        ["Stair9"] = new(Color.FromHex("#EEE3FF"), StairPattern.Crystal),
        ["Stair10"] = new(Color.White, StairPattern.Checker),
        ["Stair11"] = new(Color.FromHex("#FFF1F6"), StairPattern.Dots),
        ["Stair12"] = new(Color.FromHex("#F0FFF4"), StairPattern.Zigzag),
        ["Stair13"] = new(Color.FromHex("#FFE8EE"), StairPattern.Hearts),
        ["Stair14"] = new(Color.FromHex("#EEF2FF"), StairPattern.Stars),
        ["Stair15"] = new(Color.FromHex("#E2F6FF"), StairPattern.Waves),
        ["Stair16"] = new(Color.FromHex("#EAF5D0"), StairPattern.Bamboo),
        ["Stair17"] = new(Color.FromHex("#F7F7F7"), StairPattern.Marble),
        ["Stair18"] = new(Color.FromHex("#F5DEB8"), StairPattern.Cookie, StairTop.Frosting),
        ["Stair19"] = new(Color.FromHex("#E4F5DA"), StairPattern.Leaves),
        ["Stair20"] = new(Color.FromHex("#FBEFCF"), StairPattern.Sand),
        ["Stair21"] = new(Color.White, StairPattern.Mosaic),
        ["Stair22"] = new(Color.White, StairPattern.PianoKeys),
        ["Stair23"] = new(Color.White, StairPattern.Rainbow),
        ["Stair24"] = new(Color.FromHex("#E6E6E6"), StairPattern.Brick, StairTop.Snow),
    };

    public static IEnumerable<string> Keys => s_styles.Keys;

    /// <summary>
    /// Returns null for a key without a style, so callers must handle a missing sprite.
    /// </summary>
    public static Sprite? Make(string key)
    {
        var p = Painter.Create(Width, Height, "Stair/" + key);
        return Paint(p, key) ? p.ToSprite(PixelsPerUnit) : null;
    }

    /// <summary>Draws the block of <paramref name="key"/> over the whole painter (any size of the same shape).</summary>
    public static bool Paint(Painter p, string key)
    {
        if (!s_styles.TryGetValue(key, out var style))
        {
            return false;
        }

        var c = SkinCanvas.Fitting(p, Width);
        var n = ArtNoise.For(key);
        // A cloud has its own outline, so it skips the full fill, the bevel and the corner mask. A
        // topping set on a cloud style would not be drawn either.
        if (style.Pattern == StairPattern.Cloud)
        {
            StairSurfaces.Cloud(c, style.Base);
            return true;
        }

        c.Rect(0, 0, Width, Height, style.Base);
        StairSurfaces.Draw(c, style, ref n);
        Bevel(c);
        // The mask comes after the bevel so that the bands along the edges are rounded off too,
        // and before the topping so that the topping is not cut by it.
        p.MaskRoundRect(0, 0, p.Width, p.Height, c.L(Corner));
        StairSurfaces.Topping(c, style.Top, ref n);
        return true;
    }

    /// <summary>Light along the top, shade along the bottom and ends: the block reads as solid.</summary>
    private static void Bevel(SkinCanvas c)
    {
        c.Rect(0, 0, Width, 5, Color.White.WithAlpha(0.55f));
        // Both gradients end at the bottom edge (40 + 24 and 58 + 6 are 64), so the second deepens
        // the last 6 units of the first.
        c.Gradient(0, 40, Width, 24, Color.Black.WithAlpha(0f), Color.Black.WithAlpha(0.2f));
        c.Gradient(0, 58, Width, 6, Color.Black.WithAlpha(0.08f), Color.Black.WithAlpha(0.16f));
        c.Rect(0, 0, 5, Height, Color.Black.WithAlpha(0.06f));
        c.Rect(Width - 5, 0, 5, Height, Color.Black.WithAlpha(0.08f));
    }
}
