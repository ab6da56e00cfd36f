using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Ridgerunner.Engine.Physics;

/// <summary>
/// A terrain's entry in Jitter's broad phase. It is never simulated itself: for every body whose shape overlaps it,
/// the world's broad-phase filter calls <see cref="Collide"/>, which tests the shape against the triangles of the
/// cells under the shape's box and registers contacts with the triangles' face normals.
/// </summary>
internal sealed class HeightFieldProxy : IDynamicTreeProxy, IRayCastable
{
    /// <summary>Contacts are generated this far around a shape's box.</summary>
    private const float Margin = 0.05f;

    private readonly ulong firstId;

    public HeightFieldProxy(TerrainCollider owner, HeightField field)
    {
        Owner = owner;
        Field = field;
        (firstId, _) = JWorld.RequestId(field.Cells * field.Cells * 2);
        UpdateBox();
    }

    public TerrainCollider Owner { get; }
    public HeightField Field { get; }
    public int SetIndex { get; set; } = -1;
    public int NodePtr { get; set; }
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox { get; private set; }

    public ulong FirstId => firstId;
    public ulong IdCount => (ulong)(Field.Cells * Field.Cells * 2);

    public void UpdateBox()
    {
        WorldBoundingBox = new JBoundingBox(
            new JVector(Field.MinX, Field.MinY - 1f, Field.MinZ),
            new JVector(Field.MaxX, Field.MaxY + 1f, Field.MaxZ));
    }

    /// <summary>Ray cast from Jitter's tree; the world passes its distance limit through <see cref="PhysicsWorld.RayLimit"/>.</summary>
    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        Vector3 d = direction;
        float len = d.Length();
        if (len < 1E-12f) return false;
        if (!Field.Raycast(origin, d / len, PhysicsWorld.RayLimit * len, out float dist, out var n)) return false;
        normal = n;
        lambda = dist / len;
        return true;
    }

    /// <summary>Registers contacts between a dynamic, awake, solid shape and the cells under it.</summary>
    public void Collide(JWorld world, RigidBodyShape shape)
    {
        var body = shape.RigidBody;
        if (body is null || body.MotionType != MotionType.Dynamic || !body.Data.IsActive) return;

        var box = shape.WorldBoundingBox;
        var f = Field;
        int cx0 = Math.Max(0, (int)MathF.Floor((box.Min.X - Margin - f.MinX) / f.CellX));
        int cx1 = Math.Min(f.Cells - 1, (int)MathF.Floor((box.Max.X + Margin - f.MinX) / f.CellX));
        int cz0 = Math.Max(0, (int)MathF.Floor((box.Min.Z - Margin - f.MinZ) / f.CellZ));
        int cz1 = Math.Min(f.Cells - 1, (int)MathF.Floor((box.Max.Z + Margin - f.MinZ) / f.CellZ));
        if (cx0 > cx1 || cz0 > cz1) return;

        float friction = MathF.Max(Owner.Material.Friction, body.Friction);
        float restitution = MathF.Max(Owner.Material.Bounciness, body.Restitution);
        float lowY = box.Min.Y - Margin, highY = box.Max.Y + Margin;
        var raw = f.Data.RawHeights;
        ref RigidBodyData data = ref body.Data;

        for (int cz = cz0; cz <= cz1; cz++)
        {
            for (int cx = cx0; cx <= cx1; cx++)
            {
                f.Corners(raw, cx, cz, out float h00, out float h10, out float h01, out float h11);
                for (int k = 0; k < 2; k++)
                {
                    float third = k == 0 ? h10 : h01;
                    if (MathF.Max(h00, MathF.Max(h11, third)) < lowY || MathF.Min(h00, MathF.Min(h11, third)) > highY) continue;

                    f.Triangle(raw, cx, cz, k, out var a, out var b, out var c);
                    if (AboveTriangle(shape, in data, a, b, c)) continue;
                    var tri = new SupportTriangle(a, b, c);
                    if (!NarrowPhase.MprEpa(tri, shape, data.Orientation, data.Position,
                            out JVector pA, out JVector pB, out _, out _)) continue;

                    JVector normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                    ulong id = firstId + 2UL * (ulong)(cz * f.Cells + cx) + (ulong)k;
                    world.GetOrCreateArbiter(id, shape.ShapeId, world.NullBody, body, out Arbiter arbiter);
                    arbiter.Handle.Data.Friction = friction;
                    arbiter.Handle.Data.Restitution = restitution;

                    CollisionManifold manifold = default;
                    manifold.BuildManifold(tri, shape, JQuaternion.Identity, data.Orientation, JVector.Zero, data.Position,
                        pA, pB, normal);
                    world.RegisterContact(id, shape.ShapeId, world.NullBody, body, normal, ref manifold);
                }
            }
        }
    }

    /// <summary>
    /// How far above a triangle's plane a shape's lowest point must lie to skip the narrow phase: the box test lets
    /// through every triangle under a tilted box's corners, and most of them lie well below the shape. The margin
    /// keeps every pair the narrow phase could still find touching.
    /// </summary>
    private const float ClearOfPlane = 0.02f;

    /// <summary>True when the whole shape lies above the plane of the upward-wound triangle (a, b, c).</summary>
    private static bool AboveTriangle(RigidBodyShape shape, in RigidBodyData data, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (!(len > 1E-12f)) return false;
        n /= len;
        JVector down = JVector.ConjugatedTransform(-(JVector)n, data.Orientation);
        shape.SupportMap(down, out JVector lowest);
        Vector3 p = (Vector3)JVector.Transform(lowest, data.Orientation) + (Vector3)data.Position;
        return Vector3.Dot(n, p - a) > ClearOfPlane;
    }

    /// <summary>One world-space triangle as a support map.</summary>
    private readonly struct SupportTriangle : ISupportMappable
    {
        private readonly JVector a, b, c;

        public SupportTriangle(Vector3 a, Vector3 b, Vector3 c)
        {
            this.a = a;
            this.b = b;
            this.c = c;
        }

        public void SupportMap(in JVector direction, out JVector result)
        {
            float da = JVector.Dot(a, direction), db = JVector.Dot(b, direction), dc = JVector.Dot(c, direction);
            result = da >= db ? (da >= dc ? a : c) : (db >= dc ? b : c);
        }

        public void GetCenter(out JVector point) => point = (1f / 3f) * (a + b + c);
    }
}
