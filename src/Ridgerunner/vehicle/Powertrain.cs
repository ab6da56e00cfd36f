using Ridgerunner.Engine.Physics;

namespace Ridgerunner.Vehicle;

/// <summary>
/// Engine, automatic gearbox, clutch and differential of a car, updated once per frame with the frame time.
/// Gear 0 is reverse, 1 neutral, 2 and up the forward gears. The car controller feeds throttle and throttle sign
/// every physics step; the powered wheels read their drive torque, drive friction and drivetrain inertia from here.
/// </summary>
public sealed class Powertrain : Component
{
    private static readonly float[] DefaultGearRatios = { -3.5f, 0f, 3.5f, 2.3f, 1.6f, 1.2f, 0.95f };
    private static readonly TorqueRPMPair[] FallbackTable =
    {
        new(0, 0), new(1000, 400), new(2000, 450), new(3000, 475), new(4500, 500), new(6000, 350), new(8000, 5),
    };

    // ---- template values ----
    public float[] gearRatios = (float[])DefaultGearRatios.Clone();
    public float finalDriveRatio = 3.23f;
    public float minRPM = 1500f;
    public float maxRPM = 4500f;
    public float maxTrqRpm = 4500f;
    public float maxangvel;
    public float engineInertia = 0.5f;
    public float engineBaseFriction = 25f;
    public float engineRPMFriction = 0.02f;
    public float differentialLockCoefficient;
    public float frontDrivetrainFraction = 1.4f;
    public float rearDrivetrainFraction = 0.6f;
    public bool automatic = true;
    public float[] speedLimitsInGears = Array.Empty<float>();

    // ---- state ----
    public int gear = 1;
    public float rpm = 1000f;
    public float throttle;
    public float throttleInput;
    public WheelPhysics[] poweredWheels = Array.Empty<WheelPhysics>();
    public float drivetrainFraction = 0.5f;
    public float ratio;
    public float engineTorque;
    public float driveTorque;
    public float engineAngularVelo;
    public float slipRatio;
    public TorqueRPMPair[]? torques;
    public KeyCurve torqueCurve = new(Array.Empty<(float, float)>());
    public KeyCurve torqueCurveNorm = new(Array.Empty<(float, float)>());
    public float[] rpm_diffs_for_shift = Array.Empty<float>();
    public float lastGearTime;
    public bool transmissionLocked;
    public float clutchTime = float.MaxValue;
    public float maxClutchTime = 0.4f;

    private Rigidbody? body;
    private bool speedLimitsGiven;

    public bool Clutching { get; set; }
    public float MaxTorque { get; set; }
    public float MaxRPM => maxRPM;
    public float MinRPM => minRPM;
    public int GearCount => gearRatios.Length;

    /// <summary>Engine throttle 0..1 (−1 while reversing); stored as 0 while the clutch is open.</summary>
    public float Throttle
    {
        get => throttle;
        set { if (float.IsFinite(value)) throttle = Clutching ? 0f : value; }
    }

    /// <summary>Gear-selection input −1, 0 or +1; stored as 0 while the clutch is open.</summary>
    public float ThrottleInput
    {
        get => throttleInput;
        set { if (float.IsFinite(value)) throttleInput = Clutching ? 0f : value; }
    }

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        CheckGearbox();
        torques = GetComponent<TorqueCurve>()?.torques;
        BuildCurves(1f, 1f);
    }

    protected override void Start()
    {
        CheckGearbox();
        ComputeShiftDrops();
    }

    // ---- set-up ----

    /// <summary>Refuses a gearbox without reverse, neutral and a forward gear, or with unusable numbers.</summary>
    private void CheckGearbox()
    {
        var r = gearRatios;
        bool usable = r is { Length: >= 3 } && r.All(float.IsFinite) && r[0] < 0f && r[1] == 0f && r.Skip(2).All(x => x > 0f);
        if (!usable)
        {
            Log.Warning($"Powertrain on '{Name}': gear ratios [{string.Join(", ", r ?? Array.Empty<float>())}] need reverse (negative), " +
                        "neutral (0) and forward gears (positive); using the default box");
            gearRatios = (float[])DefaultGearRatios.Clone();
        }
        if (!(finalDriveRatio > 0f) || !float.IsFinite(finalDriveRatio))
        {
            Log.Warning($"Powertrain on '{Name}': final drive {finalDriveRatio} is unusable; using 3.23");
            finalDriveRatio = 3.23f;
        }
        if (!(engineInertia > 0f) || !float.IsFinite(engineInertia))
        {
            Log.Warning($"Powertrain on '{Name}': engine inertia {engineInertia} is unusable; using 0.5");
            engineInertia = 0.5f;
        }
        gear = Math.Clamp(gear, 0, gearRatios.Length - 1);
    }

    /// <summary>Builds the torque curve and its normalised copy (peak = 10) from the car's table, or the fallback table.</summary>
    private void BuildCurves(float rpmMul, float torqueMul)
    {
        var table = torques;
        bool usable = table is { Length: > 0 } && table.All(p => float.IsFinite(p.RPM) && float.IsFinite(p.Torque)) && table.Max(p => p.Torque) > 0f;
        if (table is not null && !usable)
            Log.Warning($"Powertrain on '{Name}': the torque table has no positive, finite torque; using the fallback engine");

        TorqueRPMPair[] keys;
        float peak;
        if (usable)
        {
            keys = table!;
            peak = keys.Max(p => p.Torque);
            maxTrqRpm = keys.First(p => p.Torque == peak).RPM;
        }
        else
        {
            keys = FallbackTable.Select(p => new TorqueRPMPair(p.RPM * rpmMul, p.Torque * torqueMul)).ToArray();
            maxTrqRpm = 4500f;
            peak = 500f * torqueMul;
            if (!(peak > 0f)) peak = 500f;
        }
        torqueCurve = new KeyCurve(keys.Select(p => (p.RPM, p.Torque)));
        torqueCurveNorm = new KeyCurve(keys.Select(p => (p.RPM, p.Torque / peak * 10f)));
        maxRPM = 8000f * rpmMul;
        maxangvel = maxRPM * MathF.PI / 30f;
        MaxTorque = torqueCurve.MaxValue;
    }

    /// <summary>For every up-shift g → g+1, the rpm drop after which the next gear gives the top gear's wheel torque at max rpm.</summary>
    internal void ComputeShiftDrops()
    {
        int n = gearRatios.Length;
        rpm_diffs_for_shift = new float[n];
        float top = torqueCurveNorm.Evaluate(maxRPM);
        for (int g = 0; g + 1 < n; g++)
        {
            float ra = gearRatios[g], rb = gearRatios[g + 1];
            if (rb >= ra * top) continue;
            float drop = 5000f;
            for (int j = 0; j < 49; j++)
            {
                if (rb * torqueCurveNorm.Evaluate(maxRPM - 100f * j) >= ra * top)
                {
                    drop = 100f * (j + 1);
                    break;
                }
            }
            rpm_diffs_for_shift[g] = drop;
        }
    }

    /// <summary>Called once by the car before its first frame.</summary>
    public void SetPoweredWheels(WheelPhysics[] wps)
    {
        CheckGearbox();
        poweredWheels = (wps ?? Array.Empty<WheelPhysics>()).Where(w => w is not null).ToArray();
        if (poweredWheels.Length == 0)
        {
            Log.Warning($"Powertrain on '{Name}' has no powered wheels; the engine drives nothing");
            return;
        }
        speedLimitsGiven = speedLimitsInGears.Length == gearRatios.Length;
        ComputeSpeedLimits();
        drivetrainFraction = 1f / poweredWheels.Length;
        maxangvel = maxRPM * MathF.PI / 30f;
    }

    /// <summary>Up-shift speeds in km/h: gear i at (100 − 10·(i − 1)) % of max rpm; reverse and neutral −1.</summary>
    private void ComputeSpeedLimits()
    {
        if (speedLimitsGiven || poweredWheels.Length == 0) return;
        int n = gearRatios.Length;
        float r = poweredWheels[0].radius;
        speedLimitsInGears = new float[n];
        for (int i = 0; i < n; i++)
        {
            if (i < 2) { speedLimitsInGears[i] = -1f; continue; }
            float share = 1f - (i - 1) / 10f;
            speedLimitsInGears[i] = 2f * MathF.PI * r * (share * maxRPM / (gearRatios[i] * finalDriveRatio) / 60f) * 3.6f;
        }
    }

    public void changeTorqueCurve(float rpmMul, float torqueMul)
    {
        BuildCurves(rpmMul, torqueMul);
        ComputeShiftDrops();
        ComputeSpeedLimits();
    }

    public void SetFinalDriveRatio(float f)
    {
        if (!(f > 0f) || !float.IsFinite(f))
        {
            Log.Warning($"Powertrain on '{Name}': final drive {f} refused");
            return;
        }
        finalDriveRatio = f;
        ComputeSpeedLimits();
    }

    // ---- per frame ----

    protected override void Update()
    {
        if (poweredWheels.Length == 0) return;
        float speed = body is not null ? Vector3.Dot(body.Velocity, Transform.Forward) * 3.6f : 0f;
        Step(Time.DeltaTime, speed, Time.Now);
    }

    /// <summary>One update: engine torque, drive split, engine speed, automatic shifts and clutch.</summary>
    internal void Step(float dt, float forwardSpeedKmh, float now)
    {
        if (poweredWheels.Length == 0) return;
        ratio = Clutching ? 0f : gearRatios[gear] * finalDriveRatio;
        float engineFriction = engineBaseFriction + rpm * engineRPMFriction;
        engineTorque = CalcEngineTorque(engineFriction);
        slipRatio = 0f;
        if (ratio == 0f) engineAngularVelo += (engineTorque - engineFriction) / engineInertia * dt;

        float wheelSpin = 0f;
        foreach (var w in poweredWheels)
            if (MathF.Abs(w.angularVelocity) > MathF.Abs(wheelSpin)) wheelSpin = w.angularVelocity;

        driveTorque = drivetrainFraction * engineTorque * ratio;
        foreach (var w in poweredWheels)
        {
            float pairSpin = w.Pair is { } p ? p.angularVelocity : w.angularVelocity;
            w.drivetrainInertia = ratio * ratio * engineInertia * drivetrainFraction;
            w.driveTorque = ((pairSpin - w.angularVelocity) * differentialLockCoefficient +
                             driveTorque * (w.SteerWheel ? frontDrivetrainFraction : rearDrivetrainFraction)) * w.torqueRateForCentering;
            w.driveFrictionTorque = engineFriction * MathF.Abs(ratio) * drivetrainFraction;
            slipRatio += w.slipRatio * drivetrainFraction;
        }
        if (ratio != 0f) engineAngularVelo = wheelSpin * ratio;
        slipRatio *= Mathx.Sign(ratio);

        engineAngularVelo = Mathx.Clamp(engineAngularVelo, -maxangvel, maxangvel);
        if (!float.IsFinite(engineAngularVelo)) engineAngularVelo = 0f;
        rpm = Mathx.Clamp(engineAngularVelo * 9.549296f, minRPM, maxRPM);

        if (automatic) AutomaticShift(forwardSpeedKmh, now);
        updateClutch(dt);
    }

    /// <summary>Raises rpm to the minimum if below and gives the curve's torque times |throttle| (the argument is unused).</summary>
    public float CalcEngineTorque(float engineFrictionTorque)
    {
        if (rpm < minRPM) rpm = minRPM;
        return torqueCurve.Evaluate(rpm) * MathF.Abs(throttle);
    }

    /// <summary>
    /// Below 20 km/h (or in neutral) the gear follows the throttle sign at once. Above it, forward gears shift up or
    /// down at most once a second of game time; every attempt, accepted or not, restarts that second.
    /// </summary>
    private void AutomaticShift(float s, float now)
    {
        int n = gearRatios.Length;
        if (s < 20f || gear == 1)
        {
            shiftGear(throttleInput > 0f ? 2 : throttleInput < 0f ? 0 : 1);
            return;
        }
        if (gear == 0) return;
        if (!(now - lastGearTime > 1f)) return;

        bool top = gear >= n - 1;
        bool requested = false;
        bool byTorque = !top && torqueCurveNorm.Evaluate(rpm) * gearRatios[gear] <=
                        torqueCurveNorm.Evaluate(rpm - rpm_diffs_for_shift[gear]) * gearRatios[gear + 1];
        if ((!top && gear < speedLimitsInGears.Length && s > speedLimitsInGears[gear]) || byTorque)
        {
            shiftGear(gear + 1);
            requested = true;
        }
        else if (gear >= 3 && (rpm < 0.75f * maxTrqRpm || (rpm < maxTrqRpm && throttle <= 0f)))
        {
            shiftGear(gear - 1);
            requested = true;
        }
        if (requested) lastGearTime = now;
    }

    /// <summary>Shifts unless it is the same gear, the box is locked or a powered wheel is off the ground.</summary>
    public void shiftGear(int g)
    {
        if (g == gear || transmissionLocked || g < 0 || g >= gearRatios.Length) return;
        foreach (var w in poweredWheels)
            if (!w.onGround) return;
        DoClutching(gear, g);
        gear = g;
    }

    /// <summary>Leaving neutral keeps the clutch closed; any other shift opens it for <see cref="maxClutchTime"/>.</summary>
    public void DoClutching(int currentGear, int nextGear) => clutchTime = currentGear == 1 ? maxClutchTime : 0f;

    public void updateClutch() => updateClutch(Time.DeltaTime);

    private void updateClutch(float dt)
    {
        if (clutchTime < maxClutchTime) clutchTime += dt;
        Clutching = clutchTime < maxClutchTime;
    }

    public bool checkGearDown() =>
        gear >= 2 && (rpm < 0.75f * maxTrqRpm || (throttle <= 0f && rpm < maxTrqRpm));

    public void ShiftUp()
    {
        if (gear < gearRatios.Length - 1) shiftGear(gear + 1);
    }

    public void ShiftDown()
    {
        if (gear > 0) shiftGear(gear - 1);
    }

    public void StartMode(bool enable)
    {
        transmissionLocked = false;
        if (!enable) return;
        shiftGear(1);
        transmissionLocked = true;
    }

    public static float Sqr(float x) => x * x;
}
