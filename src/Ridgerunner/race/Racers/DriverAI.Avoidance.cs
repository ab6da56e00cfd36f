using Ridgerunner.Engine.Physics;

namespace Ridgerunner.Race;

/// <summary>
/// Avoidance: the cars close ahead on each side, and the step that steers away from a car alongside, backs off from
/// one blocking the way and reverses out when boxed in or stuck against another car.
/// </summary>
public partial class DriverAI
{
    private readonly Dictionary<Opponent, Rigidbody?> opponentBodies = new(ReferenceEqualityComparer.Instance);

    /// <summary>Watches <paramref name="vehicle"/> (another car of the race) from now on.</summary>
    public void AddOpponent(Transform vehicle)
    {
        if (vehicle is null) return;
        opponents.Add(new Opponent(vehicle));
    }

    /// <summary>
    /// Refreshes the cars that matter: within the avoidance distance sideways, no more than a second of travel (or
    /// the avoidance distance) ahead, and closing in, plus the car being escaped from. A standing car has no
    /// direction of travel, so nothing counts as closing in on it.
    /// </summary>
    public void UpdateOpponents()
    {
        opp_left.Clear();
        opp_right.Clear();
        var t = Car;
        Vector3 own = t.Position, right = t.Right, forward = t.Forward;
        Vector3 v = Velocity;
        float s = v.Length();
        bool moving = s > 0f;
        foreach (var o in opponents)
        {
            if (!o.vehicle.Alive() || o.vehicle == t) continue;
            bool escaping = ReferenceEquals(o, stuck_by);
            Vector3 rel = o.vehicle.Position - own;
            float dist = rel.Length();
            float side = Vector3.Dot(rel, right);
            if (!(MathF.Abs(side) <= radius) && !escaping) continue;
            float fwd = Vector3.Dot(rel, forward);
            if (!(fwd <= s || fwd <= radius) && !escaping) continue;
            Vector3 rv = v - OpponentVelocity(o);
            // Closing speed along the own direction of travel; without one, the comparisons that use it are false.
            float closing = moving ? Vector3.Dot(rv, v) / s : float.NaN;
            bool relevant = escaping || (fwd >= 0f && (closing >= 0.25f * dist || fwd <= radius || closing > s));
            if (!relevant) continue;
            o.side = side;
            o.rel_vel = rv;
            o.fwd = fwd;
            (side < 0f ? opp_left : opp_right).Add(o);
        }
        if (opp_left.Count > 1) opp_left.Sort(comp);
        if (opp_right.Count > 1) opp_right.Sort(comp);
    }

    /// <summary>
    /// The avoidance step over this frame's throttle and steering (given as copies): answers true when it changed
    /// them (the steering then to be blended with the driving steering), false when no car is near.
    /// </summary>
    public bool OpponentAction(ref float throotle, ref float steer)
    {
        steer = 0f;
        float R = radius;
        if (stuck_by is not null)
        {
            throotle = stuck_dir;
            float f = stuck_by.fwd;
            if (2f < f && f < 2f * R)
            {
                throotle = stuck_dir = -0.1f * Mathx.Sign(f);
                return true;
            }
            if (-R < f && f < 0f)
            {
                throotle = stuck_dir = -Mathx.Sign(f);
                return true;
            }
            stuck_by = null;
            return true;
        }

        var t = Car;
        Vector3 forward = t.Forward;
        if (opp_left.Count > 0 && opp_right.Count > 0)
        {
            var l = opp_left[0];
            var r = opp_right[0];
            bool close = MathF.Abs(l.side) < 1.5f && MathF.Abs(r.side) < 1.5f;
            bool crosswise = MathF.Abs(Vector3.Dot(forward, l.vehicle.Forward)) < 0.25f
                             || MathF.Abs(Vector3.Dot(forward, r.vehicle.Forward)) < 0.25f;
            bool ahead = 0f < l.fwd && l.fwd < R && 0f < r.fwd && r.fwd < R;
            if (close && crosswise && ahead)
            {
                throotle = -1f;
                stuck_dir = -1f;
            }
            return true;
        }

        bool left = opp_left.Count > 0;
        if (!left && opp_right.Count == 0) return false;
        var o = left ? opp_left[0] : opp_right[0];
        Vector3 v = Velocity;
        float s = v.Length();
        steer = left ? 1f + MathF.Max(-1f, 0.25f * o.side) : -(1f - MathF.Min(1f, 0.25f * o.side));
        float c = Vector3.Dot(forward, o.rel_vel);
        if (o.fwd > 0f && c > s) steer = left ? 1f : -1f;
        float al = Vector3.Dot(forward, o.vehicle.Forward);
        if (MathF.Abs(al) < 0.5f)
        {
            if (2f < o.fwd && o.fwd < 2f * R)
            {
                throotle = stuck_dir = -Mathx.Sign(o.fwd);
                stuck_by = o;
            }
            else if (-R < o.fwd && o.fwd < 0f)
            {
                float vf = Vector3.Dot(v, forward);
                throotle = stuck_dir = vf > 1f ? -1f : vf < -1f ? 1f : 0f;
                stuck_by = o;
            }
            return true;
        }
        if (c < 1f && al < 0.5f && s < 1f) throotle = stuck_dir = -Mathx.Sign(o.fwd);
        return true;
    }

    /// <summary>The nearest car on the left, else on the right; false when neither side has one.</summary>
    public bool OpponentActionOnSpline(out Transform? v)
    {
        v = opp_left.Count > 0 ? opp_left[0].vehicle : opp_right.Count > 0 ? opp_right[0].vehicle : null;
        return v is not null;
    }

    private Vector3 OpponentVelocity(Opponent o)
    {
        if (!opponentBodies.TryGetValue(o, out var b) || (b is not null && !b.Alive()))
        {
            b = o.vehicle.GetComponent<Rigidbody>();
            opponentBodies[o] = b;
        }
        return b.Alive() ? b!.Velocity : Vector3.Zero;
    }
}
