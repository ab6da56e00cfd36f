using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;
using Ridgerunner.Engine.Terrain;

namespace Ridgerunner.Tools;

/// <summary>
/// "TestDrive": one car on endless ground, driven from the keyboard (arrows or W/A/S/D, Space for the handbrake)
/// or a gamepad through the player's controls, with the race camera, a free camera on F1, R to put the car back on
/// its wheels and a readout of speed, engine and wheel slip. The ground is generated (hills, flat, a ridge, or hills
/// from a seed) or one of the race maps; either way it repeats like a race world, so the car never drives off it.
/// Escape goes back to the title. Nothing the test drive changes reaches the player's stored data.
/// </summary>
public static class TestDriveScene
{
    public const string SceneName = "TestDrive";
    public const string DefaultCar = "Vehicles/X-Revo";

    /// <summary>The generated grounds by name; a whole number also picks hills from that seed.</summary>
    public static readonly string[] Grounds = { "hills", "flat", "slope" };

    /// <summary>The car template to drive.</summary>
    public static string CarPath { get; set; } = DefaultCar;

    /// <summary>The ground: a name of <see cref="Grounds"/>, a seed, or a race map's scene name.</summary>
    public static string Ground { get; set; } = "hills";

    // The launcher's arguments, kept for the process (the scene can be loaded again); the engine's reset forgets them.
    static TestDriveScene() => StaticState.Register(typeof(TestDriveScene), () =>
    {
        CarPath = DefaultCar;
        Ground = "hills";
    });

    public static void Register() => SceneManager.RegisterStaged(SceneName, Build);

    /// <summary>Whether <paramref name="text"/> names a ground; <paramref name="name"/> is its spelling here.</summary>
    public static bool TryGround(string? text, out string name)
    {
        name = text?.Trim() ?? "";
        string t = name;
        if (Grounds.FirstOrDefault(g => g.Equals(t, StringComparison.OrdinalIgnoreCase)) is { } ground) { name = ground; return true; }
        if (MapScenes.Names.FirstOrDefault(m => m.Equals(t, StringComparison.OrdinalIgnoreCase)) is { } map) { name = map; return true; }
        return int.TryParse(t, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out _);
    }

    /// <summary>What <c>--map</c> takes, for the usage text and its error.</summary>
    public static string GroundChoices => string.Join(", ", Grounds) + ", a seed, or a map: " + string.Join(", ", MapScenes.Names);

    private static IEnumerable<float> Build(Scene scene)
    {
        if (!Templates.Exists(CarPath)) CarTemplates.RegisterAll();
        string path = CarPath;
        if (!Templates.Exists(path))
        {
            Log.Error($"TestDrive: no car template '{path}'; driving {DefaultCar}");
            path = DefaultCar;
        }
        if (!TryGround(Ground, out string groundName))
        {
            Log.Warning($"TestDrive: no ground '{Ground}' ({GroundChoices}); using the hills");
            groundName = "hills";
        }

        // Whatever the drive changes in the profile or the store stays in this scene.
        new GameObject("StoredDataGuard").AddComponent<TestDriveDataGuard>().Begin();

        var world = new GameObject("TestDriveWorld").AddComponent<TestDriveWorld>();
        Pose spawn;
        GameObject cam;
        string where;
        if (Array.IndexOf(MapScenes.Names, groundName) >= 0)
        {
            MapData? map = null;
            if (!MapBuilder.TryGetCached(groundName, out map))
            {
                foreach (float p in MapBuilder.Stages(MapDefinition.Load(groundName), d => map = d)) yield return 0.9f * p;
                MapBuilder.Store(map!);
            }
            MapSceneBuilder.Build(map!);
            world.Origin = map!.WorldOffset;
            world.Data = map.TerrainData;
            spawn = MapStart(map);
            // The map brings its camera (not yet the main one while the scene is being built): drive that one.
            cam = scene.GetRootGameObjects().FirstOrDefault(g => g.Tag == "MainCamera" && g.GetComponent<Camera>() is not null)
                  ?? NewCamera();
            where = map.Scene;
        }
        else
        {
            var data = MakeGround(groundName);
            TestGrounds.SpawnTiled(data, Vector3.Zero);
            world.Origin = Vector3.Zero;
            world.Data = data;
            var sun = new GameObject("Sun");
            sun.Transform.Rotation = Mathx.Euler(50f, -30f, 0f);
            sun.AddComponent<Light>().Type = LightType.Directional;
            spawn = new Pose(new Vector3(data.Size.X / 2f, 0f, data.Size.Z / 2f), Quaternion.Identity);
            cam = NewCamera();
            where = data.Name;
        }

        var car = Templates.Instantiate(path)!;
        var tuning = CarTemplates.Tuning(path);
        float rideHeight = (tuning?.Wheels.Radius ?? 0.4f) + 0.3f;
        var at = spawn.Position;
        at.Y = world.GroundHeight(at.X, at.Z) + rideHeight;
        car.Transform.SetPositionAndRotation(at, spawn.Rotation);
        world.Car = car.Transform;
        var control = car.GetComponent<CarControl>()!;
        control.brakeOnSteer = 0.66f;
        car.AddComponent<CarControlLocal>().extraControls = true;
        var driver = car.AddComponent<TestDriveDriver>();
        driver.rideHeight = rideHeight;

        cam.AddComponent<TestDriveCamera>().target = car.Transform;
        cam.AddComponent<FreeCam>().Enabled = false;
        driver.cameraObject = cam;

        new GameObject("Readout").AddComponent<TestDriveReadout>().car = control;
        // At the desk the test drive starts on the keyboard; F2 walks through the other schemes.
        PlayerProfile.Instance.InputType = InputType.Keyboard;
        // No race controller here: stand in for one so the car makes its sounds and raises its dust.
        TestDriveRace.StandIn(car);
        ControlsRig.Attach(car);
        Log.Info($"TestDrive: {path} on {where}");
        yield return 1f;
    }

    private static GameObject NewCamera()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().FarClip = 800f;
        return cam;
    }

    /// <summary>The first grid slot of the map's first race track (or of its free-ride grid), in the centre tile.</summary>
    private static Pose MapStart(MapData map)
    {
        var groups = map.Track("Race", 0)?.SpawnGroups is { Count: > 0 } race ? race : map.FreeSpawnGroups;
        if (groups.Count == 0 || groups[0].Count == 0)
            return new Pose(map.WorldOffset + new Vector3(map.Size / 2f, 0f, map.Size / 2f), Quaternion.Identity);
        var pose = groups[0][0];
        var flat = new Vector3(pose.Forward.X, 0f, pose.Forward.Z);
        var rotation = flat.LengthSquared() > 1e-6f ? Mathx.LookRotation(Vector3.Normalize(flat)) : Quaternion.Identity;
        return new Pose(map.WorldOffset + pose.Position, rotation);
    }

    private static TerrainData MakeGround(string name)
    {
        switch (name)
        {
            case "flat": return TestGrounds.Flat(129, 512f);
            case "slope": return TestGrounds.Ridge(15f, 129, 256f);
            case "hills": return TestGrounds.TiledHills();
        }
        return TestGrounds.TiledHills(int.Parse(name, System.Globalization.CultureInfo.InvariantCulture));
    }

    private readonly record struct Pose(Vector3 Position, Quaternion Rotation);
}

/// <summary>
/// Test-drive glue next to the player's controls: keeps the car's steering goal on the actual steering (the car's
/// physics step would otherwise pull the wheels back to its goal), puts the car back on its wheels on the ground on R,
/// swaps the race camera for the free camera on F1 and goes back to the title on Escape.
/// </summary>
public sealed class TestDriveDriver : Component
{
    public GameObject? cameraObject;
    /// <summary>How high above the ground the car's origin is put back (wheel radius and a little air).</summary>
    public float rideHeight = 0.7f;
    private CarControl? car;

    protected override void Start() => car = GetComponent<CarControl>();

    protected override void Update()
    {
        if (car is null) return;
        car.SteerRatioGoal = car.actualSteerRatio;
        if (Input.GetKeyDown(KeyCode.R)) PutBack();
        if (Input.GetKeyDown(KeyCode.F1)) ToggleFreeCamera();
        if (BackKey.TryConsume()) SceneManager.LoadScene(GameScenes.Placeholder);
    }

    /// <summary>The free camera on (flying from where the view is) or off (the race camera takes the view back).</summary>
    public void ToggleFreeCamera()
    {
        if (cameraObject is null) return;
        var free = cameraObject.GetComponent<FreeCam>();
        if (free is null) return;
        free.Enabled = !free.Enabled;
        if (free.Enabled)
        {
            var e = Mathx.ToEuler(cameraObject.Transform.Rotation);
            free.mPitch = e.X;
            free.mHdg = e.Y;
        }
        if (cameraObject.GetComponent<TestDriveCamera>() is { } follow) follow.Enabled = !free.Enabled;
    }

    /// <summary>Upright on the ground below where the car is, facing where it faced, standing still.</summary>
    public void PutBack()
    {
        var t = Transform;
        var flat = t.Forward;
        flat.Y = 0f;
        float heading = flat.LengthSquared() > 1e-6f ? MathF.Atan2(flat.X, flat.Z) * Mathx.Rad2Deg : 0f;
        var p = t.Position;
        var world = FindObjectOfType<TestDriveWorld>();
        if (world is not null) p += world.ShiftBack(p);
        float ground = world?.GroundHeight(p.X, p.Z) ?? p.Y;
        var at = new Vector3(p.X, ground + rideHeight, p.Z);
        var rotation = Mathx.Euler(0f, heading, 0f);
        if (GetComponent<Ridgerunner.Engine.Physics.Rigidbody>() is { } body) body.Teleport(at, rotation, keepVelocity: false);
        else t.SetPositionAndRotation(at, rotation);
        car!.reset();
        // The race camera may have been left under or beside a rolled car: start it again behind the car.
        GetComponent<CarCamera>()?.Reset();
    }
}

/// <summary>
/// Keeps the player's stored data out of the test drive: while the scene is loaded the settings store is a copy
/// in memory (so nothing the drive writes is ever saved), and the profile's control scheme and camera are
/// given back as they were when the scene unloads.
/// </summary>
public sealed class TestDriveDataGuard : Component
{
    private Ridgerunner.Engine.Storage.KeyValueStore? stored;
    private InputType inputType;
    private CameraType lastCamera;

    /// <summary>Called while the scene is built, before anything in it reads or writes the profile.</summary>
    public void Begin()
    {
        if (stored is not null) return;
        stored = Ridgerunner.Engine.Storage.Prefs.Store;
        Ridgerunner.Engine.Storage.Prefs.Store = stored.CopyInMemory();
        var profile = PlayerProfile.Instance;
        inputType = profile.InputType;
        lastCamera = profile.LastCamera;
    }

    protected override void OnDestroy()
    {
        if (stored is null) return;
        Ridgerunner.Engine.Storage.Prefs.Store = stored;
        stored = null;
        var profile = PlayerProfile.Instance;
        profile.InputType = inputType;
        profile.LastCamera = lastCamera;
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
        sb.Append("arrows / WASD drive, Space handbrake, R reset, F1 free camera, Esc title");
        Overlay.Current.RoundedRect(12, 12, 540, 188, 8, new Color(0f, 0f, 0f, 0.45f));
        Overlay.Current.Text(sb.ToString(), 24, 20, 520, 180, 16, Color.White);
    }
}
