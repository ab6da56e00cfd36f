/*
 * Checks the visible side of a car: axle, arm and tyre poses, exhaust smoke, and the dust and
 * splashes of the wheels. Tests open a race and build a car, set wheel, engine or speed values
 * directly, then call one update method with a chosen time step and read back transforms or
 * emission rates. Calling the update methods by hand keeps physics from overwriting those values.
 * Some results depend on values remembered from the previous call, such as the smoothed slip and
 * the last engine speed, so the order and number of calls matter. The closing test goes through
 * the engine loop instead.
 */
using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Particles;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Terrain;

namespace Ridgerunner.Tests.Vehicle;

public class CarVisualEffectsTests : CarEffectsTestBase
{
    // ---- wheel graphics ----

    [Theory]
    [InlineData(0f, 1f)]     // fully extended: the axle end hangs a whole travel lower
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 0f)]
    public void An_axle_end_hangs_lower_by_the_wheel_s_extension(float compression, float travels)
    {
        Race();
        var car = NewCar();
        var left = car.allWheels![0];
        var right = car.allWheels[1];
        // SpringFactor is a length here, the unused part of the travel: a compression of 0.5
        // leaves half the travel. The right side is held at 0, so only the left end drops.
        left.SpringFactor = (1f - compression) * left.Collider.suspensionTravel;
        right.SpringFactor = 0f;
        car.UpdateWheelGraphics(Frame);

        var axle = car.frontAxle!;
        float drop = travels * left.Collider.suspensionTravel;
        var l = axle.Left - new Vector3(0f, drop, 0f);
        // The beam sits midway between its two ends, so its centre drops by half of what the left
        // end drops.
        Assert.Equal((l + axle.Right) / 2f, car.frontAxleGrapics!.LocalPosition);
        // The beam leans down towards the hanging wheel.
        float lean = MathF.Atan2(drop, axle.Right.X - axle.Left.X) * Mathx.Rad2Deg;
        // The angle comes from the drop over the beam's width: a drop of 0.3 over 1.5 would be
        // about 11.3°. A positive turn about Z raises the right end relative to the left.
        var expected = Mathx.Euler(0f, 0f, lean);
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // allows roughly half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, car.frontAxleGrapics.LocalRotation)) > 0.99999f);
    }

    /// <summary>
    /// AnimState is 1 − compression, so 0 is a fully compressed arm and 1 a hanging one. Only the
    /// way towards 1 is limited in speed.
    /// </summary>
    [Fact]
    public void An_arm_follows_a_dropping_wheel_at_5_a_second_and_a_compressing_one_at_once()
    {
        Race();
        var car = NewCar();
        var wheel = car.allWheels![0].Collider;
        var arm = car.armFL!;
        wheel.compression = 0.8f;
        car.UpdateWheelGraphics(Frame);
        Assert.Equal(0.2f, arm.ac!.AnimState, 4);

        wheel.compression = 0f; // the wheel drops away
        car.UpdateWheelGraphics(0.1f);
        // Over 0.1 s the arm may move 5 × 0.1 = 0.5, from 0.2 to 0.7. The next step would reach
        // 1.2 but stops at the target of 1.
        Assert.Equal(0.7f, arm.ac.AnimState, 4);
        car.UpdateWheelGraphics(0.1f);
        Assert.Equal(1f, arm.ac.AnimState, 4);

        wheel.compression = 0.9f; // a landing
        car.UpdateWheelGraphics(Frame);
        Assert.Equal(0.1f, arm.ac.AnimState, 4);
    }

    [Fact]
    public void Steered_wheels_turn_and_every_tyre_spins_with_its_wheel()
    {
        Race();
        var car = NewCar();
        foreach (var w in car.allWheels!)
        {
            w.Collider.steeringAngle = w.Collider.SteerWheel ? -20f : 0f;
            w.Collider.angularVelocity = MathF.PI; // half a turn a second
        }
        car.UpdateWheelGraphics(0.5f);
        var front = car.allWheels[0];
        // The steering angle of -20° reads back as 340° because Euler angles are reported from 0
        // to 360. Steering turns WheelGraphic and spin turns TireGraphic, so the unsteered wheel 2
        // keeps an identity rotation here.
        Assert.Equal(340f, front.WheelGraphic.LocalEulerAngles.Y, 2);
        Assert.Equal(Quaternion.Identity, car.allWheels[2].WheelGraphic.LocalRotation);
        foreach (var w in car.allWheels)
        {
            var spokes = Vector3.Transform(Mathx.Forward, w.TireGraphic!.LocalRotation);
            // π rad/s over 0.5 s is 90°, which leaves the turned direction at right angles to
            // forward. The dot product is 0 for either sense of rotation, so the direction of spin
            // is not tested.
            Assert.Equal(0f, Vector3.Dot(spokes, Mathx.Forward), 3); // a quarter turn (90°) in half a second
        }
    }

    [Theory]
    [InlineData(0f, 90f)]
    [InlineData(0.0001f, 90f)]
    public void ToYPR_of_a_vertical_direction_has_no_yaw(float x, float pitch)
    {
        // Pitch is in the Y component, positive upwards. The second check uses a vector of length
        // 2, so the input need not be normalised.
        Assert.Equal(new Vector3(0f, pitch, 0f), CarControl.ToYPR(new Vector3(0f, 1f, 0f)));
        Assert.Equal(new Vector3(0f, -90f, 0f), CarControl.ToYPR(new Vector3(0f, -2f, 0f)));
        var tilted = CarControl.ToYPR(new Vector3(x, 1f, 0f));
        Assert.Equal(pitch, tilted.Y, 1);
    }

    // ---- exhaust ----

    [Theory]
    [InlineData(0f, 100f, Frame, 1f, 50f)]          // revving at a standstill
    [InlineData(0f, 200f, 2 * Frame, 1f, 50f)]      // the same revving at half the frame rate
    [InlineData(0f, 50f, Frame / 2, 1f, 50f)]       // and at twice the frame rate
    [InlineData(0f, 100f, Frame, 0.5f, 25f)]
    [InlineData(5f, -300f, Frame, 0f, 1f)]          // engine speed falling: a trickle
    [InlineData(10f, 100f, Frame, 1f, 1f)]          // cruising
    [InlineData(25f, 400f, Frame, 1f, 1f)]
    public void Exhaust_smoke_follows_the_rev_rate_under_throttle_whatever_the_frame_rate(
        float speed, float rpmRise, float dt, float throttle, float rate)
    {
        Race();
        var car = NewCar();
        Assert.Single(car.exhaustEmitters);
        var pt = car.powertrain!;
        pt.Clutching = false;
        pt.Throttle = throttle;
        SetSpeed(car, new Vector3(0f, 0f, speed));
        // The rev rate is the rise since lastrpm divided by dt, so both have to be set before the
        // call. A rise of 100 in one frame and of 200 in two frames are the same rate and both
        // give 50; half throttle halves that to 25. With falling revs or at 10 m/s and above, the
        // rows expect the trickle of 1.
        car.lastrpm = 2000f;
        pt.rpm = 2000f + rpmRise;
        car.UpdateExhaust(dt);
        Assert.Equal(rate, car.exhaustEmitters[0].RateOverTime, 3);
        // The call must store the current engine speed, or the next rise would be measured from a
        // stale value.
        Assert.Equal(pt.rpm, car.lastrpm);
    }

    [Fact]
    public void Exhaust_smoke_puffs_under_each_pivot_and_holds_while_the_game_is_paused()
    {
        Race();
        var car = NewCar();
        var smoke = car.exhaustEmitters[0];
        Assert.Same(car.ExhaustPivots![0], smoke.Transform.Parent);
        Assert.True(smoke.IsEmitting);
        // A rate set by hand, so that any recalculation would show. With a dt of 0 there is no rev
        // rate to compute, and the old emission rate must stay even though the engine speed has
        // jumped.
        smoke.RateOverTime = 12f;
        car.powertrain!.rpm += 500f;
        car.UpdateExhaust(0f);
        Assert.Equal(12f, smoke.RateOverTime);
    }

    // ---- wheel particles ----

    [Fact]
    public void In_the_garage_no_wheel_has_particles()
    {
        Race(active: false);
        var car = NewCar(preview: true);
        Assert.All(car.allWheels!, w => Assert.Empty(w.particleSystems));
        // The exhaust emitters are the one exception allowed, since they do not belong to the
        // wheels.
        Assert.DoesNotContain(car.GetComponentsInChildren<ParticleSystem>(true), p => !car.exhaustEmitters.Contains(p));
    }

    /// <summary>
    /// Unlike in the garage, the systems exist here because the car was built in a race; preview
    /// must switch off emission for dust and splashes alike.
    /// </summary>
    [Fact]
    public void In_preview_every_wheel_system_is_switched_off()
    {
        Race();
        var car = NewCar();
        var w = car.allWheels![0];
        car.UpdateWheelParticles(w, outOfWater: true, preview: true, Frame);
        Assert.All(w.particleSystems.Concat(w.waterSystems), s => Assert.False(s.system.EmissionEnabled));
    }

    [Fact]
    public void Every_wheel_gets_the_race_s_dust_and_a_switched_off_splash_copy()
    {
        Race();
        var car = NewCar();
        foreach (var w in car.allWheels!)
        {
            Assert.Single(w.particleSystems);
            Assert.Equal(2, w.waterSystems.Count);
            Assert.Equal(EffectTemplates.DustRate, w.particleSystems[0].base_rate);
            Assert.False(w.waterParticles!.ActiveSelf);
            // The dust object is a sibling of the wheel collider, not its child.
            Assert.Same(w.Collider.Transform.Parent, w.groundParticles!.Transform.Parent);
        }
    }

    /// <summary>
    /// The share is 1 − slip, so a slip of 0.25 leaves 0.75 of DustRate. The speed limit is
    /// inclusive: 0.99 gives nothing and 1 gives the full rate.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 0f)]
    [InlineData(0.99f, 0f, 0f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(8f, 0f, 1f)]
    [InlineData(8f, 0.25f, 0.75f)]
    public void Dust_needs_1_m_s_over_the_ground_and_thins_with_wheel_slip(float speed, float longslip, float share)
    {
        Race();
        var car = NewCar();
        Wheels(car, longslip: longslip);
        // Presets the smoothed value to the target, because otherwise the first frame would still
        // work with the old slip.
        foreach (var w in car.allWheels!) w.longslip_smooth = longslip;
        SetSpeed(car, new Vector3(0f, 0f, speed));
        car.UpdateWheelParticles(Frame);
        foreach (var w in car.allWheels)
        {
            var dust = w.particleSystems[0].system;
            // Even with a share of 0 emission stays enabled; only the rate drops to zero.
            Assert.True(dust.EmissionEnabled);
            Assert.Equal(EffectTemplates.DustRate * share, dust.RateOverTime, 3);
        }
    }

    [Fact]
    public void A_spinning_or_locked_wheel_raises_no_dust_once_the_smoothed_slip_has_caught_up()
    {
        Race();
        var car = NewCar();
        Wheels(car, longslip: 1f);
        SetSpeed(car, new Vector3(0f, 0f, 8f));
        var w = car.allWheels![2];
        car.UpdateWheelParticles(Frame);
        // After one frame the smoothed slip has barely moved, so dust still rises although the
        // wheel's slip is already 1.
        Assert.True(w.particleSystems[0].system.RateOverTime > 0f);
        // Slip eases by 1 per second, and this many frames go well past that. The exact comparison
        // with 1 holds because the last step snaps to the target.
        for (int i = 0; i < 600; i++) car.UpdateWheelParticles(Frame);
        Assert.Equal(1f, w.longslip_smooth);
        Assert.Equal(0f, w.particleSystems[0].system.RateOverTime);
    }

    [Fact]
    public void Smoothed_slip_eases_down_as_it_eases_up_instead_of_snapping()
    {
        Race();
        var car = NewCar();
        SetSpeed(car, new Vector3(0f, 0f, 8f));
        var w = car.allWheels![0];
        w.longslip_smooth = 1f;
        Wheels(car, longslip: 0f);
        car.UpdateWheelParticles(Frame);
        Assert.Equal(1f - Frame, w.longslip_smooth, 4);

        w.longslip_smooth = 0.5f;
        // The remaining gap is half a step, so a full step would overshoot; the value must land
        // exactly on the target.
        w.Collider.longslip = 0.5f + Frame / 2f; // closer than a frame's step: it snaps
        car.UpdateWheelParticles(Frame);
        Assert.Equal(w.Collider.longslip, w.longslip_smooth);
    }

    [Fact]
    public void A_wheel_in_the_air_raises_no_dust()
    {
        Race();
        var car = NewCar();
        Wheels(car, onGround: false);
        SetSpeed(car, new Vector3(0f, 0f, 15f));
        car.UpdateWheelParticles(Frame);
        Assert.All(car.allWheels!, w => Assert.Equal(0f, w.particleSystems[0].system.RateOverTime));
    }

    /// <summary>
    /// Dust is stopped through its emission flag, and the splash object, inactive since set-up, has
    /// to be activated as well or nothing would show.
    /// </summary>
    [Fact]
    public void A_wheel_entering_water_swaps_its_dust_for_splashes_and_back_on_leaving()
    {
        Race();
        var car = NewCar();
        SetSpeed(car, new Vector3(0f, 0f, 8f));
        var w = car.allWheels![1];
        Wheels(car, water: 0.25f);
        car.UpdateWheelParticles(Frame);
        Assert.False(w.particleSystems[0].system.EmissionEnabled);
        Assert.All(w.waterSystems, s => Assert.True(s.system.EmissionEnabled));
        Assert.All(w.waterSystems, s => Assert.True(s.system.RateOverTime > 0f));
        Assert.True(w.waterParticles!.ActiveInHierarchy);

        Wheels(car, water: 0f);
        car.UpdateWheelParticles(Frame);
        Assert.True(w.particleSystems[0].system.EmissionEnabled);
        Assert.All(w.waterSystems, s => Assert.False(s.system.EmissionEnabled));
    }

    [Fact]
    public void Dust_flies_back_and_up_from_the_contact_point_and_higher_with_speed()
    {
        Race();
        var car = NewCar();
        Wheels(car);
        // Sets a speed, runs one update and returns the dust's climb angle in degrees. Forward has
        // length 1, so the arcsine of its Y is that angle.
        float Lift(float speed)
        {
            SetSpeed(car, new Vector3(0f, 0f, speed));
            car.UpdateWheelParticles(Frame);
            var dust = car.allWheels![2].particleSystems[0].system.Transform;
            var dir = dust.Forward;
            Assert.True(dir.Z < -0.5f, $"dust at {speed} m/s flies along {dir}");
            return MathF.Asin(dir.Y) * Mathx.Rad2Deg;
        }
        // The angle grows from 10° by 35° over 30 m/s: 5 m/s gives 15.8° and 30 m/s gives 45°.
        Assert.Equal(10f + 35f * 5f / 30f, Lift(5f), 1);
        Assert.Equal(45f, Lift(30f), 1);

        var wheel = car.allWheels![2];
        var at = wheel.particleSystems[0].system.Transform;
        // Seen from the wheel's centre, the emitter lies one radius down and one radius along the
        // direction of flight. That direction is the one left by the last Lift call, at 30 m/s.
        var expected = wheel.WheelGraphic.Position + at.Forward * wheel.Collider.radius - wheel.Collider.Transform.Up * wheel.Collider.radius;
        Assert.True(Vector3.Distance(expected, at.Position) < 1E-4f);
    }

    [Fact]
    public void Dust_takes_the_ground_s_light_from_the_terrain_lightmap()
    {
        var lightmap = new Texture2D(2, 2) { Name = "lm" };
        // Every pixel gets the same grey, so the expected light does not depend on where the wheel
        // stands.
        for (int y = 0; y < 2; y++) for (int x = 0; x < 2; x++) lightmap.SetPixel(x, y, new Color(0.5f, 0.5f, 0.5f));
        LightmapSettings.Lightmaps.Add(new LightmapData { LightmapColor = lightmap });
        var map = new GameObject("Map");
        var terrain = map.AddComponent<Terrain>();
        terrain.TerrainData = new TerrainData(17, new Vector3(200f, 50f, 200f));
        // Index 0 refers to the entry added above, which holds only if the shared Lightmaps list
        // was empty before.
        terrain.LightmapIndex = 0;
        new GameObject("GameLogic").AddComponent<TerrainManager>().CreateTerrain(map, null, TerrainMeshResolution.Quarter);

        Race();
        var car = NewCar();
        Wheels(car);
        SetSpeed(car, new Vector3(0f, 0f, 8f));
        car.UpdateWheelParticles(Frame);
        var s = car.allWheels![0].particleSystems[0];
        Assert.Same(lightmap, s.material.Textures[CarControl.Wheel.LightShadowTex]);
        Assert.True(s.material.Vectors.ContainsKey(CarControl.Wheel.LightShadowTexUV));
        // The ground's light of 0.5 halves the base colour, while alpha must stay as it was.
        Assert.Equal(s.base_color.A.R * 0.5f, s.system.StartColor.A.R, 2);
        Assert.Equal(s.base_color.A.A, s.system.StartColor.A.A, 3);
    }

    [Fact]
    public void A_race_without_particle_templates_is_logged_and_the_wheels_stay_clean()
    {
        Race(particles: false);
        var car = NewCar();
        Assert.All(car.allWheels!, w => Assert.Empty(w.particleSystems));
        Assert.Contains(Logs.Warnings, l => l.Contains("no ground particle template"));
        Wheels(car);
        SetSpeed(car, new Vector3(0f, 0f, 8f));
        // Nothing is checked after this call: it passes if the update copes with wheels that have
        // no particle systems.
        car.UpdateWheelParticles(Frame);
    }

    [Fact]
    public void A_whole_frame_of_a_racing_car_runs_without_a_terrain_or_lightmap()
    {
        Race();
        var car = NewCar();
        // Full engine ticks run the car's own updates together, with no terrain in the scene to
        // take light from.
        for (int i = 0; i < 30; i++) EngineLoop.Tick(Frame);
        Assert.All(car.allWheels!, w => Assert.True(w.particleSystems[0].system.IsPlaying));
    }
}
