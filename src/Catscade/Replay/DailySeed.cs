using System.Globalization;

namespace Catscade.Replay;

/// <summary>
/// The daily run's seed: one per UTC date, the same for every player and every machine, so that
/// everyone plays the same stairs that day. A date is written as its key, "yyyyMMdd".
/// </summary>
public static class DailySeed
{
    public const string KeyFormat = "yyyyMMdd";

    /// <summary>The seed of the date's run: the date's number scrambled (a fixed integer hash), never negative.</summary>
    public static int For(DateOnly date)
    {
        unchecked
        {
            var x = (uint)((date.Year * 10_000) + (date.Month * 100) + date.Day);
            x ^= x >> 16;
            x *= 0x7FEB352D;
            x ^= x >> 15;
            x *= 0x846CA68B;
            x ^= x >> 16;
            return (int)(x & 0x7FFF_FFFF);
        }
    }

    public static string KeyOf(DateOnly date) => date.ToString(KeyFormat, CultureInfo.InvariantCulture);

    /// <summary>The date a key names; false for anything but a real date written as "yyyyMMdd".</summary>
    public static bool TryParse(string? key, out DateOnly date) =>
        DateOnly.TryParseExact(key, KeyFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    /// <summary>The UTC date at this moment of the clock.</summary>
    public static DateOnly Today(TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        return DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);
    }
}
