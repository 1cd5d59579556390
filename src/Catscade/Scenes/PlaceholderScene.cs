using System.Numerics;
using Catscade.Art;
using Catscade.Engine.Core;

namespace Catscade.Scenes;

/// <summary>A scene that shows only its title, for scenes whose contents are still to come.</summary>
public static class PlaceholderScene
{
    public static void Build(Scene scene, string title)
    {
        var ui = new Ui(scene.Runtime);
        var canvas = ui.Canvas(scene.Name + "Canvas", 0);
        ui.Image(ui.Fill(canvas, "Background"), null, Palette.Dusk);
        ui.Label(canvas, "SceneTitle", title, Vector2.Zero, new Vector2(1000, 200), 110, Palette.Cream);
    }
}
