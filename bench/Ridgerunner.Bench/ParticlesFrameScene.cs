using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Particles;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Bench;

/// <summary>
/// A frame-time scene for the particle renderer: six cars driving circles on open ground, each wheel
/// throwing dust behind it the way race cars do, seen by a camera that takes them all in. Build it in an
/// empty scene and time frames under the window (particles-frame.ms).
/// </summary>
public static class ParticlesFrameScene
{
    public const int Cars = 6;
    public const double WarmupSeconds = 2.5;

    /// <summary>
    /// Times the scene and, in the same process and window size, the same camera and light over nothing, and
    /// prints the scene's figures and what the dust costs over the empty view (time and bytes per frame).
    /// </summary>
    public static void Run()
    {
        // Timed once the dust has filled up: a puff lives up to 1.8 s, and a count of frames alone would time a
        // scene still filling, with less dust the faster the frames come.
        var empty = WindowFrameTimer.Measure(() => Build(cars: 0), warmupSeconds: WarmupSeconds);
        var dust = WindowFrameTimer.Measure(() => Build(), warmupSeconds: WarmupSeconds);
        WindowFrameTimer.Print("particles-frame", dust);
        if (empty is null || dust is null) return;
        Console.WriteLine(FormattableString.Invariant($"particles-frame.empty_p50: {empty.P50:0.00} ms"));
        Console.WriteLine(FormattableString.Invariant($"particles-frame.over_empty: {dust.P50 - empty.P50:0.00} ms"));
        Console.WriteLine(FormattableString.Invariant($"particles-frame.over_empty_alloc: {Math.Max(0, dust.BytesPerFrame - empty.BytesPerFrame):0} bytes per frame"));
    }

    /// <summary>Builds the scene and returns its root; the cars drive themselves every frame.</summary>
    public static GameObject Build(int cars = Cars)
    {
        var root = new GameObject("ParticlesFrameScene");

        var cam = new GameObject("Camera") { Tag = "MainCamera" };
        cam.Transform.SetParent(root.Transform);
        cam.Transform.Position = new Vector3(0, 22, -38);
        cam.Transform.EulerAngles = new Vector3(28, 0, 0);
        cam.AddComponent<Camera>().FarClip = 500f;

        var sun = new GameObject("Sun");
        sun.Transform.SetParent(root.Transform);
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);
        sun.AddComponent<Light>();

        for (int i = 0; i < cars; i++)
        {
            var car = new GameObject("Car" + i);
            car.Transform.SetParent(root.Transform);
            var driver = car.AddComponent<CircleDriver>();
            driver.Radius = 8f + 3f * i;
            driver.Speed = 12f + 2f * i;
            driver.Phase = i * 1.05f;
            for (int w = 0; w < 4; w++)
            {
                var wheel = new GameObject("WheelDust" + w);
                wheel.Transform.SetParent(car.Transform);
                wheel.Transform.LocalPosition = new Vector3(w % 2 == 0 ? -0.8f : 0.8f, 0.05f, w < 2 ? 1.3f : -1.3f);
                // Aimed backwards and a little up, as the car aims its wheels' dust.
                wheel.Transform.LocalEulerAngles = new Vector3(-20f, 180f, 0f);
                Dust(wheel.AddComponent<ParticleSystem>(), i * 4 + w);
            }
        }
        return root;
    }

    private static void Dust(ParticleSystem ps, int seed)
    {
        ps.UseAutoRandomSeed = false;
        ps.Seed = 100 + seed;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.MaxParticles = 300;
        ps.RateOverTime = 25f;
        ps.RateOverDistance = 2f;
        ps.StartLifetime = new FloatRange(0.9f, 1.8f);
        ps.StartSpeed = new FloatRange(1.5f, 4f);
        ps.StartSize = new FloatRange(0.6f, 1.3f);
        ps.StartColor = new ColorRange(new Color(0.72f, 0.62f, 0.48f, 0.55f), new Color(0.82f, 0.74f, 0.6f, 0.45f));
        ps.GravityModifier = -0.03f;
        ps.Damping = 1.6f;
        ps.ShapeAngle = 22f;
        ps.ShapeRadius = 0.2f;
        ps.ColorOverLifetime = new Gradient((0f, new Color(1f, 1f, 1f, 0f)), (0.1f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
        ps.SizeOverLifetime = new LifetimeCurve((0f, 0.6f), (1f, 2.4f));
        ps.Stop(clear: true);
        ps.Play();
    }

    /// <summary>Drives its object around a circle about the origin, facing along its path.</summary>
    private sealed class CircleDriver : Component
    {
        public float Radius = 10f, Speed = 12f, Phase;
        private float angle;

        protected override void Start() => angle = Phase;

        protected override void Update()
        {
            angle += Speed / Radius * Time.DeltaTime;
            var p = new Vector3(MathF.Cos(angle) * Radius, 0, MathF.Sin(angle) * Radius);
            var along = new Vector3(-MathF.Sin(angle), 0, MathF.Cos(angle));
            Transform.SetPositionAndRotation(p, Mathx.LookRotation(along, Mathx.Up));
        }
    }
}
