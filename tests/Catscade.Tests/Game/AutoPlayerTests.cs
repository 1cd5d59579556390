/*
 * Runs the autoplayer on a seeded game and checks that its deliberate miss ends the run. Each case
 * attaches the player, drives frames until the result panel shows, then compares the step count,
 * score, result text and log with the requested number of steps.
 */
using Catscade.Engine.UI;
using Catscade.Game;
using Catscade.Scenes;

namespace Catscade.Tests.Game;

public sealed class AutoPlayerTests
{
    // At half a second a tap every step is Good (the first Bad): one point each, so the score counts the steps.
    private const float Pace = 0.5f;

    [Theory]
    [InlineData(1, 40)]
    [InlineData(2, 40)]
    [InlineData(3, 40)]
    [InlineData(4, 40)]
    [InlineData(5, 40)]
    [InlineData(6, 40)]
    [InlineData(7, 40)]
    [InlineData(8, 40)]
    [InlineData(3, 1)]
    [InlineData(4, 7)]
    public void Told_to_miss_at_step_n_it_taps_into_empty_air_at_step_n_and_the_run_ends_after_n_steps(int seed, int missAfter)
    {
        using var run = GameRun.Start(seed);
        var player = AutoPlayer.Attach(run.Runtime, Pace, missAfter);

        // The limit of 3600 frames is 60 seconds at 60 frames a second. The longest case needs
        // about 20: 40 steps at 0.5 seconds each.
        run.Driver.Until(() => run.Shown(GameSceneInterface.GameOverPanel), 60 * 60, "the result panel");
        run.Driver.Frames(1);

        Assert.True(run.Cat.isDead);
        Assert.Equal(missAfter, player.Steps);
        Assert.Equal(missAfter, run.Score.currentScore);
        Assert.Equal(missAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), run.Runtime.Find("ResultScore")!.GetComponent<Text>()!.Value);
        Assert.Contains(run.Log.Lines, l => l.StartsWith($"Autoplay: the run ended after {missAfter} steps", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Log.Lines, l => l.Contains("stairs on both sides", StringComparison.Ordinal));
    }
}
