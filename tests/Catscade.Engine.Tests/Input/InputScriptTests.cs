/*
 * Tests the input script from text to effect: parsing lines into steps, then playing them against
 * a running game. The playing tests build a GameRuntime and a HostLoop over a headless backend,
 * and the script drives keys, clicks and waits while the loop runs frames. Components and button
 * listeners write "frame:what" entries to the runtime's Journal, so the expected strings pin the
 * exact frame in which each step takes effect. Failures surface as InputScriptException, either
 * from Parse or Load or out of HostLoop.Run, and carry the script's line number.
 */
using System.Numerics;
using Catscade.Engine.Core;
using Catscade.Engine.Hosting;
using Catscade.Engine.Input;
using Catscade.Engine.Tests.Support;
using Catscade.Engine.Tests.UI;
using Catscade.Engine.UI;

namespace Catscade.Engine.Tests.Input;

public sealed class InputScriptTests
{
    /// <summary>
    /// Each row is a line, then the verb, argument and number it must give. Verbs and key names are
    /// read in any case and key names come out in their enum spelling ("shift+TAB" gives
    /// "Shift+Tab"), while control and scene names stay as typed. Typed text keeps its inner double
    /// space. A wait-until without a number gets the default patience, and an explicit 0 stays 0.
    /// </summary>
    public static TheoryData<string, ScriptVerb, string, float> GoodLines => new()
    {
        { "wait 0.5", ScriptVerb.Wait, "0.5", 0.5f },
        { "  WAIT   2  ", ScriptVerb.Wait, "2", 2f },
        { "frames 12", ScriptVerb.Frames, "12", 12f },
        { "wait-until shown StartButton", ScriptVerb.WaitUntilShown, "StartButton", InputScript.DefaultPatienceSeconds },
        { "Wait-Until SCENE Lobby 2.5", ScriptVerb.WaitUntilScene, "Lobby", 2.5f },
        { "wait-until hidden AdPage 0", ScriptVerb.WaitUntilHidden, "AdPage", 0f },
        { "key escape", ScriptVerb.Key, "Escape", 0f },
        { "key Right", ScriptVerb.Key, "Right", 0f },
        { "key shift+TAB", ScriptVerb.Key, "Shift+Tab", 0f },
        { "click StartButton", ScriptVerb.Click, "StartButton", 0f },
        { "press StartButton", ScriptVerb.Press, "StartButton", 0f },
        { "release StartButton", ScriptVerb.Release, "StartButton", 0f },
        { "type hello  world", ScriptVerb.Type, "hello  world", 0f },
        { "screenshot out/shot.png", ScriptVerb.Screenshot, "out/shot.png", 0f },
        { "quit", ScriptVerb.Quit, "", 0f },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void A_good_line_reads_as_one_step(string line, ScriptVerb verb, string argument, float number)
    {
        var step = Assert.Single(InputScript.Parse(["# a comment", "", line]).Steps);
        Assert.Equal(new ScriptStep(3, verb, argument, number), step);
    }

    /// <summary>
    /// Several rows guard against what the .NET parsers accept by themselves: float parsing takes
    /// "NaN", which no "less than zero" test catches, and enum parsing takes a bare number such as
    /// 99. Others cover missing arguments, extra ones ("quit now") and a modifier with no key after
    /// it.
    /// </summary>
    [Theory]
    [InlineData("wait")]
    [InlineData("wait -1")]
    [InlineData("wait soon")]
    [InlineData("wait NaN")]
    [InlineData("wait-until")]
    [InlineData("wait-until shown")]
    [InlineData("wait-until gone Play")]
    [InlineData("wait-until shown Play soon")]
    [InlineData("wait-until scene S 1 2")]
    [InlineData("frames 1.5")]
    [InlineData("frames -2")]
    [InlineData("key")]
    [InlineData("key Q")]
    [InlineData("key None")]
    [InlineData("key Shift+")]
    [InlineData("key Shift+Q")]
    [InlineData("key 99")]
    [InlineData("press")]
    [InlineData("click")]
    [InlineData("screenshot")]
    [InlineData("quit now")]
    [InlineData("jump 3")]
    public void A_bad_line_is_refused_with_its_line_number(string bad)
    {
        // The bad line stands fourth, after a comment and a blank line, so the message is right
        // only if skipped lines are counted. Parse throws for the whole script although the lines
        // around it are good.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(["frames 1", "", "# note", bad, "quit"]));
        Assert.Contains("line 4", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_script_file_is_reported_by_name()
    {
        // The random GUID in the name ensures that no such file exists.
        var path = Path.Combine(Path.GetTempPath(), $"catscade-missing-{Guid.NewGuid():N}.txt");
        var e = Assert.Throws<InputScriptException>(() => InputScript.Load(path));
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
    }

    /// <summary>Journals the keys that are down, with the frame number.</summary>
    private sealed class KeyWatcher : Component
    {
        protected internal override void Update()
        {
            // Goes through the whole enum, so a key that the script did not ask for would also
            // appear in the journal and fail the comparison.
            foreach (var key in Enum.GetValues<Key>())
            {
                if (Input.GetKeyDown(key))
                {
                    Journal.For(Runtime).Add($"{Time.FrameCount}:{key}");
                }
            }
        }
    }

    /// <summary>Shows the hidden "Later" control at frame 5 and loads the scene "T" at frame 8.</summary>
    private sealed class Stagehand : Component
    {
        protected internal override void Update()
        {
            if (Time.FrameCount == 5)
            {
                // The lookup needs includeHidden because the control is still inactive at this
                // point.
                Runtime.Find("Later", includeHidden: true)!.SetActive(true);
            }

            if (Time.FrameCount == 8)
            {
                Runtime.Scenes.LoadScene("T");
            }
        }
    }

    /// <summary>
    /// Shorthand for tests that need neither the stagehand nor a longer run than 40 frames.
    /// </summary>
    private static (GameRuntime Runtime, HostLoop Loop) Play(params string[] lines) => Play(lines, staged: false);

    /// <summary>Scene "S": a key watcher, a "Play" button and a hidden "Later" one (shown by a stagehand when staged); scene "T": a "Play" button.</summary>
    private static (GameRuntime Runtime, HostLoop Loop) Play(string[] lines, bool staged, int maxFrames = 40)
    {
        var runtime = new GameRuntime(new RuntimeOptions { Log = new Diagnostics.MemoryLog() });
        runtime.Scenes.Register("S", scene =>
        {
            scene.CreateObject("Watcher").AddComponent<KeyWatcher>();
            var canvas = PlayButton(scene, "clicked");
            var later = UiFixture.Button(scene, "Later", canvas, new Vector2(200f, 100f), new Vector2(0f, 300f));
            later.OnClickEvent.AddListener(() => Journal.For(scene.Runtime).Add($"{scene.Runtime.Time.FrameCount}:later"));
            // Later starts inactive, so it cannot be found or clicked by the script until
            // something activates it.
            later.GameObject.SetActive(false);
            if (staged)
            {
                scene.CreateObject("Stagehand").AddComponent<Stagehand>();
            }
        });
        runtime.Scenes.Register("T", scene => PlayButton(scene, "clicked in T"));
        runtime.Boot("S");
        // MaxFrames bounds the run for scripts that have no quit step; without a bound, a wait
        // that never ends could hang the test.
        var loop = new HostLoop(runtime, new HeadlessBackend()) { Script = InputScript.Parse(lines), MaxFrames = maxFrames };
        return (runtime, loop);
    }

    /// <summary>
    /// Returns the canvas so that scene "S" can put its second button on the same one. The entry
    /// text tells apart clicks on the "Play" buttons of the two scenes.
    /// </summary>
    private static GameObject PlayButton(Scene scene, string entry)
    {
        var canvas = UiFixture.Canvas(scene);
        UiFixture.Button(scene, "Play", canvas, new Vector2(200f, 100f))
            .OnClickEvent.AddListener(() => Journal.For(scene.Runtime).Add($"{scene.Runtime.Time.FrameCount}:{entry}"));
        return canvas;
    }

    /// <summary>
    /// Frames count from 1 and an input step uses up one frame: "frames 3" takes frames 1 to 3, so
    /// the key falls in frame 4. Half a second is 30 frames, hence 31. A click completes in one
    /// frame, but press and release take one each, so the click comes in frame 2 and the last press
    /// adds nothing. "frames 0" takes no frame at all, so the first Z is in frame 1 and the second,
    /// after one waiting frame, in frame 3.
    /// </summary>
    public static TheoryData<string[], string[]> Runs => new()
    {
        { ["key Escape", "key Enter"], ["1:Escape", "2:Enter"] },
        { ["frames 3", "key Escape"], ["4:Escape"] },
        { ["wait 0.5", "key Escape"], ["31:Escape"] },
        { ["click Play", "key Left"], ["1:clicked", "2:Left"] },
        { ["press Play", "release Play", "press Play"], ["2:clicked"] },
        { ["frames 0", "key Z", "frames 1", "key Z"], ["1:Z", "3:Z"] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Each_input_step_takes_one_frame_and_waits_count_frames_and_seconds(string[] lines, string[] expected)
    {
        var (runtime, loop) = Play(lines);
        Assert.Equal(0, loop.Run());
        Assert.Equal(expected, Journal.For(runtime).Entries);
    }

    /// <summary>
    /// The stagehand shows Later in frame 5 and loads T in frame 8, so the clicks land in frames 6
    /// and 9. A condition that already holds costs no frame, which is why the other rows click in
    /// frame 1.
    /// </summary>
    public static TheoryData<string[], string[]> WaitsOnTheGame => new()
    {
        { ["wait-until shown Later", "click Later"], ["6:later"] },
        { ["wait-until shown Play", "click Play"], ["1:clicked"] },
        { ["wait-until scene T 1", "click Play"], ["9:clicked in T"] },
        { ["wait-until scene S", "click Play"], ["1:clicked"] },
        { ["wait-until hidden Later", "click Play"], ["1:clicked"] },
    };

    [Theory]
    [MemberData(nameof(WaitsOnTheGame))]
    public void Wait_until_goes_on_in_the_frame_after_the_control_shows_or_the_scene_loads(string[] lines, string[] expected)
    {
        var (runtime, loop) = Play(lines, staged: true);
        Assert.Equal(0, loop.Run());
        Assert.Equal(expected, Journal.For(runtime).Entries);
    }

    [Theory]
    [InlineData("wait-until shown Later 0.25", "Later")]
    [InlineData("wait-until scene T 0.25", "T")]
    [InlineData("wait-until hidden Play 0.25", "Play")]
    public void Wait_until_fails_with_its_line_when_its_time_runs_out(string wait, string name)
    {
        var (_, loop) = Play(["frames 1", wait, "quit"], staged: false);
        var e = Assert.Throws<InputScriptException>(() => loop.Run());
        Assert.Contains("line 2", e.Message, StringComparison.Ordinal);
        Assert.Contains(name, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Headless_wait_until_keeps_to_real_time_so_work_on_other_threads_can_answer()
    {
        // One second of game time runs in a blink headless; the answer comes after a fifth of a real one.
        var (runtime, loop) = Play(["wait-until shown Later 1", "click Later"], staged: false, maxFrames: 200);
        // Looked up before the task starts, so the background thread only captures the reference
        // and does not search the scene while the loop runs.
        var later = runtime.Find("Later", includeHidden: true)!;
        _ = Task.Run(async () =>
        {
            await Task.Delay(200);
            // Posting hands the change to the game's main thread, so the object is not altered
            // from the pool thread in the middle of a frame.
            runtime.MainThread.Post(() => later.SetActive(true));
        });
        // Ends the run once the click is done, since the script has no quit step of its own.
        loop.Script!.QuitWhenDone = true;

        Assert.Equal(0, loop.Run());
        // Only the ending is compared, because the frame in which the answer arrives depends on
        // real time and differs between runs.
        Assert.Single(Journal.For(runtime).Entries, e => e.EndsWith(":later", StringComparison.Ordinal));
    }

    [Fact]
    public void Clicking_a_control_that_is_not_shown_names_the_line()
    {
        var (_, loop) = Play("frames 1", "click Nowhere");
        // The script parses without trouble, as Parse knows no scene; the missing control is
        // noticed only when the step is played.
        var e = Assert.Throws<InputScriptException>(() => loop.Run());
        Assert.Contains("line 2", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Quit_stops_the_host_after_its_frame()
    {
        var (_, loop) = Play("frames 2", "quit", "frames 50");
        loop.Run();
        // Two waiting frames plus the frame of the quit step make 3; the "frames 50" after it adds
        // none.
        Assert.Equal(3, loop.FramesRun);
    }

    [Fact]
    public void Typed_text_from_a_script_reaches_the_focused_field()
    {
        // Builds its own runtime, because the scene made by Play has no text field.
        var runtime = new GameRuntime(new RuntimeOptions { Log = new Diagnostics.MemoryLog() });
        runtime.Scenes.Register("S", scene =>
        {
            var canvas = UiFixture.Canvas(scene);
            var field = UiFixture.Rect(scene, "Name", canvas, new Vector2(300f, 100f)).GameObject;
            field.AddComponent<Image>();
            field.AddComponent<InputField>();
        });
        runtime.Boot("S");
        // The click must come first, as it gives the field the focus that typing needs. Backspace
        // then takes off the last letter, turning "Mochi" into "Moch". The three steps fit in the
        // 5 frames allowed.
        var loop = new HostLoop(runtime, new HeadlessBackend()) { Script = InputScript.Parse(["click Name", "type Mochi", "key Backspace"]), MaxFrames = 5 };
        loop.Run();
        Assert.Equal("Moch", runtime.Find("Name")!.GetComponent<InputField>()!.Text);
    }
}
