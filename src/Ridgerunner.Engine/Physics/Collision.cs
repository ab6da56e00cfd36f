using System.Numerics;

namespace Ridgerunner.Engine.Physics;

/// <summary>One point of contact between two colliders, seen from the collider that receives the report.</summary>
/// <param name="Point">World point midway between the two surfaces.</param>
/// <param name="Normal">Unit normal pointing from the other collider towards this one.</param>
/// <param name="Separation">Distance between the surfaces along the normal; negative while they overlap.</param>
/// <param name="ThisCollider">The receiving side's collider.</param>
/// <param name="OtherCollider">The other side's collider.</param>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);

/// <summary>
/// A contact report for one pair of colliders, seen from one side: everything named here belongs to the other
/// side. Instances are reused from step to step, so copy what you need to keep.
/// </summary>
public sealed class Collision
{
    internal readonly List<ContactPoint> points = new(4);

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>The other collider's rigid body, if it has one.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>The other collider's object.</summary>
    public GameObject GameObject => Collider.GameObject;
    /// <summary>The other rigid body's transform, or the other collider's when it has no body.</summary>
    public Transform Transform => Rigidbody is { } rb ? rb.Transform : Collider.Transform;
    /// <summary>The contacts of this step (none in an Exit report).</summary>
    public IReadOnlyList<ContactPoint> Contacts => points;
    /// <summary>Number of contact points this step.</summary>
    public int ContactCount => points.Count;
    /// <summary>One of this step's contact points.</summary>
    public ContactPoint GetContact(int index) => points[index];
    /// <summary>
    /// Velocity of the other side minus velocity of this side, both taken at the first contact point
    /// (v + ω × r of each body) as they went into the step, so an Enter report carries the impact speed.
    /// Positive along the contact normal while the two approach.
    /// </summary>
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>Total impulse the solver applied to this side for this pair during the step, all substeps (N·s).</summary>
    public Vector3 Impulse { get; internal set; }
}
