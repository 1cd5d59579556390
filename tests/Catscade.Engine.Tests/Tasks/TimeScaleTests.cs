/*
 * Checks how the time scale separates game time from real time. Clock components journal the
 * deltas they see in Update and LateUpdate, and one of them can change the scale in the middle of
 * a frame. The second test reads the runtime's running totals directly.
 */
using Catscade.Engine.Core;
using Catscade.Engine.Tests.Support;

namespace Catscade.Engine.Tests.Tasks;

public sealed class TimeScaleTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Journals the game and real deltas it sees; on a chosen frame it sets a new time scale.</summary>
    private sealed class Clock : Component
    {
        /// <summary>
        /// Frame counts in these tests start at 1, so the default of -1 matches no frame and leaves
        /// the scale alone.
        /// </summary>
        public int ChangeOnFrame { get; set; } = -1;

        public float NewScale { get; set; }

        protected internal override void Update()
        {
            var t = Runtime.Time;
            // Written before the scale is changed below, and in the invariant culture so that the
            // text matches what D produces.
            Journal.For(Runtime).Add(FormattableString.Invariant($"{Name}:{t.FrameCount}:{t.DeltaTime:0.######}:{t.UnscaledDeltaTime:0.######}"));
            if (t.FrameCount == ChangeOnFrame)
            {
                t.TimeScale = NewScale;
            }
        }

        protected internal override void LateUpdate() =>
            Journal.For(Runtime).Add(FormattableString.Invariant($"{Name}.Late:{Runtime.Time.FrameCount}:{Runtime.Time.DeltaTime:0.######}"));
    }

    /// <summary>
    /// Uses the same six-decimal format as Clock, so 1/60 reads 0.016667 on both sides.
    /// </summary>
    private static string D(float v) => v.ToString("0.######", System.Globalization.CultureInfo.InvariantCulture);

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void A_new_time_scale_applies_from_the_next_frame_and_handlers_keep_running_at_0(float scale)
    {
        var h = new Harness(scene =>
        {
            var a = scene.CreateObject("A").AddComponent<Clock>();
            a.ChangeOnFrame = 2;
            a.NewScale = scale;
            // B updates after A, so its entry for frame 2 shows whether A's change leaks into the
            // frame already running.
            scene.CreateObject("B").AddComponent<Clock>();
        });
        h.Driver.Frames(3);

        var before = D(Frame);
        var after = D(Frame * scale);
        Assert.Equal(
            [
                $"A:1:{before}:{before}", $"B:1:{before}:{before}", $"A.Late:1:{before}", $"B.Late:1:{before}",
                $"A:2:{before}:{before}", $"B:2:{before}:{before}", $"A.Late:2:{before}", $"B.Late:2:{before}",
                $"A:3:{after}:{before}", $"B:3:{after}:{before}", $"A.Late:3:{after}", $"B.Late:3:{after}",
            ],
            h.Journal.Entries);
    }

    [Fact]
    public void Game_time_stands_still_at_time_scale_0_while_real_time_runs()
    {
        var h = new Harness(scene => scene.CreateObject("A"));
        h.Driver.Frames(30);
        var game = h.Runtime.Time.TotalGameTime;
        h.Runtime.Time.TimeScale = 0f;
        h.Driver.Frames(30);
        // Compared exactly, because paused frames must add nothing; the real total is 60 frames,
        // or 1 second, within rounding.
        Assert.Equal(game, h.Runtime.Time.TotalGameTime);
        Assert.Equal(1.0, h.Runtime.Time.TotalRealTime, 4);
    }
}
