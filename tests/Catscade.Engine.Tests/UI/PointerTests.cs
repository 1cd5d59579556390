/*
 * Checks how press, release and hover turn into clicks and into a button's look. TwoButtons builds
 * a scene with two buttons that journal their own names. Tests move the pointer through the
 * driver, or queue raw input on the runtime when several events must share a frame or when the
 * target is hidden, and then compare the journal or the button's State and Tint.
 */
using System.Numerics;
using Catscade.Engine.Tests.Support;
using Catscade.Engine.UI;

namespace Catscade.Engine.Tests.UI;

/// <summary>Buttons act on release over the control they were pressed on, and show hover and press.</summary>
public sealed class PointerTests
{
    private static Harness TwoButtons() => new(scene =>
    {
        var canvas = UiFixture.Canvas(scene);
        // Despite their names the buttons stand one above the other, 600 apart and 120 high, so no
        // point lies over both. The loop variable is new in each pass, so each listener keeps its
        // own name.
        foreach (var (name, y) in new[] { ("Left", 300f), ("Right", -300f) })
        {
            UiFixture.Button(scene, name, canvas, new Vector2(300f, 120f), new Vector2(0f, y))
                .OnClickEvent.AddListener(() => Journal.For(scene.Runtime).Add(name));
        }
    });

    private static Button Get(Harness h, string name) => h.Get(name).GetComponent<Button>()!;

    /// <summary>
    /// A release uses up the press wherever it lands, so coming back to Left with a second release
    /// does nothing. A new press replaces the earlier one, so pressing Left, then Right, and
    /// releasing over Right clicks Right alone.
    /// </summary>
    public static TheoryData<string[], string[]> Gestures => new()
    {
        // "down:X" and "up:X" each take a frame; "click:X" is a press and release within one frame.
        { ["click:Left"], ["Left"] },
        { ["click:Left", "click:Left", "click:Right"], ["Left", "Left", "Right"] },
        { ["down:Left", "up:Left"], ["Left"] },
        { ["down:Left"], [] },
        { ["down:Left", "up:Right"], [] },
        { ["down:Left", "up:Right", "up:Left"], [] },
        { ["down:Left", "down:Right", "up:Right"], ["Right"] },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void A_button_acts_only_when_pressed_and_released_over_it(string[] gestures, string[] clicked)
    {
        var h = TwoButtons();
        foreach (var gesture in gestures)
        {
            // Splits at the colon: "down:Left" becomes "down" and "Left". Any verb other than
            // "down" or "up" is treated as a click.
            var (verb, target) = (gesture[..gesture.IndexOf(':')], gesture[(gesture.IndexOf(':') + 1)..]);
            _ = verb switch
            {
                "down" => h.Driver.PointerDown(target),
                "up" => h.Driver.PointerUp(target),
                _ => h.Driver.Click(target),
            };
        }

        Assert.Equal(clicked, h.Journal.Entries);
    }

    [Fact]
    public void Many_clicks_queued_in_one_frame_each_act_once()
    {
        var h = TwoButtons();
        var point = h.Runtime.UI.FindClickPoint("Left")!.Value;
        for (var i = 0; i < 10; i++)
        {
            // Queued on the input directly so that the ten clicks wait for the same frame; merging
            // them into a single pointer state would lose nine.
            h.Runtime.Input.Click(point);
        }

        h.Driver.Frames(1);
        Assert.Equal(10, h.Journal.Entries.Count(e => e == "Left"));
    }

    [Fact]
    public void A_button_hidden_between_press_and_release_does_not_act()
    {
        var h = TwoButtons();
        h.Driver.PointerDown("Left");
        // The point is taken while the button is still shown, because the release is later sent to
        // a position and not to a name.
        var point = h.Runtime.UI.FindClickPoint("Left")!.Value;
        h.Get("Left").SetActive(false);
        // This frame passes with the button hidden, which must cancel the press; showing it again
        // before the release does not revive it.
        h.Driver.Frames(1);
        h.Get("Left").SetActive(true);
        h.Runtime.Input.PointerUp(point);
        h.Driver.Frames(1);
        Assert.Empty(h.Journal.Entries);
    }

    [Fact]
    public void The_look_follows_hover_press_and_interactable()
    {
        var h = TwoButtons();
        var left = Get(h, "Left");
        var colors = left.Colors;
        Assert.Equal(SelectionState.Normal, left.State);

        h.Driver.PointAt("Left").Frames(1);
        Assert.Equal(SelectionState.Highlighted, left.State);
        Assert.Equal(colors.Highlighted, left.Tint);

        h.Driver.PointerDown("Left");
        Assert.Equal(SelectionState.Pressed, left.State);

        // Held down but dragged away: no longer pressed-looking, and the other button only hovers.
        h.Driver.PointAt("Right").Frames(1);
        Assert.Equal(SelectionState.Normal, left.State);
        // The pointer is still held, yet Right looks only hovered, because the press belongs to
        // Left. Moving back makes Left look pressed again without a new press.
        Assert.Equal(SelectionState.Highlighted, Get(h, "Right").State);

        h.Driver.PointAt("Left").Frames(1);
        Assert.Equal(SelectionState.Pressed, left.State);

        // Disabling outranks hover and press, and the state changes at once without a frame.
        left.Interactable = false;
        Assert.Equal(SelectionState.Disabled, left.State);
        Assert.Equal(colors.Disabled, left.Tint);

        // If these colours were equal, the tint comparisons above could not tell one state from
        // another.
        Assert.NotEqual(colors.Normal, colors.Highlighted);
        Assert.NotEqual(colors.Highlighted, colors.Pressed);
    }

    [Fact]
    public void The_state_tint_reaches_the_drawn_picture()
    {
        var h = TwoButtons();
        var left = Get(h, "Left");
        // The channels differ from one another, so the expected product of graphic colour and tint
        // is not mistaken for the tint alone.
        left.TargetGraphic!.Color = new Catscade.Engine.Mathematics.Color(1f, 0.5f, 0.25f, 1f);
        h.Driver.PointAt("Left").PointerDown("Left");

        var drawn = h.Driver.LastFrame.Items.ToArray().Select(c => c.Color).ToArray();
        Assert.Contains(left.TargetGraphic.Color * left.Colors.Pressed, drawn);
        Assert.Contains(Get(h, "Right").TargetGraphic!.Color * left.Colors.Normal, drawn);
    }
}
