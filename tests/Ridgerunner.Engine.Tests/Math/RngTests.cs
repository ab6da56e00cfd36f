/*
 * Pins down Rng's contract with fixed seeds, so each run repeats the same draws: integer ranges
 * leave out their maximum, float ranges can reach it, and the seed alone sets the sequence.
 */
namespace Ridgerunner.Engine.Tests.Maths;

public class RngTests
{
    [Theory]
    [InlineData(0, 10)]
    [InlineData(-3, 2)]
    [InlineData(1, 2)]
    public void IntegerRangeExcludesItsMaximumAndReachesEveryOtherValue(int min, int max)
    {
        var rng = new Rng(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 100_000; i++)
        {
            int v = rng.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // The range check above bounds the values, so this count proves that none was missed: -3
        // to 2 must give 5 distinct ones.
        Assert.Equal(max - min, seen.Count);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(7, 3)]
    public void IntegerRangeWithoutRoomGivesTheMinimum(int min, int max) => Assert.Equal(min, new Rng(1).Range(min, max));

    [Fact]
    public void FloatRangeStaysWithinBothEnds()
    {
        var rng = new Rng(3);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 100_000; i++)
        {
            float v = rng.Range(-2f, 3f);
            Assert.InRange(v, -2f, 3f);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
        }
        // Each end band is 0.01 of a width of 5, so about 200 of the 100,000 draws should land in
        // it.
        Assert.True(lo < -1.99f && hi > 2.99f);
    }

    [Fact]
    public void FloatRangeCanReturnItsMaximum()
    {
        // This seed's first draw is the top of the range.
        Assert.Equal(1f, new Rng(24917099).Value);
        Assert.Equal(5f, new Rng(24917099).Range(2f, 5f));
    }

    [Fact]
    public void SameSeedGivesTheSameSequence()
    {
        var a = new Rng(42);
        var b = new Rng(42);
        // ToArray makes the draws now; left lazy, the query would draw from a again at each
        // comparison, after its state had moved on.
        var first = Enumerable.Range(0, 1000).Select(_ => (a.Range(0, 1000), a.Range(0f, 1f))).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 1000).Select(_ => (b.Range(0, 1000), b.Range(0f, 1f))));
        a.Reseed(42);
        Assert.Equal(first, Enumerable.Range(0, 1000).Select(_ => (a.Range(0, 1000), a.Range(0f, 1f))));
        var c = new Rng(43);
        Assert.NotEqual(first, Enumerable.Range(0, 1000).Select(_ => (c.Range(0, 1000), c.Range(0f, 1f))));
    }
}
