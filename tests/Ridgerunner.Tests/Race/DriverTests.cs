/*
 * Checks what happens to throttle, steering, handbrake and rescue requests between a `Driver` and
 * its car. Most tests spawn a car, send requests through `car.Driver` and read the result from
 * `car.Car` or the root transform. The brake ramp advances with frames, so `Ui.Frame` calls
 * between requests are part of those checks. The last test uses a driver with no car at all.
 */
using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Tests.Vehicle;

namespace Ridgerunner.Tests.Race;

/// <summary>The racer as the one way into the car: the eased brake, guarded values and the rescue.</summary>
public sealed class DriverTests : ControlsTestBase
{
    [Fact]
    public void A_held_brake_request_eases_in_and_a_weaker_one_follows_at_once()
    {
        var car = SpawnCar();
        Ui.Frame();
        var seen = new List<float>();
        // Each frame of held braking adds `FrameDt`, so full brake takes about one second; 70
        // requests are meant to outlast that, and the last one reads exactly -1.
        for (int i = 0; i < 70; i++)
        {
            car.Driver.Throttle(-1f);
            seen.Add(car.Car.ActualThrottle);
            Ui.Frame();
        }
        Assert.Equal(-FrameDt, seen[0], 5);
        Assert.Equal(-2f * FrameDt, seen[1], 5);
        Assert.Equal(-1f, seen[^1]);
        // The tolerance is one digit wider here because thirty small additions gather rounding
        // error.
        Assert.Equal(-30f * FrameDt, seen[29], 4);

        // Easing applies only while the brake grows. Going from -1 to -0.2 lands in the same
        // frame, and so does positive throttle.
        car.Driver.Throttle(-0.2f);
        Assert.Equal(-0.2f, car.Car.ActualThrottle);
        car.Driver.Throttle(0.4f);
        Assert.Equal(0.4f, car.Car.ActualThrottle);
        Ui.Frame();
        car.Driver.Throttle(-1f);
        Assert.Equal(-FrameDt, car.Car.ActualThrottle, 5);   // any non-negative request restarts the ramp
    }

    /// <summary>
    /// NaN needs its own case since it fails every comparison, so a plain range check can let it
    /// through. Three bad requests produce one log entry, not three.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_request_that_is_not_a_number_reaches_the_car_as_zero(float bad)
    {
        var car = SpawnCar();
        Ui.Frame();
        car.Driver.Throttle(bad);
        car.Driver.Steer(bad);
        car.Driver.HandBrake(bad);
        Assert.Equal(0f, car.Car.ActualThrottle);
        Assert.Equal(0f, car.Car.SteerRatioGoal);
        Assert.Equal(0f, car.Car.Handbrake);
        Assert.Single(Logs.Errors, m => m.Contains("ignored a"));
    }

    [Fact]
    public void Steering_requests_are_bounded_by_the_car()
    {
        var car = SpawnCar();
        // 5 is cut to the limit of 1, while -0.3 lies inside the range and arrives unchanged.
        car.Driver.Steer(5f);
        Assert.Equal(1f, car.Car.SteerRatioGoal);
        car.Driver.Steer(-0.3f);
        Assert.Equal(-0.3f, car.Car.SteerRatioGoal);
    }

    [Fact]
    public void Without_a_previous_checkpoint_each_rescue_turns_the_car_a_quarter_turn_and_sets_it_level()
    {
        var car = SpawnCar(new Vector3(5f, 0.6f, 5f));
        Ui.Frame(10);
        // Heading 30 plus a quarter turn gives 120, and the next rescue gives 210. Tilt is
        // compared through `DeltaAngle` because a level car may read as 0 or as nearly 360
        // degrees.
        car.Root.Transform.Rotation = Mathx.Euler(0f, 30f, 150f);    // on its roof
        car.Driver.Rescue(true);
        var e = Mathx.ToEuler(car.Root.Transform.Rotation);
        Assert.Equal(120f, e.Y, 2);
        Assert.Equal(0f, Mathx.DeltaAngle(0f, e.X), 2);
        Assert.Equal(0f, Mathx.DeltaAngle(0f, e.Z), 2);
        Assert.Equal(2f, car.Root.Transform.Position.Y, 2);          // 2 m above the ground found below
        car.Driver.Rescue(false);                                    // the release of the button does nothing
        Assert.Equal(120f, Mathx.ToEuler(car.Root.Transform.Rotation).Y, 2);
        car.Driver.Rescue();
        Assert.Equal(210f, Mathx.ToEuler(car.Root.Transform.Rotation).Y, 2);
    }

    [Theory]
    [InlineData(5f, 30f, false)]      // beside the segment: put on it
    [InlineData(3f, 60f, true)]       // past the target: at 0.8 of the segment
    [InlineData(-2f, -8f, false)]     // behind the previous checkpoint: on the line behind it
    public void With_checkpoints_the_rescue_puts_the_car_on_the_segment_facing_the_target(float x, float z, bool past)
    {
        var car = SpawnCar(new Vector3(x, 0.6f, z));
        Ui.Frame(5);
        var prev = new GameObject("cp0");
        prev.Transform.Position = new Vector3(0f, 0f, 0f);
        var target = new GameObject("cp1");
        target.Transform.Position = new Vector3(0f, 12f, 50f);       // higher up: the heading stays level
        car.Driver.prevTarget = prev.Transform;
        car.Driver.Target = target.Transform;
        // Full throttle is set beforehand so that the zero read after the rescue proves a reset.
        car.Car.ActualThrottle = 1f;
        // The expected place is worked out before the rescue, which moves the car. The projection
        // uses the sloped segment, about 51.4 long, so a car at z 30 is expected near z 28.5, not
        // at 30. Past the target, 0.8 of the segment gives z 40.
        var seg = target.Transform.Position - prev.Transform.Position;
        var dir = Vector3.Normalize(seg);
        float along = past ? 0.8f * seg.Length() : Vector3.Dot(dir, car.Root.Transform.Position - prev.Transform.Position);
        float expectedZ = dir.Z * along;

        car.Driver.Rescue(true);

        var p = car.Root.Transform.Position;
        Assert.Equal(0f, p.X, 3);
        Assert.Equal(expectedZ, p.Z, 1);
        Assert.Equal(2f, p.Y, 2);
        var e = Mathx.ToEuler(car.Root.Transform.Rotation);
        Assert.Equal(0f, Mathx.DeltaAngle(0f, e.Y), 2);
        Assert.Equal(0f, Mathx.DeltaAngle(0f, e.X), 2);
        Assert.Equal(0f, car.Car.ActualThrottle);                    // the car was reset
        Assert.True(car.Car.stop_rigidbody);
    }

    [Fact]
    public void A_racer_without_a_car_logs_once_and_does_nothing()
    {
        // The object has only the driver component. All three requests must return without
        // throwing, and they share a single log entry.
        var driver = new GameObject("no car").AddComponent<Driver>();
        driver.Throttle(1f);
        driver.Steer(1f);
        driver.HandBrake(1f);
        Assert.Single(Logs.Errors, m => m.Contains("has no car controller"));
    }
}
