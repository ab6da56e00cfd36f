using System.Collections;

namespace Ridgerunner.Engine;

/// <summary>
/// Base of every behaviour. Lifecycle: Awake when created on an active object (or on first activation),
/// OnEnable/OnDisable on every activation change, Start before the first Update or FixedUpdate,
/// then FixedUpdate per physics step, Update and LateUpdate per frame, OnDestroy when destroyed.
/// Order between components is creation order.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;
    private bool enabled = true;
    internal long order;
    internal bool awoken;
    internal bool started;
    internal bool enabledState;     // OnEnable delivered and no OnDisable since
    internal ComponentCallbacks callbacks;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component is not attached");
    public Transform Transform => GameObject.Transform;
    public override string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    internal void Attach(GameObject go)
    {
        gameObject = go;
        callbacks = ComponentCallbacks.For(GetType());
    }

    internal void ResetEngineState()
    {
        awoken = false; started = false; enabledState = false; destroyed = false; destroyQueued = false;
    }

    /// <summary>Whether the component takes part in Update and friends. Changing it runs OnEnable/OnDisable.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            World.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => enabledState;

    // ---- lifecycle, overridden by behaviours ----
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }
    /// <summary>Called on a copy made by Instantiate, after its fields were copied and before its Awake.</summary>
    protected virtual void OnCloned(Component original) { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool p) => OnApplicationPause(p);
    internal void CallOnApplicationQuit() => OnApplicationQuit();
    internal void CallOnCloned(Component original) => OnCloned(original);
    internal Component CloneShallow() => (Component)MemberwiseClone();

    // ---- component lookup on the same object ----
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInParent<T>(includeInactive);
    public void SendMessage(string method, object? argument = null, bool requireReceiver = false) =>
        GameObject.SendMessage(method, argument, requireReceiver);

    // ---- routines ----
    /// <summary>Starts a routine; its first step runs now. Routines stop when the object is deactivated or destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Coroutines.Start(this, routine);
    /// <summary>Starts a routine given by method name (a parameterless method returning IEnumerator).</summary>
    public Coroutine? StartCoroutine(string methodName) => Coroutines.StartByName(this, methodName);
    public void StopCoroutine(Coroutine? routine) => Coroutines.Stop(routine);
    public void StopCoroutine(IEnumerator? routine) => Coroutines.Stop(this, routine);
    public void StopCoroutine(string methodName) => Coroutines.StopByName(this, methodName);
    public void StopAllCoroutines() => Coroutines.StopAll(this);

    /// <summary>Calls a parameterless method by name after a delay in scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => Invoker.Schedule(this, methodName, null, delay, -1f);
    public void Invoke(Action action, float delay) => Invoker.Schedule(this, action.Method.Name, action, delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float repeatRate) => Invoker.Schedule(this, methodName, null, delay, repeatRate);
    public void InvokeRepeating(Action action, float delay, float repeatRate) => Invoker.Schedule(this, action.Method.Name, action, delay, repeatRate);
    public void CancelInvoke() => Invoker.Cancel(this, null);
    public void CancelInvoke(string methodName) => Invoker.Cancel(this, methodName);
    public bool IsInvoking() => Invoker.IsInvoking(this, null);
    public bool IsInvoking(string methodName) => Invoker.IsInvoking(this, methodName);
}

/// <summary>Which lifecycle methods a component type overrides, found once per type, so idle hooks cost nothing per frame.</summary>
internal readonly struct ComponentCallbacks
{
    public readonly bool Update, FixedUpdate, LateUpdate, Start;
    [KeptAcrossResets("facts about types, the same for the whole process")]
    private static readonly Dictionary<Type, ComponentCallbacks> Cache = new();

    private ComponentCallbacks(Type t)
    {
        Update = Overrides(t, "Update");
        FixedUpdate = Overrides(t, "FixedUpdate");
        LateUpdate = Overrides(t, "LateUpdate");
        Start = Overrides(t, "Start");
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic |
                                  System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    public static ComponentCallbacks For(Type t)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(t, out var c)) Cache[t] = c = new ComponentCallbacks(t);
            return c;
        }
    }
}
