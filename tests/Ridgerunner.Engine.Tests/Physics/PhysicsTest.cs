using System.Numerics;
using Ridgerunner.Engine.Physics;
using Ridgerunner.Engine.Terrain;

namespace Ridgerunner.Engine.Tests.Physics;

/// <summary>Engine test with helpers for building small physics scenes and stepping them.</summary>
public abstract class PhysicsTest : EngineTest
{
    protected const float Dt = Time.DefaultFixedDeltaTime;

    protected static void Steps(int n)
    {
        for (int i = 0; i < n; i++) EngineLoop.FixedStep(Dt);
    }

    /// <summary>A dynamic box of the given size and mass.</summary>
    protected static Rigidbody Box(Vector3 position, Vector3 size, float mass = 1f, string name = "Box", int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    protected static Rigidbody Sphere(Vector3 position, float radius, float mass = 1f)
    {
        var go = new GameObject("Sphere");
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>A static box (no rigid body).</summary>
    protected static BoxCollider StaticBox(Vector3 position, Vector3 size, string name = "Wall", int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    /// <summary>Height samples from a function of the normalised coordinates (u along x, v along z), 0..1 of the height scale.</summary>
    protected static TerrainData Terrain(int resolution, Vector3 size, Func<float, float, float> height)
    {
        var data = new TerrainData(resolution, size);
        var h = new float[resolution, resolution];
        for (int z = 0; z < resolution; z++)
            for (int x = 0; x < resolution; x++)
                h[z, x] = height(x / (float)(resolution - 1), z / (float)(resolution - 1));
        data.SetHeights(h);
        return data;
    }

    protected static TerrainCollider Ground(TerrainData data, Vector3 position, int tiles = 1, int layer = Layers.Terrain)
    {
        var go = new GameObject("Terrain") { Layer = layer };
        go.Transform.Position = position;
        var c = go.AddComponent<TerrainCollider>();
        c.TerrainData = data;
        c.TileCount = tiles;
        return c;
    }

    /// <summary>Rolling hills: heights between 0.2 and 0.8 of the scale.</summary>
    protected static float Hills(float u, float v) =>
        0.5f + 0.15f * MathF.Sin(u * 6f * MathF.PI) * MathF.Cos(v * 4f * MathF.PI) + 0.15f * MathF.Sin((u + v) * 2f * MathF.PI);
}
