/*
 * Drives the real window from a script file and judges the result by one pixel in each of two
 * screenshots. The first Escape should bring up the option panel and the second should remove it,
 * so the same point must match the panel's fill colour in one picture and differ in the other.
 */
using Catscade.App;
using Catscade.Engine.Content.Codecs;
using Catscade.Engine.Mathematics;
using Catscade.TestSupport.Files;
using Catscade.TestSupport.Window;

namespace Catscade.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class IntroWindowTests
{
    [WindowFact]
    public void A_script_opens_and_closes_the_option_window_and_the_screenshots_show_it()
    {
        using var folder = new TempFolder("catscade-window-");
        var dir = folder.Path;
        var open = Path.Combine(dir, "open.png");
        var closed = Path.Combine(dir, "closed.png");
        var script = Path.Combine(dir, "script.txt");
        File.WriteAllLines(script, ["frames 5", "key Escape", $"screenshot {open}", "key Escape", $"screenshot {closed}", "quit"]);

        // Blocks until the script's quit ends the game, so both screenshots are written before
        // they are probed.
        var status = GameLauncher.Run(new LaunchOptions { InputScript = script, DataDirectory = dir, Seed = 1 });

        Assert.Equal(0, status);
        var panel = Catscade.Art.Palette.PanelFill;
        Assert.True(Near(Probe(open), panel), "the option panel is shown");
        Assert.False(Near(Probe(closed), panel), "the option panel is gone");
    }

    /// <summary>
    /// A point inside the option panel's upper left, clear of the title picture and of the sign-in
    /// choice, which may appear in between once the embedded server is up.
    /// </summary>
    private static Color Probe(string png)
    {
        var texture = PngCodec.Decode(File.ReadAllBytes(png));
        // The probe point is in fixed pixels, so it lands on the panel only in a screenshot of
        // exactly this size.
        Assert.Equal((1080, 1920), (texture.Width, texture.Height));
        return texture.GetPixel(150, 500);
    }

    /// <summary>
    /// Each colour channel must differ by less than 0.04, and alpha is ignored: 0.50 matches 0.53
    /// but not 0.55.
    /// </summary>
    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 0.04f && MathF.Abs(a.G - b.G) < 0.04f && MathF.Abs(a.B - b.B) < 0.04f;
}
