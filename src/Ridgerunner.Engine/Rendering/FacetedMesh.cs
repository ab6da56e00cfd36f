using System.Numerics;

namespace Ridgerunner.Engine.Rendering;

/// <summary>
/// Flat-shaded meshes with shared corners. A flat-shaded mesh drawn the plain way needs three vertices of its
/// own per triangle (each corner carries the face's normal and colour), and on a software rasteriser the work
/// goes with the vertices. Drawn with <see cref="ShaderNames.LitFaceted"/>, a triangle takes its normal and
/// colour from its last corner alone, so the other two corners may be any vertex standing at the same place:
/// <see cref="Share"/> gives every triangle one vertex of its own for its last corner and lets the first two
/// reuse vertices of neighbouring triangles, about a third of the vertices for the same picture.
/// </summary>
public static class FacetedMesh
{
    /// <summary>
    /// The same triangles, in the same order and winding, each one's last corner a vertex holding what that
    /// corner held (position, normal, colour, uv) and used as the last corner of no other triangle; the first
    /// two corners stand where they stood. Triangles pointing past the vertices are dropped. Only
    /// <see cref="ShaderNames.LitFaceted"/> (or another shader reading the face from its last corner) draws the
    /// result as the source would be drawn.
    /// </summary>
    public static Mesh Share(Mesh source)
    {
        var v = source.Vertices;
        var n = source.Normals is { } sn && sn.Length == v.Length ? sn : null;
        var c = source.Colors is { } sc && sc.Length == v.Length ? sc : null;
        var uv = source.Uvs is { } su && su.Length == v.Length ? su : null;
        var tris = source.Triangles;

        var outV = new List<Vector3>(tris.Length / 3 + 8);
        var outN = n is null ? null : new List<Vector3>(outV.Capacity);
        var outC = c is null ? null : new List<Color>(outV.Capacity);
        var outUv = uv is null ? null : new List<Vector2>(outV.Capacity);
        var outT = new List<int>(tris.Length);
        // A vertex standing at each place met so far; a triangle's own last corner is the first one there.
        var at = new Dictionary<Vector3, int>();

        int Add(int s)
        {
            outV.Add(v[s]);
            outN?.Add(n![s]);
            outC?.Add(c![s]);
            outUv?.Add(uv![s]);
            return outV.Count - 1;
        }

        // Every kept triangle's own vertex first, so a first or second corner finds one already standing there
        // wherever some triangle ends, and extra vertices are made only where none does.
        var own = new int[tris.Length / 3];
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], d = tris[t + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)d >= (uint)v.Length) { own[t / 3] = -1; continue; }
            int o = own[t / 3] = Add(d);
            at.TryAdd(v[d], o);
        }
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int o = own[t / 3];
            if (o < 0) continue;
            outT.Add(Corner(tris[t]));
            outT.Add(Corner(tris[t + 1]));
            outT.Add(o);
        }

        var mesh = new Mesh
        {
            Name = source.Name,
            Vertices = outV.ToArray(),
            Normals = outN?.ToArray(),
            Colors = outC?.ToArray(),
            Uvs = outUv?.ToArray(),
            Triangles = outT.ToArray(),
        };
        mesh.MarkChanged();
        return mesh;

        int Corner(int s)
        {
            if (at.TryGetValue(v[s], out int existing)) return existing;
            int made = Add(s);
            at[v[s]] = made;
            return made;
        }
    }
}
