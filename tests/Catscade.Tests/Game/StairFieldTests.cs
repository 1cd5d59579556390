/*
 * Checks the pool of 30 stairs, which are either placed in ActiveList or parked in StairTong. A
 * broken stair is parked, and while the run goes on the field then lays one stair, or two for a
 * fork, 3 to the side of LastPosition and 2.5 below it; after the end of the run nothing is laid.
 * Scripted draws decide which.
 */
using System.Numerics;

namespace Catscade.Tests.Game;

public sealed class StairFieldTests
{
    [Fact]
    public void The_first_layout_is_one_chain_of_27_stairs_with_3_parked_and_the_cat_above_the_first()
    {
        using var run = GameRun.Start();
        var field = run.Field;

        Assert.Equal(27, field.ActiveList.Count);
        Assert.Equal(3, field.StairTong.Count);
        var first = field.ActiveList[0].Transform.Position;
        Assert.Equal(3f, MathF.Abs(first.X), 3);
        Assert.Equal(-2.5f, first.Y, 3);
        for (var i = 1; i < field.ActiveList.Count; i++)
        {
            var step = field.ActiveList[i].Transform.Position - field.ActiveList[i - 1].Transform.Position;
            Assert.Equal(3f, MathF.Abs(step.X), 3);
            Assert.Equal(-2.5f, step.Y, 3);
        }

        var cat = run.Cat.Transform.Position;
        Assert.Equal(first.X, cat.X, 3);
        Assert.Equal(first.Y + 2.85f, cat.Y, 3);
        Assert.Same(field.ActiveList[0], run.Cat.Target);
    }

    // Draws after a step: the task kind (0 to 4: 0 single chain, else forks), the fork draw
    // (0 to 3: 1 or 2 fork), and the side draws (0 to 2).
    [Theory]
    [InlineData(1, 1, 1, true, true)]
    [InlineData(3, 2, 0, true, false)]
    [InlineData(2, 0, 0, false, true)]
    [InlineData(1, 0, 1, false, false)]
    [InlineData(0, -1, 0, false, true)]
    public void A_returned_stair_lays_a_fork_or_a_single_stair_at_the_bottom_as_drawn(int task, int fork, int side, bool isFork, bool chainRight)
    {
        using var run = GameRun.Start();
        var last = run.Field.LastPosition;
        // Answers are queued by range, so the two 1s are there for the next two draws from 0 up to
        // but not including 4, whatever they decide, instead of leaving those to the seed.
        run.Random.Script(0, 4, task, 1, 1);
        if (fork >= 0)
        {
            run.Random.Script(0, 3, fork);
        }

        // The side draw works in opposite ways: in these rows 1 continues the chain to the right
        // at a fork but to the left with a single stair, and 0 the reverse.
        run.Random.Script(0, 2, side);
        run.Step();
        run.Driver.Frames(2);

        var right = last + new Vector3(3f, -2.5f, 0f);
        var left = last + new Vector3(-3f, -2.5f, 0f);
        Assert.Equal(isFork || chainRight, run.StairAt(right) is not null);
        Assert.Equal(isFork || !chainRight, run.StairAt(left) is not null);
        Assert.Equal(chainRight ? right : left, run.Field.LastPosition);
        // Three were parked and the broken one makes four; a fork takes two of them, a single
        // stair one.
        Assert.Equal(isFork ? 2 : 3, run.Field.StairTong.Count);
        Assert.Equal(30, run.Field.StairTong.Count + run.Field.ActiveList.Count);
    }

    [Fact]
    public void Stairs_returned_after_the_run_has_ended_stay_parked()
    {
        using var run = GameRun.Start();
        run.Scene.FinishGame();
        run.Step();
        run.Driver.Frames(2);

        Assert.Equal(4, run.Field.StairTong.Count);
        Assert.Equal(26, run.Field.ActiveList.Count);
    }

    [Fact]
    public void Lives_spread_over_1_to_9_and_about_one_stair_in_four_carries_a_coin()
    {
        var lives = new HashSet<int>();
        int stairs = 0, coins = 0;
        for (var seed = 1; seed <= 24; seed++)
        {
            using var run = GameRun.Start(seed);
            run.Driver.Frames(2);
            foreach (var stair in run.Field.ActiveList)
            {
                lives.Add(stair.GetComponent<Catscade.Game.Field.Stairs>()!.m_Life);
            }

            stairs += run.Field.ActiveList.Count;
            coins += run.Scene.p_ItemManager!.GameObject.Children.Count(c => c.ActiveSelf);
        }

        Assert.Equal(Enumerable.Range(1, 9), lives.Order());
        // 24 layouts of 27 stairs give 648 samples, so the bounds allow about 117 to 207 coins
        // around the expected 162.
        Assert.InRange(coins / (double)stairs, 0.18, 0.32);
    }
}
