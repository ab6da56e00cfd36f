using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Navigation;
using Ridgerunner.Engine.Physics;
using Ridgerunner.Engine.Splines;

namespace Ridgerunner.Tests.Race.Ai;

/// <summary>
/// The computer driver's way out of a stall, on small fixtures: a car (no ground, no physics steps) that the test
/// holds on one spot, driven frame by frame by the driver's own steps, on a path over a flat grid or on a straight
/// spline along +z.
/// </summary>
public sealed class StallEscapeTests : GameTest
{
    private const float Frame = 1f / 60f;

    private static (DriverAI ai, CarControl car, Rigidbody body) NewCar(Vector3 at)
    {
        var root = TestCar.FromTemplate(TestCar.Template);
        root.Name = "0";
        root.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        var body = root.GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        var ai = root.AddComponent<DriverAI>();
        // The driver's own frame stays out of it: the test runs the drive steps itself.
        ai.timeDelay = 1E6f;
        ai.isRacing = true;
        return (ai, root.GetComponent<CarControl>()!, body);
    }

    private static SplineComponent StraightSpline(float length = 400f)
    {
        var s = new GameObject("Spline").AddComponent<SplineComponent>();
        s.SetPoints(Enumerable.Range(0, 9).Select(i => new Vector3(0f, 0f, i * length / 8f)));
        return s;
    }

    private static Transform Spot(Vector3 at)
    {
        var t = new GameObject("spot").Transform;
        t.Position = at;
        return t;
    }

    /// <summary>One frame as the driver's own frame runs it: the step of the current drive mode.</summary>
    private static void Step(DriverAI ai)
    {
        EngineLoop.Tick(Frame);
        if (ai.driveMode == 1) ai.DriveOnSpline();
        else ai.DriveFree();
    }

    private static void Hold(DriverAI ai, Rigidbody body, Vector3 at)
    {
        ai.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        body.Velocity = Vector3.Zero;
    }

    [Fact]
    public void A_car_held_on_its_path_climbs_then_reverses_then_is_put_down_further_along_its_path()
    {
        NavGrid.Current = new NavGrid(TestGrounds.Flat(height: 0f), new Vector3(-256f, 0f, -256f));
        var (ai, car, body) = NewCar(Vector3.Zero);
        ai.agent = new GameObject("navigator").AddComponent<NavMeshAgent>();
        ai.SetLevel(0f);                       // a weak driver: half throttle in free driving
        ai.driveMode = 0;
        ai.Target = Spot(new Vector3(0f, 0f, 60f));

        var throttleAt = new Dictionary<int, float>();
        float recoveredAt = -1f;
        for (int frame = 1; frame <= 8 * 60 && recoveredAt < 0f; frame++)
        {
            Hold(ai, body, Vector3.Zero);
            Step(ai);
            if (ai.Rescues > 0) recoveredAt = frame * Frame;
            else if (frame % 30 == 0) throttleAt[frame / 30] = car.ActualThrottle;
        }
        Assert.Equal(0.5f, throttleAt[2], 3);   // 1 s: its own throttle
        Assert.Equal(1f, throttleAt[6], 3);     // 3 s: climbing at full throttle
        Assert.True(throttleAt[10] < 0f);       // 5 s: reversing out
        Assert.InRange(recoveredAt, DriverAI.RecoverAfter, DriverAI.RecoverAfter + 0.1f);
        // Put down on its path, 8 m on, facing along it, at rest, with a new plan due.
        var p = ai.Transform.Position;
        Assert.Equal(0f, p.X, 2);
        Assert.Equal(DriverAI.RecoverAhead, p.Z, 2);
        Assert.True(Vector3.Dot(ai.Transform.Forward, Vector3.UnitZ) > 0.99f);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.True(ai.need_path);
        Assert.False(ai.backward);
        Assert.Equal(0f, ai.StalledFor);
        Assert.Equal(0, DriverAI.NonFiniteInputs);
    }

    [Fact]
    public void A_car_that_keeps_moving_is_never_put_down()
    {
        NavGrid.Current = new NavGrid(TestGrounds.Flat(height: 0f), new Vector3(-256f, 0f, -256f));
        var (ai, _, body) = NewCar(Vector3.Zero);
        ai.agent = new GameObject("navigator").AddComponent<NavMeshAgent>();
        ai.driveMode = 0;
        ai.Target = Spot(new Vector3(0f, 0f, 200f));
        var at = Vector3.Zero;
        for (int frame = 0; frame < 10 * 60; frame++)
        {
            // 1 m/s: slow, but it gets somewhere (3 m every 3 s).
            at += new Vector3(0f, 0f, Frame);
            Hold(ai, body, at);
            Step(ai);
        }
        Assert.Equal(0, ai.Rescues);
        Assert.InRange(ai.StalledFor, 0f, 3.1f);
    }

    [Theory]
    // held where it stalled, the next checkpoint far ahead: 8 m on along the track
    [InlineData(100f, 100f, 0f, 100f, 200f, 108f)]
    // the checkpoint close ahead: put down 4 m before it, so it still drives through it
    [InlineData(100f, 100f, 0f, 100f, 110f, 106f)]
    [InlineData(100f, 100f, 0f, 100f, 106f, 102f)]
    // rolled 10 m back down a climb from where it had got to: 8 m on from there, not from where it stands
    [InlineData(100f, 100f, 0f, 90f, 200f, 108f)]
    // last counted by the race a little further on (too little to count as getting on), then thrown off the track
    // and back: 8 m on from that count, so its count does not drop
    [InlineData(100f, 101.5f, 20f, 80f, 200f, 109.5f)]
    public void A_car_stalled_on_the_track_leaves_the_spline_then_is_put_back_on_the_track_before_its_checkpoint(
        float reachedZ, float countedZ, float heldX, float heldZ, float checkpointZ, float expectedZ)
    {
        var (ai, _, body) = NewCar(new Vector3(0f, 0f, reachedZ));
        ai.spline = StraightSpline();
        ai.driveMode = 1;
        ai.Target = Spot(new Vector3(0f, 0f, checkpointZ));
        ai.race_initialized = true;
        ai.prev = ai.spline.GetNearestParameter(new Vector3(0f, 0f, reachedZ));

        float leftAt = -1f, recoveredAt = -1f;
        for (int frame = 1; frame <= 8 * 60 && recoveredAt < 0f; frame++)
        {
            Hold(ai, body, frame switch
            {
                1 => new Vector3(0f, 0f, reachedZ),
                2 => new Vector3(0f, 0f, countedZ),
                _ => new Vector3(heldX, 0f, heldZ),
            });
            Step(ai);
            if (ai.driveMode == 0 && leftAt < 0f) leftAt = frame * Frame;
            if (ai.Rescues > 0) recoveredAt = frame * Frame;
        }
        Assert.InRange(leftAt, DriverAI.LeaveSplineAfter, DriverAI.LeaveSplineAfter + 0.1f);
        Assert.Equal(1, ai.ERROR);
        Assert.InRange(recoveredAt, DriverAI.RecoverAfter, DriverAI.RecoverAfter + 0.1f);
        var p = ai.Transform.Position;
        Assert.Equal(0f, p.X, 2);
        Assert.Equal(expectedZ, p.Z, 1);
        Assert.True(Vector3.Dot(ai.Transform.Forward, Vector3.UnitZ) > 0.99f);
        // Back on the track: spline driving again.
        Assert.Equal(1, ai.driveMode);
    }

    [Fact]
    public void A_car_beside_the_track_keeps_the_back_point_chosen_when_it_left_the_spline()
    {
        var (ai, _, body) = NewCar(new Vector3(20f, 0f, 100f));
        ai.spline = StraightSpline();
        ai.driveMode = 0;
        ai.ERROR = 1;
        ai.need_path = true;
        ai.DriveFree();
        Assert.Equal(110f, ai.backPoint.Z, 1);

        // Driving on beside the track, it plans again and again: the back point stays where it was.
        for (float z = 110f; z <= 160f; z += 10f)
        {
            Hold(ai, body, new Vector3(20f, 0f, z));
            ai.need_path = true;
            ai.DriveFree();
            Assert.Equal(110f, ai.backPoint.Z, 1);
        }

        // A later stint of free driving chooses its own.
        Hold(ai, body, new Vector3(0f, 0f, 200f));
        ai.driveMode = 1;
        EngineLoop.Tick(Frame);
        ai.DriveOnSpline();
        Hold(ai, body, new Vector3(20f, 0f, 250f));
        ai.driveMode = 0;
        ai.ERROR = 1;
        ai.need_path = true;
        ai.DriveFree();
        Assert.Equal(260f, ai.backPoint.Z, 1);
    }

    [Theory]
    // beside the first segment: 5 m on from its foot
    [InlineData(1, 0f, 2f, 5f, 0f, 7f, 0f, 1f)]
    [InlineData(1, 3f, 2f, 5f, 0f, 7f, 0f, 1f)]
    // round the corner: 2 m left on the first segment, 3 m along the second
    [InlineData(1, 0f, 8f, 5f, 3f, 10f, 1f, 0f)]
    // behind the start: from the start
    [InlineData(1, 0f, -5f, 5f, 0f, 5f, 0f, 1f)]
    // past the end of the path: its last point
    [InlineData(1, 0f, 8f, 50f, 10f, 10f, 1f, 0f)]
    // an index out of range is taken as the nearest valid one
    [InlineData(0, 0f, 2f, 5f, 0f, 7f, 0f, 1f)]
    [InlineData(9, 0f, 8f, 5f, 5f, 10f, 1f, 0f)]
    public void The_point_ahead_on_a_path_follows_its_segments_round_corners_and_stops_at_its_end(int index, float carX, float carZ,
        float ahead, float x, float z, float hx, float hz)
    {
        var points = new List<NavPoint>
        {
            new(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 10f)),
            new(new Vector3(0f, 0f, 10f), new Vector3(10f, 0f, 10f)),
            new(new Vector3(10f, 0f, 10f), new Vector3(20f, 0f, 10f)),
        };
        Assert.True(DriverAI.PathPointAhead(points, index, new Vector3(carX, 0f, carZ), ahead, out var p, out var heading));
        Assert.Equal(x, p.X, 3);
        Assert.Equal(z, p.Z, 3);
        Assert.Equal(hx, heading.X, 3);
        Assert.Equal(hz, heading.Z, 3);
        Assert.False(DriverAI.PathPointAhead(points.Take(1).ToList(), 1, Vector3.Zero, ahead, out _, out _));
    }
}
