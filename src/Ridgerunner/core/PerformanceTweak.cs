using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Core;

/// <summary>Draw distances of a terrain that <see cref="PerformanceTweak"/> records.</summary>
public class TerrainDrawSettings
{
    public float detailObjectDistance = 80f;
    public float basemapDistance = 1000f;
    public float treeDistance = 2000f;
    public int heightmapMaximumLOD;
}

/// <summary>
/// Frame-rate driven draw-distance tweaks with on-screen notes. Nothing in the game calls it;
/// it only records the terrain's distances and keeps its notes.
/// </summary>
public class PerformanceTweak : Component
{
    /// <summary>Soft vegetation in the quality settings.</summary>
    public static bool SoftVegetation = true;

    static PerformanceTweak() => StaticState.Register(typeof(PerformanceTweak), () => SoftVegetation = true);

    public TerrainDrawSettings? terrain;
    public float messageTime = 10f;
    public float scrollTime = 0.7f;
    public List<string> messages = new();
    public List<float> times = new();
    public float lastTime;
    public int doneNotes;
    public float origDetailDist;
    public float origSplatDist;
    public float origTreeDist;
    public int origMaxLOD;
    public bool softVegetationOff;
    public bool splatmapsOff;
    public float lowFPS = 25f;
    public float medFPS = 30f;
    public float highFPS = 35f;
    public float skipChangesTimeout = 1f;
    public float nextTerrainChange;

    protected override void Start()
    {
        if (terrain is not null)
        {
            origDetailDist = terrain.detailObjectDistance;
            origSplatDist = terrain.basemapDistance;
            origTreeDist = terrain.treeDistance;
            origMaxLOD = terrain.heightmapMaximumLOD;
        }
        skipChangesTimeout = 0f;
    }

    protected override void OnDisable() => SoftVegetation = true;

    /// <summary>Thickens the fog and pulls the far clip plane in by the factor, with a note.</summary>
    public void ReduceDrawDistance(float factor, string message)
    {
        AddMessage(message);
        if (factor > 0f)
        {
            RenderSettings.FogStart /= factor;
            RenderSettings.FogEnd /= factor;
        }
        var cam = Camera.Main;
        if (cam is not null && factor != 0f) cam.FarClip /= factor;
    }

    public void AddMessage(string text)
    {
        messages.Add(text);
        times.Add(messageTime);
        lastTime = scrollTime;
    }

    /// <summary>Counts the notes' remaining times down by the frame time.</summary>
    public void UpdateMessages()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < times.Count; i++) times[i] = MathF.Max(0f, times[i] - dt);
        lastTime = MathF.Max(0f, lastTime - dt);
    }

    /// <summary>No tweaks are applied.</summary>
    public void DoTweaks() { }
}
