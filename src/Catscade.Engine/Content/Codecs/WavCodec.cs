/*
 * Converts clips to and from WAV files, whose numbers are little-endian. Encode writes a fixed
 * 44-byte header followed by the mono samples. Decode walks the chunks after the RIFF header,
 * remembers what fmt says, steps over unknown chunks and returns at the first data chunk, mixed
 * down to one channel. The fmt chunk must therefore come before data.
 */
using System.Buffers.Binary;
using Catscade.Engine.Audio;

namespace Catscade.Engine.Content.Codecs;

/// <summary>
/// Reads and writes 16-bit PCM WAV files. Clips are mono, so stereo (or wider) files are mixed
/// down by averaging their channels; other sample formats are refused with a message.
/// </summary>
public static class WavCodec
{
    private const ushort FormatPcm = 1;
    private const ushort FormatExtensible = 0xFFFE;

    public static byte[] Encode(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var dataBytes = clip.Samples.Length * 2;
        var wav = new byte[44 + dataBytes];
        var s = wav.AsSpan();
        WriteTag(s, "RIFF");
        // Counts what follows this field, 8 bytes less than the file: three samples take 6 bytes,
        // giving 42 here and a file of 50.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        WriteTag(s[8..], "WAVE");
        WriteTag(s[12..], "fmt ");
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        // Bytes per second: one channel of two bytes per sample, so 44100 Hz gives 88200. This and
        // the frame size of 2 below must follow any change of channels or sample width.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        WriteTag(s[36..], "data");
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (var i = 0; i < clip.Samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + (i * 2))..], clip.Samples[i]);
        }

        return wav;
    }

    public static AudioClip Decode(byte[] wav, string name = "")
    {
        ArgumentNullException.ThrowIfNull(wav);
        // The length test comes first because HasTag reads its bytes without checking that they
        // are there.
        if (wav.Length < 12 || !HasTag(wav, 0, "RIFF") || !HasTag(wav, 8, "WAVE"))
        {
            throw new InvalidDataException("Not a WAV file (RIFF/WAVE header missing)");
        }

        WavFormat? format = null;
        var at = 12;
        // A tag and a size take 8 bytes; with fewer left the walk ends and the missing data chunk
        // is reported.
        while (at + 8 <= wav.Length)
        {
            var size = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(at + 4));
            // Summed as long so that a huge size cannot wrap past the check.
            if (size < 0 || at + 8L + size > wav.Length)
            {
                throw new InvalidDataException($"WAV chunk at byte {at} claims {size} bytes, more than the file holds");
            }

            var body = wav.AsSpan(at + 8, size);
            if (HasTag(wav, at, "fmt "))
            {
                format = ParseFormat(body);
            }
            else if (HasTag(wav, at, "data"))
            {
                var f = format ?? throw new InvalidDataException("WAV data chunk comes before its fmt chunk");
                // An empty data chunk gives a clip of no samples.
                return new AudioClip(name, MixDown(body, f.Channels), f.SampleRate);
            }

            // Chunks are padded to an even length.
            at += 8 + size + (size & 1);
        }

        throw new InvalidDataException("WAV file has no data chunk");
    }

    private static WavFormat ParseFormat(ReadOnlySpan<byte> fmt)
    {
        if (fmt.Length < 16)
        {
            throw new InvalidDataException("WAV fmt chunk is too short");
        }

        var tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        var channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        var rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
        // Bytes 24 and 25 exist only from a length of 26; a shorter extensible chunk keeps its tag
        // and is refused below.
        if (tag == FormatExtensible && fmt.Length >= 26)
        {
            // The real format code is the first two bytes of the sub-format GUID.
            tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
        }

        if (tag != FormatPcm || bits != 16)
        {
            throw new NotSupportedException($"WAV format {tag} with {bits} bits per sample is not supported; save as 16-bit PCM");
        }

        // MixDown divides by the channel count and AudioClip.Length by the rate, so neither may be
        // zero.
        if (channels < 1 || rate < 1)
        {
            throw new InvalidDataException($"WAV file claims {channels} channels at {rate} Hz");
        }

        return new WavFormat(channels, rate);
    }

    private static short[] MixDown(ReadOnlySpan<byte> data, int channels)
    {
        // Only whole frames count: 10 bytes of stereo make 2 frames, and the last 2 bytes are left
        // out.
        var frames = data.Length / (2 * channels);
        var samples = new short[frames];
        for (var i = 0; i < frames; i++)
        {
            // An int holds the sum even for 65535 channels at -32768, and the average fits a short
            // again. Stereo 30000 and 30000 sum to 60000 and give 30000.
            var sum = 0;
            for (var c = 0; c < channels; c++)
            {
                sum += BinaryPrimitives.ReadInt16LittleEndian(data[(((i * channels) + c) * 2)..]);
            }

            // Integer division rounds towards zero, so 3 and -6 give -1.
            samples[i] = (short)(sum / channels);
        }

        return samples;
    }

    /// <summary>
    /// Needs four bytes from at on; Decode's length checks ensure them before each call.
    /// </summary>
    private static bool HasTag(byte[] data, int at, string tag) =>
        data[at] == tag[0] && data[at + 1] == tag[1] && data[at + 2] == tag[2] && data[at + 3] == tag[3];

    /// <summary>
    /// Takes the first four characters, one byte each, so tags must be ASCII and padded to four, as
    /// "fmt " is.
    /// </summary>
    private static void WriteTag(Span<byte> target, string tag)
    {
        for (var i = 0; i < 4; i++)
        {
            target[i] = (byte)tag[i];
        }
    }
}
