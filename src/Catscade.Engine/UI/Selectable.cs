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

    /// <summary>The colour of the frame drawn around the control while it has the keys.</summary>
    public Color FocusRingColor { get; set; } = new(1f, 0.82f, 0.3f, 1f);

    /// <summary>True while the keyboard's Enter or typing goes to this control.</summary>
    public bool HasKeyFocus => IsActiveAndEnabled && Interactable && Runtime.UI.Selected == this;

    internal abstract void OnClick();
}
