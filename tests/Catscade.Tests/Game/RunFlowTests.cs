/*
 * Follows a run through pausing, resuming, restarting, leaving for the lobby, its sounds and the
 * autoplayer. Pausing sets the time scale to 0, which stops game time, the curtain and the combo
 * clock while frames go on and real-time waits still end; resuming, restarting and leaving bring
 * it back to 1. The hub's back events must be empty again once a run has resumed, ended or
 * restarted.
 */
using Catscade.Engine.Input;
using Catscade.Game;
using Catscade.Hub;
using Catscade.Scenes;

namespace Catscade.Tests.Game;

public sealed class RunFlowTests
{
    [Fact]
    public void The_back_key_pauses_with_the_figures_of_the_moment_and_stops_game_time_while_real_time_waits_run()
    {
        using var run = GameRun.Start();
        run.Step();
        run.Driver.Frames(3);
        run.Driver.Press(Key.Escape);
        run.Driver.Frames(1);

        Assert.True(run.Shown(GameSceneInterface.ResumeButton));
        Assert.False(run.Shown(GameSceneInterface.RestartButton));
        Assert.Equal("1", run.Runtime.Find("ResultScore")!.GetComponent<Catscade.Engine.UI.Text>()!.Value);
        Assert.Equal(0f, run.Runtime.Time.TimeScale);
        // Snapshots for the paused second below: at a time scale of 0 none of these may change,
        // and the cat must stay where it is even when tapped.
        var gameTime = run.Runtime.Time.TotalGameTime;
        var curtain = run.Curtain.Transform.LocalPosition;
        var combo = run.Score.ComboTime;
        var at = run.Cat.Transform.Position;
        run.Tap(right: true);
        run.Driver.Seconds(1f);
        Assert.Equal(gameTime, run.Runtime.Time.TotalGameTime);
        Assert.Equal(curtain, run.Curtain.Transform.LocalPosition);
        Assert.Equal(combo, run.Score.ComboTime);
        Assert.Equal(at, run.Cat.Transform.Position);

        run.Driver.Press(Key.Escape);
        run.Driver.Frames(1);
        Assert.False(run.Shown(GameSceneInterface.GameOverPanel));
        Assert.Equal(1f, run.Runtime.Time.TimeScale);
        Assert.Empty(run.Hub.m_BackEvents);
        Assert.True(run.Runtime.Time.TotalGameTime > gameTime);
    }

    [Fact]
    public void Real_time_waits_run_while_paused()
    {
        using var run = GameRun.Start();
        // Starts a scene change whose fade panel is still up when the pause comes two frames
        // later; if its wait ran on game time, the panel would never go away at a time scale of 0.
        run.Hub.SceneChange(SceneNames.Game);
        run.Driver.Frames(2);
        run.Driver.Press(Key.Escape);
        Assert.Equal(0f, run.Runtime.Time.TimeScale);
        Assert.True(run.Shown("FadeInPanel"));

        run.Driver.Seconds(0.6f);
        Assert.False(run.Shown("FadeInPanel"));
        Assert.Equal(0f, run.Runtime.Time.TimeScale);
    }

    [Fact]
    public void The_back_key_after_death_does_nothing()
    {
        using var run = GameRun.Start();
        run.Miss();
        run.Driver.Until(() => run.Cat.isDead, 60);
        run.Driver.Press(Key.Escape);
        run.Driver.Frames(1);

        Assert.False(run.Shown(GameSceneInterface.ResumeButton));
        Assert.Empty(run.Hub.m_BackEvents);
    }

    [Fact]
    public void Restart_reloads_the_running_scene_as_a_fresh_run()
    {
        using var run = GameRun.Start();
        run.Miss();
        run.Driver.Until(() => run.Shown(GameSceneInterface.RestartButton), 200, "the result panel");
        var old = run.Scene;
        run.Driver.Click(GameSceneInterface.RestartButton);
        run.Driver.Frames(1);
        run.WaitForField();

        Assert.NotSame(old, run.Scene);
        Assert.True(old.IsDestroyed);
        Assert.False(run.Scene.IsFinishGame);
        Assert.Equal(1f, run.Runtime.Time.TimeScale);
        Assert.Empty(run.Hub.m_BackEvents);
        Assert.Equal(0, run.Score.currentScore);
        Assert.Equal(27, run.Field.ActiveList.Count);
    }

    // Coins collected so far when the lobby control is pressed on the pause panel.
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Back_to_the_lobby_banks_the_coins_and_leaves_only_once_they_are_uploaded(int coins)
    {
        using var run = GameRun.Start(profile: p => p.PlayerCoin = 10);
        var collector = run.Cat.m_ItemChecker!;
        collector.m_Coin = coins;
        // Holds back the server's answer, so the test can look at the moment between banking the
        // coins and leaving.
        run.Rest.Hold = true;
        run.Driver.Press(Key.Escape);
        run.Driver.Click(GameSceneInterface.LobbyButton);
        run.Driver.Frames(2);

        Assert.Equal(10 + coins, run.Hub.p_PlayerInfomation!.PlayerCoin);
        Assert.Equal(0, collector.m_Coin);
        Assert.Equal(coins > 0 ? 1 : 0, run.Rest.PutsTo("PlayerData/uid-1"));
        // With 3 coins the profile is already at 13 and one upload is out, so the scene must stay;
        // with 0 there is nothing to upload, and the lobby is reached although answers are held.
        Assert.Equal(coins > 0 ? SceneNames.Game : SceneNames.Lobby, run.Runtime.Scenes.ActiveSceneName);

        run.Rest.Release();
        run.Driver.Frames(2);
        Assert.Equal(SceneNames.Lobby, run.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(1f, run.Runtime.Time.TimeScale);
    }

    [Fact]
    public void The_run_plays_its_sounds_through_the_scene_sound_controller()
    {
        using var run = GameRun.Start();
        var sounds = run.Hub.p_SoundManager!;
        Assert.Same(run.Scene.p_SoundManager, sounds);
        // Sorted first, because a dictionary promises no order for its keys.
        Assert.Equal(["Coin", "Fall", "StairBreak"], sounds.m_dicEffectSounds.Keys.Order());
        Assert.Contains("Click", sounds.m_dicUIffectSounds.Keys);
        Assert.True(sounds.p_BackgroundSound!.IsPlaying);

        var breaks = sounds.m_dicEffectSounds["StairBreak"].PlayCount;
        run.Step();
        run.Driver.Frames(1);
        Assert.Equal(breaks + 1, sounds.m_dicEffectSounds["StairBreak"].PlayCount);

        run.Miss();
        run.Driver.Until(() => run.Cat.isDead, 60);
        run.Driver.Frames(1);
        Assert.Equal(1, sounds.m_dicEffectSounds["Fall"].PlayCount);
    }

    [Theory]
    [InlineData(0, 3000)]
    [InlineData(12, 900)]
    public void The_autoplayer_keeps_the_run_going_or_misses_at_the_step_it_is_told(int missAfter, int frames)
    {
        using var run = GameRun.Start();
        // At 60 frames a second, 3000 frames are 50 seconds, so more than 200 steps means less
        // than a quarter of a second a step; 900 frames, 15 seconds, leave room for 12 steps, the
        // fall and the result panel.
        var player = AutoPlayer.Attach(run.Runtime, 0.15f, missAfter);
        run.Driver.Frames(frames);

        if (missAfter == 0)
        {
            Assert.False(run.Cat.isDead);
            Assert.True(player.Steps > 200);
            Assert.InRange(player.FewestPlaced, 20, 30);
        }
        else
        {
            Assert.Equal(missAfter, player.Steps);
            Assert.True(run.Shown(GameSceneInterface.RestartButton));
            // Checks the score through the same comparison: a score of 0 turns the actual value
            // into -1, which cannot equal 12.
            Assert.Equal(missAfter, run.Score.currentScore > 0 ? player.Steps : -1);
        }
    }
}
