using System.Diagnostics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Backend;

namespace Ridgerunner.Bench;

/// <summary>
/// Times whole frames of a scene in the real window (run it under Xvfb on a machine without a display):
/// builds the scene when the window is ready, skips a warm-up, then reports the mean frame time.
/// RR_MSAA=0 turns multisampling off; RR_W and RR_H set the window size (to tell pixel cost from draw cost);
/// RR_SCREENSHOT=FILE keeps the last frame as a PNG to look at.
/// </summary>
public static class WindowFrameTimer
{
    private sealed class FrameClock : Component
    {
        public readonly List<double> Samples = new();
        private readonly Stopwatch watch = Stopwatch.StartNew();
        private int frame;
        public int Warmup;

        protected override void LateUpdate()
        {
            double ms = watch.Elapsed.TotalMilliseconds;
            watch.Restart();
            if (frame++ >= Warmup) Samples.Add(ms);
        }
    }

    /// <summary>Mean and 99th-percentile milliseconds per frame, or null when no window could open.</summary>
    public static (double mean, double p99)? Measure(Action build, int frames = 600, int warmup = 60)
    {
        Log.ConsoleLevel = LogLevel.Error;
        EngineLoop.Reset(clearSceneRegistrations: true);
        FrameClock? clock = null;
        try
        {
            Backends.Create(headless: false).Run(new RunOptions
            {
                MaxFrames = frames + warmup,
                VSync = false,
                Width = int.TryParse(Environment.GetEnvironmentVariable("RR_W"), out var ww) ? ww : 1280,
                Height = int.TryParse(Environment.GetEnvironmentVariable("RR_H"), out var hh) ? hh : 720,
                Msaa = Environment.GetEnvironmentVariable("RR_MSAA") != "0",
                ScreenshotPath = Environment.GetEnvironmentVariable("RR_SCREENSHOT") is { Length: > 0 } shot ? shot : null,
                Started = () =>
                {
                    build();
                    clock = new GameObject("FrameClock").AddComponent<FrameClock>();
                    clock.Warmup = warmup;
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
        return (sorted.Average(), sorted[(int)Math.Min(sorted.Length - 1, Math.Ceiling(sorted.Length * 0.99) - 1)]);
    }

    public static void Print(string name, (double mean, double p99)? result)
    {
        if (result is not { } r) { Console.WriteLine($"{name}.ms: unavailable (no display)"); return; }
        Console.WriteLine(FormattableString.Invariant($"{name}.ms: {r.mean:0.00} ms"));
        Console.WriteLine(FormattableString.Invariant($"{name}.p99: {r.p99:0.00} ms"));
    }
}
