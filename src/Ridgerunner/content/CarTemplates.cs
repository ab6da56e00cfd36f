using Ridgerunner.Engine.Physics;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Content;

/// <summary>
/// The seven car templates and their garage show models, built from the tuning files in content/vehicles/.
/// A car's object tree: the root (layer "Car") with the rigid body, the body colliders, <see cref="TorqueCurve"/>,
/// <see cref="Powertrain"/> and <see cref="CarControl"/>; children "centerOfMass", "Top", "hoodcam", "roofcam",
/// "Body" (the painted meshes) and the wheels "WheelFL", "WheelFR", "WheelRL", "WheelRR" (layer "Wheel"), each
/// holding its "Suspension" (the <see cref="WheelPhysics"/>) and its "Model".
/// </summary>
public static class CarTemplates
{
    private static readonly (string Path, string File)[] Cars =
    {
        ("Vehicles/Beetle 1", "vehicles/beetle"),
        ("Vehicles/CustomPickup", "vehicles/custom-pickup"),
        ("Vehicles/X-Revo", "vehicles/x-revo"),
        ("Vehicles/4x4 Truck", "vehicles/truck-4x4"),
        ("Vehicles/Spieler Buggy", "vehicles/spieler-buggy"),
        ("Vehicles/Custom Beetle", "vehicles/custom-beetle"),
        ("Vehicles/PeakClimber", "vehicles/peak-climber"),
    };

    public static readonly string[] WheelNames = { "WheelFL", "WheelFR", "WheelRL", "WheelRR" };

    /// <summary>
    /// The inactive child holding the race camera: the race shows it on the player's car, removes it from the
    /// opponents and switches it off during the start fly-by.
    /// </summary>
    public const string CameraChild = "CarCamera";

    /// <summary>The race templates' resource paths, in the order of the opponents' car table.</summary>
    public static IReadOnlyList<string> Paths { get; } = Cars.Select(c => c.Path).ToArray();

    /// <summary>The garage's show model path for a car path: "Vehicles/Show/" and the last part of the path.</summary>
    public static string ShowPath(string carPath) => "Vehicles/Show/" + carPath[(carPath.LastIndexOf('/') + 1)..];

    /// <summary>Registers every car and its show model with <see cref="Templates"/>.</summary>
    public static void RegisterAll()
    {
        // The cars' sounds come with the cars.
        CarSynths.Register();
        foreach (var (path, file) in Cars)
        {
            var tuning = LoadTuning(path, file);
            Templates.Register(path, () => Build(tuning, preview: false));
            Templates.Register(ShowPath(path), () => Build(tuning, preview: true));
        }
    }

    /// <summary>The tuning of a car path, or null when the path is not one of the cars.</summary>
    public static CarTuning? Tuning(string path)
    {
        foreach (var (p, file) in Cars)
            if (p == path) return LoadTuning(p, file);
        return null;
    }

    private static CarTuning LoadTuning(string path, string file)
    {
        var tuning = CarTuning.Parse(Resources.LoadText(file), $"'{path}'");
        if (tuning is null)
        {
            Log.Error($"Car template '{path}': using the default car");
            tuning = new CarTuning();
        }
        tuning.Path = path;
        Sanitize(tuning);
        return tuning;
    }

    /// <summary>Replaces numbers a car cannot run on by the defaults, one log line each.</summary>
    internal static void Sanitize(CarTuning s)
    {
        var d = new CarTuning();
        void Fix(ref float value, float fallback, string what, float min = 1E-4f)
        {
            if (value >= min && float.IsFinite(value)) return;
            Log.Warning($"Car template '{s.Path}': {what} {value} is unusable; using {fallback}");
            value = fallback;
        }
        float mass = s.Mass; Fix(ref mass, d.Mass, "mass"); s.Mass = mass;
        float drag = s.Drag; Fix(ref drag, 0f, "drag", 0f); s.Drag = drag;
        float ad = s.AngularDrag; Fix(ref ad, d.AngularDrag, "angular drag", 0f); s.AngularDrag = ad;
        float inf = s.InertiaFactor; Fix(ref inf, 1f, "inertia factor"); s.InertiaFactor = inf;
        var w = s.Wheels ??= new CarTuning.WheelSet();
        float r = w.Radius; Fix(ref r, 0.35f, "wheel radius", 0.05f); w.Radius = r;
        if (w.RearRadius != 0f) { float rr = w.RearRadius; Fix(ref rr, r, "rear wheel radius", 0.05f); w.RearRadius = rr; }
        float tr = w.Travel; Fix(ref tr, 0.2f, "suspension travel", WheelPhysics.MinTravel); w.Travel = tr;
        float wb = w.WheelBase; Fix(ref wb, 2.5f, "wheel base", 0.5f); w.WheelBase = wb;
        float tk = w.Track; Fix(ref tk, 1.5f, "track", 0.5f); w.Track = tk;
        float wd = w.Width; Fix(ref wd, 0.25f, "wheel width", 0.05f); w.Width = wd;
        s.Steering ??= new CarTuning.SteeringSet();
        float ma = s.Steering.MaxAngle; Fix(ref ma, 35f, "steering angle", 1f); s.Steering.MaxAngle = ma;
        s.Suspension ??= new CarTuning.SuspensionSet();
        s.Engine ??= new CarTuning.EngineSet();
        if (s.Colliders is not { Length: > 0 } || s.Colliders.Any(b => b?.Size is not { Length: 3 } || b.Size.Any(x => !(x > 0f))))
        {
            Log.Warning($"Car template '{s.Path}': body colliders unusable; using one default box");
            s.Colliders = new[] { new CarTuning.BodyBox() };
        }
        if (s.Drive is not ("RWD" or "FWD" or "4WD"))
        {
            Log.Warning($"Car template '{s.Path}': drive layout '{s.Drive}' is not RWD, FWD or 4WD; using 4WD");
            s.Drive = "4WD";
        }
        s.Paints ??= new();
    }

    /// <summary>Height of the suspension mounts above the rest wheel centres: a third of the travel (rest at 2/3 compression).</summary>
    public static float MountHeight(CarTuning tuning) => tuning.Wheels.Travel / 3f;

    /// <summary>Builds a car's object tree; a show model is in preview mode from the start.</summary>
    public static GameObject Build(CarTuning tuning, bool preview)
    {
        int carLayer = Layers.NameToLayer("Car"), wheelLayer = Layers.NameToLayer("Wheel");
        var root = new GameObject(tuning.Path[(tuning.Path.LastIndexOf('/') + 1)..]) { Layer = carLayer };

        var body = root.AddComponent<Rigidbody>();
        body.Mass = tuning.Mass;
        body.Drag = tuning.Drag;
        body.AngularDrag = tuning.AngularDrag;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var box in tuning.Colliders)
        {
            var c = root.AddComponent<BoxCollider>();
            c.Center = CarTuning.Vec(box.Center, Vector3.Zero);
            c.Size = CarTuning.Vec(box.Size, Vector3.One);
            lo = Vector3.Min(lo, c.Center - c.Size * 0.5f);
            hi = Vector3.Max(hi, c.Center + c.Size * 0.5f);
        }
        // A soft patch of shade on the ground under the body, fading out around it, so the car sits on the land.
        var shadow = root.AddComponent<Ridgerunner.Engine.Rendering.ContactShadow>();
        shadow.Center = (lo + hi) * 0.5f;
        shadow.HalfExtents = new Vector2((hi.X - lo.X) * 0.5f, (hi.Z - lo.Z) * 0.5f);
        // Fully dark up to about where the body rides on its wheels, gone once it is airborne a couple of metres.
        shadow.RestHeight = 1.2f;
        shadow.FadeHeight = 3.5f;

        var curve = root.AddComponent<TorqueCurve>();
        var sus = tuning.Suspension;
        curve.springForceMultiplier = sus.SpringMultiplier;
        curve.damping = sus.Damping;
        curve.wheelInertia = sus.WheelInertia;
        curve.LongitudinalStiffness = sus.LongitudinalStiffness;
        curve.LateralStiffness = sus.LateralStiffness;
        var table = tuning.Engine.Torque.Where(p => p is { Length: 2 }).Select(p => new TorqueRPMPair(p[0], p[1])).ToArray();
        if (table.Length > 0) curve.torques = table;

        var pt = root.AddComponent<Powertrain>();
        var eng = tuning.Engine;
        pt.gearRatios = (float[])eng.Gears.Clone();
        pt.finalDriveRatio = eng.FinalDrive;
        pt.minRPM = eng.MinRPM;
        pt.engineInertia = eng.EngineInertia;
        pt.differentialLockCoefficient = eng.DifferentialLock;
        pt.engineBaseFriction = eng.BaseFriction;
        pt.engineRPMFriction = eng.RpmFriction;

        var car = root.AddComponent<CarControl>();
        car.previewMode = preview;
        car.inertiaFactor = tuning.InertiaFactor;
        car.MaximumSteerAngle = tuning.Steering.MaxAngle;
        car.SteeringSpeed = tuning.Steering.Speed;
        car.SteerCenteringSpeed = tuning.Steering.Centering;
        car.SteerSpeed = tuning.Steering.Digital;
        car.dragMultiplier = CarTuning.Vec(tuning.DragMultiplier, new Vector3(2f, 5f, 1f));

        car.centerOfMass = Marker(root, "centerOfMass", CarTuning.Vec(tuning.CenterOfMass, Vector3.Zero), carLayer);
        car.Top = Marker(root, "Top", CarTuning.Vec(tuning.Top, Vector3.UnitY), carLayer);
        Marker(root, "hoodcam", CarTuning.Vec(tuning.HoodCam, Vector3.UnitY), carLayer);
        Marker(root, "roofcam", CarTuning.Vec(tuning.RoofCam, Vector3.UnitY), carLayer);

        var visual = new GameObject("Body") { Layer = carLayer };
        visual.Transform.SetParent(root.Transform, false);
        CarMeshes.AddBody(visual, tuning);

        var ws = tuning.Wheels;
        float mount = MountHeight(tuning);
        // Each axle's springs carry its share of the weight, so every wheel rests at two thirds compression.
        float frontShare = Mathx.Clamp(0.5f + CarTuning.Vec(tuning.CenterOfMass, Vector3.Zero).Z / ws.WheelBase, 0.2f, 0.8f);
        var entries = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            bool front = i < 2, right = (i & 1) == 1;
            float radius = !front && ws.RearRadius > 0f ? ws.RearRadius : ws.Radius;
            var entry = new GameObject(WheelNames[i]) { Layer = wheelLayer };
            entry.Transform.SetParent(root.Transform, false);
            // A larger rear wheel sits lower, so every wheel rests on the same ground.
            entry.Transform.LocalPosition = new Vector3((right ? 0.5f : -0.5f) * ws.Track, mount + radius - ws.Radius, (front ? 0.5f : -0.5f) * ws.WheelBase);

            var suspension = new GameObject("Suspension") { Layer = wheelLayer };
            suspension.Transform.SetParent(entry.Transform, false);
            var wp = suspension.AddComponent<WheelPhysics>();
            wp.radius = radius;
            wp.suspensionTravel = ws.Travel;
            wp.brakeFrictionTorque = ws.BrakeTorque;
            wp.handbrakeFrictionTorque = front ? 0f : ws.HandbrakeTorque;
            wp.frictionTorque = ws.FrictionTorque;
            wp.massFraction = (front ? frontShare : 1f - frontShare) * 0.5f;
            wp.SteerWheel = front;
            wp.DriveWheel = tuning.Drive switch { "RWD" => !front, "FWD" => front, _ => true };

            var model = new GameObject("Model") { Layer = wheelLayer };
            model.Transform.SetParent(entry.Transform, false);
            model.Transform.LocalPosition = new Vector3(0f, -ws.Travel / 3f, 0f);
            CarMeshes.AddWheel(model, tuning, radius, right);
            wp.model = model.Transform;
            entries[i] = entry.Transform;
        }
        car.Wheels = entries;
        CarEffects.Attach(root);
        if (!preview) AddRaceCamera(root);
        return root;
    }

    private static void AddRaceCamera(GameObject root)
    {
        var holder = new GameObject(CameraChild);
        holder.SetActive(false);
        holder.Transform.SetParent(root.Transform, false);
        var camera = holder.AddComponent<CarCamera>();
        camera.distance = 5.2f;
        camera.height = 1.8f;
        camera.targetOffset = new Vector3(0f, 1.1f, 0f);
    }

    private static Transform Marker(GameObject root, string name, Vector3 local, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = local;
        return go.Transform;
    }
}
