/*
 * Checks how Mathx converts between Euler angles, directions and quaternions. Euler is tied down
 * against hand-worked vectors and against a product of AngleAxis turns, and the ToEuler and yaw
 * tests build their inputs with it. Rotations are mostly compared by what they do to a vector or
 * through MathAssert.SameRotation, because q and −q are the same turn. Angles are in degrees, and
 * the signs follow left-handed axes.
 */
using System.Numerics;

namespace Ridgerunner.Engine.Tests.Maths;

public class RotationTests
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Each row holds three angles, the vector to turn and the expected result. In (90, 90, 0) on
    /// up, the x turn takes up to forward and the y turn then takes forward to right, giving (1, 0,
    /// 0); the opposite order would leave it at forward.
    /// </summary>
    [Theory]
    // single axes: +y turns forward to the right, +x turns forward down, +z turns right up
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(-90, 0, 0, 0, 0, 1, 0, 1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(0, 180, 0, 0, 0, 1, 0, 0, -1)]
    // compound: z first, then x, then y
    [InlineData(90, 90, 0, 0, 1, 0, 1, 0, 0)]
    [InlineData(0, 90, 90, 0, 1, 0, 0, 0, 1)]
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]
    [InlineData(90, 90, 90, 1, 0, 0, 1, 0, 0)]
    public void EulerTurnsVectorsInTheEngineOrder(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        MathAssert.Near(V(rx, ry, rz), Vector3.Transform(V(vx, vy, vz), Mathx.Euler(ex, ey, ez)));
    }

    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(-20, 200, -75)]
    [InlineData(0, 0, 0)]
    public void EulerComposesZThenXThenY(float x, float y, float z)
    {
        // A quaternion product applies its right-hand factor first, so the z turn stands last
        // here.
        var composed = Mathx.AngleAxis(y, Mathx.Up) * Mathx.AngleAxis(x, Mathx.Right) * Mathx.AngleAxis(z, Mathx.Forward);
        MathAssert.SameRotation(composed, Mathx.Euler(x, y, z));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 170, -100)]
    [InlineData(0, 0, 0)]
    [InlineData(180, 0, 0)]
    [InlineData(359, 359, 359)]
    [InlineData(89, 45, 30)]
    [InlineData(89.9f, 10, 20)]
    [InlineData(89.99f, -60, 75)]
    [InlineData(-89.95f, 120, -30)]
    [InlineData(89.74f, -16.65f, -183.36f)]
    [InlineData(-89.5f, 300, 95)]
    // gimbal lock: pitch straight up or down, with and without roll
    [InlineData(90, 30, 0)]
    [InlineData(90, 30, 60)]
    [InlineData(-90, 0, 45)]
    [InlineData(-90, 250, -80)]
    [InlineData(270, 10, 10)]
    public void ToEulerRoundTripsTheRotation(float x, float y, float z)
    {
        var q = Mathx.Euler(x, y, z);
        var e = Mathx.ToEuler(q);
        foreach (float a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
        // Rotations are compared, not angles, because several triples describe one turn: at a
        // pitch of ±90 yaw and roll share an axis, so only their combination can be recovered.
        MathAssert.SameRotation(q, Mathx.Euler(e), 0.005f);
    }

    [Fact]
    public void ToEulerKeepsPlainAnglesAsGiven()
    {
        MathAssert.Near(V(10, 20, 30), Mathx.ToEuler(Mathx.Euler(10, 20, 30)), 1E-3f);
        // Negative angles come back wrapped into 0 to 360: -10 as 350, -90 as 270. The roll must
        // also come back near 0; 359.999 would be the same rotation but would fail this comparison
        // of plain numbers.
        MathAssert.Near(V(350, 270, 0), Mathx.ToEuler(Mathx.Euler(-10, -90, 0)), 1E-3f);
    }

    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { Mathx.Forward, Mathx.Up },
        { Mathx.Right, Mathx.Up },
        { V(1, 1, 1), Mathx.Up },
        { V(0, -1, 0.001f), Mathx.Up },
        { V(3, 0, 4) * 5f, Mathx.Up * 3f },
        { Mathx.Forward, V(1, 1, 0) },
        // forward parallel to up
        { Mathx.Up, Mathx.Up },
        { Mathx.Down, Mathx.Up },
        { V(0, 2, 0), V(0, -5, 0) },
        { Mathx.Forward, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookRotationLooksAlongForwardWithUpAsCloseAsPossible(Vector3 forward, Vector3 up)
    {
        var q = Mathx.LookRotation(forward, up);
        MathAssert.Unit(q);
        // The cases include forwards that are not of unit length, while a rotated axis is, so the
        // direction is normalized before comparing.
        var f = Vector3.Normalize(forward);
        MathAssert.Near(f, Vector3.Transform(Mathx.Forward, q));
        var u = Vector3.Transform(Mathx.Up, q);
        Assert.True(MathF.Abs(Vector3.Dot(u, f)) < 1E-4f);
        var across = Vector3.Cross(f, up);
        // With up parallel to forward, or zero, the cross product vanishes and no roll is
        // preferred, so only the checks above apply. The nearly vertical case (0, -1, 0.001) gives
        // a length just under the limit and is skipped too.
        if (across.Length() > 1E-3f)
        {
            // the right axis lies across up, and the top of the view points towards up
            Assert.True(MathF.Abs(Vector3.Dot(Vector3.Transform(Mathx.Right, q), up)) < 1E-3f);
            Assert.True(Vector3.Dot(u, up) > 0f);
        }
    }

    [Fact]
    public void LookRotationOfZeroForwardIsIdentity()
    {
        Assert.Equal(Quaternion.Identity, Mathx.LookRotation(Vector3.Zero, Mathx.Up));
    }

    /// <summary>
    /// Opposite directions have a zero cross product, and a half turn about any perpendicular axis
    /// is a right answer. The test therefore checks where from lands and leaves the axis open.
    /// </summary>
    public static TheoryData<Vector3, Vector3> FromToCases => new()
    {
        { Mathx.Forward, Mathx.Right },
        { Mathx.Up, V(1, 1, 0) },
        { V(1, 2, 3), V(-2, 0.5f, 1) },
        { Mathx.Forward, Mathx.Forward * 4f },
        // opposite directions
        { Mathx.Forward, Mathx.Back },
        { Mathx.Up, Mathx.Down },
        { Mathx.Right, Mathx.Left },
        { V(1, 2, 3), V(-1, -2, -3) },
    };

    [Theory]
    [MemberData(nameof(FromToCases))]
    public void FromToRotationTurnsFromOntoTo(Vector3 from, Vector3 to)
    {
        var q = Mathx.FromToRotation(from, to);
        MathAssert.Unit(q);
        // A rotation keeps length, and from and to may differ in theirs, so both sides are
        // normalized to compare direction only.
        MathAssert.Near(Vector3.Normalize(to), Vector3.Normalize(Vector3.Transform(from, q)));
    }

    [Fact]
    public void FromToRotationWithAZeroVectorIsIdentity()
    {
        Assert.Equal(Quaternion.Identity, Mathx.FromToRotation(Vector3.Zero, Mathx.Up));
        Assert.Equal(Quaternion.Identity, Mathx.FromToRotation(Mathx.Up, Vector3.Zero));
    }

    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0, 0, 1, 0, 90)]     // forward to right about up: clockwise seen from above
    [InlineData(1, 0, 0, 0, 0, 1, 0, 1, 0, -90)]
    [InlineData(0, 0, 1, 0, 1, 0, 1, 0, 0, -90)]    // forward to up about right
    [InlineData(0, 0, 1, 0, -1, 0, 1, 0, 0, 90)]
    [InlineData(0, 0, 1, 0, 0, 1, 0, 1, 0, 0)]
    [InlineData(0, 0, 1, 0, 0, -1, 0, 1, 0, 180)]
    [InlineData(0, 0, 1, 1, 0, 1, 0, -1, 0, -45)]   // the axis decides the sign
    [InlineData(0, 0, 0, 1, 0, 0, 0, 1, 0, 0)]      // a zero vector has no angle
    public void SignedAngleFollowsTheLeftHandedTurn(float fx, float fy, float fz, float tx, float ty, float tz,
        float ax, float ay, float az, float expected)
    {
        float a = Mathx.SignedAngle(V(fx, fy, fz), V(tx, ty, tz), V(ax, ay, az));
        Assert.Equal(expected, a, 3);
        // The axis affects only the sign, so the unsigned angle must equal the magnitude. For
        // opposite vectors the axis cannot decide a sign, and the row expects +180.
        Assert.Equal(MathF.Abs(expected), Mathx.Angle(V(fx, fy, fz), V(tx, ty, tz)), 3);
    }

    [Fact]
    public void SignedAngleAgreesWithEulerYaw()
    {
        // The sweep stops at ±170 because at 180 both signs mean the same turn. Steps of 20 are
        // exact in a float, so 170 itself is tested.
        for (float yaw = -170f; yaw <= 170f; yaw += 20f)
        {
            var f = Vector3.Transform(Mathx.Forward, Mathx.Euler(0, yaw, 0));
            Assert.Equal(yaw, Mathx.SignedAngle(Mathx.Forward, f, Mathx.Up), 2);
        }
    }
}
