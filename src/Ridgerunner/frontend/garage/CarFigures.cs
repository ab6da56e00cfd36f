namespace Ridgerunner.Frontend;

/// <summary>
/// A car's character as the garage shows it: top speed, pull and handling worked out from the car's tuning
/// (engine, gears, wheels, weight, tyres and steering), and the bars that compare it with the rest of the
/// catalogue (the best car of a figure fills its bar, the weakest shows a stub).
/// </summary>
public static class CarFigures
{
    /// <summary>The shortest bar: the weakest car still shows it has the figure.</summary>
    public const float MinBar = 0.2f;

    /// <summary>Top speed (m/s) where the engine gives its most power in top gear, pull (m/s² in first gear at the
    /// torque peak) and handling (side grip times the steering lock, relative to a 35° lock).</summary>
    public readonly record struct Figures(float TopSpeed, float Pull, float Handling);

    private static Dictionary<string, Figures>? cache;

    static CarFigures() => StaticState.Register(typeof(CarFigures), () => cache = null);

    public static Figures Of(CarTuning t)
    {
        float radius = t.Wheels.Radius > 0f ? t.Wheels.Radius : 0.35f;
        float final = t.Engine.FinalDrive > 0f ? t.Engine.FinalDrive : 1f;
        float mass = t.Mass > 0f ? t.Mass : 1200f;
        float peakPowerRpm = 0f, peakTorque = 0f, bestPower = 0f;
        foreach (var p in t.Engine.Torque)
        {
            if (p is not { Length: 2 } || !float.IsFinite(p[0]) || !float.IsFinite(p[1])) continue;
            peakTorque = MathF.Max(peakTorque, p[1]);
            if (p[0] * p[1] > bestPower) { bestPower = p[0] * p[1]; peakPowerRpm = p[0]; }
        }
        // Forward gears follow reverse and neutral.
        float first = 0f, top = float.MaxValue;
        for (int i = 2; i < t.Engine.Gears.Length; i++)
        {
            float g = t.Engine.Gears[i];
            if (!(g > 0f)) continue;
            if (first == 0f) first = g;
            top = MathF.Min(top, g);
        }
        if (first == 0f) { first = 1f; top = 1f; }
        float speed = peakPowerRpm / 60f * 2f * MathF.PI * radius / (top * final);
        float pull = peakTorque * first * final / radius / mass;
        float handling = t.Suspension.LateralStiffness * t.Steering.MaxAngle / 35f;
        return new Figures(Finite(speed), Finite(pull), Finite(handling));
    }

    private static float Finite(float v) => float.IsFinite(v) && v > 0f ? v : 0f;

    /// <summary>The figures of a catalogue car by its id; zeros (and one log line) when it has no tuning.</summary>
    public static Figures OfCar(string carId)
    {
        cache ??= new Dictionary<string, Figures>();
        if (cache.TryGetValue(carId, out var f)) return f;
        var tuning = CarTemplates.Tuning(carId);
        if (tuning is null) Log.Warning("Garage: no tuning for " + carId + "; its figures show empty");
        f = tuning is null ? default : Of(tuning);
        cache[carId] = f;
        return f;
    }

    /// <summary>The car's three bars (speed, pull, handling) against the cars of the catalogue, each 0 or MinBar..1.</summary>
    public static (float Speed, float Pull, float Handling) Bars(int carIndex, IReadOnlyList<VehicleInfo> cars)
    {
        if (carIndex < 0 || carIndex >= cars.Count) return (0f, 0f, 0f);
        var all = new Figures[cars.Count];
        for (int i = 0; i < cars.Count; i++) all[i] = OfCar(cars[i].Id);
        var me = all[carIndex];
        return (Bar(me.TopSpeed, all.Select(x => x.TopSpeed)), Bar(me.Pull, all.Select(x => x.Pull)),
            Bar(me.Handling, all.Select(x => x.Handling)));
    }

    /// <summary>Where a value sits between the weakest and the best of the known values.</summary>
    public static float Bar(float value, IEnumerable<float> values)
    {
        if (!(value > 0f)) return 0f;
        float lo = float.MaxValue, hi = 0f;
        foreach (var v in values)
        {
            if (!(v > 0f)) continue;
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
        }
        if (hi <= lo) return 1f;
        return MinBar + (1f - MinBar) * Math.Clamp((value - lo) / (hi - lo), 0f, 1f);
    }
}
