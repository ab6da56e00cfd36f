using Ridgerunner.Engine.Splines;

namespace Ridgerunner.Content;

/// <summary>One pose on a track: where, facing which way along it, and how far from the track's start.</summary>
public readonly record struct TrackPose(Vector3 Position, Vector3 Forward, float Distance);

/// <summary>
/// A laid track: the curve through the definition's control points, its road profile (the land along it smoothed
/// and kept within a climbable grade), and the checkpoints, spline points and spawn groups placed on it.
/// </summary>
public sealed class LaidTrack
{
    /// <summary>Steepest grade the road profile allows, degrees.</summary>
    public const float MaxGrade = 14f;
    /// <summary>Road samples are this far apart along the track, metres.</summary>
    public const float Step = 1f;
    /// <summary>Length of road behind checkpoint 0 of a dash, for the starting grid.</summary>
    public const float DashRunUp = 36f;

    public LaidTrack(TrackDefinition def, MapHeights ground)
    {
        Definition = def;
        var pts = def.Points.Select(p => new Vector3(p[0], 0f, p[1]));
        Curve = new Spline(pts, def.Closed, 0.5f);
        Length = Curve.Length;
        int n = Math.Max(2, (int)MathF.Round(Length / Step));
        Samples = new Vector2[n + (def.Closed ? 0 : 1)];
        float spacing = Length / n;
        for (int k = 0; k < Samples.Length; k++)
        {
            var p = Curve.GetPosition(Math.Min(1f, k * spacing / Length));
            Samples[k] = new Vector2(p.X, p.Z);
        }
        SampleSpacing = spacing;
        Road = Profile(ground);
    }

    public TrackDefinition Definition { get; }
    public string Mode => Definition.Mode;
    public int Number => Definition.Number;
    public bool Closed => Definition.Closed;
    public float HalfWidth => Definition.Width * 0.5f;
    /// <summary>The flat curve through the control points (y = 0).</summary>
    public Spline Curve { get; }
    public float Length { get; }
    public float SampleSpacing { get; }
    /// <summary>Points along the track every <see cref="SampleSpacing"/> metres (x, z).</summary>
    public Vector2[] Samples { get; }
    /// <summary>Road height at each sample.</summary>
    public float[] Road { get; }

    public List<TrackPose> Checkpoints { get; } = new();
    public List<Vector3> SplinePoints { get; } = new();
    public List<List<TrackPose>> SpawnGroups { get; } = new();

    private float[] Profile(MapHeights ground)
    {
        int n = Samples.Length;
        var h = new float[n];
        for (int k = 0; k < n; k++) h[k] = ground.Sample(Samples[k].X, Samples[k].Y);
        // Follow the land, but smoothly: two passes of a ±12 m running mean.
        int w = Math.Max(1, (int)(12f / SampleSpacing));
        for (int pass = 0; pass < 2; pass++) h = RunningMean(h, w, Closed);
        // Then keep the grade climbable, both ways round.
        float dh = MathF.Tan(MaxGrade * Mathx.Deg2Rad) * SampleSpacing;
        for (int pass = 0; pass < 4; pass++)
        {
            for (int k = 1; k < n + (Closed ? n : 0); k++) Limit(h, k % n, (k - 1) % n, dh);
            for (int k = n - 2 + (Closed ? n + 1 : 0); k >= 0; k--) Limit(h, k % n, (k + 1) % n, dh);
        }
        return h;
    }

    private static void Limit(float[] h, int k, int prev, float dh) => h[k] = Math.Clamp(h[k], h[prev] - dh, h[prev] + dh);

    private static float[] RunningMean(float[] h, int w, bool closed)
    {
        int n = h.Length;
        var r = new float[n];
        for (int k = 0; k < n; k++)
        {
            float s = 0f;
            int c = 0;
            for (int d = -w; d <= w; d++)
            {
                int q = k + d;
                if (closed) q = ((q % n) + n) % n;
                else if (q < 0 || q >= n) continue;
                s += h[q];
                c++;
            }
            r[k] = s / c;
        }
        return r;
    }

    /// <summary>The pose at a distance along the track on the final ground (wrapping on laps, clamped on dashes).</summary>
    public TrackPose PoseAt(float distance, MapHeights ground)
    {
        float t = Closed ? Mathx.Repeat(distance, Length) / Length : Math.Clamp(distance / Length, 0f, 1f);
        var p = Curve.GetPosition(t);
        var f = Curve.GetTangent(t);
        f = new Vector3(f.X, 0f, f.Z).Normalized();
        return new TrackPose(new Vector3(p.X, ground.Sample(p.X, p.Z), p.Z), f, distance);
    }

    /// <summary>Places checkpoints, spline points and spawn groups on the final ground.</summary>
    public void PlaceObjects(MapHeights ground)
    {
        Checkpoints.Clear();
        SplinePoints.Clear();
        SpawnGroups.Clear();
        float start = Closed ? 0f : DashRunUp, end = Closed ? Length : Length - 6f;
        float run = end - start;
        int legs = Math.Clamp((int)MathF.Round(run / 75f), 5, 16);
        int count = Closed ? legs : legs + 1;
        for (int k = 0; k < count; k++) Checkpoints.Add(PoseAt(start + k * run / legs, ground));

        int pts = Math.Max(4, (int)MathF.Round(Length / 8f));
        for (int k = 0; k < pts + (Closed ? 0 : 1); k++)
            SplinePoints.Add(PoseAt(k * Length / pts, ground).Position);

        // Two starting grids behind checkpoint 0: two columns six metres apart, and three columns five apart.
        SpawnGroups.Add(Grid(ground, start, new[] { -3f, 3f }, 4, 8f));
        SpawnGroups.Add(Grid(ground, start, new[] { -5f, 0f, 5f }, 3, 8f));
    }

    private List<TrackPose> Grid(MapHeights ground, float start, float[] columns, int rows, float rowGap)
    {
        var group = new List<TrackPose>();
        for (int r = 0; r < rows; r++)
        {
            var centre = PoseAt(start - 10f - r * rowGap, ground);
            var right = new Vector3(centre.Forward.Z, 0f, -centre.Forward.X);
            foreach (float c in columns)
            {
                // Stagger the columns a little, as on a real grid.
                var p = centre.Position + right * c - centre.Forward * (c > 0 ? 2f : 0f);
                group.Add(new TrackPose(new Vector3(p.X, ground.Sample(p.X, p.Z), p.Z), centre.Forward, centre.Distance));
            }
        }
        return group;
    }
}

/// <summary>Carves laid tracks into the land: a flat road bed along each, blended into the ground by smooth banks.</summary>
public static class TrackCarver
{
    /// <summary>Widest bank beside a road, metres.</summary>
    public const float MaxBank = 26f;

    /// <summary>
    /// Carves every track and returns, per height sample, the distance to the nearest road centre line
    /// (<see cref="float.PositiveInfinity"/> beyond the banks), for painting and for keeping scenery off the road.
    /// </summary>
    public static float[] Carve(MapHeights hf, IReadOnlyList<LaidTrack> tracks)
    {
        int n = hf.Cells;
        var nearest = new float[n * n];
        Array.Fill(nearest, float.PositiveInfinity);
        var best = new float[n * n];
        var road = new float[n * n];
        // One track after another, each blended in on its own, so the land stays continuous even where the banks
        // of two roads meet.
        foreach (var t in tracks)
        {
            Array.Fill(best, float.PositiveInfinity);
            float reach = t.HalfWidth + MaxBank, hw = t.HalfWidth;
            for (int k = 0; k < t.Samples.Length; k++)
            {
                var s = t.Samples[k];
                float rh = t.Road[k];
                TerrainShaper.ForArea(hf, s.X, s.Y, s.X, s.Y, reach, (c, px, pz) =>
                {
                    float dx = hf.Delta(px, s.X), dz = hf.Delta(pz, s.Y);
                    float d2 = dx * dx + dz * dz;
                    if (d2 < best[c]) { best[c] = d2; road[c] = rh; }
                });
            }
            Parallel.For(0, n * n, c =>
            {
                if (float.IsPositiveInfinity(best[c])) return;
                float d = MathF.Sqrt(best[c]);
                float gap = MathF.Abs(hf.H[c] - road[c]);
                // Banks about 1 : 2, never narrower than 4 m.
                float bank = Math.Clamp(gap * 2f + 4f, 4f, MaxBank);
                float w = d <= hw ? 1f : 1f - MapMath.Smooth(hw, hw + bank, d);
                hf.H[c] += (road[c] - hf.H[c]) * w;
                if (d < nearest[c]) nearest[c] = d;
            });
        }
        return nearest;
    }
}
