using System.Numerics;
using System.Text.RegularExpressions;
using Ridgerunner.Engine.Backend;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Tests.Drawing;

public class FacetedMeshTests
{
    /// <summary>A flat-shaded mesh the plain way: three vertices of its own per triangle, each face its own colour.</summary>
    private static Mesh Unshared(IReadOnlyList<(Vector3 a, Vector3 b, Vector3 c)> faces)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var col = new List<Color>();
        var uv = new List<Vector2>();
        for (int f = 0; f < faces.Count; f++)
        {
            var (a, b, c) = faces[f];
            var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            var shade = new Color(f / (float)faces.Count, 1f - f / (float)faces.Count, 0.5f);
            foreach (var p in new[] { a, b, c })
            {
                v.Add(p); n.Add(normal); col.Add(shade); uv.Add(new Vector2(f, 0));
            }
        }
        var mesh = new Mesh
        {
            Name = "unshared", Vertices = v.ToArray(), Normals = n.ToArray(), Colors = col.ToArray(), Uvs = uv.ToArray(),
            Triangles = Enumerable.Range(0, v.Count).ToArray(),
        };
        mesh.MarkChanged();
        return mesh;
    }

    private static List<(Vector3, Vector3, Vector3)> Cube()
    {
        var faces = new List<(Vector3, Vector3, Vector3)>();
        Vector3 P(int i) => new((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
        int[][] quads = { new[] { 0, 2, 3, 1 }, new[] { 4, 5, 7, 6 }, new[] { 0, 1, 5, 4 }, new[] { 2, 6, 7, 3 }, new[] { 0, 4, 6, 2 }, new[] { 1, 3, 7, 5 } };
        foreach (var q in quads)
        {
            faces.Add((P(q[0]), P(q[1]), P(q[2])));
            faces.Add((P(q[0]), P(q[2]), P(q[3])));
        }
        return faces;
    }

    private static List<(Vector3, Vector3, Vector3)> Fan(int sides)
    {
        // A cone's sides around an apex: every triangle ends on the apex, so the last corners all stand in one place.
        var faces = new List<(Vector3, Vector3, Vector3)>();
        for (int s = 0; s < sides; s++)
        {
            float a0 = s * MathF.Tau / sides, a1 = (s + 1) % sides * MathF.Tau / sides;
            faces.Add((new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)), new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)), Vector3.UnitY));
        }
        return faces;
    }

    public static TheoryData<string, int> Shapes => new()
    {
        { "cube", 13 },      // one vertex per triangle, and one more for the corner no triangle ends on
        { "fan", 8 + 8 },    // the rim's corners end no triangle: they need vertices of their own
        { "one", 3 },        // a lone triangle keeps its three corners
    };

    private static List<(Vector3, Vector3, Vector3)> Shape(string name) => name switch
    {
        "cube" => Cube(),
        "fan" => Fan(8),
        _ => new() { (Vector3.Zero, Vector3.UnitX, Vector3.UnitZ) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EachTriangleOwnsItsLastCornerAndStandsWhereItStood(string shape, int vertices)
    {
        var source = Unshared(Shape(shape));
        var shared = FacetedMesh.Share(source);

        Assert.Equal(vertices, shared.VertexCount);
        Assert.Equal(source.TriangleCount, shared.TriangleCount);
        var owners = new HashSet<int>();
        for (int t = 0; t < source.TriangleCount; t++)
        {
            for (int k = 0; k < 3; k++)
                Assert.Equal(source.Vertices[source.Triangles[3 * t + k]], shared.Vertices[shared.Triangles[3 * t + k]]);
            // The face is read from the last corner: it must hold this triangle's normal, colour and uv, and no other
            // triangle may end on the same vertex.
            int last = shared.Triangles[3 * t + 2], was = source.Triangles[3 * t + 2];
            Assert.True(owners.Add(last), $"triangle {t} ends on vertex {last}, as an earlier one does");
            Assert.Equal(source.Normals![was], shared.Normals![last]);
            Assert.Equal(source.Colors![was], shared.Colors![last]);
            Assert.Equal(source.Uvs![was], shared.Uvs![last]);
        }
        Assert.Equal(source.Bounds, shared.Bounds);
    }

    [Fact]
    public void TrianglesPointingPastTheVerticesAreDroppedAndMissingArraysStayMissing()
    {
        var source = new Mesh
        {
            Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.One },
            Triangles = new[] { 0, 1, 2, 0, 1, 9, 1, 3, 2 },
        };
        source.MarkChanged();
        var shared = FacetedMesh.Share(source);
        Assert.Equal(2, shared.TriangleCount);
        Assert.Equal(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, shared.Triangles[..3].Select(i => shared.Vertices[i]));
        Assert.Equal(new[] { Vector3.UnitX, Vector3.One, Vector3.UnitZ }, shared.Triangles[3..].Select(i => shared.Vertices[i]));
        Assert.Null(shared.Normals);
        Assert.Null(shared.Colors);
        Assert.Null(shared.Uvs);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFacetedShaderPassesTheFaceUnblendedFromVertexToFragment(bool instanced)
    {
        // GL links stages only when the qualifiers agree: the normal and colour are flat on both sides, the
        // position (fog) and texture coordinates still blend.
        var vertex = ShaderSources.FacetedVertex(instanced ? ShaderSources.InstancedVertex : ShaderSources.StandardVertex);
        var fragment = ShaderSources.LitFacetedFragment;
        foreach (var (type, name) in new[] { ("vec3", "fragNormal"), ("vec4", "fragColor") })
        {
            Assert.Matches($@"(?m)^\s*flat out {type} {name};", vertex);
            Assert.Matches($@"(?m)^\s*flat in {type} {name};", fragment);
        }
        Assert.Matches(@"(?m)^\s*out vec3 fragPosition;", vertex);
        Assert.Matches(@"(?m)^\s*in vec3 fragPosition;", fragment);
        Assert.DoesNotMatch(@"texture\(", fragment);
        Assert.Equal(ShaderSources.LitFaceted, ShaderSources.Canonical(ShaderNames.LitFaceted));
        Assert.True(ShaderSources.Find(ShaderNames.LitFaceted)!.Faceted);
    }
}
