using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Physics;

/// <summary>
/// A collider made from a mesh. <see cref="Convex"/> uses the convex hull of the vertices; otherwise the triangles
/// themselves, which only a static collider can use (under a rigid body the hull is used, with a log line).
/// Triangles collide on their front side (the side their normals face).
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? sharedMesh;
    private bool convex;
    internal int builtMeshVersion = -1;

    /// <summary>The mesh to collide with, in the object's local space; a changed mesh is picked up at the next step.</summary>
    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set { sharedMesh = value; MarkShapeDirty(); }
    }

    /// <summary>Use the convex hull of the vertices instead of the triangles.</summary>
    public bool Convex
    {
        get => convex;
        set { convex = value; MarkShapeDirty(); }
    }

    internal bool MeshChanged => sharedMesh is not null && sharedMesh.Version != builtMeshVersion;

    internal override void BuildShapes(in ShapeFrame frame, bool forRigidbody, List<RigidBodyShape> into)
    {
        var mesh = sharedMesh;
        builtMeshVersion = mesh?.Version ?? -1;
        if (mesh is null || mesh.Vertices.Length == 0)
        {
            PhysicsWorld.LogOnce(this, $"MeshCollider on '{Name}' has no mesh; it collides with nothing");
            return;
        }

        var placed = new JVector[mesh.Vertices.Length];
        for (int i = 0; i < placed.Length; i++)
        {
            var v = frame.Place(mesh.Vertices[i]);
            if (!Mathx.IsFinite(v))
            {
                PhysicsWorld.LogOnce(this, $"MeshCollider on '{Name}': mesh '{mesh.Name}' has non-finite vertices; it collides with nothing");
                return;
            }
            placed[i] = v;
        }

        bool useHull = convex;
        if (!convex && forRigidbody)
        {
            PhysicsWorld.LogOnce(this, $"MeshCollider on '{Name}' is not convex but belongs to a rigid body; using its convex hull");
            useHull = true;
        }

        if (useHull)
        {
            var hull = MakeHull(placed, mesh.Name);
            if (hull is not null) into.Add(new ColliderShape(this, hull, JVector.Zero, JMatrix.Identity));
            return;
        }

        var tris = mesh.Triangles;
        if (tris.Length < 3 || tris.Length % 3 != 0 || tris.Any(i => (uint)i >= (uint)placed.Length))
        {
            PhysicsWorld.LogOnce(this, $"MeshCollider on '{Name}': mesh '{mesh.Name}' has invalid triangles; it collides with nothing");
            return;
        }
        TriangleMesh triangles;
        try
        {
            triangles = new TriangleMesh(placed, tris, ignoreDegenerated: true);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or TriangleMesh.DegenerateTriangleException)
        {
            PhysicsWorld.LogOnce(this, $"MeshCollider on '{Name}': mesh '{mesh.Name}' cannot be used ({e.Message}); it collides with nothing");
            return;
        }
        for (int i = 0; i < triangles.Indices.Length; i++) into.Add(new ColliderTriangleShape(this, triangles, i));
    }

    /// <summary>The vertices' hull; a flat or degenerate hull is thickened to a millimetre, with a log line.</summary>
    private PointCloudShape? MakeHull(JVector[] points, string meshName)
    {
        try
        {
            return new PointCloudShape(points);
        }
        catch (InvalidOperationException)
        {
            PhysicsWorld.LogOnce(this, $"MeshCollider on '{Name}': mesh '{meshName}' encloses no volume; its hull is thickened to {MinExtent * 1000f} mm");
        }
        const float h = MinExtent * 0.5f;
        var thick = new List<JVector>(points.Length * 7);
        foreach (var p in points)
        {
            thick.Add(p);
            thick.Add(p + new JVector(h, 0, 0));
            thick.Add(p - new JVector(h, 0, 0));
            thick.Add(p + new JVector(0, h, 0));
            thick.Add(p - new JVector(0, h, 0));
            thick.Add(p + new JVector(0, 0, h));
            thick.Add(p - new JVector(0, 0, h));
        }
        try
        {
            return new PointCloudShape(thick);
        }
        catch (InvalidOperationException)
        {
            PhysicsWorld.LogOnce(this, $"MeshCollider on '{Name}': mesh '{meshName}' cannot make a hull; it collides with nothing");
            return null;
        }
    }
}
