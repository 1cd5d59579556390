/*
 * Checks how command-line arguments become LaunchOptions, and which status the launcher returns
 * for input scripts that cannot be carried out. The parsing tests call CommandLine.Parse with the
 * scene names it may accept and look at the options or the exception's message. The script tests
 * skip the parser and hand LaunchOptions straight to GameLauncher.Run, which plays a script file
 * headless in this process.
 */
using Catscade.App;
using Catscade.Hub;
using Catscade.TestSupport.Files;

namespace Catscade.Tests.App;

public sealed class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // The seed -7 shows that a value with a leading minus is read as a value and not as an
        // option.
        var o = CommandLine.Parse(
            ["--headless", "--frames", "120", "--screenshot", "out.png", "--scene", "LobbyScene", "--seed", "-7", "--data-dir", "d", "--input-script", "s.txt", "--verbose"],
            SceneNames.All.ToArray());
        // The two are separate objects, so this compares them by value.
        Assert.Equal(
            new LaunchOptions { Headless = true, Frames = 120, Screenshot = "out.png", Scene = "LobbyScene", Seed = -7, DataDirectory = "d", InputScript = "s.txt", Verbose = true },
            o);
        // Parsed on its own because --replay is refused together with --scene or --input-script.
        Assert.Equal("r.json", CommandLine.Parse(["--headless", "--replay", "r.json"], SceneNames.All.ToArray()).Replay);
    }

    [Theory]
    [InlineData("unknown option --fast", "--fast")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a whole number of at least 1, not \"0\"", "--frames", "0")]
    [InlineData("--frames needs a whole number of at least 1, not \"ten\"", "--frames", "ten")]
    [InlineData("--seed needs a whole number, not \"1.5\"", "--seed", "1.5")]
    [InlineData("unknown scene Moon (scenes: IntroScene, LobbyScene, GameScene)", "--scene", "Moon")]
    [InlineData("--replay needs a value", "--replay")]
    [InlineData("--replay plays the record alone: it goes with neither --autoplay, --scene nor --input-script", "--replay", "run.json", "--autoplay")]
    [InlineData("--replay plays the record alone: it goes with neither --autoplay, --scene nor --input-script", "--scene", "GameScene", "--replay", "run.json")]
    public void Bad_command_lines_say_what_is_wrong(string message, params string[] args)
    {
        // The row's first string is the expected message; the strings after it are gathered into
        // args.
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args, SceneNames.All.ToArray()));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_bad_script_line_exits_with_status_two_before_anything_runs()
    {
        var script = Path.GetTempFileName();
        // The first line is valid and the second is not, so the script must be refused as a whole.
        File.WriteAllLines(script, ["key Escape", "jump high"]);
        var status = GameLauncher.Run(new LaunchOptions { Headless = true, InputScript = script, DataDirectory = Path.GetTempPath() });
        Assert.Equal(2, status);
        File.Delete(script);
    }

    [Fact]
    public void A_headless_script_runs_to_its_end_and_a_click_on_a_missing_control_exits_with_status_two()
    {
        using var folder = new TempFolder("catscade-cli-");
        var dir = folder.Path;
        var good = Path.Combine(dir, "good.txt");
        // The order matters: Escape opens the option window, and only then is there a close button
        // to click.
        File.WriteAllLines(good, ["# open and close the options", "key Escape", "frames 2", "click OptionCloseButton", "wait 0.5"]);
        Assert.Equal(0, GameLauncher.Run(new LaunchOptions { Headless = true, InputScript = good, DataDirectory = dir }));

        var bad = Path.Combine(dir, "bad.txt");
        File.WriteAllLines(bad, ["click NoSuchButton"]);
        // This line is well formed, and the control is found missing only when the script runs;
        // the status is the same 2 as for an unreadable script.
        Assert.Equal(2, GameLauncher.Run(new LaunchOptions { Headless = true, InputScript = bad, DataDirectory = dir }));
    }
}
