/*
 * Pins down which component callbacks run, in what order and in which frame. Probe writes each
 * callback to one static list, so the order across objects can be read from it. A typical test
 * builds objects, advances EngineLoop by hand, empties the list with Take, does the step under
 * test and compares what Take then returns. Small private components cover what Probe cannot:
 * creating objects inside callbacks, throwing, and hearing of pause and quit. The length of a tick
 * matters, since 0.02 s brings a physics step and 0.001 s on its own does not.
 */
namespace Ridgerunner.Engine.Tests.Scene;

/// <summary>Records every lifecycle call as "Object.Callback".</summary>
internal sealed class Probe : Component
{
    /// <summary>
    /// Shared by all probes and not emptied by the engine, so a test must clear it before the part
    /// it measures.
    /// </summary>
    public static readonly List<string> Calls = new();
    public string Label = "";
    /// <summary>
    /// Read at each call. Awake can run inside AddComponent, before the caller is able to set
    /// Label, and the object's name is used then.
    /// </summary>
    private string L => Label.Length > 0 ? Label : GameObject.Name;
    protected override void Awake() => Calls.Add($"{L}.Awake");
    protected override void OnEnable() => Calls.Add($"{L}.OnEnable");
    protected override void Start() => Calls.Add($"{L}.Start");
    protected override void Update() => Calls.Add($"{L}.Update");
    protected override void FixedUpdate() => Calls.Add($"{L}.FixedUpdate");
    protected override void LateUpdate() => Calls.Add($"{L}.LateUpdate");
    protected override void OnDisable() => Calls.Add($"{L}.OnDisable");
    protected override void OnDestroy() => Calls.Add($"{L}.OnDestroy");
}

/// <summary>
/// Ticks are explicit here, so nothing beyond the immediate callbacks runs between two statements
/// of a test.
/// </summary>
public class LifecycleTests : EngineTest
{
    private static List<string> Calls => Probe.Calls;

    /// <summary>
    /// xUnit makes a new instance for every test case, each row of a theory included, so each one
    /// starts with an empty list.
    /// </summary>
    public LifecycleTests() { Calls.Clear(); }

    /// <summary>
    /// A is both the parent and the first created, so tree order and creation order agree for this
    /// pair.
    /// </summary>
    private static (GameObject a, GameObject b) Tree()
    {
        var a = new GameObject("A");
        a.AddComponent<Probe>();
        var b = new GameObject("B");
        b.Transform.SetParent(a.Transform);
        b.AddComponent<Probe>();
        return (a, b);
    }

    /// <summary>
    /// Copies the calls before clearing, so the returned array stays as it is while the next calls
    /// gather in the emptied list.
    /// </summary>
    private static string[] Take()
    {
        var r = Calls.ToArray();
        Calls.Clear();
        return r;
    }

    public static IEnumerable<object[]> Sequences()
    {
        // name, action on the tree, expected calls (after the tree was created and ran one frame)
        yield return new object[] { "deactivate parent", (Action<GameObject, GameObject>)((a, b) => a.SetActive(false)),
            new[] { "A.OnDisable", "B.OnDisable" } };
        yield return new object[] { "deactivate child", (Action<GameObject, GameObject>)((a, b) => b.SetActive(false)),
            new[] { "B.OnDisable" } };
        // The list is cleared between the two steps, which leaves only the calls of the
        // re-activation.
        yield return new object[] { "re-activate parent", (Action<GameObject, GameObject>)((a, b) => { a.SetActive(false); Calls.Clear(); a.SetActive(true); }),
            new[] { "A.OnEnable", "B.OnEnable" } };
        // B was switched off by itself, so turning A off and on brings it no further calls: its
        // own flag keeps it inactive.
        yield return new object[] { "parent toggled while child inactive", (Action<GameObject, GameObject>)((a, b) => { b.SetActive(false); a.SetActive(false); a.SetActive(true); }),
            new[] { "B.OnDisable", "A.OnDisable", "A.OnEnable" } };
        yield return new object[] { "disable component", (Action<GameObject, GameObject>)((a, b) => a.GetComponent<Probe>()!.Enabled = false),
            new[] { "A.OnDisable" } };
        // The whole tree is disabled before the first OnDestroy runs, so no object is destroyed
        // while another in the tree is still enabled.
        yield return new object[] { "destroy immediate parent", (Action<GameObject, GameObject>)((a, b) => EngineObject.DestroyImmediate(a)),
            new[] { "A.OnDisable", "B.OnDisable", "A.OnDestroy", "B.OnDestroy" } };
        yield return new object[] { "destroy immediate child", (Action<GameObject, GameObject>)((a, b) => EngineObject.DestroyImmediate(b)),
            new[] { "B.OnDisable", "B.OnDestroy" } };
        yield return new object[] { "destroy component only", (Action<GameObject, GameObject>)((a, b) => EngineObject.DestroyImmediate(b.GetComponent<Probe>())),
            new[] { "B.OnDisable", "B.OnDestroy" } };
        // B's own flag stays on, but under an inactive parent it is no longer active in the
        // hierarchy, and that alone disables it. C has no Probe and adds nothing to the list.
        yield return new object[] { "reparent child to inactive object", (Action<GameObject, GameObject>)((a, b) =>
            {
                var c = new GameObject("C");
                c.SetActive(false);
                b.Transform.SetParent(c.Transform);
            }),
            new[] { "B.OnDisable" } };
    }

    [Theory]
    [MemberData(nameof(Sequences))]
    public void ActivationChangesCallTheRightHooksInTreeOrder(string name, Action<GameObject, GameObject> act, string[] expected)
    {
        _ = name;
        var (a, b) = Tree();
        // This frame gets the pending Start calls out of the way. Clearing afterwards leaves only
        // what the action itself causes.
        EngineLoop.Tick(0.001f);
        Calls.Clear();
        act(a, b);
        Assert.Equal(expected, Take());
    }

    [Fact]
    public void CreationRunsAwakeAndOnEnableAtOnceThenStartBeforeTheFirstUpdate()
    {
        Tree();
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable" }, Take());
        // 0.02 s is enough for one physics step, so FixedUpdate appears once, after Start and
        // before Update. The 0.001 s tick that follows adds too little for another.
        EngineLoop.Tick(0.02f);
        Assert.Equal(new[] { "A.Start", "B.Start", "A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate" }, Take());
        EngineLoop.Tick(0.001f);
        Assert.Equal(new[] { "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate" }, Take());
    }

    [Fact]
    public void ComponentOnInactiveObjectWaitsForActivationBeforeAwake()
    {
        var go = new GameObject("X");
        go.SetActive(false);
        go.AddComponent<Probe>();
        // Long enough for a physics step as well, so the empty list rules out FixedUpdate along
        // with the other callbacks.
        EngineLoop.Tick(0.02f);
        Assert.Empty(Take());
        // Activation runs the delayed Awake and OnEnable at once, while Start still waits for the
        // next tick.
        go.SetActive(true);
        Assert.Equal(new[] { "X.Awake", "X.OnEnable" }, Take());
        EngineLoop.Tick(0.001f);
        Assert.Equal(new[] { "X.Start", "X.Update", "X.LateUpdate" }, Take());
    }

    [Fact]
    public void DisabledComponentIsAwakeButGetsNoStartOrUpdatesUntilEnabled_AndStartRunsOnce()
    {
        var go = new GameObject("X");
        var p = go.AddComponent<Probe>();
        p.Enabled = false;
        // Drops Awake and OnEnable from adding the component and OnDisable from switching it off.
        Take();
        EngineLoop.Step(2, 0.001f);
        Assert.Empty(Take());
        p.Enabled = true;
        EngineLoop.Tick(0.001f);
        Assert.Equal(new[] { "X.OnEnable", "X.Start", "X.Update", "X.LateUpdate" }, Take());
        // Switching off and on after Start has run repeats OnDisable and OnEnable but not Start.
        p.Enabled = false;
        p.Enabled = true;
        EngineLoop.Tick(0.001f);
        Assert.Equal(new[] { "X.OnDisable", "X.OnEnable", "X.Update", "X.LateUpdate" }, Take());
    }

    [Fact]
    public void ComponentsHiddenBeforeTheirStartStartOnceInCreationOrderWhenShownAgain()
    {
        var probes = new[] { "A", "B", "C", "D" }.Select(n => new GameObject(n).AddComponent<Probe>()).ToArray();
        // Three ways to miss the first start: the component switched off, its object deactivated,
        // and the component switched off, on and off again. B is left alone and starts normally.
        probes[0].Enabled = false;
        probes[2].GameObject.SetActive(false);
        probes[3].Enabled = false;
        probes[3].Enabled = true;
        probes[3].Enabled = false;
        Take();
        EngineLoop.Tick(0.001f);
        Assert.Equal(new[] { "B.Start", "B.Update", "B.LateUpdate" }, Take());

        // Shown in another order than they were made: they still start in creation order, each once.
        probes[3].Enabled = true;
        // They come back in the order D, C, A, the reverse of how they were made. A is also
        // toggled once more, so a component that was queued at each enabling would start twice.
        probes[2].GameObject.SetActive(true);
        probes[0].Enabled = true;
        probes[0].Enabled = false;
        probes[0].Enabled = true;
        Take();
        EngineLoop.Tick(0.001f);
        // Only Start calls are compared, since the updates of all four are in the list too.
        Assert.Equal(new[] { "A.Start", "C.Start", "D.Start" }, Take().Where(c => c.EndsWith(".Start")));
        EngineLoop.Tick(0.001f);
        Assert.DoesNotContain(Take(), c => c.EndsWith(".Start"));
    }

    [Fact]
    public void ReEnabledComponentKeepsItsCreationOrderPlace()
    {
        var a = new GameObject("A"); a.AddComponent<Probe>();
        var b = new GameObject("B"); b.AddComponent<Probe>();
        var c = new GameObject("C"); c.AddComponent<Probe>();
        EngineLoop.Tick(0.001f);
        // A is now the last to be enabled, yet it must still update first: the order follows
        // creation, not enabling.
        a.SetActive(false);
        a.SetActive(true);
        Take();
        EngineLoop.Tick(0.001f);
        Assert.Equal(new[] { "A.Update", "B.Update", "C.Update", "A.LateUpdate", "B.LateUpdate", "C.LateUpdate" }, Take());
    }

    [Fact]
    public void DestroyWaitsForTheEndOfTheFrameAndDestroyedObjectsCompareEqualToNull()
    {
        var (a, b) = Tree();
        EngineLoop.Tick(0.001f);
        Take();
        // Only marks the object. It still compares as not null, gets its Update and LateUpdate in
        // the next tick, and is disabled and destroyed, with its child, at the end of that frame.
        EngineObject.Destroy(a);
        Assert.True(a != null);
        Assert.Empty(Take());
        EngineLoop.Tick(0.001f);
        var calls = Take();
        Assert.Equal(new[] { "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate", "A.OnDisable", "B.OnDisable", "A.OnDestroy", "B.OnDestroy" }, calls);
        Assert.True(a == null);
        Assert.True(b == null);
        Assert.False(a.Alive());
        Assert.Null(GameObject.Find("A"));
    }

    [Fact]
    public void DelayedDestroyUsesScaledTime()
    {
        var go = new GameObject("X");
        // The delay counts scaled time: 0.4 s pass first, then 1 s at scale 0 adds nothing, and
        // the last 0.2 s bring the total to 0.6 s, past the 0.5 s delay.
        EngineObject.Destroy(go, 0.5f);
        EngineLoop.RunFor(0.4f, 0.1f);
        Assert.True(go.Alive());
        Time.TimeScale = 0f;
        EngineLoop.RunFor(1f, 0.1f);
        Assert.True(go.Alive());
        Time.TimeScale = 1f;
        EngineLoop.RunFor(0.2f, 0.1f);
        Assert.False(go.Alive());
    }

    private sealed class SelfDestroyer : Component
    {
        public GameObject? Spawned;
        /// <summary>
        /// Runs only once, because the object is destroyed at the end of the same frame, so a
        /// single newcomer is made.
        /// </summary>
        protected override void Update()
        {
            Spawned = new GameObject("Spawned");
            Spawned.AddComponent<Probe>();
            EngineObject.Destroy(GameObject);
        }
    }

    [Fact]
    public void ObjectsCreatedDuringUpdateStartNextFrame()
    {
        var go = new GameObject("S");
        var s = go.AddComponent<SelfDestroyer>();
        EngineLoop.Tick(0.001f);
        // No LateUpdate before Start: the newcomer starts with the next frame.
        Assert.Equal(new[] { "Spawned.Awake", "Spawned.OnEnable" }, Take());
        EngineLoop.Tick(0.001f);
        Assert.Equal(new[] { "Spawned.Start", "Spawned.Update", "Spawned.LateUpdate" }, Take());
        Assert.True(go == null);
        // The destroyed component's field can still be read, and the object it made outlives it.
        Assert.True(s.Spawned.Alive());
    }

    /// <summary>"N3" creates "N2" in its Awake, which creates "N1", ... down to "N0"; names in SpawnInStart create "Late" in Start.</summary>
    private sealed class Nester : Component
    {
        /// <summary>
        /// Static, so names left by one test would reach the next. Each test using it clears it
        /// first.
        /// </summary>
        public static readonly HashSet<string> SpawnInStart = new();
        protected override void Awake()
        {
            // Recorded before the nested object is made, so the log reads from N3 down to N0
            // although N3's Awake is the last to return.
            Calls.Add($"{GameObject.Name}.Awake");
            // Takes the single digit after the N: "N3" gives '3' - '0' = 3. For other names the
            // second character is not read, so a one-letter name such as "A" is fine.
            int depth = GameObject.Name[0] == 'N' ? GameObject.Name[1] - '0' : 0;
            if (depth > 0) new GameObject($"N{depth - 1}").AddComponent<Nester>();
        }
        protected override void Start()
        {
            Calls.Add($"{GameObject.Name}.Start");
            if (SpawnInStart.Contains(GameObject.Name)) new GameObject("Late").AddComponent<Probe>();
        }
        /// <summary>
        /// OnEnable and LateUpdate are not recorded by this class, which is why the expected lists
        /// show them only for Probe objects.
        /// </summary>
        protected override void FixedUpdate() => Calls.Add($"{GameObject.Name}.FixedUpdate");
        protected override void Update() => Calls.Add($"{GameObject.Name}.Update");
    }

    [Fact]
    public void StartsAndUpdatesRunInCreationOrderEvenForObjectsCreatedInsideAwake()
    {
        // The creator's Awake returns last, so it is enabled last; it must still start and update first.
        Nester.SpawnInStart.Clear();
        Nester.SpawnInStart.Add("N3");
        new GameObject("N3").AddComponent<Nester>();
        new GameObject("Other").AddComponent<Probe>();
        Assert.Equal(new[] { "N3.Awake", "N2.Awake", "N1.Awake", "N0.Awake", "Other.Awake", "Other.OnEnable" }, Take());

        EngineLoop.Tick(0.02f);
        // "Late" is created during N3's Start: it waits for the next start pass (here the frame's, after the
        // physics step), so it never starts ahead of anything created before it.
        Assert.Equal(new[]
        {
            "N3.Start", "Late.Awake", "Late.OnEnable", "N2.Start", "N1.Start", "N0.Start", "Other.Start",
            "N3.FixedUpdate", "N2.FixedUpdate", "N1.FixedUpdate", "N0.FixedUpdate", "Other.FixedUpdate",
            "Late.Start", "N3.Update", "N2.Update", "N1.Update", "N0.Update", "Other.Update", "Late.Update",
            "Other.LateUpdate", "Late.LateUpdate",
        }, Take());
        // Late now has its FixedUpdate too. In the frame before, the physics step ran ahead of its
        // Start, so it was left out of that step.
        EngineLoop.Tick(0.02f);
        Assert.Equal(new[]
        {
            "N3.FixedUpdate", "N2.FixedUpdate", "N1.FixedUpdate", "N0.FixedUpdate", "Other.FixedUpdate", "Late.FixedUpdate",
            "N3.Update", "N2.Update", "N1.Update", "N0.Update", "Other.Update", "Late.Update",
            "Other.LateUpdate", "Late.LateUpdate",
        }, Take());
    }

    /// <summary>
    /// At 0.001 s there is no physics step and so no second start pass in the frame. Late wakes
    /// during A's Start but gets neither Start nor Update until the next tick.
    /// </summary>
    [Fact]
    public void AnObjectCreatedInsideAStartBetweenPhysicsStepsStartsWithTheNextFrame()
    {
        Nester.SpawnInStart.Clear();
        Nester.SpawnInStart.Add("A");
        new GameObject("A").AddComponent<Nester>();
        new GameObject("B").AddComponent<Nester>();
        Take();
        EngineLoop.Tick(0.001f);
        Assert.Equal(new[] { "A.Start", "Late.Awake", "Late.OnEnable", "B.Start", "A.Update", "B.Update" }, Take());
        EngineLoop.Tick(0.001f);
        Assert.Equal(new[] { "Late.Start", "A.Update", "B.Update", "Late.Update", "Late.LateUpdate" }, Take());
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void AnExceptionInOneBehaviourIsLoggedAndTheFrameGoesOn()
    {
        // With rethrowing off, the loop logs the exception and carries on, which is the behaviour
        // under test.
        EngineLoop.RethrowExceptions = false;
        new GameObject("T").AddComponent<Thrower>();
        // Made after the thrower, so its Update comes later in the same frame. Finding "P.Update"
        // in the list shows that the loop went on past the exception.
        new GameObject("P").AddComponent<Probe>();
        EngineLoop.Tick(0.001f);
        Assert.Contains("P.Update", Calls);
        Assert.Contains(Logs.Errors, e => e.Contains("boom") && e.Contains("Update"));
    }

    private sealed class QuitListener : Component
    {
        /// <summary>
        /// Static counters add up over all listeners, so the test sets them to zero before it
        /// starts.
        /// </summary>
        public static int Quits, Pauses;
        protected override void OnApplicationQuit() => Quits++;
        /// <summary>
        /// Counts only the change to paused, not the return from it.
        /// </summary>
        protected override void OnApplicationPause(bool paused) { if (paused) Pauses++; }
    }

    [Fact]
    public void PauseAndQuitReachActiveBehaviours()
    {
        QuitListener.Quits = QuitListener.Pauses = 0;
        new GameObject("Q").AddComponent<QuitListener>();
        var off = new GameObject("Off");
        off.AddComponent<QuitListener>();
        // The inactive listener must hear neither event, so each count stays at 1 although there
        // are two listeners.
        off.SetActive(false);
        EngineLoop.SetApplicationPaused(true);
        Application.Quit();
        // A second request must not run the quit callback again: the count below is still 1.
        Application.Quit();
        Assert.Equal(1, QuitListener.Pauses);
        Assert.Equal(1, QuitListener.Quits);
        Assert.True(Application.QuitRequested);
    }
}
