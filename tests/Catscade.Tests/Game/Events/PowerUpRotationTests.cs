/*
 * Checks that a power-up spins about its own axis at a set speed in scaled game time. Spinner
 * hangs it under a turned parent, and the tests compare its local rotation before and after a
 * number of frames.
 */
using Catscade.Game.Events;
using Catscade.TestSupport.Scenes;

namespace Catscade.Tests.Game.Events;

public sealed class PowerUpRotationTests
{
    private static SceneHarness Spinner(float? speed = null) => new(scene =>
    {
        var parent = scene.CreateObject("Parent");
        parent.Transform.LocalRotation = 30f;
        var spin = scene.CreateObject("PowerUp", parent).AddComponent<PowerUpRotation>();
        // Null leaves the component's own speed in place, while 0 is a real speed and is set.
        if (speed is { } s)
        {
            spin.SetRotationSpeed(s);
        }
    });

    /// <summary>
    /// The default is 99 degrees a second, so 30 frames, half a second, give 49.5.
    /// </summary>
    [Theory]
    [InlineData(null, 60, 99f)]
    [InlineData(null, 30, 49.5f)]
    [InlineData(-180f, 60, -180f)]
    [InlineData(0f, 60, 0f)]
    public void It_turns_about_its_own_z_axis_by_its_speed_in_degrees_per_second_of_game_time(float? speed, int frames, float degrees)
    {
        var stage = Spinner(speed);
        var obj = stage.Get("PowerUp");
        var before = obj.Transform.LocalRotation;

        stage.Driver.Frames(frames);

        Assert.Equal(degrees, obj.Transform.LocalRotation - before, 2);
        Assert.Equal(30f, stage.Get("Parent").Transform.LocalRotation);
    }

    [Fact]
    public void It_stands_still_while_time_stands_still_and_turns_at_half_speed_at_half_time()
    {
        var stage = Spinner();
        var obj = stage.Get("PowerUp");
        stage.Driver.Frames(1);

        stage.Runtime.Time.TimeScale = 0f;
        stage.Driver.Frames(1);
        var paused = obj.Transform.LocalRotation;
        stage.Driver.Frames(60);
        Assert.Equal(paused, obj.Transform.LocalRotation);

        stage.Runtime.Time.TimeScale = 0.5f;
        // One frame passes after each change of time scale before measuring, so the 60 counted
        // frames all run at the new scale.
        stage.Driver.Frames(1);
        var half = obj.Transform.LocalRotation;
        stage.Driver.Frames(60);
        Assert.Equal(49.5f, obj.Transform.LocalRotation - half, 2);
    }
}
