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

/// <summary>A car for the controls and camera tests: the X-Revo template with a racer, on flat generated ground or in empty space.</summary>
public sealed class TestCar
{
    public const string Template = "Vehicles/X-Revo";

    public GameObject Root { get; }
    public CarControl Car { get; }
    public Rigidbody Body { get; }
    public Driver Driver { get; }

    private TestCar(GameObject root)
    {
        Root = root;
        Car = root.GetComponent<CarControl>()!;
        Body = root.GetComponent<Rigidbody>()!;
        Driver = root.GetComponent<Driver>() ?? root.AddComponent<Driver>();
    }

    /// <summary>The car at <paramref name="position"/> (its height above the ground when there is ground).</summary>
    public static TestCar Spawn(Vector3 position, bool ground)
    {
        if (ground && GameObject.Find("Terrain") is null) TestGrounds.Spawn(TestGrounds.Flat(height: 0f), new Vector3(-256f, 0f, -256f));
        CarTemplates.RegisterAll();
        var root = Templates.Instantiate(Template) ?? throw new InvalidOperationException("no template " + Template);
        root.Transform.Position = position;
        // The player's racer, as a race gives the player's car; outside a race it is a plain racer.
        root.AddComponent<DriverPlayer>();
        return new TestCar(root);
    }

    /// <summary>Takes the wheels off their own physics and says whether they touch the ground (flight and landing on cue).</summary>
    public void SetWheelsOnGround(bool onGround)
    {
        foreach (var w in Root.GetComponentsInChildren<WheelPhysics>(includeInactive: true))
        {
            w.Enabled = false;
            w.onGround = onGround;
        }
    }

    /// <summary>Floats the car: no gravity, a fixed velocity kept up every physics step by <see cref="Cruise"/>.</summary>
    public Cruise Float(Vector3 velocity)
    {
        Body.UseGravity = false;
        var c = Root.GetComponent<Cruise>() ?? Root.AddComponent<Cruise>();
        c.Velocity = velocity;
        return c;
    }

    /// <summary>Holds a body at a set velocity, whatever the drag and assists do.</summary>
    public sealed class Cruise : Component
    {
        public Vector3 Velocity;
        private Rigidbody? body;

        protected override void FixedUpdate()
        {
            body ??= GetComponent<Rigidbody>();
            if (body is not null) body.Velocity = Velocity;
        }
    }
}
