/*
 * Composes the title picture from code: sky, fog, sun and camera first, then the ground mesh, the
 * car and the rocks, and last the overlay text. GroundHeight ties the parts together, since the
 * ground mesh and the rocks both take their heights from it and the car relies on it being zero
 * around the origin. Colour is baked into the generated meshes facet by facet, from seeded
 * generators, so the scene looks the same each time. After Build only Turntable and TitleOverlay
 * do any work per frame.
 */
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Tools;

/// <summary>
/// The scene the game opens with for now: its name over the Spieler Buggy's show model turning slowly on a patch
/// of desert, with a few rocks, warm sunlight and haze towards the horizon. The land and rocks are built here.
/// </summary>
public static class PlaceholderScene
{
    public const string Title = "Ridgerunner";
    public const string Tagline = "off-road racing";

    private static readonly Color SkyTop = new(0.30f, 0.50f, 0.80f);
    private static readonly Color Haze = new(0.86f, 0.80f, 0.71f);

    public static void Build(Scene scene)
    {
        RenderSettings.SkyTop = SkyTop;
        RenderSettings.SkyHorizon = Haze;
        RenderSettings.Fog = true;
        // The same colour as the sky's horizon, so distant land melts into the sky instead of
        // ending in a visible edge.
        RenderSettings.FogColor = Haze;
        RenderSettings.FogStart = 25f;
        RenderSettings.FogEnd = 150f;
        RenderSettings.AmbientLight = new Color(0.42f, 0.45f, 0.55f);

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.93f, 0.80f);
        light.Intensity = 1.05f;
        sun.Transform.Rotation = Mathx.Euler(42f, 35f, 0f);

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 42f;
        camera.NearClip = 0.1f;
        camera.FarClip = 400f;
        camera.ClearFlags = CameraClear.Skybox;
        cam.Transform.Position = new Vector3(0f, 1.9f, -6.4f);
        cam.Transform.LookAt(new Vector3(0f, 1.25f, 0f));

        // No colour is set here: the ground and rocks share this material and bring their own
        // colours in the mesh.
        var opaque = new Material("Lit") { Name = "Vertex colour" };

        AddMesh("Ground", BuildGround(), opaque, Vector3.Zero);

        AddTitleCar();

        // One generator shapes the rock and then varies the copies, in that order. A draw added to
        // BuildRock therefore changes the proportions and turn of all the rocks placed below.
        var rng = new Rng(7);
        var rock = BuildRock(rng);
        (Vector3 pos, float scale)[] rocks =
        {
            (new(-5.5f, 0f, 4.5f), 1.3f), (new(6.5f, 0f, 7.0f), 1.8f), (new(-9.0f, 0f, 13.0f), 2.6f),
            (new(11.0f, 0f, 17.0f), 3.2f), (new(-17.0f, 0f, 26.0f), 4.5f), (new(3.0f, 0f, 30.0f), 3.0f),
            (new(21.0f, 0f, 33.0f), 5.5f), (new(-4.2f, 0f, -2.8f), 0.6f), (new(4.6f, 0f, 1.8f), 0.8f),
            (new(-30.0f, 0f, 48.0f), 8.0f), (new(34.0f, 0f, 56.0f), 9.0f),
        };
        foreach (var (pos, scale) in rocks)
        {
            // Sinks the rock by 0.15 of its scale. The mesh's lowest point lies between about 0.04
            // above and 0.10 below its own origin, so without this some rocks would hover.
            var go = AddMesh("Rock", rock, opaque, pos + new Vector3(0f, GroundHeight(pos.X, pos.Z) - 0.15f * scale, 0f));
            go.Transform.LocalScale = new Vector3(scale, scale * rng.Range(0.6f, 0.9f), scale * rng.Range(0.8f, 1.2f));
            go.Transform.Rotation = Mathx.Euler(0f, rng.Range(0f, 360f), 0f);
        }

        new GameObject("Title").AddComponent<TitleOverlay>();
    }

    /// <summary>The car on the turntable: a real car's show model, the one the garage shows.</summary>
    public const string TitleCar = "Vehicles/Spieler Buggy";

    /// <summary>
    /// Places the show model at the origin and sets it turning. A missing model is logged and
    /// leaves the rest of the scene intact.
    /// </summary>
    private static void AddTitleCar()
    {
        string show = CarTemplates.ShowPath(TitleCar);
        // The title may be the first scene to need the car templates, so they are registered on
        // demand; if the show model is already there, the work is skipped.
        if (!Templates.Exists(show)) CarTemplates.RegisterAll();
        var car = Templates.Instantiate(show);
        if (car is null)
        {
            Log.Error($"Title: no show model '{show}'; the turntable stays empty");
            return;
        }
        // It stands still for the picture: the turntable turns it, nothing else moves it.
        if (car.GetComponent<Ridgerunner.Engine.Physics.Rigidbody>() is { } body)
        {
            body.IsKinematic = true;
            body.UseGravity = false;
        }
        var tuning = CarTemplates.Tuning(TitleCar);
        // The ground is at zero here, so wheel radius plus mount height rests the tyres on it.
        // Without tuning data, 0.5 is used instead.
        float height = tuning is null ? 0.5f : tuning.Wheels.Radius + CarTemplates.MountHeight(tuning);
        car.Transform.SetPositionAndRotation(new Vector3(0f, height, 0f), Mathx.Euler(0f, 140f, 0f));
        car.AddComponent<Turntable>();
    }

    private static GameObject AddMesh(string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().Material = material;
        go.Transform.Position = position;
        return go;
    }

    /// <summary>Turns its object slowly about the vertical axis.</summary>
    public sealed class Turntable : Component
    {
        /// <summary>
        /// At 9 degrees a second a full turn takes 40 seconds of game time.
        /// </summary>
        public float DegreesPerSecond = 9f;
        protected override void Update() => Transform.Rotate(Mathx.Up, DegreesPerSecond * Time.DeltaTime, Space.World);
    }

    /// <summary>Writes the title and the tagline into the overlay every frame, centred in the upper third.</summary>
    public sealed class TitleOverlay : Component
    {
        protected override void LateUpdate()
        {
            float w = Screen.Width, h = Screen.Height;
            // The smaller limit wins, so the title fits both wide and narrow windows: 1920 by 1080
            // gives min(140.4, 211.2), rounded to 140, while 400 by 800 is held to 44 by its
            // width.
            float titleSize = MathF.Round(MathF.Min(h * 0.13f, w * 0.11f));
            float tagSize = MathF.Round(MathF.Max(titleSize * 0.3f, 12f));
            float titleY = h * 0.13f;
            float titleH = titleSize * 1.2f;
            var list = Overlay.Current;
            float shadow = MathF.Max(2f, titleSize * 0.035f);
            // The shadow goes into the list before the bright text so that it lies underneath; the
            // tagline below keeps the same order.
            list.Text(Title, shadow, titleY + shadow, w, titleH, titleSize, new Color(0.10f, 0.08f, 0.06f, 0.35f), TextAlign.Center);
            list.Text(Title, 0f, titleY, w, titleH, titleSize, new Color(1f, 0.98f, 0.94f), TextAlign.Center);
            float tagY = titleY + titleH + tagSize * 0.1f;
            float tagShadow = MathF.Max(1f, tagSize * 0.06f);
            list.Text(Tagline, tagShadow, tagY + tagShadow, w, tagSize * 1.2f, tagSize, new Color(0.10f, 0.08f, 0.06f, 0.45f), TextAlign.Center);
            list.Text(Tagline, 0f, tagY, w, tagSize * 1.2f, tagSize, new Color(1f, 0.97f, 0.90f, 0.92f), TextAlign.Center);
        }
    }

    // ---- generated shapes ----

    /// <summary>Gentle dunes that rise away from the flat middle where the buggy stands.</summary>
    private static float GroundHeight(float x, float z)
    {
        float r = MathF.Sqrt(x * x + z * z);
        // Zero up to 6 units from the origin and 1 from 36 outwards, with a smooth blend between.
        // The car's height depends on that flat middle.
        float rise = Mathx.SmoothStep(0f, 1f, (r - 6f) / 30f);
        float dunes = 1.6f * MathF.Sin(x * 0.11f + 0.7f) * MathF.Cos(z * 0.09f - 0.4f)
                    + 0.7f * MathF.Sin(x * 0.23f - z * 0.17f + 1.3f)
                    + 0.25f * MathF.Sin(x * 0.57f + z * 0.49f);
        // The last term lifts the land with distance, by about 2.2 at r = 36, so the far ground
        // climbs towards the horizon. Its squared rise makes it set in later than the dunes.
        return rise * (dunes + 1.2f) + rise * rise * r * 0.06f;
    }

    /// <summary>
    /// Lays 60 by 60 cells over a square from -110 to 110, two triangles to a cell. The facets meet
    /// GroundHeight exactly only at their corners.
    /// </summary>
    private static Mesh BuildGround()
    {
        var b = new MeshBuilder();
        const int cells = 60;
        const float size = 220f;
        float step = size / cells;
        var rng = new Rng(11);
        var sand = new Color(0.80f, 0.64f, 0.44f);
        var dark = new Color(0.62f, 0.45f, 0.30f);
        var pale = new Color(0.88f, 0.76f, 0.58f);
        for (int i = 0; i < cells; i++)
        {
            for (int j = 0; j < cells; j++)
            {
                float x0 = -size / 2 + i * step, z0 = -size / 2 + j * step;
                Vector3 P(float x, float z) => new(x, GroundHeight(x, z), z);
                var p00 = P(x0, z0); var p10 = P(x0 + step, z0); var p01 = P(x0, z0 + step); var p11 = P(x0 + step, z0 + step);
                for (int t = 0; t < 2; t++)
                {
                    // Both triangles use the diagonal from p00 to p11, so together they fill the
                    // cell without a gap or overlap.
                    var (a, c, d) = t == 0 ? (p00, p01, p11) : (p00, p11, p10);
                    // Paler on the crests, darker in the hollows, with broad patches and a little per-facet grain.
                    var mid = (a + c + d) / 3f;
                    float patches = 0.5f * MathF.Sin(mid.X * 0.05f + 1.1f) * MathF.Sin(mid.Z * 0.045f - 0.3f);
                    // Near the origin, leaving out the grain, height gives -0.22 and patches
                    // -0.13, so n is about -0.35 and the sand goes 21% of the way to dark.
                    float n = Math.Clamp((mid.Y - 1.2f) * 0.18f + patches + rng.Range(-0.18f, 0.18f), -1f, 1f);
                    var col = n < 0 ? Color.Lerp(sand, dark, -n * 0.6f) : Color.Lerp(sand, pale, n * 0.6f);
                    b.Color = col;
                    b.Triangle(a, c, d, Mathx.Up);
                }
            }
        }
        return b.ToMesh("Ground");
    }

    private static Mesh BuildRock(Rng rng)
    {
        var b = new MeshBuilder();
        // A squashed, jittered icosahedron, subdivided once: chunky faceted stone.
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0), new(0, -1, t), new(0, 1, t),
            new(0, -1, -t), new(0, 1, -t), new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        int[] f =
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        var mids = new Dictionary<(int, int), int>();
        // Returns the index of an edge's midpoint, creating it on first use. The key is sorted, so
        // the two faces on an edge get the same vertex; with separate ones, the jitter would pull
        // them apart and crack the surface.
        int Mid(int a, int c)
        {
            var key = a < c ? (a, c) : (c, a);
            if (!mids.TryGetValue(key, out int m)) { m = v.Count; v.Add((v[a] + v[c]) * 0.5f); mids[key] = m; }
            return m;
        }
        var faces = new List<int>();
        for (int i = 0; i < f.Length; i += 3)
        {
            int a = f[i], c = f[i + 1], d = f[i + 2];
            int ab = Mid(a, c), bc = Mid(c, d), ca = Mid(d, a);
            // Three corner triangles and the middle one replace each face, turning 20 faces into
            // 80. All four keep the winding of the parent.
            faces.AddRange(new[] { a, ab, ca, c, bc, ab, d, ca, bc, ab, bc, ca });
        }
        // Runs after the subdivision so that midpoints are pushed out to the sphere and jittered
        // too. Normalizing comes first, which makes the random factor the actual radius before
        // squashing and halving.
        for (int i = 0; i < v.Count; i++)
            v[i] = Vector3.Normalize(v[i]) * rng.Range(0.78f, 1.12f) * new Vector3(1f, 0.8f, 1f) * 0.5f + new Vector3(0, 0.35f, 0);
        var stone = new Color(0.60f, 0.40f, 0.30f);
        var light = new Color(0.74f, 0.55f, 0.42f);
        var center = new Vector3(0, 0.35f, 0);
        for (int i = 0; i < faces.Count; i += 3)
        {
            var a = v[faces[i]]; var c = v[faces[i + 1]]; var d = v[faces[i + 2]];
            // Facets above the centre height of 0.35 get extra light tint on top of the random
            // part, as if the sun had bleached them.
            var col = Color.Lerp(stone, light, rng.Range(0f, 1f) * 0.6f + MathF.Max(0f, (a.Y + c.Y + d.Y) / 3f - 0.35f));
            b.Color = col;
            // The last argument points from the rock's centre out through the facet, as Mathx.Up
            // does for the ground.
            b.Triangle(a, c, d, (a + c + d) / 3f - center);
        }
        return b.ToMesh("Rock");
    }
}
