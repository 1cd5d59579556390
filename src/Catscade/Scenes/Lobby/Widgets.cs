using System.Numerics;
using Catscade.Art;
using Catscade.Engine.Core;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;
using Catscade.Engine.UI;

namespace Catscade.Scenes.Lobby;

/// <summary>Interface pieces the lobby and the sign-in window share beyond the basic factory.</summary>
internal static class Widgets
{
    /// <summary>A text input on a white plate, with a placeholder; masked when it takes a password.</summary>
    public static InputField Input(Ui ui, GameObject parent, string name, string placeholder, Vector2 position, Vector2 size, bool password = false, int limit = 0)
    {
        var obj = ui.Node(parent, name, position, size);
        var plate = ui.Image(obj, ui.ButtonSprite, Color.White, raycast: true);
        var field = obj.AddComponent<InputField>();
        field.TargetGraphic = plate;
        field.ContentType = password ? InputContentType.Password : InputContentType.Standard;
        field.CharacterLimit = limit;
        var hint = ui.Label(obj, name + "Placeholder", placeholder, Vector2.Zero, size - new Vector2(60, 10), 48, new Color(0.55f, 0.5f, 0.6f), TextAnchor.MiddleLeft);
        var text = ui.Label(obj, name + "Text", "", Vector2.Zero, size - new Vector2(60, 10), 52, Palette.Ink, TextAnchor.MiddleLeft);
        field.Placeholder = hint;
        field.TextComponent = text;
        return field;
    }

    /// <summary>A round button showing an icon with a caption under it.</summary>
    public static Button IconButton(Ui ui, GameObject parent, string name, string iconPath, string caption, Vector2 position, float size, Color plate, Action? onClick)
    {
        var button = ui.Button(parent, name, "", position, new Vector2(size, size), plate, onClick);
        var icon = ui.Node(button.GameObject, name + "Icon", new Vector2(0, caption.Length > 0 ? 14 : 0), new Vector2(size * 0.62f, size * 0.62f));
        ui.Image(icon, ui.Runtime.Resources.Load<Sprite>(iconPath), Color.White).PreserveAspect = true;
        if (caption.Length > 0)
        {
            ui.Label(button.GameObject, name + "Caption", caption, new Vector2(0, -size * 0.36f), new Vector2(size * 1.2f, 50), 34, Color.White);
        }

        return button;
    }
}
