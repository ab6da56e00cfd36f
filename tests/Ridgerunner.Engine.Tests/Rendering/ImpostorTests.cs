using System.Numerics;
using System.Text.RegularExpressions;
using Ridgerunner.Engine.Backend;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Tests.Drawing;

/// <summary>Far copies drawn as pictures: what the pictures hold, the quads that show them, and their shader.</summary>
public class ImpostorTests
{
    private static readonly Color Red = new(0.8f, 0.2f, 0.1f);
    private static readonly Color Sun = new(0.9f, 0.85f, 0.8f);
    private static readonly Color Sky = new(0.3f, 0.32f, 0.4f);

    /// <summary>
    /// A red box 1 m square and 2 m tall standing on y = 0, flat faced, each triangle's face held by its last
    /// corner (outward normal, colour), its triangles wound either way.
    /// </summary>
    private static Mesh Box()
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var c = new List<Color>();
        void Quad(Vector3 normal, Vector3 u, Vector3 w)
        {
            var centre = new Vector3(0f, 1f, 0f) + normal * new Vector3(0.5f, 1f, 0.5f);
            Vector3 a = centre - u - w, b = centre + u - w, d = centre + u + w, e = centre - u + w;
            foreach (var p in new[] { a, b, d, a, d, e })
            {
                v.Add(p); n.Add(normal); c.Add(Red);
            }
        }
        var half = new Vector3(0.5f, 0f, 0f);
        var up = new Vector3(0f, 1f, 0f);
        var deep = new Vector3(0f, 0f, 0.5f);
        Quad(Vector3.UnitX, deep, up);
        Quad(-Vector3.UnitX, deep, up);
        Quad(Vector3.UnitZ, half, up);
        Quad(-Vector3.UnitZ, half, up);
        Quad(Vector3.UnitY, half, deep);
        Quad(-Vector3.UnitY, half, deep);
        var mesh = new Mesh { Name = "box", Vertices = v.ToArray(), Normals = n.ToArray(), Colors = c.ToArray(), Triangles = Enumerable.Range(0, v.Count).ToArray() };
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>The texel at a place in a view's picture: across 0..1 from its left, up 0..1 from its foot.</summary>
    private static Color At(ImpostorAtlas atlas, int view, float across, float up)
    {
        int w = atlas.Texture.Width / ImpostorAtlas.Views;
        return atlas.Texture.GetPixel(view * w + (int)(across * w), (int)((1f - up) * atlas.Texture.Height));
    }

    /// <summary>Where a point of the mesh lands in the picture, as fractions (across, up).</summary>
    private static (float across, float up) Place(ImpostorAtlas atlas, float sideways, float height) =>
        ((sideways + atlas.HalfWidth) / (2f * atlas.HalfWidth), (height - atlas.Bottom) / atlas.Height);

    private static Vector3 Lit(Color c, Vector3 normal, Vector3 lightDirection)
    {
        float sky = 0.7f + 0.3f * (normal.Y * 0.5f + 0.5f);
        float sun = MathF.Max(Vector3.Dot(normal, -lightDirection), 0f);
        return new Vector3(c.R, c.G, c.B) * (new Vector3(Sky.R, Sky.G, Sky.B) * sky + new Vector3(Sun.R, Sun.G, Sun.B) * sun);
    }

    public static TheoryData<float, float, int> Directions => new()
    {
        // Towards the eye (x, z) → the view shown: the nearest of eight, the first looking from +Z.
        { 0f, 1f, 0 }, { 1f, 0f, 2 }, { 0f, -1f, 4 }, { -1f, 0f, 6 },
        { MathF.Sin(0.35f), MathF.Cos(0.35f), 0 },   // 20°: still the first
        { MathF.Sin(0.44f), MathF.Cos(0.44f), 1 },   // 25°: past half way to the next
        { MathF.Sin(-0.44f), MathF.Cos(-0.44f), 7 },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void EachSideShowsThePictureTakenFromItLitAsTheLitShadersLightIt(float x, float z, int view)
    {
        var toEye = Vector3.Normalize(new Vector3(x, 0f, z));
        Assert.Equal(view, ImpostorAtlas.ViewFor(toEye));
        // The sun shines from +X and a little above.
        var lightDirection = Vector3.Normalize(new Vector3(-1f, -0.3f, 0f));
        var atlas = ImpostorAtlas.Bake(Box(), lightDirection, Sun, Sky);
        // The middle of the picture is the box's side facing the eye along the view's own direction.
        float a = view * MathF.Tau / ImpostorAtlas.Views;
        var faceNormal = new Vector3(MathF.Round(MathF.Sin(a)), 0f, MathF.Round(MathF.Cos(a)));
        var (across, up) = Place(atlas, 0f, 1f);
        var middle = At(atlas, view, across, up);
        Assert.Equal(1f, middle.A, 2);
        if (view % 2 == 0)   // a diagonal view sees two sides meet in the middle
        {
            var expected = Vector3.Min(Lit(Red, faceNormal, lightDirection), Vector3.One);
            Assert.Equal(expected.X, middle.R, 1);
            Assert.Equal(expected.Y, middle.G, 1);
            Assert.Equal(expected.Z, middle.B, 1);
        }
        // The sunlit side is brighter than the side turned from the sun, seen each from its own side.
        var sunSide = At(atlas, 2, across, up);
        var shadeSide = At(atlas, 6, across, up);
        Assert.True(sunSide.R > shadeSide.R + 0.2f, $"sunlit {sunSide}, shaded {shadeSide}");
    }

    [Fact]
    public void ThePictureCoversTheMeshAndNothingElseAndItsEmptyTexelsCarryTheEdgeColour()
    {
        var atlas = ImpostorAtlas.Bake(Box(), new Vector3(0f, -1f, 0f), Sun, Sky);
        // The quad holds the box seen from any side (its corners reach 0.71 m from the axis) and its height.
        Assert.True(atlas.HalfWidth >= MathF.Sqrt(0.5f) && atlas.HalfWidth < 1f, $"half width {atlas.HalfWidth}");
        Assert.True(atlas.Bottom <= 0f && atlas.Bottom + atlas.Height >= 2f, $"{atlas.Bottom} + {atlas.Height}");
        Assert.Equal(ImpostorAtlas.Views * atlas.Texture.Width / ImpostorAtlas.Views, atlas.Texture.Width);
        Assert.False(atlas.Texture.Repeat);
        for (int view = 0; view < ImpostorAtlas.Views; view += 2)
        {
            // Seen square on, the box is 1 m wide: inside it is covered, beyond it empty.
            var (inside, _) = Place(atlas, 0.4f, 1f);
            var (outside, _) = Place(atlas, 0.62f, 1f);
            var (_, middle) = Place(atlas, 0f, 1f);
            var (_, above) = Place(atlas, 0f, 2.06f);
            Assert.Equal(1f, At(atlas, view, inside, middle).A, 2);
            var empty = At(atlas, view, outside, middle);
            Assert.Equal(0f, empty.A);
            Assert.Equal(0f, At(atlas, view, 0.5f, above).A);
            // Filtering reaches into empty texels: they hold the box's red, not black.
            Assert.True(empty.R > 0.1f && empty.R > empty.B, $"empty texel {empty}");
        }
    }

    [Fact]
    public void TurnedAwayFacesAreLeftOutUnlessDoubleSidedWhichLightsThemFromBehind()
    {
        // One upright square facing +Z, lit from +Z.
        var n = Vector3.UnitZ;
        var mesh = new Mesh
        {
            Vertices = new[] { new Vector3(-0.5f, 0f, 0f), new Vector3(0.5f, 0f, 0f), new Vector3(0.5f, 1f, 0f), new Vector3(-0.5f, 1f, 0f) },
            Normals = new[] { n, n, n, n },
            Colors = new[] { Red, Red, Red, Red },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        mesh.MarkChanged();
        var light = new Vector3(0f, 0f, -1f);
        var single = ImpostorAtlas.Bake(mesh, light, Sun, Sky);
        var both = ImpostorAtlas.Bake(mesh, light, Sun, Sky, doubleSided: true);
        var (across, up) = Place(single, 0f, 0.5f);
        Assert.Equal(1f, At(single, 0, across, up).A, 2);
        Assert.Equal(0f, At(single, 4, across, up).A);
        var front = At(both, 0, across, up);
        var back = At(both, 4, across, up);
        Assert.Equal(1f, back.A, 2);
        Assert.Equal(Lit(Red, -n, light).X, back.R, 1);
        Assert.True(front.R > back.R + 0.3f, $"front {front}, back {back}");
    }

    [Fact]
    public void QuadsStandAtTheCopiesFeetSizedByTheirScale()
    {
        var atlas = ImpostorAtlas.Bake(Box(), new Vector3(0f, -1f, 0f), Sun, Sky);
        var copies = new[]
        {
            Matrix4x4.CreateTranslation(3f, 1f, -2f),
            Matrix4x4.CreateScale(2f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(-5f, 0f, 8f),
        };
        var quads = atlas.Quads(copies, "boxes");
        Assert.Equal(8, quads.VertexCount);
        Assert.Equal(4, quads.TriangleCount);
        for (int i = 0; i < copies.Length; i++)
        {
            float s = i == 0 ? 1f : 2f;
            for (int k = 0; k < 4; k++)
            {
                Assert.Equal(copies[i].Translation, quads.Vertices[i * 4 + k]);
                var size = quads.Normals![i * 4 + k];
                Assert.Equal(atlas.HalfWidth * s, size.X, 4);
                Assert.Equal(atlas.Bottom * s, size.Y, 4);
                Assert.Equal(atlas.Height * s, size.Z, 4);
            }
            // Each copy's two triangles use its own four corners, which span the picture.
            var own = quads.Triangles[(i * 6)..(i * 6 + 6)];
            Assert.All(own, t => Assert.InRange(t, i * 4, i * 4 + 3));
            Assert.Equal(4, own.Distinct().Count());
            var corners = Enumerable.Range(i * 4, 4).Select(k => quads.Uvs![k]).ToHashSet();
            Assert.Equal(new HashSet<Vector2> { new(0, 0), new(1, 0), new(1, 1), new(0, 1) }, corners);
        }
        var material = atlas.CreateMaterial(140f, "boxes");
        Assert.Equal(ShaderNames.Impostor, material.Shader);
        Assert.Same(atlas.Texture, material.MainTexture);
        Assert.Equal(1f / ImpostorAtlas.Views, material.TextureScale.X);
        Assert.Equal(140f, material.TextureOffset.X);
        ImpostorAtlas.SetNearest(material, 90f);
        Assert.Equal(90f, material.TextureOffset.X);
    }

    [Theory]
    [InlineData(ShaderNames.Impostor)]
    [InlineData(ShaderNames.LitFaceted)]
    [InlineData(ShaderNames.Lit)]
    public void EveryInputOfTheFragmentStageIsAnOutputOfTheVertexStage(string shader)
    {
        // GL will not link stages that disagree, and a shader that does not link draws as plain "Lit".
        var entry = ShaderSources.Find(shader)!;
        foreach (bool instanced in new[] { false, true })
        {
            if (instanced && shader == ShaderNames.Impostor) continue;   // impostor meshes are drawn whole, never instanced
            string vertex = instanced ? ShaderSources.InstancedVertex : entry.Vertex ?? ShaderSources.StandardVertex;
            if (entry.Faceted) vertex = ShaderSources.FacetedVertex(vertex);
            var outs = Regex.Matches(vertex, @"(?m)^\s*((?:flat )?)out (\w+) (\w+);").Select(m => (m.Groups[1].Value, m.Groups[2].Value, m.Groups[3].Value)).ToHashSet();
            var ins = Regex.Matches(entry.Fragment, @"(?m)^\s*((?:flat )?)in (\w+) (\w+);").Select(m => (m.Groups[1].Value, m.Groups[2].Value, m.Groups[3].Value)).ToList();
            Assert.NotEmpty(ins);
            Assert.All(ins, i => Assert.Contains(i, outs));
        }
        Assert.Equal(shader, ShaderSources.Canonical(shader));
    }
}
