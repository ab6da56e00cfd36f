/*
 * Checks the garage figures against hand-worked physics, then the bar scaling, then the real
 * catalogue. `Car` builds a small tuning with round numbers, so that each expected value can be
 * recomputed on paper and one input changed at a time. Degenerate tunings and an index past the
 * catalogue must give finite or zero figures.
 */
namespace Ridgerunner.Tests.Frontend;

/// <summary>The garage's car figures: worked out from the tuning as the car would drive, and compared across the catalogue.</summary>
public class CarFiguresTests : GameTest
{
    private static CarTuning Car(float finalDrive = 4f, float mass = 1000f, float lockAngle = 35f, float[]? gears = null)
    {
        var t = new CarTuning { Mass = mass };
        t.Engine.FinalDrive = finalDrive;
        // Gears run reverse, neutral, then four forward ones, so first gear is the entry at index
        // 2.
        t.Engine.Gears = gears ?? new[] { -3f, 0f, 3f, 2f, 1.5f, 1f };
        // Each row is engine speed and torque. Power peaks in the 6000 row (6000 × 180 = 1,080,000
        // against 4000 × 200 = 800,000), while torque peaks in the 4000 row, so top speed and pull
        // draw on different rows.
        t.Engine.Torque = new[] { new[] { 1000f, 100f }, new[] { 4000f, 200f }, new[] { 6000f, 180f }, new[] { 7000f, 50f } };
        t.Wheels.Radius = 0.3f;
        t.Steering.MaxAngle = lockAngle;
        t.Suspension.LateralStiffness = 4f;
        return t;
    }

    [Fact]
    public void TheFiguresFollowTheGearingTheWeightAndTheSteering()
    {
        // By hand: 100 turns a second × 1.885 m of tyre / 4 gives about 47.1 for top speed, and
        // pull comes to 8.
        var f = CarFigures.Of(Car());
        // Most power at 6000 rpm in the top gear (1.0) through a 4:1 final drive on 0.3 m wheels.
        Assert.Equal(6000f / 60f * 2f * MathF.PI * 0.3f / 4f, f.TopSpeed, 3);
        // 200 N·m through first (3.0) and the final drive, at the tyre, on one tonne.
        Assert.Equal(200f * 3f * 4f / 0.3f / 1000f, f.Pull, 3);
        // At the default 35 degree lock the figure equals the lateral stiffness; the last
        // assertion shows that a wider lock raises it.
        Assert.Equal(4f, f.Handling, 3);

        var shortGears = CarFigures.Of(Car(finalDrive: 8f));
        Assert.Equal(f.TopSpeed / 2f, shortGears.TopSpeed, 3);
        Assert.Equal(f.Pull * 2f, shortGears.Pull, 3);
        var heavy = CarFigures.Of(Car(mass: 2000f));
        Assert.Equal(f.Pull / 2f, heavy.Pull, 3);
        Assert.Equal(f.TopSpeed, heavy.TopSpeed, 3);
        Assert.True(CarFigures.Of(Car(lockAngle: 45f)).Handling > f.Handling);
    }

    [Fact]
    public void ATuningWithoutForwardGearsOrTorqueShowsEmptyBarsNotNonsense()
    {
        // With only reverse and neutral there is no gear to divide by, so the figures need only be
        // finite.
        var noGears = CarFigures.Of(Car(gears: new[] { -3f, 0f }));
        Assert.True(float.IsFinite(noGears.TopSpeed) && float.IsFinite(noGears.Pull));
        var t = Car();
        t.Engine.Torque = Array.Empty<float[]>();
        // A zero mass would make the pull a division by zero; the result must still be exactly 0.
        t.Mass = 0f;
        var none = CarFigures.Of(t);
        Assert.Equal(0f, none.TopSpeed);
        Assert.Equal(0f, none.Pull);
    }

    [Theory]
    [InlineData(10f, 1f)]
    [InlineData(2f, CarFigures.MinBar)]
    [InlineData(6f, 0.6f)]
    [InlineData(0f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void ABarSitsBetweenTheWeakestAndTheBestCar(float value, float bar)
    {
        // The 0 in the list doesn't count as the weakest car: 2 gets `MinBar` and 10 gets 1. 6
        // lies halfway and lands on 0.6, which on a straight scale puts `MinBar` at 0.2. A value
        // of 0 or NaN draws an empty bar, below `MinBar`.
        Assert.Equal(bar, CarFigures.Bar(value, new[] { 2f, 6f, 10f, 0f }), 3);
    }

    [Fact]
    public void EveryFigureHasItsBestCarInTheCatalogueAndTheStarterIsNotIt()
    {
        var cars = GameSettings.Instance.AllVehicle;
        var bars = Enumerable.Range(0, cars.Length).Select(i => CarFigures.Bars(i, cars)).ToArray();
        foreach (var b in bars)
            foreach (var v in new[] { b.Speed, b.Pull, b.Handling }) Assert.InRange(v, CarFigures.MinBar, 1f);
        Assert.Contains(bars, b => b.Speed == 1f);
        Assert.Contains(bars, b => b.Pull == 1f);
        Assert.Contains(bars, b => b.Handling == 1f);
        Assert.True(bars[0].Speed < 1f && bars[0].Pull < 1f && bars[0].Handling < 1f);
        // An index one past the end gives three empty bars instead of throwing.
        Assert.Equal((0f, 0f, 0f), CarFigures.Bars(cars.Length, cars));
    }
}
