/*
 * Checks when a UI button runs its click listeners, by driving a small scene with pointer input
 * and reading what the listeners wrote to the journal. Screen builds a fresh runtime with one
 * button, Play, at the screen centre, already holding a listener that journals "clicked". The
 * tests then click by name or at a point and compare journal entries, so a missing call shows up
 * as clearly as an extra one.
 */
using System.Numerics;
using Catscade.Engine.Tests.Support;
using Catscade.Engine.UI;

namespace Catscade.Engine.Tests.UI;

public sealed class ButtonTests
{
    public enum Cover
    {
        None,
        RaycastPanel,
        PanelWithoutRaycast,
        RaycastPanelBelow,
        RaycastPanelOnLowerCanvas,
        RaycastPanelOnHigherCanvas,
    }

    private static Harness Screen(bool interactable, Cover cover) => new(scene =>
    {
        var canvas = UiFixture.Canvas(scene);
        if (cover == Cover.RaycastPanelBelow)
        {
            // Sibling order decides what lies on top within a canvas: this panel is created before
            // the button and so sits under it, while a panel made after the button covers it.
            UiFixture.Rect(scene, "Panel", canvas, new Vector2(600f, 600f)).GameObject.AddComponent<Image>();
        }

        var button = UiFixture.Button(scene, "Play", canvas, new Vector2(200f, 100f));
        button.Interactable = interactable;
        button.OnClickEvent.AddListener(() => Journal.For(scene.Runtime).Add("clicked"));
        // The panel on the lower canvas is created after the button yet must not block it, so
        // canvas sort order has to outrank creation order.
        var panelParent = cover switch
        {
            Cover.RaycastPanelOnLowerCanvas => UiFixture.Canvas(scene, "Under", sortOrder: -1),
            Cover.RaycastPanelOnHigherCanvas => UiFixture.Canvas(scene, "Over", sortOrder: 1),
            _ => canvas,
        };
        if (cover is Cover.RaycastPanel or Cover.PanelWithoutRaycast or Cover.RaycastPanelOnLowerCanvas or Cover.RaycastPanelOnHigherCanvas)
        {
            var panel = UiFixture.Rect(scene, "Panel", panelParent, new Vector2(600f, 600f)).GameObject.AddComponent<Image>();
            panel.RaycastTarget = cover != Cover.PanelWithoutRaycast;
        }
    });

    [Theory]
    [InlineData(true, Cover.None, 1)]
    [InlineData(false, Cover.None, 0)]
    [InlineData(true, Cover.RaycastPanel, 0)]
    [InlineData(true, Cover.PanelWithoutRaycast, 1)]
    [InlineData(true, Cover.RaycastPanelBelow, 1)]
    [InlineData(true, Cover.RaycastPanelOnLowerCanvas, 1)]
    [InlineData(true, Cover.RaycastPanelOnHigherCanvas, 0)]
    public void A_click_reaches_the_listeners_only_when_interactable_and_not_covered(bool interactable, Cover cover, int calls)
    {
        var h = Screen(interactable, cover);
        h.Driver.ClickAt(new Vector2(540f, 960f));
        Assert.Equal(calls, h.Journal.Entries.Count(e => e == "clicked"));
    }

    [Fact]
    public void Click_by_name_finds_the_button_and_calls_each_listener_once_in_order()
    {
        var h = Screen(true, Cover.None);
        var button = h.Get("Play").GetComponent<Button>()!;
        button.OnClickEvent.AddListener(() => h.Journal.Add("second"));
        h.Driver.Click("Play");
        Assert.Equal(["clicked", "second"], h.Journal.Entries);
    }

    [Fact]
    public void A_click_beside_the_button_or_on_a_hidden_button_does_nothing()
    {
        var h = Screen(true, Cover.None);
        // The button is 200 wide around x = 540, so it ends at 640 and a click at 690 misses it.
        h.Driver.ClickAt(new Vector2(540f + 150f, 960f));
        h.Get("Play").SetActive(false);
        h.Driver.ClickAt(new Vector2(540f, 960f));
        Assert.Empty(h.Journal.Entries);
        // Clicking by name demands a reachable target and throws when the button is hidden,
        // whereas a click at a point just hits nothing.
        Assert.Throws<InvalidOperationException>(() => h.Driver.Click("Play"));
    }

    [Fact]
    public void Removing_all_listeners_silences_the_button()
    {
        var h = Screen(true, Cover.None);
        h.Get("Play").GetComponent<Button>()!.OnClickEvent.RemoveAllListeners();
        h.Driver.Click("Play");
        Assert.Empty(h.Journal.Entries);
    }

    [Fact]
    public void A_listener_that_rebinds_the_button_during_a_click_takes_effect_on_the_next_click()
    {
        var h = Screen(true, Cover.None);
        var button = h.Get("Play").GetComponent<Button>()!;
        button.OnClickEvent.RemoveAllListeners();
        // The listener swaps the list while that list is being invoked. The replacement has to
        // wait, so two clicks give "first" then "rebound", not both entries from the first click.
        button.OnClickEvent.AddListener(() =>
        {
            h.Journal.Add("first");
            button.OnClickEvent.RemoveAllListeners();
            button.OnClickEvent.AddListener(() => h.Journal.Add("rebound"));
        });
        h.Driver.Click("Play").Click("Play");
        Assert.Equal(["first", "rebound"], h.Journal.Entries);
    }

    [Fact]
    public void Clicks_run_in_the_frame_before_the_updates()
    {
        var h = Screen(true, Cover.None);
        var probe = h.Get("Play").AddComponent<Probe>();
        // One frame is run and the journal cleared so that anything logged during the probe's
        // first frame stays out of the exact comparison below.
        h.Driver.Frames(1);
        h.Journal.Clear();
        h.Driver.Click("Play");
        Assert.Equal(["clicked", "Play.Update", "Play.LateUpdate"], h.Journal.Entries);
        Assert.NotNull(probe);
    }
}
