/*
 * Drives complete cars through DriveRig and judges them by pose, speed, gear and wheel state. A
 * test picks the ground and the starting pose, sets Pedal or Steer, then calls Run for a number of
 * simulated seconds; inputs stay in force across later Run calls. Where the course of events
 * matters, a callback passed to Run samples the rig during the drive; elsewhere the state is read
 * once the run has ended. Most tests first let the car settle on its springs, so that the start
 * does not disturb what is measured.
 */
using System.Numerics;
using Ridgerunner.Engine;

namespace Ridgerunner.Tests.Vehicle;

/// <summary>
/// Every car template driven headless through the real engine loop on generated ground, the way the racer drives
/// it. Every frame of every run is checked for NaN or infinite state (see <see cref="DriveRig"/>).
/// </summary>
public class CarHarnessTests : VehicleTestBase
{
    public static TheoryData<string> Cars()
    {
        var data = new TheoryData<string>();
        foreach (var p in CarTemplates.Paths) data.Add(p);
        return data;
    }

    /// <summary>
    /// Gives two rows per template, so the holding brake is tried with the car pointing both ways
    /// along the same slope.
    /// </summary>
    public static TheoryData<string, float> CarsOnSlopes()
    {
        var data = new TheoryData<string, float>();
        foreach (var p in CarTemplates.Paths)
        {
            data.Add(p, 0f);      // facing uphill
            data.Add(p, 180f);    // facing downhill
        }
        return data;
    }

    private static float Radius(string path) => CarTemplates.Tuning(path)!.Wheels.Radius;

    /// <summary>
    /// The start height comes from the template's own wheel radius plus 0.1 m, so big and small
    /// wheels alike begin just clear of the ground. Starting at z = 40 on 1024 m leaves about 984 m
    /// ahead for the 26 s full-throttle run.
    /// </summary>
    private static DriveRig OnFlat(string path, float size = 1024f, float z = 40f) =>
        new(path, TestGrounds.Flat(65, size), new Vector3(size / 2f, Radius(path) + 0.1f, z));

    [Theory]
    [MemberData(nameof(Cars))]
    public void Settles_near_two_thirds_compression_and_stands_still(string path)
    {
        var rig = OnFlat(path);
        rig.Run(3f);
        Assert.InRange(rig.MeanCompression, 0.6f, 0.72f);
        // Single wheels get a wider band than the mean, since front and rear need not carry equal
        // loads.
        foreach (var w in rig.Wheels) Assert.InRange(w.compression, 0.5f, 0.8f);
        var p0 = rig.Root.Transform.Position;
        rig.Run(2f);
        Assert.True(Vector3.Distance(p0, rig.Root.Transform.Position) < 0.01f, rig.ToString());
        Assert.True(rig.Root.Transform.Up.Y > 0.999f, $"tilted: up {rig.Root.Transform.Up}");
        // A standing start: reset with no spin at all must not produce NaN (the stop request normalises ω).
        rig.Car.reset();
        rig.Run(0.5f);
        Assert.True(rig.Speed < 0.1f, rig.ToString());
    }

    [Theory]
    [MemberData(nameof(CarsOnSlopes))]
    public void Holds_still_on_a_15_degree_slope_with_the_holding_brake(string path, float heading)
    {
        var rig = new DriveRig(path, TestGrounds.Slope(15f), new Vector3(128f, Radius(path) + 0.15f, 128f), Mathx.Euler(0f, heading, 0f));
        rig.Run(1.5f);
        var p0 = rig.Root.Transform.Position;
        rig.Run(6f);
        Assert.True(Vector3.Distance(p0, rig.Root.Transform.Position) < 0.03f,
            $"moved {Vector3.Distance(p0, rig.Root.Transform.Position):0.000} m; {rig}");
        // Pedal was never touched in this test, so the full brake is applied by the car itself.
        Assert.Equal(1f, rig.Car.Brake);
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Accelerates_up_through_every_gear_to_near_the_top_speed(string path)
    {
        var rig = OnFlat(path);
        rig.Run(1f);
        rig.Pedal = 1f;
        var gears = new List<int>();
        rig.Run(26f, r =>
        {
            // Stores a gear only when it differs from the last one stored, so the list is the
            // sequence of shifts and not one entry per frame.
            if (gears.Count == 0 || gears[^1] != r.Powertrain.gear) gears.Add(r.Powertrain.gear);
        });
        int top = rig.Powertrain.GearCount - 1;
        var forward = gears.Where(g => g >= 2).ToList();
        // With a GearCount of 7, top is 6 and the range is 2, 3, 4, 5, 6: a skipped gear fails
        // here, and a shift back down fails at the next check.
        Assert.Equal(Enumerable.Range(2, top - 1), forward.Distinct());
        Assert.True(forward.Zip(forward.Skip(1)).All(p => p.Second > p.First), "gears: " + string.Join(",", gears));
        // Each car has its own top speed (the cheap ones slow, the dear ones fast): it gets near it within the run.
        float tuned = CarCharacterTests.Tuned[path].TopKmh / 3.6f;
        // MaxSpeed is compared in m/s, hence the division by 3.6: a tuned 180 km/h is 50 m/s and
        // passes from 45 to 55.
        Assert.InRange(rig.MaxSpeed, 0.9f * tuned, 1.1f * tuned);
        Assert.InRange(rig.Powertrain.rpm, rig.Powertrain.minRPM, rig.Powertrain.maxRPM);
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Brakes_into_reverse_and_reverses(string path)
    {
        var rig = OnFlat(path);
        rig.Run(1f);
        rig.Pedal = 1f;
        rig.Run(4f);
        Assert.True(rig.ForwardSpeed > 8f);
        rig.Pedal = -1f;
        // The value -1 means "not seen yet", so each time is taken only once, at the first frame
        // that meets its condition.
        float stoppedAt = -1f, reversingAt = -1f;
        rig.Run(8f, r =>
        {
            if (stoppedAt < 0f && r.ForwardSpeed < 0.5f) stoppedAt = r.Time;
            if (reversingAt < 0f && r.ForwardSpeed < -2f) reversingAt = r.Time;
        });
        Assert.True(stoppedAt > 0f && reversingAt > stoppedAt, rig.ToString());
        Assert.Equal(0, rig.Powertrain.gear);
        Assert.InRange(rig.ForwardSpeed, -12f, -2f);
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Steering_right_turns_right_and_grip_breaks_into_a_slide_at_full_lock(string path)
    {
        var rig = OnFlat(path, 1024f, 300f);
        rig.Run(1f);
        rig.Pedal = 1f;
        rig.Run(3.5f);
        var start = rig.Root.Transform.Position;
        float heading0 = Mathx.ToEuler(rig.Root.Transform.Rotation).Y;
        rig.Steer = 1f;
        float maxSlide = 0f;
        rig.Run(1.2f, r => maxSlide = MathF.Max(maxSlide, r.Car.allWheels!.Max(w => w.Collider.lateralslip)));
        // DeltaAngle gives the signed turn across the 0/360 seam: from 350° to 20° counts as +30°,
        // and a left turn would come out negative.
        float turned = Mathx.DeltaAngle(heading0, Mathx.ToEuler(rig.Root.Transform.Rotation).Y);
        Assert.True(turned > 20f, $"turned {turned:0}°");
        Assert.True(rig.Root.Transform.InverseTransformPoint(start).X < 0f || rig.Root.Transform.Position.X > start.X);
        Assert.True(maxSlide > 0.5f, $"slide {maxSlide:0.00}");
        Assert.True(rig.Root.Transform.Up.Y > 0.5f, "rolled over in a plain turn");
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Lands_a_10_m_drop_on_its_wheels(string path)
    {
        var rig = new DriveRig(path, TestGrounds.Flat(65, 512f), new Vector3(256f, 10f, 256f));
        rig.Run(5f);
        Assert.True(rig.Root.Transform.Up.Y > 0.95f, rig.ToString());
        // Read only after five seconds, so bouncing during the landing does not count.
        Assert.InRange(rig.MeanCompression, 0.55f, 0.8f);
        Assert.True(rig.Speed < 0.2f);
        Assert.True(rig.Root.Transform.Position.Y > 10f, "sank into the ground");
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Upside_down_reports_rolled_over_until_reset_on_its_wheels(string path)
    {
        var rig = new DriveRig(path, TestGrounds.Flat(65, 512f), new Vector3(256f, 2.5f, 256f), Mathx.Euler(0f, 0f, 180f));
        rig.Pedal = 1f;
        rig.Run(4f);
        Assert.True(rig.Car.IsRolledOver, rig.ToString());
        Assert.False(rig.Car.WheelOnGround());

        rig.Pedal = 0f;
        // The pose is set by the test, upright and 2 m higher, before reset() is called; the three
        // seconds after it let the car drop onto its wheels.
        rig.Root.Transform.SetPositionAndRotation(rig.Root.Transform.Position + new Vector3(0f, 2f, 0f), Quaternion.Identity);
        rig.Car.reset();
        rig.Run(3f);
        Assert.False(rig.Car.IsRolledOver);
        Assert.True(rig.Car.AllWheelsOnGround());
    }
}
