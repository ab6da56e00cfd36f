namespace Ridgerunner.Core;

/// <summary>
/// One opponent of a career event: the car it drives and its skill level (0 weakest .. 6 strongest).
/// Lives on a child object of the career table (so with the core, which holds that table); the race set-up
/// turns each into a computer driver.
/// </summary>
public class OpponentPlayer : Component
{
    public enum eCars { Beetle = 0, Pickup = 1, XRevo = 2, FourOhFourTruck = 3, SpielerBuggy = 4, CustomBeetle = 5, PeakClimber = 6 }

    public enum sDriverAIMode { Agressive = 0, Careful = 1 }

    public eCars Vehicle;
    public int AIDifficulty;
    /// <summary>Car resource paths, filled when the component is made.</summary>
    public Dictionary<eCars, string> dCars = new(CarPaths);

    /// <summary>Resource path of every car an opponent can drive.</summary>
    public static readonly IReadOnlyDictionary<eCars, string> CarPaths = new Dictionary<eCars, string>
    {
        [eCars.Beetle] = "Vehicles/Beetle 1",
        [eCars.Pickup] = "Vehicles/CustomPickup",
        [eCars.XRevo] = "Vehicles/X-Revo",
        [eCars.FourOhFourTruck] = "Vehicles/4x4 Truck",
        [eCars.SpielerBuggy] = "Vehicles/Spieler Buggy",
        [eCars.CustomBeetle] = "Vehicles/Custom Beetle",
        [eCars.PeakClimber] = "Vehicles/PeakClimber",
    };

    /// <summary>Resource path of this opponent's car; empty (with an error line) for a car without one.</summary>
    public string GetCar()
    {
        if (dCars.TryGetValue(Vehicle, out var path)) return path;
        Log.Error("Career: Invalid Car: " + Vehicle);
        return "";
    }
}
