namespace Catscade.Online;

/// <summary>
/// Document addresses: base URL + path + ".json". Every segment taken from data is one
/// percent-encoded path segment, and one that could not be a database key is refused, so data
/// can never address another document.
/// </summary>
public static class DocumentUrl
{
    public const string PlayerData = "PlayerData";
    public const string NickName = "NickName";
    public const string Ranking = "Ranking";
    public const string ShopInformation = "ShopInformation";
    public const string RunRecords = "RunRecords";
    public const string DailyRanking = "DailyRanking";

    public static string For(string baseUrl, string collection, string? key = null)
    {
        if (key is null)
        {
            return baseUrl + collection + ".json";
        }

        return baseUrl + collection + "/" + Key(key) + ".json";
    }

    /// <summary>One path segment taken from data, percent-encoded; one that could not be a database key is refused.</summary>
    public static string Key(string key)
    {
        if (!DatabaseKey.IsValid(key))
        {
            throw new ArgumentException($"\"{key}\" cannot be a database key", nameof(key));
        }

        return Uri.EscapeDataString(key);
    }
}
