using System.Numerics;
using System.Runtime.CompilerServices;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Terrain;

/// <summary>
/// The drawable pieces of one height map, as a quad tree. Every node's mesh is a grid of at most
/// <see cref="NodeCells"/> × <see cref="NodeCells"/> cells: a leaf covers that many samples' cells at full
/// detail, its parent twice the ground at every 2nd sample, and so on up to the root, which covers the whole
/// map coarsely. Drawing picks, region by region, the coarsest node the camera distance allows, so far ground
/// costs as few triangles and draws as near ground.
///
/// Where a drawn node meets ground drawn at another level, or the terrain's rim (the next terrain chooses its
/// levels on its own), a skirt hangs below that edge, deep enough that no level drawn beside it shows a gap.
/// The skirts are part of the node's mesh, one mesh per combination of skirted edges, so a node is one draw.
///
/// Nodes whose vertices lie at least as close together as the control map's texels carry the splat weights in
/// their vertex colours, sampled from the control map as the GPU would, so drawing them needs no control map
/// lookup per pixel, and only the layers with weight at some vertex (<see cref="VertexLayers"/>) are drawn.
/// Meshes are built on first use and shared by every terrain drawing the same data; a change of the heights,
/// the size or the control map throws them away.
/// </summary>
internal sealed class TerrainChunkSet
{
    public const int NodeCells = 8;

    /// <summary>Edges of a node, and the bit each sets in a skirt mask.</summary>
    public const int South = 0, East = 1, North = 2, West = 3;
    public const int AllEdges = 0b1111;

    private static readonly ConditionalWeakTable<TerrainData, TerrainChunkSet> Sets = new();

    private readonly TerrainData data;
    private readonly int version;
    private readonly Vector3 size;
    private readonly Texture2D? control;
    private readonly int controlVersion;
    private readonly int[] vertexLayers;
    private readonly int cells;
    private readonly Mesh?[] meshes;
    private readonly int[] levelOf, xOf, zOf;

    /// <summary>Levels in the tree: 0 holds the leaves (every sample), level L every 2^L-th sample; the root is last.</summary>
    public readonly int Levels;
    /// <summary>Nodes a side at each level, and where each level starts in the node arrays.</summary>
    public readonly int[] NodesPerSide, LevelStart;
    /// <summary>Local bounds (relative to the terrain's position) of each node, skirt included.</summary>
    public readonly Vector3[] BoundsMin, BoundsMax;
    /// <summary>How far each node's skirt reaches below its edges, in metres.</summary>
    public readonly float[] SkirtDepth;
    /// <summary>How far each node's surface, at its step, strays from the full-detail ground anywhere, in metres.</summary>
    public readonly float[] SurfaceError;
    /// <summary>The finest level whose vertices are too far apart to carry the weights: up to it, they do (−1: none do).</summary>
    public readonly int VertexWeightLevels;

    private TerrainChunkSet(TerrainData data)
    {
        this.data = data;
        version = data.Version;
        size = data.Size;
        control = data.ControlMap;
        controlVersion = control?.Version ?? 0;
        cells = data.HeightmapResolution - 1;

        var perSide = new List<int> { (cells + NodeCells - 1) / NodeCells };
        while (perSide[^1] > 1) perSide.Add((perSide[^1] + 1) / 2);
        Levels = perSide.Count;
        NodesPerSide = perSide.ToArray();
        LevelStart = new int[Levels + 1];
        for (int l = 0; l < Levels; l++) LevelStart[l + 1] = LevelStart[l] + NodesPerSide[l] * NodesPerSide[l];
        int count = LevelStart[Levels];
        levelOf = new int[count];
        xOf = new int[count];
        zOf = new int[count];
        for (int l = 0; l < Levels; l++)
            for (int i = 0; i < NodesPerSide[l] * NodesPerSide[l]; i++)
            {
                levelOf[LevelStart[l] + i] = l;
                xOf[LevelStart[l] + i] = i % NodesPerSide[l];
                zOf[LevelStart[l] + i] = i / NodesPerSide[l];
            }
        meshes = new Mesh?[count * (AllEdges + 1)];
        BoundsMin = new Vector3[count];
        BoundsMax = new Vector3[count];
        SkirtDepth = new float[count];
        SurfaceError = new float[count];
        vertexLayers = new int[count];
        VertexWeightLevels = -1;
        if (control is not null && cells > 0)
        {
            // Vertex spacing at level L is 2^L cells; weights go in the vertices while that is within a texel.
            float cellU = 1f / cells * control.Width, cellV = 1f / cells * control.Height;
            while (VertexWeightLevels + 1 < Levels && Step(VertexWeightLevels + 1) * MathF.Max(cellU, cellV) <= 1f + 1E-4f) VertexWeightLevels++;
        }
        Measure();
    }

    public static TerrainChunkSet For(TerrainData data)
    {
        if (Sets.TryGetValue(data, out var set) && set.version == data.Version && set.size == data.Size &&
            set.control == data.ControlMap && set.controlVersion == (data.ControlMap?.Version ?? 0)) return set;
        set = new TerrainChunkSet(data);
        Sets.AddOrUpdate(data, set);
        return set;
    }

    public int NodeCount => BoundsMin.Length;
    public int Root => LevelStart[Levels - 1];

    public int Level(int node) => levelOf[node];
    public static int Step(int level) => 1 << level;

    /// <summary>The node at a level and grid position, or −1 off the map.</summary>
    public int NodeAt(int level, int x, int z)
    {
        int n = NodesPerSide[level];
        return (uint)x < (uint)n && (uint)z < (uint)n ? LevelStart[level] + z * n + x : -1;
    }

    /// <summary>The node of the same level across an edge, or −1 at the terrain's rim.</summary>
    public int Neighbour(int node, int edge)
    {
        int x = xOf[node], z = zOf[node];
        switch (edge)
        {
            case South: z--; break;
            case East: x++; break;
            case North: z++; break;
            default: x--; break;
        }
        return NodeAt(levelOf[node], x, z);
    }

    public int Parent(int node) => levelOf[node] + 1 < Levels ? NodeAt(levelOf[node] + 1, xOf[node] / 2, zOf[node] / 2) : -1;

    /// <summary>The up to four children of a node (−1 where the map ends), none for a leaf.</summary>
    public void Children(int node, Span<int> into)
    {
        int l = levelOf[node] - 1;
        for (int i = 0; i < 4; i++) into[i] = l < 0 ? -1 : NodeAt(l, 2 * xOf[node] + (i & 1), 2 * zOf[node] + (i >> 1));
    }

    /// <summary>Sample range [x0, x1] × [z0, z1] covered by a node.</summary>
    public void Extent(int node, out int x0, out int x1, out int z0, out int z1)
    {
        int span = NodeCells << levelOf[node];
        x0 = xOf[node] * span; x1 = Math.Min(x0 + span, cells);
        z0 = zOf[node] * span; z1 = Math.Min(z0 + span, cells);
    }

    /// <summary>A node's surface with skirts under the edges whose bits are set in <paramref name="skirts"/>.</summary>
    public Mesh GetMesh(int node, int skirts) => meshes[node * (AllEdges + 1) + skirts] ??= Build(node, skirts);

    // Meshes of four drawn siblings in one: keyed by their parent and the four skirt masks.
    private readonly Dictionary<long, Mesh> blocks = new();
    private readonly Dictionary<Mesh, (int node, int firstVertex, int vertexCount)[]> blockParts = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The four children of <paramref name="parent"/> in one mesh, each with the skirts its mask in
    /// <paramref name="skirts"/> names (child i at bits 4i..4i+3, children in the order of <see cref="Children"/>):
    /// the same triangles as drawing them one by one, in one draw. Every child must exist.
    /// </summary>
    public Mesh GetBlockMesh(int parent, int skirts)
    {
        long key = ((long)parent << 16) | (uint)(skirts & 0xFFFF);
        if (blocks.TryGetValue(key, out var block)) return block;
        Span<int> kids = stackalloc int[4];
        Children(parent, kids);
        var parts = new Mesh[4];
        int verts = 0, tris = 0;
        for (int i = 0; i < 4; i++)
        {
            if (kids[i] < 0) throw new ArgumentException($"node {parent} has no child {i}", nameof(parent));
            parts[i] = GetMesh(kids[i], (skirts >> (4 * i)) & AllEdges);
            verts += parts[i].VertexCount;
            tris += parts[i].Triangles.Length;
        }
        var v = new Vector3[verts];
        var nrm = new Vector3[verts];
        var uv = new Vector2[verts];
        var col = parts[0].Colors is null ? null : new Color[verts];
        var t = new int[tris];
        var ranges = new (int, int, int)[4];
        int at = 0, ti = 0;
        for (int i = 0; i < 4; i++)
        {
            var m = parts[i];
            m.Vertices.CopyTo(v, at);
            m.Normals!.CopyTo(nrm, at);
            m.Uvs!.CopyTo(uv, at);
            if (col is not null) m.Colors!.CopyTo(col, at);
            foreach (int k in m.Triangles) t[ti++] = k + at;
            ranges[i] = (kids[i], at, m.VertexCount);
            at += m.VertexCount;
        }
        block = new Mesh
        {
            Name = $"{data.Name} block {parent} level {levelOf[parent] - 1} skirts {skirts:x4}",
            Vertices = v, Normals = nrm, Uvs = uv, Colors = col, Triangles = t,
        };
        block.MarkChanged();
        blocks[key] = block;
        blockParts[block] = ranges;
        return block;
    }

    /// <summary>For a mesh of <see cref="GetBlockMesh"/>, the nodes in it and their vertex ranges; null for any other.</summary>
    public (int node, int firstVertex, int vertexCount)[]? BlockParts(Mesh mesh) => blockParts.GetValueOrDefault(mesh);

    /// <summary>
    /// For a node whose meshes carry the weights in their vertex colours, the layers (bits 0..3) with weight at
    /// some vertex; 0 for a node drawn with the control map. Known once one of its meshes is built.
    /// </summary>
    public int VertexLayers(int node) => vertexLayers[node];

    /// <summary>The control map's weights at (u, v) as the GPU filters them: bilinear between texel centres, wrapped or clamped.</summary>
    private Color ControlAt(float u, float v)
    {
        var c = control!;
        float s = u * c.Width - 0.5f, t = v * c.Height - 0.5f;
        int x0 = (int)MathF.Floor(s), y0 = (int)MathF.Floor(t);
        float fx = s - x0, fy = t - y0;
        Color Texel(int x, int y)
        {
            if (c.Repeat)
            {
                x = ((x % c.Width) + c.Width) % c.Width;
                y = ((y % c.Height) + c.Height) % c.Height;
            }
            return c.GetPixel(x, y);   // clamps to the edge
        }
        var low = Color.Lerp(Texel(x0, y0), Texel(x0 + 1, y0), fx);
        var high = Color.Lerp(Texel(x0, y0 + 1), Texel(x0 + 1, y0 + 1), fx);
        return Color.Lerp(low, high, fy);
    }

    /// <summary>The layers (bits 0..3) a vertex of these weights gives weight to, as the GPU will hold them.</summary>
    private static int LayersOf(Color w)
    {
        var (r, g, b, a) = w.ToBytes();
        int layers = (r > 0 ? 1 : 0) | (g > 0 ? 2 : 0) | (b > 0 ? 4 : 0) | (a > 0 ? 8 : 0);
        return layers == 0 ? 1 : layers;   // no weight at all reads as the first layer
    }

    private int[]? layerSets;

    /// <summary>
    /// Every set of layers (bits 0..3) some node with the weights in its vertices draws, whether or not its
    /// meshes are built yet: what the drawing may ask for as the camera moves, worked out once.
    /// </summary>
    public IReadOnlyList<int> LayerSets()
    {
        if (layerSets is not null) return layerSets;
        var seen = new bool[16];
        var xs = new List<int>(NodeCells + 1);
        var zs = new List<int>(NodeCells + 1);
        int n = Math.Max(cells, 1);
        for (int level = 0; level <= VertexWeightLevels; level++)
            for (int node = LevelStart[level]; node < LevelStart[level + 1]; node++)
            {
                Extent(node, out int x0, out int x1, out int z0, out int z1);
                xs.Clear(); zs.Clear();
                Positions(x0, x1, Step(level), xs);
                Positions(z0, z1, Step(level), zs);
                int layers = 0;
                foreach (int z in zs)
                    foreach (int x in xs) layers |= LayersOf(ControlAt((float)x / n, (float)z / n));
                seen[layers] = true;
            }
        return layerSets = Enumerable.Range(1, 15).Where(l => seen[l]).ToArray();
    }

    /// <summary>Sample indices from a to b every <paramref name="step"/>, b always included.</summary>
    private static void Positions(int a, int b, int step, List<int> into)
    {
        for (int p = a; ; p += step)
        {
            if (p >= b) { into.Add(b); break; }
            into.Add(p);
        }
    }

    private float H(int x, int z) => data.GetHeightSample(x, z) * size.Y;

    private void Measure()
    {
        int n = Math.Max(cells, 1);
        float cell = MathF.Max(size.X, size.Z) / n;
        // Edge errors first: how far each node's edges, drawn at its step, stray from the full-detail edge.
        var edgeError = new float[NodeCount];
        float worst = 0f;
        for (int node = 0; node < NodeCount; node++)
        {
            Extent(node, out int x0, out int x1, out int z0, out int z1);
            int step = Step(levelOf[node]);
            float e = EdgeError(x0, x1, step, x => H(x, z0));
            e = MathF.Max(e, EdgeError(x0, x1, step, x => H(x, z1)));
            e = MathF.Max(e, EdgeError(z0, z1, step, z => H(x0, z)));
            e = MathF.Max(e, EdgeError(z0, z1, step, z => H(x1, z)));
            edgeError[node] = e;
            worst = MathF.Max(worst, e);
            SurfaceError[node] = levelOf[node] == 0 ? 0f : MathF.Max(e, InteriorError(x0, x1, z0, z1, step));
        }
        // Beside an edge lies ground drawn at any level, off the full-detail edge by at most the worst error, so
        // a skirt that must close the gap reaches past its own error plus that; a little extra hides
        // rasterisation slivers at T-joints.
        Span<int> kids = stackalloc int[4];
        for (int node = 0; node < NodeCount; node++)
        {
            Extent(node, out int x0, out int x1, out int z0, out int z1);
            float lo = float.MaxValue, hi = float.MinValue;
            if (levelOf[node] == 0)
            {
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        float h = H(x, z);
                        if (h < lo) lo = h;
                        if (h > hi) hi = h;
                    }
            }
            else
            {
                // A coarse node's vertices are samples its children hold, so their bounds hold it.
                Children(node, kids);
                foreach (int k in kids)
                {
                    if (k < 0) continue;
                    lo = MathF.Min(lo, BoundsMin[k].Y + SkirtDepth[k]);
                    hi = MathF.Max(hi, BoundsMax[k].Y);
                }
            }
            float depth = edgeError[node] + worst + 0.1f * cell + 0.01f;
            SkirtDepth[node] = depth;
            BoundsMin[node] = new Vector3(x0 * size.X / n, lo - depth, z0 * size.Z / n);
            BoundsMax[node] = new Vector3(x1 * size.X / n, hi, z1 * size.Z / n);
        }
    }

    /// <summary>Largest height gap between the samples of [x0, x1] × [z0, z1] and that ground drawn every <paramref name="step"/> samples.</summary>
    private float InteriorError(int x0, int x1, int z0, int z1, int step)
    {
        float worst = 0f;
        for (int cz = z0; cz < z1; cz += step)
            for (int cx = x0; cx < x1; cx += step)
            {
                int ex = Math.Min(cx + step, x1), ez = Math.Min(cz + step, z1);
                float ha = H(cx, cz), hb = H(ex, cz), hc = H(cx, ez), hd = H(ex, ez);
                for (int z = cz; z <= ez; z++)
                    for (int x = cx; x <= ex; x++)
                    {
                        // The cell's two triangles split along the diagonal from (x+1, z) to (x, z+1).
                        float fx = (float)(x - cx) / (ex - cx), fz = (float)(z - cz) / (ez - cz);
                        float drawn = fx + fz <= 1f
                            ? ha + (hb - ha) * fx + (hc - ha) * fz
                            : hd + (hc - hd) * (1f - fx) + (hb - hd) * (1f - fz);
                        worst = MathF.Max(worst, MathF.Abs(H(x, z) - drawn));
                    }
            }
        return worst;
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

    private Vector3 Vertex(int x, int z, out Vector2 uv, out Vector3 normal)
    {
        int n = Math.Max(cells, 1);
        float u = (float)x / n, v = (float)z / n;
        uv = new Vector2(u, v);
        normal = data.GetInterpolatedNormal(u, v);
        return new Vector3(x * size.X / n, H(x, z), z * size.Z / n);
    }

    private Mesh Build(int node, int skirts)
    {
        Extent(node, out int x0, out int x1, out int z0, out int z1);
        int step = Step(levelOf[node]);
        var xs = new List<int>(NodeCells + 1);
        var zs = new List<int>(NodeCells + 1);
        Positions(x0, x1, step, xs);
        Positions(z0, z1, step, zs);
        int nx = xs.Count, nz = zs.Count;

        // The rim of each skirted edge, walked counter-clockwise seen from above (south +x, east +z, north −x,
        // west −z), so one winding faces every wall outwards.
        var rims = new List<(int x, int z)>[4];
        int skirtVerts = 0;
        for (int edge = 0; edge < 4; edge++)
        {
            if ((skirts & (1 << edge)) == 0) continue;
            var rim = rims[edge] = new List<(int x, int z)>();
            switch (edge)
            {
                case South: foreach (int x in xs) rim.Add((x, zs[0])); break;
                case East: foreach (int z in zs) rim.Add((xs[^1], z)); break;
                case North: for (int i = nx - 1; i >= 0; i--) rim.Add((xs[i], zs[^1])); break;
                default: for (int i = nz - 1; i >= 0; i--) rim.Add((xs[0], zs[i])); break;
            }
            skirtVerts += 2 * rim.Count;
        }

        int surface = nx * nz;
        var verts = new Vector3[surface + skirtVerts];
        var normals = new Vector3[verts.Length];
        var uvs = new Vector2[verts.Length];
        var tris = new List<int>(6 * (nx - 1) * (nz - 1) + 3 * skirtVerts);
        for (int iz = 0; iz < nz; iz++)
            for (int ix = 0; ix < nx; ix++)
            {
                int i = iz * nx + ix;
                verts[i] = Vertex(xs[ix], zs[iz], out uvs[i], out normals[i]);
            }
        for (int iz = 0; iz + 1 < nz; iz++)
            for (int ix = 0; ix + 1 < nx; ix++)
            {
                int a = iz * nx + ix, b = a + 1, c = a + nx, d = c + 1;
                // Clockwise seen from above: (x, z) → (x, z+1) → (x+1, z), then (x+1, z) → (x, z+1) → (x+1, z+1).
                tris.Add(a); tris.Add(c); tris.Add(b);
                tris.Add(b); tris.Add(c); tris.Add(d);
            }

        var drop = new Vector3(0f, SkirtDepth[node], 0f);
        int next = surface;
        foreach (var rim in rims)
        {
            if (rim is null) continue;
            int m = rim.Count;
            for (int k = 0; k < m; k++)
            {
                int top = next + k, bottom = next + m + k;
                verts[top] = Vertex(rim[k].x, rim[k].z, out uvs[top], out normals[top]);
                verts[bottom] = verts[top] - drop;
                normals[bottom] = normals[top];
                uvs[bottom] = uvs[top];
            }
            for (int k = 0; k + 1 < m; k++)
            {
                int ta = next + k, tb = ta + 1, ba = next + m + k, bb = ba + 1;
                tris.Add(ta); tris.Add(tb); tris.Add(ba);
                tris.Add(ba); tris.Add(tb); tris.Add(bb);
            }
            next += 2 * m;
        }

        Color[]? weights = null;
        if (levelOf[node] <= VertexWeightLevels)
        {
            weights = new Color[verts.Length];
            int layers = 0;
            for (int i = 0; i < verts.Length; i++) layers |= LayersOf(weights[i] = ControlAt(uvs[i].X, uvs[i].Y));
            vertexLayers[node] = layers;
        }

        var mesh = new Mesh
        {
            Name = $"{data.Name} node {node} level {levelOf[node]} skirts {skirts}",
            Vertices = verts, Normals = normals, Uvs = uvs, Triangles = tris.ToArray(), Colors = weights,
        };
        mesh.MarkChanged();
        return mesh;
    }
}
