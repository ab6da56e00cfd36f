/*
 * Checks CarControl on generated flat ground: steering, input limits, rollover, sleep, reset,
 * contacts and the driving assists. Whole-car tests let the rig run and watch the car through a
 * callback. Single-rule tests take a settled car from Parked, stop its own steps with Freeze,
 * write wheel and body state by hand, then call one rule or run one step. That order matters,
 * because the wheels would overwrite hand-set state if they were still stepping. Asleep builds on
 * Parked for the tests that need a car already at rest.
 */
using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Physics;

namespace Ridgerunner.Tests.Vehicle;

public class CarControlTests : VehicleTestBase
{
    /// <summary>An X-Revo standing on flat ground, settled.</summary>
    private static DriveRig Parked(string path = "Vehicles/X-Revo")
    {
        // Starts in the middle of the 512-wide ground and slightly high, so the car has to drop
        // onto its suspension.
        var rig = new DriveRig(path, TestGrounds.Flat(65, 512f), new Vector3(256f, 0.45f, 256f));
        // Long enough to settle but well short of the 5 s rest time, so the car is handed over
        // awake.
        rig.Run(1.5f);
        return rig;
    }

    /// <summary>Stops the car's and the wheels' own physics steps so a test can set their state and call one rule.</summary>
    private static void Freeze(DriveRig rig)
    {
        // Only the components stop; the body still moves in EngineLoop.FixedStep. Tests that need
        // the car's step enable Car again and leave the wheels off, so hand-set onGround flags
        // survive that step.
        rig.Car.Enabled = false;
        foreach (var w in rig.Wheels) w.Enabled = false;
    }

    [Theory]
    [InlineData(-1f, -60f, -42f)]     // left: the left wheel fully, the right one to 0.7
    [InlineData(1f, 42f, 42f)]        // right: both to 0.7
    [InlineData(-0.5f, -30f, -21f)]
    [InlineData(0.5f, 21f, 21f)]
    public void Full_lock_turns_the_front_wheels_asymmetrically(float goal, float left, float right)
    {
        var rig = Parked();
        // With a limit of 60 the rows are goal × 60, times 0.7 on the reduced wheels: -0.5 gives
        // -30 on the left and -21 on the right, while 0.5 gives 21 on both.
        rig.Car.MaximumSteerAngle = 60f;
        rig.Steer = goal;
        rig.Run(1f);
        var wheels = rig.Car.allWheels!;
        Assert.Equal(left, wheels[0].Collider.steeringAngle, 0.5f);
        Assert.Equal(right, wheels[1].Collider.steeringAngle, 0.5f);
        // Rear wheels must stay at exactly zero, hence no tolerance here.
        Assert.Equal(0f, wheels[2].Collider.steeringAngle);
        // The wheel turns in the very step it is told to (the car's step runs before the wheels').
        Assert.Equal(Mathx.DeltaAngle(0f, left), Mathx.DeltaAngle(0f, wheels[0].Collider.Transform.LocalEulerAngles.Y), 0.5f);
    }

    [Fact]
    public void Steering_goal_is_clamped_and_bad_inputs_change_nothing()
    {
        var rig = Parked();
        var car = rig.Car;
        car.SteerRatioGoal = 5f;
        Assert.Equal(1f, car.SteerRatioGoal);
        // The 1 expected after NaN is the value left by the clamped 5 above, so these assignments
        // depend on their order.
        car.SteerRatioGoal = float.NaN;
        Assert.Equal(1f, car.SteerRatioGoal);

        // A valid pedal is mapped first so that there is a full throttle to keep; otherwise an
        // ignored NaN would look the same as one mapped to zero.
        car.ActualThrottle = 1f;
        car.MapDrive(DriveRig.FrameDt);
        car.ActualThrottle = float.NaN;
        car.MapDrive(DriveRig.FrameDt);
        Assert.Equal(1f, car.Throttle);
        Assert.Equal(0f, car.Brake);
        Assert.True(Logs.Contains("pedal NaN ignored"));

        car.Handbrake = float.PositiveInfinity;
        // Set again from the callback so the bad value is present throughout the run, even if
        // something in a frame rewrites it.
        rig.Run(0.2f, r => r.Car.Handbrake = float.PositiveInfinity);
        Assert.All(rig.Wheels, w => Assert.Equal(0f, w.handbrake));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Upside_down_is_rolled_over_only_with_every_wheel_off_the_ground(int wheelsDown, bool rolled)
    {
        var rig = Parked();
        Freeze(rig);
        // With wheelsDown = 1 only wheel 0 is marked as touching, the smallest contact that must
        // prevent a rollover.
        for (int i = 0; i < 4; i++) rig.Car.allWheels![i].Collider.onGround = i < wheelsDown;
        rig.Root.Transform.Rotation = Mathx.Euler(0f, 0f, 180f);
        // The wheels stay disabled, otherwise their step would replace the flags set above.
        rig.Car.Enabled = true;
        EngineLoop.FixedStep(Dt);
        Assert.Equal(rolled, rig.Car.IsRolledOver);
    }

    [Fact]
    public void A_car_still_for_5_s_without_pedal_goes_to_sleep_and_any_pedal_wakes_it()
    {
        var rig = Parked();
        // -1 means "not seen asleep yet", so only the first sleeping callback is recorded. The
        // car's own still-time counter is read, not the rig's clock, so the time already spent in
        // Parked does not shift the result.
        float stillFor = -1f;
        rig.Run(7f, r =>
        {
            if (stillFor < 0f && r.Car.sleeping) stillFor = r.Car.fakeStopTime;
        });
        Assert.InRange(stillFor, 5f, 5.1f);

        rig.Car.sleeping = true;          // asleep (whether or not the body took it)
        rig.Pedal = 1f;
        rig.Run(0.05f);
        Assert.False(rig.Car.sleeping);
        Assert.All(rig.Wheels, w => Assert.False(w.SleepPhysics));
    }

    /// <summary>A parked car after its rest time: asleep, body and wheels.</summary>
    private static DriveRig Asleep(string path = "Vehicles/X-Revo")
    {
        var rig = Parked(path);
        rig.Run(CarControl.SleepDelay + 0.5f);
        // Asserted here so that a car which never falls asleep fails with this message and not
        // with a puzzling one in the calling test.
        Assert.True(rig.Car.sleeping, "asleep after its rest time");
        return rig;
    }

    public static TheoryData<string> EveryCar => new(CarTemplates.Paths);

    [Theory]
    [MemberData(nameof(EveryCar))]
    public void A_parked_car_stays_asleep_where_it_stands(string path)
    {
        var rig = Asleep(path);
        var at = rig.Root.Transform.Position;
        // A car rides on ray wheels and touches nothing: the physics must not wake it by itself.
        rig.Run(20f, r =>
        {
            // Checked at every callback, since a car that woke briefly and dozed off again would
            // pass a check made only at the end.
            Assert.True(r.Car.sleeping && r.Body.IsSleeping(), $"awake again at {r.Time:0.00} s");
            Assert.All(r.Wheels, w => Assert.True(w.SleepPhysics));
        });
        // Exact equality on purpose: a sleeping body must not creep at all, even over 20 s.
        Assert.Equal(at, rig.Root.Transform.Position);
    }

    [Fact]
    public void A_pedal_wakes_a_sleeping_car_and_it_drives_off()
    {
        var rig = Asleep();
        var at = rig.Root.Transform.Position;
        rig.Pedal = 1f;
        rig.Run(0.05f);
        Assert.False(rig.Car.sleeping);
        Assert.False(rig.Body.IsSleeping());
        Assert.All(rig.Wheels, w => Assert.False(w.SleepPhysics));
        // Cleared sleep flags alone prove little; covering more than 2 m shows that the drive
        // really reaches the ground again.
        rig.Run(2f);
        Assert.True(Vector3.Distance(at, rig.Root.Transform.Position) > 2f, "it drives off");
    }

    [Fact]
    public void A_crate_dropped_on_a_sleeping_car_wakes_it_and_it_stays_on_its_wheels()
    {
        var rig = Asleep();
        float height = rig.Root.Transform.Position.Y;
        var crate = new GameObject("Crate");
        crate.Transform.Position = rig.Root.Transform.Position + new Vector3(0f, 3f, 0f);
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f);
        crate.AddComponent<Rigidbody>().Mass = 20f;
        bool woke = false;
        // Latched with |= because the car may be awake for only part of the run.
        rig.Run(2f, r => woke |= !r.Body.IsSleeping());
        Assert.True(woke, "the crate woke the car");
        Assert.All(rig.Wheels, w => Assert.True(w.onGround));
        // The band around the resting height catches a car pressed into the ground, thrown up or
        // tipped over by the hit.
        Assert.InRange(rig.Root.Transform.Position.Y, height - 0.15f, height + 0.15f);
        // Still again, it falls asleep after its rest time.
        rig.Run(CarControl.SleepDelay + 2f);
        Assert.True(rig.Car.sleeping && rig.Body.IsSleeping());
    }

    [Theory]
    [InlineData(0f)]                  // a car at rest: no spin axis to cancel about (was NaN)
    [InlineData(1.5f)]
    public void Reset_cancels_motion_in_the_next_step(float spin)
    {
        var rig = Parked();
        Freeze(rig);
        rig.Body.Velocity = new Vector3(3f, 0f, 2f);
        rig.Body.AngularVelocity = new Vector3(0f, spin, 0f);
        rig.Car.Enabled = true;
        // reset only raises stop_rigidbody; the motion is cancelled by the car's next step, which
        // also lowers the flag. That is why Car is enabled again first.
        rig.Car.reset();
        Assert.True(rig.Car.stop_rigidbody);
        EngineLoop.FixedStep(Dt);
        Assert.True(Mathx.IsFinite(rig.Body.Velocity) && Mathx.IsFinite(rig.Body.AngularVelocity));
        Assert.DoesNotContain(Logs.Warnings, m => m.Contains("NaN"));
        // Vertical speed is left out: with the wheels frozen nothing carries the car, so gravity
        // may add some during the step.
        Assert.InRange(new Vector2(rig.Body.Velocity.X, rig.Body.Velocity.Z).Length(), 0f, 0.01f);
        Assert.InRange(rig.Body.AngularVelocity.Length(), 0f, 0.01f);
        Assert.False(rig.Car.stop_rigidbody);
        // Either sign of a held car is accepted, brake applied or car_stopped set; the condition
        // is folded into 1 or 0 for the comparison.
        Assert.Equal(1f, rig.Car.Brake > 0f || rig.Car.car_stopped ? 1f : 0f);
    }

    /// <summary>
    /// Builds a one-point collision by hand, so the contact handlers can be called directly with a
    /// chosen pair, normal and speed.
    /// </summary>
    private static Collision ContactWith(Collider own, Collider other, Vector3 normal, Vector3 relativeVelocity)
    {
        var c = new Collision { Collider = other, RelativeVelocity = relativeVelocity };
        c.points.Add(new ContactPoint(other.Transform.Position, normal, -0.01f, own, other));
        return c;
    }

    [Fact]
    public void Contacts_sound_crashes_and_set_the_sensor_except_with_the_cars_own_parts()
    {
        var rig = Parked();
        var car = rig.Car;
        var own = rig.Root.GetComponents<BoxCollider>();
        // Same normal and speed as the wall hit below, so only the ownership of the second
        // collider can explain the different outcome.
        car.OnCollisionEnter(ContactWith(own[0], own[1], Vector3.UnitX, new Vector3(5f, 0f, 0f)));
        car.OnCollisionStay(ContactWith(own[0], own[1], Vector3.UnitX, Vector3.Zero));
        Assert.False(car.collide);
        Assert.False(car.collide_sensor);

        var wall = new GameObject("Wall").AddComponent<BoxCollider>();
        car.OnCollisionEnter(ContactWith(own[0], wall, Vector3.UnitX, new Vector3(5f, 0f, 0f)));
        Assert.True(car.collide);
        Assert.Equal(0.5f, car.force, 4);
        Assert.True(car.collide_sensor);
        car.OnCollisionExit(ContactWith(own[0], wall, Vector3.UnitX, Vector3.Zero));
        Assert.False(car.collide_sensor);

        var ground = TheGround();
        // Terrain under an upward normal counts as standing on the ground, not as an obstacle:
        // Grounded is set and the sensor stays off.
        car.OnCollisionStay(ContactWith(own[0], ground, Vector3.UnitY, Vector3.Zero));
        Assert.True(car.Grounded);
        Assert.False(car.collide_sensor);
        // Grounded lasts only until the car's next frame unless contact is reported again, and a
        // car riding on its ray wheels reports none.
        rig.Run(DriveRig.FrameDt);
        Assert.False(car.Grounded);
    }

    private static TerrainCollider TheGround() =>
        EngineObject.FindObjectOfType<TerrainCollider>() ?? throw new InvalidOperationException("no terrain");

    [Fact]
    public void A_template_without_four_wheels_is_parked_with_a_log_line()
    {
        var go = Dormant("Trike", g =>
        {
            g.AddComponent<BoxCollider>();
            g.AddComponent<Rigidbody>();
            g.AddComponent<TorqueCurve>();
            g.AddComponent<Powertrain>();
            var car = g.AddComponent<CarControl>();
            // Three otherwise ordinary wheels, so the count is the only thing wrong with them.
            car.Wheels = Enumerable.Range(0, 3).Select(i =>
            {
                var w = new GameObject("W" + i);
                w.Transform.SetParent(g.Transform, false);
                w.AddComponent<WheelPhysics>();
                return w.Transform;
            }).ToArray();
        });
        EngineLoop.Step(30);
        Assert.True(Logs.Contains("a car needs 4"));
        Assert.False(go.GetComponent<CarControl>()!.Enabled);
        Assert.True(Mathx.IsFinite(go.Transform.Position));
    }

    // ---- assists ----

    [Theory]
    [InlineData(0.66f, 1f, 1f, 0.198f, 1.33f, 1.495f)]   // held at full lock
    [InlineData(0.66f, 1f, 0.95f, 0f, 1f, 1f)]           // easing off: no assist at once
    [InlineData(0f, 1f, 1f, 0f, 1f, 1f)]                 // strength 0: no brake, grips reset
    public void Brake_on_steer_brakes_and_adds_grip_while_steering_hard(float strength, float prev, float ratio, float brake, float front, float rear)
    {
        var rig = Parked();
        var car = rig.Car;
        // No row expects a grip of 3, so the rule has to write every wheel checked, including the
        // resets to 1.
        foreach (var w in rig.Wheels) w.grip = 3f;
        car.brakeOnSteer = strength;
        car.prev_steer_ratio = prev;
        car.actualSteerRatio = ratio;
        // The held-lock row agrees with 0.66 × 0.3 slip = 0.198 brake, and with grips of 1 + 0.33
        // in front and 1 + 0.495 at the rear.
        car.steer_slip = 0.3f;
        car.Brake = 0f;
        car.BrakeOnSteer(new Vector3(0f, 0f, 15f));
        Assert.Equal(brake, car.brake_on_steer, 4);
        Assert.Equal(brake, car.Brake, 4);
        Assert.Equal(front, car.allWheels![0].Collider.grip, 4);
        Assert.Equal(rear, car.allWheels![3].Collider.grip, 4);
        // The ratio is remembered even when the assist stays off; the next call needs it to tell
        // holding from easing off.
        Assert.Equal(ratio, car.prev_steer_ratio);
    }

    [Fact]
    public void Brake_on_steer_reaches_the_wheels_in_the_step_that_asks_for_it_at_60_fps()
    {
        var rig = new DriveRig("Vehicles/X-Revo", TestGrounds.Flat(65, 1024f), new Vector3(512f, 0.45f, 300f));
        rig.Car.brakeOnSteer = 0.66f;
        rig.Run(1f);
        rig.Pedal = 1f;
        rig.Run(3f);
        rig.Steer = 1f;
        int assisted = 0;
        rig.Run(2f, r =>
        {
            // Steps without the assist are skipped, so the count checked after the run keeps the
            // test from passing without having compared anything.
            if (r.Car.brake_on_steer <= 0f) return;
            assisted++;
            // At least, not equal, because other braking may come on top. Wheels stepping before
            // the car would still hold the previous step's brake here.
            Assert.All(r.Wheels, w => Assert.True(w.brake >= r.Car.brake_on_steer - 1e-5f));
        });
        Assert.True(assisted > 0, "the assist never acted");
    }

    [Theory]
    [InlineData(4f, true)]            // front wheels down, a rear wheel up: the spin is stopped
    [InlineData(-4f, false)]          // the other way is left alone
    public void Spin_stop_cancels_one_way_yaw_with_a_rear_wheel_in_the_air(float yaw, bool stopped)
    {
        var rig = Parked();
        Freeze(rig);
        var w = rig.Car.allWheels!;
        w[0].Collider.onGround = w[1].Collider.onGround = w[2].Collider.onGround = true;
        w[3].Collider.onGround = false;
        rig.Body.AngularVelocity = new Vector3(0f, yaw, 0f);
        rig.Car.ArcadeHelper(Vector3.Zero, Dt);
        // The car stays frozen, so this step shows the effect of the single ArcadeHelper call on
        // the body and nothing from the car's own step.
        EngineLoop.FixedStep(Dt);
        Assert.Equal(stopped ? 0f : yaw, rig.Body.AngularVelocity.Y, 0.1f);
    }

    [Theory]
    [InlineData(8f, 3f, true)]        // wide slide going forward: damped
    [InlineData(8f, -3f, false)]      // the same slide going backwards: not
    [InlineData(1f, 10f, false)]      // a small slip angle: not
    public void Slide_damping_only_going_forward_in_a_wide_slide(float vx, float vz, bool on)
    {
        var rig = Parked();
        Freeze(rig);
        // X is sideways and Z forward: (8, 3) is a slip angle of about 69°, (1, 10) only about 6°.
        // The flag is set by the call itself, so no step is run.
        rig.Car.ArcadeHelper(new Vector3(vx, 0f, vz), Dt);
        Assert.Equal(on, rig.Car.arcadeHelpOn);
    }

    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(0f, 0.6f)]            // leaving a ramp without a pedal keeps the normal angular drag
    public void In_flight_angular_drag_rises_with_a_pedal_and_decays_at_2_per_second(float sign, float first)
    {
        var rig = Parked();
        Freeze(rig);
        foreach (var w in rig.Wheels) w.onGround = false;
        rig.Car.ThrottleSign = sign;
        rig.Car.InFlightDrag(Dt);
        Assert.Equal(first, rig.Body.AngularDrag, 4);
        // Ten more calls take off 10 × Dt × 2: with a Dt of 0.02, say, 2 falls to 1.6. Without a
        // pedal the value already sits on its floor of 0.6.
        for (int i = 0; i < 10; i++) rig.Car.InFlightDrag(Dt);
        Assert.Equal(MathF.Max(0.6f, first - 10 * Dt * 2f), rig.Body.AngularDrag, 3);
        // One wheel touching down is enough to restore the normal drag at once, without the
        // gradual decay.
        rig.Car.allWheels![0].Collider.onGround = true;
        rig.Car.InFlightDrag(Dt);
        Assert.Equal(0.6f, rig.Body.AngularDrag, 4);
    }
}
