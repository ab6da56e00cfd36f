using System.Globalization;
using System.Numerics;
using Ridgerunner.Engine.Backend;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Tests.Backend;

/// <summary>
/// The bloom's bright pass and blur computed in memory, checked against the shaders' arithmetic evaluated the slow
/// way: a texture read per tap (bilinear, edges clamped) at each pixel centre, then rounded to 8 bits.
/// </summary>
public class SoftwarePassesTests
{
    // ---- the slow way: what the GPU does per pixel ----

    /// <summary>texture(): bilinear between the four texels around (u, v), each index clamped to the edge; levels 0..255.</summary>
    internal static Vector3 Texture(MemoryImage image, double u, double v)
    {
        double x = u * image.Width - 0.5, y = v * image.Height - 0.5;
        int x0 = (int)Math.Floor(x), y0 = (int)Math.Floor(y);
        double fx = x - x0, fy = y - y0;
        Vector3 At(int i, int j)
        {
            var p = image.Pixels[Math.Clamp(j, 0, image.Height - 1) * image.Width + Math.Clamp(i, 0, image.Width - 1)];
            return new Vector3(p.X, p.Y, p.Z);
        }
        var bottom = At(x0, y0) * (float)(1 - fx) + At(x0 + 1, y0) * (float)fx;
        var top = At(x0, y0 + 1) * (float)(1 - fx) + At(x0 + 1, y0 + 1) * (float)fx;
        return bottom * (float)(1 - fy) + top * (float)fy;
    }

    private static float Stored(float level) => MathF.Floor(Math.Clamp(level, 0f, 255f) + 0.5f);

    private static MemoryImage Expected(int w, int h, Func<double, double, Vector3> shade)
    {
        var image = new MemoryImage(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = shade((x + 0.5) / w, (y + 0.5) / h);
                image.Pixels[y * w + x] = new Vector4(Stored(c.X), Stored(c.Y), Stored(c.Z), 0f);
            }
        return image;
    }

    private static Vector3 BrightShader(MemoryImage src, double u, double v, float splitter, Vector3 colour)
    {
        var c = Texture(src, u, v) / 255f;
        var b = Vector3.Max(c - new Vector3(splitter), Vector3.Zero) / MathF.Max(1f - splitter, 0.001f);
        return b * colour * 255f;
    }

    private static Vector3 BlurShader(MemoryImage src, double u, double v, double du, double dv) =>
        Texture(src, u, v) * 0.2270270f
        + (Texture(src, u + du * 1.3846154, v + dv * 1.3846154) + Texture(src, u - du * 1.3846154, v - dv * 1.3846154)) * 0.3162162f
        + (Texture(src, u + du * 3.2307692, v + dv * 3.2307692) + Texture(src, u - du * 3.2307692, v - dv * 3.2307692)) * 0.0702703f;

    // ---- fixtures ----

    /// <summary>
    /// A dim image (level dim) with a round bright spot (a sun) at (cx, cy) of radius r, warm white fading to its
    /// rim, loaded from RGBA bytes as a read-back is.
    /// </summary>
    private static MemoryImage Spot(int w, int h, float cx, float cy, float r, int dim = 40)
    {
        var bytes = new byte[4 * w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r;
                float k = Math.Clamp(1f - d, 0f, 1f);
                int o = 4 * (y * w + x);
                bytes[o] = (byte)MathF.Round(dim + (255 - dim) * k);
                bytes[o + 1] = (byte)MathF.Round(dim * 0.9f + (245 - dim * 0.9f) * k);
                bytes[o + 2] = (byte)MathF.Round(dim * 0.75f + (200 - dim * 0.75f) * k);
                bytes[o + 3] = 255;
            }
        var image = new MemoryImage(w, h);
        image.Load(bytes);
        return image;
    }

    private static void AssertClose(MemoryImage expected, MemoryImage actual)
    {
        Assert.Equal(expected.Width, actual.Width);
        int off = 0;
        for (int i = 0; i < expected.Pixels.Length; i++)
        {
            var e = expected.Pixels[i]; var a = actual.Pixels[i];
            float d = MathF.Max(MathF.Abs(e.X - a.X), MathF.Max(MathF.Abs(e.Y - a.Y), MathF.Abs(e.Z - a.Z)));
            // A level apart only where the exact value sits on a rounding edge.
            Assert.True(d <= 1f, $"pixel {i % expected.Width},{i / expected.Width}: {e} against {a}");
            if (d > 0f) off++;
        }
        Assert.True(off <= expected.Pixels.Length / 100, $"{off} pixels a level apart");
    }

    public static TheoryData<string, int, int, float, float, float, float, bool> BrightCases => new()
    {
        // name, source size, spot centre and radius, splitter, coloured
        { "screen copy, sun in the middle", 320, 180, 160f, 90f, 30f, 0.72f, false },
        { "screen copy, sun on the left edge", 320, 180, 0f, 120f, 25f, 0.72f, false },
        { "screen copy, tinted", 320, 180, 250f, 40f, 40f, 0.5f, true },
        { "same size, no cut", 128, 128, 64f, 64f, 20f, 0f, false },
        { "same size, cut above everything", 128, 128, 64f, 64f, 20f, 1f, false },
        { "odd window", 301, 167, 10f, 160f, 50f, 0.3f, true },
    };

    [Theory]
    [MemberData(nameof(BrightCases))]
    public void The_bright_pass_matches_the_shader(string name, int w, int h, float cx, float cy, float r, float splitter, bool coloured)
    {
        _ = name;
        var src = Spot(w, h, cx, cy, r);
        var colour = coloured ? new Vector4(1f, 0.6f, 0.25f, 1f) : Vector4.One;
        var dst = new MemoryImage(128, 128);
        new SoftwarePasses().Bright(src, dst, splitter, colour);
        var c3 = new Vector3(colour.X, colour.Y, colour.Z);
        AssertClose(Expected(128, 128, (u, v) => BrightShader(src, u, v, splitter, c3)), dst);
    }

    public static TheoryData<string, float, float, float, float> BlurCases => new()
    {
        // name, spot centre, blur step in texels along x and y
        { "across, the race's radius", 64f, 64f, 2.1f, 0f },
        { "up, the race's radius", 64f, 64f, 0f, 2.1f },
        { "across, one texel", 40f, 90f, 1f, 0f },
        { "against the left edge", 1f, 64f, 2.1f, 0f },
        { "against the top edge", 64f, 126f, 0f, 3.5f },
        { "in a corner, backwards", 127f, 0f, -1.7f, 0f },
        { "wider than the spot", 64f, 64f, 0f, 9f },
        { "no step: a copy", 64f, 64f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(BlurCases))]
    public void The_one_direction_blur_matches_the_shader(string name, float cx, float cy, float stepX, float stepY)
    {
        _ = name;
        var src = Spot(128, 128, cx, cy, 6f);
        var dst = new MemoryImage(128, 128);
        double du = stepX / 128.0, dv = stepY / 128.0;
        Assert.True(new SoftwarePasses().Blur(src, dst, (float)du, (float)dv));
        AssertClose(Expected(128, 128, (u, v) => BlurShader(src, u, v, du, dv)), dst);
    }

    public static TheoryData<string, float, float, float, int> ChainCases => new()
    {
        // name, sun centre and radius in the screen copy, the dim level around it
        { "sun high in a dark sky", 160f, 150f, 20f, 30 },
        { "sun at the top edge", 60f, 179f, 15f, 30 },
        { "nothing above the cut", 160f, 90f, 0.5f, 100 },
        { "everything above the cut", 160f, 90f, 30f, 220 },
    };

    [Theory]
    [MemberData(nameof(ChainCases))]
    public void The_race_bloom_chain_matches_the_shaders_pass_by_pass(string name, float cx, float cy, float r, int dim)
    {
        _ = name;
        // The race's tuning: cut at 0.72, one blur across and up at radius 2.1, from a 320 × 180 screen copy.
        var copy = Spot(320, 180, cx, cy, r, dim);
        var passes = new SoftwarePasses();
        MemoryImage splitter = new(128, 128), blur = new(128, 128);
        passes.Bright(copy, splitter, 0.72f, Vector4.One);
        var expected = Expected(128, 128, (u, v) => BrightShader(copy, u, v, 0.72f, Vector3.One));
        AssertClose(expected, splitter);
        passes.Blur(splitter, blur, 2.1f / 128, 0f);
        var across = Expected(128, 128, (u, v) => BlurShader(splitter, u, v, 2.1 / 128, 0));
        AssertClose(across, blur);
        passes.Blur(blur, splitter, 0f, 2.1f / 128);
        AssertClose(Expected(128, 128, (u, v) => BlurShader(blur, u, v, 0, 2.1 / 128)), splitter);
        // Each row knows its brightest level: dark rows are truly dark, lit ones no brighter than said.
        for (int y = 0; y < 128; y++)
            Assert.Equal(splitter.Row(y).ToArray().Max(p => MathF.Max(p.X, MathF.Max(p.Y, p.Z))), splitter.RowMax[y]);
    }

    [Fact]
    public void A_diagonal_blur_is_left_to_the_GPU()
    {
        var dst = new MemoryImage(128, 128);
        dst.Pixels[5] = new Vector4(7f);
        Assert.False(new SoftwarePasses().Blur(Spot(128, 128, 64, 64, 6), dst, 1f / 128, 1f / 128));
        Assert.Equal(new Vector4(7f), dst.Pixels[5]);
    }

    [Fact]
    public void The_bright_pass_keeps_only_what_is_above_the_cut_and_stretches_it_to_full_range()
    {
        var src = new MemoryImage(4, 1);
        // Below the cut (153 of 255), at it, a quarter of the way above it, white.
        src.Pixels[0] = new Vector4(100f); src.Pixels[1] = new Vector4(153f); src.Pixels[2] = new Vector4(179f); src.Pixels[3] = new Vector4(255f);
        var dst = new MemoryImage(4, 1);
        new SoftwarePasses().Bright(src, dst, 0.6f, Vector4.One);
        Assert.Equal(new[] { 0f, 0f, 65f, 255f }, dst.Pixels.Select(p => p.X));
    }

    [Fact]
    public void A_blurred_texel_spreads_evenly_both_ways_and_keeps_its_light()
    {
        var src = new MemoryImage(128, 128);
        src.Pixels[64 * 128 + 64] = new Vector4(200f, 100f, 50f, 255f);
        var across = new MemoryImage(128, 128);
        new SoftwarePasses().Blur(src, across, 2.1f / 128, 0f);
        var row = across.Row(64);
        for (int d = 1; d < 10; d++) Assert.Equal(row[64 - d].X, row[64 + d].X);
        Assert.True(row[67].X > 0f && row[71].X > 0f && row[72].X == 0f);
        // Nothing leaves the row it was in.
        Assert.All(across.Pixels.Where((_, i) => i / 128 != 64), p => Assert.Equal(0f, p.X + p.Y + p.Z));
        // The weights sum to one: the light is kept, give or take the rounding of each texel.
        float sum = 0f;
        foreach (var p in row) sum += p.X;
        Assert.InRange(sum, 200f - 5f, 200f + 5f);
        Assert.Equal(1.0, SoftwarePasses.BlurTaps.Sum(t => (double)t.Weight), 5);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2.1f)]
    [InlineData(6f)]
    public void The_edges_repeat_their_border_texels(float radius)
    {
        // Left half lit, right half dark: read past the left edge, a blur finds more light (the border repeated),
        // never the dark right half (wrapping round) nor black (reading outside).
        var src = new MemoryImage(128, 4);
        for (int y = 0; y < 4; y++) for (int x = 0; x < 64; x++) src.Pixels[y * 128 + x] = new Vector4(255f);
        var dst = new MemoryImage(128, 4);
        new SoftwarePasses().Blur(src, dst, radius / 128, 0f);
        Assert.Equal(255f, dst.Pixels[0].X);
        Assert.Equal(0f, dst.Pixels[127].X);
        var up = new MemoryImage(128, 4);
        new SoftwarePasses().Blur(src, up, 0f, radius / 4);
        Assert.Equal(src.Pixels.Select(p => p.X), up.Pixels.Select(p => p.X));
    }

    [Fact]
    public void The_taps_are_the_ones_the_blur_shader_uses()
    {
        // The same pass runs in memory or on the GPU: their taps must not drift apart.
        string glsl = EffectShaders.Fragment(ShaderNames.Bloom, 2)!;
        var numbers = System.Text.RegularExpressions.Regex.Matches(glsl, @"\d+\.\d+").Select(m => float.Parse(m.Value, CultureInfo.InvariantCulture)).ToHashSet();
        foreach (var (offset, weight) in SoftwarePasses.BlurTaps)
        {
            Assert.Contains(weight, numbers);
            if (offset != 0f) Assert.Contains(MathF.Abs(offset), numbers);
        }
        Assert.Equal(5, SoftwarePasses.BlurTaps.Length);
    }

    [Fact]
    public void Images_go_to_and_from_RGBA_bytes_unchanged_with_alpha_opaque()
    {
        var bytes = new byte[4 * 37];
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)(i * 7);
        var image = new MemoryImage(37, 1);
        image.Load(bytes);
        Assert.Equal(bytes[4 * 20 + 1], image.Pixels[20].Y);
        var back = new byte[bytes.Length];
        image.Store(back);
        for (int i = 0; i < bytes.Length; i++) Assert.Equal(i % 4 == 3 ? (byte)255 : bytes[i], back[i]);
    }
}
