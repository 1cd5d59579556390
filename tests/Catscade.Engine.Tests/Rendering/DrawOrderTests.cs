/*
 * Checks what reaches the draw list of a finished frame, in which order and at which place. The
 * tests build a scene through a Harness, step its driver and read LastFrame, where distinct
 * texture names let a command be traced back to its object. Two of them compare the names that
 * Drawn returns; the placement test reads the numbers of a single command instead.
 */
using System.Numerics;
using Catscade.Engine.Rendering;
using Catscade.Engine.Tests.Support;
using Catscade.Engine.Tests.UI;
using Catscade.Engine.UI;

namespace Catscade.Engine.Tests.Rendering;

public sealed class DrawOrderTests
{
    private static Sprite Named(string name) => new(new Texture2D(2, 2, name));

    /// <summary>
    /// Runs one more frame before reading, so changes made to the scene since the last call show in
    /// the result. A command without a texture is named by its text.
    /// </summary>
    private static string[] Drawn(Harness h)
    {
        h.Driver.Frames(1);
        return [.. h.Driver.LastFrame.Items.ToArray().Select(d => d.Texture?.Name ?? d.Text.ToString())];
    }

    [Fact]
    public void The_world_draws_by_sorting_order_then_creation_order_and_the_interface_draws_after_it()
    {
        var h = new Harness(scene =>
        {
            // The canvas with the higher sort order is created first, so creation order alone
            // would put top before low.
            var canvas = UiFixture.Canvas(scene, "Top", sortOrder: 5);
            UiFixture.Rect(scene, "TopImage", canvas, new Vector2(10f, 10f)).GameObject.AddComponent<Image>().Sprite = Named("top");
            var lower = UiFixture.Canvas(scene, "Low", sortOrder: 0);
            UiFixture.Rect(scene, "LowImage", lower, new Vector2(10f, 10f)).GameObject.AddComponent<Image>().Sprite = Named("low");
            scene.CreateObject("Camera").AddComponent<Camera>();
            (string Name, int Order)[] sprites = [("front", 2), ("back1", 0), ("back2", 0), ("middle", 1)];
            // front is created first but has order 2 and ends last of the sprites; back1 and back2
            // share 0 and keep their creation order.
            foreach (var (name, order) in sprites)
            {
                var r = scene.CreateObject(name).AddComponent<SpriteRenderer>();
                r.Sprite = Named(name);
                r.SortingOrder = order;
            }
        });
        Assert.Equal(["back1", "back2", "middle", "front", "low", "top"], Drawn(h));
    }

    [Fact]
    public void Hidden_objects_and_disabled_renderers_draw_nothing_and_without_a_camera_the_world_is_not_drawn()
    {
        var h = new Harness(scene =>
        {
            scene.CreateObject("Camera").AddComponent<Camera>();
            var parent = scene.CreateObject("Parent");
            scene.CreateObject("Child", parent).AddComponent<SpriteRenderer>().Sprite = Named("child");
            scene.CreateObject("Off").AddComponent<SpriteRenderer>().Sprite = Named("off");
            scene.CreateObject("On").AddComponent<SpriteRenderer>().Sprite = Named("on");
        });
        Assert.Equal(["child", "off", "on"], Drawn(h));
        // The sprite sits on Child, so hiding Parent shows that inactivity reaches descendants.
        // Off stays active and loses just its renderer.
        h.Get("Parent").SetActive(false);
        h.Get("Off").GetComponent<SpriteRenderer>()!.Enabled = false;
        Assert.Equal(["on"], Drawn(h));
        // On was still drawn a frame ago, so the empty result comes from the missing camera.
        h.Get("Camera").SetActive(false);
        Assert.Empty(Drawn(h));
    }

    [Fact]
    public void A_sprite_is_placed_by_the_camera_with_its_pivot_at_the_objects_position()
    {
        var h = new Harness(scene =>
        {
            var cam = scene.CreateObject("Camera");
            // This is half the view height: 19.2 units in all, or 1920 virtual pixels at 100 a
            // unit.
            cam.AddComponent<Camera>().OrthographicSize = 9.6f;
            cam.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
            var r = scene.CreateObject("S").AddComponent<SpriteRenderer>();
            r.Sprite = new Sprite(new Texture2D(100, 50, "s"), pixelsPerUnit: 100f);
            r.Transform.LocalPosition = new Vector3(2f, 1f, 0f);
        });
        h.Driver.Frames(1);
        var cmd = Assert.Single(h.Driver.LastFrame.Items.ToArray());

        // 100 virtual pixels a unit: one unit right of the camera and one up from the centre.
        Assert.Equal(640f, cmd.Destination.X, 3);
        // Screen y grows downwards, so one unit up takes 100 from the centre's 960.
        Assert.Equal(860f, cmd.Destination.Y, 3);
        Assert.Equal(100f, cmd.Destination.Width, 3);
        Assert.Equal(50f, cmd.Destination.Height, 3);
        // The origin is the pivot inside the picture, half of 100 by 50, so the destination's X
        // and Y give the pivot's place and not the top left corner.
        Assert.Equal(50f, cmd.Origin.X, 3);
        Assert.Equal(25f, cmd.Origin.Y, 3);
    }
}
