/*
 * Checks the message that explains why no window can be opened, with the environment lookup and
 * the X server probe both passed in as functions, so that no real display is needed.
 */
using Catscade.Engine.Hosting.Window;

namespace Catscade.Engine.Tests.Hosting;

public sealed class DisplayProblemTests
{
    public static TheoryData<string?, string?, bool, string?> Cases => new()
    {
        // DISPLAY, WAYLAND_DISPLAY, whether the X server answers -> a part of the message, or null for none
        { ":0", null, true, null },
        { ":0", "wayland-0", true, null },
        { ":7", null, false, ":7 does not accept" },
        { null, "wayland-0", true, "without XWayland" },
        { null, null, true, "neither DISPLAY nor WAYLAND_DISPLAY" },
        { "", "", true, "neither DISPLAY nor WAYLAND_DISPLAY" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_window_is_only_attempted_where_an_X_server_answers(string? display, string? wayland, bool answers, string? problem)
    {
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };

        // The probe returns null when the server answers and otherwise a reason, which
        // DisplayProblem must carry into its message: for :7 that is the text the row looks for.
        var message = WindowHostFactory.DisplayProblem(
            name => environment.GetValueOrDefault(name),
            d => answers ? null : $"the X display {d} does not accept connections");

        if (problem is null)
        {
            Assert.Null(message);
        }
        else
        {
            Assert.NotNull(message);
            Assert.Contains(problem, message, StringComparison.Ordinal);
            // Whatever the problem, the message has to name xvfb-run as a way out.
            Assert.Contains("xvfb-run", message, StringComparison.Ordinal);
        }
    }
}
