using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Tools;

/// <summary>
/// The scene the game opens with for now: its name over a low-poly buggy turning slowly on a patch of desert,
/// with a few rocks, warm sunlight and haze towards the horizon. Everything is built here from code.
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
        cam.Transform.Position = new Vector3(0f, 2.1f, -8.2f);
        cam.Transform.LookAt(new Vector3(0f, 1.5f, 0f));

        var opaque = new Material("Lit") { Name = "Vertex colour" };

        AddMesh("Ground", BuildGround(), opaque, Vector3.Zero);

        var buggy = AddMesh("Buggy", BuildBuggy(), opaque, new Vector3(0f, 0f, 0f));
        buggy.Transform.Rotation = Mathx.Euler(0f, 140f, 0f);
        buggy.AddComponent<Turntable>();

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
            var go = AddMesh("Rock", rock, opaque, pos + new Vector3(0f, GroundHeight(pos.X, pos.Z) - 0.15f * scale, 0f));
            go.Transform.LocalScale = new Vector3(scale, scale * rng.Range(0.6f, 0.9f), scale * rng.Range(0.8f, 1.2f));
            go.Transform.Rotation = Mathx.Euler(0f, rng.Range(0f, 360f), 0f);
        }

        new GameObject("Title").AddComponent<TitleOverlay>();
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
        public float DegreesPerSecond = 9f;
        protected override void Update() => Transform.Rotate(Mathx.Up, DegreesPerSecond * Time.DeltaTime, Space.World);
    }

    /// <summary>Writes the title and the tagline into the overlay every frame, centred in the upper third.</summary>
    public sealed class TitleOverlay : Component
    {
        protected override void LateUpdate()
        {
            float w = Screen.Width, h = Screen.Height;
            float titleSize = MathF.Round(MathF.Min(h * 0.13f, w * 0.11f));
            float tagSize = MathF.Round(MathF.Max(titleSize * 0.3f, 12f));
            float titleY = h * 0.13f;
            float titleH = titleSize * 1.2f;
            var list = Overlay.Current;
            float shadow = MathF.Max(2f, titleSize * 0.035f);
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
        float rise = Mathx.SmoothStep(0f, 1f, (r - 6f) / 30f);
        float dunes = 1.6f * MathF.Sin(x * 0.11f + 0.7f) * MathF.Cos(z * 0.09f - 0.4f)
                    + 0.7f * MathF.Sin(x * 0.23f - z * 0.17f + 1.3f)
                    + 0.25f * MathF.Sin(x * 0.57f + z * 0.49f);
        return rise * (dunes + 1.2f) + rise * rise * r * 0.06f;
    }

    private static Mesh BuildGround()
    {
        var b = new ShapeBuilder();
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
                    var (a, c, d) = t == 0 ? (p00, p01, p11) : (p00, p11, p10);
                    // Paler on the crests, darker in the hollows, with broad patches and a little per-facet grain.
                    var mid = (a + c + d) / 3f;
                    float patches = 0.5f * MathF.Sin(mid.X * 0.05f + 1.1f) * MathF.Sin(mid.Z * 0.045f - 0.3f);
                    float n = Math.Clamp((mid.Y - 1.2f) * 0.18f + patches + rng.Range(-0.18f, 0.18f), -1f, 1f);
                    var col = n < 0 ? Color.Lerp(sand, dark, -n * 0.6f) : Color.Lerp(sand, pale, n * 0.6f);
                    b.Triangle(a, c, d, col, Mathx.Up);
                }
            }
        }
        return b.ToMesh("Ground");
    }

    private static Mesh BuildRock(Rng rng)
    {
        var b = new ShapeBuilder();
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
            faces.AddRange(new[] { a, ab, ca, c, bc, ab, d, ca, bc, ab, bc, ca });
        }
        for (int i = 0; i < v.Count; i++)
            v[i] = Vector3.Normalize(v[i]) * rng.Range(0.78f, 1.12f) * new Vector3(1f, 0.8f, 1f) * 0.5f + new Vector3(0, 0.35f, 0);
        var stone = new Color(0.60f, 0.40f, 0.30f);
        var light = new Color(0.74f, 0.55f, 0.42f);
        var center = new Vector3(0, 0.35f, 0);
        for (int i = 0; i < faces.Count; i += 3)
        {
            var a = v[faces[i]]; var c = v[faces[i + 1]]; var d = v[faces[i + 2]];
            var col = Color.Lerp(stone, light, rng.Range(0f, 1f) * 0.6f + MathF.Max(0f, (a.Y + c.Y + d.Y) / 3f - 0.35f));
            b.Triangle(a, c, d, col, (a + c + d) / 3f - center);
        }
        return b.ToMesh("Rock");
    }

    private static Mesh BuildBuggy()
    {
        var b = new ShapeBuilder();
        var paint = new Color(0.93f, 0.42f, 0.10f);
        var paintDark = new Color(0.72f, 0.28f, 0.07f);
        var frame = new Color(0.16f, 0.16f, 0.18f);
        var cage = new Color(0.95f, 0.80f, 0.18f);
        var tyre = new Color(0.11f, 0.10f, 0.10f);
        var rim = new Color(0.60f, 0.61f, 0.64f);
        var seat = new Color(0.22f, 0.22f, 0.25f);
        var lamp = new Color(1f, 0.96f, 0.75f);

        // Floor pan and body tub (x right, y up, z forward).
        b.Box(new Vector3(0, 0.62f, -0.05f), new Vector3(1.45f, 0.18f, 3.3f), frame);
        b.Box(new Vector3(0, 0.90f, -0.25f), new Vector3(1.62f, 0.40f, 2.1f), paint);
        // Sloping nose and front bumper.
        b.Hexa(paint,
            new(-0.78f, 0.70f, 0.80f), new(0.78f, 0.70f, 0.80f), new(-0.78f, 1.10f, 0.80f), new(0.78f, 1.10f, 0.80f),
            new(-0.62f, 0.68f, 1.85f), new(0.62f, 0.68f, 1.85f), new(-0.62f, 0.88f, 1.80f), new(0.62f, 0.88f, 1.80f));
        b.Beam(new Vector3(-0.85f, 0.62f, 1.98f), new Vector3(0.85f, 0.62f, 1.98f), 0.12f, frame);
        // Side pods and the engine cover behind the cage.
        b.Box(new Vector3(-0.86f, 0.78f, -0.20f), new Vector3(0.16f, 0.26f, 1.3f), paintDark);
        b.Box(new Vector3(0.86f, 0.78f, -0.20f), new Vector3(0.16f, 0.26f, 1.3f), paintDark);
        b.Hexa(paintDark,
            new(-0.70f, 0.95f, -1.25f), new(0.70f, 0.95f, -1.25f), new(-0.62f, 1.45f, -1.30f), new(0.62f, 1.45f, -1.30f),
            new(-0.70f, 0.95f, -1.95f), new(0.70f, 0.95f, -1.95f), new(-0.60f, 1.25f, -1.95f), new(0.60f, 1.25f, -1.95f));
        b.Beam(new Vector3(-0.85f, 0.75f, -2.05f), new Vector3(0.85f, 0.75f, -2.05f), 0.12f, frame);
        // Seats.
        b.Box(new Vector3(-0.36f, 1.25f, -0.45f), new Vector3(0.46f, 0.55f, 0.14f), seat);
        b.Box(new Vector3(0.36f, 1.25f, -0.45f), new Vector3(0.46f, 0.55f, 0.14f), seat);
        b.Box(new Vector3(-0.36f, 1.12f, -0.22f), new Vector3(0.46f, 0.12f, 0.45f), seat);
        b.Box(new Vector3(0.36f, 1.12f, -0.22f), new Vector3(0.46f, 0.12f, 0.45f), seat);

        // Roll cage.
        const float t = 0.07f;
        var fl = new Vector3(-0.72f, 1.10f, 0.72f); var fr = new Vector3(0.72f, 1.10f, 0.72f);
        var rl = new Vector3(-0.70f, 1.10f, -0.95f); var rr = new Vector3(0.70f, 1.10f, -0.95f);
        var tfl = new Vector3(-0.60f, 2.00f, 0.15f); var tfr = new Vector3(0.60f, 2.00f, 0.15f);
        var trl = new Vector3(-0.60f, 2.05f, -0.85f); var trr = new Vector3(0.60f, 2.05f, -0.85f);
        b.Beam(fl, tfl, t, cage); b.Beam(fr, tfr, t, cage);
        b.Beam(rl, trl, t, cage); b.Beam(rr, trr, t, cage);
        b.Beam(tfl, tfr, t, cage); b.Beam(trl, trr, t, cage);
        b.Beam(tfl, trl, t, cage); b.Beam(tfr, trr, t, cage);
        b.Beam(trl, new Vector3(-0.55f, 1.05f, -1.75f), t, cage);
        b.Beam(trr, new Vector3(0.55f, 1.05f, -1.75f), t, cage);
        b.Beam(tfl, trr, t * 0.8f, cage);
        // Light bar on the front of the roof.
        b.Beam(new Vector3(-0.55f, 2.10f, 0.20f), new Vector3(0.55f, 2.10f, 0.20f), 0.10f, frame);
        for (int i = 0; i < 4; i++)
            b.Box(new Vector3(-0.39f + i * 0.26f, 2.10f, 0.27f), new Vector3(0.16f, 0.13f, 0.05f), lamp);
        // Headlights on the nose.
        b.Box(new Vector3(-0.45f, 0.84f, 1.84f), new Vector3(0.22f, 0.10f, 0.05f), lamp);
        b.Box(new Vector3(0.45f, 0.84f, 1.84f), new Vector3(0.22f, 0.10f, 0.05f), lamp);

        // Wheels with suspension arms and a spare on the back.
        const float wheelR = 0.56f, wheelW = 0.46f;
        foreach (var (x, z) in new[] { (-1.02f, 1.30f), (1.02f, 1.30f), (-1.05f, -1.35f), (1.05f, -1.35f) })
        {
            var hub = new Vector3(x, wheelR, z);
            b.Tyre(hub, wheelR, wheelW, tyre);
            float side = MathF.Sign(x);
            b.Cylinder(hub + new Vector3(side * (wheelW * 0.5f + 0.01f), 0, 0), Mathx.Right, 0.27f, 0.04f, 10, rim);
            b.Cylinder(hub + new Vector3(side * (wheelW * 0.5f + 0.04f), 0, 0), Mathx.Right, 0.09f, 0.05f, 8, frame);
            b.Beam(new Vector3(side * 0.55f, 0.62f, z + 0.15f), hub - new Vector3(side * 0.2f, 0.05f, 0), 0.08f, frame);
            b.Beam(new Vector3(side * 0.55f, 0.95f, z - 0.05f), hub + new Vector3(-side * 0.2f, 0.12f, 0), 0.06f, frame);
        }
        b.Tyre(new Vector3(0f, 1.35f, -2.15f), 0.45f, 0.30f, tyre, Mathx.Forward);
        return b.ToMesh("Buggy");
    }

    /// <summary>
    /// Collects flat-shaded, vertex-coloured triangles. Each triangle is turned so its front (clockwise, seen from
    /// outside) faces the given outward direction, so shapes can be written without minding the winding.
    /// </summary>
    private sealed class ShapeBuilder
    {
        private readonly List<Vector3> positions = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Color> colors = new();
        private readonly List<int> triangles = new();

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 outward)
        {
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1E-12f) return;
            if (Vector3.Dot(n, outward) < 0) { (b, c) = (c, b); n = -n; }
            n = Vector3.Normalize(n);
            foreach (var p in new[] { a, b, c })
            {
                triangles.Add(positions.Count);
                positions.Add(p);
                normals.Add(n);
                colors.Add(color);
            }
        }

        /// <summary>
        /// A six-sided solid from eight corners in box order (bit 0 of the index: +x side, bit 1: top, bit 2: front),
        /// e.g. a wedge when the top corners lean in.
        /// </summary>
        public void Hexa(Color color, params Vector3[] c)
        {
            var mid = Vector3.Zero;
            foreach (var q in c) mid += q;
            mid /= 8f;
            void Face(int a, int b, int d, int e) => Quad(c[a], c[b], c[d], c[e], color, (c[a] + c[b] + c[d] + c[e]) * 0.25f - mid);
            Face(0, 1, 3, 2); Face(4, 5, 7, 6); Face(0, 2, 6, 4); Face(1, 3, 7, 5); Face(0, 1, 5, 4); Face(2, 3, 7, 6);
        }

        public void Box(Vector3 center, Vector3 size, Color color)
        {
            var h = size * 0.5f;
            var c = new Vector3[8];
            for (int i = 0; i < 8; i++)
                c[i] = center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            Hexa(color, c);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 outward)
        {
            Triangle(a, b, c, color, outward);
            Triangle(a, c, d, color, outward);
        }

        /// <summary>A square tube of the given thickness from one point to another.</summary>
        public void Beam(Vector3 from, Vector3 to, float thickness, Color color)
        {
            var axis = to - from;
            float len = axis.Length();
            if (len < 1E-5f) return;
            var z = axis / len;
            var x = Vector3.Normalize(Vector3.Cross(MathF.Abs(z.Y) < 0.95f ? Mathx.Up : Mathx.Right, z));
            var y = Vector3.Cross(z, x);
            float h = thickness * 0.5f;
            var corners = new Vector3[8];
            for (int i = 0; i < 8; i++)
                corners[i] = ((i & 4) == 0 ? from : to) + x * ((i & 1) == 0 ? -h : h) + y * ((i & 2) == 0 ? -h : h);
            var mid = (from + to) * 0.5f;
            void Face(int a, int b, int c, int d) => Quad(corners[a], corners[b], corners[c], corners[d], color,
                (corners[a] + corners[b] + corners[c] + corners[d]) * 0.25f - mid);
            Face(0, 1, 3, 2); Face(4, 5, 7, 6); Face(0, 2, 6, 4); Face(1, 3, 7, 5); Face(0, 1, 5, 4); Face(2, 3, 7, 6);
        }

        /// <summary>A closed cylinder around an axis through its centre.</summary>
        public void Cylinder(Vector3 center, Vector3 axis, float radius, float length, int segments, Color color)
        {
            axis = Vector3.Normalize(axis);
            var u = Vector3.Normalize(Vector3.Cross(MathF.Abs(axis.Y) < 0.95f ? Mathx.Up : Mathx.Right, axis));
            var v = Vector3.Cross(axis, u);
            var a = center - axis * (length * 0.5f);
            var b = center + axis * (length * 0.5f);
            for (int i = 0; i < segments; i++)
            {
                float t0 = i * MathF.Tau / segments, t1 = (i + 1) * MathF.Tau / segments;
                var d0 = u * MathF.Cos(t0) + v * MathF.Sin(t0);
                var d1 = u * MathF.Cos(t1) + v * MathF.Sin(t1);
                Quad(a + d0 * radius, b + d0 * radius, b + d1 * radius, a + d1 * radius, color, d0 + d1);
                Triangle(a, a + d0 * radius, a + d1 * radius, color, -axis);
                Triangle(b, b + d0 * radius, b + d1 * radius, color, axis);
            }
        }

        /// <summary>A knobbly tyre: a cylinder whose tread alternates between two radii, with slightly rounded shoulders.</summary>
        public void Tyre(Vector3 center, float radius, float width, Color color, Vector3? axisOrNull = null)
        {
            var axis = axisOrNull ?? Mathx.Right;
            const int segments = 18;
            var u = Vector3.Normalize(Vector3.Cross(MathF.Abs(axis.Y) < 0.95f ? Mathx.Up : Mathx.Right, axis));
            var v = Vector3.Cross(axis, u);
            float hw = width * 0.5f, shoulder = width * 0.18f;
            var knob = Color.Lerp(color, Color.White, 0.06f);
            for (int i = 0; i < segments; i++)
            {
                float t0 = i * MathF.Tau / segments, t1 = (i + 1) * MathF.Tau / segments;
                var d0 = u * MathF.Cos(t0) + v * MathF.Sin(t0);
                var d1 = u * MathF.Cos(t1) + v * MathF.Sin(t1);
                float r = i % 2 == 0 ? radius : radius * 0.93f;
                var col = i % 2 == 0 ? knob : color;
                float rs = r * 0.9f;
                Vector3 P(Vector3 d, float off, float rad) => center + axis * off + d * rad;
                // tread
                Quad(P(d0, -hw + shoulder, r), P(d0, hw - shoulder, r), P(d1, hw - shoulder, r), P(d1, -hw + shoulder, r), col, d0 + d1);
                // shoulders
                Quad(P(d0, -hw, rs), P(d0, -hw + shoulder, r), P(d1, -hw + shoulder, r), P(d1, -hw, rs), color, d0 + d1 - axis);
                Quad(P(d0, hw, rs), P(d0, hw - shoulder, r), P(d1, hw - shoulder, r), P(d1, hw, rs), color, d0 + d1 + axis);
                // side walls
                Triangle(center - axis * hw, P(d0, -hw, rs), P(d1, -hw, rs), color, -axis);
                Triangle(center + axis * hw, P(d0, hw, rs), P(d1, hw, rs), color, axis);
                // knob ends, where the radius steps
                if (i % 2 == 0)
                {
                    float rl = radius * 0.93f;
                    Quad(P(d0, -hw + shoulder, rl), P(d0, hw - shoulder, rl), P(d0, hw - shoulder, r), P(d0, -hw + shoulder, r), col, Vector3.Cross(axis, d0));
                    Quad(P(d1, -hw + shoulder, rl), P(d1, hw - shoulder, rl), P(d1, hw - shoulder, r), P(d1, -hw + shoulder, r), col, -Vector3.Cross(axis, d1));
                }
            }
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh
            {
                Name = name,
                Vertices = positions.ToArray(),
                Normals = normals.ToArray(),
                Colors = colors.ToArray(),
                Triangles = triangles.ToArray(),
            };
            mesh.MarkChanged();
            return mesh;
        }
    }
}
