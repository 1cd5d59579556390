/*
 * Changes the scene between the arrival of the leaderboard's answer and its delivery to the lobby,
 * then checks that the destroyed board stayed empty and no failure was logged.
 */
using Catscade.Engine.Diagnostics;
using Catscade.Hub;
using Catscade.Lobby;
using Catscade.Tests.Online;
using Catscade.TestSupport.Services;

namespace Catscade.Tests.Lobby;

/// <summary>The board is ranked on a worker: its answer may come when the lobby is gone.</summary>
public sealed class LateRankingTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task A_board_that_is_ranked_after_the_lobby_closed_changes_nothing()
    {
        // With an entry stored, an empty list at the end means the answer was dropped, not that
        // there was nothing to rank.
        await server.PutAsOperatorAsync("Ranking/Early", """{"PlayerName":"Early","Score":5,"Zestrel":1}""");
        using var game = new GameHarness(CountingRestClient.InPlaceOf(server.Clients(new MemoryLog()), out var counting));
        game.Boot();
        game.EmailWay("closed.lobby@example.com", "secret-password", create: true);
        game.SignedInToLobby();
        // Fetched while the lobby is still there, as it cannot be looked up afterwards.
        var board = game.Runtime.Find("RankingBoard", includeHidden: true)!.GetComponent<RankingManager>()!;
        counting.BeforeGetAnswer = url =>
        {
            if (url.Contains("/Ranking.json", StringComparison.Ordinal))
            {
                // Cleared first, so that only one answer triggers the scene change.
                counting.BeforeGetAnswer = null;
                game.Hub.SceneChange(SceneNames.Game);
            }
        };
        game.ChooseNickname("Closer");
        game.Until(() => game.Runtime.Scenes.ActiveSceneName == SceneNames.Game, "the run");
        game.Driver.Frames(30);

        Assert.True(board.IsDestroyed);
        Assert.Empty(board.m_ScoreRankList);
        Assert.DoesNotContain(game.Log.Lines, l => l.Contains("failed", StringComparison.Ordinal));
    }
}
