using Ridgerunner.Engine;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Tests.Vehicle;

namespace Ridgerunner.Bench;

/// <summary>
/// What each car is like to drive, measured headless with the tests' car harness: 0–60 km/h, top speed, the
/// steepest slope it climbs from standstill and the stopping distance from 60 km/h, one line per car and figure.
/// </summary>
public static class CarCharacterBench
{
    public static void Run()
    {
        Log.ConsoleLevel = LogLevel.Error;
        Prefs.UseMemory();
        foreach (var path in CarTemplates.Paths)
        {
            var f = CarCharacter.Measure(path);
            string car = "car-character." + CarCharacter.Name(path);
            Console.WriteLine($"{car}.zero_to_60_s: {f.ZeroTo60S:0.00} s");
            Console.WriteLine($"{car}.top_kmh: {f.TopKmh:0.0} km/h");
            Console.WriteLine($"{car}.climb_deg: {f.ClimbDeg:0.0} deg");
            Console.WriteLine($"{car}.stop_60_m: {f.Stop60M:0.0} m");
        }
        EngineLoop.Reset(clearSceneRegistrations: true);
    }
}
