/*
 * Rebuilds a filtered PNG row by adding to each byte a prediction made from its left, upper and
 * upper-left neighbours. PngReader calls Unfilter row by row from the top, since a row may need
 * the finished one above it, while PngCodec takes only the Sub constant for writing. Sums wrap
 * modulo 256, which undoes the wrapped differences in the file.
 */
namespace Catscade.Engine.Content.Codecs;

/// <summary>Undoes the five per-row PNG filters (none, sub, up, average, Paeth).</summary>
internal static class PngFilter
{
    public const byte None = 0;
    public const byte Sub = 1;
    public const byte Up = 2;
    public const byte Average = 3;
    public const byte Paeth = 4;

    /// <summary>Rebuilds <paramref name="row"/> in place from its filtered bytes and the previous, already rebuilt row.</summary>
    public static void Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> previous, int bytesPerPixel)
    {
        switch (filter)
        {
            case None:
                break;
            case Sub:
                // Skips the first pixel, which has no left neighbour, and must run left to right
                // because each step adds a byte already rebuilt.
                for (var i = bytesPerPixel; i < row.Length; i++)
                {
                    row[i] += row[i - bytesPerPixel];
                }

                break;
            case Up:
                for (var i = 0; i < row.Length; i++)
                {
                    row[i] += previous[i];
                }

                break;
            case Average:
                for (var i = 0; i < row.Length; i++)
                {
                    // Added as int, so 200 and 100 average to 150; a byte sum would wrap to 44 and
                    // give 22.
                    var left = i >= bytesPerPixel ? row[i - bytesPerPixel] : 0;
                    row[i] += (byte)((left + previous[i]) >> 1);
                }

                break;
            case Paeth:
                for (var i = 0; i < row.Length; i++)
                {
                    var left = i >= bytesPerPixel ? row[i - bytesPerPixel] : (byte)0;
                    var upLeft = i >= bytesPerPixel ? previous[i - bytesPerPixel] : (byte)0;
                    row[i] += Predict(left, previous[i], upLeft);
                }

                break;
            default:
                throw new InvalidDataException($"PNG row uses unknown filter type {filter}");
        }
    }

    /// <summary>
    /// Returns whichever of left, above and upper left lies nearest to a + b - c; ties go to a,
    /// then b, and that order must match the encoder's. For 10, 20, 12 the estimate is 18, the
    /// distances are 8, 2 and 6, and 20 is returned.
    /// </summary>
    public static byte Predict(byte a, byte b, byte c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc)
        {
            return a;
        }

        return pb <= pc ? b : c;
    }
}
