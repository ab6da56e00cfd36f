using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Terrain;

namespace Ridgerunner.Tools;

/// <summary>
/// "TestDrive": one car on generated hilly ground, driven from the keyboard (arrows or W/A/S/D, Space for the
/// handbrake) or a gamepad through <see cref="CarControlLocal"/>, with a follow camera, a free camera on F1,
/// R to put the car back on its wheels and a readout of speed, engine and wheel slip.
/// </summary>
public static class TestDriveScene
{
    public const string SceneName = "TestDrive";

    /// <summary>The car template to drive.</summary>
    public static string CarPath { get; set; } = "Vehicles/X-Revo";

    /// <summary>The ground: "hills" (default), "flat" or "slope"; a number picks the hills' seed.</summary>
    public static string Ground { get; set; } = "hills";

    // The launcher's arguments, kept for the process (the scene can be loaded again); the engine's reset forgets them.
    static TestDriveScene() => StaticState.Register(typeof(TestDriveScene), () =>
    {
        CarPath = "Vehicles/X-Revo";
        Ground = "hills";
    });

    public static void Register() => SceneManager.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        if (!Templates.Exists(CarPath)) CarTemplates.RegisterAll();
        string path = CarPath;
        if (!Templates.Exists(path))
        {
            Log.Error($"TestDrive: no car template '{path}'; driving Vehicles/X-Revo");
            path = "Vehicles/X-Revo";
        }

        var data = MakeGround(Ground);
        TestGrounds.Spawn(data, Vector3.Zero, drawn: true);

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Mathx.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>().Type = LightType.Directional;

        var car = Templates.Instantiate(path)!;
        var tuning = CarTemplates.Tuning(path);
        float x = data.Size.X / 2f, z = data.Size.Z / 2f;
        float y = TestGrounds.HeightAt(data, Vector3.Zero, x, z) + (tuning?.Wheels.Radius ?? 0.4f) + 0.3f;
        car.Transform.SetPositionAndRotation(new Vector3(x, y, z), Quaternion.Identity);
        var control = car.GetComponent<CarControl>()!;
        control.brakeOnSteer = 0.66f;
        car.AddComponent<CarControlLocal>().extraControls = true;
        var driver = car.AddComponent<TestDriveDriver>();

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FarClip = 800f;
        cam.AddComponent<TestDriveCamera>().target = car.Transform;
        cam.AddComponent<FreeCam>().Enabled = false;
        driver.cameraObject = cam;

        new GameObject("Readout").AddComponent<TestDriveReadout>().car = control;
        // At the desk the test drive starts on the keyboard; F2 walks through the other schemes.
        PlayerProfile.Instance.InputType = InputType.Keyboard;
        // No race controller here: stand in for one so the car makes its sounds and raises its dust.
        TestDriveRace.StandIn(car);
        ControlsRig.Attach(car);
        Log.Info($"TestDrive: {path} on {data.Name}");
    }

    private static TerrainData MakeGround(string name)
    {
        switch (name.Trim().ToLowerInvariant())
        {
            case "flat": return TestGrounds.Flat(129, 512f);
            case "slope": return TestGrounds.Slope(15f, 129, 256f);
            case "hills": case "": return TestGrounds.Hills();
        }
        if (int.TryParse(name, out int seed)) return TestGrounds.Hills(seed);
        Log.Warning($"TestDrive: no ground '{name}' (flat, slope, hills or a seed); using the hills");
        return TestGrounds.Hills();
    }
}

/// <summary>
/// Test-drive glue next to <see cref="CarControlLocal"/>: keeps the car's steering goal on the keyboard's steering
/// (the car's physics step would otherwise pull the wheels back to its goal), puts the car back on its wheels on R
/// and swaps the follow camera for the free camera on F1.
/// </summary>
public sealed class TestDriveDriver : Component
{
    public GameObject? cameraObject;
    private CarControl? car;

    protected override void Start() => car = GetComponent<CarControl>();

    protected override void Update()
    {
        if (car is null) return;
        car.SteerRatioGoal = car.actualSteerRatio;
        if (Input.GetKeyDown(KeyCode.R)) PutBack();
        if (Input.GetKeyDown(KeyCode.F1) && cameraObject is not null)
        {
            var free = cameraObject.GetComponent<FreeCam>()!;
            var follow = cameraObject.GetComponent<TestDriveCamera>()!;
            free.Enabled = !free.Enabled;
            follow.Enabled = !free.Enabled;
        }
    }

    private void PutBack()
    {
        var t = Transform;
        var flat = t.Forward;
        flat.Y = 0f;
        float heading = flat.LengthSquared() > 1e-6f ? MathF.Atan2(flat.X, flat.Z) * Mathx.Rad2Deg : 0f;
        t.SetPositionAndRotation(t.Position + new Vector3(0f, 2f, 0f), Mathx.Euler(0f, heading, 0f));
        car!.reset();
    }
}

/// <summary>A plain chase camera for test drives: behind and above the car, smoothed, looking a little ahead.</summary>
public sealed class TestDriveCamera : Component
{
    public Transform? target;
    public float distance = 6.5f;
    public float height = 2.4f;
    private bool placed;

    protected override void LateUpdate()
    {
        if (target == null) return;
        var t = target!;
        var back = t.Forward;
        back.Y = 0f;
        back = Mathx.SafeNormalize(back);
        if (back == Vector3.Zero) back = Mathx.Forward;
        var want = t.Position - back * distance + Mathx.Up * height;
        float k = placed ? 1f - MathF.Exp(-Time.DeltaTime * 8f) : 1f;
        placed = true;
        Transform.Position = Mathx.Lerp(Transform.Position, want, k);
        Transform.LookAt(t.Position + Mathx.Up * 0.8f + back * 2f);
    }
}

/// <summary>The test drive's readout: speed, engine and gear, pedals and every wheel's slip.</summary>
public sealed class TestDriveReadout : Component
{
    public CarControl? car;
    private static readonly string[] WheelNames = { "FL", "FR", "RL", "RR" };

    protected override void Awake() => Overlay.EnsureHooked();

    protected override void LateUpdate()
    {
        if (car is null || car.powertrain is not { } pt) return;
        var sb = new System.Text.StringBuilder();
        string gear = pt.gear switch { 0 => "R", 1 => "N", _ => (pt.gear - 1).ToString() };
        sb.Append($"{car.GetSpeedMPS() * 3.6f,5:0} km/h   {pt.rpm,5:0} rpm   gear {gear}{(pt.Clutching ? " (clutch)" : "")}\n");
        sb.Append($"throttle {car.Throttle:0.00}  brake {car.Brake:0.00}  handbrake {car.Handbrake:0.00}  steer {car.actualSteerAngle:0}°\n");
        if (car.allWheels is { } wheels)
            for (int i = 0; i < wheels.Length; i++)
            {
                var w = wheels[i].Collider;
                sb.Append($"{WheelNames[i % 4]}  slip {w.longslip:0.00} long {w.lateralslip:0.00} side  {(w.onGround ? $"{w.compression:0.00} comp" : "air")}\n");
            }
        if (car.IsRolledOver) sb.Append("ROLLED OVER - press R\n");
        sb.Append("arrows / WASD drive, Space handbrake, R reset, F1 free camera");
        Overlay.Current.RoundedRect(12, 12, 470, 188, 8, new Color(0f, 0f, 0f, 0.45f));
        Overlay.Current.Text(sb.ToString(), 24, 20, 450, 180, 16, Color.White);
    }
}
