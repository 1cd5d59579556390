namespace Catscade.Engine.UI;

public enum InputContentType
{
    Standard,

    /// <summary>Shown as one '*' per character; the text itself is kept as typed.</summary>
    Password,
}
