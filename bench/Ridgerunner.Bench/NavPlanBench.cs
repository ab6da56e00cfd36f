/*
 * Builds a navigation grid from the generated height map, then asks it for paths between seeded
 * random points. One generator feeds both the warm-up and the timed plans, and one path object is
 * reused throughout. Each plan's time, status and corner count are collected, then sorted and
 * summed up for printing.
 */
using System.Diagnostics;
using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Navigation;

namespace Ridgerunner.Bench;

/// <summary>Times path plans between random points across a generated hilly 513² map of 500 m.</summary>
public static class NavPlanBench
{
    /// <summary>
    /// Needs at least one plan, since the percentiles and the maximum index into the sorted times.
    /// </summary>
    public static void Run(int plans = 2000, int seed = 11)
    {
        var data = TerrainFrameScene.HillyMap();
        var origin = new Vector3(-250f, 0f, -250f);
        var build = Stopwatch.StartNew();
        var grid = new NavGrid(data, origin);
        // Read before the watch stops, so the work of counting is part of the printed build time.
        int walkableCells = grid.WalkableCellCount;
        build.Stop();

        var rng = new Rng(seed);
        var path = new NavMeshPath();
        // The map spans -250 to 250 on both axes, so every point keeps 10 m from its edges.
        Vector3 RandomPoint() => new(rng.Range(-240f, 240f), 0f, rng.Range(-240f, 240f));
        // These plans draw from the same generator, so changing their number changes which paths
        // are timed.
        for (int i = 0; i < 500; i++) grid.CalculatePath(RandomPoint(), RandomPoint(), path);

        var times = new double[plans];
        int complete = 0, partial = 0, invalid = 0, corners = 0;
        long gcBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < plans; i++)
        {
            // Both ends are drawn before the timestamp, which keeps the generator out of the
            // sample.
            var a = RandomPoint();
            var b = RandomPoint();
            long t0 = Stopwatch.GetTimestamp();
            var status = grid.CalculatePath(a, b, path);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            switch (status)
            {
                case NavMeshPathStatus.PathComplete: complete++; break;
                case NavMeshPathStatus.PathPartial: partial++; break;
                default: invalid++; break;
            }
            corners += path.CornerCount;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - gcBefore;
        Array.Sort(times);
        // With 2000 plans, 0.99 picks index 1980; the Min keeps a q of 1 on the last sample.
        double P(double q) => times[Math.Min(times.Length - 1, (int)(q * times.Length))];
        Console.WriteLine($"nav-plan.p50: {P(0.50):F3} ms");
        Console.WriteLine($"nav-plan.p99: {P(0.99):F3} ms");
        Console.WriteLine($"nav-plan.max: {times[^1]:F3} ms");
        Console.WriteLine($"nav-plan.grid: {grid.Width}x{grid.Depth} cells, {walkableCells} walkable, {grid.RegionCount} regions, built in {build.Elapsed.TotalMilliseconds:F0} ms");
        Console.WriteLine($"nav-plan.results: {complete} complete, {partial} partial, {invalid} invalid, {corners / (double)plans:F1} corners per path");
        Console.WriteLine($"nav-plan.allocated: {allocated} bytes over {plans} plans");
    }
}
