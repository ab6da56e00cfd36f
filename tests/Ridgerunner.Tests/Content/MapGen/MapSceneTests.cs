/*
 * Checks what happens when map scenes are loaded: staged building and the cache, the global
 * settings a scene takes over, the nine preview tiles, and the race world that replaces them. It
 * also covers the map tools, the free camera and definitions that are broken or missing. The scene
 * tests register the scenes, load one by name and step EngineLoop where objects need frames to
 * appear or go. Much of the state is static and shared, such as the map cache, NavGrid.Current,
 * RenderSettings, Input and Resources.Root, so the tests clear it, overwrite it or put it back
 * where the outcome depends on it.
 */
using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Navigation;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Engine.Terrain;

namespace Ridgerunner.Tests.Content;

/// <summary>Loading the map scenes, what they set up for the race, the race world built over them, and bad definitions.</summary>
public class MapSceneTests : TerrainTestBase
{
    private static readonly string[] ModeNames = Enum.GetNames<GameMode>();

    [Fact]
    public void StagedLoadReportsProgressAndTheSecondLoadUsesTheCache()
    {
        // Another test may already have built SandDunes, and a cached map would load too quickly
        // to show several progress values.
        MapBuilder.ClearCache();
        MapScenes.RegisterAll();
        Assert.All(MapScenes.Names, n => Assert.True(SceneManager.IsRegistered(n)));
        var op = SceneManager.LoadSceneAsync("SandDunes")!;
        var seen = new List<float>();
        // The condition doubles as a probe: it notes the progress each time it is asked, and the
        // distinct values show that the work was split up.
        Assert.True(EngineLoop.RunUntil(() => { seen.Add(op.Progress); return op.IsDone; }, 10f));
        Assert.True(seen.Distinct().Count() >= 4, "the build spreads over several frames");
        Assert.True(MapBuilder.TryGetCached("SandDunes", out var first));

        var again = SceneManager.LoadSceneAsync("SandDunes")!;
        int frames = 0;
        Assert.True(EngineLoop.RunUntil(() => { frames++; return again.IsDone; }, 10f));
        Assert.True(frames <= 3, $"a cached map loads in a frame or two, took {frames}");
        Assert.True(MapBuilder.TryGetCached("SandDunes", out var second));
        // The same instance, not just an equal one, proves that the second load did not build the
        // map again.
        Assert.Same(first, second);
    }

    [Theory]
    [InlineData("Hawaii")]
    [InlineData("GreenFields")]
    public void LoadingAMapMakesItsLightPathsAndLookTheScenes(string scene)
    {
        MapScenes.RegisterAll();
        // Another map goes first, so that the shared settings hold foreign values. Whatever the
        // second load failed to replace would then show up, including a light left over from the
        // first scene.
        SceneManager.LoadScene("SandDunes");
        SceneManager.LoadScene(scene);
        var map = MapBuilder.Get(scene);
        Assert.Same(map.Navigation, NavGrid.Current);
        Assert.Same(map.Lightmap, LightmapSettings.ColorAt(0));
        Assert.Same(map.Control, TextureRegistry.FindFirst("SplatAlpha 0"));
        Assert.Equal(Color.FromHex(map.Definition.Theme.FogColor), RenderSettings.FogColor);
        Assert.Equal(Color.FromHex(map.Definition.Theme.SkyTop), RenderSettings.SkyTop);
        Assert.NotNull(Camera.Main);
        Assert.NotNull(GameObject.Find("Env"));
        Assert.Single(RenderWorld.Lights);
    }

    [Fact]
    public void WithoutARaceTheSceneShowsNineTilesThatARaceWorldReplaces()
    {
        MapScenes.RegisterAll();
        SceneManager.LoadScene("GreenFields");
        // The preview tiles are there only after a frame has run.
        EngineLoop.Step();
        var world = MapWorld.Current!;
        Assert.Equal(9, world.PreviewTiles.Count);
        // The ground copies draw; the reference itself never does.
        Assert.Equal(9, Terrain.ActiveTerrains.Count);

        var manager = NewManager();
        manager.CreateTerrain(SceneMgr.instance!.terrain, ModeNames, TerrainMeshResolution.Quarter);
        EngineLoop.Step();
        Assert.Empty(world.PreviewTiles);
        EngineLoop.Step();
        // Still nine: if the previews stayed active beside the race tiles, the count would be 18.
        Assert.Equal(9, Terrain.ActiveTerrains.Count);
        Assert.True(manager.CheckWater());
        Assert.Null(manager.GetPlayerArea()!.Transform.Find("Race"));
    }

    [Theory]
    [InlineData(TerrainMeshResolution.Quarter)]
    [InlineData(TerrainMeshResolution.Full)]
    public void TheRaceWorldShowsTheMapInItsCentreTile(TerrainMeshResolution resolution)
    {
        MapScenes.RegisterAll();
        SceneManager.LoadScene("Hawaii");
        var manager = NewManager();
        manager.CreateTerrain(SceneMgr.instance!.terrain, ModeNames, resolution);
        EngineLoop.Step(2);
        var map = MapBuilder.Get("Hawaii");
        Assert.Equal(new Vector2(500f, 500f), manager.TerrainSize);
        // A point of the map's frame shows shifted by the centre tile's corner, and the world repeats.
        foreach (var (x, z) in new[] { (30f, 40f), (250f, 250f), (470f, 10f) })
        {
            float h = map.Heights.Sample(x, z);
            // The centre tile runs from -250 to 250, so map point (30, 40) is found at (-220,
            // -210). The next line asks one tile further in x and one back in z, at (280, -710),
            // and must get the same height.
            Assert.Equal(h, manager.GetHeight(x - 250f, z - 250f), 2);
            Assert.Equal(h, manager.GetHeight(x - 250f + 500f, z - 250f - 500f), 2);
        }
        // Terrains under the reference's root are left out, so the nine are the copies alone.
        Assert.Equal(9, Terrain.ActiveTerrains.Count(t => t.Transform.Root != SceneMgr.instance.terrain!.Transform));
        Assert.True(manager.GetPlayerArea()!.ActiveInHierarchy);
        Assert.Same(map.Lightmap, manager.LightmapTexture);
        Assert.False(manager.CheckWater());
    }

    [Fact]
    public void ToolsApplyWhenTheMapLoads()
    {
        // The tools are switched on before a map exists and must take effect at the load. For the
        // same reason the overview camera cannot be placed yet and the call answers false.
        MapTools.EnableFreeCam();
        MapTools.EnableTrackDebug();
        Assert.False(MapTools.PlaceOverviewCamera("RedRock3"));
        MapScenes.RegisterAll();
        SceneManager.LoadScene("RedRock3");
        EngineLoop.Step();
        var camera = Camera.Main!;
        Assert.NotNull(camera.GetComponent<FreeCamera>());
        Assert.Contains(RenderWorld.CustomRenderers, r => r is TrackDebugRenderer);
        var pose = MapBuilder.Get("RedRock3").Definition.Overview;
        // The overview pose is stored in the map's frame, so it is shifted by half the 500 m tile
        // to reach the world.
        Assert.Equal(pose.PositionVector + new Vector3(-250f, 0f, -250f), camera.Transform.Position);

        // The load has already put the camera at the overview, so it is moved away first;
        // otherwise the second call could do nothing and still pass.
        camera.Transform.Position = Vector3.Zero;
        Assert.True(MapTools.PlaceOverviewCamera("RedRock3"));
        Assert.NotEqual(Vector3.Zero, camera.Transform.Position);
    }

    [Fact]
    public void FreeCameraFliesWithTheKeysAndFasterWithShift()
    {
        var cam = new GameObject("cam").AddComponent<FreeCamera>();
        EngineLoop.Step();
        // W stays down through both stretches of 60 frames, and the second distance is taken by
        // subtracting the first. The ranges allow a tenth either way for speeding up and frame
        // steps.
        Input.FeedKey(KeyCode.W, true);
        EngineLoop.Step(60);
        float slow = cam.Transform.Position.Z;
        Input.FeedKey(KeyCode.LeftShift, true);
        EngineLoop.Step(60);
        float fast = cam.Transform.Position.Z - slow;
        // The keys are let go before the asserts, so a failed range does not leave them held in
        // the shared input state.
        Input.FeedKey(KeyCode.W, false);
        Input.FeedKey(KeyCode.LeftShift, false);
        Assert.InRange(slow, cam.Speed * 0.9f, cam.Speed * 1.1f);
        Assert.InRange(fast / slow, cam.FastFactor * 0.9f, cam.FastFactor * 1.1f);
    }

    /// <summary>
    /// Each pair is a definition and a piece of the message it must cause. The first text is not
    /// JSON at all; the others parse and are turned down for what they contain or leave out.
    /// </summary>
    public static TheoryData<string, string> BadDefinitions => new()
    {
        { "{ not json", "not valid JSON" },
        { "{ \"resolution\": 500 }", "resolution 500" },
        { "{ \"features\": [ { \"type\": \"volcano\", \"radius\": 10 } ] }", "unknown type 'volcano'" },
        { "{ \"tracks\": [ { \"mode\": \"Race\", \"number\": 0, \"points\": [[1, 2], [3, 4]] } ] }", "too few points" },
        { "{ \"tracks\": [] }", "track Race/0 is missing" },
    };

    [Theory]
    [MemberData(nameof(BadDefinitions))]
    public void BadDefinitionsAreLoggedAndTheFallbackMapIsBuilt(string json, string reason)
    {
        // Parse does not throw on bad text. It logs the scene and the reason and answers a usable
        // definition, which must itself be valid and keep the name asked for.
        var def = MapDefinition.Parse("Hawaii", json);
        Assert.Contains(Logs.Errors, e => e.Contains("Map 'Hawaii'", StringComparison.Ordinal) && e.Contains(reason, StringComparison.Ordinal));
        Assert.Empty(def.Validate());
        Assert.Equal("Hawaii", def.Scene);
    }

    [Fact]
    public void AMissingDefinitionStillLoadsAPlayableScene()
    {
        // Points the resource root at a folder without the definition. The root is static, so the
        // finally block must set it back even when an assert fails, or later tests would not find
        // their resources either.
        Resources.Root = Path.Combine(Path.GetTempPath(), "no-maps-here");
        try
        {
            // Built directly from the definition, so that a GreenFields map cached by another test
            // cannot be used in its place.
            var map = MapBuilder.Build(MapDefinition.Load("GreenFields"));
            Assert.Contains(Logs.Errors, e => e.Contains("is missing", StringComparison.Ordinal));
            Assert.Equal("GreenFields", map.Scene);
            foreach (var (mode, number) in MapDefinition.RequiredTracks) Assert.NotNull(map.Track(mode, number));
            Assert.True(map.Gates.Count >= 20 && map.Items.Count >= 40);
        }
        finally { Resources.Root = null; }
    }
}
