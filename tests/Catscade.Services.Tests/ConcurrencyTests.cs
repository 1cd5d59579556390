/*
 * Has a hundred signed-up players write their own profiles in parallel while four readers fetch
 * the whole PlayerData tree in a loop. Profile derives the coin count and the skin list from one
 * version number, so a reader can spot a mixture of two writes within a single answer. Once the
 * writers finish, the test stops the readers, collects what they found and checks the end state of
 * the stored profiles.
 */
using System.Net;
using System.Text.Json.Nodes;
using Catscade.TestSupport.Services;

namespace Catscade.Services.Tests;

/// <summary>Many writers at once: no acknowledged write is lost and no reader sees half a document.</summary>
public sealed class ConcurrencyTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private const int Writers = 100;
    private const int WritesEach = 10;

    [Fact]
    public async Task A_hundred_concurrent_writers_lose_nothing_and_readers_see_whole_documents()
    {
        var players = await Task.WhenAll(Enumerable.Range(0, Writers).Select(_ => server.SignUp()));
        using var stop = new CancellationTokenSource();
        var readers = Enumerable.Range(0, 4).Select(_ => ReadUntil(stop.Token)).ToArray();

        await Task.WhenAll(players.Select(WriteProfileRepeatedly));
        await stop.CancelAsync();
        var torn = (await Task.WhenAll(readers)).SelectMany(found => found).ToList();

        Assert.Empty(torn);
        var stored = (await server.Get(server.AsOperator("PlayerData"))).Json!.AsObject();
        Assert.Equal(Writers, stored.Count);
        foreach (var player in players)
        {
            var profile = stored[player.Uid]!;
            Assert.Equal(WritesEach - 1, profile["PlayerCoin"]!.GetValue<int>());
            Assert.Equal(WritesEach, profile["SHOP_PlayerSkinList"]!.AsArray().Count);
            Assert.Equal(WritesEach - 1, profile["SCORE_BestScore"]!.GetValue<int>());
        }
    }

    /// <summary>Each write replaces the whole profile, then a merge adds to it; both must be acknowledged.</summary>
    private async Task WriteProfileRepeatedly(SignedInUser player)
    {
        var url = server.Db("PlayerData/" + player.Uid, player.IdToken);
        for (var i = 0; i < WritesEach; i++)
        {
            var put = await server.Put(url, Profile(player.Uid, i).ToJsonString());
            Assert.Equal(HttpStatusCode.OK, put.Status);
            // The PUT just before dropped SCORE_BestScore with the rest of the old profile, so the
            // merge has to follow it; the last round leaves 9.
            var patch = await server.Patch(url, "{\"SCORE_BestScore\":" + i + "}");
            Assert.Equal(HttpStatusCode.OK, patch.Status);
        }
    }

    /// <summary>
    /// Version 3 gives 3 coins and the four skins Cat0 to Cat3. The extra skin keeps the list
    /// non-empty at version 0, since an empty array would not be stored.
    /// </summary>
    private static JsonObject Profile(string uid, int version) => new()
    {
        ["PlayerUID"] = uid,
        ["PlayerCoin"] = version,
        ["SHOP_PlayerSkinList"] = new JsonArray([.. Enumerable.Range(0, version + 1).Select(n => (JsonNode)("Cat" + n))]),
    };

    /// <summary>Reads every profile over and over; reports any whose coin count and list disagree.</summary>
    private async Task<List<string>> ReadUntil(CancellationToken stop)
    {
        var torn = new List<string>();
        // The token is checked between reads and not handed to the request, so a read under way
        // completes and its findings are still returned.
        while (!stop.IsCancellationRequested)
        {
            var all = (await server.Get(server.AsOperator("PlayerData"))).Json?.AsObject();
            foreach (var (uid, profile) in all ?? [])
            {
                var coins = profile!["PlayerCoin"]?.GetValue<int>();
                var skins = profile["SHOP_PlayerSkinList"]?.AsArray().Count;
                // A missing list counts as torn too, because null never equals a number.
                if (coins is null || skins != coins + 1)
                {
                    torn.Add(uid + ": " + profile.ToJsonString());
                }
            }
        }
        return torn;
    }
}
