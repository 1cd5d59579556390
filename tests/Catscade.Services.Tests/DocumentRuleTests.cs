/*
 * Sends valid and invalid writes to the leaderboard, profile and nickname paths and checks both
 * the answer and what is stored afterwards. Mia and Bob belong to the shared fixture, so tests
 * that need an untouched account sign up a new player. Most tests pair a refusal with an accepted
 * write, which shows that the refusal comes from the fault under test and not from the path or the
 * token. Malformed text is stopped earlier than the rules and so gets a different status.
 */
using System.Net;
using System.Text;
using Catscade.Services.Tests.Support;
using Catscade.TestSupport.Services;

namespace Catscade.Services.Tests;

/// <summary>
/// The shape and ownership rules over real HTTP: a refused write answers 401 "Permission denied"
/// and changes nothing; a body that is not valid text answers 400 as an unparsable body does.
/// </summary>
public sealed class DocumentRuleTests(TwoPlayersFixture server) : IClassFixture<TwoPlayersFixture>
{
    /// <summary>
    /// Members stand in the order in which the server returns them, so the stored body can be
    /// compared with this text directly.
    /// </summary>
    private const string GoodEntry = "{\"PlayerName\":\"Mia\",\"Score\":12,\"Zestrel\":3}";

    /// <summary>
    /// Every body has a single fault and is otherwise acceptable for Mia's entry. The last one is
    /// well formed, but its PlayerName disagrees with the key Mia it is written under.
    /// </summary>
    public static TheoryData<string, string> BadEntries => new()
    {
        // what is wrong, the body Mia writes to her own Ranking/Mia
        { "a text score", "{\"PlayerName\":\"Mia\",\"Score\":\"lots\",\"Zestrel\":0}" },
        { "an exponent", "{\"PlayerName\":\"Mia\",\"Score\":1e308,\"Zestrel\":0}" },
        { "beyond 32 bits", "{\"PlayerName\":\"Mia\",\"Score\":1000000000000000000000000000000,\"Zestrel\":0}" },
        { "a fraction", "{\"PlayerName\":\"Mia\",\"Score\":1.5,\"Zestrel\":0}" },
        { "a negative score", "{\"PlayerName\":\"Mia\",\"Score\":-1,\"Zestrel\":0}" },
        { "100,000 digits", "{\"PlayerName\":\"Mia\",\"Score\":" + new string('9', 100_000) + ",\"Zestrel\":0}" },
        { "padding", "{\"PlayerName\":\"Mia\",\"Score\":1,\"Zestrel\":0,\"Pad\":\"" + new string('x', 900_000) + "\"}" },
        { "an extra member", "{\"PlayerName\":\"Mia\",\"Score\":1,\"Zestrel\":0,\"Admin\":true}" },
        { "a missing member", "{\"PlayerName\":\"Mia\",\"Score\":1}" },
        { "another name", "{\"PlayerName\":\"Bob\",\"Score\":1,\"Zestrel\":0}" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public async Task A_leaderboard_entry_of_the_wrong_shape_is_refused_and_the_board_stays_readable(string fault, string body)
    {
        var entry = server.Db("Ranking/Mia", server.Mia.IdToken);
        // A good entry goes in first, so the final read can tell an unchanged entry from one that
        // was overwritten or deleted.
        Assert.Equal(HttpStatusCode.OK, (await server.Put(entry, GoodEntry)).Status);

        var answer = await server.Put(entry, body);

        Assert.True(answer.Status == HttpStatusCode.Unauthorized, fault + ": " + answer.Status);
        Assert.Equal("Permission denied", answer.DatabaseError);
        Assert.Equal(GoodEntry, (await server.Get(entry)).Body);
    }

    [Fact]
    public async Task A_whole_profile_as_the_game_writes_it_is_stored_and_a_malformed_one_is_not()
    {
        var player = await server.SignUp();
        var profile = server.Db("PlayerData/" + player.Uid, player.IdToken);
        // PlayerName is empty because this player has not registered a nickname yet; a name
        // without a registration would be refused.
        var good = "{\"PlayerUID\":\"" + player.Uid + "\",\"PlayerName\":\"\",\"PlayerCoin\":0,\"SCORE_BestScore\":0,\"SCORE_BestZestrel\":0,"
            + "\"SCORE_BestGood\":0,\"SCORE_BestNormal\":0,\"SCORE_BestBad\":0,\"PRESENT_SkinPlayer\":\"Cat0\",\"PRESENT_SkinBackgound\":\"DefaultBackGround\","
            + "\"PRESENT_SkinStair\":\"SquareStair\",\"PRESENT_SkinStairParticle\":\"SquareParticle\",\"SHOP_PlayerSkinList\":[\"Cat0\"],"
            + "\"SHOP_BackgoundSkinList\":[\"DefaultBackGround\"],\"SHOP_StairSkinList\":[\"SquareStair\"],\"SHOP_StairParticleSkinList\":[\"SquareParticle\"]}";
        Assert.Equal(HttpStatusCode.OK, (await server.Put(profile, good)).Status);

        // Each body is the accepted profile with one change: a text coin count, another player's
        // uid, a duplicate skin, and an unknown member added after cutting off the closing brace.
        // A pattern that no longer matched would leave the body valid, and the loop would then
        // fail on its 200 answer.
        string[] bad =
        [
            good.Replace("\"PlayerCoin\":0", "\"PlayerCoin\":\"many\"", StringComparison.Ordinal),
            good.Replace("\"PlayerUID\":\"" + player.Uid + "\"", "\"PlayerUID\":\"" + server.Mia.Uid + "\"", StringComparison.Ordinal),
            good.Replace("[\"Cat0\"]", "[\"Cat0\",\"Cat0\"]", StringComparison.Ordinal),
            good[..^1] + ",\"IsAdmin\":1}",
        ];
        foreach (var body in bad)
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.Put(profile, body)).Status);
        }
        // Writing a single member is checked like a whole profile: 2147483647, the largest 32-bit
        // signed integer, is accepted and one more is refused.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Put(server.Db("PlayerData/" + player.Uid + "/PlayerCoin", player.IdToken), "2147483648")).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.Put(server.Db("PlayerData/" + player.Uid + "/PlayerCoin", player.IdToken), "2147483647")).Status);
    }

    /// <summary>
    /// The steps build on each other: the profile starts unnamed, the nickname is registered, and
    /// only then does the profile accept it. From there the name is fixed, and the same player
    /// cannot register a second one.
    /// </summary>
    [Fact]
    public async Task A_player_registers_one_nickname_once_and_names_the_profile_with_it_once()
    {
        var player = await server.SignUp();
        var profile = server.Db("PlayerData/" + player.Uid, player.IdToken);
        var name = server.Db("PlayerData/" + player.Uid + "/PlayerName", player.IdToken);
        Assert.Equal(HttpStatusCode.OK, (await server.Put(profile, "{\"PlayerUID\":\"" + player.Uid + "\",\"PlayerName\":\"\"}")).Status);

        // A name not registered, or registered by someone else, cannot go into the profile.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Put(name, "\"squat001\"")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Put(name, "\"Bob\"")).Status);
        // The record names its own key, and is small.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Put(server.Db("NickName/Ren", player.IdToken), "{\"NickName\":\"Bob\"}")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Put(server.Db("NickName/Ren", player.IdToken), "{\"NickName\":\"Ren\",\"Pad\":\"" + new string('x', 1000) + "\"}")).Status);
        // Both refused registrations must leave the key free, or the valid one below would not be
        // a first registration.
        Assert.Equal("null", (await server.Get(server.Db("NickName/Ren"))).Body);

        Assert.Equal(HttpStatusCode.OK, (await server.Put(server.Db("NickName/Ren", player.IdToken), "{\"NickName\":\"Ren\"}")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Put(server.Db("NickName/Ren2", player.IdToken), "{\"NickName\":\"Ren2\"}")).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.Put(name, "\"Ren\"")).Status);
        // Rewriting the whole profile stays possible as long as it carries the registered name.
        Assert.Equal(HttpStatusCode.OK, (await server.Put(profile, "{\"PlayerUID\":\"" + player.Uid + "\",\"PlayerName\":\"Ren\",\"PlayerCoin\":4}")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Put(name, "\"\"")).Status);
        // A PUT replaces everything, so leaving PlayerName out would delete it; that is refused
        // just like setting it to empty text.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Put(profile, "{\"PlayerUID\":\"" + player.Uid + "\",\"PlayerCoin\":4}")).Status);

        Assert.Equal("\"Ren\"", (await server.Get(name)).Body);
        Assert.Equal("null", (await server.Get(server.Db("NickName/Ren2"))).Body);
        Assert.Equal(HttpStatusCode.OK, (await server.Put(server.Db("Ranking/Ren", player.IdToken), "{\"PlayerName\":\"Ren\",\"Score\":1,\"Zestrel\":0}")).Status);
    }

    [Theory]
    [InlineData("the entry")]
    [InlineData("the whole registry")]
    public async Task A_nickname_the_operator_removed_frees_its_registrant_for_another(string removed)
    {
        var player = await server.SignUp();
        // The text lengths give Oops9 and Oops18, so the two cases do not collide in the registry
        // they share.
        var name = "Oops" + removed.Length;
        Assert.Equal(HttpStatusCode.OK, (await server.Put(server.Db("NickName/" + name, player.IdToken), "{\"NickName\":\"" + name + "\"}")).Status);

        if (removed == "the entry")
        {
            Assert.Equal(HttpStatusCode.OK, (await server.Delete(server.AsOperator("NickName/" + name))).Status);
        }
        else
        {
            // Rewrites the registry without this one name, so the server has to notice a removal
            // that is merely implied by a write to the parent. The other names are kept, which the
            // check on Mia at the end depends on.
            var registry = (await server.Get(server.AsOperator("NickName"))).Json!.AsObject();
            registry.Remove(name);
            Assert.Equal(HttpStatusCode.OK, (await server.Put(server.AsOperator("NickName"), registry.ToJsonString())).Status);
        }

        Assert.Equal(HttpStatusCode.OK, (await server.Put(server.Db("NickName/Fixed" + name, player.IdToken), "{\"NickName\":\"Fixed" + name + "\"}")).Status);
        // Mia's own nickname is still registered, so she gets no second one: the removal frees its
        // registrant and nobody else.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Put(server.Db("NickName/Mia2", server.Mia.IdToken), "{\"NickName\":\"Mia2\"}")).Status);
    }

    /// <summary>
    /// The first three bodies are plain ASCII whose JSON escapes name surrogates that form no
    /// character. The last two splice raw bytes into the text, which a C# string could not carry,
    /// so the cases are byte arrays.
    /// </summary>
    public static TheoryData<string, byte[]> BadText => new()
    {
        { "a lone high surrogate", Encoding.UTF8.GetBytes("{\"PlayerName\":\"\\ud800\"}") },
        { "a lone low surrogate in a list", Encoding.UTF8.GetBytes("{\"SHOP_PlayerSkinList\":[\"Cat0\",\"x\\udc00\"]}") },
        { "a reversed pair", Encoding.UTF8.GetBytes("{\"PRESENT_SkinPlayer\":\"\\udc00\\ud800\"}") },
        { "invalid UTF-8", [.. "{\"PRESENT_SkinPlayer\":\""u8, 0xC3, 0x28, .. "\"}"u8] },
        { "a surrogate encoded in UTF-8", [.. "{\"PRESENT_SkinPlayer\":\""u8, 0xED, 0xA0, 0x80, .. "\"}"u8] },
    };

    [Theory]
    [MemberData(nameof(BadText))]
    public async Task Text_that_is_not_valid_unicode_is_refused_as_unparsable_and_later_writes_still_work(string fault, byte[] body)
    {
        // Nicknames are unique across the shared server, so the name is built from both lengths;
        // the first case gives Text21x23.
        var player = await server.PlayerWithNickname("Text" + fault.Length + "x" + body.Length);
        var profile = server.Db("PlayerData/" + player.Uid, player.IdToken);
        // Sends the bytes untouched, since passing them through a string would replace the invalid
        // parts before they reached the server.
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new("application/json");

        var answer = await Answer.From(await server.Http.PatchAsync(profile, content));

        Assert.True(answer.Status == HttpStatusCode.BadRequest, fault + ": " + answer.Status);
        Assert.Equal("Invalid data; couldn't parse JSON object, array, or value.", answer.DatabaseError);
        // Reading the name back shows that the profile survived the refused merge, and the entry
        // written with it shows that the server still accepts writes from this player.
        var name = (await server.Get(server.Db("PlayerData/" + player.Uid + "/PlayerName", player.IdToken))).Json!.GetValue<string>();
        var entry = await server.Put(server.Db("Ranking/" + Uri.EscapeDataString(name), player.IdToken), "{\"PlayerName\":\"" + name + "\",\"Score\":1,\"Zestrel\":0}");
        Assert.Equal(HttpStatusCode.OK, entry.Status);
    }

    [Fact]
    public async Task A_huge_write_by_a_player_is_refused_and_other_players_keep_writing()
    {
        var leaves = string.Join(",", Enumerable.Range(0, 80_000).Select(i => "\"k" + i + "\":1"));
        // Bob writes below his own profile, so ownership is not the reason for the refusal.
        // Neither request is awaited here, which lets Mia's small write overlap with the huge one.
        var huge = server.Put(server.Db("PlayerData/" + server.Bob.Uid + "/SHOP_PlayerSkinList", server.Bob.IdToken), "{" + leaves + "}");
        var small = server.Put(server.Db("PlayerData/" + server.Mia.Uid + "/PlayerCoin", server.Mia.IdToken), "3");

        Assert.Equal(HttpStatusCode.Unauthorized, (await huge).Status);
        Assert.Equal(HttpStatusCode.OK, (await small).Status);
        // Looks for the first of the 80,000 leaves, which would be there if the write had been
        // applied in part.
        Assert.Equal("null", (await server.Get(server.Db("PlayerData/" + server.Bob.Uid + "/SHOP_PlayerSkinList/k0", server.Bob.IdToken))).Body);
    }
}
