/*
 * Pins down how coroutines and delayed invokes behave on a component as the engine clock is
 * stepped by hand. Each test builds a fresh host, starts routines that write labelled entries to a
 * list, advances frames through EngineLoop and compares the entries in order. The order of entries
 * is the evidence: it shows which part ran at once, which waited and which was cut off.
 * Time.TimeScale and the loop are static, so a test sets the scale before the frames it should
 * affect.
 */
using System.Collections;

namespace Ridgerunner.Engine.Tests.Timing;

public class RoutineTests : EngineTest
{
    private sealed class Host : Component
    {
        public readonly List<string> Log = new();
        public readonly List<string> Marks = new();
        /// <summary>
        /// The frame number in the entry lets a test place a routine's resumption before or after
        /// LateUpdate within one frame.
        /// </summary>
        protected override void LateUpdate() => Log.Add($"late{Time.FrameCount}");
        public void Ping() => Marks.Add("ping@" + Time.Now.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
    }

    private static Host NewHost() => new GameObject("Host").AddComponent<Host>();

    /// <summary>
    /// An iterator body does not run until it is first advanced, so a ":start" entry proves that
    /// the routine was stepped and ":end" that its wait was over. A null wait is yielded like any
    /// other value.
    /// </summary>
    private static IEnumerator Record(List<string> into, object wait, string label)
    {
        into.Add(label + ":start");
        yield return wait;
        into.Add(label + ":end");
    }

    [Fact]
    public void ScaledWaitsFreezeAtTimeScaleZeroWhileRealWaitsGoOn()
    {
        var h = NewHost();
        var log = new List<string>();
        h.StartCoroutine(Record(log, new WaitForSeconds(0.5f), "scaled"));
        h.StartCoroutine(Record(log, new WaitForSecondsRealtime(0.5f), "real"));
        // Both routines have already begun their waits here, so the scale must act on a wait in
        // progress and not just on new ones. One real second then covers the 0.5 s real wait,
        // while the scaled one gains nothing.
        Time.TimeScale = 0f;
        EngineLoop.RunFor(1f, 0.05f);
        Assert.Equal(new[] { "scaled:start", "real:start", "real:end" }, log);
        Time.TimeScale = 1f;
        // No scaled time has passed yet, so the whole 0.5 s is still due; 0.6 s covers it with
        // frames to spare.
        EngineLoop.RunFor(0.6f, 0.05f);
        Assert.Equal("scaled:end", log[^1]);
    }

    [Fact]
    public void FirstStepRunsAtOnceAndANullYieldResumesNextFrame()
    {
        var h = NewHost();
        var log = new List<string>();
        h.StartCoroutine(Record(log, null!, "n"));
        // Checked before any tick: StartCoroutine itself runs the routine up to its first yield.
        Assert.Equal(new[] { "n:start" }, log);
        EngineLoop.Tick(0.01f);
        Assert.Equal(new[] { "n:start", "n:end" }, log);
    }

    [Fact]
    public void RoutinesStopWhenTheirObjectIsDeactivatedOrDestroyed_NotWhenTheComponentIsDisabled()
    {
        var h = NewHost();
        var log = new List<string>();
        h.StartCoroutine(Record(log, new WaitForSeconds(0.1f), "a"));
        h.Enabled = false;
        EngineLoop.RunFor(0.2f);
        Assert.Contains("a:end", log);

        log.Clear();
        h.StartCoroutine(Record(log, new WaitForSeconds(0.1f), "b"));
        // Switched off and on with no frame between, so the routine must be dropped by the
        // deactivation itself, and activating again must not revive it.
        h.GameObject.SetActive(false);
        h.GameObject.SetActive(true);
        EngineLoop.RunFor(0.2f);
        Assert.Equal(new[] { "b:start" }, log);

        log.Clear();
        h.StartCoroutine(Record(log, new WaitForSeconds(0.1f), "c"));
        EngineObject.Destroy(h.GameObject);
        EngineLoop.RunFor(0.2f);
        Assert.Equal(new[] { "c:start" }, log);
    }

    [Fact]
    public void StartingOnAnInactiveObjectLogsAndDoesNothing()
    {
        var h = NewHost();
        h.GameObject.SetActive(false);
        var log = new List<string>();
        // A handle comes back even though the start is refused, so callers can query IsRunning
        // without a null check.
        var co = h.StartCoroutine(Record(log, null!, "x"));
        Assert.Empty(log);
        Assert.False(co.IsRunning);
        Assert.Contains(Logs.Errors, e => e.Contains("inactive"));
    }

    /// <summary>
    /// Covers two ways to wait for other work: line by line, a routine already started on the host,
    /// then a bare enumerator that the engine has to advance itself. The inner routine logs its
    /// start while the yield expression is still being evaluated, before the outer one is
    /// suspended.
    /// </summary>
    private static IEnumerator Outer(Host h, List<string> log)
    {
        log.Add("outer:start");
        yield return h.StartCoroutine(Record(log, new WaitForSeconds(0.2f), "inner"));
        log.Add("outer:after-inner");
        yield return Record(log, null!, "nested");
        log.Add("outer:end");
    }

    [Fact]
    public void WaitingForAnotherRoutineOrANestedEnumerator()
    {
        var h = NewHost();
        var log = new List<string>();
        h.StartCoroutine(Outer(h, log));
        EngineLoop.RunFor(0.5f);
        Assert.Equal(new[] { "outer:start", "inner:start", "inner:end", "outer:after-inner", "nested:start", "nested:end", "outer:end" }, log);
    }

    [Fact]
    public void ConditionAndEndOfFrameWaits()
    {
        var h = NewHost();
        var log = new List<string>();
        bool flag = false;
        // The lambda captures the variable and not its value, so setting flag later is seen when
        // the condition is next tested.
        h.StartCoroutine(Record(log, new WaitUntil(() => flag), "until"));
        // Writes to the host's own log so that its entries interleave with those of LateUpdate.
        h.StartCoroutine(Record(h.Log, WaitForEndOfFrame.Instance, "eof"));
        EngineLoop.Step(3);
        Assert.Equal(new[] { "until:start" }, log);
        // end-of-frame resumes after LateUpdate of the same frame
        Assert.Equal(new[] { "eof:start", "late0", "eof:end", "late1", "late2" }, h.Log);
        flag = true;
        EngineLoop.Tick(0.01f);
        Assert.Equal("until:end", log[^1]);
    }

    [Fact]
    public void StopCoroutineByHandleAndStopAll()
    {
        var h = NewHost();
        var log = new List<string>();
        var a = h.StartCoroutine(Record(log, new WaitForSeconds(0.1f), "a"));
        h.StartCoroutine(Record(log, new WaitForSeconds(0.1f), "b"));
        // Both routines have logged their start by now; stopping one by its handle must leave its
        // sibling on the same host running.
        h.StopCoroutine(a);
        EngineLoop.RunFor(0.2f);
        Assert.Equal(new[] { "a:start", "b:start", "b:end" }, log);
        log.Clear();
        h.StartCoroutine(Record(log, new WaitForSeconds(0.1f), "c"));
        h.StopAllCoroutines();
        EngineLoop.RunFor(0.2f);
        Assert.Equal(new[] { "c:start" }, log);
    }

    [Fact]
    public void InvokeRepeatingAndCancel()
    {
        var h = NewHost();
        h.Invoke(nameof(Host.Ping), 0.25f);
        // The single call is due at 0.25 and the repeating ones at 0.5, 1.0 and 1.5. The next
        // would be at 2.0, beyond the 1.6 s run, which gives four marks.
        h.InvokeRepeating(nameof(Host.Ping), 0.5f, 0.5f);
        Assert.True(h.IsInvoking(nameof(Host.Ping)));
        EngineLoop.RunFor(1.6f, 0.0625f); // an exactly representable frame time keeps the clock exact
        Assert.Equal(new[] { "ping@0.25", "ping@0.50", "ping@1.00", "ping@1.50" }, h.Marks);
        h.CancelInvoke(nameof(Host.Ping));
        // Without a name the query covers the host's pending calls in general, so one cancel by
        // name must have removed the repeating entry.
        Assert.False(h.IsInvoking());
        EngineLoop.RunFor(1f, 0.05f);
        Assert.Equal(4, h.Marks.Count);
    }

    [Fact]
    public void InvokeOfAMissingMethodLogsAndDelegatesWork()
    {
        var h = NewHost();
        h.Invoke("NoSuchMethod", 0.1f);
        Assert.Contains(Logs.Errors, e => e.Contains("NoSuchMethod"));
        int n = 0;
        h.Invoke(() => n++, 0.1f);
        // The delay counts scaled time: half a second of frames at scale zero leaves the 0.1 s
        // call pending, and it fires once after the scale is restored.
        Time.TimeScale = 0f;
        EngineLoop.RunFor(0.5f);
        Assert.Equal(0, n);
        Time.TimeScale = 1f;
        EngineLoop.RunFor(0.2f);
        Assert.Equal(1, n);
    }
}
