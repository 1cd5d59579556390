using Catscade.Engine.Audio;

namespace Catscade.Art.Skins;

/// <summary>The sounds of a run and the two music loops, synthesised.</summary>
public static class RunSounds
{
    public const string StairBreak = "StairBreak";
    public const string Coin = "Coin";
    public const string Fall = "Fall";
    public const string GameMusic = "GameMusic";
    public const string LobbyMusic = "LobbyMusic";

    public static AudioClip? Make(string name) => name switch
    {
        StairBreak => Clip(name, MakeStairBreak()),
        Coin => Clip(name, MakeCoin()),
        Fall => Clip(name, MakeFall()),
        GameMusic => Clip(name, MakeGameMusic()),
        LobbyMusic => Clip(name, MakeLobbyMusic()),
        _ => null,
    };

    private static AudioClip Clip(string name, SoundSynth s) => new(name, s.ToSamples(), s.SampleRate);

    /// <summary>A crisp crack: a bright noise snap over a quick falling pop.</summary>
    private static SoundSynth MakeStairBreak() => new SoundSynth(0.2f)
        .Noise(0f, 0.12f, 0.9f, 35f, lowCutHz: 1200f, highCutHz: 7000f)
        .Tone(0f, 0.09f, 900f, 260f, 0.5f, SoundSynth.Wave.Triangle, decay: 30f)
        .Noise(0.01f, 0.18f, 0.35f, 18f, highCutHz: 900f);

    /// <summary>Two bright notes, a fourth apart, the second ringing on.</summary>
    private static SoundSynth MakeCoin()
    {
        var b5 = SoundSynth.NoteFrequency(83);
        var e6 = SoundSynth.NoteFrequency(88);
        return new SoundSynth(0.3f)
            .Tone(0f, 0.08f, b5, b5, 0.45f, SoundSynth.Wave.Square, decay: 8f)
            .Tone(0.07f, 0.23f, e6, e6, 0.45f, SoundSynth.Wave.Square, decay: 9f)
            .Tone(0.07f, 0.23f, e6 * 2f, e6 * 2f, 0.12f, SoundSynth.Wave.Sine, decay: 12f)
            .LowPass(6000f);
    }

    /// <summary>A wobbling whistle sliding down, then a soft thud.</summary>
    private static SoundSynth MakeFall() => new SoundSynth(0.8f)
        .Tone(0f, 0.6f, 1500f, 260f, 0.4f, SoundSynth.Wave.Sine, 1.5f, vibratoHz: 9f, vibratoDepth: 0.03f)
        .Tone(0.6f, 0.2f, 130f, 40f, 0.9f, SoundSynth.Wave.Sine, decay: 14f)
        .Noise(0.6f, 0.18f, 0.45f, 20f, highCutHz: 500f);

    /// <summary>
    /// Eight bars at 150 beats a minute (12.8 s) over C, G, A minor, F: bass, chords, a lead with
    /// vibrato and drums. Every note ends before the loop does, so the seam is silent.
    /// </summary>
    private static SoundSynth MakeGameMusic()
    {
        const float beat = 0.4f;
        var song = new MusicLoop(new SoundSynth(8 * 4 * beat), beat);
        int[][] chords = [[60, 64, 67], [55, 59, 62], [57, 60, 64], [53, 57, 60]];
        for (var bar = 0; bar < 8; bar++)
        {
            var chord = chords[bar % 4];
            song.Bass(bar, chord[0] - 24, 0.3f, SoundSynth.Wave.Triangle);
            song.Stabs(bar, chord, 0.06f);
            song.Drums(bar, snare: true);
        }

        int[] lead =
        [
            76, 76, 79, 76, 74, 72, 74, 76, 74, 71, 74, 79, 78, 79, 74, 71,
            72, 76, 79, 81, 79, 76, 72, 76, 77, 76, 74, 72, 74, 77, 76, 74,
            76, 79, 84, 83, 81, 79, 76, 79, 74, 79, 83, 81, 79, 74, 71, 74,
            72, 76, 81, 79, 76, 72, 69, 72, 77, 81, 79, 77, 76, 74, 72, -1,
        ];
        song.Melody(lead, beat * 0.5f, 0.16f, SoundSynth.Wave.Square);
        return song.Synth.LowPass(7000f);
    }

    /// <summary>Four slow bars at 90 beats a minute (10.7 s): soft arpeggios, a sine melody and a light shaker.</summary>
    private static SoundSynth MakeLobbyMusic()
    {
        const float beat = 60f / 90f;
        var song = new MusicLoop(new SoundSynth(4 * 4 * beat), beat);
        int[][] chords = [[53, 57, 60, 64], [52, 55, 59, 62], [50, 53, 57, 60], [48, 52, 55, 59]];
        for (var bar = 0; bar < 4; bar++)
        {
            song.Bass(bar, chords[bar][0] - 12, 0.22f, SoundSynth.Wave.Sine);
            song.Arpeggio(bar, chords[bar], 0.1f);
            song.Drums(bar, snare: false);
        }

        int[] melody = [72, -1, 76, 74, 72, -1, 69, -1, 71, -1, 74, 72, 71, -1, 67, -1, 69, -1, 72, 71, 69, -1, 65, -1, 67, -1, 71, 72, 67, -1, -1, -1];
        song.Melody(melody, beat * 0.5f, 0.14f, SoundSynth.Wave.Sine);
        return song.Synth.LowPass(4500f);
    }
}
