using System.Globalization;
using Catscade.Services.Database;

namespace Catscade.Services.Runs;

/// <summary>
/// VerifiedDailyRuns/$uid/$date: the best of the user's verified daily runs of one UTC date
/// ("yyyyMMdd"), {"Score": n, "Zestrel": n}, each member on its own. Written by the services
/// alone, beside the run's record, and only for a date within a day of the server's clock, so a
/// daily board takes no result for a day long past or not yet come.
/// </summary>
internal static class VerifiedDailyRuns
{
    public const string Collection = "VerifiedDailyRuns";
    public const string DateFormat = "yyyyMMdd";

    /// <summary>The date a key names, when it is one written as yyyyMMdd.</summary>
    public static DateOnly? DateOf(string? key) =>
        DateOnly.TryParseExact(key, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date) ? date : null;

    /// <summary>Whether the date is the server's UTC date, the day before or the day after (players' clocks and time zones differ).</summary>
    public static bool IsNear(DateOnly date, TimeProvider clock)
    {
        var today = DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);
        return Math.Abs(date.DayNumber - today.DayNumber) <= 1;
    }

    public static DbPath PathOf(string uid, string date)
    {
        DbPath.TryCreate([Collection, uid, date], out var path, out _);
        return path;
    }

    /// <summary>The stored best of one member for the date, or null when the user has no verified daily run of it.</summary>
    public static long? StoredBest(TreeTransaction tree, string uid, string date, string member) => BestsDocument.Stored(tree, PathOf(uid, date), member);

    /// <summary>Fills <paramref name="target"/> (the user's document of the date) with the date's bests once <paramref name="verdict"/> counts.</summary>
    public static void Merge(TreeTransaction tree, RunVerdict verdict, WriteTarget target)
    {
        var document = target.Path;
        BestsDocument.Fill(
            target,
            ("Score", BestsDocument.Raised(tree, document, "Score", verdict.Score)),
            ("Zestrel", BestsDocument.Raised(tree, document, "Zestrel", verdict.Zestrel)));
    }
}
