using System.Numerics;
using Catscade.Engine.Rendering;
using Catscade.Engine.Tests.Support;
using Catscade.Engine.UI;

namespace Catscade.Engine.Tests.UI;

/// <summary>A label that shows a number written into its own buffer, drawn and read like any other.</summary>
public sealed class CountingTextTests
{
    [Fact]
    public void A_counting_label_draws_and_reads_each_number_and_a_plain_text_takes_over_again()
    {
        Text? label = null;
        var h = new Harness(scene =>
        {
            var rect = UiFixture.Rect(scene, "Label", UiFixture.Canvas(scene), new Vector2(400f, 100f));
            label = rect.GameObject.AddComponent<Text>();
        });

        // Numbers of every length, both ways, with and without a word before them.
        foreach (var (number, prefix, shown) in new[]
        {
            (7, "", "7"), (1234567, "", "1234567"), (3, "+", "+3"), (256, "Good\n", "Good\n256"),
            (-12, "", "-12"), (int.MinValue, "Zestrel\n", "Zestrel\n-2147483648"), (0, "", "0"),
        })
        {
            label!.SetNumber(number, prefix);
            h.Driver.Frames(1);

            Assert.Equal(shown, Drawn(h));
            Assert.Equal(shown, label.Value);
        }

        label!.Value = "BEST";
        h.Driver.Frames(1);
        Assert.Equal(("BEST", "BEST"), (Drawn(h), label.Value));
    }

    private static string Drawn(Harness h) =>
        h.Driver.LastFrame.Items.ToArray().Single(d => d.Kind == DrawKind.Text).Text.ToString();
}
