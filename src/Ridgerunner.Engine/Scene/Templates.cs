namespace Ridgerunner.Engine;

/// <summary>
/// Named object factories ("Vehicles/X-Revo", "Gate", ...), the engine's equivalent of prefabs.
/// <see cref="Load"/> gives the dormant template object (never awake, in no scene);
/// instantiating it runs the factory again, so every copy is built fresh.
/// </summary>
[StaticsResetBy(typeof(global::Ridgerunner.Engine.EngineLoop))]
public static class Templates
{
    private static readonly Dictionary<string, Func<GameObject>> Factories = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, GameObject> Loaded = new(StringComparer.Ordinal);

    public static void Register(string name, Func<GameObject> factory)
    {
        Factories[name] = factory;
        if (Loaded.Remove(name, out var old)) World.DestroyImmediate(old);
    }

    public static bool Exists(string name) => Factories.ContainsKey(name);
    public static IEnumerable<string> Names => Factories.Keys;

    /// <summary>The template object for a name, or null (with a log line) when no such template exists.</summary>
    public static GameObject? Load(string name)
    {
        if (Loaded.TryGetValue(name, out var go) && go.IsAlive) return go;
        if (!Factories.TryGetValue(name, out var factory))
        {
            Log.Warning($"Template not found: {name}");
            return null;
        }
        go = Build(name, factory, asset: true);
        Loaded[name] = go;
        return go;
    }

    /// <summary>Builds a live copy of a template in the current scene; null (with a log line) when unknown.</summary>
    public static GameObject? Instantiate(string name, Transform? parent = null)
    {
        if (!Factories.TryGetValue(name, out var factory))
        {
            Log.Warning($"Template not found: {name}");
            return null;
        }
        var go = Build(name, factory, asset: false, parent);
        return go;
    }

    internal static GameObject? Rebuild(GameObject template, Transform? parent)
    {
        if (template.templateName is null || !Factories.TryGetValue(template.templateName, out var factory)) return null;
        return Build(template.templateName, factory, asset: false, parent);
    }

    private static GameObject Build(string name, Func<GameObject> factory, bool asset, Transform? parent = null)
    {
        // Build dormant: the factory's objects get no Awake until the whole tree exists.
        var holder = SceneManager.BeginDormantBuild();
        GameObject go;
        try { go = factory(); }
        finally { SceneManager.EndDormantBuild(holder); }
        go.templateName = name;
        if (asset)
        {
            World.MarkAsset(go);
            return go;
        }
        World.Adopt(go, holder, parent);
        return go;
    }

    /// <summary>Forgets every template name (with the scene registrations).</summary>
    internal static void ClearRegistrations()
    {
        Clear();
        Factories.Clear();
    }

    internal static void Clear()
    {
        foreach (var go in Loaded.Values) World.DestroyImmediate(go);
        Loaded.Clear();
    }
}
