/*
 * Sets Skip on a test when there is no display or xdotool cannot be run. The answer is worked out
 * on first use and then shared by all uses of the attribute in the process.
 */
using System.Diagnostics;
using Catscade.Engine.Hosting.Window;

namespace Catscade.TestSupport.Window;

/// <summary>A window test driven by xdotool's real key presses and clicks: skipped without a display or xdotool.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    /// <summary>
    /// The display is asked first, so xdotool is started only when that check gives null.
    /// </summary>
    private static readonly Lazy<string?> s_problem = new(() => WindowHostFactory.DisplayProblem() ?? XdotoolProblem());

    public XdotoolFactAttribute()
    {
        if (s_problem.Value is { } problem)
        {
            Skip = problem;
        }
    }

    private static string? XdotoolProblem()
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("xdotool", "version") { RedirectStandardOutput = true, RedirectStandardError = true })!;
            process.WaitForExit();
            return process.ExitCode == 0 ? null : "xdotool does not run";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "xdotool is not installed";
        }
    }
}
