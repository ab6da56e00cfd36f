using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Audio;
using Ridgerunner.Engine.Physics;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Tests.Race;

namespace Ridgerunner.Tests.Vehicle;

/// <summary>
/// A car standing on nothing (no gravity, no ground) with four wheels, its car controller set up by one frame, its
/// sounds and effects attached. Tests then set the wheels' and engine's state by hand and run the car's effect work
/// with chosen frame times; the audio is mixed only when a test pulls samples.
/// </summary>
public abstract class CarEffectsTestBase : GameTest
{
    protected const float Frame = 1f / 60f;
    protected const int Rate = AudioEngine.SampleRate;

    protected CarEffectsTestBase()
    {
        AudioEngine.AutoAdvance = false;
        EffectTemplates.Register();
    }


    /// <summary>Puts a race controller in place (or not) with the game's dust and splash templates.</summary>
    protected static void Race(bool active = true, GameState state = GameState.Racing, bool particles = true)
    {
        if (GameLogic.Instance is { } old) EngineObject.DestroyImmediate(old.GameObject);
        if (active) RaceStub.Open(state, particles);
    }

    /// <summary>The race put in place by <see cref="Race"/>.</summary>
    protected static RaceStub Stub => (RaceStub)GameLogic.Instance!;

    /// <summary>
    /// A car with steered front wheels and driven rear wheels (front left, front right, rear left, rear right),
    /// tyres, axle beams and arms; <paramref name="player"/> makes it the race's player car.
    /// </summary>
    protected static CarControl NewCar(bool player = true, string motor = "event:/CarSounds/Motor", bool preview = false,
        bool exhaust = true, Action<CarControl>? configure = null)
    {
        var root = new GameObject(player ? "PlayerCar" : "ComputerCar");
        root.SetActive(false);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1200f;
        body.UseGravity = false;
        var chassis = root.AddComponent<BoxCollider>();
        chassis.Size = new Vector3(1.8f, 0.8f, 3.8f);
        root.AddComponent<Powertrain>();
        var car = root.AddComponent<CarControl>();
        car.motorEventPath = motor;
        car.previewMode = preview;

        var wheels = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            var w = new GameObject("Wheel" + i);
            w.Transform.SetParent(root.Transform, false);
            w.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, -0.2f, i < 2 ? 1.3f : -1.3f);
            var wp = w.AddComponent<WheelPhysics>();
            wp.SteerWheel = i < 2;
            wp.DriveWheel = i >= 2;
            wp.radius = 0.4f;
            wp.suspensionTravel = 0.25f;
            new GameObject("Tire").Transform.SetParent(w.Transform, false);
            wheels[i] = w.Transform;
        }
        car.Wheels = wheels;

        var front = new GameObject("FrontAxle");
        front.Transform.SetParent(root.Transform, false);
        car.frontAxleGrapics = front.Transform;
        var rear = new GameObject("RearAxle");
        rear.Transform.SetParent(root.Transform, false);
        car.rearAxleGrapics = rear.Transform;
        car.armFLGraphics = Arm(root, "ArmFL");
        car.armFRGraphics = Arm(root, "ArmFR");

        if (exhaust)
        {
            var pivot = new GameObject("ExhaustPivot");
            pivot.Transform.SetParent(root.Transform, false);
            pivot.Transform.LocalPosition = new Vector3(0.4f, 0.1f, -2f);
            car.ExhaustPivots = new[] { pivot.Transform };
            car.Exhaust = Templates.Load(EffectTemplates.ExhaustSmoke);
        }
        configure?.Invoke(car);
        root.AddComponent<CarEffects>();
        if (player)
        {
            var racer = root.AddComponent<DriverPlayer>();
            if (GameLogic.Instance is RaceStub stub) stub.SetPlayer(racer);
        }
        root.SetActive(true);
        EngineLoop.Tick(Frame);
        return car;
    }

    private static Transform Arm(GameObject root, string name)
    {
        var arm = new GameObject(name);
        arm.Transform.SetParent(root.Transform, false);
        var ac = arm.AddComponent<AnimationControl>();
        ac.endRotation = new Vector3(0f, 0f, 30f);
        return arm.Transform;
    }

    protected static void SetSpeed(CarControl car, Vector3 velocity)
    {
        car.Body!.AngularVelocity = Vector3.Zero;
        car.Body.Velocity = velocity;
    }

    protected static void Wheels(CarControl car, bool onGround = true, float slip = 0f, float longslip = 0f, float water = 0f)
    {
        foreach (var w in car.allWheels!)
        {
            w.Collider.onGround = onGround;
            w.Collider.slip = slip;
            w.Collider.longslip = longslip;
            w.Collider.water = water;
            w.Collider.deltacompression = 0f;
        }
    }

    /// <summary>The car's sound work for <paramref name="seconds"/> of frames.</summary>
    protected static void SoundFrames(CarControl car, float seconds, float dt = Frame)
    {
        for (float t = 0f; t < seconds; t += dt)
        {
            car.UpdateEffectsVolume(dt, dt);
            car.UpdateSounds(dt);
        }
    }

    // The measures live in the shared test support; these keep the names the car tests use.
    protected static float[] MixSeconds(float seconds) => AudioSignal.MixSeconds(seconds);
    protected static float[] Left(float[] stereo) => AudioSignal.Channel(stereo, 0);
    protected static float Rms(float[] samples) => AudioSignal.Rms(samples);

    /// <summary>The frequency with the most energy between lo and hi (Hann-windowed DFT).</summary>
    protected static float DominantFrequency(float[] mono, float lo, float hi, float step = 0.5f) => AudioSignal.DominantFrequency(mono, lo, hi, step);
}
