namespace Catscade.Engine.UI;

public enum ImageType
{
    Simple,

    /// <summary>Only the part given by the fill amount is drawn, growing from the bottom or the left.</summary>
    FilledVertical,
    FilledHorizontal,

    /// <summary>Nine-slice: the sprite's borders keep their size and the middle stretches, for panels and buttons.</summary>
    Sliced,
}
