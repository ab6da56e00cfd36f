using System.Numerics;

namespace Ridgerunner.Engine.Tests.Navigation;

using Ridgerunner.Engine.Navigation;
using Ridgerunner.Engine.Terrain;

public class NavGridTests : EngineTest
{
    private static readonly Vector3 Origin = new(-100f, 0f, -100f);

    /// <summary>A 200 m square map of 101 samples (2 m apart), height scale 50 m, shaped by <paramref name="height"/>(x, z) in metres.</summary>
    private static TerrainData Map(Func<float, float, float>? height = null)
    {
        var d = new TerrainData(101, new Vector3(200f, 50f, 200f));
        if (height is null) return d;
        for (int z = 0; z < 101; z++)
            for (int x = 0; x < 101; x++)
                d.SetHeightSample(x, z, height(Origin.X + 2f * x, Origin.Z + 2f * z) / 50f);
        return d;
    }

    private static NavGrid Grid(TerrainData d, float radius = 1.5f) =>
        new(d, Origin, new NavGridSettings { CellSize = 2f, MaxSlope = 35f, AgentRadius = radius });

    /// <summary>Every point along every segment lies on walkable ground.</summary>
    private static void AssertWalkable(NavGrid grid, NavMeshPath path)
    {
        for (int i = 0; i + 1 < path.CornerCount; i++)
        {
            Vector3 a = path.Corners[i], b = path.Corners[i + 1];
            int steps = Math.Max(1, (int)(Vector3.Distance(a, b) / 0.25f));
            for (int s = 0; s <= steps; s++)
            {
                var p = Vector3.Lerp(a, b, (float)s / steps);
                Assert.True(grid.IsWalkable(p), $"segment {i} {a} → {b} leaves walkable ground at {p}");
            }
        }
    }

    private static float Length(NavMeshPath p)
    {
        float l = 0f;
        for (int i = 0; i + 1 < p.CornerCount; i++)
            l += Vector2.Distance(new(p.Corners[i].X, p.Corners[i].Z), new(p.Corners[i + 1].X, p.Corners[i + 1].Z));
        return l;
    }

    [Fact]
    public void FlatGroundGivesTheStraightLine()
    {
        var grid = Grid(Map());
        var path = new NavMeshPath();
        var from = new Vector3(-80f, 7f, -60f);
        var to = new Vector3(70f, -3f, 55f);
        Assert.Equal(NavMeshPathStatus.PathComplete, grid.CalculatePath(from, to, path));
        Assert.Equal(new[] { new Vector3(-80f, 0f, -60f), new Vector3(70f, 0f, 55f) }, path.Corners);
    }

    // A steep ridge along z = 0 with one gap: 12 m wide at x ≈ 40.
    private static float Ridge(float x, float z) =>
        MathF.Abs(z) < 4f && MathF.Abs(x - 40f) > 6f ? 30f : 0f;

    [Fact]
    public void ARidgeIsCrossedThroughItsGap()
    {
        var grid = Grid(Map(Ridge));
        var path = new NavMeshPath();
        Assert.Equal(NavMeshPathStatus.PathComplete, grid.CalculatePath(new(-60f, 0f, -50f), new(-60f, 0f, 50f), path));
        AssertWalkable(grid, path);
        Assert.InRange(path.CornerCount, 3, 5);
        // Where the path crosses z = 0 it is inside the gap.
        for (int i = 0; i + 1 < path.CornerCount; i++)
        {
            Vector3 a = path.Corners[i], b = path.Corners[i + 1];
            if (MathF.Sign(a.Z) == MathF.Sign(b.Z)) continue;
            float x = a.X + (b.X - a.X) * (0f - a.Z) / (b.Z - a.Z);
            Assert.InRange(x, 34f, 46f);
        }
    }

    [Fact]
    public void ATargetOnAnotherPlateauGivesAPartialPathToTheNearestReachablePoint()
    {
        // Two plateaus 30 m up, split by a cliff-walled trench along x = 0; the ground outside them is reachable from neither.
        var grid = Grid(Map((x, z) => MathF.Abs(x) < 6f ? 0f : 30f));
        Assert.True(grid.RegionCount >= 2);
        var path = new NavMeshPath();
        var status = grid.CalculatePath(new(-60f, 0f, 10f), new(60f, 0f, 20f), path);
        Assert.Equal(NavMeshPathStatus.PathPartial, status);
        AssertWalkable(grid, path);
        var end = path.Corners[^1];
        Assert.InRange(end.X, -14f, -6f);   // at the near plateau's edge, facing the target
        Assert.InRange(end.Z, 16f, 24f);
        Assert.Equal(grid.RegionAt(path.Corners[0]), grid.RegionAt(end));
    }

    [Theory]
    [InlineData(500f, 20f, 100f, 20f)]      // off the east edge
    [InlineData(-30f, -900f, -30f, -100f)]  // off the south edge
    [InlineData(400f, 400f, 100f, 100f)]    // off a corner
    public void TargetsOffTheGridSnapOntoIt(float tx, float tz, float ex, float ez)
    {
        var grid = Grid(Map());
        var path = new NavMeshPath();
        Assert.Equal(NavMeshPathStatus.PathComplete, grid.CalculatePath(Vector3.Zero, new(tx, 0f, tz), path));
        Assert.Equal(new Vector3(ex, 0f, ez), path.Corners[^1]);
    }

    [Fact]
    public void ATargetOnBlockedGroundSnapsToTheNearestWalkableCell()
    {
        var grid = Grid(Map(), radius: 0f);
        grid.BlockCircle(new Vector3(50f, 0f, 0f), 9f);
        var path = new NavMeshPath();
        Assert.Equal(NavMeshPathStatus.PathComplete, grid.CalculatePath(new(-50f, 0f, 0f), new(50f, 0f, 0f), path));
        var end = path.Corners[^1];
        Assert.True(grid.IsWalkable(end));
        Assert.InRange(Vector2.Distance(new(end.X, end.Z), new(50f, 0f)), 9f, 11.5f);
    }

    [Fact]
    public void AStartFarFromWalkableGroundIsInvalid()
    {
        // Invalid means: no walkable cell within MaxStartDistance (10 m) of the start.
        var grid = Grid(Map(), radius: 0f);
        grid.BlockCircle(Vector3.Zero, 30f);
        var path = new NavMeshPath();
        Assert.Equal(NavMeshPathStatus.PathInvalid, grid.CalculatePath(Vector3.Zero, new(80f, 0f, 80f), path));
        Assert.Equal(0, path.CornerCount);

        // 6 m inside the blocked disc: the start snaps to the nearest walkable cell.
        Assert.Equal(NavMeshPathStatus.PathComplete, grid.CalculatePath(new(24f, 0f, 0f), new(80f, 0f, 0f), path));
        Assert.True(grid.IsWalkable(path.Corners[0]));
        Assert.InRange(path.Corners[0].X, 29f, 32f);
        AssertWalkable(grid, path);
    }

    [Theory]
    // From the middle of a 30 m blocked disc (farther than any plan starts from): its rim, 30–32 m out.
    [InlineData(0f, 0f, 0f, 30f, 32f, true)]
    // From 6 m inside the disc: the rim nearest it, on its own side.
    [InlineData(24f, 0f, 0f, 29f, 32f, true)]
    // Not within 20 m of the middle: none.
    [InlineData(0f, 0f, 20f, 0f, 0f, false)]
    public void TheNearestWalkableGroundIsFoundFromFarInsideBlockedGround(float x, float z, float maxDistance, float minX, float maxX, bool found)
    {
        var grid = Grid(Map(), radius: 0f);
        grid.BlockCircle(Vector3.Zero, 30f);
        var far = new Vector3(80f, 0f, 0f);
        bool ok = grid.NearestWalkable(new Vector3(x, 0f, z), far, maxDistance > 0f ? maxDistance : float.PositiveInfinity, out var p);
        Assert.Equal(found, ok);
        if (!found) return;
        Assert.True(grid.IsWalkable(p));
        float r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
        Assert.InRange(r, minX, maxX);
        if (x > 0f) Assert.True(p.X > 0f);
    }

    [Fact]
    public void TheNearestWalkableGroundKeepsToTheRegionOfTheGoal()
    {
        // Two plateaus split by a cliff-walled trench along x = 0: from the trench's west side the nearer plateau is the
        // west one, but a car that must reach the east plateau is put on that one.
        var grid = Grid(Map((x, z) => MathF.Abs(x) < 6f ? 0f : 30f));
        var from = new Vector3(-3f, 0f, 10f);
        Assert.True(grid.NearestWalkable(from, new Vector3(60f, 30f, 20f), float.PositiveInfinity, out var east));
        Assert.Equal(grid.RegionAt(new Vector3(60f, 30f, 20f)), grid.RegionAt(east));
        Assert.True(east.X > 0f);
        Assert.True(grid.NearestWalkable(from, new Vector3(-60f, 30f, 20f), float.PositiveInfinity, out var west));
        Assert.True(west.X < 0f);
        Assert.InRange(east.Z, 6f, 14f);
    }

    [Fact]
    public void SteepGroundAndWaterAreBlocked()
    {
        // A 45° slope from x = −40 to 0, a pond below 2 m in the south-east, flat elsewhere.
        var d = Map((x, z) => x < 0f ? MathF.Max(3f, 40f + x) : (z < -50f && x > 50f ? 0f : 5f));
        var grid = new NavGrid(d, Origin, new NavGridSettings { AgentRadius = 0f, WaterLevel = 2f });
        Assert.False(grid.IsWalkable(new(-20f, 0f, 0f)));
        Assert.True(grid.IsWalkable(new(-70f, 10f, 0f)));
        Assert.True(grid.IsWalkable(new(30f, 0f, 30f)));
        Assert.False(grid.IsWalkable(new(75f, 0f, -75f)));
        Assert.True(grid.IsWalkable(new(75f, 0f, 75f)));
    }

    // cell offset from a lone blocked cell → still walkable with a 1.5 m radius (2 m cells)?
    [Theory]
    [InlineData(1, 0, false)]
    [InlineData(1, 1, false)]
    [InlineData(2, 0, true)]
    [InlineData(2, 1, true)]
    public void BlockedGroundGrowsByTheAgentRadius(int dx, int dz, bool walkable)
    {
        var grid = Grid(Map());
        grid.BlockCircle(new Vector3(1f, 0f, 1f), 0.5f);   // just cell (50, 50)
        Assert.False(grid.IsWalkableCell(50, 50));
        Assert.Equal(walkable, grid.IsWalkableCell(50 + dx, 50 + dz));
        Assert.Equal(walkable, grid.IsWalkableCell(50 - dx, 50 - dz));
    }

    [Theory]
    [InlineData(0f, 10f, 0f, true)]      // inside, along the box's long axis
    [InlineData(0f, 0f, 10f, false)]     // across it, beyond its half width
    [InlineData(45f, 7f, -7f, true)]     // turned 45° clockwise seen from above: the long axis runs between +x and −z
    [InlineData(45f, 7f, 7f, false)]
    public void BoxesBlockAlongTheirOwnAxes(float yaw, float x, float z, bool blocked)
    {
        var grid = Grid(Map(), radius: 0f);
        grid.BlockBox(Vector3.Zero, new Vector2(30f, 6f), yaw);
        Assert.Equal(!blocked, grid.IsWalkable(new Vector3(x, 0f, z)));
    }

    /// <summary>Shortest 8-neighbour path (no corner cutting) over the grid's own walkable cells, in metres.</summary>
    private static float ReferenceDistance(NavGrid grid, (int x, int z) from, (int x, int z) to)
    {
        int w = grid.Width, h = grid.Depth;
        var dist = Enumerable.Repeat(float.PositiveInfinity, w * h).ToArray();
        var queue = new PriorityQueue<int, float>();
        dist[from.z * w + from.x] = 0f;
        queue.Enqueue(from.z * w + from.x, 0f);
        while (queue.TryDequeue(out int c, out float d))
        {
            if (d > dist[c]) continue;
            int cx = c % w, cz = c / w;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0 || !grid.IsWalkableCell(cx + dx, cz + dz)) continue;
                    if (dx != 0 && dz != 0 && !(grid.IsWalkableCell(cx + dx, cz) && grid.IsWalkableCell(cx, cz + dz))) continue;
                    float nd = d + (dx != 0 && dz != 0 ? MathF.Sqrt(2f) : 1f) * grid.CellSize;
                    int n = (cz + dz) * w + cx + dx;
                    if (nd < dist[n]) { dist[n] = nd; queue.Enqueue(n, nd); }
                }
        }
        return dist[to.z * w + to.x];
    }

    [Fact]
    public void PathsAreWalkableCompleteAndNoLongerThanTheShortestCellPath()
    {
        // Scattered rocks on flat ground; starts and ends at cell centres so the grid's shortest path compares directly.
        var grid = Grid(Map(), radius: 0f);
        var rng = new Rng(17);
        for (int i = 0; i < 60; i++)
            grid.BlockCircle(new Vector3(rng.Range(-95f, 95f), 0f, rng.Range(-95f, 95f)), rng.Range(2f, 12f));
        var path = new NavMeshPath();
        int planned = 0;
        while (planned < 40)
        {
            (int x, int z) a = (rng.Range(0, 100), rng.Range(0, 100)), b = (rng.Range(0, 100), rng.Range(0, 100));
            if (!grid.IsWalkableCell(a.x, a.z) || !grid.IsWalkableCell(b.x, b.z)) continue;
            var from = grid.CellCentre(a.x, a.z);
            var to = grid.CellCentre(b.x, b.z);
            float best = ReferenceDistance(grid, a, b);
            var status = grid.CalculatePath(from, to, path);
            AssertWalkable(grid, path);
            Assert.Equal(from, path.Corners[0]);
            if (float.IsPositiveInfinity(best))
            {
                Assert.Equal(NavMeshPathStatus.PathPartial, status);
                continue;
            }
            Assert.Equal(NavMeshPathStatus.PathComplete, status);
            Assert.Equal(to, path.Corners[^1]);
            Assert.True(Length(path) <= best + 0.01f, $"path {Length(path)} m, grid's shortest {best} m");
            planned++;
        }
    }

    [Fact]
    public void PlanningAllocatesNothing()
    {
        var grid = Grid(Map(Ridge));
        var path = new NavMeshPath();
        var rng = new Rng(2);
        Vector3 P() => new(rng.Range(-100f, 100f), 0f, rng.Range(-100f, 100f));
        for (int i = 0; i < 20; i++) grid.CalculatePath(P(), P(), path);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) grid.CalculatePath(P(), P(), path);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class NavMeshAgentTests : EngineTest
{
    private static NavGrid FlatGrid() =>
        new(new TerrainData(33, new Vector3(64f, 10f, 64f)), new Vector3(-32f, 3f, -32f));

    [Fact]
    public void AWarpedAgentPlansFromWhereItWasPut()
    {
        NavGrid.Current = FlatGrid();
        var agent = new GameObject("2's navigator").AddComponent<NavMeshAgent>();
        Assert.True(agent.Warp(new Vector3(-100f, 50f, 10f)));
        Assert.Equal(new Vector3(-32f, 3f, 10f), agent.Transform.Position);   // clamped onto the grid, on the ground
        var path = new NavMeshPath();
        Assert.True(agent.CalculatePath(new Vector3(20f, 0f, 10f), path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.Equal(new[] { new Vector3(-32f, 3f, 10f), new Vector3(20f, 3f, 10f) }, path.Corners);

        var copy = path.Corners.ToArray();
        var buffer = new Vector3[4];
        Assert.Equal(2, path.GetCornersNonAlloc(buffer));
        Assert.Equal(copy, buffer.Take(2));
        path.ClearCorners();
        Assert.Equal(0, path.CornerCount);
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
    }

    [Fact]
    public void AnAgentsOwnGridComesBeforeTheCurrentOne()
    {
        NavGrid.Current = FlatGrid();
        var own = new NavGrid(new TerrainData(33, new Vector3(64f, 10f, 64f)), new Vector3(1000f, 0f, 1000f));
        var agent = new GameObject("A").AddComponent<NavMeshAgent>();
        agent.Grid = own;
        agent.Warp(Vector3.Zero);
        Assert.Equal(new Vector3(1000f, 0f, 1000f), agent.Transform.Position);
    }

    [Fact]
    public void WithoutAGridPathsAreInvalidAndTheAgentSaysSo()
    {
        var agent = new GameObject("A").AddComponent<NavMeshAgent>();
        var path = new NavMeshPath();
        Assert.False(agent.Warp(new Vector3(5f, 0f, 5f)));
        Assert.False(agent.CalculatePath(Vector3.Zero, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        Assert.Single(Logs.Warnings, m => m.Contains("has no navigation grid"));
    }

    [Fact]
    public void TheCurrentGridIsForgottenOnReset()
    {
        NavGrid.Current = FlatGrid();
        EngineLoop.Reset();
        Assert.Null(NavGrid.Current);
    }
}
