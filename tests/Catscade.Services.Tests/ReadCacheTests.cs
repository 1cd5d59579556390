using System.Net;
using Catscade.Services.Tests.Support;
using Catscade.TestSupport.Services;

namespace Catscade.Services.Tests;

/// <summary>
/// The server answers repeated GETs from a cache of recent answers: no write above, at or below a
/// cached location may leave it answering the old value once the write is acknowledged.
/// </summary>
public sealed class ReadCacheTests(TwoPlayersFixture server) : IClassFixture<TwoPlayersFixture>
{
    private const string Stored = "{\"Coin\":1,\"Name\":\"A\",\"Skins\":[\"Cat0\",\"Cat1\"]}";

    public static TheoryData<string, string, string?, string, string> Writes => new()
    {
        // method, path written (below the profile), body, path read, what it reads afterwards
        { "PUT", "Coin", "2", "", "{\"Coin\":2,\"Name\":\"A\",\"Skins\":[\"Cat0\",\"Cat1\"]}" },
        { "PUT", "", "{\"Coin\":3}", "Coin", "3" },
        { "PUT", "", "{\"Coin\":3}", "Skins/1", "null" },
        { "PUT", "", "7", "Name", "null" },
        { "PUT", "Coin/Gold", "4", "Coin", "{\"Gold\":4}" },
        { "PUT", "Skins/2", "\"Cat2\"", "Skins", "[\"Cat0\",\"Cat1\",\"Cat2\"]" },
        { "PUT", "Skins", "null", "", "{\"Coin\":1,\"Name\":\"A\"}" },
        { "PATCH", "", "{\"Coin\":5,\"Skins/0\":\"Cat9\"}", "Skins/0", "\"Cat9\"" },
        { "PATCH", "", "{\"Coin\":5,\"Skins/0\":\"Cat9\"}", "", "{\"Coin\":5,\"Name\":\"A\",\"Skins\":[\"Cat9\",\"Cat1\"]}" },
        { "PATCH", "Skins", "{\"1\":null}", "", "{\"Coin\":1,\"Name\":\"A\",\"Skins\":[\"Cat0\"]}" },
        { "DELETE", "Name", null, "", "{\"Coin\":1,\"Skins\":[\"Cat0\",\"Cat1\"]}" },
        { "DELETE", "", null, "Skins/0", "null" },
        { "ROOT-PATCH", "Coin", "6", "", "{\"Coin\":6,\"Name\":\"A\",\"Skins\":[\"Cat0\",\"Cat1\"]}" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public async Task A_write_above_at_or_below_a_cached_location_is_read_back_at_once(string method, string written, string? body, string read, string expected)
    {
        var user = await server.SignUp();
        var profile = "PlayerData/" + user.Uid;
        // The operator writes, as no profile rule limits its shapes; the player's own reads are cached too.
        var writer = server.OperatorCredential;
        Assert.Equal(HttpStatusCode.OK, (await server.Put(server.Db(profile, writer), Stored)).Status);
        // Read every location twice, so that each is cached whatever the write did before.
        string[] cached = ["", "Coin", "Name", "Skins", "Skins/0", "Skins/1"];
        foreach (var location in cached.Concat(cached))
        {
            Assert.Equal(HttpStatusCode.OK, (await server.Get(server.Db(Under(profile, location), user.IdToken))).Status);
        }

        var answer = method == "ROOT-PATCH"
            ? await server.Patch(server.Db("", writer), "{\"" + Under(profile, written) + "\":" + body + "}")
            : await server.Send(new HttpMethod(method), server.Db(Under(profile, written), writer), body);

        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal(expected, (await server.Get(server.Db(Under(profile, read), user.IdToken))).Body);
        Assert.Equal(expected, (await server.Get(server.Db(Under(profile, read), server.OperatorCredential))).Body);
    }

    [Fact]
    public async Task A_refused_write_leaves_the_cached_answer_as_it_was()
    {
        var mia = server.Db("PlayerData/" + server.Mia.Uid, server.Mia.IdToken);
        var before = (await server.Get(mia)).Body;
        await server.Get(mia);

        var refused = await server.Put(server.Db("PlayerData/" + server.Mia.Uid, server.Bob.IdToken), "{\"PlayerCoin\":999}");

        Assert.Equal(HttpStatusCode.Unauthorized, refused.Status);
        Assert.Equal(before, (await server.Get(mia)).Body);
    }

    [Fact]
    public async Task A_leaderboard_write_is_judged_on_the_profile_as_it_now_stands()
    {
        var player = await server.PlayerWithNickname("Zoe");
        var profile = "PlayerData/" + player.Uid;
        var entry = server.Db("Ranking/Zoe", player.IdToken);
        const string Score = "{\"PlayerName\":\"Zoe\",\"Score\":3,\"Zestrel\":0}";
        await server.Get(server.Db(profile, player.IdToken));
        await server.Get(server.Db(profile + "/PlayerName", player.IdToken));

        // A player cannot rename themselves; the operator can, and the cached profile must not hide it.
        Assert.Equal(HttpStatusCode.OK, (await server.Patch(server.Db(profile, server.OperatorCredential), "{\"PlayerName\":\"Else\"}")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Put(entry, Score)).Status);

        Assert.Equal(HttpStatusCode.OK, (await server.Put(server.Db(profile + "/PlayerName", server.OperatorCredential), "\"Zoe\"")).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.Put(entry, Score)).Status);
        Assert.Equal(Score, (await server.Get(entry)).Body);
    }

    [Fact]
    public async Task Under_concurrent_reads_every_acknowledged_write_is_read_back()
    {
        var players = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => server.SignUp()));
        using var stop = new CancellationTokenSource();
        // Readers of every level keep filling the cache while the writes land.
        var readers = players.Select(player => ReadUntil(player, stop.Token)).Append(ReadAllUntil(stop.Token)).ToArray();

        var faults = (await Task.WhenAll(players.Select(WriteAndReadBack))).SelectMany(found => found).ToList();
        await stop.CancelAsync();
        await Task.WhenAll(readers);

        Assert.Empty(faults);
    }

    private async Task<List<string>> WriteAndReadBack(SignedInUser player)
    {
        var faults = new List<string>();
        var profile = "PlayerData/" + player.Uid;
        for (var n = 0; n < 40; n++)
        {
            var (written, body, read, expected) = (n % 4) switch
            {
                0 => (profile, "{\"PlayerCoin\":" + n + ",\"SHOP_PlayerSkinList\":[\"Cat0\"]}", profile + "/PlayerCoin", n.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                1 => (profile + "/PlayerCoin", n.ToString(System.Globalization.CultureInfo.InvariantCulture), profile, "{\"PlayerCoin\":" + n + ",\"SHOP_PlayerSkinList\":[\"Cat0\"]}"),
                2 => (profile + "/SHOP_PlayerSkinList/0", "\"Cat" + n + "\"", profile + "/SHOP_PlayerSkinList", "[\"Cat" + n + "\"]"),
                _ => (profile + "/SHOP_PlayerSkinList", "null", profile, "{\"PlayerCoin\":" + (n - 2) + "}"),
            };
            await server.Put(server.Db(written, player.IdToken), body);
            var seen = (await server.Get(server.Db(read, player.IdToken))).Body;
            if (seen != expected)
            {
                faults.Add($"{player.Uid} write {n}: read {seen}, expected {expected}");
            }
        }
        return faults;
    }

    private async Task ReadUntil(SignedInUser player, CancellationToken stop)
    {
        var profile = "PlayerData/" + player.Uid;
        while (!stop.IsCancellationRequested)
        {
            await server.Get(server.Db(profile, player.IdToken));
            await server.Get(server.Db(profile + "/PlayerCoin", player.IdToken));
            await server.Get(server.Db(profile + "/SHOP_PlayerSkinList", player.IdToken));
        }
    }

    private async Task ReadAllUntil(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            await server.Get(server.AsOperator("PlayerData"));
        }
    }

    private static string Under(string profile, string location) => location.Length == 0 ? profile : profile + "/" + location;
}
