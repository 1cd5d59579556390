/*
 * Checks that an Outline component adds four copies of its object's image or text to the draw
 * list, ahead of the original. Both tests put a graphic and an Outline on one object, run a frame
 * and filter the list down to that graphic's commands. The last command is then the original and
 * the ones before it are the copies, whose colour and offset are compared.
 */
using System.Numerics;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;
using Catscade.Engine.Tests.Support;
using Catscade.Engine.Tests.UI;
using Catscade.Engine.UI;

namespace Catscade.Engine.Tests.Rendering;

public sealed class OutlineTests
{
    [Theory]
    [InlineData(true, 5)]
    [InlineData(false, 1)]
    public void An_enabled_outline_draws_four_shifted_tinted_copies_behind_the_picture(bool enabled, int quads)
    {
        var h = new Harness(scene =>
        {
            var canvas = UiFixture.Canvas(scene);
            var rect = UiFixture.Rect(scene, "Picture", canvas, new Vector2(100f, 100f));
            var image = rect.GameObject.AddComponent<Image>();
            image.Sprite = new Sprite(new Texture2D(2, 2, "pic"));
            // A half transparent picture shows where the copies get their alpha: the effect's 1
            // times the picture's 0.5 gives 0.5.
            image.Color = new Color(1f, 1f, 1f, 0.5f);
            var outline = rect.GameObject.AddComponent<Outline>();
            outline.EffectColor = new Color(0f, 0f, 1f, 1f);
            outline.EffectDistance = new Vector2(4f, 3f);
            outline.Enabled = enabled;
        });
        h.Driver.Frames(1);

        var drawn = h.Driver.LastFrame.Items.ToArray().Where(d => d.Texture?.Name == "pic").ToArray();
        Assert.Equal(quads, drawn.Length);
        // Later commands paint over earlier ones, so the picture has to come last for the copies
        // to lie behind it.
        var picture = drawn[^1];
        // A 100 by 100 rect centred on 540, 960 has its corner at 490, 910.
        Assert.Equal(new Rect(490f, 910f, 100f, 100f), picture.Destination);
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), picture.Color);
        // With the outline disabled this is empty, so the colour check has nothing to look at and
        // the positions compare as two empty lists.
        var copies = drawn[..^1];
        Assert.All(copies, c => Assert.Equal(new Color(0f, 0f, 1f, 0.5f), c.Color));
        // The order is fixed too: 490 plus and minus 4 at 910 + 3, then the same pair at 910 - 3.
        Assert.Equal(
            enabled ? [(494f, 913f), (486f, 913f), (494f, 907f), (486f, 907f)] : [],
            copies.Select(c => (c.Destination.X, c.Destination.Y)).ToArray());
    }

    [Fact]
    public void An_outlined_text_draws_its_letters_four_times_shifted_and_tinted_behind_itself()
    {
        var h = new Harness(scene =>
        {
            var canvas = UiFixture.Canvas(scene);
            var rect = UiFixture.Rect(scene, "Label", canvas, new Vector2(200f, 100f));
            var text = rect.GameObject.AddComponent<Text>();
            text.Value = "42";
            text.FontSize = 60f;
            text.Color = new Color(1f, 1f, 1f, 0.5f);
            var outline = rect.GameObject.AddComponent<Outline>();
            outline.EffectColor = new Color(0f, 0f, 0f, 1f);
            outline.EffectDistance = new Vector2(3f, 3f);
        });
        h.Driver.Frames(1);

        var drawn = h.Driver.LastFrame.Items.ToArray().Where(d => d.Kind == DrawKind.Text).ToArray();
        Assert.Equal(5, drawn.Length);
        Assert.All(drawn, d => Assert.Equal(("42", 60f), (d.Text.ToString(), d.FontSize)));
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), drawn[^1].Color);
        Assert.All(drawn[..^1], c => Assert.Equal(new Color(0f, 0f, 0f, 0.5f), c.Color));
        // Offsets are measured from the text's own destination, so the test does not depend on
        // where layout puts the label.
        var at = drawn[^1].Destination;
        Assert.Equal(
            [(at.X + 3f, at.Y + 3f), (at.X - 3f, at.Y + 3f), (at.X + 3f, at.Y - 3f), (at.X - 3f, at.Y - 3f)],
            drawn[..^1].Select(c => (c.Destination.X, c.Destination.Y)).ToArray());
    }
}
