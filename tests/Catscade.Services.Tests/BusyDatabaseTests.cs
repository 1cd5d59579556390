using System.Net;
using System.Net.Http.Json;
using Catscade.Services.Tests.Support;
using Catscade.TestSupport.Services;
using Npgsql;

namespace Catscade.Services.Tests;

/// <summary>
/// A request the shared database cannot serve in time (here a table held by an operator's
/// transaction past the server's statement timeout) is answered 503 with Retry-After, in the
/// form of the service it was sent to, and the same request succeeds once the database is free.
/// </summary>
public sealed class BusyDatabaseTests(ShortTimeoutServerFixture server) : IClassFixture<ShortTimeoutServerFixture>
{
    [PostgresFact]
    public async Task A_sign_up_while_its_counter_is_held_answers_unavailable_and_succeeds_when_sent_again()
    {
        var email = $"busy-{Guid.NewGuid():N}@example.org";
        var body = new { email, password = "secret-password", returnSecureToken = true };
        var url = server.Services.AccountServiceUrl + "identitytoolkit.googleapis.com/v1/accounts:signUp";

        await using (await Holding("throttle"))
        {
            using var refused = await server.Http.PostAsJsonAsync(url, body);
            var answer = await Answer.From(refused);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.Status);
            Assert.Equal("UNAVAILABLE", answer.ErrorCode);
            Assert.Equal("UNAVAILABLE", answer.Json!["error"]!["status"]!.GetValue<string>());
            Assert.NotNull(refused.Headers.RetryAfter);
        }

        Assert.Equal(email, (await server.SignUp(email)).Email);
    }

    [PostgresFact]
    public async Task A_write_while_the_tree_is_held_answers_unavailable_and_succeeds_when_sent_again()
    {
        var player = await server.SignUp();
        var url = server.Db("PlayerData/" + player.Uid, player.IdToken);
        var profile = "{\"PlayerUID\":\"" + player.Uid + "\",\"PlayerCoin\":3}";

        await using (await Holding("tree"))
        {
            using var request = new HttpRequestMessage(HttpMethod.Put, url) { Content = new StringContent(profile) };
            using var refused = await server.Http.SendAsync(request);
            var answer = await Answer.From(refused);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.Status);
            Assert.Contains("busy", answer.DatabaseError, StringComparison.Ordinal);
            Assert.NotNull(refused.Headers.RetryAfter);
        }

        Assert.Equal(HttpStatusCode.OK, (await server.Put(url, profile)).Status);
        Assert.Equal(3, (await server.Get(server.AsOperator("PlayerData/" + player.Uid + "/PlayerCoin"))).Json!.GetValue<int>());
    }

    /// <summary>A transaction of the test's own holding <paramref name="table"/> against every reader and writer until disposed.</summary>
    private async Task<NpgsqlConnection> Holding(string table)
    {
        var connection = new NpgsqlConnection(StoreUnderTest.ConnectionFor(server.DataDirectory));
        await connection.OpenAsync();
        await using var hold = new NpgsqlCommand($"BEGIN; LOCK TABLE {table} IN ACCESS EXCLUSIVE MODE", connection);
        await hold.ExecuteNonQueryAsync();
        return connection;
    }
}
