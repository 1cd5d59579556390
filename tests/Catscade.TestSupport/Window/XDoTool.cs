using System.Diagnostics;

namespace Catscade.TestSupport.Window;

/// <summary>
/// Real keys on the X display, sent as a keyboard would (xdotool through XTEST). A key is held
/// down and let go in separate steps so that the window sees it down for at least one frame.
/// </summary>
public static class XDoTool
{
    /// <summary>Focuses this process's newest window with this exact title and holds the keys down (xdotool's names, "alt+Return").</summary>
    public static void KeyDownIn(string title, string keys)
    {
        Run("windowfocus", "--sync", WindowId(title).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Run("keydown", keys);
    }

    public static void KeyUp(string keys) => Run("keyup", keys);

    /// <summary>
    /// The newest window with this exact title that this process opened: the suites run side by
    /// side on one display, and another suite's window of the same title must not get the keys.
    /// </summary>
    public static long WindowId(string title) =>
        FindWindow(title) ?? throw new Xunit.Sdk.XunitException($"no window titled {title} of this process on the display");

    /// <summary>As <see cref="WindowId"/>, or null while this process has no such window.</summary>
    public static long? FindWindow(string title)
    {
        var windows = Run(SearchOwn(title)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return windows.Length > 0 ? long.Parse(windows[^1], System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    /// <summary>For a failure's message: what xdotool says of the window's geometry, and of this process's windows so titled.</summary>
    public static string Explain(long window, string title) =>
        Report("getwindowgeometry", window.ToString(System.Globalization.CultureInfo.InvariantCulture)) + "; " + Report(SearchOwn(title));

    // --all: xdotool's search matches any one condition unless told otherwise, which found the other
    // suite's window of the same title too, and the window picked could close under the test.
    private static string[] SearchOwn(string title) =>
        ["search", "--all", "--pid", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", $"^{title}$"];

    /// <summary>Moves and resizes the window as a window manager would.</summary>
    public static void Place(long window, int x, int y, int width, int height)
    {
        var id = window.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Run("windowmove", id, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Run("windowsize", id, width.ToString(System.Globalization.CultureInfo.InvariantCulture), height.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The X screen's size as the display itself reports it.</summary>
    public static (int Width, int Height) ScreenSize()
    {
        var parts = Run("getdisplaygeometry").Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return (int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>One xdotool command line (several commands may be chained in it); its output, trimmed.</summary>
    public static string Run(params string[] args) => Start(args).Output;

    /// <summary>The same, told whole for a failure's message: the exit code, the output and what xdotool complained of.</summary>
    private static string Report(params string[] args)
    {
        var (exitCode, output, error) = Start(args);
        return $"xdotool {string.Join(' ', args)}: exit {exitCode}, \"{output}\", \"{error}\"";
    }

    private static (int ExitCode, string Output, string Error) Start(string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output.Trim(), error.Result.Trim());
    }
}
