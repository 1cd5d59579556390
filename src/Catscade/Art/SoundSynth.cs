namespace Catscade.Art;

/// <summary>Small synthesiser: tones with envelopes mixed into 16-bit mono samples.</summary>
public sealed class SoundSynth(float seconds, int sampleRate = 44100)
{
    private readonly float[] _mix = new float[Math.Max(1, (int)(seconds * sampleRate))];

    public int SampleRate { get; } = sampleRate;

    public enum Wave
    {
        Sine,
        Square,
        Triangle,
        Noise,
    }

    /// <summary>Adds a tone gliding from one frequency to another, with a short attack and an exponential decay.</summary>
    public SoundSynth Tone(float start, float length, float freqFrom, float freqTo, float volume, Wave wave = Wave.Sine, float decay = 6f)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        var phase = 0.0;
        var noise = 0x1234567u;
        for (var i = 0; i < count && first + i < _mix.Length; i++)
        {
            var t = i / (float)SampleRate;
            var f = freqFrom + ((freqTo - freqFrom) * (i / (float)count));
            phase += f / SampleRate;
            var env = MathF.Min(1f, t / 0.005f) * MathF.Exp(-decay * t) * MathF.Min(1f, (count - i) / (0.01f * SampleRate));
            _mix[first + i] += volume * env * Sample(wave, phase, ref noise);
        }

        return this;
    }

    public short[] ToSamples()
    {
        var peak = 0f;
        foreach (var v in _mix)
        {
            peak = MathF.Max(peak, MathF.Abs(v));
        }

        var gain = peak > 0.95f ? 0.95f / peak : 1f;
        var samples = new short[_mix.Length];
        for (var i = 0; i < _mix.Length; i++)
        {
            samples[i] = (short)(Math.Clamp(_mix[i] * gain, -1f, 1f) * short.MaxValue);
        }

        return samples;
    }

    private static float Sample(Wave wave, double phase, ref uint noise)
    {
        var x = (float)(phase - Math.Floor(phase));
        switch (wave)
        {
            case Wave.Square:
                return x < 0.5f ? 0.6f : -0.6f;
            case Wave.Triangle:
                return (4f * MathF.Abs(x - 0.5f)) - 1f;
            case Wave.Noise:
                noise ^= noise << 13;
                noise ^= noise >> 17;
                noise ^= noise << 5;
                return ((noise & 0xFFFF) / 32768f) - 1f;
            default:
                return MathF.Sin(x * MathF.Tau);
        }
    }
}
