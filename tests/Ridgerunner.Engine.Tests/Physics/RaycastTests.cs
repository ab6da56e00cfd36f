/*
 * Casts rays at small hand-placed scenes and compares each hit with numbers worked out from the
 * geometry, such as a ray origin's height minus the top of a box. Scenes come from the helpers
 * inherited from PhysicsTest, and GroundUnderTrigger is the one several tests share. Queries go
 * through the static Physics class or a single collider, and Logs holds the warnings that bad
 * input leaves. Many tests cast without stepping first; a step is taken where a moved collider
 * must be picked up or a body must come to rest.
 */
using System.Numerics;
using Ridgerunner.Engine.Physics;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Tests.Physics;

using Physics = Ridgerunner.Engine.Physics.Physics;

public class RaycastTests : PhysicsTest
{
    /// <summary>
    /// Rays pointing down make distances easy to check: the hit distance is the origin's y minus
    /// the surface's y.
    /// </summary>
    private static readonly Vector3 Down = -Vector3.UnitY;

    /// <summary>Flat ground at y = 5 with a trigger slab floating over it at y = 8 (a checkpoint in a wheel's path).</summary>
    private (TerrainCollider ground, BoxCollider trigger) GroundUnderTrigger()
    {
        // The terrain extends from its position towards positive x and z, so a 32 by 32 patch
        // placed at -16 is centred on the origin. Half of the height scale of 10 gives the surface
        // at y = 5.
        var ground = Ground(Terrain(33, new Vector3(32, 10, 32), (_, _) => 0.5f), new Vector3(-16, 0, -16));
        var trigger = StaticBox(new Vector3(0, 8, 0), new Vector3(4, 0.5f, 4), "Checkpoint");
        trigger.IsTrigger = true;
        return (ground, trigger);
    }

    /// <summary>
    /// Columns are the mode passed to the query, the global switch, and the collider expected
    /// first. Ignore and Collide are each paired with the opposite global value, which shows that
    /// an explicit mode overrides it; only UseGlobal follows the switch.
    /// </summary>
    public static TheoryData<QueryTriggerInteraction, bool, string> TriggerCases => new()
    {
        { QueryTriggerInteraction.Ignore, true, "Terrain" },
        { QueryTriggerInteraction.Collide, false, "Checkpoint" },
        { QueryTriggerInteraction.UseGlobal, true, "Checkpoint" },
        { QueryTriggerInteraction.UseGlobal, false, "Terrain" },
    };

    [Theory]
    [MemberData(nameof(TriggerCases))]
    public void RayFindsTheGroundBehindATriggerOnlyWhenTriggersAreSkipped(QueryTriggerInteraction mode, bool globalHitsTriggers, string expected)
    {
        GroundUnderTrigger();
        // This is a static setting, not an argument, so it must be written before the cast that is
        // meant to see it.
        Physics.QueriesHitTriggers = globalHitsTriggers;
        Assert.True(Physics.Raycast(new Vector3(0.5f, 12, 0.5f), Down, out var hit, 20f, Layers.AllLayers, mode));
        Assert.Equal(expected, hit.Collider!.Name);
        // The slab is centred at y = 8 and 0.5 thick, so its top is 8 + 0.25 = 8.25.
        Assert.Equal(expected == "Terrain" ? 5f : 8.25f, hit.Point.Y, 1e-3f);
    }

    [Fact]
    public void RaycastAllReportsEveryColliderOnceNearestFirst()
    {
        GroundUnderTrigger();
        // The crate's top is at 10.5, so from y = 20 the tops at 10.5, 8.25 and 5 give the
        // distances 9.5, 11.75 and 15. The crate is added last yet must come first, so the order
        // comes from distance and not from creation.
        StaticBox(new Vector3(0, 10, 0), new Vector3(1, 1, 1), "Crate");
        var hits = Physics.RaycastAll(new Vector3(0.2f, 20, 0.1f), Down, 30f);
        Assert.Equal(new[] { "Crate", "Checkpoint", "Terrain" }, hits.Select(h => h.Collider!.Name));
        Assert.Equal(new[] { 9.5f, 11.75f, 15f }, hits.Select(h => MathF.Round(h.Distance, 3)));
        // A mask that matches no collider gives an empty result, not null.
        Assert.Empty(Physics.RaycastAll(new Vector3(0.2f, 20, 0.1f), Down, 30f, Layers.GetMask("Water")));
    }

    /// <summary>
    /// Columns are the case name, the mask and the name of the expected collider, where null means
    /// a miss. The car box named "7" hangs above the terrain, so the terrain is found only when the
    /// mask leaves the car's layer out.
    /// </summary>
    public static TheoryData<string, int, string?> MaskCases => new()
    {
        { "everything", Layers.AllLayers, "7" },
        { "ground only", Layers.GetMask("Terrain"), "Terrain" },
        { "all but cars", ~Layers.GetMask("Car"), "Terrain" },
        { "wheels only", Layers.GetMask("Wheel"), null },
        { "default raycast layers skip Ignore Raycast", Layers.DefaultRaycastLayers, "7" },
    };

    [Theory]
    [MemberData(nameof(MaskCases))]
    public void LayerMaskChoosesWhatARayCanHit(string name, int mask, string? expected)
    {
        Ground(Terrain(33, new Vector3(32, 10, 32), (_, _) => 0.5f), new Vector3(-16, 0, -16));
        var car = Box(new Vector3(0, 7, 0), Vector3.One, name: "7", layer: Layers.Car);
        car.UseGravity = false;
        var ignored = StaticBox(new Vector3(0, 9, 0), Vector3.One, "Ignored", layer: Layers.IgnoreRaycast);
        // The extra box is the topmost one, with its top at y = 9.5, and masks such as AllLayers
        // include its layer. It is therefore switched off except in the one case about it. The
        // comparison uses the case name, so renaming that row means changing this string too.
        if (name != "default raycast layers skip Ignore Raycast") ignored.Enabled = false;
        bool hit = Physics.Raycast(new Vector3(0, 20, 0), Down, out var h, 30f, mask);
        Assert.Equal(expected is not null, hit);
        if (expected is not null) Assert.Equal(expected, h.Collider!.Name);
    }

    [Fact]
    public void HitReportsColliderBodyAndTransform()
    {
        // The body sits on the parent and the collider on a child, so the test can tell which
        // object each field of the hit refers to.
        var car = new GameObject("Car");
        car.Transform.Position = new Vector3(0, 3, 0);
        var rb = car.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var bumper = new GameObject("Bumper");
        bumper.Transform.SetParent(car.Transform, false);
        bumper.Transform.LocalPosition = new Vector3(0, 0, 2);
        var collider = bumper.AddComponent<BoxCollider>();

        // The bumper's centre is at z = 2 and its default box reaches half a unit further, so a
        // ray from z = 10 meets the face at z = 2.5 after 7.5 units.
        Assert.True(Physics.Raycast(new Vector3(0, 3, 10), -Vector3.UnitZ, out var hit));
        Assert.Same(collider, hit.Collider);
        Assert.Same(rb, hit.Rigidbody);
        // With a body attached, the hit's transform is that of the body's object, not of the child
        // that carries the collider.
        Assert.Same(car.Transform, hit.Transform);
        Assert.Equal(new Vector3(0, 3, 2.5f), hit.Point);
        Assert.Equal(Vector3.UnitZ, hit.Normal);
        Assert.Equal(7.5f, hit.Distance, 1e-4f);
    }

    [Fact]
    public void RayStartingInsideAShapeHitsAtDistanceZero()
    {
        StaticBox(Vector3.Zero, new Vector3(2, 2, 2));
        Assert.True(Physics.Raycast(new Vector3(0.3f, 0.2f, 0), Vector3.UnitX, out var hit, 10f));
        Assert.Equal(0f, hit.Distance);
        Assert.Equal(new Vector3(0.3f, 0.2f, 0), hit.Point);
        // No surface is crossed at the start point, so the normal reported is the ray's direction
        // reversed.
        Assert.Equal(-Vector3.UnitX, hit.Normal);
    }

    [Fact]
    public void ColliderRaycastSeesOnlyThatCollider()
    {
        var (ground, trigger) = GroundUnderTrigger();
        var origin = new Vector3(1, 12, 1);
        // The slab lies between the origin and the ground but does not block this query, which
        // tests one collider alone: 12 - 5 = 7.
        Assert.True(ground.Raycast(origin, Down, 20f, out var g));
        Assert.Same(ground, g.Collider);
        Assert.Equal(7f, g.Distance, 1e-3f);
        Assert.True(trigger.Raycast(origin, Down, 20f, out var t));
        Assert.Equal(3.75f, t.Distance, 1e-3f);
        // The slab's top is 3.75 away, so a range of 3 ends short of it. Below, disabling the
        // collider makes the direct query miss as well.
        Assert.False(trigger.Raycast(origin, Down, 3f, out _));
        trigger.Enabled = false;
        Assert.False(trigger.Raycast(origin, Down, 20f, out _));
    }

    /// <summary>
    /// The last column tells whether a warning is expected. Non-finite input is reported, while a
    /// zero direction is just a miss without a message.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool> BadRays => new()
    {
        { new Vector3(float.NaN, 10, 0), Down, true },
        { new Vector3(0, 10, 0), new Vector3(0, float.PositiveInfinity, 0), true },
        { new Vector3(0, 10, 0), Vector3.Zero, false },
    };

    [Theory]
    [MemberData(nameof(BadRays))]
    public void BadRaysHitNothing(Vector3 origin, Vector3 direction, bool logged)
    {
        GroundUnderTrigger();
        Assert.False(Physics.Raycast(origin, direction, out _));
        Assert.Empty(Physics.RaycastAll(origin, direction));
        // Both queries above received the same bad ray, yet one warning is expected in total, not
        // one for each call.
        Assert.Equal(logged ? 1 : 0, Logs.Warnings.Count(m => m.Contains("ray")));
    }

    /// <summary>
    /// Direction 0, 1 and 2 select the x, y and z axis. Height includes the round caps, so along x
    /// the capsule reaches 3 / 2 = 1.5 from its centre, and across its axis it reaches only the
    /// radius, 0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 1.5f)]
    [InlineData(1, 0.5f)]
    [InlineData(2, 0.5f)]
    public void CapsuleLiesAlongItsDirection(int direction, float expectedHalfWidthX)
    {
        var go = new GameObject("Capsule");
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = 0.5f;
        c.Height = 3f;
        c.Direction = direction;
        Assert.True(Physics.Raycast(new Vector3(10, 0, 0), -Vector3.UnitX, out var hit));
        Assert.Equal(10f - expectedHalfWidthX, hit.Distance, 1e-3f);
    }

    [Fact]
    public void MeshCollidersHitTheFrontOfTheirTrianglesOrTheirHull()
    {
        // One square, its front (clockwise seen from above in our left-handed space) facing up.
        var mesh = new Mesh
        {
            Vertices = new[] { new Vector3(-1, 0, -1), new Vector3(-1, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, -1) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        // Called after the vertex and triangle arrays are filled and before the collider takes the
        // mesh.
        mesh.MarkChanged();
        var go = new GameObject("Floor");
        go.Transform.Position = new Vector3(0, 1, 0);
        var floor = go.AddComponent<MeshCollider>();
        floor.SharedMesh = mesh;

        Assert.True(Physics.Raycast(new Vector3(0.2f, 5, 0.3f), Down, out var hit));
        Assert.Equal(4f, hit.Distance, 1e-4f);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        // Triangles are one-sided for rays, so the same square is missed from below until the
        // collider is made convex.
        Assert.False(Physics.Raycast(new Vector3(0.2f, -5, 0.3f), Vector3.UnitY, out _), "back face");

        floor.Convex = true;
        Assert.True(Physics.Raycast(new Vector3(0.2f, -5, 0.3f), Vector3.UnitY, out var under), "hull from below");
        // The flat square now has a hull that can be hit from either side: from y = -5 up to y = 1
        // is 6.
        Assert.Equal(6f, under.Distance, 1e-3f);
    }

    [Fact]
    public void ResizedCollidersAreSeenAtOnceAndMovedOnesAfterTheNextStep()
    {
        var wall = StaticBox(Vector3.Zero, Vector3.One);
        var ray = (origin: new Vector3(10, 0, 0), dir: -Vector3.UnitX);
        // The new half width of 2 puts the face at x = 2, and 10 - 2 = 8 is read without any step
        // in between.
        wall.Size = new Vector3(4, 1, 1);
        Assert.True(Physics.Raycast(ray.origin, ray.dir, out var hit));
        Assert.Equal(8f, hit.Distance, 1e-4f);

        wall.Transform.Position = new Vector3(3, 0, 0);
        // A moved transform reaches the physics during a step, so the query has to wait for one.
        // The face is then at 3 + 2 = 5, which is 5 from the origin of the ray.
        Steps(1);
        Assert.True(Physics.Raycast(ray.origin, ray.dir, out hit));
        Assert.Equal(5f, hit.Distance, 1e-4f);
    }

    [Fact]
    public void ClosestPointOfAConvexCollider()
    {
        // The box spans x from 0 to 2, so an outside point at x = 5 is pulled to the face at 2,
        // while a point inside comes back unchanged.
        var box = StaticBox(new Vector3(1, 0, 0), new Vector3(2, 2, 2));
        Assert.True(Vector3.Distance(new Vector3(2, 0.5f, 0), box.ClosestPoint(new Vector3(5, 0.5f, 0))) < 1e-3f);
        Assert.Equal(new Vector3(1.5f, 0, 0), box.ClosestPoint(new Vector3(1.5f, 0, 0)));    // inside
        Assert.True(box.Bounds.Contains(new Vector3(1.9f, 0.9f, -0.9f)));
    }

    [Fact]
    public void RaysAndRestingStepsAllocateNothing()
    {
        GroundUnderTrigger();
        var crate = Box(new Vector3(3, 6, 3), Vector3.One, name: "Crate");
        // Keeps the resting crate simulated, so the measured steps include live contacts instead
        // of a sleeping body.
        crate.NeverSleep = true;
        crate.GameObject.AddComponent<Listener>();
        // Warm-up: the crate lands and first-use allocations happen before the counter is read.
        // Without it they would count against the steady state measured below.
        Steps(100);
        Physics.Raycast(Vector3.UnitY * 20f, Down, out _, 30f);      // the tree's first query sets up its stack

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) Physics.Raycast(new Vector3(i * 0.01f, 20, 1), Down, out _, 30f, Layers.AllLayers, QueryTriggerInteraction.Ignore);
        Steps(50);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// An empty handler is enough to give the crate a collision listener during the measured steps.
    /// </summary>
    private sealed class Listener : Component, ICollisionHandler { }

    [Fact]
    public void ZeroSizeColliderIsLoggedAndStillWorks()
    {
        StaticBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        // The box has no height, so it should settle with its centre almost at the floor's top, y
        // = 0. Falling through would leave it far below the accepted range.
        var rb = Box(new Vector3(0, 2, 0), new Vector3(1, 0, 1));
        Steps(100);
        Assert.InRange(rb.Transform.Position.Y, -0.02f, 0.05f);
        Assert.Contains(Logs.Warnings, m => m.Contains("unusable size y"));
    }
}
