/*
 * Checks voices on the real audio device and the quiet fallback where there is none. Each test
 * takes the device from the shared window fixture and makes its voice calls through fixture.Run.
 * With a device, voices are created from a generated tone, muted, played and asked whether they
 * still play. Without one, AssertSilent checks that a voice can still be made and played but never
 * reports that it is playing.
 */
using Catscade.Engine.Audio;
using Catscade.TestSupport.Window;
using Xunit.Abstractions;

namespace Catscade.Engine.Tests.Hosting;

/// <summary>The Raylib audio device, whatever this machine has: a sound card, a null device or none.</summary>
[Collection(WindowCollection.Name)]
public sealed class AudioDeviceTests(WindowFixture fixture, ITestOutputHelper output)
{
    // Long enough that even a null sink, which plays faster than real time, is still busy with it.
    private static readonly AudioClip s_tone = Tone("tone", 20f);

    [WindowFact]
    public void A_missing_device_is_reported_once_and_no_call_fails()
    {
        var audio = fixture.Host.Audio;
        output.WriteLine(audio.IsAvailable ? "This machine has an audio device" : "This machine has no audio device");
        // A warning: a plain log keeps it with the errors.
        var notices = fixture.Log.Errors.Count(l => l.StartsWith("No audio device", StringComparison.Ordinal));
        // Counts over the fixture's log: one notice without a device, none with it.
        Assert.Equal(audio.IsAvailable ? 0 : 1, notices);

        fixture.Run(() =>
        {
            var voice = audio.CreateVoice(s_tone);
            audio.SetVolume(voice, 0.5f);
            audio.Play(voice, loop: true);
            audio.Update();
            audio.Stop(voice);
            audio.ReleaseVoice(voice);
            // A second release, and a play on a number that did not come from CreateVoice, must
            // both pass without an exception.
            audio.ReleaseVoice(voice);
            audio.Play(12345, loop: false);
        });
    }

    [WindowFact]
    public void Voices_of_one_clip_play_on_when_another_is_released()
    {
        var audio = fixture.Host.Audio;
        if (!audio.IsAvailable)
        {
            AssertSilent(audio);
            return;
        }

        var (first, second) = fixture.Run(() => (audio.CreateVoice(s_tone), audio.CreateVoice(s_tone)));
        fixture.Run(() =>
        {
            // Muting keeps the test silent; a voice at volume 0 still counts as playing.
            audio.SetVolume(first, 0f);
            audio.SetVolume(second, 0f);
            audio.Play(first, loop: true);
            audio.Play(second, loop: true);
            audio.ReleaseVoice(first);
        });

        // A released voice may still be asked about and simply answers that it is not playing.
        Assert.False(fixture.Run(() => audio.IsPlaying(first)));
        Assert.True(fixture.Run(() => audio.IsPlaying(second)));

        // The shared samples are still there: the remaining voice starts again.
        fixture.Run(() => audio.Play(second, loop: false));
        Assert.True(fixture.Run(() => audio.IsPlaying(second)));

        fixture.Run(() => audio.Stop(second));
        Assert.False(fixture.Run(() => audio.IsPlaying(second)));
        fixture.Run(() => audio.ReleaseVoice(second));
    }

    [WindowFact]
    public void A_short_sound_ends_by_itself_while_a_looped_one_goes_on()
    {
        var audio = fixture.Host.Audio;
        if (!audio.IsAvailable)
        {
            AssertSilent(audio);
            return;
        }

        var blip = Tone("blip", 0.02f);
        var (once, looped) = fixture.Run(() => (audio.CreateVoice(blip), audio.CreateVoice(blip)));
        fixture.Run(() =>
        {
            audio.SetVolume(once, 0f);
            audio.SetVolume(looped, 0f);
            audio.Play(once, loop: false);
            audio.Play(looped, loop: true);
        });

        var ended = false;
        // 600 passes of at least 10 ms give the 20 ms sound some six seconds to end, and the loop
        // stops as soon as it has.
        for (var frame = 0; frame < 600 && !ended; frame++)
        {
            Thread.Sleep(10);
            ended = fixture.Run(() =>
            {
                audio.Update();
                return !audio.IsPlaying(once);
            });
        }

        Assert.True(ended, "a 20 ms sound was still playing after many frames");
        // Same clip and same start as the ended voice, so only the loop keeps this one going.
        Assert.True(fixture.Run(() => audio.IsPlaying(looped)));
        fixture.Run(() =>
        {
            audio.ReleaseVoice(once);
            audio.ReleaseVoice(looped);
        });
    }

    private void AssertSilent(IAudioDevice audio)
    {
        // A voice is handed out even without a device. A looped play would not end by itself, so
        // false below means that nothing was started.
        var voice = fixture.Run(() => audio.CreateVoice(s_tone));
        fixture.Run(() => audio.Play(voice, loop: true));
        Assert.False(fixture.Run(() => audio.IsPlaying(voice)));
    }

    private static AudioClip Tone(string name, float seconds)
    {
        // At 44100 samples a second, 0.02 s gives 882 samples and 20 s gives 882000.
        var samples = new short[(int)(44100 * seconds)];
        for (var i = 0; i < samples.Length; i++)
        {
            // A 440 Hz sine: one wave takes about 100 samples, and the peak of 8000 stays well
            // inside the range of a short.
            samples[i] = (short)(8000 * MathF.Sin(i * 2f * MathF.PI * 440f / 44100f));
        }

        return new AudioClip(name, samples);
    }
}
