using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Physics;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Tests.Vehicle;

/// <summary>
/// A fresh engine with a 1280 × 720 screen, an in-memory settings store, a main camera and a player that plays
/// through <see cref="UiDriver"/> (touches, mouse and keys go through the real input and UI dispatch). Exceptions
/// from behaviours fail the test; the log is captured.
/// </summary>
public abstract class ControlsTestBase : GameTest
{
    protected const float FrameDt = 1f / 60f;
    protected readonly UiDriver Ui = new() { FrameTime = FrameDt };
    protected readonly Camera MainCamera;

    protected ControlsTestBase()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        MainCamera = cam.AddComponent<Camera>();
    }

    public override void Dispose()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        base.Dispose();
    }

    protected static PlayerProfile Profile => PlayerProfile.Instance;

    /// <summary>Chooses the player's scheme, automatic gas and hand before the controls are built.</summary>
    protected static void Choose(InputType scheme, bool auto = false, bool flip = false)
    {
        Profile.InputType = scheme;
        Profile.InputAutoType = auto ? InputAuto.Auto : InputAuto.Custom;
        Profile.FlipControls = flip;
    }

    /// <summary>A car with a racer on flat ground (or, with <paramref name="ground"/> false, in empty space).</summary>
    protected static TestCar SpawnCar(Vector3? position = null, bool ground = true) => TestCar.Spawn(position ?? new Vector3(0f, 0.5f, 0f), ground);

    /// <summary>The on-screen controls and their input component, started by one frame.</summary>
    protected RaceControlsHud.Result BuildHud()
    {
        var hud = RaceControlsHud.Build();
        Ui.Frame();
        return hud;
    }

    /// <summary>The path of a control in the layout the screen chose, e.g. Control("ManualTouch/Gas").</summary>
    protected static string Control(string path, string layout = "WideScreen") => $"{layout}/{path}";
}
