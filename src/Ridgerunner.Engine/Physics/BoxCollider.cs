using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ridgerunner.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    /// <summary>Centre of the box in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; MarkShapeDirty(); }
    }

    /// <summary>Edge lengths in local space, (1, 1, 1) by default.</summary>
    public Vector3 Size
    {
        get => size;
        set { size = value; MarkShapeDirty(); }
    }

    internal override void BuildShapes(in ShapeFrame frame, bool forRigidbody, List<RigidBodyShape> into)
    {
        var s = Vector3.Abs(size * frame.Scale);
        var box = new BoxShape(SafeExtent(s.X, "size x"), SafeExtent(s.Y, "size y"), SafeExtent(s.Z, "size z"));
        JVector t = SafePoint(frame.Place(center), "center");
        JMatrix r = JMatrix.CreateFromQuaternion(frame.Rotation);
        into.Add(new ColliderShape(this, box, t, r));
    }
}
