using System.Numerics;

namespace Catscade.Engine.Input;

/// <summary>
/// What a gamepad means to the game: the pad and the shoulders step like the arrow keys, A
/// confirms like Enter and B goes back like Escape. A stick steps once each time it is pushed
/// past <see cref="PushedAt"/> and must come back under <see cref="ReleasedAt"/> before it steps
/// again, so holding it does not run away.
/// </summary>
public sealed class GamepadMap
{
    public const float PushedAt = 0.6f;
    public const float ReleasedAt = 0.3f;

    private Key _stickHeld;

    public static Key KeyFor(GamepadButton button) => button switch
    {
        GamepadButton.DPadUp => Key.Up,
        GamepadButton.DPadDown => Key.Down,
        GamepadButton.DPadLeft or GamepadButton.LeftShoulder => Key.Left,
        GamepadButton.DPadRight or GamepadButton.RightShoulder => Key.Right,
        GamepadButton.A => Key.Enter,
        GamepadButton.B => Key.Escape,
        _ => Key.None,
    };

    public static void Press(InputState input, GamepadButton button)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (KeyFor(button) is var key and not Key.None)
        {
            input.PressKey(key);
        }
    }

    /// <summary>Reads the stick's position (x right, y down, each -1..1) for this frame.</summary>
    public void Stick(InputState input, Vector2 axis)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (_stickHeld != Key.None)
        {
            if (MathF.Max(MathF.Abs(axis.X), MathF.Abs(axis.Y)) < ReleasedAt)
            {
                _stickHeld = Key.None;
            }

            return;
        }

        var key = Direction(axis);
        if (key != Key.None)
        {
            _stickHeld = key;
            input.PressKey(key);
        }
    }

    private static Key Direction(Vector2 axis)
    {
        if (MathF.Abs(axis.X) >= MathF.Abs(axis.Y))
        {
            return axis.X >= PushedAt ? Key.Right : axis.X <= -PushedAt ? Key.Left : Key.None;
        }

        return axis.Y >= PushedAt ? Key.Down : axis.Y <= -PushedAt ? Key.Up : Key.None;
    }
}
