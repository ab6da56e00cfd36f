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

    /// <summary>
    /// Registers contacts between a dynamic, awake, solid shape and the cells under it. Only triangles the narrow phase
    /// could find touching the shape reach it: those within the height band of the shape's box, and of those the ones
    /// no quick test shows a clear gap to (see <see cref="ShapeSpan"/>). A skipped triangle is one the narrow phase
    /// would have found apart, so the contacts are the same as testing every triangle under the box.
    /// </summary>
    public void Collide(JWorld world, RigidBodyShape shape)
    {
        var body = shape.RigidBody;
        if (body is null || body.MotionType != MotionType.Dynamic || !body.Data.IsActive) return;

        var box = shape.WorldBoundingBox;
        var f = Field;
        float minX = f.MinX, minZ = f.MinZ, cellX = f.CellX, cellZ = f.CellZ;
        int cells = f.Cells;
        int cx0 = Math.Max(0, (int)MathF.Floor((box.Min.X - Margin - minX) / cellX));
        int cx1 = Math.Min(cells - 1, (int)MathF.Floor((box.Max.X + Margin - minX) / cellX));
        int cz0 = Math.Max(0, (int)MathF.Floor((box.Min.Z - Margin - minZ) / cellZ));
        int cz1 = Math.Min(cells - 1, (int)MathF.Floor((box.Max.Z + Margin - minZ) / cellZ));
        if (cx0 > cx1 || cz0 > cz1) return;

        float friction = MathF.Max(Owner.Material.Friction, body.Friction);
        float restitution = MathF.Max(Owner.Material.Bounciness, body.Restitution);
        float lowY = box.Min.Y - Margin, highY = box.Max.Y + Margin;
        var raw = f.Data.RawHeights;
        ref RigidBodyData data = ref body.Data;
        var span = ShapeSpan.Of(shape, in data);

        // The heights of a cell's corners, as HeightField.Corners reads them, walked row by row.
        int n = f.N, per = n - 1;
        float oy = f.Origin.Y, sy = f.SizeY;
        for (int cz = cz0; cz <= cz1; cz++)
        {
            int row = (cz % per) * n;
            float z0 = minZ + cz * cellZ, z1 = z0 + cellZ;
            int lx = cx0 % per;
            for (int cx = cx0; cx <= cx1; cx++, lx = lx + 1 == per ? 0 : lx + 1)
            {
                int i = row + lx;
                float h00 = oy + raw[i] * sy;
                float h10 = oy + raw[i + 1] * sy;
                float h01 = oy + raw[i + n] * sy;
                float h11 = oy + raw[i + n + 1] * sy;
                for (int k = 0; k < 2; k++)
                {
                    float third = k == 0 ? h10 : h01;
                    if (MathF.Max(h00, MathF.Max(h11, third)) < lowY || MathF.Min(h00, MathF.Min(h11, third)) > highY) continue;

                    float x0 = minX + cx * cellX, x1 = x0 + cellX;
                    HeightField.CellTriangle(x0, x1, z0, z1, h00, h10, h01, h11, k, out var a, out var b, out var c);
                    if (span.Known ? span.ClearOf(a, b, c) : AboveTriangle(shape, in data, a, b, c)) continue;
                    var tri = new SupportTriangle(a, b, c);
                    if (!NarrowPhase.MprEpa(tri, shape, data.Orientation, data.Position,
                            out JVector pA, out JVector pB, out _, out _)) continue;

                    JVector normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                    ulong id = firstId + 2UL * (ulong)(cz * cells + cx) + (ulong)k;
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
    /// How far apart a shape and a triangle must be along a tested axis to skip the narrow phase: the box test lets
    /// through every triangle under a tilted box's corners, and most of them lie well clear of the shape. The margin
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

    /// <summary>
    /// A box collider in the world for one step: its centre and its three edge vectors from the centre to a face,
    /// and the unit normals of its faces. Against a triangle it tries the separating axes that most often show the gap
    /// between a car's body and the ground under it: the triangle's normal (the body above the slope) and the box's
    /// own faces (the ground under the floor, the banks beside it).
    /// </summary>
    internal readonly struct ShapeSpan
    {
        public readonly bool Known;
        private readonly Vector3 centre, e0, e1, e2, f0, f1, f2;
        private readonly float r0, r1, r2;

        private ShapeSpan(Vector3 centre, Vector3 e0, Vector3 e1, Vector3 e2)
        {
            Known = true;
            this.centre = centre;
            this.e0 = e0;
            this.e1 = e1;
            this.e2 = e2;
            f0 = UnitOr(Vector3.Cross(e1, e2));
            f1 = UnitOr(Vector3.Cross(e2, e0));
            f2 = UnitOr(Vector3.Cross(e0, e1));
            r0 = MathF.Abs(Vector3.Dot(f0, e0));
            r1 = MathF.Abs(Vector3.Dot(f1, e1));
            r2 = MathF.Abs(Vector3.Dot(f2, e2));
        }

        private static Vector3 UnitOr(Vector3 v)
        {
            float len = v.Length();
            return len > 1E-12f ? v / len : Vector3.Zero;
        }

        /// <summary>The span of a box collider's shape in its body's pose; not known for other shapes.</summary>
        public static ShapeSpan Of(RigidBodyShape shape, in RigidBodyData data)
        {
            if (shape is not TransformedShape { OriginalShape: BoxShape inner } placed) return default;
            JVector half = inner.Size * 0.5f;
            var m = placed.Transformation;
            var q = data.Orientation;
            Vector3 Axis(JVector local) => JVector.Transform(JVector.Transform(local, m), q);
            var centre = (Vector3)JVector.Transform(placed.Translation, q) + (Vector3)data.Position;
            var span = new ShapeSpan(centre, Axis(new JVector(half.X, 0f, 0f)), Axis(new JVector(0f, half.Y, 0f)),
                Axis(new JVector(0f, 0f, half.Z)));
            return Mathx.IsFinite(span.centre) && Mathx.IsFinite(span.e0) && Mathx.IsFinite(span.e1) && Mathx.IsFinite(span.e2)
                ? span : default;
        }

        /// <summary>Half the box's extent along the unit axis <paramref name="u"/>.</summary>
        private float Radius(Vector3 u) =>
            MathF.Abs(Vector3.Dot(u, e0)) + MathF.Abs(Vector3.Dot(u, e1)) + MathF.Abs(Vector3.Dot(u, e2));

        /// <summary>The least value of u · x over the points x of the box (u a unit vector).</summary>
        public float LowestAlong(Vector3 u) => Vector3.Dot(u, centre) - Radius(u);

        /// <summary>True when one of the tried axes shows a gap wider than the margin between the box and the triangle.</summary>
        public bool ClearOf(Vector3 a, Vector3 b, Vector3 c)
        {
            Vector3 n = Vector3.Cross(b - a, c - a);
            float len = n.Length();
            if (len > 1E-12f)
            {
                n /= len;
                // The box's lowest point along the triangle's normal, above the triangle's plane.
                if (LowestAlong(n) - Vector3.Dot(n, a) > ClearOfPlane) return true;
            }
            return Apart(f0, r0, a, b, c) || Apart(f1, r1, a, b, c) || Apart(f2, r2, a, b, c);
        }

        private bool Apart(Vector3 f, float r, Vector3 a, Vector3 b, Vector3 c)
        {
            if (f == Vector3.Zero) return false;
            float mid = Vector3.Dot(f, centre);
            float da = Vector3.Dot(f, a), db = Vector3.Dot(f, b), dc = Vector3.Dot(f, c);
            float lo = MathF.Min(da, MathF.Min(db, dc)), hi = MathF.Max(da, MathF.Max(db, dc));
            return lo - (mid + r) > ClearOfPlane || (mid - r) - hi > ClearOfPlane;
        }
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
