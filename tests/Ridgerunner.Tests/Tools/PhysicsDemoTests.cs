/*
 * Loads the physics demo, lets its crates fall and roll for 40 seconds of game time, and checks
 * that they rest on the terrain. The engine is reset before and after, because its state is shared
 * by the whole process.
 */
using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Physics;
using Ridgerunner.Engine.Terrain;
using Ridgerunner.Tools;

namespace Ridgerunner.Tests.Tools;

public class PhysicsDemoTests : IDisposable
{
    public PhysicsDemoTests()
    {
        Log.ConsoleLevel = LogLevel.Error;
        EngineLoop.Reset(clearSceneRegistrations: true);
        PhysicsDemoScene.Register();
    }

    public void Dispose() => EngineLoop.Reset(clearSceneRegistrations: true);

    [Fact]
    public void DroppedCratesLandOnTheTiledGroundAndStayOnIt()
    {
        SceneManager.LoadScene(PhysicsDemoScene.Name);
        EngineLoop.RunFor(40f, 1f / 30f);
        var crates = EngineObject.FindObjectsOfType<Rigidbody>();
        Assert.Equal(40, crates.Length);
        var terrain = EngineObject.FindObjectOfType<Terrain>()!;
        foreach (var c in crates)
        {
            var p = c.Transform.Position;
            Assert.True(Mathx.IsFinite(p), $"{c.Name} at {p}");
            // Wherever it rolled to (even off the centre tile), it sits on the surface, not under it or in the air.
            var wrapped = new Vector3(Wrap(p.X, 300f), 0f, Wrap(p.Z, 300f));
            float ground = terrain.TerrainData!.GetInterpolatedHeight((wrapped.X + 150f) / 300f, (wrapped.Z + 150f) / 300f);
            Assert.InRange(p.Y - ground, -0.5f, 4f);
        }
    }

    /// <summary>
    /// Brings a coordinate into the centre tile, from -size/2 up to but not including size/2. With
    /// size 300, 200 becomes -100. The remainder of a negative number is negative, hence the added
    /// size: -200 gives -50, then 250, then 100.
    /// </summary>
    private static float Wrap(float v, float size)
    {
        v = (v + size / 2f) % size;
        if (v < 0) v += size;
        return v - size / 2f;
    }
}
