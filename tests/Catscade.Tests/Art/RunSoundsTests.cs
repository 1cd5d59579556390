/*
 * Loads sounds through the game's resources and tests their raw 16-bit samples for level, length
 * and, in the music, the join from the last sample to the first. Load turns a missing clip into a
 * failure that names the path; the test for an unknown sound goes round it because it expects
 * null. xUnit creates an instance per test case, so each case has its own harness.
 */
using Catscade.Engine.Audio;

namespace Catscade.Tests.Art;

/// <summary>The run's sounds as the game loads them: audible, of the right length, and loops without a click.</summary>
public sealed class RunSoundsTests : IDisposable
{
    private readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    private AudioClip Load(string path) =>
        _game.Runtime.Resources.Load<AudioClip>(path) ?? throw new Xunit.Sdk.XunitException($"{path} did not load");

    [Theory]
    [InlineData("Sound/StairBreak", 0.1f, 0.3f)]
    [InlineData("Sound/Coin", 0.2f, 0.4f)]
    [InlineData("Sound/Fall", 0.6f, 1.0f)]
    [InlineData("Sound/GameMusic", 8f, 16f)]
    [InlineData("Sound/LobbyMusic", 8f, 16f)]
    public void Each_sound_is_audible_named_after_its_path_and_about_its_length(string path, float shortest, float longest)
    {
        var clip = Load(path);
        Assert.Equal(path["Sound/".Length..], clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Length, shortest, longest);
        Assert.True(Peak(clip.Samples) > 0.3f, $"peak {Peak(clip.Samples):0.000}");

        // Sound through most of its length, not one blip: at least a third of the 10 ms windows carry signal.
        var windows = clip.Samples.Chunk(441).ToList();
        Assert.True(windows.Count(w => Peak(w) > 0.01f) > windows.Count / 3, "mostly silent");
    }

    [Theory]
    [InlineData("Sound/GameMusic")]
    [InlineData("Sound/LobbyMusic")]
    public void A_music_loop_ends_where_it_begins_so_the_seam_makes_no_click(string path)
    {
        var s = Load(path).Samples;
        var typicalStep = Enumerable.Range(1, s.Length - 1).Average(i => Math.Abs(s[i] - s[i - 1]));
        var seam = Math.Abs(s[0] - s[^1]);
        // The jump may be no larger than an average step between neighbours. The floor of 40,
        // about 0.0012 of full scale, keeps quiet music from needing an almost exact match.
        Assert.True(seam <= Math.Max(typicalStep, 40), $"jump at the seam {seam}, typical step {typicalStep:0}");
        // The last 200 samples are about 4.5 ms at 44100 per second.
        Assert.True(Peak(s[^200..]) < 0.02f, "the loop is still sounding at its end");
    }

    [Fact]
    public void The_two_loops_are_different_music() =>
        Assert.NotEqual(Load("Sound/GameMusic").Samples.Take(44100 * 8), Load("Sound/LobbyMusic").Samples.Take(44100 * 8));

    [Fact]
    public void An_unknown_sound_loads_nothing() => Assert.Null(_game.Runtime.Resources.Load<AudioClip>("Sound/Nope"));

    /// <summary>
    /// Widening to int matters because Math.Abs throws on the lowest short, -32768. An empty
    /// sequence makes Max throw.
    /// </summary>
    private static float Peak(IEnumerable<short> samples) => samples.Max(v => Math.Abs((int)v)) / 32767f;
}
