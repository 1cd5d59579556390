/*
 * Checks that particles entering a trigger box push a body upward, one push per particle that is
 * not black. Stage builds the scene, a first frame starts it, and Emit releases particles of one
 * colour. Two more frames are needed before the body's velocity shows the result.
 */
using System.Numerics;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Physics;
using Catscade.Engine.Rendering;
using Catscade.Game.Events;
using Catscade.TestSupport.Scenes;

namespace Catscade.Tests.Game.Events;

public sealed class OnParticleTriggerEventTests
{
    private const float FrameTime = 1f / 60f;

    /// <summary>A particle system standing inside a trigger box, wired to push a weightless body.</summary>
    private static SceneHarness Stage() => new(scene =>
    {
        var trigger = scene.CreateObject("Trigger").AddComponent<BoxCollider2D>();
        trigger.Size = new Vector2(4f, 4f);
        var body = scene.CreateObject("Body").AddComponent<Rigidbody2D>();
        // Without gravity, and with particles that neither move nor expire during a test, the
        // pushes alone give the body its velocity.
        body.GravityScale = 0f;
        var burst = scene.CreateObject("Burst");
        var particles = burst.AddComponent<ParticleSystem>();
        particles.StartSpeedMin = 0f;
        particles.StartSpeedMax = 0f;
        particles.StartLifetime = 10f;
        // No automatic burst, so the only particles are those a test emits.
        particles.Burst = 0;
        particles.TriggerColliders.Add(trigger);
        burst.AddComponent<OnParticleTriggerEvent>().p_EnemeyRigidbody2D = body;
    });

    private static void Emit(SceneHarness stage, Color color, int n)
    {
        var particles = stage.Get<ParticleSystem>("Burst");
        // The colour must be set before emitting, so that successive calls can mix colours in one
        // system.
        particles.StartColor = color;
        particles.Emit(n);
    }

    [Theory]
    [InlineData(3, 0, 3)]
    [InlineData(0, 4, 0)]
    [InlineData(2, 5, 2)]
    public void Each_particle_entering_the_trigger_pushes_the_body_up_by_the_power_unless_it_is_black(int coloured, int black, int pushes)
    {
        var stage = Stage();
        stage.Driver.Frames(1);
        Emit(stage, new Color(0.2f, 0.8f, 0.1f), coloured);
        Emit(stage, Color.Black, black);

        // The report comes in the next physics step; the force moves the body in the step after.
        stage.Driver.Frames(2);

        var body = stage.Get<Rigidbody2D>("Body");
        // Each push acts for one step with the default power 3: three coloured particles give 3 *
        // 3 / 60 = 0.15.
        Assert.Equal(pushes * 3 * FrameTime, body.Velocity.Y, 4);
        Assert.Equal(0f, body.Velocity.X);
    }

    [Fact]
    public void Particles_push_once_when_they_enter_not_for_every_step_they_stay_and_the_system_is_capped_at_150()
    {
        var stage = Stage();
        stage.Driver.Frames(1);
        var particles = stage.Get<ParticleSystem>("Burst");
        Assert.Equal(150, particles.MaxParticles);

        // Of the 200 requested only 150 fit, giving 150 * 3 / 60 = 7.5.
        Emit(stage, Color.White, 200);
        Assert.Equal(150, particles.ParticleCount);
        stage.Driver.Frames(2);
        var afterEntry = stage.Get<Rigidbody2D>("Body").Velocity.Y;
        stage.Driver.Frames(10);

        Assert.Equal(150 * 3 * FrameTime, afterEntry, 3);
        // Ten more frames inside the box add nothing, so the velocity must be exactly equal.
        Assert.Equal(afterEntry, stage.Get<Rigidbody2D>("Body").Velocity.Y);
    }

    [Fact]
    public void A_nearly_black_particle_still_pushes_and_a_changed_power_is_used()
    {
        var stage = Stage();
        stage.Driver.Frames(1);
        stage.Get<OnParticleTriggerEvent>("Burst").m_Power = 10;
        // Black at half opacity and a trace of red both differ from Color.Black, so both push: 2 *
        // 10 / 60, about 0.333.
        Emit(stage, new Color(0f, 0f, 0f, 0.5f), 1);
        Emit(stage, new Color(0.01f, 0f, 0f), 1);
        stage.Driver.Frames(2);

        Assert.Equal(2 * 10 * FrameTime, stage.Get<Rigidbody2D>("Body").Velocity.Y, 4);
    }
}
