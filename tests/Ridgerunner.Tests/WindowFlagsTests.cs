/*
 * Covers the window, screenshot and screen tour options from the command line through to a whole
 * headless run. The parsing tests look only at the result of LaunchOptions.Parse, while the window
 * size test writes Prefs and reads them back through WindowSettings. Engine, preferences, log and
 * data path are process-wide state, so the constructor resets what the tests rely on and Dispose
 * cleans up after them.
 */
using Ridgerunner.Engine;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Tests;

public class WindowFlagsTests : IDisposable
{
    private readonly LogCapture logs;
    private readonly string dataDir = Directory.CreateTempSubdirectory("ridgerunner-win-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path from before the
    /// engine reset, ready for Dispose to put back.
    /// </summary>
    private readonly string savedDataPath = Application.PersistentDataPath;

    public WindowFlagsTests()
    {
        Log.ConsoleLevel = LogLevel.Error;
        EngineLoop.Reset(clearSceneRegistrations: true);
        Prefs.UseMemory();
        logs = Log.Capture();
    }

    public void Dispose()
    {
        logs.Dispose();
        EngineLoop.Reset(clearSceneRegistrations: true);
        Application.PersistentDataPath = savedDataPath;
        Prefs.UseMemory();
        // Deleted last, once the engine has been reset and the data path no longer points to this
        // directory.
        Directory.Delete(dataDir, recursive: true);
    }

    [Fact]
    public void WindowScreenshotAndTourFlagsParse()
    {
        var r = LaunchOptions.Parse(new[] { "--window", "1920x1080", "--screenshot-at", "5", "a.png", "--screenshot-at", "30", "b.png", "--shots", "out" });
        Assert.True(r.Ok, r.Error);
        Assert.Equal((1920, 1080), r.Options!.Window);
        Assert.Equal(new[] { (5, "a.png"), (30, "b.png") }, r.Options.ScreenshotsAt);
        Assert.Equal("out", r.Options.ShotsDir);
        // The value may also follow an equals sign, and a capital X separates the numbers as well.
        Assert.Equal((800, 600), LaunchOptions.Parse(new[] { "--window=800X600" }).Options!.Window);
    }

    [Theory]
    [InlineData("--window: 'big'", "--window", "big")]
    [InlineData("--window: 100x100 is outside", "--window", "100x100")]
    [InlineData("--window: '1280x'", "--window", "1280x")]
    [InlineData("--screenshot-at needs a value (N FILE)", "--screenshot-at", "5")]
    [InlineData("--screenshot-at: 'x'", "--screenshot-at", "x", "f.png")]
    [InlineData("--shots needs a value", "--shots")]
    public void BadWindowFlagsAreRefusedWithAReason(string reason, params string[] args)
    {
        var r = LaunchOptions.Parse(args);
        Assert.False(r.Ok);
        // Only the start of the message is fixed. The size 100x100 is well formed, so it is
        // refused for its range and not for its spelling.
        Assert.StartsWith(reason, r.Error);
    }

    [Fact]
    public void UsageListsTheWindowFlags()
    {
        foreach (var flag in new[] { "--window WxH", "--screenshot-at N FILE", "--shots DIR" })
            Assert.Contains(flag, LaunchOptions.Usage);
    }

    /// <summary>
    /// One bad stored side discards both: 99999 by 900 gives 1280 by 720, not 1280 by 900. A size
    /// from the command line replaces the stored one.
    /// </summary>
    [Theory]
    [InlineData(1600, 900, 0, null, 1600, 900, false)]
    [InlineData(1600, 900, 1, null, 1600, 900, true)]
    [InlineData(99999, 900, 0, null, 1280, 720, false)]
    [InlineData(-5, 0, 0, null, 1280, 720, false)]
    [InlineData(1600, 900, 0, "1024x768", 1024, 768, false)]
    public void TheRememberedWindowIsUsedUnlessTheCommandLineSaysOtherwise(int w, int h, int full, string? asked, int ew, int eh, bool efull)
    {
        Prefs.SetInt(WindowSettings.WidthKey, w);
        Prefs.SetInt(WindowSettings.HeightKey, h);
        Prefs.SetInt(WindowSettings.FullScreenKey, full);
        (int, int)? ask = asked is null ? null : (int.Parse(asked.Split('x')[0]), int.Parse(asked.Split('x')[1]));
        var v = WindowSettings.Load(ask);
        Assert.Equal((ew, eh, efull), (v.Width, v.Height, v.FullScreen));
    }

    [Fact]
    public void TheScreenTourVisitsEveryScreenAndQuits()
    {
        var shots = Path.Combine(dataDir, "shots");
        var stdout = new StringWriter();
        // A generous frame cap: the tour grows with every screen; the check is that it quits on its own before it.
        int code = Program.Run(new[] { "--headless", "--shots", shots, "--data-dir", dataDir, "--frames", "6000" }, stdout, stdout);
        Assert.Equal(Program.ExitOk, code);
        Assert.True(Directory.Exists(shots));
        Assert.True(ScreenTour.Stops.Count >= 3);
        // Headless nothing is drawn: each stop asks for its picture and says it cannot be written.
        foreach (var stop in ScreenTour.Stops)
            Assert.Contains(logs.Warnings, w => w.Contains(stop.Name + ".png") && w.Contains("not written"));
        // Reaching the cap would also end the run, so the frame count shows which of the two
        // stopped it.
        Assert.True(Time.FrameCount < 6000, "the tour should quit after its last screen");
    }
}
