using Catscade.Platform;

namespace Catscade.Online;

/// <summary>
/// The player's entry on a day's board, DailyRanking/$date/$name, written after the day's run was
/// verified. Each member keeps its best on its own (as the profile's bests do): the stored entry is
/// read first and written again only when the run raised one of them, so a weaker run never lowers
/// it. The server takes nothing above the day's verified bests.
/// </summary>
public static class DailyEntry
{
    public static string Url(string baseUrl, string date, string? name = null) =>
        name is null
            ? DocumentUrl.For(baseUrl, DocumentUrl.DailyRanking + "/" + DocumentUrl.Key(date))
            : DocumentUrl.For(baseUrl, DocumentUrl.DailyRanking + "/" + DocumentUrl.Key(date), name);

    /// <summary>Raises the entry to the run's result where it is better; <paramref name="onFailure"/> when the board could not be read or written.</summary>
    public static void Raise(IRestClient rest, string baseUrl, string date, string name, int score, int zestrel, Action? onWritten = null, Action? onFailure = null)
    {
        ArgumentNullException.ThrowIfNull(rest);
        var url = Url(baseUrl, date, name);
        rest.Get(
            url,
            body =>
            {
                var stored = DocumentJson.Read<RankData>(body);
                var entry = new RankData { PlayerName = name, Score = Math.Max(score, stored?.Score ?? 0), Zestrel = Math.Max(zestrel, stored?.Zestrel ?? 0) };
                if (stored is not null && entry.Score == stored.Score && entry.Zestrel == stored.Zestrel)
                {
                    onWritten?.Invoke();
                    return;
                }

                rest.Put(url, DocumentJson.Write(entry), _ => onWritten?.Invoke(), onFailure);
            },
            onFailure);
    }
}
