using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Content;

/// <summary>
/// Builds flat-shaded meshes from triangles, quads and a few primitives in the engine's left-handed space. Every
/// face is given with a point it faces away from (or an outward direction), and the winding is chosen so the front
/// face looks outwards (clockwise seen from outside).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> vertices = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colors = new();
    private readonly List<int> triangles = new();

    public int TriangleCount => triangles.Count / 3;
    public Color Color { get; set; } = Color.White;

    /// <summary>A triangle whose front side faces along outward.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1E-14f) return;
        if (Vector3.Dot(n, outward) < 0f)
        {
            (b, c) = (c, b);
            n = -n;
        }
        n = Vector3.Normalize(n);
        int i = vertices.Count;
        vertices.Add(a); vertices.Add(b); vertices.Add(c);
        normals.Add(n); normals.Add(n); normals.Add(n);
        colors.Add(Color); colors.Add(Color); colors.Add(Color);
        triangles.Add(i); triangles.Add(i + 1); triangles.Add(i + 2);
    }

    /// <summary>A quad a-b-c-d (in order round its edge) facing along outward.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        Triangle(a, b, c, outward);
        Triangle(a, c, d, outward);
    }

    /// <summary>A quad facing away from the point inside.</summary>
    public void QuadAway(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside) =>
        Quad(a, b, c, d, (a + b + c + d) * 0.25f - inside);

    /// <summary>An axis-aligned box, optionally with its edges cut back by bevel.</summary>
    public void Box(Vector3 center, Vector3 size, float bevel = 0f)
    {
        var h = size * 0.5f;
        bevel = MathF.Min(bevel, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.9f);
        if (bevel <= 0f)
        {
            var p = new Vector3[8];
            for (int i = 0; i < 8; i++)
                p[i] = center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            QuadAway(p[0], p[1], p[3], p[2], center);
            QuadAway(p[4], p[5], p[7], p[6], center);
            QuadAway(p[0], p[1], p[5], p[4], center);
            QuadAway(p[2], p[3], p[7], p[6], center);
            QuadAway(p[0], p[2], p[6], p[4], center);
            QuadAway(p[1], p[3], p[7], p[5], center);
            return;
        }
        // A bevelled box is the hull of three boxes, each shortened by the bevel on two axes.
        Hull(center, BevelCorners(h, bevel));
    }

    private static List<Vector3> BevelCorners(Vector3 h, float b)
    {
        var pts = new List<Vector3>(24);
        foreach (var sx in new[] { -1f, 1f })
            foreach (var sy in new[] { -1f, 1f })
                foreach (var sz in new[] { -1f, 1f })
                {
                    pts.Add(new Vector3(sx * h.X, sy * (h.Y - b), sz * (h.Z - b)));
                    pts.Add(new Vector3(sx * (h.X - b), sy * h.Y, sz * (h.Z - b)));
                    pts.Add(new Vector3(sx * (h.X - b), sy * (h.Y - b), sz * h.Z));
                }
        return pts;
    }

    /// <summary>
    /// A lofted solid: closed rings of points (each ring one cross-section, all with the same count) joined in order,
    /// with both end rings capped. Faces look away from the loft's centre line.
    /// </summary>
    public void Loft(IReadOnlyList<Vector3[]> rings)
    {
        if (rings.Count < 2) return;
        int n = rings[0].Length;
        for (int r = 0; r + 1 < rings.Count; r++)
        {
            var a = rings[r];
            var b = rings[r + 1];
            var centre = (Centroid(a) + Centroid(b)) * 0.5f;
            for (int i = 0; i < n; i++)
            {
                int j = (i + 1) % n;
                QuadAway(a[i], a[j], b[j], b[i], centre);
            }
        }
        Cap(rings[0], Centroid(rings[0]) - Centroid(rings[1]));
        Cap(rings[^1], Centroid(rings[^1]) - Centroid(rings[^2]));
    }

    private void Cap(Vector3[] ring, Vector3 outward)
    {
        var c = Centroid(ring);
        for (int i = 0; i < ring.Length; i++) Triangle(c, ring[i], ring[(i + 1) % ring.Length], outward);
    }

    private static Vector3 Centroid(Vector3[] ring)
    {
        var s = Vector3.Zero;
        foreach (var p in ring) s += p;
        return s / ring.Length;
    }

    /// <summary>A cylinder along x from x0 to x1 (a tube when inner &gt; 0), with its ends closed.</summary>
    public void CylinderX(Vector3 center, float radius, float x0, float x1, int segments, float inner = 0f)
    {
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(0f, MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector3(0f, MathF.Cos(a1), MathF.Sin(a1));
            var o0 = center + d0 * radius; var o1 = center + d1 * radius;
            Quad(o0 + Vector3.UnitX * x0, o1 + Vector3.UnitX * x0, o1 + Vector3.UnitX * x1, o0 + Vector3.UnitX * x1, (d0 + d1) * 0.5f);
            if (inner > 0f)
            {
                var i0 = center + d0 * inner; var i1 = center + d1 * inner;
                Quad(i0 + Vector3.UnitX * x0, i1 + Vector3.UnitX * x0, o1 + Vector3.UnitX * x0, o0 + Vector3.UnitX * x0, -Vector3.UnitX * MathF.Sign(x1 - x0));
                Quad(i0 + Vector3.UnitX * x1, i1 + Vector3.UnitX * x1, o1 + Vector3.UnitX * x1, o0 + Vector3.UnitX * x1, Vector3.UnitX * MathF.Sign(x1 - x0));
            }
            else
            {
                Triangle(center + Vector3.UnitX * x0, o0 + Vector3.UnitX * x0, o1 + Vector3.UnitX * x0, -Vector3.UnitX * MathF.Sign(x1 - x0));
                Triangle(center + Vector3.UnitX * x1, o0 + Vector3.UnitX * x1, o1 + Vector3.UnitX * x1, Vector3.UnitX * MathF.Sign(x1 - x0));
            }
        }
    }

    /// <summary>A bar of square section (side thickness) from a to b.</summary>
    public void Bar(Vector3 a, Vector3 b, float thickness)
    {
        var axis = b - a;
        if (axis.LengthSquared() < 1E-8f) return;
        var dir = Vector3.Normalize(axis);
        var side = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        side = Vector3.Normalize(side) * (thickness * 0.5f);
        var up = Vector3.Normalize(Vector3.Cross(side, dir)) * (thickness * 0.5f);
        var ra = new[] { a + side + up, a - side + up, a - side - up, a + side - up };
        var rb = new[] { b + side + up, b - side + up, b - side - up, b + side - up };
        Loft(new[] { ra, rb });
    }

    /// <summary>An ellipsoid with radii r, made of rings of segments points.</summary>
    public void Ellipsoid(Vector3 center, Vector3 r, int segments = 8, int rings = 5)
    {
        for (int j = 0; j < rings; j++)
        {
            float t0 = MathF.PI * j / rings - MathF.PI / 2f, t1 = MathF.PI * (j + 1) / rings - MathF.PI / 2f;
            for (int i = 0; i < segments; i++)
            {
                float p0 = MathF.Tau * i / segments, p1 = MathF.Tau * (i + 1) / segments;
                Vector3 P(float t, float p) => center + new Vector3(MathF.Cos(t) * MathF.Cos(p) * r.X, MathF.Sin(t) * r.Y, MathF.Cos(t) * MathF.Sin(p) * r.Z);
                var a = P(t0, p0); var b = P(t0, p1); var c = P(t1, p1); var d = P(t1, p0);
                var outward = (a + b + c + d) * 0.25f - center;
                if (j == 0) Triangle(a, c, d, outward);
                else if (j == rings - 1) Triangle(a, b, c, outward);
                else Quad(a, b, c, d, outward);
            }
        }
    }

    /// <summary>The convex hull of a small point set (gift wrapping over all triples), faces looking outwards.</summary>
    public void Hull(Vector3 offset, IReadOnlyList<Vector3> pts)
    {
        int n = pts.Count;
        var centre = Vector3.Zero;
        foreach (var p in pts) centre += p;
        centre /= n;
        var seen = new HashSet<(int, int, int)>();
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
                for (int k = j + 1; k < n; k++)
                {
                    var nrm = Vector3.Cross(pts[j] - pts[i], pts[k] - pts[i]);
                    if (nrm.LengthSquared() < 1E-10f) continue;
                    nrm = Vector3.Normalize(nrm);
                    if (Vector3.Dot(nrm, pts[i] - centre) < 0f) nrm = -nrm;
                    float plane = Vector3.Dot(nrm, pts[i]);
                    bool outer = true;
                    for (int m = 0; m < n && outer; m++)
                        if (Vector3.Dot(nrm, pts[m]) > plane + 1E-4f) outer = false;
                    if (!outer) continue;
                    // Coplanar faces are fanned from their points sorted round the face's centre.
                    var face = new List<int>();
                    for (int m = 0; m < n; m++)
                        if (MathF.Abs(Vector3.Dot(nrm, pts[m]) - plane) < 1E-4f) face.Add(m);
                    face.Sort();
                    var key = (face[0], face[1], face[2]);
                    if (!seen.Add(key)) continue;
                    var fc = Vector3.Zero;
                    foreach (var m in face) fc += pts[m];
                    fc /= face.Count;
                    var u = Vector3.Normalize(pts[face[0]] - fc);
                    var v = Vector3.Cross(nrm, u);
                    face.Sort((x, y) => MathF.Atan2(Vector3.Dot(pts[x] - fc, v), Vector3.Dot(pts[x] - fc, u))
                        .CompareTo(MathF.Atan2(Vector3.Dot(pts[y] - fc, v), Vector3.Dot(pts[y] - fc, u))));
                    for (int m = 1; m + 1 < face.Count; m++)
                        Triangle(offset + pts[face[0]], offset + pts[face[m]], offset + pts[face[m + 1]], nrm);
                }
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh
        {
            Name = name,
            Vertices = vertices.ToArray(),
            Normals = normals.ToArray(),
            Colors = colors.ToArray(),
            Triangles = triangles.ToArray(),
        };
        mesh.MarkChanged();
        return mesh;
    }
}
