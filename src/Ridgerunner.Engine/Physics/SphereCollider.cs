using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ridgerunner.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>; the radius grows with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

    /// <summary>Centre of the sphere in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; MarkShapeDirty(); }
    }

    /// <summary>Radius in local units, 0.5 by default.</summary>
    public float Radius
    {
        get => radius;
        set { radius = value; MarkShapeDirty(); }
    }

    internal override void BuildShapes(in ShapeFrame frame, bool forRigidbody, List<RigidBodyShape> into)
    {
        var s = Vector3.Abs(frame.Scale);
        float r = SafeExtent(radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), "radius");
        JVector t = SafePoint(frame.Place(center), "center");
        JMatrix rot = JMatrix.CreateFromQuaternion(frame.Rotation);
        into.Add(new ColliderShape(this, new SphereShape(r), t, rot));
    }
}
