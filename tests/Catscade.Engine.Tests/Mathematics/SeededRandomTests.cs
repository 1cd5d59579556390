/*
 * Tests that seeded random numbers can be replayed and keep to their ranges. Sequences are
 * compared through Draw, which takes a fixed mix of draws from any IRandomSource, and the range
 * tests use fixed seeds, so their results are the same on every run.
 */
using Catscade.Engine.Core;
using Catscade.Engine.Mathematics;

namespace Catscade.Engine.Tests.Mathematics;

public sealed class SeededRandomTests
{
    /// <summary>
    /// Alternates integer and float draws, so the two kinds are also checked for how they advance
    /// the shared sequence.
    /// </summary>
    private static List<float> Draw(IRandomSource r) =>
        [.. Enumerable.Range(0, 200).Select(i => i % 2 == 0 ? r.Range(0, 1000) : r.Range(-5f, 5f))];

    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_another_seed_another()
    {
        Assert.Equal(Draw(new SeededRandom(42)), Draw(new SeededRandom(42)));
        Assert.NotEqual(Draw(new SeededRandom(42)), Draw(new SeededRandom(43)));
    }

    [Fact]
    public void A_reseeded_source_goes_on_as_a_new_source_of_that_seed_whatever_it_drew_before()
    {
        var used = new SeededRandom(5);
        // The result is dropped on purpose; the draws only move the source away from its starting
        // state.
        Draw(used);
        used.Reseed(42);

        Assert.Equal(Draw(new SeededRandom(42)), Draw(used));
    }

    [Fact]
    public void A_runtime_replays_its_gameplay_randomness_from_its_seed_whatever_the_cosmetic_noise_draws()
    {
        var a = new GameRuntime(new RuntimeOptions { Seed = 9, Log = new Diagnostics.MemoryLog() });
        var b = new GameRuntime(new RuntimeOptions { Seed = 9, Log = new Diagnostics.MemoryLog() });
        for (var i = 0; i < 50; i++)
        {
            // Only one runtime draws cosmetic noise, so the sequences below would differ if both
            // sources shared state.
            b.CosmeticRandom.Range(0f, 1f);
        }

        Assert.Equal(Draw(a.Random), Draw(b.Random));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    public void Integer_ranges_are_half_open_and_reach_every_value(int min, int max)
    {
        var r = new SeededRandom(7);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var n = r.Range(min, max);
            // Assert.InRange includes both ends, hence max - 1 for a half-open range.
            Assert.InRange(n, min, max - 1);
            seen.Add(n);
        }

        // For -2 and 2 the values are -2, -1, 0 and 1, so 4 must have been seen.
        Assert.Equal(max - min, seen.Count);
    }

    /// <summary>
    /// Covers equal bounds and a maximum below the minimum; both give 4 and do not throw.
    /// </summary>
    [Theory]
    [InlineData(4, 4)]
    [InlineData(4, 1)]
    public void An_empty_integer_range_gives_its_minimum(int min, int max) =>
        Assert.Equal(min, new SeededRandom(1).Range(min, max));

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 2.5f)]
    [InlineData(3f, 3f)]
    public void Float_ranges_stay_inside_both_ends(float min, float max)
    {
        var r = new SeededRandom(11);
        for (var i = 0; i < 5000; i++)
        {
            Assert.InRange(r.Range(min, max), min, max);
        }
    }
}
