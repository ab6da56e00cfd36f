/*
 * Exercises the analytics helper as callers use it: events go to an optional static Sink, and
 * logging has to work with none set, with one that records and with one that throws.
 */
namespace Ridgerunner.Tests.Core;

public class AnalyticsTests : CoreTestBase
{
    [Fact]
    public void Every_form_returns_without_anything_attached()
    {
        Z3KAnalyticsHelper.LogEvent("Pause Button");
        Z3KAnalyticsHelper.LogEvent("Start Level-Career:7", "Source");
        Z3KAnalyticsHelper.LogEvent("Race", "Position", 3);
        Z3KAnalyticsHelper.LogEvent("Install Date", "NEW USER", "3/5/2024", 1);
        Z3KAnalyticsHelper.Init();
        Assert.Empty(Logs.Entries);
    }

    [Fact]
    public void An_attached_sink_sees_the_events_as_given()
    {
        var seen = new List<AnalyticsEvent>();
        Z3KAnalyticsHelper.Sink = seen.Add;
        Z3KAnalyticsHelper.LogEvent("More games");
        Z3KAnalyticsHelper.LogEvent("Race", "Position", 3);
        Z3KAnalyticsHelper.LogEvent("Update Popup", "Yes", "tap", 1);
        // Order counts as well as content, and arguments left out must match an event built
        // without them.
        Assert.Equal(new[]
        {
            new AnalyticsEvent("More games"),
            new AnalyticsEvent("Race", "Position", 3),
            new AnalyticsEvent("Update Popup", "Yes", "tap", 1),
        }, seen);
    }

    [Fact]
    public void A_failing_sink_never_reaches_the_caller()
    {
        Z3KAnalyticsHelper.Sink = _ => throw new InvalidOperationException("down");
        // Nothing is asserted, since an exception that came through would itself fail the test.
        Z3KAnalyticsHelper.LogEvent("Open Feedback");
    }
}
