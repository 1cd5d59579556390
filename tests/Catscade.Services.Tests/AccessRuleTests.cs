/*
 * Sends database requests as the operator, as signed-in players and without a credential, and
 * checks which are answered 200 and which 401. The table-driven test fills user ids into path and
 * body, picks the caller's credential and, for refusals, compares the whole tree before and after.
 * The other tests sign up players of their own, race for one nickname, send the operator
 * credential as a header, and check file modes. One server is shared by the class, so accepted
 * writes stay visible to later tests.
 */
using System.Net;
using Catscade.Services.Tests.Support;
using Catscade.TestSupport.Services;

namespace Catscade.Services.Tests;

/// <summary>Who may read and write which document, with real tokens from the account service.</summary>
public sealed class AccessRuleTests(TwoPlayersFixture server) : IClassFixture<TwoPlayersFixture>
{
    /// <summary>
    /// The table is static and cannot reach the fixture, so user ids known only at run time are
    /// written as placeholders. The last two rows show that a multi-path PATCH is judged as a
    /// whole: Mia may change her own coins and her own score together, but one path under Bob's id
    /// gets the whole request refused, her own half included.
    /// </summary>
    public static TheoryData<string, string, string, string?, HttpStatusCode> Matrix => new()
    {
        // caller (nobody, mia, bob, operator), method, path ({mia} and {bob} are user ids), body, status
        { "nobody", "GET", "PlayerData/{mia}", null, HttpStatusCode.Unauthorized },
        { "mia", "GET", "PlayerData/{mia}", null, HttpStatusCode.OK },
        { "mia", "GET", "PlayerData/{mia}/PlayerName", null, HttpStatusCode.OK },
        { "bob", "GET", "PlayerData/{mia}", null, HttpStatusCode.Unauthorized },
        { "mia", "GET", "PlayerData", null, HttpStatusCode.Unauthorized },
        { "nobody", "GET", "NickName/Mia", null, HttpStatusCode.OK },
        { "nobody", "GET", "NickName", null, HttpStatusCode.OK },
        { "nobody", "GET", "Ranking", null, HttpStatusCode.Unauthorized },
        { "bob", "GET", "Ranking", null, HttpStatusCode.OK },
        { "nobody", "GET", "ShopInformation", null, HttpStatusCode.OK },
        { "mia", "GET", "", null, HttpStatusCode.Unauthorized },
        { "mia", "GET", "Elsewhere", null, HttpStatusCode.Unauthorized },
        { "operator", "GET", "", null, HttpStatusCode.OK },
        { "mia", "PUT", "PlayerData/{mia}/PlayerCoin", "5", HttpStatusCode.OK },
        { "mia", "PATCH", "PlayerData/{mia}", "{\"SCORE_BestScore\":3}", HttpStatusCode.OK },
        { "bob", "PUT", "PlayerData/{mia}/PlayerCoin", "999", HttpStatusCode.Unauthorized },
        { "nobody", "PUT", "PlayerData/{mia}", "{}", HttpStatusCode.Unauthorized },
        { "mia", "PUT", "PlayerData", "{}", HttpStatusCode.Unauthorized },
        { "bob", "DELETE", "PlayerData/{mia}", null, HttpStatusCode.Unauthorized },
        { "bob", "PUT", "NickName/Mia", "{\"NickName\":\"Mia\"}", HttpStatusCode.Unauthorized },
        { "mia", "PUT", "NickName/Mia", "{\"NickName\":\"Mia\"}", HttpStatusCode.Unauthorized },
        { "mia", "DELETE", "NickName/Mia", null, HttpStatusCode.Unauthorized },
        { "bob", "PUT", "NickName/Mia/NickName", "\"Bob\"", HttpStatusCode.Unauthorized },
        { "nobody", "PUT", "NickName/Squatter", "{\"NickName\":\"Squatter\"}", HttpStatusCode.Unauthorized },
        { "mia", "PUT", "NickName", "{}", HttpStatusCode.Unauthorized },
        { "mia", "PUT", "Ranking/Mia", "{\"PlayerName\":\"Mia\",\"Score\":5,\"Zestrel\":1}", HttpStatusCode.OK },
        { "bob", "PUT", "Ranking/Mia", "{\"PlayerName\":\"Mia\",\"Score\":0,\"Zestrel\":0}", HttpStatusCode.Unauthorized },
        { "nobody", "PUT", "Ranking/Mia", "{\"PlayerName\":\"Mia\",\"Score\":0,\"Zestrel\":0}", HttpStatusCode.Unauthorized },
        { "mia", "PUT", "Ranking", "{}", HttpStatusCode.Unauthorized },
        { "mia", "PUT", "ShopInformation/PlayerSkin/ShopSkinPrice/0", "0", HttpStatusCode.Unauthorized },
        { "nobody", "DELETE", "ShopInformation", null, HttpStatusCode.Unauthorized },
        { "operator", "PUT", "ShopInformation/Extra", "{\"Tag\":\"Extra\"}", HttpStatusCode.OK },
        { "mia", "PUT", "Elsewhere", "1", HttpStatusCode.Unauthorized },
        { "mia", "PATCH", "", "{\"PlayerData/{mia}/PlayerCoin\":7,\"Ranking/Mia/Score\":6}", HttpStatusCode.OK },
        { "mia", "PATCH", "", "{\"PlayerData/{mia}/PlayerCoin\":7,\"PlayerData/{bob}/PlayerCoin\":7}", HttpStatusCode.Unauthorized },
    };

    [Theory]
    [MemberData(nameof(Matrix))]
    public async Task Each_caller_gets_what_the_rules_allow(string caller, string method, string path, string? body, HttpStatusCode expected)
    {
        path = path.Replace("{mia}", server.Mia.Uid, StringComparison.Ordinal).Replace("{bob}", server.Bob.Uid, StringComparison.Ordinal);
        // The body needs the same substitution because a PATCH at the root carries paths as member
        // names, such as PlayerData/{mia}/PlayerCoin. A null body skips the whole chain and stays
        // null.
        body = body?.Replace("{mia}", server.Mia.Uid, StringComparison.Ordinal).Replace("{bob}", server.Bob.Uid, StringComparison.Ordinal);
        // Read as the operator at the root, which the table shows a player may not do, so the
        // later comparison covers the whole tree and not only the path aimed at.
        var before = (await server.Get(server.AsOperator(""))).Body;

        var answer = await server.Send(new HttpMethod(method), server.Db(path, Credential(caller)), body);

        Assert.Equal(expected, answer.Status);
        if (expected == HttpStatusCode.Unauthorized)
        {
            Assert.Equal("Permission denied", answer.DatabaseError);
            // Catches a write that was refused in its answer but still applied, wholly or in part.
            Assert.Equal(before, (await server.Get(server.AsOperator(""))).Body);
        }
    }

    [Fact]
    public async Task A_player_cannot_take_over_another_players_leaderboard_entry_by_renaming_the_profile()
    {
        var intruder = await server.SignUp();
        var profile = server.Db("PlayerData/" + intruder.Uid, intruder.IdToken);

        var rename = await server.Put(profile, "{\"PlayerName\":\"Mia\"}");
        // Sent whatever the rename answered, since the statuses are checked only afterwards. Both
        // steps have to fail on their own: taking the name into the profile, and writing the entry
        // under that name.
        var entry = await server.Put(server.Db("Ranking/Mia", intruder.IdToken), "{\"PlayerName\":\"Mia\",\"Score\":0,\"Zestrel\":0}");

        Assert.Equal(HttpStatusCode.Unauthorized, rename.Status);
        Assert.Equal(HttpStatusCode.Unauthorized, entry.Status);
    }

    [Fact]
    public async Task A_leaderboard_entry_needs_the_nickname_in_the_stored_profile()
    {
        var player = await server.SignUp();
        Assert.Equal(HttpStatusCode.OK, (await server.Put(server.Db("NickName/Kai", player.IdToken), "{\"NickName\":\"Kai\"}")).Status);
        var entry = server.Db("Ranking/Kai", player.IdToken);

        // Owning the nickname is not enough while no profile is stored. The same body is sent
        // again after the profile write and then accepted, so only the stored PlayerName can
        // account for the change.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Put(entry, "{\"PlayerName\":\"Kai\",\"Score\":1,\"Zestrel\":0}")).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.Put(server.Db("PlayerData/" + player.Uid, player.IdToken), "{\"PlayerName\":\"Kai\"}")).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.Put(entry, "{\"PlayerName\":\"Kai\",\"Score\":1,\"Zestrel\":0}")).Status);
    }

    [Fact]
    public async Task Of_two_players_claiming_one_free_nickname_at_once_exactly_one_gets_it()
    {
        // All eight accounts exist before the race starts, so only the nickname claims run against
        // each other.
        var players = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => server.SignUp()));

        // The name is escaped in the URL because it is not ASCII, while the body carries it as it
        // is. Both must mean the same nickname.
        var answers = await Task.WhenAll(players.Select(player =>
            server.Put(server.Db("NickName/" + Uri.EscapeDataString("냥이"), player.IdToken), "{\"NickName\":\"냥이\"}")));

        Assert.Single(answers, answer => answer.Status == HttpStatusCode.OK);
        // One success and seven refusals add up to the eight requests, so any other status, such
        // as a server error under contention, fails the test.
        Assert.Equal(7, answers.Count(answer => answer.Status == HttpStatusCode.Unauthorized));
    }

    [Fact]
    public async Task The_operator_credential_works_as_a_bearer_header_and_a_wrong_one_is_refused()
    {
        // The URL is built without a credential, so only the header can grant the read of the
        // root.
        using var good = new HttpRequestMessage(HttpMethod.Get, server.Db(""));
        good.Headers.Authorization = new("Bearer", server.OperatorCredential);
        Assert.Equal(HttpStatusCode.OK, (await Answer.From(await server.Http.SendAsync(good))).Status);

        // Anyone may read ShopInformation without a credential, as the table shows. A 401 here
        // therefore proves that a wrong credential is refused and not treated as no credential.
        using var bad = new HttpRequestMessage(HttpMethod.Get, server.Db("ShopInformation"));
        bad.Headers.Authorization = new("Bearer", server.OperatorCredential + "x");
        Assert.Equal(HttpStatusCode.Unauthorized, (await Answer.From(await server.Http.SendAsync(bad))).Status);
        // Drops the last character, so a mere prefix of the credential is tried too, this time
        // passed through the URL helper instead of the header.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Get(server.Db("", server.OperatorCredential[..^1]))).Status);
    }

    [SqliteFact]
    public void Secrets_in_the_data_folder_are_readable_by_their_owner_only()
    {
        // File.GetUnixFileMode is not supported on Windows and would throw there.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        foreach (var file in new[] { "operator-credential", "account-signing-key.pem", "game-signing-key.pem", "catscade.db" })
        {
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(Path.Combine(server.DataDirectory, file)));
        }
        // The folder needs the execute bit as well, since without it the owner could not open
        // files inside: 0700 for the folder against 0600 for the files.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(server.DataDirectory));
    }

    /// <summary>
    /// Null means a request without a credential. A caller name misspelt in the table also ends
    /// here and would run as nobody instead of failing at once.
    /// </summary>
    private string? Credential(string caller) => caller switch
    {
        "mia" => server.Mia.IdToken,
        "bob" => server.Bob.IdToken,
        "operator" => server.OperatorCredential,
        _ => null,
    };
}
