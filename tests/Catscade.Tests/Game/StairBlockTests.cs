/*
 * Checks how a stair goes, swept away by an area or broken by hits, and the burst that takes its
 * place. A stair keeps the life it was placed with beside its current one: a hit recolours it by
 * the current life, but a credited burst takes the colour of the first. Bursts come from the
 * scene's effect pool, which adds a batch of 20 when it runs empty and gets them back once they
 * have played.
 */
using System.Numerics;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Physics;
using Catscade.Game.Field;
using Catscade.Scenes;

namespace Catscade.Tests.Game;

public sealed class StairBlockTests
{
    // What a sweeping area does to a stair far ahead of the cat: burst colour, point, curtain push, vibration, sound.
    [Theory]
    [InlineData(StairCleaner.StairBraker.Cleaner, false)]
    [InlineData(StairCleaner.StairBraker.Braker, true)]
    public void A_cleaner_sweeps_a_stair_in_black_without_credit_and_a_braker_as_if_the_player_broke_it(StairCleaner.StairBraker state, bool credited)
    {
        using var run = GameRun.Start();
        var target = run.Field.ActiveList.MinBy(s => s.Transform.Position.Y)!;
        var stair = target.GetComponent<Stairs>()!;
        var breakSound = run.Field.p_AudioSource!;
        var plays = breakSound.PlayCount;
        var area = run.Runtime.CreateObject("Sweeper");
        // Kinematic, so gravity does not pull the area off the stair before the overlap is
        // noticed.
        area.AddComponent<Rigidbody2D>().IsKinematic = true;
        area.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 1f);
        area.AddComponent<StairCleaner>().m_BrakerState = state;
        area.Transform.Position = target.Transform.Position;
        run.Driver.Frames(2);

        Assert.False(target.ActiveSelf);
        Assert.Equal(DestoryByWho.Cleaner, stair.m_DestroyByPlayer);
        var burst = Burst(run, target.Transform.Position);
        Assert.Equal(credited ? GameSceneWorld.LifeColors[stair.m_LifeOgrine] : Color.Black, burst.Particles[0].StartColor);
        Assert.Equal(credited ? 1 : 0, run.Score.currentScore);
        // 100 is the untouched value, so a credited break costs the curtain 30.
        Assert.Equal(credited ? 70f : 100f, run.Curtain.m_EnemyLife);
        Assert.Equal(credited ? [50] : [], run.Vibration.Requests);
        Assert.Equal(plays + (credited ? 1 : 0), breakSound.PlayCount);
    }

    [Fact]
    public void A_stair_bursts_in_the_colour_of_the_life_it_was_placed_with_after_hits_lowered_it()
    {
        using var run = GameRun.Start();
        var target = run.Cat.Target!;
        var stair = target.GetComponent<Stairs>()!;
        stair.SetInitLife(7);
        run.Cat.PlayerPower = 5;
        var right = run.SafeSide();
        run.Tap(right);
        // Life 7 less power 5 leaves 2, and both the stair and its hit effect take colour 2; the
        // burst below must go back to colour 7.
        Assert.Equal(GameSceneWorld.LifeColors[2], stair.m_SpriteRenderer!.Color);
        Assert.Equal(GameSceneWorld.LifeColors[2], stair.p_Effect!.GetComponent<Catscade.Engine.Rendering.SpriteRenderer>()!.Color);

        // Enough power to break the stair with one more hit; the cat has not moved, so the same
        // side is still the right one to tap.
        run.Cat.PlayerPower = 100;
        run.Tap(right);
        run.Driver.Frames(1);

        Assert.False(target.ActiveSelf);
        Assert.Equal(GameSceneWorld.LifeColors[7], Burst(run, target.Transform.Position).Particles[0].StartColor);
    }

    [Fact]
    public void Without_life_colouring_a_hit_leaves_the_colours_and_without_effect_colouring_only_the_first_layer_is_tinted()
    {
        using var run = GameRun.Start();
        var stair = run.Field.ActiveList[^1].GetComponent<Stairs>()!;
        var before = stair.m_SpriteRenderer!.Color;
        stair.SetStair(false, false);
        stair.SetLife(-1);
        Assert.Equal(before, stair.m_SpriteRenderer.Color);

        var effect = run.Scene.p_StairEffectManager!.StairEffectTong.Peek().GetComponent<BreakEffectControll>()!;
        var second = effect.Particles[1].StartColor;
        effect.ChangeColor(Color.Black, false);
        Assert.Equal(Color.Black, effect.Particles[0].StartColor);
        Assert.Equal(second, effect.Particles[1].StartColor);
    }

    [Fact]
    public void With_20_bursts_in_flight_a_21st_makes_a_second_batch_named_from_0_again()
    {
        using var run = GameRun.Start();
        var pool = run.Scene.p_StairEffectManager!;
        // The first 20 calls empty the pool and the 21st adds 20 more, of which it takes one: 40
        // children, 21 in flight, 19 parked. Names 0 to 19 then occur twice, so a name does not
        // identify an effect.
        for (var i = 0; i < 21; i++)
        {
            pool.PoopEffect(new Vector3(i, 0f, 0f), Color.White, true);
        }

        var children = pool.GameObject.Children;
        Assert.Equal(40, children.Count);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), children.Skip(20).Select(c => c.Name));
        Assert.Equal(19, pool.StairEffectTong.Count);

        run.Driver.Seconds(1.6f);
        Assert.Equal(40, pool.StairEffectTong.Count);
        Assert.All(children, c => Assert.False(c.ActiveSelf));
    }

    /// <summary>
    /// Finds the burst by place, within 0.01 of the given point; Single throws when there is none
    /// or more than one, so a missing or doubled burst fails the test.
    /// </summary>
    private static BreakEffectControll Burst(GameRun run, Vector3 at) =>
        run.Scene.p_StairEffectManager!.GameObject.Children
            .Where(c => c.ActiveSelf && Vector3.Distance(c.Transform.Position, at) < 0.01f)
            .Select(c => c.GetComponent<BreakEffectControll>()!)
            .Single();
}
