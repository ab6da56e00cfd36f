using Ridgerunner.Engine.Physics;

namespace Ridgerunner.Vehicle;

public partial class CarControl
{
    public const float SleepSpeed = 0.1f;
    public const float SleepDelay = 5f;

    protected override void FixedUpdate()
    {
        if (!Started || body is null || allWheels is null) return;
        PhysicsStep(Time.FixedDeltaTime);
    }

    /// <summary>The car's part of one physics step, before its wheels run theirs.</summary>
    private void PhysicsStep(float dt)
    {
        var b = body!;
        var wheels = allWheels!;

        actualSteerRatio = SteeringRamp.Step(actualSteerRatio, steerRatioGoal, SteeringSpeed, SteerCenteringSpeed, dt);
        var v = Transform.InverseTransformDirection(b.Velocity);

        if (powertrain is not null)
        {
            powertrain.Throttle = Throttle;
            powertrain.ThrottleInput = ThrottleSign;
        }
        float handbrake = float.IsFinite(Handbrake) ? Mathx.Clamp01(Handbrake) : 0f;
        SetWheelBrakes(handbrake);

        IsRolledOver = Mathx.Angle(Transform.Up, Mathx.Up) > 80f && !WheelOnGround();

        var drag = new Vector3(-v.X * MathF.Abs(v.X) * dragMultiplier.X,
                               -v.Y * MathF.Abs(v.Y) * dragMultiplier.Y,
                               -v.Z * MathF.Abs(v.Z) * dragMultiplier.Z);
        // A sleeping car has no speed to drag, and any force would wake its body.
        if (!sleeping) b.AddForce(Transform.TransformDirection(drag) * b.Mass * dt);

        float frontSlip = (wheels[0].Collider.lateralslip + wheels[1].Collider.lateralslip) * 0.5f * 0.5f;
        steer_slip += dt * (frontSlip - steer_slip) * 10f;
        actualSteerAngle = actualSteerRatio * MaximumSteerAngle * (1f - steer_slip);
        foreach (var w in wheels)
        {
            var wp = w.Collider;
            if (!wp.SteerWheel) continue;
            // Steering left turns the left wheel fully and the right one to 0.7; steering right turns both to 0.7.
            wp.steeringAngle = actualSteerAngle < 0f && !wp.Right ? actualSteerAngle : 0.7f * actualSteerAngle;
        }

        float brakeBefore = Brake;
        BrakeOnSteer(v);
        // The assist's brake acts in the step that asks for it, whatever the frame rate.
        if (Brake != brakeBefore) SetWheelBrakes(handbrake);

        FlyControlStep(dt);
        InFlightDrag(dt);
        if (!NetCar) ArcadeHelper(v, dt);

        RestSleep(b, dt);
        if (stop_rigidbody)
        {
            CancelMotion(b, dt);
            stop_rigidbody = false;
        }
    }

    private void SetWheelBrakes(float handbrake)
    {
        float brake = float.IsFinite(Brake) ? Mathx.Clamp01(Brake) : 1f;
        foreach (var w in allWheels!)
        {
            w.Collider.brake = brake;
            w.Collider.handbrake = handbrake;
        }
    }

    /// <summary>
    /// After 5 s below 0.1 m/s without a pedal the car sleeps, body and wheels, and costs no physics step; any pedal or
    /// movement wakes it (a crate dropped on it, a push: the body wakes, starts to move and the wheels come back).
    /// </summary>
    private void RestSleep(Rigidbody b, float dt)
    {
        if (b.Velocity.Length() < SleepSpeed && ThrottleSign == 0f) fakeStopTime += dt;
        else
        {
            fakeStopTime = 0f;
            WakeUp();
        }
        if (fakeStopTime > SleepDelay) GoToSleep();
    }

    /// <summary>
    /// Puts the body and the wheels to sleep together: a wheel that went on pushing would wake the body in the next
    /// step. Should the physics keep the body awake (something still moving against it), it starts to sink onto its
    /// springs and the speed test above wakes the wheels within a step.
    /// </summary>
    private void GoToSleep()
    {
        if (sleeping || body is null) return;
        body.Sleep();
        foreach (var w in allWheels!) w.Collider.SleepPhysics = true;
        sleeping = true;
    }

    private void WakeUp()
    {
        if (!sleeping || body is null) return;
        foreach (var w in allWheels!) w.Collider.SleepPhysics = false;
        body.WakeUp();
        sleeping = false;
    }

    /// <summary>Cancels the body's motion over one step: −v·m/dt and −ω·I_n/dt, I_n the inertia about the spin axis.</summary>
    private void CancelMotion(Rigidbody b, float dt)
    {
        b.AddForce(-b.Velocity * b.Mass / dt);
        var omega = b.AngularVelocity;
        // A car at rest has no spin axis: nothing to cancel (normalising zero would give NaN).
        var n = Mathx.SafeNormalize(Transform.InverseTransformDirection(omega));
        var inertiaTensor = b.InertiaTensor;
        float inertiaAboutAxis = n.X * n.X * inertiaTensor.X + n.Y * n.Y * inertiaTensor.Y + n.Z * n.Z * inertiaTensor.Z;
        b.AddTorque(-omega * inertiaAboutAxis / dt);
    }
}
