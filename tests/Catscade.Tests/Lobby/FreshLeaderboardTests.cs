/*
 * Lets one game enter the lobby while the leaderboard is empty, then stores three entries and lets
 * a second game read them. This order is needed, as both halves use the same server and the first
 * must find nothing on it.
 */
using Catscade.Engine.Diagnostics;
using Catscade.Engine.UI;
using Catscade.Lobby;
using Catscade.Scenes;
using Catscade.Tests.Online;
using Catscade.TestSupport.Services;

namespace Catscade.Tests.Lobby;

/// <summary>The leaderboard of a server of its own, from empty to names that are small whole numbers.</summary>
public sealed class FreshLeaderboardTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task An_empty_board_is_no_error_and_a_board_of_digit_names_reads_and_ranks_in_the_exchange_sorts_order()
    {
        var log = new MemoryLog();
        using (var first = new GameHarness(server.Clients(log)))
        {
            first.NewPlayer("empty.board@example.com", "Early");
            Assert.Equal("0", Text(first, LobbyScene.CoinText));
            Assert.Equal("", Text(first, "TopScoreIconName"));
        }

        Assert.DoesNotContain(log.Errors, e => e.Contains("leaderboard", StringComparison.Ordinal));

        // Ties keep the exchange sort's order: scores 1 5, 2 7, 3 7 become 2, 3, 1; the streaks are
        // then sorted from that order, 2 2, 3 9, 1 9, and become 3, 1, 2.
        foreach (var (name, score, zestrel) in new[] { ("1", 5, 9), ("2", 7, 2), ("3", 7, 9) })
        {
            await server.PutAsOperatorAsync("Ranking/" + name, $$"""{"PlayerName":"{{name}}","Score":{{score}},"Zestrel":{{zestrel}}}""");
        }

        // Makes sure the server answers with an array for names such as 1, 2, 3; with an object
        // the second half would not test that form.
        Assert.StartsWith("[", (await server.GetAsOperatorAsync("Ranking")).TrimStart(), StringComparison.Ordinal);
        using var game = new GameHarness(server.Clients(new MemoryLog()));
        game.NewPlayer("digit.board@example.com", "Later");
        game.Until(() => Text(game, "TopScoreIconName") == "2", "the leaderboard read on entering the lobby");
        var ranking = game.Runtime.Find("RankingBoard", includeHidden: true)!.GetComponent<RankingManager>()!;

        Assert.Equal(["2", "3", "1"], ranking.m_ScoreRankList.Select(e => e.Name));
        // Sorted straight from 1, 2, 3, the streaks 9, 2, 9 would give 1, 3, 2. That 3 comes
        // before 1 shows that the sort starts from the score order.
        Assert.Equal(["3", "1", "2"], ranking.m_ZestrelRankList.Select(e => e.Name));
        Assert.Equal("3", Text(game, "TopZestrelIconName"));
    }

    /// <summary>
    /// Hidden objects are searched too, so a text can be read without opening its panel.
    /// </summary>
    private static string Text(GameHarness game, string name) => game.Runtime.Find(name, includeHidden: true)!.GetComponent<Text>()!.Value;
}
