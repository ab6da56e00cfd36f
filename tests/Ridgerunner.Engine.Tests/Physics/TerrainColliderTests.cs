using System.Numerics;
using Ridgerunner.Engine.Physics;

namespace Ridgerunner.Engine.Tests.Physics;

using Physics = Ridgerunner.Engine.Physics.Physics;

public class TerrainColliderTests : PhysicsTest
{
    private static readonly Vector3 Size = new(64, 10, 64);

    private static float SurfaceBelow(Vector3 p)
    {
        Assert.True(Physics.Raycast(p + Vector3.UnitY * 50f, -Vector3.UnitY, out var hit, 200f, Layers.GetMask("Terrain")));
        return hit.Point.Y;
    }

    /// <summary>How far the deepest corner of a box body lies under the ground straight below it.</summary>
    private static float DeepestCorner(Rigidbody rb, Vector3 size)
    {
        float deepest = float.NegativeInfinity;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f) * size;
            var p = rb.Transform.TransformPoint(corner);
            deepest = MathF.Max(deepest, SurfaceBelow(p) - p.Y);
        }
        return deepest;
    }

    /// <summary>Lowest point of a body's collider.</summary>
    private static float LowestPoint(Rigidbody rb)
    {
        var b = rb.GetComponent<Collider>()!.Bounds;
        return b.Min.Y;
    }

    public static TheoryData<string, bool, bool> RestCases => new()
    {
        { "car box on flat ground", false, false },
        { "car box on flat ground, never sleeping", false, true },
        { "car box on a hillside, never sleeping", true, true },
    };

    [Theory]
    [MemberData(nameof(RestCases))]
    public void BodyAtRestStaysPutWithoutSinkingOrJitter(string name, bool hills, bool neverSleep)
    {
        var data = hills ? Terrain(129, Size, Hills) : Terrain(129, Size, (_, _) => 0.5f);
        Ground(data, new Vector3(-32, 0, -32));
        var start = new Vector3(3.3f, 0, 2.1f);
        float ground = SurfaceBelow(start);
        var rb = Box(start + new Vector3(0, ground + 1.5f, 0), new Vector3(1.8f, 1.2f, 4f), 1200f, name);
        rb.NeverSleep = neverSleep;

        Steps(150);                                       // 3 s to land and settle
        var settled = rb.Transform.Position;
        float maxDrift = 0f;
        for (int i = 0; i < 100; i++)
        {
            Steps(1);
            maxDrift = MathF.Max(maxDrift, Vector3.Distance(rb.Transform.Position, settled));
        }

        Assert.True(maxDrift < 0.003f, $"{name}: drifted {maxDrift * 1000f:F2} mm while resting");
        if (!hills)
        {
            // Resting depth is Jitter's contact slop (1 cm), never more.
            float depth = ground - LowestPoint(rb);
            Assert.InRange(depth, -0.002f, 0.012f);
        }
        Assert.Equal(!neverSleep, rb.IsSleeping());
    }

    public static TheoryData<string, Vector3, float> DropCases => new()
    {
        { "unit cube", new Vector3(1, 1, 1), 1f },
        { "car-sized box", new Vector3(1.8f, 1.2f, 4f), 1200f },
        { "thin plate", new Vector3(2f, 0.1f, 2f), 50f },
    };

    [Theory]
    [MemberData(nameof(DropCases))]
    public void BodyDroppedAt60MetresPerSecondDoesNotTunnel(string name, Vector3 size, float mass)
    {
        Ground(Terrain(129, Size, Hills), new Vector3(-32, 0, -32));
        var start = new Vector3(-5.2f, 0, 7.7f);
        float ground = SurfaceBelow(start);
        var rb = Box(start + new Vector3(0, ground + 20f, 0), size, mass, name);
        rb.Transform.Rotation = Mathx.Euler(20, 35, 10);
        rb.Velocity = new Vector3(0, -60f, 0);

        float deepest = 0f, fastestUp = 0f;
        for (int i = 0; i < 150; i++)
        {
            Steps(1);
            deepest = MathF.Max(deepest, DeepestCorner(rb, size));
            if (i > 5) fastestUp = MathF.Max(fastestUp, rb.Velocity.Y);
        }

        Assert.True(deepest < 0.2f, $"{name}: a corner sank {deepest:F2} m into the ground");
        Assert.True(fastestUp < 5f, $"{name}: bounced up at {fastestUp:F1} m/s");
        Assert.True(rb.Transform.Position.Y > SurfaceBelow(rb.Transform.Position), $"{name}: ended under the ground");
    }

    [Fact]
    public void TiledTerrainCarriesBodiesOverTheCornerTilesAtTheSameHeights()
    {
        // Nine tiles of 64 m; the centre tile spans [-32, 32] and the corner tiles 0 and 8 start 96 m away.
        Ground(Terrain(65, Size, Hills), new Vector3(-32, 0, -32), tiles: 3);
        var spot = new Vector3(10.3f, 0, 21.7f);              // relative to a tile's corner
        var corners = new[] { new Vector3(-96, 0, -96), new Vector3(-32, 0, -32), new Vector3(32, 0, 32) };
        var bodies = corners.Select(c => Box(c + spot + new Vector3(0, 12, 0), new Vector3(1, 1, 1), 10f)).ToArray();

        Steps(200);

        float centre = bodies[1].Transform.Position.Y;
        Assert.InRange(centre, 1f, 10f);
        foreach (var rb in bodies)
        {
            Assert.Equal(centre, rb.Transform.Position.Y, 0.002f);
            Assert.Equal(0f, rb.Velocity.Length(), 0.01f);
        }
    }

    [Fact]
    public void RaceSizedTiledTerrainWorks()
    {
        // 513² samples over 500 m, nine tiles: 1.5 km of ground from one collider.
        Ground(Terrain(513, new Vector3(500, 60, 500), Hills), new Vector3(-250, 0, -250), tiles: 3);
        Assert.True(Physics.Raycast(new Vector3(-700, 100, 600), -Vector3.UnitY, out var far));
        Assert.True(Physics.Raycast(new Vector3(-200, 100, 100), -Vector3.UnitY, out var near));
        Assert.Equal(near.Point.Y, far.Point.Y, 1e-3f);
        Assert.Empty(Logs.Warnings);
    }

    [Fact]
    public void OutsideTheTilesThereIsNoGround()
    {
        Ground(Terrain(65, Size, Hills), new Vector3(-32, 0, -32), tiles: 3);
        Assert.True(Physics.Raycast(new Vector3(95, 50, 0), -Vector3.UnitY, 100f));
        Assert.False(Physics.Raycast(new Vector3(97, 50, 0), -Vector3.UnitY, 100f));
        Assert.False(Physics.Raycast(new Vector3(0, 50, -97), -Vector3.UnitY, 100f));
    }

    public static TheoryData<Vector3, Vector3> Rays => new()
    {
        { new Vector3(3.3f, 30, 4.6f), new Vector3(0, -1, 0) },              // straight down, x > z half of its cell
        { new Vector3(3.6f, 30, 3.9f), new Vector3(0, -1, 0) },              // straight down, the other half
        { new Vector3(-20f, 12, -10f), new Vector3(0.8f, -0.3f, 0.5f) },     // slanting across many cells
        { new Vector3(10f, 8.5f, 30f), new Vector3(-0.2f, -0.05f, -1f) },      // nearly level
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void RayHitsTheExactTriangleOfItsCell(Vector3 origin, Vector3 direction)
    {
        var data = Terrain(65, Size, Hills);
        Ground(data, new Vector3(-32, 0, -32));

        Assert.True(Physics.Raycast(origin, direction, out var hit));

        // The cell's two triangles, split along its (x0, z0)–(x1, z1) diagonal.
        float cell = Size.X / 64f;
        float gx = (hit.Point.X + 32f) / cell, gz = (hit.Point.Z + 32f) / cell;
        int cx = (int)gx, cz = (int)gz;
        float fx = gx - cx, fz = gz - cz;
        float H(int x, int z) => data.GetHeightSample(x, z) * Size.Y;
        Vector3 a = new(0, H(cx, cz), 0), c = new(cell, H(cx + 1, cz + 1), cell);
        Vector3 b = fx >= fz ? new Vector3(cell, H(cx + 1, cz), 0) : new Vector3(0, H(cx, cz + 1), cell);
        var normal = Vector3.Normalize(Vector3.Cross(c - a, b - a));
        if (normal.Y < 0) normal = -normal;
        var local = new Vector3(fx * cell, hit.Point.Y, fz * cell);

        Assert.Equal(0f, Vector3.Dot(local - a, normal), 0.001f);       // on the triangle's plane
        Assert.True(Vector3.Dot(hit.Normal, normal) > 0.9999f, $"normal {hit.Normal} vs {normal}");
        Assert.Equal(Vector3.Distance(origin, hit.Point), hit.Distance, 0.001f);
    }

    [Fact]
    public void GroundIsOneSidedAndRaysStopAtTheirLength()
    {
        Ground(Terrain(65, Size, (_, _) => 0.5f), new Vector3(-32, 0, -32));
        Assert.False(Physics.Raycast(new Vector3(1, 2, 1), Vector3.UnitY, 50f), "from below");
        Assert.False(Physics.Raycast(new Vector3(1, 4, 1), -Vector3.UnitY, 2f), "too short");
        Assert.True(Physics.Raycast(new Vector3(1, 7, 1), -Vector3.UnitY, out var hit, 2.5f));
        Assert.Equal(2f, hit.Distance, 0.0005f);
        Assert.Equal(Vector3.UnitY, hit.Normal);
    }

    [Fact]
    public void MissingTerrainDataIsLoggedAndCollidesWithNothing()
    {
        var go = new GameObject("Terrain");
        go.AddComponent<TerrainCollider>();
        var rb = Box(new Vector3(0, 5, 0), Vector3.One);
        Steps(100);
        Assert.True(rb.Transform.Position.Y < 0f);
        Assert.Contains(Logs.Warnings, m => m.Contains("no terrain data"));
    }

    [Fact]
    public void ClosestPointLiesOnTheSurface()
    {
        var terrain = Ground(Terrain(65, Size, (_, _) => 0.5f), new Vector3(-32, 0, -32));
        Assert.Equal(new Vector3(2, 5, 3), terrain.ClosestPoint(new Vector3(2, 9, 3)));
        Assert.Equal(new Vector3(2, 1, 3), terrain.ClosestPoint(new Vector3(2, 1, 3)));   // under ground: solid
    }
}
