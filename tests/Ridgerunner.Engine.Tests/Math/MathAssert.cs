using System.Numerics;

namespace Ridgerunner.Engine.Tests.Maths;

internal static class MathAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1E-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>Both quaternions describe the same rotation (q and −q count as equal).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.01f)
    {
        // Measured through atan2: Mathx.Angle reads anything under about 0.16° as 0.
        var d = Quaternion.Inverse(expected) * actual;
        float angle = 2f * MathF.Atan2(new Vector3(d.X, d.Y, d.Z).Length(), MathF.Abs(d.W)) * Mathx.Rad2Deg;
        Assert.True(angle <= toleranceDegrees, $"rotations differ by {angle}° (expected {expected}, got {actual})");
    }

    public static void Unit(Quaternion q)
    {
        Assert.True(Mathx.IsFinite(q), $"not finite: {q}");
        Assert.InRange(q.Length(), 0.9999f, 1.0001f);
    }
}
