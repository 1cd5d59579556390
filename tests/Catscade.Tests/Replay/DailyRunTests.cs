/*
 * Covers the daily run from its record to the lobby's board. The first tests work on text alone:
 * they write a record, alter it and read it back, or format a card's title. The last one starts a
 * server with a ReplayVerifier, lets two players finish the day's run through PlayTheDailyRun, and
 * has a third look at the board before and after the server's clock moves on a day. Games and
 * server share that clock, so they agree on what today is.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Catscade.App.Replay;
using Catscade.Engine.Diagnostics;
using Catscade.Game;
using Catscade.Lobby;
using Catscade.Replay;
using Catscade.Scenes;
using Catscade.Tests.Online;
using Catscade.TestSupport.Services;

namespace Catscade.Tests.Replay;

/// <summary>The daily run: one seed per UTC date, checked by the record's reader, and the day's board filled with verified runs.</summary>
public sealed class DailyRunTests
{
    private static readonly DateOnly Day = new(2026, 12, 23);

    [Fact]
    public void A_daily_record_reads_back_with_its_date_and_one_with_another_dates_seed_or_no_date_is_refused()
    {
        // Seed and date are replaced together because the reader checks one against the other. The
        // steps were played on seed 5, which reading does not object to.
        var played = HumanPlay.Play(5).Record with { Seed = DailySeed.For(Day), Daily = Day };
        var text = RunRecordJson.Write(played);
        Assert.Contains("\"daily\":\"20261223\"", text, StringComparison.Ordinal);
        Assert.Equal(Day, RunRecordJson.Read(text).Daily);
        // Without a date the same seed is accepted, as there is no day to hold it against.
        Assert.Null(RunRecordJson.Read(RunRecordJson.Write(played with { Daily = null })).Daily);

        Assert.NotEqual(DailySeed.For(Day), DailySeed.For(Day.AddDays(1)));
        // The first record claims December 22 with the seed of the 23rd. The other two are edited
        // as text: one has dashes, the other eight digits that name month 13 and day 32.
        foreach (var (record, reason) in new[]
        {
            (RunRecordJson.Write(played with { Daily = Day.AddDays(-1) }), "is not the seed of the daily run of 20261222"),
            (text.Replace("20261223", "2026-12-23", StringComparison.Ordinal), "must be a date written as yyyyMMdd"),
            (text.Replace("20261223", "20261332", StringComparison.Ordinal), "must be a date written as yyyyMMdd"),
        })
        {
            var refused = Assert.Throws<RunRecordException>(() => RunRecordJson.Read(record));
            Assert.Contains(reason, refused.Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The second row steps back from January 1, so the title has to cross both the month and the
    /// year.
    /// </summary>
    [Theory]
    [InlineData(0, "2026-12-23", "Daily, Dec 23")]
    [InlineData(-1, "2027-01-01", "Yesterday, Dec 31")]
    public void The_daily_card_names_its_day_as_a_reader_would(int offset, string today, string title) =>
        Assert.Equal(title, DailyBoard.Title(offset, DateOnly.Parse(today, System.Globalization.CultureInfo.InvariantCulture).AddDays(offset)));

    [Fact]
    public async Task Two_players_on_one_server_play_the_same_stairs_on_the_same_day_and_both_reach_its_board()
    {
        // This test has its own server, since it moves the clock and counts the entries on the
        // board.
        var server = await ServerFixture.StartVerifyingAsync(new ReplayVerifier());
        try
        {
            var day = DailySeed.KeyOf(DailySeed.Today(server.Clock));
            // The two games get different seeds of their own, so equal stairs can only come from
            // the day's seed.
            var mia = PlayTheDailyRun(server, "Mia", seed: 3);
            var bob = PlayTheDailyRun(server, "Bob", seed: 11);

            Assert.Equal(20, mia.Stairs.Count);
            Assert.Equal(mia.Stairs, bob.Stairs);
            var board = JsonNode.Parse(server.GetAsOperator("DailyRanking/" + day))!.AsObject();
            Assert.Equal(mia.Score, (int)board["Mia"]!["Score"]!);
            Assert.Equal(bob.Score, (int)board["Bob"]!["Score"]!);

            // A third player's lobby shows both on today's board.
            using var eve = new GameHarness(server.Clients(new MemoryLog(), clock: server.Clock), 5);
            eve.NewPlayer("eve@example.com", "Eve");
            var daily = eve.Runtime.Find("DailyBoard")!.GetComponent<DailyBoard>()!;
            eve.Until(() => daily.Ranked.Count == 2, "today's board in the lobby");
            // Sorted by name, because the order on the board depends on the scores.
            Assert.Equal(["Bob", "Mia"], daily.Ranked.Select(entry => entry.Name).Order());
            // Eve has not played, so she has no place.
            Assert.Null(daily.MyPlace);

            // A day later the new day's board is empty and the day before, a tap away, still holds both.
            server.Clock.Advance(TimeSpan.FromDays(1));
            // The clock has moved on, so the day that was today is now yesterday. The first tap
            // shows it, the second the new day, the third yesterday again.
            eve.Driver.Click("DailyDayToggle");
            Assert.Equal(day, DailySeed.KeyOf(daily.ShownDay));
            Assert.StartsWith("Yesterday", daily.p_Title!.Value, StringComparison.Ordinal);
            eve.Driver.Click("DailyDayToggle");
            eve.Until(() => daily.p_Mine!.Value == "No daily runs yet", "the new day's board");
            eve.Driver.Click("DailyDayToggle");
            eve.Until(() => daily.Ranked.Count == 2, "yesterday's board");
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    /// <summary>A new player's daily run, autoplayed to its end: the first twenty stairs and the score, once the day's board holds it.</summary>
    private static (List<Vector3> Stairs, int Score) PlayTheDailyRun(ServerFixture server, string name, int seed)
    {
        using var game = new GameHarness(server.Clients(new MemoryLog(), clock: server.Clock), seed);
        game.NewPlayer(name.ToLowerInvariant() + "@example.com", name);
        game.Driver.Click(LobbyScene.DailyButton);
        MainSceneManager Scene() => (MainSceneManager)game.Hub.p_SceneManager!;
        // The manager is another type until the game scene is up, so the pattern waits for the
        // scene and for twenty stairs at once.
        game.Until(() => game.Hub.p_SceneManager is MainSceneManager { p_StairManager.ActiveList.Count: >= 20 }, "the daily run's stairs");
        // Copied before the autoplayer starts, because the active list changes as the run goes on.
        var stairs = Scene().p_StairManager!.ActiveList.Take(20).Select(stair => stair.Transform.Position).ToList();
        AutoPlayer.Attach(game.Runtime, 0.15f, 20);
        game.Until(() => game.Shown(GameSceneInterface.RestartButton), "the run's end");
        var score = Scene().p_UIManager!.currentScore;
        var day = DailySeed.KeyOf(DailySeed.Today(server.Clock));
        // The entry appears some time after the run ends. Waiting here also keeps the game alive
        // until then, as it is disposed on return.
        game.Until(() => server.GetAsOperator($"DailyRanking/{day}/{name}").Contains("\"Score\":", StringComparison.Ordinal), "the entry on the day's board");
        return (stairs, score);
    }
}
