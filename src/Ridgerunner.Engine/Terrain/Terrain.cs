using System.Numerics;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Terrain;

/// <summary>
/// A height-map terrain in the scene. It spans <c>TerrainData.Size</c> from its object's position along +x and +z
/// (rotation and scale of the object are ignored, as terrains are always axis aligned) and draws itself in
/// chunks whose detail falls with distance from the camera.
/// </summary>
public sealed class Terrain : Component, ICustomRenderer
{
    public const string ShaderName = "Terrain";

    private static readonly List<Terrain> active = new();

    static Terrain()
    {
        EngineLoop.Resetting += active.Clear;
    }

    private Material? material;
    private byte[] chunkLods = Array.Empty<byte>();
    private bool warnedNoData;

    /// <summary>Every enabled terrain in the loaded scenes, in the order they were enabled.</summary>
    public static IReadOnlyList<Terrain> ActiveTerrains => active;

    public TerrainData? TerrainData { get; set; }
    /// <summary>Index into <see cref="LightmapSettings.Lightmaps"/>, −1 for none.</summary>
    public int LightmapIndex { get; set; } = -1;
    public bool CastShadows { get; set; } = true;
    public float HeightmapPixelError { get; set; } = 5f;
    public float BasemapDistance { get; set; } = 1000f;

    /// <summary>
    /// Camera distances (to a chunk's bounds, metres) up to which chunks are drawn with every sample, every 2nd
    /// and every 4th; beyond the last, every 8th sample. The defaults keep a race view over the nine tiles of a
    /// 513² map at about 20–30k triangles, which leaves the every-sample level to close-ups that ask for it.
    /// </summary>
    public float[] LodDistances { get; set; } = { 0f, 30f, 120f };

    public Terrain? LeftNeighbor { get; private set; }
    public Terrain? TopNeighbor { get; private set; }
    public Terrain? RightNeighbor { get; private set; }
    public Terrain? BottomNeighbor { get; private set; }

    public int RenderQueue => 1000;

    public void SetNeighbors(Terrain? left, Terrain? top, Terrain? right, Terrain? bottom)
    {
        LeftNeighbor = left;
        TopNeighbor = top;
        RightNeighbor = right;
        BottomNeighbor = bottom;
    }

    // ---- sampling at world positions ----

    /// <summary>Normalised (u, v) of a world point over this terrain; outside 0..1 when the point is off it.</summary>
    public Vector2 WorldToNormalized(Vector3 worldPos)
    {
        var size = TerrainData?.Size ?? Vector3.One;
        var p = Transform.Position;
        return new Vector2(Div(worldPos.X - p.X, size.X), Div(worldPos.Z - p.Z, size.Z));
    }

    /// <summary>Ground height under a world point, above this terrain's own position (clamped to the terrain's edge).</summary>
    public float SampleHeight(Vector3 worldPos)
    {
        var d = DataOrWarn();
        if (d is null) return 0f;
        var uv = WorldToNormalized(worldPos);
        return d.GetInterpolatedHeight(uv.X, uv.Y);
    }

    /// <summary>World y of the ground under a world point.</summary>
    public float SampleWorldHeight(Vector3 worldPos) => Transform.Position.Y + SampleHeight(worldPos);

    /// <summary>Unit ground normal under a world point (clamped to the terrain's edge).</summary>
    public Vector3 SampleNormal(Vector3 worldPos)
    {
        var d = DataOrWarn();
        if (d is null) return Mathx.Up;
        var uv = WorldToNormalized(worldPos);
        return d.GetInterpolatedNormal(uv.X, uv.Y);
    }

    private static float Div(float a, float b) => MathF.Abs(b) > 1E-6f ? a / b : 0f;

    private TerrainData? DataOrWarn()
    {
        if (TerrainData is null && !warnedNoData)
        {
            warnedNoData = true;
            Log.Warning($"Terrain '{Name}' has no terrain data; its height reads as 0");
        }
        return TerrainData;
    }

    // ---- drawing ----

    /// <summary>The lightmap this terrain is drawn with: the scene lightmap it names, else its data's own.</summary>
    public Texture2D? ResolvedLightmap => LightmapSettings.ColorAt(LightmapIndex) ?? TerrainData?.Lightmap;

    /// <summary>The material the chunks are drawn with, kept in step with the data's layers and the lightmap.</summary>
    public Material Material
    {
        get
        {
            material ??= new Material(ShaderName) { Name = Name + " terrain" };
            material.Textures.Clear();
            material.Vectors.Clear();
            var d = TerrainData;
            if (d is null) return material;
            for (int i = 0; i < d.SplatLayers.Count && i < 4; i++)
            {
                var layer = d.SplatLayers[i];
                if (layer.Texture is not null) material.Textures[SplatTextureKeys[i]] = layer.Texture;
                var tile = layer.TileSize;
                material.Vectors[SplatKeys[i]] = new Vector4(
                    Div(d.Size.X, tile.X), Div(d.Size.Z, tile.Y), Div(layer.TileOffset.X, tile.X), Div(layer.TileOffset.Y, tile.Y));
            }
            if (d.ControlMap is not null) material.Textures["_Control"] = d.ControlMap;
            var lightmap = ResolvedLightmap;
            if (lightmap is not null) material.Textures["_Lightmap"] = lightmap;
            return material;
        }
    }

    private static readonly string[] SplatTextureKeys = { "_Splat0", "_Splat1", "_Splat2", "_Splat3" };
    private static readonly string[] SplatKeys = { "_Splat0_ST", "_Splat1_ST", "_Splat2_ST", "_Splat3_ST" };

    /// <summary>Level of detail (0 = every sample … 3 = every 8th) for a chunk this far from the camera.</summary>
    public int LodForDistance(float distance)
    {
        var l = LodDistances;
        for (int i = 0; i < l.Length && i < TerrainChunkSet.LodCount - 1; i++)
            if (distance < l[i]) return i;
        return Math.Min(l.Length, TerrainChunkSet.LodCount - 1);
    }

    public void Render(IRenderContext context, Camera camera)
    {
        var d = TerrainData;
        if (d is null) return;
        if ((camera.CullingMask & (1 << GameObject.Layer)) == 0) return;
        var set = TerrainChunkSet.For(d);
        var mat = Material;
        var origin = Transform.Position;
        var world = Matrix4x4.CreateTranslation(origin);
        var eye = camera.Transform.Position;
        if (chunkLods.Length != set.ChunkCount) chunkLods = new byte[set.ChunkCount];
        for (int i = 0; i < set.ChunkCount; i++)
        {
            var mn = origin + set.BoundsMin[i];
            var mx = origin + set.BoundsMax[i];
            chunkLods[i] = (byte)LodForDistance(Vector3.Distance(eye, Vector3.Clamp(eye, mn, mx)));
        }
        for (int i = 0; i < set.ChunkCount; i++)
        {
            if (!context.IsVisible(origin + set.BoundsMin[i], origin + set.BoundsMax[i])) continue;
            int lod = chunkLods[i];
            context.DrawMesh(set.GetMesh(i, lod), mat, world);
            // Skirts close the seams towards a neighbour drawn at another level, and the rim, where the next
            // terrain chooses its levels on its own.
            for (int edge = 0; edge < 4; edge++)
            {
                int n = set.Neighbour(i, edge);
                if (n < 0 || chunkLods[n] != lod) context.DrawMesh(set.GetSkirt(i, lod, edge), mat, world);
            }
        }
    }

    protected override void OnEnable()
    {
        if (!active.Contains(this)) active.Add(this);
        RenderWorld.AddCustom(this);
    }

    protected override void OnDisable()
    {
        active.Remove(this);
        RenderWorld.RemoveCustom(this);
    }

    protected override void OnCloned(Component original)
    {
        // A copy draws with its own material; the chunk meshes stay shared through the data.
        material = null;
        chunkLods = Array.Empty<byte>();
        warnedNoData = false;
    }
}
