/*
 * Tests how gamepad input becomes key presses in an InputState. The buttons go through the static
 * GamepadMap.Press, which keeps nothing between calls here, while the stick goes through an
 * instance, because a push counts once until the stick has come back.
 */
using System.Numerics;
using Catscade.Engine.Input;

namespace Catscade.Engine.Tests.Input;

public sealed class GamepadMapTests
{
    [Theory]
    [InlineData(GamepadButton.LeftShoulder, Key.Left)]
    [InlineData(GamepadButton.RightShoulder, Key.Right)]
    [InlineData(GamepadButton.DPadLeft, Key.Left)]
    [InlineData(GamepadButton.DPadUp, Key.Up)]
    [InlineData(GamepadButton.DPadDown, Key.Down)]
    [InlineData(GamepadButton.A, Key.Enter)]
    [InlineData(GamepadButton.B, Key.Escape)]
    public void A_button_presses_the_key_it_stands_for(GamepadButton button, Key key)
    {
        var input = new InputState();
        GamepadMap.Press(input, button);
        Assert.True(input.GetKeyDown(key));
    }

    public static TheoryData<float[], string> StickMoves => new()
    {
        // x, y pairs, one a frame; the keys that went down, one a frame ("-" for none).
        { [0.9f, 0f, 1f, 0f, 0.7f, 0.1f], "Right - -" },
        { [0.9f, 0f, 0.2f, 0f, 0.9f, 0f], "Right - Right" },
        { [0.9f, 0f, 0.4f, 0f, 0.9f, 0f], "Right - -" },
        { [-0.8f, 0.1f, 0f, 0f, 0f, 0.8f, 0f, 0f, 0.1f, -0.9f], "Left - Down - Up" },
        { [0.5f, 0.5f, 0.3f, -0.2f], "- -" },
    };

    [Theory]
    [MemberData(nameof(StickMoves))]
    public void The_stick_steps_once_per_push_and_again_only_after_coming_back(float[] axes, string expected)
    {
        // One map serves the whole sequence, since it has to remember that the stick is still
        // pushed: after 0.9, a dip to 0.4 does not re-arm it but a dip to 0.2 does.
        var map = new GamepadMap();
        var seen = new List<string>();
        for (var i = 0; i < axes.Length; i += 2)
        {
            // A fresh state per frame, so a key found down was pressed by this frame's Stick call
            // and not left from an earlier one.
            var input = new InputState();
            map.Stick(input, new Vector2(axes[i], axes[i + 1]));
            var down = Enum.GetValues<Key>().Where(input.GetKeyDown).ToArray();
            seen.Add(down.Length == 0 ? "-" : string.Join("+", down));
        }

        Assert.Equal(expected, string.Join(" ", seen));
    }
}
