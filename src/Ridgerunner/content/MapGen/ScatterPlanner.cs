namespace Ridgerunner.Content;

/// <summary>One tree or rock: which kind of the map's scenery, where it stands, its yaw and size.</summary>
public readonly record struct ScatterInstance(int Kind, Vector3 Position, float Yaw, float Scale, float Radius)
{
    /// <summary>How far the soft baked shadow under it reaches.</summary>
    public float ShadowRadius => Radius * 2.2f;
}

/// <summary>
/// Places a map's trees and rocks: a jittered grid per kind at the kind's density, thinned by noise into clumps,
/// kept to the kind's slopes and heights, off the roads and their banks, out of the water and clear of every spot
/// a car must reach.
/// </summary>
public static class ScatterPlanner
{
    /// <summary>Clear ground kept beside a road's edge, metres.</summary>
    public const float RoadClearance = 6f;
    /// <summary>Clear ground kept around spots and spawn points, metres.</summary>
    public const float SpotClearance = 7f;

    public static List<ScatterInstance> Plan(MapDefinition def, MapHeights hf, float[] roadDistance,
        IReadOnlyList<LaidTrack> tracks, IReadOnlyList<Vector3> keepClear, Func<float, float, bool> wet)
    {
        var result = new List<ScatterInstance>();
        var noise = new PeriodicNoise(def.Seed + 211);
        var (lo, hi) = hf.Range();
        float span = MathF.Max(1f, hi - lo);
        float roadHalf = tracks.Count > 0 ? tracks.Max(t => t.HalfWidth) : 8f;
        var clear = new SpotIndex(hf, keepClear, SpotClearance);
        for (int k = 0; k < def.Theme.Scatter.Count; k++)
        {
            var kind = def.Theme.Scatter[k];
            if (!(kind.Density > 0f)) continue;
            float spacing = MathF.Sqrt(10000f / kind.Density);
            int cells = Math.Max(1, (int)(hf.Size / spacing));
            float step = hf.Size / cells;
            float baseRadius = ScatterMeshes.FootprintRadius(kind.Kind);
            for (int gz = 0; gz < cells; gz++)
                for (int gx = 0; gx < cells; gx++)
                {
                    uint salt = (uint)k * 7919u;
                    float x = (gx + noise.Random01(gx, gz, salt + 1u)) * step;
                    float z = (gz + noise.Random01(gx, gz, salt + 2u)) * step;
                    float u = x / hf.Size, v = z / hf.Size;
                    float clump = 0.5f + 0.5f * noise.Fbm(u, v, 6, 3, 0.5f, salt + 3u);
                    if (clump < kind.Clumping) continue;
                    float h = hf.Sample(x, z);
                    float frac = (h - lo) / span;
                    if (frac < kind.MinHeight || frac > kind.MaxHeight) continue;
                    if (wet(x, z)) continue;
                    if (hf.SlopeDegrees(x, z) > kind.MaxSlope) continue;
                    int c = hf.Wrap((int)MathF.Round(z / hf.Cell)) * hf.Cells + hf.Wrap((int)MathF.Round(x / hf.Cell));
                    float scale = kind.MinScale + (kind.MaxScale - kind.MinScale) * noise.Random01(gx, gz, salt + 4u);
                    float radius = baseRadius * scale;
                    if (roadDistance[c] < roadHalf + RoadClearance + radius) continue;
                    if (clear.Near(x, z, radius)) continue;
                    float yaw = 360f * noise.Random01(gx, gz, salt + 5u);
                    // Sink a little so nothing floats on a slope.
                    result.Add(new ScatterInstance(k, new Vector3(x, h - 0.15f * scale, z), yaw, scale, radius));
                }
        }
        return result;
    }
}

/// <summary>Points bucketed on a coarse grid over the repeating map, for "is anything within r" tests.</summary>
public sealed class SpotIndex
{
    private readonly MapHeights hf;
    private readonly float reach;
    private readonly int cells;
    private readonly float cellSize;
    private readonly List<Vector2>[] buckets;

    public SpotIndex(MapHeights hf, IEnumerable<Vector3> points, float reach)
    {
        this.hf = hf;
        this.reach = reach;
        cellSize = MathF.Max(8f, reach);
        cells = Math.Max(1, (int)(hf.Size / cellSize));
        cellSize = hf.Size / cells;
        buckets = new List<Vector2>[cells * cells];
        for (int i = 0; i < buckets.Length; i++) buckets[i] = new List<Vector2>();
        foreach (var p in points) Add(p.X, p.Z);
    }

    public void Add(float x, float z) => buckets[Bucket(x, z)].Add(new Vector2(x, z));

    /// <summary>Whether a point lies within this index's reach plus <paramref name="extra"/> of a stored point.</summary>
    public bool Near(float x, float z, float extra = 0f) => Nearest(x, z) < reach + extra;

    /// <summary>Distance to the nearest stored point within two buckets (∞ when none that close).</summary>
    public float Nearest(float x, float z)
    {
        int bx = (int)MathF.Floor(Mathx.Repeat(x, hf.Size) / cellSize), bz = (int)MathF.Floor(Mathx.Repeat(z, hf.Size) / cellSize);
        float best = float.PositiveInfinity;
        for (int dz = -2; dz <= 2; dz++)
            for (int dx = -2; dx <= 2; dx++)
            {
                int ix = ((bx + dx) % cells + cells) % cells, iz = ((bz + dz) % cells + cells) % cells;
                foreach (var p in buckets[iz * cells + ix])
                {
                    float ddx = hf.Delta(x, p.X), ddz = hf.Delta(z, p.Y);
                    best = MathF.Min(best, MathF.Sqrt(ddx * ddx + ddz * ddz));
                }
            }
        return best;
    }

    private int Bucket(float x, float z)
    {
        int bx = Math.Min(cells - 1, (int)(Mathx.Repeat(x, hf.Size) / cellSize));
        int bz = Math.Min(cells - 1, (int)(Mathx.Repeat(z, hf.Size) / cellSize));
        return bz * cells + bx;
    }
}
