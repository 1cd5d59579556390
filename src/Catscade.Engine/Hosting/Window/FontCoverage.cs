using System.Globalization;

namespace Catscade.Engine.Hosting.Window;

/// <summary>
/// The characters a font file has glyphs for, as fontconfig lists them: hexadecimal code points
/// and ranges ("20-7e a0 1f600-1f64f"). A font asked for a character it lacks draws nothing, or
/// its blank box, so text picks the first font that has the character.
/// </summary>
internal sealed class FontCoverage
{
    private readonly (int First, int Last)[] _ranges;

    private FontCoverage((int, int)[] ranges) => _ranges = ranges;

    /// <summary>The coverage listed in fontconfig's form; parts that do not read are left out.</summary>
    public static FontCoverage Parse(string charset)
    {
        ArgumentNullException.ThrowIfNull(charset);
        var ranges = new List<(int, int)>();
        foreach (var part in charset.Split((char[])[' ', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries))
        {
            var dash = part.IndexOf('-', StringComparison.Ordinal);
            var first = dash < 0 ? part : part[..dash];
            var last = dash < 0 ? part : part[(dash + 1)..];
            if (int.TryParse(first, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var a)
                && int.TryParse(last, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var b) && a <= b)
            {
                ranges.Add((a, b));
            }
        }

        ranges.Sort();
        return new FontCoverage([.. ranges]);
    }

    public bool IsEmpty => _ranges.Length == 0;

    public bool Contains(int codepoint)
    {
        var (lo, hi) = (0, _ranges.Length - 1);
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (codepoint < _ranges[mid].First)
            {
                hi = mid - 1;
            }
            else if (codepoint > _ranges[mid].Last)
            {
                lo = mid + 1;
            }
            else
            {
                return true;
            }
        }

        return false;
    }
}
