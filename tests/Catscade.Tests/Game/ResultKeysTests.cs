/*
 * Checks that the keyboard works the panels that cover a run: a confirming key restarts after a
 * death, and while paused the arrows change the selected button. Both tests open the panel through
 * the game itself, by a miss or by Escape, before pressing the keys under test.
 */
using Catscade.Engine.Input;
using Catscade.Scenes;

namespace Catscade.Tests.Game;

public sealed class ResultKeysTests
{
    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_or_Space_on_the_result_panel_plays_again(Key key)
    {
        using var run = GameRun.Start();
        run.Miss();
        run.Driver.Until(() => run.Shown(GameSceneInterface.RestartButton), 200, "the result panel");
        // Held because run.Scene gives the new scene after the reload, and the old one must be
        // seen destroyed.
        var old = run.Scene;
        run.Driver.Press(key).Frames(1);
        run.WaitForField();

        Assert.True(old.IsDestroyed);
        Assert.False(run.Scene.IsFinishGame);
        Assert.Equal(0, run.Score.currentScore);
    }

    [Fact]
    public void On_the_pause_panel_the_arrows_move_the_focus_instead_of_the_cat_and_Enter_goes_on()
    {
        using var run = GameRun.Start();
        run.Step();
        run.Driver.Frames(3).Press(Key.Escape).Frames(1);
        var at = run.Cat.Transform.Position;
        // The first arrow passes over Resume, the panel's main button, which Enter already presses.
        run.Driver.Press(Key.Right).Press(Key.Left);
        Assert.Equal(at, run.Cat.Transform.Position);
        Assert.Equal(GameSceneInterface.ResumeButton, run.Runtime.UI.Selected?.GameObject.Name);

        run.Driver.Press(Key.Enter).Frames(1);
        Assert.False(run.Shown(GameSceneInterface.GameOverPanel));
        Assert.Equal(1f, run.Runtime.Time.TimeScale);
    }
}
