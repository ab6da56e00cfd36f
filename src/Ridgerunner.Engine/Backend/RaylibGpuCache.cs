using System.Numerics;
using Raylib_cs;
using EngineMesh = Ridgerunner.Engine.Rendering.Mesh;
using EngineTexture = Ridgerunner.Engine.Rendering.Texture2D;
using RlColor = Raylib_cs.Color;
using PointSprite = Ridgerunner.Engine.Rendering.PointSprite;
using PointSpriteBatch = Ridgerunner.Engine.Rendering.PointSpriteBatch;

namespace Ridgerunner.Engine.Backend;

/// <summary>
/// GPU copies of engine meshes and textures: uploaded on first use, uploaded again when their Version changes,
/// freed when replaced, when the engine object is collected, or when the window closes.
/// </summary>
internal sealed unsafe class RaylibGpuCache : IDisposable
{
    internal sealed class GpuMesh
    {
        public required RaylibGpuCache Owner;
        public int Version;
        public Raylib_cs.Mesh[] Parts = Array.Empty<Raylib_cs.Mesh>();
        public int VertexVersion;
        /// <summary>Whether the GPU vertices are the engine's in order (one part), so they can be updated in place.</summary>
        public bool InPlace;
        public RlColor[] ColorScratch = Array.Empty<RlColor>();
    }

    internal sealed class GpuTexture
    {
        public required RaylibGpuCache Owner;
        public int Version;
        public Raylib_cs.Texture2D Texture;
    }

    private readonly List<(WeakReference<EngineMesh> mesh, GpuMesh gpu)> meshes = new();
    private readonly List<(WeakReference<EngineTexture> texture, GpuTexture gpu)> textures = new();
    private readonly List<(WeakReference<PointSpriteBatch> batch, GpuPoints gpu)> pointBatches = new();

    /// <summary>A batch of point sprites on the GPU: one buffer of its points as they are (20 bytes each) and the vertex array reading it.</summary>
    internal sealed class GpuPoints
    {
        public required RaylibGpuCache Owner;
        public uint Vao, Vbo;
        public int Capacity;
        public int Version = -1;
    }

    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    // The locations Raylib binds its vertex inputs to: vertexPosition (here the centre and the size) and vertexColor.
    private const uint PositionAttribute = 0, ColorAttribute = 3;

    /// <summary>
    /// The vertex array of a batch of points with its first <see cref="PointSpriteBatch.Count"/> points uploaded:
    /// the points are copied straight from the batch, with nothing converted on the way.
    /// </summary>
    public uint Get(PointSpriteBatch batch)
    {
        if (batch.NativeHandle is not GpuPoints g || g.Owner != this)
        {
            g = new GpuPoints { Owner = this };
            batch.NativeHandle = g;
            pointBatches.Add((new WeakReference<PointSpriteBatch>(batch), g));
        }
        int n = Math.Min(batch.Count, batch.Points.Length);
        if (g.Capacity < batch.Points.Length)
        {
            Free(g);
            g.Capacity = batch.Points.Length;
            // Made, not bound: the attributes below belong to whichever array is bound.
            g.Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(g.Vao);
            fixed (PointSprite* p = batch.Points) g.Vbo = Rlgl.LoadVertexBuffer(p, g.Capacity * sizeof(PointSprite), true);
            Rlgl.SetVertexAttribute(PositionAttribute, 4, GlFloat, false, sizeof(PointSprite), 0);
            Rlgl.EnableVertexAttribute(PositionAttribute);
            Rlgl.SetVertexAttribute(ColorAttribute, 4, GlUnsignedByte, true, sizeof(PointSprite), 16);
            Rlgl.EnableVertexAttribute(ColorAttribute);
            Rlgl.DisableVertexArray();
            g.Version = batch.Version;
        }
        else if (g.Version != batch.Version)
        {
            g.Version = batch.Version;
            if (n > 0) fixed (PointSprite* p = batch.Points) Rlgl.UpdateVertexBuffer(g.Vbo, p, n * sizeof(PointSprite), 0);
        }
        return g.Vao;
    }

    private static void Free(GpuPoints g)
    {
        if (g.Vao != 0) Rlgl.UnloadVertexArray(g.Vao);
        if (g.Vbo != 0) Rlgl.UnloadVertexBuffer(g.Vbo);
        g.Vao = g.Vbo = 0;
        g.Capacity = 0;
    }
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private int frames;

    public RaylibGpuCache()
    {
        var white = Raylib.GenImageColor(1, 1, new RlColor(255, 255, 255, 255));
        White = Raylib.LoadTextureFromImage(white);
        Raylib.UnloadImage(white);
    }

    /// <summary>The 1×1 white texture bound where a material has none.</summary>
    public Raylib_cs.Texture2D White { get; }

    public int MeshCount => meshes.Count;
    /// <summary>Textures uploaded so far; an upload leaves the active texture slot unbound.</summary>
    public int TextureUploads { get; private set; }
    public int TextureCount => textures.Count;

    /// <summary>The uploaded parts of a mesh (empty when it has nothing drawable).</summary>
    public Raylib_cs.Mesh[] Get(EngineMesh mesh)
    {
        if (mesh.NativeHandle is GpuMesh g && g.Owner == this)
        {
            if (g.Version == mesh.Version)
            {
                if (g.VertexVersion != mesh.VertexVersion) UpdateInPlace(mesh, g);
                return g.Parts;
            }
            Free(g);
        }
        else
        {
            g = new GpuMesh { Owner = this };
            mesh.NativeHandle = g;
            meshes.Add((new WeakReference<EngineMesh>(mesh), g));
        }
        g.Version = mesh.Version;
        g.VertexVersion = mesh.VertexVersion;
        g.Parts = Upload(mesh);
        g.InPlace = g.Parts.Length == 1 && g.Parts[0].VertexCount == mesh.VertexCount;
        // The colour copy an update in place goes through is made with the upload, which allocates anyway,
        // not in the first frame whose vertices change (a puff's first quad, well into a race).
        if (g.InPlace && mesh.Colors is { } c && c.Length == mesh.VertexCount && g.ColorScratch.Length < c.Length)
            g.ColorScratch = new RlColor[c.Length];
        return g.Parts;
    }

    /// <summary>Rewrites the changed positions and colours of an uploaded mesh in its GPU buffers.</summary>
    private void UpdateInPlace(EngineMesh mesh, GpuMesh g)
    {
        g.VertexVersion = mesh.VertexVersion;
        if (!g.InPlace)
        {
            // Split meshes map their vertices: upload again.
            Free(g);
            g.Parts = Upload(mesh);
            g.InPlace = g.Parts.Length == 1 && g.Parts[0].VertexCount == mesh.VertexCount;
            return;
        }
        int n = Math.Min(mesh.ChangedVertices, g.Parts[0].VertexCount);
        if (n <= 0) return;
        var part = g.Parts[0];
        fixed (Vector3* pv = mesh.Vertices) Raylib.UpdateMeshBuffer(part, 0, pv, n * sizeof(Vector3), 0);
        if (mesh.Colors is { } colors && colors.Length == mesh.VertexCount)
        {
            if (g.ColorScratch.Length < n) g.ColorScratch = new RlColor[part.VertexCount];
            for (int i = 0; i < n; i++) g.ColorScratch[i] = ToRaylib(colors[i]);
            fixed (RlColor* pc = g.ColorScratch) Raylib.UpdateMeshBuffer(part, 3, pc, n * sizeof(RlColor), 0);
        }
    }

    public Raylib_cs.Texture2D Get(EngineTexture? texture)
    {
        if (texture is null) return White;
        if (texture.NativeHandle is GpuTexture g && g.Owner == this)
        {
            if (g.Version == texture.Version) return g.Texture;
            Raylib.UnloadTexture(g.Texture);
        }
        else
        {
            g = new GpuTexture { Owner = this };
            texture.NativeHandle = g;
            textures.Add((new WeakReference<EngineTexture>(texture), g));
        }
        g.Version = texture.Version;
        TextureUploads++;
        g.Texture = Upload(texture);
        return g.Texture;
    }

    private Raylib_cs.Mesh[] Upload(EngineMesh mesh)
    {
        var v = mesh.Vertices;
        if (v.Length == 0 || mesh.Triangles.Length < 3) return Array.Empty<Raylib_cs.Mesh>();
        var parts = MeshSplitter.Split(v.Length, mesh.Triangles, out int dropped);
        if (dropped > 0) Once($"bad:{mesh.Name}", $"Mesh '{mesh.Name}': {dropped} triangles point past its {v.Length} vertices and are skipped");
        if (v.Length > MeshSplitter.MaxVerticesPerPart)
            Once($"split:{mesh.Name}", $"Mesh '{mesh.Name}' has {v.Length} vertices (over {MeshSplitter.MaxVerticesPerPart}); drawing it in {parts.Count} parts");

        var normals = mesh.Normals is { } n && n.Length == v.Length ? n : null;
        if (normals is null)
        {
            if (mesh.Normals is not null) Once($"normals:{mesh.Name}", $"Mesh '{mesh.Name}': {mesh.Normals.Length} normals for {v.Length} vertices; computing them");
            normals = SmoothNormals(v, mesh.Triangles);
        }
        var uvs = mesh.Uvs is { } u && u.Length == v.Length ? u : null;
        if (uvs is null && mesh.Uvs is not null) Once($"uvs:{mesh.Name}", $"Mesh '{mesh.Name}': {mesh.Uvs.Length} uvs for {v.Length} vertices; ignoring them");
        var colors = mesh.Colors is { } c && c.Length == v.Length ? c : null;
        if (colors is null && mesh.Colors is not null) Once($"colors:{mesh.Name}", $"Mesh '{mesh.Name}': {mesh.Colors.Length} colours for {v.Length} vertices; ignoring them");

        var result = new Raylib_cs.Mesh[parts.Count];
        for (int pi = 0; pi < parts.Count; pi++)
        {
            var part = parts[pi];
            var rm = new Raylib_cs.Mesh(part.VertexCount, part.Indices.Length / 3);
            rm.AllocVertices();
            rm.AllocTexCoords();
            rm.AllocNormals();
            rm.AllocColors();
            rm.AllocIndices();
            var pv = rm.VerticesAs<Vector3>();
            var pn = rm.NormalsAs<Vector3>();
            var pt = rm.TexCoordsAs<Vector2>();
            var pc = rm.ColorsAs<RlColor>();
            var map = part.SourceVertices;
            for (int i = 0; i < part.VertexCount; i++)
            {
                int s = map is null ? i : map[i];
                pv[i] = v[s];
                pn[i] = normals[s];
                pt[i] = uvs is null ? Vector2.Zero : uvs[s];
                pc[i] = colors is null ? new RlColor(255, 255, 255, 255) : ToRaylib(colors[s]);
            }
            part.Indices.AsSpan().CopyTo(rm.IndicesAs<ushort>());
            Raylib.UploadMesh(ref rm, false);
            result[pi] = rm;
        }
        return result;
    }

    private const int GlTextureMinFilter = 0x2801, GlLinearMipmapNearest = 0x2701;

    /// <summary>
    /// Set under a software rasteriser: mipmapped textures read the nearest mip level only (bilinear within it),
    /// half the texel reads of blending two levels, at the cost of a faint seam where the level changes.
    /// </summary>
    [KeptAcrossResets("a choice for the window's graphics card, made when it opens")]
    public static bool NearestMip { get; set; }

    private static Raylib_cs.Texture2D Upload(EngineTexture t)
    {
        Raylib_cs.Texture2D tex;
        fixed (byte* p = t.Pixels)
        {
            var image = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        if (t.GenerateMipmaps) Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, !t.Bilinear ? TextureFilter.Point : t.GenerateMipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        if (NearestMip && t.Bilinear && t.GenerateMipmaps) Rlgl.TextureParameters(tex.Id, GlTextureMinFilter, GlLinearMipmapNearest);
        Raylib.SetTextureWrap(tex, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    private static Vector3[] SmoothNormals(Vector3[] v, int[] tris)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
            var fn = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    public static RlColor ToRaylib(Ridgerunner.Engine.Rendering.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    private void Once(string key, string message)
    {
        if (reported.Add(key)) Log.Warning(message);
    }

    private static void Free(GpuMesh g)
    {
        foreach (var part in g.Parts) Raylib.UnloadMesh(part);
        g.Parts = Array.Empty<Raylib_cs.Mesh>();
    }

    /// <summary>Frees GPU copies of engine objects that no longer exist; cheap, runs every couple of seconds.</summary>
    public void EndFrame()
    {
        if (++frames % 120 != 0) return;
        for (int i = meshes.Count - 1; i >= 0; i--)
            if (!meshes[i].mesh.TryGetTarget(out _)) { Free(meshes[i].gpu); meshes.RemoveAt(i); }
        for (int i = textures.Count - 1; i >= 0; i--)
            if (!textures[i].texture.TryGetTarget(out _)) { Raylib.UnloadTexture(textures[i].gpu.Texture); textures.RemoveAt(i); }
        for (int i = pointBatches.Count - 1; i >= 0; i--)
            if (!pointBatches[i].batch.TryGetTarget(out _)) { Free(pointBatches[i].gpu); pointBatches.RemoveAt(i); }
    }

    public void Dispose()
    {
        foreach (var (mesh, gpu) in meshes)
        {
            Free(gpu);
            if (mesh.TryGetTarget(out var m) && m.NativeHandle == gpu) m.NativeHandle = null;
        }
        foreach (var (texture, gpu) in textures)
        {
            Raylib.UnloadTexture(gpu.Texture);
            if (texture.TryGetTarget(out var t) && t.NativeHandle == gpu) t.NativeHandle = null;
        }
        foreach (var (batch, gpu) in pointBatches)
        {
            Free(gpu);
            if (batch.TryGetTarget(out var b) && b.NativeHandle == gpu) b.NativeHandle = null;
        }
        meshes.Clear();
        textures.Clear();
        pointBatches.Clear();
        Raylib.UnloadTexture(White);
    }
}
