using Catscade.Engine.Core;
using Catscade.Engine.Mathematics;

namespace Catscade.Engine.UI;

/// <summary>
/// A control that takes clicks and the keyboard's focus: button, toggle, text input. Its
/// picture is tinted by its state, so every control shows hover, press and disabled alike.
/// </summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>The picture the state's tint applies to.</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Off when not interactable; held while pressed with the pointer over it; highlighted under the pointer or when chosen by keys.</summary>
    public SelectionState State
    {
        get
        {
            if (!Interactable)
            {
                return SelectionState.Disabled;
            }

            var ui = Runtime.UI;
            if (ui.Pressed == this && ui.Hovered == this)
            {
                return SelectionState.Pressed;
            }

            return ui.Hovered == this || ui.Selected == this ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    public Color Tint => Colors.For(State);

    internal abstract void OnClick();
}
