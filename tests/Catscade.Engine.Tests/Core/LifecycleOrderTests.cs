/*
 * Pins down the order in which components get Awake, OnEnable, Start, Update, LateUpdate and
 * OnDisable. The tests build a small scene of Probe components, which journal their handler calls,
 * then run frames or switch objects on and off and compare the entries. Building the harness
 * already wakes the scene, so boot entries are in the journal before the first frame. h.Frame()
 * runs one frame and returns the entries of that frame alone.
 */
using Catscade.Engine.Tests.Support;

namespace Catscade.Engine.Tests.Core;

public sealed class LifecycleOrderTests
{
    private static Harness TwoObjectsWithChild() => new(scene =>
    {
        var a = scene.CreateObject("A");
        a.AddComponent<Probe>();
        scene.CreateObject("A1", a).AddComponent<Probe>();
        scene.CreateObject("B").AddComponent<Probe>();
    });

    [Fact]
    public void Scene_load_wakes_and_shows_everything_before_any_start_and_starts_everything_before_any_update()
    {
        var h = TwoObjectsWithChild();
        var boot = h.Journal.Take();
        // Three probes with Awake and OnEnable each make six entries; a Start among them would
        // fail the check below.
        Assert.Equal(6, boot.Length);
        Assert.All(boot, e => Assert.True(e.EndsWith(".Awake", StringComparison.Ordinal) || e.EndsWith(".OnEnable", StringComparison.Ordinal), e));
        foreach (var name in new[] { "A", "A1", "B" })
        {
            Assert.True(Array.IndexOf(boot, name + ".Awake") < Array.IndexOf(boot, name + ".OnEnable"), name);
        }

        var first = h.Frame();
        var lastStart = Array.FindLastIndex(first, e => e.EndsWith(".Start", StringComparison.Ordinal));
        var firstUpdate = Array.FindIndex(first, e => e.EndsWith(".Update", StringComparison.Ordinal));
        var lastUpdate = Array.FindLastIndex(first, e => e.EndsWith(".Update", StringComparison.Ordinal));
        var firstLate = Array.FindIndex(first, e => e.EndsWith(".LateUpdate", StringComparison.Ordinal));
        // Three starts fill places 0 to 2, so the first update must stand at 3; with three updates
        // and three late updates that makes the nine entries counted below.
        Assert.Equal(2, lastStart);
        Assert.Equal(3, firstUpdate);
        Assert.True(lastUpdate < firstLate);
        Assert.Equal(9, first.Length);
    }

    [Fact]
    public void Start_runs_once_even_when_the_object_is_hidden_and_shown_again()
    {
        var h = TwoObjectsWithChild();
        h.Driver.Frames(2);
        h.Get("B").SetActive(false);
        h.Driver.Frames(1);
        h.Get("B").SetActive(true);
        h.Driver.Frames(2);
        // The journal has not been cleared since boot, so this counts starts over the whole run,
        // before and after the hide.
        Assert.Single(h.Journal.Entries, e => e == "B.Start");
    }

    [Fact]
    public void An_object_created_hidden_gets_no_handlers_until_it_is_first_shown()
    {
        var h = new Harness(scene =>
        {
            var hidden = scene.CreateObject("H");
            hidden.AddComponent<Probe>();
            // Hiding H after adding its probe still prevents Awake, because objects wake only once
            // the scene's builder has returned.
            hidden.SetActive(false);
            var parent = scene.CreateObject("P");
            parent.SetActive(false);
            scene.CreateObject("C", parent).AddComponent<Probe>();
        });
        h.Driver.Frames(3);
        Assert.Empty(h.Journal.Entries);

        h.Get("H").SetActive(true);
        h.Get("P").SetActive(true);
        Assert.Equal(["H.Awake", "H.OnEnable", "C.Awake", "C.OnEnable"], h.Journal.Take());
        Assert.Equal(["H.Start", "C.Start", "H.Update", "C.Update", "H.LateUpdate", "C.LateUpdate"], h.Frame());
    }

    /// <summary>
    /// A handler is expected only where the object's own flag and its parent's together change the
    /// result. With P hidden and C's flag set, showing P enables both, parent first; with P hidden,
    /// changing C's flag calls nothing.
    /// </summary>
    public static TheoryData<bool, bool, string, bool, string[]> Flips => new()
    {
        // parent shown, child shown, target, new value, handlers that run
        { true, true, "P", false, ["P.OnDisable", "C.OnDisable"] },
        { true, false, "P", false, ["P.OnDisable"] },
        { false, false, "P", true, ["P.OnEnable"] },
        { false, true, "P", true, ["P.OnEnable", "C.OnEnable"] },
        { false, true, "C", false, [] },
        { false, false, "C", true, [] },
        { true, true, "C", false, ["C.OnDisable"] },
        { true, false, "C", true, ["C.OnEnable"] },
        { true, true, "P", true, [] },
    };

    [Theory]
    [MemberData(nameof(Flips))]
    public void Showing_or_hiding_calls_handlers_only_where_active_in_hierarchy_flips(
        bool parentShown, bool childShown, string target, bool value, string[] expected)
    {
        var h = new Harness(scene =>
        {
            var p = scene.CreateObject("P");
            p.AddComponent<Probe>();
            scene.CreateObject("C", p).AddComponent<Probe>();
        });
        h.Driver.Frames(1);
        var p = h.Get("P");
        var c = h.Get("C");
        // Both flags are set before the journal is cleared, so the handlers of this preparation
        // are not mistaken for those of the change under test.
        c.SetActive(childShown);
        p.SetActive(parentShown);
        h.Journal.Clear();

        h.Get(target).SetActive(value);

        Assert.Equal(expected, h.Journal.Take());
        // Only the target's own flag may change: hiding P must leave C.ActiveSelf as it was, or
        // showing P again could not restore C.
        Assert.Equal(target == "C" ? value : childShown, c.ActiveSelf);
        Assert.Equal(target == "P" ? value : parentShown, p.ActiveSelf);
    }

    [Fact]
    public void A_component_added_during_an_update_wakes_at_once_and_starts_in_the_next_frame()
    {
        var h = new Harness(scene =>
        {
            var a = scene.CreateObject("A");
            scene.CreateObject("B");
            a.AddComponent<Probe>().OnUpdate = p =>
            {
                if (p.Runtime.Time.FrameCount == 2)
                {
                    p.Runtime.Find("B")!.AddComponent<Probe>();
                }
            };
        });
        h.Driver.Frames(1);

        // B wakes inside A's update, yet gets neither Update nor LateUpdate in this frame, because
        // it has not started.
        Assert.Equal(["A.Update", "B.Awake", "B.OnEnable", "A.LateUpdate"], h.Frame());
        Assert.Equal(["B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], h.Frame());
    }

    [Fact]
    public void An_object_shown_during_an_update_starts_just_before_its_first_update_in_the_next_frame()
    {
        var h = new Harness(scene =>
        {
            var b = scene.CreateObject("B");
            b.AddComponent<Probe>();
            b.SetActive(false);
            scene.CreateObject("A").AddComponent<Probe>().OnUpdate = p =>
            {
                if (p.Runtime.Time.FrameCount == 2)
                {
                    // Find passes over hidden objects by default, so B must be asked for with
                    // includeHidden.
                    p.Runtime.Find("B", includeHidden: true)!.SetActive(true);
                }
            };
        });
        h.Driver.Frames(1);

        Assert.Equal(["A.Update", "B.Awake", "B.OnEnable", "A.LateUpdate"], h.Frame());
        var next = h.Frame();
        Assert.Equal("B.Start", next[0]);
        Assert.Contains("B.Update", next);
        Assert.Single(next, e => e == "B.Start");
    }
}
