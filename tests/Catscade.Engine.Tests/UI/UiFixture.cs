/*
 * Builds small interface hierarchies in a scene for tests: a root object with a stretched canvas,
 * rectangles created under a given parent, and a button made by adding components to such a
 * rectangle. The object returned for the canvas, or a rectangle's GameObject, serves as the parent
 * of the next call.
 */
using System.Numerics;
using Catscade.Engine.Core;
using Catscade.Engine.UI;

namespace Catscade.Engine.Tests.UI;

/// <summary>Builds interface objects the way scene builders do: a canvas filling the screen, rectangles under it.</summary>
internal static class UiFixture
{
    public static GameObject Canvas(Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        var canvas = scene.CreateObject(name);
        canvas.AddComponent<Canvas>().SortOrder = sortOrder;
        canvas.AddComponent<RectTransform>().Stretch();
        return canvas;
    }

    public static RectTransform Rect(Scene scene, string name, GameObject parent, Vector2 size, Vector2 position = default)
    {
        var obj = scene.CreateObject(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    public static Button Button(Scene scene, string name, GameObject parent, Vector2 size, Vector2 position = default)
    {
        var rect = Rect(scene, name, parent, size, position);
        var image = rect.GameObject.AddComponent<Image>();
        var button = rect.GameObject.AddComponent<Button>();
        // The image sits on the button's own object, so the graphic covers the same rectangle.
        button.TargetGraphic = image;
        return button;
    }
}
