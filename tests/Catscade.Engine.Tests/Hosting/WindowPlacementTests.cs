using Catscade.Engine.Content;
using Catscade.Engine.Hosting.Window;

namespace Catscade.Engine.Tests.Hosting;

public sealed class WindowPlacementTests
{
    private static readonly MonitorArea s_small = new(0, 0, 1366, 768);

    public static TheoryData<MonitorArea, WindowPlacement> FirstWindows => new()
    {
        // 90 % of the height, the game's aspect, centred.
        { s_small, new WindowPlacement(489, 38, 388, 691, false) },
        { new MonitorArea(0, 0, 1920, 1080), new WindowPlacement(687, 54, 546, 972, false) },

        // A portrait monitor narrower than the aspect: the width decides.
        { new MonitorArea(0, 0, 600, 1920), new WindowPlacement(30, 480, 540, 960, false) },

        // A second monitor to the right of the first.
        { new MonitorArea(1920, 0, 1366, 768), new WindowPlacement(2409, 38, 388, 691, false) },
    };

    [Theory]
    [MemberData(nameof(FirstWindows))]
    public void A_first_window_is_the_largest_of_the_aspect_that_fits_the_monitor(MonitorArea monitor, WindowPlacement expected)
    {
        Assert.Equal(expected, WindowPlacement.Choose(monitor, null, 1080, 1920));
    }

    public static TheoryData<WindowPlacement, WindowPlacement> StoredWindows => new()
    {
        // Kept as it was, fullscreen included.
        { new WindowPlacement(100, 50, 300, 500, true), new WindowPlacement(100, 50, 300, 500, true) },

        // Bigger than this monitor: shrunk to it.
        { new WindowPlacement(200, 100, 1000, 2000, false), new WindowPlacement(200, 0, 1000, 768, false) },

        // Left on a monitor that is gone: brought back whole.
        { new WindowPlacement(-3000, 5000, 300, 500, false), new WindowPlacement(0, 268, 300, 500, false) },

        // Smaller than the window may be: the smallest window.
        { new WindowPlacement(10, 10, 20, 20, false), new WindowPlacement(10, 10, 135, 240, false) },
    };

    [Theory]
    [MemberData(nameof(StoredWindows))]
    public void A_stored_window_opens_as_it_was_as_far_as_the_monitor_allows(WindowPlacement stored, WindowPlacement expected)
    {
        Assert.Equal(expected, WindowPlacement.Choose(s_small, stored, 1080, 1920));
    }

    public static TheoryData<int, int, int> MonitorCases => new()
    {
        // Stored window's corner -> the monitor it opens on (a 1920 x 1080 one, and a 1366 x 768 one to its right).
        { 100, 100, 0 },
        { 2000, 100, 1 },

        // Mostly on the second one, its corner still on the first.
        { 1800, 100, 1 },

        // Its monitor is gone.
        { 5000, 100, 0 },
    };

    [Theory]
    [MemberData(nameof(MonitorCases))]
    public void A_stored_window_opens_on_the_monitor_it_was_left_on(int x, int y, int monitor)
    {
        MonitorArea[] monitors = [new(0, 0, 1920, 1080), new(1920, 0, 1366, 768)];

        Assert.Equal(monitor, WindowPlacement.MonitorFor(monitors, new WindowPlacement(x, y, 388, 691, false)));
    }

    [Fact]
    public void A_placement_survives_the_settings_file_and_a_broken_one_counts_as_none()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("catscade-placement-").FullName, "settings.json");
        var placement = new WindowPlacement(-20, 40, 400, 711, true);

        placement.Save(SettingsStore.Open(path));

        Assert.Equal(placement, WindowPlacement.Load(SettingsStore.Open(path)));

        var broken = SettingsStore.Open(path);
        broken.SetInt(WindowPlacement.WidthKey, 0);
        Assert.Null(WindowPlacement.Load(broken));
        Assert.Null(WindowPlacement.Load(SettingsStore.InMemory()));
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }
}
