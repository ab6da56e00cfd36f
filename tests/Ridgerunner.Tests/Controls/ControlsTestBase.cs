using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Physics;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Tests.Controls;

/// <summary>
/// A fresh engine with a 1280 × 720 screen, an in-memory settings store, a main camera and a player that plays
/// through <see cref="UiDriver"/> (touches, mouse and keys go through the real input and UI dispatch). Exceptions
/// from behaviours fail the test; the log is captured.
/// </summary>
public abstract class ControlsTestBase : IDisposable
{
    protected const float FrameDt = 1f / 60f;
    protected readonly UiDriver Ui = new() { FrameTime = FrameDt };
    protected readonly LogCapture Logs;
    protected readonly Camera MainCamera;

    protected ControlsTestBase()
    {
        Log.ConsoleLevel = LogLevel.Error;
        EngineLoop.Reset(clearSceneRegistrations: true);
        EngineLoop.RethrowExceptions = true;
        Prefs.UseMemory();
        CoreState.ResetForTests();
        Screen.Width = 1280;
        Screen.Height = 720;
        Logs = Log.Capture();
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        MainCamera = cam.AddComponent<Camera>();
    }

    public virtual void Dispose()
    {
        Logs.Dispose();
        EngineLoop.RethrowExceptions = false;
        EngineLoop.Reset(clearSceneRegistrations: true);
        CoreState.ResetForTests();
        Screen.Width = 1280;
        Screen.Height = 720;
        GC.SuppressFinalize(this);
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
    protected static TestCar SpawnCar(Vector3? position = null, bool ground = true) => TestCar.Spawn(position ?? new Vector3(0f, 0.6f, 0f), ground);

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

/// <summary>A car for the controls and camera tests: the car controller on a rigid body with four wheels, and a racer.</summary>
public sealed class TestCar
{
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

    public static TestCar Spawn(Vector3 position, bool ground)
    {
        if (ground)
        {
            var floor = new GameObject("Ground") { Layer = Layers.NameToLayer("Terrain") };
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        }
        var root = new GameObject("0");
        root.SetActive(false);
        root.Transform.Position = position;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1200f;
        root.AddComponent<BoxCollider>().Size = new Vector3(1.7f, 0.6f, 3.8f);
        var marker = new GameObject("hoodcam");
        marker.Transform.SetParent(root.Transform, false);
        marker.Transform.LocalPosition = new Vector3(0f, 0.7f, 0.6f);
        var roof = new GameObject("roofcam");
        roof.Transform.SetParent(root.Transform, false);
        roof.Transform.LocalPosition = new Vector3(0f, 1.4f, -0.4f);
        var wheels = new List<Transform>();
        foreach (var (name, x, z) in new[] { ("WheelFL", -0.8f, 1.25f), ("WheelFR", 0.8f, 1.25f), ("WheelRL", -0.8f, -1.25f), ("WheelRR", 0.8f, -1.25f) })
        {
            var w = new GameObject(name);
            w.Transform.SetParent(root.Transform, false);
            w.Transform.LocalPosition = new Vector3(x, -0.1f, z);
            var physics = w.AddComponent<WheelPhysics>();
            physics.radius = 0.34f;
            physics.SteerWheel = z > 0f;
            physics.DriveWheel = z < 0f;
            wheels.Add(w.Transform);
        }
        var car = root.AddComponent<CarControl>();
        car.Wheels = wheels.ToArray();
        car.MaximumSteerAngle = 40f;
        root.AddComponent<Driver>();
        root.SetActive(true);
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
