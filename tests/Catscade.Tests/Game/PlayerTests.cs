/*
 * Drives the cat with taps and key presses and checks its position, the stair, the score, the
 * shake and the end of the run. Each test starts its own GameRun; Step taps toward the next stair
 * and Miss toward empty air, and both return true when the tap went right, so the expected
 * position can be worked out without knowing the layout. Changes that need game time are read
 * after the driver has let the game run on.
 */
using System.Numerics;
using Catscade.Engine.Input;
using Catscade.Scenes;

namespace Catscade.Tests.Game;

public sealed class PlayerTests
{
    [Fact]
    public void A_tap_toward_the_next_stair_lands_on_it_breaks_the_old_one_and_scores_without_a_death()
    {
        using var run = GameRun.Start();
        var from = run.Cat.Transform.Position;
        var old = run.Cat.Target!;
        var right = run.Step();
        run.Driver.Frames(1);

        Assert.Equal(from + new Vector3(right ? 3f : -3f, -2.5f, 0f), run.Cat.Transform.Position);
        Assert.False(old.ActiveSelf);
        Assert.Contains(old, run.Field.StairTong);
        Assert.Equal(1, run.Score.currentScore);
        run.Driver.Seconds(1f);
        Assert.False(run.Cat.isDead);
        Assert.Equal(1, run.Cat.triggerCount);
    }

    [Fact]
    public void A_tap_toward_empty_air_moves_the_cat_breaks_the_stair_and_kills_it_half_a_second_later()
    {
        using var run = GameRun.Start();
        var from = run.Cat.Transform.Position;
        var right = run.Miss();
        run.Driver.Frames(1);

        Assert.Equal(from + new Vector3(right ? 3f : -3f, -2.5f, 0f), run.Cat.Transform.Position);
        Assert.Equal(1, run.Score.currentScore);
        // Brackets the delay: after the frame above and 0.45 seconds the cat still lives, and
        // another 0.1 seconds, about 0.57 in all, must be enough to kill it.
        run.Driver.Seconds(0.45f);
        Assert.False(run.Cat.isDead);
        run.Driver.Seconds(0.1f);
        Assert.True(run.Cat.isDead);
        Assert.True(run.Scene.IsFinishGame);
    }

    [Fact]
    public void A_tap_in_the_air_only_turns_the_cat()
    {
        using var run = GameRun.Start();
        run.Miss();
        run.Driver.Frames(2);
        var at = run.Cat.Transform.Position;
        var shake = run.Scene.p_CameraManager!.sakeevent;
        run.Tap(right: true);

        Assert.Equal(at, run.Cat.Transform.Position);
        Assert.Same(shake, run.Scene.p_CameraManager.sakeevent);
        Assert.Equal(1, run.Score.currentScore);
    }

    [Fact]
    public void A_stair_tougher_than_the_cat_takes_a_hit_and_the_cat_stays()
    {
        using var run = GameRun.Start();
        var stair = run.Cat.Target!.GetComponent<Catscade.Game.Field.Stairs>()!;
        // Life 7 less power 5 leaves 2, so the stair survives and the cat must not move on to the
        // next one.
        stair.SetInitLife(7);
        run.Cat.PlayerPower = 5;
        var at = run.Cat.Transform.Position;
        run.Tap(run.SafeSide());

        Assert.Equal(at, run.Cat.Transform.Position);
        Assert.Equal(2, stair.m_Life);
        Assert.True(stair.p_Effect!.ActiveSelf);
        Assert.NotNull(run.Scene.p_CameraManager!.sakeevent);
    }

    [Fact]
    public void Both_arrows_in_one_frame_move_right_only()
    {
        using var run = GameRun.Start();
        var from = run.Cat.Transform.Position;
        // Goes straight to the input without running a frame, so that Left is still down when the
        // driver's press of Right runs one and the game sees both together.
        run.Runtime.Input.PressKey(Key.Left);
        run.Driver.Press(Key.Right);

        Assert.Equal(from.X + 3f, run.Cat.Transform.Position.X, 3);
    }

    [Fact]
    public void Death_reports_the_run_once_with_the_coins_and_ignores_later_taps()
    {
        using var run = GameRun.Start(profile: p => p.PlayerCoin = 10);
        run.Step();
        run.Driver.Frames(8);
        run.Cat.m_ItemChecker!.m_Coin = 3;
        run.Miss();
        run.Driver.Until(() => run.Cat.isDead, 60);
        var at = run.Cat.Transform.Position;
        run.Tap(right: true);
        run.Tap(right: false);
        run.Driver.Until(() => run.Shown(GameSceneInterface.GameOverPanel), 200, "the result panel");

        Assert.Equal(at, run.Cat.Transform.Position);
        // The profile's 10 coins plus the 3 collected; the collector is emptied as they are
        // banked, so they cannot be added twice.
        Assert.Equal(13, run.Hub.p_PlayerInfomation!.PlayerCoin);
        Assert.Equal(0, run.Cat.m_ItemChecker.m_Coin);
        Assert.Equal(1, run.Rest.PutsTo("PlayerData/uid-1"));
        // The profile's answer comes while the entry's write is still out: the entry still goes once.
        Assert.Equal(1, run.Rest.PutsTo("Ranking/Tester"));
        Assert.Equal(0f, run.Runtime.Time.TimeScale);
        Assert.True(run.Shown(GameSceneInterface.RestartButton));
        Assert.False(run.Shown(GameSceneInterface.ResumeButton));
    }
}
