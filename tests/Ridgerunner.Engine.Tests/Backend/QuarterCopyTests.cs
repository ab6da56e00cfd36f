using System.Numerics;
using Ridgerunner.Engine.Backend;

namespace Ridgerunner.Engine.Tests.Backend;

/// <summary>
/// The screen's quarter-size copy made in memory from blue-green-red-alpha screen rows must hold the very levels
/// the GPU's filtered 4:1 blit gives (the bright pass then cuts and stretches them, so a level off here would be
/// several in the glow).
/// </summary>
public class QuarterCopyTests
{
    /// <summary>
    /// The blit's filter on one channel of the 2 × 2 pixels it reads (a, b along the lower row, c, d the upper):
    /// each row's pair averaged rounding a half up, then the two rows the same way (as llvmpipe's blit was seen to
    /// give, level for level, over whole race frames).
    /// </summary>
    private static int Filtered(int a, int b, int c, int d) => (((a + b + 1) >> 1) + ((c + d + 1) >> 1) + 1) >> 1;

    public static TheoryData<string, int, int, int, int, int> FilterCases => new()
    {
        { "all dark", 0, 0, 0, 0, 0 },
        { "all full", 255, 255, 255, 255, 255 },
        // A quarter of a level is not a rounding of the mean (0.25 -> 0): each half rounds up.
        { "one level in one pixel", 0, 1, 0, 0, 1 },
        { "one level in the upper row", 0, 0, 1, 0, 1 },
        { "mean 0.75", 1, 1, 1, 0, 1 },
        { "mean 1.25", 2, 1, 1, 1, 2 },
        { "half and half", 0, 255, 0, 255, 128 },
        { "rows apart", 255, 255, 0, 0, 128 },
        { "one bright pixel", 255, 0, 0, 0, 64 },
        { "three bright", 255, 255, 255, 0, 192 },
        { "mean 100.5", 100, 101, 100, 101, 101 },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void Each_channel_is_filtered_as_the_blit_rounds(string name, int a, int b, int c, int d, int expected)
    {
        _ = name;
        Assert.Equal(expected, Filtered(a, b, c, d));
        // The same pixels on a 4 × 4 screen (one copy pixel): columns 1 and 2 of rows 1 and 2 are what it reads,
        // the rest (here bright, to be seen if read) must not count.
        var rows = new byte[4][];
        for (int y = 0; y < 4; y++) rows[y] = Enumerable.Repeat((byte)250, 16).ToArray();
        void Set(byte[] row, int x, int v) { row[4 * x] = (byte)v; row[4 * x + 1] = (byte)v; row[4 * x + 2] = (byte)v; row[4 * x + 3] = 255; }
        Set(rows[1], 1, a); Set(rows[1], 2, b); Set(rows[2], 1, c); Set(rows[2], 2, d);
        var image = new MemoryImage(1, 1);
        QuarterCopy.Row(image, 0, rows[QuarterCopy.ScreenRow(0)], rows[QuarterCopy.ScreenRow(0) + 1]);
        Assert.Equal(new Vector4(expected, expected, expected, 0f), image.Pixels[0]);
        Assert.Equal(expected, image.RowMax[0]);
    }

    [Theory]
    [InlineData(48, 20)]
    [InlineData(960, 540)]
    [InlineData(1280, 8)]
    [InlineData(1284, 4)]
    public void A_whole_copy_matches_the_filter_pixel_by_pixel_with_the_channels_reordered(int w, int h)
    {
        var random = new Random(w * 31 + h);
        var screen = new byte[4 * w * h];
        random.NextBytes(screen);
        int qw = w / 4, qh = h / 4;
        var image = new MemoryImage(qw, qh);
        for (int y = 0; y < qh; y++)
        {
            int r = QuarterCopy.ScreenRow(y);
            QuarterCopy.Row(image, y, screen.AsSpan(4 * w * r, 4 * w), screen.AsSpan(4 * w * (r + 1), 4 * w));
        }
        for (int y = 0; y < qh; y++)
        {
            float brightest = 0f;
            for (int x = 0; x < qw; x++)
            {
                int At(int sx, int sy, int channel) => screen[4 * (sy * w + sx) + channel];
                int sx0 = 4 * x + 1, sy0 = 4 * y + 1;
                // Screen bytes are blue, green, red, alpha; the copy is red, green, blue, and no alpha.
                var expected = new Vector4(
                    Filtered(At(sx0, sy0, 2), At(sx0 + 1, sy0, 2), At(sx0, sy0 + 1, 2), At(sx0 + 1, sy0 + 1, 2)),
                    Filtered(At(sx0, sy0, 1), At(sx0 + 1, sy0, 1), At(sx0, sy0 + 1, 1), At(sx0 + 1, sy0 + 1, 1)),
                    Filtered(At(sx0, sy0, 0), At(sx0 + 1, sy0, 0), At(sx0, sy0 + 1, 0), At(sx0 + 1, sy0 + 1, 0)),
                    0f);
                Assert.Equal(expected, image.Pixels[y * qw + x]);
                brightest = MathF.Max(brightest, MathF.Max(expected.X, MathF.Max(expected.Y, expected.Z)));
            }
            // The row's brightest level, which lets the passes skip dark rows, comes with it.
            Assert.Equal(brightest, image.RowMax[y]);
        }
    }

    [Theory]
    [InlineData(1280, 720, true)]
    [InlineData(960, 540, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(4, 4, true)]
    [InlineData(1366, 768, false)]
    [InlineData(1280, 722, false)]
    [InlineData(0, 0, false)]
    public void Only_screens_whose_sides_are_multiples_of_four_are_copied_here(int w, int h, bool fits) =>
        Assert.Equal(fits, QuarterCopy.Fits(w, h));

    [Fact]
    public void Rows_shorter_than_the_copy_needs_are_refused()
    {
        var image = new MemoryImage(4, 1);
        Assert.Throws<ArgumentException>(() => QuarterCopy.Row(image, 0, new byte[64], new byte[60]));
    }
}
