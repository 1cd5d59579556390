/*
 * Hands a run's figures to the hub's SetPlayerScore and checks the profile, the callback and the
 * ranking write. A best gives way only to a larger figure, so a tie changes nothing, while coins
 * are added to the balance. In the rows, a new best score or Zestrel streak also goes to the
 * ranking; better Bad, Normal or Good streaks and coins change the profile alone.
 */
using Catscade.Online;

namespace Catscade.Tests.Game;

public sealed class SetPlayerScoreTests
{
    // The profile's bests (score, Bad, Normal, Good, Zestrel) are 10, 2, 2, 2, 2 with 5 coins.
    [Theory]
    [InlineData(9, new[] { 1, 1, 1, 1 }, 0, false, false, new[] { 10, 2, 2, 2, 2, 5 })]
    [InlineData(10, new[] { 2, 2, 2, 2 }, 0, false, false, new[] { 10, 2, 2, 2, 2, 5 })]
    [InlineData(9, new[] { 1, 1, 1, 1 }, 4, true, false, new[] { 10, 2, 2, 2, 2, 9 })]
    [InlineData(9, new[] { 1, 1, 3, 1 }, 0, true, false, new[] { 10, 2, 2, 3, 2, 5 })]
    [InlineData(9, new[] { 3, 3, 1, 1 }, 0, true, false, new[] { 10, 3, 3, 2, 2, 5 })]
    [InlineData(9, new[] { 1, 1, 1, 6 }, 0, true, true, new[] { 10, 2, 2, 2, 6, 5 })]
    [InlineData(11, new[] { 1, 1, 1, 1 }, 2, true, true, new[] { 11, 2, 2, 2, 2, 7 })]
    public void A_run_raises_only_beaten_bests_and_sends_only_what_changed(int score, int[] streaks, int coin, bool sent, bool ranked, int[] after)
    {
        using var run = GameRun.Start(profile: p =>
        {
            (p.SCORE_BestScore, p.SCORE_BestBad, p.SCORE_BestNormal, p.SCORE_BestGood, p.SCORE_BestZestrel, p.PlayerCoin) = (10, 2, 2, 2, 2, 5);
        });
        var calls = 0;
        var combo = new Dictionary<ComboState, int>
        {
            [ComboState.Bad] = streaks[0],
            [ComboState.Normal] = streaks[1],
            [ComboState.Good] = streaks[2],
            [ComboState.Zestrel] = streaks[3],
        };

        run.Hub.SetPlayerScore(combo, score, coin, () => calls++);

        var p = run.Hub.p_PlayerInfomation!;
        int[] actual = [p.SCORE_BestScore, p.SCORE_BestBad, p.SCORE_BestNormal, p.SCORE_BestGood, p.SCORE_BestZestrel, p.PlayerCoin];
        Assert.Equal(after, actual);
        // The callback comes once when something changed and not at all otherwise, so a caller
        // cannot wait for it after a run that changed nothing.
        Assert.Equal(sent ? 1 : 0, calls);
        // The empty default lets Single accept no ranking write as well as one, while two would
        // fail.
        var rank = Assert.Single(run.Rest.Puts.Where(x => x.Url.Contains("Ranking/", StringComparison.Ordinal)).Select(x => x.Json).DefaultIfEmpty(""));
        if (ranked)
        {
            Assert.Contains($"\"Score\":{p.SCORE_BestScore}", rank, StringComparison.Ordinal);
            Assert.Contains($"\"Zestrel\":{p.SCORE_BestZestrel}", rank, StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal("", rank);
        }
    }
}
