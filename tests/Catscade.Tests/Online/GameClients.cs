using Catscade.App;
using Catscade.Engine.Diagnostics;
using Catscade.Online;
using Catscade.Online.Http;
using Catscade.Platform;
using Catscade.TestSupport.Services;

namespace Catscade.Tests.Online;

/// <summary>A game's clients pointed at a test's server.</summary>
public static class GameClients
{
    public static ServerAddresses Addresses(this ServerFixture server)
    {
        ArgumentNullException.ThrowIfNull(server);
        return new(server.Services.DatabaseUrl, server.Services.AccountServiceUrl, server.Services.GameSignInUrl);
    }

    /// <summary>A game's clients for this server; credentials shared when a test restarts the game.</summary>
    public static GameServices Clients(this ServerFixture server, ILog log, ICredentialStore? credentials = null, TimeProvider? clock = null) =>
        GameComposition.ServicesFor(ServerConnection.ForAddresses(server.Addresses()), credentials ?? new MemoryCredentialStore(), log, adLoadDelay: TimeSpan.FromMilliseconds(20), clock: clock);
}
