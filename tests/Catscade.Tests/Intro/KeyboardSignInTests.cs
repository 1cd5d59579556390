/*
 * Takes a player from the intro to the lobby by key presses, apart from one click that puts the
 * focus in the email field. It runs once for a new account and once for a known one, which a
 * separate game registers first and which is shut down before the tested game starts.
 */
using Catscade.Engine.Diagnostics;
using Catscade.Engine.Input;
using Catscade.Hub;
using Catscade.Scenes;
using Catscade.Scenes.Lobby;
using Catscade.Tests.Online;
using Catscade.TestSupport.Services;

namespace Catscade.Tests.Intro;

public sealed class KeyboardSignInTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Theory]
    [InlineData("keys.new@example.com", true)]
    [InlineData("keys.known@example.com", false)]
    public void A_player_signs_up_or_in_and_reaches_the_lobby_with_the_keyboard(string email, bool create)
    {
        if (!create)
        {
            using var owner = new GameHarness(server.Clients(new MemoryLog()));
            owner.Boot();
            owner.EmailWay(email, "keyboard-password", create: true);
            owner.Until(() => owner.Hub.IsLogined, "the account");
        }

        using var game = new GameHarness(server.Clients(new MemoryLog()));
        game.Boot();
        game.Driver.Press(Key.Enter);
        game.Until(() => game.Shown(HubBuilder.SelectLoginWay), "the sign-in choice");
        game.Driver.Press(Key.Enter);
        Assert.True(game.Shown(HubOnlineBuilder.EmailLoginWindow));

        game.Driver.Click(HubOnlineBuilder.EmailInputField).Type(email).Press(Key.Tab).Type("keyboard-password");
        if (create)
        {
            // Sign in is the window's main button; Create account is two Tabs further on.
            game.Driver.Press(Key.Tab).Press(Key.Tab);
            Assert.Equal(HubOnlineBuilder.EmailCreateButton, game.Runtime.UI.Selected?.GameObject.Name);
        }

        // One key serves both cases: without the Tabs it takes the window's main button, after
        // them the create button they reached.
        game.Driver.Press(Key.Enter);
        game.Until(() => game.Hub.IsLogined, "the sign-in");
        Assert.Equal(email, game.Hub.p_FirebaseUser!.Email);

        // The next Enter is meant for the intro, so it waits until no system message is showing.
        game.Until(() => !game.Hub.p_SystemMessage!.IsShowing, "the messages to go");
        game.Driver.Press(Key.Enter);
        game.Until(() => game.Runtime.Scenes.ActiveSceneName == SceneNames.Lobby, "the lobby");
    }
}
