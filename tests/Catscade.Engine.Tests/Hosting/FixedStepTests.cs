/*
 * Checks that HostLoop turns uneven frame times into whole steps of equal length without changing
 * what the game computes. Build boots a small scene in which a Walker crosses a Gate and journals
 * its waits, triggers and input under the step's number. The loop is driven by IrregularBackend,
 * which supplies chosen frame times and input, or by HeadlessBackend, which gives one step a
 * frame. Tests then compare two runs, or read the loop's statistics for steps run and dropped.
 * Time.FrameCount counts steps here, not displayed frames.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using Catscade.Engine.Core;
using Catscade.Engine.Diagnostics;
using Catscade.Engine.Hosting;
using Catscade.Engine.Input;
using Catscade.Engine.Physics;
using Catscade.Engine.Tasks;
using Catscade.Engine.Tests.Support;
using Catscade.Engine.Timing;

namespace Catscade.Engine.Tests.Hosting;

/// <summary>
/// The game's logic in fixed steps whatever the display's clock: the same state after the same
/// real time, a stall capped, and each input reaching exactly one step.
/// </summary>
public sealed class FixedStepTests
{
    /// <summary>
    /// Half a second counts as 30 steps in the cases below, so a step is a sixtieth of a second.
    /// </summary>
    private const float Step = Time.StepSeconds;

    /// <summary>
    /// Walks through a gate on a kinematic body, changes the time scale on set steps, waits in game
    /// and in real time, and journals all of it, and every input it sees, with the step's number.
    /// </summary>
    private sealed class Walker : Component
    {
        public float Walked { get; private set; }

        private void Note(string what) => Journal.For(Runtime).Add($"{Time.FrameCount}:{what}");

        protected internal override void Start()
        {
            GetComponent<Rigidbody2D>()!.Velocity = new Vector2(1.5f, 0f);
            // Every takes a function, not a wait, so each round yields a fresh one. The first wait
            // follows the time scale, the second does not.
            StartTask(Every(() => new WaitForSeconds(0.25f), "game"));
            StartTask(Every(() => new WaitForSecondsRealtime(0.4f), "real"));
        }

        protected internal override void Update()
        {
            Walked += 2f * Time.DeltaTime;
            // Half speed from step 40, a stop at 100, double speed at 130. Update must keep
            // running while the scale is 0, or step 130 would never set it going again.
            Time.TimeScale = Time.FrameCount switch
            {
                40 => 0.5f,
                100 => 0f,
                130 => 2f,
                _ => Time.TimeScale,
            };
            if (Seen(Runtime.Input) is { } seen)
            {
                Note(seen);
            }
        }

        protected internal override void OnTriggerEnter2D(Collider2D other) => Note($"enter {other.Name}");

        protected internal override void OnTriggerExit2D(Collider2D other) => Note($"exit {other.Name}");

        private IEnumerator Every(Func<object> wait, string what)
        {
            while (true)
            {
                yield return wait();
                Note(what);
            }
        }

        private static string? Seen(InputState input)
        {
            var seen = new StringBuilder();
            foreach (var key in Enum.GetValues<Key>())
            {
                if (input.GetKeyDown(key))
                {
                    seen.Append("key ").Append(key.ToString()).Append(';');
                }
            }

            foreach (var e in input.PointerEvents)
            {
                seen.Append("pointer ").Append(e.Action.ToString()).Append(';');
            }

            if (input.HasTypedText)
            {
                seen.Append("text ").Append(input.TypedText).Append(';');
            }

            return seen.Length == 0 ? null : seen.ToString();
        }
    }

    private sealed record World(GameRuntime Runtime, HostLoop Loop)
    {
        public IReadOnlyList<string> Journal => Support.Journal.For(Runtime).Entries;

        public Vector3 Position => Runtime.Find("Walker")!.Transform.Position;

        public float Walked => Runtime.Find("Walker")!.GetComponent<Walker>()!.Walked;

        public World Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                Loop.RunFrame();
            }

            return this;
        }
    }

    /// <summary>
    /// Waiting 0.5 s takes steps 1 to 30, so the key falls on step 31; three frames more, 32 to 34,
    /// put the text on step 35.
    /// </summary>
    private static readonly string[] s_script = ["wait 0.5", "key Space", "frames 3", "type ok"];

    private static World Build(IHostBackend backend, string[]? script = null)
    {
        var runtime = new GameRuntime(new RuntimeOptions { Seed = 1, Log = new MemoryLog() });
        runtime.Scenes.Register("World", scene =>
        {
            var walker = scene.CreateObject("Walker");
            walker.AddComponent<BoxCollider2D>();
            walker.AddComponent<Rigidbody2D>().IsKinematic = true;
            walker.AddComponent<Walker>();
            var gate = scene.CreateObject("Gate");
            // In 180 steps the changing time scale gives about 40 + 60 / 2 + 0 + 50 * 2 = 170
            // steps' worth of game time, or 2.8 s; at 1.5 units a second the walker ends near
            // 4.25, beyond the gate at 2.
            gate.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
            gate.AddComponent<BoxCollider2D>();
        });
        runtime.Boot("World");
        return new World(runtime, new HostLoop(runtime, backend) { Script = script is null ? null : InputScript.Parse(script) });
    }

    /// <summary>
    /// Repeats the whole pattern, not each value: Cycle(2, a, b) gives a, b, a, b.
    /// </summary>
    private static float[] Cycle(int times, params float[] deltas) => [.. Enumerable.Repeat(deltas, times).SelectMany(d => d)];

    /// <summary>Three seconds of real time on displays with uneven clocks; the last has a stall each second.</summary>
    public static TheoryData<string, float[], int> Clocks => new()
    {
        { "250 Hz", Cycle(750, 0.004f), 180 },
        { "33 Hz", Cycle(100, 0.03f), 180 },
        { "144 Hz", Cycle(432, 1f / 144f), 180 },
        { "60 Hz with jitter", Cycle(60, 0.0152f, 0.0181f, 0.0167f), 180 },
        { "uneven", Cycle(30, 0.004f, 0.03f, 0.016f, 0.05f), 180 },

        // Each second: 59 steps, then a half-second stall runs 5 and drops 25.
        { "stalls", Cycle(3, [.. Enumerable.Repeat(Step, 59), 0.5f]), 3 * 64 },
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void An_uneven_clock_leaves_the_same_logic_state_as_exact_steps_do(string display, float[] deltas, int steps)
    {
        var uneven = Build(new IrregularBackend(deltas), s_script).Frames(deltas.Length);
        // The headless run takes one step a frame, so it needs as many frames as the other run is
        // expected to make steps.
        var exact = Build(new HeadlessBackend(), s_script).Frames(steps);

        Assert.True(steps == uneven.Runtime.Time.FrameCount, $"{display}: {uneven.Runtime.Time.FrameCount} steps");
        Assert.Equal(exact.Journal, uneven.Journal);
        // Compared without tolerance: the same steps in the same order must give exactly the same
        // floats.
        Assert.Equal(exact.Position, uneven.Position);
        Assert.Equal(exact.Walked, uneven.Walked);
        Assert.Equal(exact.Runtime.Time.TotalGameTime, uneven.Runtime.Time.TotalGameTime);
        // Real time grows by the steps run, not by the clock: in the stall case 192 steps make 3.2
        // s, although the frames lasted about 4.45 s.
        Assert.Equal(steps * (double)Step, uneven.Runtime.Time.TotalRealTime, 9);

        // The scene did what it is there for: crossed the gate, the waits resumed, the script reached its steps.
        Assert.Contains("31:key Space;", uneven.Journal);
        Assert.Contains("35:text ok;", uneven.Journal);
        Assert.Contains(uneven.Journal, e => e.EndsWith(":exit Gate", StringComparison.Ordinal));
        Assert.Contains(uneven.Journal, e => e.EndsWith(":game", StringComparison.Ordinal));
        Assert.Contains(uneven.Journal, e => e.EndsWith(":real", StringComparison.Ordinal));
    }

    /// <summary>
    /// One delta may serve several frames, as in the 120 Hz row, where two frames make up one step.
    /// In the jitter row even a first frame of 0.0152 s, shorter than a step, must run one. Past
    /// five steps the rest is dropped: 0.5 s is 30 steps, 5 run and 25 lost.
    /// </summary>
    public static TheoryData<string, float[], int[], int> Frames => new()
    {
        { "60 Hz", [Step], [1, 1, 1, 1], 0 },
        { "60 Hz with jitter", [0.0152f, 0.0181f, 0.0150f, 0.0184f], [1, 1, 1, 1], 0 },
        { "120 Hz", [1f / 120f], [0, 1, 0, 1, 0, 1], 0 },
        { "20 Hz", [0.05f], [3, 3, 3], 0 },
        { "a half-second stall", [Step, 0.5f, Step], [1, 5, 1], 25 },
        { "a ten-second stall", [Step, 10f, Step, Step], [1, 5, 1, 1], 595 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Each_frame_runs_the_steps_its_real_time_asks_for_at_most_five_and_counts_the_rest_as_dropped(string display, float[] deltas, int[] steps, int dropped)
    {
        var world = Build(new IrregularBackend(deltas)).Frames(steps.Length);

        var stats = world.Loop.Statistics;
        Assert.True(steps.SequenceEqual(Enumerable.Range(0, stats.Count).Select(i => stats[i].Steps)), display);
        Assert.Equal(dropped, stats.DroppedSteps);
        Assert.Equal(dropped, Enumerable.Range(0, stats.Count).Sum(i => stats[i].DroppedSteps));
        Assert.Equal(steps.Sum(), world.Runtime.Time.FrameCount);
    }

    [Fact]
    public void The_time_a_scene_load_takes_is_not_played_the_next_frame_runs_one_step()
    {
        // The fifth frame's half second went into the load at the end of the fourth.
        var world = Build(new IrregularBackend([Step, Step, Step, Step, 0.5f, Step, 0.5f])).Frames(3);
        // Asked for between frames, so the load is done at the end of the fourth, the next one to
        // run.
        world.Runtime.Scenes.LoadScene("World");
        world.Frames(4);

        var stats = world.Loop.Statistics;
        // Both the fifth and the seventh frame last half a second; only the fifth is excused, so
        // the seventh runs 5 steps and drops 25.
        Assert.Equal([1, 1, 1, 1, 1, 1, 5], Enumerable.Range(0, stats.Count).Select(i => stats[i].Steps));
        Assert.Equal(25, stats.DroppedSteps);
    }

    [Fact]
    public void A_scripted_screenshot_ends_its_frame_at_the_step_that_asked_and_the_steps_left_come_next_frame()
    {
        var world = Build(new IrregularBackend([Step, 3 * Step, Step]), ["frames 1", "screenshot shot.png", "key Space"]);

        Assert.Null(world.Loop.RunFrame());
        // This frame has time for three steps, but the screenshot is asked for on step 2 and ends
        // it there, with two steps owed.
        Assert.Equal("shot.png", world.Loop.RunFrame());
        Assert.Equal(2, world.Runtime.Time.FrameCount);
        Assert.Null(world.Loop.RunFrame());
        // The two steps left over and the frame's own one bring the count from 2 to 5, with the
        // key on step 3.
        Assert.Equal(5, world.Runtime.Time.FrameCount);
        Assert.Contains("3:key Space;", world.Journal);
    }

    [Fact]
    public void Input_reaches_exactly_one_step_across_frames_with_no_step_one_step_and_several()
    {
        // Frames 2 to 4 run no step; the fifth one; the sixth three; the seventh one.
        var backend = new IrregularBackend([Step, 1f / 240f, 1f / 240f, 1f / 240f, 1f / 240f, 3 * Step, Step])
            .At(2, input =>
            {
                input.PressKey(Key.Space);
                input.PointerDown(new Vector2(100f, 100f));
            })
            .At(3, input =>
            {
                // No step ran since the press, so this release and the text must join it on step
                // 2.
                input.PointerUp(new Vector2(100f, 100f));
                input.Type("ab");
            })
            .At(6, input =>
            {
                // This frame runs steps 3 to 5; the input may appear only on the first of them.
                input.PressKey(Key.Z);
                input.Click(new Vector2(200f, 200f));
                input.Type("c");
            })
            .At(7, input => input.PressKey(Key.Space));

        var world = Build(backend).Frames(7);

        Assert.Equal(6, world.Runtime.Time.FrameCount);
        // Only input entries contain a semicolon, so the filter leaves out waits and triggers.
        Assert.Equal(
            ["2:key Space;pointer Down;pointer Up;text ab;", "3:key Z;pointer Down;pointer Up;text c;", "6:key Space;"],
            world.Journal.Where(e => e.Contains(';', StringComparison.Ordinal)));
    }
}
