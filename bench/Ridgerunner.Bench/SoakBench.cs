using System.Diagnostics;
using System.Globalization;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Audio;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Tests.Race;

namespace Ridgerunner.Bench;

/// <summary>
/// "soak": the game played round and round headless, the way a player would leave it running: main menu, start,
/// the loading card, a quick race with real physics and computer drivers (the player's car on the autopilot), the
/// results, then home through the race's own flow, which goes back through the loading scene to the menu. Each
/// round trip races the next map. It runs for --minutes M (default 30; the round trip under way is finished) or
/// exactly --races N round trips; --seed S makes the races repeatable (round trip i is seeded S + i); --trace prints
/// the heap, objects and sounds after every round trip.
/// <para>Figures, all taken in the menu with a full collection: the managed heap at the end minus after the first
/// round trip (the first one builds what the process keeps), live sound instances and scene objects at the end
/// minus in the menu before the first start, and the exceptions the engine caught and logged. Where the menu or
/// the loading scene is not registered it loads the map scene straight away and says so.</para>
/// </summary>
public static class SoakBench
{
    public const float Frame = RaceMatrixBench.Frame;
    /// <summary>Longest any one step (menu to card, card to race, results to menu) may take before the trip is given up.</summary>
    public const float StepSeconds = 30f;
    /// <summary>How long the results are shown before the player leaves for home.</summary>
    public const float ResultsSeconds = 3f;

    private sealed class Figures
    {
        public int Races, Unfinished, Exceptions, Stalled, PeakSounds;
        public double RaceSeconds;
        public readonly List<string> Notes = new();
    }

    public static void Run() => Run(Array.Empty<string>());

    public static void Run(string[] args)
    {
        double minutes = 30;
        int? races = null;
        int seed = 1;
        bool trace = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"soak: {a} needs a value");
            switch (a)
            {
                case "--minutes": minutes = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--races": races = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--trace": trace = true; break;
                default: throw new ArgumentException($"soak: unknown option '{a}'");
            }
        }

        // Every map is built once first: the process keeps each generated map, which is not growth from playing.
        foreach (var map in MapScenes.Names) RaceMatrixBench.WarmUp(map);

        Log.ConsoleLevel = LogLevel.Error;
        EngineLoop.Reset(clearSceneRegistrations: true);
        EngineLoop.RethrowExceptions = false;
        Prefs.UseMemory();
        CarSynths.Register();
        GameScenes.RegisterAll();
        using var logs = Log.Capture();
        var f = new Figures();

        bool realMenus = SceneManager.IsRegistered(MenuLogic.SceneName) && SceneManager.IsRegistered(GameLogic.LoadingSceneName);
        Console.WriteLine("soak.flow: " + (realMenus
            ? "menu -> loading -> race -> results -> home -> loading -> menu (the game's scenes)"
            : "map scene loaded directly (the menu or the loading scene is not registered)"));

        if (realMenus)
        {
            SceneManager.LoadScene(MenuLogic.SceneName);
            if (!TickUntil(() => MenuLogic.instance.Alive() && !MenuLogic.instance!.animating, StepSeconds))
                f.Notes.Add("the menu did not come up");
            TickFor(1f);
        }
        var start = Sample();
        long afterFirst = -1;
        var wall = Stopwatch.StartNew();
        for (int trip = 0; races is { } n ? trip < n : wall.Elapsed.TotalMinutes < minutes; trip++)
        {
            string map = MapScenes.Names[trip % MapScenes.Names.Length];
            RoundTrip(trip, map, seed + trip, realMenus, f);
            f.Exceptions += RaceMatrixBench.CountExceptions(logs);
            // The capture holds every line of the run otherwise, which would show up as growth.
            logs.Clear();
            if (afterFirst < 0) afterFirst = Heap();
            // Whether the heap levels off or climbs shows only trip by trip.
            if (trace)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"soak.trace: trip {trip + 1} {map} heap {Heap() / (1024.0 * 1024.0):F2} MB, {RaceHarness.ObjectCount()} objects, {AudioEngine.InstanceCount} sounds, {wall.Elapsed.TotalMinutes:F1} min"));
        }
        var end = Sample();

        var inv = CultureInfo.InvariantCulture;
        void Line(string name, double value, string unit, string format = "F0") =>
            Console.WriteLine($"soak.{name}: {value.ToString(format, inv)} {unit}".TrimEnd());
        Line("races", f.Races, "");
        Line("minutes", wall.Elapsed.TotalMinutes, "min", "F1");
        Line("memory_growth_mb", (end.Heap - Math.Max(0, afterFirst)) / (1024.0 * 1024.0), "MB", "F2");
        Line("race_seconds", f.Races == 0 ? 0 : f.RaceSeconds / f.Races, "s simulated per race", "F1");
        Line("audio_instances", end.Sounds - start.Sounds, "instances");
        Line("audio_instances_peak", f.PeakSounds, "instances during a race");
        Line("objects", end.Objects - start.Objects, "objects");
        Line("exceptions", f.Exceptions, "");
        Line("unfinished", f.Unfinished, "races");
        Line("stalled", f.Stalled, "round trips");
        foreach (var (name, d) in end.Roots.Select(kv => (kv.Key, kv.Value - start.Roots.GetValueOrDefault(kv.Key)))
                     .Concat(start.Roots.Where(kv => !end.Roots.ContainsKey(kv.Key)).Select(kv => (kv.Key, -kv.Value)))
                     .Where(x => x.Item2 != 0).Take(12))
            f.Notes.Add($"objects under {name}: {(d > 0 ? "+" : "")}{d}");
        foreach (var note in f.Notes) Console.WriteLine("soak.note: " + note);
        EngineLoop.Reset(clearSceneRegistrations: true);
    }

    /// <summary>One menu–race–results–menu round trip racing <paramref name="map"/>.</summary>
    private static void RoundTrip(int trip, string map, int seed, bool realMenus, Figures f)
    {
        string where = $"round trip {trip + 1} ({map})";
        Rng.SeedShared(seed);
        var setup = new RaceSetup { Map = map, Mode = GameMode.Race, Drivers = 4, Laps = 1, Seed = seed };
        var before = GameLogic.Instance;
        if (realMenus)
        {
            var menu = MenuLogic.instance;
            if (!menu.Alive()) { f.Notes.Add(where + ": no menu to start from"); f.Stalled++; return; }
            // What the quick-race panel writes when the player picks a race.
            Write(setup);
            menu!.OnStartGame();
            Loading? card = null;
            if (!TickUntil(() => (card = EngineObject.FindObjectOfType<Loading>()) is { MapReady: true }, StepSeconds))
            {
                f.Notes.Add(where + ": the loading card never had the map ready"); f.Stalled++; return;
            }
            // The player reads the card and goes on; the how-to page is passed the same way.
            card!.OnNextClicked();
            card.OnHowToPlayOk();
        }
        else
        {
            RaceHarness.Load(setup);
        }
        if (!TickUntil(() => GameLogic.Instance is { } g && g != before, StepSeconds))
        {
            f.Notes.Add(where + ": the race scene never came up"); f.Stalled++; return;
        }
        var race = GameLogic.Instance!;
        PlayerAutopilot.Attach(3f);
        f.Races++;
        bool decided = TickUntil(() =>
        {
            f.RaceSeconds += Frame;
            f.PeakSounds = Math.Max(f.PeakSounds, AudioEngine.InstanceCount);
            return race.GameState is GameState.Ending or GameState.Ended;
        }, RaceMatrixBench.CapSeconds);
        if (!decided) { f.Unfinished++; f.Notes.Add(where + ": not decided within 8 minutes; the player leaves"); }
        else TickUntil(() => race.ResultsBuilt, StepSeconds);
        TickFor(ResultsSeconds);

        if (!realMenus) return;
        race.MenuFunction();
        if (!TickUntil(() => MenuLogic.instance.Alive() && !GameLogic.Instance.Alive() && !MenuLogic.instance!.animating, StepSeconds))
        {
            f.Notes.Add(where + ": home from the results never reached the menu"); f.Stalled++;
            SceneManager.LoadScene(MenuLogic.SceneName);
        }
        TickFor(1f);
    }

    private static void Write(RaceSetup setup)
    {
        var s = GameSettings.Instance;
        s.GameType = setup.Type;
        s.GameMode = setup.Mode;
        s.mapPath = setup.Map;
        s.raceTrack = setup.Track;
        s.laps = setup.Laps;
        s.checkpointAmmount = setup.Checkpoints;
        s.NumberOfDrivers = setup.Drivers;
        s.difficulty = setup.Difficulty;
        s.opponents = setup.Opponents;
        s.lastEvent = GameSettings.LastEvent.QuickRace;
        s.loadmenu = false;
    }

    private static bool TickUntil(Func<bool> done, float maxSeconds)
    {
        for (float t = 0f; !done(); t += Frame)
        {
            if (t >= maxSeconds) return false;
            EngineLoop.Tick(Frame);
        }
        return true;
    }

    private static void TickFor(float seconds)
    {
        for (float t = 0f; t < seconds; t += Frame) EngineLoop.Tick(Frame);
    }

    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private sealed record Snapshot(long Heap, int Sounds, int Objects, Dictionary<string, int> Roots);

    private static Snapshot Sample()
    {
        long heap = Heap();
        var roots = new Dictionary<string, int>();
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var r in scene.GetRootGameObjects())
            {
                string key = scene.Name + "/" + r.Name;
                roots[key] = roots.GetValueOrDefault(key) + r.GetComponentsInChildren<Transform>(includeInactive: true).Length;
            }
        return new Snapshot(heap, AudioEngine.InstanceCount, RaceHarness.ObjectCount(), roots);
    }
}
