/*
 * Checks the pedal and steering mapping on plain values, with no car or scene. DriveMapping
 * changes a DriveState passed by ref, so each call starts from what the previous one left behind,
 * and the order of calls in a test is part of what it checks. The steering tests feed
 * SteeringRamp's result back in until it reaches the goal and count the steps taken.
 */
namespace Ridgerunner.Tests.Vehicle;

public class DriveMappingTests
{
    private const float Frame = 1f / 60f;

    public static TheoryData<string, float, int, bool, float, float, float, float> Cases => new()
    {
        // name, pedal, gear, held before, brake-on-steer → Throttle, ThrottleSign, Brake
        { "fresh car, no pedal: held", 0f, 1, true, 0f, 0f, 0f, 1f },
        { "gas releases the hold", 0.6f, 1, true, 0f, 0.6f, 1f, 0f },
        { "gas in gear", 1f, 3, false, 0f, 1f, 1f, 0f },
        { "coasting after gas", 0f, 3, false, 0f, 0f, 0f, 0f },
        { "brake pedal in a forward gear", -0.1f, 3, false, 0f, 0f, -1f, 1f },
        { "brake pedal in neutral", -1f, 1, false, 0f, 0f, -1f, 1f },
        { "gas while the assist brakes", 1f, 3, false, 0.2f, 0f, -1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Normal_mapping(string name, float pedal, int gear, bool held, float bos, float throttle, float sign, float brake)
    {
        var s = DriveState.Initial;
        // Only the hold is set by the row; everything else comes from Initial, so a released pedal
        // gives brake 1 or 0 depending on this flag alone.
        s.car_stopped = held;
        DriveMapping.Normal(ref s, pedal, gear, bos, Frame);
        Assert.True(throttle == s.Throttle, $"{name}: throttle {s.Throttle}");
        Assert.True(sign == s.ThrottleSign, $"{name}: sign {s.ThrottleSign}");
        Assert.True(brake == s.Brake, $"{name}: brake {s.Brake}");
    }

    [Fact]
    public void Releasing_the_pedals_after_braking_keeps_the_hold()
    {
        var s = DriveState.Initial;
        DriveMapping.Normal(ref s, 1f, 2, 0f, Frame);
        // The gas call before this one clears the initial hold, so the brake found after the last
        // call can only come from this braking step.
        DriveMapping.Normal(ref s, -1f, 2, 0f, Frame);
        DriveMapping.Normal(ref s, 0f, 2, 0f, Frame);
        Assert.Equal(1f, s.Brake);
    }

    [Fact]
    public void Reverse_engages_after_0_1_s_of_pressing_in_reverse_gear()
    {
        var s = DriveState.Initial;
        // 0.3 serves as a marker: it shows that the throttle is left untouched during the wait,
        // not set to zero.
        s.Throttle = 0.3f;
        float t = 0f;
        // Six frames of 1/60 s make 0.1 s. The small margin keeps rounding from adding a seventh
        // waiting pass, so the call after the loop is the first that may engage reverse.
        while (t < 0.1f - 1e-4f)
        {
            DriveMapping.Normal(ref s, -0.2f, 0, 0f, Frame);
            t += Frame;
            Assert.Equal(0.3f, s.Throttle);
            Assert.Equal(1f, s.Brake);
        }
        DriveMapping.Normal(ref s, -0.2f, 0, 0f, Frame);
        Assert.Equal(-1f, s.Throttle);       // full reverse whatever the pedal depth
        Assert.Equal(-1f, s.ThrottleSign);
        Assert.Equal(1f, s.Brake);           // against the holding brake
    }

    [Theory]
    [InlineData(3, 0.25f)]
    [InlineData(1, 0.25f)]
    [InlineData(0, 1f)]
    public void Stopping_mapping_brakes_lightly_in_forward_gears_fully_in_reverse(int gear, float brake)
    {
        var s = DriveState.Initial;
        s.Throttle = 1f;
        s.car_stopped = false;
        DriveMapping.Stopping(ref s, gear);
        Assert.Equal(brake, s.Brake);
        Assert.True(s.car_stopped);
        if (gear != 0) Assert.Equal(0f, s.Throttle);
    }

    /// <summary>
    /// One step of 0.02 s moves 0.05 at 2.5 per second and 0.1 at 5 per second. Going right takes 1
    /// / 0.05 = 20 steps; going left takes one of 0.1 and 18 of 0.05.
    /// </summary>
    [Theory]
    [InlineData(1f, 20)]                 // 0 → 1 at 2.5 per second: 0.4 s
    [InlineData(-1f, 19)]                // left from 0: one step at the centring rate, then 2.5 per second
    public void Steering_ramps_towards_the_goal(float goal, int steps)
    {
        float r = 0f;
        int n = 0;
        // The exact comparison requires the ramp to land on the goal itself; the cap of 100 ends
        // the loop if it never does.
        while (r != goal && n < 100)
        {
            float before = r;
            r = SteeringRamp.Step(r, goal, 2.5f, 5f, 0.02f);
            Assert.True(MathF.Abs(r) <= 1f && MathF.Abs(r - goal) <= MathF.Abs(before - goal));
            n++;
        }
        Assert.Equal(steps, n);
    }

    /// <summary>
    /// In the last row the goal is only 0.01 away, less than either step size, so the ramp has to
    /// stop at the goal within a single step.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 10)]             // back to the centre at 5 per second: 0.2 s
    [InlineData(1f, -1f, 30)]            // changing side: centring to the middle (0.2 s), then 2.5 per second on the new side
    [InlineData(0.3f, 0.31f, 1)]         // never overshoots a near goal
    public void Steering_returns_and_changes_side_at_the_centring_rate(float from, float goal, int steps)
    {
        float r = from;
        int n = 0;
        while (r != goal && n < 100)
        {
            r = SteeringRamp.Step(r, goal, 2.5f, 5f, 0.02f);
            n++;
        }
        Assert.Equal(steps, n);
    }
}
