using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// A small painting surface for pictures drawn in code: shapes are signed distance fields in pixels (negative
/// inside, rows running down), composited with straight alpha and a one-pixel soft edge. Pictures are drawn at
/// twice their largest size on a 1080p screen and shrunk by the GPU with mipmaps.
/// </summary>
public sealed class ArtRaster
{
    private readonly Color[] px;

    public ArtRaster(int width, int height)
    {
        Width = width;
        Height = height;
        px = new Color[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    public delegate float Field(Vector2 p);
    public delegate Color Paint(Vector2 p);

    /// <summary>Paints a shape in one colour at an opacity.</summary>
    public ArtRaster Fill(Field shape, Color color, float opacity = 1f) => Fill(shape, _ => color, opacity);

    /// <summary>Paints a shape with a colour that varies over the picture (gradients).</summary>
    public ArtRaster Fill(Field shape, Paint paint, float opacity = 1f)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float a = Coverage(shape(p)) * opacity;
                if (a <= 0f) continue;
                int i = y * Width + x;
                var c = paint(p);
                px[i] = Over(px[i], c, a * c.A);
            }
        return this;
    }

    /// <summary>A band along a shape's edge, <paramref name="width"/> pixels wide, inside it.</summary>
    public ArtRaster Stroke(Field shape, float width, Color color, float opacity = 1f) =>
        Fill(p => MathF.Abs(shape(p) + width * 0.5f) - width * 0.5f, color, opacity);

    /// <summary>A soft shadow of a shape, offset and blurred by distance.</summary>
    public ArtRaster Shadow(Field shape, Vector2 offset, float blur, float opacity = 0.45f)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - offset;
                float d = shape(p);
                float a = Mathx.Clamp01(1f - (d + blur * 0.5f) / blur) * opacity;
                if (a <= 0f) continue;
                int i = y * Width + x;
                px[i] = Over(px[i], new Color(0f, 0f, 0f, 1f), a);
            }
        return this;
    }

    public Texture2D ToTexture(string name)
    {
        var tex = new Texture2D(Width, Height) { Name = name, Repeat = false, GenerateMipmaps = true };
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var c = px[y * Width + x];
                tex.SetPixel(x, y, new Color(Mathx.Clamp01(c.R), Mathx.Clamp01(c.G), Mathx.Clamp01(c.B), Mathx.Clamp01(c.A)));
            }
        tex.MarkChanged();
        return tex;
    }

    public Sprite ToSprite(string name, RectOffset border = default) => new(ToTexture(name), border: border, name: name);

    /// <summary>The colour at a pixel (tests and coverage checks).</summary>
    public Color this[int x, int y] => px[y * Width + x];

    // ---- compositing ----

    public static float Coverage(float d) => Mathx.Clamp01(0.5f - d);

    public static Color Over(Color below, Color top, float a)
    {
        a = Mathx.Clamp01(a);
        float outA = a + below.A * (1f - a);
        if (outA <= 0f) return new Color(0f, 0f, 0f, 0f);
        float k = below.A * (1f - a);
        return new Color((top.R * a + below.R * k) / outA, (top.G * a + below.G * k) / outA, (top.B * a + below.B * k) / outA, outA);
    }

    // ---- distance fields ----

    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Box(Vector2 p, Vector2 centre, Vector2 half, float radius = 0f)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1E-6f ? 0f : Mathx.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        return Vector2.Distance(p, a + ab * t) - halfWidth;
    }

    /// <summary>Exact distance to a convex or concave polygon (points in order).</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Mathx.Clamp01(Vector2.Dot(w, e) / Vector2.Dot(e, e));
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>A regular polygon with <paramref name="sides"/> corners, the first straight up.</summary>
    public static Vector2[] Regular(Vector2 c, float r, int sides, float turnDeg = 0f)
    {
        var v = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = (turnDeg + 360f * i / sides) * Mathx.Deg2Rad;
            v[i] = c + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * r;
        }
        return v;
    }

    /// <summary>A five-pointed star.</summary>
    public static Vector2[] Star(Vector2 c, float outer, float inner)
    {
        var v = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = i * 36f * Mathx.Deg2Rad;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = c + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * r;
        }
        return v;
    }

    public static float Union(float a, float b) => MathF.Min(a, b);
    public static float Cut(float a, float b) => MathF.Max(a, -b);

    /// <summary>A vertical gradient from <paramref name="top"/> at row <paramref name="y0"/> to <paramref name="bottom"/> at <paramref name="y1"/>.</summary>
    public static Paint Vertical(Color top, Color bottom, float y0, float y1) =>
        p => Color.Lerp(top, bottom, Mathx.Clamp01((p.Y - y0) / MathF.Max(1f, y1 - y0)));

    // ---- digits: seven rounded bars, enough for medal numerals ----

    private static readonly int[] SegmentsOf = { 0b1110111, 0b0010010, 0b1011101, 0b1011011, 0b0111010, 0b1101011, 0b1101111, 0b1010010, 0b1111111, 0b1111011 };

    /// <summary>The digits of <paramref name="number"/> centred at <paramref name="c"/>, each <paramref name="h"/> pixels tall.</summary>
    public static float Digits(Vector2 p, string number, Vector2 c, float h)
    {
        float w = h * 0.5f, gap = h * 0.22f, t = h * 0.075f;
        float total = number.Length * w + (number.Length - 1) * gap;
        float d = float.MaxValue;
        for (int k = 0; k < number.Length; k++)
        {
            if (number[k] is < '0' or > '9') continue;
            int mask = SegmentsOf[number[k] - '0'];
            float x0 = c.X - total * 0.5f + k * (w + gap), y0 = c.Y - h * 0.5f;
            Vector2 tl = new(x0, y0), tr = new(x0 + w, y0), ml = new(x0, y0 + h * 0.5f), mr = new(x0 + w, y0 + h * 0.5f), bl = new(x0, y0 + h), br = new(x0 + w, y0 + h);
            (Vector2 A, Vector2 B)[] bars = { (tl, tr), (tl, ml), (tr, mr), (ml, mr), (ml, bl), (mr, br), (bl, br) };
            for (int s = 0; s < 7; s++)
                if ((mask & (1 << (6 - s))) != 0) d = MathF.Min(d, Segment(p, bars[s].A, bars[s].B, t));
        }
        return d;
    }
}
