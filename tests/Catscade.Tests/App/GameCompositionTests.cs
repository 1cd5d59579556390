using Catscade.Game.Field;
using Catscade.Hub;
using Catscade.Intro;
using Catscade.Lobby;
using Catscade.Online;
using Catscade.Online.Http;
using Catscade.Platform;
using Catscade.Platform.Ads;
using Catscade.Tests.Game;

namespace Catscade.Tests.App;

/// <summary>
/// The scene builders hand every component the service the composition made for it. A component
/// left out would fall back to its offline stand-in and fail only where that one service is used.
/// </summary>
public sealed class GameCompositionTests
{
    [Fact]
    public void The_hub_s_components_hold_the_game_s_services_and_so_does_the_hub_built_again_after_a_logout()
    {
        var mainThread = new MainThreadRelay();
        // Rest and OperatorRest are two separate objects of one type, so a builder that swapped
        // them would be caught by the reference check.
        var services = new GameServices
        {
            DatabaseUrl = "http://127.0.0.1:9/",
            MainThread = mainThread,
            Rest = new RecordingRest(mainThread),
            OperatorRest = new RecordingRest(mainThread),
            Accounts = new OfflineAccountService(),
            GameSignIn = new OfflineGameServicesSignIn(),
            Credentials = new MemoryCredentialStore(),
            Ads = new HouseAdvertising(),
            Server = ServerConnection.ForAddresses(ServerAddresses.ForServer("http://127.0.0.1:9/")),
        };
        using var game = new GameHarness(services).Boot();
        var first = game.Hub;
        AssertHolds(game, services);

        // Logging out replaces the hub, so the first reference is kept to tell the new hub from
        // the old one.
        first.LogoutAll();
        // Instance may be null between the two hubs; the pattern waits for one that exists and is
        // not the first.
        game.Driver.Until(() => ProjectManager.Instance is { } hub && hub != first, 60, "the new hub");
        game.Driver.Frames(1);
        AssertHolds(game, services);
    }

    [Fact]
    public void The_lobby_s_components_hold_the_game_s_rest_client()
    {
        using var run = GameRun.Signed();
        run.Hub.SceneChange(SceneNames.Lobby);
        // The scene change takes effect over later frames, and the cast below holds only once the
        // scene manager is the lobby's.
        run.Driver.Until(() => run.Hub.p_SceneManager is LobbyManager, 60, "the lobby");
        var lobby = (LobbyManager)run.Hub.p_SceneManager!;
        Assert.Same(run.Rest, lobby.Rest);
        Assert.Same(run.Rest, lobby.p_RankingManager!.Rest);
        Assert.Same(run.Rest, lobby.p_ShopManager!.Rest);
    }

    [Fact]
    public void Every_stair_of_a_run_reaches_the_game_s_vibration_through_its_field()
    {
        using var run = GameRun.Start();
        // The link is proved in two steps: the field holds the run's vibration, and each active
        // stair holds that same field.
        Assert.Same(run.Vibration, run.Field.Vibration);
        Assert.All(run.Field.ActiveList, stair => Assert.Same(run.Field, stair.GetComponent<Stairs>()!.m_StairsManager));
    }

    /// <summary>
    /// Reads the hub from the game at each call, so after a logout it examines the new hub and not
    /// the destroyed one.
    /// </summary>
    private static void AssertHolds(GameHarness game, GameServices services)
    {
        var hub = game.Hub;
        var login = hub.GetComponent<FirebaseLoginManager>()!;
        var community = hub.p_FirebaseCommunityp!;
        (string What, object? Held, object Given)[] links =
        [
            ("the hub's REST client", hub.Rest, services.Rest),
            ("the profile synchroniser's REST client", community.Rest, services.Rest),
            ("the catalogue upload's client", community.OperatorRest, services.OperatorRest!),
            ("the advertising service", hub.p_Admob!.Ads, services.Ads),
            ("the game-services sign-in", hub.p_GoogleManager!.SignIn, services.GameSignIn),
            ("the e-mail sign-in's account service", login.Accounts, services.Accounts),
            ("the e-mail sign-in's game sign-in", login.GameSignIn, services.GameSignIn),
            ("the e-mail sign-in's credentials", login.Credentials, services.Credentials),
            ("the server watch's server", hub.GetComponent<ServerWatch>()!.Server, services.Server),
            ("the resume's credentials", game.Runtime.Find("GameLocalInfo")!.GetComponent<GameLocalInfo>()!.Credentials, services.Credentials),
        ];
        foreach (var (what, held, given) in links)
        {
            // Carries its own message because a plain reference assertion would not say which of
            // the links is broken.
            Assert.True(ReferenceEquals(held, given), what + " is not the one the game was given");
        }

        // The address is a string, so it is compared by value, apart from the table of references.
        Assert.Equal(services.DatabaseUrl, hub.p_FireBaseURL);
    }
}
