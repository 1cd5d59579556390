/*
 * Drives the game through its own screens, by clicks, typing and waits, so that tests can be
 * written as a player's steps. NewPlayer chains the smaller steps in the order the screens need:
 * boot, e-mail sign-up, lobby, nickname, and the last message gone. Each step waits for its screen
 * before acting on it, and a wait that runs out fails with the text it was given.
 */
using Catscade.Engine.UI;
using Catscade.Hub;
using Catscade.Platform.Ads;
using Catscade.Scenes;
using Catscade.Scenes.Lobby;

namespace Catscade.Tests.Online;

/// <summary>What a player does on screen, as steps over the real scenes.</summary>
public static class Player
{
    /// <summary>
    /// A limit in frames, not in milliseconds.
    /// </summary>
    public const int Wait = 1500;

    /// <summary>
    /// The short sleep gives the server and worker threads real time to answer, which frames run
    /// back to back would not.
    /// </summary>
    public static void Until(this GameHarness game, Func<bool> condition, string what) =>
        game.Driver.Until(condition, Wait, what, sleepMs: 5);

    /// <summary>
    /// Returns the recorder already there, so a second call keeps the texts seen so far. It has to
    /// sit on the hub's object, because the recorder looks for the message overlay among its own
    /// object's components.
    /// </summary>
    public static MessageRecorder Record(this GameHarness game) =>
        game.Hub.GameObject.GetComponent<MessageRecorder>() ?? game.Hub.GameObject.AddComponent<MessageRecorder>();

    /// <summary>
    /// The click comes first because typing names no target: the text goes to the field that has
    /// the focus.
    /// </summary>
    public static void TypeInto(this GameHarness game, string field, string text)
    {
        game.Driver.Click(field);
        game.Driver.Type(text);
    }

    /// <summary>From the sign-in choice: the e-mail window, the address and password, then sign-in or create.</summary>
    public static void EmailWay(this GameHarness game, string email, string password, bool create)
    {
        game.Until(() => game.Shown(HubBuilder.SelectLoginWay), "the sign-in choice");
        game.Driver.Click(HubBuilder.EmailLoginButton);
        game.TypeInto(HubOnlineBuilder.EmailInputField, email);
        game.TypeInto(HubOnlineBuilder.EmailPasswordInputField, password);
        game.Driver.Click(create ? HubOnlineBuilder.EmailCreateButton : HubOnlineBuilder.EmailSignInButton);
    }

    public static void SignedInToLobby(this GameHarness game)
    {
        game.Until(() => game.Hub.IsLogined, "the sign-in");
        game.Driver.Click(IntroScene.StartButton);
        game.Until(() => game.Runtime.Scenes.ActiveSceneName == SceneNames.Lobby, "the lobby");
    }

    public static void ChooseNickname(this GameHarness game, string name)
    {
        game.Until(() => game.Shown(LobbyScene.NickNamePanel), "the nickname panel");
        game.TypeInto(LobbyScene.NickNameInputField, name);
        game.Driver.Click(LobbyScene.NickNameConfirmButton);
        game.Until(() => !game.Shown(LobbyScene.NickNamePanel), "the nickname registered");
    }

    /// <summary>A new player all the way to the lobby with a nickname.</summary>
    public static void NewPlayer(this GameHarness game, string email, string nickname)
    {
        game.Boot();
        game.EmailWay(email, "secret-password", create: true);
        game.SignedInToLobby();
        game.ChooseNickname(nickname);
        // Leaves the lobby with no message up, so a later DismissFailure does not pick up one left
        // over from sign-up.
        game.Until(() => !game.Hub.p_SystemMessage!.IsShowing, "the messages to go");
    }

    public static ProjectManager HubOf(GameHarness game) => game.Hub;

    /// <summary>The +5 reward: its interstitial, watched until it may be closed, then closed.</summary>
    public static void TakeInterstitial(this GameHarness game)
    {
        game.Driver.Click(LobbyScene.CoinButton5);
        game.Until(() => game.Runtime.Find("AdCanvas")!.GetComponent<HouseAdScreen>()!.Showing == HouseAdKind.Interstitial, "the interstitial");
        // Runs the game a tenth of a second past the lock, so the click on the close button comes
        // when it is accepted.
        game.Driver.Seconds(HouseAdScreen.InterstitialLockSeconds + 0.1f);
        game.Driver.Click(HubOnlineBuilder.AdCloseButton);
    }

    /// <summary>The one-button message the player sees, closed again; its text.</summary>
    public static string DismissFailure(this GameHarness game)
    {
        game.Until(() => game.Shown(HubBuilder.MessageWithButton), "the failure message");
        // Read before the click, while the message is still up.
        var text = game.Runtime.Find(HubBuilder.MessageWithButtonText)!.GetComponent<Text>()!.Value;
        game.Driver.Click(HubBuilder.MessageOkButton);
        return text;
    }
}
