namespace Ridgerunner.Engine.Physics;

/// <summary>How a force or torque given to a <see cref="Rigidbody"/> is applied over the next physics step.</summary>
public enum ForceMode
{
    /// <summary>Newtons (newton-metres for torque), integrated over the step: Δv = F / m · dt.</summary>
    Force,
    /// <summary>m/s² (rad/s²), independent of mass: Δv = a · dt.</summary>
    Acceleration,
    /// <summary>Newton-seconds, applied at once: Δv = J / m.</summary>
    Impulse,
    /// <summary>A change of velocity (m/s, rad/s), independent of mass: Δv = v.</summary>
    VelocityChange,
}
