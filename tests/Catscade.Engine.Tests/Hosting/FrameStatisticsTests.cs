/*
 * Exercises the ring of frame samples: nearest-rank percentiles, loss of the oldest frames, reset,
 * the slowest frame and freedom from allocation. Ms builds a sample from milliseconds and OneToN
 * fills a ring with known times, so the expected answers can be worked out by hand. The last test
 * instead lets a headless HostLoop fill its own statistics and checks frame numbers, times and
 * step counts.
 */
using Catscade.Engine.Core;
using Catscade.Engine.Diagnostics;
using Catscade.Engine.Hosting;

namespace Catscade.Engine.Tests.Hosting;

public sealed class FrameStatisticsTests
{
    private static FrameSample Ms(long frame, double frameMs, double logicMs) =>
        new(frame, TimeSpan.FromMilliseconds(frameMs), TimeSpan.FromMilliseconds(frameMs), TimeSpan.FromMilliseconds(logicMs), 1, 0);

    /// <summary>Frames 1..n taking 1..n ms whole, in a shuffled order, logic a tenth of that.</summary>
    private static FrameStatistics OneToN(int n, int capacity = FrameStatistics.DefaultCapacity)
    {
        var stats = new FrameStatistics(capacity);
        // 7919 shares no factor with the sizes used here, so the sort keys all differ. For n = 3
        // the keys of 1, 2, 3 are 2, 1, 0, which records 3, 2, 1. A percentile that relied on the
        // order of arrival would fail.
        foreach (var ms in Enumerable.Range(1, n).OrderBy(i => (i * 7919) % n))
        {
            stats.Record(Ms(ms, ms, ms / 10.0));
        }

        return stats;
    }

    /// <summary>
    /// The rank is the fraction times the count, rounded up and at least 1: half of 3 frames is
    /// 1.5, so the 2nd; a fraction of 0 still gives the 1st.
    /// </summary>
    [Theory]
    [InlineData(100, 0.5, 50)]
    [InlineData(100, 0.99, 99)]
    [InlineData(100, 1.0, 100)]
    [InlineData(100, 0.0, 1)]
    [InlineData(1000, 0.99, 990)]
    [InlineData(1, 0.99, 1)]
    [InlineData(3, 0.5, 2)]
    public void Percentiles_are_nearest_rank_over_the_kept_frames(int frames, double fraction, double expectedMs)
    {
        var stats = OneToN(frames);

        Assert.Equal(TimeSpan.FromMilliseconds(expectedMs), stats.Percentile(FrameMeasure.Frame, fraction));
        Assert.Equal(TimeSpan.FromMilliseconds(expectedMs / 10.0), stats.Percentile(FrameMeasure.Logic, fraction));
    }

    [Fact]
    public void A_full_ring_keeps_the_newest_frames_oldest_first_and_a_reset_forgets_them_all()
    {
        var stats = new FrameStatistics(capacity: 4);
        for (var f = 1; f <= 6; f++)
        {
            // Frame 2 is the slowest by far and, with room for four, is overwritten when frame 6
            // arrives.
            stats.Record(Ms(f, f == 2 ? 50 : f, 0));
        }

        Assert.Equal(4, stats.Count);
        Assert.Equal(6, stats.Recorded);
        Assert.Equal([3L, 4L, 5L, 6L], Enumerable.Range(0, stats.Count).Select(i => stats[i].Frame));

        // The 50 ms frame has left the ring: it no longer counts.
        Assert.Equal(TimeSpan.FromMilliseconds(6), stats.Percentile(FrameMeasure.Frame, 1.0));
        Assert.Equal(6, stats.Slowest(FrameMeasure.Frame).Frame);

        stats.Reset();
        Assert.Equal(0, stats.Count);
        Assert.Equal(TimeSpan.Zero, stats.Median(FrameMeasure.Frame));
        Assert.Throws<ArgumentOutOfRangeException>(() => stats[0]);
        // After a reset, index 0 must be the next frame recorded, wherever the ring had stopped
        // writing.
        stats.Record(Ms(7, 1, 0));
        Assert.Equal(7, stats[0].Frame);
    }

    [Fact]
    public void The_slowest_frame_is_found_by_either_measure()
    {
        var stats = new FrameStatistics();
        stats.Record(Ms(1, 16.6, 0.2));
        stats.Record(Ms(2, 40.0, 0.1));
        stats.Record(Ms(3, 16.7, 3.7));
        // Ties with frame 3 in logic time: the earlier frame is the one reported.
        stats.Record(Ms(4, 16.7, 3.7));

        Assert.Equal(2, stats.Slowest(FrameMeasure.Frame).Frame);
        Assert.Equal(3, stats.Slowest(FrameMeasure.Logic).Frame);
    }

    [Fact]
    public void Recording_and_reading_percentiles_allocate_nothing()
    {
        var stats = OneToN(10, capacity: 64);
        // Called once before measuring, so that first-use costs stay out of the count.
        stats.Percentile(FrameMeasure.Frame, 0.99);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // A thousand frames go into 64 places, so overwriting is measured as well as filling.
        for (var f = 0; f < 1000; f++)
        {
            stats.Record(Ms(f, f % 17, f % 5));
        }

        stats.Percentile(FrameMeasure.Frame, 0.99);
        stats.Median(FrameMeasure.Logic);
        stats.Slowest(FrameMeasure.Logic);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_host_loop_records_every_frame_in_order_with_its_logic_inside_the_whole_frame()
    {
        var runtime = new GameRuntime(new RuntimeOptions { Seed = 1, Log = new MemoryLog() });
        runtime.Scenes.Register("Test", scene => scene.CreateObject("Thing"));
        runtime.Boot("Test");
        var loop = new HostLoop(runtime, new HeadlessBackend()) { MaxFrames = 25 };

        loop.Run();

        var stats = loop.Statistics;
        Assert.Equal(25, stats.Count);
        Assert.Equal(Enumerable.Range(1, 25).Select(i => (long)i), Enumerable.Range(0, 25).Select(i => stats[i].Frame));
        Assert.All(Enumerable.Range(0, 25), i => Assert.InRange(stats[i].LogicTime, TimeSpan.Zero, stats[i].FrameTime));
        Assert.All(Enumerable.Range(0, 25), i => Assert.Equal((1, 0), (stats[i].Steps, stats[i].DroppedSteps)));
    }
}
