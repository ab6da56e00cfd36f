using System.Numerics;
using Ridgerunner.Engine.Backend;

namespace Ridgerunner.Engine.Tests.Backend;

/// <summary>Which cells of the screen the added glow is drawn over: every pixel it would change, and little else.</summary>
public class GlowCellsTests
{
    /// <summary>A 128 × 128 glow, red at level(x, y), loaded from bytes as a pass leaves it (each row's brightest known).</summary>
    private static MemoryImage Glow(Func<int, int, float> level)
    {
        var bytes = new byte[4 * 128 * 128];
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++) { bytes[4 * (y * 128 + x)] = (byte)MathF.Round(level(x, y)); bytes[4 * (y * 128 + x) + 3] = 255; }
        var g = new MemoryImage(128, 128);
        g.Load(bytes);
        return g;
    }

    private static bool[] Cells(MemoryImage glow, float strength, int w, int h, out int count)
    {
        var lit = new bool[GlowCells.Columns * GlowCells.Rows];
        count = GlowCells.Find(glow, strength, w, h, lit);
        Assert.Equal(count, lit.Count(c => c));
        return lit;
    }

    private static int CellOf(int p, int n, int size)
    {
        for (int i = 0; i < n; i++) if (p < GlowCells.Edge(i + 1, n, size)) return i;
        return n - 1;
    }

    /// <summary>Every pixel the full-screen additive fill would change (its added level rounds to one or more) is in a lit cell.</summary>
    private static void AssertCovers(MemoryImage glow, float strength, int w, int h, bool[] lit)
    {
        float s = GlowCells.StoredStrength(strength);
        for (int py = 0; py < h; py++)
        {
            int cy = CellOf(py, GlowCells.Rows, h);
            for (int px = 0; px < w; px++)
            {
                var c = SoftwarePassesTests.Texture(glow, (px + 0.5) / w, (py + 0.5) / h);
                float added = MathF.Max(c.X, MathF.Max(c.Y, c.Z)) * s;
                if (added >= 0.5f) Assert.True(lit[cy * GlowCells.Columns + CellOf(px, GlowCells.Columns, w)], $"pixel {px},{py} gets {added:0.00} levels outside the lit cells");
            }
        }
    }

    public static TheoryData<string, int, int> Screens => new() { { "720p", 1280, 720 }, { "odd window", 333, 197 }, { "tall", 360, 640 } };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_glow_in_one_corner_fills_only_the_cells_it_reaches(string name, int w, int h)
    {
        _ = name;
        // The sun low on the left: a soft blob round the bottom-left corner.
        var glow = Glow((x, y) => MathF.Max(0f, 255f - 40f * MathF.Sqrt(x * x + y * y)));
        var lit = Cells(glow, 0.8f, w, h, out int count);
        Assert.True(lit[0]);
        AssertCovers(glow, 0.8f, w, h, lit);
        // The blob reaches about 6 of 128 texels each way: a few cells of 32 × 18, far from all of them.
        Assert.InRange(count, 1, 9);
        Assert.False(lit[GlowCells.Columns * GlowCells.Rows - 1]);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Scattered_glows_are_covered_wherever_they_change_a_pixel(string name, int w, int h)
    {
        _ = name;
        var rng = new Random(17);
        var spots = Enumerable.Range(0, 6).Select(_ => (X: rng.Next(128), Y: rng.Next(128), L: rng.Next(1, 256))).ToArray();
        var glow = Glow((x, y) => spots.Any(s => s.X == x && s.Y == y) ? spots.First(s => s.X == x && s.Y == y).L : 0f);
        foreach (float strength in new[] { 1f, 0.8f, 0.3f, 0.02f })
        {
            var lit = Cells(glow, strength, w, h, out int count);
            AssertCovers(glow, strength, w, h, lit);
            Assert.True(count < lit.Length / 2, $"{count} cells for six texels");
        }
    }

    [Fact]
    public void No_glow_fills_nothing_and_full_glow_fills_every_cell()
    {
        Cells(Glow((_, _) => 0f), 1f, 1280, 720, out int none);
        Assert.Equal(0, none);
        Cells(Glow((_, _) => 255f), 0.8f, 1280, 720, out int all);
        Assert.Equal(GlowCells.Columns * GlowCells.Rows, all);
        // At no strength even a white glow adds nothing.
        Cells(Glow((_, _) => 255f), 0f, 1280, 720, out int dark);
        Assert.Equal(0, dark);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.8f)]
    [InlineData(0.1f)]
    [InlineData(0.004f)]
    public void A_glow_of_exactly_the_dimmest_shown_level_fills_its_cells_and_one_level_less_none(float strength)
    {
        int dimmest = GlowCells.DimmestShown(strength);
        float s = GlowCells.StoredStrength(strength);
        // The dimmest level is the first whose added light rounds to a level on screen.
        Assert.True(dimmest * s >= 0.5f);
        Assert.True((dimmest - 1) * s < 0.5f);
        Cells(Glow((x, y) => x == 70 && y == 30 ? dimmest : 0f), strength, 1280, 720, out int at);
        Cells(Glow((x, y) => x == 70 && y == 30 ? dimmest - 1 : 0f), strength, 1280, 720, out int below);
        Assert.Equal(0, below);
        Assert.InRange(at, 1, 4);
    }

    [Fact]
    public void A_strength_too_weak_for_the_vertex_colour_shows_nothing()
    {
        // Stored in a byte, 0.003 is 0: the fill adds nothing anywhere.
        Assert.Equal(0f, GlowCells.StoredStrength(0.003f));
        Assert.True(GlowCells.DimmestShown(0.003f) > 255);
        Assert.Equal(204f / 255f, GlowCells.StoredStrength(0.8f));
    }
}
