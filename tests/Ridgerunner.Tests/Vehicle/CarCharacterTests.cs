using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Tests.Vehicle;

/// <summary>All seven cars measured once, headless (a few seconds of simulated driving each).</summary>
public sealed class CarFiguresFixture
{
    public CarFiguresFixture()
    {
        Prefs.UseMemory();
        Figures = CarTemplates.Paths.ToDictionary(p => p, CarCharacter.Measure);
    }

    public IReadOnlyDictionary<string, CarCharacter.Figures> Figures { get; }
}

/// <summary>
/// Each car drives the way its catalogue entry promises: the dearer cars faster and quicker off the line, the truck
/// the steepest climber, the Peak Climber the fastest of all, the buggy light and long-legged for jumps.
/// </summary>
public class CarCharacterTests : VehicleTestBase, IClassFixture<CarFiguresFixture>
{
    /// <summary>What each car is tuned to: top speed (km/h) and 0–60 km/h (s). The harness checks its runs against these too.</summary>
    public static readonly IReadOnlyDictionary<string, (float TopKmh, float ZeroTo60S)> Tuned = new Dictionary<string, (float, float)>
    {
        ["Vehicles/Beetle 1"] = (65f, 5.0f),
        ["Vehicles/Custom Beetle"] = (72f, 4.5f),
        ["Vehicles/CustomPickup"] = (77f, 4.5f),
        ["Vehicles/4x4 Truck"] = (80f, 3.6f),
        ["Vehicles/Spieler Buggy"] = (84f, 3.2f),
        ["Vehicles/X-Revo"] = (92f, 2.8f),
        ["Vehicles/PeakClimber"] = (99f, 2.9f),
    };

    private readonly IReadOnlyDictionary<string, CarCharacter.Figures> figures;

    public CarCharacterTests(CarFiguresFixture fixture) => figures = fixture.Figures;

    public static TheoryData<string> Cars()
    {
        var data = new TheoryData<string>();
        foreach (var p in CarTemplates.Paths) data.Add(p);
        return data;
    }

    /// <summary>Catalogue price of each car that is for sale (the pickup is only the opponents').</summary>
    private static Dictionary<string, int> Prices()
    {
        var prices = GameSettings.Instance.AllVehicle.ToDictionary(v => v.Id, v => v.UnlockPrice);
        Assert.Equal(6, prices.Count);
        Assert.All(prices.Keys, id => Assert.Contains(id, CarTemplates.Paths));
        return prices;
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Each_car_keeps_its_tuned_speed_and_pull(string path)
    {
        var f = figures[path];
        var (top, zero) = Tuned[path];
        Assert.InRange(f.TopKmh, top * 0.95f, top * 1.05f);
        Assert.InRange(f.ZeroTo60S, zero * 0.85f, zero * 1.15f);
        Assert.InRange(f.ClimbDeg, 20f, 60f);
        // Every car stops from 60 km/h within a few car lengths.
        Assert.InRange(f.Stop60M, 5f, 22f);
    }

    [Fact]
    public void The_cars_are_spread_out_not_alike()
    {
        var tops = figures.Values.Select(f => f.TopKmh).OrderBy(v => v).ToArray();
        Assert.True(tops[^1] - tops[0] >= 30f, "top speeds " + string.Join(", ", tops.Select(v => v.ToString("0.0"))));
        Assert.All(tops.Zip(tops.Skip(1)), p => Assert.True(p.Second - p.First >= 2f, $"{p.First:0.0} and {p.Second:0.0} km/h are alike"));
        var zeros = figures.Values.Select(f => f.ZeroTo60S).ToArray();
        Assert.True(zeros.Max() / zeros.Min() >= 1.4f, "0-60 times " + string.Join(", ", zeros.Select(v => v.ToString("0.00"))));
    }

    [Fact]
    public void Dearer_cars_are_faster_and_quicker_off_the_line()
    {
        var prices = Prices();
        foreach (var (cheap, cp) in prices)
            foreach (var (dear, dp) in prices)
            {
                if (cp >= dp) continue;
                Assert.True(figures[cheap].TopKmh < figures[dear].TopKmh + 2f,
                    $"{cheap} ({cp}) tops {figures[cheap].TopKmh:0.0} km/h, {dear} ({dp}) only {figures[dear].TopKmh:0.0}");
                Assert.True(figures[cheap].ZeroTo60S > figures[dear].ZeroTo60S - 0.15f,
                    $"{cheap} ({cp}) reaches 60 in {figures[cheap].ZeroTo60S:0.00} s, {dear} ({dp}) in {figures[dear].ZeroTo60S:0.00} s");
            }
    }

    [Fact]
    public void The_4x4_truck_climbs_steepest_and_the_peak_climber_is_fastest()
    {
        var truck = figures["Vehicles/4x4 Truck"];
        Assert.All(figures.Values.Where(f => f != truck),
            f => Assert.True(truck.ClimbDeg >= f.ClimbDeg + 2f, $"{f.Path} climbs {f.ClimbDeg:0.0}°, the truck only {truck.ClimbDeg:0.0}°"));
        var peak = figures["Vehicles/PeakClimber"];
        Assert.Equal(peak, figures.Values.MaxBy(f => f.TopKmh));
    }

    [Fact]
    public void The_spieler_buggy_is_the_lightest_and_long_legged()
    {
        var tunings = CarTemplates.Paths.ToDictionary(p => p, p => CarTemplates.Tuning(p)!);
        var buggy = tunings["Vehicles/Spieler Buggy"];
        Assert.Equal(buggy, tunings.Values.MinBy(t => t.Mass));
        // Travel for landings: only the monster-wheeled climber has more.
        Assert.All(tunings.Values.Where(t => t.Style is not ("buggy" or "climber")), t => Assert.True(buggy.Wheels.Travel > t.Wheels.Travel, t.Path));
        // And the most power for its weight below the top-priced cars.
        float PerKg(CarTuning t) => t.Engine.Torque.Max(p => p[0] * p[1]) / t.Mass;
        Assert.All(tunings.Values.Where(t => t.Style is not ("buggy" or "xrevo" or "climber")), t => Assert.True(PerKg(buggy) > PerKg(t), t.Path));
    }
}
