namespace Catscade.Engine.UI;

public enum ImageType
{
    Simple,

    /// <summary>Only the part given by the fill amount is drawn, growing from the bottom or the left.</summary>
    FilledVertical,
    FilledHorizontal,
}
