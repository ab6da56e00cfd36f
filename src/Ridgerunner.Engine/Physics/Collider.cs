using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ridgerunner.Engine.Physics;

/// <summary>
/// Base of every collider. A collider joins the nearest enabled <see cref="Rigidbody"/> on its own object or an
/// ancestor (several colliders under one body make a compound); without one it is static. It collides on its
/// object's layer. Sizes are multiplied by the object's world scale.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private PhysicsMaterial? material;

    // World bookkeeping, owned by PhysicsWorld.
    internal bool registered;
    internal Rigidbody? attached;
    internal JBody? staticBody;
    internal List<RigidBodyShape> shapes = new();
    internal ShapeFrame builtFrame;
    internal int seenVersion = -1;
    internal bool shapeDirty;
    internal bool queued;
    /// <summary>Bumped whenever the collider leaves or joins the world, so queued reports can tell they went stale.</summary>
    internal int epoch;

    /// <summary>A trigger reports overlaps to <see cref="ITriggerHandler"/>s and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            MarkShapeDirty();
        }
    }

    /// <summary>Friction and bounciness of the surface; <see cref="PhysicsMaterial.Default"/> when unset.</summary>
    public PhysicsMaterial Material
    {
        get => material ?? PhysicsMaterial.Default;
        set
        {
            material = value;
            MarkShapeDirty();
        }
    }

    /// <summary>The rigid body this collider belongs to, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (!registered) return null;
            PhysicsWorld.Existing?.Flush();
            return attached;
        }
    }

    /// <summary>World-space box around the collider as the physics world last placed it; empty when disabled.</summary>
    public Bounds Bounds
    {
        get
        {
            var world = PhysicsWorld.Existing;
            if (!registered || world is null) return new Bounds(Transform.Position, Vector3.Zero);
            world.Flush();
            return ComputeBounds();
        }
    }

    internal virtual Bounds ComputeBounds()
    {
        if (shapes.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
        JBoundingBox box = shapes[0].WorldBoundingBox;
        for (int i = 1; i < shapes.Count; i++) box = JBoundingBox.CreateMerged(box, shapes[i].WorldBoundingBox);
        return Bounds.FromMinMax(box.Min, box.Max);
    }

    /// <summary>
    /// Casts a ray against this collider alone (triggers included, layers ignored). A ray starting inside reports
    /// distance 0. False when the collider is disabled or the ray misses within maxDistance.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var world = PhysicsWorld.Existing;
        if (!registered || world is null) return false;
        if (!PhysicsWorld.ValidRay(origin, direction, maxDistance, out var dir)) return false;
        world.Flush();
        if (!RaycastShapes(origin, dir, maxDistance, out float distance, out Vector3 normal)) return false;
        hit = PhysicsWorld.MakeHit(this, origin, dir, distance, normal);
        return true;
    }

    internal virtual bool RaycastShapes(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = float.PositiveInfinity;
        normal = default;
        bool any = false;
        JVector o = origin, d = dir;
        foreach (var s in shapes)
        {
            if (!s.RayCast(o, d, out JVector n, out float lambda) || lambda > maxDistance || lambda >= distance) continue;
            distance = lambda;
            normal = n;
            any = true;
        }
        return any;
    }

    /// <summary>The point of this collider nearest to position; position itself when it lies inside.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        var world = PhysicsWorld.Existing;
        if (!registered || world is null || !Mathx.IsFinite(position)) return position;
        world.Flush();
        return ClosestPointOnShapes(position);
    }

    internal virtual Vector3 ClosestPointOnShapes(Vector3 position)
    {
        Vector3 best = position;
        float bestDist = float.PositiveInfinity;
        JVector p = position;
        var point = SupportPrimitives.CreatePoint();
        foreach (var s in shapes)
        {
            if (!s.Distance(point, JQuaternion.Identity, p, out _, out JVector onShape, out _, out float dist)) return position;
            if (dist < bestDist)
            {
                bestDist = dist;
                best = onShape;
            }
        }
        return best;
    }

    /// <summary>
    /// Makes this collider's Jitter shapes for a body whose frame places the collider at frame.
    /// A dynamic body needs convex shapes.
    /// </summary>
    internal abstract void BuildShapes(in ShapeFrame frame, bool forRigidbody, List<RigidBodyShape> into);

    /// <summary>Size, centre, trigger flag or material changed: the shapes are rebuilt before the next step or query.</summary>
    protected void MarkShapeDirty()
    {
        shapeDirty = true;
        PhysicsWorld.Existing?.MarkDirty();
    }

    /// <summary>A box, sphere or capsule dimension: absolute, finite and at least 1 mm.</summary>
    internal float SafeExtent(float value, string what)
    {
        float v = MathF.Abs(value);
        if (float.IsFinite(v) && v >= MinExtent) return v;
        PhysicsWorld.LogOnce(this, $"{GetType().Name} on '{Name}' has an unusable {what} ({value}); using {MinExtent} m");
        return MinExtent;
    }

    internal const float MinExtent = 0.001f;

    /// <summary>A placed centre: finite, or the body origin.</summary>
    internal Vector3 SafePoint(Vector3 value, string what)
    {
        if (Mathx.IsFinite(value)) return value;
        PhysicsWorld.LogOnce(this, $"{GetType().Name} on '{Name}' has a non-finite {what}; using the object's origin");
        return Vector3.Zero;
    }

    protected sealed override void OnEnable() => PhysicsWorld.Instance.AddCollider(this);
    protected sealed override void OnDisable() => PhysicsWorld.Existing?.RemoveCollider(this);

    protected sealed override void OnCloned(Component original)
    {
        registered = false;
        attached = null;
        staticBody = null;
        shapes = new List<RigidBodyShape>();
        seenVersion = -1;
        shapeDirty = false;
        queued = false;
        epoch = 0;
        OnClonedCollider();
    }

    /// <summary>Lets a collider reset its own world handles on a copy made by Instantiate.</summary>
    internal virtual void OnClonedCollider() { }
}
