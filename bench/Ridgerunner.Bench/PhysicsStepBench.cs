/*
 * Builds a terrain, cars and loose props, lets them settle, then times fixed steps one by one.
 * Each timed step includes the cars' own FixedUpdate, with its ray casts and forces, as well as
 * the physics. The terrain has to exist before anything else, because cars and props are placed by
 * casting rays down onto it. Random values come from a single seeded generator, so the order of
 * creation decides the layout.
 */
using System.Diagnostics;
using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Physics;
using Ridgerunner.Engine.Terrain;

namespace Ridgerunner.Bench;

using Physics = Ridgerunner.Engine.Physics.Physics;

/// <summary>
/// Cost of one physics step in a race-sized scene: eight 1.2 t cars, each casting four suspension rays and pushing
/// a spring force per ray every step while driving circles, and fifty props on a 513² height map of 500 m × 500 m
/// with hills. Prints the mean and the 99th percentile in milliseconds per 0.02 s step.
/// </summary>
public static class PhysicsStepBench
{
    /// <summary>
    /// At 0.02 s a step, this is 6 s for the cars and props to drop and settle, followed by 60 s of
    /// measured driving.
    /// </summary>
    private const int WarmupSteps = 300;
    private const int MeasuredSteps = 3000;

    public static void Run()
    {
        Log.ConsoleLevel = LogLevel.Error;
        EngineLoop.Reset(clearSceneRegistrations: true);
        BuildScene();

        for (int i = 0; i < WarmupSteps; i++) EngineLoop.FixedStep(Time.DefaultFixedDeltaTime);

        var samples = new double[MeasuredSteps];
        for (int i = 0; i < MeasuredSteps; i++)
        {
            long start = Stopwatch.GetTimestamp();
            EngineLoop.FixedStep(Time.DefaultFixedDeltaTime);
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        Array.Sort(samples);
        double mean = samples.Average();
        // Nearest rank: 0.99 of 3000 samples is rank 2970, which is index 2969.
        double p99 = samples[(int)Math.Ceiling(0.99 * samples.Length) - 1];
        Console.WriteLine($"physics-step.mean: {mean:F3} ms");
        Console.WriteLine($"physics-step.p99: {p99:F3} ms");
        EngineLoop.Reset(clearSceneRegistrations: true);
    }

    private static void BuildScene()
    {
        const int resolution = 513;
        var size = new Vector3(500f, 60f, 500f);
        var data = new TerrainData(resolution, size);
        var heights = new float[resolution, resolution];
        for (int z = 0; z < resolution; z++)
        {
            for (int x = 0; x < resolution; x++)
            {
                float u = x / (float)(resolution - 1), v = z / (float)(resolution - 1);
                // The waves add at most 0.22 either way, so heights stay between 0.28 and 0.72 and
                // never reach the ends of the 0 to 1 range.
                heights[z, x] = 0.5f + 0.2f * MathF.Sin(u * 5f * MathF.PI) * MathF.Cos(v * 4f * MathF.PI)
                                     + 0.02f * MathF.Sin((u + 2f * v) * 17f * MathF.PI);
            }
        }
        data.SetHeights(heights);
        var terrain = new GameObject("Terrain") { Layer = Layers.Terrain };
        // Puts the map's corner at -250, -250 so that it is centred on the origin, where the car
        // and prop spots below expect it.
        terrain.Transform.Position = new Vector3(-size.X / 2f, 0f, -size.Z / 2f);
        terrain.AddComponent<TerrainCollider>().TerrainData = data;

        // Cars draw from this first and props after, so a change in the number of cars also moves
        // every prop.
        var rng = new Random(7);
        for (int i = 0; i < 8; i++)
        {
            // Eight columns from x = -150 to 130, with z cycling through -60, -10 and 40, all well
            // inside the map.
            var spot = new Vector3(-150f + i * 40f, 0f, -60f + (i % 3) * 50f);
            Physics.Raycast(spot + Vector3.UnitY * 200f, -Vector3.UnitY, out var ground, 400f);
            BenchCar.Create(i, ground.Point + Vector3.UnitY * 1.5f, rng);
        }

        for (int i = 0; i < 50; i++)
        {
            // Props land within 200 m of the centre on each axis, so the ray down always has
            // terrain below it.
            var spot = new Vector3(rng.NextSingle() * 400f - 200f, 0f, rng.NextSingle() * 400f - 200f);
            Physics.Raycast(spot + Vector3.UnitY * 200f, -Vector3.UnitY, out var ground, 400f);
            var prop = new GameObject("Prop" + i);
            prop.Transform.Position = ground.Point + Vector3.UnitY * (1f + rng.NextSingle() * 3f);
            prop.Transform.Rotation = Mathx.Euler(rng.NextSingle() * 90f, rng.NextSingle() * 90f, 0f);
            // Even numbers become boxes and odd ones spheres, 25 of each.
            if (i % 2 == 0) prop.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.8f, 1.2f);
            else prop.AddComponent<SphereCollider>().Radius = 0.5f;
            prop.AddComponent<Rigidbody>().Mass = 40f;
        }
    }

    /// <summary>A chassis on four ray-cast springs, driving a circle.</summary>
    private sealed class BenchCar : Component
    {
        private const float Radius = 0.35f, Travel = 0.3f, Spring = 9000f, Damper = 900f;
        private static readonly Vector3[] WheelSpots =
        {
            new(-0.8f, -0.2f, 1.3f), new(0.8f, -0.2f, 1.3f), new(-0.8f, -0.2f, -1.3f), new(0.8f, -0.2f, -1.3f),
        };

        private Rigidbody body = null!;
        private float turn;
        private int mask;

        /// <summary>
        /// Fills in the private fields right after adding the component, because FixedUpdate uses
        /// the body and mask without checking them.
        /// </summary>
        public static void Create(int index, Vector3 position, Random rng)
        {
            var go = new GameObject(index.ToString()) { Layer = Layers.Car };
            go.Transform.Position = position;
            go.Transform.Rotation = Mathx.Euler(0f, rng.NextSingle() * 360f, 0f);
            go.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.6f, 4f);
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 1200f;
            rb.CenterOfMass = new Vector3(0f, -0.4f, 0f);
            // Keeps the cars simulated in every step, so the measured load does not fall away.
            rb.NeverSleep = true;
            var car = go.AddComponent<BenchCar>();
            car.body = rb;
            // Wanted yaw rate of 0.2 to 0.5 rad/s; at 12 m/s that means circles of about 60 down
            // to 24 m radius.
            car.turn = 0.2f + rng.NextSingle() * 0.3f;
            // The wheel rays start inside the chassis box, so the car layer is left out to keep
            // them from hitting it; other cars are ignored too.
            car.mask = ~Layers.GetMask("Car");
        }

        protected override void FixedUpdate()
        {
            var up = Transform.Up;
            int grounded = 0;
            foreach (var spot in WheelSpots)
            {
                var origin = Transform.TransformPoint(spot);
                // A ray that finds nothing within 0.65 m is a wheel in the air, which gives no
                // force and does not count as grounded.
                if (!Physics.Raycast(origin, -up, out var hit, Radius + Travel, mask)) continue;
                grounded++;
                // 0 at full reach (0.65 m) and 1 at the wheel radius (0.35 m). A hit at 0.5 m
                // gives 0.5, so 4500 N when the car is not moving up or down.
                float compression = 1f - (hit.Distance - Radius) / Travel;
                float speed = Vector3.Dot(body.GetPointVelocity(origin), up);
                // Rising at 1 m/s takes 900 N off that, leaving 3600 N. The floor at zero stops a
                // fast rebound from pulling the car down.
                float force = MathF.Max(0f, compression * Spring - speed * Damper);
                body.AddForceAtPosition(up * force, origin);
            }
            // With fewer than two wheels touching, the car gets no drive, steering or side grip in
            // this step.
            if (grounded < 2) return;
            // Drive to about 12 m/s around a circle, with tyres that stop sideways sliding.
            var velocity = body.Velocity;
            if (Vector3.Dot(velocity, Transform.Forward) < 12f) body.AddForce(Transform.Forward * 6000f);
            // The torque grows with the gap between wanted and actual yaw rate, and turns the car
            // back when it spins too fast.
            float yawError = turn - Vector3.Dot(body.AngularVelocity, up);
            body.AddTorque(up * (yawError * 8000f));
            // Pushes against sideways speed only: sliding at 1 m/s meets 4000 N, about 3.3 m/s²
            // for 1200 kg.
            body.AddForce(-Transform.Right * (Vector3.Dot(velocity, Transform.Right) * 4000f));
        }
    }
}
