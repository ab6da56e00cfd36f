namespace Ridgerunner.Engine;

/// <summary>
/// Scenes by name. A scene is built by code registered under its name; loading builds it dormant,
/// then activates it (Awake/OnEnable for everything in it). Single loads unload every other scene
/// except the one that survives loads.
/// </summary>
[StaticsResetBy(typeof(global::Ridgerunner.Engine.EngineLoop))]
public static class SceneManager
{
    public delegate IEnumerable<float> StagedSceneBuilder(Scene scene);

    private static readonly Dictionary<string, StagedSceneBuilder> Builders = new(StringComparer.Ordinal);
    private static readonly List<Scene> Loaded = new();
    private static readonly Stack<Scene> DormantBuilds = new();
    private static readonly List<SceneLoadOperation> AsyncQueue = new();
    private static readonly List<(string name, LoadSceneMode mode)> DeferredLoads = new();
    private static Scene? activeScene;
    private static Scene? persistentScene;

    [KeptAcrossResets("engine systems hook in once per process")]
    public static event Action<Scene, LoadSceneMode>? SceneLoaded;
    [KeptAcrossResets("engine systems hook in once per process")]
    public static event Action<Scene>? SceneUnloaded;
    [KeptAcrossResets("engine systems hook in once per process")]
    public static event Action<Scene, Scene>? ActiveSceneChanged;

    // ---- registration ----
    public static void Register(string name, Action<Scene> build) => Builders[name] = s => BuildOnce(build, s);

    // Deferred to the first step, so an async load makes the objects inside the scene being built
    // (called at once, they would land in the active scene and go when the load replaces it).
    private static IEnumerable<float> BuildOnce(Action<Scene> build, Scene scene)
    {
        build(scene);
        yield break;
    }

    /// <summary>Registers a builder that yields its progress (0..1) between steps, so an async load can spread over frames.</summary>
    public static void RegisterStaged(string name, StagedSceneBuilder build) => Builders[name] = build;

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);
    public static IEnumerable<string> RegisteredNames => Builders.Keys;
    public static void ClearRegistrations() => Builders.Clear();

    // ---- queries ----
    public static Scene ActiveScene => activeScene ??= CreateDefaultScene();
    public static int SceneCount => Loaded.Count;
    public static Scene GetSceneAt(int index) => Loaded[index];
    public static Scene? GetSceneByName(string name) => Loaded.FirstOrDefault(s => s.Name == name);
    public static IReadOnlyList<Scene> LoadedScenes => Loaded;

    internal static IEnumerable<Scene> LiveScenes()
    {
        foreach (var s in Loaded.ToArray()) if (s.IsActivated) yield return s;
        if (persistentScene is not null) yield return persistentScene;
    }

    private static Scene CreateDefaultScene()
    {
        var s = new Scene("Untitled") { IsLoaded = true, IsActivated = true };
        Loaded.Add(s);
        return s;
    }

    internal static Scene SceneForNewObjects() => DormantBuilds.Count > 0 ? DormantBuilds.Peek() : ActiveScene;

    internal static Scene BeginDormantBuild()
    {
        var holder = new Scene("(building)");
        DormantBuilds.Push(holder);
        return holder;
    }

    internal static void EndDormantBuild(Scene holder)
    {
        if (DormantBuilds.Count > 0 && DormantBuilds.Peek() == holder) DormantBuilds.Pop();
    }

    public static bool SetActiveScene(Scene scene)
    {
        if (!Loaded.Contains(scene) || !scene.IsActivated)
        {
            Log.Error($"SetActiveScene failed: scene '{scene.Name}' is not loaded");
            return false;
        }
        var old = ActiveScene;
        activeScene = scene;
        if (old != scene) ActiveSceneChanged?.Invoke(old, scene);
        return true;
    }

    // ---- loading ----
    /// <summary>
    /// Loads a scene. Called during a frame, the load happens at the end of that frame (objects of the
    /// old scene live out the frame); called between frames, it happens at once.
    /// </summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!CheckKnown(name)) return;
        if (EngineLoop.InFrame) { DeferredLoads.Add((name, mode)); return; }
        LoadNow(name, mode);
    }

    /// <summary>Starts building a scene over the next frames; null (with a log line) for an unknown name.</summary>
    public static SceneLoadOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!CheckKnown(name)) return null;
        var op = new SceneLoadOperation(name, mode);
        AsyncQueue.Add(op);
        return op;
    }

    private static bool CheckKnown(string name)
    {
        if (Builders.ContainsKey(name)) return true;
        Log.Error($"Scene '{name}' couldn't be loaded: no scene of that name is registered");
        return false;
    }

    private static void LoadNow(string name, LoadSceneMode mode)
    {
        var scene = BeginBuild(name);
        try
        {
            foreach (var _ in Builders[name](scene)) { }
        }
        catch (Exception e)
        {
            Log.Error($"Building scene '{name}' failed: {e}");
            if (World.RethrowExceptions) { DormantBuilds.Pop(); throw; }
        }
        FinishBuild(scene);
        Activate(scene, mode);
    }

    internal static Scene BeginBuild(string name)
    {
        var scene = new Scene(name);
        DormantBuilds.Push(scene);
        return scene;
    }

    internal static void FinishBuild(Scene scene)
    {
        if (DormantBuilds.Count > 0 && DormantBuilds.Peek() == scene) DormantBuilds.Pop();
    }

    internal static void ResumeBuild(Scene scene) => DormantBuilds.Push(scene);

    internal static StagedSceneBuilder BuilderFor(string name) => Builders[name];

    internal static void Activate(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in Loaded.ToArray()) Unload(s);
            Time.OnSceneLoaded();
        }
        scene.IsLoaded = true;
        Loaded.Add(scene);
        if (mode == LoadSceneMode.Single || activeScene is null || !Loaded.Contains(activeScene))
        {
            var old = activeScene;
            activeScene = scene;
            if (old is not null && old != scene) ActiveSceneChanged?.Invoke(old, scene);
        }
        scene.IsActivated = true;
        World.ActivateScene(scene);
        try { SceneLoaded?.Invoke(scene, mode); } catch (Exception e) { Log.Error($"SceneLoaded handler failed: {e}"); }
    }

    /// <summary>Unloads a scene: its objects are destroyed with their OnDisable/OnDestroy.</summary>
    public static AsyncOperation UnloadSceneAsync(Scene scene)
    {
        Unload(scene);
        return AsyncOperation.CompletedOperation();
    }

    public static AsyncOperation? UnloadSceneAsync(string name)
    {
        var s = GetSceneByName(name);
        if (s is null)
        {
            Log.Error($"Scene '{name}' couldn't be unloaded: it is not loaded");
            return null;
        }
        return UnloadSceneAsync(s);
    }

    private static void Unload(Scene s)
    {
        if (!Loaded.Remove(s)) return;
        World.DestroySceneObjects(s);
        s.IsLoaded = false;
        s.unloaded = true;
        s.IsActivated = false;
        if (activeScene == s) activeScene = Loaded.FirstOrDefault(x => x.IsActivated);
        try { SceneUnloaded?.Invoke(s); } catch (Exception e) { Log.Error($"SceneUnloaded handler failed: {e}"); }
    }

    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        GameObject? go = obj switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (go is null || go.destroyed) return;
        var root = go.Transform.Root.GameObject;
        if (root != go) Log.Warning($"DontDestroyOnLoad only works for root objects; keeping root '{root.Name}' of '{go.Name}'");
        persistentScene ??= new Scene("DontDestroyOnLoad") { IsLoaded = true, IsActivated = true };
        if (root.scene == persistentScene) return;
        bool before = root.ActiveInHierarchy;
        root.scene?.RemoveRoot(root);
        persistentScene.AddRoot(root);
        World.SetSceneRecursive(root, persistentScene);
        if (!before && root.ActiveInHierarchy) World.HierarchyActivationChanged(root, true);
    }

    public static Scene? PersistentScene => persistentScene;

    // ---- per-frame work, driven by the loop ----
    internal static void StepAsyncLoads()
    {
        // One load at a time, in the order they were asked for.
        while (AsyncQueue.Count > 0)
        {
            var op = AsyncQueue[0];
            op.Step();
            if (!op.IsDone) break;
            AsyncQueue.RemoveAt(0);
        }
    }

    internal static void Forget(SceneLoadOperation op) => AsyncQueue.Remove(op);

    internal static void RunDeferredLoads()
    {
        if (DeferredLoads.Count == 0) return;
        var loads = DeferredLoads.ToArray();
        DeferredLoads.Clear();
        foreach (var (name, mode) in loads) LoadNow(name, mode);
    }

    internal static void Reset()
    {
        foreach (var s in Loaded.ToArray()) { World.DestroySceneObjects(s); s.unloaded = true; }
        if (persistentScene is not null) { World.DestroySceneObjects(persistentScene); persistentScene.unloaded = true; }
        Loaded.Clear();
        DormantBuilds.Clear();
        AsyncQueue.Clear();
        DeferredLoads.Clear();
        activeScene = null;
        persistentScene = null;
    }
}

/// <summary>An operation a routine can wait for; progress runs 0..1.</summary>
public class AsyncOperation : IYieldInstruction
{
    private Action<AsyncOperation>? completed;
    public float Progress { get; protected set; }
    public bool IsDone { get; protected set; }
    public bool KeepWaiting => !IsDone;

    /// <summary>Called when the operation finishes (at once if it already has).</summary>
    public event Action<AsyncOperation> Completed
    {
        add { if (IsDone) value(this); else completed += value; }
        remove => completed -= value;
    }

    protected void Finish()
    {
        Progress = 1f;
        IsDone = true;
        var c = completed;
        completed = null;
        try { c?.Invoke(this); } catch (Exception e) { Log.Error($"Async operation completion handler failed: {e}"); }
    }

    internal static AsyncOperation CompletedOperation()
    {
        var op = new AsyncOperation();
        op.Finish();
        return op;
    }
}

/// <summary>
/// A scene being built over several frames. Progress stops at 0.9 while <see cref="AllowSceneActivation"/>
/// is false; setting it lets the scene activate on the next frame.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    private readonly LoadSceneMode mode;
    private Scene? scene;
    private IEnumerator<float>? stages;
    private bool built;

    internal SceneLoadOperation(string name, LoadSceneMode mode)
    {
        SceneName = name;
        this.mode = mode;
    }

    public string SceneName { get; }
    public bool AllowSceneActivation { get; set; } = true;
    public Scene? Scene => scene;

    internal void Step()
    {
        if (IsDone) return;
        if (!built)
        {
            if (scene is null)
            {
                scene = SceneManager.BeginBuild(SceneName);
                SceneManager.FinishBuild(scene);
                stages = SceneManager.BuilderFor(SceneName)(scene).GetEnumerator();
            }
            SceneManager.ResumeBuild(scene);
            try
            {
                // Do one stage per frame so a loading screen can draw in between.
                if (stages!.MoveNext()) Progress = 0.9f * Mathx.Clamp01(stages.Current);
                else built = true;
            }
            catch (Exception e)
            {
                Log.Error($"Building scene '{SceneName}' failed: {e}");
                built = true;
            }
            finally { SceneManager.FinishBuild(scene); }
            if (!built) return;
            Progress = 0.9f;
        }
        if (!AllowSceneActivation) return;
        SceneManager.Activate(scene!, mode);
        Finish();
    }

    /// <summary>True when the load was dropped by <see cref="Cancel"/> (the scene never activates).</summary>
    public bool Cancelled { get; private set; }

    /// <summary>
    /// Drops a load that has not activated yet: what it built so far is destroyed and the queue moves on to the
    /// next load (a load held back for ever would otherwise block every later one). A finished load is left alone.
    /// </summary>
    public void Cancel()
    {
        if (IsDone) return;
        Cancelled = true;
        SceneManager.Forget(this);
        if (scene is not null) World.DestroySceneObjects(scene);
        Finish();
    }
}
