/*
 * Runs two service instances on one PostgreSQL database and checks that what goes in through one
 * holds at the other. The tests pass consecutive numbers to server.Instance to reach different
 * instances, and start requests together with Task.WhenAll where a race is the point. The throttle
 * tests also read the stored counts through StoredTables, because the answers alone do not show
 * that every attempt was counted. All tests share the fixture's database, so each makes its own
 * users, names or client addresses.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using Catscade.Services.Hosting;
using Catscade.Services.Tests.Support;
using Catscade.TestSupport.Services;

namespace Catscade.Services.Tests;

/// <summary>Two instances on one PostgreSQL database: what one acknowledges the other sees, and the rules hold across them.</summary>
public sealed class SharedDatabaseTests(TwoInstancesFixture server) : IClassFixture<TwoInstancesFixture>
{
    [PostgresFact]
    public async Task A_write_acknowledged_by_one_instance_is_read_by_the_other_at_once()
    {
        // Signed up through one, written and read through both: keys and credential are shared.
        var user = await server.SignUp();
        var profile = "PlayerData/" + user.Uid;
        for (var n = 1; n <= 20; n++)
        {
            // Writer and reader swap as n grows: Instance(1) writes and Instance(2) reads, then
            // Instance(2) writes and Instance(3) reads.
            var writer = server.Instance(n);
            var reader = server.Instance(n + 1);
            // Read first, so that an instance that kept answers would have one to keep.
            await server.Get(server.Db(reader, profile, user.IdToken));
            // The value is the round's number, so a stale answer cannot pass: round 7 expects 7
            // and would fail on the 6 left by round 6.
            var put = await server.Put(server.Db(writer, profile, user.IdToken), "{\"PlayerCoin\":" + n + "}");
            Assert.Equal(HttpStatusCode.OK, put.Status);
            Assert.Equal("{\"PlayerCoin\":" + n + "}", (await server.Get(server.Db(reader, profile, user.IdToken))).Body);
        }
        var credential = server.OperatorCredential;
        Assert.Equal(HttpStatusCode.OK, (await server.Put(server.Db(server.Other, "Notes/shared", credential), "1")).Status);
        Assert.Equal("1", (await server.Get(server.Db(server.Services, "Notes/shared", credential))).Body);
    }

    [PostgresFact]
    public async Task Players_racing_for_one_nickname_through_different_instances_leave_exactly_one_winner()
    {
        var names = Enumerable.Range(0, 8).Select(i => "race" + i + Guid.NewGuid().ToString("N")[..6]).ToList();
        // Two players for each name, in order: names[3] is contested by players[6] and players[7].
        var players = await Task.WhenAll(names.SelectMany(_ => new[] { server.SignUp(), server.SignUp() }));

        // SelectMany keeps the order of the names and Task.WhenAll returns results in the order of
        // its tasks, not of their completion, so answers[2 * i + side] belongs to the same player
        // index.
        var answers = await Task.WhenAll(names.SelectMany((name, i) => new[] { 0, 1 }.Select(side =>
            server.Put(server.Db(server.Instance(side), "NickName/" + name, players[(2 * i) + side].IdToken), "{\"NickName\":\"" + name + "\"}"))));

        for (var i = 0; i < names.Count; i++)
        {
            var statuses = new[] { answers[2 * i].Status, answers[(2 * i) + 1].Status };
            Assert.Equal(1, statuses.Count(status => status == HttpStatusCode.OK));
            // The loser must be refused as unauthorized; checking only for one OK would also pass
            // if the other request had failed for some other reason.
            Assert.Equal(1, statuses.Count(status => status == HttpStatusCode.Unauthorized));
        }
    }

    [PostgresFact]
    public async Task One_player_claiming_two_nicknames_at_once_through_different_instances_gets_one()
    {
        // Two different entries, one check across them: only a serializable write sees the other claim.
        for (var round = 0; round < 6; round++)
        {
            // A new player each round, since one who already holds a nickname could not win again.
            // Several rounds give the two requests more chances to overlap.
            var player = await server.SignUp();
            var names = new[] { "a", "b" }.Select(side => "two" + side + Guid.NewGuid().ToString("N")[..8]).ToList();

            var answers = await Task.WhenAll(names.Select((name, side) =>
                server.Put(server.Db(server.Instance(side), "NickName/" + name, player.IdToken), "{\"NickName\":\"" + name + "\"}")));

            Assert.Equal(1, answers.Count(answer => answer.Status == HttpStatusCode.OK));
        }
    }

    [PostgresFact]
    public async Task Failed_sign_ins_through_one_instance_delay_the_guesser_at_the_other()
    {
        var user = await server.SignUp();
        // The fixture allows five free failures per account and address, then delays.
        for (var n = 0; n < 5; n++)
        {
            // Awaited one by one, so the fifth failure is still answered as a wrong password and
            // only the attempt after it meets the delay.
            Assert.Equal("INVALID_LOGIN_CREDENTIALS", (await SignIn(server.Instance(n), user.Email, "wrong" + n)).ErrorCode);
        }

        // The right password is sent, so only the delay can explain the refusal, here and at the
        // other instance.
        Assert.Equal("TOO_MANY_ATTEMPTS_TRY_LATER", (await SignIn(server.Services, user.Email, "secret-password")).ErrorCode);
        Assert.Equal("TOO_MANY_ATTEMPTS_TRY_LATER", (await SignIn(server.Other, user.Email, "secret-password")).ErrorCode);
    }

    [PostgresFact]
    public async Task Failures_sent_all_at_once_through_both_instances_are_each_counted()
    {
        var user = await server.SignUp();
        // One wrong guess from each of as many addresses as the account takes before it delays new ones.
        var limit = new ServiceOptions().MaxFailedSignInsPerAccount;
        var guessers = Enumerable.Range(1, limit).Select(n => LoopbackClient.From($"127.0.{70 + (n / 200)}.{1 + (n % 200)}")).ToList();
        try
        {
            var answers = await Task.WhenAll(guessers.Select((guesser, n) => SignIn(server.Instance(n), user.Email, "wrong" + n, guesser)));
            Assert.All(answers, answer => Assert.Equal("INVALID_LOGIN_CREDENTIALS", answer.ErrorCode));
        }
        finally
        {
            guessers.ForEach(guesser => guesser.Dispose());
        }

        await using (var tables = new StoredTables(server.DataDirectory))
        {
            // The account's row is keyed by the lower-cased email. Two failures that overwrote
            // each other's count would leave a number below the limit here.
            Assert.Equal([limit.ToString(CultureInfo.InvariantCulture)], tables.Strings(
                $"SELECT count::text FROM throttle WHERE scope = 'account' AND key = '{user.Email.ToLowerInvariant()}'"));
        }
        // Every failure counted, so a new address is delayed even with the right password.
        using var newcomer = LoopbackClient.From("127.0.79.1");
        // The newcomer has no failures of its own, so the delay must come from the account's
        // total, and both instances must apply it.
        foreach (var instance in new[] { server.Services, server.Other })
        {
            Assert.Equal("TOO_MANY_ATTEMPTS_TRY_LATER", (await SignIn(instance, user.Email, "secret-password", newcomer)).ErrorCode);
        }
    }

    [PostgresFact]
    public async Task Sign_ups_sent_all_at_once_through_both_instances_are_each_counted()
    {
        const string Address = "127.0.78.1";
        // One client sends all thirty sign-ups, so they are counted under a single key, which the
        // query below looks up by this address.
        using var client = LoopbackClient.From(Address);
        var answers = await Task.WhenAll(Enumerable.Range(0, 30).Select(n => Account(server.Instance(n), "signUp",
            new { email = $"crowd{n}-{Guid.NewGuid():N}@example.org", password = "secret-password", returnSecureToken = true }, client)));

        // All thirty have to succeed, so the fixture must allow at least that many sign-ups from
        // one address.
        Assert.All(answers, answer => Assert.Equal(HttpStatusCode.OK, answer.Status));
        await using var tables = new StoredTables(server.DataDirectory);
        Assert.Equal(["30"], tables.Strings($"SELECT count::text FROM throttle WHERE scope = 'signup' AND key = '{Address}'"));
    }

    /// <summary>
    /// Without a client the request goes out through the fixture's own one, and so counts against
    /// that client's address.
    /// </summary>
    private Task<Answer> SignIn(EmbeddedServices instance, string email, string password, HttpClient? client = null) =>
        Account(instance, "signInWithPassword", new { email, password, returnSecureToken = true }, client);

    /// <summary>
    /// PostAsJsonAsync does not throw on an error status, so a refusal comes back as an Answer
    /// whose ErrorCode the tests can compare.
    /// </summary>
    private async Task<Answer> Account(EmbeddedServices instance, string operation, object body, HttpClient? client) =>
        await Answer.From(await (client ?? server.Http).PostAsJsonAsync(
            instance.AccountServiceUrl + "identitytoolkit.googleapis.com/v1/accounts:" + operation, body));
}
