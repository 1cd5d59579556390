namespace Catscade.Engine.UI;

/// <summary>Calls its listeners when clicked while interactable.</summary>
public sealed class Button : Selectable
{
    public ClickEvent OnClickEvent { get; } = new();

    /// <summary>Presses the button as a click would.</summary>
    public void Press()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            OnClickEvent.Invoke();
        }
    }

    internal override void OnClick() => Press();
}
