using Ridgerunner.Engine;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Tests.Vehicle;

namespace Ridgerunner.Tests.Tools;

public class TestDriveSceneTests : VehicleTestBase
{
    private static void Keys(params KeyCode[] held)
    {
        Input.FeedBeginFrame();
        foreach (KeyCode k in Enum.GetValues<KeyCode>())
            if (k is not (KeyCode.None or KeyCode.Count)) Input.FeedKey(k, held.Contains(k));
    }

    private static void Frames(int n, params KeyCode[] held)
    {
        for (int i = 0; i < n; i++)
        {
            Keys(held);
            EngineLoop.Tick(1f / 60f);
        }
    }

    [Theory]
    [InlineData("Vehicles/X-Revo", "hills")]
    [InlineData("Vehicles/4x4 Truck", "flat")]
    public void Drives_from_the_keyboard_with_a_readout_and_a_free_camera_on_F1(string car, string ground)
    {
        TestDriveScene.CarPath = car;
        TestDriveScene.Ground = ground;
        TestDriveScene.Register();
        SceneManager.LoadScene(TestDriveScene.SceneName);
        Frames(90);
        var control = EngineObject.FindObjectOfType<CarControl>()!;
        var start = control.Transform.Position;

        Frames(180, KeyCode.W);
        Assert.True(control.GetSpeedMPS() > 5f, $"speed {control.GetSpeedMPS():0.0}");
        Assert.True(System.Numerics.Vector3.Distance(start, control.Transform.Position) > 5f);
        Assert.Contains(Overlay.LastFrame, c => c.Kind == Draw2DKind.Text && c.Text!.Contains("km/h"));

        var cam = Camera.Main!.GameObject;
        Frames(1, KeyCode.F1);
        Frames(1);
        Assert.True(cam.GetComponent<FreeCam>()!.Enabled);
        Assert.False(cam.GetComponent<TestDriveCamera>()!.Enabled);
        Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void An_unknown_car_or_ground_falls_back_with_a_log_line()
    {
        TestDriveScene.CarPath = "Vehicles/Tractor";
        TestDriveScene.Ground = "moon";
        TestDriveScene.Register();
        SceneManager.LoadScene(TestDriveScene.SceneName);
        Frames(10);
        Assert.NotNull(EngineObject.FindObjectOfType<CarControl>());
        Assert.True(Logs.Contains("no car template 'Vehicles/Tractor'"));
        Assert.True(Logs.Contains("no ground 'moon'"));
    }
}
