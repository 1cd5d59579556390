/*
 * Plays the lobby and its shop through the real interface against a test server: coins from
 * videos, a purchase, and the skin then worn in the lobby and in a run. The helpers click and then
 * run the game until the result shows and, where something is loaded or stored, until the system
 * message is gone. A step taken sooner would meet a half-finished state. The tests share one
 * server, so each signs up its own player.
 */
using System.Text.Json.Nodes;
using Catscade.Engine.Diagnostics;
using Catscade.Engine.UI;
using Catscade.Game;
using Catscade.Hub;
using Catscade.Online;
using Catscade.Platform.Ads;
using Catscade.Scenes;
using Catscade.Scenes.Lobby;
using Catscade.Scenes.Shop;
using Catscade.Tests.Online;
using Catscade.TestSupport.Services;

namespace Catscade.Tests.Shop;

/// <summary>The shop in the real lobby, from the coins of a rewarded video to the run played in the bought skin.</summary>
public sealed class LobbyShopTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private static string Text(GameHarness game, string name) => game.Runtime.Find(name)!.GetComponent<Text>()!.Value;

    private static void WatchVideo(GameHarness game)
    {
        // Taken before the click, so the reward shows as a rise: 0 to 50 for the first video, 50
        // to 100 for the second.
        var coins = game.Hub.p_PlayerInfomation!.PlayerCoin;
        game.Driver.Click(LobbyScene.CoinButton50);
        // The ad canvas may still be hidden when the wait begins, so the search includes hidden
        // objects.
        game.Until(() => game.Runtime.Find("AdCanvas", includeHidden: true)!.GetComponent<HouseAdScreen>()!.Showing == HouseAdKind.RewardedVideo, "the video");
        // Runs slightly past the video's length, so that rounding of frame times cannot leave it
        // unfinished.
        game.Driver.Seconds(HouseAdScreen.VideoSeconds + 0.2f);
        game.Until(() => game.Hub.p_PlayerInfomation!.PlayerCoin == coins + 50, "the reward");
        game.Driver.Click(HubOnlineBuilder.AdCloseButton);
        // The coins rise before the reward is stored. Waiting for the button and the message lets
        // a second video or the shop follow at once.
        game.Until(() => game.Runtime.Find(LobbyScene.CoinButton50)!.GetComponent<Button>()!.Interactable && !game.Hub.p_SystemMessage!.IsShowing, "the stored reward");
    }

    private static void OpenShop(GameHarness game)
    {
        game.Driver.Click(LobbyScene.ShopButton);
        game.Until(() => game.Shown(ShopPanelBuilder.PanelName) && !game.Hub.p_SystemMessage!.IsShowing, "the shop");
    }

    private static void CloseShop(GameHarness game)
    {
        game.Driver.Click(ShopPanelBuilder.CloseButtonName);
        game.Until(() => !game.Shown(ShopPanelBuilder.PanelName) && !game.Hub.p_SystemMessage!.IsShowing, "the shop to close");
    }

    /// <summary>
    /// Starts from the lobby with the shop closed and ends inside the run. The skin is read from
    /// the player object's name, as in "Player/Cat1".
    /// </summary>
    private static string RunSkin(GameHarness game)
    {
        game.Driver.Click(LobbyScene.StartButton);
        game.Until(() => game.Runtime.Scenes.ActiveSceneName == SceneNames.Game, "the run");
        game.Driver.Frames(2);
        return game.Runtime.Find(GameScene.ManagerName)!.GetComponent<MainSceneManager>()!.p_Player!.Name;
    }

    [Fact]
    public async Task A_new_player_buys_Cat1_with_video_coins_plays_a_run_in_it_and_keeps_it_after_choosing_Cat0_again()
    {
        using var game = new GameHarness(server.Clients(new MemoryLog()));
        game.NewPlayer("buyer@example.com", "Buyer");
        WatchVideo(game);
        Assert.Equal("50", Text(game, LobbyScene.CoinText));
        WatchVideo(game);
        Assert.Equal("100", Text(game, LobbyScene.CoinText));

        OpenShop(game);
        Assert.False(game.Shown(LobbyScene.MainParticleRoot));
        // Goes through the enum's values, so a state added without a tab fails here.
        Assert.All(Enum.GetValues<SkinState>(), s => Assert.True(game.Shown(ShopPanelBuilder.TabName(s))));
        game.Driver.Click("Cat1");
        // The sum reads coins, less price, and what remains: 100 - 100 : 0. Two videos pay for
        // exactly this skin.
        Assert.Equal("Cat1\n100 - 100 : 0", Text(game, "ShopWindowExplain"));
        game.Driver.Click(ShopPanelBuilder.BuyButtonName);
        game.Until(() => !game.Hub.p_SystemMessage!.IsShowing, "the purchase to be stored");

        Assert.Equal("0", Text(game, LobbyScene.CoinText));
        Assert.True(game.Runtime.Find("Cat1")!.GetComponent<Toggle>()!.IsOn);
        CloseShop(game);
        Assert.Equal("Player/Cat1", RunSkin(game));

        // Kept so that the wait below ends only when another manager, the lobby's, has taken the
        // run's place.
        var run = game.Hub.p_SceneManager;
        game.Runtime.Find(GameScene.ManagerName)!.GetComponent<MainSceneManager>()!.BackToLobby();
        game.Until(() => game.Hub.p_SceneManager is Catscade.Lobby.LobbyManager lobby && lobby != run && !game.Hub.p_SystemMessage!.IsShowing, "the lobby again");
        OpenShop(game);
        Assert.True(game.Runtime.Find("Cat1")!.GetComponent<Toggle>()!.IsOn);
        // Cat0 is already owned, so a click alone wears it; no purchase is made and the coins stay
        // at 0.
        game.Driver.Click("Cat0");
        CloseShop(game);
        Assert.Equal("Player/Cat0", RunSkin(game));

        var uid = game.Hub.p_FirebaseUser!.UserId;
        // Read from the server and not from the game's memory, which shows that the choice was
        // stored and that Cat1 is still owned after the change back.
        var stored = JsonNode.Parse(await server.GetAsOperatorAsync("PlayerData/" + uid))!;
        Assert.Equal("Cat0", (string?)stored["PRESENT_SkinPlayer"]);
        Assert.Equal(["Cat0", "Cat1"], stored["SHOP_PlayerSkinList"]!.AsArray().Select(n => (string?)n));
        Assert.Equal(0, (int)stored["PlayerCoin"]!);
    }

    [Fact]
    public void The_lobby_shows_the_cat_worn_in_the_shop_at_once()
    {
        using var game = new GameHarness(server.Clients(new MemoryLog()));
        game.NewPlayer("wearer@example.com", "Wearer");
        WatchVideo(game);
        WatchVideo(game);
        // The same manager is held throughout, so the picture has to change in the lobby already
        // loaded, not through a reload of the scene.
        var lobby = (Catscade.Lobby.LobbyManager)game.Hub.p_SceneManager!;
        Assert.Equal("ShopImage/PlayerSkin/Cat0", lobby.p_PlayerImage!.Sprite!.Name);

        OpenShop(game);
        game.Driver.Click("Cat1");
        game.Driver.Click(ShopPanelBuilder.BuyButtonName);
        game.Until(() => !game.Hub.p_SystemMessage!.IsShowing, "the purchase to be stored");
        Assert.Equal("ShopImage/PlayerSkin/Cat1", lobby.p_PlayerImage.Sprite!.Name);

        game.Driver.Click("Cat0");
        // Checked with the shop still open and again once it is closed, since closing must not
        // bring back the earlier picture.
        Assert.Equal("ShopImage/PlayerSkin/Cat0", lobby.p_PlayerImage.Sprite!.Name);
        CloseShop(game);
        Assert.Equal("ShopImage/PlayerSkin/Cat0", lobby.p_PlayerImage.Sprite!.Name);
    }
}
