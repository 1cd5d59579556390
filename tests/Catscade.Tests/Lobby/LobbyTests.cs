/*
 * Drives a whole game, from sign-up to lobby, against a real test server and checks what a player
 * sees beside what the server stored. The tests cover coins earned from the two kinds of
 * advertisement, the rules for nicknames, and the back key in the lobby and shop. Each one boots a
 * GameHarness, clicks or types through its Driver, and waits with Until for a visible sign that
 * the work behind it is done before asserting. The small helpers at the end find the ad screen,
 * buttons and texts by name.
 */
using Catscade.Engine.Diagnostics;
using Catscade.Engine.UI;
using Catscade.Hub;
using Catscade.Online;
using Catscade.Platform.Ads;
using Catscade.Scenes;
using Catscade.Scenes.Lobby;
using Catscade.Scenes.Shop;
using Catscade.Tests.Online;
using Catscade.TestSupport.Services;
using Catscade.TestSupport.Threading;

namespace Catscade.Tests.Lobby;

/// <summary>
/// The fixture's server is shared by the whole class and keeps its accounts from test to test, so
/// each sign-up needs an email address, and each registered nickname a name, that no other test
/// here uses.
/// </summary>
public sealed class LobbyTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task The_rewarded_video_watched_to_the_end_gives_50_coins_shown_at_once_and_stored()
    {
        using var game = new GameHarness(server.Clients(new MemoryLog()));
        game.NewPlayer("video@example.com", "Watcher");
        game.Driver.Click(LobbyScene.CoinButton50);
        // The click locks the button; it comes back when the reward is stored or the video is
        // closed early, which is why other tests wait for it.
        Assert.False(Button(game, LobbyScene.CoinButton50).Interactable);
        game.Until(() => Screen(game).Showing == HouseAdKind.RewardedVideo, "the video");
        Assert.True(game.Shown(HubOnlineBuilder.AdCloseButton));
        // The extra 0.2 seconds carry the clock past the video's end even if the frames do not add
        // up to it exactly.
        game.Driver.Seconds(HouseAdScreen.VideoSeconds + 0.2f);
        game.Until(() => game.Hub.p_PlayerInfomation!.PlayerCoin == 50, "the reward");
        game.Driver.Click(HubOnlineBuilder.AdCloseButton);
        // The coin count reaches 50 as soon as the reward is granted, while the button returns
        // only after storing. The server must not be read before that.
        game.Until(() => Button(game, LobbyScene.CoinButton50).Interactable, "the stored reward");

        Assert.Equal("50", Text(game, LobbyScene.CoinText));
        // Spaces are stripped so that the match does not depend on how the server lays out its
        // JSON.
        Assert.Contains("\"PlayerCoin\":50", (await server.GetAsOperatorAsync("PlayerData/" + game.Hub.p_FirebaseUser!.UserId)).Replace(" ", ""), StringComparison.Ordinal);
    }

    [Fact]
    public void After_an_await_in_the_test_the_game_plays_on_with_its_hub()
    {
        // The hub belongs to one thread, and a plain await may go on on another. OneThread.Run
        // keeps the whole body, continuations included, on a single thread, so the game can be
        // driven after each await.
        OneThread.Run(async () =>
        {
            using var game = new GameHarness(server.Clients(new MemoryLog()));
            game.NewPlayer("awaiting@example.com", "Awaiter");
            var uid = game.Hub.p_FirebaseUser!.UserId;
            Assert.Contains("\"PlayerCoin\":0", (await server.GetAsOperatorAsync("PlayerData/" + uid)).Replace(" ", ""), StringComparison.Ordinal);

            // Checked right after the await: the static instance must still be this game's hub
            // before play goes on.
            Assert.Same(game.Hub, ProjectManager.Instance);
            game.TakeInterstitial();
            game.Until(() => game.Hub.p_PlayerInfomation!.PlayerCoin == 5 && !game.Hub.p_SystemMessage!.IsShowing, "the stored reward");
            Assert.Contains("\"PlayerCoin\":5", (await server.GetAsOperatorAsync("PlayerData/" + uid)).Replace(" ", ""), StringComparison.Ordinal);
            Assert.Equal("5", Text(game, LobbyScene.CoinText));
        });
    }

    [Fact]
    public void Two_videos_in_a_row_give_100_coins_each_fifty_stored_on_the_server()
    {
        using var game = new GameHarness(server.Clients(new MemoryLog()));
        game.NewPlayer("twice@example.com", "Twice");
        var uid = game.Hub.p_FirebaseUser!.UserId;
        game.Driver.Click(LobbyScene.CoinButton50);
        WatchToTheReward(game, 50);
        Assert.Contains("\"PlayerCoin\":50", server.GetAsOperator("PlayerData/" + uid).Replace(" ", ""), StringComparison.Ordinal);

        // Closed and tapped again within one frame: the first video's closing reaches the game
        // only after the second request, as it may whenever the reward is stored quickly.
        var close = game.Runtime.UI.FindClickPoint(HubOnlineBuilder.AdCloseButton)!.Value;
        // Both points are looked up before either click, while the first video is still on screen.
        var again = game.Runtime.UI.FindClickPoint(LobbyScene.CoinButton50)!.Value;
        // Given to the input directly rather than through the Driver, so that both clicks are
        // waiting when the one frame below runs.
        game.Runtime.Input.Click(close);
        game.Runtime.Input.Click(again);
        game.Driver.Frames(1);
        // The first video's late closing must not free the button, which by now is locked for the
        // second request.
        Assert.False(Button(game, LobbyScene.CoinButton50).Interactable);
        WatchToTheReward(game, 100);
        game.Driver.Click(HubOnlineBuilder.AdCloseButton);
        game.Until(() => !Screen(game).Showing.HasValue && !game.Hub.p_SystemMessage!.IsShowing, "the video closed");

        Assert.Equal("100", Text(game, LobbyScene.CoinText));
        Assert.True(Button(game, LobbyScene.CoinButton50).Interactable);
        Assert.Contains("\"PlayerCoin\":100", server.GetAsOperator("PlayerData/" + uid).Replace(" ", ""), StringComparison.Ordinal);
    }

    [Fact]
    public void A_video_closed_early_gives_nothing_and_frees_the_button()
    {
        using var game = new GameHarness(server.Clients(new MemoryLog()));
        game.NewPlayer("skipper@example.com", "Skipper");
        game.Driver.Click(LobbyScene.CoinButton50);
        game.Until(() => Screen(game).Showing == HouseAdKind.RewardedVideo, "the video");
        // Stops short of the video's end, so closing it counts as skipping.
        game.Driver.Seconds(1f);
        game.Driver.Click(HubOnlineBuilder.AdCloseButton);
        game.Until(() => Button(game, LobbyScene.CoinButton50).Interactable, "the button back");
        // Gives a wrongly granted reward time to arrive before the coins are checked to be still
        // 0.
        game.Driver.Frames(5);

        Assert.Equal(0, game.Hub.p_PlayerInfomation!.PlayerCoin);
        Assert.Equal("0", Text(game, LobbyScene.CoinText));
        Assert.False(game.Hub.p_SystemMessage!.IsShowing);
    }

    [Fact]
    public void The_interstitial_closes_only_after_two_seconds_and_then_gives_5_coins()
    {
        using var game = new GameHarness(server.Clients(new MemoryLog()));
        game.NewPlayer("interstitial@example.com", "Glancer");
        game.Driver.Click(LobbyScene.CoinButton5);
        game.Until(() => Screen(game).Showing == HouseAdKind.Interstitial, "the interstitial");
        game.Driver.Seconds(1f);
        Assert.False(game.Shown(HubOnlineBuilder.AdCloseButton));
        // 1 second and 1.1 more make 2.1, just past the two seconds during which the close button
        // stays hidden.
        game.Driver.Seconds(1.1f);
        game.Driver.Click(HubOnlineBuilder.AdCloseButton);
        game.Until(() => Button(game, LobbyScene.CoinButton5).Interactable, "the stored reward");

        Assert.Equal(5, game.Hub.p_PlayerInfomation!.PlayerCoin);
        Assert.Equal("5", Text(game, LobbyScene.CoinText));
    }

    [Fact]
    public void Escape_does_nothing_while_the_interstitial_may_not_be_closed_and_then_closes_it_as_its_control_would()
    {
        using var game = new GameHarness(server.Clients(new MemoryLog()));
        game.NewPlayer("escape.ad@example.com", "Escaper");
        game.Driver.Click(LobbyScene.CoinButton5);
        game.Until(() => Screen(game).Showing == HouseAdKind.Interstitial, "the interstitial");
        // In the lobby the same key opens the option window, so the press must be swallowed by the
        // ad: it neither closes the ad nor reaches the window behind it.
        game.Driver.Press(Engine.Input.Key.Escape).Frames(1);
        Assert.Equal(HouseAdKind.Interstitial, Screen(game).Showing);
        Assert.False(game.Shown(HubBuilder.OptionWindow));

        // The ad has already been up for a frame or more, so waiting the full lock time from here
        // is sure to outlast it.
        game.Driver.Seconds(HouseAdScreen.InterstitialLockSeconds);
        game.Driver.Press(Engine.Input.Key.Escape);
        game.Until(() => Button(game, LobbyScene.CoinButton5).Interactable, "the stored reward");
        Assert.Null(Screen(game).Showing);
        Assert.False(game.Shown(HubBuilder.OptionWindow));
        Assert.Equal(5, game.Hub.p_PlayerInfomation!.PlayerCoin);
    }

    [Fact]
    public void Advertising_events_raised_on_another_thread_act_only_on_the_main_thread()
    {
        using var game = new GameHarness(server.Clients(new MemoryLog()));
        game.NewPlayer("threads@example.com", "Threads");
        var admob = game.Hub.p_Admob!;
        var granted = new List<int>();
        var failed = new List<int>();
        // Asks for the video directly instead of through the lobby button, so the test's own
        // callbacks can note the thread they run on.
        admob.RequestRewardAdWithCallback(() => granted.Add(Environment.CurrentManagedThreadId), () => failed.Add(Environment.CurrentManagedThreadId));
        var raisedOn = -1;
        // Must follow the request, since adReward is read here as already set, and must come
        // before the click that closes the video. This handler sees the raw event, without the
        // hand-over to the main thread that the callbacks get.
        admob.adReward!.OnAdClosed += (_, _) => raisedOn = Environment.CurrentManagedThreadId;
        game.Until(() => Screen(game).Showing == HouseAdKind.RewardedVideo, "the video");
        game.Driver.Click(HubOnlineBuilder.AdCloseButton);
        game.Until(() => failed.Count > 0, "the closing");

        Assert.Empty(granted);
        // One failure and no grant, noted on the thread that drives the frames; a second call
        // would make the list longer and fail here.
        Assert.Equal([Environment.CurrentManagedThreadId], failed);
        Assert.NotEqual(Environment.CurrentManagedThreadId, raisedOn);
    }

    /// <summary>
    /// Each row pairs a name with the reason the player reads. "Seventeen-letters" has 9 + 1 + 7 =
    /// 17 characters, one over the limit, and "null" is refused as a whole word.
    /// </summary>
    [Theory]
    [InlineData("slash/name", "\"/\" cannot be used in a nickname.")]
    [InlineData("dot.name", "\".\" cannot be used in a nickname.")]
    [InlineData("cash$", "\"$\" cannot be used in a nickname.")]
    [InlineData("null", "\"null\" cannot be a nickname.")]
    [InlineData("", "Type a nickname first.")]
    [InlineData("Seventeen-letters", "A nickname has at most 16 characters.")]
    public void A_nickname_that_breaks_the_rule_is_refused_with_the_reason_and_without_a_request(string name, string reason)
    {
        var services = server.Clients(new MemoryLog());
        var counting = new CountingRestClient(services.Rest, services.MainThread);
        using var game = new GameHarness(WithRest(services, counting));
        game.Boot();
        // Every row signs up a new account on the same server, so the address is built from the
        // name's length and hash; the name itself holds characters that do not belong in an
        // address.
        game.EmailWay($"refused{name.Length}{name.GetHashCode(StringComparison.Ordinal)}@example.com", "secret-password", create: true);
        game.SignedInToLobby();
        game.Until(() => game.Shown(LobbyScene.NickNamePanel) && !game.Hub.p_SystemMessage!.IsShowing, "the nickname panel");
        // Signing in has sent requests of its own, so only the growth from here on counts. The 30
        // frames after the click give a request time to show up.
        var before = counting.Urls.Count;
        game.TypeInto(LobbyScene.NickNameInputField, name);
        game.Driver.Click(LobbyScene.NickNameConfirmButton);
        game.Driver.Frames(30);

        Assert.Equal(before, counting.Urls.Count);
        Assert.True(game.Shown(LobbyScene.NickNamePanel));
        Assert.True(game.Shown(HubBuilder.MessageWithButton));
        Assert.Equal(("Check NickName", reason), (Text(game, HubBuilder.MessageWithButtonText), Text(game, HubBuilder.MessageReasonText)));
        // A name that breaks a rule stays in the field to be corrected, whereas a taken one is
        // cleared.
        Assert.Equal(name, game.Runtime.Find(LobbyScene.NickNameInputField)!.GetComponent<InputField>()!.Text);
        Assert.Equal("", game.Hub.p_PlayerInfomation!.PlayerName);
    }

    [Fact]
    public void Sixteen_characters_as_a_player_counts_them_make_a_nickname_even_when_each_takes_two_code_units()
    {
        using var game = new GameHarness(server.Clients(new MemoryLog()));
        // This character lies outside the basic plane and takes two UTF-16 units, so the string's
        // Length is 32. A limit checked against Length would refuse it, while counting whole
        // characters gives 16.
        var cats = string.Concat(Enumerable.Repeat("\U0001F63A", 16));
        game.NewPlayer("sixteen.cats@example.com", cats);

        Assert.Equal(cats, game.Hub.p_PlayerInfomation!.PlayerName);
    }

    [Fact]
    public void A_taken_nickname_is_refused_and_the_field_emptied()
    {
        // The first game ends before the second boots, but its nickname stays registered on the
        // server they share.
        using (var first = new GameHarness(server.Clients(new MemoryLog())))
        {
            first.NewPlayer("first.owner@example.com", "Popular");
        }

        using var game = new GameHarness(server.Clients(new MemoryLog()));
        game.Boot();
        game.EmailWay("second.try@example.com", "secret-password", create: true);
        game.SignedInToLobby();
        game.Until(() => game.Shown(LobbyScene.NickNamePanel) && !game.Hub.p_SystemMessage!.IsShowing, "the nickname panel");
        game.TypeInto(LobbyScene.NickNameInputField, "Popular");
        game.Driver.Click(LobbyScene.NickNameConfirmButton);
        game.Until(() => game.Shown(HubBuilder.MessageWithButton), "the refusal");

        Assert.Equal(("캐릭터명 중복", "Another player has this nickname already."), (Text(game, HubBuilder.MessageWithButtonText), Text(game, HubBuilder.MessageReasonText)));
        Assert.Equal("", game.Runtime.Find(LobbyScene.NickNameInputField)!.GetComponent<InputField>()!.Text);
        Assert.True(game.Shown(LobbyScene.NickNamePanel));
        Assert.Equal("", game.Hub.p_PlayerInfomation!.PlayerName);
    }

    [Fact]
    public void A_nickname_taken_between_the_check_and_the_registration_is_refused_as_taken_not_as_a_connection_failure()
    {
        var services = server.Clients(new MemoryLog());
        var counting = new CountingRestClient(services.Rest, services.MainThread);
        using var game = new GameHarness(WithRest(services, counting));
        game.Boot();
        game.EmailWay("late.comer@example.com", "secret-password", create: true);
        game.SignedInToLobby();
        game.Until(() => game.Shown(LobbyScene.NickNamePanel) && !game.Hub.p_SystemMessage!.IsShowing, "the nickname panel");
        // Runs when the next GET, the check for a free name, is about to be answered. It unhooks
        // itself first so that it acts once, then blocks until the rival entry is stored; the game
        // therefore goes on to register a name that has been taken since.
        counting.BeforeGetAnswer = url =>
        {
            counting.BeforeGetAnswer = null;
            server.PutAsOperatorAsync("NickName/Quick", "{\"NickName\":\"Quick\"}").GetAwaiter().GetResult();
        };
        game.TypeInto(LobbyScene.NickNameInputField, "Quick");
        game.Driver.Click(LobbyScene.NickNameConfirmButton);
        game.Until(() => game.Shown(HubBuilder.MessageWithButton), "the refusal");

        Assert.Equal(("캐릭터명 중복", "Another player has this nickname already."), (Text(game, HubBuilder.MessageWithButtonText), Text(game, HubBuilder.MessageReasonText)));
        Assert.Equal("", game.Runtime.Find(LobbyScene.NickNameInputField)!.GetComponent<InputField>()!.Text);
        Assert.Equal("", game.Hub.p_PlayerInfomation!.PlayerName);
        // The PUT proves that the check had found the name free and that the refusal came from the
        // registration. Without this line an ordinary taken name would pass the test too.
        Assert.Contains("PUT " + game.Hub.p_FireBaseURL + "NickName/Quick.json", counting.Urls);
    }

    [Fact]
    public void The_shop_button_opens_a_panel_that_the_back_key_closes_again()
    {
        using var game = new GameHarness(server.Clients(new MemoryLog()));
        game.NewPlayer("shopper@example.com", "Shopper");
        game.Driver.Click(LobbyScene.ShopButton);
        game.Until(() => game.Shown(ShopPanelBuilder.PanelName), "the shop");
        game.Driver.Press(Catscade.Engine.Input.Key.Escape);
        game.Until(() => !game.Shown(ShopPanelBuilder.PanelName), "the shop to close");
        // A second press opens the option window, which shows that the first was spent on the shop
        // and that the lobby has the key again.
        game.Driver.Press(Catscade.Engine.Input.Key.Escape);
        Assert.True(game.Shown(HubBuilder.OptionWindow));
    }

    /// <summary>The video plays to its end; the reward is stored while it is still on screen.</summary>
    private static void WatchToTheReward(GameHarness game, int coins)
    {
        game.Until(() => Screen(game).Showing == HouseAdKind.RewardedVideo, "the video");
        game.Driver.Seconds(HouseAdScreen.VideoSeconds + 0.2f);
        // Waits for the button as well as the message, since the button's return marks the stored
        // reward. On leaving, the video is still open, and closing it is up to the caller.
        game.Until(() => Button(game, LobbyScene.CoinButton50).Interactable && !game.Hub.p_SystemMessage!.IsShowing, "the stored reward");
        Assert.Equal(coins, game.Hub.p_PlayerInfomation!.PlayerCoin);
        Assert.Equal(HouseAdKind.RewardedVideo, Screen(game).Showing);
    }

    private static GameServices WithRest(GameServices s, CountingRestClient rest) => rest.Into(s);

    /// <summary>
    /// Hidden objects are included because the canvas has to be found when no ad is up too; Showing
    /// is null then.
    /// </summary>
    private static HouseAdScreen Screen(GameHarness game) => game.Runtime.Find("AdCanvas", includeHidden: true)!.GetComponent<HouseAdScreen>()!;

    private static Button Button(GameHarness game, string name) => game.Runtime.Find(name, includeHidden: true)!.GetComponent<Button>()!;

    /// <summary>
    /// Reads the text even from a hidden object, so a test that cares whether the player can see it
    /// must also ask Shown.
    /// </summary>
    private static string Text(GameHarness game, string name) => game.Runtime.Find(name, includeHidden: true)!.GetComponent<Text>()!.Value;
}
