namespace Ridgerunner.Content;

/// <summary>The four race map scenes, registered under their scene names.</summary>
public static class MapScenes
{
    /// <summary>The map scenes, as the catalogue and the career name them.</summary>
    public static readonly string[] Names = { "Hawaii", "GreenFields", "SandDunes", "RedRock3" };

    /// <summary>
    /// Raised when a map scene's objects have been made, before it activates, so race code can add what it needs
    /// to the scene (the race controller, the interface) while it is being built.
    /// </summary>
    public static event Action<Scene, MapData>? SceneBuilt;

    // Handlers belong to whoever registered the map scenes: a reset forgets them, and code that registers the
    // scenes again after a reset adds its handler again.
    static MapScenes() => StaticState.Register(typeof(MapScenes), () => SceneBuilt = null);

    /// <summary>
    /// Registers every map scene. Each builds in stages, yielding its progress so a loading screen can draw between
    /// them; the generated map is kept for the process, so loading the same map again only lays out its objects.
    /// </summary>
    public static void RegisterAll()
    {
        foreach (var name in Names)
        {
            string scene = name;
            SceneManager.RegisterStaged(scene, s => Build(s, scene));
        }
    }

    private static IEnumerable<float> Build(Scene scene, string name)
    {
        if (!MapBuilder.TryGetCached(name, out var map))
        {
            MapData? built = null;
            foreach (float p in MapBuilder.Stages(MapDefinition.Load(name), d => built = d))
                yield return 0.9f * p;
            map = built!;
            MapBuilder.Store(map);
        }
        MapSceneBuilder.Build(map);
        try { SceneBuilt?.Invoke(scene, map); }
        catch (Exception e) { Log.Error($"Map '{name}': a scene-built handler failed: {e.Message}"); }
        yield return 1f;
    }
}
