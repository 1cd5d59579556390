using Catscade.Engine.Core;
using Catscade.Engine.Diagnostics;
using Catscade.Engine.Hosting;

namespace Catscade.Tests.Game.Events;

/// <summary>A scene built by the test on the headless host, for the components a scene attaches where it wants them.</summary>
public sealed class EventStage
{
    public EventStage(Action<Scene> build)
    {
        Runtime = new GameRuntime(new RuntimeOptions { Seed = 1, Log = Log });
        Runtime.Scenes.Register("Stage", build);
        Runtime.Boot("Stage");
        Driver = new HeadlessDriver(Runtime);
    }

    public GameRuntime Runtime { get; }

    public HeadlessDriver Driver { get; }

    public MemoryLog Log { get; } = new();

    public GameObject Get(string name) =>
        Runtime.Find(name, includeHidden: true) ?? throw new InvalidOperationException($"no object {name}");

    public T Get<T>(string name) where T : Component =>
        Get(name).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {name}");
}
