using System.Numerics;

namespace Ridgerunner.Engine.Splines;

/// <summary>
/// A smooth curve through control points (centripetal Catmull-Rom), open or closed, parameterised by arc length:
/// t = 0..1 runs uniformly along the curve, so t × <see cref="Length"/> is the distance in metres from the first point.
/// Parameters outside 0..1 wrap on a closed spline and clamp on an open one.
/// The curve is sampled densely once; nearest-point queries search those samples through a grid over x and z,
/// measuring true 3D distance, so a track that passes over or close to itself is told apart.
/// Immutable after construction: queries may run from any thread.
/// </summary>
public sealed class Spline
{
    /// <summary>Default distance in metres between the samples that queries search.</summary>
    public const float DefaultSampleSpacing = 0.5f;

    private const float DuplicateDistance = 1E-4f;
    private const int MinSamplesPerSegment = 8;
    private const int MaxSamples = 2_000_000;
    private const int MaxGridCells = 512 * 512;

    private readonly Vector3[] points;

    // Per Catmull-Rom segment: position = ((a u + b) u + c) u + d for u in 0..1.
    private readonly Vector3[] ca = Array.Empty<Vector3>(), cb = Array.Empty<Vector3>(), cc = Array.Empty<Vector3>(), cd = Array.Empty<Vector3>();

    // Samples along the curve: position, distance from the start, and where they sit on the segments.
    private readonly Vector3[] samplePos = Array.Empty<Vector3>();
    private readonly float[] sampleDist = Array.Empty<float>();
    private readonly int[] sampleSeg = Array.Empty<int>();
    private readonly float[] sampleU = Array.Empty<float>();
    // Edge k joins sample k and k + 1.
    private readonly Vector3[] edgeDir = Array.Empty<Vector3>();
    private readonly float[] edgeInvLenSq = Array.Empty<float>();

    // Grid over x/z: cell (ix, iz) lists the edges whose bounds touch it, in cellEdges[cellStart[c] .. cellStart[c + 1]).
    private readonly float gridMinX, gridMinZ, cellSize;
    private readonly int gridNx, gridNz;
    private readonly int[] cellStart = Array.Empty<int>();
    private readonly int[] cellEdges = Array.Empty<int>();

    private bool warnedParameter, warnedPoint, warnedWindow;

    public Spline(IEnumerable<Vector3> controlPoints, bool closed, float sampleSpacing = DefaultSampleSpacing)
    {
        points = Clean(controlPoints, closed);
        if (!(sampleSpacing > 0f) || !float.IsFinite(sampleSpacing))
        {
            Log.Warning($"Spline: sample spacing {sampleSpacing} is not a positive distance; using {DefaultSampleSpacing} m");
            sampleSpacing = DefaultSampleSpacing;
        }
        if (closed && points.Length == 2)
        {
            Log.Warning("Spline: a closed spline needs at least three distinct points; these two make an open one");
            closed = false;
        }
        Closed = closed && points.Length >= 3;
        if (points.Length < 2) return;

        int segments = Closed ? points.Length : points.Length - 1;
        ca = new Vector3[segments]; cb = new Vector3[segments]; cc = new Vector3[segments]; cd = new Vector3[segments];
        for (int i = 0; i < segments; i++) BuildSegment(i);

        // Sample each segment about every sampleSpacing metres (coarser only for enormous curves).
        var estimate = new float[segments];
        double total = 0;
        for (int i = 0; i < segments; i++) { estimate[i] = EstimateLength(i); total += estimate[i]; }
        float spacing = MathF.Max(sampleSpacing, (float)(total / MaxSamples));
        var counts = new int[segments];
        int sampleCount = 1;
        for (int i = 0; i < segments; i++)
        {
            counts[i] = Math.Max(MinSamplesPerSegment, (int)MathF.Ceiling(estimate[i] / spacing));
            sampleCount += counts[i];
        }

        samplePos = new Vector3[sampleCount];
        sampleDist = new float[sampleCount];
        sampleSeg = new int[sampleCount];
        sampleU = new float[sampleCount];
        int k = 0;
        double run = 0;
        for (int i = 0; i < segments; i++)
        {
            for (int j = 0; j < counts[i]; j++, k++) AddSample(k, i, j / (float)counts[i], ref run);
        }
        AddSample(k, segments - 1, 1f, ref run);
        Length = sampleDist[^1];

        int edges = sampleCount - 1;
        edgeDir = new Vector3[edges];
        edgeInvLenSq = new float[edges];
        for (int e = 0; e < edges; e++)
        {
            var d = samplePos[e + 1] - samplePos[e];
            edgeDir[e] = d;
            float sq = d.LengthSquared();
            edgeInvLenSq[e] = sq > 1E-12f ? 1f / sq : 0f;
        }

        BuildGrid(spacing, out gridMinX, out gridMinZ, out cellSize, out gridNx, out gridNz, out cellStart, out cellEdges);
    }

    /// <summary>True when the curve runs from the last point back to the first (needs three distinct points).</summary>
    public bool Closed { get; }

    /// <summary>The control points in use: non-finite and repeated points removed.</summary>
    public IReadOnlyList<Vector3> ControlPoints => points;

    /// <summary>Length of the curve in metres (0 for fewer than two points).</summary>
    public float Length { get; }

    /// <summary>A parameter brought into 0..1: wrapped on a closed spline (1 becomes 0), clamped on an open one.</summary>
    public float WrapParameter(float t)
    {
        if (float.IsNaN(t))
        {
            WarnOnce(ref warnedParameter, "Spline: parameter is NaN; using 0");
            return 0f;
        }
        if (!Closed) return Mathx.Clamp01(t);
        if (float.IsInfinity(t))
        {
            WarnOnce(ref warnedParameter, $"Spline: parameter {t} cannot wrap; using 0");
            return 0f;
        }
        float w = t - MathF.Floor(t);
        return w >= 1f ? 0f : w;
    }

    /// <summary>World position at parameter t.</summary>
    public Vector3 GetPosition(float t)
    {
        if (points.Length == 0) return Vector3.Zero;
        if (points.Length == 1) return points[0];
        Locate(WrapParameter(t), out int seg, out float u, out _);
        return Evaluate(seg, u);
    }

    /// <summary>Unit direction of travel at parameter t; forward (0, 0, 1) when the spline has no direction.</summary>
    public Vector3 GetTangent(float t)
    {
        if (points.Length < 2) return Mathx.Forward;
        Locate(WrapParameter(t), out int seg, out float u, out int edge);
        Vector3 d = (3f * ca[seg] * u + 2f * cb[seg]) * u + cc[seg];
        float len = d.Length();
        if (len > 1E-6f && float.IsFinite(len)) return d / len;
        d = edgeDir[edge];
        len = d.Length();
        return len > 1E-9f ? d / len : Mathx.Forward;
    }

    /// <summary>Parameter of the point of the whole curve nearest to <paramref name="point"/> (3D distance).</summary>
    public float GetNearestParameter(Vector3 point)
    {
        if (edgeDir.Length == 0 || !CheckPoint(point)) return 0f;
        NearestEdgeGlobal(point, out int edge, out float f);
        return ToParameter(edge, f);
    }

    /// <summary>
    /// Parameter of the nearest point among the part of the curve within <paramref name="window"/> (in parameter units)
    /// either side of <paramref name="hint"/>, usually the previous answer. It keeps to that stretch even where another
    /// part of the track runs closer, and costs in proportion to the window.
    /// </summary>
    public float GetNearestParameter(Vector3 point, float hint, float window)
    {
        if (edgeDir.Length == 0 || !CheckPoint(point)) return 0f;
        if (!(window > 0f) || float.IsNaN(hint))
        {
            WarnOnce(ref warnedWindow, $"Spline: nearest-point window {window} around {hint} is not usable; searching the whole spline");
            return GetNearestParameter(point);
        }
        if (window >= (Closed ? 0.5f : 1f)) return GetNearestParameter(point);
        NearestEdgeWindow(point, WrapParameter(hint), window, out int edge, out float f);
        return ToParameter(edge, f);
    }

    /// <summary>The point of the curve nearest to <paramref name="point"/>.</summary>
    public Vector3 GetNearestPoint(Vector3 point)
    {
        if (points.Length < 2) return points.Length == 0 ? Vector3.Zero : points[0];
        if (!CheckPoint(point)) return samplePos[0];
        NearestEdgeGlobal(point, out int edge, out float f);
        return samplePos[edge] + edgeDir[edge] * f;
    }

    /// <summary>The point of the curve nearest to <paramref name="point"/> within a window around a hint, as for the parameter.</summary>
    public Vector3 GetNearestPoint(Vector3 point, float hint, float window) =>
        points.Length < 2 ? GetNearestPoint(point) : GetPosition(GetNearestParameter(point, hint, window));

    // ---- construction ----

    private static Vector3[] Clean(IEnumerable<Vector3> input, bool closed)
    {
        var list = new List<Vector3>();
        int dropped = 0;
        foreach (var p in input ?? Array.Empty<Vector3>())
        {
            if (!Mathx.IsFinite(p)) { dropped++; continue; }
            if (list.Count > 0 && Vector3.Distance(list[^1], p) < DuplicateDistance) continue;
            list.Add(p);
        }
        if (dropped > 0) Log.Warning($"Spline: {dropped} control point(s) with non-finite coordinates ignored");
        // A closed loop given with its first point repeated at the end.
        if (closed)
            while (list.Count > 1 && Vector3.Distance(list[^1], list[0]) < DuplicateDistance) list.RemoveAt(list.Count - 1);
        return list.ToArray();
    }

    private Vector3 ControlPoint(int i)
    {
        int n = points.Length;
        if (Closed) return points[((i % n) + n) % n];
        if (i < 0) return 2f * points[0] - points[1];
        if (i >= n) return 2f * points[n - 1] - points[n - 2];
        return points[i];
    }

    /// <summary>Segment i runs from point i to point i + 1, shaped by the points either side (centripetal knots).</summary>
    private void BuildSegment(int i)
    {
        Vector3 p0 = ControlPoint(i - 1), p1 = ControlPoint(i), p2 = ControlPoint(i + 1), p3 = ControlPoint(i + 2);
        float d01 = Knot(p0, p1), d12 = Knot(p1, p2), d23 = Knot(p2, p3);
        // Tangents of the non-uniform Catmull-Rom curve at p1 and p2, scaled to the segment's own knot interval.
        Vector3 m1 = ((p1 - p0) / d01 - (p2 - p0) / (d01 + d12) + (p2 - p1) / d12) * d12;
        Vector3 m2 = ((p2 - p1) / d12 - (p3 - p1) / (d12 + d23) + (p3 - p2) / d23) * d12;
        ca[i] = 2f * p1 - 2f * p2 + m1 + m2;
        cb[i] = -3f * p1 + 3f * p2 - 2f * m1 - m2;
        cc[i] = m1;
        cd[i] = p1;
    }

    private static float Knot(Vector3 a, Vector3 b) => MathF.Max(MathF.Sqrt(Vector3.Distance(a, b)), 1E-4f);

    private Vector3 Evaluate(int seg, float u) => ((ca[seg] * u + cb[seg]) * u + cc[seg]) * u + cd[seg];

    private float EstimateLength(int seg)
    {
        const int Steps = 16;
        float len = 0f;
        Vector3 prev = Evaluate(seg, 0f);
        for (int s = 1; s <= Steps; s++)
        {
            Vector3 p = Evaluate(seg, s / (float)Steps);
            len += Vector3.Distance(prev, p);
            prev = p;
        }
        return len;
    }

    private void AddSample(int k, int seg, float u, ref double run)
    {
        var p = Evaluate(seg, u);
        if (k > 0) run += Vector3.Distance(samplePos[k - 1], p);
        samplePos[k] = p;
        sampleDist[k] = (float)run;
        sampleSeg[k] = seg;
        sampleU[k] = u;
    }

    private void BuildGrid(float spacing, out float minX, out float minZ, out float size, out int nx, out int nz,
        out int[] starts, out int[] items)
    {
        minX = float.MaxValue; minZ = float.MaxValue;
        float maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var p in samplePos)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        float w = maxX - minX, d = maxZ - minZ;
        // About a dozen edges for each pass of the curve through a cell.
        size = MathF.Max(spacing * 16f, 1E-3f);
        if ((w / size + 1f) * (d / size + 1f) > MaxGridCells) size = MathF.Max(MathF.Sqrt(w * d / MaxGridCells), MathF.Max(w, d) / 512f) * 1.01f;
        nx = Math.Max(1, (int)(w / size) + 1);
        nz = Math.Max(1, (int)(d / size) + 1);

        int edges = edgeDir.Length;
        starts = new int[nx * nz + 1];
        for (int e = 0; e < edges; e++)
        {
            EdgeCells(e, minX, minZ, size, nx, nz, out int x0, out int x1, out int z0, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) starts[z * nx + x + 1]++;
        }
        for (int c = 0; c < nx * nz; c++) starts[c + 1] += starts[c];
        items = new int[starts[^1]];
        var fill = (int[])starts.Clone();
        for (int e = 0; e < edges; e++)
        {
            EdgeCells(e, minX, minZ, size, nx, nz, out int x0, out int x1, out int z0, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) items[fill[z * nx + x]++] = e;
        }
    }

    private void EdgeCells(int e, float minX, float minZ, float size, int nx, int nz, out int x0, out int x1, out int z0, out int z1)
    {
        Vector3 a = samplePos[e], b = samplePos[e + 1];
        x0 = CellX(MathF.Min(a.X, b.X), minX, size, nx);
        x1 = CellX(MathF.Max(a.X, b.X), minX, size, nx);
        z0 = CellX(MathF.Min(a.Z, b.Z), minZ, size, nz);
        z1 = CellX(MathF.Max(a.Z, b.Z), minZ, size, nz);
    }

    private static int CellX(float v, float min, float size, int n) => Math.Clamp((int)((v - min) / size), 0, n - 1);

    // ---- queries ----

    private bool CheckPoint(Vector3 point)
    {
        if (Mathx.IsFinite(point)) return true;
        WarnOnce(ref warnedPoint, $"Spline: query point {point} is not finite; answering the start of the spline");
        return false;
    }

    /// <summary>Finds the sample edge at parameter t and the segment position u on it.</summary>
    private void Locate(float t, out int seg, out float u, out int edge)
    {
        float s = t * Length;
        edge = EdgeAtDistance(s);
        float d0 = sampleDist[edge], d1 = sampleDist[edge + 1];
        float f = d1 > d0 ? Mathx.Clamp01((s - d0) / (d1 - d0)) : 0f;
        seg = sampleSeg[edge];
        float u0 = sampleU[edge];
        float u1 = sampleSeg[edge + 1] == seg ? sampleU[edge + 1] : 1f;
        u = SegmentU(seg, u0, u1, d1 - d0, f);
    }

    /// <summary>
    /// The segment position a fraction f of the way along an edge by distance. The curve's speed changes across
    /// an edge, so u follows a cubic matched to the speed at both ends rather than a straight line.
    /// </summary>
    private float SegmentU(int seg, float u0, float u1, float edgeLength, float f)
    {
        float du = u1 - u0;
        float v0 = Speed(seg, u0), v1 = Speed(seg, u1);
        if (du <= 0f || v0 < 1E-6f || v1 < 1E-6f) return u0 + du * f;
        // Slopes du/df at the ends, kept within the range that keeps the cubic monotone.
        float m0 = MathF.Min(edgeLength / v0, 3f * du);
        float m1 = MathF.Min(edgeLength / v1, 3f * du);
        float f2 = f * f, f3 = f2 * f;
        return u0 * (2f * f3 - 3f * f2 + 1f) + m0 * (f3 - 2f * f2 + f) + u1 * (-2f * f3 + 3f * f2) + m1 * (f3 - f2);
    }

    private float Speed(int seg, float u) => ((3f * ca[seg] * u + 2f * cb[seg]) * u + cc[seg]).Length();

    /// <summary>Index of the edge that holds distance s (the last edge for s at the very end).</summary>
    private int EdgeAtDistance(float s)
    {
        int lo = 0, hi = sampleDist.Length - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (sampleDist[mid] <= s) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    private float ToParameter(int edge, float f)
    {
        if (Length <= 0f) return 0f;
        float s = sampleDist[edge] + (sampleDist[edge + 1] - sampleDist[edge]) * f;
        float t = s / Length;
        if (Closed) return t >= 1f ? 0f : t;
        return Mathx.Clamp01(t);
    }

    private float EdgeDistanceSq(int e, Vector3 p, out float f)
    {
        Vector3 a = samplePos[e];
        Vector3 ab = edgeDir[e];
        f = Mathx.Clamp01(Vector3.Dot(p - a, ab) * edgeInvLenSq[e]);
        return Vector3.DistanceSquared(a + ab * f, p);
    }

    /// <summary>Up to two runs of edge indices (two when a window crosses the start of a closed spline).</summary>
    private readonly struct EdgeRange
    {
        public readonly int A0, A1, B0, B1;
        public EdgeRange(int a0, int a1, int b0 = 0, int b1 = -1) { A0 = a0; A1 = a1; B0 = b0; B1 = b1; }
        public int Count => (A1 - A0 + 1) + Math.Max(0, B1 - B0 + 1);
        public bool Contains(int e) => (e >= A0 && e <= A1) || (e >= B0 && e <= B1);
    }

    private void NearestEdgeGlobal(Vector3 p, out int bestEdge, out float bestF) =>
        GridSearch(p, new EdgeRange(0, edgeDir.Length - 1), all: true, out bestEdge, out bestF);

    /// <summary>
    /// Starts in the cell under the point (or the nearest cell when the point lies off the grid) and widens ring by
    /// ring until no cell left can hold anything nearer than the best edge so far.
    /// </summary>
    private void GridSearch(Vector3 p, EdgeRange range, bool all, out int bestEdge, out float bestF)
    {
        bestEdge = range.A0;
        bestF = 0f;
        float best = float.MaxValue;

        float cx = Math.Clamp(p.X, gridMinX, gridMinX + gridNx * cellSize);
        float cz = Math.Clamp(p.Z, gridMinZ, gridMinZ + gridNz * cellSize);
        float offGridSq = (p.X - cx) * (p.X - cx) + (p.Z - cz) * (p.Z - cz);
        int ix = CellX(cx, gridMinX, cellSize, gridNx);
        int iz = CellX(cz, gridMinZ, cellSize, gridNz);
        int maxRing = Math.Max(Math.Max(ix, gridNx - 1 - ix), Math.Max(iz, gridNz - 1 - iz));

        for (int r = 0; r <= maxRing; r++)
        {
            if (r >= 2)
            {
                float reach = (r - 1) * cellSize;
                if (offGridSq + reach * reach > best) break;
            }
            int zLo = iz - r, zHi = iz + r, xLo = ix - r, xHi = ix + r;
            for (int z = Math.Max(zLo, 0); z <= Math.Min(zHi, gridNz - 1); z++)
            {
                // Inner rows of the ring have only their two end cells.
                int step = z == zLo || z == zHi ? 1 : Math.Max(xHi - xLo, 1);
                for (int x = xLo; x <= xHi; x += step)
                {
                    if (x < 0 || x >= gridNx) continue;
                    int c = z * gridNx + x;
                    for (int i = cellStart[c], end = cellStart[c + 1]; i < end; i++)
                    {
                        int e = cellEdges[i];
                        if (!all && !range.Contains(e)) continue;
                        float dsq = EdgeDistanceSq(e, p, out float f);
                        if (dsq < best) { best = dsq; bestEdge = e; bestF = f; }
                    }
                }
            }
        }
    }

    private void NearestEdgeWindow(Vector3 p, float hint, float window, out int bestEdge, out float bestF)
    {
        float s0 = (hint - window) * Length, s1 = (hint + window) * Length;
        EdgeRange range;
        if (Closed && s0 < 0f) range = new EdgeRange(EdgeAtDistance(s0 + Length), edgeDir.Length - 1, 0, EdgeAtDistance(s1));
        else if (Closed && s1 > Length) range = new EdgeRange(EdgeAtDistance(s0), edgeDir.Length - 1, 0, EdgeAtDistance(s1 - Length));
        else range = new EdgeRange(EdgeAtDistance(MathF.Max(s0, 0f)), EdgeAtDistance(MathF.Min(s1, Length)));

        // A short stretch is quicker to walk than to look up.
        if (range.Count > 48)
        {
            GridSearch(p, range, all: false, out bestEdge, out bestF);
            return;
        }
        bestEdge = range.A0;
        bestF = 0f;
        float best = float.MaxValue;
        ScanEdges(p, range.A0, range.A1, ref best, ref bestEdge, ref bestF);
        ScanEdges(p, range.B0, range.B1, ref best, ref bestEdge, ref bestF);
    }

    private void ScanEdges(Vector3 p, int e0, int e1, ref float best, ref int bestEdge, ref float bestF)
    {
        for (int e = e0; e <= e1; e++)
        {
            float dsq = EdgeDistanceSq(e, p, out float f);
            if (dsq < best) { best = dsq; bestEdge = e; bestF = f; }
        }
    }

    private static void WarnOnce(ref bool warned, string message)
    {
        if (warned) return;
        warned = true;
        Log.Warning(message);
    }
}
