using System.Numerics;
using Jitter2.LinearMath;
using Ridgerunner.Engine.Terrain;

namespace Ridgerunner.Engine.Physics;

/// <summary>
/// The solid surface of a terrain: every height cell is split along its (x0, z0)–(x1, z1) diagonal into two
/// triangles facing up. With three tiles the same heights repeat over a 3 × 3 grid whose centre tile starts at
/// <see cref="Origin"/>; each tile uses its own edge samples, exactly like nine copies of the terrain laid side by side.
/// Geometry only: no Jitter objects, so it can be tested and queried on its own.
/// </summary>
internal sealed class HeightField
{
    private const float BaryEps = 1E-5f;

    public HeightField(TerrainData data, Vector3 origin, int tiles)
    {
        Data = data;
        N = data.HeightmapResolution;
        Tiles = tiles;
        Cells = tiles * (N - 1);
        CellX = data.Size.X / (N - 1);
        CellZ = data.Size.Z / (N - 1);
        SizeY = data.Size.Y;
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (float h in data.RawHeights)
        {
            lo = MathF.Min(lo, h);
            hi = MathF.Max(hi, h);
        }
        lowSample = lo * SizeY;
        highSample = hi * SizeY;
        SetOrigin(origin);
    }

    private readonly float lowSample, highSample;

    public TerrainData Data { get; }
    /// <summary>Samples per side of one tile.</summary>
    public int N { get; }
    public int Tiles { get; }
    /// <summary>Cells per side over all tiles.</summary>
    public int Cells { get; }
    public float CellX { get; }
    public float CellZ { get; }
    public float SizeY { get; }
    /// <summary>Corner (lowest x and z) of the centre tile.</summary>
    public Vector3 Origin { get; private set; }
    /// <summary>Corner of the whole tiled area.</summary>
    public float MinX { get; private set; }
    public float MinZ { get; private set; }
    public float MaxX => MinX + Cells * CellX;
    public float MaxZ => MinZ + Cells * CellZ;
    public float MinY => Origin.Y + lowSample;
    public float MaxY => Origin.Y + highSample;

    public void SetOrigin(Vector3 origin)
    {
        Origin = origin;
        int before = Tiles == 3 ? 1 : 0;
        MinX = origin.X - before * Data.Size.X;
        MinZ = origin.Z - before * Data.Size.Z;
    }

    /// <summary>Heights (world y) of the four corners of global cell (cx, cz): h00 at (x0, z0), h10 at (x1, z0), ...</summary>
    public void Corners(ReadOnlySpan<float> raw, int cx, int cz, out float h00, out float h10, out float h01, out float h11)
    {
        int lx = cx % (N - 1), lz = cz % (N - 1);
        int i = lz * N + lx;
        float oy = Origin.Y, sy = SizeY;
        h00 = oy + raw[i] * sy;
        h10 = oy + raw[i + 1] * sy;
        h01 = oy + raw[i + N] * sy;
        h11 = oy + raw[i + N + 1] * sy;
    }

    /// <summary>
    /// Triangle k (0 or 1) of global cell (cx, cz), wound so (b − a) × (c − a) points up:
    /// 0 = (x0z0, x1z1, x1z0), the half with local x ≥ z; 1 = (x0z0, x0z1, x1z1).
    /// </summary>
    public void Triangle(ReadOnlySpan<float> raw, int cx, int cz, int k, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        Corners(raw, cx, cz, out float h00, out float h10, out float h01, out float h11);
        float x0 = MinX + cx * CellX, x1 = x0 + CellX;
        float z0 = MinZ + cz * CellZ, z1 = z0 + CellZ;
        CellTriangle(x0, x1, z0, z1, h00, h10, h01, h11, k, out a, out b, out c);
    }

    /// <summary>
    /// Triangle <paramref name="k"/> of the cell spanning x0..x1, z0..z1 with the given corner heights, wound upwards
    /// (see <see cref="Triangle"/>); for callers that already hold the corners.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static void CellTriangle(float x0, float x1, float z0, float z1, float h00, float h10, float h01, float h11, int k,
        out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = new Vector3(x0, h00, z0);
        if (k == 0)
        {
            b = new Vector3(x1, h11, z1);
            c = new Vector3(x1, h10, z0);
        }
        else
        {
            b = new Vector3(x0, h01, z1);
            c = new Vector3(x1, h11, z1);
        }
    }

    /// <summary>Global cell under a world point, or false outside the tiled area.</summary>
    public bool TryCell(float x, float z, out int cx, out int cz, out float fx, out float fz)
    {
        float gx = (x - MinX) / CellX, gz = (z - MinZ) / CellZ;
        cx = cz = 0;
        fx = fz = 0;
        if (!(gx >= 0f && gx <= Cells && gz >= 0f && gz <= Cells)) return false;
        cx = Math.Min((int)gx, Cells - 1);
        cz = Math.Min((int)gz, Cells - 1);
        fx = gx - cx;
        fz = gz - cz;
        return true;
    }

    /// <summary>Surface height and face normal at a world x, z; false outside the tiled area.</summary>
    public bool TryGetHeight(float x, float z, out float height, out Vector3 normal)
    {
        height = 0f;
        normal = Vector3.UnitY;
        if (!TryCell(x, z, out int cx, out int cz, out float fx, out float fz)) return false;
        var raw = Data.RawHeights;
        Corners(raw, cx, cz, out float h00, out float h10, out float h01, out float h11);
        if (fx >= fz)
        {
            height = h00 + (h10 - h00) * fx + (h11 - h10) * fz;
            normal = Vector3.Normalize(new Vector3(-(h10 - h00) / CellX, 1f, -(h11 - h10) / CellZ));
        }
        else
        {
            height = h00 + (h01 - h00) * fz + (h11 - h01) * fx;
            normal = Vector3.Normalize(new Vector3(-(h11 - h01) / CellX, 1f, -(h01 - h00) / CellZ));
        }
        return true;
    }

    /// <summary>
    /// First hit of a ray (unit direction) with the surface's upper side within maxDistance, walking the cells the
    /// ray crosses. The surface is one-sided: a ray from below passes through.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        float t0 = 0f, t1 = maxDistance;
        if (!Slab(origin.X, dir.X, MinX, MaxX, ref t0, ref t1)) return false;
        if (!Slab(origin.Z, dir.Z, MinZ, MaxZ, ref t0, ref t1)) return false;
        if (!Slab(origin.Y, dir.Y, MinY - 0.01f, MaxY + 0.01f, ref t0, ref t1)) return false;

        var raw = Data.RawHeights;
        var start = origin + dir * t0;
        int cx = Math.Clamp((int)MathF.Floor((start.X - MinX) / CellX), 0, Cells - 1);
        int cz = Math.Clamp((int)MathF.Floor((start.Z - MinZ) / CellZ), 0, Cells - 1);
        int stepX = dir.X > 0f ? 1 : -1, stepZ = dir.Z > 0f ? 1 : -1;
        float tMaxX = float.PositiveInfinity, tMaxZ = float.PositiveInfinity;
        float tDeltaX = float.PositiveInfinity, tDeltaZ = float.PositiveInfinity;
        if (MathF.Abs(dir.X) > 1E-9f)
        {
            float edge = MinX + (cx + (stepX > 0 ? 1 : 0)) * CellX;
            tMaxX = (edge - origin.X) / dir.X;
            tDeltaX = CellX / MathF.Abs(dir.X);
        }
        if (MathF.Abs(dir.Z) > 1E-9f)
        {
            float edge = MinZ + (cz + (stepZ > 0 ? 1 : 0)) * CellZ;
            tMaxZ = (edge - origin.Z) / dir.Z;
            tDeltaZ = CellZ / MathF.Abs(dir.Z);
        }

        float tEnter = t0;
        while (true)
        {
            float tExit = MathF.Min(MathF.Min(tMaxX, tMaxZ), t1);
            float yA = origin.Y + dir.Y * tEnter, yB = origin.Y + dir.Y * tExit;
            Corners(raw, cx, cz, out float h00, out float h10, out float h01, out float h11);
            float cellLo = MathF.Min(MathF.Min(h00, h10), MathF.Min(h01, h11));
            float cellHi = MathF.Max(MathF.Max(h00, h10), MathF.Max(h01, h11));
            if (MathF.Min(yA, yB) <= cellHi + 1E-3f && MathF.Max(yA, yB) >= cellLo - 1E-3f)
            {
                bool hit = false;
                float best = float.PositiveInfinity;
                for (int k = 0; k < 2; k++)
                {
                    Triangle(raw, cx, cz, k, out var a, out var b, out var c);
                    if (RayTriangle(origin, dir, a, b, c, out float t, out var n) && t <= maxDistance && t < best)
                    {
                        best = t;
                        normal = n;
                        hit = true;
                    }
                }
                if (hit)
                {
                    distance = best;
                    return true;
                }
            }
            if (tExit >= t1) return false;
            if (tMaxX < tMaxZ)
            {
                cx += stepX;
                tEnter = tMaxX;
                tMaxX += tDeltaX;
            }
            else
            {
                cz += stepZ;
                tEnter = tMaxZ;
                tMaxZ += tDeltaZ;
            }
            if ((uint)cx >= (uint)Cells || (uint)cz >= (uint)Cells) return false;
        }
    }

    /// <summary>Clips [t0, t1] to the slab lo..hi of one axis; false when nothing is left.</summary>
    private static bool Slab(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1E-12f) return o >= lo && o <= hi && t0 <= t1;
        float a = (lo - o) / d, b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    /// <summary>Ray against the front (upper) face of triangle a, b, c; t is the distance along the unit direction.</summary>
    private static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t, out Vector3 normal)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        normal = Vector3.Cross(e1, e2);
        float facing = Vector3.Dot(d, normal);
        if (facing >= 0f) return false;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1E-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < -BaryEps || u > 1f + BaryEps) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < -BaryEps || u + v > 1f + BaryEps) return false;
        t = Vector3.Dot(e2, q) * inv;
        if (t < 0f) return false;
        normal = Vector3.Normalize(normal);
        return true;
    }

    /// <summary>
    /// Nearest surface point to p. A point at or below the surface is its own answer (the ground is solid).
    /// The search looks at most 16 cells around p; farther away the point straight below is returned.
    /// </summary>
    public Vector3 ClosestPoint(Vector3 p)
    {
        float x = Math.Clamp(p.X, MinX, MaxX), z = Math.Clamp(p.Z, MinZ, MaxZ);
        if (!TryGetHeight(x, z, out float h, out _)) return p;
        if (x == p.X && z == p.Z && p.Y <= h) return p;
        var below = new Vector3(x, h, z);
        float bound = Vector3.Distance(p, below);
        TryCell(x, z, out int cx, out int cz, out _, out _);
        int reach = (int)MathF.Min(16f, MathF.Ceiling(bound / MathF.Min(CellX, CellZ)));
        var raw = Data.RawHeights;
        Vector3 best = below;
        float bestSq = bound * bound;
        JVector jp = p;
        for (int z0 = Math.Max(0, cz - reach); z0 <= Math.Min(Cells - 1, cz + reach); z0++)
            for (int x0 = Math.Max(0, cx - reach); x0 <= Math.Min(Cells - 1, cx + reach); x0++)
                for (int k = 0; k < 2; k++)
                {
                    Triangle(raw, x0, z0, k, out var a, out var b, out var c);
                    JVector ja = a, jb = b, jc = c;
                    var tri = new JTriangle(ja, jb, jc);
                    Vector3 q = tri.ClosestPoint(jp);
                    float dsq = Vector3.DistanceSquared(p, q);
                    if (dsq < bestSq)
                    {
                        bestSq = dsq;
                        best = q;
                    }
                }
        return best;
    }
}
