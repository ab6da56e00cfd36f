using Ridgerunner.Engine.Navigation;

namespace Ridgerunner.Race;

/// <summary>
/// Free driving: a path planned on the map's navigation grid to the target, or back to the spline after a crash or
/// an overshoot; point-to-point steering, reversing out when stuck, the gate hunter's hold, the collector's claims.
/// </summary>
public partial class DriverAI
{
    /// <summary>Horizontal metres from the back point within which spline driving takes over again.</summary>
    public const float BackPointReach = 3f;
    /// <summary>Metres sideways off the current path segment beyond which a new path is planned.</summary>
    public const float OffPathDistance = 10f;
    /// <summary>
    /// Seconds a plan that ends where the car already is (the car is at its target) waits before the next plan, so a
    /// car standing at an unclaimed target does not plan every frame.
    /// </summary>
    public const float ArrivedPlanHold = 0.5f;

    /// <summary>
    /// Seconds of plans failing in a row after which the driver heads straight for where it wants to go: a car on
    /// ground the path finder cannot plan from (a steep bank, the edge of the grid) would otherwise stand there for
    /// ever with its last inputs. Once it is back on drivable ground its plans succeed again.
    /// </summary>
    public const float FailedPlanDirect = 1f;
    /// <summary>Seconds between plans while they keep failing (after <see cref="FailedPlanDirect"/>).</summary>
    public const float FailedPlanInterval = 0.25f;

    /// <summary>
    /// The back point has been chosen for this stint of free driving: re-plans keep it, so a car driving beside the
    /// track does not chase a back point that moves on with it every time it plans.
    /// </summary>
    private bool backPointChosen;
    private readonly List<NavPoint> pointPool = new();
    private float planHold;
    private float planFailedFor = -1f;

    /// <summary>One frame of free driving.</summary>
    public void DriveFree()
    {
        var racer = Racer;
        var car = racer.CarController;
        float slip = car?.avgLongSlip ?? 0f;
        if (!racer.isRacing)
        {
            ResetStall();
            if (car is not null) car.force_stop = true;
            return;
        }
        float dt = Time.DeltaTime;
        var t = Car;
        Vector3 pos = t.Position;

        if (collector.Alive())
        {
            if (!racer.hasCollectibleTarget || collector_target_check_timer > collector_timing)
            {
                collector_item_search_attempt += 1;
                var best = collector!.FindBestCollectible(t);
                if (best is not null && best != racer.Target)
                {
                    racer.Target = best;
                    racer.need_path = true;
                }
                if (best is null && collector_item_search_attempt > 20)
                {
                    racer.Target = collector.FindNearest(pos);
                    racer.need_path = true;
                    collector_item_search_attempt = 0;
                }
                collector_target_check_timer = 0f;
            }
            collector_target_check_timer += dt;
        }

        if (!racer.need_path) racer.need_path = CheckOnTrack(out _);

        if (navigator_timer < navigator_delay)
        {
            // Held by the game mode: standing still now is no stall.
            ResetStall();
            navigator_timer += dt;
            SendThrottle(0f);
            SendSteer(0f);
            return;
        }
        if (navigator_delay >= 0f)
        {
            navigator_delay = 0f;
            navigator_timer = 0f;
        }

        WatchStall(pos, dt);
        bool hasSpline = spline.Alive();
        if (planHold > 0f) planHold -= dt;
        if (racer.need_path && hasSpline)
        {
            if (!backPointChosen && ERROR == 1)
            {
                float t0 = spline!.GetNearestParameter(pos);
                prev_t = t0;
                backPoint = spline.GetPosition(t0 + 10f / spline.Length);
            }
            else if (!backPointChosen && ERROR == 2 && racer.Target.Alive())
            {
                backPoint = racer.Target!.Position;
            }
            backPointChosen = true;
            if (HorizontalSq(pos, backPoint) > BackPointReach * BackPointReach)
            {
                if (planHold <= 0f) GetPath(backPoint);
            }
            else driveMode = 1;
        }
        else if (racer.need_path)
        {
            if (racer.Target.Alive() && planHold <= 0f) GetPath(racer.Target!.Position);
        }
        else if (hasSpline && HorizontalSq(pos, backPoint) < BackPointReach * BackPointReach)
        {
            driveMode = 1;
            return;
        }

        if (Escape(pos)) return;

        if (racer.need_path && planFailedFor >= 0f)
        {
            planFailedFor += dt;
            if (planFailedFor > FailedPlanDirect)
            {
                Vector3? goal = hasSpline ? backPoint : racer.Target.Alive() ? racer.Target!.Position : null;
                if (goal is { } g) HeadStraightFor(g, pos, t);
            }
        }

        if (!racer.need_path && way_point_idx < navpoints.Count)
        {
            if (timer > 0.5f)
            {
                if (slip > 0.95f && car is not null && car.collide_sensor)
                {
                    backward = !backward;
                    backward_from = pos;
                    racer.need_path = true;
                }
                timer = 0f;
            }
            if (backward)
            {
                THR = -param2;
                if (Vector3.DistanceSquared(pos, backward_from) > 25f)
                {
                    timer = 0f;
                    backward = false;
                    racer.need_path = true;
                }
            }
            else THR = param2;
            timer += dt;
            Vector3 v = Velocity;
            float vf = Vector3.Dot(t.Forward, v);

            if (GetNextWaypoint(out var point))
            {
                Vector3 r = point - pos;
                float along = Vector3.Dot(r, t.Forward);
                float lat = Vector3.Dot(r, t.Right);
                if (along < 0f && !backward)
                {
                    STR = Mathx.Sign(lat);
                    THR = vf > 20f ? -param2 : vf > 10f ? 0f : param2;
                }
                else if (along >= 0f)
                {
                    STR = backward ? -Mathx.Sign(lat) : SteerTowards(along, lat);
                    if (vf > 5f && THR == 1f && MathF.Abs(Vector3.Dot(v, t.Right) / vf) > 0.1f) THR = 0f;
                }
                // Only for the end of the path: a corner on the way is passed by, the target has to be reached.
                if (!backward && way_point_idx == navpoints.Count - 1 && InsideTurningCircle(along, lat, vf))
                    THR = vf > TurnBrakeSpeed ? -param2 : param2;
                if (Climbing && THR > 0f) THR = 1f;
                float thr = THR, str = STR;
                if (OpponentAction(ref thr, ref str))
                {
                    THR = thr;
                    STR = BlendSteer(STR, str);
                }
            }
            else
            {
                racer.need_path = true;
                way_point_idx = 0;
            }
        }

        SendThrottle(THR);
        SendSteer(STR);

        if (hasSpline && !Piloting)
        {
            spline_travel = spline!.GetNearestParameter(pos);
            StepSplineTravel();
        }
    }

    /// <summary>Sideways grip a car can count on while turning, m/s² (loose sand and grass allow little more).</summary>
    public const float TurnGrip = 8f;
    /// <summary>Forward speed, m/s, down to which a car brakes for a point inside its turning circle.</summary>
    public const float TurnBrakeSpeed = 4f;

    /// <summary>
    /// True when the point <paramref name="along"/> metres ahead and <paramref name="lat"/> to the side lies inside
    /// the tightest circle the car can turn at <paramref name="speed"/> (radius speed² over the grip): full lock would
    /// only take it round the point, and a car that keeps its speed circles its target for ever. It brakes instead,
    /// down to a walking pace, from which it turns onto the point.
    /// </summary>
    public static bool InsideTurningCircle(float along, float lat, float speed)
    {
        if (!(speed > TurnBrakeSpeed)) return false;
        float radius = speed * speed / TurnGrip;
        return along * along + lat * lat < 2f * radius * MathF.Abs(lat);
    }

    /// <summary>
    /// No plan can be had: drive straight at <paramref name="goal"/> (turning on the spot towards one behind), with
    /// the escape's climb and reversal as on a path.
    /// </summary>
    private void HeadStraightFor(Vector3 goal, Vector3 pos, Transform t)
    {
        Vector3 r = goal - pos;
        float along = Vector3.Dot(r, t.Forward), lat = Vector3.Dot(r, t.Right);
        if (backward && Vector3.DistanceSquared(pos, backward_from) > 25f) backward = false;
        if (backward)
        {
            THR = -param2;
            STR = -Mathx.Sign(lat);
            return;
        }
        THR = Climbing ? 1f : param2;
        STR = along < 0f ? Mathx.Sign(lat) : SteerTowards(along, lat);
    }

    /// <summary>
    /// Steering towards a point <paramref name="along"/> metres ahead and <paramref name="lat"/> to the right: the
    /// angle to it over a quarter turn, full lock at 90°. The angle is taken level (in the car's own plane), so a
    /// point straight ahead up a slope steers straight, and a point on the car itself steers straight.
    /// </summary>
    public static float SteerTowards(float along, float lat)
    {
        float h = MathF.Sqrt(along * along + lat * lat);
        if (!(h > 1E-4f)) return 0f;
        float angle = MathF.Acos(Mathx.Clamp(along / h, -1f, 1f));
        return angle / MathF.PI * 2f * Mathx.Sign(lat);
    }

    /// <summary>
    /// Plans from the car (clamped into the square the navigation grid covers) to <paramref name="target"/>. Only a
    /// complete path counts: a partial one (the target cannot be reached) or none leaves a new plan due.
    /// </summary>
    public void GetPath(Vector3 target)
    {
        var racer = Racer;
        Replans++;
        path.ClearCorners();
        var p = Car.Position;
        var from = new Vector3(Mathx.Clamp(p.X, -NavExtent, NavExtent), p.Y, Mathx.Clamp(p.Z, -NavExtent, NavExtent));
        bool success = false;
        if (agent.Alive())
        {
            agent!.Warp(from);
            success = agent.CalculatePath(target, path) && path.Status == NavMeshPathStatus.PathComplete && path.CornerCount >= 1;
        }
        racer.need_path = !success;
        if (success) planFailedFor = -1f;
        else
        {
            if (planFailedFor < 0f) planFailedFor = 0f;
            // Plans that keep failing are tried a few times a second, not every frame.
            if (planFailedFor > FailedPlanDirect) planHold = FailedPlanInterval;
        }
        SetPoints(success ? path.Corners : Array.Empty<Vector3>(), racer.nextTarget.Alive() ? racer.nextTarget!.Position : null);
        way_point_idx = 1;
        // A plan that ends where the car already is gives nothing to drive to: wait a little before the next one.
        if (success && Arrived(p)) planHold = ArrivedPlanHold;
    }

    /// <summary>
    /// The path points for a list of corners: each corner heads for the next; the last heads for
    /// <paramref name="next"/> when given, otherwise back to the first corner.
    /// </summary>
    public void SetPoints(IReadOnlyList<Vector3> corners, Vector3? next)
    {
        navpoints.Clear();
        int n = corners.Count;
        for (int i = 0; i < n; i++)
        {
            if (pointPool.Count <= i) pointPool.Add(new NavPoint(Vector3.Zero, Vector3.Zero));
            var point = pointPool[i];
            point.Set(corners[i], i < n - 1 ? corners[i + 1] : next ?? corners[0]);
            navpoints.Add(point);
        }
    }

    /// <summary>True when the car is within 2 m of the last point (nothing left to drive to).</summary>
    private bool Arrived(Vector3 car) =>
        navpoints.Count <= 1 || Vector3.DistanceSquared(car, navpoints[^1].position) <= 4f;

    /// <summary>
    /// Advances along the path and gives the point to steer to: points within 5 m, or already passed along their
    /// segment, are skipped; false once the last point is reached (within 2 m) or the path is used up.
    /// </summary>
    public bool GetNextWaypoint(out Vector3 point)
    {
        point = default;
        int n = navpoints.Count;
        int i = way_point_idx;
        Vector3 car = Car.Position;
        if (i > n - 2)
        {
            if (i != n - 1) return false;
            var last = navpoints[n - 1].position;
            if (Vector3.DistanceSquared(car, last) > 4f)
            {
                point = last;
                return true;
            }
            return false;
        }
        while (i <= n - 2)
        {
            Vector3 a = navpoints[i].position, b = navpoints[i + 1].position;
            if (Vector3.DistanceSquared(car, a) < 25f) { i++; continue; }
            if (Vector3.Dot(car - a, b - a) > 0f) { i++; continue; }
            break;
        }
        way_point_idx = i;
        point = navpoints[i].position;
        return true;
    }

    /// <summary>
    /// True when a new path is needed: the path has fewer than two points, or the car is more than 10 m sideways
    /// from the line through the previous point along the current point's direction (<paramref name="dist"/>, signed).
    /// </summary>
    public bool CheckOnTrack(out float dist)
    {
        dist = 0f;
        int n = navpoints.Count;
        if (n < 2) return true;
        int i = Math.Clamp(way_point_idx, 1, n - 1);
        Vector3 p = navpoints[i - 1].position;
        Vector3 tangent = navpoints[i].tangent;
        float d = Vector3.Dot(Car.Position - p, Vector3.Cross(tangent, Mathx.Up));
        dist = d;
        return MathF.Abs(d) > OffPathDistance;
    }

    /// <summary>True when the current path point lies steeply above the car.</summary>
    public bool CheckHeith()
    {
        if (way_point_idx < 0 || way_point_idx >= navpoints.Count) return false;
        Vector3 dir = Mathx.SafeNormalize(navpoints[way_point_idx].position - Car.Position);
        return dir.Y > 0.75f;
    }

    private static float HorizontalSq(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }
}
