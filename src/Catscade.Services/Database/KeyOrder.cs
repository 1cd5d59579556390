using System.Globalization;

namespace Catscade.Services.Database;

/// <summary>
/// The order in which members come back: keys that read as 32-bit integers first, by value, then
/// every other key in ordinal order, as the hosted database sorts them.
/// </summary>
internal sealed class KeyOrder : IComparer<string>
{
    public static readonly KeyOrder Instance = new();

    public int Compare(string? x, string? y)
    {
        var xIsInt = TryParseInteger(x!, out var xi);
        var yIsInt = TryParseInteger(y!, out var yi);
        if (xIsInt && yIsInt)
        {
            return xi.CompareTo(yi);
        }
        if (xIsInt != yIsInt)
        {
            return xIsInt ? -1 : 1;
        }
        return string.CompareOrdinal(x, y);
    }

    /// <summary>"0", "7", "-3", but not "07", "+1" or "-0", which are ordinary names.</summary>
    public static bool TryParseInteger(string key, out int value)
    {
        value = 0;
        var digits = key.StartsWith('-') ? key.AsSpan(1) : key.AsSpan();
        if (digits.Length == 0 || digits.Length > 10 || (digits[0] == '0' && (digits.Length > 1 || key.Length > 1)))
        {
            return false;
        }
        foreach (var c in digits)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }
        }
        return int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>An array index: a non-negative integer key written without a leading zero.</summary>
    public static bool TryParseIndex(string key, out int index) => TryParseInteger(key, out index) && index >= 0;
}
