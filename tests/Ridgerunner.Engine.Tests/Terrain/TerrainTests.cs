using System.Numerics;

namespace Ridgerunner.Engine.Tests.Terrains;

using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Terrain;

public class TerrainSamplingTests : EngineTest
{
    // 3 × 3 samples over 2 m × 2 m (1 m cells), height scale 10 m; a single bump of 1 in the middle.
    private static TerrainData Bump()
    {
        var d = new TerrainData(3, new Vector3(2f, 10f, 2f));
        d.SetHeightSample(1, 1, 1f);
        return d;
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 10f)]     // on the bump
    [InlineData(0.25f, 0.25f, 2.5f)]  // middle of a cell with one raised corner
    [InlineData(0.25f, 0.5f, 5f)]     // half way along an edge to the bump
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 0.5f, 0f)]
    [InlineData(-1f, 0.5f, 0f)]       // outside: clamped to the edge
    [InlineData(0.5f, 2f, 0f)]
    [InlineData(0.5f, -0.25f, 0f)]
    public void BilinearHeightClampsToTheGrid(float u, float v, float expected)
    {
        Assert.Equal(expected, Bump().GetInterpolatedHeight(u, v), 4);
    }

    // A plane rising 1 m per metre along x and 2 m per metre along z: its normal is the same everywhere,
    // the rim and points beyond it included.
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0.25f)]
    [InlineData(-3f, 4f)]
    public void NormalOfAPlaneIsTheSameEverywhere(float u, float v)
    {
        var d = new TerrainData(5, new Vector3(4f, 20f, 4f));
        for (int z = 0; z < 5; z++)
            for (int x = 0; x < 5; x++) d.SetHeightSample(x, z, (x + 2f * z) / 20f);
        var expected = Vector3.Normalize(new Vector3(-1f, 1f, -2f));
        var n = d.GetInterpolatedNormal(u, v);
        Assert.True(Vector3.Distance(expected, n) < 1E-4f, $"normal {n} at ({u}, {v})");
    }

    [Fact]
    public void WorldSamplesAreRelativeToTheTerrainsPosition()
    {
        var go = new GameObject("T");
        go.Transform.Position = new Vector3(100f, 5f, 200f);
        var t = go.AddComponent<Terrain>();
        t.TerrainData = Bump();
        var top = new Vector3(101f, 0f, 201f);
        Assert.Equal(10f, t.SampleHeight(top), 4);
        Assert.Equal(15f, t.SampleWorldHeight(top), 4);
        Assert.Equal(new Vector2(0.5f, 0.5f), t.WorldToNormalized(top));
        Assert.Equal(Mathx.Up, t.SampleNormal(top));   // the peak is level by symmetry
    }

    [Fact]
    public void ATerrainWithoutDataReadsFlatAndSaysSo()
    {
        var t = new GameObject("Empty").AddComponent<Terrain>();
        Assert.Equal(0f, t.SampleHeight(Vector3.Zero));
        Assert.Equal(Mathx.Up, t.SampleNormal(Vector3.Zero));
        Assert.Single(Logs.Warnings, m => m.Contains("has no terrain data"));
    }
}

public class TerrainChunkTests : EngineTest
{
    internal static TerrainData Random(int resolution, int seed, float height = 30f)
    {
        var d = new TerrainData(resolution, new Vector3(resolution - 1, height, resolution - 1));
        var rng = new Rng(seed);
        var h = new float[resolution, resolution];
        for (int z = 0; z < resolution; z++)
            for (int x = 0; x < resolution; x++) h[z, x] = rng.Value;
        d.SetHeights(h);
        return d;
    }

    // resolution, leaves a side, nodes a side at each level up to the root, surface triangles of the first node of each level
    [Theory]
    [InlineData(513, new[] { 64, 32, 16, 8, 4, 2, 1 }, new[] { 128, 128, 128, 128, 128, 128, 128 })]
    [InlineData(129, new[] { 16, 8, 4, 2, 1 }, new[] { 128, 128, 128, 128, 128 })]
    [InlineData(33, new[] { 4, 2, 1 }, new[] { 128, 128, 128 })]
    [InlineData(5, new[] { 1 }, new[] { 32 })]                          // fewer cells than a node: one leaf spans the map
    [InlineData(100, new[] { 13, 7, 4, 2, 1 }, new[] { 128, 128, 128, 128, 98 })]    // 99 cells: the root has 6 cells of 16 and one of 3
    public void NodesPerLevelAndTrianglesPerNode(int resolution, int[] perSide, int[] triangles)
    {
        var set = TerrainChunkSet.For(new TerrainData(resolution, new Vector3(100f, 10f, 100f)));
        Assert.Equal(perSide, set.NodesPerSide);
        Assert.Equal(perSide.Sum(n => n * n), set.NodeCount);
        Assert.Equal(set.NodeAt(perSide.Length - 1, 0, 0), set.Root);
        for (int level = 0; level < perSide.Length; level++)
        {
            var mesh = set.GetMesh(set.NodeAt(level, 0, 0), 0);
            Assert.Equal(triangles[level], mesh.TriangleCount);
            Assert.True(mesh.VertexCount <= 9 * 9);
        }
    }

    [Fact]
    public void ALastShortNodeEndsOnTheFinalSample()
    {
        // 99 cells: the second node of 64 cells a side spans 64..99; every 8th sample gives it 4 full cells and one of 3.
        var data = new TerrainData(100, new Vector3(99f, 10f, 99f));
        var set = TerrainChunkSet.For(data);
        var mesh = set.GetMesh(set.NodeAt(3, 1, 1), 0);
        Assert.Equal(2 * 5 * 5, mesh.TriangleCount);
        Assert.Equal(99f, mesh.Vertices.Max(v => v.X), 4);
        Assert.Equal(64f, mesh.Vertices.Min(v => v.Z), 4);
    }

    [Fact]
    public void ChildrenSplitTheirParentAndNeighboursStopAtTheRim()
    {
        var set = TerrainChunkSet.For(new TerrainData(100, new Vector3(99f, 10f, 99f)));
        Span<int> kids = stackalloc int[4];
        for (int node = 0; node < set.NodeCount; node++)
        {
            set.Extent(node, out int x0, out int x1, out int z0, out int z1);
            if (set.Level(node) == 0) continue;
            set.Children(node, kids);
            int cells = 0;
            foreach (int k in kids)
            {
                if (k < 0) continue;
                Assert.Equal(node, set.Parent(k));
                set.Extent(k, out int a0, out int a1, out int b0, out int b1);
                Assert.True(a0 >= x0 && a1 <= x1 && b0 >= z0 && b1 <= z1);
                cells += (a1 - a0) * (b1 - b0);
            }
            Assert.Equal((x1 - x0) * (z1 - z0), cells);
        }
        // The last leaf of the first row: nothing east of it, its west neighbour ends where it starts.
        int last = set.NodeAt(0, 12, 0);
        Assert.Equal(-1, set.Neighbour(last, TerrainChunkSet.East));
        Assert.Equal(-1, set.Neighbour(last, TerrainChunkSet.South));
        set.Extent(set.Neighbour(last, TerrainChunkSet.West), out _, out int westEnd, out _, out _);
        set.Extent(last, out int start, out _, out _, out _);
        Assert.Equal(start, westEnd);
    }

    [Fact]
    public void SurfacesFaceUpAndSkirtsFaceOutwards()
    {
        var set = TerrainChunkSet.For(Random(65, 3));
        Vector3[] outward = { -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX };
        for (int level = 0; level < set.Levels; level++)
        {
            int node = set.NodeAt(level, 0, 0);
            var surface = set.GetMesh(node, 0);
            foreach (var n in FaceNormals(surface)) Assert.True(n.Y > 0f);
            for (int edge = 0; edge < 4; edge++)
            {
                var skirted = set.GetMesh(node, 1 << edge);
                var skirt = FaceNormals(skirted).Skip(surface.TriangleCount).ToList();
                Assert.NotEmpty(skirt);
                foreach (var n in skirt)
                    Assert.True(Vector3.Dot(Vector3.Normalize(n), outward[edge]) > 0.99f, $"level {level} edge {edge}: {n}");
            }
            Assert.Equal(set.GetMesh(node, 0b0011).TriangleCount - surface.TriangleCount,
                set.GetMesh(node, 0b0001).TriangleCount + set.GetMesh(node, 0b0010).TriangleCount - 2 * surface.TriangleCount);
        }
    }

    private static IEnumerable<Vector3> FaceNormals(Mesh m)
    {
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            Vector3 a = m.Vertices[m.Triangles[i]], b = m.Vertices[m.Triangles[i + 1]], c = m.Vertices[m.Triangles[i + 2]];
            yield return Vector3.Cross(b - a, c - a);   // the engine's front-face rule
        }
    }

    /// <summary>Height along the line x = <paramref name="edgeX"/> of a surface at z, or null where the surface does not reach.</summary>
    private static float? EdgeHeight(Mesh surface, float edgeX, float z)
    {
        var edge = surface.Vertices.Where(v => v.X == edgeX).OrderBy(v => v.Z).ToArray();
        foreach (var v in edge)
            if (v.Z == z) return v.Y;
        for (int i = 0; i + 1 < edge.Length; i++)
            if (z >= edge[i].Z && z <= edge[i + 1].Z)
                return edge[i].Y + (edge[i + 1].Y - edge[i].Y) * (z - edge[i].Z) / (edge[i + 1].Z - edge[i].Z);
        return null;
    }

    [Fact]
    public void NodesMeetingAtASeamShowNoCrackAtAnyPairOfLevels()
    {
        // Rough noise makes coarse edges stray far from fine ones. Every node ending at the seam x = 64 (west of
        // it) is paired with every node starting there (east), at every level, wherever the two overlap.
        var set = TerrainChunkSet.For(Random(129, 5));
        const int seam = 64;
        var west = new List<int>();
        var east = new List<int>();
        for (int node = 0; node < set.NodeCount; node++)
        {
            set.Extent(node, out int x0, out int x1, out _, out _);
            if (x1 == seam) west.Add(node);
            if (x0 == seam) east.Add(node);
        }
        Assert.Equal(2 * (16 + 8 + 4 + 2), west.Count + east.Count);   // every level but the root, both sides
        int pairs = 0;
        foreach (int w in west)
            foreach (int e in east)
            {
                Mesh ws = set.GetMesh(w, 0), es = set.GetMesh(e, 0);
                bool overlap = false;
                for (int z = 0; z <= 128; z++)
                {
                    if (EdgeHeight(ws, seam, z) is not float hw || EdgeHeight(es, seam, z) is not float he) continue;
                    overlap = true;
                    if (set.Level(w) == set.Level(e))
                    {
                        Assert.Equal(hw, he);   // the same samples: bit for bit
                        continue;
                    }
                    // Whichever edge is higher, its skirt reaches below the other one.
                    float reach = hw >= he ? hw - set.SkirtDepth[w] : he - set.SkirtDepth[e];
                    Assert.True(reach <= MathF.Min(hw, he), $"levels {set.Level(w)}/{set.Level(e)} at z {z}: {hw} vs {he}");
                }
                if (overlap) pairs++;
            }
        Assert.True(pairs > 40, $"{pairs} pairs checked");

        // A skirt hangs from exactly the surface's edge, as deep as the node says.
        int node2 = set.NodeAt(2, 1, 1);
        var plain = set.GetMesh(node2, 0);
        var skirted = set.GetMesh(node2, 1 << TerrainChunkSet.East);
        var wall = skirted.Vertices.Skip(plain.VertexCount).ToArray();
        var top = wall.Take(wall.Length / 2).OrderBy(v => v.Z);
        var bottom = wall.Skip(wall.Length / 2).OrderBy(v => v.Z);
        Assert.Equal(plain.Vertices.Where(v => v.X == seam).OrderBy(v => v.Z), top);
        Assert.Equal(top.Select(v => v - new Vector3(0f, set.SkirtDepth[node2], 0f)), bottom);
    }

    [Fact]
    public void ACoarseNodesErrorBoundsItsDistanceFromTheGround()
    {
        var data = Random(65, 9);
        var set = TerrainChunkSet.For(data);
        for (int node = 0; node < set.NodeCount; node++)
        {
            var mesh = set.GetMesh(node, 0);
            set.Extent(node, out int x0, out int x1, out int z0, out int z1);
            float worst = 0f;
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    float drawn = SurfaceHeight(mesh, x, z);
                    worst = MathF.Max(worst, MathF.Abs(drawn - data.GetHeightSample(x, z) * 30f));
                }
            Assert.Equal(worst, set.SurfaceError[node], 3);
            Assert.True(set.Level(node) > 0 || worst == 0f);
            Assert.True(set.BoundsMax[node].Y >= mesh.Vertices.Max(v => v.Y));
            Assert.True(set.BoundsMin[node].Y <= set.GetMesh(node, TerrainChunkSet.AllEdges).Vertices.Min(v => v.Y));
        }
    }

    /// <summary>Height of a drawn surface above (x, z), by finding the triangle that covers it.</summary>
    private static float SurfaceHeight(Mesh m, float x, float z)
    {
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            Vector3 a = m.Vertices[m.Triangles[i]], b = m.Vertices[m.Triangles[i + 1]], c = m.Vertices[m.Triangles[i + 2]];
            float det = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            float l1 = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / det;
            float l2 = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / det;
            float l3 = 1f - l1 - l2;
            if (l1 >= -1E-5f && l2 >= -1E-5f && l3 >= -1E-5f) return l1 * a.Y + l2 * b.Y + l3 * c.Y;
        }
        throw new InvalidOperationException($"({x}, {z}) is off the surface");
    }

    /// <summary>A control map of <paramref name="size"/>² texels: layer 0 west of x = size/2, layer 2 east of it, layer 1 in one corner texel.</summary>
    private static Texture2D HalvesControl(int size, bool repeat)
    {
        var t = new Texture2D(size, size) { Repeat = repeat };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, x < size / 2 ? new Color(1f, 0f, 0f, 0f) : new Color(0f, 0f, 1f, 0f));
        t.SetPixel(size - 1, size - 1, new Color(0f, 1f, 0f, 0f));
        return t;
    }

    // control texels a side, finest level with vertex weights (−1: none); on 65 samples, so 64 cells
    [Theory]
    [InlineData(64, 0)]      // texel = cell: the leaves
    [InlineData(32, 1)]      // texel = 2 cells: leaves and every 2nd sample
    [InlineData(16, 2)]
    [InlineData(128, -1)]    // finer than the cells: every node samples the map
    [InlineData(40, 0)]      // 1.6 cells a texel: only the leaves are as fine
    public void NodesAsFineAsTheControlMapCarryItsWeights(int texels, int levels)
    {
        var data = TerrainChunkTests.Random(65, 2);
        data.ControlMap = HalvesControl(texels, repeat: false);
        var set = TerrainChunkSet.For(data);
        Assert.Equal(levels, set.VertexWeightLevels);
        for (int node = 0; node < set.NodeCount; node++)
        {
            var mesh = set.GetMesh(node, TerrainChunkSet.AllEdges);
            Assert.Equal(set.Level(node) <= levels, mesh.Colors is not null);
            Assert.Equal(set.Level(node) <= levels, set.VertexLayers(node) != 0);
        }
        Assert.Null(TerrainChunkSet.For(Random(65, 2)).GetMesh(0, 0).Colors);   // no control map, no weights
    }

    // u, v of a vertex → the weights the GPU filters there: bilinear between texel centres, clamped or wrapped
    [Theory]
    [InlineData(0.25f, 0.5f, false, 1f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, false, 0.5f, 0f, 0.5f)]     // on the border between the halves
    [InlineData(0f, 0.5f, false, 1f, 0f, 0f)]           // clamped at the west edge
    [InlineData(0f, 0.5f, true, 0.5f, 0f, 0.5f)]        // wrapped: the east column comes in
    [InlineData(1f, 1f, false, 0f, 1f, 0f)]             // the corner texel alone
    public void VertexWeightsAreTheControlMapAsTheGpuFiltersIt(float u, float v, bool repeat, float r, float g, float b)
    {
        var data = new TerrainData(65, new Vector3(64f, 10f, 64f));
        data.ControlMap = HalvesControl(64, repeat);
        var set = TerrainChunkSet.For(data);
        int x = (int)(u * 64), z = (int)(v * 64);
        int leaf = set.NodeAt(0, Math.Min(x / 8, 7), Math.Min(z / 8, 7));
        var mesh = set.GetMesh(leaf, 0);
        int i = Array.FindIndex(mesh.Vertices, p => p.X == x && p.Z == z);
        var w = mesh.Colors![i];
        Assert.Equal((r, g, b), (MathF.Round(w.R, 2), MathF.Round(w.G, 2), MathF.Round(w.B, 2)));
    }

    [Fact]
    public void ANodeDrawsOnlyTheLayersWithWeightAtItsVertices()
    {
        var data = new TerrainData(65, new Vector3(64f, 10f, 64f));
        data.ControlMap = HalvesControl(64, repeat: false);
        var set = TerrainChunkSet.For(data);
        int Layers(int x, int z) { set.GetMesh(set.NodeAt(0, x, z), 0); return set.VertexLayers(set.NodeAt(0, x, z)); }
        Assert.Equal(0b0001, Layers(0, 3));     // west: the first layer only
        Assert.Equal(0b0100, Layers(7, 3));     // east: the third
        Assert.Equal(0b0101, Layers(3, 3));     // its east edge reaches the border
        Assert.Equal(0b0110, Layers(7, 7));     // the corner texel's second layer

        // Without weight anywhere, a vertex reads as the first layer.
        var blank = new TerrainData(65, new Vector3(64f, 10f, 64f)) { ControlMap = new Texture2D(64, 64) };
        var blankSet = TerrainChunkSet.For(blank);
        blankSet.GetMesh(0, 0);
        Assert.Equal(0b0001, blankSet.VertexLayers(0));
    }

    [Fact]
    public void ChangingTheControlMapRebuildsTheWeights()
    {
        var data = new TerrainData(65, new Vector3(64f, 10f, 64f));
        data.ControlMap = HalvesControl(64, repeat: false);
        var first = TerrainChunkSet.For(data).GetMesh(0, 0);
        data.ControlMap.SetPixel(0, 0, new Color(0f, 0f, 0f, 1f));
        data.ControlMap.MarkChanged();
        var second = TerrainChunkSet.For(data).GetMesh(0, 0);
        Assert.NotSame(first, second);
        Assert.Equal(1f, second.Colors![0].A, 2);
        data.ControlMap = null;
        Assert.Null(TerrainChunkSet.For(data).GetMesh(0, 0).Colors);
    }

    [Fact]
    public void MeshesAreSharedByDataAndRebuiltWhenTheHeightsChange()
    {
        var data = Random(65, 1);
        int leaf = TerrainChunkSet.For(data).NodeAt(0, 1, 1);   // samples 8..16 both ways
        var first = TerrainChunkSet.For(data).GetMesh(leaf, 0);
        Assert.Same(first, TerrainChunkSet.For(data).GetMesh(leaf, 0));
        data.SetHeightSample(10, 10, 0.5f);
        var rebuilt = TerrainChunkSet.For(data).GetMesh(leaf, 0);
        Assert.NotSame(first, rebuilt);
        Assert.Equal(0.5f * 30f, rebuilt.Vertices.Single(v => v.X == 10f && v.Z == 10f).Y, 4);
    }
}

public class TerrainRenderTests : EngineTest
{
    /// <summary>Records draws; sees only boxes reaching into x below <see cref="VisibleBelowX"/>.</summary>
    private sealed class RecordingContext : IRenderContext
    {
        public float VisibleBelowX = float.PositiveInfinity;
        public readonly List<(Mesh mesh, Material material, Matrix4x4 world)> Draws = new();
        public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld) => Draws.Add((mesh, material, localToWorld));
        public void DrawMeshInstanced(Mesh mesh, Material material, ReadOnlySpan<Matrix4x4> localToWorld) { }
        public void DrawLine(Vector3 from, Vector3 to, Color color) { }
        public void DrawBillboard(Vector3 center, float size, Color color, Texture2D? texture = null) { }
        public bool IsVisible(Vector3 min, Vector3 max) => min.X < VisibleBelowX;
        public readonly List<Material> Prepared = new();
        public void Prepare(Material material) => Prepared.Add(material);
    }

    /// <summary>
    /// A drawn piece of a terrain with 1 m cells, read back from its mesh alone: the node it is, and which of its
    /// edges (south, east, north, west) carry a skirt, seen as vertices below ground inside that edge (for flat
    /// terrains at height 0).
    /// </summary>
    private sealed record Piece(int Node, int Level, int X0, int X1, int Z0, int Z1, bool[] Skirted, Mesh Mesh);

    private static List<Piece> Pieces(RecordingContext ctx, TerrainChunkSet set)
    {
        var pieces = new List<Piece>();
        foreach (var (drawnMesh, _, _) in ctx.Draws)
            foreach (var mesh in Split(drawnMesh, set)) pieces.Add(PieceOf(mesh, set));
        return pieces;
    }

    private static Piece PieceOf(Mesh mesh, TerrainChunkSet set)
    {
        {
            int x0 = (int)MathF.Round(mesh.Vertices.Min(v => v.X)), x1 = (int)MathF.Round(mesh.Vertices.Max(v => v.X));
            int z0 = (int)MathF.Round(mesh.Vertices.Min(v => v.Z)), z1 = (int)MathF.Round(mesh.Vertices.Max(v => v.Z));
            int level = 0;
            while ((TerrainChunkSet.NodeCells << level) < Math.Max(x1 - x0, z1 - z0)) level++;
            int span = TerrainChunkSet.NodeCells << level;
            int node = set.NodeAt(level, x0 / span, z0 / span);
            var skirted = new[]
            {
                mesh.Vertices.Any(v => v.Y < -1E-3f && v.Z == z0 && v.X > x0 && v.X < x1),
                mesh.Vertices.Any(v => v.Y < -1E-3f && v.X == x1 && v.Z > z0 && v.Z < z1),
                mesh.Vertices.Any(v => v.Y < -1E-3f && v.Z == z1 && v.X > x0 && v.X < x1),
                mesh.Vertices.Any(v => v.Y < -1E-3f && v.X == x0 && v.Z > z0 && v.Z < z1),
            };
            return new Piece(node, level, x0, x1, z0, z1, skirted, mesh);
        }
    }

    /// <summary>A drawn mesh as the pieces in it: a block of siblings as one mesh per sibling, anything else as itself.</summary>
    private static IEnumerable<Mesh> Split(Mesh mesh, TerrainChunkSet set)
    {
        var parts = set.BlockParts(mesh);
        if (parts is null) { yield return mesh; yield break; }
        foreach (var (_, first, count) in parts)
            yield return new Mesh
            {
                Vertices = mesh.Vertices[first..(first + count)],
                Triangles = mesh.Triangles.Where(i => i >= first && i < first + count).Select(i => i - first).ToArray(),
                Colors = mesh.Colors?[first..(first + count)],
            };
    }

    private static (Terrain terrain, Camera camera) Scene(Vector3 terrainPos, Vector3 eye, TerrainData? data = null)
    {
        // 257 samples over 256 m, flat: leaves of 8 m, the root 256 m.
        data ??= new TerrainData(257, new Vector3(256f, 20f, 256f)) { Name = "Flat" };
        var go = new GameObject("Terrain") { Layer = Layers.Terrain };
        go.Transform.Position = terrainPos;
        var t = go.AddComponent<Terrain>();
        t.TerrainData = data;
        t.LodDistances = new[] { 10f, 70f, 140f };
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = eye;
        return (t, cam);
    }

    private static float Distance(Vector3 eye, TerrainChunkSet set, int node) =>
        Vector3.Distance(eye, Vector3.Clamp(eye, set.BoundsMin[node], set.BoundsMax[node]));

    [Fact]
    public void PiecesOutOfViewAreNotDrawnAndDetailFallsWithDistance()
    {
        var (t, cam) = Scene(new Vector3(-128f, 0f, -128f), new Vector3(-100f, 2f, -100f));
        var ctx = new RecordingContext { VisibleBelowX = 0f };   // the west half of the terrain
        t.Render(ctx, cam);
        var set = TerrainChunkSet.For(t.TerrainData!);
        var pieces = Pieces(ctx, set);
        Assert.All(ctx.Draws, d => Assert.Equal(Matrix4x4.CreateTranslation(-128f, 0f, -128f), d.world));

        // The drawn pieces cover the west half once over, and nothing of the east half.
        var cover = new int[256, 256];
        foreach (var p in pieces)
            for (int z = p.Z0; z < p.Z1; z++)
                for (int x = p.X0; x < p.X1; x++) cover[z, x]++;
        for (int z = 0; z < 256; z++)
            for (int x = 0; x < 256; x++) Assert.True(cover[z, x] == (x < 128 ? 1 : 0), $"cell ({x}, {z}) drawn {cover[z, x]} times");

        // Each piece is the coarsest its distance allows: fine enough itself, its parent not.
        var eye = new Vector3(28f, 2f, 28f);
        foreach (var p in pieces)
        {
            Assert.True(p.Level <= t.LodForDistance(Distance(eye, set, p.Node)) || p.Level == 0, $"{p} too coarse");
            int parent = set.Parent(p.Node);
            Assert.True(parent >= 0 && set.Level(parent) > t.LodForDistance(Distance(eye, set, parent)), $"{p} too fine");
        }
        // Under the camera every sample; from 140 m on every 8th.
        Assert.Contains(pieces, p => p.Level == 0 && p.X0 == 24 && p.Z0 == 24);
        Assert.All(pieces.Where(p => p.Z0 >= 192), p => Assert.Equal(3, p.Level));
        Assert.Equal(new[] { 0, 1, 2, 3 }, pieces.Select(p => p.Level).Distinct().Order());
    }

    [Fact]
    public void PiecesAreDrawnNearestFirst()
    {
        var (t, cam) = Scene(Vector3.Zero, new Vector3(200f, 3f, 60f));
        var ctx = new RecordingContext();
        t.Render(ctx, cam);
        var set = TerrainChunkSet.For(t.TerrainData!);
        // A draw of several pieces counts as near as its nearest piece.
        var distances = ctx.Draws.Select(d => Split(d.mesh, set).Min(m => Distance(cam.Transform.Position, set, PieceOf(m, set).Node))).ToList();
        Assert.True(distances.Count > 10);
        Assert.Equal(distances.Order(), distances);
    }

    [Theory]
    [InlineData(200f, 3f, 60f)]
    [InlineData(32f, 2f, 32f)]
    [InlineData(128f, 500f, 128f)]
    public void SiblingsOfOneLevelAndMaterialAreDrawnAsOneMeshOfTheSameTriangles(float x, float y, float z)
    {
        var (t, cam) = Scene(Vector3.Zero, new Vector3(x, y, z));
        var ctx = new RecordingContext();
        t.Render(ctx, cam);
        var set = TerrainChunkSet.For(t.TerrainData!);
        var pieces = Pieces(ctx, set);
        var drawn = pieces.Select(p => p.Node).ToHashSet();
        Assert.Equal(pieces.Count, drawn.Count);   // no piece twice

        // Every piece whose three siblings are drawn too is in a block with them; no other piece is.
        Span<int> kids = stackalloc int[4];
        var blocked = new HashSet<int>();
        foreach (var (mesh, _, _) in ctx.Draws)
        {
            var parts = set.BlockParts(mesh);
            if (parts is null) continue;
            Assert.Equal(4, parts.Length);
            set.Children(set.Parent(parts[0].node), kids);
            Assert.Equal(kids.ToArray(), parts.Select(q => q.node).ToArray());
            foreach (var q in parts) blocked.Add(q.node);
        }
        foreach (var p in pieces)
        {
            int parent = set.Parent(p.Node);
            if (parent < 0) { Assert.DoesNotContain(p.Node, blocked); continue; }
            set.Children(parent, kids);
            bool all = true;
            foreach (int k in kids) all &= k >= 0 && drawn.Contains(k);
            Assert.True(all == blocked.Contains(p.Node), $"{p.Node} level {p.Level}: siblings all drawn {all}");
        }
        Assert.NotEmpty(blocked);
        Assert.True(ctx.Draws.Count < pieces.Count, $"{ctx.Draws.Count} draws for {pieces.Count} pieces");

        // The same triangles as the pieces one by one, each piece with its own skirts.
        int skirts(Piece p) => p.Skirted.Select((b, e) => b ? 1 << e : 0).Sum();
        Assert.Equal(pieces.Sum(p => set.GetMesh(p.Node, skirts(p)).TriangleCount), ctx.Draws.Sum(d => d.mesh.TriangleCount));
    }

    [Fact]
    public void SiblingsWithDifferentMaterialsAreDrawnApart()
    {
        var (t, cam) = Scene(Vector3.Zero, new Vector3(128f, 500f, 128f));   // every piece at 64 m
        t.BasemapDistance = 505f;   // some siblings nearer than that, some beyond
        var ctx = new RecordingContext();
        t.Render(ctx, cam);
        var set = TerrainChunkSet.For(t.TerrainData!);
        Assert.Equal(16, Pieces(ctx, set).Count);
        foreach (var (mesh, material, _) in ctx.Draws)
        {
            var parts = set.BlockParts(mesh);
            if (parts is null) continue;
            foreach (var q in parts)
                Assert.Equal(Distance(cam.Transform.Position, set, q.node) >= 505f, material.Shader != Terrain.ShaderName);
        }
        Assert.Contains(ctx.Draws, d => d.material.Shader == Terrain.ShaderName);
        Assert.Contains(ctx.Draws, d => d.material.Shader != Terrain.ShaderName);
    }

    [Fact]
    public void SkirtsAreDrawnAtLevelChangesAndTheRimOnly()
    {
        var (t, cam) = Scene(Vector3.Zero, new Vector3(128f, 500f, 128f));   // far above: every piece at the coarsest level allowed
        var ctx = new RecordingContext();
        t.Render(ctx, cam);
        var set = TerrainChunkSet.For(t.TerrainData!);
        var pieces = Pieces(ctx, set);
        Assert.Equal(16, pieces.Count);
        Assert.All(pieces, p => Assert.Equal(3, p.Level));
        foreach (var p in pieces)
            Assert.Equal(new[] { p.Z0 == 0, p.X1 == 256, p.Z1 == 256, p.X0 == 0 }, p.Skirted);

        ctx.Draws.Clear();
        cam.Transform.Position = new Vector3(32f, 2f, 32f);
        t.Render(ctx, cam);
        pieces = Pieces(ctx, set);
        var drawn = pieces.Select(p => p.Node).ToHashSet();
        int inner = 0, seams = 0;
        foreach (var p in pieces)
            for (int edge = 0; edge < 4; edge++)
            {
                int n = set.Neighbour(p.Node, edge);
                bool expected = n < 0 || !drawn.Contains(n);
                Assert.True(expected == p.Skirted[edge], $"{p.Node} level {p.Level} edge {edge}");
                if (n >= 0) { if (expected) seams++; else inner++; }
            }
        Assert.True(inner > 0 && seams > 0, $"{inner} plain inner edges, {seams} skirted ones");
    }

    /// <summary>Rolling ground seen from above one corner, with only the pixel error limiting how coarse it gets.</summary>
    private static (List<Piece> pieces, Func<int, float> shownPixels, TerrainChunkSet set) RenderRolling(float pixelError, bool fog)
    {
        var data = new TerrainData(129, new Vector3(128f, 8f, 128f));
        var h = new float[129, 129];
        for (int z = 0; z < 129; z++)
            for (int x = 0; x < 129; x++) h[z, x] = 0.5f + 0.5f * MathF.Sin(x / 9f) * MathF.Cos(z / 13f);
        data.SetHeights(h);
        var (t, cam) = Scene(Vector3.Zero, new Vector3(-20f, 30f, -20f), data);
        t.LodDistances = new float[8];   // distance alone would allow the root everywhere
        t.HeightmapPixelError = pixelError;
        RenderSettings.Fog = fog;
        RenderSettings.FogStart = 0f;
        RenderSettings.FogEnd = 100f;
        cam.FieldOfView = 60f;
        var ctx = new RecordingContext();
        t.Render(ctx, cam);
        var set = TerrainChunkSet.For(data);
        float pixelsPerMetre = Screen.Height / (2f * MathF.Tan(30f * Mathx.Deg2Rad));
        float Shown(int node)
        {
            float d = Distance(cam.Transform.Position, set, node);
            float clear = fog ? 1f - Math.Clamp(d / 100f, 0f, 1f) : 1f;
            return set.SurfaceError[node] * pixelsPerMetre * clear / d;
        }
        var pieces = Pieces(ctx, set);
        EngineLoop.Reset();
        return (pieces, Shown, set);
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(1f, true)]
    [InlineData(5f, false)]
    [InlineData(50f, false)]
    public void CoarsePiecesStrayFromTheGroundByAtMostThePixelError(float pixelError, bool fog)
    {
        var (pieces, shown, set) = RenderRolling(pixelError, fog);
        foreach (var p in pieces)
        {
            Assert.True(shown(p.Node) <= pixelError + 1E-3f, $"{p.Node} level {p.Level}: {shown(p.Node)} px");
            int parent = set.Parent(p.Node);
            Assert.True(parent < 0 || shown(parent) > pixelError, $"{p.Node} level {p.Level} could be coarser");
        }
    }

    [Fact]
    public void AllowingMorePixelsOrFogMakesTheGroundCoarser()
    {
        int Triangles(float pixelError, bool fog) => RenderRolling(pixelError, fog).pieces.Sum(p => p.Mesh.TriangleCount);
        int fine = Triangles(1f, false), fogged = Triangles(1f, true), mid = Triangles(5f, false), coarse = Triangles(50f, false);
        Assert.True(fine > fogged && fine > mid && mid > coarse, $"{fine} > {fogged}, {fine} > {mid} > {coarse}");
    }

    [Fact]
    public void PiecesWithVertexWeightsDrawWithAMaterialNamingTheirLayers()
    {
        var data = new TerrainData(257, new Vector3(256f, 20f, 256f)) { Name = "Painted" };
        var control = new Texture2D(128, 128) { Repeat = false };   // 2 m texels: leaves and the level above carry weights
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++) control.SetPixel(x, y, x < 64 ? new Color(1f, 0f, 0f, 0f) : new Color(0f, 1f, 0f, 0f));
        data.ControlMap = control;
        var grass = new Texture2D(2, 2);
        data.SplatLayers.Add(new SplatLayer { Texture = grass });
        var (t, cam) = Scene(Vector3.Zero, new Vector3(128f, 2f, 40f), data);
        var ctx = new RecordingContext();
        t.Render(ctx, cam);
        var set = TerrainChunkSet.For(data);
        var main = t.Material;
        int weighted = 0;
        foreach (var (mesh, material, _) in ctx.Draws)
        {
            if (mesh.Colors is null)
            {
                Assert.Same(main, material);
                continue;
            }
            weighted++;
            int layers = (int)material.Floats[Ridgerunner.Engine.Backend.ShaderSources.TerrainLayers];
            // The texels meet at x = 128, where a vertex takes half of each.
            bool west = mesh.Vertices.Any(v => v.X < 129f), east = mesh.Vertices.Any(v => v.X > 127f);
            Assert.Equal((west ? 1 : 0) | (east ? 2 : 0), layers);
            Assert.Same(grass, material.Textures["_Splat0"]);
            Assert.Same(control, material.Textures["_Control"]);
        }
        Assert.True(weighted > 4, $"{weighted} pieces with weights");
        Assert.Contains(ctx.Draws, d => d.mesh.Colors is null);
    }

    [Fact]
    public void TheFirstFrameGetsReadyEveryMaterialTheGroundCanDrawWithWhereverTheCameraGoes()
    {
        var data = new TerrainData(257, new Vector3(256f, 20f, 256f)) { Name = "Striped" };
        var control = new Texture2D(128, 128) { Repeat = false };   // 2 m texels: leaves and the level above carry weights
        // Stripes of layer 0, 1 and 2 along x, and a patch of layer 3 in the north-east corner.
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
                control.SetPixel(x, y, x >= 112 && y >= 112 ? new Color(0f, 0f, 0f, 1f)
                    : x < 40 ? new Color(1f, 0f, 0f, 0f) : x < 80 ? new Color(0f, 1f, 0f, 0f) : new Color(0f, 0f, 1f, 0f));
        data.ControlMap = control;
        var (t, cam) = Scene(Vector3.Zero, new Vector3(20f, 2f, 20f), data);   // on the first stripe, far from the rest
        t.BasemapDistance = 100f;
        var ctx = new RecordingContext();
        t.Render(ctx, cam);
        var prepared = ctx.Prepared.ToList();
        Assert.DoesNotContain(ctx.Draws, d => d.material.Floats.TryGetValue(Ridgerunner.Engine.Backend.ShaderSources.TerrainLayers, out var l) && l == 8f);

        foreach (var eye in new[] { new Vector3(128f, 2f, 128f), new Vector3(250f, 2f, 250f), new Vector3(60f, 30f, 240f), new Vector3(200f, 2f, 10f) })
        {
            cam.Transform.Position = eye;
            cam.Transform.LookAt(new Vector3(128f, 0f, 128f));
            ctx.Draws.Clear();
            t.Render(ctx, cam);
            foreach (var (_, material, _) in ctx.Draws) Assert.Contains(material, prepared);
        }
        // Once is enough: later frames get nothing ready again.
        Assert.Equal(prepared.Count, ctx.Prepared.Count);
        var layerSets = prepared.Select(m => m.Floats.TryGetValue(Ridgerunner.Engine.Backend.ShaderSources.TerrainLayers, out var l) ? (int)l : 0).ToHashSet();
        Assert.Superset(new HashSet<int> { 1, 2, 4, 8, 1 | 2, 2 | 4, 4 | 8 }, layerSets);
    }

    [Fact]
    public void CamerasThatDoNotSeeTheTerrainLayerDrawNothing()
    {
        var (t, cam) = Scene(Vector3.Zero, new Vector3(10f, 5f, 10f));
        cam.CullingMask = ~(1 << Layers.Terrain);
        var ctx = new RecordingContext();
        t.Render(ctx, cam);
        Assert.Empty(ctx.Draws);
    }

    [Fact]
    public void MaterialCarriesTheSplatLayersControlMapAndLightmap()
    {
        var (t, _) = Scene(Vector3.Zero, Vector3.Zero);
        var data = t.TerrainData!;
        var grass = new Texture2D(2, 2) { Name = "Grass" };
        var rock = new Texture2D(2, 2) { Name = "Rock" };
        data.SplatLayers.Add(new SplatLayer { Texture = grass, TileSize = new Vector2(16f, 8f), TileOffset = new Vector2(4f, 2f) });
        data.SplatLayers.Add(new SplatLayer { Texture = rock, TileSize = new Vector2(32f, 32f) });
        data.ControlMap = new Texture2D(4, 4) { Name = "Control" };
        data.Lightmap = new Texture2D(4, 4) { Name = "Own lightmap" };
        var m = t.Material;
        Assert.Equal("Terrain", m.Shader);
        Assert.Same(grass, m.Textures["_Splat0"]);
        Assert.Same(rock, m.Textures["_Splat1"]);
        Assert.Equal(new Vector4(256f / 16f, 256f / 8f, 4f / 16f, 2f / 8f), m.Vectors["_Splat0_ST"]);
        Assert.Equal(new Vector4(8f, 8f, 0f, 0f), m.Vectors["_Splat1_ST"]);
        Assert.Same(data.ControlMap, m.Textures["_Control"]);
        Assert.Same(data.Lightmap, m.Textures["_Lightmap"]);

        // A scene lightmap named by index wins over the data's own; an index past the list falls back.
        var baked = new Texture2D(4, 4) { Name = "Baked" };
        LightmapSettings.Lightmaps.Add(new LightmapData { LightmapColor = baked });
        t.LightmapIndex = 0;
        Assert.Same(baked, t.Material.Textures["_Lightmap"]);
        t.LightmapIndex = 3;
        Assert.Same(data.Lightmap, t.Material.Textures["_Lightmap"]);
    }

    [Fact]
    public void EnabledTerrainsAreListedAndDrawnUntilDisabledOrReset()
    {
        var (t, _) = Scene(Vector3.Zero, Vector3.Zero);
        Assert.Contains(t, Terrain.ActiveTerrains);
        Assert.Contains(t, RenderWorld.CustomRenderers);
        var copy = EngineObject.Instantiate(t);
        Assert.Equal(2, Terrain.ActiveTerrains.Count);
        Assert.NotSame(t.Material, copy.Material);
        t.Enabled = false;
        Assert.DoesNotContain(t, Terrain.ActiveTerrains);
        Assert.DoesNotContain(t, RenderWorld.CustomRenderers);

        LightmapSettings.Lightmaps.Add(new LightmapData());
        EngineLoop.Reset();
        Assert.Empty(Terrain.ActiveTerrains);
        Assert.Empty(LightmapSettings.Lightmaps);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // near pieces then carry their weights and draw with copies of the material
    public void DrawingAFrameAllocatesNothingOnceTheMeshesExist(bool controlMap)
    {
        var (t, cam) = Scene(Vector3.Zero, new Vector3(100f, 3f, 100f));
        t.TerrainData!.SplatLayers.Add(new SplatLayer { Texture = new Texture2D(1, 1) });
        if (controlMap) t.TerrainData.ControlMap = new Texture2D(64, 64);
        var ctx = new RecordingContext();
        t.Render(ctx, cam);
        ctx.Draws.Clear();
        ctx.Draws.Capacity = 256;
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Render(ctx, cam);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void NeighboursAreKept()
    {
        var (t, _) = Scene(Vector3.Zero, Vector3.Zero);
        var left = new GameObject("L").AddComponent<Terrain>();
        var top = new GameObject("T").AddComponent<Terrain>();
        t.SetNeighbors(left, top, null, null);
        Assert.Same(left, t.LeftNeighbor);
        Assert.Same(top, t.TopNeighbor);
        Assert.Null(t.RightNeighbor);
        Assert.Null(t.BottomNeighbor);
    }
}
