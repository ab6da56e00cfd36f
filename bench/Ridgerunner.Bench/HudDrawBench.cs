using Ridgerunner.Engine;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Bench;

/// <summary>
/// The race HUD's driving controls drawn in the window at 1280 × 720: the on-screen wheel scheme (wheel, brake
/// and gas pedals) with the automatic-gas, camera and rescue buttons, over a plain camera. The same window with
/// the camera alone is timed first, so the HUD's own cost is the difference of the two.
/// </summary>
public static class HudDrawBench
{
    public static void Run()
    {
        var empty = WindowFrameTimer.Measure(BuildEmpty);
        var hud = WindowFrameTimer.Measure(BuildHud);
        WindowFrameTimer.Print("ui-frame.draw", hud);
        WindowFrameTimer.Print("ui-frame.draw_empty", empty);
        if (hud is { } h && empty is { } e)
            Console.WriteLine(FormattableString.Invariant($"ui-frame.draw_hud_only: {h.Mean - e.Mean:0.00} ms"));
    }

    /// <summary>A camera clearing to the sky colour and nothing else.</summary>
    public static void BuildEmpty()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().ClearFlags = CameraClear.SolidColor;
    }

    /// <summary>The empty scene plus the driving controls of the wheel scheme.</summary>
    public static void BuildHud()
    {
        BuildEmpty();
        Engine.Storage.Prefs.UseMemory();
        var profile = PlayerProfile.Instance;
        profile.InputType = InputType.WheelTouchGas;
        profile.InputAutoType = InputAuto.Custom;
        RaceControlsHud.Build();
    }
}
