namespace Ridgerunner.Engine;

/// <summary>
/// The lifecycle engine: keeps the per-phase lists of components in creation order, delivers
/// Awake/OnEnable/Start/OnDisable/OnDestroy, and carries out destruction and reparenting.
/// </summary>
[StaticsResetBy(typeof(global::Ridgerunner.Engine.EngineLoop))]
internal static class World
{
    [KeptAcrossResets("creation order only needs to grow")]
    private static long nextOrder;
    private static readonly PhaseList UpdateList = new();
    private static readonly PhaseList FixedList = new();
    private static readonly PhaseList LateList = new();
    private static readonly List<Component> StartPending = new();
    private static readonly List<EngineObject> DestroyQueue = new();
    private static readonly List<(EngineObject obj, float at)> TimedDestroys = new();

    /// <summary>When set, exceptions thrown by behaviours propagate (tests); otherwise they are logged and the frame goes on.</summary>
    public static bool RethrowExceptions { get; set; }

    internal static void ReportException(Exception e, Component? c, string where)
    {
        Log.Error($"Exception in {where} of {(c is null ? "?" : c.GetType().Name + " on " + c.GameObject.Name)}: {e}");
        if (RethrowExceptions) throw new CallbackException(where, e);
    }

    // ---- component and activation lifecycle ----
    internal static void ComponentAdded(Component c)
    {
        c.order = nextOrder++;
        if (c.GameObject.ActiveInHierarchy) Activate(c);
    }

    internal static void RefreshEnabled(Component c)
    {
        if (c.destroyed || c is Transform) return;
        if (!c.GameObject.ActiveInHierarchy) return;
        Activate(c);
    }

    /// <summary>Brings a component in line with its object's activity and its own enabled flag.</summary>
    private static void Activate(Component c)
    {
        if (c.destroyed || c is Transform) return;
        bool active = c.GameObject.ActiveInHierarchy;
        if (active && !c.awoken)
        {
            c.awoken = true;
            try { c.CallAwake(); } catch (Exception e) { ReportException(e, c, "Awake"); }
            if (c.destroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        bool want = active && c.Enabled && !c.destroyed;
        if (want && !c.enabledState) EnableNow(c);
        else if (!want && c.enabledState) DisableNow(c);
    }

    private static void EnableNow(Component c)
    {
        c.enabledState = true;
        if (c.callbacks.Update) UpdateList.Add(c);
        if (c.callbacks.FixedUpdate) FixedList.Add(c);
        if (c.callbacks.LateUpdate) LateList.Add(c);
        if (!c.started) StartPending.Add(c);
        try { c.CallOnEnable(); } catch (Exception e) { ReportException(e, c, "OnEnable"); }
    }

    private static void DisableNow(Component c)
    {
        c.enabledState = false;
        UpdateList.Remove(c);
        FixedList.Remove(c);
        LateList.Remove(c);
        // A component switched off before its Start waits outside the queue: enabling it again queues it again, so
        // the passes do not copy and sort the hidden ones (a race's closed screens) every frame and physics step.
        if (!c.started) StartPending.Remove(c);
        try { c.CallOnDisable(); } catch (Exception e) { ReportException(e, c, "OnDisable"); }
    }

    internal static void HierarchyActivationChanged(GameObject go, bool nowActive)
    {
        var objs = new List<GameObject>();
        CollectForActivation(go, objs);
        foreach (var o in objs)
        {
            if (o.destroyed) continue;
            if (o.ActiveInHierarchy != nowActive) continue;
            if (!nowActive) Coroutines.StopAllOn(o);
            foreach (var c in o.components.ToArray())
            {
                if (c.destroyed) continue;
                if (nowActive) Activate(c);
                else if (c.enabledState) DisableNow(c);
            }
        }
    }

    private static void CollectForActivation(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var child in go.Transform.children)
            if (child.GameObject.activeSelf) CollectForActivation(child.GameObject, into);
    }

    // ---- frame phases ----
    /// <summary>
    /// Starts every pending component in creation order. A component is enabled only after its own Awake returns,
    /// so whatever it creates there is enabled (and queued) before it is; sorting by creation puts the creator first,
    /// so the helpers a controller builds in its Awake start after the controller's own Start has set things up.
    /// Components created during a Start wait for the next pass (the next physics step or frame), like those created
    /// during an Update; a disabled one stays pending until it is enabled.
    /// </summary>
    internal static void RunStarts()
    {
        if (StartPending.Count == 0) return;
        var batch = StartPending.ToArray();
        StartPending.Clear();
        Array.Sort(batch, static (x, y) => x.order.CompareTo(y.order));
        foreach (var c in batch)
        {
            if (c.destroyed || c.started) continue;
            if (!c.enabledState) continue;
            c.started = true;
            try { c.CallStart(); } catch (Exception e) { ReportException(e, c, "Start"); }
        }
    }

    internal static void RunFixedUpdate() => FixedList.Run(static c => c.CallFixedUpdate(), "FixedUpdate", StepSection.FixedUpdate);
    internal static void RunUpdate() => UpdateList.Run(static c => c.CallUpdate(), "Update", StepSection.Update);
    internal static void RunLateUpdate() => LateList.Run(static c => c.CallLateUpdate(), "LateUpdate", StepSection.LateUpdate);

    internal static int ActiveUpdateCount => UpdateList.Count;

    // ---- destruction ----
    internal static void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.destroyed) return;
        if (obj is Transform)
        {
            Log.Error("Destroying a Transform is not allowed; destroy its GameObject instead");
            return;
        }
        if (delay > 0f) { TimedDestroys.Add((obj, Time.TimeValue + delay)); return; }
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        DestroyQueue.Add(obj);
    }

    internal static void ProcessTimedDestroys()
    {
        for (int i = TimedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = TimedDestroys[i];
            if (obj.destroyed) { TimedDestroys.RemoveAt(i); continue; }
            if (Time.TimeValue >= at)
            {
                TimedDestroys.RemoveAt(i);
                Destroy(obj, 0f);
            }
        }
    }

    internal static void FlushDestroyQueue()
    {
        for (int guard = 0; guard < 8 && DestroyQueue.Count > 0; guard++)
        {
            var batch = DestroyQueue.ToArray();
            DestroyQueue.Clear();
            foreach (var o in batch) DestroyImmediate(o);
        }
    }

    internal static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        switch (obj)
        {
            case Transform t:
                DestroyImmediate(t.GameObject);
                break;
            case Component c:
                DestroyComponent(c);
                break;
            case GameObject go:
                DestroyGameObject(go);
                break;
        }
    }

    private static void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c.enabledState) DisableNow(c);
        Coroutines.StopAll(c);
        Invoker.Cancel(c, null);
        if (c.awoken)
        {
            try { c.CallOnDestroy(); } catch (Exception e) { ReportException(e, c, "OnDestroy"); }
        }
        c.destroyed = true;
        c.GameObject.components.Remove(c);
        StartPending.Remove(c);
    }

    private static void DestroyGameObject(GameObject go)
    {
        if (go.destroyed) return;
        // Deactivate the whole tree first (OnDisable everywhere), then OnDestroy, parent before children.
        var all = new List<GameObject>();
        CollectAll(go, all);
        foreach (var o in all) Coroutines.StopAllOn(o);
        foreach (var o in all)
            foreach (var c in o.components.ToArray())
                if (!c.destroyed && c.enabledState) DisableNow(c);
        foreach (var o in all)
        {
            foreach (var c in o.components.ToArray())
            {
                if (c.destroyed) continue;
                Invoker.Cancel(c, null);
                if (c.awoken && c is not Transform)
                {
                    try { c.CallOnDestroy(); } catch (Exception e) { ReportException(e, c, "OnDestroy"); }
                }
                StartPending.Remove(c);
            }
        }
        var t = go.Transform;
        if (t.parent is not null) t.parent.children.Remove(t);
        else go.scene?.RemoveRoot(go);
        t.parent = null;
        foreach (var o in all)
        {
            o.destroyed = true;
            foreach (var c in o.components) c.destroyed = true;
        }
    }

    private static void CollectAll(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var child in go.Transform.children) CollectAll(child.GameObject, into);
    }

    // ---- hierarchy moves ----
    internal static void Reparent(Transform t, Transform? newParent, bool worldPositionStays)
    {
        var go = t.GameObject;
        bool before = go.ActiveInHierarchy;
        var oldScene = go.scene;
        if (t.parent is null) oldScene?.RemoveRoot(go);
        t.SetParentRaw(newParent, worldPositionStays);
        var newScene = newParent is null ? oldScene : newParent.GameObject.scene;
        if (newParent is null) newScene?.AddRoot(go);
        if (newParent is not null && newParent.GameObject.isAsset) MarkAsset(go);
        SetSceneRecursive(go, newScene);
        bool after = go.ActiveInHierarchy;
        if (before != after) HierarchyActivationChanged(go, after);
    }

    internal static void SetSceneRecursive(GameObject go, Scene? scene)
    {
        go.scene = scene;
        foreach (var c in go.Transform.children) SetSceneRecursive(c.GameObject, scene);
    }

    internal static void MarkAsset(GameObject go)
    {
        go.isAsset = true;
        foreach (var c in go.Transform.children) MarkAsset(c.GameObject);
    }

    /// <summary>Moves every root built in a dormant holder into the live world and activates it.</summary>
    internal static void Adopt(GameObject main, Scene holder, Transform? parent, Action? beforeActivation = null)
    {
        var target = parent?.GameObject.scene ?? SceneManager.SceneForNewObjects();
        var roots = holder.roots.ToArray();
        holder.roots.Clear();
        foreach (var root in roots)
        {
            if (root == main && parent is not null)
            {
                root.Transform.SetParentRaw(parent, false);
                SetSceneRecursive(root, parent.GameObject.scene);
            }
            else
            {
                target.AddRoot(root);
                SetSceneRecursive(root, target);
            }
        }
        beforeActivation?.Invoke();
        foreach (var root in roots)
            if (!root.destroyed && root.ActiveInHierarchy) HierarchyActivationChanged(root, true);
    }

    /// <summary>Runs the activation pass over every root of a scene that has just been activated.</summary>
    internal static void ActivateScene(Scene scene)
    {
        foreach (var root in scene.roots.ToArray())
            if (!root.destroyed && root.ActiveInHierarchy) HierarchyActivationChanged(root, true);
    }

    internal static void DestroySceneObjects(Scene scene)
    {
        foreach (var root in scene.roots.ToArray()) DestroyGameObject(root);
        scene.roots.Clear();
    }

    // ---- queries ----
    internal static IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        foreach (var s in SceneManager.LiveScenes())
            foreach (var root in s.roots.ToArray())
                foreach (var o in Walk(root, includeInactive))
                    yield return o;
    }

    private static IEnumerable<GameObject> Walk(GameObject go, bool includeInactive)
    {
        if (go.destroyed) yield break;
        if (!includeInactive && !go.activeSelf) yield break;
        yield return go;
        foreach (var c in go.Transform.children.ToArray())
            foreach (var o in Walk(c.GameObject, includeInactive))
                yield return o;
    }

    internal static GameObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        bool anchored = nameOrPath.StartsWith('/');
        var parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var go in AllObjects(false))
        {
            if (go.Name != parts[^1] || !go.ActiveInHierarchy) continue;
            Transform? t = go.Transform;
            bool ok = true;
            for (int i = parts.Length - 2; i >= 0; i--)
            {
                t = t.parent;
                if (t is null || t.GameObject.Name != parts[i]) { ok = false; break; }
            }
            if (ok && anchored && t!.parent is not null) ok = false;
            if (ok) return go;
        }
        return null;
    }

    internal static GameObject[] FindGameObjectsWithTag(string tag) =>
        AllObjects(false).Where(o => o.Tag == tag && o.ActiveInHierarchy).ToArray();

    internal static T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var go in AllObjects(includeInactive))
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal static T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var go in AllObjects(includeInactive))
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            foreach (var c in go.components)
                if (c is T t && !c.destroyed) list.Add(t);
        }
        return list.ToArray();
    }

    internal static void BroadcastApplicationPause(bool paused)
    {
        foreach (var go in AllObjects(false).ToArray())
            foreach (var c in go.components.ToArray())
                if (c.enabledState)
                {
                    try { c.CallOnApplicationPause(paused); } catch (Exception e) { ReportException(e, c, "OnApplicationPause"); }
                }
    }

    internal static void BroadcastApplicationQuit()
    {
        foreach (var go in AllObjects(false).ToArray())
            foreach (var c in go.components.ToArray())
                if (c.enabledState)
                {
                    try { c.CallOnApplicationQuit(); } catch (Exception e) { ReportException(e, c, "OnApplicationQuit"); }
                }
    }

    internal static void Reset()
    {
        DestroyQueue.Clear();
        TimedDestroys.Clear();
        StartPending.Clear();
        UpdateList.Clear();
        FixedList.Clear();
        LateList.Clear();
    }

    /// <summary>Components of one phase, kept in creation order; iteration tolerates changes made by callbacks.</summary>
    private sealed class PhaseList
    {
        private readonly List<Component> items = new();
        private Component[] buffer = new Component[64];
        public int Count => items.Count;

        public void Add(Component c)
        {
            // Usually appended (newest component); a re-enabled one goes back to its creation slot.
            if (items.Count == 0 || items[^1].order < c.order) { items.Add(c); return; }
            int lo = 0, hi = items.Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (items[mid].order < c.order) lo = mid + 1; else hi = mid;
            }
            if (lo < items.Count && ReferenceEquals(items[lo], c)) return;
            items.Insert(lo, c);
        }

        public void Remove(Component c)
        {
            int lo = 0, hi = items.Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (items[mid].order < c.order) lo = mid + 1; else hi = mid;
            }
            if (lo < items.Count && ReferenceEquals(items[lo], c)) items.RemoveAt(lo);
        }

        public void Clear() => items.Clear();

        public void Run(Action<Component> call, string phase, StepSection section)
        {
            long whole = StepProfile.Begin();
            int n = items.Count;
            if (buffer.Length < n) buffer = new Component[Math.Max(n, buffer.Length * 2)];
            items.CopyTo(buffer);
            for (int i = 0; i < n; i++)
            {
                var c = buffer[i];
                buffer[i] = null!;
                if (!c.enabledState || c.destroyed || !c.started) continue;
                long t = StepProfile.Begin();
                try { call(c); } catch (Exception e) { ReportException(e, c, phase); }
                if (t != 0) StepProfile.EndBehaviour(c.GetType(), section, t);
            }
            StepProfile.End(section, whole);
        }
    }
}

public sealed class CallbackException : Exception
{
    public CallbackException(string where, Exception inner) : base($"{where} threw: {inner.Message}", inner) { }
}
