using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Terrain;

namespace Ridgerunner.Bench;

/// <summary>
/// A race-like view of the tiled world: nine tiles of a generated hilly 513² map of 500 m around the origin
/// (the map's ground terrain copied into every tile, as a race builds it), a camera 2 m above the ground
/// looking along it, far plane 600 m, fog closing before it. The ground is lit by a sun and painted with three
/// splat layers weighted by height and slope, as a race map is, so a screenshot shows its shape and detail.
/// </summary>
public static class TerrainFrameScene
{
    public const int Resolution = 513;
    public static readonly Vector3 MapSize = new(500f, 40f, 500f);

    /// <summary>A hilly height map whose opposite edges match, so tiles laid side by side meet without a seam.</summary>
    public static TerrainData HillyMap(int seed = 7, int resolution = Resolution, Vector3? size = null)
    {
        var data = new TerrainData(resolution, size ?? MapSize) { Name = "Hills" };
        var rng = new Rng(seed);
        // Waves with whole numbers of periods across the map: (cycles x, cycles z, amplitude).
        var waves = new List<(int kx, int kz, float amp, float phase)>();
        for (int i = 0; i < 14; i++)
        {
            int kx = rng.Range(-6, 7), kz = rng.Range(-6, 7);
            if (kx == 0 && kz == 0) kx = 1;
            float f = MathF.Sqrt(kx * kx + kz * kz);
            waves.Add((kx, kz, 1f / (0.6f + f), rng.Range(0f, MathF.Tau)));
        }
        int n = resolution;
        var h = new float[n, n];
        float lo = float.MaxValue, hi = float.MinValue;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float u = (float)x / (n - 1), v = (float)z / (n - 1), s = 0f;
                foreach (var (kx, kz, amp, phase) in waves) s += amp * MathF.Sin(MathF.Tau * (kx * u + kz * v) + phase);
                h[z, x] = s;
                lo = MathF.Min(lo, s); hi = MathF.Max(hi, s);
            }
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++) h[z, x] = (h[z, x] - lo) / (hi - lo);
        data.SetHeights(h);
        return data;
    }

    /// <summary>Grass low and level, dirt higher up, rock on steep slopes: a control map and three tiled layers.</summary>
    public static void Paint(TerrainData data, int seed = 7)
    {
        var rng = new Rng(seed);
        data.SplatLayers.Clear();
        data.SplatLayers.Add(new SplatLayer { Name = "Grass", Texture = Speckled(rng, new Color(0.30f, 0.42f, 0.18f), 0.25f), TileSize = new Vector2(6f, 6f) });
        data.SplatLayers.Add(new SplatLayer { Name = "Dirt", Texture = Speckled(rng, new Color(0.48f, 0.38f, 0.26f), 0.3f), TileSize = new Vector2(8f, 8f) });
        data.SplatLayers.Add(new SplatLayer { Name = "Rock", Texture = Speckled(rng, new Color(0.46f, 0.45f, 0.43f), 0.45f), TileSize = new Vector2(10f, 10f) });
        const int n = 256;
        var control = new Texture2D(n, n) { Name = "Hills control", Repeat = false };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n, v = (y + 0.5f) / n;
                float height = data.GetInterpolatedHeight(u, v);
                float steep = Mathx.Clamp01((1f - data.GetInterpolatedNormal(u, v).Y - 0.05f) * 30f);
                float dirt = Mathx.Clamp01((height - 0.45f) * 4f) * (1f - steep);
                control.SetPixel(x, y, new Color((1f - steep) * (1f - dirt), dirt, steep, 0f));
            }
        data.ControlMap = control;
    }

    private static Texture2D Speckled(Rng rng, Color baseColor, float contrast)
    {
        const int n = 64;
        var t = new Texture2D(n, n) { Name = "Speckle" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float k = 1f + contrast * (rng.Value - 0.5f) + 0.15f * MathF.Sin(x * MathF.Tau / n * 3f) * MathF.Sin(y * MathF.Tau / n * 2f);
                t.SetPixel(x, y, new Color(baseColor.R * k, baseColor.G * k, baseColor.B * k));
            }
        return t;
    }

    /// <summary>Builds the scene in the active scene and returns its camera.</summary>
    public static Camera Build(int seed = 7)
    {
        var data = HillyMap(seed);
        Paint(data, seed);
        var map = new GameObject("Hills") { Layer = Layers.Terrain };
        map.Transform.Position = new Vector3(-MapSize.X / 2, 0f, -MapSize.Z / 2);
        // The map object holds the data (its own terrain draws nothing); its ground child is what every tile shows.
        var source = map.AddComponent<Ridgerunner.Engine.Terrain.Terrain>();
        source.TerrainData = data;
        source.Enabled = false;
        var ground = new GameObject("Ground") { Layer = Layers.Terrain };
        ground.Transform.SetParent(map.Transform, false);
        ground.AddComponent<Ridgerunner.Engine.Terrain.Terrain>().TerrainData = data;

        var world = new GameObject("World");
        var manager = world.AddComponent<Ridgerunner.Race.TerrainManager>();
        manager.CreateTerrain(map, Enum.GetNames<Ridgerunner.Core.GameMode>(), Ridgerunner.Core.TerrainMeshResolution.Quarter);
        map.SetActive(false);

        RenderSettings.Fog = true;
        RenderSettings.FogStart = 150f;
        RenderSettings.FogEnd = 560f;
        RenderSettings.FogColor = new Color(0.72f, 0.78f, 0.86f);
        RenderSettings.SkyHorizon = RenderSettings.FogColor;
        RenderSettings.AmbientLight = new Color(0.40f, 0.43f, 0.50f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.95f, 0.85f);
        sun.Transform.Rotation = Mathx.Euler(40f, 60f, 0f);

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = camGo.AddComponent<Camera>();
        camera.FarClip = 600f;
        camera.NearClip = 0.3f;
        camera.FieldOfView = 60f;
        // RR_VIEW picks other views to look at, not to time: "back" turns round, "high" rises 25 m and looks down a little.
        var view = Environment.GetEnvironmentVariable("RR_VIEW");
        var eye = new Vector3(10f, 0f, -30f);
        eye.Y = manager.GetHeight(eye.X, eye.Z) + (view == "high" ? 25f : 2f);
        camGo.Transform.Position = eye;
        var ahead = eye + new Vector3(0.35f, 0f, 1f) * (view == "back" ? -50f : 50f);
        ahead.Y = eye.Y - (view == "high" ? 8f : 0f);
        camGo.Transform.LookAt(ahead);
        return camera;
    }

    /// <summary>Triangles the frame drawn by <paramref name="camera"/> sends to the backend (terrains and mesh renderers).</summary>
    public static int TriangleCount(Camera camera)
    {
        var ctx = new CountingContext(camera);
        foreach (var r in RenderWorld.CustomRenderers) r.Render(ctx, camera);
        foreach (var mr in RenderWorld.Renderers)
            if (mr.Enabled && mr.Mesh is { } m) ctx.Triangles += m.TriangleCount;
        return ctx.Triangles;
    }

    /// <summary>Builds the scene headless and prints its triangle count.</summary>
    public static void Run()
    {
        EngineLoop.Reset();
        var camera = Build();
        var ctx = new CountingContext(camera);
        foreach (var r in RenderWorld.CustomRenderers) r.Render(ctx, camera);
        Console.WriteLine($"terrain-frame.triangles: {ctx.Triangles}");
        Console.WriteLine($"terrain-frame.draws: {ctx.Draws}");
        EngineLoop.Reset();
    }

    /// <summary>Counts what would be drawn, culling boxes against the camera's view the way a backend does.</summary>
    private sealed class CountingContext : IRenderContext
    {
        private readonly Matrix4x4 view;
        private readonly float near, far, tanY, tanX;
        public int Triangles, Draws;

        public CountingContext(Camera camera)
        {
            view = camera.ViewMatrix;
            near = camera.NearClip;
            far = camera.FarClip;
            tanY = MathF.Tan(camera.FieldOfView * Mathx.Deg2Rad * 0.5f);
            tanX = tanY * camera.Aspect;
        }

        public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld) { Triangles += mesh.TriangleCount; Draws++; }
        public void DrawMeshInstanced(Mesh mesh, Material material, ReadOnlySpan<Matrix4x4> localToWorld) { Triangles += mesh.TriangleCount * localToWorld.Length; Draws++; }
        public void DrawLine(Vector3 from, Vector3 to, Color color) { }
        public void DrawBillboard(Vector3 center, float size, Color color, Texture2D? texture = null) { }

        public bool IsVisible(Vector3 mn, Vector3 mx)
        {
            Span<Vector3> c = stackalloc Vector3[8];
            for (int i = 0; i < 8; i++)
                c[i] = Vector3.Transform(new Vector3((i & 1) == 0 ? mn.X : mx.X, (i & 2) == 0 ? mn.Y : mx.Y, (i & 4) == 0 ? mn.Z : mx.Z), view);
            // Outside when all eight corners lie beyond one plane of the view pyramid.
            if (All(c, p => p.Z < near) || All(c, p => p.Z > far)) return false;
            if (All(c, p => p.X > p.Z * tanX) || All(c, p => p.X < -p.Z * tanX)) return false;
            if (All(c, p => p.Y > p.Z * tanY) || All(c, p => p.Y < -p.Z * tanY)) return false;
            return true;
        }

        private static bool All(Span<Vector3> c, Func<Vector3, bool> f)
        {
            foreach (var p in c) if (!f(p)) return false;
            return true;
        }
    }
}
