using Catscade.App;
using Catscade.Art;
using Catscade.Engine.Content.Codecs;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;
using Catscade.TestSupport.Files;
using Catscade.TestSupport.Window;

namespace Catscade.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class RunWindowTests
{
    private const int Every = 2;
    private const int Seconds = 40;

    /// <summary>Below the banner along the top edge, above the move buttons along the bottom.</summary>
    private const int Top = 180;
    private const int Bottom = 1560;

    [WindowFact]
    public void At_a_newcomers_pace_the_cat_shows_over_the_curtain_in_every_screenshot_until_the_curtain_has_come_down()
    {
        using var folder = new TempFolder("catscade-run-window-");
        var dir = folder.Path;
        var script = Path.Combine(dir, "script.txt");
        var shots = Enumerable.Range(1, Seconds / Every).Select(i => Path.Combine(dir, $"shot-{i * Every:000}.png")).ToArray();
        File.WriteAllLines(script, [.. shots.SelectMany(s => new[] { $"wait {Every}", $"screenshot {s}" }), "quit"]);

        var status = GameLauncher.Run(new LaunchOptions { InputScript = script, DataDirectory = dir, Seed = 1, Autoplay = true, AutoplayPace = 0.45f });

        Assert.Equal(0, status);
        var run = shots.Where(s => PauseControlShows(Load(s))).ToArray();
        Assert.NotEmpty(run);
        Assert.Contains(run, s => Dark(Load(s), 1000) && !Dark(Load(s), 1750));
        foreach (var shot in run)
        {
            var frame = Load(shot);
            var fur = CatPixels(frame);
            Assert.True(fur > 20 || Dark(frame, 1750), $"{Path.GetFileName(shot)}: the cat shows until the curtain has come down ({fur} fur samples)");
        }
    }

    private static Texture2D Load(string png) => PngCodec.Decode(File.ReadAllBytes(png));

    /// <summary>The run's pause control, unshaded: a run is on and no panel is open.</summary>
    private static bool PauseControlShows(Texture2D frame) => Near(frame.GetPixel(800, 230), Palette.ButtonAlt);

    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 0.05f && MathF.Abs(a.G - b.G) < 0.05f && MathF.Abs(a.B - b.B) < 0.05f;

    /// <summary>Pixels of the default cat's fur between the banner and the move buttons.</summary>
    private static int CatPixels(Texture2D frame)
    {
        var fur = Palette.Ginger;
        var n = 0;
        for (var y = Top; y < Bottom; y += 2)
        {
            for (var x = 0; x < frame.Width; x += 2)
            {
                if (Near(frame.GetPixel(x, y), fur))
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>The curtain's velvet across the row at screen height y (a few stairs may cross it).</summary>
    private static bool Dark(Texture2D frame, int y)
    {
        var sum = 0f;
        for (var x = 0; x < frame.Width; x += 4)
        {
            var c = frame.GetPixel(x, y);
            sum += (c.R + c.G + c.B) / 3f;
        }

        return sum / (frame.Width / 4) < 0.45f;
    }
}
