/*
 * Turns the bytes of a PNG file into unfiltered 8-bit samples. Read takes chunks one by one from
 * NextChunk, which checks bounds and checksum and moves the position on. The header is validated
 * as soon as it is met, IDAT data is gathered, and IEND hands both to Unpack, which inflates the
 * data and unfilters the rows from the top. Read returns only at IEND, so a file cut short fails
 * instead of giving part of an image.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Catscade.Engine.Content.Codecs;

/// <summary>Walks the chunks of a PNG file, checks them and inflates and unfilters the pixel rows.</summary>
internal static class PngReader
{
    public const byte ColorGrey = 0;
    public const byte ColorRgb = 2;
    public const byte ColorPalette = 3;
    public const byte ColorGreyAlpha = 4;
    public const byte ColorRgba = 6;

    private const int SignatureLength = 8;

    public static PngImage Read(byte[] png)
    {
        if (png.Length < SignatureLength || png[0] != 0x89 || png[1] != 'P' || png[2] != 'N' || png[3] != 'G')
        {
            throw new InvalidDataException("Not a PNG file (the signature is missing)");
        }

        var header = default(PngHeader);
        // One compressed stream may be split over several IDAT chunks at any byte, so the pieces
        // are joined before inflating.
        using var packed = new MemoryStream();
        var at = SignatureLength;
        var seenHeader = false;
        while (true)
        {
            var type = NextChunk(png, ref at, out var start, out var length);
            var data = png.AsSpan(start, length);
            // Other chunk types match no case and are passed over, though NextChunk has checked
            // their checksums.
            switch (type)
            {
                case "IHDR":
                    header = ParseHeader(data);
                    seenHeader = true;
                    break;
                case "IDAT" when seenHeader:
                    packed.Write(data);
                    break;
                case "IEND" when seenHeader:
                    return Unpack(header, packed);
                // Reached only while no header has been seen, because the guarded cases above take
                // these types afterwards.
                case "IDAT" or "IEND":
                    throw new InvalidDataException($"PNG chunk {type} comes before the IHDR header");
            }
        }
    }

    /// <summary>
    /// A chunk is length, type, data and checksum, so 12 bytes besides its data. A 13-byte header
    /// chunk at 8 has its data at 16 and its checksum at 29, and the next chunk starts at 33.
    /// </summary>
    private static string NextChunk(byte[] png, ref int at, out int dataStart, out int dataLength)
    {
        if (at + 12 > png.Length)
        {
            throw new InvalidDataException("PNG file ends before its IEND chunk");
        }

        var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
        // The long sum keeps a length near the int limit from wrapping past the check; a length
        // with its top bit set reads as negative. The slices below rely on this.
        if (length < 0 || at + 12L + length > png.Length)
        {
            throw new InvalidDataException($"PNG chunk at byte {at} claims {length} bytes, more than the file holds");
        }

        var typeAndData = png.AsSpan(at + 4, 4 + length);
        var stored = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
        var type = Encoding.ASCII.GetString(typeAndData[..4]);
        if (Crc32.Compute(typeAndData) != stored)
        {
            throw new InvalidDataException($"PNG chunk {type} at byte {at} is damaged (CRC mismatch)");
        }

        dataStart = at + 8;
        dataLength = length;
        at += 12 + length;
        return type;
    }

    private static PngHeader ParseHeader(ReadOnlySpan<byte> data)
    {
        if (data.Length != 13)
        {
            throw new InvalidDataException("PNG header chunk has the wrong length");
        }

        var h = new PngHeader(
            BinaryPrimitives.ReadInt32BigEndian(data),
            BinaryPrimitives.ReadInt32BigEndian(data[4..]),
            data[8],
            data[9],
            data[12]);
        // Runs before any buffer is sized from these fields.
        Validate(h);
        return h;
    }

    private static void Validate(PngHeader h)
    {
        // The limit also keeps Unpack's int sizes in range: at most (16384 x 4 + 1) x 16384 =
        // 1,073,758,208 bytes.
        if (h.Width < 1 || h.Height < 1 || h.Width > PngCodec.MaxSide || h.Height > PngCodec.MaxSide)
        {
            throw new InvalidDataException($"PNG size {h.Width} x {h.Height} is outside 1..{PngCodec.MaxSide}");
        }

        if (h.Interlace != 0)
        {
            throw new NotSupportedException("Interlaced PNG files are not supported; save the image without interlacing");
        }

        if (h.BitDepth != 8)
        {
            throw new NotSupportedException($"PNG bit depth {h.BitDepth} is not supported; save the image with 8 bits per channel");
        }

        if (Channels(h.ColorType) == 0)
        {
            var what = h.ColorType == ColorPalette ? "Palette (indexed colour)" : $"Colour type {h.ColorType}";
            throw new NotSupportedException($"{what} PNG files are not supported; save the image as RGB or RGBA");
        }
    }

    /// <summary>
    /// Bytes per pixel at 8 bits per channel; 0 marks a colour type that Validate refuses.
    /// </summary>
    private static int Channels(byte colorType) => colorType switch
    {
        ColorGrey => 1,
        ColorGreyAlpha => 2,
        ColorRgb => 3,
        ColorRgba => 4,
        _ => 0,
    };

    private static PngImage Unpack(PngHeader h, MemoryStream packed)
    {
        var channels = Channels(h.ColorType);
        var stride = h.Width * channels;
        var filtered = Inflate(packed, (stride + 1) * h.Height);
        var samples = new byte[stride * h.Height];
        // Stands in as the row above the first, so the filters need no special case for it.
        var zeros = new byte[stride];
        for (var y = 0; y < h.Height; y++)
        {
            var row = samples.AsSpan(y * stride, stride);
            // Each filtered row starts with its filter type. With a stride of 6, row 1 has that
            // byte at 7, and its samples from 8 on go to 6 in the result.
            filtered.AsSpan((y * (stride + 1)) + 1, stride).CopyTo(row);
            ReadOnlySpan<byte> previous = y == 0 ? zeros : samples.AsSpan((y - 1) * stride, stride);
            PngFilter.Unfilter(filtered[y * (stride + 1)], row, previous, channels);
        }

        return new PngImage(h.Width, h.Height, channels, samples);
    }

    /// <summary>
    /// The header alone sets the output size, however much the stream would inflate to.
    /// </summary>
    private static byte[] Inflate(MemoryStream packed, int expected)
    {
        // Writing left the position at the end, where the decompressor would find nothing to read.
        packed.Position = 0;
        var result = new byte[expected];
        try
        {
            using var z = new ZLibStream(packed, CompressionMode.Decompress);
            z.ReadExactly(result);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
        {
            // Short and corrupt streams both surface as one exception type, with the cause kept
            // inside.
            throw new InvalidDataException("PNG pixel data is damaged or shorter than the image", e);
        }

        return result;
    }
}
