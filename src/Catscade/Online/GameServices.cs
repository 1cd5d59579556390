using Catscade.Online.Http;
using Catscade.Platform;
using Catscade.Platform.Ads;

namespace Catscade.Online;

/// <summary>
/// What the game needs from outside the engine, chosen once by the composition root: the
/// database's address and REST client (and, as they arrive, the sign-in and advertising clients).
/// </summary>
public sealed class GameServices
{
    /// <summary>
    /// No server: every request fails at once, so the game still runs and says so. A new one each
    /// time, since its advertising stand-in and credentials belong to one game.
    /// </summary>
    public static GameServices Offline => new() { DatabaseUrl = "", Rest = new OfflineRestClient() };

    /// <summary>The database base URL, ending in "/"; for the embedded server, set once it is up.</summary>
    public required string DatabaseUrl { get; set; }

    public required IRestClient Rest { get; init; }

    /// <summary>The server and whether it is up yet (the embedded one starts beside the intro).</summary>
    public ServerConnection Server { get; init; } = ServerConnection.None;

    /// <summary>Where clients hand their results to the game loop; bound when the runtime is made.</summary>
    public MainThreadRelay MainThread { get; init; } = new();

    public IAccountService Accounts { get; init; } = new OfflineAccountService();

    public IGameServicesSignIn GameSignIn { get; init; } = new OfflineGameServicesSignIn();

    public ICredentialStore Credentials { get; init; } = new MemoryCredentialStore();

    public IAdvertisingService Ads { get; init; } = new HouseAdvertising();

    public IVibration Vibration { get; init; } = new NoVibration();

    /// <summary>Sends the operator's credential: the catalogue upload's client, only when the game was given one.</summary>
    public IRestClient? OperatorRest { get; init; }
}
