/*
 * Checks the tyre model of WheelPhysics on a single bare wheel, without a car or a track. Some
 * tests call one stage directly, such as the load saturation, the slip calculation or the force
 * formula. Others set the wheel's fields first (hub velocity, suspension force, spin, brake, drive
 * torque) and then call RoadForceLocal, which takes its inputs from them. Results come back as the
 * returned force and as fields the call leaves behind, such as angularVelocity, slipRatio and
 * holding. In the wheel's own axes Z is forward and X is sideways.
 */
using System.Numerics;

namespace Ridgerunner.Tests.Vehicle;

public class TyreModelTests : VehicleTestBase
{
    /// <summary>
    /// π/2 as a float, the upper limit of the arctangent, so the saturation curve levels off at
    /// exactly the capacity.
    /// </summary>
    private const float HalfPi = 1.5707964f;

    /// <summary>The raw wheel load whose effective load is the given one (inverse of the arctangent saturation).</summary>
    private static float LoadFor(float effective) => MathF.Tan(effective * HalfPi / 12500f) * 12500f / HalfPi;

    /// <summary>
    /// With fade 1 the load follows the arctangent curve, so even a load equal to the capacity
    /// counts for only about 64% of it. With fade 0 the result is the smaller of load and capacity:
    /// 5000 stays 5000 and 20000 becomes 12500.
    /// </summary>
    [Theory]
    [InlineData(12500f, 1f, 7988.6f)]     // 12500 × atan(π/2) ÷ (π/2)
    [InlineData(1e7f, 1f, 12493.7f)]      // far above the capacity: approaches 12500
    [InlineData(5000f, 0f, 5000f)]        // fade 0: a hard cap
    [InlineData(20000f, 0f, 12500f)]
    [InlineData(0f, 1f, 0f)]
    public void Effective_load_saturates_towards_the_capacity(float load, float fade, float expected)
    {
        Assert.Equal(expected, WheelPhysics.PacEffectiveLoad(load, 12500f, fade), 0.5f);
    }

    /// <summary>
    /// In the 9300 N case 16300 is 9300 plus the 7000 N by which the load exceeds 2300, which gives
    /// about 10.55. Carried on to 200000 N the same ratio would give about 0.83, so the floor of 1
    /// applies.
    /// </summary>
    [Theory]
    [InlineData(1000f, 18.5f)]
    [InlineData(2300f, 18.5f)]
    [InlineData(9300f, 18.5f * 9300f / 16300f)]
    [InlineData(200000f, 1f)]             // never below the floor
    public void Stiffness_falls_with_load_above_2300_N(float load, float expected)
    {
        var w = BareWheel();
        w.calcPacejka(Vector3.Zero, load, 10f, 0f, 0.05f, 0f);
        Assert.Equal(expected, w.mAct_stiffness, 0.01f);
        // The result goes into mAct_stiffness and the base parameter stays as it was; otherwise
        // the stiffness would shrink further with each call.
        Assert.Equal(18.5f, w.mParams[4]);
    }

    [Theory]
    [InlineData(30f, 1000f / 1030f)]
    [InlineData(100f, 1000f / 1100f)]
    public void Friction_falls_off_with_hub_speed(float speed, float factor)
    {
        var w = BareWheel();
        // At a huge slip the formula's sine is saturated, so the force is μ × load × sin(1.3 × π/2).
        float atRest = w.PacFc(1e4f, 4000f, 1f, 0f, 0f, 1f);
        float moving = w.PacFc(1e4f, 4000f, 1f, speed, 0f, 1f);
        // Dividing by the force at rest cancels friction, load and the sine, and leaves only the
        // speed factor: at 30 m/s it is 1000 ÷ 1030, about 0.971.
        Assert.Equal(factor, moving / atRest, 3);
    }

    [Fact]
    public void No_slip_gives_no_force_and_no_rolling_resistance()
    {
        var w = BareWheel();
        var f = w.calcPacejka(Vector3.Zero, 4000f, 10f, 0f, 0f, 0f);
        Assert.Equal(Vector3.Zero, f);
        Assert.Equal(0f, w.rollres);
    }

    [Fact]
    public void Rolling_resistance_is_32_N_at_4000_N_and_10_m_s()
    {
        var w = BareWheel();
        // LoadFor turns 4000 N into a raw load of about 4375 N, which the saturation brings back
        // to 4000. The tiny slip in the last argument is there because zero slip returns no
        // rolling resistance at all.
        var f = w.calcPacejka(Vector3.Zero, LoadFor(4000f), 10f, 0f, 0f, 0.00011f);
        Assert.Equal(4000f, w.Load, 0.5f);
        Assert.Equal(32f, w.rollres, 0.01f);
        // Rolling resistance is taken off the forward force after the formula, so the returned Z
        // is 32 N below the stored Fz.
        Assert.Equal(w.Fz - 32f, f.Z, 0.01f);
    }

    /// <summary>
    /// The ratio is (hub speed − ω × r) ÷ |hub speed|. For 10 m/s and 40 rad/s at 0.5 m that is (10
    /// − 20) ÷ 10 = −1. For the stopped hub the divisor is held at 0.01, so −2.5 ÷ 0.01 = −250.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]              // stopped hub, stopped wheel: no slip (no division)
    [InlineData(0f, 5f, -250f)]           // stopped hub, spinning wheel: slips as at 1 cm/s (was 0: no grip at all)
    [InlineData(10f, 0f, 1f)]             // locked wheel moving forward
    [InlineData(-10f, 0f, -1f)]           // locked wheel moving backward
    [InlineData(10f, 20f, 0f)]            // rolling freely (ω × r = 10)
    [InlineData(10f, 40f, -1f)]           // spinning at twice the ground speed
    public void Slip_ratio_compares_hub_speed_with_wheel_speed(float vhub, float spin, float expected)
    {
        var w = BareWheel();
        w.radius = 0.5f;
        w.angularVelocity = spin;
        w.calcSlip(vhub, new Vector3(0f, 0f, -vhub), out var alpha, out var kappa);
        Assert.Equal(expected, kappa, 4);
        Assert.Equal(0f, alpha, 4);
    }

    [Fact]
    public void Wheel_spinning_on_a_standing_hub_pushes_the_car()
    {
        var w = BareWheel();
        w.angularVelocity = 10f;
        w.localVelo = Vector3.Zero;
        w.SuspensionForce = new Vector3(0f, 3000f, 0f);
        // A slip ratio of 0 on a standing hub would leave the car unable to pull away, so a real
        // push is required here and not just a positive sign.
        Assert.True(w.RoadForceLocal(Dt).Z > 1000f);
    }

    [Fact]
    public void Locked_wheel_uses_the_pure_slip_case_against_the_motion()
    {
        var w = BareWheel();
        // The last argument is the lengthwise slip and the one before it the sideways slip. With
        // only the former set, the force has to lie along Z.
        var f = w.calcPacejka(Vector3.Zero, 4000f, 10f, 0f, 0f, 1f);
        Assert.Equal(2, w.slip_case);
        Assert.Equal(1f, w.mSlip, 4);
        Assert.True(f.Z < 0f);
        Assert.Equal(0f, f.X, 3);
    }

    [Theory]
    [InlineData(0.0f)]
    [InlineData(0.1f)]
    [InlineData(1f)]
    [InlineData(10f)]
    [InlineData(1000f)]
    public void Force_magnitude_is_never_negative(float slip)
    {
        var w = BareWheel();
        // At large slip the sine's argument nears 2.5 × π/2, or 225°, where the sine is about
        // −0.71. Without a lower bound the force would change direction.
        w.mParams[0] = 2.5f;              // a shape factor whose sine turns negative at large slip
        Assert.True(w.PacFc(slip, 4000f, 1f, 10f, 0f, 1f) >= 0f);
    }

    [Fact]
    public void No_grip_gives_no_force()
    {
        var w = BareWheel();
        w.grip = 0f;
        var f = w.calcPacejka(Vector3.Zero, 4000f, 10f, 0f, 0.2f, 0.3f);
        Assert.Equal(0f, w.F);
        Assert.Equal(0f, f.X);
    }

    public static TheoryData<string, float, float, float> ForwardCases => new()
    {
        // name, hub speed, wheel surface speed (ω × r), expected sign of the forward force
        { "driving forward", 10f, 12f, 1f },
        { "braking forward", 10f, 8f, -1f },
        { "reversing", -5f, -7f, -1f },
        { "braking in reverse", -5f, -3f, 1f },
    };

    [Theory]
    [MemberData(nameof(ForwardCases))]
    public void Forward_force_pushes_towards_the_wheel_speed(string name, float hub, float surface, float sign)
    {
        var w = BareWheel();
        w.radius = 0.5f;
        // Spin is derived from the wanted surface speed, so ω × r equals it: 8 m/s at 0.5 m is 16
        // rad/s. The expected sign is that of surface minus hub speed, so −7 against −5 gives −1.
        w.angularVelocity = surface / w.radius;
        w.localVelo = new Vector3(0f, 0f, hub);
        w.SuspensionForce = new Vector3(0f, 4000f, 0f);
        var f = w.RoadForceLocal(Dt);
        Assert.True(MathF.Sign(f.Z) == sign, name);
    }

    [Fact]
    public void Sideways_slide_is_resisted()
    {
        var w = BareWheel();
        w.angularVelocity = 10f / w.radius;
        w.localVelo = new Vector3(2f, 0f, 10f);
        w.SuspensionForce = new Vector3(0f, 4000f, 0f);
        Assert.True(w.RoadForceLocal(Dt).X < 0f);
    }

    [Fact]
    public void Braked_slow_wheel_stops_without_reversing()
    {
        var w = BareWheel();
        w.brake = 1f;
        w.angularVelocity = 0.5f;
        w.localVelo = new Vector3(0f, 0f, 1f);
        w.SuspensionForce = new Vector3(0f, 4000f, 0f);
        w.RoadForceLocal(Dt);
        // The comparison is exact: the brake may take the spin down to zero within the step but
        // must not carry it past, which would turn the wheel backwards.
        Assert.Equal(0f, w.angularVelocity);
    }

    [Fact]
    public void Driven_wheel_in_gear_beats_the_full_brake()
    {
        // The brake's friction is shared with the engine's inertia seen at the wheel, the drive is not: the drive wins.
        var w = BareWheel();
        w.brake = 1f;
        w.driveTorque = 1500f;
        w.drivetrainInertia = 30f;        // low gear
        w.localVelo = Vector3.Zero;
        w.SuspensionForce = new Vector3(0f, 4000f, 0f);
        var f = w.RoadForceLocal(Dt);
        Assert.True(f.Z > 0f);
        // Holding would pin the wheel in place of the tyre formula, so drive torque has to keep it
        // off even with the brake fully on.
        Assert.False(w.holding);
    }

    [Fact]
    public void Undriven_wheel_below_5_m_s_gets_no_spin_from_the_road()
    {
        var w = BareWheel();
        w.localVelo = new Vector3(0f, 0f, 4f);
        w.SuspensionForce = new Vector3(0f, 4000f, 0f);
        w.RoadForceLocal(Dt);
        // Neither spin nor drive torque is set, so any rotation after the call could only have
        // come from the road.
        Assert.Equal(0f, w.angularVelocity);
    }

    // ---- numerical faults of the plain spin update, fixed ----

    [Theory]
    [InlineData(20f)]
    [InlineData(10f)]
    [InlineData(6f)]
    public void Coasting_wheel_settles_to_rolling_instead_of_chattering(float speed)
    {
        // In one step per physics step the road's pull on the spin overshoots: the slip flips sign and grows.
        var w = BareWheel();
        w.radius = 0.34f;
        w.drivetrainInertia = 15f;
        w.localVelo = new Vector3(0f, 0f, speed);
        w.SuspensionForce = new Vector3(0f, 3000f, 0f);
        // Starts 5% faster than rolling: at 20 m/s that is 21 ÷ 0.34, about 61.8 rad/s. The loop
        // leaves the hub speed alone, so only the spin can close the gap.
        w.angularVelocity = speed * 1.05f / w.radius;
        float previous = float.MaxValue;
        for (int i = 0; i < 30; i++)
        {
            w.RoadForceLocal(Dt);
            // The slip may stay level or shrink from step to step. The small allowance absorbs
            // rounding, and the first step passes because previous starts at the largest float.
            Assert.True(MathF.Abs(w.slipRatio) <= previous + 1e-4f, $"step {i}: slip {w.slipRatio} grew");
            previous = MathF.Abs(w.slipRatio);
        }
        Assert.True(previous < 0.01f);
        // Confirms that the physics step was really divided, not that the slip happened to settle
        // in a single update.
        Assert.True(w.spinSubsteps > 1);
    }

    private static WheelPhysics StoppedWheelOnSlope(float degrees, float load)
    {
        var w = BareWheel();
        w.Transform.Rotation = Ridgerunner.Engine.Mathx.Euler(-degrees, 0f, 0f);   // nose up the slope
        // The mass this wheel has to hold. It is set apart from the suspension load, and the
        // expected holding forces below are worked out from it.
        w.carriedMass = 300f;
        w.brake = 1f;
        w.localVelo = Vector3.Zero;
        w.SuspensionForce = new Vector3(0f, load, 0f);
        return w;
    }

    [Fact]
    public void Braked_wheel_at_rest_holds_its_share_of_the_car_on_a_slope()
    {
        var w = StoppedWheelOnSlope(15f, 3000f);
        var f = w.RoadForceLocal(Dt);
        Assert.True(w.holding);
        // The downhill pull on 300 kg at 15° is about 762 N. The force is positive because the
        // nose points up the slope.
        Assert.Equal(300f * 9.81f * MathF.Sin(15f * MathF.PI / 180f), f.Z, 1f);
        Assert.Equal(0f, f.X, 1f);
    }

    [Fact]
    public void Braked_wheel_creeping_is_slowed_not_thrown_back()
    {
        var w = StoppedWheelOnSlope(0f, 3000f);
        w.localVelo = new Vector3(0.1f, 0f, -0.2f);
        var f = w.RoadForceLocal(Dt);
        // Half the sliding speed per step, against the slide.
        Assert.Equal(-0.05f, f.X / 300f * Dt, 3);
        // Force ÷ mass × time step is the change of speed: sliding back at 0.2 m/s gains 0.1
        // forward, so one step cannot reverse the motion.
        Assert.Equal(0.1f, f.Z / 300f * Dt, 3);
    }

    [Fact]
    public void Too_steep_or_driven_the_stopped_wheel_slides_on_the_formula()
    {
        // At 70° the carried mass pulls downhill with about 2765 N while the tyre is pressed down
        // with only 1000 N, so the brake cannot hold it.
        var steep = StoppedWheelOnSlope(70f, 1000f);
        steep.localVelo = new Vector3(0f, 0f, -0.3f);
        steep.RoadForceLocal(Dt);
        Assert.False(steep.holding);

        var driven = StoppedWheelOnSlope(5f, 3000f);
        driven.brake = 0f;
        driven.driveTorque = 2000f;
        driven.RoadForceLocal(Dt);
        Assert.False(driven.holding);
        Assert.True(driven.angularVelocity > 0f);
    }

    /// <summary>
    /// The expected values fit the speed difference divided by the larger speed: 0.1 ÷ 10 = 0.01.
    /// The last case would give 1 by that rule, but a car this slow counts as standing and reads 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 1f)]         // locked, sliding
    [InlineData(10f, 10f, 0f)]        // rolling
    [InlineData(9.9f, 10f, 0.01f)]
    [InlineData(0f, 5f, 1f)]          // spinning on the spot
    [InlineData(0.01f, 0f, 0f)]       // a car at rest
    public void Long_slip_compares_ground_and_wheel_speed(float ground, float wheel, float expected)
    {
        var w = BareWheel();
        w.radius = 0.5f;
        w.angularVelocity = wheel / w.radius;
        w.UpdateSlipMeasures(new Vector3(0f, 0f, ground));
        Assert.Equal(expected, w.longslip, 3);
    }

    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(-0.4f, 0.4f)]
    [InlineData(3f, 1f)]
    public void Lateral_slip_is_the_sideways_speed_capped_at_1(float sideways, float expected)
    {
        var w = BareWheel();
        // The forward speed of 10 m/s must not enter the result: as a ratio, 0.4 sideways would
        // read 0.04 instead of 0.4.
        w.UpdateSlipMeasures(new Vector3(sideways, 0f, 10f));
        Assert.Equal(expected, w.lateralslip, 4);
    }
}
