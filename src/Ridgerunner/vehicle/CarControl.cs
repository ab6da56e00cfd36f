using Ridgerunner.Engine.Physics;

namespace Ridgerunner.Vehicle;

/// <summary>
/// The car controller on every car's rigid body. Each frame it turns the racer's pedal into throttle and brake;
/// each physics step it ramps the steering, feeds the powertrain and the wheels, checks for a roll-over, adds air
/// drag, runs the driving assists, lets a car at rest fall asleep and carries out a stop request. During a race the
/// racer is the only writer of <see cref="ActualThrottle"/>, <see cref="SteerRatioGoal"/> and <see cref="Handbrake"/>.
/// Car axes: x right, y up, z forward; steering ratios and angles are negative to the left.
/// </summary>
public partial class CarControl : Component, ICollisionHandler
{
    public const float MAX_SPEED = 21.66f;
    public const float maxSteerMul = 1f;
    public const float angularDragOnFly = 2f;

    // ---- inputs, written by the racer ----
    public float ActualThrottle;
    private float steerRatioGoal;
    public float Handbrake;
    public bool force_stop;
    public float brakeOnSteer = 1f;
    public bool checkWater = true;

    /// <summary>Steering request −1..1 (negative steers left); clamped on the way in, a NaN is ignored.</summary>
    public float SteerRatioGoal
    {
        get => steerRatioGoal;
        set { if (float.IsFinite(value)) steerRatioGoal = Mathx.Clamp(value, -1f, 1f); }
    }

    // ---- drive outputs, written each frame by the drive mapping ----
    public float Throttle;
    public float ThrottleSign;
    public float Brake;
    public bool car_stopped = true;
    public float backward;

    // ---- steering ----
    public float actualSteerRatio;
    public float actualSteerAngle;
    public float steer_slip;
    public float prev_steer_ratio;

    // ---- template tuning ----
    public float MaximumSteerAngle = 60f;
    public float SteeringSpeed = 2.5f;
    public float SteerCenteringSpeed = 5f;
    public float SteerSpeed = 2.2f;
    public Vector3 dragMultiplier = new(2f, 5f, 1f);
    public float inertiaFactor = 1f;
    public bool NetCar;
    public Transform? centerOfMass;
    public Transform? Top;
    public Transform[] Wheels = Array.Empty<Transform>();
    public Transform? frontAxleGrapics, rearAxleGrapics;
    public Transform? armFLGraphics, armFRGraphics, armRLGraphics, armRRGraphics;

    // ---- state ----
    public bool Started;
    public int CarLayer, WheelLayer;
    public Wheel[]? allWheels;
    public Powertrain? powertrain;
    public Axle? frontAxle, rearAxle;
    public Arm? armFL, armFR, armRL, armRR;
    public bool IsRolledOver;
    public bool stop_rigidbody;
    public bool sleeping;
    public float fakeStopTime;
    public float defaultAngularDrag;
    public bool previewMode;
    public bool collide_sensor;
    public bool collide;
    public float force;
    public float volume = 1f;
    public bool stunt;

    private bool flyControl;
    private int groundedFrame = -1;
    private bool refused;
    private bool warnedPedal;
    private Rigidbody? body;

    public event CollisionEvent? CollisionEnter;
    public event CollisionEvent? CollisionStay;
    public event CollisionEvent? CollisionExit;

    public Rigidbody? Body => body;

    public bool FlyControl { get => flyControl; set => flyControl = value; }

    /// <summary>The chassis touched terrain during the physics steps of the current frame.</summary>
    public bool Grounded
    {
        get => groundedFrame == Time.FrameCount;
        set => groundedFrame = value ? Time.FrameCount : -1;
    }

    public float ActualSteerRatio
    {
        get => actualSteerRatio;
        set { if (float.IsFinite(value)) actualSteerRatio = Mathx.Clamp(value, -1f, 1f); }
    }

    /// <summary>The current steering angle in degrees; setting it stores the matching ratio.</summary>
    public float ActualSteerAngle
    {
        get => actualSteerAngle;
        set
        {
            float full = MaximumSteerAngle * maxSteerMul;
            if (float.IsFinite(value) && full != 0f) actualSteerRatio = value / full;
            else if (full == 0f) actualSteerRatio = 0f;
        }
    }

    // ---- set-up ----

    protected override void Awake()
    {
        CarLayer = Layers.NameToLayer("Car");
        WheelLayer = Layers.NameToLayer("Wheel");
        foreach (var c in GetComponentsInChildren<Collider>(true))
            if (c.GameObject.Layer == 0 && CarLayer >= 0) c.GameObject.Layer = CarLayer;
        powertrain = GetComponent<Powertrain>();
        body = GetComponent<Rigidbody>();
        if (previewMode) ApplyPreview(true);
        if (body is null)
        {
            Log.Error($"CarControl on '{Name}' has no rigid body; the car is left parked");
            Refuse();
            return;
        }
        defaultAngularDrag = body.AngularDrag;
        // The car decides itself when it sleeps (the rest-sleep rule below).
        body.NeverSleep = true;
        if (Wheels is not { Length: 4 } || Wheels.Any(w => w is null))
        {
            Log.Error($"CarControl on '{Name}': the template gives {Wheels?.Length ?? 0} wheels, a car needs 4 " +
                      "(front left, front right, rear left, rear right); the car is left parked");
            Refuse();
        }
    }

    private void Refuse()
    {
        refused = true;
        if (powertrain is not null) powertrain.Enabled = false;
        foreach (var w in GetComponentsInChildren<WheelPhysics>(true)) w.Enabled = false;
        Enabled = false;
    }

    protected override void Start()
    {
        if (refused || body is null) return;
        if (centerOfMass is not null) body.CenterOfMass = centerOfMass.LocalPosition;
        if (previewMode) body.IsKinematic = true;
        var inertiaTensor = body.InertiaTensor * inertiaFactor;
        if (inertiaTensor.X > 0f && inertiaTensor.Y > 0f && inertiaTensor.Z > 0f) body.InertiaTensor = inertiaTensor;

        var wheels = new List<Wheel>(4);
        var powered = new List<WheelPhysics>(4);
        foreach (var entry in Wheels)
        {
            var physics = entry.GameObject.GetComponentInChildren<WheelPhysics>(true);
            if (physics is null)
            {
                Log.Error($"CarControl on '{Name}': wheel '{entry.Name}' has no WheelPhysics; the car is left parked");
                Refuse();
                return;
            }
            var wheel = new Wheel(entry, physics);
            for (int i = entry.ChildCount - 1; i >= 0; i--)
            {
                var child = entry.GetChild(i);
                if (child.CompareTag("Tire") || child.Name == "Tire")
                {
                    wheel.TireGraphic = child;
                    break;
                }
            }
            if (physics.DriveWheel) powered.Add(physics);
            physics.Transform.SetParent(Transform, true);
            wheels.Add(wheel);
        }
        allWheels = wheels.ToArray();
        powertrain?.SetPoweredWheels(powered.ToArray());

        frontAxle = new Axle(Transform, frontAxleGrapics, allWheels[0], allWheels[1]);
        if (armFLGraphics is not null && armFRGraphics is not null)
        {
            armFL = new Arm(armFLGraphics, allWheels[0].Collider);
            armFR = new Arm(armFRGraphics, allWheels[1].Collider);
        }
        rearAxle = new Axle(Transform, rearAxleGrapics, allWheels[2], allWheels[3]);
        if (armRLGraphics is not null && armRRGraphics is not null)
        {
            armRL = new Arm(armRLGraphics, allWheels[2].Collider);
            armRR = new Arm(armRRGraphics, allWheels[3].Collider);
        }

        foreach (var w in allWheels)
            w.Collider.Right = Transform.InverseTransformPoint(w.Collider.Transform.Position).X > 0f;
        PairWheels(allWheels);
        Started = true;
    }

    /// <summary>Pairs each wheel with the first free wheel on the other side with the same steering flag.</summary>
    private static void PairWheels(Wheel[] wheels)
    {
        foreach (var a in wheels)
        {
            var wa = a.Collider;
            if (wa.Pair is not null) continue;
            foreach (var b in wheels)
            {
                var wb = b.Collider;
                if (ReferenceEquals(wa, wb) || wb.Pair is not null) continue;
                if (wb.Right == wa.Right || wb.SteerWheel != wa.SteerWheel) continue;
                wa.Pair = wb;
                wb.Pair = wa;
            }
        }
    }

    // ---- per frame ----

    protected override void Update()
    {
        if (allWheels is not null)
            foreach (var w in allWheels) w.SpringFactor = (1f - w.Collider.compression) * w.Collider.suspensionTravel;
        MapDrive(Time.DeltaTime);
    }

    /// <summary>The per-frame drive mapping (or the stopping mapping while <see cref="force_stop"/> is set).</summary>
    internal void MapDrive(float dt)
    {
        int gear = powertrain?.gear ?? 1;
        var s = new DriveState { Throttle = Throttle, ThrottleSign = ThrottleSign, Brake = Brake, car_stopped = car_stopped, backward = backward };
        if (force_stop) DriveMapping.Stopping(ref s, gear);
        else
        {
            if (!float.IsFinite(ActualThrottle))
            {
                if (!warnedPedal) Log.Warning($"CarControl on '{Name}': pedal {ActualThrottle} ignored; the drive outputs stay as they were");
                warnedPedal = true;
                return;
            }
            DriveMapping.Normal(ref s, ActualThrottle, gear, brake_on_steer, dt);
        }
        Throttle = s.Throttle;
        ThrottleSign = s.ThrottleSign;
        Brake = s.Brake;
        car_stopped = s.car_stopped;
        backward = s.backward;
    }

    // ---- queries ----

    public bool WheelOnGround()
    {
        if (allWheels is null) return false;
        foreach (var w in allWheels)
            if (w.Collider.onGround) return true;
        return false;
    }

    public bool AllWheelsOnGround()
    {
        if (allWheels is null) return true;
        foreach (var w in allWheels)
            if (!w.Collider.onGround) return false;
        return true;
    }

    public float GetSpeedMPS() => body?.Velocity.Length() ?? 0f;

    public float avgLongSlip => allWheels?.Sum(w => w.Collider.longslip) * 0.25f ?? 0f;

    public float slipVelo => allWheels is { Length: > 0 } ? allWheels.Average(w => w.Collider.slipVelo) : 0f;

    /// <summary>The largest |slip ratio| of the wheels; 0 for a car crawling with the engine idle or in neutral.</summary>
    public float slipRatio
    {
        get
        {
            if (allWheels is null) return 0f;
            if (GetSpeedMPS() <= 1f && (powertrain is null || !(powertrain.rpm > powertrain.minRPM) || powertrain.gear == 1)) return 0f;
            return allWheels.Max(w => MathF.Abs(w.Collider.slipRatio));
        }
    }

    /// <summary>Mean wheel slip, counted as 0 below 0.3 (drives the slide sound).</summary>
    public float maxSlip
    {
        get
        {
            if (allWheels is not { Length: > 0 }) return 0f;
            float m = allWheels.Average(w => w.Collider.slip);
            return m < 0.3f ? 0f : m;
        }
    }

    public float Water => allWheels?.Sum(w => w.Collider.water) ?? 0f;

    public float MaxDeltaSpring => allWheels?.Max(w => MathF.Abs(w.Collider.deltacompression)) ?? 0f;

    public float GetPivotHeight()
    {
        if (!Started || allWheels is null) return 0f;
        var w = allWheels[0];
        return w.Collider.radius - Transform.InverseTransformPoint(w.WheelGraphic.Position).Y;
    }

    // ---- commands ----

    /// <summary>Back to a standing start: no inputs, holding brake, steering centred, wheels still; motion cancelled next step.</summary>
    public void reset()
    {
        backward = 0f;
        ThrottleSign = 0f;
        Brake = 0f;
        ActualThrottle = 0f;
        Throttle = 0f;
        Handbrake = 0f;
        stop_rigidbody = true;
        car_stopped = true;
        ActualSteerAngle = 0f;
        if (allWheels is not null)
            foreach (var w in allWheels) w.Collider.angularVelocity = 0f;
    }

    /// <summary>Garage preview: no engine, no wheel physics; the suspension shows half compressed.</summary>
    public void MenuMode(bool menuMode)
    {
        previewMode = menuMode;
        ApplyPreview(menuMode);
    }

    private void ApplyPreview(bool on)
    {
        if (powertrain is not null) powertrain.Enabled = false;
        foreach (var w in GetComponentsInChildren<WheelPhysics>(true))
        {
            w.Enabled = !on;
            if (!on) continue;
            w.compression = 0.5f;
            w.onGround = true;
        }
        if (allWheels is not null)
            foreach (var w in allWheels)
            {
                w.Collider.Enabled = !on;
                if (!on) continue;
                w.Collider.compression = 0.5f;
                w.Collider.onGround = true;
            }
    }

    public void ShiftUp() => powertrain?.ShiftUp();

    public void ShiftDown() => powertrain?.ShiftDown();

    // ---- contacts ----

    private bool IsOwnPart(Collision collision)
    {
        var other = collision.Collider;
        return other is not null && other.Transform.Root.GameObject.GetComponent<CarControl>() == this;
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (IsOwnPart(collision) || collision.ContactCount == 0) return;
        float x = MathF.Max(0f, Vector3.Dot(collision.GetContact(0).Normal, collision.RelativeVelocity)) / 10f;
        if (!(x > 0f)) return;
        force = x;
        collide = true;
        collide_sensor = true;
    }

    public void OnCollisionStay(Collision collision)
    {
        CollisionStay?.Invoke(collision);
        if (IsOwnPart(collision) || collision.ContactCount == 0) return;
        var first = collision.GetContact(0);
        if (first.ThisCollider is TerrainCollider || first.OtherCollider is TerrainCollider)
        {
            Grounded = true;
            collide_sensor = false;
        }
        else collide_sensor = true;
    }

    public void OnCollisionExit(Collision collision)
    {
        CollisionExit?.Invoke(collision);
        if (!IsOwnPart(collision)) collide_sensor = false;
    }

    /// <summary>Lets tests and tools raise the enter event; the contact begin itself does not raise it.</summary>
    internal void RaiseCollisionEnter(Collision collision) => CollisionEnter?.Invoke(collision);
}
