using System.Numerics;
using System.Runtime.InteropServices;
using Ridgerunner.Engine.Backend;
using Ridgerunner.Engine.Particles;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Tests.Particles;

/// <summary>
/// Puffs drawn as points where a point covers the pixels their camera-facing quad would, quads elsewhere: the
/// choice per puff, the point's size against the quad's on screen, and the split of one system's puffs.
/// </summary>
public class PointSpriteTests : EngineTest
{
    private const float Dt = 1f / 60f;

    private static Camera NewCamera(Vector3 position, Vector3 euler, float fov = 60f)
    {
        var go = new GameObject("Camera");
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = fov;
        return cam;
    }

    // A 1280×720 view from the origin along +z, 60° high: at 10 m it shows ±5.77 m up and ±10.26 m across.
    private static PointSpriteView Straight(float maxSize = 255f) =>
        ViewMath.PointSprites(NewCamera(Vector3.Zero, Vector3.Zero), 16f / 9f, 720f, 1f, maxSize);

    [Theory]
    [InlineData(0f, 0f, 10f, 1f, true)]         // in the middle
    [InlineData(9.7f, 0f, 10f, 1f, true)]       // its right side just inside the right edge
    [InlineData(9.9f, 0f, 10f, 1f, false)]      // its right side past the right edge (centre still inside)
    [InlineData(-9.9f, 0f, 10f, 1f, false)]     // the left edge
    [InlineData(0f, 5.2f, 10f, 1f, true)]
    [InlineData(0f, 5.4f, 10f, 1f, false)]      // the top edge
    [InlineData(0f, -5.4f, 10f, 1f, false)]     // the bottom edge
    [InlineData(0f, 0f, 11f, 1f, true)]
    [InlineData(0f, 0f, 0.25f, 0.001f, false)]  // nearer than the near plane (0.3 m)
    [InlineData(0f, 0f, -5f, 1f, false)]        // behind the camera
    [InlineData(0f, 0f, 10f, 4f, true)]         // 249 pixels: within the driver's 255
    [InlineData(0f, 0f, 10f, 4.2f, false)]      // 262 pixels: over it, though well inside the screen
    [InlineData(0f, 0f, 10f, 0.01f, false)]     // 0.6 pixels: a point would be drawn a whole pixel wide
    public void APuffIsAPointOnlyWhereThePointDrawsItsQuadsPixels(float x, float y, float z, float size, bool point) =>
        Assert.Equal(point, Straight().Fits(new Vector3(x, y, z), size));

    [Fact]
    public void AHighDriverLimitLetsLargePuffsBePoints()
    {
        var centre = new Vector3(0f, 0f, 10f);
        Assert.False(Straight(64f).Fits(centre, 2f));      // 125 pixels
        Assert.True(Straight(255f).Fits(centre, 2f));
    }

    [Theory]
    [InlineData(2f, 60f, 720)]
    [InlineData(10f, 60f, 720)]
    [InlineData(60f, 60f, 720)]
    [InlineData(10f, 40f, 1080)]
    [InlineData(10f, 90f, 480)]
    [InlineData(30f, 75f, 1080)]
    public void APointIsAsLargeAsItsQuadOnScreen(float distance, float fov, int height)
    {
        float aspect = 16f / 9f;
        var cam = NewCamera(new Vector3(3f, 5f, -4f), new Vector3(20f, 35f, 0f), fov);
        var go = new GameObject("Dust");
        var ps = go.AddComponent<ParticleSystem>();
        ps.UseAutoRandomSeed = false;
        ps.RateOverTime = 0f;
        ps.StartSpeed = 0f;
        ps.StartLifetime = 10f;
        ps.StartSize = 0.8f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.Play();
        // Off the middle of the view, where a wrong aspect or axis would show.
        var t = cam.Transform;
        go.Transform.Position = t.Position + t.Forward * distance + t.Right * (0.2f * distance) - t.Up * (0.1f * distance);
        ps.Emit(1);
        var quad = ps.BuildMesh(t.Right, t.Up, t.Position, t.Forward, fadeNear: false);

        var vp = ViewMath.ViewProjection(cam, aspect);
        float width = height * aspect;
        var corners = quad.Vertices.Take(4).Select(v =>
        {
            var c = ViewMath.ToClip(v, vp);
            return new Vector2(c.X / c.W * width / 2f, c.Y / c.W * height / 2f);
        }).ToArray();
        float quadWidth = corners.Max(c => c.X) - corners.Min(c => c.X);
        float quadHeight = corners.Max(c => c.Y) - corners.Min(c => c.Y);
        Assert.Equal(quadWidth, quadHeight, 0.01f * quadHeight);   // an upright square

        // What the point shader makes of it: the size over the clip w, times the scale the view gives it.
        var view = ViewMath.PointSprites(cam, aspect, height, 1f, 1E6f);
        var centre = ps.WorldPositionOf(ps.Particles[0]);
        float w = ViewMath.ToClip(centre, vp).W;
        Assert.Equal(quadHeight, view.PixelSize(0.8f, w), 0.002f * quadHeight);
        Assert.True(view.Fits(centre, 0.8f));
    }

    // A context that draws points for one camera, as the window does under a software rasteriser.
    private sealed class PointsContext : IRenderContext
    {
        public PointSpriteView View;
        public int Meshes, PointDraws;
        public Mesh? LastMesh;
        public List<string>? Order;
        public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld) { Meshes++; LastMesh = mesh; Order?.Add("quads"); }
        public void DrawMeshInstanced(Mesh mesh, Material material, ReadOnlySpan<Matrix4x4> localToWorld) { }
        public void DrawLine(Vector3 from, Vector3 to, Color color) { }
        public void DrawBillboard(Vector3 center, float size, Color color, Texture2D? texture = null) { }
        public bool IsVisible(Vector3 boundsMin, Vector3 boundsMax) => true;
        public bool PointSprites(out PointSpriteView view) { view = View; return true; }
        public void DrawPoints(PointSpriteBatch batch, Material material) { PointDraws++; Order?.Add("points"); }
    }

    private static ParticleSystem StillSystem()
    {
        var ps = new GameObject("Dust").AddComponent<ParticleSystem>();
        ps.UseAutoRandomSeed = false;
        ps.RateOverTime = 0f;
        ps.StartSpeed = 0f;
        ps.StartLifetime = 10f;
        ps.StartSize = 1f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.Play();
        return ps;
    }

    [Fact]
    public void OneSystemsPuffsSplitIntoPointsAndQuadsEachFarthestFirst()
    {
        var cam = NewCamera(Vector3.Zero, Vector3.Zero);
        var ps = StillSystem();
        // Points: three inside the view; quads: one across the right edge, one too large, one too near to fit.
        var puffs = new (Vector3 at, float size, Color color, bool point)[]
        {
            (new(0f, 0f, 30f), 1f, new Color(1f, 0f, 0f, 1f), true),
            (new(9.9f, 0f, 10f), 1f, new Color(0f, 1f, 0f, 1f), false),
            (new(-2f, 1f, 20f), 1f, new Color(0f, 0f, 1f, 0.5f), true),
            (new(0f, 0f, 12f), 6f, new Color(1f, 1f, 0f, 1f), false),
            (new(1f, -1f, 8f), 1f, new Color(0f, 1f, 1f, 1f), true),
            (new(0f, 0f, 0.25f), 0.01f, new Color(1f, 0f, 1f, 1f), false),
        };
        foreach (var p in puffs)
        {
            ps.StartSize = p.size;
            ps.StartColor = new ColorRange(p.color);
            ps.Transform.Position = p.at;
            ps.Emit(1);
        }
        ps.CameraFadeStart = 0.1f;
        ps.CameraFadeEnd = 0.2f;
        var ctx = new PointsContext { View = ViewMath.PointSprites(cam, 16f / 9f, 720f, 1f, 255f), Order = new() };
        ((ICustomRenderer)ps).Render(ctx, cam);

        Assert.Equal(new[] { "points", "quads" }, ctx.Order);
        var batch = ps.PointBatch;
        var expectedPoints = puffs.Where(p => p.point).OrderByDescending(p => p.at.Z).ToArray();
        Assert.Equal(expectedPoints.Length, batch.Count);
        for (int i = 0; i < batch.Count; i++)
        {
            Assert.Equal(expectedPoints[i].at, batch.Points[i].Centre);
            Assert.Equal(expectedPoints[i].size, batch.Points[i].Size, 4);
            var (r, g, b, a) = expectedPoints[i].color.ToBytes();
            Assert.Equal(new[] { r, g, b, a }, BitConverter.GetBytes(batch.Points[i].Rgba));
        }
        var mesh = ctx.LastMesh!;
        var expectedQuads = puffs.Where(p => !p.point).OrderByDescending(p => p.at.Z).ToArray();
        Assert.Equal(expectedQuads.Length * 2, mesh.DrawTriangles);
        for (int q = 0; q < expectedQuads.Length; q++)
        {
            var centre = (mesh.Vertices[q * 4] + mesh.Vertices[q * 4 + 2]) * 0.5f;
            Assert.True(Vector3.Distance(expectedQuads[q].at, centre) < 1E-4f, $"quad {q} at {centre}");
            Assert.Equal(expectedQuads[q].color, mesh.Colors![q * 4]);
        }

        // Once every puff fits, no quad is drawn at all; the points are uploaded again.
        ps.Clear();
        ps.StartSize = 1f;
        ps.Transform.Position = new Vector3(0f, 0f, 15f);
        ps.Emit(1);
        int version = batch.Version;
        ctx.Order!.Clear();
        ((ICustomRenderer)ps).Render(ctx, cam);
        Assert.Equal(new[] { "points" }, ctx.Order);
        Assert.Equal(1, batch.Count);
        Assert.NotEqual(version, batch.Version);
    }

    [Fact]
    public void ASystemOfPointsStillHandsOverItsNewQuadMeshOnce()
    {
        // So the quad mesh is uploaded with the first frame, not in the frame a puff first reaches the edge.
        var cam = NewCamera(Vector3.Zero, Vector3.Zero);
        var ps = StillSystem();
        ps.Transform.Position = new Vector3(0f, 0f, 10f);
        ps.Emit(2);
        var ctx = new PointsContext { View = ViewMath.PointSprites(cam, 16f / 9f, 720f, 1f, 255f), Order = new() };
        ((ICustomRenderer)ps).Render(ctx, cam);
        Assert.Equal(new[] { "points", "quads" }, ctx.Order);
        Assert.Equal(0, ctx.LastMesh!.DrawTriangles);
        ctx.Order.Clear();
        ((ICustomRenderer)ps).Render(ctx, cam);
        Assert.Equal(new[] { "points" }, ctx.Order);
    }

    [Fact]
    public void AMaterialOfAnotherShaderKeepsItsQuads()
    {
        var cam = NewCamera(Vector3.Zero, Vector3.Zero);
        var ps = StillSystem();
        ps.Material = new Material("Unlit") { Transparent = true };
        ps.Transform.Position = new Vector3(0f, 0f, 10f);
        ps.Emit(3);
        var ctx = new PointsContext { View = ViewMath.PointSprites(cam, 16f / 9f, 720f, 1f, 255f) };
        ((ICustomRenderer)ps).Render(ctx, cam);
        Assert.Equal(0, ctx.PointDraws);
        Assert.Equal(3 * 2, ctx.LastMesh!.DrawTriangles);
    }

    [Fact]
    public void DrawingPointsAllocatesNothingOnceWarm()
    {
        var systems = Enumerable.Range(0, 4).Select(k =>
        {
            var ps = StillSystem();
            ps.RateOverTime = 120f;
            ps.StartLifetime = new FloatRange(0.5f, 1f);
            ps.StartSpeed = new FloatRange(1f, 3f);
            ps.ColorOverLifetime = new Gradient((0f, Color.White), (1f, Color.Clear));
            ps.SizeOverLifetime = new LifetimeCurve((0f, 1f), (1f, 4f));
            return ps;
        }).ToArray();
        var cam = NewCamera(new Vector3(0, 3, -8), new Vector3(10, 0, 0));
        var ctx = new PointsContext { View = ViewMath.PointSprites(cam, 16f / 9f, 720f, 1f, 255f) };
        void Frame(int i)
        {
            foreach (var s in systems)
            {
                s.Transform.Position = new Vector3(MathF.Sin(i * 0.05f) * 5f, 0, i * 0.05f);
                s.Simulate(Dt);
                ((ICustomRenderer)s).Render(ctx, cam);
            }
        }
        for (int i = 0; i < 180; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 180; i < 300; i++) Frame(i);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        // Both kinds were drawn in these frames.
        Assert.True(ctx.PointDraws > 0 && ctx.Meshes > 0);
    }

    [Theory]
    [InlineData("same", true)]
    [InlineData("copy", true)]
    [InlineData("name", true)]
    [InlineData("tint", false)]
    [InlineData("texture", false)]
    [InlineData("scale", false)]
    [InlineData("offset", false)]
    [InlineData("softdot", false)]
    [InlineData("shader", false)]
    public void OnlySystemsDrawnAlikeShareOnePointDraw(string change, bool alike)
    {
        // The window sends the points of consecutive systems as one draw when nothing a point draw reads of their
        // materials differs; two dust colours or textures merged would draw one of them wrong.
        var a = new Material(ShaderNames.Particles) { Color = new Color(0.8f, 0.7f, 0.5f, 0.6f), Transparent = true };
        a.Floats[ShaderNames.ParticleSoftDot] = 1f;
        var b = change == "same" ? a : a.Clone();
        switch (change)
        {
            case "name": b.Name = "Other dust"; break;
            case "tint": b.Color = new Color(0.8f, 0.7f, 0.5f, 0.5f); break;
            case "texture": b.MainTexture = new Texture2D(2, 2); break;
            case "scale": b.TextureScale = new Vector2(0.5f, 1f); break;
            case "offset": b.TextureOffset = new Vector2(0f, 0.5f); break;
            case "softdot": b.Floats[ShaderNames.ParticleSoftDot] = 0f; break;
            case "shader": b.Shader = ShaderNames.Unlit; break;
        }
        Assert.Equal(alike, RaylibRenderer.DrawnAlike(a, b));
        Assert.Equal(alike, RaylibRenderer.DrawnAlike(b, a));
    }

    [Fact]
    public void APointIsUploadedAsTheShaderReadsIt()
    {
        // The window binds the centre and size as four floats at 0 and the colour as four bytes at 16, 20 bytes a point.
        Assert.Equal(20, Marshal.SizeOf<PointSprite>());
        Assert.Equal(12, (int)Marshal.OffsetOf<PointSprite>(nameof(PointSprite.Size)));
        Assert.Equal(16, (int)Marshal.OffsetOf<PointSprite>(nameof(PointSprite.Rgba)));
        Assert.Contains("in vec4 vertexPosition;", ShaderSources.PointVertex);
        Assert.Contains("in vec4 vertexColor;", ShaderSources.PointVertex);
    }

    private static Dictionary<string, string> Declared(string source, string qualifier) =>
        System.Text.RegularExpressions.Regex.Matches(source, @"^\s*(flat\s+)?" + qualifier + @"\s+(\w+)\s+(\w+)\s*;", System.Text.RegularExpressions.RegexOptions.Multiline)
            .ToDictionary(m => m.Groups[3].Value, m => m.Groups[1].Value.Trim() + " " + m.Groups[2].Value);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThePointShadersLink(bool softDot)
    {
        // A fragment input the vertex shader does not write, or a uniform of two types, fails to link, and the
        // dust would then draw as quads for the rest of the run.
        var fragment = softDot ? ShaderSources.PointsSoftDotFragment : ShaderSources.PointsFragment;
        // The soft dot's vertex shader also hands on where the point lies on the dot (flat on both sides, or no link).
        var vertex = softDot ? ShaderSources.PointSoftDotVertex : ShaderSources.PointVertex;
        var outs = Declared(vertex, "out");
        var ins = Declared(fragment, "in");
        Assert.NotEmpty(ins);
        foreach (var (input, type) in ins)
            Assert.True(outs.TryGetValue(input, out var written) && written == type, $"'{input}' is not written as {type}");
        var vsUniforms = Declared(vertex, "uniform");
        foreach (var (uniform, type) in Declared(fragment, "uniform"))
            if (vsUniforms.TryGetValue(uniform, out var other)) Assert.Equal(type, other);
        Assert.Contains("gl_PointCoord", fragment);
        Assert.Contains("gl_PointSize", vertex);
    }
}
