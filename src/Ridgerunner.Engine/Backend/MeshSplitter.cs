namespace Ridgerunner.Engine.Backend;

/// <summary>
/// GPU meshes use 16-bit indices, so a mesh with more vertices is drawn as several parts. A part lists the
/// source vertices it copies and its own triangle indices; triangles with indices outside the vertex array
/// are dropped.
/// </summary>
public static class MeshSplitter
{
    public const int MaxVerticesPerPart = 65535;

    public sealed class Part
    {
        /// <summary>Source vertex of each part vertex; null means the part uses the source vertices as they are.</summary>
        public int[]? SourceVertices { get; init; }
        public int VertexCount { get; init; }
        public required ushort[] Indices { get; init; }
    }

    /// <summary>Splits triangles into parts of at most <paramref name="maxVertices"/> vertices each.</summary>
    public static List<Part> Split(int vertexCount, ReadOnlySpan<int> triangles, out int droppedTriangles, int maxVertices = MaxVerticesPerPart)
    {
        maxVertices = Math.Clamp(maxVertices, 3, MaxVerticesPerPart);
        droppedTriangles = 0;
        var parts = new List<Part>();
        int triCount = triangles.Length / 3;
        if (vertexCount <= 0 || triCount == 0) return parts;

        if (vertexCount <= maxVertices)
        {
            var idx = new List<ushort>(triCount * 3);
            for (int t = 0; t < triCount; t++)
            {
                int a = triangles[t * 3], b = triangles[t * 3 + 1], c = triangles[t * 3 + 2];
                if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount) { droppedTriangles++; continue; }
                idx.Add((ushort)a); idx.Add((ushort)b); idx.Add((ushort)c);
            }
            if (idx.Count > 0) parts.Add(new Part { VertexCount = vertexCount, Indices = idx.ToArray() });
            return parts;
        }

        var remap = new Dictionary<int, ushort>();
        var sources = new List<int>();
        var indices = new List<ushort>();
        void Flush()
        {
            if (indices.Count == 0) return;
            parts.Add(new Part { SourceVertices = sources.ToArray(), VertexCount = sources.Count, Indices = indices.ToArray() });
            remap.Clear(); sources.Clear(); indices.Clear();
        }
        for (int t = 0; t < triCount; t++)
        {
            int a = triangles[t * 3], b = triangles[t * 3 + 1], c = triangles[t * 3 + 2];
            if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount) { droppedTriangles++; continue; }
            int fresh = 0;
            if (!remap.ContainsKey(a)) fresh++;
            if (b != a && !remap.ContainsKey(b)) fresh++;
            if (c != a && c != b && !remap.ContainsKey(c)) fresh++;
            if (sources.Count + fresh > maxVertices) Flush();
            indices.Add(Map(a)); indices.Add(Map(b)); indices.Add(Map(c));
        }
        Flush();
        return parts;

        ushort Map(int v)
        {
            if (!remap.TryGetValue(v, out var n))
            {
                n = (ushort)sources.Count;
                sources.Add(v);
                remap[v] = n;
            }
            return n;
        }
    }
}
