using System.Numerics;

namespace Ridgerunner.Engine.Physics;

/// <summary>
/// Where a ray met a collider. A ray that starts inside a closed shape reports distance 0, the origin as the point
/// and the reversed ray direction as the normal.
/// </summary>
public struct RaycastHit
{
    /// <summary>Where the ray met the surface, in world space.</summary>
    public Vector3 Point;
    /// <summary>Surface normal at the point (unit length).</summary>
    public Vector3 Normal;
    /// <summary>Distance from the ray origin along the (normalised) direction.</summary>
    public float Distance;
    /// <summary>The collider that was hit.</summary>
    public Collider? Collider;

    /// <summary>The rigid body the collider belongs to, if any.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The transform of the hit rigid body, or of the collider when it has no body.</summary>
    public readonly Transform? Transform
    {
        get
        {
            if (Collider is null) return null;
            var rb = Collider.AttachedRigidbody;
            return rb is not null ? rb.Transform : Collider.Transform;
        }
    }
}
