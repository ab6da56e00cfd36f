using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Physics;

namespace Ridgerunner.Tests.Race.Ai;

/// <summary>
/// Which cars a computer driver watches and what the avoidance step makes of them: cars placed around a driver
/// heading +z, with the velocities the test gives them (no physics steps).
/// </summary>
public sealed class AvoidanceTests : GameTest
{
    private readonly DriverAI ai;
    private readonly Rigidbody body;

    public AvoidanceTests()
    {
        var root = TestCar.FromTemplate(TestCar.Template);
        root.Name = "0";
        body = root.GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        ai = root.AddComponent<DriverAI>();
    }

    private Rigidbody Other(Vector3 at, float yaw = 0f, Vector3? velocity = null)
    {
        var root = TestCar.FromTemplate(TestCar.Template);
        root.Name = (ai.opponents.Count + 1).ToString();
        root.Transform.SetPositionAndRotation(at, Mathx.Euler(0f, yaw, 0f));
        var b = root.GetComponent<Rigidbody>()!;
        b.UseGravity = false;
        b.Velocity = velocity ?? Vector3.Zero;
        ai.AddOpponent(root.Transform);
        return b;
    }

    private (bool acted, float throttle, float steer) Act(float throttle = 0.7f, float steer = 0.3f)
    {
        bool acted = ai.OpponentAction(ref throttle, ref steer);
        return (acted, throttle, steer);
    }

    [Theory]
    // 1 m left, 2 m ahead, closing: 0.75 to the right; full right once it closes faster than the own speed.
    [InlineData(-1f, 2f, 10f, 8f, 0.75f)]
    [InlineData(-1f, 2f, 10f, -2f, 1f)]
    // the mirror on the right
    [InlineData(1f, 2f, 10f, 8f, -0.75f)]
    [InlineData(1f, 2f, 10f, -2f, -1f)]
    // 4 m to the side: no steering away
    [InlineData(-4f, 3f, 10f, 8f, 0f)]
    public void A_car_alongside_ahead_steers_the_driver_away(float side, float ahead, float ownSpeed, float itsSpeed, float steer)
    {
        body.Velocity = new Vector3(0f, 0f, ownSpeed);
        Other(new Vector3(side, 0f, ahead), velocity: new Vector3(0f, 0f, itsSpeed));
        ai.UpdateOpponents();
        var (acted, throttle, s) = Act();
        Assert.True(acted);
        Assert.Equal(steer, s, 4);
        Assert.Equal(0.7f, throttle);
    }

    [Theory]
    [InlineData(-6f, 2f, 10f, false)]   // beyond the avoidance distance sideways
    [InlineData(-1f, -3f, 10f, false)]  // behind
    [InlineData(-1f, 14f, 10f, false)]  // more than a second of travel and 5 m ahead
    [InlineData(-1f, 9f, 10f, true)]    // within a second of travel, closing
    [InlineData(-1f, 3f, 0f, true)]     // standing: within 5 m ahead still counts
    [InlineData(-1f, 8f, 0f, false)]    // standing: nothing closes in beyond 5 m
    public void Only_cars_close_ahead_and_closing_in_are_watched(float side, float ahead, float ownSpeed, bool watched)
    {
        body.Velocity = new Vector3(0f, 0f, ownSpeed);
        Other(new Vector3(side, 0f, ahead));
        ai.UpdateOpponents();
        Assert.Equal(watched, ai.opp_left.Count == 1);
        Assert.Empty(ai.opp_right);
        Assert.Equal(watched, Act().acted);
    }

    [Fact]
    public void The_lists_hold_the_nearest_ahead_first()
    {
        body.Velocity = new Vector3(0f, 0f, 10f);
        Other(new Vector3(-1f, 0f, 4f));
        Other(new Vector3(-2f, 0f, 1f));
        Other(new Vector3(-0.5f, 0f, 1f));
        ai.UpdateOpponents();
        Assert.Equal(new[] { 1f, 1f, 4f }, ai.opp_left.Select(o => MathF.Round(o.fwd, 3)));
        Assert.Equal(-0.5f, ai.opp_left[0].side, 3);
    }

    [Fact]
    public void Cars_close_on_both_sides_in_parallel_leave_the_throttle_and_zero_the_steering()
    {
        body.Velocity = new Vector3(0f, 0f, 10f);
        Other(new Vector3(-1f, 0f, 2f));
        Other(new Vector3(1f, 0f, 2f));
        ai.UpdateOpponents();
        Assert.Equal((true, 0.7f, 0f), Act());
    }

    [Fact]
    public void Hemmed_in_with_a_car_crosswise_reverses_out()
    {
        body.Velocity = new Vector3(0f, 0f, 10f);
        Other(new Vector3(-1f, 0f, 2f), yaw: 90f);
        Other(new Vector3(1f, 0f, 2f));
        ai.UpdateOpponents();
        Assert.Equal((true, -1f, 0f), Act());
        Assert.Equal(-1f, ai.stuck_dir);
    }

    [Fact]
    public void A_car_crosswise_ahead_starts_an_escape_that_creeps_back_drives_off_and_ends()
    {
        body.Velocity = new Vector3(0f, 0f, 5f);
        var other = Other(new Vector3(-1f, 0f, 4.5f), yaw: 90f);
        ai.UpdateOpponents();
        var first = Act();
        Assert.Equal(-1f, first.throttle);
        Assert.NotNull(ai.stuck_by);

        // Later frames (free driving keeps the escape): 2..10 m ahead → creep back at −0.1.
        ai.Transform.Position = new Vector3(0f, 0f, -2f);
        ai.UpdateOpponents();
        Assert.Equal((true, -0.1f, 0f), Act());
        // Within 5 m behind → drive forward.
        other.Transform.Position = new Vector3(-1f, 0f, -4f);
        ai.UpdateOpponents();
        Assert.Equal((true, 1f, 0f), Act());
        // Anywhere else → the escape ends.
        other.Transform.Position = new Vector3(-1f, 0f, -30f);
        ai.UpdateOpponents();
        Assert.True(Act().acted);
        Assert.Null(ai.stuck_by);
        ai.UpdateOpponents();
        Assert.False(Act().acted);
    }

    [Fact]
    public void With_no_cars_near_the_driving_inputs_stay_and_at_a_standstill_nothing_is_not_a_number()
    {
        body.Velocity = Vector3.Zero;
        Other(new Vector3(30f, 0f, 30f));
        // Two cars on one point: the direction between them is zero.
        Other(Vector3.Zero);
        ai.UpdateOpponents();
        float thr = 0.4f, str = -0.2f;
        bool acted = ai.OpponentAction(ref thr, ref str);
        Assert.True(float.IsFinite(thr) && float.IsFinite(str));
        foreach (var o in ai.opp_left.Concat(ai.opp_right))
            Assert.True(float.IsFinite(o.side) && float.IsFinite(o.fwd) && Mathx.IsFinite(o.rel_vel));
        if (!acted) Assert.Equal((0.4f, 0f), (thr, str));
    }
}
