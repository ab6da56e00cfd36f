using System.Diagnostics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Backend;

namespace Ridgerunner.Bench;

/// <summary>
/// Times whole frames of a scene in the real window (run it under Xvfb on a machine without a display):
/// builds the scene when the window is ready, skips a warm-up (a number of frames, and for scenes that take time
/// to fill up, such as dust that lives a second or two, at least some seconds), then reports the mean and 99th-percentile frame
/// time, the bytes the main thread allocates per frame, and whether the window multisampled (by default it does
/// unless OpenGL is a software rasteriser; RR_MSAA=1 forces it on).
/// RR_MSAA=0 turns multisampling off; RR_FLUSH=0/1 turns the flush after the opaque passes off or on, RR_FLUSH_DRAWS=N hands the ground over every N draws (0: only once all of it is sent); RR_W and RR_H set the window size (to tell pixel cost from draw cost);
/// RR_SCREENSHOT=FILE keeps the last frame as a PNG to look at. The phases line says where a frame goes: the
/// engine's update, sending the draws (on a software rasteriser, the vertex work too), and the swap (its pixels).
/// </summary>
public static class WindowFrameTimer
{
    private sealed class FrameClock : Component
    {
        // Sized for the whole run, so growing it is not counted as the frame's allocation.
        public readonly List<double> Samples = new(4096);
        private readonly Stopwatch watch = Stopwatch.StartNew();
        private int frame;
        private long allocatedAtWarmup;
        private bool timing;
        private double elapsed;
        public long Allocated;
        public int Warmup, Frames;
        public double WarmupSeconds;
        public RaylibBackend? Window;
        public readonly List<RaylibBackend.FramePhases> Phases = new(4096);
        private static readonly bool FixedStep = Environment.GetEnvironmentVariable("RR_FIXED_STEP") == "1";

        protected override void LateUpdate()
        {
            double ms = watch.Elapsed.TotalMilliseconds;
            watch.Restart();
            // Stepped 1/60 s a frame (RR_FIXED_STEP=1), the warm-up is counted in those steps, so the run ends on
            // the same frame every time and its picture can be compared pixel by pixel.
            elapsed += FixedStep ? 1000.0 / 60.0 : ms;
            if (!timing && frame++ >= Warmup && elapsed >= WarmupSeconds * 1000.0)
            {
                timing = true;
                allocatedAtWarmup = GC.GetAllocatedBytesForCurrentThread();
                return;
            }
            if (!timing) return;
            Samples.Add(ms);
            if (Window is not null) Phases.Add(Window.LastPhases);
            Allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtWarmup;
            if (Samples.Count >= Frames) Application.Quit();
        }
    }

    public sealed record Result(double Mean, double P50, double P99, double BytesPerFrame, bool Multisampled, string? Renderer, bool Flushed)
    {
        /// <summary>Median update, draw and swap times of the timed frames (see <see cref="RaylibBackend.FramePhases"/>).</summary>
        public (double Update, double Draw, double Swap)? Phases { get; init; }
    }

    /// <summary>The figures of a run, or null when no window could open.</summary>
    public static Result? Measure(Action build, int frames = 600, int warmup = 60, double warmupSeconds = 0)
    {
        Log.ConsoleLevel = LogLevel.Error;
        EngineLoop.Reset(clearSceneRegistrations: true);
        FrameClock? clock = null;
        var backend = Backends.Create(headless: false);
        try
        {
            backend.Run(new RunOptions
            {
                // The clock ends the run once it has its frames; this only bounds a warm-up that never ends.
                MaxFrames = frames + warmup + 100_000,
                VSync = false,
                Audio = false,
                Width = int.TryParse(Environment.GetEnvironmentVariable("RR_W"), out var ww) ? ww : 1280,
                Height = int.TryParse(Environment.GetEnvironmentVariable("RR_H"), out var hh) ? hh : 720,
                Msaa = Environment.GetEnvironmentVariable("RR_MSAA") switch { "0" => Multisampling.Off, "1" => Multisampling.On, _ => Multisampling.Auto },
                ScreenshotPath = Environment.GetEnvironmentVariable("RR_SCREENSHOT") is { Length: > 0 } shot ? shot : null,
                Started = () =>
                {
                    build();
                    clock = new GameObject("FrameClock").AddComponent<FrameClock>();
                    clock.Warmup = warmup;
                    clock.Frames = frames;
                    clock.WarmupSeconds = warmupSeconds;
                    clock.Window = backend as RaylibBackend;
                },
            });
        }
        catch (BackendUnavailableException e)
        {
            Console.Error.WriteLine("no window: " + e.Message);
            return null;
        }
        if (clock is null || clock.Samples.Count == 0) return null;
        var sorted = clock.Samples.OrderBy(x => x).ToArray();
        var window = backend as RaylibBackend;
        double Median(Func<RaylibBackend.FramePhases, double> f) => Percentile(clock.Phases.Select(f).OrderBy(x => x).ToArray(), 0.5);
        return new Result(sorted.Average(), Percentile(sorted, 0.5), Percentile(sorted, 0.99),
            (double)clock.Allocated / sorted.Length, window?.Multisampled ?? false, window?.Renderer, window?.FlushesOpaque ?? false)
        {
            Phases = clock.Phases.Count == 0 ? null : (Median(p => p.UpdateMs), Median(p => p.DrawMs), Median(p => p.SwapMs)),
        };
    }

    /// <summary>The sample at or above the given fraction of a sorted list (nearest rank).</summary>
    public static double Percentile(double[] sorted, double q) =>
        sorted[(int)Math.Clamp(Math.Ceiling(sorted.Length * q) - 1, 0, sorted.Length - 1)];

    public static void Print(string name, Result? result)
    {
        if (result is not { } r) { Console.WriteLine($"{name}.ms: unavailable (no display)"); return; }
        Console.WriteLine(FormattableString.Invariant($"{name}.ms: {r.Mean:0.00} ms"));
        Console.WriteLine(FormattableString.Invariant($"{name}.p50: {r.P50:0.00} ms"));
        Console.WriteLine(FormattableString.Invariant($"{name}.p99: {r.P99:0.00} ms"));
        Console.WriteLine(FormattableString.Invariant($"{name}.alloc: {r.BytesPerFrame:0} bytes per frame"));
        Console.WriteLine($"{name}.msaa: {(r.Multisampled ? "4x" : "off")} ({r.Renderer ?? "renderer unknown"})");
        Console.WriteLine($"{name}.flush: {(r.Flushed ? "after opaque" : "off")}");
        if (r.Phases is { } p)
            Console.WriteLine(FormattableString.Invariant($"{name}.phases: update {p.Update:0.00} ms, draw {p.Draw:0.00} ms, swap {p.Swap:0.00} ms (medians)"));
    }
}
