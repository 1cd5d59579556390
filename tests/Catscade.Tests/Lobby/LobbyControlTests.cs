/*
 * Plays the lobby through a GameHarness against the fixture's server and checks two touchy
 * moments: a nickname confirmed twice before any answer has come, and the first opening of the
 * option window. The first test wraps the REST client so that it can hold answers back and let
 * them go together. The second compares the music's play count before and after the key press.
 */
using Catscade.Engine.Diagnostics;
using Catscade.Scenes;
using Catscade.Tests.Online;
using Catscade.TestSupport.Services;

namespace Catscade.Tests.Lobby;

/// <summary>Controls pressed in a hurry or for the first time in the lobby: nothing flashes a failure, nothing restarts.</summary>
public sealed class LobbyControlTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public void Two_quick_presses_of_the_nickname_confirm_register_once_without_a_failure_message()
    {
        var services = server.Clients(new MemoryLog());
        // Kept in a variable because the test steers it later; the counting client wraps it and is
        // what the game gets.
        var holding = new HoldingRestClient(services.Rest);
        using var game = new GameHarness(new CountingRestClient(holding, services.MainThread).Into(services));
        game.Boot();
        game.EmailWay("double.press@example.com", "secret-password", create: true);
        game.SignedInToLobby();
        game.Until(() => game.Shown(LobbyScene.NickNamePanel) && !game.Hub.p_SystemMessage!.IsShowing, "the nickname panel");
        // Recording starts once the sign-in messages are gone, so the checks below concern the two
        // presses.
        var messages = game.Record();
        game.TypeInto(LobbyScene.NickNameInputField, "Hasty");

        // Both presses before the registry has answered either check: both find the name free.
        holding.Hold = true;
        game.Driver.Click(LobbyScene.NickNameConfirmButton);
        game.Driver.Click(LobbyScene.NickNameConfirmButton);
        // Two held answers prove that both presses sent a check; releasing after one would let the
        // first press finish alone.
        game.Until(() => holding.Held == 2, "both checks answered");
        holding.Release();
        game.Until(() => !game.Shown(LobbyScene.NickNamePanel) && !game.Hub.p_SystemMessage!.IsShowing, "the nickname registered");
        // A late answer to the second press gets five frames to show its message before the
        // checks.
        game.Driver.Frames(5);

        Assert.Equal("Hasty", game.Hub.p_PlayerInfomation!.PlayerName);
        Assert.DoesNotContain("Failed Connecting Server", messages.Seen);
        Assert.DoesNotContain("캐릭터명 중복", messages.Seen);
        Assert.False(game.Shown(HubBuilder.MessageWithButton));
    }

    [Fact]
    public void The_lobby_music_plays_on_when_the_option_window_first_opens()
    {
        using var game = new GameHarness(server.Clients(new MemoryLog()));
        game.NewPlayer("music.on@example.com", "Listener");
        var music = game.Hub.p_SoundManager!.p_BackgroundSound!;
        Assert.True(music.IsPlaying);
        // A restarted track would also report IsPlaying, so only an unchanged count shows that it
        // played on.
        var plays = music.PlayCount;
        game.Driver.Press(Catscade.Engine.Input.Key.Escape);
        game.Driver.Frames(2);

        Assert.True(game.Shown(HubBuilder.OptionWindow));
        Assert.Equal(plays, music.PlayCount);
        Assert.True(music.IsPlaying);
    }
}
