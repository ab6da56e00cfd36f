using Ridgerunner.Engine.Navigation;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Terrain;

namespace Ridgerunner.Content;

/// <summary>
/// A map scene's own upkeep. When the scene loads it makes the map's lightmap, splat control texture and path
/// grid the scene's (so the race world, the terrain drawing and the computer drivers find them). Before the first
/// frame, when no race world has been built from the reference terrain, it lays the nine tiles out itself, the
/// same way the race does, so the map can be looked at and flown over on its own; a race world built later
/// replaces that preview. It also applies the map tools that were switched on.
/// </summary>
public sealed class MapWorld : Component
{
    private readonly List<GameObject> preview = new();
    private bool tilesChecked;

    public MapData? Map { get; set; }
    public IReadOnlyList<GameObject> PreviewTiles => preview;

    public static MapWorld? Current { get; private set; }

    static MapWorld() => StaticState.Register(typeof(MapWorld), () => Current = null);

    protected override void Awake()
    {
        Current = this;
        var map = Map;
        if (map is null)
        {
            Log.Error($"MapWorld on '{Name}' has no map; the scene shows nothing");
            return;
        }
        LightmapSettings.Lightmaps.Clear();
        LightmapSettings.Lightmaps.Add(new LightmapData { LightmapColor = map.Lightmap });
        foreach (var t in TextureRegistry.Loaded.ToArray())
            if (t.Name.Contains("SplatAlpha 0", StringComparison.Ordinal) && t != map.Control) TextureRegistry.Unregister(t);
        if (map.Control is not null) TextureRegistry.Register(map.Control);
        NavGrid.Current = map.Navigation;
    }

    protected override void Start()
    {
        if (RaceWorldBuilt() is null) BuildPreview();
        MapTools.Apply(this);
    }

    protected override void LateUpdate()
    {
        var manager = RaceWorldBuilt();
        if (manager is null) return;
        if (preview.Count > 0)
        {
            foreach (var tile in preview) if (tile.Alive()) Destroy(tile);
            preview.Clear();
        }
        if (!tilesChecked)
        {
            // Full-resolution tiles are copies of the whole reference, which the scene keeps inactive as a source.
            tilesChecked = true;
            foreach (var tile in manager.Tiles) if (tile.Alive() && !tile.ActiveSelf) tile.SetActive(true);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Current, this)) Current = null;
        // What the map put into the engine's statics goes with its scene, so the next scene does not draw or
        // path-find over a map that is gone.
        var map = Map;
        if (map is null) return;
        if (map.Navigation is not null && ReferenceEquals(NavGrid.Current, map.Navigation)) NavGrid.Current = null;
        LightmapSettings.Lightmaps.RemoveAll(l => l is not null && ReferenceEquals(l.LightmapColor, map.Lightmap));
        if (map.Control is not null) TextureRegistry.Unregister(map.Control);
    }

    private TerrainManager? RaceWorldBuilt()
    {
        var m = TerrainManager.Instance;
        return m is not null && m.GetPlayerArea() is not null ? m : null;
    }

    private void BuildPreview()
    {
        var reference = GetComponent<SceneMgr>()?.terrain;
        var map = Map;
        if (reference is null || map is null) return;
        var modes = Enum.GetNames<GameMode>();
        for (int j = 0; j < TerrainManager.NUM_TERRAINS; j++)
            for (int k = 0; k < TerrainManager.NUM_TERRAINS; k++)
            {
                var tile = new GameObject(reference.Name + "Preview" + (3 * j + k));
                tile.Transform.Position = new Vector3((k - 1.5f) * map.Size, 0f, (j - 1.5f) * map.Size);
                foreach (var child in reference.Transform.Children)
                {
                    if (Array.IndexOf(modes, child.GameObject.Name) >= 0) continue;
                    var copy = Instantiate(child.GameObject, tile.Transform);
                    copy.Name = child.GameObject.Name;
                    copy.Transform.LocalPosition = child.LocalPosition;
                    copy.Transform.LocalRotation = child.LocalRotation;
                }
                preview.Add(tile);
            }
    }
}

/// <summary>The sky, fog and ambient light of a map, set when its scene loads.</summary>
public sealed class MapAtmosphere : Component
{
    public MapTheme? Theme { get; set; }

    private (Color top, Color horizon, bool fog, Color fogColor, float start, float end, Color ambient)? before;

    protected override void Awake()
    {
        var t = Theme;
        if (t is null) return;
        before = (RenderSettings.SkyTop, RenderSettings.SkyHorizon, RenderSettings.Fog, RenderSettings.FogColor,
            RenderSettings.FogStart, RenderSettings.FogEnd, RenderSettings.AmbientLight);
        RenderSettings.SkyTop = Color.FromHex(t.SkyTop);
        RenderSettings.SkyHorizon = Color.FromHex(t.SkyHorizon);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Color.FromHex(t.FogColor);
        RenderSettings.FogStart = t.FogStart;
        RenderSettings.FogEnd = t.FogEnd;
        RenderSettings.AmbientLight = Color.FromHex(t.Ambient);
    }

    // The map's sky and fog are its scene's: the next scene starts with the look it had before.
    protected override void OnDestroy()
    {
        if (before is not { } b) return;
        before = null;
        RenderSettings.SkyTop = b.top;
        RenderSettings.SkyHorizon = b.horizon;
        RenderSettings.Fog = b.fog;
        RenderSettings.FogColor = b.fogColor;
        RenderSettings.FogStart = b.start;
        RenderSettings.FogEnd = b.end;
        RenderSettings.AmbientLight = b.ambient;
    }
}
