using System.Numerics;

namespace Ridgerunner.Engine.Physics;

/// <summary>
/// Where a collider sits in the frame of the body it belongs to (before the centre-of-mass shift), and the
/// world scale its sizes are multiplied by.
/// </summary>
internal readonly record struct ShapeFrame(Vector3 Position, Quaternion Rotation, Vector3 Scale)
{
    public static readonly ShapeFrame Identity = new(Vector3.Zero, Quaternion.Identity, Vector3.One);

    public bool Near(in ShapeFrame other)
    {
        const float eps = 1E-5f;
        return Vector3.DistanceSquared(Position, other.Position) < eps * eps &&
               MathF.Abs(Quaternion.Dot(Rotation, other.Rotation)) > 1f - eps &&
               Vector3.DistanceSquared(Scale, other.Scale) < eps * eps;
    }

    /// <summary>A point of the collider's local space in the body frame.</summary>
    public Vector3 Place(Vector3 local) => Position + Vector3.Transform(local * Scale, Rotation);
}
