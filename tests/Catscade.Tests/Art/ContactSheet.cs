/*
 * Collects pictures first and draws them later. Add only records a position, moving a cursor from
 * left to right and wrapping at the sheet's width. Render closes the last row, takes the height
 * from the cursor, paints the ground and stamps the pictures in the order they were added; ToPng
 * encodes a fresh render.
 */
using Catscade.Engine.Content.Codecs;
using Catscade.Engine.Rendering;

namespace Catscade.Tests.Art;

/// <summary>
/// Lays pictures out in rows on a checkered ground (so that transparency shows), each shrunk
/// by a whole factor, and writes the sheet as a PNG for a person to look at.
/// </summary>
public sealed class ContactSheet(int width)
{
    private const int Gap = 6;
    private readonly List<(Texture2D Picture, int Shrink, int X, int Y)> _placed = [];
    private int _x = Gap;
    private int _y = Gap;
    /// <summary>
    /// Height of the tallest picture in the open row, which sets how far NewRow moves down.
    /// </summary>
    private int _rowHeight;

    public int Count => _placed.Count;

    public ContactSheet Add(Texture2D picture, int shrink = 1)
    {
        var w = picture.Width / shrink;
        var h = picture.Height / shrink;
        // The right-hand gap counts too. On a sheet 200 wide, a second picture of 100 would start
        // at 112 and need 218, so it wraps.
        if (_x + w + Gap > width)
        {
            NewRow();
        }

        _placed.Add((picture, shrink, _x, _y));
        _x += w + Gap;
        _rowHeight = Math.Max(_rowHeight, h);
        return this;
    }

    public ContactSheet NewRow()
    {
        // On an empty row nothing moves, so repeated calls leave no blank bands.
        if (_x > Gap)
        {
            _y += _rowHeight + Gap;
            _x = Gap;
            _rowHeight = 0;
        }

        return this;
    }

    public Texture2D Render()
    {
        // Moves _y below the last picture, where it serves as the sheet's height.
        NewRow();
        var sheet = new Texture2D(width, Math.Max(1, _y), "sheet");
        for (var y = 0; y < sheet.Height; y++)
        {
            for (var x = 0; x < sheet.Width; x++)
            {
                sheet.Pixels[(y * width) + x] = ((x / 8) + (y / 8)) % 2 == 0 ? 0xFF9A9A9Au : 0xFFC8C8C8u;
            }
        }

        foreach (var (picture, shrink, px, py) in _placed)
        {
            Stamp(sheet, picture, shrink, px, py);
        }

        return sheet;
    }

    public byte[] ToPng() => PngCodec.Encode(Render());

    /// <summary>Box-filters the picture down and blends it over the ground.</summary>
    private static void Stamp(Texture2D sheet, Texture2D picture, int shrink, int left, int top)
    {
        for (var y = 0; y < picture.Height / shrink; y++)
        {
            for (var x = 0; x < picture.Width / shrink; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < shrink; sy++)
                {
                    for (var sx = 0; sx < shrink; sx++)
                    {
                        // Weighting by alpha keeps the hidden colour of clear pixels out of the
                        // average.
                        var c = picture.GetPixel((x * shrink) + sx, (y * shrink) + sy);
                        r += c.R * c.A;
                        g += c.G * c.A;
                        b += c.B * c.A;
                        a += c.A;
                    }
                }

                var n = shrink * shrink;
                var under = sheet.GetPixel(left + x, top + y);
                var alpha = a / n;
                // The sums already carry alpha, so only the ground is scaled. At shrink 2, one
                // opaque and three clear pixels give alpha 0.25, and the ground counts for 0.75.
                sheet.SetPixel(left + x, top + y, new((r / n) + (under.R * (1 - alpha)), (g / n) + (under.G * (1 - alpha)), (b / n) + (under.B * (1 - alpha))));
            }
        }
    }
}
