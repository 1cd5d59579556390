using Catscade.Engine.Core;
using Catscade.Engine.Mathematics;

namespace Catscade.Engine.UI;

/// <summary>A control that takes clicks: button, toggle, text input.</summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>The picture that greys out while the control is not interactable.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.8f);

    internal abstract void OnClick();
}
