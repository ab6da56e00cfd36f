using Ridgerunner.Engine.Physics;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Vehicle;

/// <summary>
/// The race camera: it sits on the player's car and drives the scene's main camera after every frame. Three views:
/// <see cref="CameraType.Hood"/> and <see cref="CameraType.Roof"/> copy the car's "hoodcam" and "roofcam" markers;
/// <see cref="CameraType.Chase"/> follows from behind, smoothed by the car's speed, with a look-back on Tab, a
/// sideways shift while steering, an up vector that follows the car's tilt within 60° of vertical and a roll during
/// long jumps. With the tilt scheme and the screen-tilt option the picture is also rolled level with the horizon.
/// A standing, flipped or vanished car never leaves the camera without a pose.
/// </summary>
public partial class CarCamera : Component
{
    public const float SpeedCap = 25f;
    public const float MaxUpAngle = 60f;

    // ---- references ----
    public Transform? hoodCam, roofCam;
    public Transform? target;
    public Rigidbody? targetBody;
    public CarControl? car;
    public Camera? camera;

    // ---- tuning ----
    public float height = 2f;
    public float distance = 4f;
    public Vector3 targetOffset;
    public float timeOnFlyEffectWait = 0.8f;
    public float flyFadeTime = 1.4f;

    // ---- state ----
    public CameraType type = CameraType.Chase;
    public float aktDistance = 4f;
    public Vector3 camDir;
    public Vector3 defaultTargetOffset;
    public Vector3 currUp = Mathx.Up;
    public float defaultFOV = 60f;
    public float speed;
    public float speedMul = 1f;
    public float mouseLookTime = 1f;
    public float mouseX, mouseY;
    public bool backlooking, lastBacklooking, reverse, mouseLooking;
    public float timeOnFly = -0.8f;
    public int irany = 1;
    public bool rollEffect;
    public float flyingStartTime;
    public float currentCameraAngle;
    public Vector3 targetPos, camPos, lastPos, bw;
    public float stuntStartTime, stuntEndTime;

    private Vector3 targetVelocity;
    private bool stuntMode;
    private bool warnedNoCamera, warnedBadPose;

    /// <summary>The current view; a new chase view starts straight behind the car. The choice is kept for the next race.</summary>
    public CameraType Type
    {
        get => type;
        set
        {
            type = value;
            if (value == CameraType.Chase && target.Alive()) camDir = -target!.Forward * distance;
            PlayerProfile.Instance.LastCamera = value;
        }
    }

    /// <summary>The target's velocity in the last chase step.</summary>
    public Vector3 TargetVelocity { get => targetVelocity; set => targetVelocity = value; }

    public bool StuntMode { get => stuntMode; set => stuntMode = value; }

    // ---- lifecycle ----

    protected override void Awake()
    {
        camera = Camera.Main;
        hoodCam = Marker("hoodcam");
        roofCam = Marker("roofcam");
    }

    protected override void Start()
    {
        var chosen = GameLogic.Instance?.PlayerVehicle?.Transform ?? FindObjectOfType<Driver>()?.Transform ?? target;
        SetTarget(chosen);
        if (MainCamera() is { } cam) defaultFOV = cam.FieldOfView;
        timeOnFly = -timeOnFlyEffectWait;
        irany = 1;
        aktDistance = distance;
        currUp = Mathx.Up;
        currentCameraAngle = 0f;
        defaultTargetOffset = targetOffset;
    }

    protected override void OnDestroy() => Unbind();

    /// <summary>A view marker of the car this camera belongs to, looked up from the car's root.</summary>
    private Transform? Marker(string name)
    {
        var root = GetComponentInParent<CarControl>(includeInactive: true)?.Transform ?? Transform;
        return root.Find(name) ?? root.FindDeep(name);
    }

    // ---- operations ----

    /// <summary>Follows another car (or nothing). A first car puts the chase view straight behind it.</summary>
    public void SetTarget(Transform? t)
    {
        bool hadCar = car.Alive();
        Unbind();
        target = t;
        if (!t.Alive())
        {
            target = null;
            targetBody = null;
            car = null;
            return;
        }
        if (!hadCar) camDir = -t!.Forward * distance;
        targetBody = t!.GetComponent<Rigidbody>();
        car = t.GetComponent<CarControl>();
        if (car is not null)
        {
            car.CollisionEnter += OnCarCollisionEnter;
            car.CollisionStay += OnCarCollisionStay;
        }
    }

    /// <summary>Back to the start of a race: no flight, no steering shift, level, straight behind the car.</summary>
    public void Reset()
    {
        timeOnFly = -timeOnFlyEffectWait;
        irany = 1;
        aktDistance = distance;
        currentCameraAngle = 0f;
        currUp = Mathx.Up;
        if (target.Alive()) camDir = -target!.Forward * distance;
        targetOffset = defaultTargetOffset;
    }

    /// <summary>A still shot from a position that follows the car with the eyes from 2 s on until it lands.</summary>
    public void StartStuntMode(Vector3 position)
    {
        if (stuntMode) return;
        if (MainCamera() is { } cam) cam.Transform.Position = position;
        stuntMode = true;
        stuntStartTime = Time.Now + 2f;
        stuntEndTime = 0f;
    }

    private void Unbind()
    {
        if (car is null) return;
        car.CollisionEnter -= OnCarCollisionEnter;
        car.CollisionStay -= OnCarCollisionStay;
        car = null;
    }

    private void OnCarCollisionEnter(Collision collision) { }

    /// <summary>A landing on terrain ends the current take-off.</summary>
    private void OnCarCollisionStay(Collision collision)
    {
        if (flyingStartTime == 0f || collision.ContactCount == 0) return;
        var first = collision.GetContact(0);
        if (first.ThisCollider is TerrainCollider || first.OtherCollider is TerrainCollider) flyingStartTime = 0f;
    }

    // ---- after each frame ----

    protected override void LateUpdate()
    {
        if (!target.Alive()) return;
        var cam = MainCamera();
        if (cam is null) return;
        float dt = Time.DeltaTime;

        if (stuntMode) StuntStep(cam);
        else
        {
            backlooking = Input.GetKey(KeyCode.Tab) && !reverse;
            mouseLooking = (reverse || !backlooking) && !lastBacklooking && (mouseX != 0f || mouseY != 0f);
        }

        FlightTimer(dt);

        if (!stuntMode)
        {
            bool markers = hoodCam.Alive() && roofCam.Alive();
            if (type is CameraType.Hood or CameraType.Roof && markers)
            {
                var m = type == CameraType.Roof ? roofCam! : hoodCam!;
                cam.Transform.SetPositionAndRotation(m.Position, m.Rotation);
            }
            else ChaseStep(cam, dt);
        }

        ScreenTilt(cam, dt);
    }

    private void StuntStep(Camera cam)
    {
        backlooking = false;
        mouseLooking = false;
        cam.Transform.LookAt(target!.Position);
        float now = Time.Now;
        if (stuntEndTime == 0f && now > stuntStartTime && car is not null && (car.WheelOnGround() || car.GetSpeedMPS() < 2f))
            stuntEndTime = now + 1f;
        if (stuntEndTime != 0f && now > stuntEndTime) stuntMode = false;
    }

    /// <summary>Counts flight time (capped at <see cref="flyFadeTime"/>) and winds it back down after landing.</summary>
    private void FlightTimer(float dt)
    {
        if (car is null) return;
        if (!car.WheelOnGround() && car.GetSpeedMPS() > 2f)
        {
            timeOnFly = MathF.Min(timeOnFly + dt, flyFadeTime);
            if (flyingStartTime == 0f) flyingStartTime = Time.Now;
        }
        else if (timeOnFly > flyFadeTime) timeOnFly = flyFadeTime;
        else if (timeOnFly > -timeOnFlyEffectWait)
        {
            timeOnFly -= 1.2f * dt;
            if (timeOnFly < -timeOnFlyEffectWait)
            {
                timeOnFly = -timeOnFlyEffectWait;
                irany = (int)MathF.Floor(Time.Now) % 2 == 1 ? 1 : -1;
            }
        }
    }

    private void ChaseStep(Camera cam, float dt)
    {
        var t = target!;
        Vector3 forward = t.Forward;
        lastPos = cam.Transform.Position;

        if (mouseLooking) MouseLook(dt);
        else
        {
            Vector3 v = targetBody?.Velocity ?? Vector3.Zero;
            if (!Mathx.IsFinite(v)) v = Vector3.Zero;
            targetVelocity = v;
            speed = MathF.Min(v.Length(), SpeedCap) * speedMul;

            float y0 = camDir.Y;
            camDir.Y = 0f;
            // A standing car has no direction of travel: its offset height then stays where it is.
            float a = (-Mathx.SafeNormalize(v) * aktDistance).Y;
            reverse = Vector3.Dot(v, forward) < 0f;
            Vector3 behind = -forward * aktDistance;
            bw = behind;

            if (backlooking)
            {
                camDir = forward * aktDistance * 1.2f;
                lastBacklooking = true;
            }
            else if (lastBacklooking) camDir = behind;
            else camDir = TurnTowards(camDir, behind, dt * speed * 0.25f);

            if (!backlooking)
            {
                lastBacklooking = false;
                camDir.Y = Mathx.Lerp(y0, a, dt * speed * 0.1f);
            }

            if (speed > 2f)
            {
                float steer = car?.ActualSteerAngle ?? 0f;
                if (!float.IsFinite(steer)) steer = 0f;
                targetOffset.X = Mathx.Lerp(targetOffset.X, Mathx.Clamp(steer / 30f, -1f, 1f) * 3f, dt * 0.5f);
                aktDistance = distance + MathF.Abs(targetOffset.X) * 0.7f;
                currUp = CalcCurrUp(dt);
                cam.FieldOfView = Mathx.Lerp(cam.FieldOfView, defaultFOV, 2f * dt);
            }

            if (v.Length() > 2f)
            {
                mouseLookTime += dt;
                if (mouseLookTime > 1f) speedMul = Mathx.Lerp(speedMul, 1f, dt * 0.25f);
            }
        }

        targetPos = t.Position + forward * targetOffset.Z + t.Right * targetOffset.X + currUp * targetOffset.Y;
        camPos = t.Position + camDir + currUp * height;
        if (!Mathx.IsFinite(camPos) || !Mathx.IsFinite(targetPos))
        {
            if (!warnedBadPose)
            {
                warnedBadPose = true;
                Log.Error($"CarCamera: the chase pose of '{t.Name}' is not a number; the camera holds still and starts again behind the car");
            }
            camDir = Mathx.IsFinite(forward) ? -forward * distance : -Mathx.Forward * distance;
            currUp = Mathx.Up;
            targetOffset = Mathx.IsFinite(defaultTargetOffset) ? defaultTargetOffset : Vector3.Zero;
            return;
        }
        cam.Transform.Position = camPos;
        cam.Transform.LookAt(targetPos, Mathx.Up);

        if (rollEffect || timeOnFly > 0f)
        {
            var e = Mathx.ToEuler(cam.Transform.LocalRotation);
            float roll = Mathx.Lerp(0f, timeOnFly * 10f, timeOnFly / flyFadeTime) * irany;
            cam.Transform.LocalRotation = Mathx.Euler(e.X, e.Y, roll);
        }
        rollEffect = timeOnFly > 0f;
    }

    /// <summary>Turns the chase offset by the mouse (nothing in the game moves it; kept for tools).</summary>
    private void MouseLook(float dt)
    {
        var t = target!;
        bool rolled = car?.IsRolledOver ?? false;
        Vector3 local = rolled ? camDir : t.InverseTransformDirection(camDir);
        float len = local.Length();
        var e = len > 1E-4f ? Mathx.ToEuler(Mathx.LookRotation(local)) : Vector3.Zero;
        float pitch = Mathx.Repeat(e.X + mouseY, 360f), yaw = e.Y + mouseX;
        if (pitch > 180f && pitch < 350f) pitch = 350f;
        else if (pitch > 25f && pitch <= 180f) pitch = 25f;
        len = Mathx.Lerp(len, distance, dt);
        local = Vector3.Transform(Mathx.Forward, Mathx.Euler(pitch, yaw, 0f)) * len;
        camDir = rolled ? local : t.TransformDirection(local);
        targetOffset.X = Mathx.Lerp(targetOffset.X, 0f, dt);
        currUp = CalcCurrUp(dt);
        speedMul = 0f;
        mouseLookTime = 0f;
    }

    /// <summary>
    /// The chase up vector: follows the car's up while it stands on its wheels, world up when it flies or lies on
    /// its roof, never more than 60° from vertical.
    /// </summary>
    private Vector3 CalcCurrUp(float dt)
    {
        bool free = car is not null && (car.IsRolledOver || !car.WheelOnGround());
        Vector3 wanted = free ? Mathx.Up : target!.Up;
        if (!Mathx.IsFinite(wanted) || wanted == Vector3.Zero) wanted = Mathx.Up;
        Vector3 u = TurnTowards(currUp, wanted, dt * 0.25f);
        if (Mathx.Angle(Mathx.Up, u) > MaxUpAngle)
        {
            Vector3 axis = Vector3.Cross(Mathx.Up, u);
            u = axis.LengthSquared() > 1E-10f
                ? Vector3.Normalize(Vector3.Transform(Mathx.Up, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MaxUpAngle * Mathx.Deg2Rad)))
                : Mathx.Up;
        }
        return u;
    }

    /// <summary>
    /// Rolls the picture level with the horizon from the device's tilt, with the tilt scheme and the option set.
    /// A device lying flat has no "down" in the screen's plane; it is then taken as held level.
    /// </summary>
    private void ScreenTilt(Camera cam, float dt)
    {
        var profile = PlayerProfile.Instance;
        if (profile.InputType != InputType.GyroTouchGas || !profile.ScreenTilt) return;
        var g = Input.Acceleration;
        float a = 0f;
        if (float.IsFinite(g.X) && float.IsFinite(g.Y) && g.X * g.X + g.Y * g.Y > 0.01f)
        {
            a = MathF.Atan2(g.X, g.Y) * 57.29578f;
            if (a > 0f) a -= 180f;
            else a += 180f;
        }
        currentCameraAngle += dt * (a - currentCameraAngle) * 6f;
        if (!float.IsFinite(currentCameraAngle)) currentCameraAngle = 0f;
        cam.Transform.Rotate(new Vector3(0f, 0f, currentCameraAngle), Space.Self);
    }

    /// <summary>
    /// Spherical turn from one offset to another. Exactly opposite offsets (a car that turned round under a lagging
    /// camera) are turned about the vertical, so the camera swings round the car rather than over it.
    /// </summary>
    private static Vector3 TurnTowards(Vector3 from, Vector3 to, float t)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf > 1E-4f && lt > 1E-4f && Vector3.Dot(from, to) / (lf * lt) < -0.9999f)
            from = Vector3.Transform(from, Mathx.AngleAxis(0.5f, Mathx.Up));
        var r = Mathx.Slerp(from, to, t);
        return Mathx.IsFinite(r) ? r : to;
    }

    private Camera? MainCamera()
    {
        if (!camera.Alive()) camera = Camera.Main;
        if (camera is null && !warnedNoCamera)
        {
            warnedNoCamera = true;
            Log.Warning("CarCamera: the scene has no main camera; the race camera does nothing");
        }
        return camera;
    }
}
