/*
 * Maps the HTTP routes through which a device registers and later proves itself to obtain an ID
 * token. Both POST handlers read the JSON body, reject bad fields one at a time with an error
 * code, and then turn to the device store. Registration has to come first, since sign-in needs the
 * device id it returns together with the same secret. The handlers keep no state of their own;
 * devices and token signing come from the service context.
 */
using System.Text.Json.Nodes;
using Catscade.Services.Accounts;
using Catscade.Services.Hosting;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Catscade.Services.GameSignIn;

/// <summary>
/// The desktop's game sign-in: a device registers once with a random secret and a display name,
/// then signs in with its id and secret and gets an ID token of this service's own identity
/// provider, which accounts:signInWithIdp takes as a google.com credential.
/// </summary>
internal static class GameSignInEndpoints
{
    /// <summary>
    /// EmbeddedServices builds its public URL from this too, trimming the leading slash and adding
    /// a trailing one, so "/games/v1" becomes "games/v1/" under the server root.
    /// </summary>
    public const string Prefix = "/games/v1";
    private const int MinSecretLength = 32;
    private const int MaxSecretLength = 512;
    private const int MaxNameLength = 64;

    public static IEndpointRouteBuilder MapGameSignIn(this IEndpointRouteBuilder routes)
    {
        var games = routes.MapGroup(Prefix);
        games.MapPost("/devices:register", Register);
        games.MapPost("/devices:signIn", SignIn);
        games.MapGet("/certs", Certificates);
        return routes;
    }

    private static async Task<JsonHttpResult<JsonObject>> Register(HttpRequest request, ServiceContext services)
    {
        if (await AccountRequest.ReadAsync(request).ConfigureAwait(false) is not { } body)
        {
            return AccountErrors.InvalidJson();
        }
        var secret = body.Get("deviceSecret");
        if (secret is null)
        {
            return AccountErrors.Error("MISSING_DEVICE_SECRET");
        }
        // Length is the only check on strength: 31 characters are refused, 32 and 512 pass. The
        // store keeps a single fast SHA-256 of the secret, which is enough only while secrets are
        // long and random.
        if (secret.Length is < MinSecretLength or > MaxSecretLength)
        {
            return AccountErrors.Error($"WEAK_DEVICE_SECRET : The device secret must be {MinSecretLength} to {MaxSecretLength} random characters");
        }
        var name = body.Get("displayName")?.Trim();
        // The pattern also fails on null, so a missing name, one of only spaces (empty once
        // trimmed) and one of 65 characters get the same error.
        if (name is not { Length: > 0 and <= MaxNameLength } || name.Any(char.IsControl))
        {
            return AccountErrors.Error($"INVALID_DISPLAY_NAME : The display name must be 1 to {MaxNameLength} characters");
        }
        var device = await services.Devices.RegisterAsync(secret, name).ConfigureAwait(false);
        return TypedResults.Json(new JsonObject
        {
            ["deviceId"] = device.DeviceId,
            ["playerId"] = device.PlayerId,
            ["displayName"] = device.DisplayName,
        });
    }

    private static async Task<JsonHttpResult<JsonObject>> SignIn(HttpRequest request, ServiceContext services)
    {
        if (await AccountRequest.ReadAsync(request).ConfigureAwait(false) is not { } body)
        {
            return AccountErrors.InvalidJson();
        }
        var (deviceId, secret) = (body.Get("deviceId"), body.Get("deviceSecret"));
        if (deviceId is null)
        {
            return AccountErrors.Error("MISSING_DEVICE_ID");
        }
        if (secret is null)
        {
            return AccountErrors.Error("MISSING_DEVICE_SECRET");
        }
        // An unknown id and a wrong secret both come back as null and share one error, so the
        // answer doesn't reveal which ids exist.
        if (services.Devices.Authenticate(deviceId, secret) is not { } device)
        {
            return AccountErrors.Error("INVALID_DEVICE_CREDENTIALS");
        }
        // The subject is the player id fixed at registration, so repeated sign-ins name the same
        // player.
        var idToken = services.GameTokens.Issue(new JsonObject
        {
            ["sub"] = device.PlayerId,
            ["name"] = device.DisplayName,
            ["auth_time"] = services.Options.Clock.GetUtcNow().ToUnixTimeSeconds(),
        });
        return TypedResults.Json(new JsonObject
        {
            ["idToken"] = idToken,
            ["expiresIn"] = IdTokens.ExpiresIn,
            ["playerId"] = device.PlayerId,
            ["displayName"] = device.DisplayName,
        });
    }

    /// <summary>The identity provider's public key, for a verifier other than this server.</summary>
    private static JsonHttpResult<JsonObject> Certificates(ServiceContext services) =>
        TypedResults.Json(new JsonObject
        {
            ["issuer"] = services.GameTokens.Issuer,
            ["audience"] = services.GameTokens.Audience,
            ["keys"] = new JsonArray(services.GameTokens.PublicJwk()),
        });
}
