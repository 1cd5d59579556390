/*
 * Runs the game against a server process that is killed and started again while the game stays
 * open. Each test builds the game's clients from the command-line options, makes a player while
 * the server answers, kills the server, acts in the game, then starts a new process on the same
 * address and data folder. The game is never told of the restart, so what reaches the server
 * afterwards shows that its clients recover and that results made during the outage were kept. The
 * operator's read looks at the server's documents directly, not through the game.
 */
using Catscade.App;
using Catscade.Engine.Diagnostics;
using Catscade.Engine.UI;
using Catscade.Game;
using Catscade.Hub;
using Catscade.Online.Http;
using Catscade.Scenes;
using Catscade.Scenes.Lobby;
using Catscade.Scenes.Shop;
using Catscade.Tests.Online;
using Catscade.TestSupport.Files;
using Catscade.TestSupport.Services;

namespace Catscade.Tests.Lobby;

/// <summary>The standalone server killed under an open lobby, then started again at the same address.</summary>
public sealed class ServerStoppedTests : IDisposable
{
    private readonly TempFolder _root = new("catscade-standalone-");
    /// <summary>
    /// Picked once per test and used by both the game's options and every server start; a restarted
    /// server on another port would not be found by the running game.
    /// </summary>
    private readonly string _url = ServerProcess.FreeLoopbackUrl();
    private ServerProcess _server;
    /// <summary>
    /// Set by the test once its services are composed, and disposed after the test's own game,
    /// which ends with the test method. Null if the test failed before that.
    /// </summary>
    private ServerConnection? _connection;

    public ServerStoppedTests()
    {
        _server = StartServer();
    }

    public void Dispose()
    {
        // The server goes first, since its data lies under the root folder that is deleted last.
        // The asynchronous dispose is waited for here because Dispose cannot await.
        _server.Dispose();
        _connection?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _root.Dispose();
    }

    [Fact]
    public void With_the_server_killed_the_lobby_says_so_keeps_running_and_works_again_when_it_is_back()
    {
        var log = new MemoryLog();
        var services = GameComposition.ServicesFor(Options(), Path.Combine(_root.Path, "game", "settings.json"), log);
        _connection = services.Server;
        using var game = new GameHarness(services, dataDirectory: Path.Combine(_root.Path, "game"));
        game.NewPlayer("stranded@example.com", "Stranded");
        var uid = game.Hub.p_FirebaseUser!.UserId;
        // Done while the server still answers: this entry fetches the new player's profile, and
        // IsSetUp confirms that it arrived before the kill.
        ReenterLobby(game);
        Assert.True(game.Hub.IsSetUp);
        _server.Kill();

        game.TakeInterstitial();
        Assert.Equal("업데이트 실패", game.DismissFailure());
        // The failed write does not take the reward back: 0 coins plus 5 stay in the game's own
        // profile.
        Assert.Equal(5, game.Hub.p_PlayerInfomation!.PlayerCoin);
        game.Driver.Click(LobbyScene.ShopButton);
        Assert.Equal("Connecting Server Failed", game.DismissFailure());
        game.Driver.Click(RankingBoardBuilder.ScoreBoardButton);
        game.Driver.Click(RankingBoardBuilder.RankCloseButton);
        // Entering the lobby with no server must neither hang nor reset the profile, so the coin
        // text still shows the 5 kept coins.
        ReenterLobby(game);
        Assert.Equal("5", game.Runtime.Find(LobbyScene.CoinText)!.GetComponent<Text>()!.Value);

        // The old process object is released before the field is overwritten, as Dispose only
        // reaches the server the field holds at the end.
        _server.Dispose();
        _server = StartServer();
        game.TakeInterstitial();
        // The button being usable again with no message up marks the end of the reward's write;
        // only then are the coins compared, on screen and on the server.
        game.Until(() => game.Runtime.Find(LobbyScene.CoinButton5)!.GetComponent<Button>()!.Interactable && !game.Hub.p_SystemMessage!.IsShowing, "the stored reward");
        Assert.Equal("10", game.Runtime.Find(LobbyScene.CoinText)!.GetComponent<Text>()!.Value);
        // One successful write carries both rewards, 5 from the outage and 5 from now. Spaces are
        // stripped so that the match does not depend on how the server formats its JSON.
        Assert.Contains("\"PlayerCoin\":10", _server.GetAsOperator("PlayerData/" + uid).Replace(" ", ""), StringComparison.Ordinal);
        game.Driver.Click(LobbyScene.ShopButton);
        game.Until(() => game.Shown(ShopPanelBuilder.PanelName) && !game.Hub.p_SystemMessage!.IsShowing, "the shop");

        Assert.DoesNotContain(game.Log.Errors, e => e.Contains("callback failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_best_score_made_while_the_server_is_down_reaches_the_leaderboard_with_a_later_lower_run()
    {
        var services = GameComposition.ServicesFor(Options(), Path.Combine(_root.Path, "game", "settings.json"), new MemoryLog());
        _connection = services.Server;
        using var game = new GameHarness(services, dataDirectory: Path.Combine(_root.Path, "game"));
        game.NewPlayer("offline.best@example.com", "OfflineBest");
        _server.Kill();
        game.Driver.Click(LobbyScene.StartButton);
        game.Until(() => game.Runtime.Scenes.ActiveSceneName == SceneNames.Game, "the run");
        var player = AutoPlayer.Attach(game.Runtime, 0.15f, 26);
        game.Until(() => game.Shown(GameSceneInterface.RestartButton), "the first run's end");
        var best = game.Hub.p_PlayerInfomation!.SCORE_BestScore;
        // Sets the bar for the second run, which misses after 5 and so must end below this score.
        Assert.True(best >= 26);
        DismissFailures(game);

        _server.Dispose();
        _server = StartServer();
        // Changed before the restart click, so that the whole second run is played with the lower
        // limit.
        player.MissAfter = 5;
        game.Driver.Click(GameSceneInterface.RestartButton);
        // Without this wait the next one could be met at once by the first run's end screen, whose
        // restart button is the same object name.
        game.Until(() => game.Hub.p_SceneManager is MainSceneManager { IsFinishGame: false } && !game.Shown(GameSceneInterface.RestartButton), "the lower run");
        // A failure of a write made while the server was away may still come, on a busy machine
        // well into this run, and a message holds the run until it is closed.
        game.Until(() => ClosingFailures(game) && game.Shown(GameSceneInterface.RestartButton), "the lower run's end");
        Assert.True(game.Hub.p_PlayerInfomation!.SCORE_BestScore == best);

        // Polled, because the write arrives some time after the run's end. The score looked for is
        // the first run's: with a best of 26, a leaderboard entry holding the lower run's score
        // keeps the wait going until it fails.
        game.Until(() => _server.GetAsOperator("Ranking/OfflineBest").Replace(" ", "").Contains($"\"Score\":{best}", StringComparison.Ordinal), "the best on the leaderboard");
    }

    /// <summary>Closes the failure messages of writes made while the server is away, however late they come.</summary>
    private static void DismissFailures(GameHarness game)
    {
        game.Until(() => game.Shown(HubBuilder.MessageWithButton), "the failure message");
        // Several writes can fail one after another, so after the first message three rounds of 30
        // frames each give later ones time to appear and be closed.
        for (var i = 0; i < 3; i++)
        {
            if (game.Shown(HubBuilder.MessageWithButton))
            {
                game.Driver.Click(HubBuilder.MessageOkButton);
            }

            game.Driver.Frames(30);
        }
    }

    /// <summary>Closes a failure message if one is shown; true, to stand first in a wait's condition.</summary>
    private static bool ClosingFailures(GameHarness game)
    {
        if (game.Shown(HubBuilder.MessageWithButton))
        {
            game.Driver.Click(HubBuilder.MessageOkButton);
        }

        return true;
    }

    /// <summary>The standalone server on this test's address and data, again after a kill.</summary>
    private ServerProcess StartServer() => ServerProcess.Start(Path.Combine(_root.Path, "server"), _url);

    /// <summary>
    /// The game's data lies in "game" beside the server's "server" folder, so the two never share
    /// files and both go with the root.
    /// </summary>
    private LaunchOptions Options() =>
        CommandLine.Parse(["--headless", "--database-url", _url, "--data-dir", Path.Combine(_root.Path, "game")], SceneNames.All);

    /// <summary>Back from a run: the lobby reads the leaderboard again (the first time the profile too); a failed read takes its message down.</summary>
    private static void ReenterLobby(GameHarness game)
    {
        // The scene being left may itself be a lobby, so the type alone would match at once; a
        // different manager object shows that the new scene is in place.
        var before = game.Hub.p_SceneManager;
        game.Hub.SceneChange(SceneNames.Lobby);
        game.Until(() => game.Hub.p_SceneManager != before && game.Hub.p_SceneManager is Catscade.Lobby.LobbyManager, "the lobby again");
        game.Until(() => !game.Hub.p_SystemMessage!.IsShowing, "the leaderboard read to end");
        Assert.Equal(SceneNames.Lobby, game.Runtime.Scenes.ActiveSceneName);
    }
}
