/*
 * Fills an empty scene with ticking components, runs the loop untimed to warm up, then times each
 * tick on its own. Allocation and collection counters are read before and after the timed loop, so
 * they cover its ticks and not the scene's setup. The samples are sorted only after the last tick,
 * and the engine is reset before and after.
 */
using System.Diagnostics;
using Ridgerunner.Engine;

namespace Ridgerunner.Bench;

/// <summary>
/// The engine's own cost per headless frame: 5,000 active behaviours that each do a trivial Update and
/// FixedUpdate, frames of 1/60 s (so about one physics step per frame), nothing drawn.
/// </summary>
public static class EngineFrameBench
{
    public const int Components = 5000;
    private const int PerObject = 10;
    private const int WarmupFrames = 600;
    private const int MeasuredFrames = 6000;

    private sealed class Ticker : Component
    {
        public int Frames;
        public float Simulated;
        protected override void Update() => Frames++;
        protected override void FixedUpdate() => Simulated += Time.DeltaTime;
    }

    public static void Run()
    {
        Log.ConsoleLevel = LogLevel.Error;
        EngineLoop.Reset(clearSceneRegistrations: true);
        // 5000 / 10 gives 500 objects with ten components each; Components must stay a multiple of
        // PerObject or the division drops the remainder.
        for (int i = 0; i < Components / PerObject; i++)
        {
            var go = new GameObject("Ticker " + i);
            for (int k = 0; k < PerObject; k++) go.AddComponent<Ticker>();
        }

        const float dt = 1f / 60f;
        for (int i = 0; i < WarmupFrames; i++) EngineLoop.Tick(dt);

        // Allocated before the first counter reading, so its 48,000 bytes of samples stay out of
        // the per-frame figure.
        var frameTimes = new double[MeasuredFrames];
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0);
        var sw = new Stopwatch();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            sw.Restart();
            EngineLoop.Tick(dt);
            frameTimes[i] = sw.Elapsed.TotalMilliseconds;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        gen0 = GC.CollectionCount(0) - gen0;

        Array.Sort(frameTimes);
        double mean = frameTimes.Average();
        Console.WriteLine($"engine-frame.ms: {mean:F4} ms");
        // The index is 5940 of 6000 sorted times, which leaves 59 samples above it.
        Console.WriteLine($"engine-frame.p99_ms: {frameTimes[(int)(MeasuredFrames * 0.99)]:F4} ms");
        Console.WriteLine($"engine-frame.alloc_per_frame: {allocated / (double)MeasuredFrames:F0} B");
        Console.WriteLine($"engine-frame.gen0_collections: {gen0} count");
        EngineLoop.Reset(clearSceneRegistrations: true);
    }
}
