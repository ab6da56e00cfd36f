namespace Ridgerunner.Race;

/// <summary>Spline driving: a look-ahead aim point on the track, throttle shaped for the bends, a cap while leading.</summary>
public partial class DriverAI
{
    /// <summary>Fraction of its speed a car must lose from one frame to the next to leave the spline (a crash).</summary>
    public const float SpeedLossFraction = 0.6f;
    /// <summary>Metres past its target along the segment at which a car has overshot it.</summary>
    public const float OvershootDistance = 5f;
    /// <summary>Top speed a computer driver rolls on at once it has finished, m/s.</summary>
    public const float FinishedRollSpeed = 9f;

    /// <summary>
    /// One frame of spline driving. A sudden loss of most of the speed, or running more than 5 m past the target,
    /// switches to free driving from the next frame on.
    /// </summary>
    public void DriveOnSpline()
    {
        var racer = Racer;
        var s3 = spline;
        if (!s3.Alive())
        {
            driveMode = 0;
            return;
        }
        var car = Car;
        Vector3 pos = car.Position;
        Vector3 v = Velocity;
        float s = v.Length();

        if (racer.isRacing) WatchStall(pos, Time.DeltaTime);
        else ResetStall();
        ERROR = 0;
        if (SuddenSpeedLoss(prev_vel, s))
        {
            driveMode = 0;
            ERROR = 1;
        }
        prev_vel = s;
        if (racer.prevTarget.Alive() && racer.Target.Alive()
            && Overshot(racer.prevTarget!.Position, racer.Target!.Position, pos))
        {
            driveMode = 0;
            ERROR = 2;
        }

        // A car that cannot get going on the spline (held on a bank, hung up on a rock, pinned by another car, knocked
        // round and circling beside the track) makes no sudden speed loss to leave it by: after a while without
        // headway it leaves as after a crash, and free driving plans it back to the track with its own escapes.
        if (racer.isRacing && StalledFor >= LeaveSplineAfter)
        {
            driveMode = 0;
            ERROR = 1;
        }
        backPointChosen = false;

        float t0 = s3!.GetNearestParameter(pos);

        if (!Piloting)
        {
            spline_travel = t0;
            // Not piloting, the car is this racer's own: t0 is its nearest parameter.
            StepSplineTravel(t0);
        }
        Vector3 T0 = s3.GetTangent(t0);
        float L = MathF.Max(1f, 1.25f * Vector3.Dot(v, T0));

        float t1 = s3.GetNearestParameter(pos + T0 * L);
        prev_t = Forward(prev_t, t1);
        t1 = prev_t;
        Vector3 T1 = s3.GetTangent(t1);
        Vector3 Q1 = s3.GetPosition(t1);
        float t2 = s3.GetNearestParameter(Q1 + T1 * L);
        prev_t2 = Forward(prev_t2, t2);
        t2 = prev_t2;
        Vector3 T2 = s3.GetTangent(t2);

        Vector3 f0 = Flat(T0), f1 = Flat(T1), f2 = Flat(T2);
        float d01 = Vector3.Dot(f0, f1);
        float d21 = Vector3.Dot(f2, f1);
        Vector3 C = Flat(Vector3.Cross(f1, Mathx.Up));
        float k = 2.5f * Vector3.Dot(f2, C);
        Vector3 aim = Q1 + C * k;
        Vector3 r = aim - pos;

        THR = ShapeThrottle(r.Length() / L, s, d01, d21);
        if (SlideLift(v, s, THR, car.Forward, car.Right)) THR = 0f;
        STR = SplineSteer(r, car.Forward, car.Right);

        stuck_by = null;
        float thr = THR, str = STR;
        if (OpponentAction(ref thr, ref str))
        {
            THR = thr;
            STR = BlendSteer(STR, str);
        }

        if (racer.isRacing)
        {
            if (LeadsThePlayer(racer) && s > CarControl.MAX_SPEED * speedlimit_level) THR = 0f;
            // Held on a climb: a weak driver's part throttle will not take it up, full throttle may.
            SendThrottle(StalledFor >= ClimbAfter && THR > 0f ? 1f : THR * param2_spline);
            SendSteer(STR);
        }
        else
        {
            // Finished: roll on slowly along the track (straight on at the end of an A-to-B run).
            SendThrottle(s <= FinishedRollSpeed ? 0.5f : 0f);
            SendSteer(GameLogic.Instance?.GameMode == GameMode.ABRace ? 0f : STR);
        }
    }

    /// <summary>
    /// Slowest speed, m/s, from which a sudden loss counts as a crash. Below it a car is only setting off or settling
    /// (the drop onto its wheels at the start takes it from about 3 m/s to nothing in a frame), and leaving the
    /// spline for that would send slow cars off the track at every start.
    /// </summary>
    public const float CrashMinSpeed = 5f;

    /// <summary>
    /// The slide lift: off the throttle while more than 5 % of the speed (above 5 m/s) is sideways, so the tyres grip
    /// again. Only while rolling forwards: a car knocked back rolls on backwards with its throttle lifted, where the
    /// throttle is what brakes it.
    /// </summary>
    public static bool SlideLift(Vector3 v, float s, float throttle, Vector3 forward, Vector3 right) =>
        s > 5f && throttle > 0.25f && Vector3.Dot(v, forward) > 0f && MathF.Abs(Vector3.Dot(v, right) / s) > 0.05f;

    /// <summary>
    /// Metres gained along a track of <paramref name="length"/> metres from spline parameter <paramref name="from"/>
    /// to <paramref name="to"/>: negative going backwards; across the lap line the short way round counts.
    /// </summary>
    public static float TrackGain(float from, float to, float length)
    {
        float d = to - from;
        d -= MathF.Floor(d + 0.5f);
        return d * length;
    }

    /// <summary>
    /// Spline steering towards the aim point <paramref name="r"/> (from the car): the sideways part of its direction,
    /// and full lock towards its side once it lies behind the car. Left at the sideways part alone, a car turned
    /// round by a crash would steer almost straight with the aim point right behind it, and drive away from it.
    /// </summary>
    public static float SplineSteer(Vector3 r, Vector3 forward, Vector3 right)
    {
        float lat = Vector3.Dot(r, right);
        if (Vector3.Dot(r, forward) < 0f) return Mathx.Sign(lat);
        return Vector3.Dot(Mathx.SafeNormalize(r), right);
    }

    /// <summary>True when the car lost more than 60 % of <paramref name="previous"/> speed in one frame (from at least 5 m/s).</summary>
    public static bool SuddenSpeedLoss(float previous, float now)
    {
        float loss = previous - now;
        return previous >= CrashMinSpeed && loss > 0f && loss / previous > SpeedLossFraction;
    }

    /// <summary>True when <paramref name="car"/> lies more than 5 m past <paramref name="to"/> along the segment from <paramref name="from"/>.</summary>
    public static bool Overshot(Vector3 from, Vector3 to, Vector3 car)
    {
        Vector3 seg = to - from;
        float len = seg.Length();
        // A zero segment has no direction: nothing can be past it.
        if (!(len > 0f)) return false;
        Vector3 dir = seg / len;
        return Vector3.Dot(dir, car - from) - len > OvershootDistance;
    }

    /// <summary>
    /// A look-ahead parameter that never runs back along the track: the new one is taken when it is further on, or
    /// when it is half a lap or more behind (it has crossed the lap line); otherwise the previous one stays.
    /// </summary>
    public static float Forward(float previous, float candidate) =>
        candidate >= previous || previous - candidate >= 0.5f ? candidate : previous;

    /// <summary>
    /// The spline throttle: full, except near the aim point above 15 m/s, where it falls with speed (to 0 at 45 m/s
    /// and −1 at 75 m/s on a straight) and further in bends (dot products of the look-ahead tangents below 1).
    /// </summary>
    public static float ShapeThrottle(float aimOverLookAhead, float speed, float d01, float d21)
    {
        if (aimOverLookAhead < 0.8f && speed > 15f)
            return 2f * (d01 * d21 * MathF.Max(0f, 1f - (speed - 15f) / 60f) - 0.5f);
        return 1f;
    }

    /// <summary>
    /// Combines the driving steering with the avoidance's: opposite signs meet halfway, the same sign takes the
    /// stronger (a returned 0 counts as a right turn, so it halves a left turn and leaves a right one).
    /// </summary>
    public static float BlendSteer(float driving, float avoid)
    {
        if (Mathx.Sign(driving) != Mathx.Sign(avoid)) return driving + 0.5f * (avoid - driving);
        return avoid < 0f ? MathF.Min(driving, avoid) : MathF.Max(driving, avoid);
    }

    /// <summary>Whether this racer is further along the track than the player.</summary>
    private static bool LeadsThePlayer(Driver racer)
    {
        var player = GameLogic.Instance?.PlayerVehicle;
        return player is not null && racer.DistanceTraveled > player.DistanceTraveled;
    }
}
