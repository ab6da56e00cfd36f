using System.Numerics;

namespace Ridgerunner.Engine.Tests.Drawing;

using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Terrain;

public class ContactShadowTests : EngineTest
{
    /// <summary>A 64 m terrain sloping up along +x (0 m at x = 0, 16 m at x = 64) and a shadow-casting object on it.</summary>
    private static ContactShadow OnSlope(Vector3 at, float yaw = 0f)
    {
        var data = new TerrainData(33, new Vector3(64f, 16f, 64f));
        var h = new float[33, 33];
        for (int z = 0; z < 33; z++)
            for (int x = 0; x < 33; x++) h[z, x] = x / 32f;
        data.SetHeights(h);
        new GameObject("Ground").AddComponent<Terrain>().TerrainData = data;
        var car = new GameObject("Car");
        car.Transform.SetPositionAndRotation(at, Mathx.Euler(0f, yaw, 0f));
        var s = car.AddComponent<ContactShadow>();
        s.HalfExtents = new Vector2(1f, 2f);
        s.SoftEdge = 0.5f;
        s.RestHeight = 0.6f;
        s.FadeHeight = 2.6f;
        s.Darkness = 0.5f;
        return s;
    }

    [Fact]
    public void ThePatchLiesOnTheGroundDarkUnderTheFootprintAndClearAtItsRim()
    {
        var s = OnSlope(new Vector3(32f, 8.5f, 32f), yaw: 90f);
        Assert.True(s.Build(new Vector3(0f, 20f, 0f)));
        var mesh = s.Mesh!;
        float maxAlong = 0f;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            var v = mesh.Vertices[i];
            Assert.Equal(v.X / 4f + ContactShadow.Lift, v.Y, 3);   // on the slope, just above it
            int ix = i % ContactShadow.GridSize, iz = i / ContactShadow.GridSize;
            bool rim = ix == 0 || iz == 0 || ix == ContactShadow.GridSize - 1 || iz == ContactShadow.GridSize - 1;
            Assert.Equal(rim ? 0f : 0.5f, mesh.Colors![i].A, 3);
            maxAlong = MathF.Max(maxAlong, MathF.Abs(v.X - 32f));
        }
        // Turned a quarter, the footprint's length (2 m + the soft edge) runs along x.
        Assert.Equal(2.5f, maxAlong, 3);
    }

    [Fact]
    public void ItFadesAsTheObjectRisesAndIsGoneWithoutGroundOrHighUp()
    {
        var s = OnSlope(new Vector3(32f, 8f + 1.6f, 32f));
        Assert.True(s.Build(Vector3.Zero));
        Assert.Equal(0.25f, s.Mesh!.Colors![ContactShadow.GridSize * 2 + 2].A, 2);   // halfway up the fade

        s.Transform.Position = new Vector3(32f, 8f + 3f, 32f);
        Assert.False(s.Build(Vector3.Zero));
        s.Transform.Position = new Vector3(200f, 1f, 32f);   // off the terrain
        Assert.False(s.Build(Vector3.Zero));
    }

    [Fact]
    public void LaterFramesUpdateTheSameMeshInPlace()
    {
        var s = OnSlope(new Vector3(32f, 8.5f, 32f));
        s.Build(Vector3.Zero);
        var mesh = s.Mesh!;
        int version = mesh.Version;
        s.Transform.Position += new Vector3(4f, 1f, 0f);
        s.Build(Vector3.Zero);
        Assert.Same(mesh, s.Mesh);
        Assert.Equal(version, mesh.Version);
        Assert.Equal(mesh.VertexCount, mesh.ChangedVertices);
        Assert.Equal(36f / 4f + ContactShadow.Lift, mesh.Vertices[ContactShadow.GridSize * 2 + 2].Y, 3);
    }
}
