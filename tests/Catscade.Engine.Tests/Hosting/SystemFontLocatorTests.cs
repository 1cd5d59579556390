/*
 * Checks how the font tool's path is chosen. A null or empty search path leads to the system's own
 * location; a given one leaves the bare name untouched, even when it lists that location. A tool
 * that is not found also keeps its name.
 */
using Catscade.Engine.Hosting.Window;

namespace Catscade.Engine.Tests.Hosting;

public sealed class SystemFontLocatorTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Without_a_search_path_fontconfig_is_found_where_the_system_keeps_it(string? searchPath)
    {
        // The tests' machine has fontconfig (the test script installs it with the fonts).
        Assert.Equal("/usr/bin/fc-list", SystemFontLocator.ToolPath("fc-list", searchPath));
    }

    [Fact]
    public void With_a_search_path_the_tool_is_left_to_it()
    {
        Assert.Equal("fc-list", SystemFontLocator.ToolPath("fc-list", "/opt/fonts/bin:/usr/bin"));
    }

    [Fact]
    public void A_tool_the_system_lacks_keeps_its_name_and_so_finds_no_font()
    {
        Assert.Equal("no-such-font-tool", SystemFontLocator.ToolPath("no-such-font-tool", null));
    }
}
