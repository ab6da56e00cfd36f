/*
 * Runs a Powertrain on its own, with bare wheels in place of a driving car. Box builds it, links
 * the wheels and prepares the shift data; the tests then set gear, throttle and wheel spin by hand
 * and call Step with a road speed and a clock value. Road speed, wheel spin and time are separate
 * inputs here, and nothing keeps them consistent, which lets a test combine a high road speed with
 * a slow engine. The clock starts where a test puts it and moves only when the test moves it, so
 * shift and clutch delays are counted in frames.
 */
using Ridgerunner.Engine;

namespace Ridgerunner.Tests.Vehicle;

public class PowertrainTests : VehicleTestBase
{
    /// <summary>
    /// The index is the gear number: 0 is reverse with a negative ratio, 1 is neutral with ratio 0,
    /// and 2 to 6 are the five forward gears. A gear of 2 in these tests therefore means first
    /// gear.
    /// </summary>
    private static readonly float[] FiveSpeed = { -3.5f, 0f, 3.5f, 2.3f, 1.6f, 1.2f, 0.95f };
    private const float Radius = 0.4f;
    private const float FrameDt = 1f / 60f;

    /// <summary>A powertrain on its own object with 2 or 4 powered wheels on the ground (steered ones first).</summary>
    private static Powertrain Box(int powered = 2, bool frontDriven = false, float[]? ratios = null, TorqueRPMPair[]? table = null)
    {
        Powertrain pt = null!;
        Dormant("Car", go =>
        {
            var curve = go.AddComponent<TorqueCurve>();
            if (table is not null) curve.torques = table;
            pt = go.AddComponent<Powertrain>();
            // The array is cloned so that a powertrain that changes its ratios cannot alter the
            // table shared by all tests.
            pt.gearRatios = (float[])(ratios ?? FiveSpeed).Clone();
        });
        var wheels = new WheelPhysics[powered];
        for (int i = 0; i < powered; i++)
        {
            wheels[i] = BareWheel("W" + i);
            wheels[i].radius = Radius;
            wheels[i].onGround = true;
            // With four wheels the first two are the steered front ones; with two, both steer or
            // neither does, which is how front and rear drive are told apart.
            wheels[i].SteerWheel = powered == 4 ? i < 2 : frontDriven;
        }
        // Links neighbours both ways, 0 with 1 and 2 with 3. The bound leaves a last odd wheel
        // without a pair instead of reading past the array.
        for (int i = 0; i + 1 < powered; i += 2)
        {
            wheels[i].Pair = wheels[i + 1];
            wheels[i + 1].Pair = wheels[i];
        }
        // Radius, contact and pairs are set before this point because the speed limits depend on
        // the wheel radius.
        pt.SetPoweredWheels(wheels);
        pt.ComputeShiftDrops();
        return pt;
    }

    /// <summary>Spins the powered wheels as if rolling at this road speed.</summary>
    private static void Roll(Powertrain pt, float kmh)
    {
        // Turns km/h into m/s and then into radians per second: 36 km/h is 10 m/s, and with a
        // radius of 0.4 m that is 25 rad/s.
        foreach (var w in pt.poweredWheels) w.angularVelocity = kmh / 3.6f / Radius;
    }

    /// <summary>
    /// The clock is passed by ref, so several calls in one test continue the same timeline and the
    /// waits add up across them.
    /// </summary>
    private static void Frames(Powertrain pt, int n, float kmh, ref float now)
    {
        for (int i = 0; i < n; i++)
        {
            now += FrameDt;
            pt.Step(FrameDt, kmh, now);
        }
    }

    [Theory]
    [InlineData(0f, 1, 1f, 2)]        // standing in neutral, gas: first gear
    [InlineData(0f, 1, -1f, 0)]       // standing in neutral, brake pedal: reverse
    [InlineData(0f, 1, 0f, 1)]
    [InlineData(10f, 4, -1f, 0)]      // still rolling forward below 20 km/h: reverse while braking
    [InlineData(10f, 3, 0f, 1)]
    [InlineData(60f, 1, 1f, 2)]       // neutral follows the pedal at any speed
    [InlineData(60f, 3, -1f, 3)]      // above 20 km/h a forward gear is kept
    public void Below_20_km_h_the_gear_follows_the_throttle_sign(float kmh, int gear, float sign, int expected)
    {
        var pt = Box();
        pt.gear = gear;
        pt.throttleInput = sign;
        // Only half a second has passed since the last gear change, less than the one second
        // between automatic shifts, so any change seen comes from the throttle sign rule.
        pt.lastGearTime = 100f;
        pt.Step(FrameDt, kmh, 100.5f);
        Assert.Equal(expected, pt.gear);
    }

    [Fact]
    public void Leaving_neutral_keeps_the_clutch_closed_other_shifts_open_it_for_0_4_s()
    {
        var pt = Box();
        pt.ThrottleInput = 1f;
        float now = 0f;
        Frames(pt, 1, 0f, ref now);
        Assert.Equal(2, pt.gear);
        Assert.False(pt.Clutching);

        pt.ShiftUp();
        Frames(pt, 2, 30f, ref now);       // the clutch opens at the end of the first update
        Assert.True(pt.Clutching);
        // An open clutch shows as ratio 0, and a throttle given during that time is stored as 0.
        Assert.Equal(0f, pt.ratio);
        pt.Throttle = 1f;
        Assert.Equal(0f, pt.throttle);

        Frames(pt, 20, 30f, ref now);      // 0.37 s in all
        Assert.True(pt.Clutching);
        // These bring the total to 25 frames, about 0.42 s, just past the 0.4 s opening.
        Frames(pt, 3, 30f, ref now);
        Assert.False(pt.Clutching);
        // The throttle has to be given again, since the value set while the clutch was open was
        // not kept.
        pt.Throttle = 1f;
        Assert.Equal(1f, pt.throttle);
    }

    [Fact]
    public void Brake_pedal_below_20_km_h_ends_in_reverse_after_the_clutch()
    {
        var pt = Box();
        pt.gear = 2;
        float now = 0f;
        // Sixty frames are one second, enough for the change to reverse and the 0.4 s of open
        // clutch that follows it.
        for (int i = 0; i < 60; i++)
        {
            pt.ThrottleInput = -1f;          // the car feeds it every physics step; stored as 0 while clutching
            Frames(pt, 1, 5f, ref now);
        }
        Assert.Equal(0, pt.gear);
        Assert.False(pt.Clutching);
    }

    [Fact]
    public void Automatic_shifts_are_a_second_apart_and_a_refused_attempt_restarts_the_wait()
    {
        var pt = Box();
        pt.gear = 2;
        pt.throttle = 1f;
        float fast = pt.speedLimitsInGears[4] + 5f;   // above the limits of gears 2 to 4
        Roll(pt, 30f);
        // Starting at 2 s puts the first frame beyond the one second wait, so it shifts at once.
        float now = 2f;
        Frames(pt, 1, fast, ref now);
        Assert.Equal(3, pt.gear);

        Frames(pt, 30, fast, ref now);                // half a second: no shift
        Assert.Equal(3, pt.gear);

        pt.poweredWheels[0].onGround = false;         // refused in the air, but the attempt counts
        // With the 30 frames before, this makes 61 since the shift, just over a second, so one
        // attempt falls into this stretch while the wheel is in the air.
        Frames(pt, 31, fast, ref now);
        Assert.Equal(3, pt.gear);
        pt.poweredWheels[0].onGround = true;
        // The wheel is back on the ground and more than a second has passed since the last real
        // shift. Staying in gear here is what proves that the refused attempt restarted the wait.
        Frames(pt, 30, fast, ref now);
        Assert.Equal(3, pt.gear);
        Frames(pt, 32, fast, ref now);
        Assert.Equal(4, pt.gear);
    }

    [Fact]
    public void No_shift_in_the_air_or_past_the_top_gear()
    {
        var pt = Box();
        pt.gear = 2;
        // A single powered wheel off the ground is enough to block shifting in both directions.
        pt.poweredWheels[1].onGround = false;
        pt.ShiftUp();
        pt.ShiftDown();
        Assert.Equal(2, pt.gear);

        pt.poweredWheels[1].onGround = true;
        pt.gear = pt.GearCount - 1;
        float now = 5f;
        // The road speed is far above every limit, so the automatic shift is tried again and
        // again; the call after it tests the manual way.
        Frames(pt, 200, 400f, ref now);
        pt.ShiftUp();
        Assert.Equal(pt.GearCount - 1, pt.gear);
    }

    [Fact]
    public void Braking_at_speed_shifts_down_one_gear_a_second_never_below_first()
    {
        var pt = Box();
        pt.gear = 4;
        pt.throttle = 0f;
        Roll(pt, 5f);                                 // low engine speed
        float now = 10f;
        int[] seen = new int[4];
        for (int s = 0; s < 4; s++)
        {
            // 25 km/h lies above the 20 km/h limit, so the throttle sign rule stays out of it. 61
            // frames are just over a second, which leaves room for one shift per pass: 4 to 3, 3
            // to 2, and then no further.
            Frames(pt, 61, 25f, ref now);
            seen[s] = pt.gear;
        }
        Assert.Equal(new[] { 3, 2, 2, 2 }, seen);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(5f)]
    [InlineData(5000f)]
    [InlineData(-5000f)]
    public void Engine_speed_stays_between_min_and_max(float spin)
    {
        var pt = Box();
        pt.gear = 2;
        // The spin goes far beyond both ends, including backwards, so the engine speed has to be
        // clamped and not merely follow the wheels.
        foreach (var w in pt.poweredWheels) w.angularVelocity = spin;
        float now = 0f;
        Frames(pt, 3, 0f, ref now);
        Assert.InRange(pt.rpm, pt.minRPM, pt.maxRPM);
        Assert.Equal(8000f, pt.MaxRPM);
    }

    /// <summary>
    /// The fraction is one divided by the number of powered wheels. With four, two shares of 1.4
    /// and two of 0.6 add up to 4 quarters, which is the whole torque.
    /// </summary>
    [Theory]
    [InlineData(2, false, 0.5f, 0.6f, 0.6f)]      // rear drive: each wheel 0.6 of half the torque
    [InlineData(2, true, 0.5f, 1.4f, 1.4f)]       // front drive
    [InlineData(4, false, 0.25f, 1.4f, 0.6f)]     // four-wheel drive: front 1.4, rear 0.6 of a quarter
    public void Drive_torque_is_split_by_the_drive_fractions(int powered, bool front, float fraction, float firstShare, float lastShare)
    {
        var pt = Box(powered, front);
        pt.gear = 2;
        // The last shift lies far in the future of a clock at 0, so the one second wait cannot
        // have passed and the gear stays at 2.
        pt.lastGearTime = 1e6f;
        pt.throttle = 1f;
        Roll(pt, 25f);
        pt.Step(FrameDt, 25f, 0f);
        float ratio = 3.5f * 3.23f;
        Assert.Equal(fraction * pt.engineTorque * ratio, pt.driveTorque, 1f);
        Assert.Equal(firstShare * pt.driveTorque, pt.poweredWheels[0].driveTorque, 1f);
        Assert.Equal(lastShare * pt.driveTorque, pt.poweredWheels[^1].driveTorque, 1f);
        // The inertia grows with the square of the ratio: 3.5 × 3.23 is about 11.3, which gives
        // about 32 for two powered wheels and half of that for four.
        Assert.Equal(ratio * ratio * 0.5f * fraction, pt.poweredWheels[0].drivetrainInertia, 0.01f);
    }

    [Fact]
    public void Differential_lock_pulls_a_spinning_wheel_towards_its_pair()
    {
        var pt = Box();
        pt.differentialLockCoefficient = 10f;
        pt.gear = 2;
        pt.lastGearTime = 1e6f;
        // The two wheels are each other's pair, so the faster one should lose torque to the
        // difference of 30 rad/s and the slower one gain from it.
        pt.poweredWheels[0].angularVelocity = 50f;
        pt.poweredWheels[1].angularVelocity = 20f;
        pt.Step(FrameDt, 30f, 0f);
        Assert.True(pt.poweredWheels[0].driveTorque < pt.poweredWheels[1].driveTorque);
    }

    [Fact]
    public void Speed_limits_put_each_gear_ten_percent_lower_on_the_rev_range()
    {
        var pt = Box();
        Assert.Equal(-1f, pt.speedLimitsInGears[0]);
        Assert.Equal(-1f, pt.speedLimitsInGears[1]);
        for (int i = 2; i < FiveSpeed.Length; i++)
        {
            // For gear 2 the limit is at 90 % of 8000, or 7200 rpm. Divided by 3.5 × 3.23 that is
            // about 637 wheel turns a minute, or about 96 km/h at this radius. The top gear, index
            // 6, is limited at half the range, 4000 rpm.
            float expected = 2f * MathF.PI * Radius * ((1f - (i - 1) / 10f) * 8000f / (FiveSpeed[i] * 3.23f) / 60f) * 3.6f;
            Assert.Equal(expected, pt.speedLimitsInGears[i], 0.01f);
        }
    }

    [Fact]
    public void Speed_limits_given_by_the_template_are_kept()
    {
        Powertrain pt = null!;
        Dormant("Car", go =>
        {
            go.AddComponent<TorqueCurve>();
            pt = go.AddComponent<Powertrain>();
            pt.gearRatios = (float[])FiveSpeed.Clone();
            // These numbers are far from the computed ones, such as 30 for first gear where Box
            // gets about 96, so overwriting them would show.
            pt.speedLimitsInGears = new float[] { -1, -1, 30, 50, 70, 90, 999 };
        });
        var w = BareWheel();
        w.onGround = true;
        pt.SetPoweredWheels(new[] { w });
        Assert.Equal(new float[] { -1, -1, 30, 50, 70, 90, 999 }, pt.speedLimitsInGears);
    }

    [Fact]
    public void Shift_drops_find_where_the_next_gear_matches_the_wheel_torque_capped_at_5000()
    {
        // A flat curve: the next (taller) gear never matches, so every up-shift gets the cap.
        var flat = new[] { new TorqueRPMPair(0, 300), new TorqueRPMPair(8000, 300) };
        var pt = Box(table: flat);
        // Reverse, neutral and the top gear keep 0, the top gear because no gear follows it. In
        // between, equal torque times a smaller ratio stays below the current gear at any engine
        // speed.
        Assert.Equal(new float[] { 0, 0, 5000, 5000, 5000, 5000, 0 }, pt.rpm_diffs_for_shift);

        // A curve past its peak at 8000: the drop is the first 100 rpm step at which the next gear matches.
        var peaky = new[] { new TorqueRPMPair(0, 0), new TorqueRPMPair(4000, 800), new TorqueRPMPair(8000, 400) };
        var pt2 = Box(ratios: new[] { -3f, 0f, 2f, 1.5f }, table: peaky);
        float drop = pt2.rpm_diffs_for_shift[2];
        var n = pt2.torqueCurveNorm;
        // The lower bound of 200 keeps both engine speeds evaluated below from going past 8000.
        Assert.InRange(drop, 200f, 4000f);
        // The first matching step is drop − 100 and the one before it does not match yet, so the
        // stored drop is 100 rpm beyond the match. A drop of 1500, for example, means that 6600
        // rpm matches and 6700 does not.
        Assert.True(1.5f * n.Evaluate(8000f - (drop - 100f)) >= 2f * n.Evaluate(8000f));
        Assert.True(1.5f * n.Evaluate(8000f - (drop - 200f)) < 2f * n.Evaluate(8000f));
        Assert.Equal(0f, pt2.rpm_diffs_for_shift[3]);
    }

    /// <summary>
    /// The last column is a piece of the expected log message. A null table leaves the curve
    /// component with its own values, so those rows fail on the ratios alone.
    /// </summary>
    public static TheoryData<string, float[], TorqueRPMPair[]?, string> BadTemplates => new()
    {
        { "too few ratios", new[] { -3f, 0f }, null, "gear ratios" },
        { "NaN ratio", new[] { -3f, 0f, float.NaN, 1f }, null, "gear ratios" },
        { "no neutral", new[] { -3f, 1f, 2f }, null, "gear ratios" },
        { "all-zero torque table", FiveSpeed, new[] { new TorqueRPMPair(0, 0), new TorqueRPMPair(8000, 0) }, "torque table" },
        { "NaN torque", FiveSpeed, new[] { new TorqueRPMPair(0, float.NaN), new TorqueRPMPair(8000, 100) }, "torque table" },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void Bad_templates_are_logged_and_fall_back_to_a_working_engine(string name, float[] ratios, TorqueRPMPair[]? table, string logged)
    {
        var pt = Box(ratios: ratios, table: table);
        Assert.True(Logs.Contains(logged), name);
        // Positive input takes the box from neutral to first. That change does not open the
        // clutch, so the throttle set next is kept and the engine can show torque.
        pt.ThrottleInput = 1f;
        pt.Throttle = 1f;
        float now = 0f;
        Frames(pt, 10, 0f, ref now);
        // Three ratios are the least that can drive: reverse, neutral and one forward gear.
        Assert.True(pt.gearRatios.Length >= 3);
        Assert.True(pt.engineTorque > 0f, name);
        Assert.True(float.IsFinite(pt.rpm) && float.IsFinite(pt.driveTorque));
    }

    [Fact]
    public void Without_powered_wheels_nothing_runs()
    {
        Powertrain pt = null!;
        Dormant("Car", go => pt = go.AddComponent<Powertrain>());
        pt.SetPoweredWheels(Array.Empty<WheelPhysics>());
        Assert.True(Logs.Contains("no powered wheels"));
        // The step must leave the box as it was: still in neutral, with no engine torque.
        pt.Step(FrameDt, 0f, 1f);
        Assert.Equal(1, pt.gear);
        Assert.Equal(0f, pt.engineTorque);
    }

    [Fact]
    public void Fallback_engine_without_a_table_uses_the_default_curve()
    {
        Powertrain pt = null!;
        // No TorqueCurve is added to this object, and the curve is read without wheels or a step,
        // so the default must already be in place when the component has been created.
        Dormant("Car", go => pt = go.AddComponent<Powertrain>());
        Assert.Equal(500f, pt.MaxTorque);
        Assert.Equal(4500f, pt.maxTrqRpm);
        Assert.Equal(5f, pt.torqueCurve.Evaluate(9000f));
    }
}
