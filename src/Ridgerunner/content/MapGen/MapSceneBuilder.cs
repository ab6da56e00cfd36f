using System.Globalization;
using Ridgerunner.Engine.Physics;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Splines;
using Ridgerunner.Engine.Terrain;

namespace Ridgerunner.Content;

/// <summary>
/// Lays a built map out as scene objects:
/// <list type="bullet">
/// <item>"SceneMgr" with <see cref="SceneMgr"/> (naming the reference terrain and the ground particle holder) and
/// <see cref="MapWorld"/>.</item>
/// <item>"Terrain", the reference terrain at the origin, kept inactive as the source the race world copies: its
/// <see cref="Terrain"/> holds the land's data (it does not draw itself), and its children are the scenery every
/// tile gets ("Ground", "Scatter", "Water", "WaterTriggers") and the mode folders ("Freeride", "Jam", "Collector",
/// "Race", "ABRace") the race takes its spawn points, checkpoints, spots and splines from.</item>
/// <item>"Env" with the sky, fog and ambient settings and the sun; "Main Camera"; "GroundCollider", one terrain
/// collider covering the nine tiles of the race world.</item>
/// </list>
/// </summary>
public static class MapSceneBuilder
{
    public const string ReferenceName = "Terrain";
    public const float CheckpointDepth = 4f, CheckpointHeight = 6f;

    public static void Build(MapData map)
    {
        var def = map.Definition;
        var reference = new GameObject(ReferenceName);
        reference.SetActive(false);
        var source = reference.AddComponent<Terrain>();
        source.TerrainData = map.TerrainData;
        source.LightmapIndex = 0;
        // The reference only holds the data: what is seen is the "Ground" copied into every tile.
        source.Enabled = false;

        var ground = Child(reference, "Ground");
        ground.Layer = Layers.Terrain;
        var groundTerrain = ground.AddComponent<Terrain>();
        groundTerrain.TerrainData = map.TerrainData;
        groundTerrain.LightmapIndex = 0;
        groundTerrain.CastShadows = false;
        // Beyond this the ground draws with its colour baked into one texture, as the race's tiles do.
        groundTerrain.BasemapDistance = 100f;

        if (map.ScatterSet is { } set && map.Scatter.Count > 0)
        {
            var scatter = Child(reference, "Scatter").AddComponent<ScatterRenderer>();
            scatter.Set = set;
            // The player's quality level sets how far the scenery reaches and where it turns to its far meshes.
            (scatter.DrawDistance, scatter.FarDistance) = ScatterRenderer.DistancesFor(PlayerProfile.Instance.Quality);
        }
        AddWater(reference, map);
        AddModeFolders(reference, map);

        var holder = new GameObject("SceneMgr");
        var mgr = holder.AddComponent<SceneMgr>();
        mgr.terrain = reference;
        // The dust every car's wheels throw up in a race: the cars copy this template under each wheel.
        mgr.particObj = EffectTemplates.Dust();
        holder.AddComponent<MapWorld>().Map = map;

        var env = new GameObject("Env");
        env.AddComponent<MapAtmosphere>().Theme = def.Theme;
        var sunObject = Child(env, "Sun");
        var sun = sunObject.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = Color.FromHex(def.Theme.SunColor);
        sun.Intensity = def.Theme.SunIntensity;
        sunObject.Transform.Rotation = Mathx.LookRotation(-LightmapBaker.SunDirection(def.Theme));
        MapScenery.Build(map, env, reference);

        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FarClip = 900f;
        PlaceCamera(camera, map, def.Overview);

        var colliderObject = new GameObject("GroundCollider") { Layer = Layers.Terrain };
        colliderObject.Transform.Position = map.WorldOffset;
        var collider = colliderObject.AddComponent<TerrainCollider>();
        collider.TileCount = 3;
        collider.TerrainData = map.TerrainData;
    }

    /// <summary>Puts a camera at a pose given in the map's frame, shown in the race world's centre tile.</summary>
    public static void PlaceCamera(Camera camera, MapData map, CameraPose pose)
    {
        var eye = pose.PositionVector + map.WorldOffset;
        var target = pose.TargetVector + map.WorldOffset;
        camera.Transform.Position = eye;
        camera.Transform.Rotation = Mathx.LookRotation((target - eye).Normalized());
        camera.FieldOfView = pose.FieldOfView;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    private static string N(int i) => i.ToString(CultureInfo.InvariantCulture);

    private static Quaternion Facing(Vector3 forward) => Mathx.LookRotation(new Vector3(forward.X, 0f, forward.Z).Normalized());

    private static void AddWater(GameObject reference, MapData map)
    {
        var open = map.Lakes.Where(l => !l.Frozen).ToList();
        if (open.Count == 0) return;
        var water = Child(reference, "Water");
        water.Layer = Layers.Water;
        var material = new Material("Lit")
        {
            Name = map.Scene + " water", Color = Color.FromHex(map.Definition.Water?.Color ?? "#3f7f9acc"), Transparent = true,
        };
        for (int i = 0; i < open.Count; i++)
        {
            var lake = open[i];
            var plane = Child(water, "Lake" + N(i));
            plane.Layer = Layers.Water;
            plane.Transform.LocalPosition = new Vector3(lake.Centre.X, lake.Level, lake.Centre.Y);
            plane.AddComponent<MeshFilter>().Mesh = Disc(lake.Radius * 1.45f, 40);
            plane.AddComponent<MeshRenderer>().Material = material;
        }
        var triggers = Child(reference, "WaterTriggers");
        triggers.Layer = Layers.Water;
        for (int i = 0; i < map.WaterBoxes.Count; i++)
        {
            var (centre, size) = map.WaterBoxes[i];
            var box = Child(triggers, "WaterTrigger" + N(i));
            box.Layer = Layers.Water;
            box.Transform.LocalPosition = centre;
            var c = box.AddComponent<BoxCollider>();
            c.Size = size;
            c.IsTrigger = true;
            // Each lake has its own surface height; a car in this volume tests its wheels against it.
            if (i < open.Count) box.AddComponent<WaterVolume>().SurfaceOffset = open[i].Level - centre.Y;
        }
    }

    /// <summary>A flat disc facing up, wound clockwise seen from above.</summary>
    private static Mesh Disc(float radius, int sides)
    {
        var v = new Vector3[sides + 1];
        var n = new Vector3[sides + 1];
        var uv = new Vector2[sides + 1];
        var tris = new int[sides * 3];
        n[0] = Mathx.Up;
        uv[0] = new Vector2(0.5f, 0.5f);
        for (int s = 0; s < sides; s++)
        {
            float a = s * MathF.Tau / sides;
            v[s + 1] = new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
            n[s + 1] = Mathx.Up;
            uv[s + 1] = new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a));
            // Counter-clockwise angles seen from above: centre, next, this is clockwise.
            tris[s * 3] = 0;
            tris[s * 3 + 1] = (s + 1) % sides + 1;
            tris[s * 3 + 2] = s + 1;
        }
        var mesh = new Mesh { Name = "water disc", Vertices = v, Normals = n, Uvs = uv, Triangles = tris };
        mesh.MarkChanged();
        return mesh;
    }

    private static void AddModeFolders(GameObject reference, MapData map)
    {
        var free = Child(reference, "Freeride");
        Spots(Child(free, "Checkpoints"), "Destination", map.Destinations);
        Child(free, "Objects");
        SpawnPoints(free, map.FreeSpawnGroups);

        var jam = Child(reference, "Jam");
        Spots(Child(jam, "Checkpoints"), "Gate", map.Gates);
        Child(jam, "Objects");
        SpawnPoints(jam, map.FreeSpawnGroups);

        var collector = Child(reference, "Collector");
        Child(collector, "Objects");
        Spots(Child(collector, "Checkpoints"), "Item", map.Items);
        SpawnPoints(collector, map.FreeSpawnGroups);

        foreach (var mode in new[] { "Race", "ABRace" })
        {
            var folder = Child(reference, mode);
            foreach (var track in map.Tracks.Where(t => t.Mode == mode).OrderBy(t => t.Number))
                AddTrack(Child(folder, N(track.Number)), track);
        }
    }

    /// <summary>Spots are plain places: the gate and the items the modes move there bring their own triggers.</summary>
    private static void Spots(GameObject parent, string prefix, IReadOnlyList<MapSpot> spots)
    {
        for (int i = 0; i < spots.Count; i++)
        {
            var spot = Child(parent, prefix + N(i));
            spot.Transform.LocalPosition = spots[i].Position;
            spot.Transform.LocalRotation = Mathx.Euler(0f, spots[i].Yaw, 0f);
        }
    }

    private static void SpawnPoints(GameObject parent, IReadOnlyList<List<TrackPose>> groups)
    {
        var container = Child(parent, "SpawnPoints");
        for (int g = 0; g < groups.Count; g++)
        {
            var group = Child(container, "Group" + N(g));
            for (int i = 0; i < groups[g].Count; i++)
            {
                var p = Child(group, "SpawnPoint" + N(i));
                p.Transform.LocalPosition = groups[g][i].Position;
                p.Transform.LocalRotation = Facing(groups[g][i].Forward);
            }
        }
    }

    private static void AddTrack(GameObject folder, LaidTrack track)
    {
        var checkpoints = Child(folder, "Checkpoints");
        for (int i = 0; i < track.Checkpoints.Count; i++)
        {
            var pose = track.Checkpoints[i];
            var cp = Child(checkpoints, "CheckPoint" + N(i));
            cp.Transform.LocalPosition = pose.Position;
            cp.Transform.LocalRotation = Facing(pose.Forward);
            // A gate across the whole road, a car length deep.
            var box = cp.AddComponent<BoxCollider>();
            box.Size = new Vector3(track.Definition.Width + 4f, CheckpointHeight, CheckpointDepth);
            box.Center = new Vector3(0f, CheckpointHeight / 2f - 0.5f, 0f);
            box.IsTrigger = true;
            // The lap line, and on a dash also the finish at its far end.
            TrackTemplates.DressCheckpoint(cp, track.Definition.Width + 4f, finishLine: i == 0 || (!track.Closed && i == track.Checkpoints.Count - 1));
        }
        Child(folder, "Objects");

        var splineObject = Child(folder, "Spline");
        var spline = splineObject.AddComponent<SplineComponent>();
        spline.Closed = track.Closed;
        for (int i = 0; i < track.SplinePoints.Count; i++)
            Child(splineObject, "Point" + N(i)).Transform.LocalPosition = track.SplinePoints[i];
        // Hidden in the source; the race shows its copy.
        splineObject.SetActive(false);

        SpawnPoints(folder, track.SpawnGroups);
    }
}
