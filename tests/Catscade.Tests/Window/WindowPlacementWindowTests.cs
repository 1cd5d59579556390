/*
 * Runs the game twice on one data directory and reads the window placement from its settings file
 * after each run. The first run must choose a size that fits the screen in the game's portrait
 * shape. A different placement is then written between the runs, and the second must open and
 * close without changing it.
 */
using Catscade.App;
using Catscade.Engine.Content;
using Catscade.Engine.Hosting.Window;
using Catscade.TestSupport.Files;
using Catscade.TestSupport.Window;

namespace Catscade.Tests.Window;

/// <summary>The game's window on the display: how it first opens, and that it opens again as it was left.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowPlacementWindowTests
{
    [WindowFact]
    public void The_first_window_fits_the_screen_and_a_restart_opens_it_as_it_was_left()
    {
        using var folder = new TempFolder("catscade-placement-");
        var dir = folder.Path;
        var settingsFile = Path.Combine(dir, "settings.json");
        var (screenWidth, screenHeight) = XDoTool.ScreenSize();

        Assert.Equal(0, RunBriefly(dir));

        var first = WindowPlacement.Load(SettingsStore.Open(settingsFile));
        Assert.NotNull(first);
        // On a screen 1080 pixels high, the window must be between 918 and 1080 high.
        Assert.InRange(first.Value.Height, (int)(screenHeight * 0.85f), screenHeight);
        Assert.InRange(first.Value.Width, 1, screenWidth);
        // The expected ratio is 0.5625, with 0.01 allowed because width and height are whole
        // pixels.
        Assert.Equal(1080f / 1920f, (float)first.Value.Width / first.Value.Height, 0.01f);
        Assert.False(first.Value.Fullscreen);

        // As a player would leave it: smaller, elsewhere, then fullscreen.
        var left = new WindowPlacement(40, 30, 300, 600, true);
        // At 300 by 600 the ratio is 0.5, outside what the first-run check accepts, so a window
        // fitted afresh could not pass for the restored one.
        left.Save(SettingsStore.Open(settingsFile));

        Assert.Equal(0, RunBriefly(dir));

        // Compares the whole placement, so the size and position must survive a run spent in
        // fullscreen.
        Assert.Equal(left, WindowPlacement.Load(SettingsStore.Open(settingsFile)));
    }

    private static int RunBriefly(string dir)
    {
        var script = Path.Combine(dir, "script.txt");
        File.WriteAllLines(script, ["frames 5", "quit"]);
        return GameLauncher.Run(new LaunchOptions { InputScript = script, DataDirectory = dir, Seed = 1 });
    }
}
