namespace Ridgerunner.Vehicle;

/// <summary>
/// Drives a car straight from the keyboard, bypassing the racer: ramped pedals on the arrow keys, a creep brake that
/// holds a stopped car, Space for the handbrake, digital steering that turns into a slide when no key is held, and
/// A/Y gear keys for a manual gearbox. It writes the car's drive outputs, so it must run after the car's own
/// per-frame mapping (a test scene adds it after the car).
/// </summary>
public sealed class CarControlLocal : Component
{
    public CarControl? car;
    public float throttle;
    public float brake;
    public float steer;
    public float throttleTime = 0.2f;
    public float throttleReleaseTime = 0.2f;
    public bool UserInputEnabled = true;
    public float handbrakeSpeed = 1f;
    public bool steerHelp;
    public float targetSteerAngle;

    /// <summary>
    /// Desktop extras for test drives: W/A/S/D act as the arrows and a gamepad's stick, d-pad and triggers as keys.
    /// Off by default; with it on, A steers rather than shifting.
    /// </summary>
    public bool extraControls;

    protected override void Start() => car = GetComponent<CarControl>();

    protected override void Update()
    {
        if (!UserInputEnabled || car is null) return;
        float dt = Time.DeltaTime;
        GetInput(dt);
        UpdateDigitalSteering(dt);
    }

    private bool Up => Input.GetKey(KeyCode.UpArrow) || (extraControls && (Input.GetKey(KeyCode.W) || PadGas));
    private bool Down => Input.GetKey(KeyCode.DownArrow) || (extraControls && (Input.GetKey(KeyCode.S) || PadBrake));
    private bool LeftKey => Input.GetKey(KeyCode.LeftArrow) || (extraControls && (Input.GetKey(KeyCode.A) || PadSteer < -0.35f));
    private bool RightKey => Input.GetKey(KeyCode.RightArrow) || (extraControls && (Input.GetKey(KeyCode.D) || PadSteer > 0.35f));
    private bool HandbrakeKey => Input.GetKey(KeyCode.Space) || (extraControls && Input.GetGamepadButton(GamepadButton.South));
    private static bool PadGas => Input.GetGamepadAxis(GamepadAxis.RightTrigger) > 0.3f || Input.GetGamepadButton(GamepadButton.DpadUp);
    private static bool PadBrake => Input.GetGamepadAxis(GamepadAxis.LeftTrigger) > 0.3f || Input.GetGamepadButton(GamepadButton.DpadDown);
    private static float PadSteer =>
        Input.GetGamepadButton(GamepadButton.DpadLeft) ? -1f : Input.GetGamepadButton(GamepadButton.DpadRight) ? 1f : Input.GetGamepadAxis(GamepadAxis.LeftX);

    /// <summary>Pedals, handbrake, steering keys and manual shifts for one frame.</summary>
    internal void GetInput(float dt)
    {
        var c = car!;
        c.Handbrake = HandbrakeKey ? Mathx.Clamp01(c.Handbrake + dt * handbrakeSpeed) : 0f;
        steer = (RightKey ? 1f : 0f) - (LeftKey ? 1f : 0f);
        c.FlyControl = false;

        bool up = Up, down = Down;
        bool gas = up, brakeKey = down;
        if (c.powertrain is { automatic: true, gear: 0 }) (gas, brakeKey) = (down, up);

        throttle = Mathx.Clamp01(throttle + (gas ? dt / throttleTime : -dt / throttleReleaseTime));
        if (brakeKey)
        {
            brake += dt / throttleTime;
            throttle = 0f;
        }
        else if (throttle == 0f && c.Handbrake == 0f && c.GetSpeedMPS() < 1.4f) brake += dt;
        else brake -= dt / throttleReleaseTime;
        brake = Mathx.Clamp01(brake);

        c.Throttle = throttle;
        c.Brake = brake;
        c.ThrottleSign = down && !up ? -1f : up ? 1f : 0f;

        if (c.powertrain is { automatic: false })
        {
            if (Input.GetKeyDown(KeyCode.A) && !extraControls) c.ShiftUp();
            if (Input.GetKeyDown(KeyCode.Y)) c.ShiftDown();
        }
    }

    /// <summary>Keys turn the wheels at the car's digital steering speed; without keys the wheels centre or turn into a slide.</summary>
    internal void UpdateDigitalSteering(float dt)
    {
        var c = car!;
        if (steer != 0f)
        {
            c.ActualSteerRatio = c.actualSteerRatio + dt * c.SteerSpeed * Mathx.Sign(steer);
            return;
        }
        steerHelp = false;
        targetSteerAngle = 0f;
        var v = c.Body is { } b ? c.Transform.InverseTransformDirection(b.Velocity) : Vector3.Zero;
        if (v.Z > 5f && MathF.Abs(v.X) > MathF.Abs(0.2f * v.Z))
        {
            float angle = Mathx.Angle(Mathx.Forward, new Vector3(v.X, 0f, v.Z));
            if (angle > 10f)
            {
                targetSteerAngle = v.X < 0f ? -angle * 0.5f : angle * 0.5f;
                steerHelp = true;
            }
        }
        float rate = c.SteerSpeed;
        if (targetSteerAngle == 0f) rate *= MathF.Min(c.GetSpeedMPS() / 12f, 1.5f);
        float angleNow = Mathx.MoveTowards(c.actualSteerAngle, targetSteerAngle, rate * dt * c.MaximumSteerAngle);
        float full = c.MaximumSteerAngle * CarControl.maxSteerMul;
        c.actualSteerRatio = full != 0f ? angleNow / full : 0f;
    }
}
