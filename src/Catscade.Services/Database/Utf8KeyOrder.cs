namespace Catscade.Services.Database;

/// <summary>
/// <see cref="KeyOrder"/> on keys still in UTF-8, as the store hands them over: integers first by
/// value, then the rest in the order of their UTF-16 code units, as strings compare.
/// </summary>
internal static class Utf8KeyOrder
{
    /// <summary>The same keys as <see cref="KeyOrder.TryParseInteger"/>: "0", "7", "-3", not "07", "+1" or "-0".</summary>
    public static bool TryParseInteger(ReadOnlySpan<byte> key, out int value)
    {
        value = 0;
        var negative = key.Length > 0 && key[0] == (byte)'-';
        var digits = negative ? key[1..] : key;
        if (digits.Length == 0 || digits.Length > 10 || (digits[0] == (byte)'0' && (digits.Length > 1 || negative)))
        {
            return false;
        }
        long magnitude = 0;
        foreach (var b in digits)
        {
            if (b is < (byte)'0' or > (byte)'9')
            {
                return false;
            }
            magnitude = (magnitude * 10) + (b - '0');
        }
        var signed = negative ? -magnitude : magnitude;
        if (signed is < int.MinValue or > int.MaxValue)
        {
            return false;
        }
        value = (int)signed;
        return true;
    }

    /// <summary>
    /// Ordinal order of the UTF-16 forms. UTF-8 bytes already sort by code point, which differs
    /// only where a character above U+FFFF (a surrogate pair, lead byte F0-F4) meets one of
    /// U+E000-U+FFFF (lead byte EE or EF): as UTF-16 the pair comes first.
    /// </summary>
    public static int CompareOrdinal(ReadOnlySpan<byte> x, ReadOnlySpan<byte> y)
    {
        var common = x.CommonPrefixLength(y);
        if (common == x.Length || common == y.Length)
        {
            return x.Length.CompareTo(y.Length);
        }
        return Weight(x[common]).CompareTo(Weight(y[common]));
    }

    // Only lead bytes can differ between a character of four bytes and one of three; continuation
    // bytes meet only their like.
    private static int Weight(byte b) => b switch
    {
        >= 0xF0 => b - 2,
        0xEE or 0xEF => b + 8,
        _ => b,
    };
}
