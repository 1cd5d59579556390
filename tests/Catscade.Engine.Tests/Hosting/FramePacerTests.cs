using System.Diagnostics;
using Catscade.Engine.Hosting;

namespace Catscade.Engine.Tests.Hosting;

public sealed class FramePacerTests
{
    // Long enough that no pause of a loaded machine takes a slot away unasked.
    private static readonly TimeSpan Period = TimeSpan.FromMilliseconds(200);

    [Fact]
    public void A_frame_whose_work_overran_its_slot_has_missed_it_and_the_next_frame_has_a_whole_slot()
    {
        var pacer = new FramePacer(Period);
        var longAgo = Stopwatch.GetTimestamp() - (3 * Stopwatch.Frequency);

        Assert.False(pacer.WaitForSlot(longAgo), "three seconds of work missed a slot of 0.2 s");

        // The schedule started afresh: the next frame is not owed the three seconds' slots.
        Assert.True(pacer.WaitForSlot(Stopwatch.GetTimestamp()));
        Assert.True(pacer.WaitForSlot(Stopwatch.GetTimestamp()));
    }

    [Fact]
    public void A_frame_period_must_be_positive() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new FramePacer(TimeSpan.Zero));
}
