using System.Numerics;
using Ridgerunner.Engine.Terrain;

namespace Ridgerunner.Engine.Navigation;

/// <summary>How a <see cref="NavGrid"/> judges the ground. Read when the grid is built (the start distance at every plan).</summary>
public sealed class NavGridSettings
{
    /// <summary>Edge of one square cell, metres.</summary>
    public float CellSize { get; set; } = 2f;
    /// <summary>Steepest ground a car can drive, degrees.</summary>
    public float MaxSlope { get; set; } = 35f;
    /// <summary>World height of standing water; cells whose ground lies below it are blocked. −∞ for none.</summary>
    public float WaterLevel { get; set; } = float.NegativeInfinity;
    /// <summary>Half the width of a car: blocked ground is grown by this much, so paths keep clear of it.</summary>
    public float AgentRadius { get; set; } = 1.5f;
    /// <summary>A start farther than this from walkable ground cannot be planned from (the path is invalid).</summary>
    public float MaxStartDistance { get; set; } = 10f;
}

/// <summary>
/// Path finding over one terrain: a grid of square cells, each walkable or blocked (too steep, under water,
/// or marked blocked by the map for scenery), with blocked ground grown by the agent's radius. Walkable cells
/// are grouped into connected regions, so a target on ground the start cannot reach is answered at once with
/// a partial path to the reachable cell nearest it. Plans run A* (8 neighbours, no corner cutting, octile
/// distance) and pull the cell path taut by line of sight, so paths have few corners.
/// Positions off the grid are clamped onto it. A plan allocates nothing; the grid is for one thread.
/// </summary>
public sealed partial class NavGrid
{
    private const byte Steep = 1, Water = 2, Marked = 4;

    static NavGrid()
    {
        EngineLoop.Resetting += () => Current = null;
    }

    private readonly TerrainData data;
    private readonly byte[] blockedBy;   // why a cell is blocked before growing by the radius (0 = open ground)
    private readonly bool[] walkable;    // after growing
    private readonly int[] region;       // 0 for blocked cells, else 1..RegionCount
    private bool dirty = true;
    private int regionCount;

    /// <summary>The grid agents plan on when they are given none of their own.</summary>
    public static NavGrid? Current { get; set; }

    /// <summary>
    /// Builds the grid of a terrain whose lowest corner lies at <paramref name="origin"/> (world), from its heights
    /// as they are now. For the race world that is the centre tile's corner, (−size x / 2, 0, −size z / 2).
    /// </summary>
    public NavGrid(TerrainData data, Vector3 origin, NavGridSettings? settings = null)
    {
        this.data = data;
        Origin = origin;
        Settings = settings ?? new NavGridSettings();
        float cs = Settings.CellSize;
        if (!(cs > 0f) || !float.IsFinite(cs))
        {
            Log.Warning($"NavGrid: cell size {cs} is not a positive number; using 2 m");
            cs = 2f;
        }
        CellSize = cs;
        Extent = new Vector2(data.Size.X, data.Size.Z);
        Width = Math.Max(1, (int)MathF.Ceiling(Extent.X / cs - 1E-3f));
        Depth = Math.Max(1, (int)MathF.Ceiling(Extent.Y / cs - 1E-3f));
        int n = Width * Depth;
        blockedBy = new byte[n];
        walkable = new bool[n];
        region = new int[n];
        InitSearch(n);
        ClassifyGround();
    }

    public NavGridSettings Settings { get; }
    public Vector3 Origin { get; }
    /// <summary>Size of the covered ground in x and z, metres.</summary>
    public Vector2 Extent { get; }
    public float CellSize { get; }
    public int Width { get; }
    public int Depth { get; }

    public int RegionCount { get { Refresh(); return regionCount; } }

    // ---- marking scenery ----

    /// <summary>Blocks every cell whose centre lies within <paramref name="radius"/> of a world point (xz).</summary>
    public void BlockCircle(Vector3 centre, float radius)
    {
        float r2 = radius * radius;
        ForCellsIn(centre.X - radius, centre.Z - radius, centre.X + radius, centre.Z + radius, (x, z, c) =>
        {
            float dx = c.X - centre.X, dz = c.Y - centre.Z;
            return dx * dx + dz * dz <= r2;
        });
    }

    /// <summary>
    /// Blocks every cell whose centre lies inside a box standing on the ground: <paramref name="size"/> is its
    /// extent along its own x and z, turned by <paramref name="yawDegrees"/> about the vertical as an object rotated by
    /// Euler(0, yaw, 0) is (clockwise seen from above).
    /// </summary>
    public void BlockBox(Vector3 centre, Vector2 size, float yawDegrees = 0f)
    {
        float a = yawDegrees * Mathx.Deg2Rad, cos = MathF.Cos(a), sin = MathF.Sin(a);
        float hx = size.X * 0.5f, hz = size.Y * 0.5f;
        float reach = MathF.Sqrt(hx * hx + hz * hz);
        ForCellsIn(centre.X - reach, centre.Z - reach, centre.X + reach, centre.Z + reach, (x, z, c) =>
        {
            float dx = c.X - centre.X, dz = c.Y - centre.Z;
            // Into the box's own axes (its x axis is the world's x turned by yaw about +y).
            float lx = dx * cos - dz * sin, lz = dx * sin + dz * cos;
            return MathF.Abs(lx) <= hx && MathF.Abs(lz) <= hz;
        });
    }

    private void ForCellsIn(float minX, float minZ, float maxX, float maxZ, Func<int, int, Vector2, bool> inside)
    {
        int x0 = Math.Max(0, (int)MathF.Floor((minX - Origin.X) / CellSize));
        int z0 = Math.Max(0, (int)MathF.Floor((minZ - Origin.Z) / CellSize));
        int x1 = Math.Min(Width - 1, (int)MathF.Floor((maxX - Origin.X) / CellSize));
        int z1 = Math.Min(Depth - 1, (int)MathF.Floor((maxZ - Origin.Z) / CellSize));
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                if (inside(x, z, CellCentreXZ(x, z)))
                {
                    blockedBy[z * Width + x] |= Marked;
                    dirty = true;
                }
    }

    // ---- queries ----

    /// <summary>A world point moved onto the grid (x and z clamped) and onto the ground (y).</summary>
    public Vector3 ClampToGrid(Vector3 p)
    {
        float x = Math.Clamp(p.X, Origin.X, Origin.X + Extent.X);
        float z = Math.Clamp(p.Z, Origin.Z, Origin.Z + Extent.Y);
        return new Vector3(x, GroundHeight(x, z), z);
    }

    /// <summary>World height of the ground at (x, z).</summary>
    public float GroundHeight(float x, float z) =>
        Origin.Y + data.GetInterpolatedHeight(Div(x - Origin.X, Extent.X), Div(z - Origin.Z, Extent.Y));

    public bool IsWalkable(Vector3 p)
    {
        Refresh();
        return walkable[CellIndex(p)];
    }

    public bool IsWalkableCell(int x, int z)
    {
        Refresh();
        return (uint)x < (uint)Width && (uint)z < (uint)Depth && walkable[z * Width + x];
    }

    /// <summary>Connected region of the cell under a point (clamped onto the grid); 0 when it is blocked.</summary>
    public int RegionAt(Vector3 p)
    {
        Refresh();
        return region[CellIndex(p)];
    }

    public int WalkableCellCount
    {
        get
        {
            Refresh();
            int n = 0;
            foreach (bool w in walkable) if (w) n++;
            return n;
        }
    }

    /// <summary>World centre of a cell, on the ground.</summary>
    public Vector3 CellCentre(int x, int z)
    {
        var c = CellCentreXZ(x, z);
        return new Vector3(c.X, GroundHeight(c.X, c.Y), c.Y);
    }

    private Vector2 CellCentreXZ(int x, int z)
    {
        // The last row and column may reach past the terrain; their centre stays on it.
        float cx = MathF.Min(Origin.X + (x + 0.5f) * CellSize, Origin.X + Extent.X);
        float cz = MathF.Min(Origin.Z + (z + 0.5f) * CellSize, Origin.Z + Extent.Y);
        return new Vector2(cx, cz);
    }

    private int CellX(float x) => Math.Clamp((int)MathF.Floor((x - Origin.X) / CellSize), 0, Width - 1);
    private int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - Origin.Z) / CellSize), 0, Depth - 1);
    private int CellIndex(Vector3 p) => CellZ(p.Z) * Width + CellX(p.X);

    private static float Div(float a, float b) => MathF.Abs(b) > 1E-6f ? a / b : 0f;

    // ---- baking ----

    private void ClassifyGround()
    {
        float maxSlope = Settings.MaxSlope, water = Settings.WaterLevel;
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
            {
                var c = CellCentreXZ(x, z);
                float u0 = Div(x * CellSize, Extent.X), u1 = Div((x + 1) * CellSize, Extent.X);
                float v0 = Div(z * CellSize, Extent.Y), v1 = Div((z + 1) * CellSize, Extent.Y);
                float uc = Div(c.X - Origin.X, Extent.X), vc = Div(c.Y - Origin.Z, Extent.Y);
                // Steepest of the centre and the four corners, so a cell straddling a cliff edge counts as steep.
                float steep = MathF.Max(data.GetSteepness(uc, vc),
                    MathF.Max(MathF.Max(data.GetSteepness(u0, v0), data.GetSteepness(u1, v0)),
                              MathF.Max(data.GetSteepness(u0, v1), data.GetSteepness(u1, v1))));
                byte b = 0;
                if (steep > maxSlope) b |= Steep;
                if (Origin.Y + data.GetInterpolatedHeight(uc, vc) < water) b |= Water;
                blockedBy[z * Width + x] = b;
            }
        dirty = true;
    }

    private void Refresh()
    {
        if (!dirty) return;
        dirty = false;
        Erode();
        LabelRegions();
        RefreshOpen();
    }

    /// <summary>Walkable = open ground farther than the agent radius from any blocked cell.</summary>
    private void Erode()
    {
        for (int i = 0; i < walkable.Length; i++) walkable[i] = blockedBy[i] == 0;
        float r = Settings.AgentRadius;
        if (!(r > 0f)) return;
        // Offsets of the cells that a disc of radius r around a cell's centre reaches into.
        int reach = (int)MathF.Ceiling(r / CellSize + 0.5f);
        var stencil = new List<(int dx, int dz)>();
        for (int dz = -reach; dz <= reach; dz++)
            for (int dx = -reach; dx <= reach; dx++)
            {
                float ex = MathF.Max(0f, MathF.Abs(dx) - 0.5f) * CellSize, ez = MathF.Max(0f, MathF.Abs(dz) - 0.5f) * CellSize;
                if ((dx != 0 || dz != 0) && ex * ex + ez * ez < r * r) stencil.Add((dx, dz));
            }
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
            {
                int i = z * Width + x;
                if (blockedBy[i] == 0 || !TouchesOpen(x, z)) continue;
                foreach (var (dx, dz) in stencil)
                {
                    int nx = x + dx, nz = z + dz;
                    if ((uint)nx < (uint)Width && (uint)nz < (uint)Depth) walkable[nz * Width + nx] = false;
                }
            }
    }

    private bool TouchesOpen(int x, int z)
    {
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx, nz = z + dz;
                if ((uint)nx < (uint)Width && (uint)nz < (uint)Depth && blockedBy[nz * Width + nx] == 0) return true;
            }
        return false;
    }

    /// <summary>
    /// Regions are 4-connected: a diagonal step needs both cells beside it walkable, so it never joins cells
    /// that side steps could not.
    /// </summary>
    private void LabelRegions()
    {
        Array.Clear(region);
        regionCount = 0;
        var stack = new Stack<int>();
        for (int start = 0; start < region.Length; start++)
        {
            if (!walkable[start] || region[start] != 0) continue;
            int label = ++regionCount;
            region[start] = label;
            stack.Push(start);
            while (stack.Count > 0)
            {
                int c = stack.Pop();
                int x = c % Width, z = c / Width;
                if (x > 0) Visit(c - 1);
                if (x < Width - 1) Visit(c + 1);
                if (z > 0) Visit(c - Width);
                if (z < Depth - 1) Visit(c + Width);
            }

            void Visit(int n)
            {
                if (!walkable[n] || region[n] != 0) return;
                region[n] = label;
                stack.Push(n);
            }
        }
    }
}
