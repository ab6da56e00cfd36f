/*
 * Checks that picture ids resolve to usable sprites, whether they are drawn in code or read from
 * image files. The constructors install the UI style and then register the game's pictures, so a
 * test can ask Pictures for an id at once. Pictures.TryGet answers null for an id it cannot
 * resolve, while Pictures.Get answers with a shared placeholder, and the tests count the warnings
 * through Logs. The file root and the picture cache are static, so a test that changes them has to
 * put them back.
 */
using Ridgerunner.Engine;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Tests.Content;

public class PictureTests : GameTest
{
    public PictureTests()
    {
        UiStyle.Install();
        GamePictures.RegisterAll();
    }

    /// <summary>
    /// Share of pixels with alpha above 32, read from every fourth byte since alpha comes last in a
    /// pixel. At the 4% floor used below, a 128 × 128 picture needs 656 such pixels.
    /// </summary>
    private static float Coverage(Sprite s)
    {
        var t = s.Texture;
        int seen = 0;
        for (int i = 3; i < t.Pixels.Length; i += 4) if (t.Pixels[i] > 32) seen++;
        return seen / (float)(t.Width * t.Height);
    }

    [Fact]
    public void EveryPictureTheDataNamesResolves()
    {
        var ids = GamePictures.DataPictureIds().Distinct().ToList();
        Assert.Contains("Career/Badges/badge_jam", ids);
        Assert.Contains("Vehicles/XRevo/paint_thumb01", ids);
        Assert.Contains("Maps/GreenFields", ids);
        Assert.True(ids.Count >= 19 + 6 + 4 + 1, $"only {ids.Count} ids");
        var missing = ids.Where(id => Pictures.TryGet(id) is null).ToList();
        Assert.True(missing.Count == 0, "unresolved: " + string.Join(", ", missing));
        Assert.Empty(Logs.Warnings);
    }

    [Fact]
    public void EveryScreenPictureResolvesAndShowsSomething()
    {
        foreach (var id in GamePictures.ScreenPictureIds().Concat(GamePictures.DataPictureIds()).Distinct())
        {
            var s = Pictures.TryGet(id);
            Assert.True(s is not null, $"{id} does not resolve");
            Assert.True(s!.IsValid, id);
            float c = Coverage(s);
            Assert.True(c > 0.04f, $"{id} is almost empty ({c:P0})");
            Assert.True(s.Texture.Width <= 1024 && s.Texture.Height <= 1024, $"{id} is {s.Texture.Width}x{s.Texture.Height}");
        }
    }

    [Fact]
    public void BadgesAndPaintThumbnailsDifferFromEachOther()
    {
        // Only the pixel bytes are hashed, so a single differing byte makes two pictures distinct.
        static string Hash(Sprite s) => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(s.Texture.Pixels));
        var badges = MenuArt.BadgeKindNames.Select(k => Hash(Pictures.Get(GamePictures.BadgePrefix + k))).ToList();
        Assert.Equal(6, badges.Distinct().Count());
        var thumbs = new[] { "Vehicles/XRevo/paint_thumb01", "Vehicles/XRevo/paint_thumb02", "Vehicles/XRevo/paint_thumb03" }
            .Select(id => Hash(Pictures.Get(id))).ToList();
        Assert.Equal(3, thumbs.Distinct().Count());
    }

    [Fact]
    public void AMissingPictureLogsOnceAndShowsThePlaceholder()
    {
        var a = Pictures.Get("Career/Badges/badge_unknown");
        var b = Pictures.Get("Career/Badges/badge_unknown");
        Assert.Same(Pictures.Placeholder, a);
        Assert.Same(a, b);
        // The repeated id adds no second warning; the other id below brings the count to two.
        Assert.Single(Logs.Warnings);
        Assert.Same(Pictures.Placeholder, Pictures.Get("Vehicles/NoSuchCar/paint_thumb01"));
        Assert.Equal(2, Logs.Warnings.Count());
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Icons/../../x")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\x")]
    [InlineData("")]
    [InlineData(null)]
    public void NamesThatClimbOutAreRefused(string? id)
    {
        Assert.Null(Pictures.TryGet(id));
        Assert.Same(Pictures.Placeholder, Pictures.Get(id));
    }

    [Fact]
    public void ACommittedFileWinsOverTheDrawing()
    {
        var dir = Directory.CreateTempSubdirectory("ridgerunner-art-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Icons"));
            var rgba = new byte[4 * 4 * 4];
            Array.Fill(rgba, (byte)200);
            File.WriteAllBytes(Path.Combine(dir, "Icons", "coin_gold.jpg"), JpegEncoder.Encode(rgba, 4, 4, 90));
            File.WriteAllBytes(Path.Combine(dir, "Icons", "star_full.png"), "not a png"u8.ToArray());
            Pictures.FileRoot = dir;
            // The cache is emptied after the root changes, as a picture cached earlier would hide
            // the files just written.
            Pictures.ClearCache();
            Assert.Equal(4, Pictures.Get("Icons/coin_gold").Texture.Width);
            // A broken file logs and the drawing is used instead.
            Assert.Equal(128, Pictures.Get("Icons/star_full").Texture.Width);
            Assert.Single(Logs.Warnings);
        }
        finally
        {
            // The root is static, so it is cleared before the directory goes; later tests would
            // otherwise look there.
            Pictures.FileRoot = null;
            Pictures.ClearCache();
            Directory.Delete(dir, true);
        }
    }
}

public class RenderedArtTests : GameTest
{
    public RenderedArtTests()
    {
        UiStyle.Install();
        GamePictures.RegisterAll();
    }

    [Fact]
    public void TheCommittedRenderedPicturesDecodeAtTheirSizesAndReplaceTheDrawings()
    {
        var root = Path.Combine(Application.ContentPath, "art");
        // A missing directory becomes an empty list, so the test fails with the hint below and not
        // with an exception.
        var files = Directory.Exists(root) ? Directory.GetFiles(root, "*.jpg", SearchOption.AllDirectories) : Array.Empty<string>();
        Assert.True(files.Length >= 4 + 19, $"{files.Length} rendered pictures under {root}; run tools/make-menu-art.sh");
        long total = 0;
        foreach (var f in files)
        {
            total += new FileInfo(f).Length;
            // The id is the path under the root without its four-character ending and with forward
            // slashes: Maps/GreenFields.jpg becomes "Maps/GreenFields".
            var id = Path.GetRelativePath(root, f)[..^4].Replace(Path.DirectorySeparatorChar, '/');
            var s = Pictures.Get(id);
            bool map = id.StartsWith(GamePictures.MapPrefix, StringComparison.Ordinal);
            Assert.Equal(map ? (ArtStudioScene.MapWidth, ArtStudioScene.MapHeight) : (ArtStudioScene.ThumbWidth, ArtStudioScene.ThumbHeight),
                (s.Texture.Width, s.Texture.Height));
        }
        Assert.True(total < 1_000_000, $"rendered art takes {total} bytes");
        // A file that fails to decode logs a warning, so this catches one even where a drawing
        // stood in for it.
        Assert.Empty(Logs.Warnings);
    }

    [Fact]
    public void CropAndShrinkKeepsTheCentreAtTheTargetShape()
    {
        // A 40 × 10 picture: red left quarter, green middle half, blue right quarter.
        var src = new byte[40 * 10 * 4];
        for (int y = 0; y < 10; y++)
            for (int x = 0; x < 40; x++)
            {
                int i = (y * 40 + x) * 4;
                src[i] = (byte)(x < 10 ? 255 : 0); src[i + 1] = (byte)(x is >= 10 and < 30 ? 255 : 0); src[i + 2] = (byte)(x >= 30 ? 255 : 0); src[i + 3] = 255;
            }
        // A square target takes the middle 10 × 10: all green.
        var sq = ArtStudioScene.CropAndShrink(src, 40, 10, 5, 5);
        for (int i = 0; i < sq.Length; i += 4) Assert.Equal((0, 255, 0, 255), (sq[i], sq[i + 1], sq[i + 2], sq[i + 3]));
        // The full width shrunk by four averages each 4 × 4 block.
        var wide = ArtStudioScene.CropAndShrink(src, 40, 10, 10, 2);
        // A 10 × 2 target is wider in shape than the source, so the full width goes with 40 / 5 =
        // 8 rows. The first pixel covers columns 0 to 3 and the last 36 to 39, its blue byte at 9
        // * 4 + 2.
        Assert.Equal(255, wide[0]);
        Assert.Equal(255, wide[9 * 4 + 2]);
    }
}
