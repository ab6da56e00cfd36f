/*
 * Tests the rig that ControlsRig.Attach puts on a spawned car: who drives it, which controls F2
 * shows, how the views cycle and how the camera banner fades. The first three tests attach the rig
 * by hand, run a frame so it can set itself up, and then act through keys and taps. The last one
 * starts the whole program headless with command-line arguments and looks at its exit code and
 * log.
 */
using Ridgerunner.Engine;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Tests.Vehicle;

namespace Ridgerunner.Tests.Tools;

/// <summary>The test drive's rig: the racer becomes the car's only driver; F2 walks the schemes, C and the button the views.</summary>
public sealed class ControlsRigTests : ControlsTestBase
{
    [Fact]
    public void The_rig_takes_over_the_car_and_F2_walks_every_scheme()
    {
        Choose(InputType.TouchAll);
        var car = SpawnCar();
        var local = car.Root.AddComponent<CarControlLocal>();
        var rig = ControlsRig.Attach(car.Root);
        Ui.Frame();
        Assert.False(local.Enabled);
        Assert.Same(car.Driver, rig.Input!.PlayerCar);

        var seen = new List<(InputType, string?)>();
        for (int i = 0; i < ControlsRig.SchemeCycle.Length; i++)
        {
            var input = rig.Input!;
            // SingleOrDefault throws when two control groups are active together, so this also
            // checks that schemes never overlap. Null means that none is shown, as for keyboard
            // and controller.
            var shown = new[] { input.ManualTouch!, input.AutoTouch!, input.ManualAccelero!, input.AutoAccelero!, input.WheelTouchGas!, input.WheelAutoGas! }
                .Where(r => r.ActiveSelf).Select(r => r.Name).SingleOrDefault();
            // Recorded before the key press, so the first entry is the scheme the profile chose
            // and each later one is the result of an F2.
            seen.Add((input.inputType, shown));
            Ui.PressKey(KeyCode.F2);
        }
        Assert.Equal(new (InputType, string?)[]
        {
            (InputType.TouchAll, "ManualTouch"), (InputType.GyroTouchGas, "ManualAccelero"), (InputType.WheelTouchGas, "ManualWheel"),
            (InputType.Keyboard, null), (InputType.Controller, null),
        }, seen);
        Assert.Equal(InputType.TouchAll, Profile.InputType);
    }

    [Fact]
    public void C_and_the_camera_button_cycle_hood_roof_chase()
    {
        Profile.LastCamera = CameraType.Chase;
        var car = SpawnCar();
        var rig = ControlsRig.Attach(car.Root);
        Ui.Frame();
        var views = new List<CameraType>();
        // From Chase, three presses of C give Hood, Roof and Chase again; the tap on the button
        // then takes the same step to Hood.
        for (int i = 0; i < 3; i++)
        {
            Ui.PressKey(KeyCode.C);
            views.Add(rig.Camera!.Type);
        }
        Ui.Tap("CameraChangedButton");
        views.Add(rig.Camera!.Type);
        Assert.Equal(new[] { CameraType.Hood, CameraType.Roof, CameraType.Chase, CameraType.Hood }, views);
        Assert.Equal(CameraType.Hood, Profile.LastCamera);
    }

    [Fact]
    public void The_camera_banner_fades_out_solid_not_hollow()
    {
        var car = SpawnCar();
        ControlsRig.Attach(car.Root);
        Ui.Frame();
        Ui.PressKey(KeyCode.C);
        string text = $"Camera: {CameraType.Hood}";
        // The letters and their four outline copies, as the frame draws them.
        (float fill, float outline) Banner()
        {
            var cmds = Overlay.LastFrame.Where(c => c.Kind == Draw2DKind.Text && c.Text == text).ToList();
            // No text of this kind means that the banner has gone, which ends the loop below.
            if (cmds.Count == 0) return (0f, 0f);
            Assert.Equal(5, cmds.Count);
            // The four outline copies are drawn first and the fill last, on top of them, so the
            // order in the frame tells them apart.
            return (cmds[^1].Color.A, cmds.Take(4).Max(c => c.Color.A));
        }
        var (fill, outline) = Banner();
        Assert.Equal(1f, fill, 3);
        Assert.InRange(outline, 0.8f, 0.9f);

        var seen = new List<(float fill, float outline)>();
        for (int i = 0; i < 240 && Banner().fill > 0f; i++)
        {
            Ui.Frame();
            seen.Add(Banner());
        }
        // Leaves out the steady start and the almost invisible end. At a fill of 0.5 the outline
        // may be at most 0.85 * 0.25, about 0.21.
        var fading = seen.Where(b => b.fill is > 0.05f and < 0.95f).ToList();
        Assert.NotEmpty(fading);
        // Under a half-faded fill a full outline shows through and hollows the letters: it must fade well ahead.
        Assert.All(fading, b => Assert.True(b.outline <= 0.85f * b.fill * b.fill, $"fill {b.fill:0.00}, outline {b.outline:0.00}"));
        Assert.Equal(0f, Banner().fill);
    }

    [Theory]
    [InlineData("Vehicles/X-Revo", "flat")]
    [InlineData("Vehicles/Beetle 1", "hills")]
    public void The_test_drive_runs_headless_with_the_controls_on_its_car(string car, string map)
    {
        // A fresh folder for each run keeps the stored data of one case away from the other; it is
        // deleted even when a check fails.
        var dir = Path.Combine(Path.GetTempPath(), "rr-testdrive-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = new StringWriter();
            int code = Program.Run(new[] { "--headless", "--frames", "120", "--drive", car, "--map", map, "--data-dir", dir }, output, output);
            Assert.Equal(Program.ExitOk, code);
            Assert.Empty(Logs.Errors);
            Assert.True(InputManager.Instance is not null, "the controls came up");
            Assert.True(Logs.Contains("the player's controls drive the car"));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
