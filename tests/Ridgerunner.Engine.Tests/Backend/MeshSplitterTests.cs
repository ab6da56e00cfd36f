/*
 * Checks that a mesh with too many vertices for 16-bit indices is cut into parts that each fit,
 * with no valid triangle lost or reordered. Strip makes the input, and Rebuild turns the parts
 * back into triangles of the source mesh for comparison.
 */
using Ridgerunner.Engine.Backend;

namespace Ridgerunner.Engine.Tests.Backend;

public class MeshSplitterTests
{
    /// <summary>
    /// Part indices count from the part's own first vertex, and SourceVertices leads from them to
    /// the source mesh. Where it is null, the indices already are the source ones.
    /// </summary>
    private static List<(int, int, int)> Rebuild(List<MeshSplitter.Part> parts) =>
        parts.SelectMany(p => Enumerable.Range(0, p.Indices.Length / 3).Select(t =>
        {
            int S(int i) => p.SourceVertices is null ? p.Indices[i] : p.SourceVertices[p.Indices[i]];
            return (S(t * 3), S(t * 3 + 1), S(t * 3 + 2));
        })).ToList();

    private static int[] Strip(int vertices)
    {
        // A long strip of triangles over every vertex, the way a terrain row is built.
        var tris = new List<int>();
        // Each odd triangle swaps its first two corners to keep the winding the same. Five
        // vertices give (0,1,2), (2,1,3), (2,3,4).
        for (int i = 0; i + 2 < vertices; i++) tris.AddRange(i % 2 == 0 ? new[] { i, i + 1, i + 2 } : new[] { i + 1, i, i + 2 });
        return tris.ToArray();
    }

    [Theory]
    [InlineData(100, 65535)]
    [InlineData(65535, 65535)]
    [InlineData(70000, 65535)]
    [InlineData(200000, 65535)]
    [InlineData(50, 7)]
    public void EveryTriangleSurvivesInPartsSmallEnoughForSixteenBitIndices(int vertices, int limit)
    {
        var tris = Strip(vertices);
        var parts = MeshSplitter.Split(vertices, tris, out int dropped, limit);
        Assert.Equal(0, dropped);
        Assert.All(parts, p =>
        {
            Assert.InRange(p.VertexCount, 3, limit);
            Assert.All(p.Indices, i => Assert.True(i < p.VertexCount));
        });
        // A mesh with exactly the limit still fits in one part: 65535 vertices use indices 0 to
        // 65534.
        if (vertices <= limit) Assert.Single(parts);
        // Parts are filled up before a new one starts (a triangle adds at most three vertices).
        Assert.All(parts.SkipLast(1), p => Assert.True(p.VertexCount > limit - 3));
        var expected = Enumerable.Range(0, tris.Length / 3).Select(t => (tris[t * 3], tris[t * 3 + 1], tris[t * 3 + 2])).ToList();
        // Compared as ordered lists, so the order of triangles and of their corners must survive
        // too.
        Assert.Equal(expected, Rebuild(parts));
    }

    [Fact]
    public void TrianglesPointingPastTheVerticesAreDroppedAndCounted()
    {
        // With four vertices, (0,2,9) points too far and (-1,0,1) is negative: two dropped. The
        // single index left at the end makes no triangle and is not counted.
        int[] tris = { 0, 1, 2, 0, 2, 9, -1, 0, 1, 1, 2, 3, 4 /* leftover */ };
        var parts = MeshSplitter.Split(4, tris, out int dropped);
        Assert.Equal(2, dropped);
        Assert.Equal(new[] { (0, 1, 2), (1, 2, 3) }, Rebuild(parts));
    }

    [Fact]
    public void NothingToDrawGivesNoParts()
    {
        Assert.Empty(MeshSplitter.Split(0, new[] { 0, 1, 2 }, out _));
        Assert.Empty(MeshSplitter.Split(3, Array.Empty<int>(), out _));
    }
}
