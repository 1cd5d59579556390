/*
 * Checks when a destroyed object leaves the game and which handlers it still gets on the way out.
 * The tests start from the scene of ThreeDrawn and run one frame first, so that waking and
 * starting are over before anything is destroyed. Probe components write their handler calls to
 * the harness's journal, and the driver's last frame tells what was drawn.
 */
using System.Numerics;
using Catscade.Engine.Rendering;
using Catscade.Engine.Tests.Support;

namespace Catscade.Engine.Tests.Core;

public sealed class DestroyTests
{
    private static Harness ThreeDrawn() => new(scene =>
    {
        scene.CreateObject("Camera").AddComponent<Camera>();
        foreach (var name in new[] { "A", "B", "C" })
        {
            var o = scene.CreateObject(name);
            o.AddComponent<Probe>();
            o.AddComponent<SpriteRenderer>().Sprite = new Sprite(new Texture2D(2, 2, name));
        }

        // BChild has a probe but no sprite, so it shows in the journal and never among the drawn
        // items.
        scene.CreateObject("BChild", scene.Runtime.Find("B")).AddComponent<Probe>();
    });

    [Fact]
    public void A_destroyed_object_finishes_the_frames_updates_then_is_hidden_destroyed_and_not_drawn()
    {
        var h = ThreeDrawn();
        h.Driver.Frames(1);
        // Destroy is called from A's update, before B has had its own, so B.Update in the journal
        // shows that the destruction waits.
        h.Get("A").GetComponent<Probe>()!.OnUpdate = p => p.Runtime.Destroy(p.Runtime.Find("B")!);

        var frame = h.Frame();

        Assert.Equal(
            ["A.Update", "B.Update", "C.Update", "BChild.Update", "A.LateUpdate", "B.LateUpdate", "C.LateUpdate", "BChild.LateUpdate"],
            frame.Take(8));
        // Four objects with two updates each fill the first eight entries; what remains is
        // OnDisable and OnDestroy for B and BChild. Only the order within one object is checked,
        // not which object goes first.
        var tail = frame.Skip(8).ToArray();
        Assert.Equal(4, tail.Length);
        Assert.True(Array.IndexOf(tail, "B.OnDisable") < Array.IndexOf(tail, "B.OnDestroy"));
        Assert.True(Array.IndexOf(tail, "BChild.OnDisable") < Array.IndexOf(tail, "BChild.OnDestroy"));
        Assert.Equal(["A", "C"], h.Driver.LastFrame.Items.ToArray().Select(d => d.Texture!.Name));
        Assert.Null(h.Runtime.Find("B", includeHidden: true));
        Assert.Null(h.Runtime.Find("BChild", includeHidden: true));
    }

    [Fact]
    public void A_destroyed_object_gets_no_further_handlers()
    {
        var h = ThreeDrawn();
        h.Driver.Frames(1);
        var b = h.Get("B");
        h.Runtime.Destroy(b);
        // Destroying twice has to be harmless, and so has toggling the object afterwards through a
        // reference that was kept.
        h.Runtime.Destroy(b);
        h.Driver.Frames(1);
        h.Journal.Clear();
        b.SetActive(false);
        b.SetActive(true);
        h.Driver.Frames(2);
        Assert.DoesNotContain(h.Journal.Entries, e => e.StartsWith('B'));
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_parent_hidden_earlier_calls_no_hidden_handler_again()
    {
        var h = ThreeDrawn();
        h.Driver.Frames(1);
        var b = h.Get("B");
        b.SetActive(false);
        // Drops the OnDisable calls that hiding B has just caused, so one found later could only
        // come from Destroy.
        h.Journal.Clear();
        h.Runtime.Destroy(b);
        h.Driver.Frames(1);
        Assert.DoesNotContain("B.OnDisable", h.Journal.Entries);
        Assert.Contains("B.OnDestroy", h.Journal.Entries);
        Assert.Contains("BChild.OnDestroy", h.Journal.Entries);
    }

    [Fact]
    public void An_object_made_and_destroyed_in_the_same_frame_is_never_drawn()
    {
        var h = ThreeDrawn();
        h.Driver.Frames(1);
        h.Get("A").GetComponent<Probe>()!.OnUpdate = p =>
        {
            var o = p.Runtime.CreateObject("Flash");
            o.AddComponent<SpriteRenderer>().Sprite = new Sprite(new Texture2D(2, 2, "Flash"));
            o.Transform.Position = Vector3.Zero;
            p.Runtime.Destroy(o);
            p.OnUpdate = null;
        };
        h.Driver.Frames(1);
        Assert.DoesNotContain("Flash", h.Driver.LastFrame.Items.ToArray().Select(d => d.Texture!.Name));
    }
}
