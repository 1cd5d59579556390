/*
 * Checks WavCodec against itself, against Raylib's own decoder, and against files built by hand or
 * damaged on purpose. Clips are encoded and decoded again in memory, so nothing touches the disk.
 * Where a test needs a header with chosen values, Wav lays the file out from chunks and Chunk
 * writes the tag, size, body and padding. Bad input must fail with a particular exception type and
 * a message that names the reason.
 */
using System.Buffers.Binary;
using System.Text;
using Catscade.Engine.Audio;
using Catscade.Engine.Content.Codecs;

namespace Catscade.Engine.Tests.Hosting;

public sealed class WavCodecTests
{
    /// <summary>
    /// The empty clip gives a data chunk with no samples in it; the last row holds both ends of the
    /// 16-bit range, where a sign or scaling slip would show.
    /// </summary>
    public static TheoryData<short[], int> Clips => new()
    {
        { [], 44100 },
        { [0], 8000 },
        { [short.MinValue, -1, 0, 1, short.MaxValue, 12345, -12345], 22050 },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Samples_and_rate_survive_a_round_trip(short[] samples, int rate)
    {
        // The clip goes in as "c" and comes out as "back": the name is taken from Decode's
        // argument, not from the file.
        var back = WavCodec.Decode(WavCodec.Encode(new AudioClip("c", samples, rate)), "back");

        Assert.Equal(samples, back.Samples);
        Assert.Equal(rate, back.SampleRate);
        Assert.Equal("back", back.Name);
    }

    [Fact]
    public void An_encoded_file_is_read_the_same_by_another_decoder()
    {
        var samples = new short[] { 100, -200, 300, short.MaxValue, short.MinValue };
        var wave = Raylib_cs.Raylib.LoadWaveFromMemory(".wav", WavCodec.Encode(new AudioClip("c", samples, 11025)));
        try
        {
            Assert.Equal((5u, 11025u, 16u, 1u), (wave.SampleCount, wave.SampleRate, wave.SampleSize, wave.Channels));
            unsafe
            {
                // Data is a raw pointer, so the samples are copied to a managed array before the
                // finally block frees the wave; nothing bounds the span but the 5, which must
                // match the sample count.
                Assert.Equal(samples, new ReadOnlySpan<short>(wave.Data, 5).ToArray());
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadWave(wave);
        }
    }

    [Fact]
    public void Stereo_is_mixed_to_mono_and_unknown_chunks_are_skipped()
    {
        // Left and right of each frame; an odd-sized LIST chunk before the data tests the padding rule.
        short[] interleaved = [1000, 3000, -32768, -32768, 32767, 32767, -5, 6];
        var wav = Wav(channels: 2, bits: 16, format: 1, interleaved, extra: ("LIST", new byte[3]));

        var clip = WavCodec.Decode(wav);

        // A frame becomes the mean of its two samples: (1000 + 3000) / 2 = 2000, and (-5 + 6) / 2
        // = 0.5 comes out as 0. The full-scale frames sum to -65536 and 65534, so the sum needs
        // more than 16 bits.
        Assert.Equal(new short[] { 2000, -32768, 32767, 0 }, clip.Samples);
    }

    public static TheoryData<string, Type, string> Broken => new()
    {
        { "not a wav", typeof(InvalidDataException), "RIFF" },
        { "8-bit", typeof(NotSupportedException), "8 bits" },
        { "float", typeof(NotSupportedException), "format 3" },
        { "no data", typeof(InvalidDataException), "no data" },
        { "data too long", typeof(InvalidDataException), "more than the file holds" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_file_it_cannot_read_is_refused_with_the_reason(string damage, Type exception, string message)
    {
        // The 36 bytes kept are the RIFF header (12) and a 16-byte fmt chunk with its header (24);
        // cutting two bytes off the end instead leaves a data size of 6 with 4 bytes behind it.
        // The last arm takes any other name, so a new row needs its own arm above it.
        var wav = damage switch
        {
            "not a wav" => Encoding.ASCII.GetBytes("OggS and then some more"),
            "8-bit" => Wav(1, 8, 1, [1, 2]),
            "float" => Wav(1, 32, 3, [1, 2]),
            "no data" => WavCodec.Encode(new AudioClip("c", [1, 2, 3]))[..36],
            _ => WavCodec.Encode(new AudioClip("c", [1, 2, 3]))[..^2],
        };

        // This overload wants exactly the given type; a derived exception fails the test.
        var e = Assert.Throws(exception, () => WavCodec.Decode(wav));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Samples are written as 16-bit whatever bits says, so the "8-bit" and "float" files differ
    /// from a normal one in the header only.
    /// </summary>
    private static byte[] Wav(int channels, int bits, int format, short[] samples, (string Tag, byte[] Body)? extra = null)
    {
        var body = new MemoryStream();
        body.Write("WAVE"u8);
        var fmt = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, (ushort)format);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), 44100);
        // Bytes per second, then bytes per frame: 16-bit stereo gives 176400 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), 44100 * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        Chunk(body, "fmt ", fmt);
        if (extra is { } e)
        {
            Chunk(body, e.Tag, e.Body);
        }

        var data = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), samples[i]);
        }

        Chunk(body, "data", data);
        var file = new MemoryStream();
        // The whole file has the shape of a chunk too: the RIFF size counts "WAVE" and what
        // follows, but not its own 8-byte header.
        Chunk(file, "RIFF", body.ToArray());
        return file.ToArray();
    }

    private static void Chunk(Stream s, string tag, byte[] body)
    {
        s.Write(Encoding.ASCII.GetBytes(tag));
        var size = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(size, body.Length);
        s.Write(size);
        s.Write(body);
        // Chunks start on even offsets, and the pad byte is not counted in the size: a 3-byte body
        // is stored as size 3 followed by 4 bytes.
        if (body.Length % 2 == 1)
        {
            s.WriteByte(0);
        }
    }
}
