using System.Numerics;
using System.Runtime.CompilerServices;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Terrain;

/// <summary>
/// The drawable pieces of one height map: square chunks of at most <see cref="ChunkCells"/> cells a side,
/// each with one surface mesh per level of detail (every 1st, 2nd, 4th or 8th sample) and, per level and edge,
/// a skirt hanging below that edge, deep enough that a neighbour drawn at another level never shows a gap.
/// Skirts are drawn only where they are needed: at a change of level and along the terrain's rim.
/// Meshes are built on first use and shared by every terrain drawing the same data; a change of the
/// heights or the size throws them away.
/// </summary>
internal sealed class TerrainChunkSet
{
    public const int ChunkCells = 64;
    public static readonly int[] Steps = { 1, 2, 4, 8 };
    public static int LodCount => Steps.Length;

    private static readonly ConditionalWeakTable<TerrainData, TerrainChunkSet> Sets = new();

    private readonly TerrainData data;
    private readonly int version;
    private readonly Vector3 size;
    private readonly Mesh?[] meshes;
    private readonly Mesh?[] skirts;

    public readonly int ChunksPerSide;
    /// <summary>Local bounds (relative to the terrain's position) of each chunk, skirt included.</summary>
    public readonly Vector3[] BoundsMin, BoundsMax;
    /// <summary>How far each chunk's skirt reaches below its edges, in metres.</summary>
    public readonly float[] SkirtDepth;

    private TerrainChunkSet(TerrainData data)
    {
        this.data = data;
        version = data.Version;
        size = data.Size;
        int cells = data.HeightmapResolution - 1;
        ChunksPerSide = (cells + ChunkCells - 1) / ChunkCells;
        int count = ChunksPerSide * ChunksPerSide;
        meshes = new Mesh?[count * LodCount];
        skirts = new Mesh?[count * LodCount * 4];
        BoundsMin = new Vector3[count];
        BoundsMax = new Vector3[count];
        SkirtDepth = new float[count];
        for (int i = 0; i < count; i++) Measure(i);
    }

    public static TerrainChunkSet For(TerrainData data)
    {
        if (Sets.TryGetValue(data, out var set) && set.version == data.Version && set.size == data.Size) return set;
        set = new TerrainChunkSet(data);
        Sets.AddOrUpdate(data, set);
        return set;
    }

    public int ChunkCount => BoundsMin.Length;

    /// <summary>Sample range [x0, x1] × [z0, z1] covered by a chunk.</summary>
    public void Extent(int chunk, out int x0, out int x1, out int z0, out int z1)
    {
        int cells = data.HeightmapResolution - 1;
        int cx = chunk % ChunksPerSide, cz = chunk / ChunksPerSide;
        x0 = cx * ChunkCells; x1 = Math.Min(x0 + ChunkCells, cells);
        z0 = cz * ChunkCells; z1 = Math.Min(z0 + ChunkCells, cells);
    }

    public Mesh GetMesh(int chunk, int lod) => meshes[chunk * LodCount + lod] ??= BuildSurface(chunk, lod);

    /// <summary>The skirt under one edge of a chunk: 0 south (−z), 1 east (+x), 2 north (+z), 3 west (−x).</summary>
    public Mesh GetSkirt(int chunk, int lod, int edge) => skirts[(chunk * LodCount + lod) * 4 + edge] ??= BuildSkirt(chunk, lod, edge);

    /// <summary>The chunk across an edge, or −1 at the terrain's rim.</summary>
    public int Neighbour(int chunk, int edge)
    {
        int cx = chunk % ChunksPerSide, cz = chunk / ChunksPerSide;
        switch (edge)
        {
            case 0: cz--; break;
            case 1: cx++; break;
            case 2: cz++; break;
            default: cx--; break;
        }
        return (uint)cx < (uint)ChunksPerSide && (uint)cz < (uint)ChunksPerSide ? cz * ChunksPerSide + cx : -1;
    }

    /// <summary>Sample indices from a to b every <paramref name="step"/>, b always included; returns the count.</summary>
    private static int Positions(int a, int b, int step, List<int>? into)
    {
        int n = 0;
        for (int p = a; ; p += step)
        {
            if (p >= b) { into?.Add(b); n++; break; }
            into?.Add(p); n++;
        }
        return n;
    }

    private float H(int x, int z) => data.GetHeightSample(x, z) * size.Y;

    private void Measure(int chunk)
    {
        Extent(chunk, out int x0, out int x1, out int z0, out int z1);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                float h = H(x, z);
                if (h < lo) lo = h;
                if (h > hi) hi = h;
            }
        // Two chunks meeting at an edge can each be off the full-detail edge by its own error, so the
        // skirt of either must reach past the sum; a little extra hides rasterisation slivers at T-joints.
        float err = 0f;
        foreach (int step in Steps)
        {
            err = MathF.Max(err, EdgeError(x0, x1, step, x => H(x, z0)));
            err = MathF.Max(err, EdgeError(x0, x1, step, x => H(x, z1)));
            err = MathF.Max(err, EdgeError(z0, z1, step, z => H(x0, z)));
            err = MathF.Max(err, EdgeError(z0, z1, step, z => H(x1, z)));
        }
        int n = data.HeightmapResolution - 1;
        float cell = MathF.Max(size.X, size.Z) / n;
        float depth = 2f * err + 0.1f * cell + 0.01f;
        SkirtDepth[chunk] = depth;
        BoundsMin[chunk] = new Vector3(x0 * size.X / n, lo - depth, z0 * size.Z / n);
        BoundsMax[chunk] = new Vector3(x1 * size.X / n, hi, z1 * size.Z / n);
    }

    /// <summary>Largest gap between an edge drawn every <paramref name="step"/> samples and the same edge at full detail.</summary>
    private static float EdgeError(int a, int b, int step, Func<int, float> h)
    {
        float worst = 0f;
        for (int p = a; p < b; p += step)
        {
            int q = Math.Min(p + step, b);
            float hp = h(p), hq = h(q);
            for (int s = p + 1; s < q; s++)
            {
                float t = (float)(s - p) / (q - p);
                worst = MathF.Max(worst, MathF.Abs(h(s) - (hp + (hq - hp) * t)));
            }
        }
        return worst;
    }

    private void Grid(int chunk, int lod, List<int> xs, List<int> zs)
    {
        Extent(chunk, out int x0, out int x1, out int z0, out int z1);
        Positions(x0, x1, Steps[lod], xs);
        Positions(z0, z1, Steps[lod], zs);
    }

    private Vector3 Vertex(int x, int z, out Vector2 uv, out Vector3 normal)
    {
        int n = data.HeightmapResolution - 1;
        float u = (float)x / n, v = (float)z / n;
        uv = new Vector2(u, v);
        normal = data.GetInterpolatedNormal(u, v);
        return new Vector3(x * size.X / n, H(x, z), z * size.Z / n);
    }

    private Mesh BuildSurface(int chunk, int lod)
    {
        var xs = new List<int>(ChunkCells + 1);
        var zs = new List<int>(ChunkCells + 1);
        Grid(chunk, lod, xs, zs);
        int nx = xs.Count, nz = zs.Count;
        var verts = new Vector3[nx * nz];
        var normals = new Vector3[verts.Length];
        var uvs = new Vector2[verts.Length];
        for (int iz = 0; iz < nz; iz++)
            for (int ix = 0; ix < nx; ix++)
            {
                int i = iz * nx + ix;
                verts[i] = Vertex(xs[ix], zs[iz], out uvs[i], out normals[i]);
            }
        var tris = new int[6 * (nx - 1) * (nz - 1)];
        int t = 0;
        for (int iz = 0; iz + 1 < nz; iz++)
            for (int ix = 0; ix + 1 < nx; ix++)
            {
                int a = iz * nx + ix, b = a + 1, c = a + nx, d = c + 1;
                // Clockwise seen from above: (x, z) → (x, z+1) → (x+1, z), then (x+1, z) → (x, z+1) → (x+1, z+1).
                tris[t++] = a; tris[t++] = c; tris[t++] = b;
                tris[t++] = b; tris[t++] = c; tris[t++] = d;
            }
        return Finish($"{data.Name} chunk {chunk} lod {lod}", verts, normals, uvs, tris);
    }

    private Mesh BuildSkirt(int chunk, int lod, int edge)
    {
        var xs = new List<int>(ChunkCells + 1);
        var zs = new List<int>(ChunkCells + 1);
        Grid(chunk, lod, xs, zs);
        // Walk the rim counter-clockwise seen from above (south +x, east +z, north −x, west −z), so one winding
        // faces every wall outwards.
        var rim = new List<(int x, int z)>();
        switch (edge)
        {
            case 0: foreach (int x in xs) rim.Add((x, zs[0])); break;
            case 1: foreach (int z in zs) rim.Add((xs[^1], z)); break;
            case 2: for (int i = xs.Count - 1; i >= 0; i--) rim.Add((xs[i], zs[^1])); break;
            default: for (int i = zs.Count - 1; i >= 0; i--) rim.Add((xs[0], zs[i])); break;
        }
        int m = rim.Count;
        var drop = new Vector3(0f, SkirtDepth[chunk], 0f);
        var verts = new Vector3[2 * m];
        var normals = new Vector3[verts.Length];
        var uvs = new Vector2[verts.Length];
        for (int k = 0; k < m; k++)
        {
            verts[k] = Vertex(rim[k].x, rim[k].z, out uvs[k], out normals[k]);
            verts[m + k] = verts[k] - drop;
            normals[m + k] = normals[k];
            uvs[m + k] = uvs[k];
        }
        var tris = new int[6 * (m - 1)];
        int t = 0;
        for (int k = 0; k + 1 < m; k++)
        {
            int ta = k, tb = k + 1, ba = m + k, bb = m + k + 1;
            tris[t++] = ta; tris[t++] = tb; tris[t++] = ba;
            tris[t++] = ba; tris[t++] = tb; tris[t++] = bb;
        }
        return Finish($"{data.Name} chunk {chunk} lod {lod} skirt {edge}", verts, normals, uvs, tris);
    }

    private static Mesh Finish(string name, Vector3[] verts, Vector3[] normals, Vector2[] uvs, int[] tris)
    {
        var mesh = new Mesh { Name = name, Vertices = verts, Normals = normals, Uvs = uvs, Triangles = tris };
        mesh.MarkChanged();
        return mesh;
    }
}
