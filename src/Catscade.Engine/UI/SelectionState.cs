namespace Catscade.Engine.UI;

/// <summary>How a control looks: at rest, under the pointer or chosen by keys, held down, or off.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}
