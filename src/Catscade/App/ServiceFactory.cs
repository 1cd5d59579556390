using Catscade.Engine.Diagnostics;
using Catscade.Online;
using Catscade.Online.Http;
using Catscade.Platform;
using Catscade.Platform.Ads;

namespace Catscade.App;

/// <summary>Makes the game's clients for one server: database, accounts, game sign-in, credentials, advertising.</summary>
public static class ServiceFactory
{
    /// <summary>One HTTP client for the whole process, as HttpClient is meant to be used.</summary>
    public static HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };

    public static GameServices Create(ServerConnection server, ICredentialStore credentials, ILog log, string? operatorCredential = null, string? apiKey = null, TimeSpan? adLoadDelay = null, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        var relay = new MainThreadRelay();
        var accounts = new AccountServiceClient(Http, server, log, apiKey, clock);
        return new GameServices
        {
            DatabaseUrl = server.Addresses.DatabaseUrl,
            Server = server,
            MainThread = relay,
            Rest = new RestClient(Http, relay.Post, log, accounts.Session),
            OperatorRest = string.IsNullOrEmpty(operatorCredential) ? null : new RestClient(Http, relay.Post, log, operatorCredential: operatorCredential),
            Accounts = accounts,
            GameSignIn = new GameSignInClient(Http, server, credentials, log),
            Credentials = credentials,
            Ads = new HouseAdvertising(adLoadDelay),
        };
    }

    /// <summary>The protected storage: the sealed secrets in the data folder, their key in a folder of its own.</summary>
    public static ICredentialStore CredentialsFor(string dataDirectory, string keyDirectory, ILog log) =>
        new EncryptedFileCredentialStore(
            Path.Combine(dataDirectory, "credentials", "credentials.bin"),
            Path.Combine(keyDirectory, "credential-key", "credentials.key"),
            log);
}
