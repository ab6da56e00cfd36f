/*
 * Tests two car accessories: the component that builds tyre mark meshes and the one that swaps
 * paint textures. Marks are chained by passing the index returned by AddSection into the next
 * call, and the mesh is read after an engine tick has rebuilt it. The paint test registers a
 * texture by name, then compares what two differently named materials receive.
 */
using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Tests.Vehicle;

public class CarAccessoryTests : CarEffectsTestBase
{
    [Fact]
    public void A_mark_mesh_joins_each_section_to_the_one_before_while_that_one_is_still_in_the_ring()
    {
        var rut = new GameObject("Ruts").AddComponent<Rut>();
        Assert.Equal(2048, rut.maxMarks);
        EngineLoop.Tick(Frame);
        Assert.Empty(rut.Mesh!.Vertices);

        int last = -1;
        // Starting from -1, which means no predecessor, three sections give two joins: 2 × 4
        // vertices and 2 × 6 triangle indices.
        for (int i = 0; i < 3; i++) last = rut.AddSection(new Vector3(0f, 0f, i), Mathx.Up, 1f, last);
        rut.AddSection(new Vector3(5f, 0f, 0f), Mathx.Up, 1f, -1); // a new mark: no quad of its own
        EngineLoop.Tick(Frame);
        Assert.Equal(2 * 4, rut.Mesh.Vertices.Length);
        Assert.Equal(2 * 6, rut.Mesh.Triangles.Length);
        Assert.Equal(rut.markWidth, Vector3.Distance(rut.Mesh.Vertices[0], rut.Mesh.Vertices[1]), 4);

        // Once the ring has gone round, the oldest sections are gone and nothing joins to them.
        int start = rut.AddSection(Vector3.Zero, Mathx.Up, 1f, -1);
        // Together with start, these 2047 sections fill all 2048 slots. The next one takes the
        // slot of start, so its link points at a section that is gone.
        for (int i = 0; i < rut.maxMarks - 1; i++) rut.AddSection(new Vector3(9f, 0f, i), Mathx.Up, 1f, -1);
        rut.AddSection(new Vector3(0f, 0f, 1f), Mathx.Up, 1f, start);
        EngineLoop.Tick(Frame);
        Assert.Empty(rut.Mesh.Vertices);
    }

    [Fact]
    public void A_paint_switch_changes_only_chassis_materials_and_logs_a_missing_texture()
    {
        var paint = new Texture2D(2, 2) { Name = "Vehicles/XRevo/paint_02" };
        TextureRegistry.Register(paint);
        var go = new GameObject("Body");
        var chassis = new Material { Name = "chassis_01" };
        go.AddComponent<MeshRenderer>().Material = chassis;
        var changer = go.AddComponent<TextureChanger>();
        changer.SetTexture("Vehicles/XRevo/paint_02");
        Assert.Same(paint, chassis.MainTexture);

        var other = new GameObject("Rims");
        // Same component and texture name as before; the material's name is what keeps the paint
        // off.
        var rim = new Material { Name = "rims" };
        other.AddComponent<MeshRenderer>().Material = rim;
        other.AddComponent<TextureChanger>().SetTexture("Vehicles/XRevo/paint_02");
        Assert.Null(rim.MainTexture);

        // This name was not registered, so the old paint must survive and a warning must name the
        // texture.
        changer.SetTexture("Vehicles/XRevo/paint_09");
        Assert.Same(paint, chassis.MainTexture);
        Assert.Contains(Logs.Warnings, l => l.Contains("paint_09"));
    }
}
