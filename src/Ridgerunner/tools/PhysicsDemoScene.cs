/*
 * Builds a looping patch of hills and drops crates on it, so that terrain collision can be
 * watched. Build makes one TerrainData through Hills and hands that same object to nine tiles and
 * to the single collider on the centre tile, then adds light, fog and a camera. From there two
 * components carry on by themselves: Orbit moves the camera each frame, and CrateDropper makes
 * crates on a timer until its quota is reached.
 */
using Ridgerunner.Engine.Physics;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Terrain;

namespace Ridgerunner.Tools;

/// <summary>
/// A check scene for the world and its physics: nine tiles of one hilly terrain around the origin, one
/// wrapped terrain collider under all of them, and crates dropped from the sky every second that land,
/// tumble and roll down the slopes. A slowly orbiting camera watches.
/// </summary>
public static class PhysicsDemoScene
{
    public const string Name = "PhysicsDemo";
    private const int Resolution = 257;
    private static readonly Vector3 Size = new(300f, 45f, 300f);

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(Ridgerunner.Engine.Scene scene)
    {
        var data = Hills();
        var world = new GameObject("World");
        for (int j = 0; j < 3; j++)
            for (int k = 0; k < 3; k++)
            {
                var tile = new GameObject("Tile" + (3 * j + k)) { Layer = Layers.Terrain };
                tile.Transform.SetParent(world.Transform, false);
                // The position is a tile's low corner: k = 0, 1, 2 gives x = -450, -150, 150, so
                // the centre tile spans -150 to 150 with the origin in its middle.
                tile.Transform.Position = new Vector3((k - 1.5f) * Size.X, 0f, (j - 1.5f) * Size.Z);
                tile.AddComponent<Terrain>().TerrainData = data;
                // TileCount matches the 3 by 3 grid, so this one collider serves the outer tiles
                // too; change the loops and it has to change with them.
                if (j == 1 && k == 1)
                {
                    var ground = tile.AddComponent<TerrainCollider>();
                    ground.TerrainData = data;
                    ground.TileCount = 3;
                }
            }

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().Intensity = 1.1f;
        sun.Transform.Rotation = Mathx.Euler(50f, 30f, 0f);
        RenderSettings.FogStart = 120f;
        RenderSettings.FogEnd = 420f;

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        // Just past FogEnd, so the ground is lost in fog before the far plane cuts it.
        camera.FarClip = 450f;
        cam.AddComponent<Orbit>();
        world.AddComponent<CrateDropper>().Data = data;
    }

    /// <summary>Rolling hills that repeat at the edges, so the nine tiles meet without seams.</summary>
    private static TerrainData Hills()
    {
        var data = new TerrainData(Resolution, Size) { Name = "DemoHills" };
        var h = new float[Resolution, Resolution];
        for (int z = 0; z < Resolution; z++)
            for (int x = 0; x < Resolution; x++)
            {
                // Dividing by Resolution - 1 puts the first and last samples a full turn apart (0
                // and Tau). The waves below use whole multiples of u and v, so opposite edges get
                // equal heights; a fractional multiple would open a step between tiles.
                float u = x / (float)(Resolution - 1) * MathF.Tau, v = z / (float)(Resolution - 1) * MathF.Tau;
                // The amplitudes add up to 0.43, which keeps s between 0.07 and 0.93; the clamp
                // only bites if a wave is made stronger.
                float s = 0.5f + 0.22f * MathF.Sin(u) * MathF.Cos(v) + 0.12f * MathF.Sin(2 * u + 1.3f) * MathF.Sin(3 * v)
                          + 0.06f * MathF.Cos(5 * u - 2 * v) + 0.03f * MathF.Sin(9 * u + 7 * v);
                h[z, x] = Mathx.Clamp01(s);
            }
        data.SetHeights(h);
        data.SplatLayers.Add(new SplatLayer { Texture = Noise(new Color(0.36f, 0.55f, 0.25f), 1), TileSize = new Vector2(12, 12), Name = "Grass" });
        data.SplatLayers.Add(new SplatLayer { Texture = Noise(new Color(0.55f, 0.47f, 0.36f), 2), TileSize = new Vector2(8, 8), Name = "Dirt" });
        var control = new Texture2D(128, 128) { Name = "DemoControl" };
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                // Steepness comes from the heights, so SetHeights has to run before this loop.
                float steep = data.GetSteepness(x / 127f, y / 127f);
                // A slope of 12 or less is pure grass, 28 or more pure dirt, and 20 gives half of
                // each. Red and green hold the weights in the order the layers were added.
                float dirt = Mathx.InverseLerp(12f, 28f, steep);
                control.SetPixel(x, y, new Color(1f - dirt, dirt, 0f, 0f));
            }
        data.ControlMap = control;
        return data;
    }

    private static Texture2D Noise(Color baseColor, int seed)
    {
        var rng = new Rng(seed);
        var t = new Texture2D(64, 64) { Name = "DemoSplat" + seed };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                t.SetPixel(x, y, (baseColor * rng.Range(0.82f, 1.12f)) with { A = 1f });
        return t;
    }

    private sealed class Orbit : Component
    {
        private float angle;
        protected override void LateUpdate()
        {
            // Six degrees a second on unscaled time: one round a minute, even while game time is
            // paused.
            angle += Time.UnscaledDeltaTime * 6f;
            var q = Mathx.Euler(0f, angle, 0f);
            var eye = q.Rotate(new Vector3(0f, 0f, -70f));
            eye.Y = 55f;
            Transform.Position = eye;
            Transform.LookAt(new Vector3(0f, 18f, 0f));
        }
    }

    private sealed class CrateDropper : Component
    {
        public TerrainData? Data;
        private readonly Rng rng = new(5);
        private Material? material;
        private Mesh? cube;
        private int dropped;

        protected override void Start()
        {
            material = new Material("Lit") { Color = new Color(0.85f, 0.55f, 0.2f) };
            cube = CubeMesh();
            InvokeRepeating(nameof(Drop), 0.2f, 0.8f);
        }

        private void Drop()
        {
            // The counter rises before the name is made, so crates run from Crate1 to Crate40; the
            // 41st call only stops the timer.
            if (dropped++ >= 40) { CancelInvoke(); return; }
            var crate = new GameObject("Crate" + dropped);
            crate.Transform.Position = new Vector3(rng.Range(-40f, 40f), 70f, rng.Range(-40f, 40f));
            crate.Transform.Rotation = Mathx.Euler(rng.Range(0f, 360f), rng.Range(0f, 360f), 0f);
            crate.Transform.LocalScale = new Vector3(2f, 2f, 2f);
            crate.AddComponent<MeshFilter>().Mesh = cube;
            crate.AddComponent<MeshRenderer>().Material = material;
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<Rigidbody>().Mass = 80f;
        }

        /// <summary>
        /// Gives each face four vertices of its own. If faces shared corners, RecalculateNormals
        /// would blend their directions and the edges would shade as if rounded.
        /// </summary>
        private static Mesh CubeMesh()
        {
            var verts = new List<Vector3>();
            var tris = new List<int>();
            Vector3[] normals = { Mathx.Right, Mathx.Left, Mathx.Up, Mathx.Down, Mathx.Forward, Mathx.Back };
            foreach (var n in normals)
            {
                // The helper axis must not be parallel to n, or the cross product is zero and the
                // face collapses; top and bottom therefore use Forward.
                var a = MathF.Abs(n.Y) > 0.5f ? Mathx.Forward : Mathx.Up;
                var u = Vector3.Cross(a, n) * 0.5f;
                var v = Vector3.Cross(n, u);
                int b = verts.Count;
                var c = n * 0.5f;
                verts.Add(c - u - v); verts.Add(c - u + v); verts.Add(c + u + v); verts.Add(c + u - v);
                tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
            }
            var mesh = new Mesh { Name = "Crate", Vertices = verts.ToArray(), Triangles = tris.ToArray() };
            mesh.RecalculateNormals();
            return mesh;
        }
    }
}
