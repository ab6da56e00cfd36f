using System.Numerics;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Terrain;

/// <summary>
/// A height-map terrain in the scene. It spans <c>TerrainData.Size</c> from its object's position along +x and +z
/// (rotation and scale of the object are ignored, as terrains are always axis aligned) and draws itself in
/// pieces whose detail falls with distance from the camera: small full-detail pieces near it, ever larger and
/// coarser ones further off (see <see cref="TerrainChunkSet"/>), nearest first.
/// </summary>
public sealed class Terrain : Component, INearestFirstRenderer
{
    public const string ShaderName = "Terrain";

    private static readonly List<Terrain> active = new();

    static Terrain()
    {
        EngineLoop.Resetting += active.Clear;
    }

    private Material? material;
    // Copies of the material for pieces that carry their weights in the vertices, one per set of layers drawn.
    private Material?[] layerMaterials = new Material?[16];
    private readonly int[] layerMaterialFrame = new int[16];
    // The material of ground beyond the base-map distance, brought up to date once a frame.
    private Material? baseMaterial;
    private int baseMaterialFrame = -1;
    private int frame;
    // Per frame: which nodes are drawn, and the drawn ones nearest first.
    private bool[] selected = Array.Empty<bool>();
    private int[] drawn = Array.Empty<int>();
    private float[] drawnDistance = Array.Empty<float>();
    private int drawnCount;
    private int[] drawnSkirts = Array.Empty<int>(), drawnIndex = Array.Empty<int>();
    private Material[] drawnMaterial = Array.Empty<Material>();
    // Per frame: what is drawn, one entry per draw, nearest first.
    private (Mesh mesh, Material material, float distance)[] batches = Array.Empty<(Mesh, Material, float)>();
    private int batchCount;
    private bool warnedNoData;

    /// <summary>Every enabled terrain in the loaded scenes, in the order they were enabled.</summary>
    public static IReadOnlyList<Terrain> ActiveTerrains => active;

    public TerrainData? TerrainData { get; set; }
    /// <summary>Index into <see cref="LightmapSettings.Lightmaps"/>, −1 for none.</summary>
    public int LightmapIndex { get; set; } = -1;
    public bool CastShadows { get; set; } = true;
    /// <summary>
    /// How far, in screen pixels, coarse ground may stray from the full-detail ground before finer pieces are
    /// drawn there instead, counting only what the fog lets show; it refines only, within what
    /// <see cref="LodDistances"/> allows.
    /// </summary>
    public float HeightmapPixelError { get; set; } = 5f;
    /// <summary>
    /// Ground whose nearest point lies at least this far from the camera (metres) is drawn with its colour baked
    /// into one texture (<see cref="TerrainBaseMap"/>) instead of blending the splat layers per pixel.
    /// </summary>
    public float BasemapDistance { get; set; } = 1000f;

    /// <summary>
    /// Camera distances (to a piece's bounds, metres) up to which the ground is drawn with every sample, every
    /// 2nd, every 4th and so on, each entry doubling the spacing; beyond the last, the spacing doubles once more
    /// (and never past what the whole map in one piece has). Spacing growing with distance keeps the detail on
    /// screen about even; <see cref="HeightmapPixelError"/> refines it where the ground is rough. The defaults
    /// give every sample within 15 m of the camera, where a car drives, every 2nd to 30 m and every 4th to
    /// 60 m, and keep a race view over the nine tiles of a 513² map at about 12k triangles.
    /// </summary>
    public float[] LodDistances { get; set; } = { 15f, 30f, 60f, 120f, 240f, 480f };

    public Terrain? LeftNeighbor { get; private set; }
    public Terrain? TopNeighbor { get; private set; }
    public Terrain? RightNeighbor { get; private set; }
    public Terrain? BottomNeighbor { get; private set; }

    public int RenderQueue => 1000;

    /// <summary>How far a world point lies from this terrain's ground (its box of heights); 0 over or in it.</summary>
    public float DistanceFrom(Vector3 point)
    {
        var d = TerrainData;
        if (d is null) return float.MaxValue;
        var mn = Transform.Position;
        var mx = mn + d.Size;
        return Vector3.Distance(point, Vector3.Clamp(point, mn, mx));
    }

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

    /// <summary>
    /// The material for pieces whose vertex colours hold the weights of just these layers (bits 0..3): the
    /// terrain's material, naming them, kept in step with it once a frame.
    /// </summary>
    private Material LayerMaterial(int layers, Material main)
    {
        var m = layerMaterials[layers] ??= new Material(ShaderName) { Name = main.Name + " layers " + layers };
        if (layerMaterialFrame[layers] == frame) return m;
        layerMaterialFrame[layers] = frame;
        m.Color = main.Color;
        m.Textures.Clear();
        foreach (var (key, texture) in main.Textures) m.Textures[key] = texture;
        m.Vectors.Clear();
        foreach (var (key, value) in main.Vectors) m.Vectors[key] = value;
        m.Floats[ShaderNames.TerrainLayers] = layers;
        return m;
    }

    /// <summary>
    /// The material for ground beyond <see cref="BasemapDistance"/>: the splats and the lightmap baked into one
    /// texture (<see cref="TerrainBaseMap"/>), lit by the sun only when there is no lightmap to bake in.
    /// </summary>
    private Material BaseMaterial(TerrainData d, Material main)
    {
        var m = baseMaterial ??= new Material(ShaderNames.TerrainBase) { Name = main.Name + " base" };
        if (baseMaterialFrame == frame) return m;
        baseMaterialFrame = frame;
        var baked = TerrainBaseMap.For(d, ResolvedLightmap);
        m.Shader = baked.LightBaked ? ShaderNames.TerrainBaseBaked : ShaderNames.TerrainBase;
        m.MainTexture = baked.Texture;
        m.Color = main.Color;
        return m;
    }

    /// <summary>The coarsest level (0 = every sample, L = every 2^L-th) allowed for ground this far from the camera.</summary>
    public int LodForDistance(float distance)
    {
        var l = LodDistances;
        for (int i = 0; i < l.Length; i++)
            if (distance < l[i]) return i;
        return l.Length;
    }

    public void Render(IRenderContext context, Camera camera)
    {
        var d = TerrainData;
        if (d is null) return;
        if ((camera.CullingMask & (1 << GameObject.Layer)) == 0) return;
        var set = TerrainChunkSet.For(d);
        var mat = Material;
        frame++;
        var origin = Transform.Position;
        var world = Matrix4x4.CreateTranslation(origin);
        if (selected.Length != set.NodeCount)
        {
            selected = new bool[set.NodeCount];
            drawn = new int[set.NodeCount];
            drawnDistance = new float[set.NodeCount];
            drawnSkirts = new int[set.NodeCount];
            drawnMaterial = new Material[set.NodeCount];
            drawnIndex = new int[set.NodeCount];
            batches = new (Mesh, Material, float)[set.NodeCount];
        }
        Array.Clear(selected);
        drawnCount = 0;
        // Pixels a metre covers one metre in front of the camera, to turn a height error at a distance into pixels.
        float pixelsPerMetre = Screen.Height * camera.Viewport.W / (2f * MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * Mathx.Deg2Rad * 0.5f));
        var eye = camera.Transform.Position - origin;
        Select(context, set, set.Root, eye, origin, pixelsPerMetre);

        // Each drawn node's skirts and material. A skirt closes each edge beside ground drawn at another level,
        // and the rim, where the next terrain chooses its levels on its own. Beside a node of the same size that
        // is drawn too, the edges match.
        for (int i = 0; i < drawnCount; i++)
        {
            int node = drawn[i];
            int skirts = 0;
            for (int edge = 0; edge < 4; edge++)
            {
                int n = set.Neighbour(node, edge);
                if (n < 0 || !selected[n]) skirts |= 1 << edge;
            }
            drawnSkirts[i] = skirts;
            drawnIndex[node] = i;
            set.GetMesh(node, skirts);   // a node's layers are known once its mesh is built
            int layers = set.VertexLayers(node);
            drawnMaterial[i] = drawnDistance[i] >= BasemapDistance ? BaseMaterial(d, mat)
                : layers != 0 ? LayerMaterial(layers, mat)
                : mat;
        }

        // Four drawn siblings with one material go in one draw: inside a software rasteriser every draw costs
        // about as much as a few hundred triangles, and the merged mesh holds the same triangles.
        batchCount = 0;
        Span<int> kids = stackalloc int[4];
        for (int i = 0; i < drawnCount; i++)
        {
            int node = drawn[i];
            int parent = set.Parent(node);
            int block = -1;
            if (parent >= 0)
            {
                set.Children(parent, kids);
                if (kids[0] == node)
                {
                    int skirts = 0;
                    float nearest = float.MaxValue;
                    block = parent;
                    for (int k = 0; k < 4 && block >= 0; k++)
                    {
                        if (kids[k] < 0 || !selected[kids[k]]) { block = -1; break; }
                        int j = drawnIndex[kids[k]];
                        if (!ReferenceEquals(drawnMaterial[j], drawnMaterial[i])) { block = -1; break; }
                        skirts |= drawnSkirts[j] << (4 * k);
                        nearest = MathF.Min(nearest, drawnDistance[j]);
                    }
                    if (block >= 0)
                    {
                        // The child on the camera's side of the block's middle is laid down first.
                        var mid = 0.5f * (set.BoundsMin[parent] + set.BoundsMax[parent]);
                        int first = (eye.X >= mid.X ? 1 : 0) | (eye.Z >= mid.Z ? 2 : 0);
                        AddBatch(set.GetBlockMesh(parent, skirts, first), drawnMaterial[i], nearest);
                    }
                }
                else if (kids[0] >= 0 && selected[kids[0]] && InBlock(set, parent, kids)) continue;   // drawn with its block
            }
            if (block < 0) AddBatch(set.GetMesh(node, drawnSkirts[i]), drawnMaterial[i], drawnDistance[i]);
        }

        // Nearest first, so near ground hides what lies behind it before that is shaded.
        for (int i = 1; i < batchCount; i++)
        {
            var item = batches[i];
            int j = i - 1;
            for (; j >= 0 && batches[j].distance > item.distance; j--) batches[j + 1] = batches[j];
            batches[j + 1] = item;
        }
        for (int i = 0; i < batchCount; i++) context.DrawMesh(batches[i].mesh, batches[i].material, world);
        Array.Clear(batches, 0, batchCount);   // hold no meshes past the frame

        // Every material the ground may need as the camera moves, got ready once: a layer set first met in the
        // middle of a race would otherwise stall its frame while the rasteriser compiles for it.
        if (preparedFor != set)
        {
            preparedFor = set;
            context.Prepare(mat);
            if (BasemapDistance < camera.FarClip) context.Prepare(BaseMaterial(d, mat));
            foreach (int layers in set.LayerSets()) context.Prepare(LayerMaterial(layers, mat));
        }
    }

    private void AddBatch(Mesh mesh, Material material, float distance) => batches[batchCount++] = (mesh, material, distance);

    /// <summary>Whether the children of <paramref name="parent"/> (in <paramref name="kids"/>) are all drawn, with one material.</summary>
    private bool InBlock(TerrainChunkSet set, int parent, ReadOnlySpan<int> kids)
    {
        for (int k = 0; k < 4; k++)
            if (kids[k] < 0 || !selected[kids[k]] || !ReferenceEquals(drawnMaterial[drawnIndex[kids[k]]], drawnMaterial[drawnIndex[kids[0]]])) return false;
        return true;
    }

    // The chunk set whose materials were last got ready.
    private object? preparedFor;

    /// <summary>How much of the ground's own colour shows through the fog at a distance (1 without fog).</summary>
    private static float Clearness(float distance)
    {
        if (!RenderSettings.Fog) return 1f;
        float start = RenderSettings.FogStart, end = RenderSettings.FogEnd;
        if (!(end > start)) return distance >= end ? 0f : 1f;
        return 1f - Math.Clamp((distance - start) / (end - start), 0f, 1f);
    }

    /// <summary>
    /// Marks the coarsest nodes under <paramref name="node"/> that are fine enough for their distance. Ground out
    /// of view is skipped whole: nothing drawn beside it can show a gap there.
    /// </summary>
    private void Select(IRenderContext context, TerrainChunkSet set, int node, Vector3 eye, Vector3 origin, float pixelsPerMetre)
    {
        var mn = set.BoundsMin[node];
        var mx = set.BoundsMax[node];
        if (!context.IsVisible(origin + mn, origin + mx)) return;
        float distance = Vector3.Distance(eye, Vector3.Clamp(eye, mn, mx));
        int level = set.Level(node);
        if (level == 0 || (level <= LodForDistance(distance) &&
                           set.SurfaceError[node] * pixelsPerMetre * Clearness(distance) <= HeightmapPixelError * MathF.Max(distance, 1E-3f)))
        {
            selected[node] = true;
            drawn[drawnCount] = node;
            drawnDistance[drawnCount] = distance;
            drawnCount++;
            return;
        }
        Span<int> children = stackalloc int[4];
        set.Children(node, children);
        foreach (int child in children)
            if (child >= 0) Select(context, set, child, eye, origin, pixelsPerMetre);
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
        layerMaterials = new Material?[16];
        baseMaterial = null;
        baseMaterialFrame = -1;
        preparedFor = null;
        selected = Array.Empty<bool>();
        drawn = Array.Empty<int>();
        drawnDistance = Array.Empty<float>();
        drawnSkirts = Array.Empty<int>();
        drawnIndex = Array.Empty<int>();
        drawnMaterial = Array.Empty<Material>();
        batches = Array.Empty<(Mesh, Material, float)>();
        warnedNoData = false;
    }
}
