/*
 * Tests the checks that compare a screenshot with a list of layout probes: rectangles saying where
 * the window, buttons, focus and areas should be. One small synthetic picture serves throughout,
 * as raw RGBA for single probes and as an encoded PNG for the file test. The probe text format is
 * tested on its own in between, since the file test depends on it to write and read the probes.
 */
using Ridgerunner.Engine.Backend;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Engine.Tests.Backend;

/// <summary>Screenshots checked against the layout probes written beside them.</summary>
public class ShotProbeTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("ridgerunner-probes-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private const int W = 200, H = 120;

    // A dark screen with one orange button at (20,30) 60×24 and a striped view at (120,20) 60×60.
    private static byte[] Pixel(int x, int y)
    {
        if (x >= 20 && x < 80 && y >= 30 && y < 54) return new byte[] { 240, 140, 30, 255 };
        // Stripes are six pixels wide: x = 120 to 125 gives 20, an even number, so green; x = 126
        // gives 21, so blue. The view thus has detail, unlike the flat background.
        if (x >= 120 && x < 180 && y >= 20 && y < 80) return (x / 6) % 2 == 0 ? new byte[] { 90, 160, 60, 255 } : new byte[] { 40, 90, 200, 255 };
        return new byte[] { 12, 20, 34, 255 };
    }

    private static byte[] Rgba()
    {
        var rgba = new byte[W * H * 4];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                Pixel(x, y).CopyTo(rgba, (y * W + x) * 4);
        return rgba;
    }

    private static ShotProbes.Probe P(string kind, float x, float y, float w, float h, string name = "x") => new(kind, name, x, y, w, h);

    /// <summary>
    /// The picture is 200 wide. A button at 140.5 ends at 200.5, half a pixel over, and passes; one
    /// at 170 ends at 230 and fails. Focus and area probes can also fail inside the picture, when
    /// the pixels there show nothing.
    /// </summary>
    public static TheoryData<string, ShotProbes.Probe, bool> Cases => new()
    {
        { "the window size", P("screen", 0, 0, W, H), true },
        { "another window size", P("screen", 0, 0, 1280, 720), false },
        { "a button inside", P("button", 20, 30, 60, 24), true },
        { "a button on the edge, within a pixel", P("button", 140.5f, 0, 60, 24), true },
        { "a button cut off at the right", P("button", 170, 30, 60, 24), false },
        { "a button above the top", P("button", 20, -10, 60, 24), false },
        { "the focus on the drawn button", P("focus", 20, 30, 60, 24), true },
        { "the focus where nothing is drawn", P("focus", 100, 90, 30, 20), false },
        { "the focus off the picture", P("focus", 300, 30, 60, 24), false },
        { "an area showing the view", P("area", 120, 20, 60, 60), true },
        { "an area on the plain background", P("area", 10, 70, 80, 40), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_probe_passes_only_where_the_picture_shows_it(string what, ShotProbes.Probe probe, bool ok)
    {
        // Each probe is checked alone, so a failure can only come from that one.
        var result = ImageCheck.CheckProbes(Rgba(), W, H, new[] { probe });
        Assert.True(result.Ok == ok, what + ": " + result.Message);
    }

    [Fact]
    public void Probes_read_back_as_written_and_a_damaged_line_is_an_error()
    {
        var probes = new[] { P("screen", 0, 0, 1024, 768, ""), P("button", 12.5f, 30, 200, 48, "Menu/Career"), P("focus", 0, 0, 5, 5, "Menu/Career"), P("area", 1, 2, 3, 4, "Garage/View") };
        // The parsed probes are new values, so this comparison needs Probe to be equal by content.
        // The fraction 12.5, an empty name and names with a slash must all survive the trip.
        Assert.Equal(probes, ShotProbes.Parse(ShotProbes.Format(probes)));
        // The first line is valid and "three" is not a number, so the error must name the second
        // line, counting from 1.
        var e = Assert.Throws<FormatException>(() => ShotProbes.Parse("screen 1024 768\nbutton Career 1 2 three 4\n"));
        Assert.Contains("line 2", e.Message);
    }

    [Fact]
    public void A_picture_file_fails_on_its_probes_beside_it()
    {
        string picture = Path.Combine(dir, "Menu.png");
        File.WriteAllBytes(picture, PngFiles.Encode(W, H, 4, Pixel));
        // No probe file exists yet, so this shows that the picture passes by itself: its
        // background covers 18960 of 24000 pixels, 79 %. Later failures must then come from the
        // probes.
        Assert.True(ImageCheck.CheckFile(picture).Ok);
        string probes = Path.ChangeExtension(picture, ShotProbes.Extension);
        File.WriteAllText(probes, ShotProbes.Format(new[] { P("screen", 0, 0, W, H), P("button", 20, 30, 60, 24, "Ok") }));
        Assert.True(ImageCheck.CheckFile(picture).Ok);
        // This button runs from 180 to 240, past the right edge at 200, and the message must name
        // it.
        File.WriteAllText(probes, ShotProbes.Format(new[] { P("screen", 0, 0, W, H), P("button", 180, 30, 60, 24, "Next") }));
        var bad = ImageCheck.CheckFile(picture);
        Assert.False(bad.Ok);
        Assert.Contains("button Next", bad.Message);
        // Unreadable probe text must fail the check through the result; the parser's
        // FormatException may not escape from CheckFile.
        File.WriteAllText(probes, "nonsense");
        Assert.False(ImageCheck.CheckFile(picture).Ok);
    }
}
