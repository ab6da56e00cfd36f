using System.Numerics;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Terrain;

/// <summary>One splat layer: its texture, how large one repeat of it is in metres, and its offset.</summary>
public sealed class SplatLayer
{
    public Texture2D? Texture { get; set; }
    public Vector2 TileSize { get; set; } = new(15, 15);
    public Vector2 TileOffset { get; set; }
    public string Name { get; set; } = "Layer";
}

/// <summary>
/// A square height map of N × N samples (N = 2^k + 1), heights 0..1 of the height scale <c>Size.Y</c>,
/// spanning <c>Size.X</c> × <c>Size.Z</c> metres from the terrain's position. Sample [z, x]: row z runs along +z.
/// </summary>
public sealed class TerrainData
{
    private float[] heights;

    public TerrainData(int resolution, Vector3 size)
    {
        if (resolution < 2) throw new ArgumentOutOfRangeException(nameof(resolution));
        HeightmapResolution = resolution;
        Size = size;
        heights = new float[resolution * resolution];
    }

    public string Name { get; set; } = "TerrainData";
    public int HeightmapResolution { get; }
    public Vector3 Size { get; set; }
    public List<SplatLayer> SplatLayers { get; } = new();
    /// <summary>Weights of up to four splat layers per texel (R, G, B, A = layers 0..3); row 0 at the lowest z.</summary>
    public Texture2D? ControlMap { get; set; }
    /// <summary>Baked light and shadow over the terrain; row 0 at the lowest z.</summary>
    public Texture2D? Lightmap { get; set; }
    /// <summary>Bumped on every height change, so colliders and renderers know to rebuild.</summary>
    public int Version { get; private set; }

    /// <summary>Raw sample (0..1) at integer grid coordinates, clamped to the grid.</summary>
    public float GetHeightSample(int x, int z)
    {
        int n = HeightmapResolution;
        x = x < 0 ? 0 : (x >= n ? n - 1 : x);
        z = z < 0 ? 0 : (z >= n ? n - 1 : z);
        return heights[z * n + x];
    }

    public void SetHeightSample(int x, int z, float h)
    {
        heights[z * HeightmapResolution + x] = Mathx.Clamp01(h);
        Version++;
    }

    /// <summary>All samples as [z, x] (0..1).</summary>
    public float[,] GetHeights()
    {
        int n = HeightmapResolution;
        var r = new float[n, n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++) r[z, x] = heights[z * n + x];
        return r;
    }

    /// <summary>Replaces all samples; values are clamped to 0..1.</summary>
    public void SetHeights(float[,] h)
    {
        int n = HeightmapResolution;
        if (h.GetLength(0) != n || h.GetLength(1) != n) throw new ArgumentException($"heights must be {n}×{n}");
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++) heights[z * n + x] = Mathx.Clamp01(h[z, x]);
        Version++;
    }

    /// <summary>Direct access to the sample array (row-major, z rows), for fast readers such as colliders.</summary>
    public ReadOnlySpan<float> RawHeights => heights;

    /// <summary>Bilinear height in metres at normalised (u, v), clamped to 0..1.</summary>
    public float GetInterpolatedHeight(float u, float v)
    {
        int n = HeightmapResolution;
        float fx = Mathx.Clamp01(u) * (n - 1), fz = Mathx.Clamp01(v) * (n - 1);
        int x0 = Math.Min((int)fx, n - 2), z0 = Math.Min((int)fz, n - 2);
        float tx = fx - x0, tz = fz - z0;
        float h00 = heights[z0 * n + x0], h10 = heights[z0 * n + x0 + 1];
        float h01 = heights[(z0 + 1) * n + x0], h11 = heights[(z0 + 1) * n + x0 + 1];
        float h0 = h00 + (h10 - h00) * tx, h1 = h01 + (h11 - h01) * tx;
        return (h0 + (h1 - h0) * tz) * Size.Y;
    }

    /// <summary>
    /// Unit surface normal at normalised (u, v), from differences of the interpolated height one sample either
    /// side (one-sided at the edges, so the rim keeps its true slope).
    /// </summary>
    public Vector3 GetInterpolatedNormal(float u, float v)
    {
        int n = HeightmapResolution;
        float step = 1f / (n - 1);
        u = Mathx.Clamp01(u);
        v = Mathx.Clamp01(v);
        float ul = MathF.Max(0f, u - step), ur = MathF.Min(1f, u + step);
        float vd = MathF.Max(0f, v - step), vu = MathF.Min(1f, v + step);
        float hl = GetInterpolatedHeight(ul, v), hr = GetInterpolatedHeight(ur, v);
        float hd = GetInterpolatedHeight(u, vd), hu = GetInterpolatedHeight(u, vu);
        float dx = (ur - ul) * Size.X, dz = (vu - vd) * Size.Z;
        var nrm = new Vector3(dx > 0f ? (hl - hr) / dx : 0f, 1f, dz > 0f ? (hd - hu) / dz : 0f);
        return nrm.Normalized();
    }

    /// <summary>Steepness in degrees at normalised (u, v).</summary>
    public float GetSteepness(float u, float v) => Mathx.Angle(GetInterpolatedNormal(u, v), Mathx.Up);

    /// <summary>A copy sharing nothing mutable with this one (splat textures are shared, they are read-only).</summary>
    public TerrainData Clone()
    {
        var c = new TerrainData(HeightmapResolution, Size) { Name = Name, ControlMap = ControlMap, Lightmap = Lightmap };
        heights.CopyTo(c.heights, 0);
        foreach (var l in SplatLayers)
            c.SplatLayers.Add(new SplatLayer { Texture = l.Texture, TileSize = l.TileSize, TileOffset = l.TileOffset, Name = l.Name });
        return c;
    }
}
