namespace Catscade.Online.Http;

/// <summary>
/// Where the three services answer: the database base URL, the root under which the account
/// service's paths live, and the root of the game sign-in endpoints. Each ends in "/"; empty
/// when there is no server.
/// </summary>
public sealed record ServerAddresses(string DatabaseUrl, string AccountServiceUrl, string GameSignInUrl)
{
    public static ServerAddresses None { get; } = new("", "", "");

    public bool IsNone => DatabaseUrl.Length == 0;

    /// <summary>One Catscade server at this root serves all three.</summary>
    public static ServerAddresses ForServer(string root)
    {
        var baseUrl = root.EndsWith('/') ? root : root + "/";
        return new ServerAddresses(baseUrl, baseUrl, baseUrl + "games/v1/");
    }
}
