/*
 * Surrounds the map's centre with repeated ground and answers ground queries as if that ground
 * went on past the centre tile. CreateTerrain is the entry point: it removes the old tiles, stores
 * the reference terrain, its size and its lightmap, then builds either real terrain copies or mesh
 * tiles. Both builders prepare one tile in full and clone the other eight from it. Height and
 * normal queries never touch the tiles; they wrap the point and read the reference terrain's data,
 * so they need a successful build first. One live manager is kept in a static field, which Awake
 * claims and OnDestroy releases.
 */
using System.Diagnostics;
using System.Globalization;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Terrain;

namespace Ridgerunner.Race;

/// <summary>
/// The tiled race world: 3 × 3 copies of the map's terrain laid around the origin so the world seems endless.
/// Height, normal and lightmap queries are wrapped into the centre tile, the player area.
/// </summary>
public sealed class TerrainManager : Component
{
    /// <summary>
    /// Tiles per side. The 1.5 in TilePosition, the index 4 in GetPlayerArea and the neighbour
    /// offsets in BuildTerrainTiles assume 3, so they have to change along with it.
    /// </summary>
    public const int NUM_TERRAINS = 3;

    private static TerrainManager? instance;

    // Cleared when its object goes; the engine's reset also forgets one that never woke.
    static TerrainManager() => StaticState.Register(typeof(TerrainManager), () => instance = null);

    private string[] excludedChildren = Array.Empty<string>();
    /// <summary>
    /// Set by CreateTerrain before any tile is built, because CreateTerrainMesh takes its sample
    /// step from it.
    /// </summary>
    private TerrainMeshResolution TMR;
    /// <summary>
    /// Row by row, index 3 * j + k, with j running along z and k along x; index 4 is the centre.
    /// Empty until a build succeeds.
    /// </summary>
    private GameObject[] terrains = Array.Empty<GameObject>();
    /// <summary>
    /// The terrain of the reference object, not of a tile; height and normal queries read its data.
    /// </summary>
    private Terrain? ref_terrain;
    private Texture2D? lightmapTexture;
    /// <summary>
    /// Extent of one tile: X holds the size along x, Y the size along z. It is also the wrapping
    /// period, and zero while nothing is built.
    /// </summary>
    private Vector2 referenceSize;
    /// <summary>
    /// Limits the missing-terrain error to one log entry; a successful build arms it again.
    /// </summary>
    private bool warnedNoTerrain;

    /// <summary>The live manager, or null when there is none (a manager of an unloaded scene is gone).</summary>
    public static TerrainManager? Instance => instance == null ? null : instance;

    public string[] ExcludedChildren => excludedChildren;
    public Vector2 TerrainSize => referenceSize;
    public Texture2D? LightmapTexture => lightmapTexture;
    internal TerrainMeshResolution Resolution => TMR;
    internal IReadOnlyList<GameObject> Tiles => terrains;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            // The first manager wins. A later one removes its whole object, not just this
            // component.
            Destroy(GameObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        // Only the registered manager clears the field, so the end of a rejected duplicate leaves
        // the live one in place.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // ---- queries, wrapped into the centre tile ----

    /// <summary>Normalised (u, v) of a world point wrapped into the centre tile (one period at most).</summary>
    public Vector2 GetLightMapuv(float x, float z)
    {
        float sx = referenceSize.X, sz = referenceSize.Y;
        // Example with a size of 1000: x = 700 becomes -300, which gives u = 0.2. A point exactly
        // on the edge, x = 500, is not moved and gives u = 1. Only one period is taken off, so x =
        // 1600 ends at 600 and u = 1.1, outside 0 to 1.
        if (x > sx / 2f) x -= sx;
        if (x < -sx / 2f) x += sx;
        if (z > sz / 2f) z -= sz;
        if (z < -sz / 2f) z += sz;
        return new Vector2(Div(x + sx / 2f, sx), Div(z + sz / 2f, sz));
    }

    /// <summary>Ground height at a wrapped point, above the terrain's own position.</summary>
    public float GetHeight(float x, float z)
    {
        var data = DataOrWarn();
        if (data is null) return 0f;
        var uv = GetLightMapuv(x, z);
        return data.GetInterpolatedHeight(uv.X, uv.Y);
    }

    /// <summary>
    /// Surface normal at a wrapped point; straight up while there is no terrain data.
    /// </summary>
    public Vector3 GetNormal(float x, float z)
    {
        var data = DataOrWarn();
        if (data is null) return Mathx.Up;
        var uv = GetLightMapuv(x, z);
        return data.GetInterpolatedNormal(uv.X, uv.Y);
    }

    /// <summary>The centre tile, or null before a build.</summary>
    public GameObject? GetPlayerArea() => terrains.Length > 4 && terrains[4] != null ? terrains[4] : null;

    /// <summary>
    /// Looks for a direct child named WaterTriggers on the centre tile. Both builders leave out
    /// excluded children, so listing that name as excluded makes this false even when the reference
    /// has water.
    /// </summary>
    public bool CheckWater()
    {
        var area = GetPlayerArea();
        if (area is null)
        {
            Log.Error("TerrainManager.CheckWater: no player area, the world has not been built");
            return false;
        }
        return area.Transform.Find("WaterTriggers") is not null;
    }

    public void CreateTrees(TerrainData data) { }

    /// <summary>
    /// A zero divisor yields 0 instead of infinity or NaN. This covers queries made while the tile
    /// size is still zero and splat layers with a zero tile size.
    /// </summary>
    private static float Div(float a, float b) => b != 0f ? a / b : 0f;

    private TerrainData? DataOrWarn()
    {
        var data = ref_terrain == null ? null : ref_terrain.TerrainData;
        if (data is null && !warnedNoTerrain)
        {
            warnedNoTerrain = true;
            Log.Error("TerrainManager: no terrain has been built; heights read as 0 and normals as up");
        }
        return data;
    }

    // ---- building ----

    /// <summary>Builds the nine tiles from the reference terrain object.</summary>
    public void CreateTerrain(GameObject? reference, string[]? excluded, TerrainMeshResolution tmr)
    {
        var clock = Stopwatch.StartNew();
        TMR = tmr;
        // The old tiles go first, even when the new reference turns out to be unusable; the world
        // is then left empty.
        DestroyTiles();
        var terrain = reference == null ? null : reference.GetComponentInChildren<Terrain>(includeInactive: true);
        // A terrain without data is treated like a missing one, so both cases reach the branch
        // below that clears all stored state.
        if (terrain is not null && terrain.TerrainData is null)
        {
            Log.Error($"TerrainManager: terrain '{terrain.Name}' has no terrain data; the world stays empty");
            terrain = null;
        }
        if (reference == null || terrain is null)
        {
            excludedChildren = Array.Empty<string>();
            ref_terrain = null;
            lightmapTexture = null;
            referenceSize = Vector2.Zero;
        }
        else
        {
            ref_terrain = terrain;
            warnedNoTerrain = false;
            excludedChildren = excluded ?? Array.Empty<string>();
            var data = terrain.TerrainData!;
            referenceSize = new Vector2(data.Size.X, data.Size.Z);
            // An index outside the loaded lightmaps means the terrain has none; the texture is
            // then null and mesh tiles get no lightmap.
            lightmapTexture = terrain.LightmapIndex >= 0 && terrain.LightmapIndex < LightmapSettings.Lightmaps.Count
                ? LightmapSettings.Lightmaps[terrain.LightmapIndex].LightmapColor
                : null;
            if (tmr == TerrainMeshResolution.Full) BuildTerrainTiles(reference, data);
            else BuildMeshTiles(reference, data);
        }
        Log.Info("Create terrain : " + clock.Elapsed.TotalSeconds.ToString(CultureInfo.InvariantCulture) + "s");
    }

    /// <summary>
    /// Corner of the tile in row j, column k. With a size of 1000 the corners lie at -1500, -500
    /// and 500 on each axis, so the centre tile spans -500 to 500, the range GetLightMapuv wraps
    /// into.
    /// </summary>
    private Vector3 TilePosition(int j, int k) =>
        new((k - 1.5f) * referenceSize.X, 0f, (j - 1.5f) * referenceSize.Y);

    private void PlaceTile(GameObject tile, GameObject reference, int index)
    {
        tile.Name = reference.Name + index.ToString(CultureInfo.InvariantCulture);
        terrains[index] = tile;
    }

    private bool IsExcluded(string name) => Array.IndexOf(excludedChildren, name) >= 0;

    private void BuildTerrainTiles(GameObject reference, TerrainData data)
    {
        // All nine tiles share this one clone, while queries keep reading the reference's own
        // data.
        var stripped = data.Clone();
        terrains = new GameObject[NUM_TERRAINS * NUM_TERRAINS];
        GameObject? first = null;
        for (int j = 0; j < NUM_TERRAINS; j++)
            for (int k = 0; k < NUM_TERRAINS; k++)
            {
                int index = NUM_TERRAINS * j + k;
                GameObject tile;
                if (first is null)
                {
                    tile = Instantiate(reference, TilePosition(j, k), Quaternion.Identity, Transform);
                    var t = tile.GetComponentInChildren<Terrain>(includeInactive: true)!;
                    t.CastShadows = false;
                    t.GameObject.Layer = Layers.Terrain;
                    // Find returns one match at a time, so it is repeated until no child of that
                    // name is left. The removal has to be immediate: a child still attached would
                    // be found again and the loop would not end.
                    foreach (var name in excludedChildren)
                        for (var child = tile.Transform.Find(name); child is not null; child = tile.Transform.Find(name))
                            DestroyImmediate(child.GameObject);
                    // Later tiles are cloned from this one, so they inherit the layer, the shadow
                    // setting and the missing children.
                    first = tile;
                }
                else tile = Instantiate(first, TilePosition(j, k), Quaternion.Identity, Transform);
                PlaceTile(tile, reference, index);
                var terrain = tile.GetComponentInChildren<Terrain>(includeInactive: true)!;
                terrain.HeightmapPixelError = 100f;
                terrain.BasemapDistance = 100f;
                terrain.TerrainData = stripped;
            }

        // Neighbours are linked in a second pass because a tile may refer to one with a higher
        // index. Order is lower x, higher z, higher x, lower z, with null at the outer edge: tile
        // 4 gets 3, 7, 5, 1 and tile 0 gets null, 3, 1, null.
        Terrain? At(int i) => terrains[i].GetComponentInChildren<Terrain>(includeInactive: true);
        for (int j = 0; j < NUM_TERRAINS; j++)
            for (int k = 0; k < NUM_TERRAINS; k++)
            {
                int i = NUM_TERRAINS * j + k;
                At(i)!.SetNeighbors(
                    k >= 1 ? At(i - 1) : null,
                    j <= 1 ? At(i + 3) : null,
                    k <= 1 ? At(i + 1) : null,
                    j >= 1 ? At(i - 3) : null);
            }
    }

    private void BuildMeshTiles(GameObject reference, TerrainData data)
    {
        terrains = new GameObject[NUM_TERRAINS * NUM_TERRAINS];
        GameObject? first = null;
        for (int j = 0; j < NUM_TERRAINS; j++)
            for (int k = 0; k < NUM_TERRAINS; k++)
            {
                int index = NUM_TERRAINS * j + k;
                GameObject tile;
                if (first is null)
                {
                    // The grid mesh and material are made once here; the remaining tiles are
                    // clones.
                    tile = BuildMeshTile(reference, data, TilePosition(j, k));
                    first = tile;
                }
                else tile = Instantiate(first, TilePosition(j, k), Quaternion.Identity, Transform);
                PlaceTile(tile, reference, index);
            }
    }

    private GameObject BuildMeshTile(GameObject reference, TerrainData data, Vector3 position)
    {
        var mesh = CreateTerrainMesh(data);
        var tile = new GameObject("TerrainMesh") { Layer = Layers.Terrain };
        tile.Transform.SetParent(Transform, false);
        tile.Transform.Position = position;
        tile.Transform.Rotation = Quaternion.Identity;
        tile.AddComponent<MeshFilter>().Mesh = mesh;

        float sx = referenceSize.X;
        var material = new Material("Nature/Terrain/Diffuse") { Name = data.Name + " tiles" };
        for (int i = 0; i < data.SplatLayers.Count; i++)
        {
            var layer = data.SplatLayers[i];
            if (layer.Texture is not null) material.Textures["_Splat" + i] = layer.Texture;
            // Scale in the first two components, offset in the last two: a size of 1000 with a
            // layer tile of 10 repeats the texture 100 times.
            material.Vectors[$"_Splat{i}_ST"] = new Vector4(
                Div(sx, layer.TileSize.X), Div(sx, layer.TileSize.Y), layer.TileOffset.X, layer.TileOffset.Y);
        }
        var control = TextureRegistry.FindFirst("SplatAlpha 0");
        if (control is null) Log.Warning("Can't find SplatAlpha 0 texture");
        else material.Textures["_Control"] = control;
        if (lightmapTexture is not null) material.Textures["_Lightmap"] = lightmapTexture;

        // The renderer stays off: the map's own ground is what is seen and driven on.
        var renderer = tile.AddComponent<MeshRenderer>();
        renderer.Material = material;
        renderer.CastShadows = false;
        renderer.Enabled = false;

        foreach (var child in reference.Transform.Children.ToArray())
        {
            if (IsExcluded(child.GameObject.Name)) continue;
            var copy = Instantiate(child.GameObject, tile.Transform);
            // Restores the plain name so that lookups by name, such as the one in CheckWater, find
            // the copy.
            copy.Name = child.GameObject.Name;
            copy.Transform.LocalPosition = child.LocalPosition;
            // The local rotation can be assigned as a world rotation because the tile itself has
            // none.
            copy.Transform.Rotation = child.LocalRotation;
        }
        return tile;
    }

    private void DestroyTiles()
    {
        // Tiles already destroyed elsewhere are skipped. Immediate removal keeps old and new tiles
        // from existing side by side during a rebuild.
        foreach (var tile in terrains)
            if (tile != null) DestroyImmediate(tile);
        terrains = Array.Empty<GameObject>();
    }

    /// <summary>The grid mesh of a height map, every 2^<see cref="TMR"/> samples.</summary>
    public Mesh CreateTerrainMesh(TerrainData data)
    {
        var clock = Stopwatch.StartNew();
        int N = data.HeightmapResolution;
        int s = 1 << (int)TMR;
        // Cells per side. With N = 513 and a TMR value of 2, s is 4 and n is 128, giving 129 × 129
        // vertices. N - 1 has to be a multiple of s for the mesh to reach the far edge, since the
        // division drops any remainder.
        int n = (N - 1) / s;
        var size = data.Size;
        // Spacing between kept samples: for a size of 1000, N = 513 and s = 4 it is 7.8125.
        float cellX = s * size.X / (N - 1), cellZ = s * size.Z / (N - 1);
        var h = data.RawHeights;
        var verts = new Vector3[(n + 1) * (n + 1)];
        var normals = new Vector3[verts.Length];
        var uvs = new Vector2[verts.Length];
        for (int r = 0; r <= n; r++)
            for (int c = 0; c <= n; c++)
            {
                int i = r * (n + 1) + c;
                // Row r runs along x and column c along z; the height grid is [z][x].
                verts[i] = new Vector3(r * cellX, h[c * s * N + r * s] * size.Y, c * cellZ);
                var uv = new Vector2((float)(r * s) / (N - 1), (float)(c * s) / (N - 1));
                uvs[i] = uv;
                normals[i] = data.GetInterpolatedNormal(uv.X, uv.Y);
            }
        var tris = new int[6 * n * n];
        int t = 0;
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
            {
                // a and b are the same column in neighbouring rows, so b lies further along x and
                // a + 1 further along z. With n = 2 the first cell gives 0, 1, 3 and 3, 1, 4. This
                // order makes both faces point up; swapping two indices would turn a face
                // downwards.
                int a = r * (n + 1) + c, b = a + (n + 1);
                tris[t++] = a; tris[t++] = a + 1; tris[t++] = b;
                tris[t++] = b; tris[t++] = a + 1; tris[t++] = b + 1;
            }
        var mesh = new Mesh { Name = data.Name + " mesh", Vertices = verts, Normals = normals, Uvs = uvs, Triangles = tris };
        mesh.MarkChanged();
        Log.Info("Create Terrain Mesh in " + clock.Elapsed.TotalSeconds.ToString(CultureInfo.InvariantCulture) + "s");
        return mesh;
    }

    /// <summary>One mesh holding a copy of <paramref name="mesh"/> per transform, vertices moved into world space.</summary>
    public Mesh CreateInstancedMesh(Mesh mesh, IReadOnlyList<Transform> transforms)
    {
        int vc = mesh.VertexCount, copies = transforms.Count;
        var verts = new Vector3[vc * copies];
        // Normals, colours and uvs are optional: an array that is missing or does not match the
        // vertex count is left out of the result, which also avoids reading past its end.
        var normals = mesh.Normals is { } sn && sn.Length == vc ? new Vector3[vc * copies] : null;
        var colors = mesh.Colors is { } sc && sc.Length == vc ? new Color[vc * copies] : null;
        var uvs = mesh.Uvs is { } su && su.Length == vc ? new Vector2[vc * copies] : null;
        var tris = new int[mesh.Triangles.Length * copies];
        for (int k = 0; k < copies; k++)
        {
            var m = transforms[k].LocalToWorldMatrix;
            for (int i = 0; i < vc; i++)
            {
                verts[k * vc + i] = Vector3.Transform(mesh.Vertices[i], m);
                if (normals is not null) normals[k * vc + i] = mesh.Normals![i];
                if (colors is not null) colors[k * vc + i] = mesh.Colors![i];
                if (uvs is not null) uvs[k * vc + i] = mesh.Uvs![i];
            }
            // Each copy's indices are shifted past the vertices of the copies before it: with 4
            // vertices per mesh, index 3 of copy 2 becomes 11.
            for (int i = 0; i < mesh.Triangles.Length; i++)
                tris[k * mesh.Triangles.Length + i] = mesh.Triangles[i] + k * vc;
        }
        var result = new Mesh { Name = mesh.Name, Vertices = verts, Normals = normals, Colors = colors, Uvs = uvs, Triangles = tris };
        result.MarkChanged();
        return result;
    }
}
