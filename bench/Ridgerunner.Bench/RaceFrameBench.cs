using System.Diagnostics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Backend;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Bench;

/// <summary>
/// "race-frame": whole frames of a race in the window (1280×720 unless RR_W/RR_H say otherwise): the GreenFields
/// lap race with six cars, HUD, sounds' bookkeeping and wheel effects on. Timing starts once the countdown is over
/// and runs 600 frames while every car drives (the five opponents by their computer drivers, the player's car by
/// a scripted pilot: throttle and a slow weave, so its wheels throw dust). Blocks of 40 frames take turns: bloom and
/// flare off, on, and on with their passes timed alone, until the first two have 600 frames each: bloom_cost_ms is
/// the median with bloom minus the median without, over the same stretch of the race; bloom_pass_ms is the median of
/// the bloom and flare passes on their own (the scene finished before them, they are finished after). Prints the median and 99th-percentile frame time, then, in the same
/// window and over as many frames, the median of a reference scene (<see cref="AnchorScene"/>: Raylib alone
/// drawing a 12k-triangle heightmap) and the ratio of the two, which holds across machines.
/// RR_SCREENSHOT=FILE keeps the last frame. RR_PASSES=1 (2: by object) also prints what sending each part of the
/// frame took on the drawing thread and how many instances and vertices the instanced draws sent.
/// </summary>
public static class RaceFrameBench
{
    public const int Frames = 600;

    private sealed class Pilot : Component
    {
        public readonly List<double> Samples = new();
        /// <summary>Frames of the same race with the camera's bloom and flare forced on.</summary>
        public readonly List<double> BloomSamples = new();
        /// <summary>The image effects alone in each bloom frame, with drawing finished before and after them.</summary>
        public readonly List<double> PassSamples = new();
        /// <summary>Per timed frame without bloom, where it went (update, sending the draws, the swap).</summary>
        public readonly List<RaylibBackend.FramePhases> Phases = new();
        public RaylibBackend? Window;
        /// <summary>With RR_PASSES=1: the summed time of each part of the frames without bloom.</summary>
        public readonly Dictionary<string, double> Passes = new(StringComparer.Ordinal);
        /// <summary>The same parts' longest time in one frame (a part that is slow now and then makes stutters).</summary>
        public readonly Dictionary<string, double> PassMax = new(StringComparer.Ordinal);
        private readonly Stopwatch watch = Stopwatch.StartNew();
        private float t;
        private int timed;
        /// <summary>Racing frames seen so far (timed or settling).</summary>
        public int RacingFrames => timed;
        /// <summary>Bytes the main thread allocated, and collections of each generation, over the timed frames.</summary>
        public long Allocated, DrawAllocated;
        public readonly int[] Collections = new int[3];
        private long allocatedAtStart = -1;
        private readonly int[] collectionsAtStart = new int[3];
        private Bloom? bloom;

        protected override void Update()
        {
            // The race caps the game at 60 frames a second; timing wants what a frame costs, so no cap.
            Application.TargetFrameRate = -1;
            var race = GameLogic.Instance;
            if (race is null || race.GameState != GameState.Racing) return;
            t += Time.DeltaTime;
            // The computer drivers drive themselves; the pilot drives the player's car only.
            if (race.PlayerVehicle is not { } p) return;
            p.Throttle(0.8f);
            p.Steer(0.35f * MathF.Sin(0.6f * t));
        }

        protected override void LateUpdate()
        {
            double ms = watch.Elapsed.TotalMilliseconds;
            watch.Restart();
            if (GameLogic.Instance is not { GameState: GameState.Racing }) return;
            if (allocatedAtStart < 0)
            {
                allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
                for (int g = 0; g < 3; g++) collectionsAtStart[g] = GC.CollectionCount(g);
            }
            Allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;
            if (Window is not null) DrawAllocated += Window.LastDrawAllocated;
            for (int g = 0; g < 3; g++) Collections[g] = GC.CollectionCount(g) - collectionsAtStart[g];
            // Bloom goes on and off in blocks, so both sets of frames see the same stretch of the race (the field
            // spreads, the dust and the view change); the first frames after a switch are left out.
            // A third kind of block times the bloom passes on their own: that makes the device finish its work
            // around them, which a frame would not, so those frames are not among the bloom frames timed.
            int kind = timed / BloomBlock % 3, inBlock = timed % BloomBlock;
            if (inBlock >= SettleFrames)
            {
                if (kind == 0) Samples.Add(ms);
                else if (kind == 1) BloomSamples.Add(ms);
                else PassSamples.Add(Ridgerunner.Engine.Rendering.Graphics.LastEffectsMs);
                // The phases of the frame that just ended: the one this sample timed.
                if (kind == 0 && Window is not null)
                {
                    Phases.Add(Window.LastPhases);
                    foreach (var (part, partMs) in Window.LastPassTimes)
                    {
                        Passes[part] = Passes.GetValueOrDefault(part) + partMs;
                        PassMax[part] = Math.Max(PassMax.GetValueOrDefault(part), partMs);
                    }
                }
            }
            timed++;
            if (Samples.Count >= Frames && BloomSamples.Count >= Frames) { Application.Quit(); return; }
            kind = timed / BloomBlock % 3;
            SetBloom(kind != 0, timePasses: kind == 2);
        }

        private void SetBloom(bool on, bool timePasses)
        {
            if (Ridgerunner.Engine.Rendering.Camera.Main is not { } cam) return;
            if (bloom is null || !bloom.Alive())
            {
                if (!on) return;
                bloom = cam.GetComponent<Bloom>() ?? RaceBloom.AddTo(cam.GameObject);
                bloom.enableFlare = true;
            }
            if (bloom.Enabled != on) bloom.Enabled = on;
            Ridgerunner.Engine.Rendering.Graphics.TimeEffects = timePasses;
        }
    }

    /// <summary>Frames per block of bloom on or off.</summary>
    private const int BloomBlock = 40;
    /// <summary>Frames after each switch that are not timed (the switch itself and the frame after it).</summary>
    private const int SettleFrames = 2;

    public static void Run()
    {
        Log.ConsoleLevel = LogLevel.Error;
        EngineLoop.Reset(clearSceneRegistrations: true);
        Prefs.UseMemory();
        Pilot? pilot = null;
        double[] anchor = Array.Empty<double>();
        var backend = Backends.Create(headless: false);
        try
        {
            backend.Run(new RunOptions
            {
                // Map build and the countdown come before the timed frames; the run ends when they are taken.
                MaxFrames = 8000,
                VSync = false,
                Audio = false,
                Width = int.TryParse(Environment.GetEnvironmentVariable("RR_W"), out var ww) ? ww : 1280,
                Height = int.TryParse(Environment.GetEnvironmentVariable("RR_H"), out var hh) ? hh : 720,
                ScreenshotPath = Environment.GetEnvironmentVariable("RR_SCREENSHOT") is { Length: > 0 } shot ? shot : null,
                Started = () =>
                {
                    GameScenes.RegisterAll();
                    Rng.SeedShared(3);
                    Ridgerunner.Program.RaceLaunch("GreenFields", GameMode.Race, 0);
                    var settings = GameSettings.Instance;
                    settings.laps = 3;
                    settings.NumberOfDrivers = 6;
                    SceneManager.LoadScene("GreenFields");
                    // The pilot drives the player's car too: the keyboard's controls are set aside.
                    if (InputManager.Instance is { } input) input.Enabled = false;
                    pilot = new GameObject("Pilot").AddComponent<Pilot>();
                    pilot.Window = backend as RaylibBackend;
                },
                // In the same window, right after the race's frames: the reference scene, as many frames.
                Finished = () => { if (pilot is { Samples.Count: > 0 }) anchor = AnchorScene.Time(pilot.Samples.Count); },
            });
        }
        catch (BackendUnavailableException e)
        {
            Console.WriteLine("race-frame.p50: unavailable (no display: " + e.Message + ")");
            return;
        }
        if (pilot is null || pilot.Samples.Count == 0)
        {
            Console.WriteLine("race-frame.p50: unavailable (the race never started)");
            return;
        }
        var sorted = pilot.Samples.OrderBy(x => x).ToArray();
        double P(double q) => sorted[(int)Math.Clamp(Math.Ceiling(sorted.Length * q) - 1, 0, sorted.Length - 1)];
        int cars = GameSettings.Instance.NumberOfDrivers;
        Console.WriteLine(FormattableString.Invariant($"race-frame.p50: {P(0.5):0.00} ms"));
        Console.WriteLine(FormattableString.Invariant($"race-frame.p99: {P(0.99):0.00} ms"));
        Console.WriteLine(FormattableString.Invariant($"race-frame.frames: {sorted.Length} frames with {cars} cars"));
        if (pilot.Phases.Count > 0)
        {
            double Median(Func<RaylibBackend.FramePhases, double> f)
            {
                var v = pilot.Phases.Select(f).OrderBy(x => x).ToArray();
                return v[(v.Length - 1) / 2];
            }
            Console.WriteLine(FormattableString.Invariant(
                $"race-frame.phases: update {Median(p => p.UpdateMs):0.00} ms, draw {Median(p => p.DrawMs):0.00} ms, swap {Median(p => p.SwapMs):0.00} ms (medians)"));
            // The slowest 1% of frames, by phase: what a stutter is made of.
            int worst = Math.Max(1, pilot.Samples.Count / 100);
            var slow = Enumerable.Range(0, Math.Min(pilot.Samples.Count, pilot.Phases.Count))
                .OrderByDescending(i => pilot.Samples[i]).Take(worst).Select(i => pilot.Phases[i]).ToArray();
            Console.WriteLine(FormattableString.Invariant(
                $"race-frame.slowest: update {slow.Average(p => p.UpdateMs):0.00} ms, draw {slow.Average(p => p.DrawMs):0.00} ms, swap {slow.Average(p => p.SwapMs):0.00} ms (mean of the slowest {worst} frames)"));
        }
        // Garbage made while racing: collections are where a frame can stall now and then.
        int timedFrames = pilot.RacingFrames;
        Console.WriteLine(FormattableString.Invariant(
            $"race-frame.alloc: {pilot.Allocated / Math.Max(timedFrames, 1)} bytes per frame (main thread, {pilot.DrawAllocated / Math.Max(timedFrames, 1)} of them drawing; collections over the {timedFrames} frames: gen0 {pilot.Collections[0]}, gen1 {pilot.Collections[1]}, gen2 {pilot.Collections[2]})"));
        if (pilot.Passes.Count > 0)
        {
            int n = pilot.Phases.Count;
            static bool IsCount(string key) => key.StartsWith("vertices ", StringComparison.Ordinal) || key.StartsWith("instances ", StringComparison.Ordinal) ||
                                               key.StartsWith("allocated ", StringComparison.Ordinal);
            var parts = pilot.Passes.Where(p => !IsCount(p.Key)).OrderByDescending(p => p.Value)
                .Select(p => FormattableString.Invariant($"{p.Key} {p.Value / n:0.00} ({pilot.PassMax[p.Key]:0.0})"));
            Console.WriteLine("race-frame.passes: " + string.Join(", ", parts) + " (ms of the drawing thread's processor time per frame: means, longest in brackets)");
            var counts = pilot.Passes.Where(p => IsCount(p.Key)).OrderBy(p => p.Key, StringComparer.Ordinal)
                .Select(p => FormattableString.Invariant($"{p.Key} {p.Value / n:0}"));
            Console.WriteLine("race-frame.sent: " + string.Join(", ", counts) + " (per frame)");
        }
        if (pilot.BloomSamples.Count > 0)
        {
            var withBloom = pilot.BloomSamples.OrderBy(x => x).ToArray();
            double bloomP50 = withBloom[(int)Math.Clamp(Math.Ceiling(withBloom.Length * 0.5) - 1, 0, withBloom.Length - 1)];
            Console.WriteLine(FormattableString.Invariant($"race-frame.bloom_cost_ms: {bloomP50 - P(0.5):0.00} ms (p50 {bloomP50:0.00} ms with bloom and flare)"));
            var passes = pilot.PassSamples.OrderBy(x => x).ToArray();
            if (passes.Length > 0)
                Console.WriteLine(FormattableString.Invariant($"race-frame.bloom_pass_ms: {passes[passes.Length / 2]:0.00} ms (p50 of the bloom and flare passes alone, scene finished before them)"));
        }
        if (anchor.Length == 0) return;
        var reference = anchor.OrderBy(x => x).ToArray();
        double anchorMs = reference[(int)Math.Clamp(Math.Ceiling(reference.Length * 0.5) - 1, 0, reference.Length - 1)];
        Console.WriteLine(FormattableString.Invariant($"race-frame.anchor_ms: {anchorMs:0.00} ms ({AnchorScene.Triangles} triangles, Raylib's default shader, one texture)"));
        Console.WriteLine(FormattableString.Invariant($"race-frame.ratio: {P(0.5) / Math.Max(anchorMs, 1E-3):0.00}"));
    }
}
