/*
 * Plays the test drive through held and tapped keys on different cars and grounds. Drive sets the
 * static car and ground, loads the scene, lets the car settle and returns it; Frames and Tap then
 * feed keys while the engine runs, and the checks read the car, the camera, the overlay and the
 * log. Dispose puts the static choices back for the next test. The later tests cover the wrap at
 * the tile's edge, the R, F1 and Escape keys, and the stored profile.
 */
using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Physics;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Tests.Vehicle;

namespace Ridgerunner.Tests.Tools;

/// <summary>The test drive as a new user tries it: every car on every ground, off the edge, upside down, and back.</summary>
public class TestDriveSceneTests : VehicleTestBase
{
    public override void Dispose()
    {
        // The choices are static and would otherwise carry over into the next test.
        TestDriveScene.CarPath = TestDriveScene.DefaultCar;
        TestDriveScene.Ground = "hills";
        base.Dispose();
    }

    private static void Keys(params KeyCode[] held) => KeyFeed.Hold(held);

    /// <summary>
    /// Without keys it runs the frames with nothing held, which is how a test waits or lets go.
    /// </summary>
    private static void Frames(int n, params KeyCode[] held) => KeyFeed.Frames(n, held);

    /// <summary>A key pressed for one frame and let go in the next.</summary>
    private static void Tap(KeyCode key)
    {
        Frames(1, key);
        // The frame without the key ends the press; without it a second tap of the same key would
        // look like one long hold.
        Frames(1);
    }

    private static CarControl Drive(string car, string ground, int settleFrames = 90)
    {
        TestDriveScene.CarPath = car;
        // Both choices are made before the load, because the scene builds its car and ground from
        // them.
        TestDriveScene.Ground = ground;
        TestDriveScene.Register();
        SceneManager.LoadScene(TestDriveScene.SceneName);
        Frames(settleFrames);
        return EngineObject.FindObjectOfType<CarControl>()!;
    }

    private static TestDriveWorld World => EngineObject.FindObjectOfType<TestDriveWorld>()!;

    /// <summary>
    /// ShiftBack returns the offset that would carry a point back to the centre tile, so zero means
    /// it is already there.
    /// </summary>
    private static bool OnCentreTile(Vector3 p) => World.ShiftBack(p) == Vector3.Zero;

    [Theory]
    [InlineData("Vehicles/X-Revo", "hills")]
    [InlineData("Vehicles/4x4 Truck", "flat")]
    [InlineData("Vehicles/Spieler Buggy", "slope")]
    [InlineData("Vehicles/Beetle 1", "12")]
    public void Drives_from_the_keyboard_with_a_readout(string car, string ground)
    {
        var control = Drive(car, ground);
        var start = control.Transform.Position;
        Assert.True(control.WheelOnGround(), "the car stands on its wheels");

        Frames(180, KeyCode.W);
        Assert.True(control.GetSpeedMPS() > 5f, $"speed {control.GetSpeedMPS():0.0}");
        Assert.True(Vector3.Distance(start, control.Transform.Position) > 5f);
        Assert.Contains(Overlay.LastFrame, c => c.Kind == Draw2DKind.Text && c.Text!.Contains("km/h"));
        Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("Hawaii", "Vehicles/CustomPickup")]
    [InlineData("GreenFields", "Vehicles/X-Revo")]
    [InlineData("SandDunes", "Vehicles/PeakClimber")]
    [InlineData("RedRock3", "Vehicles/Custom Beetle")]
    public void Every_race_map_is_a_test_drive_ground(string map, string car)
    {
        var control = Drive(car, map, settleFrames: 120);
        Assert.True(control.WheelOnGround(), "the car starts on its wheels on the map");
        Assert.True(OnCentreTile(control.Transform.Position));
        // Single also requires that just one map world exists.
        Assert.Equal(9, EngineObject.FindObjectsOfType<MapWorld>().Single().PreviewTiles.Count);
        Frames(150, KeyCode.W);
        Assert.True(control.GetSpeedMPS() > 3f, $"speed {control.GetSpeedMPS():0.0} on {map}");

        // One camera, the map's own, and F1 flies it while the car lets go of its pedals.
        Assert.Single(EngineObject.FindObjectsOfType<Camera>());
        Tap(KeyCode.F1);
        // The position is copied, so the distance below measures how far the free camera flew.
        var cam = Camera.Main!.Transform.Position;
        Frames(30, KeyCode.S);
        // S is held during these frames, so a throttle of zero shows that the key reaches the
        // camera and not the car.
        Assert.Equal(0f, control.Throttle);
        Assert.True(Vector3.Distance(cam, Camera.Main!.Transform.Position) > 3f, "S flies the free camera back");
        Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_ground_has_no_edge_a_car_that_leaves_the_centre_tile_comes_back_with_its_speed_and_camera()
    {
        var control = Drive("Vehicles/X-Revo", "flat");
        var body = control.GetComponent<Rigidbody>()!;
        var world = World;
        var cam = Camera.Main!.Transform;
        // Just short of the tile's far edge, heading out at 20 m/s.
        var edge = new Vector3(world.Origin.X + world.TileX - 1f, control.Transform.Position.Y, world.Origin.Z + world.TileZ / 2f);
        // The yaw of 90 degrees turns the car towards +X, the way out. The old velocity is dropped
        // here and an exact one is set next.
        body.Teleport(edge, Mathx.Euler(0f, 90f, 0f), keepVelocity: false);
        body.Velocity = new Vector3(20f, 0f, 0f);
        // At 20 m/s and 60 frames a second the car covers about 0.67 m in two frames, so it is
        // still short of the edge 1 m away and the positions below are taken before the shift.
        Frames(2);
        var camBefore = cam.Position;
        var carBefore = control.Transform.Position;
        Frames(20, KeyCode.W);

        var p = control.Transform.Position;
        Assert.True(OnCentreTile(p), $"car at {p}");
        // Having left on the far side, a car carried back by one tile turns up in the near half.
        Assert.True(p.X < world.Origin.X + world.TileX / 2f, "the car was carried back by one tile");
        Assert.True(body.Velocity.X > 15f, $"the car keeps its speed ({body.Velocity.X:0.0} m/s)");
        // Compares the camera's distance to the car before and after. Had only the car been
        // shifted, the gap would have grown by about a tile.
        Assert.True(MathF.Abs(Vector3.Distance(cam.Position, p) - Vector3.Distance(camBefore, carBefore)) < 4f, "the camera came along");

        // And a long drive never falls off: half a minute flat out stays on the ground.
        Frames(1800, KeyCode.W);
        Assert.True(OnCentreTile(control.Transform.Position));
        Assert.True(control.Transform.Position.Y > world.GroundHeight(control.Transform.Position.X, control.Transform.Position.Z) - 1f);
    }

    [Fact]
    public void R_puts_a_rolled_car_back_on_its_wheels_on_the_ground_and_the_chase_camera_upright_within_half_a_second()
    {
        var control = Drive("Vehicles/X-Revo", "hills");
        Frames(120, KeyCode.W);
        var body = control.GetComponent<Rigidbody>()!;
        // Off a cliff: a long fall (the chase camera rises over the falling car), landing on the roof.
        body.Teleport(control.Transform.Position + new Vector3(0f, 60f, 0f), Mathx.Euler(0f, 30f, 180f), keepVelocity: true);
        body.Velocity = new Vector3(body.Velocity.X, -15f, body.Velocity.Z);
        Frames(300);
        Assert.True(control.IsRolledOver, "the car lies on its roof");

        Tap(KeyCode.R);
        // Together with the two frames of the tap this makes 30 frames, half a second at 60 frames
        // a second.
        Frames(28);
        var cam = Camera.Main!.Transform;
        var car = control.Transform;
        Assert.True(Vector3.Dot(car.Up, Mathx.Up) > 0.95f, "the car is upright");
        // The camera gets more leeway than the car: 0.9 allows a tilt of about 26 degrees, 0.95
        // about 18.
        Assert.True(Vector3.Dot(cam.Up, Mathx.Up) > 0.9f, $"camera up {cam.Up}");
        Assert.True(cam.Position.Y > car.Position.Y + 0.5f, "the camera looks down on the car");
        Assert.True(Vector3.Dot(cam.Forward, Vector3.Normalize(car.Position - cam.Position)) > 0.8f, "the camera looks at the car");

        // Only now must the wheels touch; the checks above ask for an upright car, which may still
        // be dropping onto the ground.
        Frames(90);
        Assert.True(control.WheelOnGround(), "the car stands on the ground");
        Assert.True(control.GetSpeedMPS() < 2f);
    }

    [Fact]
    public void R_finds_the_ground_again_for_a_car_that_fell_through_it()
    {
        var control = Drive("Vehicles/4x4 Truck", "hills");
        var body = control.GetComponent<Rigidbody>()!;
        var p = control.Transform.Position;
        // Placed 40 m down, the car has no ground beneath it to land on, so R must look for the
        // surface above.
        body.Teleport(p - new Vector3(0f, 40f, 0f), control.Transform.Rotation, keepVelocity: false);
        Frames(30);
        Tap(KeyCode.R);
        Frames(90);
        Assert.True(control.WheelOnGround());
        // The ground is measured where the car was before the fall, so it has to come back at that
        // height, within 3 m.
        Assert.True(MathF.Abs(control.Transform.Position.Y - World.GroundHeight(p.X, p.Z)) < 3f);
    }

    [Fact]
    public void F1_flies_the_free_camera_with_W_and_S_while_the_car_stays_put()
    {
        var control = Drive("Vehicles/X-Revo", "flat");
        var cam = Camera.Main!.Transform;
        Tap(KeyCode.F1);
        Assert.True(cam.GetComponent<FreeCam>()!.Enabled);
        var camStart = cam.Position;
        var carStart = control.Transform.Position;
        // W is the key that also drives the car, so the two distances below show which of them it
        // reaches.
        Frames(90, KeyCode.W);
        Assert.True(Vector3.Distance(camStart, cam.Position) > 10f, "W flies the camera");
        Assert.True(Vector3.Distance(carStart, control.Transform.Position) < 0.5f, "and does not drive the car");
        var flown = cam.Position;
        Frames(30, KeyCode.S);
        Assert.True(Vector3.Distance(flown, cam.Position) > 3f, "S flies it back");

        Tap(KeyCode.F1);
        Frames(120, KeyCode.W);
        Assert.True(control.GetSpeedMPS() > 5f, "with F1 again the keys drive the car");

        // Switching to the free camera while driving lets go of the pedals.
        Frames(1, KeyCode.W, KeyCode.F1);
        Frames(60, KeyCode.W);
        Assert.Equal(0f, control.Throttle);
        Tap(KeyCode.F1);
        // After 60 frames of free flight the camera must be back near the car, within 15 m.
        Assert.True(Vector3.Distance(cam.Position, control.Transform.Position) < 15f, "and the race camera follows it");
    }

    [Fact]
    public void Escape_goes_back_to_the_title()
    {
        // Escape loads the title scene by name, and Drive registers only the test drive, so the
        // scenes are registered first.
        GameScenes.RegisterAll();
        Drive("Vehicles/X-Revo", "flat", settleFrames: 10);
        Tap(KeyCode.Escape);
        Frames(2);
        Assert.Equal(GameScenes.Placeholder, SceneManager.ActiveScene.Name);
        Assert.Null(EngineObject.FindObjectOfType<TestDriveDriver>());
    }

    [Fact]
    public void The_test_drive_changes_nothing_in_the_stored_profile()
    {
        var dir = Directory.CreateTempSubdirectory("ridgerunner-testdrive-");
        try
        {
            // Opens the store on a real folder, because the test compares the bytes of the file.
            Prefs.Open(dir.FullName);
            PlayerProfile.Instance.InputType = InputType.TouchAll;
            PlayerProfile.Instance.LastCamera = CameraType.Hood;
            // The profile is saved first and the store after it, so that the file holds both
            // choices before its bytes are taken.
            PlayerProfile.Instance.Save();
            Prefs.Save();
            var file = Directory.GetFiles(dir.FullName).Single(f => f.EndsWith(".json", StringComparison.Ordinal));
            var before = File.ReadAllBytes(file);

            GameScenes.RegisterAll();
            Drive("Vehicles/X-Revo", "flat", settleFrames: 10);
            Tap(KeyCode.F2);   // another control scheme
            Tap(KeyCode.C);    // another camera
            // Saves in the middle of the drive, while the other scheme and camera are in use; even
            // then the file must not change.
            PlayerProfile.Instance.Save();
            Prefs.Save();
            Assert.Equal(before, File.ReadAllBytes(file));

            Tap(KeyCode.Escape);
            Frames(2);
            Prefs.Save();
            // Checked again after Escape, since leaving the scene is another moment at which the
            // drive's choices could reach the file.
            Assert.Equal(before, File.ReadAllBytes(file));
            Assert.Equal(InputType.TouchAll, PlayerProfile.Instance.InputType);
            Assert.Equal(CameraType.Hood, PlayerProfile.Instance.LastCamera);
        }
        finally
        {
            // The store goes back to memory before its folder is deleted, so that later saves do
            // not look for it.
            Prefs.UseMemory();
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void An_unknown_car_or_ground_falls_back_with_a_log_line()
    {
        // Neither name exists. The scene must still come up with a car, and each wrong name gets
        // its own log line.
        Drive("Vehicles/Tractor", "moon", settleFrames: 10);
        Assert.NotNull(EngineObject.FindObjectOfType<CarControl>());
        Assert.True(Logs.Contains("no car template 'Vehicles/Tractor'"));
        Assert.True(Logs.Contains("no ground 'moon'"));
    }
}
