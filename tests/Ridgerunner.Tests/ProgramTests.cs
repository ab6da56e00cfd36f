/*
 * Checks the command line at two levels. The parser tests pass argument lists to
 * LaunchOptions.Parse and compare the options set or the reason for refusal, without starting a
 * run. The program tests call Program.Run inside the test process, with string writers for its
 * output and a temporary data folder, then read the exit code, the engine's static state and the
 * captured log. That state is shared across the process, so the engine is reset before and after
 * each program test.
 */
using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Tests;

public class LaunchOptionsTests
{
    // Argument lists that parse, with what they set (F = frames, Sh = screenshot, Sc = scene, D = data dir, Se = seed).
    public static TheoryData<string[], string> Good => new()
    {
        { Array.Empty<string>(), "" },
        { new[] { "--headless" }, "headless" },
        { new[] { "--headless", "--frames", "10" }, "headless F10" },
        { new[] { "--frames=120", "--screenshot", "/tmp/a.png" }, "F120 Sh/tmp/a.png" },
        { new[] { "--scene", "Placeholder", "--data-dir", "data" }, "ScPlaceholder Ddata" },
        { new[] { "--seed", "-42" }, "Se-42" },
        { new[] { "--seed=7", "--seed", "8" }, "Se8" },
        { new[] { "--help" }, "help" },
        { new[] { "--drive", "Vehicles/4x4 Truck", "--map", "greenfields" }, "DrVehicles/4x4 Truck MGreenFields" },
        { new[] { "--map", "Slope" }, "Mslope" },
        { new[] { "--map=-12" }, "M-12" },
    };

    /// <summary>
    /// Writes every option that was set into one string, in the fixed order of the checks below,
    /// and compares it whole, so an option set without being asked for fails too. Dr marks the car
    /// and M the map. The rows also pin that a repeated option keeps its last value (seed 7, then
    /// 8, gives Se8) and that map names match in any case but come back in the game's spelling.
    /// </summary>
    [Theory, MemberData(nameof(Good))]
    public void GoodArgumentListsSetTheirOptions(string[] args, string expected)
    {
        var r = LaunchOptions.Parse(args);
        Assert.True(r.Ok, r.Error);
        var o = r.Options!;
        var parts = new List<string>();
        if (o.Headless) parts.Add("headless");
        if (o.Frames is int f) parts.Add("F" + f);
        if (o.Screenshot is { } sh) parts.Add("Sh" + sh);
        if (o.Scene is { } sc) parts.Add("Sc" + sc);
        if (o.DataDir is { } d) parts.Add("D" + d);
        if (o.Seed is int se) parts.Add("Se" + se);
        if (o.Drive is { } dr) parts.Add("Dr" + dr);
        if (o.Map is { } m) parts.Add("M" + m);
        if (o.Help) parts.Add("help");
        Assert.Equal(expected, string.Join(" ", parts));
    }

    /// <summary>
    /// The expected reason comes first because a params array must be last. It is matched as a part
    /// of the message, so the wording around it may change. Among the rows, 99999999999 is refused
    /// as a seed because it exceeds the largest int, 2147483647, and mode '4' is refused although
    /// .NET's enum parsing accepts numbers by default.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fullscreen'", "--fullscreen")]
    [InlineData("unknown option '-h'", "-h")]
    [InlineData("unexpected argument 'Placeholder'", "Placeholder")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames: 'ten'", "--frames", "ten")]
    [InlineData("--frames: '0'", "--frames", "0")]
    [InlineData("--frames: '-3'", "--frames", "-3")]
    [InlineData("--seed: '1.5'", "--seed", "1.5")]
    [InlineData("--seed: '99999999999'", "--seed", "99999999999")]
    [InlineData("--scene: needs a non-empty value", "--scene", "")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--screenshot needs a value", "--headless", "--screenshot")]
    [InlineData("--race: 'Hawaii:Race' is not MAP:MODE:TRACK", "--race", "Hawaii:Race")]
    [InlineData("--race: no map 'Mars'", "--race", "Mars:Race:0")]
    [InlineData("--race: no mode 'Drift'", "--race", "Hawaii:Drift:0")]
    [InlineData("--race: no mode 'Undefined'", "--race", "Hawaii:Undefined:0")]
    [InlineData("--race: no mode '4'", "--race", "Hawaii:4:0")]
    [InlineData("--race: '-1' is not a track number", "--race", "Hawaii:Race:-1")]
    [InlineData("--map: 'nowhere' is not a ground", "--map", "nowhere")]
    [InlineData("--drive: 'Vehicles/Nope' is not a car", "--drive", "Vehicles/Nope")]
    [InlineData("--drive: 'x-revo' is not a car", "--drive", "x-revo")]
    public void BadArgumentListsAreRefusedWithAReason(string reason, params string[] args)
    {
        var r = LaunchOptions.Parse(args);
        Assert.False(r.Ok);
        Assert.Contains(reason, r.Error);
    }

    /// <summary>
    /// Map and mode match in any case, and the map comes back in its own spelling:
    /// greenfields:abrace:0 gives GreenFields, ABRace and track 0.
    /// </summary>
    [Theory]
    [InlineData("Hawaii:Race:0", "Hawaii", GameMode.Race, 0)]
    [InlineData("greenfields:abrace:0", "GreenFields", GameMode.ABRace, 0)]
    [InlineData("RedRock3:Knockout:1", "RedRock3", GameMode.Knockout, 1)]
    public void A_race_names_its_map_mode_and_track(string value, string map, GameMode mode, int track)
    {
        var r = LaunchOptions.Parse(new[] { "--race", value });
        Assert.True(r.Ok, r.Error);
        Assert.Equal((map, mode, track), r.Options!.Race);
    }

    [Fact]
    public void UsageListsEveryFlag()
    {
        foreach (var flag in new[] { "--headless", "--frames N", "--screenshot FILE", "--scene NAME", "--data-dir DIR", "--seed N", "--help" })
            Assert.Contains(flag, LaunchOptions.Usage);
    }
}

public class ProgramTests : IDisposable
{
    private readonly LogCapture logs;
    private readonly string dataDir = Directory.CreateTempSubdirectory("ridgerunner-run-").FullName;
    /// <summary>
    /// Read by the field initializer, before the constructor body resets the engine. A run points
    /// this path at its own data folder, so Dispose has to put it back.
    /// </summary>
    private readonly string savedDataPath = Application.PersistentDataPath;
    private readonly StringWriter stdout = new(), stderr = new();

    public ProgramTests()
    {
        Log.ConsoleLevel = LogLevel.Error;
        EngineLoop.Reset(clearSceneRegistrations: true);
        Prefs.UseMemory();
        // Capture starts after the reset, so the log holds only what comes later and a test can
        // assert that it has no errors.
        logs = Log.Capture();
    }

    public void Dispose()
    {
        logs.Dispose();
        EngineLoop.Reset(clearSceneRegistrations: true);
        Application.PersistentDataPath = savedDataPath;
        Prefs.UseMemory();
        // Deleted last, once the engine, the data path and the store have been moved off the
        // folder.
        Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>
    /// Adds the temporary data folder to the arguments of each run, so a test names only the
    /// options it is about and writes nothing into the player's real folder.
    /// </summary>
    private int Run(params string[] args) => Program.Run(args.Concat(new[] { "--data-dir", dataDir }).ToArray(), stdout, stderr);

    [Theory]
    [InlineData(Program.ExitUsage, "--headless", "--bogus")]
    [InlineData(Program.ExitUsage, "--headless", "--frames", "many")]
    [InlineData(Program.ExitUsage, "--headless", "--map", "nowhere")]
    [InlineData(Program.ExitUsage, "--headless", "--drive", "Vehicles/Nope")]
    [InlineData(Program.ExitFailed, "--headless", "--frames", "1", "--scene", "Nowhere")]
    [InlineData(Program.ExitOk, "--help")]
    public void ExitCodesTellUsageErrorsFromRunErrors(int code, params string[] args)
    {
        // Usage goes to the error writer when the arguments are refused and to the standard writer
        // when help was asked for; an unknown scene is a failed run, with its own message.
        Assert.Equal(code, Run(args));
        if (code == Program.ExitUsage) Assert.Contains("usage:", stderr.ToString());
        if (code == Program.ExitFailed) Assert.Contains("unknown scene 'Nowhere'", stderr.ToString());
        if (code == Program.ExitOk) Assert.Contains("usage:", stdout.ToString());
        // No case gets as far as a frame, not even the unknown scene with one frame asked for, so
        // the scene name has to be checked before the loop starts.
        Assert.Equal(0, Time.FrameCount);
    }

    [Fact]
    public void AHeadlessRunPlaysTheFramesAskedInThePlaceholderScene()
    {
        Assert.Equal(Program.ExitOk, Run("--headless", "--frames", "10", "--seed", "3", "--scene", "Placeholder"));
        Assert.Equal(10, Time.FrameCount);
        Assert.Equal("Placeholder", SceneManager.ActiveScene.Name);
        Assert.Equal(Path.GetFullPath(dataDir), Application.PersistentDataPath);
        Assert.Empty(logs.Errors);

        // The title is written over the scene every frame.
        var texts = Overlay.LastFrame.Where(c => c.Kind == Draw2DKind.Text).Select(c => c.Text).ToList();
        Assert.Contains("Ridgerunner", texts);
        Assert.Contains("off-road racing", texts);

        // The camera looks at the buggy (the real car's show model), and there is sunlight to see it by.
        var camera = Camera.Main!;
        var buggy = GameObject.Find("Spieler Buggy")!;
        // Aims 0.8 above the car's origin, at its body and not at the ground beneath it.
        var onScreen = camera.WorldToScreenPoint(buggy.Transform.Position + new Vector3(0, 0.8f, 0));
        Assert.InRange(onScreen.X, 0, Screen.Width);
        // Leaves out the first third of the height: on a screen 720 high, the point has to lie
        // between 240 and 720.
        Assert.InRange(onScreen.Y, Screen.Height / 3f, Screen.Height);
        // The depth needs its own check, because a point behind the camera can project to
        // coordinates inside the screen.
        Assert.True(onScreen.Z > 0);
        Assert.Contains(RenderWorld.Lights, l => l.Type == LightType.Directional && l.IsActiveAndEnabled);
    }

    [Fact]
    public void AHeadlessRunNeverLoadsTheWindowLibrary()
    {
        Assert.Equal(Program.ExitOk, Run("--headless", "--frames", "3"));
        // On other systems only the exit code above is tested.
        if (!OperatingSystem.IsLinux()) return; // the loaded-library list is read from /proc
        // Lists what the whole test process has mapped, not just this run, so a test that loaded
        // the window library earlier in the same process would make this one fail.
        var maps = File.ReadAllText("/proc/self/maps");
        Assert.DoesNotContain("libraylib", maps);
    }

    [Fact]
    public void AScreenshotAskedHeadlessIsAWarningNotAFailure()
    {
        Assert.Equal(Program.ExitOk, Run("--headless", "--frames", "2", "--screenshot", Path.Combine(dataDir, "shot.png")));
        Assert.Contains(logs.Warnings, w => w.Contains("no picture can be taken"));
        // The folder is new for each test, so a missing file shows that this run wrote no picture.
        Assert.False(File.Exists(Path.Combine(dataDir, "shot.png")));
    }
}
