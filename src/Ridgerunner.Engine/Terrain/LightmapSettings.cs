using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Terrain;

/// <summary>One baked lightmap of the scene.</summary>
public sealed class LightmapData
{
    public Texture2D? LightmapColor { get; set; }
}

/// <summary>The scene's baked lightmaps; renderers and terrains refer to them by index.</summary>
public static class LightmapSettings
{
    static LightmapSettings()
    {
        EngineLoop.Resetting += () => Lightmaps.Clear();
    }

    public static List<LightmapData> Lightmaps { get; } = new();

    /// <summary>The colour texture of lightmap <paramref name="index"/>, or null when the index names none.</summary>
    public static Texture2D? ColorAt(int index) =>
        index >= 0 && index < Lightmaps.Count ? Lightmaps[index]?.LightmapColor : null;
}
