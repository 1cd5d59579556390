/*
 * Builds each sound by adding tones to a SoundSynth and wrapping its samples in a named AudioClip.
 * ArtCatalogue calls the two methods for the paths Sound/Click and Sound/MenuMusic.
 */
using Catscade.Engine.Audio;

namespace Catscade.Art;

/// <summary>The interface click and the menu music, synthesised.</summary>
public static class InterfaceSounds
{
    public const string Click = "Click";
    public const string MenuMusic = "MenuMusic";

    public static AudioClip MakeClick()
    {
        var s = new SoundSynth(0.09f).Tone(0f, 0.08f, 1400f, 900f, 0.5f, SoundSynth.Wave.Triangle, decay: 40f);
        return new AudioClip(Click, s.ToSamples());
    }

    /// <summary>An eight-second loop: a soft bass and a pentatonic melody at 120 beats a minute.</summary>
    public static AudioClip MakeMenuMusic()
    {
        // Half a beat at 120 a minute: 8 of these fill a two-second bar, and the 32 melody notes
        // fill the 8 seconds exactly, so a change to one length needs the others changed too.
        const float beat = 0.25f;
        var s = new SoundSynth(8f);
        float[] bass = [130.81f, 110.00f, 87.31f, 98.00f];
        for (var bar = 0; bar < 4; bar++)
        {
            for (var b = 0; b < 8; b++)
            {
                s.Tone((bar * 2f) + (b * beat), beat * 0.9f, bass[bar], bass[bar], 0.22f, SoundSynth.Wave.Triangle, decay: 3f);
            }
        }

        int[] melody = [0, 2, 4, 7, 9, 7, 4, 2, 4, 7, 9, 12, 9, 7, 4, 0, 2, 4, 2, 0, -3, 0, 2, 4, 7, 4, 2, 0, 2, -3, 0, 0];
        for (var i = 0; i < melody.Length; i++)
        {
            // Melody entries are semitones from 523.25 Hz: 12 doubles it to 1046.5, and -3 gives
            // 440.
            var f = 523.25f * MathF.Pow(2f, melody[i] / 12f);
            s.Tone(i * beat, beat * 0.95f, f, f, 0.18f, SoundSynth.Wave.Square, decay: 5f);
        }

        return new AudioClip(MenuMusic, s.ToSamples());
    }
}
