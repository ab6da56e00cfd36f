using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Vehicle;

/// <summary>
/// The pictures of the on-screen driving controls, drawn once in code from distance fields and kept for the
/// process: translucent pad fills and rims (tinted by their images), white icons and the steering wheel.
/// Texture rows run top-down, so "up" in a picture is towards row 0.
/// </summary>
public static class HudArt
{
    private static readonly Dictionary<string, Sprite> cache = new();

    // Cheap to draw again, and a reset must not hand textures of an earlier session to the next one.
    static HudArt() => StaticState.Register(typeof(HudArt), () => { lock (cache) cache.Clear(); });

    /// <summary>Opacity of a pad's fill; the image colour tints it.</summary>
    public const float FillOpacity = 0.55f;

    public static Sprite RoundFill => Get("hud-round-fill", 128, default, p => Coverage(Circle(p, 64f, 61f)) * FillOpacity);

    public static Sprite RoundRim => Get("hud-round-rim", 128, default, p => Ring(p, Circle(p, 64f, 61f), 3.5f));

    /// <summary>Rounded rectangle fill, nine-sliced so tall pedals keep round corners.</summary>
    public static Sprite PanelFill => Get("hud-panel-fill", 96, new RectOffset(40, 40, 40, 40),
        p => Coverage(RoundRect(p, new Vector2(48f), new Vector2(45f), 30f)) * FillOpacity);

    public static Sprite PanelRim => Get("hud-panel-rim", 96, new RectOffset(40, 40, 40, 40),
        p => Ring(p, RoundRect(p, new Vector2(48f), new Vector2(45f), 30f), 3.5f));

    public static Sprite ArrowLeft => Get("hud-arrow-left", 128, default, p => Coverage(Arrow(new Vector2(p.X, p.Y))));

    public static Sprite ArrowRight => Get("hud-arrow-right", 128, default, p => Coverage(Arrow(new Vector2(127f - p.X, p.Y))));

    /// <summary>Two stacked chevrons pointing up: accelerate.</summary>
    public static Sprite GasPedal => Get("hud-gas", 128, default, p =>
        Coverage(MathF.Min(Chevron(p, new Vector2(64f, 30f), 34f, 26f, 7f), Chevron(p, new Vector2(64f, 68f), 34f, 26f, 7f))));

    /// <summary>Two stacked chevrons pointing down: brake, and reverse once stopped.</summary>
    public static Sprite BrakePedal => Get("hud-brake", 128, default, p =>
        Coverage(MathF.Min(Chevron(p, new Vector2(64f, 98f), 34f, -26f, 7f), Chevron(p, new Vector2(64f, 60f), 34f, -26f, 7f))));

    /// <summary>A circular arrow turning clockwise: put the car back on course.</summary>
    public static Sprite Rescue => Get("hud-rescue", 128, default, p =>
    {
        var c = new Vector2(64f, 68f);
        var d = p - c;
        const float radius = 34f;
        // Clock angle of the pixel: 0 up, clockwise positive (rows run down).
        float clock = MathF.Atan2(d.X, -d.Y) * Mathx.Rad2Deg;
        float ring = MathF.Abs(d.Length() - radius) - 6.5f;
        // The arc runs from 40° round to 330°, leaving a gap at the top right for the head.
        bool inArc = clock < -30f || clock > 40f;
        float arc = inArc ? ring : MathF.Min(EndCap(p, c, radius, 40f), EndCap(p, c, radius, -30f));
        // The head sits at the arc's end at −30°, pointing on clockwise.
        float a = -30f * Mathx.Deg2Rad;
        var tip0 = c + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * radius;
        var along = new Vector2(MathF.Cos(a), MathF.Sin(a));          // clockwise tangent
        var outward = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        float head = TriangleSdf(p, tip0 - outward * 19f, tip0 + outward * 19f, tip0 + along * 24f);
        return Coverage(MathF.Min(arc, head));
    });

    private static float EndCap(Vector2 p, Vector2 c, float radius, float clockDeg)
    {
        float a = clockDeg * Mathx.Deg2Rad;
        return Vector2.Distance(p, c + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * radius) - 6.5f;
    }

    /// <summary>A camera body with its lens.</summary>
    public static Sprite CameraIcon => Get("hud-camera", 128, default, p =>
    {
        float body = RoundRect(p, new Vector2(64f, 70f), new Vector2(44f, 30f), 10f);
        float bump = RoundRect(p, new Vector2(50f, 38f), new Vector2(14f, 8f), 4f);
        float lensHole = Circle(p, 64f, 18f, 70f);
        float lens = Circle(p, 64f, 11f, 70f);
        float shape = MathF.Max(MathF.Min(body, bump), -lensHole);
        return Coverage(MathF.Min(shape, lens));
    });

    /// <summary>The steering wheel: dark rim with an orange top mark, three spokes and a hub.</summary>
    public static Sprite Wheel => Get("hud-wheel", 256, default, WheelPixel);

    /// <summary>A small glowing dot (the automatic-gas lamp).</summary>
    public static Sprite Lamp => Get("hud-lamp", 48, default, p =>
    {
        float d = Vector2.Distance(p, new Vector2(23.5f));
        float core = Mathx.Clamp01(12.5f - d);
        float glow = Mathx.Clamp01(1f - (d - 12f) / 11f) * 0.45f;
        return MathF.Max(core, glow * glow * 2f);
    });

    // ---- drawing ----

    private static Sprite Get(string name, int size, RectOffset border, Func<Vector2, float> alpha) =>
        Get(name, size, border, p => new Color(1f, 1f, 1f, alpha(p)));

    private static Sprite Get(string name, int size, RectOffset border, Func<Vector2, Color> pixel)
    {
        lock (cache)
        {
            if (cache.TryGetValue(name, out var s)) return s;
            var tex = new Texture2D(size, size) { Name = name, Repeat = false, GenerateMipmaps = false };
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    var c = pixel(new Vector2(x, y));
                    tex.SetPixel(x, y, new Color(c.R, c.G, c.B, Mathx.Clamp01(c.A)));
                }
            tex.MarkChanged();
            s = new Sprite(tex, border: border, name: name);
            cache[name] = s;
            return s;
        }
    }

    private static Color WheelPixel(Vector2 p)
    {
        var c = new Vector2(127.5f);
        var d = p - c;
        float r = d.Length();
        float ang = MathF.Atan2(d.X, -d.Y) * Mathx.Rad2Deg;           // 0 straight up, clockwise positive
        var rimDark = new Color(0.11f, 0.12f, 0.14f);
        var rimLight = new Color(0.30f, 0.32f, 0.36f);
        var spoke = new Color(0.20f, 0.21f, 0.24f);
        var accent = UiStyle.Accent;

        float rim = MathF.Abs(r - 111f) - 13f;
        float rimEdge = MathF.Abs(MathF.Abs(r - 111f) - 12f) - 1.2f;
        float spokes = MathF.Min(MathF.Min(
            Segment(p, c, c + new Vector2(-100f, 6f), 11f),
            Segment(p, c, c + new Vector2(100f, 6f), 11f)),
            Segment(p, c, c + new Vector2(0f, 100f), 12f));
        float hub = Circle(p, 127.5f, 34f, 127.5f);
        float hubRing = MathF.Abs(r - 30f) - 2.5f;
        float logo = Circle(p, 127.5f, 9f, 127.5f);

        Color col = new(0f, 0f, 0f, 0f);
        col = Over(col, spoke, Coverage(spokes) * 0.95f);
        // Rim: a lighter band towards the top left, grip grooves every 15°.
        float shade = 0.5f + 0.5f * MathF.Cos((ang + 40f) * Mathx.Deg2Rad);
        var rimColor = Color.Lerp(rimDark, rimLight, shade * 0.55f);
        float groove = MathF.Abs(Mathx.Repeat(ang + 7.5f, 15f) - 7.5f) < 0.9f && MathF.Abs(r - 111f) < 10f ? 0.75f : 1f;
        rimColor = new Color(rimColor.R * groove, rimColor.G * groove, rimColor.B * groove);
        if (MathF.Abs(ang) < 8f) rimColor = accent;
        col = Over(col, rimColor, Coverage(rim) * 0.95f);
        col = Over(col, new Color(0.55f, 0.58f, 0.64f), Coverage(rimEdge) * 0.7f);
        col = Over(col, new Color(0.08f, 0.09f, 0.11f), Coverage(hub) * 0.97f);
        col = Over(col, accent, Coverage(hubRing));
        col = Over(col, accent, Coverage(logo));
        return col;
    }

    /// <summary>Straight-alpha "over" compositing.</summary>
    private static Color Over(Color below, Color top, float a)
    {
        a = Mathx.Clamp01(a);
        float outA = a + below.A * (1f - a);
        if (outA <= 0f) return new Color(0f, 0f, 0f, 0f);
        float k = below.A * (1f - a);
        return new Color((top.R * a + below.R * k) / outA, (top.G * a + below.G * k) / outA, (top.B * a + below.B * k) / outA, outA);
    }

    // ---- distance fields (pixels, negative inside) ----

    private static float Coverage(float d) => Mathx.Clamp01(0.5f - d);

    private static float Ring(Vector2 p, float d, float width) => Coverage(MathF.Abs(d + width * 0.5f) - width * 0.5f) * 0.92f;

    private static float Circle(Vector2 p, float cx, float r, float cy = float.NaN) =>
        Vector2.Distance(p, new Vector2(cx, float.IsNaN(cy) ? cx : cy)) - r;

    private static float RoundRect(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var ab = b - a;
        float t = Mathx.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        return Vector2.Distance(p, a + ab * t) - halfWidth;
    }

    /// <summary>A solid arrow pointing left: a triangle head on a short shaft.</summary>
    private static float Arrow(Vector2 p)
    {
        float head = TriangleSdf(p, new Vector2(22f, 64f), new Vector2(70f, 22f), new Vector2(70f, 106f)) - 4f;
        float shaft = RoundRect(p, new Vector2(84f, 64f), new Vector2(24f, 14f), 6f);
        return MathF.Min(head, shaft);
    }

    /// <summary>A chevron with its tip at <paramref name="tip"/>, arms reaching <paramref name="drop"/> down (negative: up) and sideways.</summary>
    private static float Chevron(Vector2 p, Vector2 tip, float halfWidth, float drop, float halfThickness) =>
        MathF.Min(Segment(p, tip, tip + new Vector2(-halfWidth, drop), halfThickness),
            Segment(p, tip, tip + new Vector2(halfWidth, drop), halfThickness));

    /// <summary>Signed distance to a triangle (exact).</summary>
    private static float TriangleSdf(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        Vector2 e0 = b - a, e1 = c - b, e2 = a - c;
        Vector2 v0 = p - a, v1 = p - b, v2 = p - c;
        Vector2 pq0 = v0 - e0 * Mathx.Clamp01(Vector2.Dot(v0, e0) / Vector2.Dot(e0, e0));
        Vector2 pq1 = v1 - e1 * Mathx.Clamp01(Vector2.Dot(v1, e1) / Vector2.Dot(e1, e1));
        Vector2 pq2 = v2 - e2 * Mathx.Clamp01(Vector2.Dot(v2, e2) / Vector2.Dot(e2, e2));
        float s = MathF.Sign(e0.X * e2.Y - e0.Y * e2.X);
        var d0 = new Vector2(pq0.LengthSquared(), s * (v0.X * e0.Y - v0.Y * e0.X));
        var d1 = new Vector2(pq1.LengthSquared(), s * (v1.X * e1.Y - v1.Y * e1.X));
        var d2 = new Vector2(pq2.LengthSquared(), s * (v2.X * e2.Y - v2.Y * e2.X));
        var d = Vector2.Min(Vector2.Min(d0, d1), d2);
        return -MathF.Sqrt(d.X) * MathF.Sign(d.Y);
    }
}
