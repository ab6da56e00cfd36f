/*
 * Sets a templated car on spawned terrain and steps the engine one fixed frame at a time. The
 * constructor spawns the ground, then the car, and keeps the components that the readings come
 * from. A caller sets the pedal, steering and handbrake values, and Run copies them into the car
 * before each tick, then checks the state and updates the peaks. Speeds, compression and the text
 * summary are computed from the live components when asked for.
 */
using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Physics;
using Ridgerunner.Engine.Terrain;

namespace Ridgerunner.TestSupport;

/// <summary>
/// One car from its template on generated ground, driven headless through the real engine loop the way the racer
/// drives it (pedal, steering goal, handbrake), checking after every frame that nothing went NaN or infinite.
/// The bench compiles it too (car-character), so it stays free of the test framework.
/// </summary>
public sealed class DriveRig
{
    public const float FrameDt = 1f / 60f;

    /// <summary>
    /// The ground lies at the world origin, and the height lookup uses that same origin, so the two
    /// must change together. With onGround, spawn.Y is a clearance above the terrain: ground at 3
    /// and spawn.Y of 0.5 give a height of 3.5. Without it, spawn.Y is the world height.
    /// </summary>
    public DriveRig(string carPath, TerrainData ground, Vector3 spawn, Quaternion? rotation = null, bool onGround = true)
    {
        Ground = ground;
        TestGrounds.Spawn(ground, Vector3.Zero);
        Root = TestCar.FromTemplate(carPath);
        float y = onGround ? TestGrounds.HeightAt(ground, Vector3.Zero, spawn.X, spawn.Z) + spawn.Y : spawn.Y;
        Root.Transform.SetPositionAndRotation(new Vector3(spawn.X, y, spawn.Z), rotation ?? Quaternion.Identity);
        Car = Root.GetComponent<CarControl>()!;
        Body = Root.GetComponent<Rigidbody>()!;
        Powertrain = Root.GetComponent<Powertrain>()!;
    }

    public TerrainData Ground { get; }
    public GameObject Root { get; }
    public CarControl Car { get; }
    public Rigidbody Body { get; }
    public Powertrain Powertrain { get; }
    public float Time { get; private set; }
    public int MaxGear { get; private set; }
    public float MaxSpeed { get; private set; }
    public float Pedal { get; set; }
    public float Steer { get; set; }
    public float Handbrake { get; set; }

    public IEnumerable<WheelPhysics> Wheels => Car.allWheels?.Select(w => w.Collider) ?? Array.Empty<WheelPhysics>();
    /// <summary>
    /// Average throws on an empty sequence, so this, and ToString through it, needs a car with at
    /// least one wheel.
    /// </summary>
    public float MeanCompression => Wheels.Average(w => w.compression);
    /// <summary>
    /// Signed, unlike Speed: rolling backwards gives a negative value, and sideways sliding adds
    /// nothing.
    /// </summary>
    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Root.Transform.Forward);
    public float Speed => Body.Velocity.Length();

    /// <summary>Runs the given seconds of frames, feeding the inputs every frame like the racer does.</summary>
    public void Run(float seconds, Action<DriveRig>? everyFrame = null)
    {
        // Rounds to whole frames: 0.5 s is 30 frames, and anything under half a frame runs none.
        int frames = (int)MathF.Round(seconds / FrameDt);
        for (int i = 0; i < frames; i++)
        {
            // Called before the inputs are copied, so a change it makes to the pedal, steering or
            // handbrake counts in this same frame.
            everyFrame?.Invoke(this);
            Car.ActualThrottle = Pedal;
            Car.SteerRatioGoal = Steer;
            Car.Handbrake = Handbrake;
            EngineLoop.Tick(FrameDt);
            Time += FrameDt;
            // Comes after the clock moves, so an error names the end of the failing frame, and
            // before the peaks, so a NaN speed never reaches MaxSpeed.
            CheckFinite();
            MaxGear = Math.Max(MaxGear, Powertrain.gear);
            MaxSpeed = MathF.Max(MaxSpeed, Speed);
        }
    }

    public void CheckFinite()
    {
        void Check(bool ok, string what)
        {
            if (!ok) throw new InvalidOperationException($"{Root.Name} at {Time:0.00} s: {what} is not finite");
        }
        Check(Mathx.IsFinite(Root.Transform.Position), "position");
        Check(Mathx.IsFinite(Root.Transform.Rotation), "rotation");
        Check(Mathx.IsFinite(Body.Velocity), "velocity");
        Check(Mathx.IsFinite(Body.AngularVelocity), "angular velocity");
        Check(float.IsFinite(Car.actualSteerAngle) && float.IsFinite(Car.steer_slip) && float.IsFinite(Car.Brake), "steering or brake");
        Check(float.IsFinite(Powertrain.rpm) && float.IsFinite(Powertrain.engineAngularVelo) && float.IsFinite(Powertrain.driveTorque), "powertrain");
        foreach (var w in Wheels)
        {
            Check(float.IsFinite(w.angularVelocity) && float.IsFinite(w.compression) && float.IsFinite(w.slipRatio) &&
                  float.IsFinite(w.slipAngle) && float.IsFinite(w.slip) && float.IsFinite(w.driveTorque), $"wheel {w.Name}");
            Check(Mathx.IsFinite(w.SuspensionForce) && Mathx.IsFinite(w.RoadForce), $"wheel forces {w.Name}");
        }
    }

    public override string ToString() =>
        $"{Root.Name} t={Time:0.0} v={ForwardSpeed:0.00} gear={Powertrain.gear} rpm={Powertrain.rpm:0} comp={MeanCompression:0.000} " +
        string.Join(" ", Wheels.Select(w => $"[{w.slipRatio:0.00}/{w.longslip:0.00}/{w.lateralslip:0.00}]"));
}
