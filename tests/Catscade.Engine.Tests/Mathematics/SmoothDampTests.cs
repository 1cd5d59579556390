/*
 * Tests Mathf.SmoothDamp, which moves a value towards a target and keeps its speed in a ref
 * velocity that the caller passes back on the next step. Single steps are checked against known
 * numbers and long runs against overshoot. The Vector3 form is then compared with the float form,
 * from which it differs in how it decides that the target was passed.
 */
using System.Numerics;
using Catscade.Engine.Mathematics;

namespace Catscade.Engine.Tests.Mathematics;

public sealed class SmoothDampTests
{
    [Theory]
    [InlineData(0f, 10f, 0f, 1f, 0.1f, 0.172634f, 3.275789f)]
    [InlineData(5f, -1f, -2f, 0.5f, 1f / 60f, 4.956448f, -3.243302f)]
    public void One_step_follows_the_critically_damped_spring(float current, float target, float velocity, float smoothTime, float dt, float result, float newVelocity)
    {
        var v = velocity;
        // Both outputs matter: a wrong velocity would leave this step right and spoil the next. In
        // the first case the value starts at rest, so it covers only about 0.17 of the 10 units
        // while its speed rises to about 3.28.
        Assert.Equal(result, Mathf.SmoothDamp(current, target, ref v, smoothTime, dt), 4);
        Assert.Equal(newVelocity, v, 4);
    }

    /// <summary>
    /// The rows include starts at high speed towards the target (500), a start away from it (-50)
    /// and a smooth time of zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f, 0.3f)]
    [InlineData(10f, 0f, 0f, 0.3f)]
    [InlineData(0f, 10f, 500f, 0.3f)]
    [InlineData(10f, 0f, -500f, 0.3f)]
    [InlineData(0f, 10f, -50f, 0.3f)]
    [InlineData(-3f, 7f, 0f, 0f)]
    [InlineData(-3f, 7f, 0f, 5f)]
    public void The_value_reaches_the_target_without_passing_it(float current, float target, float velocity, float smoothTime)
    {
        var x = current;
        var v = velocity;
        // The sign tells on which side of the target the value starts, and the size is the whole
        // distance to cover.
        var from = target - current;
        var passedAway = false;
        // Sixty seconds at 60 steps a second, enough for the smooth time of 5 to settle within
        // three decimals.
        for (var i = 0; i < 60 * 60; i++)
        {
            x = Mathf.SmoothDamp(x, target, ref v, smoothTime, 1f / 60f);
            Assert.True(float.IsFinite(x) && float.IsFinite(v));
            // From 0 to 10 the starting sign is +1; a value of 10.1 would give -1, the opposite,
            // and fail.
            Assert.False(MathF.Sign(target - x) == -MathF.Sign(from) && x != target, $"passed the target at step {i}: {x}");
            // Also bounds the swing the wrong way: with velocity -50 the value may drop below 0,
            // but by no more than 10.
            passedAway |= MathF.Abs(x - current) > MathF.Abs(from);
        }

        Assert.Equal(target, x, 3);
        Assert.False(passedAway);
    }

    [Fact]
    public void A_step_that_would_pass_the_target_lands_on_it_and_stops()
    {
        var v = 1000f;
        // Compared without tolerance, because the step must land on the target itself. The
        // velocity must then be zero, or the next step would carry the value past it.
        Assert.Equal(1f, Mathf.SmoothDamp(0f, 1f, ref v, 0.3f, 0.1f));
        Assert.Equal(0f, v);

        var vv = new Vector3(1000f, 1000f, 0f);
        Assert.Equal(Vector3.One, Mathf.SmoothDamp(Vector3.Zero, Vector3.One, ref vv, 0.3f, 0.1f));
        Assert.Equal(Vector3.Zero, vv);
    }

    [Fact]
    public void A_zero_step_changes_nothing()
    {
        var v = 3f;
        // A step of zero is where dividing by the time step would give NaN, so both value and
        // velocity must come back exactly as they went in.
        Assert.Equal(2f, Mathf.SmoothDamp(2f, 9f, ref v, 0.3f, 0f));
        Assert.Equal(3f, v);

        var vv = new Vector3(1f, 2f, 3f);
        Assert.Equal(new Vector3(4f, 5f, 6f), Mathf.SmoothDamp(new Vector3(4f, 5f, 6f), Vector3.Zero, ref vv, 0.3f, 0f));
        Assert.Equal(new Vector3(1f, 2f, 3f), vv);
    }

    [Fact]
    public void The_point_form_moves_each_axis_as_the_number_form_does_while_nothing_passes()
    {
        var vv = new Vector3(0.5f, -1f, 0f);
        // X rises, Y falls and Z already rests on its target, so each direction and the still case
        // are covered in one call.
        var result = Mathf.SmoothDamp(new Vector3(0f, 4f, 1f), new Vector3(3f, 0f, 1f), ref vv, 0.4f, 1f / 30f);
        var vx = 0.5f;
        var vy = -1f;
        Assert.Equal(Mathf.SmoothDamp(0f, 3f, ref vx, 0.4f, 1f / 30f), result.X, 5);
        Assert.Equal(Mathf.SmoothDamp(4f, 0f, ref vy, 0.4f, 1f / 30f), result.Y, 5);
        Assert.Equal(1f, result.Z);
        Assert.Equal(vx, vv.X, 5);
        Assert.Equal(vy, vv.Y, 5);
    }

    [Fact]
    public void The_point_form_tests_overshoot_on_the_whole_vector_not_per_axis()
    {
        // X is nearly there and moving fast sideways past it; Y still has far to go, so the point as
        // a whole has not passed the target and must not be snapped onto it.
        var target = new Vector3(1f, 10f, 0f);
        var vv = new Vector3(40f, 0f, 0f);
        // At 40 units a second a step of 0.05 could cover about 2 units, while X is only 0.01
        // short of its target.
        var result = Mathf.SmoothDamp(new Vector3(0.99f, 0f, 0f), target, ref vv, 0.3f, 0.05f);
        Assert.True(result.X > target.X, $"X should be past its target alone: {result}");
        Assert.NotEqual(target, result);
        Assert.NotEqual(Vector3.Zero, vv);
    }
}
