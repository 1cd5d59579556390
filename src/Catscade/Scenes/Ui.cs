using System.Numerics;
using Catscade.Art;
using Catscade.Engine.Core;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;
using Catscade.Engine.UI;

namespace Catscade.Scenes;

/// <summary>
/// Builds interface objects for scene data: every control gets the stable name it is given,
/// so that input scripts and tests can click it.
/// </summary>
public sealed class Ui(GameRuntime runtime)
{
    public GameRuntime Runtime { get; } = runtime;

    public Sprite PanelSprite => Runtime.Resources.Load<Sprite>("UI/Panel")!;

    public Sprite ButtonSprite => Runtime.Resources.Load<Sprite>("UI/Button")!;

    public GameObject Canvas(string name, int sortOrder, GameObject? parent = null)
    {
        var obj = Runtime.CreateObject(name, parent);
        obj.AddComponent<Canvas>().SortOrder = sortOrder;
        return obj;
    }

    /// <summary>An interface object placed by its centre (anchored at the parent's centre).</summary>
    public GameObject Node(GameObject parent, string name, Vector2 position, Vector2 size)
    {
        var obj = Runtime.CreateObject(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return obj;
    }

    /// <summary>An object covering its whole parent.</summary>
    public GameObject Fill(GameObject parent, string name)
    {
        var obj = Runtime.CreateObject(name, parent);
        obj.AddComponent<RectTransform>().Stretch();
        return obj;
    }

    public Image Image(GameObject obj, Sprite? sprite, Color color, bool raycast = false)
    {
        var image = obj.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>A dim layer over everything below that swallows clicks, as a modal window's backdrop does.</summary>
    public GameObject Shade(GameObject parent, string name, Color? color = null)
    {
        var obj = Fill(parent, name);
        Image(obj, null, color ?? Palette.Shade, raycast: true);
        return obj;
    }

    public GameObject Panel(GameObject parent, string name, Vector2 position, Vector2 size, Color? color = null)
    {
        var obj = Node(parent, name, position, size);
        Image(obj, PanelSprite, color ?? Palette.PanelFill, raycast: true).Type = ImageType.Sliced;
        return obj;
    }

    public Text Label(GameObject parent, string name, string text, Vector2 position, Vector2 size, float fontSize, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var obj = Node(parent, name, position, size);
        var label = obj.AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        label.Color = color ?? Palette.Ink;
        label.Alignment = alignment;
        return label;
    }

    public Button Button(GameObject parent, string name, string text, Vector2 position, Vector2 size, Color color, Action? onClick, float fontSize = 56f)
    {
        var obj = Node(parent, name, position, size);
        var image = Image(obj, ButtonSprite, color, raycast: true);
        image.Type = ImageType.Sliced;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        if (onClick is not null)
        {
            button.OnClickEvent.AddListener(onClick);
        }

        if (text.Length > 0)
        {
            var label = Label(obj, name + "Label", text, Vector2.Zero, size, fontSize, Color.White);
            label.GameObject.GetComponent<RectTransform>()!.Stretch();
        }

        return button;
    }

    /// <summary>
    /// Makes a window or menu work by keys: Tab and the arrows move through its controls, Enter
    /// presses <paramref name="submit"/>; a modal one presses <paramref name="cancel"/> on Escape;
    /// <paramref name="firstField"/>, if any, takes the keys whenever the window is shown.
    /// </summary>
    public Form Form(GameObject window, Button? submit, Button? cancel = null, bool modal = false, InputField? firstField = null)
    {
        var form = window.AddComponent<Form>();
        form.SubmitButton = submit;
        form.CancelButton = cancel;
        form.Modal = modal;
        form.FirstField = firstField;
        return form;
    }

    /// <summary>A button showing only a picture.</summary>
    public Button PictureButton(GameObject parent, string name, Sprite? sprite, Vector2 position, Vector2 size, Action? onClick)
    {
        var obj = Node(parent, name, position, size);
        var image = Image(obj, sprite, Color.White, raycast: true);
        image.PreserveAspect = true;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        if (onClick is not null)
        {
            button.OnClickEvent.AddListener(onClick);
        }

        return button;
    }
}
