namespace Catscade.Engine.Input;

/// <summary>The keys the game reads. Escape doubles as the phone's back button.</summary>
public enum Key
{
    None,
    Escape,
    Left,
    Right,
    Up,
    Down,
    Z,
    Enter,
    Backspace,
    Space,
    Tab,
}
