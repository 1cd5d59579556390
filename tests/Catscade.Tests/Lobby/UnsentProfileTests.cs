/*
 * Puts a client that can refuse writes between the game and a real server, to check that a profile
 * whose write failed is kept and sent later. One test stays within a single game and enters the
 * lobby again; the other ends the game and starts it anew with the same credentials and data
 * folder. In both, the game's view and the server's document are compared while they differ, then
 * the server is polled until it has caught up.
 */
using System.Text.Json.Nodes;
using Catscade.Engine.Diagnostics;
using Catscade.Engine.UI;
using Catscade.Hub;
using Catscade.Platform;
using Catscade.Scenes;
using Catscade.Scenes.Shop;
using Catscade.Tests.Online;
using Catscade.TestSupport.Files;
using Catscade.TestSupport.Services;

namespace Catscade.Tests.Lobby;

/// <summary>Profile writes refused on the way to the real server: what the player earned or bought is kept until the server has it.</summary>
public sealed class UnsentProfileTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public void A_new_players_reward_whose_write_failed_survives_lobby_entries_and_reaches_the_server_once_writes_work()
    {
        var services = server.Clients(new MemoryLog());
        var rest = new CountingRestClient(services.Rest, services.MainThread);
        using var game = new GameHarness(rest.Into(services));
        game.NewPlayer("unsent.reward@example.com", "Unsent");
        var uid = game.Hub.p_FirebaseUser!.UserId;
        // Refusal starts after sign-up, so the server already holds this player's profile with 0
        // coins, which the later reads rely on.
        rest.RefusePutsTo = "PlayerData/";

        game.TakeInterstitial();
        Assert.Equal("업데이트 실패", game.DismissFailure());
        // The button must come back after a failure, since the reward is taken a second time: 5
        // and 5 make the 10 expected below.
        Assert.True(Button(game, LobbyScene.CoinButton5).Interactable);
        Assert.Equal("5", Text(game, LobbyScene.CoinText));
        game.TakeInterstitial();
        Assert.Equal("업데이트 실패", game.DismissFailure());

        ReenterLobby(game);
        // This entry fetches a profile that has 0 coins on the server; the kept 10 must win over
        // it.
        Assert.Equal(10, game.Hub.p_PlayerInfomation!.PlayerCoin);
        Assert.Equal("10", Text(game, LobbyScene.CoinText));
        Assert.Equal(0, (int)Stored(uid)["PlayerCoin"]!);

        rest.RefusePutsTo = null;
        // No new reward is taken here, so it is the lobby entry that must send the kept profile.
        ReenterLobby(game);
        game.Until(() => (int)Stored(uid)["PlayerCoin"]! == 10, "the kept coins on the server");
        Assert.Equal("10", Text(game, LobbyScene.CoinText));

        // The server holds the write a moment before its answer reaches the game's main thread.
        game.Until(() => !game.Runtime.Settings.HasKey(Catscade.Online.ProfileOutbox.ProfileKey(uid)), "the kept profile to be let go");
    }

    [Fact]
    public async Task A_purchase_whose_write_failed_survives_a_restart_of_the_game_and_is_sent_by_it()
    {
        // Shared by all three games, so that the second and third resume the first one's sign-in
        // without a password.
        var credentials = new MemoryCredentialStore();
        // Holds what a game leaves for the next one. Declared before the third game, it is deleted
        // only after that game is disposed.
        using var dataFolder = new TempFolder("catscade-unsent-");
        var data = dataFolder.Path;
        string uid;
        using (var first = new GameHarness(server.Clients(new MemoryLog(), credentials), dataDirectory: data))
        {
            first.NewPlayer("unsent.purchase@example.com", "Shopper2");
            uid = first.Hub.p_FirebaseUser!.UserId;
        }

        // Between the two games: the hub belongs to the test's thread, and an await may go on on another.
        var stored = JsonNode.Parse(await server.GetAsOperatorAsync("PlayerData/" + uid))!.AsObject();
        // Exactly one skin's price, so the purchase leaves 0. The rest of the document is put back
        // as it was read, because the write replaces it whole.
        stored["PlayerCoin"] = 100;
        await server.PutAsOperatorAsync("PlayerData/" + uid, stored.ToJsonString());

        var services = server.Clients(new MemoryLog(), credentials);
        var rest = new CountingRestClient(services.Rest, services.MainThread);
        using (var second = new GameHarness(rest.Into(services), dataDirectory: data))
        {
            SignInAgain(second);
            // Set once the profile is loaded, so the purchase is the change that cannot be sent.
            rest.RefusePutsTo = "PlayerData/";
            second.Driver.Click(LobbyScene.ShopButton);
            second.Until(() => second.Shown(ShopPanelBuilder.PanelName) && !second.Hub.p_SystemMessage!.IsShowing, "the shop");
            second.Driver.Click("Cat1");
            second.Driver.Click(ShopPanelBuilder.BuyButtonName);
            Assert.Equal("업데이트 실패", second.DismissFailure());
            Assert.Equal(0, second.Hub.p_PlayerInfomation!.PlayerCoin);
        }

        // The server still has the coins from before the purchase, so the 0 and the Cat1 seen by
        // the third game can only come from the copy kept in the data folder.
        Assert.Equal(100, (int)Stored(uid)["PlayerCoin"]!);
        // These clients are not wrapped, so the third game's writes get through.
        using var third = new GameHarness(server.Clients(new MemoryLog(), credentials), dataDirectory: data);
        SignInAgain(third);

        Assert.Equal("0", Text(third, LobbyScene.CoinText));
        Assert.Contains("Cat1", third.Hub.p_PlayerInfomation!.SHOP_PlayerSkinList);
        third.Until(() => (int)Stored(uid)["PlayerCoin"]! == 0, "the kept purchase on the server");
        Assert.Contains("Cat1", Stored(uid)["SHOP_PlayerSkinList"]!.AsArray().Select(n => (string?)n));
    }

    /// <summary>The game started again: the sign-in resumes by itself, and the lobby loads the profile.</summary>
    private static void SignInAgain(GameHarness game)
    {
        game.Boot();
        game.Until(() => game.Hub.IsLogined, "the resumed sign-in");
        game.Driver.Click(IntroScene.StartButton);
        game.Until(() => game.Hub.IsSetUp && !game.Hub.p_SystemMessage!.IsShowing, "the profile");
    }

    /// <summary>
    /// Reads and parses anew on each call, so a wait that polls it sees the server's present state.
    /// It blocks instead of awaiting, which keeps the test on the hub's thread.
    /// </summary>
    private JsonObject Stored(string uid) => JsonNode.Parse(server.GetAsOperator("PlayerData/" + uid))!.AsObject();

    /// <summary>Back from a run: the lobby loads again (the first time after sign-up it fetches the profile).</summary>
    private static void ReenterLobby(GameHarness game)
    {
        // The lobby is entered from the lobby, so only a different manager object tells the new
        // scene from the old one.
        var before = game.Hub.p_SceneManager;
        game.Hub.SceneChange(SceneNames.Lobby);
        game.Until(() => game.Hub.p_SceneManager != before && game.Hub.p_SceneManager is Catscade.Lobby.LobbyManager, "the lobby again");
        game.Until(() => !game.Hub.p_SystemMessage!.IsShowing, "the lobby's reads to end");
    }

    /// <summary>
    /// Hidden objects are found too, so the check does not depend on what is shown at that moment;
    /// a wrong name fails the test with a null reference.
    /// </summary>
    private static Button Button(GameHarness game, string name) => game.Runtime.Find(name, includeHidden: true)!.GetComponent<Button>()!;

    private static string Text(GameHarness game, string name) => game.Runtime.Find(name, includeHidden: true)!.GetComponent<Text>()!.Value;
}
