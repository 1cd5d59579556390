using Catscade.Platform;

namespace Catscade.App;

/// <summary>
/// What the game needs from outside the engine, chosen once by the composition root: the
/// database's address and REST client (and, as they arrive, the sign-in and advertising clients).
/// </summary>
public sealed class GameServices
{
    /// <summary>No server: every request fails at once, so the game still runs and says so.</summary>
    public static GameServices Offline { get; } = new() { DatabaseUrl = "", Rest = new OfflineRestClient() };

    /// <summary>The database base URL, ending in "/".</summary>
    public required string DatabaseUrl { get; init; }

    public required IRestClient Rest { get; init; }
}
