/*
 * Drives the account service over HTTP to check two gates in front of its operations: the lockout
 * after repeated failed sign-ins and the API key. Url builds an operation's address, with the
 * fixture's key unless a test passes another or null, and Post sends the body and wraps the reply
 * in an Answer. The tests share one server and its hand-moved clock, so they use different email
 * addresses to keep failure counts apart.
 */
using System.Net;
using System.Net.Http.Json;
using Catscade.Services.Tests.Support;

namespace Catscade.Services.Tests;

/// <summary>A server with an API key and a lockout after three failed sign-ins.</summary>
public sealed class ThrottleAndApiKeyTests(ApiKeyServerFixture server) : IClassFixture<ApiKeyServerFixture>
{
    private string Url(string operation, string? key = ApiKeyServerFixture.ApiKey) =>
        server.Services.AccountServiceUrl + "identitytoolkit.googleapis.com/v1/accounts:" + operation + (key is null ? "" : "?key=" + key);

    [Fact]
    public async Task Repeated_failures_lock_the_address_even_for_the_right_password_until_the_lockout_passes()
    {
        var email = "locked@example.org";
        await Post(Url("signUp"), new { email, password = "right-password" });
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal("INVALID_LOGIN_CREDENTIALS", (await Post(Url("signInWithPassword"), new { email, password = "wrong" })).ErrorCode);
        }

        // The fourth attempt is refused although its password is right, while another email still
        // gets the ordinary credentials error, so the lock belongs to the email rather than to the
        // client.
        Assert.Equal("TOO_MANY_ATTEMPTS_TRY_LATER", (await Post(Url("signInWithPassword"), new { email, password = "right-password" })).ErrorCode);
        Assert.Equal("INVALID_LOGIN_CREDENTIALS", (await Post(Url("signInWithPassword"), new { email = "other@example.org", password = "x" })).ErrorCode);

        // Sixteen minutes on the server's clock outlast the lockout, and the same password works
        // again without a real wait.
        server.Clock.Advance(TimeSpan.FromMinutes(16));
        Assert.Equal(HttpStatusCode.OK, (await Post(Url("signInWithPassword"), new { email, password = "right-password" })).Status);
    }

    [Fact]
    public async Task Unknown_addresses_are_throttled_like_known_ones()
    {
        var email = "never-registered@example.org";
        for (var i = 0; i < 3; i++)
        {
            await Post(Url("signInWithPassword"), new { email, password = "guess" + i });
        }
        // No account exists here, so an equal answer keeps the lockout from telling which
        // addresses are registered.
        Assert.Equal("TOO_MANY_ATTEMPTS_TRY_LATER", (await Post(Url("signInWithPassword"), new { email, password = "guess" })).ErrorCode);
    }

    [Fact]
    public async Task A_missing_or_wrong_api_key_is_refused_with_the_hosted_answers()
    {
        var missing = await Post(Url("signUp", key: null), new { email = "k1@example.org", password = "secret1" });
        Assert.Equal(HttpStatusCode.Forbidden, missing.Status);
        Assert.Equal("PERMISSION_DENIED", missing.Json!["error"]!["status"]!.GetValue<string>());
        Assert.Equal("The request is missing a valid API key.", missing.Json!["error"]!["message"]!.GetValue<string>());

        var wrong = await Post(Url("signUp", key: "nope"), new { email = "k1@example.org", password = "secret1" });
        Assert.Equal(HttpStatusCode.BadRequest, wrong.Status);
        Assert.Equal("API key not valid. Please pass a valid API key.", wrong.Json!["error"]!["message"]!.GetValue<string>());

        // With no key in the query, the x-goog-api-key header alone carries it, and the sign-up
        // goes through.
        using var request = new HttpRequestMessage(HttpMethod.Post, Url("signUp", key: null)) { Content = JsonContent.Create(new { email = "k2@example.org", password = "secret1" }) };
        request.Headers.Add("x-goog-api-key", ApiKeyServerFixture.ApiKey);
        Assert.Equal(HttpStatusCode.OK, (await Answer.From(await server.Http.SendAsync(request))).Status);
    }

    private async Task<Answer> Post(string url, object body) => await Answer.From(await server.Http.PostAsJsonAsync(url, body));
}
