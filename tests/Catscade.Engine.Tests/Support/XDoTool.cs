using System.Diagnostics;

namespace Catscade.Engine.Tests.Support;

/// <summary>
/// Real keys on the X display, sent as a keyboard would (xdotool through XTEST). A key is held
/// down and let go in separate steps so that the window sees it down for at least one frame.
/// </summary>
public static class XDoTool
{
    /// <summary>Focuses the newest window with this exact title and holds the keys down (xdotool's names, "alt+Return").</summary>
    public static void KeyDownIn(string title, string keys)
    {
        var windows = Run("search", "--name", $"^{title}$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(windows.Length > 0, $"no window titled {title} on the display");
        Run("windowfocus", "--sync", windows[^1]);
        Run("keydown", keys);
    }

    public static void KeyUp(string keys) => Run("keyup", keys);

    private static string Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output;
    }
}
