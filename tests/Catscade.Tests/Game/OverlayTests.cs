/*
 * Checks that whatever covers the game stops it and shields it from input. Most tests start a run
 * with one step, open an overlay, send input and then look at the time scale, cat, curtain and
 * score. Open and Close translate an overlay's name into the action that shows or removes it. The
 * hub's m_BackEvents holds what the back key would close, so it must be empty once the overlays
 * are gone.
 */
using Catscade.Engine.Input;
using Catscade.Hub;
using Catscade.Scenes;

namespace Catscade.Tests.Game;

/// <summary>The how-to card, the pause panel and the hub's messages stop the run and take every key and click meant for it.</summary>
public sealed class OverlayTests
{
    /// <summary>
    /// These names are matched in both Open and Close. A name without a case of its own there is
    /// treated as the message.
    /// </summary>
    public static TheoryData<string> Overlays => ["how-to card", "pause control", "back key", "message"];

    [Theory]
    [MemberData(nameof(Overlays))]
    public void An_open_overlay_stops_the_run_and_nothing_behind_it_answers_keys_or_clicks(string overlay)
    {
        using var run = GameRun.Start();
        // The first step starts the run and scores the one point expected below.
        run.Step();
        run.Driver.Frames(10);
        Open(run, overlay);
        run.Driver.Frames(2);

        Assert.Equal(0f, run.Runtime.Time.TimeScale);
        var gameTime = run.Runtime.Time.TotalGameTime;
        var curtain = run.Curtain.Transform.LocalPosition;
        var cat = run.Cat.Transform.Position;
        // Both directions are tried by key and by button, so one that got through would move the
        // cat whichever side the stair is on.
        run.Tap(right: true);
        run.Tap(right: false);
        run.Driver.Click(GameSceneInterface.LeftButton);
        run.Driver.Click(GameSceneInterface.RightButton);
        // A second's worth of frames still runs here. Game time must not advance, since the time
        // scale is 0.
        run.Driver.Seconds(1f);

        Assert.Equal(gameTime, run.Runtime.Time.TotalGameTime);
        Assert.Equal(curtain, run.Curtain.Transform.LocalPosition);
        Assert.Equal(cat, run.Cat.Transform.Position);
        Assert.Equal(1, run.Score.currentScore);

        Close(run, overlay);
        run.Driver.Frames(2);
        Assert.Equal(1f, run.Runtime.Time.TimeScale);
        // An entry left behind would take the next back key press instead of letting it pause the
        // game.
        Assert.Empty(run.Hub.m_BackEvents);
        // A second point and a lower curtain prove that the run really resumed, and that none of
        // the blocked input was saved up and played late.
        run.Step();
        run.Driver.Frames(2);
        Assert.Equal(2, run.Score.currentScore);
        Assert.True(run.Curtain.Transform.LocalPosition.Y < curtain.Y);
    }

    [Fact]
    public void A_click_behind_the_how_to_card_does_not_start_the_run()
    {
        using var run = GameRun.Start();
        // The card is opened before any step, so the first touch that starts a run is still to
        // come.
        run.Driver.Click(GameSceneInterface.HowToButton);
        run.Driver.Click(GameSceneInterface.LeftButton);
        run.Driver.Press(Key.Right);
        run.Driver.Frames(5);

        Assert.False(run.Cat.isFirstTouch);
        Assert.False(run.Shown("Timer"));
        Assert.True(run.Shown("TouchToStart"));
        // The card must also still be open: neither the click behind it nor the arrow key counts
        // as closing it.
        Assert.True(run.Shown(GameSceneInterface.InstructionPanel));
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_or_Space_closes_the_how_to_card_and_the_run_goes_on(Key key)
    {
        using var run = GameRun.Start();
        run.Step();
        run.Driver.Click(GameSceneInterface.HowToButton);
        run.Driver.Press(key);
        run.Driver.Frames(2);

        Assert.False(run.Shown(GameSceneInterface.InstructionPanel));
        Assert.Empty(run.Hub.m_BackEvents);
        Assert.Equal(1f, run.Runtime.Time.TimeScale);
    }

    [Fact]
    public void The_back_key_closes_the_how_to_card_first_and_pauses_only_when_pressed_again()
    {
        using var run = GameRun.Start();
        run.Step();
        run.Driver.Click(GameSceneInterface.HowToButton);
        // The open card uses up this press, so no pause may appear. With m_BackEvents empty again,
        // the next press pauses and adds the pause's own entry.
        run.Driver.Press(Key.Escape);

        Assert.False(run.Shown(GameSceneInterface.InstructionPanel));
        Assert.False(run.Shown(GameSceneInterface.GameOverPanel));
        Assert.Empty(run.Hub.m_BackEvents);

        run.Driver.Press(Key.Escape);
        Assert.True(run.Shown(GameSceneInterface.ResumeButton));
        Assert.Single(run.Hub.m_BackEvents);
    }

    [Fact]
    public void Closing_the_pause_panel_under_a_message_leaves_the_run_stopped_until_the_message_goes()
    {
        using var run = GameRun.Start();
        run.Step();
        run.Driver.Press(Key.Escape);
        // The message comes on top of the pause, so two overlays hold the run at once.
        Message(run).SetMessageNormal("Connecting To Server");
        run.Driver.Frames(1);
        // Called directly, because the message above would take a click or key meant for the pause
        // panel.
        run.Scene.BackToGame();
        run.Driver.Frames(2);

        Assert.False(run.Shown(GameSceneInterface.GameOverPanel));
        // Closing one overlay must not restore the time scale while another is open. Only removing
        // the message brings it back to 1.
        Assert.Equal(0f, run.Runtime.Time.TimeScale);
        var cat = run.Cat.Transform.Position;
        run.Tap(right: true);
        run.Driver.Frames(5);
        Assert.Equal(cat, run.Cat.Transform.Position);

        Message(run).OffMessageNormal();
        run.Driver.Frames(2);
        Assert.Equal(1f, run.Runtime.Time.TimeScale);
    }

    private static SystemMessage Message(GameRun run) => run.Hub.p_SystemMessage!;

    private static void Open(GameRun run, string overlay)
    {
        switch (overlay)
        {
            case "how-to card":
                run.Driver.Click(GameSceneInterface.HowToButton);
                Assert.True(run.Shown(GameSceneInterface.InstructionPanel));
                break;
            case "pause control":
                run.Driver.Click(GameSceneInterface.PauseButton);
                Assert.True(run.Shown(GameSceneInterface.ResumeButton));
                break;
            case "back key":
                run.Driver.Press(Key.Escape);
                Assert.True(run.Shown(GameSceneInterface.ResumeButton));
                break;
            default:
                // The message has no control to look for, so the time scale checked by the caller
                // shows that it took effect.
                Message(run).SetMessageNormal("Connecting To Server");
                break;
        }
    }

    private static void Close(GameRun run, string overlay)
    {
        switch (overlay)
        {
            case "how-to card":
                run.Driver.Click("InstructionCloseButton");
                break;
            case "pause control":
                run.Driver.Click(GameSceneInterface.ResumeButton);
                break;
            case "back key":
                // The same key that opened the pause closes it, through the entry in m_BackEvents.
                run.Driver.Press(Key.Escape);
                break;
            default:
                Message(run).OffMessageNormal();
                break;
        }
    }
}
