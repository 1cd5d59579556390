/*
 * Creates signed-in players for the load tests, at most 32 at a time. Each player takes three
 * requests in a fixed order, as each needs the answer of the one before: register a device, sign
 * in with it, then exchange the game's token for an account. A refused request throws, which fails
 * the whole call.
 */
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Catscade.Services.Load;

/// <summary>Signs in load-test players through the game sign-in (no slow password hashing in the way).</summary>
internal static class Players
{
    public static async Task<(string Uid, string IdToken)[]> SignInAsync(HttpClient http, EmbeddedServices services, int count)
    {
        using var gate = new SemaphoreSlim(32);
        // WhenAll keeps the order of its tasks, so result i belongs to the player named "Load" +
        // i, whichever finished first.
        return await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            await gate.WaitAsync().ConfigureAwait(false);
            try
            {
                return await SignInOneAsync(http, services, "Load" + i).ConfigureAwait(false);
            }
            finally
            {
                gate.Release();
            }
        })).ConfigureAwait(false);
    }

    private static async Task<(string, string)> SignInOneAsync(HttpClient http, EmbeddedServices services, string name)
    {
        // 32 random bytes make 64 hex digits. The same secret must go to both device requests; it
        // is not kept, so a later call registers new devices.
        var secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        var device = await Post(http, services.GameSignInUrl + "devices:register", new { deviceSecret = secret, displayName = name }).ConfigureAwait(false);
        var game = await Post(http, services.GameSignInUrl + "devices:signIn", new { deviceId = device["deviceId"]!.GetValue<string>(), deviceSecret = secret }).ConfigureAwait(false);
        var account = await Post(http, services.AccountServiceUrl + "identitytoolkit.googleapis.com/v1/accounts:signInWithIdp", new
        {
            requestUri = "http://localhost",
            postBody = "id_token=" + game["idToken"]!.GetValue<string>() + "&providerId=google.com",
            returnSecureToken = true,
        }).ConfigureAwait(false);
        // This idToken comes from the account service; the game's token of the same name served
        // only for the exchange.
        return (account["localId"]!.GetValue<string>(), account["idToken"]!.GetValue<string>());
    }

    private static async Task<JsonNode> Post(HttpClient http, string url, object body)
    {
        using var response = await http.PostAsJsonAsync(url, body).ConfigureAwait(false);
        // Checked before parsing, so a refusal surfaces as its HTTP status and not as a missing
        // member later on.
        response.EnsureSuccessStatusCode();
        return JsonNode.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false))!;
    }
}
