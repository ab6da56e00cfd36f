using Ridgerunner.Engine.Physics;

namespace Ridgerunner.Vehicle;

/// <summary>
/// The tyre: a magic-formula force from a combined slip, a load that saturates smoothly, a friction coefficient
/// that falls off with speed, and rolling resistance, all driven by one 37-entry parameter set per wheel.
/// Angles are radians; x is the wheel's right axis, z its forward axis.
/// </summary>
public partial class WheelPhysics
{
    /// <summary>Dry hard ground: the parameter set every wheel starts from (entries not listed are 0).</summary>
    public static float[] ASPHALT1 => (float[])Asphalt1.Clone();

    private static readonly float[] Asphalt1 = MakeAsphalt1();

    private static float[] MakeAsphalt1()
    {
        var p = new float[37];
        p[0] = 1.3f;      // shape factor C at zero load
        p[2] = 1.7f;      // base friction coefficient (times grip)
        p[4] = 18.5f;     // base stiffness
        p[11] = 12500f;   // load capacity of the effective load
        p[12] = 1.001f;
        p[13] = 0.0008f;  // rolling resistance per unit load per m/s
        p[14] = 1f;       // arctangent saturation of the load
        p[15] = 2300f;    // stiffness load factor term
        p[16] = 7000f;    // stiffness reference load
        p[21] = 1f;       // stiffness floor
        p[22] = 1f;       // longitudinal weight of the combined slip
        p[23] = 1f;       // lateral weight of the combined slip
        p[26] = 10f;
        p[28] = 0.1f;     // boost of the combined slip by the slip ratio
        p[30] = 0.5f;
        p[33] = 1000f;    // speed fall-off of the friction coefficient
        return p;
    }

    private const float HalfPi = 1.5707964f;

    private float loadFor = float.NaN, loadCapacityFor, loadFadeFor, loadCached;

    // ---- tyre state ----
    public float[] mParams = ASPHALT1;
    public float KX_MAX_SLIP_RATIO = 1f;
    public float mArcadeExtraGrip = 1f;
    public float vhub, vhub_x;
    public float Fy;
    public float Load;
    public float mSlip;
    public float mAct_stiffness;
    public float F, Fx, Fz;
    public float rollres, rollres2;
    public int slip_case;
    public float totalFrictionTorque, frictionAngularDelta, driveAngularDelta;

    /// <summary>Peak-force slip ratio and slip angle of the older reference formulas, found once before the first frame.</summary>
    public float maxSlip, maxAngle;

    /// <summary>The road force of this physics step in world axes; also advances <see cref="angularVelocity"/>.</summary>
    public Vector3 CalcRoadForce2()
    {
        var f = RoadForceLocal(Time.FixedDeltaTime);
        return Transform.Forward * f.Z + Transform.Right * f.X;
    }

    /// <summary>Most spin sub-steps a wheel takes in one physics step.</summary>
    internal const int MaxSpinSubsteps = 24;

    /// <summary>Spin sub-steps used in the last physics step (1 when the plain step is stable).</summary>
    public int spinSubsteps = 1;

    /// <summary>
    /// Steps 1–7 of the road force: the force in wheel axes (x sideways, z forward) and the new spin.
    /// The road's reaction on the spin is stiff: advanced in one go, a tyre rolling near zero slip overshoots and the
    /// slip flips sign every step, growing, at every speed below about 60 m/s. So the spin (and the force with it) is
    /// advanced in as many equal sub-steps as keep that feedback below one per sub-step, and the step's force is
    /// their mean. The equations are the same; only the time step they are taken with is shorter.
    /// </summary>
    internal Vector3 RoadForceLocal(float dt)
    {
        float spinInertia = MathF.Max(inertia, MinInertia);
        totalFrictionTorque = frictionTorque + driveFrictionTorque + brakeFrictionTorque * brake + handbrakeFrictionTorque * handbrake;
        frictionAngularDelta = totalFrictionTorque * dt / (spinInertia + drivetrainInertia);
        driveAngularDelta = driveTorque * dt / spinInertia;

        vhub = localVelo.Z;
        vhub_x = localVelo.X;
        Fy = SuspensionForce.Length();
        bool roadTurnsWheel = MathF.Abs(vhub) > 5f || MathF.Abs(driveAngularDelta) > 0.1f;

        int n = 1;
        if (roadTurnsWheel)
        {
            // Feedback of one step: d(force)/d(slip) × d(slip)/d(spin) × r × dt / I. The slope of the formula is
            // load × stiffness at zero slip and falls as 1 / (1 + (B·c)²) past it; the last step's combined slip
            // is taken at half, so a tyre regaining grip within the step is still sub-stepped finely enough.
            var p = mParams;
            float load = PacEffectiveLoad(Fy, p[11], p[14]);
            float stiffness = MathF.Max(p[4], 1f);
            float slope = load * stiffness * MathF.Max(MathF.Abs(p[22]), 1f);
            float mu = p[33] / (p[33] + MathF.Abs(vhub)) * (p[1] * load + p[2] * grip * mArcadeExtraGrip);
            float shape = p[0] + p[18] * load;
            if (mu * shape > 0f)
            {
                float bc = stiffness / (mu * shape) * mSlip * 0.5f;
                slope /= 1f + bc * bc;
            }
            float gain = dt * radius * radius * slope / (spinInertia * MathF.Max(MathF.Abs(vhub), 1f));
            if (float.IsFinite(gain)) n = Math.Clamp((int)MathF.Ceiling(gain), 1, MaxSpinSubsteps);
        }
        spinSubsteps = n;

        float h = 1f / n;
        var sum = Vector3.Zero;
        var relgvel = new Vector3(-localVelo.X, 0f, -localVelo.Z);
        for (int k = 0; k < n; k++)
        {
            // Only the slip ratio changes between sub-steps; the slip angle is the hub's.
            if (k == 0) calcSlip(vhub, relgvel, out slipAngle, out slipRatio);
            else slipRatio = SlipRatio(vhub);
            var force = calcPacejka(Vector3.Zero, Fy, vhub, vhub_x, slipAngle, slipRatio);
            sum += force;
            if (roadTurnsWheel) angularVelocity -= force.Z * radius * dt * h / spinInertia;
            angularVelocity += driveAngularDelta * h;
            float slowed = angularVelocity - frictionAngularDelta * h * Mathx.Sign(angularVelocity);
            angularVelocity = Mathx.Sign(slowed) == Mathx.Sign(angularVelocity) ? slowed : 0f;
        }
        var result = n == 1 ? sum : sum * h;
        return HoldStopped(result, dt);
    }

    /// <summary>Contact speed below which a wheel that has stopped turning grips statically.</summary>
    public const float HoldSpeed = 0.5f;

    /// <summary>Share of the car's mass this wheel stops when it holds (body mass × massFraction, set before the first frame).</summary>
    public float carriedMass;

    /// <summary>Whether the last step's force was the static hold rather than the formula's.</summary>
    public bool holding;

    /// <summary>Where the wheel stood when its hold began (world); the hold keeps it there.</summary>
    private Vector3 holdAnchor;

    /// <summary>
    /// Share of the contact's sliding speed the hold takes out per step. Each wheel reckons with its own share of the
    /// car's mass, but pushed together against the car's yaw a light car's wheels see less inertia than that, so
    /// taking it all out at once would overshoot and shake the car about its vertical axis.
    /// </summary>
    private const float HoldDamping = 0.5f;

    /// <summary>Share of the way back to the anchor closed per step; a position term keeps the hold free of drift.</summary>
    private const float HoldReturn = 0.1f;

    /// <summary>A held wheel pushed further than this from its anchor takes a new one where it stands.</summary>
    private const float HoldSlack = 0.05f;

    /// <summary>
    /// A wheel that has stopped turning, sliding slower than <see cref="HoldSpeed"/>, acts as static friction: its force
    /// stops the contact point and keeps it where the hold began, against the pull of gravity along the ground, up to
    /// the tyre's peak force. The formula alone has no force at zero slip and full force at the slightest slide, so a
    /// braked car at rest would shake by a few tenths of a m/s every step, creep down slopes and never fall asleep.
    /// </summary>
    private Vector3 HoldStopped(Vector3 force, float dt)
    {
        bool wasHolding = holding;
        holding = false;
        if (angularVelocity != 0f || carriedMass <= 0f || !(Fy > 0f)) return force;
        if (MathF.Abs(driveAngularDelta) > frictionAngularDelta) return force;
        float vx = localVelo.X, vz = localVelo.Z;
        if (vx * vx + vz * vz >= HoldSpeed * HoldSpeed) return force;

        var t = Transform;
        var here = CurrentPos;
        if (!wasHolding || Vector3.Distance(here, holdAnchor) > HoldSlack) holdAnchor = here;
        var offset = here - holdAnchor;
        var g = Physics.Gravity;
        var right = t.Right;
        var forward = t.Forward;
        float ax = Vector3.Dot(right, g) + HoldDamping * vx / dt + HoldReturn * Vector3.Dot(right, offset) / (dt * dt);
        float az = Vector3.Dot(forward, g) + HoldDamping * vz / dt + HoldReturn * Vector3.Dot(forward, offset) / (dt * dt);
        var need = new Vector3(-carriedMass * ax, 0f, -carriedMass * az);
        float mu = mParams[33] / (mParams[33] + MathF.Abs(vhub)) * (mParams[1] * Load + mParams[2] * grip * mArcadeExtraGrip);
        if (need.Length() > mu * Load) return force;
        holding = true;
        return need;
    }

    /// <summary>Hub speed a standing hub counts as when its wheel spins, m/s.</summary>
    private const float StandingHubSpeed = 0.01f;

    /// <summary>
    /// Slip angle atan2(x, |z|) of the ground's velocity relative to the hub, and the slip ratio. At exactly zero hub
    /// speed there is nothing to divide by: a wheel standing still has no slip, a wheel spinning on a standing hub
    /// slips as if the hub crept at 1 cm/s (a slip ratio of 0 there would leave a car at perfect rest unable to pull
    /// away, its wheels spinning without grip).
    /// </summary>
    public void calcSlip(float vhub, Vector3 relgvel, out float slip_angle, out float slip_ratio)
    {
        slip_angle = MathF.Atan2(relgvel.X, MathF.Abs(relgvel.Z));
        slip_ratio = SlipRatio(vhub);
    }

    private float SlipRatio(float vhub)
    {
        float surface = angularVelocity * radius;
        if (vhub != 0f) return (vhub - surface) / MathF.Abs(vhub);
        return surface == 0f ? 0f : -surface / StandingHubSpeed;
    }

    /// <summary>Tyre force in wheel axes (x sideways, z forward) for a load, hub speeds and slips.</summary>
    public Vector3 calcPacejka(Vector3 ground_vel, float Fy, float vhub, float vhub_x, float slip_angle, float slip_ratio)
    {
        var p = mParams;
        float alpha = slip_angle, kappa = slip_ratio;
        slip_case = 0;
        float sinAlpha = MathF.Sin(alpha);
        float lat = p[23] * sinAlpha;

        float c;
        if (MathF.Abs(kappa) <= 0.0001f) c = MathF.Abs(alpha);
        else
        {
            float k = (1f - kappa) / kappa;
            if (MathF.Abs(k) < 0.0001f)
            {
                c = MathF.Abs(kappa);
                slip_case = 2;
            }
            else
            {
                slip_case = 1;
                float baseSlip = MathF.Sqrt(Sqr(p[22] / k) + lat * lat);
                c = baseSlip + MathF.Max(-0.9f * baseSlip, p[28] * Mathx.Sign(kappa) * PacEffectiveLoad(MathF.Abs(kappa), KX_MAX_SLIP_RATIO, 0.5f));
            }
        }

        // The load is the same for every sub-step of a physics step.
        if (Fy != loadFor || p[11] != loadCapacityFor || p[14] != loadFadeFor)
        {
            loadFor = Fy;
            loadCapacityFor = p[11];
            loadFadeFor = p[14];
            loadCached = PacEffectiveLoad(Fy, p[11], p[14]);
        }
        Load = loadCached;
        if (c <= 0.0001f)
        {
            mSlip = c;
            return Vector3.Zero;
        }

        float e = p[16] <= 0f ? 1f : MathF.Min((p[15] + p[16]) / (p[16] + Fy), 1f);
        float st = p[34] * alpha > 0f ? MathF.Abs(p[34]) : 1f;
        if (MathF.Abs(alpha) < p[35]) st = (st - 1f) * MathF.Abs(alpha) / p[35] + 1f;

        float stiffness = p[4] * e;
        float floor = p[21] - p[3] * Load;
        if (stiffness < floor) stiffness = floor;
        mAct_stiffness = p[3] * Load + stiffness;

        F = PacFc(c, Load, grip * mArcadeExtraGrip, vhub, angularVelocity, st, stiffness);

        switch (slip_case)
        {
            case 0:
                Fx = Mathx.Sign(alpha) * F;
                Fz = 0f;
                break;
            case 1:
                float u = p[22] * kappa;
                float t2 = u * u + lat * lat;
                if (t2 > 0.000001f)
                {
                    float t = MathF.Sqrt(t2);
                    Fx = lat / t * F;
                    Fz = -u / t * F;
                }
                else
                {
                    Fx = sinAlpha * F;
                    Fz = -MathF.Cos(alpha) * Mathx.Sign(kappa) * F;
                }
                break;
            default:
                Fx = sinAlpha * F;
                Fz = -MathF.Cos(alpha) * Mathx.Sign(kappa) * F;
                break;
        }
        mSlip = c;

        float s = MathF.Sqrt(vhub * vhub + vhub_x * vhub_x);
        rollres = Load * vhub * p[13];
        rollres2 = Load * p[17] + s * s * Load * p[36];
        float x = Fx, z = Fz - rollres;
        if (s > 0.1f && rollres2 > 0.1f)
        {
            x -= rollres2 * vhub_x / s;
            z -= rollres2 * vhub / s;
        }
        return new Vector3(x, 0f, z);
    }

    /// <summary>The magic formula: force magnitude for a slip, load, friction factor, hub speed, spin and stiffness factor.</summary>
    public float PacFc(float slip, float Fy, float extra_friction, float vhub, float angvel, float st_mul) =>
        PacFc(slip, Fy, extra_friction, vhub, angvel, st_mul, mParams[4]);

    private float PacFc(float slip, float Fy, float extra_friction, float vhub, float angvel, float st_mul, float stiffness)
    {
        var p = mParams;
        float s = slip, L = Fy, a = 1f;
        if (p[27] != 0f)
        {
            float s2 = MathF.Sqrt(s * s + p[27] * p[27]);
            a = s / s2;
            s = s2;
        }
        float mu = p[33] / (p[33] + MathF.Abs(vhub)) * (p[1] * L + p[2] * extra_friction);
        float C = p[0] + p[18] * L;
        if (mu * C <= 0f) return 0f;
        float K = (p[3] * L + stiffness + MathF.Abs(vhub) * p[31] + p[32] * MathF.Abs(angvel)) * st_mul;
        float B = K / (mu * C);
        float x = B * (s + p[9] * L + p[10]);
        float E = p[6] * L * L + p[7] * L + p[8];
        float atanX = MathF.Atan(x);
        float y = mu * L * MathF.Sin(C * (E == 0f ? atanX : MathF.Atan(x + E * (atanX - x))));
        return a * MathF.Max(0f, y);
    }

    /// <summary>Load after saturation: a hard cap faded (by fade) into an arctangent that approaches the capacity.</summary>
    public static float PacEffectiveLoad(float Fy, float LoadCapacity, float fade)
    {
        if (!(LoadCapacity > 0f)) return 0f;
        return (1f - fade) * MathF.Min(Fy, LoadCapacity) + MathF.Atan(Fy * HalfPi / LoadCapacity) / HalfPi * LoadCapacity * fade;
    }

    private static float Sqr(float x) => x * x;

    // ---- the older reference formulas, kept for the slip maxima ----

    private static readonly float[] LongitudinalCoefficients = { 1.7f, -80f, 1571f, 23.3f, 300f, 0f, 0.0068f, 0.055f, -0.024f, 0.014f, 0.26f, -86f, 350f };
    private static readonly float[] LateralCoefficients = { 1.0f, -106f, 1629f, 1843f, 9.4f, 0.013f, 0.336f, 1.14f, 0.019f, -0.019f, -0.18f, -20.7f, -0.021f, 0.48f, 12.2f };

    /// <summary>Finds, at a load of 2750 N, the slip ratio and slip angle of the peak force of the reference formulas.</summary>
    public void InitSlipMaxima()
    {
        const float load = 2750f, step = 0.001f;
        maxSlip = PeakSearch(s => CalcLongitudinalForce(load, s));
        maxAngle = PeakSearch(a => CalcLateralForce(load, a));

        static float PeakSearch(Func<float, float> force)
        {
            float x = step, best = force(x);
            for (int i = 0; i < 5000; i++)
            {
                float next = force(x + step);
                if (!(next > best)) break;
                best = next;
                x += step;
            }
            return x;
        }
    }

    /// <summary>Longitudinal force of the reference formula; load in N (used as kN), slip ratio (used as percent).</summary>
    public static float CalcLongitudinalForce(float Fz, float slip)
    {
        var b = LongitudinalCoefficients;
        float fz = Fz * 0.001f, s = slip * 100f;
        float C = b[0];
        float D = (b[1] * fz + b[2]) * fz;
        float BCD = (b[3] * fz * fz + b[4] * fz) * MathF.Exp(-b[5] * fz);
        float B = C * D != 0f ? BCD / (C * D) : 0f;
        float H = b[9] * fz + b[10];
        float E = b[6] * fz * fz + b[7] * fz + b[8];
        float V = b[11] * fz + b[12];
        float x = B * (s + H);
        return D * MathF.Sin(C * MathF.Atan(x - E * (x - MathF.Atan(x)))) + V;
    }

    /// <summary>Lateral force of the reference formula; load in N (used as kN), slip angle in radians (used as degrees), no camber.</summary>
    public static float CalcLateralForce(float Fz, float slipAngle)
    {
        var a = LateralCoefficients;
        float fz = Fz * 0.001f, s = slipAngle * Mathx.Rad2Deg;
        float C = a[0];
        float D = (a[1] * fz + a[2]) * fz;
        float BCD = a[3] * MathF.Sin(2f * MathF.Atan(fz / a[4]));
        float B = C * D != 0f ? BCD / (C * D) : 0f;
        float H = a[8] * fz + a[9];
        float E = a[6] * fz + a[7];
        float V = a[11] * fz + a[12];
        float x = B * (s + H);
        return D * MathF.Sin(C * MathF.Atan(x - E * (x - MathF.Atan(x)))) + V;
    }
}
