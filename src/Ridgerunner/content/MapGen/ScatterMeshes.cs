using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Content;

/// <summary>
/// Low-poly scenery meshes built in code: pines (plain and snow-laden), broadleaf trees, palms, shrubs and rocks,
/// flat-shaded, coloured per face from the kind's colours. Sizes are for scale 1 and stand on y = 0. Each
/// triangle's face is held by its last corner (<see cref="FacetedMesh"/>): draw them with
/// <see cref="ShaderNames.LitFaceted"/>.
/// </summary>
public static class ScatterMeshes
{
    /// <summary>Ground a kind covers at scale 1: its trunk or body, for the path finder and the clear zones.</summary>
    public static float FootprintRadius(string kind) => kind switch
    {
        "rock" => 1.2f,
        "shrub" => 0.6f,
        "palm" => 0.5f,
        _ => 0.7f,
    };

    /// <summary>
    /// The mesh of a kind. With <paramref name="far"/>, the version drawn far off: the same shapes, flat shaded
    /// like the near one so the scenery keeps its faceted look, with a third to three quarters of the triangles
    /// (two thirds of the sides, unsplit blobs, no cone undersides), so far instances cost a fraction of the vertex work.
    /// </summary>
    /// <summary>
    /// Kinds with a far mesh: cones and rocks, which look from afar as the near ones do, and the leafy blobs of
    /// broadleaf trees and shrubs, which lose their lit facets with fewer faces and so turn only twice as far
    /// off (<see cref="FarDistanceScale"/>), where a facet covers a few pixels. Palms keep their one mesh.
    /// </summary>
    public static bool HasFarMesh(string kind) => kind is "pine" or "snowpine" or "rock" or "broadleaf" or "shrub";

    /// <summary>
    /// Kinds drawn far off as pictures of them (<see cref="ImpostorAtlas"/>): the trees, which look alike from
    /// every side. Rocks (few faces, and not alike from every side) and shrubs (small) keep their meshes.
    /// </summary>
    public static bool HasImpostor(string kind) => kind is "pine" or "snowpine" or "broadleaf" or "palm";

    /// <summary>How much further than the renderer's far distance a kind turns to its far mesh.</summary>
    public static float FarDistanceScale(string kind) => kind is "broadleaf" or "shrub" ? 2f : 1f;

    public static Mesh Build(ScatterKind kind, int seed, bool far = false)
    {
        var colors = kind.Colors.Select(Color.FromHex).ToArray();
        if (colors.Length == 0) colors = new[] { new Color(0.3f, 0.45f, 0.25f) };
        Color C(int i) => colors[Math.Min(i, colors.Length - 1)];
        var b = new Builder(new PeriodicNoise(seed)) { Far = far };
        var bark = new Color(0.36f, 0.25f, 0.16f);
        switch (kind.Kind)
        {
            case "pine":
            case "snowpine":
            {
                bool snow = kind.Kind == "snowpine";
                b.Cylinder(Vector3.Zero, 0.22f, 0.16f, 2.2f, 6, bark);
                float y = 1.4f;
                float[] radii = { 2.3f, 1.8f, 1.25f, 0.7f };
                for (int i = 0; i < radii.Length; i++)
                {
                    float h = 2.6f - i * 0.3f;
                    var leaf = Color.Lerp(C(0), C(1), i / 3f);
                    b.Cone(new Vector3(0, y, 0), radii[i], h, 8, leaf, snow ? new Color(0.93f, 0.95f, 0.98f) : leaf * 1.15f, snow ? 0.55f : 0.8f);
                    y += h * 0.55f;
                }
                break;
            }
            case "broadleaf":
            {
                b.Cylinder(Vector3.Zero, 0.3f, 0.2f, 3f, 6, bark);
                b.Blob(new Vector3(0, 4.2f, 0), new Vector3(2.6f, 2.2f, 2.6f), C(0), 0.25f);
                b.Blob(new Vector3(0.9f, 5.3f, 0.4f), new Vector3(1.7f, 1.5f, 1.7f), C(1), 0.25f);
                b.Blob(new Vector3(-1f, 4.9f, -0.6f), new Vector3(1.5f, 1.3f, 1.5f), Color.Lerp(C(0), C(1), 0.5f), 0.25f);
                break;
            }
            case "palm":
            {
                var p = Vector3.Zero;
                for (int s = 0; s < 6; s++)
                {
                    var q = new Vector3(0.18f * s * s * 0.1f, (s + 1) * 1.05f, 0f);
                    b.Cylinder(p, 0.24f - s * 0.015f, 0.22f - s * 0.015f, q.Y - p.Y, 6, bark * (s % 2 == 0 ? 1f : 0.85f), q.X - p.X);
                    p = q;
                }
                for (int f = 0; f < 8; f++)
                {
                    float a = f * MathF.Tau / 8f + 0.3f;
                    var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                    b.Frond(p, dir, 3.2f, 0.7f, f % 2 == 0 ? C(0) : C(1));
                }
                break;
            }
            case "shrub":
                b.Blob(new Vector3(0, 0.45f, 0), new Vector3(0.9f, 0.6f, 0.9f), C(0), 0.35f);
                b.Blob(new Vector3(0.4f, 0.35f, 0.3f), new Vector3(0.6f, 0.45f, 0.6f), C(1), 0.35f);
                break;
            default:
                b.Blob(new Vector3(0, 0.35f, 0), new Vector3(1.3f, 0.85f, 1.1f), C(0), 0.45f, C(1));
                break;
        }
        return b.Finish(kind.Kind);
    }

    /// <summary>Collects flat-shaded triangles, each wound clockwise seen from outside.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> v = new();
        private readonly List<Color> c = new();
        private readonly PeriodicNoise noise;

        public Builder(PeriodicNoise noise) { this.noise = noise; }

        /// <summary>Build the far version: fewer sides, unsplit blobs, no undersides.</summary>
        public bool Far { get; init; }

        // Two thirds of the sides: a cone of six still reads as round from afar, one of four as a pyramid.
        private int Sides(int sides) => Far ? Math.Max(4, (sides * 2 + 2) / 3) : sides;

        /// <summary>Adds a triangle facing away from <paramref name="inside"/>.</summary>
        private void Tri(Vector3 a, Vector3 b, Vector3 d, Vector3 inside, Color col)
        {
            var n = Vector3.Cross(b - a, d - a);
            if (Vector3.Dot(n, (a + b + d) / 3f - inside) < 0f) (b, d) = (d, b);
            v.Add(a); v.Add(b); v.Add(d);
            c.Add(col); c.Add(col); c.Add(col);
        }

        private void TwoSided(Vector3 a, Vector3 b, Vector3 d, Color col)
        {
            v.Add(a); v.Add(b); v.Add(d);
            v.Add(a); v.Add(d); v.Add(b);
            for (int i = 0; i < 6; i++) c.Add(col);
        }

        public void Cylinder(Vector3 basePoint, float r0, float r1, float height, int sides, Color col, float lean = 0f)
        {
            var top = basePoint + new Vector3(lean, height, 0f);
            sides = Sides(sides);
            for (int s = 0; s < sides; s++)
            {
                float a0 = s * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
                var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
                var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
                Vector3 p0 = basePoint + d0 * r0, p1 = basePoint + d1 * r0, q0 = top + d0 * r1, q1 = top + d1 * r1;
                var mid = (basePoint + top) * 0.5f;
                var shade = col * (0.9f + 0.1f * (s % 2));
                Tri(p0, p1, q0, mid, shade);
                Tri(q0, p1, q1, mid, shade);
            }
        }

        /// <summary>A cone with a slightly drooping skirt; the tip colour blends in over the top part.</summary>
        public void Cone(Vector3 basePoint, float radius, float height, int sides, Color col, Color tip, float tipFrom)
        {
            var apex = basePoint + new Vector3(0, height, 0);
            var hub = basePoint + new Vector3(0, height * 0.25f, 0);
            sides = Sides(sides);
            for (int s = 0; s < sides; s++)
            {
                float a0 = (s + 0.5f * noise.Random01(s, 0)) * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
                var p0 = basePoint + new Vector3(MathF.Cos(a0) * radius, -0.25f, MathF.Sin(a0) * radius);
                var p1 = basePoint + new Vector3(MathF.Cos(a1) * radius, -0.25f, MathF.Sin(a1) * radius);
                var m0 = Vector3.Lerp(p0, apex, tipFrom);
                var m1 = Vector3.Lerp(p1, apex, tipFrom);
                var inside = basePoint + new Vector3(0, height * 0.3f, 0);
                Tri(p0, p1, m0, inside, col);
                Tri(m0, p1, m1, inside, col);
                Tri(m0, m1, apex, inside, tip);
                // Underside, so the cone reads from below on steep hills (too small to see far off).
                if (!Far) Tri(p0, p1, hub, hub + new Vector3(0, height, 0), col * 0.6f);
            }
        }

        /// <summary>A lumpy ellipsoid (an icosahedron split once and pushed about by noise).</summary>
        public void Blob(Vector3 centre, Vector3 radii, Color col, float lumpiness, Color? second = null)
        {
            var (verts, faces) = Icosphere(split: !Far);
            // Twenty flat faces sit well inside the sphere through their corners: a little larger, the far blob
            // covers what the near one does.
            if (Far) radii *= 1.12f;
            var moved = verts.Select((p, i) =>
            {
                float k = 1f + lumpiness * (noise.Random01(i, 7) - 0.5f);
                return centre + new Vector3(p.X * radii.X, p.Y * radii.Y, p.Z * radii.Z) * k;
            }).ToArray();
            for (int f = 0; f < faces.Length; f += 3)
            {
                var a = moved[faces[f]]; var b = moved[faces[f + 1]]; var d = moved[faces[f + 2]];
                var col2 = second is { } s2 && noise.Random01(f, 3) > 0.5f ? s2 : col;
                // The unsplit blob's faces are larger, their middles further inside: measured on the sphere, so
                // its top is as bright as the near blob's.
                float up = ((a + b + d) / 3f - centre).Y / MathF.Max(0.01f, radii.Y) / (Far ? 0.795f : 1f);
                float lightUp = 0.85f + 0.25f * Math.Clamp(up, -1f, 1f);
                Tri(a, b, d, centre, col2 * lightUp);
            }
        }

        public void Frond(Vector3 root, Vector3 dir, float length, float width, Color col)
        {
            var side = new Vector3(-dir.Z, 0, dir.X) * width * 0.5f;
            var mid = root + dir * (length * 0.5f) + new Vector3(0, 0.35f, 0);
            var tip = root + dir * length + new Vector3(0, -1.1f, 0);
            TwoSided(root, mid + side, mid - side, col);
            TwoSided(mid + side, tip, mid - side, col * 0.85f);
        }

        public Mesh Finish(string name)
        {
            // Shading scales the whole colour, alpha with it; scenery is opaque, and a vertex alpha below one
            // would let whatever was drawn before show through the leaves.
            for (int i = 0; i < c.Count; i++) c[i] = c[i].WithAlpha(1f);
            var verts = v.ToArray();
            var normals = new Vector3[verts.Length];
            for (int i = 0; i < verts.Length; i += 3)
            {
                var n = Vector3.Cross(verts[i + 1] - verts[i], verts[i + 2] - verts[i]).Normalized();
                normals[i] = normals[i + 1] = normals[i + 2] = n;
            }
            var mesh = new Mesh
            {
                Name = name + " scenery",
                Vertices = verts,
                Normals = normals,
                Colors = c.ToArray(),
                Uvs = new Vector2[verts.Length],
                Triangles = Enumerable.Range(0, verts.Length).ToArray(),
            };
            mesh.MarkChanged();
            // Drawn faceted, corners are shared between faces: about a third of the vertices to shade.
            return FacetedMesh.Share(mesh);
        }

        private static (Vector3[] verts, int[] faces) Icosphere(bool split)
        {
            float t = (1f + MathF.Sqrt(5f)) / 2f;
            var vs = new List<Vector3>
            {
                new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
                new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
                new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
            };
            int[] f0 =
            {
                0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
                3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
            };
            for (int i = 0; i < vs.Count; i++) vs[i] = Vector3.Normalize(vs[i]);
            if (!split) return (vs.ToArray(), f0);
            var mid = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                var key = a < b ? (a, b) : (b, a);
                if (mid.TryGetValue(key, out int m)) return m;
                vs.Add(Vector3.Normalize((vs[a] + vs[b]) * 0.5f));
                return mid[key] = vs.Count - 1;
            }
            var faces = new List<int>();
            for (int i = 0; i < f0.Length; i += 3)
            {
                int a = f0[i], b = f0[i + 1], c = f0[i + 2];
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                faces.AddRange(new[] { a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca });
            }
            return (vs.ToArray(), faces.ToArray());
        }
    }
}
