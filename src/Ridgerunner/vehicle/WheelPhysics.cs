using Ridgerunner.Engine.Physics;

namespace Ridgerunner.Vehicle;

/// <summary>
/// One wheel of a car. Each physics step it finds the ground with a ray, pushes the car up with a spring and damper
/// along the body's up axis and adds the tyre force at the wheel; in the air it only spins down. Each frame it works
/// out the slip measures that steering, sounds, particles and the computer driver read.
/// </summary>
public partial class WheelPhysics : Component
{
    internal const float MinInertia = 0.01f;
    internal const float MinTravel = 0.01f;

    /// <summary>Ground and wheel speeds below this count as standing still for the slip measures, m/s.</summary>
    public const float RestSpeed = 0.05f;

    // ---- template values ----
    public bool DriveWheel;
    public bool SteerWheel;
    public WheelPhysics? Pair;
    public float radius = 0.5f;
    public float suspensionTravel = 0.2f;
    public float damping = 5000f;
    public float inertia = 2.2f;
    public float grip = 1f;
    public float brakeFrictionTorque = 4000f;
    public float handbrakeFrictionTorque = 8000f;
    public float frictionTorque = 10f;
    public float massFraction = 0.25f;
    public float torqueRateForCentering = 1f;
    public Transform? model;

    // ---- inputs, set every step by the car and the powertrain ----
    public float steeringAngle;
    public float brake;
    public float handbrake;
    public float driveTorque;
    public float driveFrictionTorque;
    public float drivetrainInertia;
    public float suspensionForceInput;
    public bool startMode;

    // ---- computed state ----
    public Rigidbody? body;
    public CarControl? carControl;
    public float bodyMassInverse;
    public int layerMask = ~0;
    public RaycastHit hit;
    public bool onGround;
    public float compression;
    public float deltacompression;
    public float normalForce;
    public Vector3 wheelVelo;
    public Vector3 localVelo;
    public Vector3 groundNormal;
    public float angularVelocity;
    public float rotation;
    public float slipRatio;
    public float slipAngle;
    public float slipVelo;
    public float slip, longslip, lateralslip;
    public float water;
    public float gripOnHandbrake = 1f;
    public float actGrip = 1f;
    public float handbrakeTime;

    private float fullCompressionSpringForce;
    private Vector3 suspensionForce, roadForce, currentPos;
    private bool right, sleepPhysics;
    private Transform? ownTransform;
    private bool warnedBadForce;

    public bool Right { get => right; set => right = value; }
    public bool SleepPhysics { get => sleepPhysics; set => sleepPhysics = value; }
    public float SpringForce { get; set; }
    public Vector3 SuspensionForce { get => suspensionForce; set => suspensionForce = value; }
    public Vector3 RoadForce { get => roadForce; set => roadForce = value; }
    public Vector3 CurrentPos { get => currentPos; set => currentPos = value; }
    public float ActGrip => actGrip;
    public RaycastHit HitPoint => hit;
    /// <summary>Drive share of this wheel as a plain rule of thumb; the powertrain uses its own fractions.</summary>
    public float DrivetrainFraction => SteerWheel ? 1.4f : 0.6f;
    public float FullCompressionSpringForce => fullCompressionSpringForce;

    public void StartMode(bool enable) => startMode = enable;

    public void setGrip() => gripOnHandbrake = actGrip = grip;

    public void ChangeGrip(float value) => grip = gripOnHandbrake = actGrip = value;

    protected override void Awake()
    {
        ownTransform = Transform;
        gripOnHandbrake = actGrip = grip;
    }

    protected override void Start()
    {
        mParams = ASPHALT1;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is null) continue;
            body = rb;
            carControl = t.GameObject.GetComponent<CarControl>();
            break;
        }
        if (body is null)
        {
            Log.Error($"WheelPhysics on '{Name}' has no rigid body above it; the wheel stays idle");
            Enabled = false;
            return;
        }
        InitSlipMaxima();
        int wheelLayer = Layers.NameToLayer("Wheel");
        layerMask = wheelLayer >= 0 ? ~(1 << wheelLayer) : ~0;
        CheckTemplateValues();

        var curve = body.GetComponent<TorqueCurve>();
        float springMul = curve?.springForceMultiplier ?? 1f;
        SpringForce = body.Mass * massFraction * -1.5f * Physics.Gravity.Y * springMul;
        carriedMass = body.Mass * massFraction;
        if (curve is not null)
        {
            damping = curve.damping;
            inertia = curve.wheelInertia;
            mParams[22] = curve.LongitudinalStiffness;
            mParams[23] = curve.LateralStiffness;
        }
        if (!(inertia >= MinInertia))
        {
            Log.Warning($"WheelPhysics on '{Name}': wheel inertia {inertia} is unusable; using 1");
            inertia = 1f;
        }
        Reinit();
    }

    private void CheckTemplateValues()
    {
        if (!(radius > 0.05f) || !float.IsFinite(radius))
        {
            Log.Warning($"WheelPhysics on '{Name}': radius {radius} is unusable; using 0.5 m");
            radius = 0.5f;
        }
        if (!(suspensionTravel >= MinTravel) || !float.IsFinite(suspensionTravel))
        {
            Log.Warning($"WheelPhysics on '{Name}': suspension travel {suspensionTravel} is unusable; using 0.2 m");
            suspensionTravel = 0.2f;
        }
    }

    /// <summary>Back to the set-up state: spring from the current spring force, no forces, slips or inputs.</summary>
    public void Reinit()
    {
        fullCompressionSpringForce = SpringForce;
        bodyMassInverse = body is not null ? 1f / body.Mass : 0f;
        roadForce = Vector3.Zero;
        slipAngle = slipRatio = slipVelo = 0f;
        driveTorque = driveFrictionTorque = 0f;
        brake = handbrake = 0f;
    }

    /// <summary>The spring and damper force along the body's up axis from the current compression and hub velocity.</summary>
    public Vector3 CalcSuspensionForce()
    {
        normalForce = compression * fullCompressionSpringForce;
        var up = body?.Transform.Up ?? Mathx.Up;
        return (suspensionForceInput + normalForce - Vector3.Dot(localVelo, groundNormal) * damping) * up;
    }

    protected override void FixedUpdate()
    {
        if (sleepPhysics || body is null) return;
        PhysicsStep(Time.FixedDeltaTime);
    }

    private void PhysicsStep(float dt)
    {
        var t = ownTransform!;
        t.LocalRotation = Mathx.Euler(0f, steeringAngle, 0f);
        var b = body!;

        currentPos = t.Position;
        var pointVelocity = b.GetPointVelocity(currentPos);
        var up = t.Up;
        var origin = currentPos + pointVelocity * dt;
        var direction = -up;
        float length = radius + suspensionTravel;

        onGround = CastGround(origin, direction, length);
        float previous = compression;
        if (onGround)
        {
            var n = hit.Normal;
            var side = t.Right;
            var forward = t.Forward;
            groundNormal = new Vector3(Vector3.Dot(side, n), Vector3.Dot(up, n), Vector3.Dot(forward, n));
            compression = 1f - (hit.Distance - radius) / suspensionTravel;
            wheelVelo = pointVelocity;
            localVelo = new Vector3(Vector3.Dot(side, pointVelocity), Vector3.Dot(up, pointVelocity), Vector3.Dot(forward, pointVelocity));
            suspensionForce = CalcSuspensionForce();
            if (startMode)
            {
                driveTorque = 0f;
                brake = 1f;
            }
            var local = RoadForceLocal(dt);
            roadForce = forward * local.Z + side * local.X;
            var total = suspensionForce + roadForce;
            if (Mathx.IsFinite(total)) b.AddForceAtPosition(total, currentPos);
            else DropBadForce();
        }
        else
        {
            compression = 0f;
            suspensionForce = roadForce = Vector3.Zero;
            float spinInertia = MathF.Max(inertia, MinInertia) + drivetrainInertia;
            angularVelocity += driveTorque * dt / spinInertia;
            float friction = (driveFrictionTorque + frictionTorque + brakeFrictionTorque * brake + handbrakeFrictionTorque * handbrake) * dt / spinInertia;
            if (MathF.Abs(angularVelocity) > friction) angularVelocity -= friction * Mathx.Sign(angularVelocity);
            else angularVelocity = 0f;
            slipRatio = slipVelo = 0f;
        }
        if (!float.IsFinite(angularVelocity)) angularVelocity = 0f;

        deltacompression = compression - previous;
        compression = Mathx.Clamp01(compression);
        rotation += angularVelocity * dt;
        if (MathF.Abs(rotation) > 1000f * MathF.PI) rotation %= 2f * MathF.PI;

        if (model is not null)
        {
            model.LocalPosition = new Vector3(0f, (compression - 1f) * suspensionTravel, 0f);
            model.LocalRotation = Mathx.Euler(rotation * 57.29578f, steeringAngle, 0f);
        }

        if (grip != gripOnHandbrake)
        {
            float before = handbrakeTime;
            if (handbrake > 0f && handbrakeTime < 1f) handbrakeTime = MathF.Min(1f, handbrakeTime + 4f * dt);
            else if (handbrake == 0f && handbrakeTime > 0f) handbrakeTime = MathF.Max(0f, handbrakeTime - 4f * dt);
            if (handbrakeTime != before) actGrip = Mathx.Lerp(grip, gripOnHandbrake, handbrakeTime);
        }
    }

    /// <summary>The ground ray: the collider hit last step first, then the world; through triggers to the nearest solid hit.</summary>
    private bool CastGround(Vector3 origin, Vector3 direction, float length)
    {
        var last = hit.Collider;
        bool found = false;
        if (last is not null && last.IsAlive && last.Raycast(origin, direction, length, out var again))
        {
            hit = again;
            found = true;
        }
        if (!found)
        {
            found = Physics.Raycast(origin, direction, out var fresh, length, layerMask);
            hit = found ? fresh : default;
        }
        if (!found || hit.Collider is not { IsTrigger: true }) return found;

        found = false;
        float nearest = length;
        foreach (var h in Physics.RaycastAll(currentPos, direction, length, layerMask))
        {
            if (h.Collider is null || h.Collider.IsTrigger || h.Distance > nearest) continue;
            hit = h;
            found = true;
            nearest = h.Distance;
        }
        if (!found) hit = default;
        return found;
    }

    private void DropBadForce()
    {
        roadForce = suspensionForce = Vector3.Zero;
        if (warnedBadForce) return;
        warnedBadForce = true;
        Log.Warning($"WheelPhysics on '{Name}': a wheel force came out non-finite and was dropped");
    }

    protected override void Update()
    {
        if (body is null) return;
        UpdateSlipMeasures(body.GetPointVelocity(Transform.Position));
        water = 0f;
        // Only a race has water, and only a wheel on the ground is in it: the level is the lake's the car is in,
        // else the race's own.
        if (onGround && carControl is not null && carControl.checkWater && GameLogic.Instance is { } race)
            water = hit.Point.Y > race.WaterLevelFor(carControl) ? 0f : 0.25f;
    }

    /// <summary>Long, lateral and mean slip (each 0..1) from the hub velocity and the wheel's spin.</summary>
    internal void UpdateSlipMeasures(Vector3 pointVelocity)
    {
        var t = Transform;
        float v = MathF.Abs(Vector3.Dot(t.Forward, pointVelocity));
        float lat = Mathx.Clamp(Vector3.Dot(t.Right, pointVelocity), -1f, 1f);
        float w = MathF.Abs(radius * angularVelocity);
        // A wheel standing still does not slip: the few mm/s a resting car shows would read as a locked wheel.
        if (v < RestSpeed && w < RestSpeed) longslip = 0f;
        else if (w > v) longslip = 1f - v / w;
        else if (w < v) longslip = 1f - w / v;
        else longslip = 0f;
        longslip = MathF.Max(0f, longslip);
        lateralslip = MathF.Abs(lat);
        slip = (longslip + lateralslip) * 0.5f;
    }
}
