namespace Ridgerunner.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded (or loading) scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    [KeptAcrossResets("handles only need to be unique")]
    private static int nextHandle = 1;
    internal readonly List<GameObject> roots = new();
    /// <summary>Set once the scene has been unloaded; a scene is never loaded again.</summary>
    internal bool unloaded;

    internal Scene(string name)
    {
        Name = name;
        Handle = nextHandle++;
    }

    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }
    /// <summary>Objects of a scene still being built stay dormant (no Awake) until the scene is activated.</summary>
    public bool IsActivated { get; internal set; }
    public int RootCount => roots.Count;

    public GameObject[] GetRootGameObjects() => roots.Where(r => !r.destroyed).ToArray();

    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); }
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal int RootIndex(GameObject go) => roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (!roots.Remove(go)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    public override string ToString() => Name;
}
