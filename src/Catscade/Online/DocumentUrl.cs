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

    public static string For(string baseUrl, string collection, string? key = null)
    {
        if (key is null)
        {
            return baseUrl + collection + ".json";
        }

        if (!DatabaseKey.IsValid(key))
        {
            throw new ArgumentException($"\"{key}\" cannot be a database key", nameof(key));
        }

        return baseUrl + collection + "/" + Uri.EscapeDataString(key) + ".json";
    }
}
