/*
 * Checks the vector helpers of Mathx, mainly on input where the plain formula breaks down:
 * opposite directions, zero or NaN vectors and a target already reached.
 */
using System.Numerics;

namespace Ridgerunner.Engine.Tests.Maths;

public class VectorTests
{
    public static TheoryData<Vector3, Vector3> OppositePairs => new()
    {
        { Mathx.Forward, Mathx.Back },
        { Mathx.Up, Mathx.Down },
        { Mathx.Right, Mathx.Left },
        { Vector3.Normalize(new Vector3(1, 2, 3)), -Vector3.Normalize(new Vector3(1, 2, 3)) },
    };

    [Theory]
    [MemberData(nameof(OppositePairs))]
    public void SlerpOfOppositeVectorsTurnsAtUnitLength(Vector3 a, Vector3 b)
    {
        // Steps of 0.125 add up exactly, so nine values from 0 to 1 are tested. A straight blend
        // would pass through zero at 0.5 and fail the length check.
        for (float t = 0f; t <= 1.0001f; t += 0.125f)
        {
            var v = Mathx.Slerp(a, b, t);
            Assert.True(Mathx.IsFinite(v));
            Assert.Equal(1f, v.Length(), 4);
            Assert.Equal(180f * MathF.Min(t, 1f), Mathx.Angle(a, v), 1);
        }
    }

    [Fact]
    public void SlerpInterpolatesLengthAndClampsT()
    {
        var a = new Vector3(2, 0, 0);
        var b = new Vector3(0, 0, 4);
        var half = Mathx.Slerp(a, b, 0.5f);
        // Length and direction blend separately: 2 and 4 give 3 at 45°. A straight blend would
        // give (1, 0, 2), about 2.24 long.
        Assert.Equal(3f, half.Length(), 4);
        Assert.Equal(45f, Mathx.Angle(a, half), 2);
        MathAssert.Near(b, Mathx.Slerp(a, b, 3f));
        MathAssert.Near(a, Mathx.Slerp(a, b, -1f));
    }

    /// <summary>
    /// Vectors too short to have a reliable direction, such as 1E-7, must give zero. A NaN result
    /// would fail too, since Near's &lt;= is false for NaN.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(1E-7f, 0, 0, 0, 0, 0)]
    [InlineData(float.NaN, 1, 0, 0, 0, 0)]
    [InlineData(3, 0, 4, 0.6f, 0, 0.8f)]
    [InlineData(0, -2, 0, 0, -1, 0)]
    public void SafeNormalizeNeverGivesNaN(float x, float y, float z, float ex, float ey, float ez)
    {
        MathAssert.Near(new Vector3(ex, ey, ez), Mathx.SafeNormalize(new Vector3(x, y, z)), 1E-6f);
    }

    [Fact]
    public void VectorMoveTowardsStopsAtTheTarget()
    {
        MathAssert.Near(new Vector3(3, 0, 0), Mathx.MoveTowards(Vector3.Zero, new Vector3(10, 0, 0), 3f));
        MathAssert.Near(new Vector3(10, 0, 0), Mathx.MoveTowards(Vector3.Zero, new Vector3(10, 0, 0), 30f));
        // Already at the target, the offset is zero and has no direction to normalize.
        MathAssert.Near(Vector3.One, Mathx.MoveTowards(Vector3.One, Vector3.One, 0f));
    }

    [Fact]
    public void HorizontalDistanceIgnoresHeight()
    {
        // Only x and z count: 3 and 4 give 5.
        Assert.Equal(5f, Mathx.HorizontalDistance(new Vector3(0, 100, 0), new Vector3(3, -20, 4)), 5);
    }
}
