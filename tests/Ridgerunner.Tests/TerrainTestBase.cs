using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Engine.Terrain;

namespace Ridgerunner.Tests;

/// <summary>Fresh engine state per test, plus a small map terrain object to build race worlds from.</summary>
public abstract class TerrainTestBase : GameTest
{
    protected TerrainTestBase() { }


    /// <summary>A map object named <paramref name="name"/> with a terrain of the given samples and size, and named children.</summary>
    protected static GameObject MapTerrain(string name = "Map", int resolution = 33, float sx = 1000f, float sz = 1000f,
        params string[] children)
    {
        var go = new GameObject(name);
        var t = go.AddComponent<Terrain>();
        t.TerrainData = new TerrainData(resolution, new Vector3(sx, 100f, sz)) { Name = name + " data" };
        foreach (var c in children) new GameObject(c).Transform.SetParent(go.Transform, false);
        return go;
    }

    protected static TerrainManager NewManager(string name = "GameLogic") =>
        new GameObject(name).AddComponent<TerrainManager>();
}
