/*
 * Tests the PNG codec against itself, against Raylib in both directions, and against files
 * assembled byte by byte. Noise supplies repeatable pixels; HandBuiltPng writes filters and
 * headers chosen by the test, using Paeth and Chunk. The refusal cases start from a good file and
 * spoil one thing, so that the expected reason is the one that is met. Chunk and WithHeaderByte
 * rely on Crc32, which is checked separately against a known value.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text;
using Catscade.Engine.Content.Codecs;
using Catscade.Engine.Rendering;

namespace Catscade.Engine.Tests.Hosting;

public sealed class PngCodecTests
{
    public static TheoryData<int, int> Sizes => new() { { 1, 1 }, { 3, 2 }, { 7, 5 }, { 1, 9 }, { 33, 4 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Pixels_survive_a_round_trip_including_transparent_ones(int width, int height)
    {
        var texture = Noise(width, height);

        var back = PngCodec.Decode(PngCodec.Encode(texture), "back");

        Assert.Equal((width, height), (back.Width, back.Height));
        Assert.Equal(texture.Pixels, back.Pixels);
    }

    [Fact]
    public void An_encoded_file_is_read_the_same_by_another_decoder()
    {
        var texture = Noise(13, 6);
        // The codec's own round trip cannot show a mistake made alike in writing and reading; a
        // second decoder can.
        var png = PngCodec.Encode(texture);

        var image = Raylib_cs.Raylib.LoadImageFromMemory(".png", png);
        try
        {
            Assert.Equal((13, 6), (image.Width, image.Height));
            Assert.Equal(Raylib_cs.PixelFormat.UncompressedR8G8B8A8, image.Format);
            // Pixels keep red in the lowest byte, so on a little-endian machine their memory is
            // already in the R, G, B, A order that Raylib returns.
            Assert.Equal(MemoryMarshal.AsBytes(texture.Pixels.AsSpan()).ToArray(), ImageBytes(image));
        }
        finally
        {
            // The image lives in native memory, which the garbage collector does not free, so it
            // is released even when an assertion fails.
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void A_file_from_another_encoder_decodes_to_its_pixels()
    {
        // Raylib's encoder picks the smallest filter for each row, so a noisy image exercises several.
        var texture = Noise(40, 24);
        var image = new Raylib_cs.Image { Width = 40, Height = 24, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        byte[] png;
        unsafe
        {
            // Raylib reads through raw pointers, so the pixel array must stay pinned until the
            // export has returned.
            fixed (uint* pixels = texture.Pixels)
            {
                image.Data = pixels;
                fixed (byte* type = ".png\0"u8)
                {
                    var size = 0;
                    var data = Raylib_cs.Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
                    // Copied to a managed array first, because the native buffer is gone after
                    // MemFree.
                    png = new ReadOnlySpan<byte>(data, size).ToArray();
                    Raylib_cs.Raylib.MemFree(data);
                }
            }
        }

        Assert.Equal(texture.Pixels, PngCodec.Decode(png).Pixels);
    }

    /// <summary>
    /// Filter type and channel count: none, left, up, average and Paeth, each for RGB and RGBA,
    /// since the distance to the left neighbour is the channel count.
    /// </summary>
    public static TheoryData<byte, int> Filters => new()
    {
        { 0, 3 }, { 1, 3 }, { 2, 3 }, { 3, 3 }, { 4, 3 },
        { 0, 4 }, { 1, 4 }, { 2, 4 }, { 3, 4 }, { 4, 4 },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void Every_row_filter_is_undone(byte filter, int channels)
    {
        // Twelve bytes make four RGB pixels or three RGBA pixels, so the same rows serve both.
        // Large steps between neighbours make the filtered differences wrap.
        var rows = new[]
        {
            new byte[] { 10, 200, 30, 250, 40, 50, 60, 70, 255, 0, 128, 129 },
            new byte[] { 250, 5, 90, 1, 2, 3, 200, 201, 202, 7, 8, 9 },
            new byte[] { 0, 0, 0, 255, 255, 255, 13, 130, 31, 99, 98, 97 },
        };
        var width = 12 / channels;
        var png = HandBuiltPng(width, rows, channels, filter);

        var decoded = PngCodec.Decode(png);

        for (var y = 0; y < rows.Length; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var p = decoded.Pixels[(y * width) + x];
                var s = rows[y].AsSpan(x * channels, channels);
                var alpha = channels == 4 ? s[3] : 255;
                // A pixel holds red in bits 0-7, then green, blue and alpha; RGB files must come
                // back opaque, with alpha 255.
                Assert.Equal((s[0], s[1], s[2], alpha), ((byte)p, (byte)(p >> 8), (byte)(p >> 16), (int)(p >> 24)));
            }
        }
    }

    [Fact]
    public void The_chunk_checksum_is_the_standard_crc32()
    {
        // 0xCBF43926 is the published check value of CRC-32 for these nine digits.
        Assert.Equal(0xCBF43926u, Crc32.Compute(Encoding.ASCII.GetBytes("123456789")));
    }

    public static TheoryData<string, Type, string> Broken => new()
    {
        { "not a png", typeof(InvalidDataException), "signature" },
        { "interlaced", typeof(NotSupportedException), "Interlaced" },
        { "16-bit", typeof(NotSupportedException), "bit depth 16" },
        { "palette", typeof(NotSupportedException), "Palette" },
        { "damaged chunk", typeof(InvalidDataException), "CRC" },
        { "cut short", typeof(InvalidDataException), "ends before" },
        { "too little pixel data", typeof(InvalidDataException), "shorter" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_file_it_cannot_read_is_refused_with_the_reason(string damage, Type exception, string message)
    {
        var good = PngCodec.Encode(Noise(4, 4));
        // Header offsets 8, 9 and 12 are bit depth, colour type and interlacing. The flipped byte
        // 21 lies in the height and keeps its old checksum. The last 12 bytes are the whole empty
        // IEND chunk. The final case promises 3 rows of 17 bytes but packs only 2, so 34 bytes
        // stand where 51 are needed.
        var bad = damage switch
        {
            "not a png" => Encoding.ASCII.GetBytes("GIF89a and so on"),
            "interlaced" => WithHeaderByte(good, 12, 1),
            "16-bit" => WithHeaderByte(good, 8, 16),
            "palette" => WithHeaderByte(good, 9, 3),
            "damaged chunk" => Flip(good, 8 + 8 + 5),
            "cut short" => good[..^12],
            _ => HandBuiltPng(4, [new byte[16], new byte[16]], 4, 0, claimedHeight: 3),
        };

        var e = Assert.Throws(exception, () => PngCodec.Decode(bad));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>Every pixel different, all byte values, and a stripe of fully transparent pixels with colour.</summary>
    private static Texture2D Noise(int width, int height)
    {
        var t = new Texture2D(width, height);
        var state = 0x9E3779B9u;
        for (var i = 0; i < t.Pixels.Length; i++)
        {
            // The multiplication wraps at 32 bits; with a fixed start, each run gets the same
            // pixels.
            state = (state * 1664525u) + 1013904223u;
            // Clears only the top byte, alpha, so a codec that drops the colour of invisible
            // pixels is caught.
            t.Pixels[i] = i % 3 == 1 ? state & 0x00FFFFFFu : state;
        }

        return t;
    }

    /// <summary>
    /// Assumes four bytes per pixel, so the caller checks the format first. The result is a copy
    /// and outlives the image.
    /// </summary>
    private static byte[] ImageBytes(Raylib_cs.Image image)
    {
        unsafe
        {
            return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        }
    }

    /// <summary>Builds a PNG by hand, every row filtered with one filter type.</summary>
    private static byte[] HandBuiltPng(int width, byte[][] rows, int channels, byte filter, int? claimedHeight = null)
    {
        var stride = width * channels;
        var raw = new MemoryStream();
        // The row above the first one counts as all zeros.
        var previous = new byte[stride];
        foreach (var row in rows)
        {
            raw.WriteByte(filter);
            for (var i = 0; i < stride; i++)
            {
                // The left neighbour is the same channel one pixel back, not the previous byte;
                // before the first pixel it is 0.
                var left = i >= channels ? row[i - channels] : 0;
                var upLeft = i >= channels ? previous[i - channels] : 0;
                var up = previous[i];
                var predicted = filter switch
                {
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => 0,
                };
                // The difference is kept modulo 256: with the up filter, 5 below 200 gives -195,
                // stored as 61, and the decoder's 61 + 200 wraps back to 5.
                raw.WriteByte((byte)(row[i] - predicted));
            }

            // Predictions use the plain bytes of the row above, not the filtered ones just
            // written.
            previous = row;
        }

        // The last three bytes, compression, filter method and interlacing, stay 0.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), claimedHeight ?? rows.Length);
        header[8] = 8;
        header[9] = (byte)(channels == 4 ? 6 : 2);
        var packed = new MemoryStream();
        // The stream must be closed before the packed bytes are read, since closing writes the end
        // of the compressed data.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(raw.ToArray());
        }

        var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// Picks whichever of left, up and upper left is nearest to a + b - c, with ties going in that
    /// order. For 40, 10, 30 the estimate is 20; up and upper left are both 10 away, so up wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var (pa, pb, pc) = (Math.Abs(p - a), Math.Abs(p - b), Math.Abs(p - c));
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the type and the data.
    /// </summary>
    private static void Chunk(Stream file, string type, byte[] data)
    {
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        var word = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        file.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Compute(typed));
        file.Write(word);
    }

    /// <summary>Changes one byte of the header chunk and fixes its checksum, so only the changed field is wrong.</summary>
    private static byte[] WithHeaderByte(byte[] png, int offset, byte value)
    {
        var copy = (byte[])png.Clone();
        // Header data starts at 16, after the 8-byte signature, 4 of length and 4 of type. The
        // checksum covers the 4 type bytes and 13 data bytes from 12, and so sits at 29.
        copy[16 + offset] = value;
        var crc = Crc32.Compute(copy.AsSpan(12, 17));
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(29), crc);
        return copy;
    }

    /// <summary>
    /// Leaves the chunk's checksum as it was, so the change must show up as a mismatch.
    /// </summary>
    private static byte[] Flip(byte[] png, int at)
    {
        var copy = (byte[])png.Clone();
        copy[at] ^= 0x40;
        return copy;
    }
}
