/*
 * Draws the patterns, toppings and cloud shape of the stair blocks onto a canvas whose y grows
 * downward. Draw picks one private method by the style's pattern and expects the base colour to be
 * filled in already, since many patterns leave gaps for it to show through. Topping runs later,
 * over the finished block, while Cloud replaces the whole sequence. Methods that take the noise by
 * ref advance the caller's sequence, so adding, removing or reordering a draw alters the random
 * details that follow it.
 */
using System.Numerics;
using Catscade.Engine.Mathematics;

namespace Catscade.Art.Skins;

/// <summary>The surfaces and toppings of the stair blocks, in the block's 256 x 64 design units.</summary>
public static class StairSurfaces
{
    /// <summary>
    /// Held as floats so that divisions such as H / 6 keep their fraction.
    /// </summary>
    private const float W = StairArt.Width;
    private const float H = StairArt.Height;

    public static void Draw(SkinCanvas c, StairStyle style, ref ArtNoise n)
    {
        var b = style.Base;
        var ink = Shades.Darker(b, 0.8f);
        switch (style.Pattern)
        {
            case StairPattern.Wood: Wood(c, b, ref n); break;
            case StairPattern.Stone: Stones(c, b, ref n); break;
            case StairPattern.Brick: Bricks(c, ink); break;
            case StairPattern.Ice: Ice(c); break;
            case StairPattern.CandyStripe: Stripes(c, Color.FromHex("#FFC2D4")); break;
            case StairPattern.Metal: Metal(c, ink); break;
            case StairPattern.Earth: Speckles(c, ref n, 40, Shades.Darker(b, 0.82f), 2.5f); break;
            case StairPattern.Gold: Gold(c); break;
            case StairPattern.Crystal: Crystal(c, ref n); break;
            case StairPattern.Checker: Checker(c, Color.FromHex("#DCDCDC")); break;
            case StairPattern.Dots: Row(c, 9, (x, y) => c.Circle(x, y, 8, Color.FromHex("#FFC6DA"))); break;
            case StairPattern.Zigzag: Zigzag(c, Color.FromHex("#BDEBCB")); break;
            case StairPattern.Hearts: Row(c, 7, (x, y) => c.Heart(x, y, 22, Color.FromHex("#FFB3C6"))); break;
            case StairPattern.Stars: Row(c, 7, (x, y) => c.Star(x, y, 13, 5.5f, 5, 0f, Color.FromHex("#C9D3FF"))); break;
            case StairPattern.Waves: Waves(c, Color.FromHex("#A9DDF5")); break;
            case StairPattern.Bamboo: Bamboo(c, b); break;
            case StairPattern.Marble: Marble(c, ref n); break;
            case StairPattern.Cookie: Speckles(c, ref n, 14, Shades.Darker(b, 0.72f), 4f); break;
            case StairPattern.Leaves: Leaves(c, ref n); break;
            case StairPattern.Sand: Speckles(c, ref n, 90, Shades.Darker(b, 0.85f), 1.6f); break;
            case StairPattern.Mosaic: Mosaic(c, ref n); break;
            case StairPattern.PianoKeys: PianoKeys(c); break;
            case StairPattern.Rainbow: Rainbow(c); break;
            // Plain lands here and keeps the bare base fill. Cloud would too, but Paint returns
            // before calling Draw for it.
            default: break;
        }
    }

    public static void Topping(SkinCanvas c, StairTop top, ref ArtNoise n)
    {
        switch (top)
        {
            case StairTop.Grass:
                c.RoundRect(0, 0, W, 14, 6, Color.FromHex("#B8E8A0"));
                for (var x = 4f; x < W; x += 9f)
                {
                    // Each blade starts at y 13, inside the strip that ends at 14, so no gap opens
                    // between them. The tip leans up to 3 units either way and hangs down to
                    // between 20 and 26.
                    c.Polygon(Color.FromHex("#B8E8A0"), new(x - 4, 13), new(x + 4, 13), new(x + n.Range(-3, 3), 20 + n.Range(0, 6)));
                }

                break;
            case StairTop.Snow:
                c.RoundRect(0, 0, W, 12, 6, Color.White);
                for (var x = 10f; x < W; x += 28f)
                {
                    c.Ellipse(x + n.Range(0, 10), 12, n.Range(8, 14), n.Range(4, 8), Color.White);
                }

                break;
            case StairTop.Frosting:
                c.RoundRect(0, 0, W, 14, 6, Color.FromHex("#FFE3EE"));
                for (var x = 12f; x < W; x += 30f)
                {
                    var drip = n.Range(6, 16);
                    // The drip starts at 12, above the strip's lower edge at 14, so the two join
                    // in one colour.
                    c.Line(x, 12, x, 12 + drip, 9, Color.FromHex("#FFE3EE"));
                }

                break;
            default:
                break;
        }
    }

    /// <summary>A fluffy cloud instead of a block: puffs along a rounded base.</summary>
    public static void Cloud(SkinCanvas c, Color b)
    {
        var shade = Color.FromHex("#E3ECF5");
        // The shade reaches down to 62 and the base colour laid over it only to 56, which leaves a
        // shaded rim along the underside.
        c.RoundRect(4, 22, W - 8, 40, 20, shade);
        c.RoundRect(6, 18, W - 12, 38, 19, b);
        for (var i = 0; i < 6; i++)
        {
            var x = 26 + (i * 41);
            // Height and radius cycle at different rates, so the puffs look uneven. All stay
            // inside the block: the third (y 24, radius 24) just touches the top, and the last (x
            // 231, radius 24) ends at 255.
            c.Circle(x, 24 + ((i % 2) * 4), 20 + ((i % 3) * 2), b);
        }
    }

    private static void Row(SkinCanvas c, int count, Action<float, float> draw)
    {
        for (var i = 0; i < count; i++)
        {
            // Centres each item in its equal share of the width and moves every second one 8 units
            // down. With 7 items the first sits at x 18.3, y 26.7 and the next at x 54.9, y 34.7.
            draw((i + 0.5f) * W / count, (H * 0.48f) + ((i % 2) * 8) - 4);
        }
    }

    private static void Wood(SkinCanvas c, Color b, ref ArtNoise n)
    {
        var grain = Shades.Darker(b, 0.88f);
        var seam = Shades.Darker(b, 0.75f);
        for (var y = 10f; y < H - 6; y += 9f)
        {
            var phase = n.Range(0, 6);
            var points = new Vector2[9];
            for (var k = 0; k < points.Length; k++)
            {
                points[k] = new Vector2(k * W / 8f, y + (2f * MathF.Sin((k * 0.9f) + phase)));
            }

            c.Path(1.6f, grain, points);
        }

        // Seams at 64, 128 and 192 cut the block into four planks. They are drawn after the grain
        // so that they cover it.
        for (var x = 64f; x < W; x += 64f)
        {
            c.Line(x, 0, x, H, 2.5f, seam);
            c.Circle(x - 8, 12, 2.2f, seam).Circle(x - 8, H - 14, 2.2f, seam);
        }

        c.Ellipse(n.Range(30, 200), n.Range(24, 40), 7, 4, grain);
    }

    private static void Stones(SkinCanvas c, Color b, ref ArtNoise n)
    {
        // This darker fill becomes the joints that show between the stones.
        c.Rect(0, 0, W, H, Shades.Darker(b, 0.8f));
        for (var row = 0; row < 2; row++)
        {
            for (var x = -10f + (row * 20); x < W;)
            {
                // The stone is drawn 4 units narrower than its step, which leaves the upright
                // joint. Since the loop header has no step, the width must stay positive for the
                // loop to end.
                var w = n.Range(34, 58);
                c.RoundRect(x + 2, 3 + (row * 30), w - 4, 27, 9, Shades.Darker(b, n.Range(0.95f, 1.05f)));
                x += w;
            }
        }
    }

    private static void Bricks(SkinCanvas c, Color mortar)
    {
        for (var row = 0; row < 3; row++)
        {
            // A course is about a third of 64, so the mortar lines fall at 21.3, 42.6 and 63.9,
            // the last along the bottom edge.
            var y = 21.3f * (row + 1);
            c.Line(0, y, W, y, 3, mortar);
            // The middle course starts half a brick in, at 32, so its joints fall between those
            // above and below.
            for (var x = (row % 2) * 32f; x <= W; x += 64f)
            {
                c.Line(x, y - 21.3f, x, y, 3, mortar);
            }
        }
    }

    private static void Ice(SkinCanvas c)
    {
        var shine = Color.White.WithAlpha(0.8f);
        c.Line(30, 50, 60, 14, 6, shine).Line(48, 52, 70, 24, 3, shine).Line(170, 48, 196, 16, 5, shine);
        var crack = Color.FromHex("#B7DDF0");
        c.Path(1.5f, crack, new(110, 10), new(120, 28), new(112, 40), new(124, 56));
        // The side crack branches off at (120, 28), the second point of the main one, so the two
        // must move together.
        c.Line(120, 28, 138, 34, 1.5f, crack);
    }

    private static void Stripes(SkinCanvas c, Color stripe)
    {
        // Each stripe shifts right by the block's height on its way down, so the loop starts at
        // -64: that stripe covers x 0 to 20 at the bottom, where a start at 0 would leave the
        // lower left corner bare.
        for (var x = -64f; x < W + 64; x += 40f)
        {
            c.Polygon(stripe, new(x, 0), new(x + 20, 0), new(x + 20 + H, H), new(x + H, H));
        }
    }

    private static void Metal(SkinCanvas c, Color ink)
    {
        for (var y = 8f; y < H; y += 6f)
        {
            c.Line(0, y, W, y, 1f, Color.White.WithAlpha(0.35f));
        }

        // Drawn after the brushed lines, because one of them also falls on y 32 and would
        // otherwise cross the seam.
        c.Line(0, 32, W, 32, 2, ink);
        Vector2[] bolts = [new(12, 14), new(12, 50), new(W - 12, 14), new(W - 12, 50), new(W / 2, 14), new(W / 2, 50)];
        foreach (var p in bolts)
        {
            c.Circle(p.X, p.Y, 4.5f, ink).Circle(p.X - 1, p.Y - 1, 2.5f, Color.White);
        }
    }

    private static void Speckles(SkinCanvas c, ref ArtNoise n, int count, Color color, float size)
    {
        for (var i = 0; i < count; i++)
        {
            // The margins keep whole specks inside the block: the largest size passed in, 4, gives
            // a radius of at most 4.8, under the 6 units left at the sides.
            c.Circle(n.Range(6, W - 6), n.Range(10, H - 8), size * n.Range(0.6f, 1.2f), color);
        }
    }

    private static void Gold(SkinCanvas c)
    {
        c.RoundRect(8, 8, W - 16, H - 16, 8, Color.FromHex("#FFE07A").WithAlpha(0.6f));
        c.RoundRect(14, 14, W - 28, H - 28, 6, Color.FromHex("#FFF3C4"));
        var shine = Color.White.WithAlpha(0.75f);
        // Both bands of shine lean 24 units to the left from top to bottom, which keeps them
        // parallel.
        c.Polygon(shine, new(40, 0), new(62, 0), new(38, H), new(16, H));
        c.Polygon(shine, new(74, 0), new(82, 0), new(58, H), new(50, H));
        c.Star(W - 40, 20, 9, 2.5f, 4, 0f, Color.White);
    }

    private static void Crystal(SkinCanvas c, ref ArtNoise n)
    {
        for (var x = 0f; x < W; x += 32f)
        {
            // The three facets of a cell meet at this one point, so it is drawn once and shared.
            // It stays 10 to 22 units into the 32-unit cell; the uncovered left side shows the
            // base as a fourth facet.
            var peak = new Vector2(x + 16 + n.Range(-6, 6), n.Range(20, 44));
            c.Polygon(Color.White.WithAlpha(0.55f), new(x, 0), new(x + 32, 0), peak);
            c.Polygon(Color.FromHex("#CDB8F5").WithAlpha(0.6f), new(x, H), new(x + 32, H), peak);
            c.Polygon(Color.FromHex("#DCCBFF").WithAlpha(0.5f), new(x + 32, 0), new(x + 32, H), peak);
        }
    }

    private static void Checker(SkinCanvas c, Color dark)
    {
        for (var row = 0; row < 2; row++)
        {
            for (var col = 0; col < 8; col++)
            {
                // Only the dark squares are painted, those whose row and column add up to an even
                // number; the rest stay in the base colour.
                if ((row + col) % 2 == 0)
                {
                    c.Rect(col * 32, row * 32, 32, 32, dark);
                }
            }
        }
    }

    private static void Zigzag(SkinCanvas c, Color color)
    {
        // Seventeen points make sixteen steps of 16 units, so the line ends exactly at the right
        // edge, 256.
        var top = new Vector2[17];
        for (var i = 0; i < top.Length; i++)
        {
            top[i] = new Vector2(i * 16, i % 2 == 0 ? 22 : 38);
        }

        c.Path(9, color, top);
        c.Line(0, 8, W, 8, 3, color).Line(0, 52, W, 52, 3, color);
    }

    private static void Waves(SkinCanvas c, Color color)
    {
        for (var row = 0; row < 3; row++)
        {
            var y = 16f + (row * 17);
            var points = new Vector2[33];
            for (var k = 0; k < points.Length; k++)
            {
                // Adding the row to the angle shifts each wave against the one above, so the
                // crests do not line up.
                points[k] = new Vector2(k * 8, y + (4 * MathF.Sin((k * 0.8f) + row)));
            }

            c.Path(3.5f, color, points);
        }
    }

    private static void Bamboo(SkinCanvas c, Color b)
    {
        var node = Shades.Darker(b, 0.75f);
        c.Line(0, 21, W, 21, 2, node).Line(0, 43, W, 43, 2, node);
        for (var x = 40f; x < W; x += 60f)
        {
            c.Rect(x, 0, 6, H, node);
            c.Rect(x + 6, 0, 3, H, Color.White.WithAlpha(0.6f));
        }

        // The leaf comes last because its centre, x 100, lies on the left edge of the second node.
        c.Ellipse(100, 10, 12, 4, Color.FromHex("#BFE08A"));
    }

    private static void Marble(SkinCanvas c, ref ArtNoise n)
    {
        var vein = Color.FromHex("#C9CCD6");
        for (var v = 0; v < 4; v++)
        {
            var points = new Vector2[7];
            var y = n.Range(5, H - 5);
            for (var k = 0; k < points.Length; k++)
            {
                // Each point wanders at most 14 units from the one before, and the clamp keeps the
                // vein between y 4 and 60.
                y = Math.Clamp(y + n.Range(-14, 14), 4, H - 4);
                // A vein spans 96 units but the next starts 60 further on, so neighbours overlap
                // by 36 and leave no empty column.
                points[k] = new Vector2((v * 60) + (k * 16), y);
            }

            c.Path(n.Range(1.2f, 2.6f), vein, points);
        }
    }

    private static void Leaves(SkinCanvas c, ref ArtNoise n)
    {
        var leaf = Color.FromHex("#B7DFA0");
        for (var i = 0; i < 12; i++)
        {
            var x = n.Range(10, W - 10);
            var y = n.Range(12, H - 10);
            c.Ellipse(x, y, 10, 5, leaf);
            c.Line(x - 8, y, x + 8, y, 1.2f, Color.FromHex("#8FC479"));
        }
    }

    private static void Mosaic(SkinCanvas c, ref ArtNoise n)
    {
        Color[] tiles = [Color.FromHex("#FFE3E3"), Color.FromHex("#E3F1FF"), Color.FromHex("#E8FFE3"), Color.FromHex("#FFF8D9"), Color.FromHex("#F1E3FF")];
        for (var row = 0; row < 4; row++)
        {
            for (var col = 0; col < 16; col++)
            {
                // Tiles of 14 in a grid of 16 leave 2-unit joints of base colour. The index needs
                // a draw from 0 up to but not including 1: 0.5 picks tile 2, while 1 would run
                // past the array.
                c.RoundRect((col * 16) + 1, (row * 16) + 1, 14, 14, 3, tiles[(int)(n.Next() * tiles.Length)]);
            }
        }
    }

    private static void PianoKeys(SkinCanvas c)
    {
        var line = Color.FromHex("#C8C8C8");
        // The step is about a twelfth of 256, giving twelve white keys.
        for (var x = 0f; x <= W; x += 21.33f)
        {
            c.Line(x, 0, x, H, 1.5f, line);
        }

        var black = Color.FromHex("#8A8A96");
        // A 1 puts a black key over the line to the right of that white key. The first spans 14 to
        // 28, around the line at 21.33; a 0 leaves the gap between groups.
        int[] pattern = [1, 1, 0, 1, 1, 1, 0, 1, 1, 0, 1, 1];
        for (var k = 0; k < pattern.Length; k++)
        {
            if (pattern[k] == 1)
            {
                c.RoundRect((k * 21.33f) + 14, 0, 14, 36, 3, black);
            }
        }
    }

    private static void Rainbow(SkinCanvas c)
    {
        Color[] bands = [Color.FromHex("#FFD1D1"), Color.FromHex("#FFE6C7"), Color.FromHex("#FFF7C2"), Color.FromHex("#D6F5C9"), Color.FromHex("#CDE8FF"), Color.FromHex("#E2D4FF")];
        for (var i = 0; i < bands.Length; i++)
        {
            // The extra unit of height slips under the next band, so rounding at the fractional
            // edges (10.67, 21.33 and so on) cannot leave a thin line of base colour.
            c.Rect(0, i * H / bands.Length, W, (H / bands.Length) + 1, bands[i]);
        }
    }
}
