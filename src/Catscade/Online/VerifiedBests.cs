using Catscade.Platform;

namespace Catscade.Online;

/// <summary>
/// The player's best runs the server replayed, "VerifiedRuns/{uid}" (the server writes it; the
/// player may read it). A server that takes leaderboard entries only up to them refuses a best
/// it never verified (one made before it verified runs, or in a run whose record never reached
/// it); the entry then goes up to the verified bests instead.
/// </summary>
public static class VerifiedBests
{
    public const string Collection = "VerifiedRuns";

    /// <summary>
    /// After a refused entry: reads the verified bests and, when they are below the entry, writes
    /// the entry lowered to them; <paramref name="onWritten"/> with what was written, else <paramref name="onFailure"/>.
    /// </summary>
    public static void WriteCapped(IRestClient rest, string baseUrl, string uid, RankData entry, Action<RankData> onWritten, Action? onFailure)
    {
        ArgumentNullException.ThrowIfNull(rest);
        ArgumentNullException.ThrowIfNull(entry);
        rest.Get(
            DocumentUrl.For(baseUrl, Collection, uid),
            body =>
            {
                if (Capped(body, entry) is not { } capped)
                {
                    onFailure?.Invoke();
                    return;
                }

                rest.Put(DocumentUrl.For(baseUrl, DocumentUrl.Ranking, entry.PlayerName!), DocumentJson.Write(capped), _ => onWritten(capped), onFailure);
            },
            onFailure);
    }

    /// <summary>The entry lowered to the verified bests in <paramref name="body"/>; null when there are none or they do not lower it.</summary>
    public static RankData? Capped(string body, RankData entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        RankData? bests;
        try
        {
            bests = DocumentJson.Read<RankData>(body);
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }

        if (bests is null || (bests.Score >= entry.Score && bests.Zestrel >= entry.Zestrel))
        {
            return null;
        }

        return new RankData { PlayerName = entry.PlayerName, Score = Math.Min(entry.Score, bests.Score), Zestrel = Math.Min(entry.Zestrel, bests.Zestrel) };
    }
}
