/*
 * Plays short touch scenarios through TouchTracker.Update, which takes the screen's points, the
 * mouse position and the button state for one frame and returns that frame's touches. The tracker
 * remembers the previous frame, so the order of the Update calls is the scenario, and a test
 * starts with a new tracker.
 */
using System.Numerics;
using Ridgerunner.Engine.Backend;

namespace Ridgerunner.Engine.Tests.Backend;

public class TouchTrackerTests
{
    private static readonly (int, Vector2)[] NoPoints = Array.Empty<(int, Vector2)>();

    /// <summary>
    /// Sorts by finger id, so the order in which the tracker lists touches cannot fail a test. A
    /// frame without touches gives an empty string.
    /// </summary>
    private static string Describe(IReadOnlyList<Touch> touches) =>
        string.Join(" ", touches.OrderBy(t => t.FingerId).Select(t => $"{t.FingerId}:{t.Phase}"));

    [Fact]
    public void TheMouseActsAsFingerZeroThroughAWholeTouch()
    {
        var tracker = new TouchTracker();
        // Pressing at an unchanged position gives Began and then Stationary. Ended lasts for one
        // frame, after which the list is empty.
        var steps = new (Vector2 mouse, bool down, string expected)[]
        {
            (new(10, 10), false, ""),
            (new(10, 10), true, "0:Began"),
            (new(10, 10), true, "0:Stationary"),
            (new(14, 7), true, "0:Moved"),
            (new(14, 7), false, "0:Ended"),
            (new(14, 7), false, ""),
        };
        foreach (var (mouse, down, expected) in steps)
            Assert.Equal(expected, Describe(tracker.Update(NoPoints, mouse, down)));
    }

    [Fact]
    public void AMoveReportsItsDeltaAndAnEndedTouchKeepsItsLastPosition()
    {
        var tracker = new TouchTracker();
        tracker.Update(NoPoints, new Vector2(10, 10), true);
        var moved = tracker.Update(NoPoints, new Vector2(14, 7), true).Single();
        // 14 - 10 = 4 and 7 - 10 = -3: the delta runs from the previous frame's position to this
        // one.
        Assert.Equal(new Vector2(4, -3), moved.DeltaPosition);
        // The mouse jumps in the same frame as the button goes up, and that jump must not leak
        // into the ended touch.
        var ended = tracker.Update(NoPoints, new Vector2(99, 99), false).Single();
        Assert.Equal(new Vector2(14, 7), ended.Position);
    }

    [Fact]
    public void ScreenTouchesAreTrackedByIdAndTakeOverFromTheMouse()
    {
        var tracker = new TouchTracker();
        var mouse = new Vector2(500, 500);
        // The mouse button is held throughout, yet finger 0 must stay absent while the screen
        // reports points.
        Assert.Equal("3:Began", Describe(tracker.Update(new[] { (3, new Vector2(1, 1)) }, mouse, true)));
        Assert.Equal("3:Moved 5:Began", Describe(tracker.Update(new[] { (3, new Vector2(2, 1)), (5, new Vector2(9, 9)) }, mouse, true)));
        Assert.Equal("3:Ended 5:Stationary", Describe(tracker.Update(new[] { (5, new Vector2(9, 9)) }, mouse, true)));
        // The screen stops reporting: finger 5 ends and the held mouse becomes finger 0.
        Assert.Equal("0:Began 5:Ended", Describe(tracker.Update(NoPoints, mouse, true)));
    }
}
