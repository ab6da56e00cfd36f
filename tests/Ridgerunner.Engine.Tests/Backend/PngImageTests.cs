/*
 * Checks the PNG decoder and the picture checker against files that PngFiles encodes on the spot.
 * The decoder tests work wholly in memory and compare pixels with the function that drew them, or
 * expect InvalidDataException. The checker tests go through real files in a temporary directory
 * and look at the returned result and its message.
 */
using Ridgerunner.Engine.Backend;

namespace Ridgerunner.Engine.Tests.Backend;

public class PngImageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case gets its own directory and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("ridgerunner-png-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // A colourful test picture: every channel varies across the image.
    private static byte[] Varied(int x, int y) => new[] { (byte)(x * 7 + y), (byte)(y * 13), (byte)(x * y), (byte)(255 - x) };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void DecodesEveryRowFilterForEachChannelLayout(int channels)
    {
        // The encoder changes filter with y % 5, so 17 rows use each of the five filters at least
        // three times, with rows above to predict from.
        var png = PngImage.Decode(PngFiles.Encode(23, 17, channels, Varied));
        Assert.Equal((23, 17), (png.Width, png.Height));
        for (int y = 0; y < 17; y++)
            for (int x = 0; x < 23; x++)
            {
                var p = Varied(x, y);
                // Decoded pixels are RGBA whatever the file holds: a grey level is repeated in all
                // three colours, and a missing alpha becomes 255. In the two-channel case the
                // second byte is the alpha.
                var expected = channels switch
                {
                    1 => new[] { p[0], p[0], p[0], (byte)255 },
                    2 => new[] { p[0], p[0], p[0], p[1] },
                    3 => new[] { p[0], p[1], p[2], (byte)255 },
                    _ => p,
                };
                Assert.Equal(expected, png.Pixels.AsSpan((y * 23 + x) * 4, 4).ToArray());
            }
    }

    [Fact]
    public void RefusesWhatItCannotRead()
    {
        Assert.Throws<InvalidDataException>(() => PngImage.Decode("GIF89a......"u8));
        // Only the header marks this file as interlaced, and the next one as 16-bit, so the
        // refusal has to come from what the header says.
        Assert.Throws<InvalidDataException>(() => PngImage.Decode(PngFiles.Encode(4, 4, 3, Varied, interlaced: true)));
        Assert.Throws<InvalidDataException>(() => PngImage.Decode(PngFiles.Encode(4, 4, 3, Varied, depth: 16)));
        var good = PngFiles.Encode(8, 8, 3, Varied);
        // Half a file still starts with a valid signature and header; it is the cut that must be
        // noticed.
        Assert.Throws<InvalidDataException>(() => PngImage.Decode(good.AsSpan(0, good.Length / 2)));
    }

    [Theory]
    [InlineData("blank", false)]
    [InlineData("almost-blank", false)]
    [InlineData("varied", true)]
    [InlineData("two-colours", true)]
    public void CheckerFailsPicturesThatAreNearlyOneColour(string kind, bool ok)
    {
        // The two colours cover 32 rows each, so neither exceeds 50 % and the picture must pass
        // despite having no detail.
        Func<int, int, byte[]> pixel = kind switch
        {
            "blank" => (_, _) => new byte[] { 40, 40, 40, 255 },
            // One odd pixel in 64×64: 99.98 % one colour.
            "almost-blank" => (x, y) => x == 3 && y == 3 ? new byte[] { 255, 0, 0, 255 } : new byte[] { 0, 0, 0, 255 },
            "two-colours" => (_, y) => y < 32 ? new byte[] { 80, 120, 200, 255 } : new byte[] { 200, 160, 110, 255 },
            _ => Varied,
        };
        var path = Path.Combine(dir, kind + ".png");
        File.WriteAllBytes(path, PngFiles.Encode(64, 64, 4, pixel));
        var result = ImageCheck.CheckFile(path);
        Assert.True(result.Ok == ok, result.Message);
    }

    [Fact]
    public void CheckerFailsAMissingOrBrokenFileWithAReason()
    {
        // A file that cannot be checked gives a failed result with a reason, not an exception.
        var missing = ImageCheck.CheckFile(Path.Combine(dir, "none.png"));
        Assert.False(missing.Ok);
        Assert.Contains("no such file", missing.Message);

        var broken = Path.Combine(dir, "broken.png");
        File.WriteAllText(broken, "not a picture");
        var result = ImageCheck.CheckFile(broken);
        Assert.False(result.Ok);
        Assert.Contains("cannot read", result.Message);
    }
}
