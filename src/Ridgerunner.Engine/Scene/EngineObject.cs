namespace Ridgerunner.Engine;

/// <summary>
/// Base of everything that lives in the scene graph. A destroyed object compares equal to null
/// (<c>obj == null</c> is true once it is gone), so a static that still points at it reads as empty.
/// Use <c>== null</c> / <see cref="Alive"/> rather than <c>is null</c> when destruction matters.
/// </summary>
public abstract class EngineObject
{
    [KeptAcrossResets("ids only need to be unique")]
    private static long nextId;
    internal bool destroyed;
    internal bool destroyQueued;

    protected EngineObject() { InstanceId = Interlocked.Increment(ref nextId); }

    public long InstanceId { get; }
    public abstract string Name { get; set; }

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive => !destroyed;

    public static bool Alive(EngineObject? o) => o is not null && !o.destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aGone = a is null || a.destroyed;
        bool bGone = b is null || b.destroyed;
        if (aGone || bGone) return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => InstanceId.GetHashCode();
    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys an object or component at the end of the frame (or after a delay in scaled seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f) => World.Destroy(obj, delay);

    /// <summary>Destroys at once, running OnDisable and OnDestroy before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj) => World.DestroyImmediate(obj);

    /// <summary>Moves a root object (or the root of a component's object) into the scene that survives loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj) => SceneManager.DontDestroyOnLoad(obj);

    /// <summary>Copies an object tree (a template asset is rebuilt from its factory instead).</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false) =>
        Cloner.Instantiate(original, parent, worldPositionStays);

    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var go = Cloner.Instantiate(original, parent, false, position, rotation);
        return go;
    }

    /// <summary>Copies the component's whole object and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var go = Cloner.Instantiate(original.GameObject, parent, false);
        var comps = original.GameObject.GetComponents<T>();
        int idx = Array.IndexOf(comps, original);
        var copies = go.GetComponents<T>();
        return copies[Math.Max(0, Math.Min(idx, copies.Length - 1))];
    }

    // ---- whole-scene queries ----
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.FindObjectOfType<T>(includeInactive);
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.FindObjectsOfType<T>(includeInactive);
}

public static class EngineObjectExtensions
{
    /// <summary>True when the object exists and has not been destroyed.</summary>
    public static bool Alive(this EngineObject? o) => o is not null && o.IsAlive;
}
