namespace Catscade.Engine.Rendering;

/// <summary>What text does that is wider than its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Breaks into lines at spaces (inside a word when it must).</summary>
    Wrap,

    /// <summary>Stays on one line, cut short with an ellipsis where it would run out.</summary>
    Ellipsis,
}
