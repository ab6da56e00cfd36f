/*
 * Setters write straight into the CarControl found on waking and ignore the call when there is
 * none or the value is NaN or infinite; getters then return neutral defaults.
 */
using Ridgerunner.Engine.Physics;

namespace Ridgerunner.Vehicle;

/// <summary>A thin setter adapter over a car's drive outputs and steering, for tools and test scenes.</summary>
public sealed class CarControlAI : Component
{
    public CarControl? car;

    protected override void Awake() => car = GetComponent<CarControl>();

    public void SetThrottle(float f)
    {
        if (car is null || !float.IsFinite(f)) return;
        // Direction and strength are stored apart: -0.5 gives sign -1 and throttle 0.5.
        car.ThrottleSign = f == 0f ? 0f : Mathx.Sign(f);
        car.Throttle = Mathx.Clamp(MathF.Abs(f), 0f, 1f);
    }

    public void SetBrake(float f)
    {
        if (car is null || !float.IsFinite(f)) return;
        car.Brake = Mathx.Clamp(f, 0f, 1f);
    }

    public void SetSteering(float angle)
    {
        if (car is null || !float.IsFinite(angle)) return;
        float full = car.MaximumSteerAngle * CarControl.maxSteerMul;
        // Not clamped here: an angle of twice full stores 2.
        car.actualSteerRatio = full != 0f ? angle / full : 0f;
    }

    public float GetMaxSteerAngle() => car?.MaximumSteerAngle ?? 0f;
    public float GetActualSteerAngle() => car?.actualSteerAngle ?? 0f;
    /// <summary>
    /// The fallback is 1, neutral, because 0 means reverse.
    /// </summary>
    public int GetGear() => car?.powertrain?.gear ?? 1;
    public Vector3 GetVelocity() => car?.GetComponent<Rigidbody>()?.Velocity ?? Vector3.Zero;
}
