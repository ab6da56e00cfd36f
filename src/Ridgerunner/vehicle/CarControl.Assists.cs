using Ridgerunner.Engine.Physics;

namespace Ridgerunner.Vehicle;

/// <summary>
/// Driving assists, run inside the car's physics step in this order: brake on steer (right after the steering
/// angle), fly control, in-flight angular drag, arcade helper. v is the body velocity in car axes.
/// </summary>
public partial class CarControl
{
    public float brake_on_steer;
    public float helpTime;
    public bool arcadeHelpOn;
    public float actualSlipAngle;
    public bool steerbrake;
    public float steerbrakeHelpTime;
    public bool flyHelperStarted;
    public float flyTime;
    private float lastCollisionHelpTime = float.NegativeInfinity;

    /// <summary>
    /// Steering hard at speed while the front tyres slide brakes the car a little and adds grip, front 0.5 and rear
    /// 0.75 per unit of steering and strength; letting the wheel back out ends it at once.
    /// </summary>
    internal void BrakeOnSteer(Vector3 v)
    {
        var wheels = allWheels!;
        float ratio = MathF.Abs(actualSteerRatio);
        if (ratio > 0.4f && v.Length() > 10f && steer_slip > 0.1f && MathF.Abs(prev_steer_ratio) <= ratio)
        {
            brake_on_steer = steer_slip * brakeOnSteer;
            wheels[0].Collider.grip = wheels[1].Collider.grip = 1f + ratio * brakeOnSteer * 0.5f;
            wheels[2].Collider.grip = wheels[3].Collider.grip = 1f + ratio * brakeOnSteer * 0.75f;
            Brake = MathF.Max(Brake, brake_on_steer);
        }
        else
        {
            for (int i = 0; i < 4; i++) wheels[i].Collider.grip = 1f;
            brake_on_steer = 0f;
            Brake = MathF.Max(Brake, 0f);
        }
        prev_steer_ratio = actualSteerRatio;
    }

    private void FlyControlStep(float dt)
    {
        if (!flyControl || body is null || Top is null) return;
        body.AddForceAtPosition(Mathx.Up * dt * 30f, Top.Position, ForceMode.VelocityChange);
    }

    /// <summary>Leaving the ground with a pedal held raises the angular drag to 2 at once; it decays back at 2 per second.</summary>
    internal void InFlightDrag(float dt)
    {
        if (sleeping || body is null) return;
        if (WheelOnGround())
        {
            flyHelperStarted = false;
            flyTime = 0f;
            body.AngularDrag = defaultAngularDrag;
            return;
        }
        if (!flyHelperStarted && flyTime < 0.5f && ThrottleSign != 0f)
        {
            body.AngularDrag = angularDragOnFly;
            flyHelperStarted = true;
        }
        else body.AngularDrag = MathF.Max(body.AngularDrag - dt * angularDragOnFly, defaultAngularDrag);
        flyTime += dt;
    }

    /// <summary>On the ground: stops a spin, damps a wide slide going forward and helps a counter-steer.</summary>
    internal void ArcadeHelper(Vector3 v, float dt)
    {
        arcadeHelpOn = false;
        if (sleeping || body is null || !WheelOnGround()) return;
        var wheels = allWheels!;

        float yaw = Vector3.Dot(body.AngularVelocity, Transform.Up);
        // One way only, as tuned: a spin the other way is left to the slide damping.
        if (yaw > 3f && SteeredOnGroundUnsteeredNot(wheels))
            body.AddRelativeTorque(new Vector3(0f, -yaw, 0f), ForceMode.VelocityChange);

        var planar = new Vector3(v.X, 0f, v.Z);
        float alpha = Mathx.Angle(Mathx.Forward, planar);
        actualSlipAngle = alpha > 5f ? MathF.Max(0f, alpha + Mathx.Sign(v.X) * actualSteerRatio * 45f) : 0f;

        float speed = v.Length();
        if (actualSlipAngle > Mathx.Lerp(70f, 30f, speed / 33f) && speed > 1f && v.Z > 0f)
        {
            helpTime += dt;
            arcadeHelpOn = true;
            body.AddRelativeTorque(new Vector3(0f, -yaw, 0f) * Mathx.Lerp(0.002f, 0.06f, helpTime), ForceMode.VelocityChange);
            helpTime = MathF.Min(helpTime, 1f);
        }
        else helpTime = MathF.Max(0f, helpTime - dt);

        steerbrake = false;
        if (alpha > 10f && MathF.Abs(actualSteerRatio) > 0.9f && Mathx.Sign(v.X) != Mathx.Sign(actualSteerRatio))
        {
            steerbrake = true;
            steerbrakeHelpTime = MathF.Min(steerbrakeHelpTime + dt, 1f);
            body.AddRelativeForce(new Vector3(-1f, 0f, 0f) * v.X * Mathx.Lerp(0f, 0.2f, steerbrakeHelpTime), ForceMode.VelocityChange);
        }
        else steerbrakeHelpTime = MathF.Max(0f, steerbrakeHelpTime - dt);
    }

    private static bool SteeredOnGroundUnsteeredNot(Wheel[] wheels)
    {
        bool unsteeredOff = false;
        foreach (var w in wheels)
        {
            if (w.Collider.SteerWheel) { if (!w.Collider.onGround) return false; }
            else if (!w.Collider.onGround) unsteeredOff = true;
        }
        return unsteeredOff;
    }

    // ---- helpers nothing in the race calls ----

    /// <summary>Puts powertrain and wheels into start mode; on, it also stops the car dead.</summary>
    public void StartMode(bool enable)
    {
        powertrain?.StartMode(enable);
        if (allWheels is not null)
            foreach (var w in allWheels) w.Collider.StartMode(enable);
        if (!enable || body is null) return;
        body.AddForce(-body.Velocity, ForceMode.VelocityChange);
        body.AddTorque(-body.AngularVelocity, ForceMode.VelocityChange);
    }

    /// <summary>A push at the car's top: sideways and up when it lies on its roof, straight up otherwise.</summary>
    public void Rescue()
    {
        if (body is null) return;
        var up = Transform.Up;
        float gy = Physics.Gravity.Y;
        var at = Transform.Position + up;
        if (Vector3.Dot(up, Mathx.Up) < -0.9f) body.AddForceAtPosition((Transform.Right + up) * body.Mass * gy, at);
        else body.AddForceAtPosition(new Vector3(0f, -body.Mass * gy, 0f), at);
    }

    /// <summary>Nudges the car sideways away from a glancing hit, at most every 0.5 s.</summary>
    public void ApplyCollisionHelperForce(Vector3 hitPoint)
    {
        if (body is null || Time.Now - lastCollisionHelpTime < 0.5f) return;
        lastCollisionHelpTime = Time.Now;
        float x = Mathx.Clamp(Transform.InverseTransformPoint(hitPoint).X, -1f, 1f);
        body.AddForce(Transform.Right * body.Mass * 8f * -(Mathx.Sign(x) * (1f - MathF.Abs(x))), ForceMode.Impulse);
    }

    public static void AntiRollbar(WheelPhysics a, WheelPhysics b)
    {
        float f = (a.compression - b.compression) * 20000f;
        a.suspensionForceInput = f;
        b.suspensionForceInput = -f;
    }

    public static void TorqueRate(WheelPhysics a, WheelPhysics b)
    {
        float d = a.compression - b.compression;
        a.torqueRateForCentering = Mathx.Clamp(1f + 2f * d, 0f, 2f);
        b.torqueRateForCentering = Mathx.Clamp(1f - 2f * d, 0f, 2f);
    }

    /// <summary>With both wheels of one side (and none of the other) in the air, pushes those wheels down.</summary>
    public void AntiRollbar()
    {
        if (sleeping || body is null || allWheels is null) return;
        bool fl = allWheels[0].Collider.onGround, fr = allWheels[1].Collider.onGround;
        bool rl = allWheels[2].Collider.onGround, rr = allWheels[3].Collider.onGround;
        var down = -Transform.Up * 1000f;
        if (!fl && !rl && fr && rr)
        {
            body.AddForceAtPosition(down, allWheels[0].WheelGraphic.Position);
            body.AddForceAtPosition(down, allWheels[2].WheelGraphic.Position);
        }
        else if (!fr && !rr && fl && rl)
        {
            body.AddForceAtPosition(down, allWheels[1].WheelGraphic.Position);
            body.AddForceAtPosition(down, allWheels[3].WheelGraphic.Position);
        }
    }

    /// <summary>500 N straight down at every airborne wheel.</summary>
    public void UpdateUnsprungWeight()
    {
        if (sleeping || stunt || body is null || allWheels is null) return;
        foreach (var w in allWheels)
            if (!w.Collider.onGround) body.AddForceAtPosition(new Vector3(0f, -500f, 0f), w.Collider.Transform.Position);
    }

    public void updateAntiRollbar() { }
}
