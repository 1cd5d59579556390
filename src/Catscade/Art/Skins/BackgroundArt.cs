/*
 * Paints a background scene chosen by key. Make creates a painter of the standard size and wraps
 * the result as a Sprite, while Paint does the drawing and also serves callers that bring a
 * painter of another size. The key selects a method from a table, and that method draws in design
 * coordinates through a SkinCanvas, with y growing downwards. Scenes paint from back to front, so
 * the order of calls decides what covers what. Scattered shapes come from fixed seeds or plain
 * arithmetic, so changing a seed, or the order in which numbers are drawn, changes the picture.
 */
using System.Numerics;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;

namespace Catscade.Art.Skins;

/// <summary>
/// The fifteen background scenes: portrait pictures the size of the camera's view, busy only
/// near the top and bottom so that the staircase and the cat read on top.
/// </summary>
public static class BackgroundArt
{
    public const int Width = 540;
    public const int Height = 960;
    /// <summary>
    /// At 48 pixels per unit the picture measures 540 / 48 = 11.25 by 960 / 48 = 20 units.
    /// </summary>
    public const float PixelsPerUnit = 48f;

    /// <summary>
    /// Keys match by exact case. Adding a scene takes a drawing method and an entry here, which
    /// also makes it appear in Keys.
    /// </summary>
    private static readonly Dictionary<string, Action<SkinCanvas>> s_scenes = new(StringComparer.Ordinal)
    {
        ["DefaultBackGround"] = Calm,
        ["DayTime"] = Day,
        ["NightTime"] = Night,
        ["BackGround0"] = Sunset,
        ["BackGround1"] = Forest,
        ["BackGround2"] = Undersea,
        ["BackGround3"] = Snow,
        ["BackGround4"] = Desert,
        ["BackGround5"] = City,
        ["BackGround6"] = Space,
        ["BackGround7"] = Candy,
        ["BackGround8"] = LavaCave,
        ["BackGround9"] = Aurora,
        ["BackGround10"] = Blossom,
        ["BackGround11"] = Autumn,
    };

    public static IEnumerable<string> Keys => s_scenes.Keys;

    public static Sprite? Make(string key)
    {
        var p = Painter.Create(Width, Height, "Background/" + key);
        // An unknown key gives null, and the painter created above is simply dropped.
        return Paint(p, key) ? p.ToSprite(PixelsPerUnit) : null;
    }

    /// <summary>Draws the scene of <paramref name="key"/> over the whole painter, at whatever size it has.</summary>
    public static bool Paint(Painter p, string key)
    {
        // The lookup comes before any drawing, so an unknown key returns false and leaves the
        // painter as it was.
        if (!s_scenes.TryGetValue(key, out var scene))
        {
            return false;
        }

        // The canvas is fitted to the design width, so the scenes can keep fixed coordinates
        // whatever the size of the painter.
        scene(SkinCanvas.Fitting(p, Scenery.Width));
        return true;
    }

    private static Color C(string hex) => Color.FromHex(hex);

    private static void Calm(SkinCanvas c)
    {
        Scenery.Sky(c, C("#EEF2F6"), C("#CCD6E0"));
        Scenery.Scatter(11, 9, 80, 620, (x, y, s, _) => c.Circle(x, y, 30 + (s * 60), Color.White.WithAlpha(0.18f)));
        Scenery.Hills(c, 810, 30, 1.2f, 0.5f, C("#BCC7D2"));
        Scenery.Hills(c, 880, 24, 1.7f, 2.1f, C("#A9B6C3"));
    }

    private static void Day(SkinCanvas c)
    {
        Scenery.Sky(c, C("#5DB8F5"), C("#D8F1FF"));
        Scenery.Sun(c, 430, 140, 52, C("#FFE27A"));
        Scenery.Clouds(c, 3, 5, 170, 520, Color.White.WithAlpha(0.92f));
        Scenery.Hills(c, 800, 34, 1.1f, 0.3f, C("#9BD672"));
        Scenery.Hills(c, 875, 26, 1.6f, 1.9f, C("#72BA55"));
    }

    private static void Night(SkinCanvas c)
    {
        var sky = C("#101838");
        Scenery.Sky(c, sky, C("#2F3A6E"));
        Scenery.Stars(c, 5, 90, 10, 720, C("#FFF8E0"));
        Scenery.Moon(c, 400, 160, 50, C("#FFF4C4"), sky);
        Scenery.Hills(c, 815, 30, 1.2f, 1.1f, C("#222B55"));
        Scenery.Hills(c, 885, 22, 1.8f, 0.2f, C("#171D40"));
    }

    private static void Sunset(SkinCanvas c)
    {
        Scenery.Sky(c, C("#4E3A8E"), C("#FF7F6B"), C("#FFCB70"), 560);
        Scenery.Sun(c, 270, 700, 105, C("#FFE49A"));
        Scenery.Ridge(c, 760, C("#8A4673"), new(60, 90), new(230, 50), new(420, 110), new(560, 60));
        Scenery.Hills(c, 860, 24, 1.3f, 0.7f, C("#55305E"));
        Scenery.Scatter(21, 5, 250, 420, (x, y, s, _) =>
        {
            // A bird is a shallow V whose wing tips sit half of w above its middle. With s = 0.5,
            // w is 14 and the tips lie 14 to each side and 7 higher.
            var w = 10 + (s * 8);
            c.Path(2.5f, C("#5A3566"), new(x - w, y - (w * 0.5f)), new(x, y), new(x + w, y - (w * 0.5f)));
        });
    }

    private static void Forest(SkinCanvas c)
    {
        Scenery.Sky(c, C("#E0F3DF"), C("#9ED1A6"));
        Scenery.LightShafts(c, 7, 5, 760, Color.White.WithAlpha(0.08f));
        Scenery.Hills(c, 760, 30, 1f, 0.4f, C("#8EC39B"));
        Scenery.Pines(c, 31, 12, 800, 110, 170, C("#64A475"));
        Scenery.Pines(c, 32, 7, 880, 170, 240, C("#3F7F55"));
        Scenery.Hills(c, 925, 10, 2f, 0.9f, C("#2F6543"));
    }

    private static void Undersea(SkinCanvas c)
    {
        Scenery.Sky(c, C("#5AD0F2"), C("#2270B8"), C("#103E7A"), 480);
        Scenery.LightShafts(c, 9, 6, 700, Color.White.WithAlpha(0.07f));
        Scenery.Scatter(41, 26, 60, 860, (x, y, s, _) => c.Ring(x, y, 3 + (s * 9), 1.6f + s, Color.White.WithAlpha(0.45f)));
        for (var i = 0; i < 7; i++)
        {
            // Plain arithmetic stands in for random spread: odd stems shift by 20, giving x = 30,
            // 130, 190, 290 and so on, and the heights run 120, 157, 194, 141, always below 210.
            var x = 30 + (i * 80) + ((i % 2) * 20);
            var h = 120 + ((i * 37) % 90);
            var stem = new Vector2[6];
            for (var k = 0; k < stem.Length; k++)
            {
                // The stem climbs from y 950 at k = 0 to 950 - h at k = 5, swaying up to 12 to
                // either side. Adding i to the phase makes neighbouring stems bend differently.
                stem[k] = new Vector2(x + (MathF.Sin((k * 1.3f) + i) * 12), 950 - (k * h / 5f));
            }

            c.Path(12, C("#2FA36B"), stem);
        }

        Fish(c, 110, 300, 1f, C("#FFB347"));
        Fish(c, 420, 520, -0.8f, C("#FFE066"));
        // The sea floor comes last so that it is painted over the feet of the weeds.
        Scenery.Hills(c, 905, 18, 1.5f, 0.6f, C("#E8D39A"));
    }

    private static void Fish(SkinCanvas c, float x, float y, float size, Color color)
    {
        // The sign of size gives the direction and its magnitude the scale. With x = 420 and size
        // = -0.8 the tail spreads from 442.4 to 458.4 and the eye sits at 407.2, so the fish faces
        // left.
        var dir = MathF.Sign(size);
        var s = MathF.Abs(size);
        c.Polygon(color, new(x - (dir * 28 * s), y), new(x - (dir * 48 * s), y - (14 * s)), new(x - (dir * 48 * s), y + (14 * s)));
        c.Ellipse(x, y, 32 * s, 18 * s, color);
        c.Circle(x + (dir * 16 * s), y - (4 * s), 3.5f * s, Palette.Ink);
    }

    private static void Snow(SkinCanvas c)
    {
        Scenery.Sky(c, C("#B9D6F2"), C("#F0F7FF"));
        // The ridge and the snow caps must receive the same peaks and the same base of 830, or the
        // snow would not sit on the summits.
        Vector2[] peaks = [new(90, 260), new(300, 330), new(500, 240)];
        Scenery.Ridge(c, 830, C("#9FB9D8"), peaks);
        Scenery.SnowCaps(c, 830, 200, 70, C("#F7FBFF"), peaks);
        Scenery.Hills(c, 850, 20, 1.2f, 2.2f, C("#DCE8F5"));
        Scenery.Pines(c, 51, 5, 900, 110, 150, C("#5C7FA3"), C("#F7FBFF"));
        Scenery.Hills(c, 915, 12, 1.6f, 0.2f, C("#F7FBFF"));
        Scenery.Scatter(52, 55, 0, 940, (x, y, s, _) => c.Circle(x, y, 1.5f + (s * 3.5f), Color.White.WithAlpha(0.85f)));
    }

    private static void Desert(SkinCanvas c)
    {
        Scenery.Sky(c, C("#FFCF8F"), C("#FFF2D2"));
        Scenery.Sun(c, 130, 180, 66, C("#FFF3B0"));
        Scenery.Hills(c, 770, 28, 0.9f, 1.2f, C("#F0C27F"));
        // Both cacti go between the two rows of dunes, so the nearer dune is painted over them
        // where they meet.
        Cactus(c, 420, 830, 1f);
        Cactus(c, 95, 880, 0.7f);
        Scenery.Hills(c, 860, 26, 1.3f, 2.6f, C("#E3A257"));
    }

    private static void Cactus(SkinCanvas c, float x, float groundY, float s)
    {
        var green = C("#5E9C5A");
        // The trunk starts 130 above the ground line and is 140 tall, so its foot sinks 10 below
        // it, all times s.
        c.RoundRect(x - (14 * s), groundY - (130 * s), 28 * s, 140 * s, 14 * s, green);
        c.RoundRect(x - (44 * s), groundY - (95 * s), 20 * s, 50 * s, 10 * s, green);
        // The bar joins arm and trunk: it ends at x - 10s, 4s past the trunk's left edge at x -
        // 14s, so no gap shows.
        c.Rect(x - (40 * s), groundY - (55 * s), 30 * s, 14 * s, green);
        c.RoundRect(x + (24 * s), groundY - (110 * s), 20 * s, 55 * s, 10 * s, green);
        c.Rect(x + 10 * s, groundY - (68 * s), 30 * s, 14 * s, green);
    }

    private static void City(SkinCanvas c)
    {
        Scenery.Sky(c, C("#2A2C5E"), C("#7A4C8E"), C("#F08AA0"), 620);
        Scenery.Stars(c, 61, 30, 10, 380, Color.White.WithAlpha(0.8f));
        // The paler, lower row goes first to read as distance; only the front row has windows.
        Skyline(c, 62, 760, 170, C("#4A4580"), null);
        Skyline(c, 63, 860, 230, C("#2B2850"), C("#FFD86B").WithAlpha(0.8f));
    }

    /// <summary>A row of towers standing on the bottom edge, optionally with lit windows.</summary>
    private static void Skyline(SkinCanvas c, uint seed, float baseY, float tallest, Color color, Color? windows)
    {
        // One sequence supplies widths, heights and windows in turn. Turning windows on or off
        // therefore also changes the size of every tower after the first.
        var n = new ArtNoise(seed);
        for (var x = -10f; x < Scenery.Width;)
        {
            // The width is at least 50, which also guarantees that the loop over x ends.
            var w = n.Range(50, 95);
            var top = baseY - n.Range(tallest * 0.35f, tallest);
            // Drawing 4 less than the step leaves a gap between towers, and the extra 2 in height
            // carries them past the bottom edge.
            c.Rect(x, top, w - 4, Scenery.Height - top + 2, color);
            if (windows is { } lit)
            {
                for (var wy = top + 14; wy < Scenery.Height - 14; wy += 24)
                {
                    // Windows are 7 wide and stop short of the right wall. In a tower of width 60
                    // they start at 9, 25 and 41, the last ending at 48 while the wall stands at
                    // 56.
                    for (var wx = x + 9; wx < x + w - 16; wx += 16)
                    {
                        // A number is drawn for each window place, lit or dark; about 45 percent
                        // are lit.
                        if (n.Next() < 0.45f)
                        {
                            c.Rect(wx, wy, 7, 11, lit);
                        }
                    }
                }
            }

            x += w;
        }
    }

    private static void Space(SkinCanvas c)
    {
        Scenery.Sky(c, C("#070719"), C("#22154C"));
        Scenery.Scatter(71, 7, 100, 860, (x, y, s, i) => Scenery.Glow(c, x, y, 120 + (s * 120), (i % 2 == 0 ? C("#7B4DFF") : C("#2FA8FF")).WithAlpha(0.22f)));
        Scenery.Stars(c, 72, 130, 0, 960, C("#FFFFFF"));
        RingedPlanet(c, 400, 220, 58, C("#F2A65A"), C("#FFE0B0"));
        c.Circle(115, 760, 34, C("#7FD1C7"));
        c.Circle(105, 750, 10, C("#5DB3A9"));
        c.Circle(128, 775, 6, C("#5DB3A9"));
        c.Line(60, 420, 150, 380, 3, Color.White.WithAlpha(0.7f));
    }

    private static void RingedPlanet(SkinCanvas c, float x, float y, float r, Color body, Color ring)
    {
        // The ring is split into an upper and a lower half so that the planet can be painted
        // between them. For r = 58 it reaches 104.4 sideways and 20.3 up or down.
        var back = new Vector2[9];
        var front = new Vector2[9];
        for (var i = 0; i < back.Length; i++)
        {
            // Dividing by length - 1 makes the nine points run from 0 to pi inclusive, so the two
            // halves meet at both ends.
            var a = MathF.PI * i / (back.Length - 1);
            back[i] = new Vector2(x + (MathF.Cos(a) * r * 1.8f), y - (MathF.Sin(a) * r * 0.35f));
            front[i] = new Vector2(x + (MathF.Cos(a) * r * 1.8f), y + (MathF.Sin(a) * r * 0.35f));
        }

        c.Path(7, ring, back);
        c.Circle(x, y, r, body);
        c.Ellipse(x - (r * 0.1f), y + (r * 0.25f), r * 0.85f, r * 0.12f, Color.Black.WithAlpha(0.1f));
        // This must follow the planet's disc, or the near side of the ring would be hidden.
        c.Path(7, ring, front);
    }

    private static void Candy(SkinCanvas c)
    {
        Scenery.Sky(c, C("#FFCDE6"), C("#FFF4FA"));
        Scenery.Clouds(c, 81, 4, 160, 460, C("#FFFFFF").WithAlpha(0.85f));
        Lollipop(c, 90, 690, 46, C("#FF6FA8"));
        Lollipop(c, 455, 720, 38, C("#7FD1FF"));
        Scenery.Hills(c, 820, 28, 1.2f, 1.4f, C("#FFB0D4"));
        Scenery.Hills(c, 885, 22, 1.7f, 0.4f, C("#FF8EC0"));
        Color[] sprinkles = [C("#FFE066"), C("#7FD1FF"), C("#B8F28F"), Color.White];
        // The slant comes from s: the end lies 8 to the right for s = 0, straight below for 0.5
        // and 8 to the left for 1. The index cycles through the colours.
        Scenery.Scatter(82, 30, 880, 955, (x, y, s, i) => c.Line(x, y, x + 8 - (s * 16), y + 6, 4, sprinkles[i % sprinkles.Length]));
    }

    private static void Lollipop(SkinCanvas c, float x, float y, float r, Color color)
    {
        // The stick starts at the centre of the sweet, and the disc painted next hides its upper
        // end.
        c.Line(x, y, x, y + 160, 8, Color.White);
        c.Circle(x, y, r, color);
        for (var k = 1; k <= 3; k++)
        {
            // The rings lie at a quarter, half and three quarters of the radius, for example 11.5,
            // 23 and 34.5 when r is 46.
            c.Ring(x, y, r * k / 4f, r * 0.1f, Color.White.WithAlpha(0.8f));
        }
    }

    private static void LavaCave(SkinCanvas c)
    {
        Scenery.Sky(c, C("#24100F"), C("#4F1B14"), C("#A8351C"), 600);
        var n = new ArtNoise(91);
        // Each rock draws its width, then its tip, then the step to the next one. The step is at
        // least 40, so the loop ends; as widths run from 30 to 60, rocks may overlap or leave
        // gaps.
        for (var x = -10f; x < Scenery.Width; x += n.Range(40, 80))
        {
            var w = n.Range(30, 60);
            // The base lies 2 above the picture, so no gap shows along the top edge.
            c.Polygon(C("#170908"), new(x, -2), new(x + w, -2), new(x + (w * 0.5f), n.Range(60, 180)));
        }

        Scenery.Glow(c, 270, 960, 620, C("#FF6A1A").WithAlpha(0.7f));
        Scenery.Hills(c, 850, 30, 1.4f, 1f, C("#2A1210"));
        Scenery.Hills(c, 905, 8, 2.5f, 0.3f, C("#FF7A1A"));
        Scenery.Hills(c, 925, 6, 3f, 1.3f, C("#FFC247"));
        Scenery.Scatter(92, 30, 300, 880, (x, y, s, _) => c.Circle(x, y, 1.5f + (s * 2.5f), C("#FFB347").WithAlpha(0.4f + (s * 0.5f))));
    }

    private static void Aurora(SkinCanvas c)
    {
        Scenery.Sky(c, C("#051726"), C("#163C52"));
        Scenery.Stars(c, 101, 80, 0, 760, Color.White.WithAlpha(0.9f));
        (Color Color, float Y, float Phase)[] bands = [(C("#5CFFB0"), 180, 0f), (C("#7CFFD4"), 250, 1.7f), (C("#B07CFF"), 320, 3.1f)];
        foreach (var (color, y, phase) in bands)
        {
            for (var k = 0; k < 3; k++)
            {
                // Three faint layers share one top edge but reach down 50, 85 and 120, so a band
                // is strongest at the top and thins out below. The extra wave of 25 stays under
                // the smallest depth, so the lower edge never crosses the upper.
                var depth = 50 + (k * 35);
                c.Between(0, Scenery.Width, x => y + (40 * MathF.Sin((x * 0.012f) + phase)), x => y + depth + (40 * MathF.Sin((x * 0.012f) + phase)) + (25 * MathF.Sin((x * 0.03f) + phase)), color.WithAlpha(0.09f));
            }
        }

        Scenery.Hills(c, 875, 18, 1.2f, 0.8f, C("#DDEFF5"));
        Scenery.Pines(c, 102, 9, 880, 100, 160, C("#0B2230"));
        Scenery.Hills(c, 930, 8, 2f, 1.8f, C("#DDEFF5"));
    }

    private static void Blossom(SkinCanvas c)
    {
        Scenery.Sky(c, C("#FFDDE8"), C("#FFF7EE"));
        // The ridge and its snow share this one peak and the base of 820, so they must change
        // together.
        Vector2[] peak = [new(270, 330)];
        Scenery.Ridge(c, 820, C("#C8B4DA"), peak);
        Scenery.SnowCaps(c, 820, 240, 70, Color.White, peak);
        Scenery.Hills(c, 840, 22, 1.2f, 0.6f, C("#F6BCCD"));
        BlossomTree(c, 70, 900, 1f);
        BlossomTree(c, 470, 930, 0.8f);
        Scenery.Hills(c, 910, 10, 1.8f, 2.3f, C("#EFA3B9"));
        Scenery.Scatter(111, 40, 0, 940, (x, y, s, _) => c.Ellipse(x, y, 4 + (s * 3), 2.5f + s, C("#FF9DBB").WithAlpha(0.75f)));
    }

    private static void BlossomTree(SkinCanvas c, float x, float groundY, float s)
    {
        var bark = C("#7A4A4A");
        c.Path(18 * s, bark, new(x, groundY), new(x + (10 * s), groundY - (120 * s)), new(x + (50 * s), groundY - (190 * s)));
        c.Line(x + (8 * s), groundY - (110 * s), x - (45 * s), groundY - (170 * s), 10 * s, bark);
        // The seed is the tree's x cut to a whole number, so the trees at 70 and 470 get different
        // crowns and moving a tree reshapes its crown. Keep x non-negative, since the conversion
        // to uint gives no dependable value below zero.
        var n = new ArtNoise((uint)x);
        for (var i = 0; i < 14; i++)
        {
            var color = i % 3 == 0 ? C("#FF9DBB") : C("#FFC2D6");
            // Position and radius are drawn in this order for each of the 14 puffs, and the crown
            // covers the branch ends painted before it.
            c.Circle(x + (n.Range(-90, 110) * s), groundY - (n.Range(150, 250) * s), n.Range(26, 42) * s, color);
        }
    }

    private static void Autumn(SkinCanvas c)
    {
        Scenery.Sky(c, C("#FFE6B0"), C("#FFC98F"));
        Scenery.Sun(c, 400, 200, 50, C("#FFF1C8"));
        Scenery.Hills(c, 800, 30, 1.1f, 2.4f, C("#EBAA62"));
        Color[] leaves = [C("#E8672E"), C("#F2A03D"), C("#C94A2E")];
        var n = new ArtNoise(121);
        for (var i = 0; i < 6; i++)
        {
            // Each tree stays in the middle 60 percent of its own slot of 90. The first falls
            // between 18 and 72 and the last between 468 and 522, so neighbouring trunks stand at
            // least 36 apart.
            var x = (i + n.Range(0.2f, 0.8f)) * 90f;
            Scenery.RoundTree(c, x, 860 + n.Range(0, 25), n.Range(110, 170), leaves[i % leaves.Length], C("#6B4028"));
        }

        Scenery.Hills(c, 885, 20, 1.5f, 0.9f, C("#C9783C"));
        Scenery.Scatter(122, 28, 0, 880, (x, y, s, i) => c.Ellipse(x, y, 6 + (s * 3), 3 + s, leaves[i % leaves.Length].WithAlpha(0.85f)));
    }
}
