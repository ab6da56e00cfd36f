/*
 * Checks how SceneManager builds, swaps, adds and unloads scenes, using the order of lifecycle
 * calls that Probe components leave in the shared static list Probe.Calls. A test registers a
 * scene name with a build callback, loads the scene by that name, then compares the list, the
 * active scene and what GameObject.Find can see. Outside a frame, LoadScene has taken effect by
 * the time it returns; called from an Update, it waits for the end of that frame, and a staged
 * load advances with the ticks of EngineLoop. Tests clear the list midway when only the calls of
 * the next step matter.
 */
namespace Ridgerunner.Engine.Tests.Scene;

public class SceneTests : EngineTest
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no test sees calls that an earlier one left in
    /// the static list.
    /// </summary>
    public SceneTests() { Probe.Calls.Clear(); }

    private static void RegisterTwo()
    {
        // The label is set after AddComponent returns, yet the log still reads "One.Awake",
        // because Awake waits until the build callback is done.
        SceneManager.Register("One", s => { var go = new GameObject("InOne"); go.AddComponent<Probe>().Label = "One"; });
        SceneManager.Register("Two", s => { var go = new GameObject("InTwo"); go.AddComponent<Probe>().Label = "Two"; });
    }

    [Fact]
    public void ObjectsOfASceneAwakeOnlyAfterTheWholeSceneIsBuilt()
    {
        var seen = new List<string>();
        SceneManager.Register("Built", s =>
        {
            new GameObject("First").AddComponent<Probe>();
            // Taken between the two objects, while the callback is still running: an empty join
            // here proves that First has not woken yet.
            seen.Add(string.Join(",", Probe.Calls));
            new GameObject("Second").AddComponent<Probe>();
        });
        SceneManager.LoadScene("Built");
        Assert.Equal("", seen[0]);
        // Waking goes object by object in creation order, so First is enabled before Second
        // awakes.
        Assert.Equal(new[] { "First.Awake", "First.OnEnable", "Second.Awake", "Second.OnEnable" }, Probe.Calls);
        Assert.Equal("Built", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void SingleLoadDestroysTheOldSceneButKeepsPersistentObjects()
    {
        RegisterTwo();
        SceneManager.LoadScene("One");
        var keeper = new GameObject("Keeper");
        keeper.AddComponent<Probe>();
        EngineObject.DontDestroyOnLoad(keeper);
        // Drops the calls made while Keeper and scene One came up. Keeper then has no entry in the
        // list below, which shows it was neither disabled nor woken again by the load.
        Probe.Calls.Clear();
        SceneManager.LoadScene("Two");
        Assert.Equal(new[] { "One.OnDisable", "One.OnDestroy", "Two.Awake", "Two.OnEnable" }, Probe.Calls);
        Assert.Null(GameObject.Find("InOne"));
        Assert.NotNull(GameObject.Find("InTwo"));
        Assert.True(keeper.Alive());
        Assert.NotNull(GameObject.Find("Keeper"));
    }

    [Fact]
    public void AdditiveLoadKeepsTheActiveSceneAndUnloadDestroysOnlyItsObjects()
    {
        RegisterTwo();
        SceneManager.LoadScene("One");
        SceneManager.LoadScene("Two", LoadSceneMode.Additive);
        Assert.Equal("One", SceneManager.ActiveScene.Name);
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.True(SceneManager.SetActiveScene(SceneManager.GetSceneByName("Two")!));
        // New objects join the active scene, so this one belongs to Two. It carries no Probe and
        // therefore adds nothing to the calls checked after the unload.
        Assert.Same(SceneManager.GetSceneByName("Two"), new GameObject("New").Scene);
        Probe.Calls.Clear();
        SceneManager.UnloadSceneAsync("Two");
        Assert.Equal(new[] { "Two.OnDisable", "Two.OnDestroy" }, Probe.Calls);
        Assert.NotNull(GameObject.Find("InOne"));
    }

    [Fact]
    public void UnknownSceneNameLogsAndChangesNothing()
    {
        RegisterTwo();
        SceneManager.LoadScene("One");
        SceneManager.LoadScene("Nowhere");
        Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
        // Two frames give a load that was wrongly queued the time to take effect before the
        // checks.
        EngineLoop.Step(2);
        Assert.Equal("One", SceneManager.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("InOne"));
        // One error comes from LoadScene and one from LoadSceneAsync, which also returns null.
        Assert.Equal(2, Logs.Errors.Count(e => e.Contains("Nowhere")));
    }

    [Fact]
    public void LoadDuringAFrameHappensAtTheEndOfThatFrame()
    {
        RegisterTwo();
        SceneManager.LoadScene("One");
        // Created after One has loaded, so the trigger belongs to One and is destroyed with it.
        var trigger = new GameObject("Trigger").AddComponent<LoadOnUpdate>();
        Probe.Calls.Clear();
        EngineLoop.Tick(0.001f);
        // The old scene lives out the frame (its LateUpdate runs), then the new one loads.
        Assert.Equal(new[] { "One.Start", "One.Update", "One.LateUpdate", "One.OnDisable", "One.OnDestroy", "Two.Awake", "Two.OnEnable" }, Probe.Calls);
        // The local variable still holds its reference, so this relies on the engine's own ==
        // treating a destroyed object as null; Assert.Null would look at the bare reference.
        Assert.True(trigger == null);
    }

    private sealed class LoadOnUpdate : Component
    {
        protected override void Update() => SceneManager.LoadScene("Two");
    }

    [Fact]
    public void AsyncLoadReportsProgressAndWaitsForActivation()
    {
        SceneManager.RegisterStaged("Big", Stages);
        var op = SceneManager.LoadSceneAsync("Big")!;
        // Has to be set before the first tick, or the load could activate during the loop.
        op.AllowSceneActivation = false;
        var progress = new List<float>();
        // Eight ticks for four stages leave spare frames, in which progress must rest at 0.9
        // instead of finishing.
        for (int i = 0; i < 8; i++) { EngineLoop.Tick(0.016f); progress.Add(op.Progress); }
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, progress[^1], 3);
        // Pairs each reading with the next one: progress may stand still but must not drop.
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.Second >= p.First));
        Assert.Contains(progress, p => p > 0f && p < 0.9f);
        Assert.Null(GameObject.Find("Piece3"));
        bool completed = false;
        op.Completed += _ => completed = true;
        op.AllowSceneActivation = true;
        EngineLoop.Tick(0.016f);
        Assert.True(op.IsDone);
        Assert.True(completed);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(GameObject.Find("Piece3"));
        Assert.Equal("Big", SceneManager.ActiveScene.Name);
    }

    private static IEnumerable<float> Stages(Ridgerunner.Engine.Scene s)
    {
        // Yields 0.25, 0.5, 0.75 and 1, each after its piece has been made, so Piece3 exists only
        // once the last stage has run.
        for (int i = 0; i < 4; i++)
        {
            new GameObject("Piece" + i);
            yield return (i + 1) / 4f;
        }
    }

    [Fact]
    public void TimeSinceLevelLoadRestartsWithEachSingleLoad()
    {
        RegisterTwo();
        SceneManager.LoadScene("One");
        EngineLoop.RunFor(1f, 0.1f);
        Assert.Equal(1f, Time.TimeSinceLevelLoad, 3);
        // No tick follows, so the load itself must have set the clock back to zero.
        SceneManager.LoadScene("Two");
        Assert.Equal(0f, Time.TimeSinceLevelLoad, 3);
    }
}
