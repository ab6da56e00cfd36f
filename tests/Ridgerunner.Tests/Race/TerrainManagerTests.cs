using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Tests.Race;

using Ridgerunner.Engine.Terrain;

public class TerrainManagerTests : TerrainTestBase
{
    private static readonly string[] ModeNames = Enum.GetNames<GameMode>();

    // sx = 1000: points past half a tile are wrapped by one period, no more.
    [Theory]
    [InlineData(600f, 0.1f)]
    [InlineData(-600f, 0.9f)]
    [InlineData(500f, 1.0f)]
    [InlineData(-500f, 0.0f)]
    [InlineData(1600f, 1.1f)]
    [InlineData(0f, 0.5f)]
    public void QueriesWrapIntoTheCentreTile(float x, float u)
    {
        var m = NewManager();
        m.CreateTerrain(MapTerrain(), ModeNames, TerrainMeshResolution.Quarter);
        Assert.Equal(u, m.GetLightMapuv(x, 0f).X, 4);
        Assert.Equal(u, m.GetLightMapuv(0f, x).Y, 4);
    }

    [Fact]
    public void HeightAndNormalAreReadAtTheWrappedPoint()
    {
        var map = MapTerrain(resolution: 11, sx: 1000f, sz: 1000f);
        var data = map.GetComponent<Terrain>()!.TerrainData!;
        data.SetHeightSample(6, 5, 0.5f);   // u = 0.6, v = 0.5: world (100, 0)
        var m = NewManager();
        m.CreateTerrain(map, ModeNames, TerrainMeshResolution.Quarter);
        Assert.Equal(50f, m.GetHeight(100f, 0f), 3);
        Assert.Equal(50f, m.GetHeight(1100f, 0f), 3);
        Assert.Equal(50f, m.GetHeight(-900f, 1000f), 3);
        Assert.Equal(data.GetInterpolatedNormal(0.65f, 0.5f), m.GetNormal(1150f, -1000f));
    }

    [Fact]
    public void QuarterGridMeshOfA513Map()
    {
        var m = NewManager();
        m.CreateTerrain(MapTerrain(resolution: 513, sx: 500f, sz: 500f), ModeNames, TerrainMeshResolution.Quarter);
        var mesh = m.GetPlayerArea()!.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal(16_641, mesh.VertexCount);
        Assert.Equal(98_304, mesh.Triangles.Length);
        Assert.Equal("Map data mesh", mesh.Name);
        Assert.Equal(new Vector3(500f, 0f, 500f), mesh.Vertices[^1]);
        Assert.Equal(new Vector2(1f, 1f), mesh.Uvs![^1]);
        Assert.All(mesh.Normals!, n => Assert.Equal(Mathx.Up, n));
        Assert.Contains(Logs.Messages, l => l.StartsWith("Create Terrain Mesh in ") && l.EndsWith("s"));
        Assert.Single(Logs.Messages, l => l.StartsWith("Create terrain : ") && l.EndsWith("s"));
    }

    [Fact]
    public void GridMeshVerticesRunAlongXByRow()
    {
        // Vertex (r, c) stands at (r · cell x, h[c·s][r·s], c · cell z); triangles (a, a+1, b), (b, a+1, b+1).
        var map = MapTerrain(resolution: 5, sx: 40f, sz: 80f);
        map.GetComponent<Terrain>()!.TerrainData!.SetHeightSample(4, 2, 0.25f);   // x index 4, z index 2
        var m = NewManager();
        m.CreateTerrain(map, ModeNames, TerrainMeshResolution.Half);
        var mesh = m.GetPlayerArea()!.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal(9, mesh.VertexCount);
        Assert.Equal(new Vector3(40f, 25f, 40f), mesh.Vertices[2 * 3 + 1]);   // r = 2, c = 1
        Assert.Equal(new[] { 0, 1, 3, 3, 1, 4 }, mesh.Triangles.Take(6));
    }

    [Theory]
    [InlineData(-1, 1, false)]
    [InlineData(0, 1, true)]
    [InlineData(1, 1, false)]
    [InlineData(0, 0, false)]
    public void LightmapTextureComesFromTheSceneLightmapTheTerrainNames(int index, int lightmaps, bool found)
    {
        var baked = new Texture2D(2, 2) { Name = "Lightmap-0" };
        for (int i = 0; i < lightmaps; i++) LightmapSettings.Lightmaps.Add(new LightmapData { LightmapColor = baked });
        var map = MapTerrain();
        map.GetComponent<Terrain>()!.LightmapIndex = index;
        var m = NewManager();
        m.CreateTerrain(map, ModeNames, TerrainMeshResolution.Quarter);
        Assert.Equal(found ? baked : null, m.LightmapTexture);
    }

    [Fact]
    public void NothingIsBuiltBeforeCreateTerrain()
    {
        var m = NewManager();
        Assert.Null(m.GetPlayerArea());
        Assert.False(m.CheckWater());
        Assert.Equal(0f, m.GetHeight(10f, 10f));
        Assert.Equal(Mathx.Up, m.GetNormal(10f, 10f));
        Assert.Single(Logs.Errors, l => l.Contains("no terrain has been built"));
        Assert.Single(Logs.Errors, l => l.Contains("CheckWater"));
    }

    [Theory]
    [InlineData(TerrainMeshResolution.Full)]
    [InlineData(TerrainMeshResolution.Quarter)]
    public void ModeFoldersStayOutOfTheTilesAndSceneryGoesIntoEach(TerrainMeshResolution tmr)
    {
        var m = NewManager();
        m.CreateTerrain(MapTerrain(children: new[] { "Race", "Trees" }), ModeNames, tmr);
        Assert.Equal(9, m.Tiles.Count);
        foreach (var tile in m.Tiles)
        {
            Assert.NotNull(tile.Transform.Find("Trees"));
            Assert.Null(tile.Transform.Find("Race"));
        }
        Assert.Equal(ModeNames, m.ExcludedChildren);
    }

    [Fact]
    public void FullTilesAreNamedPlacedAndJoined()
    {
        var map = MapTerrain("Hawaii", resolution: 33, sx: 400f, sz: 300f);
        var source = map.GetComponent<Terrain>()!;
        var m = NewManager();
        m.CreateTerrain(map, ModeNames, TerrainMeshResolution.Full);
        Assert.Equal(new Vector2(400f, 300f), m.TerrainSize);
        var terrains = m.Tiles.Select(t => t.GetComponent<Terrain>()!).ToArray();
        var shared = terrains[0].TerrainData;
        Assert.NotSame(source.TerrainData, shared);
        for (int j = 0; j < 3; j++)
            for (int k = 0; k < 3; k++)
            {
                int i = 3 * j + k;
                var tile = m.Tiles[i];
                var t = terrains[i];
                Assert.Equal("Hawaii" + i, tile.Name);
                Assert.Same(m.Transform, tile.Transform.Parent);
                Assert.Equal(new Vector3((k - 1.5f) * 400f, 0f, (j - 1.5f) * 300f), tile.Transform.Position);
                Assert.Equal(Layers.Terrain, tile.Layer);
                Assert.False(t.CastShadows);
                Assert.Equal(100f, t.HeightmapPixelError);
                Assert.Equal(100f, t.BasemapDistance);
                Assert.Same(shared, t.TerrainData);
                Assert.Same(k >= 1 ? terrains[i - 1] : null, t.LeftNeighbor);
                Assert.Same(j <= 1 ? terrains[i + 3] : null, t.TopNeighbor);
                Assert.Same(k <= 1 ? terrains[i + 1] : null, t.RightNeighbor);
                Assert.Same(j >= 1 ? terrains[i - 3] : null, t.BottomNeighbor);
            }
        Assert.Same(m.Tiles[4], m.GetPlayerArea());
        // The centre tile covers [−sx/2, sx/2] × [−sz/2, sz/2].
        Assert.Equal(new Vector3(-200f, 0f, -150f), m.GetPlayerArea()!.Transform.Position);
    }

    [Fact]
    public void MeshTilesAreHiddenGridsWithTheSplatMaterial()
    {
        var map = MapTerrain("Dunes", sx: 600f, sz: 600f);
        var data = map.GetComponent<Terrain>()!.TerrainData!;
        var sand = new Texture2D(2, 2) { Name = "Sand" };
        data.SplatLayers.Add(new SplatLayer { Texture = sand, TileSize = new Vector2(20f, 30f), TileOffset = new Vector2(1f, 2f) });
        var control = new Texture2D(2, 2) { Name = "Dunes SplatAlpha 0" };
        TextureRegistry.Register(new Texture2D(2, 2) { Name = "SplatAlpha 1" });
        TextureRegistry.Register(control);
        var m = NewManager();
        m.CreateTerrain(map, ModeNames, TerrainMeshResolution.Eighth);
        var meshes = m.Tiles.Select(t => t.GetComponent<MeshFilter>()!.Mesh).Distinct().ToArray();
        Assert.Single(meshes);   // one grid mesh shared by the nine tiles
        foreach (var tile in m.Tiles)
        {
            Assert.Equal(Layers.Terrain, tile.Layer);
            var r = tile.GetComponent<MeshRenderer>()!;
            Assert.False(r.Enabled);
            Assert.False(r.CastShadows);
        }
        Assert.Empty(RenderWorld.Renderers);
        var mat = m.Tiles[0].GetComponent<MeshRenderer>()!.Material!;
        Assert.Equal("Nature/Terrain/Diffuse", mat.Shader);
        Assert.Same(sand, mat.Textures["_Splat0"]);
        Assert.Equal(new Vector4(600f / 20f, 600f / 30f, 1f, 2f), mat.Vectors["_Splat0_ST"]);
        Assert.Same(control, mat.Textures["_Control"]);
        Assert.DoesNotContain(Logs.Warnings, l => l.Contains("SplatAlpha"));
    }

    [Fact]
    public void AMissingControlTextureIsReportedAndTheBuildGoesOn()
    {
        var m = NewManager();
        m.CreateTerrain(MapTerrain(), ModeNames, TerrainMeshResolution.Quarter);
        Assert.Contains("Can't find SplatAlpha 0 texture", Logs.Warnings);
        Assert.False(m.Tiles[0].GetComponent<MeshRenderer>()!.Material!.Textures.ContainsKey("_Control"));
        Assert.Equal(9, m.Tiles.Count);
    }

    [Fact]
    public void AMapsGroundTerrainIsCopiedIntoEveryMeshTile()
    {
        var map = MapTerrain("Map", resolution: 65, sx: 500f, sz: 500f);
        var mapTerrain = map.GetComponent<Terrain>()!;
        mapTerrain.Enabled = false;   // the map's own terrain only holds the data
        var ground = new GameObject("Ground");
        ground.Transform.SetParent(map.Transform, false);
        ground.AddComponent<Terrain>().TerrainData = mapTerrain.TerrainData;
        var water = new GameObject("WaterTriggers");
        water.Transform.SetParent(map.Transform, false);
        var m = NewManager();
        m.CreateTerrain(map, ModeNames, TerrainMeshResolution.Quarter);
        map.SetActive(false);

        Assert.Equal(9, Terrain.ActiveTerrains.Count);
        for (int i = 0; i < 9; i++)
        {
            var t = m.Tiles[i].Transform.Find("Ground")!.GetComponent<Terrain>()!;
            Assert.Contains(t, Terrain.ActiveTerrains);
            Assert.Same(mapTerrain.TerrainData, t.TerrainData);
            Assert.Equal(m.Tiles[i].Transform.Position, t.Transform.Position);
        }
        Assert.True(m.CheckWater());
    }

    [Fact]
    public void SceneryCopiesKeepTheirLocalPlaceUnderEachTile()
    {
        var map = MapTerrain(sx: 100f, sz: 100f, children: "Rock");
        var rock = map.Transform.Find("Rock")!;
        rock.LocalPosition = new Vector3(10f, 2f, 30f);
        rock.LocalRotation = Mathx.Euler(0f, 90f, 0f);
        map.Transform.Rotation = Mathx.Euler(0f, 45f, 0f);   // the map's own turn does not carry over
        var m = NewManager();
        m.CreateTerrain(map, ModeNames, TerrainMeshResolution.Sixteenth);
        var copy = m.Tiles[8].Transform.Find("Rock")!;
        Assert.Equal(new Vector3(10f, 2f, 30f), copy.LocalPosition);
        Assert.True(Mathx.Angle(Mathx.Euler(0f, 90f, 0f), copy.Rotation) < 0.01f);
    }

    [Fact]
    public void AMissingReferenceEmptiesTheWorld()
    {
        var m = NewManager();
        m.CreateTerrain(MapTerrain(), ModeNames, TerrainMeshResolution.Quarter);
        var oldTiles = m.Tiles.ToArray();
        m.CreateTerrain(new GameObject("No terrain"), ModeNames, TerrainMeshResolution.Quarter);
        Assert.All(oldTiles, t => Assert.True(t == null));
        Assert.Empty(m.Tiles);
        Assert.Null(m.GetPlayerArea());
        Assert.Equal(Vector2.Zero, m.TerrainSize);
        Assert.Empty(m.ExcludedChildren);
        Assert.Equal(2, Logs.Messages.Count(l => l.StartsWith("Create terrain : ")));
        Assert.Equal(0f, m.GetHeight(1f, 1f));
        m.CreateTerrain(null, ModeNames, TerrainMeshResolution.Full);
        Assert.Empty(m.Tiles);
    }

    [Fact]
    public void ASecondLiveManagerRemovesItsOwnObject()
    {
        var first = NewManager("GameLogic");
        var other = NewManager("Other");
        Assert.Same(first, TerrainManager.Instance);
        EngineLoop.Step();
        Assert.True(other.GameObject == null);
        Assert.True(first.GameObject.IsAlive);
    }

    [Fact]
    public void AManagerOfAnUnloadedSceneDoesNotStandInTheNextRacesWay()
    {
        SceneManager.Register("RaceA", _ => NewManager("GameLogic A").CreateTerrain(MapTerrain(), ModeNames, TerrainMeshResolution.Quarter));
        SceneManager.Register("RaceB", _ => NewManager("GameLogic B").CreateTerrain(MapTerrain(), ModeNames, TerrainMeshResolution.Quarter));
        SceneManager.LoadScene("RaceA");
        var stale = TerrainManager.Instance!;
        SceneManager.LoadScene("RaceB");
        EngineLoop.Step(2);
        Assert.True(stale == null);
        var live = TerrainManager.Instance;
        Assert.NotNull(live);
        Assert.Equal("GameLogic B", live!.Name);
        Assert.True(live.GameObject.IsAlive);
        Assert.Equal(9, live.Tiles.Count(t => t != null));
    }
}

public class TiledWorldMeshComponentTests : TerrainTestBase
{
    [Fact]
    public void MeshInstanceGivesItsObjectAPrivateCopy()
    {
        var source = new Mesh
        {
            Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ },
            Uvs = new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY },
            Triangles = new[] { 0, 2, 1 },
        };
        var holder = new GameObject("Holder");
        holder.SetActive(false);
        var filter = holder.AddComponent<MeshFilter>();
        holder.AddComponent<MeshInstance>().InstancedMesh = source;
        holder.SetActive(true);
        var copy = filter.Mesh!;
        Assert.NotSame(source, copy);
        Assert.Equal(source.Vertices, copy.Vertices);
        Assert.Equal(source.Uvs, copy.Uvs);
        Assert.Equal(source.Triangles, copy.Triangles);
        source.Vertices[1] = Vector3.One;
        Assert.Equal(Vector3.UnitX, copy.Vertices[1]);
    }

    [Fact]
    public void SoftshadowSwitchesItselfOff()
    {
        var s = new GameObject("Car").AddComponent<Softshadow>();
        Assert.False(s.Enabled);
        Assert.Equal((4f, 4f, 8, 4f), (s.width, s.height, s.segment, s.fadeOffDistance));
    }

    [Fact]
    public void InstancedMeshRepeatsTheSourceAtEachTransform()
    {
        var m = NewManager();
        var source = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, Triangles = new[] { 0, 2, 1 } };
        var a = new GameObject("A").Transform;
        var b = new GameObject("B").Transform;
        b.Position = new Vector3(10f, 0f, 0f);
        var result = m.CreateInstancedMesh(source, new[] { a, b });
        Assert.Equal(6, result.VertexCount);
        Assert.Equal(new Vector3(11f, 0f, 0f), result.Vertices[4]);
        Assert.Equal(new[] { 0, 2, 1, 3, 5, 4 }, result.Triangles);
        Assert.Equal(0, m.CreateInstancedMesh(source, Array.Empty<Transform>()).VertexCount);
    }
}
