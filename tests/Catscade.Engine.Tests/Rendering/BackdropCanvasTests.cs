/*
 * Builds a scene with two canvases, a camera and a world sprite, runs one frame and reads the
 * drawing order back from the texture names.
 */
using System.Numerics;
using Catscade.Engine.Rendering;
using Catscade.Engine.Tests.Support;
using Catscade.Engine.Tests.UI;
using Catscade.Engine.UI;

namespace Catscade.Engine.Tests.Rendering;

public sealed class BackdropCanvasTests
{
    [Fact]
    public void A_backdrop_canvas_draws_before_the_world_and_the_others_after_it()
    {
        var h = new Harness(scene =>
        {
            var hud = UiFixture.Canvas(scene, "Hud", sortOrder: 0);
            UiFixture.Rect(scene, "HudImage", hud, new Vector2(10f, 10f)).GameObject.AddComponent<Image>().Sprite = Named("hud");
            // Sort order 5 would place this canvas after the HUD's 0, so finding it first shows
            // that DrawBehindWorld outranks the sort order.
            var back = UiFixture.Canvas(scene, "Back", sortOrder: 5);
            back.GetComponent<Canvas>()!.DrawBehindWorld = true;
            UiFixture.Rect(scene, "BackImage", back, new Vector2(10f, 10f)).GameObject.AddComponent<Image>().Sprite = Named("back");
            scene.CreateObject("Camera").AddComponent<Camera>();
            scene.CreateObject("World").AddComponent<SpriteRenderer>().Sprite = Named("world");
        });
        h.Driver.Frames(1);

        Assert.Equal(["back", "world", "hud"], h.Driver.LastFrame.Items.ToArray().Select(d => d.Texture?.Name ?? ""));
    }

    /// <summary>
    /// The name goes on the texture, because that is what the assertion reads from a draw command.
    /// </summary>
    private static Sprite Named(string name) => new(new Texture2D(2, 2, name));
}
