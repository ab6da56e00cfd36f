/*
 * Checks the cars that CarTemplates builds: their object tree, wheels, meshes, paints, still show
 * models and how they cope with bad tuning data. The theories run once per path from Cars, and
 * those that need a drivable car get it from Build, which registers the templates before
 * instantiating one. Several tests step EngineLoop before they assert, because what they check
 * must hold after frames have run and not just after the build. The paint and tuning tests go
 * through the resource catalogue, CarPaints and Resources.Override, and the last one drives the
 * result on a DriveRig.
 */
using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Physics;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Tests.Vehicle;

namespace Ridgerunner.Tests.Content;

public class CarTemplateTests : VehicleTestBase
{
    /// <summary>
    /// Forwards the list of CarHarnessTests, so both classes run over the same car paths.
    /// </summary>
    public static TheoryData<string> Cars() => CarHarnessTests.Cars();

    /// <summary>
    /// Registration comes first, since Instantiate looks the path up among the registered
    /// templates. A null result becomes an exception carrying the path, so a missing template fails
    /// here and not later as a null reference.
    /// </summary>
    private static GameObject Build(string path)
    {
        CarTemplates.RegisterAll();
        return Templates.Instantiate(path) ?? throw new InvalidOperationException(path);
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Template_builds_the_tree_the_car_expects(string path)
    {
        var car = Build(path);
        var t = car.Transform;
        Assert.Equal(Layers.Car, car.Layer);
        Assert.NotNull(car.GetComponent<Rigidbody>());
        Assert.NotEmpty(car.GetComponents<BoxCollider>());
        foreach (var marker in new[] { "centerOfMass", "Top", "hoodcam", "roofcam", "Body" }) Assert.NotNull(t.Find(marker));

        var control = car.GetComponent<CarControl>()!;
        // The order counts as well as the names: the loop below reads a wheel's place on the car
        // from its index.
        Assert.Equal(CarTemplates.WheelNames, control.Wheels.Select(w => w.Name));
        // Odd indices are the wheels at positive x, and 0 and 1 are the front pair at positive z,
        // which also steers. Index 3, for example, gives 3 % 2 == 1 and 3 < 2 false, so it must
        // sit at positive x, not at positive z, and not steer.
        for (int i = 0; i < 4; i++)
        {
            var entry = control.Wheels[i];
            Assert.Equal(Layers.Wheel, entry.GameObject.Layer);
            Assert.Equal(i % 2 == 1, entry.LocalPosition.X > 0f);
            Assert.Equal(i < 2, entry.LocalPosition.Z > 0f);
            var wp = entry.GameObject.GetComponentInChildren<WheelPhysics>(true)!;
            Assert.Equal(i < 2, wp.SteerWheel);
            Assert.NotNull(wp.model);
        }
        // Rays start outside the body colliders, so a wheel never finds its own car as ground.
        EngineLoop.Step(1);
        foreach (var w in control.allWheels!)
            foreach (var box in car.GetComponents<BoxCollider>())
                Assert.False(box.Raycast(w.Collider.Transform.Position, -car.Transform.Up, w.Collider.radius + w.Collider.suspensionTravel, out _),
                    $"{w.Collider.Name} sees its own body");
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Every_car_has_its_own_tuning_and_stays_in_budget(string path)
    {
        var tuning = CarTemplates.Tuning(path)!;
        var others = CarTemplates.Paths.Where(p => p != path).Select(p => CarTemplates.Tuning(p)!).ToList();
        // Only a match in mass, wheel radius and drive together counts as a copy. Two cars may
        // share one or two of these.
        Assert.DoesNotContain(others, o => o.Mass == tuning.Mass && o.Wheels.Radius == tuning.Wheels.Radius && o.Drive == tuning.Drive);
        var car = Build(path);
        // The sum reads Mesh alone, so the lighter FarMesh of a wheel does not add to the budget.
        int triangles = car.GetComponentsInChildren<MeshFilter>().Sum(m => m.Mesh!.TriangleCount);
        Assert.InRange(triangles, 500, 3000);
        // Checked last, so a warning logged while the car is being built also fails the test.
        Assert.DoesNotContain(Logs.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Wheels_are_one_faceted_mesh_each_with_a_lighter_one_for_far_off(string path)
    {
        var car = Build(path);
        var control = car.GetComponent<CarControl>()!;
        foreach (var entry in control.Wheels)
        {
            var renderers = entry.GetComponentsInChildren<MeshRenderer>();
            var tyre = Assert.Single(renderers);
            Assert.Equal("Tire", tyre.Name);
            Assert.Equal(ShaderNames.LitFaceted, tyre.Material!.Shader);
            var near = tyre.Mesh!;
            var far = tyre.FarMesh!;
            // With 600 near triangles, for example, the far mesh may have 200 at most.
            Assert.True(far.TriangleCount * 3 <= near.TriangleCount, $"{far.TriangleCount} far triangles against {near.TriangleCount}");
            // The same wheel: its bounds within a tenth of the wheel's size.
            var (nmin, nmax) = near.Bounds;
            var (fmin, fmax) = far.Bounds;
            // This is the diagonal of the near bounds. The lowest and highest corners are compared
            // separately, so a far wheel that is shifted fails as well as one of another size.
            float size = (nmax - nmin).Length();
            Assert.True((nmin - fmin).Length() < size * 0.1f && (nmax - fmax).Length() < size * 0.1f, $"near {nmin}..{nmax}, far {fmin}..{fmax}");
            // Drawn faceted with shared corners: fewer vertices than three a triangle.
            Assert.True(near.VertexCount < near.TriangleCount * 2, $"{near.VertexCount} vertices for {near.TriangleCount} triangles");
            // MeshAt takes a squared distance, hence the products below. The switch includes the
            // limit itself: at d - 1 the near mesh is still drawn, at exactly d the far one. If d
            // were 20, 361 would give near and 400 far.
            float d = CarMeshes.WheelFarDistance;
            Assert.Same(near, tyre.MeshAt((d - 1f) * (d - 1f)));
            Assert.Same(far, tyre.MeshAt(d * d));
        }
        // Every body mesh is faceted too (the shader takes each face from its last corner).
        Assert.All(car.Transform.Find("Body")!.GameObject.GetComponentsInChildren<MeshRenderer>(),
            r => Assert.Equal(ShaderNames.LitFaceted, r.Material!.Shader));
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Show_model_is_a_still_preview(string path)
    {
        CarTemplates.RegisterAll();
        var show = Templates.Instantiate(CarTemplates.ShowPath(path))!;
        // Several frames run before the checks, so a component that switched itself on during
        // start-up would be caught.
        EngineLoop.Step(5);
        var car = show.GetComponent<CarControl>()!;
        Assert.True(car.previewMode);
        Assert.True(show.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.All(show.GetComponentsInChildren<WheelPhysics>(true), w =>
        {
            Assert.False(w.Enabled);
            Assert.Equal(0.5f, w.compression);
        });
        Assert.False(show.GetComponent<Powertrain>()!.Enabled);
    }

    [Fact]
    public void Show_paths_follow_the_last_part_of_the_car_path()
    {
        // ShowPath puts "Show" before the last part and keeps that part as it is, including the
        // space in "Beetle 1".
        Assert.Equal("Vehicles/Show/X-Revo", CarTemplates.ShowPath("Vehicles/X-Revo"));
        Assert.Equal("Vehicles/Show/Beetle 1", CarTemplates.ShowPath("Vehicles/Beetle 1"));
        CarTemplates.RegisterAll();
        Assert.All(CarTemplates.Paths, p => Assert.True(Templates.Exists(CarTemplates.ShowPath(p))));
    }

    [Fact]
    public void Every_catalogue_paint_has_a_colour_set_and_paints_the_body()
    {
        var catalogue = DataSettings.Read(Resources.LoadText(DataSettings.ResourceName))!;
        Assert.NotEmpty(catalogue.cars);
        foreach (var info in catalogue.cars)
        {
            // The catalogue and the tuning data are joined by the car's Id, and a paint is then
            // looked up within that car's tuning. A car or paint added on one side only fails
            // here, with its name as the message.
            var tuning = CarTemplates.Tuning(info.Id);
            Assert.True(tuning is not null, info.Id);
            foreach (var paint in info.paints) Assert.True(CarPaints.Find(tuning!, paint.Paint) is not null, paint.Paint);
        }

        var car = Build("Vehicles/X-Revo");
        Assert.True(CarPaints.Apply(car, "Vehicles/X-Revo", "Vehicles/XRevo/paint_02"));
        var material = car.Transform.Find("Body/Paint")!.GameObject.GetComponent<MeshRenderer>()!.Material!;
        Assert.Equal(Color.FromHex("#1565c0"), material.Color);
        // A paint of another car must be refused: Apply answers false and logs a line, which the
        // next check looks for.
        Assert.False(CarPaints.Apply(car, "Vehicles/X-Revo", "Vehicles/Beetle/paint_01"));
        Assert.True(Logs.Contains("is not one of"));
    }

    /// <summary>
    /// The first text cannot be parsed at all. The second parses but holds unusable values, such as
    /// a negative mass and a zero wheel radius, so both ways into the defaults are covered.
    /// </summary>
    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("""{ "mass": -5, "wheels": { "radius": 0, "travel": 0 }, "drive": "6WD", "colliders": [] }""")]
    public void A_broken_tuning_file_gives_a_log_line_and_a_car_that_still_drives(string json)
    {
        // The override must be in place before the rig is made, because the car reads its tuning
        // while it is being built.
        Resources.Override("vehicles/beetle", json);
        var rig = new DriveRig("Vehicles/Beetle 1", TestGrounds.Flat(65, 512f), new Vector3(256f, 0.5f, 100f));
        Assert.Contains(Logs.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("Beetle 1"));
        // One second without pedal lets the car settle on the ground, so the speed measured after
        // three seconds of pedal comes from driving and not from the drop.
        rig.Run(1f);
        rig.Pedal = 1f;
        rig.Run(3f);
        Assert.True(rig.ForwardSpeed > 5f, rig.ToString());
    }
}
