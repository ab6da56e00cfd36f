/*
 * Checks a racer's lap progress, its rescue test, its reactions to race states and its water test.
 * The progress tests put a bare Driver at chosen points of a circular spline and call
 * StepSplineTravel by hand, so no engine frame is involved. The rescue test ticks the loop with a
 * body it controls, and the state test announces states to a spawned car through RaceStub. The
 * last two load a whole race with RaceHarness, because they need real physics, the race end and
 * the terrain.
 */
using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Physics;
using Ridgerunner.Engine.Splines;

namespace Ridgerunner.Tests.Race.Racers;

/// <summary>The racer in a race: progress along the track spline, the rescue test, the race states and water.</summary>
public sealed class DriverRaceTests : GameTest
{
    private const float Radius = 100f;

    /// <summary>A closed circle of radius 100 m round the origin, starting at (100, 0, 0) and running anticlockwise seen from above.</summary>
    private static SplineComponent Circle()
    {
        var go = new GameObject("Spline");
        var s = go.AddComponent<SplineComponent>();
        s.Closed = true;
        // The 64 points are evenly spaced, with point 16 at about (0, 0, 100). The first point is
        // not repeated at the end, since Closed joins the last one to it.
        s.SetPoints(Enumerable.Range(0, 64).Select(i =>
        {
            float a = MathF.Tau * i / 64f;
            return new Vector3(Radius * MathF.Cos(a), 0f, Radius * MathF.Sin(a));
        }));
        return s;
    }

    /// <summary>
    /// The circle is centred on the origin, so the direction from the origin points straight off
    /// the track: 16 m sideways puts the car 116 m from the centre.
    /// </summary>
    private static Vector3 At(SplineComponent s, float t, float sideways = 0f)
    {
        var p = s.GetPosition(t);
        var outward = Vector3.Normalize(new Vector3(p.X, 0f, p.Z));
        return p + outward * sideways;
    }

    private static Driver Racer(SplineComponent spline, float targetAt)
    {
        var racer = new GameObject("0").AddComponent<Driver>();
        racer.spline = spline;
        racer.Target = new GameObject("Checkpoint").Transform;
        racer.Target.Position = At(spline, targetAt);
        return racer;
    }

    /// <summary>
    /// The position is set before the step, which measures progress from where the car now stands.
    /// </summary>
    private static void StepAt(Driver r, SplineComponent s, float t, float sideways = 0f)
    {
        r.Transform.Position = At(s, t, sideways);
        r.StepSplineTravel();
    }

    [Fact]
    public void Progress_adds_nothing_across_the_lap_line_and_counts_on_after_it()
    {
        var s = Circle();
        var r = Racer(s, 0f);
        StepAt(r, s, 0.97f);
        Assert.True(r.race_initialized);
        // The progress after the first step is the base for the checks, so they measure
        // differences and do not depend on its value.
        float start = r.distancetraveled;
        StepAt(r, s, 0.98f);
        Assert.Equal(start + 0.01f, r.distancetraveled, 3);
        // The parameter drops by 0.96 as the line is crossed. The step adds neither that drop nor
        // the 0.04 really driven; the next one, from 0.02 to 0.03, adds its 0.01 as usual.
        StepAt(r, s, 0.02f);
        Assert.Equal(start + 0.01f, r.distancetraveled, 3);
        StepAt(r, s, 0.03f);
        Assert.Equal(start + 0.02f, r.distancetraveled, 3);
    }

    [Fact]
    public void Outside_the_corridor_nothing_counts_and_the_first_step_back_counts_it_all()
    {
        var s = Circle();
        var r = Racer(s, 0f);
        StepAt(r, s, 0.1f);
        float start = r.distancetraveled;
        // 16 m lies just beyond the 15.8 m corridor, so the 0.05 driven here is held back.
        StepAt(r, s, 0.15f, sideways: 16f);
        Assert.True(r.outside);
        Assert.Equal(start, r.distancetraveled, 4);
        // A shortcut back onto the track far along: the whole difference counts.
        StepAt(r, s, 0.45f);
        Assert.False(r.outside);
        // The difference is taken from the last point on the track, 0.1, which gives 0.35;
        // measured from the point outside, 0.15, it would be 0.30.
        Assert.Equal(start + 0.35f, r.distancetraveled, 3);
        // Within 15.8 m of the spline the car is on the track.
        StepAt(r, s, 0.46f, sideways: 15f);
        Assert.False(r.outside);
    }

    [Fact]
    public void An_A_to_B_race_starts_counting_only_near_the_start_of_its_spline()
    {
        var stub = RaceStub.Open(GameState.Racing);
        // The mode and the open spline are in place before the first step, since that step already
        // decides whether counting starts.
        stub.Mode = GameMode.ABRace;
        var s = Circle();
        s.Closed = false;
        var r = Racer(s, 0.02f);
        StepAt(r, s, 0.3f);
        Assert.False(r.race_initialized);
        StepAt(r, s, 0.05f);
        Assert.True(r.race_initialized);
        // Progress begins with the distance from the target to the car: the target is near 0.02,
        // so about 0.03 is expected.
        Assert.Equal(0.05f - s.GetNearestParameter(r.Target!.Position), r.distancetraveled, 3);
    }

    [Fact]
    public void Without_a_target_the_progress_waits_instead_of_failing()
    {
        var s = Circle();
        var r = Racer(s, 0f);
        r.Target = null;
        StepAt(r, s, 0.2f);
        Assert.False(r.race_initialized);
    }

    /// <summary>
    /// Each step lasts 0.25 s, so 4 steps make the full second and 12 give a car that needs no
    /// rescue three seconds to prove it.
    /// </summary>
    [Theory]
    [InlineData(180f, 0f, 4, true)]      // on its roof and still: rescue after 1 s
    [InlineData(180f, 0.2f, 12, false)]  // on its roof but still rolling
    [InlineData(0f, 0f, 12, false)]      // upright and still
    [InlineData(90f, 0f, 4, true)]       // on its side
    public void A_car_needs_rescue_after_lying_still_and_tipped_for_a_second(float roll, float speed, int quarterSeconds, bool needs)
    {
        var go = new GameObject("0");
        var body = go.AddComponent<Rigidbody>();
        // There is no ground here; with gravity on, the body would fall and could not count as
        // still.
        body.UseGravity = false;
        var r = go.AddComponent<Driver>();
        go.Transform.Rotation = Mathx.Euler(0f, 0f, roll);
        bool answer = false;
        var answers = new List<bool>();
        for (int i = 0; i < quarterSeconds; i++)
        {
            // The speed is set before the tick and again after it, so whatever the physics step
            // does to it, NeedRescue sees the row's value.
            body.Velocity = new Vector3(speed, 0f, 0f);
            EngineLoop.Tick(0.25f);
            body.Velocity = new Vector3(speed, 0f, 0f);
            answers.Add(answer = r.NeedRescue());
        }
        Assert.Equal(needs, answer);
        // The answers come at 0.25, 0.5, 0.75 and 1 s, so the limit includes exactly one second.
        if (needs) Assert.Equal(new[] { false, false, false, true }, answers);
    }

    [Fact]
    public void The_race_states_reset_free_and_stop_the_racer()
    {
        var stub = RaceStub.Open(GameState.Unknown);
        var car = TestCar.Spawn(new Vector3(0f, 0.5f, 0f), ground: true);
        var r = car.Driver;
        // One tick lets the racer start listening; without it the announcements below would reach
        // nobody.
        EngineLoop.Tick(1f / 60f);
        Assert.Contains(stub.StateListeners, d => ReferenceEquals(d.Target, r));
        // These are leftovers as from an earlier race, so that Starting has something to clear.
        r.time = 12f;
        r.DistanceTraveled = 0.7f;
        r.race_initialized = true;
        car.Car.force_stop = true;

        stub.Say(GameState.Starting);
        Assert.False(r.drive);
        Assert.Equal(0f, r.time);
        Assert.Equal(0f, r.DistanceTraveled);
        Assert.False(r.race_initialized);
        Assert.False(car.Car.force_stop);

        stub.Say(GameState.Racing);
        Assert.True(r.drive);
        stub.Say(GameState.Paused);
        Assert.True(r.drive);
        stub.Say(GameState.Ending);
        Assert.False(r.drive);
        Assert.True(car.Car.force_stop);
    }

    [Fact]
    public void At_the_end_of_a_race_every_car_stops_within_five_seconds()
    {
        var h = RaceHarness.Load(new RaceSetup { Drivers = 3 });
        Assert.True(h.RunToRacing());
        // The player's input is switched off so that it cannot overwrite the throttle the test
        // sets.
        if (InputManager.Instance is { } input) input.Enabled = false;
        // 150 frames are 2.5 s at full throttle, which is applied again before each frame.
        for (int i = 0; i < 150; i++)
        {
            foreach (var c in h.Race.vehicles) c.Throttle(1f);
            h.Tick();
        }
        // At least one car must be moving fast here, or the check after the end would pass without
        // any braking.
        Assert.Contains(h.Race.vehicles, c => c.GetComponent<Rigidbody>()!.Velocity.Length() > 3f);
        h.Race.GameOver();
        h.RunSeconds(5f);
        Assert.All(h.Race.vehicles, c => Assert.True(c.GetComponent<Rigidbody>()!.Velocity.Length() < 1f, $"car {c.Name} still moves"));
    }

    [Fact]
    public void A_car_driven_into_a_lake_tests_its_wheels_against_that_lakes_level_and_stops_when_it_leaves()
    {
        var h = RaceHarness.Load(new RaceSetup { Map = "GreenFields", Mode = GameMode.Freeride, Drivers = 1 });
        h.Tick();
        var car = h.Player;
        Assert.False(car.CarController!.checkWater);
        var volume = h.Race.TerrainManager!.GetPlayerArea()!.GetComponentsInChildren<WaterVolume>(includeInactive: true).First();
        var box = volume.GetComponent<BoxCollider>()!;
        var centre = volume.Transform.Position;
        var body = car.GetComponent<Rigidbody>()!;
        // The car starts at rest 0.6 m above the surface and drops in during the following second.
        body.Teleport(new Vector3(centre.X, volume.SurfaceHeight + 0.6f, centre.Z), Quaternion.Identity, keepVelocity: false);
        h.RunSeconds(1f);
        Assert.True(car.CarController.checkWater);
        Assert.Equal(volume.SurfaceHeight, car.WaterLevelHere, 3);
        Assert.Contains(car.GetComponentsInChildren<WheelPhysics>(), w => w.water > 0f);

        // The box's whole width plus 20 m takes the car well clear of the water along X. It is set
        // 1 m above the terrain height there, so it does not start inside the ground.
        float far = box.Size.X + 20f;
        var dry = new Vector3(centre.X + far, 0f, centre.Z + far);
        dry.Y = h.Race.TerrainManager.GetHeight(dry.X, dry.Z) + 1f;
        body.Teleport(dry, Quaternion.Identity, keepVelocity: false);
        h.RunSeconds(0.5f);
        Assert.False(car.CarController.checkWater);
        // Leaving must also zero the value kept by each wheel, as well as the car's flag.
        Assert.All(car.GetComponentsInChildren<WheelPhysics>(), w => Assert.Equal(0f, w.water));
    }
}
