using Ridgerunner.Engine.Physics;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Terrain;

namespace Ridgerunner.Tools;

/// <summary>
/// Generated ground for test drives, checks and benchmarks: flat, a plain slope, or rolling hills from value noise
/// with a few ramps, as height data with a terrain collider and, when wanted, a drawable mesh.
/// </summary>
public static class TestGrounds
{
    /// <summary>Flat ground at height <paramref name="height"/> over size × size metres.</summary>
    public static TerrainData Flat(int resolution = 65, float size = 512f, float height = 10f)
    {
        var data = new TerrainData(resolution, new Vector3(size, 100f, size)) { Name = "Flat" };
        Fill(data, (_, _) => height / 100f);
        return data;
    }

    /// <summary>A plane rising along +z at the given angle (degrees), 20 m high at its low edge.</summary>
    public static TerrainData Slope(float degrees, int resolution = 65, float size = 256f)
    {
        float rise = MathF.Tan(degrees * Mathx.Deg2Rad) * size;
        float scale = rise + 40f;
        var data = new TerrainData(resolution, new Vector3(size, scale, size)) { Name = "Slope" };
        Fill(data, (_, v) => (20f + v * rise) / scale);
        return data;
    }

    /// <summary>Rolling hills from a few octaves of value noise, with ramps and a flat start area in the middle.</summary>
    public static TerrainData Hills(int seed = 7, int resolution = 257, float size = 512f, float height = 60f)
    {
        var data = new TerrainData(resolution, new Vector3(size, height, size)) { Name = "Hills" };
        var noise = new ValueNoise(seed);
        var rng = new Random(seed);
        var ramps = Enumerable.Range(0, 6).Select(_ => new Ramp(
            new Vector2(0.2f + 0.6f * rng.NextSingle(), 0.2f + 0.6f * rng.NextSingle()) * size,
            rng.NextSingle() * MathF.Tau, 12f + rng.NextSingle() * 10f, 2.5f + rng.NextSingle() * 2.5f)).ToArray();
        Fill(data, (u, v) =>
        {
            float x = u * size, z = v * size;
            float h = 0.35f + 0.18f * noise.Fractal(x / 140f, z / 140f, 4) + 0.04f * noise.Fractal(x / 25f, z / 25f, 2);
            // Flatten a start pad around the middle.
            float d = Vector2.Distance(new Vector2(x, z), new Vector2(size / 2f, size / 2f));
            float pad = Mathx.SmoothStep(0f, 1f, (d - 20f) / 40f);
            h = Mathx.LerpUnclamped(0.35f, h, pad);
            float metres = h * height;
            foreach (var r in ramps) metres += r.Height(x, z);
            return metres / height;
        });
        return data;
    }

    /// <summary>
    /// Rolling hills like <see cref="Hills"/> whose opposite edges meet, so copies laid side by side make one
    /// endless land (the test drive's world): noise that repeats over the square, ramps kept off the edges.
    /// </summary>
    public static TerrainData TiledHills(int seed = 7, int resolution = 257, float size = 512f, float height = 60f)
    {
        var data = new TerrainData(resolution, new Vector3(size, height, size)) { Name = "Hills" };
        var noise = new PeriodicNoise(seed);
        var rng = new Random(seed);
        var ramps = Enumerable.Range(0, 6).Select(_ => new Ramp(
            new Vector2(0.2f + 0.6f * rng.NextSingle(), 0.2f + 0.6f * rng.NextSingle()) * size,
            rng.NextSingle() * MathF.Tau, 12f + rng.NextSingle() * 10f, 2.5f + rng.NextSingle() * 2.5f)).ToArray();
        int broad = Math.Max(1, (int)MathF.Round(size / 140f)), fine = Math.Max(1, (int)MathF.Round(size / 25f));
        Fill(data, (u, v) =>
        {
            float x = u * size, z = v * size;
            float h = 0.35f + 0.18f * Fractal(noise, u, v, broad, 4, 0) + 0.04f * Fractal(noise, u, v, fine, 2, 7);
            float d = Vector2.Distance(new Vector2(x, z), new Vector2(size / 2f, size / 2f));
            float pad = Mathx.SmoothStep(0f, 1f, (d - 20f) / 40f);
            h = Mathx.LerpUnclamped(0.35f, h, pad);
            float metres = h * height;
            foreach (var r in ramps) metres += r.Height(x, z);
            return metres / height;
        });
        return data;
    }

    /// <summary>
    /// A ridge that repeats: up along +z at the given angle for half the square, down again for the other half,
    /// so tiles of it meet without a step (a plain <see cref="Slope"/> would end in a cliff at its edge).
    /// </summary>
    public static TerrainData Ridge(float degrees, int resolution = 129, float size = 256f)
    {
        float rise = MathF.Tan(degrees * Mathx.Deg2Rad) * size / 2f;
        float scale = rise + 40f;
        var data = new TerrainData(resolution, new Vector3(size, scale, size)) { Name = "Slope" };
        Fill(data, (_, v) => (20f + (1f - MathF.Abs(2f * v - 1f)) * rise) / scale);
        return data;
    }

    private static float Fractal(PeriodicNoise noise, float u, float v, int period, int octaves, uint salt)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        for (int i = 0; i < octaves; i++)
        {
            sum += noise.Sample(u, v, period, salt + (uint)i) * amp;
            norm += amp;
            amp *= 0.5f;
            period *= 2;
        }
        return sum / norm;
    }

    private static void Fill(TerrainData data, Func<float, float, float> height)
    {
        int n = data.HeightmapResolution;
        var h = new float[n, n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++) h[z, x] = height(x / (float)(n - 1), z / (float)(n - 1));
        data.SetHeights(h);
    }

    /// <summary>A terrain object on layer "Terrain" with a collider (and a mesh when drawn).</summary>
    public static GameObject Spawn(TerrainData data, Vector3 position, bool drawn = false)
    {
        var go = new GameObject("Terrain") { Layer = Layers.NameToLayer("Terrain") };
        go.Transform.Position = position;
        go.AddComponent<TerrainCollider>().TerrainData = data;
        if (drawn) AddMeshes(go, data);
        return go;
    }

    /// <summary>
    /// The endless form of a ground that repeats at its edges, as race maps lay theirs out: nine drawn copies
    /// around the centre tile at <paramref name="origin"/> and one collider covering all nine. A car kept on the
    /// centre tile (<see cref="TestDriveWorld"/>) then never meets an edge.
    /// </summary>
    public static GameObject SpawnTiled(TerrainData data, Vector3 origin)
    {
        int layer = Layers.NameToLayer("Terrain");
        var world = new GameObject("Ground") { Layer = layer };
        var collider = new GameObject("GroundCollider") { Layer = layer };
        collider.Transform.SetParent(world.Transform, false);
        collider.Transform.Position = origin;
        var ground = collider.AddComponent<TerrainCollider>();
        ground.TileCount = 3;
        ground.TerrainData = data;

        var first = new GameObject("Tile4") { Layer = layer };
        AddMeshes(first, data);
        for (int j = 0; j < 3; j++)
            for (int k = 0; k < 3; k++)
            {
                var tile = j == 1 && k == 1 ? first : EngineObject.Instantiate(first);
                tile.Name = "Tile" + (3 * j + k);
                tile.Transform.SetParent(world.Transform, false);
                tile.Transform.Position = origin + new Vector3((k - 1) * data.Size.X, 0f, (j - 1) * data.Size.Z);
            }
        return world;
    }

    /// <summary>Height in metres at a world point over terrain placed at origin.</summary>
    public static float HeightAt(TerrainData data, Vector3 origin, float x, float z) =>
        origin.Y + data.GetInterpolatedHeight((x - origin.X) / data.Size.X, (z - origin.Z) / data.Size.Z);

    /// <summary>Lit meshes of the height field, split in chunks of at most 65 × 65 samples, coloured by height and slope.</summary>
    private static void AddMeshes(GameObject terrain, TerrainData data)
    {
        int n = data.HeightmapResolution;
        const int chunk = 64;
        var size = data.Size;
        float cell = size.X / (n - 1);
        var material = new Material("Lit") { Name = "ground" };
        for (int cz = 0; cz < n - 1; cz += chunk)
            for (int cx = 0; cx < n - 1; cx += chunk)
            {
                int w = Math.Min(chunk, n - 1 - cx), d = Math.Min(chunk, n - 1 - cz);
                var verts = new Vector3[(w + 1) * (d + 1)];
                var cols = new Color[verts.Length];
                for (int z = 0; z <= d; z++)
                    for (int x = 0; x <= w; x++)
                    {
                        int gx = cx + x, gz = cz + z;
                        float h = data.GetHeightSample(gx, gz) * size.Y;
                        verts[z * (w + 1) + x] = new Vector3(gx * cell, h, gz * cell);
                        var nrm = data.GetInterpolatedNormal(gx / (float)(n - 1), gz / (float)(n - 1));
                        float steep = 1f - nrm.Y;
                        var grass = Color.Lerp(new Color(0.36f, 0.5f, 0.22f), new Color(0.55f, 0.55f, 0.3f), h / size.Y);
                        bool checker = ((gx / 8) + (gz / 8)) % 2 == 0;
                        cols[z * (w + 1) + x] = Color.Lerp(grass, new Color(0.5f, 0.42f, 0.33f), steep * 6f) * (checker ? 1f : 0.93f);
                    }
                var tris = new List<int>(w * d * 6);
                for (int z = 0; z < d; z++)
                    for (int x = 0; x < w; x++)
                    {
                        int a = z * (w + 1) + x, b = a + 1, c = a + w + 1, e = c + 1;
                        // Seen from above (+y) in the left-handed space, a → c → b is clockwise.
                        tris.Add(a); tris.Add(c); tris.Add(b);
                        tris.Add(b); tris.Add(c); tris.Add(e);
                    }
                var mesh = new Mesh { Name = $"ground {cx},{cz}", Vertices = verts, Colors = cols, Triangles = tris.ToArray() };
                mesh.RecalculateNormals();
                var part = new GameObject("Chunk") { Layer = terrain.Layer };
                part.Transform.SetParent(terrain.Transform, false);
                part.AddComponent<MeshFilter>().Mesh = mesh;
                part.AddComponent<MeshRenderer>().Material = material;
            }
    }

    private readonly record struct Ramp(Vector2 Centre, float Heading, float Length, float Rise)
    {
        /// <summary>A wedge rising along its heading over its length and dropping off sharply at the end.</summary>
        public float Height(float x, float z)
        {
            var d = new Vector2(x, z) - Centre;
            var along = new Vector2(MathF.Sin(Heading), MathF.Cos(Heading));
            float s = Vector2.Dot(d, along) + Length / 2f;
            float t = Vector2.Dot(d, new Vector2(along.Y, -along.X));
            if (s < 0f || s > Length + 2f || MathF.Abs(t) > 4f) return 0f;
            float side = Mathx.Clamp01((4f - MathF.Abs(t)) / 1f);
            float up = s <= Length ? s / Length : 1f - (s - Length) / 2f;
            return Rise * up * side;
        }
    }

    /// <summary>Smooth value noise on an integer lattice, seeded.</summary>
    private sealed class ValueNoise
    {
        private readonly int[] perm = new int[512];
        private readonly float[] values = new float[256];

        public ValueNoise(int seed)
        {
            var rng = new Random(seed);
            var p = Enumerable.Range(0, 256).OrderBy(_ => rng.Next()).ToArray();
            for (int i = 0; i < 512; i++) perm[i] = p[i & 255];
            for (int i = 0; i < 256; i++) values[i] = rng.NextSingle() * 2f - 1f;
        }

        private float Lattice(int x, int z) => values[perm[(perm[x & 255] + z) & 511] & 255];

        public float Sample(float x, float z)
        {
            int x0 = (int)MathF.Floor(x), z0 = (int)MathF.Floor(z);
            float tx = x - x0, tz = z - z0;
            tx = tx * tx * (3f - 2f * tx);
            tz = tz * tz * (3f - 2f * tz);
            float a = Mathx.LerpUnclamped(Lattice(x0, z0), Lattice(x0 + 1, z0), tx);
            float b = Mathx.LerpUnclamped(Lattice(x0, z0 + 1), Lattice(x0 + 1, z0 + 1), tx);
            return Mathx.LerpUnclamped(a, b, tz);
        }

        public float Fractal(float x, float z, int octaves)
        {
            float sum = 0f, amp = 1f, norm = 0f;
            for (int i = 0; i < octaves; i++)
            {
                sum += Sample(x, z) * amp;
                norm += amp;
                amp *= 0.5f;
                x *= 2.03f;
                z *= 2.03f;
            }
            return sum / norm;
        }
    }
}
