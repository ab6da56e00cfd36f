using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Tests.Content;

/// <summary>Far scenery: lighter meshes of the same shapes, and the renderer choosing them by distance.</summary>
public class ScatterLodTests : GameTest
{
    public static TheoryData<string> Kinds => new() { "pine", "snowpine", "rock", "broadleaf", "shrub" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TheFarMeshIsTheSameShapeWithAFractionOfTheWork(string kind)
    {
        var k = new ScatterKind { Kind = kind };
        var near = ScatterMeshes.Build(k, 5);
        var far = ScatterMeshes.Build(k, 5, far: true);
        Assert.True(ScatterMeshes.HasFarMesh(kind));
        Assert.True(far.TriangleCount * 3 <= near.TriangleCount * 2, $"{far.TriangleCount} far triangles against {near.TriangleCount}");
        // Flat shaded like the near one: every normal of unit length.
        Assert.All(far.Normals!, n => Assert.Equal(1f, n.Length(), 3));
        Assert.All(far.Triangles, i => Assert.InRange(i, 0, far.VertexCount - 1));
        // Opaque, however the faces are shaded: nothing drawn before shows through.
        Assert.All(near.Colors!, c => Assert.Equal(1f, c.A));
        Assert.All(far.Colors!, c => Assert.Equal(1f, c.A));
        // It stands where the near one stands: bounds within a fifth of the near one's size.
        var (nmin, nmax) = near.Bounds;
        var (fmin, fmax) = far.Bounds;
        float size = (nmax - nmin).Length();
        Assert.True((nmin - fmin).Length() < size * 0.2f && (nmax - fmax).Length() < size * 0.2f, $"near {nmin}..{nmax}, far {fmin}..{fmax}");
    }

    private sealed class Recorder : IRenderContext
    {
        public readonly List<(Mesh mesh, int count)> Draws = new();
        /// <summary>Whole meshes drawn, with the distance within which an impostor material leaves copies out.</summary>
        public readonly List<(Mesh mesh, float nearest, Vector3 at)> Whole = new();
        public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld) => Whole.Add((mesh, material.TextureOffset.X, localToWorld.Translation));
        public void DrawMeshInstanced(Mesh mesh, Material material, ReadOnlySpan<Matrix4x4> localToWorld) => Draws.Add((mesh, localToWorld.Length));
        public void DrawLine(Vector3 from, Vector3 to, Color color) { }
        public void DrawBillboard(Vector3 center, float size, Color color, Texture2D? texture = null) { }
        public Func<Vector3, Vector3, bool> Visible = (_, _) => true;
        public bool IsVisible(Vector3 boundsMin, Vector3 boundsMax) => Visible(boundsMin, boundsMax);
    }

    [Fact]
    public void InstancesBeyondTheFarDistanceDrawWithTheFarMesh()
    {
        var near = ScatterMeshes.Build(new ScatterKind { Kind = "pine" }, 1);
        var far = ScatterMeshes.Build(new ScatterKind { Kind = "pine" }, 1, far: true);
        // One cell of trees every 10 m along x, from 5 m to 195 m.
        var mats = Enumerable.Range(0, 20).Select(i => Matrix4x4.CreateTranslation(5f + 10f * i, 0f, 0f)).ToArray();
        var cell = new ScatterSet.Cell(new Vector3(0f, 0f, -3f), new Vector3(200f, 12f, 3f), mats);
        var set = new ScatterSet(new[] { near }, new[] { new Material("Lit") }, new[] { new List<ScatterSet.Cell> { cell } }, new[] { far });
        var renderer = new GameObject("Scatter").AddComponent<ScatterRenderer>();
        renderer.Set = set;
        renderer.FarDistance = 70f;
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = Vector3.Zero;
        var ctx = new Recorder();
        renderer.Render(ctx, camera);
        Assert.Equal(new[] { (near, 7), (far, 13) }, ctx.Draws.ToArray());
        Assert.Equal(20, renderer.LastDrawn);
        Assert.Equal(13, renderer.LastDrawnFar);

        // Drawn again the same frame count, nothing is lost when the buffer must grow past its start size.
        renderer.FarDistance = 0f;
        ctx.Draws.Clear();
        renderer.Render(ctx, camera);
        Assert.Equal(new[] { (far, 20) }, ctx.Draws.ToArray());
    }

    [Fact]
    public void LeafyKindsTurnToTheirFarMeshTwiceAsFarOffAndUnseenInstancesAreLeftOut()
    {
        var kind = new ScatterKind { Kind = "broadleaf" };
        var near = ScatterMeshes.Build(kind, 1);
        var far = ScatterMeshes.Build(kind, 1, far: true);
        Assert.Equal(2f, ScatterMeshes.FarDistanceScale("broadleaf"));
        Assert.Equal(1f, ScatterMeshes.FarDistanceScale("pine"));
        // Trees every 10 m along x from 5 m to 195 m, and one beyond the reach inside the same cell (drawn: the
        // reach is the cells', so what a cell holds does not come and go tree by tree).
        var mats = Enumerable.Range(0, 20).Select(i => Matrix4x4.CreateTranslation(5f + 10f * i, 0f, 0f))
            .Append(Matrix4x4.CreateTranslation(395f, 0f, 0f)).ToArray();
        var cell = new ScatterSet.Cell(new Vector3(0f, 0f, -3f), new Vector3(400f, 12f, 3f), mats);
        var set = new ScatterSet(new[] { near }, new[] { new Material(ShaderNames.LitFaceted) }, new[] { new List<ScatterSet.Cell> { cell } },
            new[] { far }, new[] { ScatterMeshes.FarDistanceScale("broadleaf") });
        var renderer = new GameObject("Scatter").AddComponent<ScatterRenderer>();
        renderer.Set = set;
        renderer.FarDistance = 70f;
        renderer.DrawDistance = 320f;
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = Vector3.Zero;
        var ctx = new Recorder();
        renderer.Render(ctx, camera);
        // 5..135 m near, 145..195 m and 395 m far.
        Assert.Equal(new[] { (near, 14), (far, 7) }, ctx.Draws.ToArray());

        // Instances the view does not hold are left out one by one, not only by whole cells.
        ctx.Draws.Clear();
        // (The cell, 400 m long, is in view; a tree, about 10 m across, only wholly beyond x = 100 m.)
        ctx.Visible = (mn, mx) => mx.X - mn.X > 100f || mn.X > 100f;
        renderer.Render(ctx, camera);
        Assert.Equal(new[] { (near, 4), (far, 7) }, ctx.Draws.ToArray());
    }

    [Fact]
    public void TreesPastTheImpostorDistanceDrawAsTheirCellsQuadsAndNotAsMeshes()
    {
        var kind = new ScatterKind { Kind = "pine" };
        var near = ScatterMeshes.Build(kind, 1);
        var far = ScatterMeshes.Build(kind, 1, far: true);
        Assert.True(ScatterMeshes.HasImpostor("pine"));
        Assert.False(ScatterMeshes.HasImpostor("rock"));
        // Two cells: trees every 10 m along x from 5 m to 195 m, and a close cell of three within 30 m.
        var line = new ScatterSet.Cell(new Vector3(0f, 0f, -3f), new Vector3(200f, 12f, 3f),
            Enumerable.Range(0, 20).Select(i => Matrix4x4.CreateTranslation(5f + 10f * i, 0f, 0f)).ToArray());
        var close = new ScatterSet.Cell(new Vector3(-30f, 0f, -30f), new Vector3(-10f, 12f, -10f),
            new[] { Matrix4x4.CreateTranslation(-12f, 0f, -12f), Matrix4x4.CreateTranslation(-20f, 0f, -15f), Matrix4x4.CreateTranslation(-25f, 0f, -25f) });
        var cells = new List<ScatterSet.Cell> { line, close };
        var impostors = new ScatterImpostors(near, false, new Vector3(0f, -1f, 0f), Color.White, new Color(0.3f, 0.3f, 0.3f), cells);
        Assert.Equal(0, impostors.CellsMade);   // nothing made before it is drawn (a race run headless never is)
        var set = new ScatterSet(new[] { near }, new[] { new Material(ShaderNames.LitFaceted) }, new[] { cells }, new[] { far }, null, new ScatterImpostors?[] { impostors });
        var holder = new GameObject("Scatter");
        holder.Transform.Position = new Vector3(1000f, 0f, 0f);
        var renderer = holder.AddComponent<ScatterRenderer>();
        renderer.Set = set;
        renderer.FarDistance = 70f;
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(1000f, 0f, 0f);
        var ctx = new Recorder();
        renderer.Render(ctx, camera);
        // 5..65 m and the close cell near, 75..135 m far, 145..195 m left to the line's quads: one mesh for
        // all its 20 trees, drawn where the renderer stands, its shader told to leave out those within 140 m.
        Assert.Equal(140f, renderer.ImpostorDistance);
        Assert.Equal(new[] { (near, 10), (far, 7) }, ctx.Draws.ToArray());
        var quads = Assert.Single(ctx.Whole);
        Assert.Equal(80, quads.mesh.VertexCount);
        Assert.Equal(140f, quads.nearest);
        Assert.Equal(new Vector3(1000f, 0f, 0f), quads.at);
        Assert.Equal(1, renderer.LastImpostorCells);
        Assert.Equal(17, renderer.LastDrawn);

        // The same quads next frame (made once, with every other cell's: the close cell's are ready before it
        // ever needs them), and none once the quality level puts every tree within reach.
        ctx.Draws.Clear();
        ctx.Whole.Clear();
        renderer.Render(ctx, camera);
        Assert.Same(quads.mesh, Assert.Single(ctx.Whole).mesh);
        Assert.Equal(2, impostors.CellsMade);
        Assert.Equal(12, impostors.Quads(1).VertexCount);
        // (The cell reaches 200.4 m at its far corner.)
        renderer.FarDistance = 101f;
        ctx.Draws.Clear();
        ctx.Whole.Clear();
        renderer.Render(ctx, camera);
        Assert.Empty(ctx.Whole);
        Assert.Equal(new[] { (near, 13), (far, 10) }, ctx.Draws.ToArray());
    }

    [Fact]
    public void DistancesGrowWithTheQualityLevelAndTheDefaultKeepsTodaysReach()
    {
        var levels = Enum.GetValues<QualityGame>().Select(ScatterRenderer.DistancesFor).ToArray();
        for (int i = 1; i < levels.Length; i++)
        {
            Assert.True(levels[i].draw > levels[i - 1].draw);
            Assert.True(levels[i].far > levels[i - 1].far);
        }
        Assert.All(levels, l => Assert.True(l.far < l.draw));
        Assert.Equal((320f, 70f), ScatterRenderer.DistancesFor(QualityGame.QG_Low));
    }
}
