/*
 * Checks that OnDisable can tell a scene load from an ordinary hide: UnloadProbe notes
 * Scenes.IsUnloading in a list the test holds each time it is disabled.
 */
using Catscade.Engine.Core;

namespace Catscade.Engine.Tests.Core;

public sealed class UnloadingTests
{
    [Fact]
    public void Hidden_handlers_can_tell_a_scene_load_from_a_hide_in_play()
    {
        var seen = new List<bool>();
        var runtime = new GameRuntime(new RuntimeOptions { Log = new Diagnostics.MemoryLog() });
        runtime.Scenes.Register("A", scene => scene.CreateObject("Probe").AddComponent<UnloadProbe>().Seen = seen);
        runtime.Scenes.Register("B", _ => { });
        runtime.Boot("A");
        runtime.Find("Probe")!.SetActive(false);
        // Shown again, or the load would find the object already hidden and call no second
        // OnDisable.
        runtime.Find("Probe", includeHidden: true)!.SetActive(true);
        runtime.Scenes.LoadScene("B");
        runtime.Frame();

        // The first value comes from the hide, the second from the load that the frame carries
        // out.
        Assert.Equal([false, true], seen);
        Assert.False(runtime.Scenes.IsUnloading);
    }

    private sealed class UnloadProbe : Component
    {
        public List<bool> Seen { get; set; } = [];

        protected internal override void OnDisable() => Seen.Add(Runtime.Scenes.IsUnloading);
    }
}
