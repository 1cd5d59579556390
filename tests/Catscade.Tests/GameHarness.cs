using Catscade.App;
using Catscade.Engine.Core;
using Catscade.Engine.Diagnostics;
using Catscade.Engine.Hosting;
using Catscade.Hub;
using Catscade.Online;
using Catscade.TestSupport.Files;

namespace Catscade.Tests;

/// <summary>
/// The real game on the headless host, with its own data folder and seed, booted in the intro
/// scene. Each test makes its own, so no test depends on another.
/// </summary>
public sealed class GameHarness : IDisposable
{
    private readonly TempFolder? _ownData;

    public GameHarness(GameServices? services = null, int seed = 1, string? dataDirectory = null)
    {
        _ownData = dataDirectory is null ? new TempFolder() : null;
        DataDirectory = dataDirectory ?? _ownData!.Path;
        Runtime = GameComposition.CreateRuntime(
            new LaunchOptions { Headless = true, Seed = seed, DataDirectory = DataDirectory },
            Log,
            services ?? GameServices.Offline);
        Driver = new HeadlessDriver(Runtime);
    }

    public string DataDirectory { get; }

    public MemoryLog Log { get; } = new();

    public GameRuntime Runtime { get; }

    public HeadlessDriver Driver { get; }

    public ProjectManager Hub => HubFinder.Of(Runtime);

    public GameHarness Boot(string scene = SceneNames.Intro)
    {
        Runtime.Boot(scene);
        Driver.Frames(1);
        return this;
    }

    public bool Shown(string name) => Runtime.Find(name) is not null;

    public void Dispose()
    {
        // A new runtime on this thread must not find the last test's hub.
        Runtime.Shutdown();
        _ownData?.Dispose();
    }
}
