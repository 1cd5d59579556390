namespace Catscade.Art.Skins;

/// <summary>
/// Writes bars of 4/4 music into a synth of exactly the loop's length. Notes are cut short
/// rather than run past the end, so that every voice has ended by the seam and the loop
/// restarts without a click.
/// </summary>
public sealed class MusicLoop(SoundSynth synth, float beat)
{
    public SoundSynth Synth { get; } = synth;

    public float Beat { get; } = beat;

    public float BarLength => 4f * Beat;

    /// <summary>Root and octave in eighth notes.</summary>
    public void Bass(int bar, int midi, float volume, SoundSynth.Wave wave)
    {
        for (var i = 0; i < 8; i++)
        {
            var f = SoundSynth.NoteFrequency(midi + (i % 2 == 1 ? 12 : 0));
            Note((bar * BarLength) + (i * Beat * 0.5f), Beat * 0.45f, f, volume, wave, 4f);
        }
    }

    /// <summary>The chord on every off-beat.</summary>
    public void Stabs(int bar, IReadOnlyList<int> chord, float volume)
    {
        for (var b = 0; b < 4; b++)
        {
            foreach (var midi in chord)
            {
                Note((bar * BarLength) + ((b + 0.5f) * Beat), Beat * 0.35f, SoundSynth.NoteFrequency(midi), volume, SoundSynth.Wave.Square, 10f);
            }
        }
    }

    /// <summary>The chord's notes one after another in eighths, up and back.</summary>
    public void Arpeggio(int bar, IReadOnlyList<int> chord, float volume)
    {
        int[] order = [0, 1, 2, 3, 2, 1, 2, 1];
        for (var i = 0; i < 8; i++)
        {
            var midi = chord[order[i] % chord.Count] + 12;
            Note((bar * BarLength) + (i * Beat * 0.5f), Beat * 0.9f, SoundSynth.NoteFrequency(midi), volume, SoundSynth.Wave.Triangle, 3f);
        }
    }

    /// <summary>A kick on every beat and hats on eighths; with a snare on beats two and four.</summary>
    public void Drums(int bar, bool snare)
    {
        for (var b = 0; b < 4; b++)
        {
            var t = (bar * BarLength) + (b * Beat);
            if (snare || b % 2 == 0)
            {
                Synth.Tone(t, Fit(t, 0.18f), 150f, 45f, snare ? 0.6f : 0.35f, SoundSynth.Wave.Sine, decay: 18f);
            }

            if (snare && b % 2 == 1)
            {
                Synth.Noise(t, Fit(t, 0.15f), 0.35f, 25f, lowCutHz: 1500f, highCutHz: 8000f);
                Synth.Tone(t, Fit(t, 0.08f), 220f, 180f, 0.2f, SoundSynth.Wave.Triangle, decay: 30f);
            }

            for (var h = 0; h < 2; h++)
            {
                var th = t + (h * Beat * 0.5f);
                Synth.Noise(th, Fit(th, 0.04f), snare ? 0.12f : 0.06f, 60f, lowCutHz: 6000f);
            }
        }
    }

    /// <summary>One note per step (MIDI numbers; -1 is a rest), each held for most of its step.</summary>
    public void Melody(IReadOnlyList<int> notes, float step, float volume, SoundSynth.Wave wave)
    {
        for (var i = 0; i < notes.Count; i++)
        {
            if (notes[i] >= 0)
            {
                Note(i * step, step * 0.9f, SoundSynth.NoteFrequency(notes[i]), volume, wave, 2.5f, vibrato: true);
            }
        }
    }

    private void Note(float start, float length, float frequency, float volume, SoundSynth.Wave wave, float decay, bool vibrato = false) =>
        Synth.Tone(start, Fit(start, length), frequency, frequency, volume, wave, decay, vibrato ? 5.5f : 0f, vibrato ? 0.006f : 0f);

    /// <summary>A length that ends a millisecond before the loop does.</summary>
    private float Fit(float start, float length) => MathF.Max(0f, MathF.Min(length, Synth.Seconds - start - 0.001f));
}
