/*
 * Checks the email and Google sign-ins, the resumed sign-in, refused attempts and the logout
 * against a server shared by the class. A test that spans two starts builds two harnesses in turn
 * on the same credential store and data folder. What is remembered is split between them: the
 * settings hold the way of signing in and the email, the credential store holds the password.
 * Tests that sign up by email use addresses of their own, because the server is shared.
 */
using Catscade.App;
using Catscade.Engine.Diagnostics;
using Catscade.Hub;
using Catscade.Online;
using Catscade.Online.Http;
using Catscade.Platform;
using Catscade.Scenes;
using Catscade.Scenes.Lobby;
using Catscade.Tests.Online;
using Catscade.TestSupport.Files;
using Catscade.TestSupport.Services;

namespace Catscade.Tests.Intro;

public sealed class SignInTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task A_new_user_signs_up_sees_the_creation_messages_and_gets_a_stored_profile_without_a_nickname()
    {
        using var game = new GameHarness(server.Clients(new MemoryLog()));
        game.Boot();
        // Recording starts before the sign-in, as a message that has already gone cannot be read
        // back from the screen.
        var messages = game.Record();
        game.EmailWay("new.user@example.com", "secret-password", create: true);
        game.SignedInToLobby();
        game.Until(() => game.Shown(LobbyScene.NickNamePanel), "the nickname panel");

        // Being signed in is not being set up: the account and its profile exist, but IsSetUp is
        // still false while the nickname is missing.
        Assert.False(game.Hub.IsSetUp);
        Assert.False(game.Hub.p_SystemMessage!.IsShowing);
        // Texts replaced within one frame ("LogginSuccess", "Create PlayerInformation") are never on screen.
        AssertInOrder(["Connecting To Server...", "EmailLogin", "Connecting To Server", "SetupPlayerInfomation"], messages.Seen);
        var uid = game.Hub.p_FirebaseUser!.UserId;
        // Read back from the server with operator access, so the check does not rest on the game's
        // own copy of the profile.
        var stored = await server.GetAsOperatorAsync("PlayerData/" + uid);
        Assert.Contains("\"PRESENT_SkinPlayer\":\"Cat0\"", stored.Replace(" ", ""), StringComparison.Ordinal);
        Assert.Equal("0", game.Runtime.Find(LobbyScene.CoinText)!.GetComponent<Catscade.Engine.UI.Text>()!.Value);
    }

    [Fact]
    public void A_returning_user_signs_in_by_itself_with_the_saved_password_and_sees_the_profile()
    {
        var credentials = new MemoryCredentialStore();
        // The test owns this folder. A harness that is given a data directory does not delete it
        // on Dispose, so the settings outlive the first game.
        using var dataFolder = new TempFolder("catscade-resume-");
        var data = dataFolder.Path;
        // The block ends the first game before the second is built; its Dispose shuts down the
        // runtime, whose hub belongs to this thread.
        using (var first = new GameHarness(server.Clients(new MemoryLog(), credentials), dataDirectory: data))
        {
            first.NewPlayer("returning@example.com", "Returner");
        }

        using var game = new GameHarness(server.Clients(new MemoryLog(), credentials), dataDirectory: data);
        game.Boot();
        var messages = game.Record();
        game.Until(() => game.Hub.IsLogined, "the resumed sign-in");
        Assert.False(game.Shown(HubBuilder.SelectLoginWay));
        Assert.False(game.Shown(HubOnlineBuilder.EmailLoginWindow));
        game.Driver.Click(IntroScene.StartButton);
        // The profile arrives after the sign-in, so IsLogined alone would be too early for the
        // name checked below.
        game.Until(() => game.Hub.IsSetUp && !game.Hub.p_SystemMessage!.IsShowing, "the stored profile");

        Assert.Equal("Returner", game.Hub.p_PlayerInfomation!.PlayerName);
        Assert.False(game.Shown(LobbyScene.NickNamePanel));
        AssertInOrder(["EmailLogin", "Connecting To Server", "Get PlayerInformation From Server"], messages.Seen);
        Assert.Equal(LoginSettings.EmailLogin, game.Runtime.Settings.GetString(LoginSettings.LastLoginInfo));
        // The password may be in the credential store but not in the readable settings file.
        // NewPlayer signs up with "secret-password", as the store check in the next test shows.
        Assert.DoesNotContain("secret-password", File.ReadAllText(Path.Combine(data, "settings.json")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_saved_sign_in_is_kept_when_no_server_answers_and_resumes_once_one_does()
    {
        var credentials = new MemoryCredentialStore();
        using var dataFolder = new TempFolder("catscade-offline-");
        var data = dataFolder.Path;
        using (var first = new GameHarness(server.Clients(new MemoryLog(), credentials), dataDirectory: data))
        {
            first.NewPlayer("offline.start@example.com", "Offliner");
        }

        // The same store and folder, but an address where no server listens: the resume fails for
        // want of an answer, not because the sign-in is refused.
        using (var offline = new GameHarness(GameComposition.ServicesFor(ServerConnection.ForAddresses(ServerAddresses.ForServer(ClosedPort.Url())), credentials, new MemoryLog()), dataDirectory: data))
        {
            offline.Boot();
            offline.Until(() => offline.Shown(HubBuilder.MessageWithButton), "the failed resume");
            // The reason is what sets this apart from a refused attempt, which clears the stored
            // email and password. Here the way, the email and the password must all survive for
            // the next start.
            Assert.Equal(SignInReason.Unreachable, offline.Hub.p_SystemMessage!.Reason);
            Assert.Equal(LoginSettings.EmailLogin, offline.Runtime.Settings.GetString(LoginSettings.LastLoginInfo));
            Assert.Equal("offline.start@example.com", offline.Runtime.Settings.GetString(LoginSettings.EmailLogin));
            Assert.Equal("secret-password", credentials.Get(LoginSettings.EmailLoginPassword));
        }

        using var game = new GameHarness(server.Clients(new MemoryLog(), credentials), dataDirectory: data);
        game.Boot();
        game.Until(() => game.Hub.IsLogined, "the resumed sign-in");
    }

    /// <summary>
    /// Both rows need an account that already exists, made by the owner's game. The first then
    /// signs in with a wrong password, the second tries to create the same account again, and each
    /// gets its own message.
    /// </summary>
    [Theory]
    [InlineData("wrong.password@example.com", false, "Emaile Failed\nCheck Login Infomation")]
    [InlineData("taken@example.com", true, "Create Failed\nCheck Infomation")]
    public void A_refused_attempt_empties_the_stored_values_and_shows_the_choice_again(string email, bool create, string message)
    {
        using (var owner = new GameHarness(server.Clients(new MemoryLog())))
        {
            owner.Boot();
            owner.EmailWay(email, "the-right-password", create: true);
            owner.Until(() => owner.Hub.IsLogined, "the owner's account");
        }

        var credentials = new MemoryCredentialStore();
        using var game = new GameHarness(server.Clients(new MemoryLog(), credentials));
        game.Boot();
        game.EmailWay(email, create ? "the-right-password" : "a-wrong-password", create);
        game.Until(() => game.Shown(HubBuilder.MessageWithButton), "the failure");

        Assert.Equal(message, game.Runtime.Find(HubBuilder.MessageWithButtonText)!.GetComponent<Catscade.Engine.UI.Text>()!.Value);
        // The player is back at the first choice, with the email window closed, and can try again
        // or take another way.
        Assert.True(game.Shown(HubBuilder.SelectLoginWay));
        Assert.False(game.Shown(HubOnlineBuilder.EmailLoginWindow));
        Assert.Equal("", game.Runtime.Settings.GetString(LoginSettings.EmailLogin));
        Assert.Equal("", credentials.Get(LoginSettings.EmailLoginPassword));
        Assert.False(game.Hub.IsLogined);
    }

    [Fact]
    public void The_local_player_signs_in_the_google_way_and_the_same_account_comes_back_next_time()
    {
        var credentials = new MemoryCredentialStore();
        using var dataFolder = new TempFolder("catscade-google-");
        var data = dataFolder.Path;
        string uid;
        using (var first = new GameHarness(server.Clients(new MemoryLog(), credentials), dataDirectory: data))
        {
            first.Boot();
            first.Until(() => first.Shown(HubBuilder.SelectLoginWay), "the choice");
            first.Driver.Click(HubBuilder.GoogleLoginButton);
            first.Until(() => first.Hub.IsLogined, "the Google sign-in");
            // Kept in a local because the first game's hub is gone by the time of the comparison.
            // An equal id in the second start means the account was found again, not made anew.
            uid = first.Hub.p_FirebaseUser!.UserId;
            Assert.Equal(LoginSettings.GoogleLogin, first.Runtime.Settings.GetString(LoginSettings.LastLoginInfo));
        }

        using var game = new GameHarness(server.Clients(new MemoryLog(), credentials), dataDirectory: data);
        game.Boot();
        game.Until(() => game.Hub.IsLogined, "the resumed Google sign-in");
        Assert.Equal(uid, game.Hub.p_FirebaseUser!.UserId);
    }

    [Fact]
    public void Logout_returns_to_the_sign_in_choice_with_every_sound_on_and_the_next_start_asks_again()
    {
        var credentials = new MemoryCredentialStore();
        using var dataFolder = new TempFolder("catscade-logout-");
        var data = dataFolder.Path;
        using (var game = new GameHarness(server.Clients(new MemoryLog(), credentials), dataDirectory: data))
        {
            game.NewPlayer("logout@example.com", "Leaver");
            var before = game.Hub;
            // Made non-zero first, so that the 0 checked below has to come from the logout.
            game.Runtime.Settings.SetInt("BGM_SOUND", 1);
            game.Driver.Click(LobbyScene.LobbyOptionButton);
            game.Driver.Click(HubBuilder.OptionLogoutButton);
            // The scene name alone would not prove that the hub was replaced, so the wait also
            // asks for a hub other than the old one. It uses Find, which gives null while there is
            // no hub, where Of would throw.
            game.Until(() => game.Runtime.Scenes.ActiveSceneName == SceneNames.Intro && HubFinder.Find(game.Runtime) is { } hub && hub != before, "the intro again");
            game.Until(() => game.Shown(HubBuilder.SelectLoginWay), "the sign-in choice");

            Assert.False(game.Hub.IsLogined);
            Assert.Null(game.Hub.p_PlayerInfomation);
            Assert.Equal(0, game.Runtime.Settings.GetInt("BGM_SOUND"));
            Assert.Equal(LoginSettings.Logout, game.Runtime.Settings.GetString(LoginSettings.LastLoginInfo));
            // The email outlives the logout, so a missing email is not why the next start asks;
            // what has changed is the last way of signing in.
            Assert.Equal("logout@example.com", game.Runtime.Settings.GetString(LoginSettings.EmailLogin));
        }

        using var again = new GameHarness(server.Clients(new MemoryLog(), credentials), dataDirectory: data);
        again.Boot();
        again.Until(() => again.Shown(HubBuilder.SelectLoginWay), "the choice after a logout");
        // Leaves time for a resumed sign-in that starts late to show itself before IsLogined is
        // checked.
        again.Driver.Seconds(0.5f);
        Assert.False(again.Hub.IsLogined);
    }

    /// <summary>
    /// Passes when the expected texts occur in this order, with any others between them. With A, B
    /// expected, the texts A, X, A, B move the index to 1 at the first A and to 2 at B, while B, A
    /// stops at 1 and fails.
    /// </summary>
    private static void AssertInOrder(IReadOnlyList<string> expected, IReadOnlyList<string> seen)
    {
        var at = 0;
        foreach (var text in seen)
        {
            // The bound is tested first, as more texts may follow once the last expected one is
            // found.
            if (at < expected.Count && text == expected[at])
            {
                at++;
            }
        }

        Assert.True(at == expected.Count, $"expected in order [{string.Join(" | ", expected)}] within [{string.Join(" | ", seen)}]");
    }
}
