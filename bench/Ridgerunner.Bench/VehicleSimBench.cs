using System.Diagnostics;
using System.Numerics;
using Ridgerunner.Engine;

namespace Ridgerunner.Bench;

/// <summary>
/// Six cars driving over 513 × 513 generated hills, headless, one 0.02 s physics step per frame: the cost of one
/// physics step (the cars' and wheels' step work and the physics world) and how many simulated seconds the whole
/// loop (steps and frames) runs per real second.
/// </summary>
public static class VehicleSimBench
{
    private const float Step = 0.02f;

    public static void Run()
    {
        Log.ConsoleLevel = LogLevel.Error;
        EngineLoop.Reset(clearSceneRegistrations: true);
        var ground = TestGrounds.Hills(11, 513, 1024f);
        TestGrounds.Spawn(ground, Vector3.Zero);
        CarTemplates.RegisterAll();

        string[] cars = { "Vehicles/X-Revo", "Vehicles/4x4 Truck", "Vehicles/Spieler Buggy", "Vehicles/PeakClimber", "Vehicles/Beetle 1", "Vehicles/CustomPickup" };
        var controls = new List<CarControl>();
        for (int i = 0; i < cars.Length; i++)
        {
            var car = Templates.Instantiate(cars[i])!;
            float x = 512f + (i - 2.5f) * 12f, z = 512f;
            float y = TestGrounds.HeightAt(ground, Vector3.Zero, x, z) + 1f;
            car.Transform.SetPositionAndRotation(new Vector3(x, y, z), Mathx.Euler(0f, i * 60f, 0f));
            controls.Add(car.GetComponent<CarControl>()!);
        }

        float time = 0f;
        void Drive()
        {
            for (int i = 0; i < controls.Count; i++)
            {
                controls[i].ActualThrottle = 1f;
                controls[i].SteerRatioGoal = 0.6f * MathF.Sin(time * 0.7f + i);
            }
        }

        // Warm up: settle, pull away, and run long enough (a second and a half) for the runtime to finish
        // optimising the hot code, as it has early in any race; timing straight away would count code still
        // being compiled in tiers.
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < 150 || warm.Elapsed.TotalSeconds < 1.5; i++) { Drive(); EngineLoop.Tick(Step); time += Step; }

        // The physics step: the cars' and wheels' step work and the physics world, timed between the loop's hooks
        // (the world steps first on its hook, so a handler added now runs right after it).
        long physicsTicks = 0, stepStart = 0;
        Action before = () => stepStart = Stopwatch.GetTimestamp();
        Action<float> after = _ => physicsTicks += Stopwatch.GetTimestamp() - stepStart;
        EngineLoop.BeforeFixedUpdate += before;
        EngineLoop.PhysicsStep += after;

        const int steps = 1500;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) { Drive(); EngineLoop.Tick(Step); time += Step; }
        sw.Stop();
        EngineLoop.BeforeFixedUpdate -= before;
        EngineLoop.PhysicsStep -= after;

        double ms = physicsTicks * 1000.0 / Stopwatch.Frequency / steps;
        double realtime = steps * Step / sw.Elapsed.TotalSeconds;
        Console.WriteLine($"vehicle-sim.step: {ms:0.000} ms");
        Console.WriteLine($"vehicle-sim.realtime: {realtime:0.0} x");
        EngineLoop.Reset(clearSceneRegistrations: true);
    }
}
