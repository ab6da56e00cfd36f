using System.Diagnostics;
using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Splines;

namespace Ridgerunner.Bench;

/// <summary>
/// Nearest-parameter queries on a 2 km closed track of 400 control points, as the racers ask them:
/// six cars a few metres off the line, every other query searching the whole track, the rest a window of 0.02
/// (40 m) either side of the car's previous answer.
/// </summary>
public static class SplineBench
{
    public static void Run()
    {
        var spline = new Spline(Track(), closed: true);

        // Six cars drive round a few metres off the line; record where each asks from and its previous answer.
        const int Cars = 6, Queries = 300_000;
        var rng = new Rng(1);
        var points = new Vector3[Queries];
        var hints = new float[Queries];
        var t = new float[Cars];
        var offsets = new Vector3[Cars];
        for (int c = 0; c < Cars; c++)
        {
            t[c] = c / (float)Cars;
            offsets[c] = new Vector3(rng.Range(-6f, 6f), rng.Range(0f, 1.5f), rng.Range(-6f, 6f));
        }
        float step = 1.5f / spline.Length;
        for (int i = 0; i < Queries; i++)
        {
            int c = i % Cars;
            hints[i] = t[c];
            t[c] += step;
            points[i] = spline.GetPosition(t[c]) + offsets[c];
        }

        float sink = 0f;
        double us = 0;
        for (int pass = 0; pass < 3; pass++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < Queries; i++)
                sink += (i & 1) == 0 ? spline.GetNearestParameter(points[i]) : spline.GetNearestParameter(points[i], hints[i], 0.02f);
            sw.Stop();
            us = sw.Elapsed.TotalMilliseconds * 1000.0 / Queries;     // the last pass counts; the others warm up
        }
        if (float.IsNaN(sink)) Console.WriteLine("unreachable");
        Console.WriteLine($"spline-nearest.us: {us:F3} us");
    }

    private static List<Vector3> Track()
    {
        var rng = new Rng(11);
        const int Points = 400;
        float radius = 2000f / (2f * MathF.PI);
        var pts = new List<Vector3>(Points);
        for (int i = 0; i < Points; i++)
        {
            float a = 2f * MathF.PI * i / Points;
            float r = radius * (1f + 0.25f * MathF.Sin(3f * a) + 0.1f * MathF.Cos(7f * a)) + rng.Range(-0.5f, 0.5f);
            pts.Add(new Vector3(r * MathF.Cos(a), 20f * MathF.Sin(2f * a), r * MathF.Sin(a)));
        }
        // The loop above is a little over 2 km; scale it to 2 km of curve.
        float len = new Spline(pts, closed: true).Length;
        return pts.Select(p => p * (2000f / len)).ToList();
    }
}
