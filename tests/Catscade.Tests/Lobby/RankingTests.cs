/*
 * Tests the leaderboard at two levels. The first tests call RankingManager.SetData on small tables
 * and check order, places, texts and the entry returned for the player. The others put 25 entries
 * on the server, enter the lobby and page through the board with clicks, counting the active rows.
 * The server is shared, so entries put there by one test remain for the next.
 */
using System.Globalization;
using Catscade.Engine.Diagnostics;
using Catscade.Engine.UI;
using Catscade.Lobby;
using Catscade.Scenes;
using Catscade.Scenes.Lobby;
using Catscade.Tests.Online;
using Catscade.TestSupport.Services;

namespace Catscade.Tests.Lobby;

public sealed class RankingTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// In the first row A swaps with B, giving B,A,C,D, and then with D, giving B,D,C,A. A thus
    /// ends behind C although both have 5, which a stable sort would not do.
    /// </summary>
    [Theory]
    [InlineData("A:5,B:7,C:5,D:7", "B,D,C,A")]
    [InlineData("A:1,B:2,C:3", "C,B,A")]
    [InlineData("A:3,B:3,C:3", "A,B,C")]
    public void The_exchange_sort_ranks_best_first_with_its_own_tie_order(string entries, string expected)
    {
        var tree = Table(entries);
        var list = new RankIconList();
        var mine = RankingManager.SetData(tree, list, new RankIcon_ST(), E_RankState.SCORE, "C");

        Assert.Equal(expected.Split(','), list.Select(e => e.Name));
        Assert.Equal(Enumerable.Range(1, list.Count).Select(i => i.ToString(CultureInfo.InvariantCulture)), list.Select(e => e.Index));
        // The returned entry must match the player's row in the list member for member, place
        // included.
        Assert.Equivalent(list.Single(e => e.Name == "C"), mine, strict: true);
    }

    [Fact]
    public void Each_board_keeps_its_own_order_and_texts_after_the_next_is_ranked_from_the_same_table()
    {
        // Score text as written ("007"), the streak plain; C twice: the later place is the player's.
        var tree = new RankTable([new("A", 5, null, 3, null), new("C", 7, "007", 1, null), new("B", 7, null, 2, null), new("C", 1, null, 9, null)]);
        var (scores, zestrels) = (new RankIconList(), new RankIconList());
        // Serves as the fallback: SetData hands back this same object when the name is not on the
        // board, as for "Nobody" below.
        var before = new RankIcon_ST { Name = "C" };

        var myScore = RankingManager.SetData(tree, scores, before, E_RankState.SCORE, "C");
        var myZestrel = RankingManager.SetData(tree, zestrels, before, E_RankState.ZESTREL, "C");
        var none = RankingManager.SetData(tree, new RankIconList(), before, E_RankState.SCORE, "Nobody");

        // Read only after the second board was ranked, so a list that shared its entries or order
        // with the other would show up here.
        Assert.Equal(["1 C 007", "2 B 7", "3 A 5", "4 C 1"], scores.Select(e => $"{e.Index} {e.Name} {e.Score}"));
        Assert.Equal(["1 C 9", "2 A 3", "3 B 2", "4 C 1"], zestrels.Select(e => $"{e.Index} {e.Name} {e.Score}"));
        Assert.Equal(("4", "1"), (myScore.Index, myScore.Score));
        Assert.Equal(("4", "1"), (myZestrel.Index, myZestrel.Score));
        Assert.Same(before, none);
        // Four entries end at index 3, so 4 is the first that must be refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => scores[4]);
    }

    [Fact]
    public async Task A_board_of_25_shows_ten_rows_then_ten_more_then_the_last_five_and_the_player_finds_their_place()
    {
        // Before the game: the hub belongs to the test's thread, and an await may go on on another.
        for (var i = 0; i < 25; i++)
        {
            // Scores fall from 100 while streaks rise from 0, so P00 leads one board and P24 the
            // other. "Me" at i = 12 has 88 points with twelve better scores, hence place 13.
            var name = i == 12 ? "Me" : "P" + i.ToString("D2", CultureInfo.InvariantCulture);
            await server.PutAsOperatorAsync("Ranking/" + name, $$"""{"PlayerName":"{{name}}","Score":{{100 - i}},"Zestrel":{{i}}}""");
        }

        using var game = new GameHarness(server.Clients(new MemoryLog()));
        // The nickname has to equal the entry's name, since that is how the player's own place is
        // found.
        game.NewPlayer("ranked@example.com", "Me");
        game.Until(() => Text(game, "MyScoreIconIndex") == "13", "the leaderboard read on entering the lobby");
        Assert.Equal("P00", Text(game, "TopScoreIconName"));
        Assert.Equal("P24", Text(game, "TopZestrelIconName"));

        game.Driver.Click(RankingBoardBuilder.ScoreBoardButton);
        Assert.Equal(10, ShownRows(game).Count);
        Assert.All(ShownRows(game).Append(game.Runtime.Find("TopScoreIcon")!).Append(game.Runtime.Find("MyZestrelIcon")!), AssertFitsItsPlate);
        Assert.Equal("SCORE", Text(game, "RankingBoardTitle"));
        // Ten rows are already open: ten more make 20, the remaining five make 25, and a further
        // press adds nothing.
        foreach (var expected in new[] { 20, 25, 25 })
        {
            game.Driver.Click(RankingBoardBuilder.RankMoreButton);
            Assert.Equal(expected, ShownRows(game).Count);
        }

        Assert.Equal("25", ShownRows(game)[^1].GetComponent<RankIcon>()!.p_Index!.Value);
        game.Driver.Click(RankingBoardBuilder.RankCloseButton);
        Assert.False(game.Shown("RankingBoard"));
        Assert.True(game.Shown(LobbyScene.MainParticleRoot));
        game.Driver.Click(RankingBoardBuilder.ZestrelBoardButton);
        Assert.Equal(10, ShownRows(game).Count);
        // All 25 rows hang under the root though ten are active, so opening the second board did
        // not pile its rows on top of the first one's.
        Assert.Equal(25, game.Runtime.Find(RankingBoardBuilder.RankingIconRoot)!.Children.Count);
        Assert.Equal("P24", ShownRows(game)[0].GetComponent<RankIcon>()!.p_Name!.Value);
    }

    [Fact]
    public async Task A_board_closed_by_the_back_key_after_twenty_rows_opens_again_with_only_its_first_ten()
    {
        // Scores of 976 to 1000 and streaks of 1000 to 1024 outrank the other test's entries,
        // which reach 100 at most and may still be on the server.
        for (var i = 0; i < 25; i++)
        {
            var name = "Q" + i.ToString("D2", CultureInfo.InvariantCulture);
            await server.PutAsOperatorAsync("Ranking/" + name, $$"""{"PlayerName":"{{name}}","Score":{{1000 - i}},"Zestrel":{{1000 + i}}}""");
        }

        using var game = new GameHarness(server.Clients(new MemoryLog()));
        game.NewPlayer("reopened@example.com", "Reopener");
        game.Until(() => Text(game, "TopScoreIconName") == "Q00", "the leaderboard read on entering the lobby");
        game.Driver.Click(RankingBoardBuilder.ScoreBoardButton);
        game.Driver.Click(RankingBoardBuilder.RankMoreButton);
        Assert.Equal(20, ShownRows(game).Count);
        // Leaves the board by the key instead of its close button, with twenty rows open; the next
        // opening must start from ten all the same.
        game.Driver.Press(Catscade.Engine.Input.Key.Escape);
        Assert.False(game.Shown("RankingBoard"));

        game.Driver.Click(RankingBoardBuilder.ZestrelBoardButton);
        var rows = ShownRows(game);
        Assert.Equal(10, rows.Count);
        // Streaks rise with the number, so the first ten rows are Q24 down to Q15.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "Q" + (24 - i).ToString("D2", CultureInfo.InvariantCulture)), rows.Select(r => r.GetComponent<RankIcon>()!.p_Name!.Value));
    }

    /// <summary>A name stays one line left of the score, and the score clear of the plate's round right end.</summary>
    private static void AssertFitsItsPlate(Catscade.Engine.Core.GameObject row)
    {
        var plate = row.GetComponent<Catscade.Engine.UI.RectTransform>()!.ScreenRect;
        var icon = row.GetComponent<RankIcon>()!;
        var name = icon.p_Name!.GameObject.GetComponent<Catscade.Engine.UI.RectTransform>()!.ScreenRect;
        var score = icon.p_Score!.GameObject.GetComponent<Catscade.Engine.UI.RectTransform>()!.ScreenRect;
        Assert.Equal(Catscade.Engine.Rendering.TextOverflow.Ellipsis, icon.p_Name.Overflow);
        Assert.InRange(name.X, plate.X, score.X);
        Assert.True(name.XMax <= score.X, $"{row.Name}: the name runs into the score");
        // The round end's radius is half the plate's height: on a plate 40 high that ends at 300,
        // the score must end by 280.
        Assert.True(score.XMax <= plate.XMax - (plate.Height * 0.5f), $"{row.Name}: the score touches the plate's round end");
    }

    /// <summary>
    /// Turns "A:5" into an entry named A with score 5, no score text and a streak of 0; without a
    /// text the board shows the number itself.
    /// </summary>
    private static RankTable Table(string entries) =>
        new(entries.Split(',').Select(e => e.Split(':')).Select(p => new RankEntry(p[0], int.Parse(p[1], CultureInfo.InvariantCulture), null, 0, null)));

    /// <summary>
    /// Rows not on show stay among the children, merely inactive, so they are filtered out; the
    /// child order is the order on the board.
    /// </summary>
    private static List<Catscade.Engine.Core.GameObject> ShownRows(GameHarness game) =>
        game.Runtime.Find(RankingBoardBuilder.RankingIconRoot)!.Children.Where(r => r.ActiveSelf).ToList();

    private static string Text(GameHarness game, string name) => game.Runtime.Find(name, includeHidden: true)!.GetComponent<Text>()!.Value;
}
