using System.Text.Json;
using System.Text.Json.Serialization;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Content;

/// <summary>
/// Everything a race map is made from, read from content/maps/&lt;scene&gt;.json: the seed and shape of the land,
/// hand-placed features, the tracks' control points, the spot counts and the look. Coordinates are metres in the
/// map's own frame, x and z from 0 to <see cref="Size"/>; the race world shows that frame shifted to the centre tile.
/// </summary>
public sealed class MapDefinition
{
    public string Scene { get; set; } = "";
    public string Title { get; set; } = "";
    public int Seed { get; set; } = 1;
    public float Size { get; set; } = 500f;
    public int Resolution { get; set; } = 513;
    public TerrainShape Terrain { get; set; } = new();
    public List<TerrainFeature> Features { get; set; } = new();
    public WaterSettings? Water { get; set; }
    public MapTheme Theme { get; set; } = new();
    public List<TrackDefinition> Tracks { get; set; } = new();
    public SpotCounts Spots { get; set; } = new();
    public CameraPose Overview { get; set; } = new();

    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = true,
    };

    /// <summary>The resource name of a map's definition.</summary>
    public static string ResourceName(string scene) => "maps/" + scene;

    /// <summary>
    /// Reads and checks the definition of a map scene. A missing or unreadable file, or one that fails the checks,
    /// is logged and answered with the built-in fallback map, so the scene still loads.
    /// </summary>
    public static MapDefinition Load(string scene)
    {
        var text = Resources.LoadText(ResourceName(scene));
        if (text is null)
        {
            Log.Error($"Map '{scene}': definition {ResourceName(scene)}.json is missing; building the fallback map");
            return Fallback(scene);
        }
        return Parse(scene, text);
    }

    /// <summary>Parses a definition; any fault is logged and gives the fallback map.</summary>
    public static MapDefinition Parse(string scene, string text)
    {
        MapDefinition? def;
        try { def = JsonSerializer.Deserialize<MapDefinition>(text, Json); }
        catch (JsonException e)
        {
            Log.Error($"Map '{scene}': definition is not valid JSON ({e.Message}); building the fallback map");
            return Fallback(scene);
        }
        if (def is null)
        {
            Log.Error($"Map '{scene}': definition is empty; building the fallback map");
            return Fallback(scene);
        }
        if (string.IsNullOrEmpty(def.Scene)) def.Scene = scene;
        var problems = def.Validate();
        if (problems.Count > 0)
        {
            Log.Error($"Map '{scene}': definition rejected: {string.Join("; ", problems)}; building the fallback map");
            return Fallback(scene);
        }
        return def;
    }

    /// <summary>What is wrong with this definition; empty when it can be built.</summary>
    public List<string> Validate()
    {
        var p = new List<string>();
        if (Resolution < 65 || ((Resolution - 1) & (Resolution - 2)) != 0) p.Add($"resolution {Resolution} is not 2^k + 1 (at least 65)");
        if (!(Size >= 480f && Size <= 2000f)) p.Add($"size {Size} is outside 480..2000 m");
        if (Terrain is null) p.Add("terrain is missing");
        else if (Terrain.BasePeriod < 1 || Terrain.Octaves < 1 || Terrain.Octaves > 10) p.Add("terrain base period or octaves out of range");
        for (int i = 0; i < (Features?.Count ?? 0); i++)
        {
            var f = Features![i];
            if (!TerrainFeature.Kinds.Contains(f.Type)) p.Add($"feature {i} has unknown type '{f.Type}'");
            if (!(f.Radius > 0f) || !float.IsFinite(f.Radius)) p.Add($"feature {i} ({f.Type}) needs a positive radius");
            if (!float.IsFinite(f.X) || !float.IsFinite(f.Z) || !float.IsFinite(f.Height)) p.Add($"feature {i} ({f.Type}) has a non-finite number");
        }
        if (Theme?.Layers is null || Theme.Layers.Count != 4) p.Add("theme needs exactly 4 ground layers");
        var seen = new HashSet<(string, int)>();
        foreach (var t in Tracks ?? new())
        {
            if (t.Mode != "Race" && t.Mode != "ABRace") p.Add($"track mode '{t.Mode}' is not Race or ABRace");
            if (!seen.Add((t.Mode, t.Number))) p.Add($"track {t.Mode}/{t.Number} is defined twice");
            if (t.Points is null || t.Points.Count < (t.Mode == "Race" ? 4 : 2)) p.Add($"track {t.Mode}/{t.Number} has too few points");
            else if (t.Points.Any(q => q.Length != 2 || !float.IsFinite(q[0]) || !float.IsFinite(q[1]) || q[0] < 0 || q[1] < 0 || q[0] > Size || q[1] > Size))
                p.Add($"track {t.Mode}/{t.Number} has a point that is not [x, z] inside the map");
        }
        foreach (var (mode, number) in RequiredTracks)
            if (!seen.Contains((mode, number))) p.Add($"track {mode}/{number} is missing");
        if (Spots is null || Spots.Gates < 20 || Spots.Items < 40 || Spots.Destinations < 4) p.Add("spot counts below 20 gates, 40 items, 4 destinations");
        return p;
    }

    /// <summary>The tracks every map must have: the career and quick races name these.</summary>
    public static readonly (string Mode, int Number)[] RequiredTracks = { ("Race", 0), ("Race", 1), ("ABRace", 0) };

    /// <summary>A plain rolling map with two loops and a dash: what a scene gets when its definition is unusable.</summary>
    public static MapDefinition Fallback(string scene)
    {
        static float[] P(float x, float z) => new[] { x, z };
        return new MapDefinition
        {
            Scene = scene,
            Title = scene,
            Seed = 7,
            Terrain = new TerrainShape { Style = "hills", BaseAmplitude = 30f, RidgeAmplitude = 0f },
            Theme = MapTheme.Plain(),
            Tracks =
            {
                new TrackDefinition { Mode = "Race", Number = 0, Points = { P(130, 130), P(370, 130), P(370, 370), P(130, 370) } },
                new TrackDefinition { Mode = "Race", Number = 1, Points = { P(180, 200), P(320, 190), P(330, 320), P(190, 310) } },
                new TrackDefinition { Mode = "ABRace", Number = 0, Points = { P(60, 250), P(250, 230), P(440, 250) } },
            },
            Overview = new CameraPose { Position = new[] { 250f, 220f, -60f }, Target = new[] { 250f, 20f, 250f } },
        };
    }
}

/// <summary>The noise and shaping that make a map's land before the hand-placed features.</summary>
public sealed class TerrainShape
{
    /// <summary>"hills", "dunes", "alpine" or "canyons": how the noise is shaped.</summary>
    public string Style { get; set; } = "hills";
    /// <summary>Noise cells across the map for the largest shapes.</summary>
    public int BasePeriod { get; set; } = 4;
    public int Octaves { get; set; } = 6;
    public float Gain { get; set; } = 0.5f;
    public float BaseAmplitude { get; set; } = 40f;
    /// <summary>Ridged noise added on top (sharp crests).</summary>
    public float RidgeAmplitude { get; set; } = 12f;
    public int RidgePeriod { get; set; } = 3;
    /// <summary>Dune waves: their height and how many wave crests cross the map along x and z.</summary>
    public float DuneAmplitude { get; set; }
    public int[] DuneWaves { get; set; } = { 5, 2 };
    /// <summary>Terrace step height in metres (0 for none) and how sharp the steps are (0..1).</summary>
    public float TerraceStep { get; set; }
    public float TerraceSharpness { get; set; } = 0.7f;
    /// <summary>Canyon depth cut along ridged-noise valleys (canyons style).</summary>
    public float CanyonDepth { get; set; }
    /// <summary>Steepest slope the settling passes leave, degrees.</summary>
    public float Talus { get; set; } = 36f;
    public int ErosionPasses { get; set; } = 24;
    public int SmoothPasses { get; set; } = 2;
}

/// <summary>A hand-placed shape: hill, ridge, plateau, mesa, valley, crater, lake or jump (a ramp across a track).</summary>
public sealed class TerrainFeature
{
    public static readonly IReadOnlySet<string> Kinds = new HashSet<string>(StringComparer.Ordinal)
        { "hill", "ridge", "plateau", "mesa", "valley", "crater", "lake", "jump" };

    public string Type { get; set; } = "hill";
    public float X { get; set; }
    public float Z { get; set; }
    /// <summary>End point of ridges and valleys.</summary>
    public float? X2 { get; set; }
    public float? Z2 { get; set; }
    public float Radius { get; set; } = 40f;
    /// <summary>Height (negative digs); for lakes, how far below the surrounding land the bed sits.</summary>
    public float Height { get; set; } = 20f;
    /// <summary>Yaw of a jump's ramp, degrees (0 = the ramp rises towards +z).</summary>
    public float Angle { get; set; }
}

/// <summary>How the map's lakes look: open water of a colour, or frozen solid.</summary>
public sealed class WaterSettings
{
    /// <summary>Frozen lakes are solid ice: no water plane and no water triggers.</summary>
    public bool Frozen { get; set; }
    public string Color { get; set; } = "#3f7f9acc";
}

public sealed class TrackDefinition
{
    /// <summary>"Race" (a closed lap) or "ABRace" (a run from start to finish).</summary>
    public string Mode { get; set; } = "Race";
    public int Number { get; set; }
    /// <summary>Width of the flat road bed, metres.</summary>
    public float Width { get; set; } = 16f;
    /// <summary>Control points [x, z] in driving order; the first is the start line.</summary>
    public List<float[]> Points { get; set; } = new();
    public bool Closed => Mode == "Race";
}

public sealed class SpotCounts
{
    public int Gates { get; set; } = 24;
    public int Items { get; set; } = 48;
    public int Destinations { get; set; } = 12;
}

public sealed class CameraPose
{
    public float[] Position { get; set; } = { 250f, 200f, -50f };
    public float[] Target { get; set; } = { 250f, 0f, 250f };
    public float FieldOfView { get; set; } = 60f;

    public Vector3 PositionVector => V(Position, new Vector3(250f, 200f, -50f));
    public Vector3 TargetVector => V(Target, new Vector3(250f, 0f, 250f));
    private static Vector3 V(float[]? a, Vector3 fallback) => a is { Length: 3 } ? new Vector3(a[0], a[1], a[2]) : fallback;
}

/// <summary>The look of a map: its four ground layers, sky, fog, light and scenery.</summary>
public sealed class MapTheme
{
    public List<GroundLayer> Layers { get; set; } = new();
    public string SkyTop { get; set; } = "#4f86c6";
    public string SkyHorizon { get; set; } = "#bcd3e8";
    public string FogColor { get; set; } = "#b8c8d8";
    public float FogStart { get; set; } = 140f;
    public float FogEnd { get; set; } = 480f;
    public string Ambient { get; set; } = "#6a7080";
    public string SunColor { get; set; } = "#fff2dc";
    public float SunIntensity { get; set; } = 1f;
    /// <summary>Sun height above the horizon and its compass direction (0 = from +z, 90 = from +x), degrees.</summary>
    public float SunElevation { get; set; } = 40f;
    public float SunAzimuth { get; set; } = 135f;
    /// <summary>Where rock shows (slope degrees) and where the upper layer starts (fraction of the height range).</summary>
    public float RockSlope { get; set; } = 30f;
    public float HighStart { get; set; } = 0.6f;
    /// <summary>How strongly the accent layer shows in noise patches over the whole map (0 for none).</summary>
    public float Patches { get; set; }
    public List<ScatterKind> Scatter { get; set; } = new();

    public static MapTheme Plain() => new()
    {
        Layers =
        {
            new GroundLayer { Name = "grass", Colors = new[] { "#5d7f3a", "#4a6b2e" } },
            new GroundLayer { Name = "rock", Colors = new[] { "#7b746a", "#5f5a52" }, Pattern = "rock" },
            new GroundLayer { Name = "meadow", Colors = new[] { "#8a9a4a", "#6f8038" } },
            new GroundLayer { Name = "road", Colors = new[] { "#8a7258", "#6e5a45" }, Pattern = "gravel" },
        },
    };
}

/// <summary>One splat layer: its name, two colours the noise mixes, the pattern and the size of one repeat.</summary>
public sealed class GroundLayer
{
    public string Name { get; set; } = "layer";
    public string[] Colors { get; set; } = { "#808080", "#606060" };
    /// <summary>"noise", "ripples", "rock", "gravel", "grass", "snow" or "ice".</summary>
    public string Pattern { get; set; } = "noise";
    public float Tile { get; set; } = 12f;
}

/// <summary>A kind of scenery scattered over the map: trees or rocks, how many per hectare and where.</summary>
public sealed class ScatterKind
{
    /// <summary>"pine", "broadleaf", "palm", "shrub", "snowpine" or "rock".</summary>
    public string Kind { get; set; } = "rock";
    public float Density { get; set; } = 2f;
    public float MinScale { get; set; } = 0.8f;
    public float MaxScale { get; set; } = 1.6f;
    public float MaxSlope { get; set; } = 30f;
    /// <summary>Fraction of the height range this kind keeps to.</summary>
    public float MinHeight { get; set; }
    public float MaxHeight { get; set; } = 1f;
    /// <summary>Noise threshold 0..1: higher keeps the scenery to fewer, denser patches.</summary>
    public float Clumping { get; set; } = 0.3f;
    public string[] Colors { get; set; } = { "#3f5f2f", "#2f4a24" };
}
