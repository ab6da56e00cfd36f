/*
 * Turns the command line into options and runs the game with them. LaunchOptions.Parse looks each
 * argument up in the Flags table, whose rows check the value and store it; Program.Run then acts
 * on the result. The order in Run matters: scenes are registered before the scene name is checked,
 * the data folder is opened before race settings are filled in, and font characters are collected
 * before the backend starts. Backend.Run holds the whole game loop, so the code after it is
 * shutdown work.
 */
using System.Globalization;
using Ridgerunner.Engine.Backend;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner;

/// <summary>
/// The command line. Each flag is one row of <see cref="Flags"/>: its name, the placeholder of its value
/// (none for a switch), its help line and how it sets the options. Add a flag by adding a property and a row.
/// Unknown flags and bad values are errors.
/// </summary>
public sealed class LaunchOptions
{
    public bool Headless { get; set; }
    /// <summary>
    /// Null means the flag was not given, as with the other nullable options; Run then picks the
    /// fallback or skips the step.
    /// </summary>
    public int? Frames { get; set; }
    public string? Screenshot { get; set; }
    public string? Scene { get; set; }
    public string? DataDir { get; set; }
    public int? Seed { get; set; }
    public string? Drive { get; set; }
    /// <summary>A quick race to start at once: map scene, mode and track.</summary>
    public (string Map, GameMode Mode, int Track)? Race { get; set; }
    public string? Map { get; set; }
    public bool Help { get; set; }
    public bool FreeCam { get; set; }
    public bool Bloom { get; set; }
    public bool DebugTracks { get; set; }
    /// <summary>Window size from --window (otherwise the size remembered from the last run).</summary>
    public (int Width, int Height)? Window { get; set; }
    /// <summary>
    /// Collects one entry per --screenshot-at, whereas a repeat of any other value flag replaces
    /// the earlier value.
    /// </summary>
    public List<(int Frame, string Path)> ScreenshotsAt { get; } = new();
    public string? ShotsDir { get; set; }
    public string? ServicesFile { get; set; }

    /// <summary>Sets the options from a flag's value; returns an error text, or null when the value is good.</summary>
    private delegate string? Apply(LaunchOptions options, string value);

    /// <summary>
    /// A null Value marks a switch. Otherwise its text is more than help: the number of
    /// space-separated words in it decides how many arguments Parse consumes.
    /// </summary>
    private sealed record Flag(string Name, string? Value, string Help, Apply Apply);

    /// <summary>
    /// Both Parse and Usage read this table, so a new row is parsed and listed in the help without
    /// further changes. Each helper calls its setter only once the value has passed its checks.
    /// </summary>
    private static readonly Flag[] Flags =
    {
        Switch("--headless", "run without a window at a fixed 1/60 s per frame", o => o.Headless = true),
        new("--frames", "N", "quit after N frames", (o, v) => PositiveInt(v, n => o.Frames = n)),
        new("--screenshot", "FILE", "write the last frame to FILE as PNG", (o, v) => Text(v, s => o.Screenshot = s)),
        new("--scene", "NAME", "start in the scene NAME", (o, v) => Text(v, s => o.Scene = s)),
        new("--data-dir", "DIR", "keep settings and saved data in DIR", (o, v) => Text(v, s => o.DataDir = s)),
        new("--seed", "N", "seed the shared random numbers with N", (o, v) => AnyInt(v, n => o.Seed = n)),
        Switch("--bloom", "force the race camera's bloom and lens flare on (the quality level keeps them off)", o => o.Bloom = true),
        Switch("--freecam", "fly a free camera (WASD, Q/E, right mouse button to look, Shift faster)", o => o.FreeCam = true),
        Switch("--debug-tracks", "draw the track splines, checkpoints and spots of a map", o => o.DebugTracks = true),
        new("--race", "MAP:MODE:TRACK", "start a quick race: MAP Hawaii, GreenFields, SandDunes or RedRock3; MODE Freeride, Jam, Collector, Race, Knockout or ABRace; TRACK 0, 1, ...", (o, v) => RaceSpec(v, r => o.Race = r)),
        new("--drive", "CAR", "test-drive the car template CAR (\"Vehicles/X-Revo\"); opens the test drive", (o, v) => Car(v, s => o.Drive = s)),
        new("--map", "MAP", "ground of the test drive: hills, flat, slope, a seed or a race map (GreenFields, ...)", (o, v) => Ground(v, s => o.Map = s)),
        new("--window", "WxH", "open the window at W by H pixels (default: the size of the last run)", (o, v) => Size(v, s => o.Window = s)),
        new("--screenshot-at", "N FILE", "write frame N to FILE as PNG (may be given several times)", (o, v) => FrameAndFile(v, o.ScreenshotsAt.Add)),
        new("--shots", "DIR", "tour every registered screen, write one PNG each into DIR, then quit", (o, v) => Text(v, s => o.ShotsDir = s)),
        new("--services", "FILE", "publisher service addresses (key = value lines, see PublisherSettings)", (o, v) => Text(v, s => o.ServicesFile = s)),
        Switch("--help", "show this help", o => o.Help = true),
    };

    /// <summary>
    /// Parse fills exactly one of the two: Options on success, Error on failure.
    /// </summary>
    public readonly record struct ParseResult(LaunchOptions? Options, string? Error)
    {
        public bool Ok => Options is not null;
    }

    /// <summary>
    /// Stops at the first error and drops the options gathered so far, so a caller never sees a
    /// half-read command line.
    /// </summary>
    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits at the first equals sign only, so the value may contain more of them:
            // "--frames=10" has eq 8 and gives "--frames" and "10". Requiring eq above 2 leaves
            // "--=x" whole, to be reported as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            // Names match exactly, including case; abbreviations are not accepted.
            var flag = Array.Find(Flags, f => f.Name == name);
            if (flag is null)
                return Fail(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            string value;
            if (flag.Value is null)
            {
                // Refuses "--headless=1" instead of silently ignoring the value. The empty value
                // set next is only a filler that a switch's Apply ignores.
                if (inline is not null) return Fail($"{flag.Name} takes no value");
                value = "";
            }
            else if (inline is not null) value = inline;
            else if (i + Arity(flag) < args.Count)
            {
                // A flag whose placeholder has several words ("N FILE") takes that many arguments.
                value = string.Join('\n', args.Skip(i + 1).Take(Arity(flag)));
                // Steps over the consumed values; the loop's own increment passes the flag. With
                // "--screenshot-at 30 a.png" at index 0, the next index read is 3.
                i += Arity(flag);
            }
            else return Fail($"{flag.Name} needs a value ({flag.Value})");
            var error = flag.Apply(options, value);
            if (error is not null) return Fail($"{flag.Name}: {error}");
        }
        return new ParseResult(options, null);
    }

    public static string Usage
    {
        get
        {
            var sb = new System.Text.StringBuilder();
            sb.AppendLine("usage: Ridgerunner [options]");
            sb.AppendLine();
            foreach (var f in Flags)
            {
                // The column is 22 wide, which "--screenshot-at N FILE" fills exactly. A longer
                // left side is not cut, but pushes its help text out of line.
                string left = f.Value is null ? f.Name : $"{f.Name} {f.Value}";
                sb.AppendLine($"  {left,-22} {f.Help}");
            }
            return sb.ToString();
        }
    }

    private static ParseResult Fail(string error) => new(null, error);

    /// <summary>
    /// A switch gives 0, "MAP:MODE:TRACK" gives 1 and "N FILE" gives 2.
    /// </summary>
    private static int Arity(Flag f) => f.Value is null ? 0 : f.Value.Split(' ').Length;

    /// <summary>Window sizes from 640 × 360 (the window's minimum) to 7680 × 4320.</summary>
    private static string? Size(string v, Action<(int, int)> set)
    {
        // Lower-casing first lets "1280X720" through as well. NumberStyles.None below accepts
        // digits only, so signs and spaces are errors.
        var parts = v.ToLowerInvariant().Split('x');
        if (parts.Length != 2 ||
            !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
            return $"'{v}' is not a size such as 1280x720";
        if (w < 640 || h < 360 || w > 7680 || h > 4320) return $"{w}x{h} is outside 640x360 to 7680x4320";
        set((w, h));
        return null;
    }

    private static string? FrameAndFile(string v, Action<(int, string)> add)
    {
        // Parse joined the arguments with a line break, so a file name containing spaces arrives
        // intact. The limit of 2 leaves everything after the first break in the file part.
        var parts = v.Split('\n', 2);
        if (parts.Length != 2) return "needs a frame number and a file";
        // The empty callback makes this a pure check. Its success also guarantees that int.Parse
        // below cannot throw on the same text.
        string? error = PositiveInt(parts[0], _ => { });
        if (error is not null) return error;
        if (string.IsNullOrWhiteSpace(parts[1])) return "needs a file name";
        add((int.Parse(parts[0], CultureInfo.InvariantCulture), parts[1]));
        return null;
    }

    /// <summary>
    /// Wraps a plain setter as an Apply that ignores its value and always reports success.
    /// </summary>
    private static Flag Switch(string name, string help, Action<LaunchOptions> set) =>
        new(name, null, help, (o, _) => { set(o); return null; });

    private static string? PositiveInt(string v, Action<int> set)
    {
        // Numbers too large for an int fail TryParse as well, so they get the same message as text
        // that is no number.
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
            return $"'{v}' is not a whole number of at least 1";
        set(n);
        return null;
    }

    private static string? RaceSpec(string v, Action<(string, GameMode, int)> set)
    {
        var parts = v.Split(':');
        if (parts.Length != 3) return $"'{v}' is not MAP:MODE:TRACK";
        // Case is ignored when matching, but the spelling from MapScenes.Names is what gets
        // stored, because Run later uses it as a scene name.
        string? map = Array.Find(MapScenes.Names, n => string.Equals(n, parts[0], StringComparison.OrdinalIgnoreCase));
        if (map is null) return $"no map '{parts[0]}' (maps: {string.Join(", ", MapScenes.Names)})";
        // Enum.TryParse also accepts numbers, even ones with no matching member, so numeric text
        // is turned away first. Undefined is a real member and needs its own test.
        if (int.TryParse(parts[1], out _) || !Enum.TryParse<GameMode>(parts[1], ignoreCase: true, out var mode) || mode == GameMode.Undefined)
            return $"no mode '{parts[1]}' (modes: Freeride, Jam, Collector, Race, Knockout, ABRace)";
        // Only the form is checked here: zero or more, with no test of whether the map has such a
        // track.
        if (!int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int track))
            return $"'{parts[2]}' is not a track number (0, 1, ...)";
        set((map, mode, track));
        return null;
    }

    private static string? AnyInt(string v, Action<int> set)
    {
        // Unlike PositiveInt, this takes zero and a leading sign, so -5 is a valid seed.
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            return $"'{v}' is not a whole number";
        set(n);
        return null;
    }

    private static string? Car(string v, Action<string> set)
    {
        // Car paths must match in case too, unlike the map and mode names of --race.
        if (!CarTemplates.Paths.Contains(v, StringComparer.Ordinal))
            return $"'{v}' is not a car (one of: {string.Join(", ", CarTemplates.Paths.Select(p => $"\"{p}\""))})";
        set(v);
        return null;
    }

    private static string? Ground(string v, Action<string> set)
    {
        // Stores the name TryGround hands back rather than the text typed.
        if (!TestDriveScene.TryGround(v, out string name)) return $"'{v}' is not a ground ({TestDriveScene.GroundChoices})";
        set(name);
        return null;
    }

    private static string? Text(string v, Action<string> set)
    {
        // Blank text is refused, but accepted text is stored untrimmed.
        if (string.IsNullOrWhiteSpace(v)) return "needs a non-empty value";
        set(v);
        return null;
    }
}

public static class Program
{
    /// <summary>
    /// ExitUsage covers a bad command line or services file; ExitFailed covers an unknown scene or
    /// a backend that is unavailable.
    /// </summary>
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    /// <summary>
    /// Run gets its writers as parameters, so it can be called with other outputs than the console.
    /// </summary>
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The whole program: parse, set up, run the loop, return the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var parsed = LaunchOptions.Parse(args);
        if (!parsed.Ok)
        {
            stderr.WriteLine($"Ridgerunner: {parsed.Error}");
            stderr.Write(LaunchOptions.Usage);
            return ExitUsage;
        }
        var options = parsed.Options!;
        // Reached only when every argument parsed: "--help" next to an unknown flag still ends in
        // the usage error.
        if (options.Help)
        {
            stdout.Write(LaunchOptions.Usage);
            return ExitOk;
        }

        // Must come before the IsRegistered check below, which would otherwise reject the game's
        // own scenes.
        GameScenes.RegisterAll();
        // Alerts, questions, wait messages and toasts are drawn by our own UI.
        UiDialogs.Install();
        if (options.Drive is not null) TestDriveScene.CarPath = options.Drive;
        if (options.Map is not null) TestDriveScene.Ground = options.Map;
        // The first match wins: --scene, then the map of --race, then the test drive if --drive or
        // --map was given, then the normal start scene. With both --race and --drive, the race map
        // opens.
        string scene = options.Scene ?? options.Race?.Map ?? (options.Drive is not null || options.Map is not null ? TestDriveScene.SceneName : GameScenes.StartScene);
        if (!SceneManager.IsRegistered(scene))
        {
            stderr.WriteLine($"Ridgerunner: unknown scene '{scene}' (known scenes: {string.Join(", ", SceneManager.RegisteredNames.Order(StringComparer.Ordinal))})");
            return ExitFailed;
        }

        // ApplyFile returns an error text or null, so the pattern matches only on failure.
        if (options.ServicesFile is not null && Services.PublisherSettings.ApplyFile(options.ServicesFile) is { } servicesError)
        {
            stderr.WriteLine($"Ridgerunner: --services: {servicesError}");
            return ExitUsage;
        }
        // Seeded before the first scene loads, so that scene already draws from the chosen
        // sequence.
        if (options.Seed is int seed) Rng.SeedShared(seed);
        if (options.FreeCam) MapTools.EnableFreeCam();
        if (options.Bloom) Ridgerunner.Race.Bloom.Forced = true;
        if (options.DebugTracks) MapTools.EnableTrackDebug();
        // A developer menu forces the first car into the profile: without a folder of its own it keeps its settings apart.
        OpenData(DeveloperScenes.DataDirFor(scene, options.DataDir, Application.PersistentDataPath));
        // Only fills in the settings. The map itself is loaded by the Started callback, through
        // the scene name chosen above.
        if (options.Race is { } race) RaceLaunch(race.Map, race.Mode, race.Track);
        var window = WindowSettings.Load(options.Window);
        if (options.ShotsDir is not null) ScreenTour.Begin(options.ShotsDir);

        // The window loads font glyphs once, so it must know every character the texts use.
        FontCatalog.AddCharacters(Locale.AllCharacters());
        var backend = Backends.Create(options.Headless);
        try
        {
            // Does not return until the loop has ended. Full screen needs the loaded window
            // setting and neither --window nor --shots, both of which imply a windowed run.
            backend.Run(new RunOptions
            {
                MaxFrames = options.Frames,
                ScreenshotPath = options.Screenshot,
                CaptureAt = options.ScreenshotsAt,
                Icon = MenuArt.Emblem(64).Texture,
                Width = window.Width,
                Height = window.Height,
                FullScreen = window.FullScreen && options.Window is null && options.ShotsDir is null,
                Started = () =>
                {
                    // A tour picks its own scenes, so the scene name chosen above is not loaded in
                    // that case.
                    if (options.ShotsDir is not null) ScreenTour.Start();
                    else SceneManager.LoadScene(scene);
                },
            });
            // Headless runs and screen tours are left out, so they do not replace the window size
            // remembered for normal play.
            if (!options.Headless && options.ShotsDir is null) WindowSettings.Remember();
        }
        catch (BackendUnavailableException e)
        {
            // This exit skips Prefs.Save. Exceptions of other types are not caught here and leave
            // Run.
            Log.Error(e.Message);
            return ExitFailed;
        }
        Prefs.Save();
        return ExitOk;
    }

    /// <summary>
    /// Binds the settings store to the data folder. Nothing here may stop the game: a folder that cannot be used, or a
    /// store that fails to open for a reason of its own, logs one line and the settings live in memory for this run
    /// (the file on disk is left as it is).
    /// </summary>
    /// <summary>The next race as the quick-race menus would set it: this map, mode and track.</summary>
    public static void RaceLaunch(string map, GameMode mode, int track)
    {
        // Changes the shared settings object in place, so the values stay in force for whatever
        // reads it next.
        var settings = GameSettings.Instance;
        settings.GameType = GameType.QUickRace;
        settings.GameMode = mode;
        settings.mapPath = map;
        settings.raceTrack = track;
        // Fills in a default only where no usable value exists: 0 laps become 2, while 3 stay 3.
        // The checkpoint count below works the same way.
        if (settings.laps < 1) settings.laps = 2;
        if (settings.checkpointAmmount < 1) settings.checkpointAmmount = 5;
        Log.Info($"Race: {mode} on {map}, track {track}, {settings.NumberOfDrivers} drivers");
    }

    /// <summary>
    /// A null folder means the platform's default one, which is used without creating it here.
    /// </summary>
    internal static void OpenData(string? dataDir)
    {
        string folder;
        try
        {
            // Made absolute at once, so a relative folder no longer depends on the current
            // directory.
            folder = dataDir is null ? Application.PersistentDataPath : Path.GetFullPath(dataDir);
            if (dataDir is not null)
            {
                Directory.CreateDirectory(folder);
                // Set only after the folder exists, so a failure above leaves the default path in
                // place.
                Application.PersistentDataPath = folder;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Data folder {dataDir} cannot be used ({e.Message}); settings are kept in memory for this run");
            Prefs.UseMemory();
            // Returning here keeps Prefs.Open from running on a folder that has just failed and
            // undoing the switch to memory.
            return;
        }
        try
        {
            Prefs.Open(folder);
        }
        catch (Exception e)
        {
            // The store already survives every damaged file it knows of; this is the last guard for one it does not.
            Log.Error($"Settings in {folder} could not be opened ({e.GetType().Name}: {e.Message}); settings are kept in memory for this run");
            // The run carries on, but settings changed from here on are held in memory only.
            Prefs.UseMemory();
        }
    }
}
