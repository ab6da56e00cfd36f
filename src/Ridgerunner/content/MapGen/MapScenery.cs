/*
 * Fills a map's env object with decoration in one Build call, working only from the finished
 * MapData. Clouds take no random source and their pictures are seeded by variant number, while
 * turbines, ice floes and dust devils draw in turn from one generator, so adding or reordering a
 * draw moves whatever is placed after it. Spots and OffRoad choose places in the map's own frame,
 * and Ground turns them into world positions. The water step differs: it changes renderers already
 * present under the reference terrain instead of adding objects to env.
 */
using Ridgerunner.Engine.Particles;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Content;

/// <summary>
/// The moving scenery of a map, generated with the map and kept in its "Env": drifting clouds on every map, wind
/// turbines on the grassland, ice floes on the ice map's lakes, dust devils that come and go on the desert, and
/// slowly scrolling ripples on open water. None of it collides with anything: it is only there to be seen.
/// </summary>
public static class MapScenery
{
    /// <summary>Clear ground kept around anything placed off the roads, in metres.</summary>
    public const float RoadClearance = 45f;

    public static void Build(MapData map, GameObject env, GameObject reference)
    {
        // The scenery's own seed: the same map always gets the same scenery, and building it draws nothing from
        // the race's shared random source.
        var rng = new Rng(StableSeed(map.Scene));
        AddClouds(env, map);
        if (map.Scene == "GreenFields") AddTurbines(env, map, rng, 6);
        // Chosen by the lake data, not the scene name, so any map with a frozen lake gets floes.
        if (map.Lakes.Any(l => l.Frozen)) AddIceFloes(env, map, rng);
        if (map.Scene == "Hawaii") AddDustDevils(env, map, rng, 4);
        // Needs the reference's "Water" child to exist already; without one this step does
        // nothing.
        AnimateWater(reference);
    }

    /// <summary>
    /// Hashes by hand because .NET's string.GetHashCode differs between processes, which would move
    /// the scenery on every run. "AB" gives 17 * 31 + 65 = 592, then 592 * 31 + 66 = 18418; longer
    /// names overflow and wrap, which does no harm to a seed.
    /// </summary>
    private static int StableSeed(string s)
    {
        int h = 17;
        foreach (char c in s) h = unchecked(h * 31 + c);
        return h;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    // ---- clouds ----

    private static void AddClouds(GameObject env, MapData map)
    {
        var sky = env.AddComponent<EnvironmentScript>();
        var layer = Child(env, "Clouds");
        layer.AddComponent<CloudLayer>();
        sky.cloudParent = layer.Transform;
        var templates = Child(env, "CloudTemplates");
        // Switched off before any template is added, so the templates themselves stay hidden; the
        // sky reaches them through its clouds array.
        templates.SetActive(false);
        var tint = Color.Lerp(Color.White, Color.FromHex(map.Definition.Theme.SkyHorizon), 0.15f);
        sky.clouds = new GameObject[EnvironmentScript.CloudCount];
        for (int i = 0; i < sky.clouds.Length; i++)
        {
            var cloud = Child(templates, "Cloud" + i);
            // Width grows with each template while height cycles through three values, so no two
            // share a shape: template 4 is 5.0 wide and 1.25 high.
            float w = 3.2f + 0.45f * i, hgt = 1.1f + 0.15f * (i % 3);
            cloud.AddComponent<MeshFilter>().Mesh = Quad(w, hgt);
            cloud.AddComponent<MeshRenderer>().Material = new Material(ShaderNames.Unlit)
            {
                Name = "Cloud" + i, MainTexture = CloudTexture(i), Transparent = true, DoubleSided = true, Color = tint,
            };
            cloud.GetComponent<MeshRenderer>()!.CastShadows = false;
            cloud.AddComponent<CloudScript>();
            sky.clouds[i] = cloud;
        }
    }

    /// <summary>A quad in the layer's plane, facing back towards the camera.</summary>
    private static Mesh Quad(float w, float h)
    {
        // The lower corners get v = 1 because CloudTexture counts v downwards from the top of the
        // cloud. The index order winds both triangles towards -Z, in agreement with the normals;
        // change one and the other must follow.
        var mesh = new Mesh
        {
            Name = "Cloud quad",
            Vertices = new[] { new Vector3(-w / 2, -h / 2, 0), new Vector3(w / 2, -h / 2, 0), new Vector3(w / 2, h / 2, 0), new Vector3(-w / 2, h / 2, 0) },
            Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            Uvs = new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) },
            Triangles = new[] { 0, 2, 1, 0, 3, 2 },
        };
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>A soft white cloud of overlapping puffs, flatter at the bottom; each variant has its own puffs.</summary>
    public static Texture2D CloudTexture(int variant)
    {
        const int W = 128, H = 64;
        var rng = new Rng(1000 + variant);
        var puffs = new List<(float X, float Y, float R)>();
        int count = 5 + variant % 3;
        for (int k = 0; k < count; k++)
        {
            // Puffs are spaced evenly between 0.2 and 0.8 and then nudged: with five, the first
            // sits at 0.26 give or take 0.05.
            float x = 0.2f + 0.6f * (k + 0.5f) / count + rng.Range(-0.05f, 0.05f);
            // Puffs shrink towards the ends, so the cloud tapers. With x at least about 0.19 from
            // either side the factor stays above 0.6, which keeps the radius above zero for the
            // division below.
            float r = rng.Range(0.16f, 0.26f) * (1f - 1.2f * MathF.Abs(x - 0.5f));
            // Bigger puffs are centred higher so that their undersides line up: radius 0.2 gives a
            // centre at 0.5 and, reaching half a radius down, a bottom at 0.6.
            puffs.Add((x, 0.62f - r * 0.6f, r));
        }
        var tex = new Texture2D(W, H) { Name = "Cloud" + variant };
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float u = (x + 0.5f) / W, v = (y + 0.5f) / H;
                float d = 0f;
                foreach (var p in puffs)
                {
                    // The factor 2 halves the puff's reach in v, making it a wide, low ellipse.
                    float dx = (u - p.X) / p.R, dy = (v - p.Y) * 2f / p.R;
                    // Takes the strongest puff, not the sum, so overlaps do not show as denser
                    // patches.
                    d = MathF.Max(d, 1f - MathF.Sqrt(dx * dx + dy * dy));
                }
                // Full strength is reached at d = 0.4, so the inner 60% of a puff is solid and
                // only its rim fades; d = 0.2 gives 0.5.
                float a = Math.Clamp(d * 2.5f, 0f, 1f);
                if (v > 0.7f) a *= Math.Clamp((0.85f - v) / 0.15f, 0f, 1f);   // a flat base
                float shade = 0.85f + 0.15f * (1f - v);
                tex.SetPixel(x, y, new Color(shade, shade, shade * 1.02f, a * 0.92f));
            }
        tex.MarkChanged();
        return tex;
    }

    // ---- wind turbines ----

    private static bool OffRoad(MapData map, float x, float z, float clearance)
    {
        var hf = map.Heights;
        int i = hf.Wrap((int)MathF.Round(x / hf.Cell)), j = hf.Wrap((int)MathF.Round(z / hf.Cell));
        int k = j * hf.Cells + i;
        // A cell without a road distance counts as unsuitable, so nothing is placed where the
        // clearance cannot be checked.
        if (k < 0 || k >= map.RoadDistance.Length) return false;
        return map.RoadDistance[k] > clearance && !map.IsUnderWater(x, z, 0.5f) && hf.SlopeDegrees(x, z) < 14f;
    }

    /// <summary>Spots off the roads in the map's frame, away from the edges and from each other.</summary>
    private static List<Vector2> Spots(MapData map, Rng rng, int wanted, float clearance, float apart)
    {
        var spots = new List<Vector2>();
        float size = map.Size;
        // The attempt limit guarantees an end on maps with little free ground. The list may
        // therefore be shorter than wanted, or empty, and callers must loop over what they get.
        for (int attempt = 0; attempt < 400 && spots.Count < wanted; attempt++)
        {
            var p = new Vector2(rng.Range(0.1f, 0.9f) * size, rng.Range(0.1f, 0.9f) * size);
            if (!OffRoad(map, p.X, p.Y, clearance)) continue;
            if (spots.Any(s => Vector2.Distance(s, p) < apart)) continue;
            spots.Add(p);
        }
        return spots;
    }

    /// <summary>
    /// The height is sampled in map coordinates, so the world offset is added last; p.Y is the
    /// map's Z.
    /// </summary>
    private static Vector3 Ground(MapData map, Vector2 p, float lift = 0f) =>
        new Vector3(p.X, map.Heights.Sample(p.X, p.Y) + lift, p.Y) + map.WorldOffset;

    private static void AddTurbines(GameObject env, MapData map, Rng rng, int count)
    {
        var holder = Child(env, "WindTurbines");
        var white = new Material(ShaderNames.Lit) { Name = "Turbine", Color = new Color(0.93f, 0.94f, 0.95f) };
        var tower = TurbineTower();
        // Both meshes and the material are shared by all turbines, so a change to one shows on
        // each.
        var rotor = TurbineRotor();
        // All turbines face the prevailing wind together.
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.Range(0f, MathF.Tau));
        int n = 0;
        foreach (var spot in Spots(map, rng, count, RoadClearance + 15f, 60f))
        {
            var turbine = Child(holder, "WindTurbine" + n++);
            // Sunk half a metre to hide the foot on sloping ground: at the 14 degree limit the
            // ground drops about 0.32 m over 1.3 m.
            turbine.Transform.Position = Ground(map, spot, -0.5f);
            turbine.Transform.Rotation = facing;
            turbine.AddComponent<MeshFilter>().Mesh = tower;
            turbine.AddComponent<MeshRenderer>().Material = white;
            var hub = Child(turbine, "Rotor");
            // The height must match the top of the bar in TurbineTower. With 14 m blades the tips
            // pass 16 m above the turbine's origin.
            hub.Transform.LocalPosition = new Vector3(0f, 30f, -1.8f);
            hub.AddComponent<MeshFilter>().Mesh = rotor;
            hub.AddComponent<MeshRenderer>().Material = white;
            turbine.AddComponent<WindTurbine>().rotor = hub.Transform;
        }
    }

    private static Mesh TurbineTower()
    {
        var b = new MeshBuilder();
        b.Bar(new Vector3(0f, 0f, 0f), new Vector3(0f, 30f, 0f), 1.3f);
        b.Box(new Vector3(0f, 30f, 0.6f), new Vector3(1.6f, 1.6f, 4f), 0.2f);
        return b.ToMesh("Turbine tower");
    }

    private static Mesh TurbineRotor()
    {
        var b = new MeshBuilder();
        b.Ellipsoid(Vector3.Zero, new Vector3(0.7f, 0.7f, 1f));
        for (int k = 0; k < 3; k++)
        {
            // Blades stand 120 degrees apart in the XY plane, the first pointing straight up,
            // around the mesh origin so that the hub's transform is the pivot.
            float a = k * MathF.Tau / 3f;
            var dir = new Vector3(MathF.Sin(a), MathF.Cos(a), 0f);
            b.Bar(dir * 0.5f, dir * 14f, 0.45f);
        }
        return b.ToMesh("Turbine rotor");
    }

    // ---- ice floes ----

    private static void AddIceFloes(GameObject env, MapData map, Rng rng)
    {
        var holder = Child(env, "IceFloes");
        var ice = new Material(ShaderNames.Lit) { Name = "Ice floe", Color = new Color(0.86f, 0.93f, 0.98f) };
        int n = 0;
        foreach (var lake in map.Lakes.Where(l => l.Frozen))
        {
            // One floe per 6 m of radius within limits: radius 30 gives 5, radius 10 is raised to
            // 3 and radius 90 is cut to 14.
            int count = Math.Clamp((int)(lake.Radius / 6f), 3, 14);
            for (int k = 0; k < count; k++)
            {
                // The square root spreads floes evenly over the area; without it they would crowd
                // the centre. The 0.8 keeps centres off the shore: a draw of 0.25 lands at 0.4 of
                // the radius.
                float a = rng.Range(0f, MathF.Tau), r = lake.Radius * MathF.Sqrt(rng.Value) * 0.8f;
                var p = lake.Centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                var floe = Child(holder, "IceFloe" + n++);
                floe.Transform.Position = new Vector3(p.X, lake.Level + 0.12f, p.Y) + map.WorldOffset;
                floe.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.Range(0f, MathF.Tau));
                // Each floe has its own proportions and so needs its own mesh; only the material
                // is shared.
                var b = new MeshBuilder();
                float s = rng.Range(1.2f, 3.2f);
                b.Box(Vector3.Zero, new Vector3(s * rng.Range(0.8f, 1.6f), 0.35f, s), 0.1f);
                floe.AddComponent<MeshFilter>().Mesh = b.ToMesh("Ice floe");
                floe.AddComponent<MeshRenderer>().Material = ice;
                floe.AddComponent<ObjectFloatOnWater>();
            }
        }
    }

    // ---- dust devils ----

    private static void AddDustDevils(GameObject env, MapData map, Rng rng, int count)
    {
        var holder = Child(env, "DustDevils");
        int n = 0;
        foreach (var spot in Spots(map, rng, count, RoadClearance, 80f))
        {
            var devil = Child(holder, "DustDevil" + n++);
            devil.Transform.Position = Ground(map, spot);
            var swirl = Child(devil, "Swirl");
            // Turns the forward axis straight up. The up hint is Z because Y would be parallel to
            // forward and leave the rotation undefined.
            swirl.Transform.LocalRotation = Mathx.LookRotation(Vector3.UnitY, Vector3.UnitZ);
            var ps = swirl.AddComponent<ParticleSystem>();
            ps.SimulationSpace = ParticleSimulationSpace.World;
            ps.StartLifetime = new FloatRange(2.5f, 4f);
            ps.StartSpeed = new FloatRange(2f, 4f);
            ps.StartSize = new FloatRange(1.5f, 3f);
            ps.StartColor = new ColorRange(new Color(0.86f, 0.74f, 0.55f, 0.35f), new Color(0.78f, 0.66f, 0.48f, 0.25f));
            ps.ShapeAngle = 12f;
            ps.ShapeRadius = 1.5f;
            ps.RateOverTime = 14f;
            // Leaves headroom: 14 particles a second living at most 4 seconds is about 56 at once.
            ps.MaxParticles = 80;
            var pulse = devil.AddComponent<ParticleAnimation>();
            pulse.StartTimeRange = new TimeRange(1.5f, 3f);
            pulse.RunTimeRange = new TimeRange(3f, 6f);
            pulse.StopTimeRange = new TimeRange(1.5f, 3f);
            pulse.PauseTimeRange = new TimeRange(4f, 10f);
        }
    }

    // ---- water ripples ----

    private static void AnimateWater(GameObject reference)
    {
        var water = reference.Transform.Find("Water");
        if (water is null) return;
        Texture2D? ripples = null;
        // Inactive renderers are included because the reference terrain may be kept switched off
        // as a source for copies, and would otherwise yield none.
        foreach (var r in water.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Material is not { } m) continue;
            if (m.MainTexture is null)
            {
                // Fills in only materials without a texture, and makes the ripple texture once, on
                // first need.
                m.MainTexture = ripples ??= RippleTexture();
                m.TextureScale = new Vector2(12f, 12f);
            }
            var anim = r.GameObject.AddComponent<Texture_anim>();
            anim.uvAnimationRate = new Vector2(0.03f, 0.012f);
        }
    }

    /// <summary>Faint light ripples that tile; the water's own colour shows through.</summary>
    public static Texture2D RippleTexture()
    {
        const int N = 64;
        var tex = new Texture2D(N, N) { Name = "Ripples" };
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                // x = N would give a full turn, the same as x = 0, so the edges meet. The
                // multipliers of u and v below must stay whole numbers or a seam appears.
                float u = x * MathF.Tau / N, v = y * MathF.Tau / N;
                // The result stays within 0..1, so c runs from 0.9 to 1.0; at pixel (0, 0) w is
                // about 0.71 and c about 0.97.
                float w = 0.5f + 0.25f * MathF.Sin(u * 2f + MathF.Sin(v * 3f)) + 0.25f * MathF.Sin(v * 2f + MathF.Cos(u));
                float c = 0.9f + 0.1f * w;
                tex.SetPixel(x, y, new Color(c, c, c, 1f));
            }
        tex.MarkChanged();
        return tex;
    }
}
