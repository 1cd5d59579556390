using Catscade.Engine.Rendering;

namespace Catscade.Engine.UI;

/// <summary>A label laid out inside its rectangle: wrapped at its width, or cut to one line with an ellipsis.</summary>
public sealed class Text : Graphic
{
    private string _value = "";

    // While the label counts, its characters are a prefix and a number written into a buffer it
    // keeps; a string is made only when someone asks for Value.
    private char[]? _chars;
    private int _length;
    private bool _counting;

    public Text() => RaycastTarget = false;

    public string Value
    {
        get
        {
            if (_counting)
            {
                (_value, _counting) = (new string(_chars.AsSpan(0, _length)), false);
            }

            return _value;
        }

        set => (_value, _counting) = (value ?? "", false);
    }

    /// <summary>The characters to draw, without making a string of a counting label.</summary>
    public ReadOnlyMemory<char> Characters => _counting ? _chars.AsMemory(0, _length) : _value.AsMemory();

    public float FontSize { get; set; } = 48f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public TextOverflow Overflow { get; set; } = TextOverflow.Wrap;

    /// <summary>Shows <paramref name="prefix"/> then <paramref name="number"/> ("+3", "Good\n12"), making no string.</summary>
    public void SetNumber(int number, string prefix = "")
    {
        ArgumentNullException.ThrowIfNull(prefix);
        var size = prefix.Length + 11;
        if (_chars is null || _chars.Length < size)
        {
            _chars = new char[size];
        }

        prefix.CopyTo(_chars);
        number.TryFormat(_chars.AsSpan(prefix.Length), out var written, default, System.Globalization.CultureInfo.InvariantCulture);
        (_length, _counting) = (prefix.Length + written, true);
    }
}
