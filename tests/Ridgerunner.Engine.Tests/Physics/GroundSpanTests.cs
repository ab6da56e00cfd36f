/*
 * Compares the span that HeightFieldProxy.ShapeSpan.Of makes from a shape and its body's pose with
 * what Jitter computes for the same placement. Place builds each box in a world that is never
 * stepped, so the pose stays as set. One theory checks LowestAlong against the support map, the
 * other checks ClearOf against the narrow phase, and a last test covers shapes that get no span.
 * The random generators have fixed seeds, so a failure repeats.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Ridgerunner.Engine.Physics;

namespace Ridgerunner.Engine.Tests.Physics;

/// <summary>
/// The terrain's quick gap test for box colliders: it may only skip a triangle the narrow phase would find apart from
/// the box, or the ground would lose contacts. Checked against Jitter's own support map and narrow phase over boxes
/// placed and turned in their bodies and bodies turned in the world.
/// </summary>
public class GroundSpanTests
{
    private readonly struct Tri : ISupportMappable
    {
        private readonly JVector a, b, c;
        public Tri(Vector3 a, Vector3 b, Vector3 c) { this.a = a; this.b = b; this.c = c; }
        public void SupportMap(in JVector d, out JVector r)
        {
            float da = JVector.Dot(a, d), db = JVector.Dot(b, d), dc = JVector.Dot(c, d);
            // The furthest point of a triangle along a direction is one of its corners. With da =
            // 1, db = 3, dc = 2 the first test fails and b wins over c; ties go to the earlier
            // corner.
            r = da >= db ? (da >= dc ? a : c) : (db >= dc ? b : c);
        }
        public void GetCenter(out JVector p) => p = (1f / 3f) * (a + b + c);
    }

    /// <summary>
    /// Rows are matched to the theories' parameters by position, and four columns share one type,
    /// so swapping two of them would still compile.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3> Boxes => new()
    {
        // name, box size, place in the body, turn in the body (degrees), body turn (degrees)
        { "upright car body", new Vector3(1.8f, 1.2f, 4.2f), new Vector3(0f, 0.4f, -0.2f), Vector3.Zero, Vector3.Zero },
        { "pitched and rolled body", new Vector3(1.8f, 1.2f, 4.2f), new Vector3(0f, 0.4f, -0.2f), Vector3.Zero, new Vector3(14f, 70f, -9f) },
        { "roof box turned in a body on its side", new Vector3(1.2f, 0.5f, 2f), new Vector3(0.3f, 1.1f, 0.5f), new Vector3(0f, 30f, 10f), new Vector3(5f, -120f, 85f) },
        { "long thin box upside down", new Vector3(0.3f, 0.3f, 5f), new Vector3(0f, -0.5f, 1f), new Vector3(45f, 0f, 0f), new Vector3(180f, 20f, 0f) },
    };

    private static (RigidBodyShape shape, Jitter2.Dynamics.RigidBody body) Place(Vector3 size, Vector3 at, Vector3 turn, Vector3 bodyTurn, Vector3 bodyAt)
    {
        var world = new Jitter2.World();
        var body = world.CreateRigidBody();
        var rot = JMatrix.CreateFromQuaternion(Mathx.Euler(turn));
        var shape = new TransformedShape(new BoxShape(size.X, size.Y, size.Z), at, rot);
        // Preserve leaves the body's mass data alone; only the pose matters here.
        body.AddShape(shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        body.Position = bodyAt;
        body.Orientation = Mathx.Euler(bodyTurn);
        return (shape, body);
    }

    [Theory]
    [MemberData(nameof(Boxes))]
    public void TheBoxLowestPointAlongAnyAxisIsJittersOwn(string name, Vector3 size, Vector3 at, Vector3 turn, Vector3 bodyTurn)
    {
        var (shape, body) = Place(size, at, turn, bodyTurn, new Vector3(120f, 35f, -310f));
        var span = HeightFieldProxy.ShapeSpan.Of(shape, in body.Data);
        Assert.True(span.Known, name);
        var rng = new Random(3);
        for (int i = 0; i < 500; i++)
        {
            var u = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            var q = body.Data.Orientation;
            // A support map returns the furthest point along a direction, so the lowest along u is
            // found by asking for -u. The direction is first turned into the body's frame, and the
            // answer is turned back and moved to the body's position.
            shape.SupportMap(JVector.ConjugatedTransform(-(JVector)u, q), out JVector local);
            var lowest = (Vector3)JVector.Transform(local, q) + (Vector3)body.Data.Position;
            Assert.InRange(span.LowestAlong(u) - Vector3.Dot(u, lowest), -1E-3f, 1E-3f);
        }
    }

    [Theory]
    [MemberData(nameof(Boxes))]
    public void ATriangleShownClearIsOneTheNarrowPhaseFindsApart(string name, Vector3 size, Vector3 at, Vector3 turn, Vector3 bodyTurn)
    {
        var centre = new Vector3(-40f, 12f, 75f);
        var (shape, body) = Place(size, at, turn, bodyTurn, centre);
        var span = HeightFieldProxy.ShapeSpan.Of(shape, in body.Data);
        var rng = new Random(11);
        int clear = 0, touching = 0;
        Vector3 Near() => centre + new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 7f;
        for (int i = 0; i < 20000; i++)
        {
            Vector3 a = Near(), b = Near(), c = Near();
            // The triangle's corners are already world coordinates, so only the box is given an
            // orientation and a position.
            bool hit = NarrowPhase.MprEpa(new Tri(a, b, c), shape, body.Data.Orientation, body.Data.Position,
                out _, out _, out _, out _);
            if (hit) touching++;
            // The rule runs one way: a triangle that is apart but not shown clear only costs a
            // narrow phase call, while one shown clear must not touch.
            if (!span.ClearOf(a, b, c)) continue;
            clear++;
            Assert.False(hit, $"{name}: triangle {a} {b} {c} was shown clear but touches the box");
        }
        // Both kinds occur, so the check above means something.
        Assert.InRange(clear, 2000, 19000);
        Assert.InRange(touching, 500, 19000);
    }

    [Fact]
    public void OtherShapesAreLeftToTheirOwnSupportMap()
    {
        var world = new Jitter2.World();
        var body = world.CreateRigidBody();
        var sphere = new TransformedShape(new SphereShape(0.5f), JVector.Zero, JMatrix.Identity);
        body.AddShape(sphere, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        // Known must be false for a sphere even inside a TransformedShape, and for a box without
        // that wrapper.
        Assert.False(HeightFieldProxy.ShapeSpan.Of(sphere, in body.Data).Known);
        Assert.False(HeightFieldProxy.ShapeSpan.Of(new BoxShape(1f), in body.Data).Known);
    }
}
