using System.Diagnostics;
using System.Numerics;
using Ridgerunner.Engine;

namespace Ridgerunner.Bench;

/// <summary>
/// Six cars driving over 513 × 513 generated hills, headless, one 0.02 s physics step per frame: the cost of one
/// step (cars, wheels, powertrains and the physics world) and how many simulated seconds run per real second.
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

        // Warm up: settle, pull away, let the JIT see every path.
        for (int i = 0; i < 150; i++) { Drive(); EngineLoop.Tick(Step); time += Step; }

        const int steps = 1500;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) { Drive(); EngineLoop.Tick(Step); time += Step; }
        sw.Stop();

        double ms = sw.Elapsed.TotalMilliseconds / steps;
        double realtime = steps * Step / sw.Elapsed.TotalSeconds;
        Console.WriteLine($"vehicle-sim.step: {ms:0.000} ms");
        Console.WriteLine($"vehicle-sim.realtime: {realtime:0.0} x");
        EngineLoop.Reset(clearSceneRegistrations: true);
    }
}
