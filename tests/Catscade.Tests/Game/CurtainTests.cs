/*
 * Checks the curtain that falls behind the cat: its speed, its limits and its place in the drawing
 * order. Its height runs from 960 at the start to -960, where the run ends. m_EnemyLife acts as
 * its downward speed, so hits and stairs lower it and a negative value lifts the curtain.
 */
using Catscade.Engine.Rendering;
using Catscade.Engine.UI;

namespace Catscade.Tests.Game;

public sealed class CurtainTests
{
    [Fact]
    public void Left_alone_the_curtain_falls_from_its_top_to_the_bottom_in_19_2_seconds_and_ends_the_run()
    {
        using var run = GameRun.Start();
        var curtain = run.Curtain;
        run.Score.StartGame();
        Assert.Equal(960f, curtain.Transform.LocalPosition.Y);

        var frames = 0;
        // The cap of 2000 frames makes a curtain that never lands fail the range check below
        // instead of looping forever.
        while (!run.Cat.isDead && frames < 2000)
        {
            run.Driver.Frames(1);
            frames++;
        }

        // 19.2 seconds at 60 frames a second are 1152 frames, with one frame of tolerance either
        // way.
        Assert.InRange(frames, 1151, 1153);
        Assert.Equal(-960f, curtain.m_GameLife);
        Assert.False(curtain.Enabled);
    }

    /// <summary>
    /// Damage is subtracted and the result held at -50 or above: 100 - 30 = 70, but -40 - 30 = -70
    /// becomes -50.
    /// </summary>
    [Theory]
    [InlineData(100f, 30f, 70f)]
    [InlineData(-40f, 30f, -50f)]
    [InlineData(10f, 300f, -50f)]
    public void A_hit_slows_the_curtain_down_to_at_most_50_upward(float speed, float damage, float after)
    {
        using var run = GameRun.Start();
        run.Curtain.m_EnemyLife = speed;
        run.Curtain.GetDamage(damage);
        Assert.Equal(after, run.Curtain.m_EnemyLife);
    }

    [Fact]
    public void Ten_stairs_in_a_second_drive_the_curtain_up_but_never_above_its_start()
    {
        using var run = GameRun.Start();
        run.Step();
        run.Driver.Seconds(3f);
        var slowest = float.MaxValue;
        var lowest = run.Curtain.Transform.LocalPosition.Y;
        for (var i = 0; i < 10; i++)
        {
            run.Step();
            // The tap runs one frame and this loop five, so ten rounds take 60 frames, one second.
            for (var f = 0; f < 5; f++)
            {
                run.Driver.Frames(1);
                slowest = MathF.Min(slowest, run.Curtain.m_EnemyLife);
            }
        }

        var afterBurst = run.Curtain.Transform.LocalPosition.Y;
        Assert.InRange(slowest, -50f, -48f);
        Assert.True(afterBurst > lowest - 100f);
        // Starting only 60 below the top lets the steady steps push the curtain against its upper
        // limit.
        run.Curtain.Transform.LocalPosition = new System.Numerics.Vector3(0f, 900f, 0f);
        for (var i = 0; i < 20; i++)
        {
            run.Driver.Frames(5);
            run.Step();
            Assert.True(run.Curtain.Transform.LocalPosition.Y <= 960f);
        }

        Assert.Equal(960f, run.Curtain.Transform.LocalPosition.Y);
    }

    [Fact]
    public void Wherever_the_curtain_hangs_the_cat_the_stairs_and_the_score_are_drawn_over_it()
    {
        using var run = GameRun.Start();
        run.Step();
        run.Curtain.Transform.LocalPosition = new System.Numerics.Vector3(0f, -900f, 0f);
        run.Driver.Frames(1);

        // Later entries are drawn over earlier ones, so a higher index means nearer the viewer.
        var items = run.Driver.LastFrame.Items.ToArray();
        var curtain = Array.FindIndex(items, d => d.Texture?.Name == "UI/Curtain");
        var cat = run.Cat.GetComponent<SpriteRenderer>()!.Sprite!.Texture;
        var stair = run.Field.ActiveList[0].GetComponent<SpriteRenderer>()!.Sprite!.Texture;
        var score = run.Score.currentScoreText!.Value;
        // FindIndex gives -1 when nothing matches, and every index found would beat that, so the
        // curtain must be found first.
        Assert.True(curtain >= 0, "the curtain is drawn");
        Assert.True(Array.FindIndex(items, d => d.Texture == cat) > curtain, "the cat lies over the curtain");
        Assert.True(Array.FindIndex(items, d => d.Texture == stair) > curtain, "the stairs lie over the curtain");
        Assert.True(Array.FindLastIndex(items, d => d.Kind == DrawKind.Text && d.Text.Span.SequenceEqual(score)) > curtain, "the score lies over the curtain");
        Assert.NotNull(run.Score.currentScoreText.GetComponent<Outline>());
    }
}
