using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Terrain;

namespace Ridgerunner.Bench;

/// <summary>
/// A race-like view of the tiled world: nine tiles of a generated hilly 513² map of 500 m around the origin
/// (the map's ground terrain copied into every tile, as a race builds it), a camera 2 m above the ground
/// looking along it, far plane 600 m, fog closing before it.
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

    /// <summary>Builds the scene in the active scene and returns its camera.</summary>
    public static Camera Build(int seed = 7)
    {
        var data = HillyMap(seed);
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
        var manager = world.AddComponent<Ridgerunner.TerrainManager>();
        manager.CreateTerrain(map, Enum.GetNames<Ridgerunner.GameMode>(), Ridgerunner.TerrainMeshResolution.Quarter);
        map.SetActive(false);

        RenderSettings.Fog = true;
        RenderSettings.FogStart = 150f;
        RenderSettings.FogEnd = 560f;

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = camGo.AddComponent<Camera>();
        camera.FarClip = 600f;
        camera.NearClip = 0.3f;
        camera.FieldOfView = 60f;
        var eye = new Vector3(10f, 0f, -30f);
        eye.Y = manager.GetHeight(eye.X, eye.Z) + 2f;
        camGo.Transform.Position = eye;
        var ahead = eye + new Vector3(0.35f, 0f, 1f) * 50f;
        ahead.Y = eye.Y;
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
