using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ridgerunner.Engine.Physics;

/// <summary>A Jitter shape that knows which collider it was made for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>
/// A convex primitive placed in its body's frame: rotated, then moved. Every collider except triangle meshes and
/// terrains is made of one of these, so the centre of mass can be shifted by moving the translation.
/// </summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public ColliderShape(Collider owner, RigidBodyShape inner, in JVector translation, in JMatrix rotation)
        : base(inner, translation, rotation)
    {
        Owner = owner;
    }

    public Collider Owner { get; }
}

/// <summary>One triangle of a static, non-convex mesh collider.</summary>
internal sealed class ColliderTriangleShape : TriangleShape, IColliderShape
{
    public ColliderTriangleShape(Collider owner, TriangleMesh mesh, int index) : base(mesh, index)
    {
        Owner = owner;
    }

    public Collider Owner { get; }
}
