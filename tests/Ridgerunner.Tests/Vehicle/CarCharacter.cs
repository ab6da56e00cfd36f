using System.Numerics;
using Ridgerunner.Engine;

namespace Ridgerunner.Tests.Vehicle;

/// <summary>
/// The figures that tell one car from another, measured headless on generated ground with <see cref="DriveRig"/>:
/// 0–60 km/h time, top speed, the steepest slope it climbs from standstill and the stopping distance from 60 km/h.
/// Every measurement starts from a fresh engine (the caller's engine state is cleared). The bench prints these
/// figures (car-character) and the tests check their order against the catalogue.
/// </summary>
public static class CarCharacter
{
    public const float SixtyKmh = 60f / 3.6f;

    public sealed record Figures(string Path, float ZeroTo60S, float TopKmh, float ClimbDeg, float Stop60M);

    /// <summary>The car's name in figure lines: the template name without spaces or dashes ("4x4Truck").</summary>
    public static string Name(string path) => path[(path.LastIndexOf('/') + 1)..].Replace(" ", "").Replace("-", "");

    public static Figures Measure(string path) =>
        new(path, ZeroTo60(path, out float stop), TopKmh(path), ClimbDeg(path), stop);

    private static float Radius(string path) => CarTemplates.Tuning(path)!.Wheels.Radius;

    /// <summary>A fresh engine and the car standing on a long flat, pointing along +z.</summary>
    private static DriveRig OnFlat(string path)
    {
        EngineLoop.Reset(clearSceneRegistrations: true);
        const float size = 4096f;
        return new DriveRig(path, TestGrounds.Flat(65, size), new Vector3(size / 2f, Radius(path) + 0.1f, 60f));
    }

    /// <summary>Seconds from standstill to 60 km/h at full pedal (float.PositiveInfinity when it never gets there
    /// within 30 s); <paramref name="stopMetres"/> is the distance it then needs to stop with the brake pedal.</summary>
    public static float ZeroTo60(string path, out float stopMetres)
    {
        var rig = OnFlat(path);
        rig.Run(1f);
        rig.Pedal = 1f;
        float start = rig.Time, previous = rig.ForwardSpeed, reached = float.PositiveInfinity;
        while (rig.Time - start < 30f)
        {
            rig.Run(DriveRig.FrameDt);
            float v = rig.ForwardSpeed;
            if (v >= SixtyKmh)
            {
                // Between two frames the speed is close to linear: place the crossing inside the last frame.
                float f = (SixtyKmh - previous) / MathF.Max(v - previous, 1E-6f);
                reached = rig.Time - start - (1f - Mathx.Clamp01(f)) * DriveRig.FrameDt;
                break;
            }
            previous = v;
        }
        stopMetres = float.PositiveInfinity;
        if (float.IsPositiveInfinity(reached)) return reached;

        // Stop with the brake pedal, the way a driver does (below 20 km/h the box drops into reverse).
        var from = rig.Root.Transform.Position;
        var forward = rig.Root.Transform.Forward;
        float v0 = rig.ForwardSpeed;
        rig.Pedal = -1f;
        float t0 = rig.Time;
        while (rig.Time - t0 < 15f && rig.ForwardSpeed > 0.05f) rig.Run(DriveRig.FrameDt);
        // Scale to exactly 60 km/h: the brake went on a fraction of a frame past it.
        stopMetres = Vector3.Dot(rig.Root.Transform.Position - from, forward) * (SixtyKmh * SixtyKmh) / (v0 * v0);
        return reached;
    }

    /// <summary>Highest speed in km/h at full pedal on the flat: driven until it gains less than 0.1 km/h in 3 s
    /// (at most <paramref name="maxSeconds"/>).</summary>
    public static float TopKmh(string path, float maxSeconds = 60f)
    {
        var rig = OnFlat(path);
        rig.Run(1f);
        rig.Pedal = 1f;
        float last = 0f;
        for (float t = 0f; t < maxSeconds; t += 3f)
        {
            rig.Run(3f);
            if (t >= 6f && rig.MaxSpeed - last < 0.1f / 3.6f) break;
            last = rig.MaxSpeed;
        }
        return rig.MaxSpeed * 3.6f;
    }

    /// <summary>Whether the car, set down facing up a plain slope of <paramref name="degrees"/> and held by its
    /// brake, pulls away at full pedal and keeps going up it: 5 m or more within 10 s, still climbing at the end and
    /// upright. A car that only just has the pull crawls up at walking pace, which counts.</summary>
    public static bool Climbs(string path, float degrees)
    {
        EngineLoop.Reset(clearSceneRegistrations: true);
        float r = Radius(path);
        var rig = new DriveRig(path, TestGrounds.Slope(degrees), new Vector3(128f, (r + 0.15f) / MathF.Cos(degrees * Mathx.Deg2Rad), 50f),
            Mathx.Euler(-degrees, 0f, 0f));
        rig.Run(1.5f);
        var from = rig.Root.Transform.Position;
        rig.Pedal = 1f;
        float climbed = 0f;
        rig.Run(10f, d =>
        {
            var along = d.Root.Transform.Position - from;
            climbed = MathF.Max(climbed, MathF.Sqrt(along.Z * along.Z + along.Y * along.Y) * MathF.Sign(along.Z));
        });
        return climbed >= 5f && rig.Root.Transform.Up.Y > 0.5f && rig.ForwardSpeed > 0.3f;
    }

    /// <summary>
    /// The steepest slope in whole degrees the car climbs from standstill, and every gentler one too: slopes from
    /// 10° up in 1° steps until the first it cannot climb. Near its limit a car's spinning wheels make the outcome
    /// erratic (it may fail at 36° and make it at 38°), so the first failure counts, not the best lucky run.
    /// </summary>
    public static float ClimbDeg(string path)
    {
        float degrees = 10f;
        while (degrees < 60f && Climbs(path, degrees + 1f)) degrees += 1f;
        return degrees;
    }
}
