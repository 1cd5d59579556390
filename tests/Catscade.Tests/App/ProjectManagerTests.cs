/*
 * Tests the hub, the object that outlives scene changes: that one instance stays in charge, how
 * its stack of back events closes windows, and what its option window and the intro's start button
 * do. Each test boots a game of its own, drives it with key presses, clicks and frames, and then
 * reads the hub and the runtime. An open window is tied to an entry on m_BackEvents, so many tests
 * check the window and the stack together.
 */
using Catscade.Engine.Input;
using Catscade.Hub;
using Catscade.Online;
using Catscade.Scenes;

namespace Catscade.Tests.App;

public sealed class ProjectManagerTests
{
    [Fact]
    public void A_second_hub_destroys_its_own_object_and_the_first_stays_the_instance()
    {
        using var game = new GameHarness().Boot();
        var first = game.Hub;
        // A scene whose builder makes another hub is the way to get a second one while the first
        // is alive.
        game.Runtime.Scenes.Register("Twice", scene => HubBuilder.Build(scene, GameServices.Offline));
        game.Runtime.Scenes.LoadScene("Twice");
        game.Driver.Frames(2);

        Assert.Same(first, ProjectManager.Instance);
        // Counting the roots by name shows that the second hub's object is gone too, and not only
        // passed over as the instance.
        Assert.Single(game.Runtime.Roots, r => r.Name == HubBuilder.HubName);
    }

    [Fact]
    public void After_the_hub_is_destroyed_the_hub_of_a_reloaded_intro_becomes_the_instance()
    {
        using var game = new GameHarness().Boot();
        var first = game.Hub;
        // Set on the old hub so that the false expected of the new one proves that no state was
        // carried over.
        first.IsLogined = true;
        game.Runtime.Destroy(first.GameObject);
        game.Runtime.Scenes.LoadScene(SceneNames.Intro);
        game.Driver.Frames(2);

        var second = ProjectManager.Instance;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.False(second.IsLogined);
        Assert.False(second.IsSetUp);
        Assert.Empty(second.m_BackEvents);
    }

    [Fact]
    public void The_hub_survives_scene_changes_and_each_scene_starts_with_an_empty_back_stack()
    {
        using var game = new GameHarness().Boot();
        var hub = game.Hub;
        hub.OpenOptionWindow();
        // Together with the option window this leaves entries on the stack, so finding it empty
        // after the scene change means that it was cleared.
        hub.m_BackEvents.Push(() => { });
        hub.SceneChange(SceneNames.Lobby);
        game.Driver.Frames(2);

        Assert.Same(hub, ProjectManager.Instance);
        Assert.Equal(SceneNames.Lobby, game.Runtime.Scenes.ActiveSceneName);
        Assert.Empty(hub.m_BackEvents);
        // The intro's own objects must go with their scene, while the hub stays.
        Assert.Null(game.Runtime.Find("IntroCanvas"));
    }

    [Fact]
    public void Back_key_opens_the_option_window_then_closes_it()
    {
        using var game = new GameHarness().Boot();
        game.Driver.Press(Key.Escape);
        Assert.True(game.Shown(HubBuilder.OptionWindow));
        // The one entry is the window's closing action, which the next Escape pops and runs.
        Assert.Single(game.Hub.m_BackEvents);

        game.Driver.Press(Key.Escape);
        Assert.False(game.Shown(HubBuilder.OptionWindow));
        Assert.Empty(game.Hub.m_BackEvents);
    }

    [Fact]
    public void Windows_opened_in_turn_close_in_reverse_order_one_per_back_press()
    {
        using var game = new GameHarness().Boot();
        var hub = game.Hub;
        var closed = new List<string>();
        hub.OpenOptionWindow();
        // The stack now holds the window's closing action with this one on top. The first Escape
        // runs only the top entry, so the list gets "second" and the window stays open; the next
        // Escape closes it.
        hub.m_BackEvents.Push(() => closed.Add("second"));

        game.Driver.Press(Key.Escape);
        Assert.Equal(["second"], closed);
        Assert.True(game.Shown(HubBuilder.OptionWindow));

        game.Driver.Press(Key.Escape);
        Assert.False(game.Shown(HubBuilder.OptionWindow));
    }

    [Fact]
    public void Popping_an_empty_stack_does_nothing()
    {
        using var game = new GameHarness().Boot();
        // Called directly because Escape on an empty stack opens the option window instead.
        game.Hub.PopBackEvent();
        Assert.Empty(game.Hub.m_BackEvents);
        Assert.False(game.Shown(HubBuilder.OptionWindow));
    }

    [Fact]
    public void The_option_window_close_control_closes_it()
    {
        using var game = new GameHarness().Boot();
        game.Driver.Press(Key.Escape).Click(HubBuilder.OptionCloseButton);
        Assert.False(game.Shown(HubBuilder.OptionWindow));
        // Closing by the button must also take the entry off the stack, or the next Escape would
        // be spent on a window already closed.
        Assert.Empty(game.Hub.m_BackEvents);
    }

    [Fact]
    public void The_option_window_quit_control_ends_the_game()
    {
        using var game = new GameHarness().Boot();
        game.Driver.Press(Key.Escape).Click(HubBuilder.OptionQuitButton);
        // Quitting only raises a flag on the runtime, so the test can read it afterwards.
        Assert.True(game.Runtime.QuitRequested);
    }

    [Theory]
    [InlineData(false, HubBuilder.SelectLoginWay, "IntroScene")]
    [InlineData(true, null, "LobbyScene")]
    public void Start_shows_the_sign_in_choice_until_signed_in_then_goes_to_the_lobby(bool signedIn, string? shown, string scene)
    {
        using var game = new GameHarness().Boot();
        game.Hub.IsLogined = signedIn;
        // The extra frame lets a scene change asked for by the click take effect before the active
        // scene is read.
        game.Driver.Click(IntroScene.StartButton).Frames(1);

        Assert.Equal(scene, game.Runtime.Scenes.ActiveSceneName);
        // The signed-in row passes null, as it leaves the intro and has no window to look for.
        if (shown is not null)
        {
            Assert.True(game.Shown(shown));
            Assert.False(game.Shown("TouchToStart"));
        }
    }

    [Fact]
    public void PlayerSound_without_a_sound_controller_does_nothing()
    {
        using var game = new GameHarness().Boot();
        // Confirms the precondition first: with a sound controller present, the call below would
        // test something else.
        Assert.Null(game.Hub.p_SoundManager);
        game.Hub.PlayerSound("Click");
        Assert.Empty(game.Log.Errors);
    }
}
