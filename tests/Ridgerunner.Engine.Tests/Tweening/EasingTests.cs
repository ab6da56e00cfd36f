/*
 * Checks the easing curves as pure functions of progress from 0 to 1, and the lookup of curves by
 * name. Some tests sample curves densely for end values, range, direction and overshoot; others
 * feed accepted and refused names to the parser. No engine loop is needed, so the class does not
 * derive from the engine test base.
 */
using Ridgerunner.Engine.Tweening;

namespace Ridgerunner.Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// Built from the enum itself, so a newly added ease is tested at its ends without editing a
    /// list.
    /// </summary>
    public static TheoryData<EaseType> AllEases()
    {
        var data = new TheoryData<EaseType>();
        foreach (var e in Enum.GetValues<EaseType>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOneWithoutAJump(EaseType ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // The ends must be exact, but a curve that special-cases 0 and 1 could still jump right
        // beside them; these samples a millionth away catch that.
        Assert.InRange(Easing.Evaluate(ease, 1E-6f), -0.01f, 0.01f);
        Assert.InRange(Easing.Evaluate(ease, 1f - 1E-6f), 0.99f, 1.01f);
        for (float t = 0f; t <= 1f; t += 0.01f) Assert.True(float.IsFinite(Easing.Evaluate(ease, t)));
    }

    [Theory]
    [InlineData(EaseType.Linear)]
    [InlineData(EaseType.EaseInQuad)]
    [InlineData(EaseType.EaseOutCubic)]
    [InlineData(EaseType.EaseInOutQuart)]
    [InlineData(EaseType.EaseInOutQuint)]
    [InlineData(EaseType.EaseInOutSine)]
    [InlineData(EaseType.EaseInOutExpo)]
    [InlineData(EaseType.EaseInOutCirc)]
    [InlineData(EaseType.EaseOutBounce)]
    public void PlainEasesStayWithinTheRangeAndNeverGoBack(EaseType ease)
    {
        float previous = 0f;
        for (int i = 1; i <= 1000; i++)
        {
            float v = Easing.Evaluate(ease, i / 1000f);
            Assert.InRange(v, 0f, 1f);
            // A bounce falls back by design, so it is exempt from the direction check but not from
            // the range check. The small tolerance absorbs float rounding.
            if (ease != EaseType.EaseOutBounce) Assert.True(v >= previous - 1E-6f, $"{ease} goes back at {i / 1000f}");
            previous = v;
        }
    }

    [Theory]
    // ease, lowest at least / at most, highest at least / at most
    [InlineData(EaseType.Spring, 0f, 0f, 1.05f, 1.3f)]
    [InlineData(EaseType.EaseInBack, -0.2f, -0.05f, 1f, 1f)]
    [InlineData(EaseType.EaseOutBack, 0f, 0f, 1.05f, 1.2f)]
    [InlineData(EaseType.EaseInOutBack, -0.15f, -0.05f, 1.05f, 1.15f)]
    [InlineData(EaseType.EaseOutElastic, 0f, 0f, 1.1f, 1.5f)]
    public void OvershootingEasesOvershootByTheirMeasure(EaseType ease, float minLow, float maxLow, float minHigh, float maxHigh)
    {
        // 1001 samples include both ends, so the minimum is at most 0 and the maximum at least 1.
        // A range of 0 to 0 for the low therefore means the curve does not dip at all.
        var values = Enumerable.Range(0, 1001).Select(i => Easing.Evaluate(ease, i / 1000f)).ToArray();
        Assert.InRange(values.Min(), minLow, maxLow);
        Assert.InRange(values.Max(), minHigh, maxHigh);
    }

    [Fact]
    public void SpringSettlesBeforeTheEnd()
    {
        // The last 15 percent must stay within 2 percent of the target, so the overshoot has to be
        // over by then.
        for (float t = 0.85f; t <= 1f; t += 0.01f) Assert.InRange(Easing.Evaluate(EaseType.Spring, t), 0.98f, 1.02f);
    }

    [Theory]
    [InlineData("linear", EaseType.Linear)]
    [InlineData("spring", EaseType.Spring)]
    [InlineData("easeInOutBack", EaseType.EaseInOutBack)]
    [InlineData("EASEOUTEXPO", EaseType.EaseOutExpo)]
    [InlineData(" easeInQuad ", EaseType.EaseInQuad)]
    public void NamesAreFoundWhateverTheirCase(string name, EaseType expected)
    {
        Assert.True(Easing.TryParse(name, out var e));
        Assert.Equal(expected, e);
    }

    /// <summary>
    /// A bare Enum.TryParse would accept "3" as a number and "linear, spring" as a combined value,
    /// so the parser has to be stricter than that. Null must return false and not throw.
    /// </summary>
    [Theory]
    [InlineData("bogus")]
    [InlineData("3")]
    [InlineData("linear, spring")]
    [InlineData("")]
    [InlineData(null)]
    public void UnknownNamesAreRefused(string? name) => Assert.False(Easing.TryParse(name, out _));
}
