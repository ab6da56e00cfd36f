/*
 * Checks the scalar helpers of Mathx with hand-worked rows, chiefly at their edges: reversed or
 * empty ranges, negative input, wrap-around and steps longer than the way left. The SmoothDamp
 * tests instead simulate many frames, feeding each position and velocity into the next call, and
 * check every step as well as the end. The vector overload of SmoothDamp is tested here beside the
 * scalar one.
 */
namespace Ridgerunner.Engine.Tests.Maths;

public class ScalarTests
{
    /// <summary>
    /// Unlike MathF.Sign, which returns 0 for 0, the result is only ever 1 or -1 in these rows, and
    /// even -1E-30 counts as negative.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2.5f, 1f)]
    [InlineData(-1E-30f, -1f)]
    [InlineData(-3f, -1f)]
    public void SignCountsZeroAsPositive(float x, float expected) => Assert.Equal(expected, Mathx.Sign(x));

    [Theory]
    [InlineData(0, 10, 0.5f, 5, 5)]
    [InlineData(0, 10, -1, 0, -10)]
    [InlineData(0, 10, 2, 10, 20)]
    [InlineData(10, -10, 0.25f, 5, 5)]
    [InlineData(10, -10, 1.5f, -10, -20)]
    public void LerpClampsAndLerpUnclampedDoesNot(float a, float b, float t, float clamped, float unclamped)
    {
        Assert.Equal(clamped, Mathx.Lerp(a, b, t), 5);
        Assert.Equal(unclamped, Mathx.LerpUnclamped(a, b, t), 5);
    }

    /// <summary>
    /// Reversed ends work by the same formula: (2.5 - 10) / (0 - 10) = 0.75. Equal ends would
    /// divide zero by zero, and the expected answer is 0.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 5, 0.5f)]
    [InlineData(10, 0, 5, 0.5f)]
    [InlineData(10, 0, 2.5f, 0.75f)]
    [InlineData(0, 10, -5, 0)]
    [InlineData(0, 10, 15, 1)]
    [InlineData(3, 3, 3, 0)]
    public void InverseLerpIsClamped(float a, float b, float v, float expected) => Assert.Equal(expected, Mathx.InverseLerp(a, b, v), 5);

    /// <summary>
    /// Negative input wraps upwards, where the % operator would keep the sign: -10 becomes 350, not
    /// -10. A length of zero gives 0.
    /// </summary>
    [Theory]
    [InlineData(370, 360, 10)]
    [InlineData(-10, 360, 350)]
    [InlineData(-370, 360, 350)]
    [InlineData(720, 360, 0)]
    [InlineData(-2.5f, 1, 0.5f)]
    [InlineData(5, 0, 0)]
    public void RepeatWrapsIntoTheRange(float t, float length, float expected) => Assert.Equal(expected, Mathx.Repeat(t, length), 4);

    /// <summary>
    /// The motion repeats every 2 × length. With length 2, -1 wraps to 3, which lies 1 past the
    /// turning point and so gives 1.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 0)]
    [InlineData(1, 2, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(3, 2, 1)]
    [InlineData(4, 2, 0)]
    [InlineData(5.5f, 2, 1.5f)]
    [InlineData(-1, 2, 1)]
    [InlineData(-3.5f, 2, 0.5f)]
    public void PingPongBouncesBetweenZeroAndLength(float t, float length, float expected) => Assert.Equal(expected, Mathx.PingPong(t, length), 4);

    /// <summary>
    /// Results lie above -180 and up to 180 inclusive, so a half turn is +180 whichever way it is
    /// given, and 181 becomes -179.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 90)]
    [InlineData(90, 0, -90)]
    [InlineData(350, 10, 20)]
    [InlineData(10, 350, -20)]
    [InlineData(-10, 10, 20)]
    [InlineData(10, -10, -20)]
    [InlineData(0, 180, 180)]
    [InlineData(0, -180, 180)]
    [InlineData(0, 181, -179)]
    [InlineData(-720, 10, 10)]
    [InlineData(0, 540, 180)]
    [InlineData(45, 45, 0)]
    public void DeltaAngleIsTheShortestSignedTurn(float current, float target, float expected) =>
        Assert.Equal(expected, Mathx.DeltaAngle(current, target), 4);

    [Theory]
    [InlineData(0, 10, 3, 3)]
    [InlineData(0, 10, 20, 10)]
    [InlineData(10, 0, 3, 7)]
    [InlineData(5, 5, 1, 5)]
    [InlineData(-2, -10, 4, -6)]
    public void MoveTowardsStepsWithoutPassingTheTarget(float current, float target, float maxDelta, float expected) =>
        Assert.Equal(expected, Mathx.MoveTowards(current, target, maxDelta), 5);

    /// <summary>
    /// From 350 to 10 is +20 across zero, so a step of 5 gives 355. A step of 30 would pass the
    /// target and returns it as given, 10 and not 370.
    /// </summary>
    [Theory]
    [InlineData(350, 10, 5, 355)]
    [InlineData(350, 10, 30, 10)]
    [InlineData(10, 350, 5, 5)]
    public void MoveTowardsAngleTakesTheShortWay(float current, float target, float maxDelta, float expected) =>
        Assert.Equal(expected, Mathx.MoveTowardsAngle(current, target, maxDelta), 4);

    [Theory]
    [InlineData(0, 10, 0.3f, 1 / 60f)]
    [InlineData(10, 0, 0.3f, 1 / 60f)]
    [InlineData(0, 10, 0.1f, 0.3f)]     // frames long against the smoothing time
    [InlineData(-5, 100, 2f, 0.02f)]
    public void SmoothDampConvergesWithoutOvershoot(float from, float to, float smoothTime, float dt)
    {
        // Multiplying by dir, +1 or -1, lets the same two checks serve rising and falling cases.
        float x = from, v = 0f, dir = MathF.Sign(to - from), previous = from;
        // Runs for ten smoothing times plus 200 frames; with long frames (0.1 and 0.3) the first
        // part is only about 3, so the 200 does the work.
        for (int i = 0; i < (int)(10f * smoothTime / dt) + 200; i++)
        {
            x = Mathx.SmoothDamp(x, to, ref v, smoothTime, dt);
            Assert.True((to - x) * dir >= -1E-4f, $"overshot to {x}");
            Assert.True((x - previous) * dir >= -1E-4f, $"went back from {previous} to {x}");
            previous = x;
        }
        Assert.Equal(to, x, 2);
    }

    [Fact]
    public void SmoothDampWithZeroDeltaTimeStaysAndKeepsItsVelocity()
    {
        float v = 3f;
        Assert.Equal(2f, Mathx.SmoothDamp(2f, 10f, ref v, 0.5f, 0f));
        Assert.Equal(3f, v);
        var vv = new System.Numerics.Vector3(1, 2, 3);
        var p = new System.Numerics.Vector3(4, 5, 6);
        // Only the position must stay exact here; of the vector velocity the test asks just that
        // it is finite, as dividing by a zero step would not leave it.
        Assert.Equal(p, Mathx.SmoothDamp(p, System.Numerics.Vector3.Zero, ref vv, 0.5f, 0f));
        Assert.True(Mathx.IsFinite(vv));
    }

    [Fact]
    public void VectorSmoothDampApproachesAlongTheLineWithoutOvershoot()
    {
        var target = new System.Numerics.Vector3(10, -4, 7);
        var x = System.Numerics.Vector3.Zero;
        var v = System.Numerics.Vector3.Zero;
        float previous = target.Length();
        for (int i = 0; i < 600; i++)
        {
            x = Mathx.SmoothDamp(x, target, ref v, 0.4f, 1 / 60f);
            float d = System.Numerics.Vector3.Distance(x, target);
            Assert.True(d <= previous + 1E-4f);
            // The start is the origin, so target is also the direction of travel, and this product
            // turns negative once x passes it.
            Assert.True(System.Numerics.Vector3.Dot(target - x, target) >= -1E-3f, $"overshot to {x}");
            previous = d;
        }
        Assert.True(previous < 1E-2f);
    }
}
