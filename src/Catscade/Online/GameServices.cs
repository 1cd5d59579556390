using Catscade.Online.Http;
using Catscade.Platform;
using Catscade.Platform.Ads;

namespace Catscade.Online;

/// <summary>
/// What the game needs from outside the engine, made once by the composition root and handed by
/// the scene builders to the components that use each: the database's address and REST client,
/// the sign-in clients, credential storage, advertising, vibration and the server connection.
/// </summary>
public sealed record GameServices
{
    /// <summary>
    /// No server: every request fails at once, so the game still runs and says so. A new one each
    /// time, since its advertising stand-in and credentials belong to one game.
    /// </summary>
    public static GameServices Offline => new() { DatabaseUrl = "", Rest = new OfflineRestClient() };

    private readonly string _databaseUrl = "";

    /// <summary>The database base URL, ending in "/": the server's once it is up, before that the one given ("" while the game's own starts).</summary>
    public required string DatabaseUrl
    {
        get => Server.Addresses.DatabaseUrl is { Length: > 0 } url ? url : _databaseUrl;
        init => _databaseUrl = value;
    }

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

    /// <summary>The wall clock, for what goes by the calendar (the daily run's date); a test sets its own.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Sends the operator's credential: the catalogue upload's client, only when the game was given one.</summary>
    public IRestClient? OperatorRest { get; init; }
}
