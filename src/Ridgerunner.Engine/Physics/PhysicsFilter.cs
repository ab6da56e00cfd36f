using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Ridgerunner.Engine.Physics;

/// <summary>
/// Jitter's broad-phase hook, called for every pair of overlapping boxes during a step: terrains make their own
/// contacts, triggers record overlaps and never touch, and the layer matrix decides the rest.
/// </summary>
internal sealed class PhysicsFilter : IBroadPhaseFilter
{
    private readonly PhysicsWorld world;

    public PhysicsFilter(PhysicsWorld world) { this.world = world; }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is HeightFieldProxy fieldA) return CollideField(fieldA, proxyB);
        if (proxyB is HeightFieldProxy fieldB) return CollideField(fieldB, proxyA);
        if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return false;

        var a = sa.Owner;
        var b = sb.Owner;
        if (!world.Layers.Collides(a.GameObject.Layer, b.GameObject.Layer)) return false;
        if (a.IsTrigger || b.IsTrigger)
        {
            world.Triggers.Consider(a, b, (RigidBodyShape)proxyA, (RigidBodyShape)proxyB);
            return false;
        }
        return true;
    }

    private bool CollideField(HeightFieldProxy field, IDynamicTreeProxy other)
    {
        if (other is not ColliderShape shape) return false;
        var c = shape.Owner;
        if (c.IsTrigger || !world.Layers.Collides(field.Owner.GameObject.Layer, c.GameObject.Layer)) return false;
        field.Collide(world.Jitter, shape);
        return false;
    }
}
