using Catscade.Engine.Diagnostics;
using Catscade.Engine.UI;
using Catscade.Platform.Ads;
using Catscade.Tests.Online;

namespace Catscade.Tests.Lobby;

/// <summary>Its own server, since this test stops it.</summary>
public sealed class ServerStoppedTests : IAsyncLifetime
{
    private readonly ServerFixture _server = new();

    public Task InitializeAsync() => _server.InitializeAsync();

    public Task DisposeAsync() => _server.DisposeAsync();

    [Fact]
    public void With_the_server_gone_the_lobby_says_so_and_keeps_running()
    {
        using var game = new GameHarness(_server.Services(new MemoryLog()));
        game.NewPlayer("stranded@example.com", "Stranded");
#pragma warning disable xUnit1031 // The game's hub belongs to this thread; an await could go on on another.
        _server.Server.StopAsync().GetAwaiter().GetResult();
#pragma warning restore xUnit1031

        game.Driver.Click("CoinButton5");
        game.Until(() => game.Runtime.Find("AdCanvas")!.GetComponent<HouseAdScreen>()!.Showing == HouseAdKind.Interstitial, "the interstitial");
        game.Driver.Seconds(2.1f);
        game.Driver.Click("AdCloseButton");
        game.Until(() => game.Shown("MessageWithButton"), "the failure");
        Assert.Equal("업데이트 실패", game.Runtime.Find("MessageWithButtonText")!.GetComponent<Text>()!.Value);
        Assert.Equal(5, game.Hub.p_PlayerInfomation!.PlayerCoin);

        game.Driver.Click("MessageOkButton");
        game.Driver.Click("ScoreBoardButton");
        game.Driver.Click("RankCloseButton");
        game.Hub.SceneChange(Catscade.Scenes.SceneNames.Lobby);
        game.Driver.Frames(120);
        Assert.Equal(Catscade.Scenes.SceneNames.Lobby, game.Runtime.Scenes.ActiveSceneName);
        Assert.DoesNotContain(game.Log.Errors, e => e.Contains("Main-thread callback failed", StringComparison.Ordinal));
    }
}
