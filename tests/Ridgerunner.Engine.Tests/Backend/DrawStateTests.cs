using System.Numerics;
using Ridgerunner.Engine.Backend;
using Ridgerunner.Engine.Rendering;
using Ground = Ridgerunner.Engine.Terrain.Terrain;
using GroundData = Ridgerunner.Engine.Terrain.TerrainData;

namespace Ridgerunner.Engine.Tests.Backend;

/// <summary>What the renderer sends to the GPU between draws, and in which order it draws the ground's tiles.</summary>
public class DrawStateTests : EngineTest
{
    private static ShaderProgram Program() => new() { Shader = default, IsDefault = false };

    [Fact]
    public void AUniformIsSentOnlyWhenItsValueChanges()
    {
        var p = Program();
        var splats = new[] { new Vector4(50, 50, 0, 0), new Vector4(62.5f, 62.5f, 0, 0), new Vector4(40, 40, 0.5f, 0), Vector4.One };
        p.SetColDiffuse(Vector4.One);
        p.SetUvTransform(new Vector4(1, 1, 0, 0));
        p.SetUseLightmap(0f);
        p.SetSplatST(splats);
        Assert.Equal(4, p.UniformWrites);

        // A run of draws of one material: nothing more is sent.
        for (int draw = 0; draw < 3; draw++)
        {
            p.SetColDiffuse(Vector4.One);
            p.SetUvTransform(new Vector4(1, 1, 0, 0));
            p.SetUseLightmap(0f);
            p.SetSplatST((Vector4[])splats.Clone());
        }
        Assert.Equal(4, p.UniformWrites);

        // Each change is sent, once; so is a change back.
        p.SetColDiffuse(new Vector4(1, 0.5f, 1, 1));
        p.SetColDiffuse(new Vector4(1, 0.5f, 1, 1));
        p.SetUseLightmap(1f);
        splats[3] = new Vector4(2, 2, 0, 0);
        p.SetSplatST(splats);
        p.SetColDiffuse(Vector4.One);
        Assert.Equal(8, p.UniformWrites);
    }

    [Fact]
    public void EachProgramHoldsItsOwnUniforms()
    {
        // GL keeps uniforms per program: a value sent to one is not in the other.
        var a = Program();
        var b = Program();
        a.SetColDiffuse(Vector4.One);
        b.SetColDiffuse(Vector4.One);
        a.SetColDiffuse(Vector4.One);
        Assert.Equal(1, a.UniformWrites);
        Assert.Equal(1, b.UniformWrites);
    }

    [Fact]
    public void AColourRaylibWroteIsSentAgain()
    {
        // Raylib's own mesh draws put the material's colour into colDiffuse: what was held is no longer there.
        var p = Program();
        p.SetColDiffuse(Vector4.One);
        p.SetUvTransform(new Vector4(1, 1, 0, 0));
        p.ColDiffuseWrittenElsewhere();
        p.SetColDiffuse(Vector4.One);
        p.SetUvTransform(new Vector4(1, 1, 0, 0));
        Assert.Equal(3, p.UniformWrites);
    }

    [Fact]
    public void FewerThanFourSplatsSendTheDefaultsForTheRest()
    {
        var p = Program();
        p.SetSplatST(new[] { new Vector4(3, 3, 0, 0) });
        p.SetSplatST(new[] { new Vector4(3, 3, 0, 0), new Vector4(1, 1, 0, 0), new Vector4(1, 1, 0, 0), new Vector4(1, 1, 0, 0) });
        Assert.Equal(1, p.UniformWrites);
    }

    private sealed class Other : ICustomRenderer
    {
        public Other(int queue) => RenderQueue = queue;
        public int RenderQueue { get; }
        public void Render(IRenderContext context, Camera camera) { }
    }

    private static Ground Tile(string name, float x, float z)
    {
        var go = new GameObject(name) { Layer = Layers.Terrain };
        go.Transform.Position = new Vector3(x, 0f, z);
        var t = go.AddComponent<Ground>();
        t.TerrainData = new GroundData(33, new Vector3(100f, 20f, 100f));
        return t;
    }

    [Fact]
    public void TheGroundsTilesDrawNearestFirst()
    {
        // A 3 × 1 row of tiles enabled west to east, the eye over the east one. Another opaque renderer between
        // them keeps its place, and the tiles on each side of it are ordered on their own; a blended one stays last.
        var west = Tile("west", -150f, 0f);
        var middle = Tile("middle", -50f, 0f);
        var east = Tile("east", 50f, 0f);
        var between = new Other(1000);
        var dust = new Other(3000);
        var list = new List<ICustomRenderer> { west, middle, between, east, dust };
        RaylibRenderer.OrderNearestFirst(list, new Vector3(120f, 5f, 50f), new List<float>());
        Assert.Equal(new ICustomRenderer[] { middle, west, between, east, dust }.Select(Name), list.Select(Name));

        // Without anything else between them the whole row runs from the eye outwards.
        list = new List<ICustomRenderer> { west, middle, east };
        RaylibRenderer.OrderNearestFirst(list, new Vector3(120f, 5f, 50f), new List<float>());
        Assert.Equal(new[] { "east", "middle", "west" }, list.Select(Name));
    }

    private static string Name(ICustomRenderer r) => r is Ground t ? t.GameObject.Name : "other " + r.RenderQueue;

    // eye → distance from a 100 × 20 × 100 m tile at the origin
    [Theory]
    [InlineData(50f, 2f, 50f, 0f)]        // over the ground, inside its heights
    [InlineData(50f, 30f, 50f, 10f)]      // above its highest possible ground
    [InlineData(130f, 10f, 50f, 30f)]     // beside it
    [InlineData(-30f, 10f, -40f, 50f)]    // off a corner
    public void ATilesDistanceIsFromTheBoxItsGroundCanFill(float x, float y, float z, float distance)
    {
        var tile = Tile("tile", 0f, 0f);
        Assert.Equal(distance, tile.DistanceFrom(new Vector3(x, y, z)), 3);
    }
}
