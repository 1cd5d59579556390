/*
 * Drives runs with run.Rest.Succeed switched off, then checks what the run and the profile hold
 * and that play can go on. One test fails the upload on the way to the lobby and resumes the same
 * run; the other fails a best score's leaderboard write and follows the writes of two later runs.
 * A failure message has to be closed before the buttons of the panel beneath are clicked, which
 * Dismiss does between runs.
 */
using Catscade.Engine.Input;
using Catscade.Engine.UI;
using Catscade.Game;
using Catscade.Hub;
using Catscade.Scenes;

namespace Catscade.Tests.Game;

/// <summary>Runs whose writes to the server fail: nothing of them is lost and no run is left dead.</summary>
public sealed class UnsentRunTests
{
    [Fact]
    public void Resume_after_a_failed_upload_on_the_way_to_the_lobby_plays_on_with_the_coins_still_in_the_run()
    {
        using var run = GameRun.Start(profile: p => p.PlayerCoin = 10);
        run.Rest.Succeed = false;
        for (var i = 0; i < 4; i++)
        {
            run.Step();
            run.Driver.Frames(3);
        }

        // The 2 coins belong to the run and the 10 to the profile. Had the failed upload already
        // paid them in, the profile would read 12 below.
        run.Cat.m_ItemChecker!.m_Coin = 2;
        run.Driver.Press(Key.Escape);
        run.Driver.Click(GameSceneInterface.LobbyButton);
        run.Driver.Until(() => run.Shown(HubBuilder.MessageWithButton), 60, "the failure message");
        Assert.Equal("업데이트 실패", run.Runtime.Find(HubBuilder.MessageWithButtonText)!.GetComponent<Text>()!.Value);
        run.Driver.Click(HubBuilder.MessageOkButton);
        run.Driver.Click(GameSceneInterface.ResumeButton);
        run.Driver.Frames(2);

        Assert.Equal(SceneNames.Game, run.Runtime.Scenes.ActiveSceneName);
        Assert.False(run.Scene.IsFinishGame);
        Assert.Equal(10, run.Hub.p_PlayerInfomation!.PlayerCoin);
        Assert.Equal(2, run.Cat.m_ItemChecker!.m_Coin);
        // Read before one more step, so that a rise proves the resumed run takes input again.
        var score = run.Score.currentScore;
        run.Step();
        run.Driver.Frames(2);
        Assert.True(run.Score.currentScore > score);
        Assert.Equal(27, run.Field.ActiveList.Count);

        run.Driver.Press(Key.Escape);
        run.Driver.Frames(1);
        Assert.True(run.Shown(GameSceneInterface.ResumeButton));
    }

    [Fact]
    public void A_best_score_whose_leaderboard_write_failed_goes_with_a_later_lower_run()
    {
        using var run = GameRun.Start();
        run.Rest.Succeed = false;
        var player = AutoPlayer.Attach(run.Runtime, 0.15f, 26);
        run.Driver.Until(() => run.Shown(GameSceneInterface.RestartButton), 3000, "the first run's end");
        var best = run.Hub.p_PlayerInfomation!.SCORE_BestScore;
        Assert.True(best >= 26);

        run.Rest.Succeed = true;
        Dismiss(run);
        run.Driver.Click(GameSceneInterface.RestartButton);
        run.Driver.Frames(1);
        run.WaitForField();
        // Counted before the lower run ends, so the Skip below leaves only the writes made from
        // here on.
        var before = run.Rest.PutsTo("Ranking/");
        player.MissAfter = 5;
        run.Driver.Until(() => run.Shown(GameSceneInterface.RestartButton), 3000, "the lower run's end");

        Assert.True(run.Score.currentScore < best);
        var sent = run.Rest.Puts.Where(p => p.Url.Contains("Ranking/Tester", StringComparison.Ordinal)).Skip(before).ToList();
        Assert.NotEmpty(sent);
        // The lower run has to send the best score and not its own: after a best of 26, each body
        // must hold "Score":26.
        Assert.All(sent, p => Assert.Contains($"\"Score\":{best}", p.Json, StringComparison.Ordinal));

        // Once there, it is not sent again.
        var after = run.Rest.PutsTo("Ranking/");
        Dismiss(run);
        run.Driver.Click(GameSceneInterface.RestartButton);
        run.Driver.Frames(1);
        run.WaitForField();
        run.Driver.Until(() => run.Shown(GameSceneInterface.RestartButton), 3000, "the third run's end");
        // MissAfter is still 5, so the third run has no new best to send and the count must stand
        // still.
        Assert.Equal(after, run.Rest.PutsTo("Ranking/"));
    }

    /// <summary>Closes the failure message a failed write leaves over the result panel.</summary>
    private static void Dismiss(GameRun run)
    {
        if (run.Shown(HubBuilder.MessageWithButton))
        {
            run.Driver.Click(HubBuilder.MessageOkButton);
        }
    }
}
