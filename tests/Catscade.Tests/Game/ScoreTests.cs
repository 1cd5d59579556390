/*
 * Checks how the time between steps becomes a grade, points, a streak and a label on the screen.
 * The first step has no predecessor and counts as Bad; Gap then waits a chosen time, so that the
 * next Step gets the grade the test wants. Gap counts frames at 60 a second and leaves out the one
 * the tap itself takes: 0.1 seconds are 6 frames, so it waits 5.
 */
using Catscade.Engine.Mathematics;
using Catscade.Engine.UI;
using Catscade.Online;

namespace Catscade.Tests.Game;

public sealed class ScoreTests
{
    [Theory]
    [InlineData(0.1f, ComboState.Zestrel, "ZESTREL!")]
    [InlineData(0.5f, ComboState.Good, "GOOD")]
    [InlineData(0.8f, ComboState.Normal, "NORMAL")]
    [InlineData(1.2f, ComboState.Bad, "BAD")]
    public void A_step_is_graded_by_the_time_since_the_previous_one(float gap, ComboState grade, string word)
    {
        using var run = GameRun.Start();
        run.Step();
        Gap(run, gap);
        run.Step();
        run.Driver.Frames(1);

        Assert.Equal(grade, run.Score.m_LastCombo);
        Assert.Equal(word, Label(run, "PlusScoreWord").Value);
    }

    [Fact]
    public void The_first_step_is_bad_scores_one_in_red_and_starts_the_bad_streak()
    {
        using var run = GameRun.Start();
        run.Step();
        run.Driver.Frames(1);

        Assert.Equal(1, run.Score.currentScore);
        Assert.Equal("BAD", Label(run, "PlusScoreWord").Value);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), Label(run, "PlusScoreWord").Color);
        Assert.Equal("+1", Label(run, "PlusScoreValue").Value);
        Assert.Equal("Bad\n1", Label(run, "ComboText").Value);
        Assert.Equal(1, run.Score.m_dicComboStack[ComboState.Bad]);
    }

    [Fact]
    public void A_run_of_zestrel_steps_scores_1_1_3_3_3_4()
    {
        using var run = GameRun.Start();
        run.Step();
        run.Driver.Frames(1);
        var points = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            var before = run.Score.currentScore;
            Gap(run, 0.1f);
            run.Step();
            run.Driver.Frames(1);
            points.Add(run.Score.currentScore - before);
        }

        // The opening Bad step is not in the list; the points rise with the streak, to 3 at the
        // third Zestrel and 4 at the sixth.
        Assert.Equal([1, 1, 3, 3, 3, 4], points);
    }

    // Gaps after a first (bad) step, and the best streak per grade: Bad, Normal, Good, Zestrel.
    [Theory]
    [InlineData(new[] { 1.2f, 1.2f }, new[] { 3, 0, 0, 0 })]
    [InlineData(new[] { 0.1f, 0.1f, 0.5f, 0.1f }, new[] { 1, 0, 0, 2 })]
    [InlineData(new[] { 0.5f, 0.5f, 0.8f, 0.5f }, new[] { 1, 0, 2, 0 })]
    [InlineData(new[] { 0.8f, 0.1f, 0.8f }, new[] { 1, 0, 0, 0 })]
    public void The_longest_streak_of_each_grade_is_kept(float[] gaps, int[] best)
    {
        using var run = GameRun.Start();
        run.Step();
        foreach (var gap in gaps)
        {
            Gap(run, gap);
            run.Step();
        }

        run.Driver.Frames(1);
        var table = run.Score.m_dicComboStack;
        // A lone Good, Normal or Zestrel leaves 0 in these rows, while the opening Bad counts as
        // 1: gaps of 0.1, 0.1, 0.5 and 0.1 give Zestrel, Zestrel, Good, Zestrel, and so a best
        // Zestrel streak of 2 and no Good.
        int[] actual = [table[ComboState.Bad], table[ComboState.Normal], table[ComboState.Good], table[ComboState.Zestrel]];
        Assert.Equal(best, actual);
    }

    [Fact]
    public void A_second_label_within_a_third_of_a_second_replaces_the_first_and_stays_its_own_third()
    {
        using var run = GameRun.Start();
        run.Step();
        Gap(run, 0.2f);
        run.Step();
        run.Driver.Frames(1);
        Assert.True(run.Shown("PlusScore"));

        // This ends about 0.47 seconds after the first label and 0.27 after the second: the first
        // one's third has passed and must not hide the second. Another 0.1 seconds takes the
        // second past its own.
        run.Driver.Seconds(0.25f);
        Assert.True(run.Shown("PlusScore"));
        run.Driver.Seconds(0.1f);
        Assert.False(run.Shown("PlusScore"));
    }

    [Fact]
    public void A_stair_broken_after_the_run_has_ended_scores_nothing_and_stops_the_grading()
    {
        using var run = GameRun.Start();
        run.Step();
        run.Driver.Frames(1);
        // Taken while the run is going, so that the same coroutine can be seen stopped after the
        // late break.
        var grading = run.Score.m_ComboCoroutine!;
        run.Scene.FinishGame();
        run.Step();
        run.Driver.Frames(1);

        Assert.Equal(1, run.Score.currentScore);
        Assert.False(grading.IsRunning);
    }

    /// <summary>Waits so that the next tap comes this many seconds after the last one (a tap takes a frame).</summary>
    private static void Gap(GameRun run, float seconds) => run.Driver.Frames((int)MathF.Round(seconds * 60f) - 1);

    /// <summary>
    /// Hidden objects are searched too, so a label can be read whether or not its panel is showing.
    /// </summary>
    private static Text Label(GameRun run, string name) => run.Runtime.Find(name, includeHidden: true)!.GetComponent<Text>()!;
}
