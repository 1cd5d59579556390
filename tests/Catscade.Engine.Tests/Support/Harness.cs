using Catscade.Engine.Core;
using Catscade.Engine.Diagnostics;
using Catscade.Engine.Hosting;

namespace Catscade.Engine.Tests.Support;

/// <summary>A runtime booted into one scene built by the test, its driver, log and journal.</summary>
public sealed class Harness
{
    public Harness(Action<Scene> build, float frameTime = 1f / 60f)
    {
        Runtime = new GameRuntime(new RuntimeOptions { Seed = 1, Log = Log });
        Runtime.Scenes.Register("Test", build);
        Runtime.Boot("Test");
        Driver = new HeadlessDriver(Runtime, frameTime);
    }

    public GameRuntime Runtime { get; }

    public HeadlessDriver Driver { get; }

    public MemoryLog Log { get; } = new();

    public Journal Journal => Journal.For(Runtime);

    public GameObject Get(string name) =>
        Runtime.Find(name, includeHidden: true) ?? throw new InvalidOperationException($"no object {name}");

    public string[] Frame()
    {
        Journal.Clear();
        Driver.Frames(1);
        return Journal.Take();
    }
}
