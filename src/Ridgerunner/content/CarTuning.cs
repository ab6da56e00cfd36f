using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ridgerunner.Content;

/// <summary>
/// One car's tuning as written in content/vehicles/*.json. Car axes: x right, y up, z forward; the origin sits at
/// the height of the wheel centres when the car stands at rest, midway between the axles.
/// </summary>
public sealed class CarTuning
{
    public string Path { get; set; } = "";
    /// <summary>Body shape: beetle, custom-beetle, pickup, buggy, truck, xrevo or climber.</summary>
    public string Style { get; set; } = "beetle";
    public float Mass { get; set; } = 1200f;
    public float Drag { get; set; } = 0.02f;
    public float AngularDrag { get; set; } = 0.5f;
    public float InertiaFactor { get; set; } = 1f;
    /// <summary>Air drag factors along the car's x, y and z: sideways, vertical, forward. The forward one, with the
    /// engine's power, sets the top speed (a sleek or strong car gets below 1).</summary>
    public float[] DragMultiplier { get; set; } = { 2f, 5f, 1f };
    public BodyBox[] Colliders { get; set; } = { new() };
    public float[] CenterOfMass { get; set; } = { 0f, 0f, 0f };
    public float[] Top { get; set; } = { 0f, 1.2f, 0f };
    public float[] HoodCam { get; set; } = { 0f, 1f, 0.5f };
    public float[] RoofCam { get; set; } = { 0f, 1.6f, -0.4f };
    public WheelSet Wheels { get; set; } = new();
    public SteeringSet Steering { get; set; } = new();
    /// <summary>RWD, FWD or 4WD.</summary>
    public string Drive { get; set; } = "4WD";
    public SuspensionSet Suspension { get; set; } = new();
    public EngineSet Engine { get; set; } = new();
    /// <summary>Colour sets by the catalogue's paint id: body colour, then accent colour ("#RRGGBB").</summary>
    public Dictionary<string, string[]> Paints { get; set; } = new();

    public sealed class BodyBox
    {
        public float[] Center { get; set; } = { 0f, 0.3f, 0f };
        public float[] Size { get; set; } = { 1.4f, 0.6f, 3.6f };
    }

    public sealed class WheelSet
    {
        public float Radius { get; set; } = 0.35f;
        /// <summary>Rear wheel radius when it differs from the front (0: the same).</summary>
        public float RearRadius { get; set; }
        public float Width { get; set; } = 0.25f;
        public float Travel { get; set; } = 0.2f;
        public float WheelBase { get; set; } = 2.5f;
        public float Track { get; set; } = 1.5f;
        public float BrakeTorque { get; set; } = 4000f;
        public float HandbrakeTorque { get; set; } = 8000f;
        public float FrictionTorque { get; set; } = 10f;
    }

    public sealed class SteeringSet
    {
        public float MaxAngle { get; set; } = 60f;
        public float Speed { get; set; } = 2.5f;
        public float Centering { get; set; } = 5f;
        public float Digital { get; set; } = 2.2f;
    }

    public sealed class SuspensionSet
    {
        public float SpringMultiplier { get; set; } = 1f;
        public float Damping { get; set; } = 800f;
        public float WheelInertia { get; set; } = 2.2f;
        public float LongitudinalStiffness { get; set; } = 1f;
        public float LateralStiffness { get; set; } = 4f;
    }

    public sealed class EngineSet
    {
        /// <summary>(rpm, torque in N·m) pairs in rising rpm.</summary>
        public float[][] Torque { get; set; } = Array.Empty<float[]>();
        /// <summary>Reverse (negative), neutral (0), then the forward gears.</summary>
        public float[] Gears { get; set; } = { -3.5f, 0f, 3.5f, 2.3f, 1.6f, 1.2f };
        public float FinalDrive { get; set; } = 3.23f;
        public float MinRPM { get; set; } = 1500f;
        public float EngineInertia { get; set; } = 0.5f;
        public float DifferentialLock { get; set; }
        public float BaseFriction { get; set; } = 25f;
        public float RpmFriction { get; set; } = 0.02f;
    }

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>Reads a car from JSON; null (with a log line) when the text is not a car.</summary>
    public static CarTuning? Parse(string? json, string what)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            Log.Error($"Car template {what}: no tuning data");
            return null;
        }
        try
        {
            var tuning = JsonSerializer.Deserialize<CarTuning>(json, Options);
            if (tuning is null) Log.Error($"Car template {what}: the tuning data is empty");
            return tuning;
        }
        catch (JsonException e)
        {
            Log.Error($"Car template {what}: the tuning data cannot be read ({e.Message})");
            return null;
        }
    }

    public static Vector3 Vec(float[]? v, Vector3 fallback) =>
        v is { Length: 3 } && v.All(float.IsFinite) ? new Vector3(v[0], v[1], v[2]) : fallback;
}
