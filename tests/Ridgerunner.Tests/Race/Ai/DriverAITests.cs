using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Navigation;
using Ridgerunner.Engine.Physics;
using Ridgerunner.Engine.Splines;

namespace Ridgerunner.Tests.Race.Ai;

/// <summary>
/// The computer driver's rules on small fixtures: a car (no ground, no physics steps) whose pose and velocity the
/// test sets, a straight spline along +z, and the driver's steps called directly.
/// </summary>
public sealed class DriverAITests : GameTest
{
    private static (DriverAI ai, CarControl car, Rigidbody body) NewCar(Vector3 at, float yaw = 0f, string name = "0")
    {
        var root = TestCar.FromTemplate(TestCar.Template);
        root.Name = name;
        root.Transform.SetPositionAndRotation(at, Mathx.Euler(0f, yaw, 0f));
        var body = root.GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        var ai = root.AddComponent<DriverAI>();
        return (ai, root.GetComponent<CarControl>()!, body);
    }

    private static SplineComponent StraightSpline(float length = 400f)
    {
        var go = new GameObject("Spline");
        var s = go.AddComponent<SplineComponent>();
        s.SetPoints(Enumerable.Range(0, 9).Select(i => new Vector3(0f, 0f, i * length / 8f)));
        return s;
    }

    // ---- levels ----

    [Theory]
    [InlineData(0f, 0.75f, 0.9f, 0.5f, 0.6f, 0.75f, 2f)]
    [InlineData(3f, 0.75f, 0.9f, 0.75f, 0.8f, 0.825f, 1.05f)]
    [InlineData(6f, 0.75f, 0.9f, 1f, 1f, 0.9f, 0.1f)]
    [InlineData(3f, 0.5f, 1f, 0.75f, 0.8f, 0.75f, 1.05f)]
    [InlineData(6f, 0.6f, 0.7f, 1f, 1f, 0.7f, 0.1f)]
    public void SetLevel_scales_throttles_speed_limit_and_item_searches(float level, float min, float max,
        float p2, float p2Spline, float limit, float timing)
    {
        var careers = CareerSettings.EnsureInstance()!;
        careers.min_speed_limit = min;
        careers.max_speed_limit = max;
        var (ai, car, _) = NewCar(Vector3.Zero);
        car.brakeOnSteer = 0f;
        ai.SetLevel(level);
        Assert.Equal(p2, ai.param2, 4);
        Assert.Equal(p2Spline, ai.param2_spline, 4);
        Assert.Equal(limit, ai.speedlimit_level, 4);
        Assert.Equal(timing, ai.collector_timing, 4);
        Assert.Equal(0.66f, car.brakeOnSteer, 4);
    }

    [Fact]
    public void A_level_that_is_not_a_number_keeps_the_level_and_is_logged_once()
    {
        var (ai, _, _) = NewCar(Vector3.Zero);
        ai.SetLevel(6f);
        ai.SetLevel(float.NaN);
        ai.SetLevel(float.PositiveInfinity);
        Assert.Equal(1f, ai.param2_spline);
        Assert.Single(Logs.Errors, e => e.Contains("ignored the level"));
    }

    // ---- spline driving ----

    [Theory]
    [InlineData(0.5f, 10f, 1f, 1f, 1f)]      // slow: full throttle
    [InlineData(0.5f, 15f, 1f, 1f, 1f)]
    [InlineData(0.5f, 30f, 1f, 1f, 0.5f)]    // straight at 30 m/s, aim point close
    [InlineData(0.5f, 45f, 1f, 1f, 0f)]
    [InlineData(0.5f, 75f, 1f, 1f, -1f)]     // braking
    [InlineData(0.9f, 30f, 1f, 1f, 1f)]      // aim point far off: full
    [InlineData(0.5f, 30f, 0.9f, 0.9f, 0.215f)] // a bend lowers it further
    public void Throttle_shaping_falls_with_speed_and_bends_near_the_aim_point(float aimOverL, float speed, float d01, float d21, float expected)
    {
        Assert.Equal(expected, DriverAI.ShapeThrottle(aimOverL, speed, d01, d21), 3);
    }

    [Theory]
    [InlineData(20f, 5f, true)]
    [InlineData(20f, 10f, false)]
    [InlineData(20f, 7.9f, true)]
    [InlineData(0f, 0f, false)]   // standing still: no previous speed to lose
    [InlineData(3f, 0.2f, false)] // settling onto the wheels at the start is no crash
    [InlineData(5f, 1f, true)]
    [InlineData(5f, 20f, false)]
    public void Only_a_sudden_loss_of_most_of_the_speed_leaves_the_spline(float before, float now, bool leaves)
    {
        Assert.Equal(leaves, DriverAI.SuddenSpeedLoss(before, now));
    }

    [Theory]
    [InlineData(20f, 5f, 0, 1)]
    [InlineData(20f, 10f, 1, 0)]
    public void A_crash_in_spline_driving_switches_to_free_driving_with_error_1(float before, float after, int mode, int error)
    {
        var (ai, _, body) = NewCar(new Vector3(0f, 0f, 50f));
        ai.spline = StraightSpline();
        ai.driveMode = 1;
        ai.prev_vel = before;
        body.Velocity = new Vector3(0f, 0f, after);
        ai.DriveOnSpline();
        Assert.Equal(mode, ai.driveMode);
        Assert.Equal(error, ai.ERROR);
        Assert.Equal(after, ai.prev_vel, 3);
    }

    [Fact]
    public void Overshooting_the_target_by_more_than_5_m_switches_with_error_2_and_a_zero_segment_never_does()
    {
        Assert.True(DriverAI.Overshot(Vector3.Zero, new Vector3(0, 0, 10), new Vector3(0, 0, 15.5f)));
        Assert.False(DriverAI.Overshot(Vector3.Zero, new Vector3(0, 0, 10), new Vector3(0, 0, 14.5f)));
        Assert.False(DriverAI.Overshot(Vector3.One, Vector3.One, new Vector3(0, 0, 100f)));

        var (ai, _, body) = NewCar(new Vector3(0f, 0f, 120f));
        ai.spline = StraightSpline();
        ai.prevTarget = new GameObject("cp0").Transform;
        ai.Target = new GameObject("cp1").Transform;
        ai.Target.Position = new Vector3(0f, 0f, 100f);
        body.Velocity = new Vector3(0f, 0f, 10f);
        ai.DriveOnSpline();
        Assert.Equal(0, ai.driveMode);
        Assert.Equal(2, ai.ERROR);
    }

    [Theory]
    [InlineData(0.3f, 0.4f, 0.4f)]    // forward: taken
    [InlineData(0.4f, 0.3f, 0.4f)]    // a backward step is kept
    [InlineData(0.98f, 0.02f, 0.02f)] // across the lap line: taken
    public void Look_ahead_parameters_never_run_back(float previous, float candidate, float kept)
    {
        Assert.Equal(kept, DriverAI.Forward(previous, candidate));
    }

    [Theory]
    [InlineData(-0.8f, 0f, -0.4f)]  // a returned 0 halves a left turn
    [InlineData(0.8f, 0f, 0.8f)]    // and leaves a right one
    [InlineData(0.2f, 0.75f, 0.75f)]
    [InlineData(-0.2f, -0.75f, -0.75f)]
    [InlineData(-0.5f, 1f, 0.25f)]  // opposite signs meet halfway
    public void Avoidance_steering_blends_with_the_driving_steering(float driving, float avoid, float expected)
    {
        Assert.Equal(expected, DriverAI.BlendSteer(driving, avoid), 4);
    }

    [Fact]
    public void A_car_at_standstill_on_the_spline_aims_ahead_and_sends_only_numbers()
    {
        var (ai, car, body) = NewCar(new Vector3(0f, 0f, 50f));
        ai.spline = StraightSpline();
        body.Velocity = Vector3.Zero;
        ai.driveMode = 1;
        ai.SetLevel(0f);
        ai.DriveOnSpline();
        Assert.Equal(1, ai.driveMode);
        Assert.Equal(1f, ai.THR);
        Assert.True(float.IsFinite(ai.STR));
        // A level-0 driver sends 0.6 of its throttle.
        Assert.Equal(0.6f, car.ActualThrottle, 4);
        Assert.Equal(0, DriverAI.NonFiniteInputs);
    }

    [Theory]
    [InlineData(1f, 1f, 0.7071f)]   // ahead and right: the sideways part of the direction
    [InlineData(0f, 10f, 0f)]       // straight ahead
    [InlineData(-3f, -1f, -1f)]     // behind on the left: full lock left
    [InlineData(0.5f, -20f, 1f)]    // behind a little to the right: full lock right
    [InlineData(0f, -5f, 1f)]       // straight behind: full lock (to the right)
    [InlineData(0f, 0f, 0f)]        // on the car: straight
    public void Spline_steering_turns_full_lock_towards_an_aim_point_behind_the_car(float right, float ahead, float expected)
    {
        var r = new Vector3(right, 0f, ahead);
        Assert.Equal(expected, DriverAI.SplineSteer(r, Vector3.UnitZ, Vector3.UnitX), 3);
    }

    [Fact]
    public void A_car_turned_round_on_the_spline_steers_full_lock_to_turn_back()
    {
        // Facing back down the track: the aim point lies right behind it.
        var (ai, _, body) = NewCar(new Vector3(0f, 0f, 100f), yaw: 180f);
        ai.spline = StraightSpline();
        ai.driveMode = 1;
        ai.isRacing = true;
        body.Velocity = Vector3.Zero;
        ai.DriveOnSpline();
        Assert.Equal(1f, MathF.Abs(ai.STR));
    }

    [Theory]
    [InlineData(0.1f, 0.2f, 100f)]
    [InlineData(0.2f, 0.1f, -100f)]
    [InlineData(0.95f, 0.05f, 100f)]   // across the lap line forwards
    [InlineData(0.05f, 0.95f, -100f)]  // and backwards
    [InlineData(0.5f, 0.5f, 0f)]
    public void Track_gain_is_measured_the_short_way_round_the_lap(float from, float to, float metres)
    {
        Assert.Equal(metres, DriverAI.TrackGain(from, to, 1000f), 2);
    }

    [Theory]
    [InlineData(8f, 1f, true)]     // sliding forwards: lift
    [InlineData(-8f, 1f, false)]   // rolling back: the throttle brakes, keep it
    [InlineData(8f, 0.2f, false)]  // hardly sideways
    [InlineData(4f, 1f, false)]    // slow
    public void The_slide_lift_applies_only_while_rolling_forwards(float forward, float sideways, bool lifts)
    {
        var v = new Vector3(sideways, 0f, forward);
        Assert.Equal(lifts, DriverAI.SlideLift(v, v.Length(), 1f, Vector3.UnitZ, Vector3.UnitX));
    }

    [Fact]
    public void A_car_driving_the_track_the_wrong_way_leaves_the_spline_within_five_seconds()
    {
        // Knocked round, it drives fast enough never to stand still, but loses ground along the track.
        var (ai, _, body) = NewCar(new Vector3(0f, 0f, 300f), yaw: 180f);
        ai.spline = StraightSpline();
        ai.driveMode = 1;
        ai.isRacing = true;
        // Racing on the track: its progress along it is counted.
        ai.race_initialized = true;
        ai.prev = ai.spline.GetNearestParameter(new Vector3(0f, 0f, 300f));
        var t = ai.Transform;
        var at = t.Position;
        float left = -1f;
        for (int frame = 0; frame < 300 && ai.driveMode == 1; frame++)
        {
            EngineLoop.Tick(1f / 60f);
            at -= new Vector3(0f, 0f, 8f / 60f);
            t.SetPositionAndRotation(at, Mathx.Euler(0f, 180f, 0f));
            body.Velocity = new Vector3(0f, 0f, -8f);
            ai.DriveOnSpline();
            if (ai.driveMode == 0) left = frame / 60f;
        }
        Assert.InRange(left, 3.5f, 5f);
        Assert.Equal(1, ai.ERROR);
    }

    // ---- paths ----

    [Fact]
    public void Path_corners_become_points_heading_for_the_next_and_the_last_for_the_next_target_or_the_first()
    {
        var (ai, _, _) = NewCar(Vector3.Zero);
        Vector3 a = new(0, 0, 0), b = new(0, 0, 10), c = new(10, 0, 10), next = new(10, 0, 0);
        ai.SetPoints(new[] { a, b, c }, next);
        Assert.Equal(new[] { a, b, c }, ai.navpoints.Select(p => p.position));
        Assert.Equal(new[] { Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitZ }, ai.navpoints.Select(p => p.tangent));
        ai.SetPoints(new[] { a, b, c }, null);
        Assert.Equal(Vector3.Normalize(a - c), ai.navpoints[2].tangent);
        // A one-corner path has nowhere to head: a zero tangent, never NaN.
        ai.SetPoints(new[] { a }, null);
        Assert.Equal(Vector3.Zero, ai.navpoints[0].tangent);
    }

    [Theory]
    // n = 0 and 1: nothing to drive to.
    [InlineData(0, 1, 0f, 0f, false, -1, 1)]
    [InlineData(1, 1, 0f, 0f, false, -1, 1)]
    // n = 2: the last point, while more than 2 m away; arrived within 2 m.
    [InlineData(2, 1, 0f, 0f, true, 1, 1)]
    [InlineData(2, 1, 0f, 48.5f, false, -1, 1)]
    // n = 3: at the start the car drives to point 1; within 5 m of point 1 it skips to point 2.
    [InlineData(3, 1, 0f, 0f, true, 1, 1)]
    [InlineData(3, 1, 0f, 46f, true, 2, 2)]
    // past point 1 along its segment (though 10 m away): skipped as well.
    [InlineData(3, 1, 10f, 52f, true, 2, 2)]
    [InlineData(3, 3, 0f, 0f, false, -1, 3)]
    public void GetNextWaypoint_skips_near_and_passed_points_and_stops_at_the_last(int n, int index, float carX, float carZ,
        bool answers, int pointIndex, int indexAfter)
    {
        var (ai, _, _) = NewCar(new Vector3(carX, 0f, carZ));
        // Points along +z every 50 m, then a turn to +x.
        var corners = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 50), new Vector3(50, 0, 50) }.Take(n).ToArray();
        if (n == 2) corners = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 50) };
        ai.SetPoints(corners, null);
        ai.way_point_idx = index;
        Assert.Equal(answers, ai.GetNextWaypoint(out var point));
        if (answers) Assert.Equal(corners[pointIndex], point);
        Assert.Equal(indexAfter, ai.way_point_idx);
    }

    [Theory]
    [InlineData(9.9f, false)]
    [InlineData(10.1f, true)]
    [InlineData(-10.1f, true)]
    [InlineData(0f, false)]
    public void CheckOnTrack_asks_for_a_new_path_beyond_10_m_sideways(float sideways, bool replan)
    {
        var (ai, _, _) = NewCar(new Vector3(sideways, 0f, 20f));
        ai.SetPoints(new[] { Vector3.Zero, new Vector3(0, 0, 50), new Vector3(0, 0, 100) }, null);
        ai.way_point_idx = 1;
        Assert.Equal(replan, ai.CheckOnTrack(out float d));
        // Signed: positive to the left of the path.
        Assert.Equal(-sideways, d, 3);
        ai.SetPoints(new[] { Vector3.Zero }, null);
        Assert.True(ai.CheckOnTrack(out _));
    }

    [Theory]
    [InlineData(0f, 10f, 0f)]
    [InlineData(10f, 10f, 0.5f)]
    [InlineData(-10f, 0.0001f, -1f)]
    [InlineData(0f, 0f, 0f)]         // on the car itself: straight, never NaN
    public void Steering_towards_a_point_is_its_angle_over_a_quarter_turn(float lat, float along, float steer)
    {
        Assert.Equal(steer, DriverAI.SteerTowards(along, lat), 3);
    }

    [Fact]
    public void A_path_counts_only_when_complete_and_a_path_that_ends_at_the_car_does_not_replan_every_frame()
    {
        var ground = TestGrounds.Flat(height: 0f);
        var grid = new NavGrid(ground, new Vector3(-256f, 0f, -256f));
        // A wall of marked cells with no way round: the far side cannot be reached.
        grid.BlockBox(new Vector3(0f, 0f, 100f), new Vector2(600f, 4f));
        NavGrid.Current = grid;
        var (ai, _, _) = NewCar(new Vector3(0f, 0.5f, 0f));
        ai.agent = new GameObject("navigator").AddComponent<NavMeshAgent>();

        ai.GetPath(new Vector3(30f, 0f, 60f));
        Assert.False(ai.need_path);
        Assert.True(ai.navpoints.Count >= 2);
        Assert.Equal(1, ai.way_point_idx);

        ai.GetPath(new Vector3(0f, 0f, 200f));
        Assert.True(ai.need_path);
        Assert.Empty(ai.navpoints);

        // Target under the car: the plan succeeds with nothing to drive to; the next plan waits half a second.
        int before = ai.Replans;
        ai.GetPath(new Vector3(0.5f, 0f, 0.5f));
        ai.Racer.Target = new GameObject("target").Transform;
        ai.Racer.Target.Position = new Vector3(0.5f, 0f, 0.5f);
        ai.Racer.drive = true;
        ai.Racer.isRacing = true;
        for (int i = 0; i < 60; i++)
        {
            EngineLoop.Tick(1f / 60f);
            ai.DriveFree();
        }
        // One second standing at the target: a few plans, not one a frame.
        Assert.InRange(ai.Replans - before, 1, 3);
        Assert.Equal(0, DriverAI.NonFiniteInputs);
    }

    [Theory]
    [InlineData(25f, -1f)]  // a point straight behind at speed: full lock towards it, braking
    [InlineData(12f, 0f)]   // coasting
    [InlineData(5f, 1f)]    // driving
    public void A_waypoint_behind_the_car_gives_full_steering_and_brakes_coasts_or_drives_by_speed(float speed, float throttleShare)
    {
        var (ai, _, body) = NewCar(new Vector3(0f, 0f, 0f));
        ai.SetLevel(6f);
        ai.SetPoints(new[] { new Vector3(0, 0, 100), new Vector3(2, 0, -60), new Vector3(2, 0, -120) }, null);
        ai.way_point_idx = 1;
        ai.need_path = false;
        ai.isRacing = true;
        body.Velocity = new Vector3(0f, 0f, speed);
        ai.DriveFree();
        Assert.Equal(1f, ai.STR);
        Assert.Equal(throttleShare * ai.param2, ai.THR);
    }

    [Theory]
    [InlineData(5f, 10f, 12f, true)]    // close, well to the side, fast: full lock would only circle it
    [InlineData(30f, 2f, 12f, false)]   // far ahead: turns onto it
    [InlineData(5f, 10f, 3f, false)]    // at a walking pace it turns onto it
    [InlineData(-4f, 3f, 12f, true)]    // just behind, to the side
    [InlineData(0f, 0f, 12f, false)]    // on the car
    public void A_point_inside_the_turning_circle_is_told_from_one_the_car_can_turn_onto(float along, float lat, float speed, bool inside)
    {
        Assert.Equal(inside, DriverAI.InsideTurningCircle(along, lat, speed));
    }

    [Theory]
    [InlineData(true, -1f)]   // the target at the end of the path, inside the circle: brake
    [InlineData(false, 1f)]   // a corner on the way: drive on (it is passed by, not reached)
    public void A_car_brakes_for_a_target_inside_its_turning_circle_instead_of_circling_it(bool last, float throttleShare)
    {
        var (ai, _, body) = NewCar(new Vector3(0f, 0f, 0f));
        ai.SetLevel(3f);
        var corners = new List<Vector3> { new(0, 0, -20), new(9, 0, 6) };
        if (!last) corners.Add(new Vector3(9, 0, 60));
        ai.SetPoints(corners, null);
        ai.way_point_idx = 1;
        ai.need_path = false;
        ai.isRacing = true;
        body.Velocity = new Vector3(0f, 0f, 12f);
        ai.DriveFree();
        Assert.Equal(throttleShare * ai.param2, ai.THR);
    }

    [Fact]
    public void The_gate_hunters_hold_stops_the_car_for_its_time_then_clears_itself()
    {
        var (ai, car, _) = NewCar(Vector3.Zero);
        ai.isRacing = true;
        ai.SetNavigatorDelay(0.5f);
        car.ActualThrottle = 1f;
        EngineLoop.Tick(0.1f);
        ai.DriveFree();
        Assert.Equal(0f, car.ActualThrottle);
        Assert.Equal(0f, car.SteerRatioGoal);
        for (int i = 0; i < 6; i++) ai.DriveFree();
        Assert.Equal(0f, ai.navigator_delay);
        Assert.Equal(0f, ai.navigator_timer);
    }
}
