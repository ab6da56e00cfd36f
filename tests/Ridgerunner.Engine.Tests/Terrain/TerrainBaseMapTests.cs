/*
 * Tests the single texture that stands in for a terrain's blended layers at a distance, from its
 * colours to its use in drawing. Painted builds a flat two-layer terrain, TerrainBaseMap.For bakes
 * or reuses its map, and At samples the result at chosen points. The last test renders a Terrain
 * component into RecordingContext and sorts the recorded draws by shader and distance from the
 * camera.
 */
using System.Numerics;

namespace Ridgerunner.Engine.Tests.Terrains;

using Ridgerunner.Engine.Backend;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Terrain;

public class TerrainBaseMapTests : EngineTest
{
    /// <summary>
    /// Keeps the mesh and material of each DrawMesh call and discards the rest. IsVisible answers
    /// true so that no piece is culled, and the test sees near and far ground in all directions.
    /// </summary>
    private sealed class RecordingContext : IRenderContext
    {
        public readonly List<(Mesh mesh, Material material)> Draws = new();
        public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld) => Draws.Add((mesh, material));
        public void DrawMeshInstanced(Mesh mesh, Material material, ReadOnlySpan<Matrix4x4> localToWorld) { }
        public void DrawLine(Vector3 from, Vector3 to, Color color) { }
        public void DrawBillboard(Vector3 center, float size, Color color, Texture2D? texture = null) { }
        public bool IsVisible(Vector3 min, Vector3 max) => true;
    }

    private static Texture2D Solid(Color c, int n = 2)
    {
        var t = new Texture2D(n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++) t.SetPixel(x, y, c);
        return t;
    }

    /// <summary>256 m, flat; layer 0 red-brown on the west half, layer 1 on the east half (by the control map).</summary>
    private static TerrainData Painted(Texture2D? layer1 = null)
    {
        var data = new TerrainData(257, new Vector3(256f, 20f, 256f)) { Name = "Painted" };
        // Repeat is off so that sampling at the west edge does not wrap round and mix in the east
        // half.
        var control = new Texture2D(64, 64) { Repeat = false };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++) control.SetPixel(x, y, x < 32 ? new Color(1f, 0f, 0f, 0f) : new Color(0f, 1f, 0f, 0f));
        data.ControlMap = control;
        data.SplatLayers.Add(new SplatLayer { Texture = Solid(new Color(0.8f, 0.4f, 0.2f)), TileSize = new Vector2(8f, 8f) });
        // Stays without a texture when the caller passes none, which is the case the white layer
        // test relies on.
        data.SplatLayers.Add(new SplatLayer { Texture = layer1, TileSize = new Vector2(8f, 8f) });
        return data;
    }

    private static Vector4 At(Texture2D t, float u, float v) => TerrainBaseMap.Sample(t, u, v);

    [Fact]
    public void TheBaseMapIsTheLayersBlendedByTheControlMapTimesTheLightmap()
    {
        var data = Painted(Solid(new Color(0.2f, 0.6f, 0.4f)));
        var unlit = TerrainBaseMap.For(data, null);
        Assert.False(unlit.LightBaked);
        Assert.Equal(TerrainBaseMap.ResolutionFor(data.Size), unlit.Texture.Width);
        AssertNear(new Vector4(0.8f, 0.4f, 0.2f, 1f), At(unlit.Texture, 0.2f, 0.5f));
        AssertNear(new Vector4(0.2f, 0.6f, 0.4f, 1f), At(unlit.Texture, 0.8f, 0.5f));
        // Where the control texels meet, half of each.
        AssertNear(new Vector4(0.5f, 0.5f, 0.3f, 1f), At(unlit.Texture, 0.5f, 0.5f), 0.03f);

        var lit = TerrainBaseMap.For(data, Solid(new Color(0.5f, 0.5f, 0.5f)));
        Assert.True(lit.LightBaked);
        // The light multiplies the colour and leaves alpha at 1: 0.8, 0.4 and 0.2 times 0.5 give
        // 0.4, 0.2 and 0.1.
        AssertNear(new Vector4(0.4f, 0.2f, 0.1f, 1f), At(lit.Texture, 0.2f, 0.5f));
    }

    [Fact]
    public void ALayerWithoutATextureReadsWhiteAndFineDetailIsAveraged()
    {
        var data = Painted();
        // 512 texels over 256 m make each one half a metre wide, which the checker case below
        // depends on.
        Assert.True(TerrainBaseMap.ResolutionFor(data.Size) == 512);
        AssertNear(Vector4.One, At(TerrainBaseMap.For(data, null).Texture, 0.8f, 0.5f));

        // A black and white checker repeating every metre, far finer than a base texel: its average, grey.
        var checker = new Texture2D(8, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++) checker.SetPixel(x, y, (x + y) % 2 == 0 ? Color.White : Color.Black);
        // A tile of 1 m with 8 squares a side makes each square 0.125 m, so a base texel covers 4
        // by 4 of them, half white and half black. Taking a single sample per texel would give
        // pure black or white instead of 0.5.
        data.SplatLayers[0] = new SplatLayer { Texture = checker, TileSize = new Vector2(1f, 1f) };
        var grey = TerrainBaseMap.For(data, null).Texture;
        // The samples run from 0.05 to 0.40 and stay in the west half, where only layer 0 shows.
        for (float u = 0.05f; u < 0.45f; u += 0.07f) AssertNear(new Vector4(0.5f, 0.5f, 0.5f, 1f), At(grey, u, 0.3f), 0.03f);
    }

    /// <summary>
    /// The same object must come back while nothing has changed, since baking again for each call
    /// would be wasted work. An edit to the control map's pixels is announced with MarkChanged;
    /// putting another texture in a layer needs no such call.
    /// </summary>
    [Fact]
    public void TheBaseMapIsSharedAndBakedAgainWhenWhatItShowsChanges()
    {
        var data = Painted();
        var first = TerrainBaseMap.For(data, null);
        Assert.Same(first, TerrainBaseMap.For(data, null));
        data.ControlMap!.SetPixel(0, 0, new Color(0f, 1f, 0f, 0f));
        data.ControlMap.MarkChanged();
        var second = TerrainBaseMap.For(data, null);
        Assert.NotSame(first, second);
        data.SplatLayers[0].Texture = Solid(Color.Black);
        Assert.NotSame(second, TerrainBaseMap.For(data, null));
    }

    /// <summary>
    /// The shader depends on whether light is baked into the map, so the case runs with and without
    /// a lightmap. Ground closer than the distance must still draw with the full layer shader.
    /// </summary>
    [Theory]
    [InlineData(false, ShaderSources.TerrainBase)]
    [InlineData(true, ShaderSources.TerrainBaseBaked)]
    public void GroundBeyondTheBaseMapDistanceDrawsWithTheBakedTexture(bool lightmap, string shader)
    {
        var data = Painted();
        if (lightmap) data.Lightmap = Solid(new Color(0.7f, 0.7f, 0.7f));
        var go = new GameObject("Terrain") { Layer = Layers.Terrain };
        // Terrain means the component here because the using directives stand inside the
        // namespace. Above it, the name would bind to the namespace Ridgerunner.Engine.Terrain
        // first.
        var t = go.AddComponent<Terrain>();
        t.TerrainData = data;
        t.BasemapDistance = 60f;
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(20f, 2f, 20f);
        var ctx = new RecordingContext();
        t.Render(ctx, cam);
        var set = TerrainChunkSet.For(data);
        int far = 0, near = 0;
        foreach (var (mesh, material) in ctx.Draws)
        {
            var mn = new Vector3(mesh.Vertices.Min(v => v.X), -100f, mesh.Vertices.Min(v => v.Z));
            var mx = new Vector3(mesh.Vertices.Max(v => v.X), 100f, mesh.Vertices.Max(v => v.Z));
            // Distance on the ground from the camera to the nearest point of the piece's bounding
            // box; clamping gives that point, and 0 if the camera stands over the piece. A box
            // from x 64 to 128 and z 0 to 64 has its nearest point at (64, 20), 44 m away, so it
            // must draw every layer.
            float d = Vector2.Distance(new Vector2(20f, 20f), new Vector2(Math.Clamp(20f, mn.X, mx.X), Math.Clamp(20f, mn.Z, mx.Z)));
            if (material.Shader == shader)
            {
                far++;
                // The limits of 58 and 62 allow 2 m on either side of the 60 m set above.
                Assert.True(d >= 58f, $"a piece {d} m away drew with the base map");
                Assert.Same(TerrainBaseMap.For(data, data.Lightmap).Texture, material.MainTexture);
            }
            else
            {
                near++;
                Assert.Equal(Terrain.ShaderName, material.Shader);
                Assert.True(d < 62f, $"a piece {d} m away drew every layer");
            }
        }
        // Without this the loop would also pass if nothing were drawn, or if all pieces used one
        // shader.
        Assert.True(far > 0 && near > 0, $"{far} far pieces, {near} near");
    }

    /// <summary>
    /// Measures one distance over all four channels, so the tolerance limits their combined error,
    /// not each channel's own.
    /// </summary>
    private static void AssertNear(Vector4 expected, Vector4 actual, float tolerance = 0.01f) =>
        Assert.True(Vector4.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
