/*
 * Proves that the game's clock in the real window moves in fixed steps, however the window's
 * frames fall. A probe component attached at start-up logs the clock on every update while a
 * script lets autoplay run for three seconds. After the game quits, the log is checked for exact
 * step lengths and for consecutive step numbers.
 */
using Catscade.App;
using Catscade.Engine.Core;
using Catscade.Hub;
using Catscade.TestSupport.Window;
using EngineTime = Catscade.Engine.Timing.Time;

namespace Catscade.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class StepWindowTests
{
    private readonly record struct Tick(string Scene, int Step, float Delta, float Unscaled, float Scale);

    /// <summary>Kept across scene loads: the clock of every update, and the scene it ran in.</summary>
    private sealed class ClockProbe : Component
    {
        /// <summary>
        /// Filled while the game runs and read only after Run has returned.
        /// </summary>
        public List<Tick> Ticks { get; } = [];

        protected override void Update() =>
            Ticks.Add(new Tick(Runtime.Scenes.ActiveSceneName, Time.FrameCount, Time.DeltaTime, Time.UnscaledDeltaTime, Time.AppliedTimeScale));
    }

    [WindowFact]
    public void An_autoplayed_run_in_the_window_advances_in_steps_of_exactly_a_sixtieth_of_a_second()
    {
        var dir = Directory.CreateTempSubdirectory("catscade-step-window-").FullName;
        var script = Path.Combine(dir, "script.txt");
        File.WriteAllLines(script, [$"wait-until scene {SceneNames.Game} 60", "wait 3", "quit"]);
        ClockProbe? probe = null;
        // Must be registered before Run, which does not return until the game has ended.
        GameLauncher.WatchNextStart(runtime =>
        {
            var obj = runtime.CreateObject("ClockProbe");
            // Without this the probe would go with the scene it was created in and log nothing
            // from the game scene.
            runtime.KeepAcrossLoads(obj);
            probe = obj.AddComponent<ClockProbe>();
        });

        var status = GameLauncher.Run(new LaunchOptions { InputScript = script, DataDirectory = dir, Seed = 1, Autoplay = true });

        Assert.Equal(0, status);
        var ticks = probe!.Ticks;
        // Three seconds at 60 steps a second make 180 ticks.
        Assert.True(ticks.Count(t => t.Scene == SceneNames.Game) >= 180, "the run lasted the script's three seconds");
        Assert.All(ticks, t => Assert.Equal(EngineTime.StepSeconds, t.Unscaled));
        // Scaled time must be the fixed step times the scale applied in that tick: at scale 0.5,
        // half a step.
        Assert.All(ticks, t => Assert.Equal(EngineTime.StepSeconds * t.Scale, t.Delta));

        // One update a step, none skipped and none twice, whatever the window's frames did.
        Assert.Equal(Enumerable.Range(ticks[0].Step, ticks.Count), ticks.Select(t => t.Step));
        Directory.Delete(dir, recursive: true);
    }
}
