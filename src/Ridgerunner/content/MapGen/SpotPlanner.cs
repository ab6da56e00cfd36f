using Ridgerunner.Engine.Navigation;

namespace Ridgerunner.Content;

/// <summary>A place on the map a mode uses: a gate or item spot, or a free-ride destination.</summary>
public readonly record struct MapSpot(Vector3 Position, float Yaw);

/// <summary>
/// Chooses the gate spots, item spots and free-ride destinations: fairly level open ground, spread over the map,
/// that the path finder reaches from the starting grids. Candidates lie on a jittered grid inside the part of the map
/// the computer drivers plan over; gates and items are picked spread out in a seeded order, destinations prefer
/// high ground (hill tops and plateaus make good places to drive to).
/// </summary>
public sealed class SpotPlanner
{
    /// <summary>Keep this far inside the map's edges (the path finder covers the centre tile to ±240 m).</summary>
    public const float EdgeMargin = 16f;
    public const float MaxSpotSlope = 16f;

    private readonly MapDefinition def;
    private readonly MapHeights hf;
    private readonly List<Vector3> candidates = new();

    public SpotPlanner(MapDefinition def, MapHeights hf, Func<float, float, bool> wet)
    {
        this.def = def;
        this.hf = hf;
        var noise = new PeriodicNoise(def.Seed + 307);
        const float step = 11f;
        int n = (int)((def.Size - 2f * EdgeMargin) / step);
        for (int gz = 0; gz < n; gz++)
            for (int gx = 0; gx < n; gx++)
            {
                float x = EdgeMargin + (gx + 0.15f + 0.7f * noise.Random01(gx, gz, 1u)) * step;
                float z = EdgeMargin + (gz + 0.15f + 0.7f * noise.Random01(gx, gz, 2u)) * step;
                float h = hf.Sample(x, z);
                if (wet(x, z) || !Level(x, z)) continue;
                candidates.Add(new Vector3(x, h, z));
            }
    }

    public IReadOnlyList<Vector3> Candidates => candidates;

    /// <summary>
    /// Whether a free-ride destination stands clear of the lip of a bank: a computer driver that comes near it and
    /// goes on round it (or is bumped) must not drop into ground it cannot plan out of.
    /// </summary>
    public bool ClearOfBanks(Vector3 p)
    {
        for (float r = 7f; r <= 14f; r += 7f)
            for (int k = 0; k < 12; k++)
            {
                float a = k * MathF.PI / 6f;
                if (hf.SlopeDegrees(p.X + r * MathF.Cos(a), p.Z + r * MathF.Sin(a)) > 30f) return false;
            }
        return true;
    }

    private bool Level(float x, float z)
    {
        if (hf.SlopeDegrees(x, z) > MaxSpotSlope) return false;
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4f;
            if (hf.SlopeDegrees(x + 5f * MathF.Cos(a), z + 5f * MathF.Sin(a)) > MaxSpotSlope + 6f) return false;
        }
        return true;
    }

    /// <summary>
    /// Picks up to <paramref name="count"/> spots at least <paramref name="spacing"/> apart (closer only when the
    /// spread ones run out), in a seeded order or highest first, among candidates <paramref name="accept"/> keeps.
    /// Item spots also keep distinct x and distinct z values, so an item never lands on another's line.
    /// </summary>
    public List<MapSpot> Pick(int count, float spacing, uint salt, bool highestFirst, bool distinctLines,
        Func<Vector3, bool> accept, IEnumerable<MapSpot>? already = null)
    {
        var noise = new PeriodicNoise(def.Seed + (int)salt);
        var order = candidates.Select((c, i) => (c, key: highestFirst ? -c.Y : noise.Random01(i, 0, salt)))
            .OrderBy(t => t.key).Select(t => t.c).ToList();
        var chosen = new List<MapSpot>(already ?? Enumerable.Empty<MapSpot>());
        int start = chosen.Count;
        var xs = new HashSet<float>(chosen.Select(s => s.Position.X));
        var zs = new HashSet<float>(chosen.Select(s => s.Position.Z));
        for (float gap = spacing; gap >= spacing * 0.3f && chosen.Count - start < count; gap *= 0.75f)
            foreach (var c in order)
            {
                if (chosen.Count - start >= count) break;
                if (distinctLines && (xs.Contains(c.X) || zs.Contains(c.Z))) continue;
                bool clear = true;
                foreach (var s in chosen)
                {
                    float dx = hf.Delta(c.X, s.Position.X), dz = hf.Delta(c.Z, s.Position.Z);
                    if (dx * dx + dz * dz < gap * gap) { clear = false; break; }
                }
                if (!clear || !accept(c)) continue;
                float yaw = 360f * noise.Random01((int)c.X, (int)c.Z, salt + 1u);
                chosen.Add(new MapSpot(c, yaw));
                xs.Add(c.X);
                zs.Add(c.Z);
            }
        return chosen.Skip(start).ToList();
    }

    /// <summary>Whether the path finder reaches a point of the map's frame from the given region.</summary>
    public static bool Reachable(NavGrid nav, Vector3 mapPoint, Vector3 toWorld, int region) =>
        nav.IsWalkable(mapPoint + toWorld) && nav.RegionAt(mapPoint + toWorld) == region;
}
