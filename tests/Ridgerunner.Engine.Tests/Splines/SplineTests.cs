/*
 * Checks Spline, a smooth curve through control points whose parameter runs from 0 to 1 in
 * proportion to distance. Positions, tangents and nearest-point queries are compared with shapes
 * whose answers are known: a circle, a straight line, a hairpin and a figure eight; a wobbly loop
 * is checked against a brute-force search instead. Nearest queries come in two forms, one over the
 * whole curve and one limited to a window around a hint, which lets a moving object stay on its
 * own branch. The last tests cover empty, repeated and non-finite input, partly through the
 * warnings in Logs.
 */
using System.Numerics;
using Ridgerunner.Engine.Splines;

namespace Ridgerunner.Engine.Tests.Splines;

public class SplineTests : EngineTest
{
    private const float R = 50f;

    /// <summary>A circle of radius R in the ground plane, starting at +x and turning towards +z.</summary>
    private static Spline Circle(int points = 16, float y = 0f) =>
        new(Enumerable.Range(0, points).Select(i => OnCircle(360f * i / points, R, y)), closed: true);

    private static Vector3 OnCircle(float degrees, float radius, float y = 0f)
    {
        // The curve starts at 0 degrees and runs uniformly, so a point at d degrees has parameter
        // d / 360; 90 degrees gives 0.25.
        float a = degrees * Mathx.Deg2Rad;
        return new Vector3(radius * MathF.Cos(a), y, radius * MathF.Sin(a));
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Parameter distance on a closed spline (0.99 and 0.01 are 0.02 apart).</summary>
    private static float LoopGap(float a, float b)
    {
        // For 0.01 and 0.98 the plain difference is 0.97, and the way across the start is 0.03,
        // which is the smaller. The remainder removes whole laps.
        float d = MathF.Abs(a - b) % 1f;
        return MathF.Min(d, 1f - d);
    }

    [Fact]
    public void CircleHasTheLengthOfACircleAndStaysOnIt()
    {
        var s = Circle();
        Assert.True(s.Closed);
        // Straight chords between the 16 points would come out about 0.64% short, so the 0.5% band
        // passes only a curve that really bends.
        Assert.InRange(s.Length, 2f * MathF.PI * R * 0.995f, 2f * MathF.PI * R * 1.005f);
        for (int i = 0; i < 200; i++)
            Assert.InRange(s.GetPosition(i / 200f).Length(), R * 0.995f, R * 1.005f);
    }

    [Fact]
    public void ParameterRunsUniformlyAlongTheCurve()
    {
        // Uneven control spacing must not show through: equal parameter steps are equal distances.
        var s = new Spline(new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(30, 0, 5), new Vector3(33, 0, 40), new Vector3(-10, 0, 25) }, closed: true);
        float step = s.Length / 400f;
        for (int i = 0; i < 400; i++)
        {
            // A chord can't be longer than its arc, so the upper bound allows just for rounding;
            // the lower one leaves 2% for bends. The last step ends at parameter 1, which wraps to
            // the start.
            float d = Vector3.Distance(s.GetPosition(i / 400f), s.GetPosition((i + 1) / 400f));
            Assert.InRange(d, step * 0.98f, step * 1.001f);
        }
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(90f, 1f, 0f, 0.25f)]
    [InlineData(200f, 1f, 0f, 200f / 360f)]
    [InlineData(359f, 1f, 0f, 359f / 360f)]
    [InlineData(45f, 0.5f, 0f, 0.125f)]     // inside
    [InlineData(300f, 1.6f, 0f, 300f / 360f)]  // outside
    [InlineData(135f, 1.1f, 8f, 0.375f)]    // above
    [InlineData(10f, 0.9f, -3f, 10f / 360f)]  // below
    public void NearestParameterOnAndOffACircle(float degrees, float radiusFactor, float height, float expected)
    {
        var s = Circle();
        var p = OnCircle(degrees, R * radiusFactor, height);
        float t = s.GetNearestParameter(p);
        // On this circle 0.002 of the loop is about 0.6 units of arc.
        Assert.True(LoopGap(expected, t) < 0.002f, $"expected {expected}, got {t}");
        Near(OnCircle(degrees, R), s.GetNearestPoint(p), 0.3f);
        // The hint is 0.03 off on purpose but well inside the window. At 359 degrees it is about
        // 1.027, so a hint beyond 1 must wrap too.
        Assert.True(LoopGap(expected, s.GetNearestParameter(p, expected + 0.03f, 0.1f)) < 0.002f);
    }

    [Theory]
    [InlineData(1.25f, 0.25f)]
    [InlineData(-0.75f, 0.25f)]
    [InlineData(1f, 0f)]
    [InlineData(7.5f, 0.5f)]
    public void ClosedSplineWrapsItsParameter(float t, float same)
    {
        var s = Circle();
        Near(s.GetPosition(same), s.GetPosition(t), 1E-3f);
        Near(s.GetTangent(same), s.GetTangent(t), 1E-3f);
        // Whole laps are taken off in either direction: 7.5 gives 0.5, -0.75 gives 0.25, and
        // exactly 1 gives 0.
        Assert.Equal(same, s.WrapParameter(t), 4);
    }

    [Theory]
    [InlineData(-0.5f, 0, 0, 0)]
    [InlineData(0f, 0, 0, 0)]
    [InlineData(0.5f, 10, 0, 0)]
    [InlineData(0.25f, 5, 0, 0)]
    [InlineData(1f, 20, 0, 0)]
    [InlineData(3f, 20, 0, 0)]
    public void OpenLineClampsItsParameter(float t, float x, float y, float z)
    {
        // Evenly spaced points on a line make x equal to 20 times the parameter, so 0.25 gives 5.
        // Outside 0 to 1 the position stays at the nearer end, and the tangent still points along
        // the line.
        var s = new Spline(new[] { Vector3.Zero, new Vector3(10, 0, 0), new Vector3(20, 0, 0) }, closed: false);
        Assert.False(s.Closed);
        Assert.Equal(20f, s.Length, 3);
        Near(new Vector3(x, y, z), s.GetPosition(t), 1E-3f);
        Near(Mathx.Right, s.GetTangent(t), 1E-4f);
    }

    [Theory]
    [InlineData(-5, 3, 0, 0f)]
    [InlineData(25, 0, 0, 1f)]
    [InlineData(7, 5, -2, 0.35f)]
    public void OpenLineNearestParameterStopsAtTheEnds(float x, float y, float z, float expected)
    {
        // The point with x = 7 projects straight onto the line at 7 / 20 = 0.35; those at x = -5
        // and x = 25 lie past the ends and must give 0 and 1.
        var s = new Spline(new[] { Vector3.Zero, new Vector3(10, 0, 0), new Vector3(20, 0, 0) }, closed: false);
        Assert.Equal(expected, s.GetNearestParameter(new Vector3(x, y, z)), 3);
    }

    /// <summary>Out along z = 0, a tight turn, back along z = 3: the two straights run 3 m apart.</summary>
    private static Spline Hairpin()
    {
        var pts = new List<Vector3>();
        for (int x = 0; x <= 100; x += 10) pts.Add(new Vector3(x, 0, 0));
        pts.Add(new Vector3(104, 0, 1.5f));
        for (int x = 100; x >= 0; x -= 10) pts.Add(new Vector3(x, 0, 3));
        return new Spline(pts, closed: false);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(50f)]
    [InlineData(97f)]
    public void HairpinPointsMapToTheirOwnBranch(float x)
    {
        var s = Hairpin();
        // The halfway line between the straights is z = 1.5, so points up to 1.2 belong to the
        // outward branch and those from 1.8 to the return.
        foreach (float z in new[] { -2f, 0f, 1.2f })
            Assert.InRange(s.GetPosition(s.GetNearestParameter(new Vector3(x, 0.5f, z))).Z, -0.6f, 0.6f);
        foreach (float z in new[] { 1.8f, 3f, 5f })
            Assert.InRange(s.GetPosition(s.GetNearestParameter(new Vector3(x, 0.5f, z))).Z, 2.4f, 3.6f);
    }

    [Fact]
    public void WindowedQueryFollowsItsBranchWhereTheOtherRunsCloser()
    {
        var s = Hairpin();
        // A car on the outward straight drifts over towards the return straight without leaving its own.
        float t = s.GetNearestParameter(new Vector3(10, 0, 0));
        // The hairpin is a little over 200 units long, so a step of 0.5 stays well inside the
        // window of 0.02, about 4 units. The return straight is at least 0.1 away in parameter
        // throughout and can't be reached.
        for (float x = 10f; x <= 90f; x += 0.5f)
        {
            var car = new Vector3(x, 0.5f, 1.7f);
            float next = s.GetNearestParameter(car, t, 0.02f);
            Assert.True(next >= t - 1E-4f, "went backwards");
            Assert.InRange(s.GetPosition(next).Z, -0.1f, 0.1f);
            // A search over the whole curve jumps across for the same car, since the return
            // straight is 1.3 away and the outward one 1.7.
            Assert.InRange(s.GetPosition(s.GetNearestParameter(car)).Z, 2.9f, 3.1f);
            // The answer becomes the next hint. With the old one kept, the window would fall
            // behind the car after a few metres.
            t = next;
        }
    }

    [Fact]
    public void FigureEightOverABridgeKnowsWhichLevelACarIsOn()
    {
        // Two loops sharing a crossing at the origin; the first pass is on the ground, the second on a bridge 6 m up.
        var pts = new List<Vector3>();
        for (int i = 0; i < 32; i++)
        {
            // At i = 0 the point is the origin at height 0, and at i = 16 it is the origin at
            // height 6. Both halves of the loop are equally long, so the crossings lie at
            // parameters 0 and 0.5.
            float a = 2f * MathF.PI * i / 32f;
            float x = 60f * MathF.Sin(a), z = 30f * MathF.Sin(2f * a);
            float y = 3f - 3f * MathF.Cos(a);    // 0 at the first crossing, 6 at the second
            pts.Add(new Vector3(x, y, z));
        }
        var s = new Spline(pts, closed: true);
        // Each car sits 0.8 above its own level: this one is 5.2 below the bridge, so height alone
        // decides between the two passes.
        float ground = s.GetNearestParameter(new Vector3(0, 0.8f, 0));
        float bridge = s.GetNearestParameter(new Vector3(0, 6.8f, 0));
        Assert.True(LoopGap(ground, 0f) < 0.01f, $"ground car at {ground}");
        Assert.True(LoopGap(bridge, 0.5f) < 0.01f, $"bridge car at {bridge}");
        Assert.InRange(s.GetPosition(bridge).Y, 5.5f, 6.5f);
    }

    /// <summary>A wobbly 2 km loop of 400 points, with hills.</summary>
    internal static List<Vector3> Track(int points = 400, float length = 2000f, int seed = 11)
    {
        var rng = new Rng(seed);
        // The radius of a plain circle of that length. The waves and hills added below make the
        // real curve longer, so length is a scale and not the exact result.
        float radius = length / (2f * MathF.PI);
        var pts = new List<Vector3>();
        for (int i = 0; i < points; i++)
        {
            float a = 2f * MathF.PI * i / points;
            // Three broad and seven smaller waves bend the loop both ways, and the random part of
            // up to half a unit makes the spacing of the points uneven.
            float r = radius * (1f + 0.25f * MathF.Sin(3f * a) + 0.1f * MathF.Cos(7f * a)) + rng.Range(-0.5f, 0.5f);
            pts.Add(new Vector3(r * MathF.Cos(a), 20f * MathF.Sin(2f * a), r * MathF.Sin(a)));
        }
        return pts;
    }

    [Fact]
    public void NearestParameterMatchesABruteForceSearch()
    {
        var s = new Spline(Track(), closed: true);
        // Puts the samples less than 0.1 units apart, fine enough to serve as the reference
        // distance.
        const int Steps = 40_000;
        var dense = Enumerable.Range(0, Steps).Select(i => s.GetPosition(i / (float)Steps)).ToArray();
        var rng = new Rng(5);
        for (int q = 0; q < 300; q++)
        {
            // Mostly near the track, some far off the grid.
            var p = q % 10 == 0
                ? new Vector3(rng.Range(-3000f, 3000f), rng.Range(-100f, 100f), rng.Range(-3000f, 3000f))
                : s.GetPosition(rng.Value) + new Vector3(rng.Range(-20f, 20f), rng.Range(-3f, 3f), rng.Range(-20f, 20f));
            // The samples have gaps, so the spline's answer may well be closer than this. Only
            // being worse by more than 0.02 counts as an error.
            float best = dense.Min(d => Vector3.Distance(d, p));
            float got = Vector3.Distance(s.GetPosition(s.GetNearestParameter(p)), p);
            Assert.True(got <= best + 0.02f, $"query {p}: found {got} m, brute force {best} m");
            Assert.True(Vector3.Distance(s.GetNearestPoint(p), p) <= best + 0.02f);
        }
    }

    [Theory]
    [InlineData(0.99f, 0.01f)]
    [InlineData(0.01f, 0.98f)]
    [InlineData(0.5f, 0.52f)]
    public void WindowedQueryReachesAcrossTheLapLine(float hint, float actual)
    {
        // The point lies on the curve, so its parameter is known. From hint 0.99 to 0.01 is just
        // 0.02 round the loop; a window cut off at 1 would miss it.
        var s = Circle();
        Assert.True(LoopGap(actual, s.GetNearestParameter(s.GetPosition(actual), hint, 0.05f)) < 1E-3f);
    }

    [Fact]
    public void WindowedQueryOnAnOpenSplineStaysInRange()
    {
        var s = Hairpin();
        // The window reaches below 0 and must stop there. Wrapping would let it into the far end
        // of the curve, which is only 3 units from this start.
        float t = s.GetNearestParameter(new Vector3(-30, 0, 0), 0.01f, 0.05f);
        Assert.Equal(0f, t, 4);
        // The same at the other end: the point lies beyond the last one, and the answer must stay
        // at 1 although the window reaches past it.
        t = s.GetNearestParameter(new Vector3(-30, 0, 3), 0.99f, 0.05f);
        Assert.Equal(1f, t, 4);
    }

    /// <summary>
    /// A dense loop, a sparse one with twelve points, and an open curve whose spacing jumps from 1
    /// to about 39, where a kink at a control point would be likeliest.
    /// </summary>
    public static TheoryData<List<Vector3>, bool> SmoothCases => new()
    {
        { Track(), true },
        { Track(12, 300f, 3), true },
        { new List<Vector3> { new(0, 0, 0), new(1, 0, 0), new(40, 0, 2), new(41, 0, 30), new(20, 5, 31) }, false },
    };

    [Theory]
    [MemberData(nameof(SmoothCases))]
    public void TangentIsUnitContinuousAndAlongTheCurve(List<Vector3> pts, bool closed)
    {
        var s = new Spline(pts, closed);
        // Across every control point, where one segment meets the next.
        foreach (var p in s.ControlPoints)
        {
            float t = s.GetNearestParameter(p);
            // Small enough that the curve hardly turns between the two samples, yet still many
            // float steps wide near 1, so t - e and t + e stay distinct.
            float e = 1E-6f;
            var before = s.GetTangent(t - e);
            var after = s.GetTangent(t + e);
            // An open curve has no second side at its ends, so there is no joint to compare. On a
            // closed one the samples wrap and the seam is checked like the other joints.
            if (!closed && (t < e || t > 1f - e)) continue;
            Assert.True(Mathx.Angle(before, after) < 0.2f, $"tangent jumps by {Mathx.Angle(before, after)}° at {t}");
        }
        // And along the whole curve: unit length, pointing where the curve goes.
        float h = 0.05f / s.Length;
        for (int i = 0; i <= 5000; i++)
        {
            // The step h is 0.05 units of curve, turned into a parameter. Capping t at 1 - h keeps
            // t + h on an open curve.
            float t = MathF.Min(i / 5000f, 1f - h);
            var tan = s.GetTangent(t);
            Assert.Equal(1f, tan.Length(), 3);
            // The chord spans both sides of t, which cancels most of the bend; at the very start
            // it begins at 0 and covers one side only.
            var chord = Vector3.Normalize(s.GetPosition(t + h) - s.GetPosition(MathF.Max(t - h, 0f)));
            Assert.True(Mathx.Angle(chord, tan) < 2f, $"tangent off the curve by {Mathx.Angle(chord, tan)}° at {t}");
        }
    }

    [Fact]
    public void NoPointsMeansTheOriginAndNoLength()
    {
        var s = new Spline(Array.Empty<Vector3>(), closed: true);
        Assert.Equal(0f, s.Length);
        Assert.Equal(Vector3.Zero, s.GetPosition(0.3f));
        // Even without points the tangent is a unit vector, so a caller can still use it as a
        // direction.
        Assert.Equal(Mathx.Forward, s.GetTangent(0.3f));
        Assert.Equal(0f, s.GetNearestParameter(new Vector3(5, 5, 5)));
        Assert.Equal(0f, s.GetNearestParameter(new Vector3(5, 5, 5), 0.5f, 0.1f));
        Assert.Equal(Vector3.Zero, s.GetNearestPoint(new Vector3(5, 5, 5)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnePointIsThatPoint(bool closed)
    {
        var p = new Vector3(3, 4, 5);
        // The three equal points collapse into one, and the closed flag then changes nothing in
        // the answers.
        var s = new Spline(new[] { p, p, p }, closed);
        Assert.Single(s.ControlPoints);
        Assert.Equal(0f, s.Length);
        foreach (float t in new[] { -1f, 0f, 0.5f, 2f }) Assert.Equal(p, s.GetPosition(t));
        // Only the length is fixed here, as a single point gives no direction of its own.
        Assert.Equal(1f, s.GetTangent(0.5f).Length(), 5);
        Assert.Equal(0f, s.GetNearestParameter(Vector3.Zero));
        Assert.Equal(p, s.GetNearestPoint(Vector3.Zero));
    }

    [Fact]
    public void RepeatedPointsAreDropped()
    {
        Vector3 a = new(0, 0, 0), b = new(10, 0, 0), c = new(10, 0, 10);
        var plain = new Spline(new[] { a, b, c }, closed: false);
        // Runs of equal neighbours shrink to one point each, leaving a, b, c, the same curve as
        // plain.
        var repeated = new Spline(new[] { a, a, b, b, b, c }, closed: false);
        Assert.Equal(plain.Length, repeated.Length, 4);
        Near(plain.GetPosition(0.4f), repeated.GetPosition(0.4f), 1E-4f);

        // A loop given with its first point again at the end is the same loop.
        var loop = new Spline(new[] { a, b, c }, closed: true);
        var loopAgain = new Spline(new[] { a, b, c, a }, closed: true);
        Assert.Equal(3, loopAgain.ControlPoints.Count);
        Assert.Equal(loop.Length, loopAgain.Length, 4);
        // Repeats are dropped without a warning, unlike the non-finite points in the next test.
        Assert.False(Logs.Warnings.Any());
    }

    [Fact]
    public void BadInputIsLoggedAndAnsweredSafely()
    {
        var twoPointLoop = new Spline(new[] { Vector3.Zero, new Vector3(10, 0, 0) }, closed: true);
        Assert.False(twoPointLoop.Closed);
        // The two-point loop falls back to an open line: 10 long, not 20 for there and back.
        Assert.Equal(10f, twoPointLoop.Length, 3);
        Assert.Contains(Logs.Warnings, m => m.Contains("closed spline needs at least three"));

        var withNaN = new Spline(new[] { Vector3.Zero, new Vector3(float.NaN, 0, 0), new Vector3(10, 0, 0) }, closed: false);
        // The NaN point is left out and the other two still form a curve.
        Assert.Equal(2, withNaN.ControlPoints.Count);
        Assert.Contains(Logs.Warnings, m => m.Contains("non-finite"));

        var s = Circle();
        // A parameter that isn't finite is read as 0, for NaN and infinity alike.
        Assert.Equal(s.GetPosition(0f), s.GetPosition(float.NaN));
        Assert.Equal(s.GetPosition(0f), s.GetPosition(float.PositiveInfinity));
        Assert.Equal(0f, s.GetNearestParameter(new Vector3(float.NaN, 0, 0)));
        // With a NaN hint only a finite answer is asked for, not a particular one.
        Assert.True(float.IsFinite(s.GetNearestParameter(s.GetPosition(0.3f), float.NaN, 0.1f)));
        // A negative window must still find the point at the hint itself.
        Assert.Equal(0.3f, s.GetNearestParameter(s.GetPosition(0.3f), 0.3f, -1f), 3);
        Assert.True(Mathx.IsFinite(s.GetTangent(float.NaN)));
        // A lower bound over the whole test, constructors and queries together, so further
        // warnings would not break it.
        Assert.True(Logs.Warnings.Count() >= 5);
    }
}
