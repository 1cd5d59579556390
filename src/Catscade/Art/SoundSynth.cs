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

    public float Seconds => _mix.Length / (float)SampleRate;

    /// <summary>The frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float NoteFrequency(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Adds a tone gliding from one frequency to another, with a short attack and an exponential decay.</summary>
    public SoundSynth Tone(float start, float length, float freqFrom, float freqTo, float volume, Wave wave = Wave.Sine, float decay = 6f) =>
        Tone(start, length, freqFrom, freqTo, volume, wave, decay, vibratoHz: 0f, vibratoDepth: 0f);

    /// <summary>
    /// A tone with vibrato: the pitch swings by <paramref name="vibratoDepth"/> (a fraction of the
    /// frequency) <paramref name="vibratoHz"/> times a second, which makes a lead sing or a whistle wobble.
    /// </summary>
    public SoundSynth Tone(float start, float length, float freqFrom, float freqTo, float volume, Wave wave, float decay, float vibratoHz, float vibratoDepth)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        var phase = 0.0;
        var noise = 0x1234567u;
        for (var i = 0; i < count && first + i < _mix.Length; i++)
        {
            var t = i / (float)SampleRate;
            var f = freqFrom + ((freqTo - freqFrom) * (i / (float)count));
            f *= 1f + (vibratoDepth * MathF.Sin(MathF.Tau * vibratoHz * t));
            phase += f / SampleRate;
            _mix[first + i] += volume * Envelope(i, count, decay) * Sample(wave, phase, ref noise);
        }

        return this;
    }

    /// <summary>
    /// A burst of noise, band-limited by one-pole filters: below <paramref name="highCutHz"/> (0: no
    /// limit) and above <paramref name="lowCutHz"/> (0: no limit). Cracks, thuds, hats and snares.
    /// </summary>
    public SoundSynth Noise(float start, float length, float volume, float decay, float lowCutHz = 0f, float highCutHz = 0f)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        var high = highCutHz > 0f ? PoleCoefficient(highCutHz) : 1f;
        var low = lowCutHz > 0f ? PoleCoefficient(lowCutHz) : 0f;
        var noise = 0x9E3779B9u ^ (uint)first;
        float smooth = 0f, floor = 0f;
        for (var i = 0; i < count && first + i < _mix.Length; i++)
        {
            smooth += high * (Sample(Wave.Noise, 0, ref noise) - smooth);
            floor += low * (smooth - floor);
            _mix[first + i] += volume * Envelope(i, count, decay) * (smooth - floor);
        }

        return this;
    }

    /// <summary>Softens the whole mix above a cutoff (one pole), taking the fizz off square waves.</summary>
    public SoundSynth LowPass(float cutoffHz)
    {
        var a = PoleCoefficient(cutoffHz);
        var y = 0f;
        for (var i = 0; i < _mix.Length; i++)
        {
            y += a * (_mix[i] - y);
            _mix[i] = y;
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

    /// <summary>A 5 ms attack, an exponential decay and a 10 ms release, so that every sound starts and ends at silence.</summary>
    private float Envelope(int i, int count, float decay)
    {
        var t = i / (float)SampleRate;
        return MathF.Min(1f, t / 0.005f) * MathF.Exp(-decay * t) * MathF.Min(1f, (count - i) / (0.01f * SampleRate));
    }

    private float PoleCoefficient(float cutoffHz) => 1f - MathF.Exp(-MathF.Tau * cutoffHz / SampleRate);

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
