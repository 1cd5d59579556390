/*
 * Checks how a server that requires an API key answers sign-ups: 403 without a key, 400 with a
 * wrong one, and 200 when the right key comes in a header. The URL helper puts the key into the
 * query, or leaves the query out when the key is null, so each case decides how the key travels.
 */
using System.Net;
using System.Net.Http.Json;
using Catscade.Services.Tests.Support;
using Catscade.TestSupport.Services;

namespace Catscade.Services.Tests;

/// <summary>A server that was given an API key.</summary>
public sealed class ApiKeyTests(ApiKeyServerFixture server) : IClassFixture<ApiKeyServerFixture>
{
    private string Url(string operation, string? key = ApiKeyServerFixture.ApiKey) =>
        server.Services.AccountServiceUrl + "identitytoolkit.googleapis.com/v1/accounts:" + operation + (key is null ? "" : "?key=" + key);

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

        // The URL carries no key, so the x-goog-api-key header is the only place the server can
        // find it. This shows the header alone is enough.
        using var request = new HttpRequestMessage(HttpMethod.Post, Url("signUp", key: null)) { Content = JsonContent.Create(new { email = "k2@example.org", password = "secret1" }) };
        request.Headers.Add("x-goog-api-key", ApiKeyServerFixture.ApiKey);
        Assert.Equal(HttpStatusCode.OK, (await Answer.From(await server.Http.SendAsync(request))).Status);
    }

    private async Task<Answer> Post(string url, object body) => await Answer.From(await server.Http.PostAsJsonAsync(url, body));
}
