/*
 * Checks how a scene change replaces the running scene and when the new objects wake. LoadScene
 * only records a name; the change comes at the end of the frame, where the old objects are
 * destroyed, the registered builder runs and its objects are woken. Linked writes its links into
 * the journal from Awake, so the entries show whether the builder was done by then. Objects passed
 * to KeepAcrossLoads must come through untouched, with their whole tree.
 */
using Catscade.Engine.Core;
using Catscade.Engine.Tests.Support;

namespace Catscade.Engine.Tests.Core;

public sealed class SceneLoadTests
{
    /// <summary>Journals in Awake which object its link points at, to see that links are set before waking.</summary>
    private sealed class Linked : Component
    {
        public GameObject? Other { get; set; }

        public int Speed { get; set; }

        /// <summary>
        /// An entry reads like A.Awake:B:7; waking too early would give A.Awake:none:0.
        /// </summary>
        protected internal override void Awake() =>
            Journal.For(Runtime).Add($"{Name}.Awake:{Other?.Name ?? "none"}:{Speed}");
    }

    private static Harness TwoScenes()
    {
        var h = new Harness(scene =>
        {
            var old = scene.CreateObject("Old");
            old.AddComponent<Probe>();
            scene.CreateObject("Music").AddComponent<Probe>();
            scene.CreateObject("Tune", scene.Runtime.Find("Music")).AddComponent<Probe>();
        });
        h.Runtime.Scenes.Register("Next", scene =>
        {
            var a = scene.CreateObject("A");
            var link = a.AddComponent<Linked>();
            var b = scene.CreateObject("B");
            // The link and the speed are set after AddComponent, so they reach the Awake entry
            // only if waking waits for the builder to finish.
            link.Other = b;
            link.Speed = 7;
            b.AddComponent<Probe>();
        });
        return h;
    }

    [Fact]
    public void A_load_asked_for_in_an_update_happens_after_the_frame_and_the_next_scene_starts_in_the_frame_after()
    {
        var h = TwoScenes();
        h.Runtime.KeepAcrossLoads(h.Get("Music"));
        h.Driver.Frames(1);
        h.Get("Old").GetComponent<Probe>()!.OnUpdate = p => p.Runtime.Scenes.LoadScene("Next");

        var frame = h.Frame();
        var asked = Array.IndexOf(frame, "Old.Update");
        var late = Array.IndexOf(frame, "Old.LateUpdate");
        var gone = Array.IndexOf(frame, "Old.OnDestroy");
        var woken = Array.IndexOf(frame, "A.Awake:B:7");
        // Four places in one chain: the frame that asked still finishes its late updates, then Old
        // is destroyed, and only then does A wake.
        Assert.True(asked < late && late < gone && gone < woken, string.Join(", ", frame));
        Assert.True(Array.IndexOf(frame, "Old.OnDisable") < gone);
        Assert.Contains("Music.LateUpdate", frame);
        Assert.DoesNotContain(frame, e => e.StartsWith("Music.On", StringComparison.Ordinal) || e.StartsWith("Tune.On", StringComparison.Ordinal));
        Assert.Equal("Next", h.Runtime.Scenes.ActiveSceneName);

        var next = h.Frame();
        // Linked journals no Start, so B's is the first entry although A was created earlier.
        Assert.Equal("B.Start", next[0]);
        // Music started in the first frame, and a load must not start it again.
        Assert.DoesNotContain("Music.Start", next);
        Assert.Contains("Music.Update", next);
    }

    [Fact]
    public void Only_objects_kept_across_loads_survive_with_their_children()
    {
        var h = TwoScenes();
        h.Runtime.KeepAcrossLoads(h.Get("Music"));
        h.Runtime.Scenes.LoadScene("Next");
        h.Driver.Frames(1);

        Assert.Equal(["Music", "A", "B"], h.Runtime.Roots.Select(r => r.Name));
        Assert.NotNull(h.Runtime.Find("Tune"));
        Assert.True(h.Get("Music").ActiveInHierarchy);
    }

    [Fact]
    public void Keeping_a_child_keeps_its_whole_tree()
    {
        var h = TwoScenes();
        h.Runtime.KeepAcrossLoads(h.Get("Tune"));
        h.Runtime.Scenes.LoadScene("Next");
        h.Driver.Frames(1);
        Assert.NotNull(h.Runtime.Find("Music"));
        Assert.NotNull(h.Runtime.Find("Tune"));
    }

    [Fact]
    public void The_last_load_asked_for_in_a_frame_wins_and_an_unknown_scene_is_refused_with_an_error()
    {
        var h = TwoScenes();
        h.Runtime.Scenes.Register("Other", scene => scene.CreateObject("O"));
        h.Runtime.Scenes.LoadScene("Other");
        h.Runtime.Scenes.LoadScene("Next");
        // The unknown name must not overwrite the request for Next made before it.
        h.Runtime.Scenes.LoadScene("Nowhere");
        h.Driver.Frames(1);
        Assert.Equal("Next", h.Runtime.Scenes.ActiveSceneName);
        Assert.Single(h.Log.Errors, e => e.Contains("Nowhere", StringComparison.Ordinal));
    }

    [Fact]
    public void Objects_instantiated_by_a_builder_wake_after_the_builder_has_set_their_links()
    {
        var runtime = new GameRuntime(new RuntimeOptions { Log = new Diagnostics.MemoryLog() });
        var template = runtime.CreateTemplate("Spawned");
        template.AddComponent<Linked>();
        runtime.Scenes.Register("S", scene =>
        {
            // Inside a builder the copy does not wake at once as it does in play, which leaves
            // time to set its links below.
            var copy = scene.Runtime.Instantiate(template, System.Numerics.Vector3.Zero);
            var link = copy.GetComponent<Linked>()!;
            link.Other = scene.CreateObject("Target");
            link.Speed = 2;
        });
        runtime.Boot("S");
        // One entry only: the copy woke and the template, which carries the same component, did
        // not.
        Assert.Equal(["Spawned.Awake:Target:2"], Journal.For(runtime).Entries);
    }
}
