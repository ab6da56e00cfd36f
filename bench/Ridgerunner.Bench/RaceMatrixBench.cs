using System.Diagnostics;
using System.Numerics;
using Ridgerunner.Engine;
using System.Globalization;
using Ridgerunner.Engine.Physics;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Tests.Race;

namespace Ridgerunner.Bench;

/// <summary>
/// "race-matrix": every mode on every map, raced headless with real physics by computer drivers at levels 0, 3 and
/// 6 and the player's car on the autopilot, each race capped at 8 simulated minutes. It watches every car for being
/// stuck (within 3 m for 10 s while racing; in the track modes also under 0.005 of a lap gained in 10 s) or lost
/// (50 m below the ground), counts exceptions and non-numbers, and prints one figure a line, then one line per map
/// and mode. A failing race prints the command that races it again. Options: --seeds N, --map M, --mode X[T]
/// (a mode name, with the track number for lap races: Race0, Race1), --seed S (only that seed), --profile (where the
/// time of a simulated second goes, by section of the frame and by behaviour).
/// </summary>
public static class RaceMatrixBench
{
    public const float Frame = 1f / 60f;
    public const float CapSeconds = 8f * 60f;
    public const float FreeRideSeconds = 180f;
    public const int FreeRideDestinations = 3;
    public const float StuckSeconds = 10f, StuckRadius = 3f, StuckProgress = 0.005f;

    public static readonly string[] Maps = { "GreenFields", "Hawaii", "SandDunes", "RedRock3" };

    /// <summary>One race of the matrix: map, mode and track.</summary>
    public sealed record Cell(string Map, GameMode Mode, int Track)
    {
        public string ModeName => Mode is GameMode.Race ? "Race" + Track.ToString(CultureInfo.InvariantCulture) : Mode.ToString();
    }

    public static IEnumerable<Cell> AllCells()
    {
        foreach (var map in Maps)
        {
            yield return new Cell(map, GameMode.Race, 0);
            yield return new Cell(map, GameMode.Race, 1);
            yield return new Cell(map, GameMode.Knockout, 0);
            yield return new Cell(map, GameMode.ABRace, 0);
            yield return new Cell(map, GameMode.Jam, 0);
            yield return new Cell(map, GameMode.Collector, 0);
            yield return new Cell(map, GameMode.Freeride, 0);
        }
    }

    /// <summary>What one race gave.</summary>
    public sealed class Outcome
    {
        public Cell Cell = null!;
        public int Seed;
        public float SimSeconds;
        public double WallSeconds;
        /// <summary>Processor time the racing thread spent on the race (on a shared machine, steadier than the wall clock).</summary>
        public double CpuSeconds;
        /// <summary>Bytes the racing thread allocated and collections run while the race ran (--profile prints them).</summary>
        public long AllocatedBytes;
        public int Collections;
        public bool Finished;
        public string Why = "";
        public int StuckCars, LostCars, Exceptions, NonNumbers, Rescues, Replans;
        public float MaxStuck, CarMinutes;
        public string Order = "";
        /// <summary>Every frame of every car folded into one number: two runs of a race drove alike when it matches.</summary>
        public ulong Digest;
        public readonly List<(float Level, float LapTime)> LapTimes = new();
        public readonly List<string> Notes = new();
    }

    public static void Run() => Run(Array.Empty<string>());

    public static void Run(string[] args)
    {
        int seeds = 1;
        int? onlySeed = null;
        string? onlyMap = null, onlyMode = null;
        bool profile = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"race-matrix: {a} needs a value");
            switch (a)
            {
                case "--seeds": seeds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seed": onlySeed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--map": onlyMap = Next(); break;
                case "--mode": onlyMode = Next(); break;
                case "--profile": profile = true; break;
                default: throw new ArgumentException($"race-matrix: unknown option '{a}'");
            }
        }
        var cells = AllCells()
            .Where(c => onlyMap is null || string.Equals(c.Map, onlyMap, StringComparison.OrdinalIgnoreCase))
            .Where(c => onlyMode is null || string.Equals(c.ModeName, onlyMode, StringComparison.OrdinalIgnoreCase)
                                         || string.Equals(c.Mode.ToString(), onlyMode, StringComparison.OrdinalIgnoreCase))
            .ToList();
        var seedList = onlySeed is { } s ? new[] { s } : Enumerable.Range(1, Math.Max(1, seeds)).ToArray();

        // Every map once before the races are measured: the map scenes are built once per process and kept, which is
        // not growth from racing.
        foreach (var map in cells.Select(c => c.Map).Distinct()) WarmUp(map);

        StepProfile.Enabled = profile;
        StepProfile.Clear();
        var outcomes = new List<Outcome>();
        long firstHeap = -1, lastHeap = 0;
        var wall = Stopwatch.StartNew();
        foreach (int seed in seedList)
            foreach (var cell in cells)
            {
                var o = RunOne(cell, seed);
                outcomes.Add(o);
                long heap = GC.GetTotalMemory(forceFullCollection: true);
                if (firstHeap < 0) firstHeap = heap;
                lastHeap = heap;
                if (!Ok(o))
                    Console.WriteLine($"race-matrix.failed: {cell.Map} {cell.ModeName} seed {seed}: {o.Why} — dotnet run -c Release --project bench/Ridgerunner.Bench -- race-matrix --map {cell.Map} --mode {cell.ModeName} --seed {seed}");
                foreach (var n in o.Notes) Console.WriteLine($"race-matrix.note: {cell.Map} {cell.ModeName} seed {seed}: {n}");
            }
        Print(outcomes, wall.Elapsed.TotalSeconds, (lastHeap - Math.Max(0, firstHeap)) / (1024.0 * 1024.0));
        if (profile) PrintProfile(outcomes);
        StepProfile.Enabled = false;
    }

    /// <summary>
    /// With --profile: where the races' frames went, in milliseconds of wall time per simulated second, by section of
    /// the frame and by the behaviour types that cost most. The physics step is split into the rigid-body solver and
    /// the reports it hands out; the rest of it is the bookkeeping around them.
    /// </summary>
    private static void PrintProfile(List<Outcome> all)
    {
        var inv = CultureInfo.InvariantCulture;
        double sim = Math.Max(1e-6, all.Sum(o => o.SimSeconds));
        double total = 0;
        foreach (var section in Enum.GetValues<StepSection>())
        {
            if (section == StepSection.Count) continue;
            double ms = StepProfile.Milliseconds(section) / sim;
            if (section is not (StepSection.PhysicsSolver or StepSection.PhysicsReports)) total += ms;
            Console.WriteLine($"race-matrix.step.{section}_ms: {ms.ToString("F3", inv)} ms/s");
        }
        Console.WriteLine($"race-matrix.step.sections_ms: {total.ToString("F3", inv)} ms/s");
        double frame = all.Sum(o => o.WallSeconds) * 1000.0 / sim;
        Console.WriteLine($"race-matrix.step.frame_ms: {frame.ToString("F3", inv)} ms/s");
        // The three shares the issue asks about: the physics (the world step and every physics-step behaviour, the
        // cars' wheels and controllers among them), the computer drivers (and the player's autopilot, one of them),
        // and the rest of the race (its controller and modes, the scene's other behaviours, routines, sound).
        var behaviours = StepProfile.Behaviours();
        double physics = (StepProfile.Milliseconds(StepSection.Physics) + StepProfile.Milliseconds(StepSection.FixedUpdate)) / sim;
        double ai = behaviours.Where(b => typeof(DriverAI).IsAssignableFrom(b.Type) && b.Section != StepSection.FixedUpdate).Sum(b => b.Ms) / sim;
        Console.WriteLine($"race-matrix.step.physics_ms: {physics.ToString("F3", inv)} ms/s");
        Console.WriteLine($"race-matrix.step.ai_ms: {ai.ToString("F3", inv)} ms/s");
        Console.WriteLine($"race-matrix.step.race_ms: {(frame - physics - ai).ToString("F3", inv)} ms/s");
        Console.WriteLine($"race-matrix.step.allocated_kb: {(all.Sum(o => o.AllocatedBytes) / 1024.0 / sim).ToString("F1", inv)} KB/s");
        Console.WriteLine($"race-matrix.step.collections: {(all.Sum(o => o.Collections) / sim).ToString("F3", inv)} per s");
        foreach (var (type, section, ms) in behaviours.Take(20))
            Console.WriteLine($"race-matrix.step.{section}.{type.Name}_ms: {(ms / sim).ToString("F3", inv)} ms/s");
    }

    /// <summary>Builds <paramref name="map"/> once, so its one-time build is not counted as growth later.</summary>
    public static void WarmUp(string map)
    {
        Log.ConsoleLevel = LogLevel.Error;
        EngineLoop.Reset(clearSceneRegistrations: true);
        Prefs.UseMemory();
        using var logs = Log.Capture();
        RaceHarness.Load(new RaceSetup { Map = map, Mode = GameMode.Race, Drivers = 2 }).Tick(2, Frame);
        EngineLoop.Reset(clearSceneRegistrations: true);
    }

    /// <summary>Exceptions the engine caught and logged (in a behaviour or an event listener) in <paramref name="logs"/>.</summary>
    public static int CountExceptions(LogCapture logs) =>
        logs.Errors.Count(m => m.StartsWith("Exception in", StringComparison.Ordinal) || m.Contains("listener failed", StringComparison.Ordinal));

    /// <summary>A race passes when it ended in time with no stuck or lost car, no exception and no non-number.</summary>
    public static bool Ok(Outcome o) => o.Finished && o.StuckCars == 0 && o.LostCars == 0 && o.Exceptions == 0 && o.NonNumbers == 0;

    private static void Print(List<Outcome> all, double wallSeconds, double growthMb)
    {
        var inv = CultureInfo.InvariantCulture;
        void Line(string name, double value, string unit, string format = "F2") =>
            Console.WriteLine($"race-matrix.{name}: {value.ToString(format, inv)} {unit}".TrimEnd());
        int races = all.Count;
        double sim = all.Sum(o => o.SimSeconds), raceWall = all.Sum(o => o.WallSeconds);
        double carMinutes = Math.Max(1e-6, all.Sum(o => o.CarMinutes));
        Line("races", races, "", "F0");
        Line("races_per_minute", races / Math.Max(1e-6, wallSeconds / 60.0), "races/min");
        Line("sim_speed", sim / Math.Max(1e-6, raceWall), "x");
        // The same against the racing thread's processor time: what the race costs, whatever else the machine runs.
        double raceCpu = all.Sum(o => o.CpuSeconds);
        if (raceCpu > 0) Line("sim_speed_cpu", sim / raceCpu, "x");
        Line("stuck_cars", all.Sum(o => o.StuckCars), "cars", "F0");
        Line("max_stuck_s", all.Count == 0 ? 0 : all.Max(o => o.MaxStuck), "s", "F1");
        Line("lost_cars", all.Sum(o => o.LostCars), "cars", "F0");
        Line("unfinished", all.Count(o => !o.Finished), "races", "F0");
        Line("exceptions", all.Sum(o => o.Exceptions), "", "F0");
        Line("nan", all.Sum(o => o.NonNumbers), "", "F0");
        Line("rescues_per_race", races == 0 ? 0 : all.Sum(o => o.Rescues) / (double)races, "rescues");
        Line("replans_per_car_minute", all.Sum(o => o.Replans) / carMinutes, "plans");
        Line("memory_growth_mb", growthMb, "MB");
        foreach (float level in new[] { 0f, 3f, 6f })
        {
            var laps = all.SelectMany(o => o.LapTimes).Where(l => l.Level == level).Select(l => (double)l.LapTime).ToList();
            Line("lap_time.level" + level.ToString("F0", inv), laps.Count == 0 ? 0 : laps.Average(), "s", "F1");
        }
        foreach (var g in all.GroupBy(o => (o.Cell.Map, o.Cell.ModeName)))
        {
            var last = g.Last();
            string state = g.All(Ok) ? "ok" : $"{g.Count(o => !Ok(o))} failed";
            // The races' digests in seed order, folded: the same seeds of a cell give the same digest in any process.
            ulong digest = g.OrderBy(o => o.Seed).Aggregate(14695981039346656037UL, (d, o) => (d ^ o.Digest) * 1099511628211UL);
            Console.WriteLine($"race-matrix.{g.Key.Map}.{g.Key.ModeName}: {g.Average(o => o.SimSeconds).ToString("F1", inv)} s order {last.Order} ({state}) digest {digest.ToString("x16", inv)}");
        }
    }

    /// <summary>Per car: where and how far along it was when it last made headway.</summary>
    private sealed class Watch
    {
        public Vector3 Anchor;
        public float AnchorAt, Progress, ProgressAt;
        public bool Stuck, Lost;
        public float MaxStuck, MaxStuckUntil;
        public Vector3 MaxStuckAt;
        public int Targets, CountingFrames;
        public Transform? LastTarget;
        public float FinishedAt = -1f, FinishedProgress;
    }

    public static Outcome RunOne(Cell cell, int seed)
    {
        var o = new Outcome { Cell = cell, Seed = seed };
        Log.ConsoleLevel = LogLevel.Error;
        EngineLoop.Reset(clearSceneRegistrations: true);
        EngineLoop.RethrowExceptions = false;
        Prefs.UseMemory();
        using var logs = Log.Capture();
        bool knockout = cell.Mode == GameMode.Knockout;
        var setup = new RaceSetup
        {
            Map = cell.Map,
            Mode = cell.Mode,
            Track = cell.Track,
            Drivers = knockout ? 4 : 6,
            Laps = 2,
            Checkpoints = 5,
            Difficulty = 3f,
            Seed = seed,
        };
        RaceHarness h;
        try
        {
            h = RaceHarness.Load(setup, s =>
            {
                s.laps = 2;
                s.targetScore = 5;
                s.checkpointAmmount = 5;
            });
        }
        catch (Exception e)
        {
            o.Exceptions++;
            o.Why = "the race did not load: " + e.Message;
            return o;
        }
        var race = h.Race;
        // Headless nothing shows the race's HUD: it is not drawn into a picture nobody looks at (the matrix times the
        // physics, the drivers and the race logic).
        Ridgerunner.Engine.Ui.UiSystem.DrawsOverlay = false;
        // Nor are the UI's layout, the particles and the cars' dust kept up for a picture nobody looks at.
        Application.Unwatched = true;
        float[] levels = { 0f, 3f, 6f };
        var ais = race.vehicles.OfType<DriverAI>().ToList();
        for (int i = 0; i < ais.Count; i++)
        {
            ais[i].baseLevel = levels[i % levels.Length];
            ais[i].SetLevel(ais[i].baseLevel);
        }
        var pilot = PlayerAutopilot.Attach(3f);
        var cars = race.vehicles.ToList();
        var watch = cars.ToDictionary(c => c, _ => new Watch());
        var bodies = cars.ToDictionary(c => c, c => c.GetComponent<Rigidbody>());
        bool trackMode = Driver.IsRaceMode(cell.Mode);
        var sw = Stopwatch.StartNew();
        double cpuStart = ThreadCpu.Seconds();
        long allocatedStart = GC.GetAllocatedBytesForCurrentThread();
        int gcStart = GC.CollectionCount(0);
        float racingFor = 0f;
        int nonFiniteBefore = DriverAI.NonFiniteInputs;
        // RACE_MATRIX_TRACE=<car name> prints that car's state every second, to see why a race failed.
        string? trace = Environment.GetEnvironmentVariable("RACE_MATRIX_TRACE");
        // RACE_MATRIX_FRAMES=<file> appends one line a frame with every car's pose, velocity and inputs bit for bit,
        // so two runs of the same seed whose digests differ can be compared to find the frame where they part.
        string? framesFile = Environment.GetEnvironmentVariable("RACE_MATRIX_FRAMES");
        using var framesOut = framesFile is null ? null : new StreamWriter(framesFile, append: true);
        var frameLine = framesOut is null ? null : new System.Text.StringBuilder();
        int frameNo = 0;
        ulong digest = 14695981039346656037UL;
        try
        {
            while (true)
            {
                h.Tick(1, Frame);
                frameNo++;
                frameLine?.Clear().Append(cell.Map).Append(' ').Append(cell.ModeName).Append(' ').Append(seed).Append(' ').Append(frameNo);
                digest = FoldFrame(digest, cars, bodies, frameLine);
                if (frameLine is not null) framesOut!.WriteLine(frameLine);
                var state = race.GameState;
                if (state is GameState.Ending or GameState.Ended)
                {
                    o.Finished = cell.Mode != GameMode.Freeride;
                    break;
                }
                if (state != GameState.Racing) { if (h.Elapsed > 20f) { o.Why = "never started"; break; } continue; }
                racingFor += Frame;
                foreach (var c in cars) Observe(c, watch[c], bodies[c], race, trackMode, racingFor, o);
                if (trace is not null && (int)(racingFor / TraceEvery) != (int)((racingFor - Frame) / TraceEvery))
                    foreach (var c in cars.Where(c => c.Name == trace)) Trace(c, c is DriverAI ? null : pilot, bodies[c], racingFor);
                if (cell.Mode == GameMode.Freeride && racingFor >= FreeRideSeconds)
                {
                    int short_ = cars.Count(c => watch[c].Targets < FreeRideDestinations);
                    foreach (var c in cars.Where(c => watch[c].Targets < FreeRideDestinations))
                        o.Notes.Add($"car {c.Name} reached {watch[c].Targets} destination(s), now near {c.Transform.Position:F0}" +
                                    (c is DriverAI a ? $" drive mode {a.driveMode}" : " (player)"));
                    o.Finished = short_ == 0;
                    if (!o.Finished) o.Why = $"{short_} car(s) reached fewer than {FreeRideDestinations} destinations";
                    break;
                }
                if (racingFor >= CapSeconds) { o.Why = "not decided within 8 minutes"; break; }
            }
        }
        catch (Exception e)
        {
            o.Exceptions++;
            o.Why = "exception: " + e.Message;
        }
        o.WallSeconds = sw.Elapsed.TotalSeconds;
        o.CpuSeconds = ThreadCpu.Seconds() - cpuStart;
        o.AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocatedStart;
        o.Collections = GC.CollectionCount(0) - gcStart;
        o.SimSeconds = racingFor;
        o.Digest = digest;
        o.Exceptions += CountExceptions(logs);
        o.NonNumbers += DriverAI.NonFiniteInputs - nonFiniteBefore;
        o.NonNumbers += logs.Errors.Count(m => m.Contains("; 0 is used", StringComparison.Ordinal));
        o.StuckCars = watch.Values.Count(w => w.Stuck);
        o.LostCars = watch.Values.Count(w => w.Lost);
        o.MaxStuck = watch.Values.Max(w => w.MaxStuck);
        var drivers = ais.Concat(pilot is null ? Array.Empty<DriverAI>() : new[] { pilot }).ToList();
        o.Rescues = drivers.Sum(d => d.Rescues);
        o.Replans = drivers.Sum(d => d.Replans);
        o.CarMinutes = drivers.Count * racingFor / 60f;
        if (!o.Finished && o.Why.Length == 0) o.Why = "unfinished";
        if (o.StuckCars > 0) o.Why += (o.Why.Length > 0 ? "; " : "") + $"{o.StuckCars} stuck";
        if (o.LostCars > 0) o.Why += (o.Why.Length > 0 ? "; " : "") + $"{o.LostCars} lost";
        if (o.NonNumbers > 0) o.Why += (o.Why.Length > 0 ? "; " : "") + $"{o.NonNumbers} non-numbers";
        if (o.Exceptions > 0 && !o.Why.Contains("exception")) o.Why += (o.Why.Length > 0 ? "; " : "") + $"{o.Exceptions} exceptions";

        var order = race.finished.Where(d => d.Alive()).ToList();
        if (race.Positions is { } positions)
            order.AddRange(positions.Select(p => p.Key).Where(d => d.Alive() && !order.Contains(d)));
        o.Order = cell.Mode == GameMode.Freeride || order.Count == 0 ? "-" : string.Join(",", order.Select(d => d.Name));

        if (cell.Mode == GameMode.Race)
            foreach (var ai in ais)
            {
                var w = watch[ai];
                float t = w.FinishedAt >= 0f ? w.FinishedAt : racingFor;
                float progress = w.FinishedAt >= 0f ? w.FinishedProgress : ai.DistanceTraveled;
                if (progress > 0.5f) o.LapTimes.Add((ai.baseLevel, t / progress));
            }
        foreach (var (c, w) in watch)
            if (w.Stuck || w.Lost)
            {
                var ai = c as DriverAI;
                o.Notes.Add($"car {c.Name} {(w.Lost ? "lost" : "stuck")} {w.MaxStuck:F1} s until {w.MaxStuckUntil:F0} s near {w.MaxStuckAt:F0}" +
                            (ai is null ? " (player)" : $" drive mode {ai.driveMode} error {ai.ERROR}"));
            }
        return o;
    }

    private const float TraceEvery = 1f;

    /// <summary>
    /// Folds one frame of every car (position, rotation, velocity, spin, pedal and steering, bit for bit) into
    /// <paramref name="digest"/> (FNV-1a, 64 bits); with <paramref name="line"/> it also writes the frame as text.
    /// </summary>
    private static ulong FoldFrame(ulong digest, List<Driver> cars, Dictionary<Driver, Rigidbody?> bodies, System.Text.StringBuilder? line)
    {
        foreach (var c in cars)
        {
            if (!c.Alive()) continue;
            var t = c.Transform;
            var body = bodies[c];
            var car = c.CarController;
            Vector3 p = t.Position, v = body?.Velocity ?? Vector3.Zero, w = body?.AngularVelocity ?? Vector3.Zero;
            var q = t.Rotation;
            line?.Append(" | ").Append(c.Name);
            foreach (float f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, v.X, v.Y, v.Z, w.X, w.Y, w.Z,
                                                      car?.ActualThrottle ?? 0f, car?.SteerRatioGoal ?? 0f])
            {
                uint bits = BitConverter.SingleToUInt32Bits(f);
                for (int i = 0; i < 4; i++)
                {
                    digest ^= (bits >> (8 * i)) & 0xFF;
                    digest *= 1099511628211UL;
                }
                line?.Append(' ').Append(bits.ToString("x8", CultureInfo.InvariantCulture));
            }
        }
        return digest;
    }

    private static void Trace(Driver c, DriverAI? pilot, Rigidbody? body, float now)
    {
        var p = c.Transform.Position;
        string state = (c as DriverAI ?? pilot) is { } ai
            ? (pilot is null ? "" : "player on autopilot: ") + $"stalled {ai.StalledFor:F1} rescues {ai.Rescues} mode {ai.driveMode} error {ai.ERROR} need_path {ai.need_path} points {ai.navpoints.Count} idx {ai.way_point_idx} backward {ai.backward} thr {ai.THR:F2} str {ai.STR:F2} plans {ai.Replans} back {ai.backPoint:F0} stuck_by {ai.stuck_by?.vehicle.Name ?? "-"}"
            : "player";
        var cc = c.CarController;
        string car = cc is null ? "" : $" stop {cc.force_stop} drive {c.drive} hb {cc.Handbrake:F1} thr_in {cc.ActualThrottle:F2} asleep {body?.IsSleeping() ?? false} kin {body?.IsKinematic ?? false}";
        Console.WriteLine($"trace {now,6:F1}s car {c.Name} at {p:F1} v {(body?.Velocity.Length() ?? 0f):F1} target {c.Target?.Position.ToString("F0") ?? "-"} progress {c.DistanceTraveled:F3} {state}{car}");
    }

    private static void Observe(Driver c, Watch w, Rigidbody? body, GameLogic race, bool trackMode, float now, Outcome o)
    {
        if (!c.Alive()) return;
        var p = c.Transform.Position;
        if (!Mathx.IsFinite(p) || (body is not null && !Mathx.IsFinite(body.Velocity)))
        {
            o.NonNumbers++;
            return;
        }
        if (!w.Lost && race.TerrainManager is { } world && p.Y < world.GetHeight(p.X, p.Z) - GameLogic.LostDepth) w.Lost = true;
        if (c.Target != w.LastTarget)
        {
            if (w.LastTarget is not null) w.Targets++;
            w.LastTarget = c.Target;
        }
        if (!c.isRacing && w.FinishedAt < 0f)
        {
            w.FinishedAt = now;
            w.FinishedProgress = c.DistanceTraveled;
        }
        bool counts = c.drive && c.isRacing && !c.KnockedOut && !w.Lost
                      && !(c is DriverAI ai && ai.navigator_timer < ai.navigator_delay);
        if (!counts || now <= Frame * 1.5f)
        {
            w.Anchor = p;
            w.AnchorAt = now;
            w.Progress = c.DistanceTraveled;
            w.ProgressAt = now;
            return;
        }
        float dx = p.X - w.Anchor.X, dz = p.Z - w.Anchor.Z;
        if (dx * dx + dz * dz > StuckRadius * StuckRadius)
        {
            w.Anchor = p;
            w.AnchorAt = now;
        }
        // Progress counts from the first figure the racer publishes: an A-to-B grid stands before the start, so until
        // then (and in the frame that publishes it) the figure says nothing about how far the car got.
        bool counting = c.race_initialized && w.CountingFrames++ >= 2;
        if (!c.race_initialized) w.CountingFrames = 0;
        if (!trackMode || !counting || c.DistanceTraveled - w.Progress >= StuckProgress)
        {
            w.Progress = c.DistanceTraveled;
            w.ProgressAt = now;
        }
        float still = MathF.Max(now - w.AnchorAt, now - w.ProgressAt);
        if (still > w.MaxStuck)
        {
            w.MaxStuck = still;
            w.MaxStuckAt = p;
            w.MaxStuckUntil = now;
        }
        if (still >= StuckSeconds) w.Stuck = true;
    }
}

/// <summary>Processor time of the calling thread, where the system tells it (Linux); 0 elsewhere.</summary>
internal static class ThreadCpu
{
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private const int ThreadCpuClock = 3;
    private static bool unavailable;

    public static double Seconds()
    {
        if (unavailable || !OperatingSystem.IsLinux()) return 0;
        try
        {
            return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return 0;
        }
    }
}
