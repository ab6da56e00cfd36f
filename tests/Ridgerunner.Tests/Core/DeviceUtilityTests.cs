/*
 * Tests the screen-shape, phone-size and frame-rate helpers, a few small scene components and the
 * JPEG dump. A test first sets static inputs such as Screen or DeviceFacts, then calls a helper
 * directly or adds a component and drives EngineLoop by hand. Screen is static and outlives a
 * test, so its size is recorded at construction and put back in Dispose.
 */
using System.Globalization;
using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Tests.Core;

public class DeviceUtilityTests : CoreTestBase
{
    /// <summary>
    /// Field initialisers run before the base constructor, so this holds the size as it was before
    /// any set-up in CoreTestBase.
    /// </summary>
    private readonly (int w, int h) screenBefore = (Screen.Width, Screen.Height);

    public override void Dispose()
    {
        (Screen.Width, Screen.Height) = screenBefore;
        base.Dispose();
    }

    /// <summary>
    /// The comparison has to allow a tolerance: 1920 by 1080 is 1.7778, while 427 by 240 is 1.7792.
    /// By contrast 1024 by 600 and 128 by 75 are both 1.7067.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, DeviceSize.ScreenAspect.ASPECT_427_240)]
    [InlineData(2048, 1536, DeviceSize.ScreenAspect.ASPECT_4_3)]
    [InlineData(1280, 800, DeviceSize.ScreenAspect.ASPECT_16_10)]
    [InlineData(1024, 600, DeviceSize.ScreenAspect.ASPECT_128_75)]
    [InlineData(960, 640, DeviceSize.ScreenAspect.ASPECT_3_2)]
    [InlineData(2960, 1440, DeviceSize.ScreenAspect.ASPECT_3_2)]     // no match: the value at start stays
    public void Aspect_is_the_last_matching_ratio(int width, int height, DeviceSize.ScreenAspect expected)
    {
        (Screen.Width, Screen.Height) = (width, height);
        DeviceSize.detectAspectRatio();
        Assert.Equal(expected, DeviceSize.m_curAspectRatio);
    }

    [Fact]
    public void An_unknown_aspect_keeps_the_previous_one()
    {
        (Screen.Width, Screen.Height) = (1280, 800);
        DeviceSize.detectAspectRatio();
        (Screen.Width, Screen.Height) = (2960, 1440);
        // 2960 by 1440 is about 2.06 and matches no known ratio, so this call must leave the 16:10
        // found for 1280 by 800 in the static field.
        DeviceSize.detectAspectRatio();
        Assert.Equal(DeviceSize.ScreenAspect.ASPECT_16_10, DeviceSize.m_curAspectRatio);
    }

    [Fact]
    public void The_component_detects_at_creation_stays_across_scenes_and_logs_the_aspect()
    {
        (Screen.Width, Screen.Height) = (2048, 1536);
        var go = new GameObject("Device");
        go.AddComponent<DeviceSize>();
        EngineLoop.Step();
        Assert.Equal(DeviceSize.ScreenAspect.ASPECT_4_3, DeviceSize.m_curAspectRatio);
        Assert.Contains("Aspect Ratio: ASPECT_4_3", Logs.Messages);
        // The object has moved to the persistent scene, which is what lets it outlive a scene
        // change.
        Assert.Same(SceneManager.PersistentScene, go.Scene);
    }

    /// <summary>
    /// The diagonal is the root of (w / xdpi)² + (h / ydpi)². For the first row that is 2.7 and 4.8
    /// inches, giving 5.51. The limit is inclusive, and a zero dpi divides to infinity, which reads
    /// as not a phone.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 400f, 400f, true, 5.51)]
    [InlineData(1000, 2400, 400f, 400f, true, 6.5)]       // exactly 6.5 inches
    [InlineData(1680, 2240, 400f, 400f, false, 7.0)]
    [InlineData(2048, 1536, 264f, 264f, false, 9.70)]
    [InlineData(1080, 1920, 400f, 0f, false, double.PositiveInfinity)]
    public void Phone_is_a_diagonal_of_at_most_six_and_a_half_inches(int w, int h, float xdpi, float ydpi, bool phone, double diagonal)
    {
        (Screen.Width, Screen.Height) = (w, h);
        (DeviceFacts.XDpi, DeviceFacts.YDpi) = (xdpi, ydpi);
        // isPhone must run before devSize is read, because the diagonal checked next has to belong
        // to this row's screen.
        Assert.Equal(phone, DeviceSize.isPhone());
        Assert.Equal(diagonal, DeviceSize.devSize, 2);
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("en-US")]
    public void Frame_rate_text_reads_the_same_in_every_culture(string culture)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so formatting by the current culture would give
            // "16,7ms" and fail.
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            Assert.Equal("16.7ms 60.00FPS", ShowFps.Format(60));
            // A rate of zero still prints a finite time, the one that 1000 / 0.00001 gives, so a
            // caller needs no guard of its own.
            Assert.Equal("100000000.0ms 0.00FPS", ShowFps.Format(0));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void Frame_rate_display_refreshes_each_real_second()
    {
        var fps = new GameObject("Fps").AddComponent<ShowFps>();
        // Thirty steps of 1/30 s make about one second and the text is still empty; five more
        // carry the time past the refresh.
        EngineLoop.Step(30, 1f / 30f);
        Assert.Equal("", fps.gui);
        EngineLoop.Step(5, 1f / 30f);
        Assert.Matches(@"^\d+\.\dms \d+\.\d\dFPS$", fps.gui);
        Assert.Equal(new Vector2(5, 15), fps.pixelOffset);
    }

    [Fact]
    public void A_second_frame_rate_display_destroys_itself()
    {
        var first = new GameObject("Fps").AddComponent<ShowFps>();
        var secondObject = new GameObject("Fps2");
        secondObject.AddComponent<ShowFps>();
        EngineLoop.Step();
        Assert.Same(first, ShowFps.Instance);
        // The whole second object goes, not just its component. The check follows a step, so
        // destruction need not be immediate.
        Assert.False(secondObject.IsAlive);
    }

    [Fact]
    public void Reflector_shows_its_target_while_enabled()
    {
        var target = new GameObject("Target");
        var reflector = new GameObject("R");
        var r = reflector.AddComponent<ActiveStateReflector>();
        r.target = target;
        r.Enabled = false;
        Assert.False(target.ActiveSelf);
        r.Enabled = true;
        Assert.True(target.ActiveSelf);
    }

    [Fact]
    public void Scene_holder_registers_itself()
    {
        var mgr = new GameObject("SceneMgr").AddComponent<SceneMgr>();
        Assert.Same(mgr, SceneMgr.instance);
    }

    [Fact]
    public void Capture_writes_a_jpeg()
    {
        // The unique name keeps runs apart. The folder is not created here, so DumpRenderTexture
        // has to create it.
        var dir = Path.Combine(Path.GetTempPath(), "rr-capture-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Neither 13 nor 9 is a multiple of 8, so the encoder also has to fill partial blocks
            // at the right and bottom edges.
            var tex = new Texture2D(13, 9);
            for (int y = 0; y < 9; y++)
                for (int x = 0; x < 13; x++)
                    tex.SetPixel(x, y, new Color(x / 12f, y / 8f, 0.5f));
            var path = Path.Combine(dir, "1.jpg");
            DebugUtil.DumpRenderTexture(tex, path);
            var bytes = File.ReadAllBytes(path);
            // A JPEG stream opens with the marker FF D8 and closes with FF D9, so these two checks
            // show that the file was written to its end.
            Assert.Equal(new byte[] { 0xFF, 0xD8 }, bytes[..2]);
            Assert.Equal(new byte[] { 0xFF, 0xD9 }, bytes[^2..]);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
