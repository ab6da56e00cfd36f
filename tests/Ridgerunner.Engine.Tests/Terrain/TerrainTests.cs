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
    private static TerrainData Random(int resolution, int seed, float height = 30f)
    {
        var d = new TerrainData(resolution, new Vector3(resolution - 1, height, resolution - 1));
        var rng = new Rng(seed);
        var h = new float[resolution, resolution];
        for (int z = 0; z < resolution; z++)
            for (int x = 0; x < resolution; x++) h[z, x] = rng.Value;
        d.SetHeights(h);
        return d;
    }

    // resolution, chunks per side, surface triangles of the first chunk at each level (steps 1, 2, 4, 8)
    [Theory]
    [InlineData(513, 8, 8192, 2048, 512, 128)]
    [InlineData(129, 2, 8192, 2048, 512, 128)]
    [InlineData(33, 1, 2048, 512, 128, 32)]
    [InlineData(5, 1, 32, 8, 2, 2)]          // fewer cells than the step: one cell spans the chunk
    [InlineData(100, 2, 8192, 2048, 512, 128)]
    public void ChunkCountsAndTrianglesPerLevel(int resolution, int perSide, int t1, int t2, int t4, int t8)
    {
        var set = TerrainChunkSet.For(new TerrainData(resolution, new Vector3(100f, 10f, 100f)));
        Assert.Equal(perSide, set.ChunksPerSide);
        Assert.Equal(perSide * perSide, set.ChunkCount);
        int[] expected = { t1, t2, t4, t8 };
        for (int lod = 0; lod < 4; lod++)
        {
            var mesh = set.GetMesh(0, lod);
            Assert.Equal(expected[lod], mesh.TriangleCount);
            Assert.True(mesh.VertexCount <= 65 * 65);
        }
    }

    [Fact]
    public void ALastShortChunkEndsOnTheFinalSample()
    {
        // 99 cells: chunks of 64 and 35 cells; at every 8th sample the short one has 4 full cells and one of 3.
        var data = new TerrainData(100, new Vector3(99f, 10f, 99f));
        var set = TerrainChunkSet.For(data);
        var mesh = set.GetMesh(3, 3);
        Assert.Equal(2 * 5 * 5, mesh.TriangleCount);
        Assert.Equal(99f, mesh.Vertices.Max(v => v.X), 4);
        Assert.Equal(64f, mesh.Vertices.Min(v => v.Z), 4);
    }

    [Fact]
    public void SurfacesFaceUpAndSkirtsFaceOutwards()
    {
        var set = TerrainChunkSet.For(Random(65, 3));
        Vector3[] outward = { -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX };
        for (int lod = 0; lod < 4; lod++)
        {
            foreach (var n in FaceNormals(set.GetMesh(0, lod))) Assert.True(n.Y > 0f);
            for (int edge = 0; edge < 4; edge++)
                foreach (var n in FaceNormals(set.GetSkirt(0, lod, edge)))
                    Assert.True(Vector3.Dot(Vector3.Normalize(n), outward[edge]) > 0.99f, $"lod {lod} edge {edge}: {n}");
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

    /// <summary>Height along the shared edge x = <paramref name="edgeX"/> of a chunk's surface at sample z.</summary>
    private static float EdgeHeight(Mesh surface, float edgeX, float z)
    {
        var edge = surface.Vertices.Where(v => v.X == edgeX).OrderBy(v => v.Z).ToArray();
        for (int i = 0; i + 1 < edge.Length; i++)
            if (z >= edge[i].Z && z <= edge[i + 1].Z)
                return edge[i].Y + (edge[i + 1].Y - edge[i].Y) * (z - edge[i].Z) / (edge[i + 1].Z - edge[i].Z);
        throw new InvalidOperationException($"z {z} is off the edge");
    }

    [Fact]
    public void NeighbouringChunksShowNoCrackAtAnyPairOfLevels()
    {
        // Rough noise makes the coarse edges stray far from the fine ones.
        var set = TerrainChunkSet.For(Random(129, 5));
        const float seam = 64f;   // chunk 0 (west) and chunk 1 (east) meet at x = 64
        for (int a = 0; a < 4; a++)
            for (int b = 0; b < 4; b++)
            {
                Mesh west = set.GetMesh(0, a), east = set.GetMesh(1, b);
                if (a == b)
                {
                    var w = west.Vertices.Where(v => v.X == seam).OrderBy(v => v.Z);
                    var e = east.Vertices.Where(v => v.X == seam).OrderBy(v => v.Z);
                    Assert.Equal(w, e);   // bit for bit
                    continue;
                }
                for (int z = 0; z <= 64; z++)
                {
                    float hw = EdgeHeight(west, seam, z), he = EdgeHeight(east, seam, z);
                    // Whichever edge is higher, its skirt reaches below the other one.
                    float reach = hw >= he ? hw - set.SkirtDepth[0] : he - set.SkirtDepth[1];
                    Assert.True(reach <= MathF.Min(hw, he), $"levels {a}/{b} at z {z}: {hw} vs {he}");
                }
            }
        // The skirt hangs from exactly the surface's edge.
        var skirt = set.GetSkirt(0, 2, 1);
        var top = skirt.Vertices.Take(skirt.VertexCount / 2).OrderBy(v => v.Z);
        Assert.Equal(set.GetMesh(0, 2).Vertices.Where(v => v.X == seam).OrderBy(v => v.Z), top);
    }

    [Fact]
    public void MeshesAreSharedByDataAndRebuiltWhenTheHeightsChange()
    {
        var data = Random(65, 1);
        var first = TerrainChunkSet.For(data).GetMesh(0, 1);
        Assert.Same(first, TerrainChunkSet.For(data).GetMesh(0, 1));
        data.SetHeightSample(10, 10, 0.5f);
        var rebuilt = TerrainChunkSet.For(data).GetMesh(0, 1);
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
        public IEnumerable<Mesh> Surfaces => Draws.Select(d => d.mesh).Where(m => !m.Name.Contains("skirt"));
        public IEnumerable<Mesh> Skirts => Draws.Select(d => d.mesh).Where(m => m.Name.Contains("skirt"));
    }

    private static (Terrain terrain, Camera camera) Scene(Vector3 terrainPos, Vector3 eye)
    {
        // 257 samples over 256 m: 4 × 4 chunks of 64 m.
        var data = new TerrainData(257, new Vector3(256f, 20f, 256f)) { Name = "Flat" };
        var go = new GameObject("Terrain") { Layer = Layers.Terrain };
        go.Transform.Position = terrainPos;
        var t = go.AddComponent<Terrain>();
        t.TerrainData = data;
        t.LodDistances = new[] { 10f, 70f, 140f };
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = eye;
        return (t, cam);
    }

    [Fact]
    public void ChunksOutOfViewAreNotDrawnAndDetailFallsWithDistance()
    {
        var (t, cam) = Scene(new Vector3(-128f, 0f, -128f), new Vector3(-100f, 2f, -100f));
        var ctx = new RecordingContext { VisibleBelowX = 0f };   // the west half of the terrain
        t.Render(ctx, cam);
        var surfaces = ctx.Surfaces.ToList();
        Assert.Equal(8, surfaces.Count);
        Assert.All(ctx.Draws, d => Assert.Equal(Matrix4x4.CreateTranslation(-128f, 0f, -128f), d.world));
        // Camera over chunk 0: every sample there; 1 chunk away (64 m) every 2nd, then every 4th and 8th.
        var byCells = surfaces.Select(m => m.TriangleCount).OrderByDescending(n => n).ToList();
        Assert.Equal(new[] { 8192, 2048, 2048, 2048, 512, 512, 128, 128 }, byCells);
    }

    [Fact]
    public void SkirtsAreDrawnAtLevelChangesAndTheRimOnly()
    {
        var (t, cam) = Scene(Vector3.Zero, new Vector3(128f, 500f, 128f));   // far above: every chunk at the coarsest level
        var ctx = new RecordingContext();
        t.Render(ctx, cam);
        Assert.Equal(16, ctx.Surfaces.Count());
        Assert.Equal(16, ctx.Skirts.Count());   // 4 chunks a side × 4 sides of the rim, none inside

        ctx.Draws.Clear();
        cam.Transform.Position = new Vector3(32f, 2f, 32f);
        t.Render(ctx, cam);
        // Chunk 0 (every sample) meets two chunks at another level, plus its two rim edges.
        Assert.Equal(4, ctx.Skirts.Count(m => m.Name.Contains("chunk 0 ")));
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

    [Fact]
    public void DrawingAFrameAllocatesNothingOnceTheMeshesExist()
    {
        var (t, cam) = Scene(Vector3.Zero, new Vector3(100f, 3f, 100f));
        t.TerrainData!.SplatLayers.Add(new SplatLayer { Texture = new Texture2D(1, 1) });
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
