/*
 * Converts between a texture's packed pixels and the bytes of a PNG file. Encoding splits pixels
 * into RGBA bytes, checks the size, then writes the signature and the chunks IHDR, IDAT and IEND
 * in that order, with the rows filtered and compressed into one IDAT. Decoding leaves chunks,
 * checks and filters to PngReader, then widens its one to four channels into packed pixels. Both
 * directions keep red in the lowest byte of a pixel and alpha in the highest, so the two must
 * change together.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Catscade.Engine.Rendering;

namespace Catscade.Engine.Content.Codecs;

/// <summary>
/// Reads and writes PNG files for textures and screenshots. Writes 8-bit RGBA; reads 8-bit
/// RGBA, RGB, grey and grey with alpha, non-interlaced, which covers what image editors export
/// for game art. Anything else is refused with a message that says why.
/// </summary>
public static class PngCodec
{
    /// <summary>Larger images are refused before anything is allocated for them.</summary>
    public const int MaxSide = 16384;

    private static readonly byte[] s_signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Encode(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var rgba = new byte[texture.Pixels.Length * 4];
        for (var i = 0; i < texture.Pixels.Length; i++)
        {
            // Shifting fixes the byte order on any processor: 0x80FF0010 becomes 10 00 FF 80,
            // which is red 16, green 0, blue 255, alpha 128.
            var p = texture.Pixels[i];
            rgba[i * 4] = (byte)p;
            rgba[(i * 4) + 1] = (byte)(p >> 8);
            rgba[(i * 4) + 2] = (byte)(p >> 16);
            rgba[(i * 4) + 3] = (byte)(p >> 24);
        }

        return Encode(rgba, texture.Width, texture.Height);
    }

    /// <summary>Encodes RGBA bytes, row 0 at the top.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        // Multiplied as long, because 65536 x 65536 x 4 would wrap to 0 in int and match an empty
        // buffer.
        if (rgba.Length != (long)width * height * 4)
        {
            throw new ArgumentException($"{rgba.Length} bytes are not {width} x {height} RGBA pixels", nameof(rgba));
        }

        using var output = new MemoryStream();
        output.Write(s_signature);
        WriteChunk(output, "IHDR", Header(width, height));
        WriteChunk(output, "IDAT", Compress(rgba, width, height));
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>
    /// PngReader's exceptions pass through: InvalidDataException for damaged files,
    /// NotSupportedException for kinds of PNG it does not read.
    /// </summary>
    public static Texture2D Decode(byte[] png, string name = "")
    {
        ArgumentNullException.ThrowIfNull(png);
        var image = PngReader.Read(png);
        var texture = new Texture2D(image.Width, image.Height, name);
        Expand(image, texture.Pixels);
        return texture;
    }

    /// <summary>
    /// Bytes 10 to 12 stay zero from the allocation; the last of them says "not interlaced", which
    /// PngReader insists on.
    /// </summary>
    private static byte[] Header(int width, int height)
    {
        var h = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(h, width);
        BinaryPrimitives.WriteInt32BigEndian(h.AsSpan(4), height);
        h[8] = 8;
        h[9] = PngReader.ColorRgba;
        return h;
    }

    /// <summary>Every row uses the Sub filter: cheap, and flat runs of drawn art compress to almost nothing.</summary>
    private static byte[] Compress(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var stride = width * 4;
        var row = new byte[stride + 1];
        using var packed = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so this block must end
        // before packed is copied out; leaveOpen keeps packed open past that.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                var source = rgba.Slice(y * stride, stride);
                row[0] = PngFilter.Sub;
                // The first pixel has no left neighbour, so its four bytes are stored unchanged.
                source[..4].CopyTo(row.AsSpan(1));
                for (var i = 4; i < stride; i++)
                {
                    // The difference wraps modulo 256: 5 after 250 is stored as 11, and
                    // unfiltering adds 250 + 11 = 261, which wraps back to 5.
                    row[i + 1] = (byte)(source[i] - source[i - 4]);
                }

                z.Write(row);
            }
        }

        return packed.ToArray();
    }

    /// <summary>
    /// The length field counts the data alone, while the checksum covers type and data.
    /// </summary>
    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        Span<byte> typeBytes = stackalloc byte[4];
        for (var i = 0; i < 4; i++)
        {
            typeBytes[i] = (byte)type[i];
        }

        output.Write(typeBytes);
        output.Write(data);
        // Chaining Append over both spans gives the same value as one run over the joined bytes,
        // which is how PngReader checks it.
        var crc = Crc32.Finish(Crc32.Append(Crc32.Append(Crc32.Start, typeBytes), data));
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    /// <summary>
    /// Needs channels bytes in the samples for each entry of pixels. Grey 200 with alpha 128
    /// becomes 0x80C8C8C8.
    /// </summary>
    private static void Expand(PngImage image, uint[] pixels)
    {
        var channels = image.Channels;
        var data = image.Samples;
        for (var i = 0; i < pixels.Length; i++)
        {
            var s = i * channels;
            uint r, g, b, a;
            switch (channels)
            {
                case 1:
                    r = g = b = data[s];
                    a = 255;
                    break;
                case 2:
                    r = g = b = data[s];
                    a = data[s + 1];
                    break;
                case 3:
                    (r, g, b, a) = (data[s], data[s + 1], data[s + 2], 255u);
                    break;
                default:
                    (r, g, b, a) = (data[s], data[s + 1], data[s + 2], data[s + 3]);
                    break;
            }

            pixels[i] = r | (g << 8) | (b << 16) | (a << 24);
        }
    }
}
