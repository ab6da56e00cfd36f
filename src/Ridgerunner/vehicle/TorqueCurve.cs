namespace Ridgerunner.Vehicle;

/// <summary>One point of an engine's torque table.</summary>
public readonly record struct TorqueRPMPair(float RPM, float Torque);

/// <summary>
/// The car's torque table and the tuning every wheel takes from the car before its first frame:
/// spring multiplier, damper, wheel inertia and the tyre's longitudinal and lateral stiffness.
/// </summary>
public sealed class TorqueCurve : Component
{
    public TorqueRPMPair[] torques = DefaultTable();
    public float springForceMultiplier = 1f;
    public float damping = 800f;
    public float wheelInertia = 2.2f;
    public float LongitudinalStiffness = 1f;
    public float LateralStiffness = 4f;

    public static TorqueRPMPair[] DefaultTable() => new TorqueRPMPair[]
    {
        new(0, 0), new(1000, 400), new(2000, 450), new(3000, 475), new(4500, 500), new(6000, 350), new(8000, 50),
    };

    /// <summary>Back to the constructor's values.</summary>
    public void Reset()
    {
        torques = DefaultTable();
        springForceMultiplier = 1f;
        damping = 800f;
        wheelInertia = 2.2f;
        LongitudinalStiffness = 1f;
        LateralStiffness = 4f;
    }
}
