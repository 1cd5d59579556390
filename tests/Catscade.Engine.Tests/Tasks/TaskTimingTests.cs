/*
 * Pins down the frame in which a task takes its steps, under waits, time scales, nesting and
 * hiding of its owner. Run builds a small object tree whose Runner starts the given routine in its
 * first Update, which is frame 1. Handlers and routines write "frame:what" to the runtime's
 * journal, and the tests search or compare those entries. At 60 frames a second a wait of n frames
 * begun in frame 1 is therefore expected at frame 1 + n.
 */
using System.Collections;
using Catscade.Engine.Core;
using Catscade.Engine.Tasks;
using Catscade.Engine.Tests.Support;

namespace Catscade.Engine.Tests.Tasks;

public sealed class TaskTimingTests
{
    /// <summary>Starts the routine in its first Update and journals per-frame handlers with the frame number.</summary>
    private sealed class Runner : Component
    {
        public Func<Runner, IEnumerator>? Routine { get; set; }

        /// <summary>
        /// Stays set after the task has ended or been stopped, so Update does not start the routine
        /// a second time when the owner is shown again. The hiding tests depend on this.
        /// </summary>
        public TaskHandle? Task { get; private set; }

        public void Note(string what) => Journal.For(Runtime).Add($"{Time.FrameCount}:{what}");

        protected internal override void Update()
        {
            Note("Update");
            if (Task is null && Routine is not null)
            {
                Task = StartTask(Routine(this));
                // Written once StartTask has returned, so whatever the first step notes stands
                // before it.
                Note("started");
            }
        }

        protected internal override void LateUpdate() => Note("LateUpdate");
    }

    private static (Harness H, Runner R) Run(Func<Runner, IEnumerator> routine) => Run(routine, out _);

    /// <summary>
    /// Builds Root with Owner and Sibling below it and Child below Owner, so tests can hide an
    /// object above, beside or beneath the task's owner. No frame has run on return, which lets a
    /// test set the time scale before the task starts.
    /// </summary>
    private static (Harness H, Runner R) Run(Func<Runner, IEnumerator> routine, out GameObject owner)
    {
        Runner? runner = null;
        var h = new Harness(scene =>
        {
            var root = scene.CreateObject("Root");
            var obj = scene.CreateObject("Owner", root);
            scene.CreateObject("Child", obj);
            scene.CreateObject("Sibling", root);
            runner = obj.AddComponent<Runner>();
            runner.Routine = routine;
        });
        owner = h.Get("Owner");
        return (h, runner!);
    }

    /// <summary>
    /// Endless on purpose of the hiding tests: it ends just when something stops it, so a missing
    /// step means a stopped task.
    /// </summary>
    private static IEnumerator Frames(Runner r)
    {
        r.Note("step0");
        while (true)
        {
            yield return null;
            r.Note("step");
        }
    }

    [Fact]
    public void The_first_step_runs_inside_the_call_and_yield_null_resumes_next_frame_between_update_and_late_update()
    {
        var (h, _) = Run(Frames);
        h.Driver.Frames(2);
        Assert.Equal(
            ["1:Update", "1:step0", "1:started", "1:LateUpdate", "2:Update", "2:step", "2:LateUpdate"],
            h.Journal.Entries);
    }

    /// <summary>
    /// Waits of 0 and of one frame both resume in frame 2, since a yielded wait gives up at least
    /// the current frame. 0.1 seconds is 6 frames and resumes in frame 7.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    [InlineData(1f / 60f, 1)]
    [InlineData(0.1f, 6)]
    [InlineData(0f, 1)]
    public void A_game_time_wait_resumes_after_exactly_that_many_frames_at_60_per_second(float seconds, int frames)
    {
        var (h, _) = Run(r => WaitThenNote(r, new WaitForSeconds(seconds)));
        h.Driver.Frames(frames + 5);
        Assert.Contains($"{1 + frames}:resumed", h.Journal.Entries);
        // Rules out a second resume in the five spare frames.
        Assert.Single(h.Journal.Entries, e => e.EndsWith(":resumed", StringComparison.Ordinal));
    }

    private static IEnumerator WaitThenNote(Runner r, object wait)
    {
        yield return wait;
        r.Note("resumed");
    }

    [Fact]
    public void A_game_time_wait_never_resumes_at_time_scale_0_and_picks_up_where_it_stopped()
    {
        var (h, _) = Run(r => WaitThenNote(r, new WaitForSeconds(0.5f)));
        h.Driver.Frames(10);
        h.Runtime.Time.TimeScale = 0f;
        // The pause spans frames 11 to 210, far beyond frame 31, where the wait would end without
        // it.
        h.Driver.Frames(200);
        Assert.DoesNotContain(h.Journal.Entries, e => e.EndsWith(":resumed", StringComparison.Ordinal));

        h.Runtime.Time.TimeScale = 1f;
        h.Driver.Frames(30);

        // 10 frames of game time before the pause, 20 after it: frame 1 + 30 + 200 paused frames.
        Assert.Contains("231:resumed", h.Journal.Entries);
    }

    [Fact]
    public void A_zero_wait_does_not_resume_while_the_time_scale_is_0()
    {
        var (h, _) = Run(r => WaitThenNote(r, new WaitForSeconds(0f)));
        // Set before the first frame, so the wait begins with game time already stopped. At scale
        // 1 it would resume in frame 2.
        h.Runtime.Time.TimeScale = 0f;
        h.Driver.Frames(20);
        Assert.DoesNotContain(h.Journal.Entries, e => e.EndsWith(":resumed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void A_real_time_wait_resumes_after_30_frames_whatever_the_time_scale(float scale)
    {
        var (h, _) = Run(r => WaitThenNote(r, new WaitForSecondsRealtime(0.5f)));
        h.Runtime.Time.TimeScale = scale;
        h.Driver.Frames(40);
        // Half a real second is 30 frames, counted from the start in frame 1.
        Assert.Contains("31:resumed", h.Journal.Entries);
    }

    public static TheoryData<string, bool> Hiders => new()
    {
        { "Owner", true },
        { "Root", true },
        { "Child", false },
        { "Sibling", false },
    };

    [Theory]
    [MemberData(nameof(Hiders))]
    public void Hiding_the_owner_or_an_ancestor_stops_its_task_for_good(string hidden, bool stops)
    {
        var (h, r) = Run(Frames);
        h.Driver.Frames(3);
        h.Get(hidden).SetActive(false);
        h.Driver.Frames(2);
        h.Get(hidden).SetActive(true);
        // Steps made before and during the hiding are dropped, so the count covers the three
        // frames after showing: 3 for a living task, 0 for a stopped one.
        h.Journal.Clear();
        h.Driver.Frames(3);

        Assert.Equal(stops ? 0 : 3, h.Journal.Entries.Count(e => e.EndsWith(":step", StringComparison.Ordinal)));
        Assert.Equal(!stops, r.Task!.IsRunning);
    }

    [Fact]
    public void Hiding_and_showing_within_one_frame_still_stops_the_task()
    {
        var (h, r) = Run(Frames, out var owner);
        h.Driver.Frames(2);
        // Both calls fall between two frames, so a check made once a frame would find the owner
        // active and miss the change.
        owner.SetActive(false);
        owner.SetActive(true);
        h.Journal.Clear();
        h.Driver.Frames(2);
        Assert.DoesNotContain(h.Journal.Entries, e => e.EndsWith(":step", StringComparison.Ordinal));
        Assert.False(r.Task!.IsRunning);
    }

    [Fact]
    public void A_wait_inside_a_hidden_owner_never_fires_later()
    {
        var (h, _) = Run(r => WaitThenNote(r, new WaitForSeconds(0.2f)), out var owner);
        h.Driver.Frames(2);
        owner.SetActive(false);
        h.Driver.Frames(5);
        owner.SetActive(true);
        // The wait of 12 frames was due at frame 13. Running on to frame 37 would catch it whether
        // it had kept counting while hidden or carried on afterwards.
        h.Driver.Frames(30);
        Assert.DoesNotContain(h.Journal.Entries, e => e.EndsWith(":resumed", StringComparison.Ordinal));
    }
    /// <summary>
    /// At scale 2 a frame brings 2/60 of a second, so 0.5 seconds take 15 frames; at 0.5 they take
    /// 60.
    /// </summary>
    [Theory]
    [InlineData(2f, 15)]
    [InlineData(0.5f, 60)]
    public void A_game_time_wait_follows_the_time_scale(float scale, int frames)
    {
        var (h, _) = Run(r => WaitThenNote(r, new WaitForSeconds(0.5f)));
        h.Runtime.Time.TimeScale = scale;
        h.Driver.Frames(frames + 5);
        Assert.Contains($"{1 + frames}:resumed", h.Journal.Entries);
    }

    [Fact]
    public void Waits_in_a_loop_resume_every_30_frames_without_drift()
    {
        var (h, _) = Run(Every);
        // The tenth tick is due at 1 + 30 * 10 = 301, the last frame run. Losing one frame a lap
        // would give 31, 62, 93 and fail the comparison.
        h.Driver.Frames(301);
        Assert.Equal(
            Enumerable.Range(1, 10).Select(k => $"{1 + (30 * k)}:tick"),
            h.Journal.Entries.Where(e => e.EndsWith(":tick", StringComparison.Ordinal)));
    }

    private static IEnumerator Every(Runner r)
    {
        while (true)
        {
            yield return new WaitForSeconds(0.5f);
            r.Note("tick");
        }
    }

    /// <summary>
    /// Three levels deep, with the inner routine run twice, so both descending into a yielded
    /// enumerator and returning from it are covered.
    /// </summary>
    private static IEnumerator Outer(Runner r)
    {
        r.Note("outer-start");
        yield return Inner(r, "a");
        r.Note("outer-middle");
        yield return Inner(r, "b");
        r.Note("outer-end");
    }

    private static IEnumerator Inner(Runner r, string name)
    {
        r.Note(name + "-start");
        yield return null;
        yield return Innermost(r, name);
        r.Note(name + "-end");
    }

    private static IEnumerator Innermost(Runner r, string name)
    {
        yield return new WaitForSeconds(2f / 60f);
        r.Note(name + "-innermost");
    }

    [Fact]
    public void A_yielded_enumerator_runs_to_its_end_before_the_outer_one_goes_on()
    {
        var (h, r) = Run(Outer);
        h.Driver.Frames(12);
        // Dropping the suffix "Update" removes the LateUpdate entries as well, leaving what the
        // routines wrote.
        var steps = h.Journal.Entries.Where(e => !e.EndsWith("Update", StringComparison.Ordinal) && !e.EndsWith("started", StringComparison.Ordinal)).ToList();

        // Frame 1 starts the task; each wait then resumes in the task phase of a later frame.
        Assert.Equal(
            ["1:outer-start", "1:a-start", "4:a-innermost", "4:a-end", "4:outer-middle", "4:b-start", "7:b-innermost", "7:b-end", "7:outer-end"],
            steps);
        Assert.False(r.Task!.IsRunning);
    }
}
