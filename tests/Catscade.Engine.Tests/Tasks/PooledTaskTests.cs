/*
 * Checks the timing and ownership of tasks whose handles or routines are used more than once. Make
 * supplies a harness that has already run frame 1 and a Host to own the tasks; routines write
 * "frame:what" through Host.Note, and the tests compare the whole journal. As a task's first step
 * runs inside the starting call, expected frames count from the frame in which the call was made.
 */
using System.Collections;
using Catscade.Engine.Core;
using Catscade.Engine.Tasks;
using Catscade.Engine.Tests.Support;

namespace Catscade.Engine.Tests.Tasks;

/// <summary>Tasks started without a handle reuse their handles; nothing of that may show.</summary>
public sealed class PooledTaskTests
{
    private sealed class Host : Component
    {
        public void Note(string what) => Journal.For(Runtime).Add($"{Time.FrameCount}:{what}");
    }

    /// <summary>
    /// The builder assigns host through the closure. One frame is run so that tasks start at frame
    /// count 1, on which the expected numbers rest.
    /// </summary>
    private static (Harness H, Host Host) Make()
    {
        Host? host = null;
        var h = new Harness(scene => host = scene.CreateObject("Owner").AddComponent<Host>());
        h.Driver.Frames(1);
        return (h, host!);
    }

    /// <summary>
    /// Notes exactly the given number of frames after the start: three yields from frame 1 give
    /// frame 4.
    /// </summary>
    private static IEnumerator NoteAfter(Host host, int frames, string what)
    {
        for (var i = 0; i < frames; i++)
        {
            yield return null;
        }

        host.Note(what);
    }

    [Fact]
    public void Tasks_run_one_after_another_on_reused_handles_keep_their_own_timing()
    {
        var (h, host) = Make();
        host.RunTask(NoteAfter(host, 3, "first"));
        h.Driver.Frames(5);
        host.RunTask(NoteAfter(host, 2, "second"));
        host.RunTask(new DelayedCall(new WaitForSeconds(0.5f), () => host.Note("delayed")));
        h.Driver.Frames(40);

        // The first five frames end at frame 6, so second lands on 6 + 2 and the half second, 30
        // frames, on 6 + 30.
        Assert.Equal(["4:first", "8:second", "36:delayed"], h.Journal.Entries);
    }

    [Fact]
    public void A_kept_handle_of_an_ended_task_stays_ended_and_cannot_stop_a_later_task()
    {
        var (h, host) = Make();
        var kept = host.StartTask(NoteAfter(host, 1, "kept"));
        h.Driver.Frames(3);
        host.RunTask(NoteAfter(host, 2, "later"));
        // Stopped after the later task has started, when a reused handle would let this call hit
        // the wrong task. later still arrives at 4 + 2.
        kept.Stop();
        h.Driver.Frames(5);

        Assert.False(kept.IsRunning);
        Assert.Equal(["2:kept", "6:later"], h.Journal.Entries);
    }

    [Fact]
    public void Hiding_the_owner_stops_a_handleless_task_and_its_handle_serves_the_next_one()
    {
        var (h, host) = Make();
        host.RunTask(NoteAfter(host, 5, "never"));
        h.Driver.Frames(2);
        host.GameObject.SetActive(false);
        h.Driver.Frames(2);
        host.GameObject.SetActive(true);
        // Started at frame 5, so it notes at 6. Had the hidden task merely been suspended, its own
        // note would turn up within the ten frames below.
        host.RunTask(NoteAfter(host, 1, "after"));
        h.Driver.Frames(10);

        Assert.Equal(["6:after"], h.Journal.Entries);
        Assert.Equal(0, h.Runtime.Tasks.Count);
    }

    [Fact]
    public void Starting_a_reused_delayed_call_again_and_again_allocates_nothing()
    {
        var (h, host) = Make();
        var count = 0;
        var call = new DelayedCall(null, () => count++);
        // One run before measuring keeps first-use allocations out of the count; it also makes the
        // final total 101 instead of 100.
        host.RunTask(call.Restart());
        h.Driver.Frames(2);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            host.RunTask(call.Restart());
            h.Runtime.StepLogic();
            h.Runtime.EndFrame();
        }

        // The difference is computed before Assert.Equal is entered, so the assertion's own
        // allocations do not count.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(101, count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // hidden and shown again between the two starts
    public void Restarting_a_kept_handle_drops_its_last_task_and_runs_the_new_one_once_on_the_same_handle(bool hideBetween)
    {
        var (h, host) = Make();
        var first = host.RestartTask(null, NoteAfter(host, 3, "dropped"));
        h.Driver.Frames(1);
        if (hideBetween)
        {
            host.GameObject.SetActive(false);
            host.GameObject.SetActive(true);
        }

        // Called at frame 2, so the new routine notes at 2 + 4. The dropped one would have noted
        // at frame 4.
        var second = host.RestartTask(first, NoteAfter(host, 4, "restarted"));

        Assert.Same(first, second);
        Assert.True(second.IsRunning);
        Assert.Equal(1, h.Runtime.Tasks.Count);
        h.Driver.Frames(10);
        Assert.Equal(["6:restarted"], h.Journal.Entries);
        Assert.False(second.IsRunning);
    }

    [Fact]
    public void A_frame_loop_steps_at_its_start_and_once_a_frame_until_it_says_stop_and_again_when_restarted()
    {
        var (h, host) = Make();
        var left = 0;
        var loop = new FrameLoop(() =>
        {
            host.Note("step");
            // The counter is lowered before the test, so left = 3 gives three steps and left = 1 a
            // single one. It must be set again before a restart.
            return --left > 0;
        });
        left = 3;
        host.RunTask(loop.Restart());
        h.Driver.Frames(5);
        left = 1;
        host.RunTask(loop.Restart());
        h.Driver.Frames(2);

        Assert.Equal(["1:step", "2:step", "3:step", "6:step"], h.Journal.Entries);
    }
}
