using System.Numerics;

namespace Ridgerunner.Engine.Rendering;

/// <summary>
/// Triangle mesh built in code, in the engine's left-handed space; front faces wind clockwise seen from
/// outside (the backend mirrors once when drawing). The backend uploads it lazily and re-uploads when
/// <see cref="Version"/> changes. Keep meshes under 65,536 vertices (16-bit indices on the GPU side);
/// larger geometry is split into several meshes.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "Mesh";
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[]? Normals { get; set; }
    public Vector2[]? Uvs { get; set; }
    public Color[]? Colors { get; set; }
    public int[] Triangles { get; set; } = Array.Empty<int>();
    public int Version { get; private set; }
    /// <summary>Backend-owned handle; null until uploaded.</summary>
    public object? NativeHandle { get; set; }

    public int VertexCount => Vertices.Length;
    public int TriangleCount => Triangles.Length / 3;

    /// <summary>Bounds in local space.</summary>
    public (Vector3 min, Vector3 max) Bounds { get; private set; }

    /// <summary>Call after changing the arrays: recomputes bounds and makes the backend re-upload.</summary>
    public void MarkChanged()
    {
        if (Vertices.Length == 0) Bounds = (Vector3.Zero, Vector3.Zero);
        else
        {
            var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
            foreach (var v in Vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
            Bounds = (mn, mx);
        }
        Version++;
    }

    /// <summary>Bumped by <see cref="MarkVerticesChanged"/>: positions and colours changed in place, nothing else.</summary>
    public int VertexVersion { get; private set; }

    /// <summary>Triangles drawn, from the first (−1: all). A mesh kept larger than its contents draws only what it holds.</summary>
    public int DrawTriangles { get; set; } = -1;

    /// <summary>Vertices the last <see cref="MarkVerticesChanged"/> said changed, from the first.</summary>
    public int ChangedVertices { get; private set; }

    /// <summary>
    /// Call after rewriting the first <paramref name="vertices"/> positions and colours in the same arrays, with
    /// the triangles, normals and uvs untouched: the backend then updates its copy in place instead of uploading
    /// the mesh again (a mesh that changes every frame, such as particles, allocates nothing this way).
    /// </summary>
    public void MarkVerticesChanged(int vertices, Vector3 boundsMin, Vector3 boundsMax)
    {
        ChangedVertices = Math.Clamp(vertices, 0, Vertices.Length);
        Bounds = (boundsMin, boundsMax);
        VertexVersion++;
    }

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Triangles.Length; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            // Clockwise winding in a left-handed space: (b-a)x(c-a) points out of the front face.
            var fn = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized();
        Normals = n;
        MarkChanged();
    }
}

/// <summary>RGBA8 image held in memory; the backend uploads it as a texture on first use.</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; set; } = "Texture";
    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major RGBA bytes, row 0 at the top.</summary>
    public byte[] Pixels { get; }
    public bool Repeat { get; set; } = true;
    public bool Bilinear { get; set; } = true;
    public bool GenerateMipmaps { get; set; } = true;
    public int Version { get; private set; }
    public object? NativeHandle { get; set; }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var (r, g, b, a) = c.ToBytes();
        int i = (y * Width + x) * 4;
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Bilinear sample at normalised (u, v), v = 0 at the top row, clamped to the edges.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = Mathx.Clamp01(u) * (Width - 1), y = Mathx.Clamp01(v) * (Height - 1);
        int x0 = (int)x, y0 = (int)y;
        int x1 = Math.Min(x0 + 1, Width - 1), y1 = Math.Min(y0 + 1, Height - 1);
        float fx = x - x0, fy = y - y0;
        var top = Color.Lerp(GetPixel(x0, y0), GetPixel(x1, y0), fx);
        var bottom = Color.Lerp(GetPixel(x0, y1), GetPixel(x1, y1), fx);
        return Color.Lerp(top, bottom, fy);
    }

    public void MarkChanged() => Version++;
}

/// <summary>
/// How a surface is drawn: a shader by name ("Lit", "Unlit", "Terrain", "Particles", or one a subsystem
/// registers with the backend), a colour, textures and named float/vector parameters.
/// </summary>
public sealed class Material
{
    public Material(string shader = "Lit") { Shader = shader; }

    public string Name { get; set; } = "Material";
    public string Shader { get; set; }
    public Color Color { get; set; } = Color.White;
    public Texture2D? MainTexture { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;
    public Vector2 TextureOffset { get; set; } = Vector2.Zero;
    public bool Transparent { get; set; }
    public bool DoubleSided { get; set; }
    /// <summary>Extra textures by name (splat layers, control map, lightmap, ...).</summary>
    public Dictionary<string, Texture2D> Textures { get; } = new();
    /// <summary>Render targets bound as textures by name (image effects read the images they made).</summary>
    public Dictionary<string, RenderTarget> Targets { get; } = new();
    public Dictionary<string, Vector4> Vectors { get; } = new();
    public Dictionary<string, float> Floats { get; } = new();
    public HashSet<string> Keywords { get; } = new();

    public Material Clone()
    {
        var m = new Material(Shader)
        {
            Name = Name, Color = Color, MainTexture = MainTexture, TextureScale = TextureScale,
            TextureOffset = TextureOffset, Transparent = Transparent, DoubleSided = DoubleSided,
        };
        foreach (var kv in Textures) m.Textures[kv.Key] = kv.Value;
        foreach (var kv in Vectors) m.Vectors[kv.Key] = kv.Value;
        foreach (var kv in Floats) m.Floats[kv.Key] = kv.Value;
        foreach (var k in Keywords) m.Keywords.Add(k);
        return m;
    }
}
