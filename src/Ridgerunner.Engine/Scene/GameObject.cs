/*
 * Keeps a node's component list and active flag, and searches the transform tree for components.
 * Construction attaches a Transform and enters the object in a scene's root list; further
 * components pass through AddComponent(Type), which ends by telling World. Whether an object is
 * active is worked out on each request from the parent chain and the root's scene, so nothing
 * cached needs refreshing when a parent changes. SetActive relies on this to compare the state
 * before and after and to notify World only of a real change. The component searches pass over
 * entries flagged destroyed.
 */
namespace Ridgerunner.Engine;

/// <summary>A node of the scene graph: a name, tag, layer, active flag, a transform and its components.</summary>
public sealed class GameObject : EngineObject
{
    private string name;
    internal readonly List<Component> components = new();
    internal bool activeSelf = true;
    internal Scene? scene;
    /// <summary>Set on objects that are templates (never active, never in a scene).</summary>
    internal string? templateName;
    internal bool isAsset;

    /// <summary>
    /// The scene is the innermost one being built, or else the active scene, so objects made by a
    /// scene builder stay dormant until that scene activates.
    /// </summary>
    public GameObject(string name = "GameObject") : this(name, SceneManager.SceneForNewObjects()) { }

    public GameObject(string name, params Type[] components) : this(name)
    {
        foreach (var t in components) AddComponent(t);
    }

    /// <summary>
    /// With a null scene the object joins no root list, and ActiveInHierarchy stays false while it
    /// is its own root.
    /// </summary>
    internal GameObject(string name, Scene? scene)
    {
        this.name = name;
        Transform = new Transform();
        Transform.Attach(this);
        // Added directly rather than through AddComponent, so World.ComponentAdded is not called
        // for it, and it takes index 0.
        components.Add(Transform);
        this.scene = scene;
        scene?.AddRoot(this);
    }

    public override string Name { get => name; set => name = value ?? ""; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene? Scene => scene;
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself, every parent active, in a loaded scene that has been activated.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (destroyed || isAsset) return false;
            for (var t = Transform; t is not null; t = t.parent)
                if (!t.GameObject.activeSelf) return false;
            // Only the root's scene is consulted; the scene field of a child plays no part.
            var root = Transform.Root.GameObject;
            return root.scene is not null && root.scene.IsActivated;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        // Must be read before the flag flips. Under an inactive parent both readings are false, so
        // the flag changes but World hears nothing.
        bool before = ActiveInHierarchy;
        activeSelf = value;
        bool after = ActiveInHierarchy;
        if (before != after) World.HierarchyActivationChanged(this, after);
    }

    // ---- components ----
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (destroyed) throw new InvalidOperationException($"AddComponent on destroyed object {name}");
        // An object has exactly one Transform, so asking for another returns the existing one.
        if (type == typeof(Transform)) return Transform;
        var c = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"Cannot create {type}"));
        c.Attach(this);
        components.Add(c);
        // Comes after attaching and listing, so code that World runs in response can already find
        // the component through GetComponent.
        World.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// A live view, not a copy: it can include destroyed entries, and adding a component while
    /// enumerating it throws.
    /// </summary>
    public IReadOnlyList<Component> AllComponents => components;

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        // Depth first: with children A and B, a match on a child of A wins over one on B itself.
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.children)
        {
            var r = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Cutting off the whole subtree loses nothing, because everything below an inactive object
        // is inactive too.
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in Transform.children)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.parent)
        {
            // Moves on instead of stopping, since an object switched off by its own flag can still
            // have active parents.
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var r = t.GameObject.GetComponent<T>();
            if (r is not null) return r;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            list.AddRange(t.GameObject.GetComponents<T>());
        }
        return list.ToArray();
    }

    // ---- finding ----
    /// <summary>
    /// Finds an active object by name, or by path "A/B/C" (a leading "/" anchors at a root), in every loaded scene.
    /// </summary>
    public static GameObject? Find(string nameOrPath) => World.Find(nameOrPath);

    public static GameObject? FindWithTag(string tag) => World.FindGameObjectsWithTag(tag).FirstOrDefault();
    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => World.FindGameObjectsWithTag(tag);

    /// <summary>Calls a method by name on every component of this object that has one (no arguments or one).</summary>
    public void SendMessage(string method, object? argument = null, bool requireReceiver = false)
    {
        bool any = false;
        // Iterates over a copy because a called method may add or remove components; those added
        // meanwhile do not get this message.
        foreach (var c in components.ToArray())
        {
            // Tested at each turn, as an earlier receiver may have destroyed this component.
            if (c.destroyed) continue;
            if (Invoker.TryCallByName(c, method, argument)) any = true;
        }
        if (!any && requireReceiver) Log.Error($"SendMessage {method} has no receiver on {name}");
    }

    public override string ToString() => name;
}
