using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ridgerunner.Engine.Navigation;

public sealed partial class NavGrid
{
    // The hot loops below are compiled fully optimised from their first call, so the first plans of a race are
    // as quick as the rest.
    private const float Diagonal = 1.41421356f;
    // Nudges ties towards the goal so open ground is crossed without flooding equal-cost cells.
    private const float HeuristicTieBreak = 1.001f;

    private float[] g = Array.Empty<float>();
    private int[] parent = Array.Empty<int>();
    private int[] seenGen = Array.Empty<int>();
    private int[] closedGen = Array.Empty<int>();
    private int[] heapPos = Array.Empty<int>();
    private int[] heap = Array.Empty<int>();
    private float[] heapKey = Array.Empty<float>();
    private int heapCount;
    private int gen;
    private int[] cellPath = Array.Empty<int>();
    // The search runs on a copy of the walkable cells framed by one blocked cell on every side, so stepping to a
    // neighbour never needs a bounds test. Indices there are (z + 1) · pw + (x + 1).
    private bool[] open = Array.Empty<bool>();
    private int pw;

    private void InitSearch(int n)
    {
        pw = Width + 2;
        int padded = pw * (Depth + 2);
        open = new bool[padded];
        g = new float[padded];
        parent = new int[padded];
        seenGen = new int[padded];
        closedGen = new int[padded];
        heapPos = new int[padded];
        heap = new int[padded];
        heapKey = new float[padded];
        cellPath = new int[n];
    }

    private void RefreshOpen()
    {
        for (int z = 0; z < Depth; z++)
            Array.Copy(walkable, z * Width, open, (z + 1) * pw + 1, Width);
    }

    /// <summary>
    /// Plans from <paramref name="from"/> to <paramref name="to"/> (both clamped onto the grid) into
    /// <paramref name="path"/>, whose corners run from the start to the end point, on the ground.
    /// The start is the given point when its cell is walkable, else the nearest walkable cell within
    /// <see cref="NavGridSettings.MaxStartDistance"/>; with none there the path is invalid. A target off
    /// walkable ground snaps to the nearest walkable cell; a target the start cannot reach gives a partial
    /// path to the reachable cell nearest it.
    /// </summary>
    public NavMeshPathStatus CalculatePath(Vector3 from, Vector3 to, NavMeshPath path)
    {
        Refresh();
        path.corners.Clear();
        path.Status = NavMeshPathStatus.PathInvalid;

        var startPoint = ClampToGrid(from);
        int start = CellIndex(startPoint);
        if (!walkable[start])
        {
            start = Nearest(startPoint, 0, Settings.MaxStartDistance);
            if (start < 0) return path.Status;
            startPoint = CellCentre(start % Width, start / Width);
        }
        int home = region[start];

        var endPoint = ClampToGrid(to);
        int goal = CellIndex(endPoint);
        var status = NavMeshPathStatus.PathComplete;
        if (!walkable[goal])
        {
            goal = Nearest(endPoint, 0, float.PositiveInfinity);
            endPoint = CellCentre(goal % Width, goal / Width);
        }
        if (region[goal] != home)
        {
            goal = Nearest(endPoint, home, float.PositiveInfinity);
            endPoint = CellCentre(goal % Width, goal / Width);
            status = NavMeshPathStatus.PathPartial;
        }

        path.corners.Add(startPoint);
        if (goal == start || LineOfSight(startPoint.X, startPoint.Z, endPoint.X, endPoint.Z))
        {
            path.corners.Add(endPoint);
            path.Status = status;
            return status;
        }

        int count = Search(start, goal);
        if (count == 0)
        {
            // Same region, so A* always arrives; this only guards against a grid changed mid-plan.
            path.corners.Clear();
            return path.Status;
        }
        Smooth(startPoint, endPoint, count, path.corners);
        path.Status = status;
        return status;
    }

    /// <summary>True when a plan could start from this point: walkable ground lies within the start distance.</summary>
    public bool HasWalkableNear(Vector3 p)
    {
        Refresh();
        var q = ClampToGrid(p);
        return walkable[CellIndex(q)] || Nearest(q, 0, Settings.MaxStartDistance) >= 0;
    }

    /// <summary>
    /// The centre of the walkable cell nearest to <paramref name="p"/> (clamped onto the grid), on the ground, in the
    /// region of <paramref name="sameRegionAs"/> when that point stands on walkable ground; false when there is none
    /// within <paramref name="maxDistance"/> metres.
    /// </summary>
    public bool NearestWalkable(Vector3 p, Vector3 sameRegionAs, float maxDistance, out Vector3 point)
    {
        Refresh();
        point = default;
        int inRegion = region[CellIndex(ClampToGrid(sameRegionAs))];
        int best = Nearest(ClampToGrid(p), inRegion, maxDistance);
        if (best < 0) return false;
        point = CellCentre(best % Width, best / Width);
        return true;
    }

    /// <summary>
    /// Nearest walkable cell to a point (by distance to cell centres), in region <paramref name="inRegion"/>
    /// when that is not 0, no farther than <paramref name="maxDistance"/>; −1 when there is none.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Nearest(Vector3 p, int inRegion, float maxDistance)
    {
        int cx = CellX(p.X), cz = CellZ(p.Z);
        int best = -1;
        float bestD2 = float.PositiveInfinity;
        int maxRing = Math.Max(Width, Depth);
        for (int k = 0; k <= maxRing; k++)
        {
            if ((k - 0.5f) * CellSize > maxDistance) break;
            for (int dz = -k; dz <= k; dz++)
            {
                int z = cz + dz;
                if ((uint)z >= (uint)Depth) continue;
                bool edgeRow = dz == -k || dz == k;
                for (int dx = -k; dx <= k; dx += edgeRow ? 1 : 2 * k)
                {
                    int x = cx + dx;
                    if ((uint)x < (uint)Width)
                    {
                        int i = z * Width + x;
                        if (walkable[i] && (inRegion == 0 || region[i] == inRegion))
                        {
                            var c = CellCentreXZ(x, z);
                            float ddx = c.X - p.X, ddz = c.Y - p.Z, d2 = ddx * ddx + ddz * ddz;
                            if (d2 < bestD2) { bestD2 = d2; best = i; }
                        }
                    }
                    if (k == 0) break;
                }
            }
            // Cells of later rings lie at least (k + 0.5) cells away.
            if (best >= 0 && MathF.Sqrt(bestD2) <= (k + 0.5f) * CellSize) break;
        }
        if (best >= 0 && MathF.Sqrt(bestD2) > maxDistance) return -1;
        return best;
    }

    // ---- A* over jump points ----

    /// <summary>Octile distance in cells (straight steps cost 1, diagonal ones √2) between framed indices.</summary>
    private float Octile(int a, int b)
    {
        int dx = Math.Abs(a % pw - b % pw), dz = Math.Abs(a / pw - b / pw);
        return Math.Max(dx, dz) + (Diagonal - 1f) * Math.Min(dx, dz);
    }

    /// <summary>
    /// A* on the 8-neighbour grid (no corner cutting: a diagonal step needs both cells beside it open), with
    /// jump-point pruning: runs of cells that an optimal path would only pass straight through are skipped,
    /// so open ground costs a few heap operations instead of one per cell. Fills <see cref="cellPath"/> with
    /// the turning cells from goal back to start and returns their count (0 when the goal is not reached).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Search(int startCell, int goalCell)
    {
        if (++gen == int.MaxValue)
        {
            Array.Clear(seenGen);
            Array.Clear(closedGen);
            gen = 1;
        }
        int start = (startCell / Width + 1) * pw + startCell % Width + 1;
        int goal = (goalCell / Width + 1) * pw + goalCell % Width + 1;
        heapCount = 0;
        g[start] = 0f;
        parent[start] = -1;
        seenGen[start] = gen;
        Push(start, Octile(start, goal) * HeuristicTieBreak);

        while (heapCount > 0)
        {
            int c = Pop();
            if (c == goal) break;
            closedGen[c] = gen;
            int p = parent[c];
            if (p < 0)
            {
                for (int dz = -1; dz <= 1; dz++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        if (dx == 0 && dz == 0) continue;
                        if (dx != 0 && dz != 0 && !(open[c + dx] && open[c + dz * pw])) continue;
                        Successor(c, dx, dz, goal);
                    }
                continue;
            }
            int ddx = Math.Sign(c % pw - p % pw), ddz = Math.Sign(c / pw - p / pw);
            if (ddx != 0 && ddz != 0)
            {
                bool side = open[c + ddz * pw], ahead = open[c + ddx];
                if (side) Successor(c, 0, ddz, goal);
                if (ahead) Successor(c, ddx, 0, goal);
                if (side && ahead) Successor(c, ddx, ddz, goal);
            }
            else if (ddx != 0)
            {
                bool next = open[c + ddx], up = open[c + pw], down = open[c - pw];
                if (next)
                {
                    Successor(c, ddx, 0, goal);
                    if (up) Successor(c, ddx, 1, goal);
                    if (down) Successor(c, ddx, -1, goal);
                }
                if (up) Successor(c, 0, 1, goal);
                if (down) Successor(c, 0, -1, goal);
            }
            else
            {
                bool next = open[c + ddz * pw], right = open[c + 1], left = open[c - 1];
                if (next)
                {
                    Successor(c, 0, ddz, goal);
                    if (right) Successor(c, 1, ddz, goal);
                    if (left) Successor(c, -1, ddz, goal);
                }
                if (right) Successor(c, 1, 0, goal);
                if (left) Successor(c, -1, 0, goal);
            }
        }
        if (seenGen[goal] != gen) return 0;

        int count = 0;
        for (int c = goal; c >= 0; c = parent[c]) cellPath[count++] = (c / pw - 1) * Width + c % pw - 1;
        return count;
    }

    private void Successor(int c, int dx, int dz, int goal)
    {
        int j = Jump(c + dz * pw + dx, dx, dz, goal);
        if (j >= 0) Relax(j, c, g[c] + Octile(c, j), goal);
    }

    /// <summary>
    /// Walks from framed cell <paramref name="c"/> in direction (dx, dz) until a cell where an optimal path may
    /// turn (a jump point), the goal, or blocked ground (−1).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Jump(int c, int dx, int dz, int goal)
    {
        int sz = dz * pw, step = sz + dx;
        while (true)
        {
            if (!open[c]) return -1;
            if (c == goal) return c;
            if (dx != 0 && dz != 0)
            {
                if (Jump(c + dx, dx, 0, goal) >= 0 || Jump(c + sz, 0, dz, goal) >= 0) return c;
                if (!(open[c + dx] && open[c + sz])) return -1;
            }
            else if (dx != 0)
            {
                // A side that opens up behind a wall lets a path turn here.
                if ((open[c - pw] && !open[c - dx - pw]) || (open[c + pw] && !open[c - dx + pw])) return c;
            }
            else if ((open[c - 1] && !open[c - 1 - sz]) || (open[c + 1] && !open[c + 1 - sz])) return c;
            c += step;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Relax(int n, int from, float cost, int goal)
    {
        if (closedGen[n] == gen) return;
        if (seenGen[n] != gen)
        {
            seenGen[n] = gen;
            g[n] = cost;
            parent[n] = from;
            Push(n, cost + Octile(n, goal) * HeuristicTieBreak);
        }
        else if (cost < g[n])
        {
            float h = heapKey[heapPos[n]] - g[n];
            g[n] = cost;
            parent[n] = from;
            heapKey[heapPos[n]] = cost + h;
            Up(heapPos[n]);
        }
    }

    private void Push(int cell, float key)
    {
        int i = heapCount++;
        heap[i] = cell;
        heapKey[i] = key;
        heapPos[cell] = i;
        Up(i);
    }

    private int Pop()
    {
        int top = heap[0];
        heapCount--;
        if (heapCount > 0)
        {
            heap[0] = heap[heapCount];
            heapKey[0] = heapKey[heapCount];
            heapPos[heap[0]] = 0;
            Down(0);
        }
        return top;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Up(int i)
    {
        int cell = heap[i];
        float key = heapKey[i];
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heapKey[p] <= key) break;
            heap[i] = heap[p]; heapKey[i] = heapKey[p]; heapPos[heap[i]] = i;
            i = p;
        }
        heap[i] = cell; heapKey[i] = key; heapPos[cell] = i;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Down(int i)
    {
        int cell = heap[i];
        float key = heapKey[i];
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= heapCount) break;
            int r = l + 1;
            int m = r < heapCount && heapKey[r] < heapKey[l] ? r : l;
            if (heapKey[m] >= key) break;
            heap[i] = heap[m]; heapKey[i] = heapKey[m]; heapPos[heap[i]] = i;
            i = m;
        }
        heap[i] = cell; heapKey[i] = key; heapPos[cell] = i;
    }

    // ---- smoothing ----

    /// <summary>
    /// String pulling over the turning cells: from the last corner, keep the farthest point still in straight
    /// sight; the point before the first one out of sight becomes the next corner. The start and goal cells'
    /// centres stand between the exact end points and the turning cells, so every pair of neighbours in the
    /// list is known to see each other.
    /// </summary>
    private void Smooth(Vector3 startPoint, Vector3 endPoint, int count, List<Vector3> corners)
    {
        // cellPath runs goal → start: index count−1 is the start cell, 0 the goal cell.
        float ax = startPoint.X, az = startPoint.Z;
        float prevX = ax, prevZ = az;
        for (int k = count - 1; k >= -1; k--)
        {
            float px, pz;
            if (k < 0) { px = endPoint.X; pz = endPoint.Z; }
            else
            {
                var c = CellCentreXZ(cellPath[k] % Width, cellPath[k] / Width);
                px = c.X; pz = c.Y;
            }
            if (!LineOfSight(ax, az, px, pz) && (prevX != ax || prevZ != az))
            {
                corners.Add(new Vector3(prevX, GroundHeight(prevX, prevZ), prevZ));
                ax = prevX; az = prevZ;
            }
            prevX = px; prevZ = pz;
        }
        corners.Add(endPoint);
    }

    /// <summary>
    /// True when every cell the straight segment touches is walkable (cells it only grazes at a corner count too,
    /// so a car on the line never clips blocked ground).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool LineOfSight(float x0, float z0, float x1, float z1)
    {
        float fx0 = (x0 - Origin.X) / CellSize, fz0 = (z0 - Origin.Z) / CellSize;
        float fx1 = (x1 - Origin.X) / CellSize, fz1 = (z1 - Origin.Z) / CellSize;
        int cx = Math.Clamp((int)MathF.Floor(fx0), 0, Width - 1), cz = Math.Clamp((int)MathF.Floor(fz0), 0, Depth - 1);
        int ex = Math.Clamp((int)MathF.Floor(fx1), 0, Width - 1), ez = Math.Clamp((int)MathF.Floor(fz1), 0, Depth - 1);
        float dx = fx1 - fx0, dz = fz1 - fz0;
        int sx = dx > 0 ? 1 : -1, sz = dz > 0 ? 1 : -1;
        float tdx = dx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tdz = dz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tx = dx != 0 ? (sx > 0 ? cx + 1 - fx0 : fx0 - cx) * tdx : float.PositiveInfinity;
        float tz = dz != 0 ? (sz > 0 ? cz + 1 - fz0 : fz0 - cz) * tdz : float.PositiveInfinity;
        const float Eps = 1E-5f;
        int end = ez * Width + ex;
        for (int guard = Width + Depth + 4; guard > 0; guard--)
        {
            if (!walkable[cz * Width + cx]) return false;
            if (cx == ex && cz == ez) return true;
            // The segment ends in this cell (float drift kept the walk off the end cell): judge that one too.
            if (MathF.Min(tx, tz) > 1f + Eps) return walkable[end];
            if (MathF.Abs(tx - tz) < Eps)
            {
                // Through a cell corner: both side cells are touched.
                int nx = cx + sx, nz = cz + sz;
                if ((uint)nx < (uint)Width && !walkable[cz * Width + nx]) return false;
                if ((uint)nz < (uint)Depth && !walkable[nz * Width + cx]) return false;
                cx = nx; cz = nz; tx += tdx; tz += tdz;
            }
            else if (tx < tz) { cx += sx; tx += tdx; }
            else { cz += sz; tz += tdz; }
            if ((uint)cx >= (uint)Width || (uint)cz >= (uint)Depth) return walkable[end];
        }
        return walkable[ez * Width + ex];
    }
}
