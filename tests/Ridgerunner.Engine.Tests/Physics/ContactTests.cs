/*
 * Runs small rigid-body scenes and checks which collision callbacks arrive, in what order and with
 * what values. Each test places its bodies, adds recording handlers, advances the simulation with
 * Steps and then compares the recorded lists. The handlers go on before the first step, so the
 * first entry in a list is the very first report.
 */
using System.Numerics;
using Ridgerunner.Engine.Physics;

namespace Ridgerunner.Engine.Tests.Physics;

using Physics = Ridgerunner.Engine.Physics.Physics;

public class ContactTests : PhysicsTest
{
    /// <summary>Writes every contact report it gets, with what it saw.</summary>
    private sealed class ContactLog : Component, ICollisionHandler
    {
        public readonly List<string> Calls = new();
        public readonly List<(Vector3 normal, Vector3 relative, Collider other, Collider self)> Enters = new();

        public void OnCollisionEnter(Collision c)
        {
            Calls.Add("Enter " + c.Collider.Name);
            Enters.Add((c.GetContact(0).Normal, c.RelativeVelocity, c.Collider, c.GetContact(0).ThisCollider));
        }

        public void OnCollisionStay(Collision c) => Calls.Add("Stay " + c.Collider.Name);
        public void OnCollisionExit(Collision c) => Calls.Add("Exit " + c.Collider.Name);
    }

    /// <summary>Enter, then at least one Stay, then Exit, and nothing else.</summary>
    private static void AssertOneTouch(List<string> calls, string other)
    {
        // The count goes first so that an empty log fails with its message, not an index error.
        // The middle slice rejects a broken touch: in Enter, Stay, Exit, Enter, Stay, Exit the
        // third entry is not a Stay.
        Assert.True(calls.Count >= 3, string.Join(", ", calls));
        Assert.Equal("Enter " + other, calls[0]);
        Assert.Equal("Exit " + other, calls[^1]);
        Assert.All(calls.Skip(1).SkipLast(1), c => Assert.Equal("Stay " + other, c));
    }

    [Fact]
    public void TwoCarsTouchSlideAndPartInOrder()
    {
        // Half widths of 1 m put the facing sides at x = -0.5 and x = 0.5; at 2 m/s A needs half a
        // second to cross the gap.
        var a = Box(new Vector3(-1.5f, 0, 0), new Vector3(2, 1, 4), 1200f, "A");
        var b = Box(new Vector3(1.5f, 0, 0), new Vector3(2, 1, 4), 1200f, "B");
        foreach (var rb in new[] { a, b }) rb.UseGravity = false;
        var logA = a.GameObject.AddComponent<ContactLog>();
        var logB = b.GameObject.AddComponent<ContactLog>();

        a.Velocity = new Vector3(2, 0, 0);                // close the 1 m gap
        Steps(40);
        Assert.NotEmpty(logA.Calls);
        // Both push inward at 0.3 m/s, since a moment apart would log an Exit and a second Enter.
        a.Velocity = new Vector3(0.3f, 0, 3);              // slide along B's flank, still pressing
        b.Velocity = new Vector3(-0.3f, 0, 0);
        Steps(20);
        a.Velocity = new Vector3(-3, 0, 0);               // part
        b.Velocity = new Vector3(3, 0, 0);
        Steps(20);

        AssertOneTouch(logA.Calls, "B");
        AssertOneTouch(logB.Calls, "A");
        Assert.Equal(logA.Calls.Count, logB.Calls.Count);

        // Seen from each side: the normal points at the receiver and the other side closes in along it.
        var (normalA, relativeA, otherA, selfA) = logA.Enters[0];
        // A lies on the -X side, so its normal is near (-1, 0, 0). The relative velocity is the
        // other side's minus its own: 0 - 2 = -2 along X, which gives a dot product of about +2.
        Assert.True(normalA.X < -0.99f, $"{normalA}");
        Assert.True(Vector3.Dot(normalA, relativeA) > 0f, $"{relativeA}");
        Assert.Same(b.GetComponent<Collider>(), otherA);
        Assert.Same(a.GetComponent<Collider>(), selfA);
        var (normalB, relativeB, _, _) = logB.Enters[0];
        Assert.Equal(-normalA, normalB);
        Assert.Equal(-relativeA, relativeB);
    }

    [Fact]
    public void LandingReportsImpactAndTheGroundOnTheContact()
    {
        // Height 0.5 of 10 m puts the surface at y = 5, and the -16 offsets centre the 32 m square
        // under the origin. The crate's underside starts at 6.5 - 0.5 = 6.
        var ground = Ground(Terrain(33, new Vector3(32, 10, 32), (_, _) => 0.5f), new Vector3(-16, 0, -16));
        var crate = Box(new Vector3(0, 6.5f, 0), Vector3.One, 10f, "Crate");
        crate.NeverSleep = true;
        var log = crate.GameObject.AddComponent<ContactLog>();
        var impulses = new List<Vector3>();
        crate.GameObject.AddComponent<ImpulseProbe>().Seen = impulses;
        Steps(60);

        Assert.Equal("Enter Terrain", log.Calls[0]);
        Assert.Same(ground, log.Enters[0].other);
        Assert.Equal(Vector3.UnitY, log.Enters[0].normal);
        // A 1 m fall: about 4.4 m/s at impact, all of it taken out by the ground.
        Assert.InRange(log.Enters[0].relative.Y, 4f, 4.7f);
        // 10 kg stopped from about 4.43 m/s takes about 44 N·s, within the 40 to 49 allowed.
        Assert.InRange(impulses[0].Y, 10f * 4f, 10f * 4.9f);
        // Resting, the ground carries the weight: m · g · dt per step, over all substeps.
        Assert.Equal(10f * 9.81f * Dt, impulses[^1].Y, 0.05f);
        Assert.All(log.Calls.Skip(1), c => Assert.Equal("Stay Terrain", c));
    }

    private sealed class ImpulseProbe : Component, ICollisionHandler
    {
        /// <summary>
        /// Set by the test before the first step, as a report arriving while it is null would
        /// throw. Enter and Stay share the list, so the impact comes first and the latest step
        /// last.
        /// </summary>
        public List<Vector3> Seen = null!;
        public void OnCollisionEnter(Collision c) => Seen.Add(c.Impulse);
        public void OnCollisionStay(Collision c) => Seen.Add(c.Impulse);
    }

    [Fact]
    public void ChildColliderReportsReachTheBodysObjectToo()
    {
        StaticBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), "Floor");
        var car = new GameObject("Car");
        car.Transform.Position = new Vector3(0, 1, 0);
        car.AddComponent<Rigidbody>();
        var chassis = new GameObject("Chassis");
        chassis.Transform.SetParent(car.Transform, false);
        chassis.AddComponent<BoxCollider>();
        var onBody = car.AddComponent<ContactLog>();
        var onPart = chassis.AddComponent<ContactLog>();
        onPart.Enabled = false;                           // disabled handlers hear reports too

        Steps(40);
        Assert.Equal("Enter Floor", onBody.Calls.FirstOrDefault());
        Assert.Equal(onBody.Calls, onPart.Calls);
    }

    [Fact]
    public void IgnoredLayersPassThroughEachOther()
    {
        Physics.IgnoreLayerCollision(Layers.Car, Layers.Terrain);
        // Asked with the layers swapped, as the setting holds for the pair in either order.
        Assert.True(Physics.GetIgnoreLayerCollision(Layers.Terrain, Layers.Car));
        StaticBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), "Floor", Layers.Terrain);
        Ground(Terrain(33, new Vector3(32, 10, 32), (_, _) => 0.1f), new Vector3(-16, -20, -16));
        var car = Box(new Vector3(0, 1, 0), Vector3.One, name: "Car", layer: Layers.Car);
        // Outside the ignored pair, as a control: it must come to rest with its centre 0.5 m above
        // the floor's top at y = 0.
        var crate = Box(new Vector3(3, 1, 0), Vector3.One, name: "Crate");
        var log = car.GameObject.AddComponent<ContactLog>();
        Steps(100);
        Assert.Empty(log.Calls);
        Assert.True(car.Transform.Position.Y < -10f, "fell through floor and terrain");
        Assert.Equal(0.5f, crate.Transform.Position.Y, 0.02f);
    }

    [Fact]
    public void DestroyedColliderEndsItsPairsWithoutExit()
    {
        StaticBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), "Floor");
        var crate = Box(new Vector3(0, 0.5f, 0), Vector3.One, name: "Crate");
        // Kept awake so that the silence after the collider is destroyed comes from the ended
        // pair, not from a body gone to sleep.
        crate.NeverSleep = true;
        var floorLog = new GameObject("Listener");
        var log = crate.GameObject.AddComponent<ContactLog>();
        Steps(10);
        Assert.Equal("Enter Floor", log.Calls[0]);
        EngineObject.DestroyImmediate(crate.GetComponent<Collider>());
        log.Calls.Clear();
        Steps(10);
        Assert.Empty(log.Calls);
    }
}
