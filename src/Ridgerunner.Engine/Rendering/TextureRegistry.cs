namespace Ridgerunner.Engine.Rendering;

/// <summary>
/// Textures the content has loaded, in load order, so code can find one by name
/// (a map's splat control texture, say). Emptied when the engine resets.
/// </summary>
public static class TextureRegistry
{
    private static readonly List<Texture2D> loaded = new();

    static TextureRegistry()
    {
        EngineLoop.Resetting += loaded.Clear;
    }

    public static IReadOnlyList<Texture2D> Loaded => loaded;

    public static void Register(Texture2D texture)
    {
        if (!loaded.Contains(texture)) loaded.Add(texture);
    }

    public static bool Unregister(Texture2D texture) => loaded.Remove(texture);

    /// <summary>The first loaded texture whose name contains <paramref name="fragment"/> (ordinal), or null.</summary>
    public static Texture2D? FindFirst(string fragment)
    {
        foreach (var t in loaded)
            if (t.Name.Contains(fragment, StringComparison.Ordinal)) return t;
        return null;
    }
}
