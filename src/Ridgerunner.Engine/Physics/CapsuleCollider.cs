using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ridgerunner.Engine.Physics;

/// <summary>
/// A capsule of total <see cref="Height"/> (caps included) and <see cref="Radius"/> along the local axis
/// <see cref="Direction"/> (0 = x, 1 = y, 2 = z) through <see cref="Center"/>.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    /// <summary>Centre of the capsule in the object's local space.</summary>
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

    /// <summary>Length from end to end in local units, caps included; 2 by default.</summary>
    public float Height
    {
        get => height;
        set { height = value; MarkShapeDirty(); }
    }

    /// <summary>The capsule's axis: 0 = x, 1 = y, 2 = z. Other values are refused with a log line.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            if (value is < 0 or > 2)
            {
                Log.Error($"CapsuleCollider on '{Name}': direction {value} is not 0, 1 or 2; keeping {direction}");
                return;
            }
            direction = value;
            MarkShapeDirty();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, bool forRigidbody, List<RigidBodyShape> into)
    {
        var s = Vector3.Abs(frame.Scale);
        float axisScale = direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
        float radialScale = direction switch
        {
            0 => MathF.Max(s.Y, s.Z),
            2 => MathF.Max(s.X, s.Y),
            _ => MathF.Max(s.X, s.Z),
        };
        float r = SafeExtent(radius * radialScale, "radius");
        float h = MathF.Abs(height * axisScale);
        float length = float.IsFinite(h) ? h - 2f * r : 0f;

        // Jitter's capsule lies along y; turn it onto the chosen axis.
        var toAxis = direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        JVector t = SafePoint(frame.Place(center), "center");
        JMatrix rot = JMatrix.CreateFromQuaternion(frame.Rotation * toAxis);
        RigidBodyShape inner = length > MinExtent ? new CapsuleShape(r, length) : new SphereShape(r);
        into.Add(new ColliderShape(this, inner, t, rot));
    }
}
