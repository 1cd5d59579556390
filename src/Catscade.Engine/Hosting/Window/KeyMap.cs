using Catscade.Engine.Input;
using Raylib_cs;
using RlGamepadButton = Raylib_cs.GamepadButton;

namespace Catscade.Engine.Hosting.Window;

/// <summary>The physical keys and gamepad buttons the engine listens to and what each one means.</summary>
internal static class KeyMap
{
    public static readonly (KeyboardKey Physical, Key Key)[] Pairs =
    [
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Z, Key.Z),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Tab, Key.Tab),
    ];

    /// <summary>The buttons of a common pad by their place: the face button below is A, the one to the right is B.</summary>
    public static readonly (RlGamepadButton Physical, Input.GamepadButton Button)[] GamepadPairs =
    [
        (RlGamepadButton.LeftFaceUp, Input.GamepadButton.DPadUp),
        (RlGamepadButton.LeftFaceDown, Input.GamepadButton.DPadDown),
        (RlGamepadButton.LeftFaceLeft, Input.GamepadButton.DPadLeft),
        (RlGamepadButton.LeftFaceRight, Input.GamepadButton.DPadRight),
        (RlGamepadButton.RightFaceDown, Input.GamepadButton.A),
        (RlGamepadButton.RightFaceRight, Input.GamepadButton.B),
        (RlGamepadButton.LeftTrigger1, Input.GamepadButton.LeftShoulder),
        (RlGamepadButton.RightTrigger1, Input.GamepadButton.RightShoulder),
    ];

    public static Key Find(KeyboardKey physical)
    {
        foreach (var (p, key) in Pairs)
        {
            if (p == physical)
            {
                return key;
            }
        }

        return Key.None;
    }
}
