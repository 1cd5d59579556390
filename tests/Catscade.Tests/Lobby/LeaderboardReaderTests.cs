/*
 * Fixes what RankingManager.Entries makes of a leaderboard body: entries in body order, a
 * FormatException for the whole body when one entry is bad, or a JsonException when the text is
 * not one JSON document. Only the last test needs the server, to see a bad entry reported by a
 * running game.
 */
using Catscade.Engine.Diagnostics;
using Catscade.Lobby;
using Catscade.Tests.Online;
using Catscade.TestSupport.Services;

namespace Catscade.Tests.Lobby;

public sealed class LeaderboardReaderTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// An entry keeps both the number and the text as sent: "+7" counts as 7 but shows +7, and "02"
    /// counts as 2 but shows 02. Null array slots are skipped, escaped property names are matched
    /// once decoded, and a Score nested inside Skin is ignored.
    /// </summary>
    [Theory]
    [InlineData("null", "")]
    [InlineData(""" {"u1":{"PlayerName":"A","Score":5,"Zestrel":2}, "u2":{"Zestrel":"3","Skin":{"k":[1,{"Score":"x"}]},"Score":"+7","PlayerName":"B"}} """, "A 5/5 2/2|B 7/+7 3/3")]
    [InlineData(""" [null,{"PlayerName":1,"Score":-0,"Zestrel":-12},null,{"PlayerName":"N\u00e9ko","Sc\u006fre":1,"Zestrel":0}] """, "1 0/-0 -12/-12|Néko 1/1 0/0")]
    [InlineData("[]", "")]
    [InlineData(""" {"a":{"Pl\u0061yerName":"Alexandrina","Score":1,"Zestrel":2},"b":{"Pl\u0061yerName":"Bartholomew","Score":"02","Zestrel":1},"c":{"Pl\u0061yerName":"Constantine","Score":3,"Zestrel":0},"d":{"Pl\u0061yerName":"Dorothea","Score":4,"Zestrel":0},"e":{"Pl\u0061yerName":"Evangeline","Score":5,"Zestrel":0},"f":{"PlayerName":"Frederickson","Score":6,"Zestrel":"-0"}} """, "Alexandrina 1/1 2/2|Bartholomew 2/02 1/1|Constantine 3/3 0/0|Dorothea 4/4 0/0|Evangeline 5/5 0/0|Frederickson 6/6 0/-0")]
    public void Entries_come_in_body_order_with_the_text_each_board_shows(string body, string expected)
    {
        var read = RankingManager.Entries(body).Select(e =>
            $"{e.Name} {e.Score}/{e.Text(E_RankState.SCORE)} {e.Zestrel}/{e.Text(E_RankState.ZESTREL)}");

        Assert.Equal(expected, string.Join('|', read));
    }

    /// <summary>
    /// A null is skipped in an array but is an error as an object's value. 3000000000 is whole, yet
    /// it fails because it is above the largest 32-bit integer, 2147483647.
    /// </summary>
    [Theory]
    [InlineData(""" {"u":{"PlayerName":"A","Score":5.5,"Zestrel":1}} """, "Score is not a whole number")]
    [InlineData(""" {"u":{"PlayerName":"A","Score":"5x","Zestrel":1}} """, "Score is not a whole number")]
    [InlineData(""" {"u":{"PlayerName":"A","Score":3000000000,"Zestrel":1}} """, "Score is not a whole number")]
    [InlineData(""" {"u":{"PlayerName":"A","Score":5,"Zestrel":false}} """, "Zestrel is not a whole number")]
    [InlineData(""" {"u":{"PlayerName":"A","Score":null,"Zestrel":1}} """, "has no Score")]
    [InlineData(""" {"u":{"PlayerName":{"first":"A"},"Score":1,"Zestrel":1}} """, "has no PlayerName")]
    [InlineData(""" {"u":{"PlayerName":"A","Score":1}} """, "has no Zestrel")]
    [InlineData(""" {"u":null} """, "is not an object")]
    [InlineData(""" [3] """, "is not an object")]
    [InlineData("5", "is not an object")]
    public void A_malformed_entry_fails_the_whole_read(string body, string reason)
    {
        var failure = Assert.Throws<FormatException>(() => RankingManager.Entries(body));

        Assert.Contains(reason, failure.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The bodies are empty, cut short, two documents in a row and a trailing comma. ThrowsAny also
    /// accepts types derived from JsonException, where Throws would want exactly that type.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"u\":")]
    [InlineData("{} {}")]
    [InlineData("[null,]")]
    public void A_body_that_is_no_document_fails_the_read(string body) =>
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => RankingManager.Entries(body));

    [Fact]
    public async Task A_board_with_a_malformed_entry_is_reported_and_the_lobby_goes_on()
    {
        await server.PutAsOperatorAsync("Ranking/bad", """{"PlayerName":"Bad","Score":"many","Zestrel":1}""");
        using var game = new GameHarness(server.Clients(new MemoryLog()));
        game.NewPlayer("malformed.board@example.com", "Reader");

        // This is the harness's own log, not the one handed to the clients.
        game.Until(() => game.Log.Errors.Any(e => e.Contains("Handling a database answer failed: a leaderboard entry's Score is not a whole number", StringComparison.Ordinal)), "the failed read reported");
        Assert.False(game.Shown("MessagePlain"), "the waiting message is closed");
    }
}
