using Catscade.Engine.Core;
using Catscade.Engine.Diagnostics;
using Catscade.Engine.Hosting;

namespace Catscade.TestSupport.Scenes;

/// <summary>A runtime on the headless host booted into one scene built by the test, its driver and log: for the components a scene attaches where it wants them.</summary>
public class SceneHarness
{
    public SceneHarness(Action<Scene> build, float frameTime = 1f / 60f)
    {
        Runtime = new GameRuntime(new RuntimeOptions { Seed = 1, Log = Log });
        Runtime.Scenes.Register("Test", build);
        Runtime.Boot("Test");
        Driver = new HeadlessDriver(Runtime, frameTime);
    }

    public GameRuntime Runtime { get; }

    public HeadlessDriver Driver { get; }

    public MemoryLog Log { get; } = new();

    public GameObject Get(string name) =>
        Runtime.Find(name, includeHidden: true) ?? throw new InvalidOperationException($"no object {name}");

    public T Get<T>(string name) where T : Component =>
        Get(name).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {name}");
}
