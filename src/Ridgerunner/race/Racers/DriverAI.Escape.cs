using Ridgerunner.Engine.Navigation;

namespace Ridgerunner.Race;

/// <summary>
/// The stall escape: a car that stays on one spot (or, in a race on a track, gains nothing along it) climbs, then
/// reverses out, then is put back onto its course. Wheel spin against a wall is not the only way to be stuck: part
/// throttle on a bank, a car hung up on its belly or a rock, a car circling off the track spin nothing.
/// </summary>
public partial class DriverAI
{
    /// <summary>Metres a car must move (horizontally) away from a spot before it counts as moving on.</summary>
    public const float StallRadius = 3f;
    /// <summary>
    /// Share of a lap a racing car must gain along the track before it counts as getting on (the standings' own unit:
    /// a few metres on a short track, a dozen on a long one).
    /// </summary>
    public const float StallTrackGain = 0.005f;
    /// <summary>Seconds stalled after which spline driving hands over to free driving (a detour planned round it).</summary>
    public const float LeaveSplineAfter = 4f;
    /// <summary>Seconds stalled after which free driving climbs at full throttle (a weak driver's part throttle will
    /// not take it up a bank).</summary>
    public const float ClimbAfter = 2f;
    /// <summary>Seconds stalled after which free driving reverses out.</summary>
    public const float ReverseAfter = 4f;
    /// <summary>Seconds stalled after which the car is put back onto its course, as a player would ask for.</summary>
    public const float RecoverAfter = 6f;
    /// <summary>Metres past the car along its course at which a recovered car is put down.</summary>
    public const float RecoverAhead = 8f;
    /// <summary>Metres before its next checkpoint, at the most, at which a recovered car is put down on the track.</summary>
    public const float TargetMargin = 4f;

    private Vector3 stallAnchor;
    private float stallAnchorAt = -1f, stallTrackMark, stallTrackAt, stallTrackParam;
    private float stallClock;
    private bool reversedThisStall, stallTrackCounted;

    /// <summary>Seconds the car has been stalled: on one spot, or racing on a track without gaining along it.</summary>
    public float StalledFor => stallAnchorAt < 0f ? 0f : MathF.Max(stallClock - stallAnchorAt, TrackStalled ? stallClock - stallTrackAt : 0f);

    /// <summary>Only the race modes have a track spline: there a car must also get on along it.</summary>
    private bool TrackStalled => spline.Alive();

    /// <summary>Forgets the stall watch: the car is not driving (countdown, a hold, finished), or was just put down.</summary>
    private void ResetStall()
    {
        stallAnchorAt = -1f;
        reversedThisStall = false;
    }

    /// <summary>Follows the car for the stall watch, once a frame while it drives in a race.</summary>
    private void WatchStall(Vector3 pos, float dt)
    {
        stallClock += dt;
        var racer = Racer;
        // The racer's own count of the track covered (only on the track, as the standings count it), in laps.
        float gain = racer.distancetraveled;
        if (stallAnchorAt < 0f)
        {
            stallAnchor = pos;
            stallAnchorAt = stallClock;
            stallTrackMark = gain;
            stallTrackAt = stallClock;
            stallTrackParam = NearestParameter(pos);
            stallTrackCounted = racer.race_initialized;
            return;
        }
        bool moved = HorizontalSq(pos, stallAnchor) > StallRadius * StallRadius;
        if (moved)
        {
            stallAnchor = pos;
            stallAnchorAt = stallClock;
        }
        // Until the racer counts its progress (an A-to-B grid stands before the start) only the spot counts; the
        // first count is the mark to gain on.
        bool gained = !racer.race_initialized || !stallTrackCounted || gain - stallTrackMark >= StallTrackGain;
        stallTrackCounted = racer.race_initialized;
        if (gained)
        {
            stallTrackMark = gain;
            stallTrackAt = stallClock;
            stallTrackParam = NearestParameter(pos);
        }
        else if (gain < stallTrackMark - 0.1f) stallTrackMark = gain;   // a new count or a restart: measure from here
        if (moved && (!TrackStalled || gained)) reversedThisStall = false;
    }

    /// <summary>
    /// Full throttle while stalled (a weak driver's part throttle will not take it up a bank, full throttle may),
    /// except while reversing out.
    /// </summary>
    private bool Climbing => StalledFor >= ClimbAfter && !backward;

    /// <summary>
    /// The escape steps of free driving for this frame: one reversal once stalled for a while (the climb is
    /// <see cref="Climbing"/>), then the car put back onto its course (answers true then: the frame's driving is done).
    /// </summary>
    private bool Escape(Vector3 pos)
    {
        float stalled = StalledFor;
        if (stalled >= RecoverAfter)
        {
            Recover(pos);
            return true;
        }
        if (stalled >= ReverseAfter && !reversedThisStall)
        {
            reversedThisStall = true;
            backward = true;
            backward_from = pos;
            timer = 0f;
        }
        return false;
    }

    /// <summary>
    /// Puts the car back onto its course: on a track, on the spline a little past the nearest point, facing along
    /// it; otherwise on its path a little past where it stands, facing along the path; with no path, on the nearest
    /// drivable ground, facing where it wants to go. Then it plans afresh from there.
    /// </summary>
    private void Recover(Vector3 pos)
    {
        var racer = Racer;
        Rescues++;
        if (CoursePoint(pos, out var point, out var heading)) racer.PlaceAt(point, heading);
        else racer.Rescue();
        ResetStall();
        backward = false;
        timer = 0f;
        prev_vel = 0f;
        racer.need_path = true;
        way_point_idx = 0;
        backPointChosen = false;
        if (spline.Alive())
        {
            // Back on the track: the spline takes over again, looking ahead from here.
            float t = spline!.GetNearestParameter(point);
            prev_t = t;
            prev_t2 = t;
            driveMode = 1;
        }
    }

    private float NearestParameter(Vector3 pos) => spline.Alive() ? spline!.GetNearestParameter(pos) : 0f;

    /// <summary>Where <see cref="Recover"/> puts the car down, and which way it faces; false when nothing is known.</summary>
    private bool CoursePoint(Vector3 pos, out Vector3 point, out Vector3 heading)
    {
        var racer = Racer;
        if (spline.Alive() && spline!.Length > 0f)
        {
            // Never behind the furthest point the car had got to (one that rolled back down a climb goes on from
            // there), nor behind where the race last counted it (its count would drop, and it would have to win the
            // ground back).
            float near = spline.GetNearestParameter(pos);
            if (TrackStalled && stallAnchorAt >= 0f && TrackGain(stallTrackParam, near, spline.Length) < 0f) near = stallTrackParam;
            if (racer.race_initialized && TrackGain(racer.prev, near, spline.Length) < 0f) near = racer.prev;
            // At least as far on as counts as getting on, so the car is not put down still stalled.
            float ahead = MathF.Max(RecoverAhead, StallTrackGain * spline.Length);
            // Never past the checkpoint it is heading for: it must still drive through it.
            if (racer.Target.Alive())
            {
                float toTarget = TrackGain(near, spline.GetNearestParameter(racer.Target!.Position), spline.Length);
                if (toTarget >= 0f) ahead = MathF.Min(ahead, toTarget - TargetMargin);
            }
            float t = near + ahead / spline.Length;
            point = spline.GetPosition(t);
            heading = spline.GetTangent(t);
            return true;
        }
        if (navpoints.Count >= 2 && PathPointAhead(navpoints, way_point_idx, pos, RecoverAhead, out point, out heading)) return true;
        Vector3 goal = racer.Target.Alive() ? racer.Target!.Position : pos + Car.Forward;
        var grid = agent?.ActiveGrid ?? NavGrid.Current;
        if (grid is not null && grid.NearestWalkable(pos, goal, float.PositiveInfinity, out point))
        {
            heading = goal - point;
            return true;
        }
        point = pos;
        heading = Car.Forward;
        return false;
    }

    /// <summary>
    /// The point <paramref name="ahead"/> metres on along a path from where <paramref name="car"/> stands beside the
    /// segment into point <paramref name="index"/>, and the direction of the segment it lies on; at the end of the
    /// path, its last point. False for a path of fewer than two points.
    /// </summary>
    public static bool PathPointAhead(IReadOnlyList<NavPoint> points, int index, Vector3 car, float ahead, out Vector3 point, out Vector3 heading)
    {
        point = car;
        heading = Vector3.Zero;
        int n = points.Count;
        if (n < 2) return false;
        int i = Math.Clamp(index, 1, n - 1);
        Vector3 a = points[i - 1].position, b = points[i].position;
        Vector3 seg = b - a;
        float len = seg.Length();
        float along = len > 1E-4f ? Mathx.Clamp(Vector3.Dot(car - a, seg) / len, 0f, len) : 0f;
        float left = ahead;
        while (true)
        {
            heading = len > 1E-4f ? seg / len : heading;
            if (along + left <= len)
            {
                point = len > 1E-4f ? a + seg * ((along + left) / len) : b;
                return true;
            }
            left -= len - along;
            if (++i >= n)
            {
                point = b;
                return true;
            }
            a = b;
            b = points[i].position;
            seg = b - a;
            len = seg.Length();
            along = 0f;
        }
    }
}
