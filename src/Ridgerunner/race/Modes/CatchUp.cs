namespace Ridgerunner.Race;

/// <summary>
/// Keeps the computer drivers close to the player: after scoring events each computer driver's skill level is its
/// base level raised by how far it trails the player (or lowered by how far it leads), scaled by the catch-up
/// factor. Race modes measure the gap in laps of spline progress, score modes in points against the winning score.
/// </summary>
public class CatchUp : Component
{
    public const float MinLevel = 0f, MaxLevel = 6f;
    /// <summary>The player's progress counts this much less: a driver level with the player is slowed a little.</summary>
    public const float PlayerProgressOffset = 0.1f;

    /// <summary>Score modes: the points that win (race modes store laps × checkpoints, unused).</summary>
    public int TargetScore;
    /// <summary>Summed straight distances between consecutive checkpoints; non-zero selects the race form.</summary>
    public float trackLength;
    /// <summary>Levels per unit of lead.</summary>
    public float catchupFactor = 12f;
    /// <summary>The computer drivers of the race.</summary>
    public readonly List<DriverAI> AIs = new();

    private GameLogic? Race => GetComponent<GameLogic>() ?? GameLogic.Instance;

    protected override void Start()
    {
        if (Race is { } race) catchupFactor = race.GetCatchupFactor();
    }

    /// <summary>Every racer but the player, in vehicle-list order.</summary>
    public void GatherAIs()
    {
        AIs.Clear();
        var race = Race;
        if (race is null) return;
        foreach (var r in race.vehicles)
            if (r.Alive() && r != race.PlayerVehicle && r is DriverAI ai) AIs.Add(ai);
    }

    /// <summary>Sets every computer driver's level by the rule.</summary>
    public void Refresh()
    {
        foreach (var (ai, level) in Levels()) ai.SetLevel(level);
    }

    /// <summary>The level the rule gives each computer driver now.</summary>
    public List<(DriverAI Driver, float Level)> Levels()
    {
        var result = new List<(DriverAI, float)>();
        if (AIs.Count == 0) return result;
        var player = Race?.PlayerVehicle;
        bool raceForm = trackLength != 0f;
        float p = player is null ? 0f : raceForm ? player.DistanceTraveled - PlayerProgressOffset : player.Score;
        float d = raceForm ? GameSettings.Instance.laps : TargetScore;
        foreach (var ai in AIs)
        {
            if (!ai.Alive()) continue;
            float a = raceForm ? ai.DistanceTraveled : ai.Score;
            result.Add((ai, Level(ai.baseLevel, p, a, catchupFactor, d)));
        }
        return result;
    }

    /// <summary>
    /// clamp(base + (p − a) × factor ÷ d, 0, 6). A divisor below 1 (no laps or no target: a broken set-up) counts
    /// as 1, and a result that is not a number keeps the base level, so no driver is ever handed NaN.
    /// </summary>
    public static float Level(float baseLevel, float player, float driver, float factor, float divisor)
    {
        if (!(divisor >= 1f)) divisor = 1f;
        float level = baseLevel + (player - driver) * factor / divisor;
        if (!float.IsFinite(level)) level = baseLevel;
        return Math.Clamp(level, MinLevel, MaxLevel);
    }
}
