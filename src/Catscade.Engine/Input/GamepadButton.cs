namespace Catscade.Engine.Input;

/// <summary>The gamepad buttons the game reads, named by their place on a common pad.</summary>
public enum GamepadButton
{
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,

    /// <summary>The lower face button: confirms.</summary>
    A,

    /// <summary>The right face button: goes back.</summary>
    B,
    LeftShoulder,
    RightShoulder,
}
