using Catscade.Engine.Mathematics;

namespace Catscade.Engine.UI;

/// <summary>The tints a control's picture takes in each of its states; each multiplies the picture's own colour.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static ColorBlock Default { get; } = new(
        Color.White,
        new Color(0.85f, 0.85f, 0.85f, 1f),
        new Color(0.65f, 0.65f, 0.65f, 1f),
        new Color(0.6f, 0.6f, 0.6f, 0.8f));

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}
