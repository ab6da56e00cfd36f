using System.Diagnostics;
using Ridgerunner.Engine.Navigation;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Terrain;

namespace Ridgerunner.Content;

/// <summary>Everything generated for one map: land, tracks, spots, scenery, textures, light and navigation.</summary>
public sealed class MapData
{
    public required MapDefinition Definition { get; init; }
    /// <summary>The final land in metres, in the map's frame.</summary>
    public required MapHeights Heights { get; init; }
    public required TerrainData TerrainData { get; init; }
    public required List<LaidTrack> Tracks { get; init; }
    /// <summary>Per height sample, the distance to the nearest road centre line (∞ far from roads).</summary>
    public required float[] RoadDistance { get; init; }
    public List<MapSpot> Gates { get; } = new();
    public List<MapSpot> Items { get; } = new();
    public List<MapSpot> Destinations { get; } = new();
    /// <summary>Starting grids of the free ride, gate hunter and collector modes.</summary>
    public List<List<TrackPose>> FreeSpawnGroups { get; } = new();
    public List<ScatterInstance> Scatter { get; set; } = new();
    public ScatterSet? ScatterSet { get; set; }
    public Texture2D[] Splats { get; set; } = Array.Empty<Texture2D>();
    public Texture2D? Control { get; set; }
    public Texture2D? Lightmap { get; set; }
    public NavGrid? Navigation { get; set; }
    public List<MapLake> Lakes { get; } = new();
    /// <summary>Trigger boxes over open water (centre and size, map frame).</summary>
    public List<(Vector3 Centre, Vector3 Size)> WaterBoxes { get; } = new();
    public double BuildSeconds { get; set; }

    public string Scene => Definition.Scene;
    public float Size => Definition.Size;
    /// <summary>Where the race world shows the map's frame: its centre tile's corner.</summary>
    public Vector3 WorldOffset => new(-Size / 2f, 0f, -Size / 2f);
    public bool HasOpenWater => Lakes.Any(l => !l.Frozen);

    /// <summary>Whether a point of the map's frame lies in open water (below a lake's surface, within its shore).</summary>
    public bool IsUnderWater(float x, float z, float margin = 0f)
    {
        foreach (var l in Lakes)
        {
            if (l.Frozen) continue;
            float dx = Heights.Delta(x, l.Centre.X), dz = Heights.Delta(z, l.Centre.Y);
            if (dx * dx + dz * dz < Sq(l.Radius * 1.6f) && Heights.Sample(x, z) < l.Level - margin) return true;
        }
        return false;
    }

    private static float Sq(float v) => v * v;

    public LaidTrack? Track(string mode, int number) => Tracks.FirstOrDefault(t => t.Mode == mode && t.Number == number);
}

/// <summary>
/// Builds maps from their definitions, step by step so a loading screen can show progress, and keeps each built map
/// for the rest of the process so the next load of the same scene is quick.
/// </summary>
public static class MapBuilder
{
    // A map takes about a second to build, so built maps stay for the process, across the engine's resets too.
    // That is safe because a MapData is plain data (heights, tracks, spots, meshes, textures), never scene objects,
    // and nothing changes it after the build.
    [KeptAcrossResets("built maps are immutable data, and expensive to build")]
    private static readonly Dictionary<string, MapData> Cache = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    public static bool TryGetCached(string scene, out MapData data)
    {
        lock (Gate) return Cache.TryGetValue(scene, out data!);
    }

    /// <summary>Keeps a built map for the rest of the process under its scene name.</summary>
    public static void Store(MapData data)
    {
        lock (Gate) Cache[data.Scene] = data;
    }

    public static void ClearCache()
    {
        lock (Gate) Cache.Clear();
    }

    /// <summary>The map of a scene: from the cache, or built from its definition file and cached.</summary>
    public static MapData Get(string scene)
    {
        if (TryGetCached(scene, out var data)) return data;
        MapData? built = null;
        foreach (var _ in Stages(MapDefinition.Load(scene), d => built = d)) { }
        lock (Gate) Cache[scene] = built!;
        return built!;
    }

    /// <summary>Builds a map from a definition without caching it.</summary>
    public static MapData Build(MapDefinition def)
    {
        MapData? built = null;
        foreach (var _ in Stages(def, d => built = d)) { }
        return built!;
    }

    /// <summary>The build as stages: each yields its progress (0..1); the finished map goes to <paramref name="done"/>.</summary>
    public static IEnumerable<float> Stages(MapDefinition def, Action<MapData> done)
    {
        var clock = Stopwatch.StartNew();
        var heights = TerrainShaper.Shape(def, out var lakes);
        yield return 0.2f;

        var tracks = def.Tracks.Select(t => new LaidTrack(t, heights)).ToList();
        var roadDistance = TrackCarver.Carve(heights, tracks);
        TerrainShaper.AddJumps(heights, def);
        var (lo, hi) = heights.Range();
        for (int i = 0; i < heights.H.Length; i++) heights.H[i] -= lo;
        foreach (var t in tracks)
        {
            for (int k = 0; k < t.Road.Length; k++) t.Road[k] -= lo;
            t.PlaceObjects(heights);
        }
        var terrain = ToTerrainData(def, heights, hi - lo);
        var data = new MapData
        {
            Definition = def, Heights = heights, TerrainData = terrain, Tracks = tracks, RoadDistance = roadDistance,
        };
        data.Lakes.AddRange(lakes.Select(l => l with { Level = l.Level - lo }));
        yield return 0.35f;

        var nav = NewNavigation(data);
        PlanSpots(data, nav);
        yield return 0.5f;

        var keepClear = new List<Vector3>();
        keepClear.AddRange(data.Gates.Select(s => s.Position));
        keepClear.AddRange(data.Items.Select(s => s.Position));
        keepClear.AddRange(data.Destinations.Select(s => s.Position));
        foreach (var t in tracks)
        {
            keepClear.AddRange(t.Checkpoints.Select(c => c.Position));
            foreach (var g in t.SpawnGroups) keepClear.AddRange(g.Select(p => p.Position));
        }
        data.Scatter = ScatterPlanner.Plan(def, heights, roadDistance, tracks, keepClear, (x, z) => data.IsUnderWater(x, z, -0.4f));
        foreach (var s in data.Scatter) nav.BlockCircle(s.Position + data.WorldOffset, s.Radius);
        DropUnreachable(data, nav);
        data.Navigation = nav;
        FindWater(data);
        yield return 0.65f;

        data.Splats = def.Theme.Layers.Select((l, i) => SurfacePainter.PaintLayer(l, def.Seed, i)).ToArray();
        data.Control = SurfacePainter.PaintControl(def, heights, roadDistance, tracks, data.Lakes);
        yield return 0.8f;

        data.Lightmap = LightmapBaker.Bake(def, heights, data.Scatter);
        data.ScatterSet = ScatterSet.Build(def, data.Scatter);
        for (int i = 0; i < 4 && i < data.Splats.Length; i++)
            terrain.SplatLayers.Add(new SplatLayer
            {
                Texture = data.Splats[i], Name = def.Theme.Layers[i].Name,
                TileSize = new Vector2(def.Theme.Layers[i].Tile, def.Theme.Layers[i].Tile),
            });
        terrain.ControlMap = data.Control;
        terrain.Lightmap = data.Lightmap;
        data.BuildSeconds = clock.Elapsed.TotalSeconds;
        Log.Info($"Map '{def.Scene}' built in {data.BuildSeconds:F2}s: {tracks.Count} tracks, {data.Gates.Count} gates, " +
                 $"{data.Items.Count} items, {data.Destinations.Count} destinations, {data.Scatter.Count} scenery");
        done(data);
        yield return 1f;
    }

    /// <summary>The land as engine terrain data: (cells + 1)² samples, the last row and column repeating the first.</summary>
    private static TerrainData ToTerrainData(MapDefinition def, MapHeights hf, float relief)
    {
        int n = hf.Cells;
        float scale = MathF.Max(10f, relief * 1.05f + 2f);
        var data = new TerrainData(n + 1, new Vector3(def.Size, scale, def.Size)) { Name = def.Scene + " terrain" };
        var grid = new float[n + 1, n + 1];
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++)
                grid[j, i] = hf.At(i, j) / scale;
        data.SetHeights(grid);
        return data;
    }

    private static NavGrid NewNavigation(MapData data)
    {
        var settings = new NavGridSettings
        {
            CellSize = 2f,
            MaxSlope = 30f,
            AgentRadius = 1.5f,
        };
        var nav = new NavGrid(data.TerrainData, data.WorldOffset, settings);
        // Open water is no place to plan through (a wheel may wade the shallow edge).
        foreach (var l in data.Lakes.Where(l => !l.Frozen))
            for (float z = l.Centre.Y - l.Radius * 1.6f; z <= l.Centre.Y + l.Radius * 1.6f; z += 2f)
                for (float x = l.Centre.X - l.Radius * 1.6f; x <= l.Centre.X + l.Radius * 1.6f; x += 2f)
                    if (data.IsUnderWater(x, z, 0.3f)) nav.BlockCircle(new Vector3(x, 0f, z) + data.WorldOffset, 1.2f);
        return nav;
    }

    /// <summary>The path finder's region of the main starting grid: every spot must lie in it.</summary>
    private static int MainRegion(MapData data, NavGrid nav)
    {
        var start = data.Track("Race", 0) ?? data.Tracks.FirstOrDefault();
        if (start is null || start.Checkpoints.Count == 0) return 0;
        return nav.RegionAt(start.Checkpoints[0].Position + data.WorldOffset);
    }

    private static void PlanSpots(MapData data, NavGrid nav)
    {
        var def = data.Definition;
        var planner = new SpotPlanner(def, data.Heights, (x, z) => data.IsUnderWater(x, z, -0.6f));
        int region = MainRegion(data, nav);
        bool Ok(Vector3 p) => SpotPlanner.Reachable(nav, p, data.WorldOffset, region);
        data.Gates.AddRange(planner.Pick(def.Spots.Gates + 4, 48f, 11u, false, false, Ok));
        data.Items.AddRange(planner.Pick(def.Spots.Items + 6, 30f, 23u, false, true, Ok));
        // Destinations clear of banks first; where a map has too few of those, the rest as before.
        data.Destinations.AddRange(planner.Pick(def.Spots.Destinations, 90f, 37u, true, false, p => Ok(p) && planner.ClearOfBanks(p)));
        if (data.Destinations.Count < def.Spots.Destinations)
            data.Destinations.AddRange(planner.Pick(def.Spots.Destinations - data.Destinations.Count, 90f, 37u, true, false, Ok, data.Destinations));
        // The free modes start on the main lap's grids, which lie in the region every spot is reached from.
        if ((data.Track("Race", 0) ?? data.Tracks.FirstOrDefault()) is { } main) data.FreeSpawnGroups.AddRange(main.SpawnGroups);
    }

    /// <summary>After the scenery is placed, keeps only spots the path finder still reaches (a few spares were picked).</summary>
    private static void DropUnreachable(MapData data, NavGrid nav)
    {
        var def = data.Definition;
        int region = MainRegion(data, nav);
        void Keep(List<MapSpot> spots, int want, string what)
        {
            int before = spots.Count;
            spots.RemoveAll(s => !SpotPlanner.Reachable(nav, s.Position, data.WorldOffset, region));
            if (spots.Count > want) spots.RemoveRange(want, spots.Count - want);
            if (spots.Count < want)
                Log.Warning($"Map '{def.Scene}': only {spots.Count} of {want} {what} are reachable ({before - spots.Count} dropped)");
        }
        Keep(data.Gates, def.Spots.Gates, "gate spots");
        Keep(data.Items, def.Spots.Items, "item spots");
        Keep(data.Destinations, def.Spots.Destinations, "destinations");
    }

    /// <summary>A trigger box over each open lake, from a little below its bed to above its surface.</summary>
    private static void FindWater(MapData data)
    {
        foreach (var l in data.Lakes.Where(l => !l.Frozen))
        {
            float reach = l.Radius * 1.25f;
            float bed = data.Heights.Sample(l.Centre.X, l.Centre.Y);
            var centre = new Vector3(l.Centre.X, (bed - 1f + l.Level + 2f) / 2f, l.Centre.Y);
            data.WaterBoxes.Add((centre, new Vector3(2f * reach, l.Level + 2f - (bed - 1f), 2f * reach)));
        }
    }
}
