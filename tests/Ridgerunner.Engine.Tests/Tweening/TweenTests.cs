/*
 * Exercises the tween API by building objects, starting tweens on them and stepping the engine
 * loop by hand in fixed frames, so results do not depend on real time. After each stretch of
 * frames a test reads back transforms, callback counters, the log or the number of live tweens.
 * Expected values mostly come from linear easing, where progress equals elapsed time divided by
 * duration. Starting a tween moves nothing until a frame runs, except for the From forms, so the
 * order of starting, changing and running matters in each test.
 */
using System.Numerics;
using Ridgerunner.Engine.Tweening;

namespace Ridgerunner.Engine.Tests.Tweening;

public class TweenTests : EngineTest
{
    /// <summary>
    /// One second of tween time is 20 of these frames. Times passed to Run should be multiples of
    /// this, because Run rounds to a whole number of frames: 0.25 s gives 5.
    /// </summary>
    private const float Dt = 0.05f;

    /// <summary>Runs frames of 50 ms for this many seconds.</summary>
    private static void Run(float seconds) => EngineLoop.Step((int)MathF.Round(seconds / Dt), Dt);

    /// <summary>
    /// Compares by the length of the difference, so the tolerance covers all three axes together
    /// and absorbs float error summed over many frames.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1E-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static GameObject Box() => new("Box");

    [Fact]
    public void LinearMoveIsHalfwayAtHalfTimeAndCompletesOnce()
    {
        var go = Box();
        int completed = 0;
        Tween.MoveTo(go, new Vector3(10, 0, 0), 1f).SetEase(EaseType.Linear).OnComplete(() => completed++);
        Run(0.5f);
        Near(new Vector3(5, 0, 0), go.Transform.Position);
        Assert.Equal(0, completed);
        Run(0.5f);
        Near(new Vector3(10, 0, 0), go.Transform.Position);
        Assert.Equal(1, completed);
        // A further second past the end shows that a finished tween has been dropped and does not
        // fire its completion again.
        Run(1f);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tween.Count(go));
    }

    [Fact]
    public void DelayHoldsTheStartAndTheStartCall()
    {
        var go = Box();
        go.Transform.Position = new Vector3(0, 2, 0);
        int started = 0;
        var tw = Tween.MoveTo(go, new Vector3(0, 2, 10), 1f).SetEase(EaseType.Linear).SetDelay(0.5f).OnStart(() => started++);
        Run(0.4f);
        // Moved elsewhere while waiting: the tween starts from wherever the object is when the delay ends.
        go.Transform.Position = new Vector3(0, 2, 2);
        Near(new Vector3(0, 2, 2), go.Transform.Position);
        Assert.Equal(0, started);
        // 0.4 + 0.6 s is 1.0 s, of which 0.5 s was delay, so the tween is halfway. From the moved
        // start at z 2 to 10 that is 6; had the start been captured at creation (z 0) it would be
        // 5.
        Run(0.6f);
        Assert.Equal(1, started);
        Near(new Vector3(0, 2, 6), go.Transform.Position);
        Run(0.5f);
        Near(new Vector3(0, 2, 10), go.Transform.Position);
        Assert.False(tw.IsRunning);
    }

    /// <summary>
    /// The count is in single runs, so a ping-pong of 2 ends back at 0 and one of 3 ends at 10,
    /// while -1 repeats without end. At 1.25 s a ping-pong is a quarter of the way back (7.5) and a
    /// plain loop is a quarter into its second run (2.5). With LoopType.None the count of 5 has no
    /// effect.
    /// </summary>
    [Theory]
    // loop, loops, seconds, expected x (tween of 1 s from 0 to 10, linear)
    [InlineData(LoopType.PingPong, -1, 0.5f, 5f)]
    [InlineData(LoopType.PingPong, -1, 1.0f, 10f)]
    [InlineData(LoopType.PingPong, -1, 1.25f, 7.5f)]
    [InlineData(LoopType.PingPong, -1, 2.0f, 0f)]
    [InlineData(LoopType.PingPong, -1, 2.25f, 2.5f)]
    [InlineData(LoopType.PingPong, 2, 3.0f, 0f)]
    [InlineData(LoopType.PingPong, 3, 5.0f, 10f)]
    [InlineData(LoopType.Loop, -1, 1.25f, 2.5f)]
    [InlineData(LoopType.Loop, -1, 3.5f, 5f)]
    [InlineData(LoopType.Loop, 2, 3.0f, 10f)]
    [InlineData(LoopType.None, 5, 2.5f, 10f)]
    public void LoopsRepeatOrBounce(LoopType loop, int loops, float seconds, float expectedX)
    {
        var go = Box();
        Tween.MoveTo(go, new Vector3(10, 0, 0), 1f).SetEase(EaseType.Linear).SetLoop(loop, loops);
        Run(seconds);
        Assert.Equal(expectedX, go.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    public void LoopingTweensCompleteOnlyAtTheirLastRun(int loops, int expectedCompletions)
    {
        var go = Box();
        int completed = 0;
        var tw = Tween.MoveTo(go, Vector3.One, 0.5f).SetLoop(LoopType.PingPong, loops).OnComplete(() => completed++);
        // Finite cases run just past their end: 3 loops of 0.5 s plus 0.1 s is 1.6 s. The endless
        // case passes 20 runs without completing.
        Run(loops < 0 ? 10f : loops * 0.5f + 0.1f);
        Assert.Equal(expectedCompletions, completed);
        Assert.Equal(loops < 0, tw.IsRunning);
    }

    [Fact]
    public void TimeScaleZeroFreezesScaledTweensOnly()
    {
        var scaled = Box();
        var real = Box();
        Tween.MoveTo(scaled, new Vector3(10, 0, 0), 1f).SetEase(EaseType.Linear);
        Tween.MoveTo(real, new Vector3(10, 0, 0), 1f).SetEase(EaseType.Linear).SetIgnoreTimeScale();
        // At full speed both reach 2. The frozen 0.3 s then adds 3 to the real-time tween only,
        // and 0.4 s at half speed adds 2 to the scaled one and 4 to the other, giving 4 and 9.
        Run(0.2f);
        Time.TimeScale = 0f;
        Run(0.3f);
        Assert.Equal(2f, scaled.Transform.Position.X, 3);
        Assert.Equal(5f, real.Transform.Position.X, 3);
        Time.TimeScale = 0.5f;
        Run(0.4f);
        Assert.Equal(4f, scaled.Transform.Position.X, 3);
        Assert.Equal(9f, real.Transform.Position.X, 3);
    }

    /// <summary>
    /// Target for callbacks given by method name. Each call is recorded in order with its argument,
    /// so a test can check who was called, how often and with what.
    /// </summary>
    private sealed class Receiver : Component
    {
        public readonly List<string> Calls = new();
        public void Done() => Calls.Add("Done");
        public void DoneWith(object arg) => Calls.Add("DoneWith " + arg);
        public void Begin() => Calls.Add("Begin");
        public void Value(float v) => Calls.Add($"Value {v:F2}");
    }

    [Fact]
    public void DestroyedTargetStopsSilently()
    {
        var go = Box();
        var receiver = go.AddComponent<Receiver>();
        bool called = false;
        Tween.MoveTo(go, Vector3.One, 1f).OnComplete(() => called = true);
        Tween.ScaleTo(go, Vector3.Zero, 1f).OnComplete("Done");
        // The value tween does not touch the object, but it was started with it as target, so it
        // must end with it too; otherwise the overall count below would stay at 1.
        Tween.ValueTo(go, 0f, 1f, 1f, _ => { });
        Run(0.5f);
        EngineObject.Destroy(go);
        Run(1f);
        // The local variable still holds a reference; the comparison is true because the engine
        // type treats a destroyed object as equal to null. The receiver's list can still be read
        // for the same reason: the managed object lives on.
        Assert.True(go == null);
        Assert.False(called);
        Assert.Empty(receiver.Calls);
        Assert.Equal(0, Tween.Count());
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void DestroyingTheTargetInsideItsOwnStartCallStopsIt()
    {
        var go = Box();
        bool completed = false;
        // The target disappears between the start call and the first movement of the same tween,
        // so the target has to be checked again after the callback runs. The 0.5 s run is well
        // past the 0.1 s duration, which gives a wrong completion time to show up.
        Tween.MoveTo(go, Vector3.One, 0.1f).OnStart(() => EngineObject.DestroyImmediate(go)).OnComplete(() => completed = true);
        Run(0.5f);
        Assert.False(completed);
        Assert.Equal(0, Tween.Count());
    }

    [Fact]
    public void CompletionByNameGoesToTheTargetOrTheGivenObject()
    {
        var go = Box();
        var own = go.AddComponent<Receiver>();
        var other = new GameObject("Other").AddComponent<Receiver>();
        Tween.MoveTo(go, Vector3.One, 0.2f).OnStart("Begin").OnComplete("Done");
        // Here the method is looked up on the other object instead of the tween's target, and 7 is
        // handed over as its argument, hence "DoneWith 7".
        Tween.ScaleTo(go, Vector3.One * 2f, 0.2f).OnComplete("DoneWith", other.GameObject, 7);
        Run(0.5f);
        Assert.Equal(new[] { "Begin", "Done" }, own.Calls);
        Assert.Equal(new[] { "DoneWith 7" }, other.Calls);

        // A name that matches no method must surface as a logged error naming it, at completion,
        // without breaking the loop.
        Tween.MoveTo(go, Vector3.Zero, 0.1f).OnComplete("NoSuchMethod");
        Run(0.2f);
        Assert.Contains(Logs.Errors, m => m.Contains("NoSuchMethod"));
    }

    [Fact]
    public void ACompletionCallCanStartTheNextTween()
    {
        var go = Box();
        int turns = 0;
        // Each completion starts the next turn until the third: turns 1 and 2 start another tween,
        // and 3 does not. This adds to the set of tweens while one of them is finishing.
        void Turn()
        {
            if (++turns < 3) Tween.RotateBy(go, new Vector3(0, 1, 0), 0.5f, isLocal: true).SetEase(EaseType.Linear).OnComplete(Turn);
        }
        Tween.RotateBy(go, new Vector3(0, 1, 0), 0.5f, isLocal: true).SetEase(EaseType.Linear).OnComplete(Turn);
        // RotateBy counts in full turns, so half of a 0.5 s turn about Y leaves the object facing
        // backwards. Three whole turns bring it round to forward again.
        Run(0.25f);
        Near(Mathx.Back, go.Transform.Forward);
        Run(2f);
        Assert.Equal(3, turns);
        Near(Mathx.Forward, go.Transform.Forward);
    }

    [Fact]
    public void TweensStartedInAFrameCountFromTheNextFrame()
    {
        var go = Box();
        var starter = go.AddComponent<Starter>();
        // The tween is created by Starter during this frame and must not advance in it. The next
        // 10 frames are 0.5 s, giving exactly 5; counting the creating frame would give 5.5.
        EngineLoop.Tick(Dt);
        Assert.Equal(0f, go.Transform.Position.X);
        EngineLoop.Step(10, Dt);
        Assert.Equal(5f, go.Transform.Position.X, 3);
    }

    private sealed class Starter : Component
    {
        private bool once;
        protected override void Update()
        {
            // Without this guard every Update would start another move from the current position,
            // and the distance would no longer match the elapsed time.
            if (once) return;
            once = true;
            Tween.MoveTo(GameObject, new Vector3(10, 0, 0), 1f).SetEase(EaseType.Linear);
        }
    }

    [Fact]
    public void StopByTargetByNameAndAll()
    {
        var a = Box();
        var b = Box();
        bool completed = false;
        Tween.MoveTo(a, Vector3.One, 1f).OnComplete(() => completed = true);
        Tween.ScaleTo(a, Vector3.Zero, 1f);
        Tween.MoveTo(b, Vector3.One, 1f).SetName("slide");
        Tween.ValueTo(null, 0f, 1f, 1f, _ => { }).SetName("slide");
        Tween.ScaleTo(b, Vector3.Zero, 1f);
        Assert.Equal(5, Tween.Count());
        // Stopping by target removes both tweens of a. The name then removes b's move and the
        // tween without a target, leaving only b's scale out of the five.
        Tween.Stop(a);
        Assert.Equal(0, Tween.Count(a));
        Tween.StopByName("slide");
        Assert.Equal(1, Tween.Count());
        Run(0.2f);
        // Taken partway through the scaling, to show that StopAll leaves values where they are and
        // neither jumps to the end nor goes back.
        var scaleNow = b.Transform.LocalScale;
        Tween.StopAll();
        Run(1.5f);
        Assert.Equal(0, Tween.Count());
        Assert.False(completed);
        Assert.Equal(Vector3.Zero, a.Transform.Position);
        Assert.Equal(scaleNow, b.Transform.LocalScale);
    }

    [Fact]
    public void ResettingTheEngineDropsEveryTween()
    {
        Tween.MoveTo(Box(), Vector3.One, 1f);
        Tween.ValueTo(null, 0f, 1f, 1f, _ => { });
        // No frame runs before the count is read, so the reset itself must clear the tweens, with
        // or without a target.
        EngineLoop.Reset();
        Assert.Equal(0, Tween.Count());
    }

    /// <summary>
    /// Smallest component that FadeTo can drive: it only stores the alpha it is given.
    /// </summary>
    private sealed class Graphic : Component, IFadeable
    {
        public float Alpha { get; set; } = 1f;
    }

    [Fact]
    public void FadeDrivesEveryGraphicOnTheObjectAndItsChildren()
    {
        var panel = Box();
        var own = panel.AddComponent<Graphic>();
        var child = new GameObject("Label");
        child.Transform.SetParent(panel.Transform);
        var label = child.AddComponent<Graphic>();
        // Each graphic fades from its own alpha, so halfway to 0 the label is at 0.25 while the
        // panel is at 0.5. The child is also inactive, which must not keep it out of the fade.
        label.Alpha = 0.5f;
        child.SetActive(false);
        Tween.FadeTo(panel, 0f, 1f).SetEase(EaseType.Linear);
        Run(0.5f);
        Assert.Equal(0.5f, own.Alpha, 3);
        Assert.Equal(0.25f, label.Alpha, 3);
        Run(0.5f);
        Assert.Equal(0f, own.Alpha, 3);
        Assert.Equal(0f, label.Alpha, 3);

        // The spring curve may overshoot its end, yet the alpha must stay within 0 to 1 along the
        // way. With children excluded the label keeps its exact 0.
        Tween.FadeTo(panel, 1f, 0.5f, includeChildren: false).SetEase(EaseType.Spring);
        Run(0.3f);
        Assert.InRange(own.Alpha, 0f, 1f);
        Run(0.3f);
        Assert.Equal(1f, own.Alpha, 3);
        Assert.Equal(0f, label.Alpha);
    }

    [Fact]
    public void ValueTweensHandOutEachStep()
    {
        var seen = new List<float>();
        Vector3 v = default;
        Rendering.Color c = default;
        // A null target is allowed for value tweens, as there is nothing to move. The callback
        // runs once per frame, so 1 s gives 20 calls, with no extra call for the start value.
        Tween.ValueTo(null, 10f, 20f, 1f, seen.Add).SetEase(EaseType.Linear);
        Tween.ValueTo(null, Vector3.Zero, new Vector3(2, 4, 6), 1f, x => v = x).SetEase(EaseType.Linear);
        Tween.ValueTo(null, Rendering.Color.Black, Rendering.Color.White, 1f, x => c = x).SetEase(EaseType.Linear);
        Run(0.5f);
        Assert.Equal(15f, seen[^1], 3);
        Near(new Vector3(1, 2, 3), v);
        Assert.Equal(0.5f, c.R, 3);
        Run(0.5f);
        Assert.Equal(20f, seen[^1], 3);
        Assert.Equal(20, seen.Count);
    }

    [Fact]
    public void RotateToTakesTheShortWayAndRotateByTurnsFully()
    {
        var go = Box();
        go.Transform.EulerAngles = new Vector3(0, 350, 0);
        Tween.RotateTo(go, new Vector3(0, 10, 0), 1f).SetEase(EaseType.Linear);
        Run(0.5f);
        // From 350 to 10 the short way is 20 degrees and passes 0 at half time; the long way would
        // pass 180. DeltaAngle makes 359.99 count as close to 0.
        Assert.Equal(0f, Mathx.DeltaAngle(0f, go.Transform.EulerAngles.Y), 2);
        Run(0.5f);
        Assert.Equal(10f, go.Transform.EulerAngles.Y, 2);

        var wheel = Box();
        float maxTurn = 0f;
        Tween.RotateBy(wheel, new Vector3(0, 0, 2), 1f).SetEase(EaseType.Linear);
        // Two turns in 20 frames are 36 degrees a frame, so the fifth frame is at 180. Sampling
        // each frame is needed because the end rotation equals the start and would also fit a
        // tween that never moved.
        for (int i = 0; i < 20; i++)
        {
            EngineLoop.Tick(Dt);
            maxTurn = MathF.Max(maxTurn, Mathx.Angle(Quaternion.Identity, wheel.Transform.Rotation));
        }
        Assert.True(maxTurn > 170f);
        Assert.True(Mathx.Angle(Quaternion.Identity, wheel.Transform.Rotation) < 0.1f);
    }

    [Fact]
    public void FromFormsPlaceTheObjectAtOnce()
    {
        var parent = Box();
        // The offset parent makes a mix-up of local and world coordinates visible, since the two
        // differ by 100 on X.
        parent.Transform.Position = new Vector3(100, 0, 0);
        var go = Box();
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        // The From forms jump to the given value right away, even with a delay, and use the value
        // the object had as the end. The delay and duration take 2 s, and the runs below add up to
        // 2.1 s.
        Tween.MoveFrom(go, new Vector3(1, -500, 3), 1f, isLocal: true).SetDelay(1f);
        Tween.ScaleFrom(go, Vector3.Zero, 1f).SetDelay(1f);
        Near(new Vector3(1, -500, 3), go.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, go.Transform.LocalScale);
        Run(0.5f);
        Near(new Vector3(1, -500, 3), go.Transform.LocalPosition);
        Run(1.6f);
        Near(new Vector3(1, 2, 3), go.Transform.LocalPosition);
        Near(Vector3.One, go.Transform.LocalScale);
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndTheLoopGoesOn()
    {
        // With rethrowing on, the exception would leave the loop and fail the test here instead of
        // reaching the log.
        EngineLoop.RethrowExceptions = false;
        var go = Box();
        bool next = false;
        Tween.MoveTo(go, Vector3.One, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
        Tween.MoveTo(Box(), Vector3.One, 0.1f).OnComplete(() => next = true);
        Run(0.3f);
        Assert.True(next);
        Assert.Contains(Logs.Errors, m => m.Contains("boom"));
        Assert.Equal(0, Tween.Count());
    }

    [Fact]
    public void MissingOrDestroyedTargetsAndBadNumbersAreLogged()
    {
        // A missing or destroyed target still yields a handle that can be queried, but it is not
        // running. Each such call logs one warning, which makes 2.
        var t = Tween.MoveTo(null!, Vector3.One, 1f);
        Assert.False(t.IsRunning);
        var gone = Box();
        EngineObject.DestroyImmediate(gone);
        Assert.False(Tween.ScaleTo(gone, Vector3.One, 1f).IsRunning);
        Assert.Equal(2, Logs.Warnings.Count());

        var go = Box();
        // NaN falls back to the default duration and a negative delay becomes 0, with one warning
        // each, bringing the total to 4.
        var tw = Tween.MoveTo(go, Vector3.One, float.NaN).SetDelay(-3f);
        Assert.Equal(Tween.DefaultTime, tw.Duration);
        Assert.Equal(0f, tw.Delay);
        Assert.Equal(4, Logs.Warnings.Count());

        var instant = Box();
        // A duration of zero is valid: the first frame puts the object exactly at its end value.
        Tween.MoveTo(instant, Vector3.One, 0f);
        EngineLoop.Tick(Dt);
        Assert.Equal(Vector3.One, instant.Transform.Position);
    }
}
