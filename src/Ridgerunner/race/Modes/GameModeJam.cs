using System.Globalization;
using Ridgerunner.Engine.Physics;

namespace Ridgerunner.Race;

/// <summary>
/// The gate hunter: one gate at a time; the first racer through it scores and the gate jumps to a new place, ahead
/// of the player and clear of every car where it can. The first racer to the winning number of gates ends the race.
/// </summary>
public class GameModeJam : Component
{
    /// <summary>The gate's first place before the race puts it on a spot.</summary>
    public static readonly Vector3 GateStart = new(100f, 100f, 0f);
    /// <summary>A spot ahead of the player closer than this to any car is not taken, m.</summary>
    public const float ClearRadius = 75f;
    public const float NavigatorDelay = 0.5f;

    /// <summary>The one gate of the race.</summary>
    public Gate? gate;
    /// <summary>Gates that win.</summary>
    public int gateAmmount;
    /// <summary>Points per gate.</summary>
    public int gateScore;
    /// <summary>Gates taken so far in this race.</summary>
    public int currentGate = -1;
    /// <summary>The places where the gate may stand.</summary>
    public Transform[] checkpoints = Array.Empty<Transform>();
    public CatchUp? catchUp;
    /// <summary>The place where the gate stands now.</summary>
    public Transform? currentCheckpoint;
    public readonly List<KeyValuePair<Driver, float>> kvp = new();
    public readonly List<Transform> front = new(), behind = new();
    public float trackLength;

    private GameLogic? Race => TrackRace.RaceOf(this);

    public Transform[] Checkpoints => checkpoints;

    protected override void Awake()
    {
        var go = Templates.Instantiate(TrackTemplates.Gate);
        if (go is null)
        {
            Log.Error("GameModeJam: no \"Gate\" template; the race has no gate");
            return;
        }
        go.Transform.SetPositionAndRotation(GateStart, Quaternion.Identity);
        gate = go.GetComponent<Gate>() ?? go.AddComponent<Gate>();
        gate.gateHandler += OnVehicleHitGateTrigger;
        if (Race is { } race) race.CurrentCheckpoint = go;
        currentCheckpoint = go.Transform;
    }

    protected override void Start()
    {
        catchUp = GetComponent<CatchUp>() ?? GameObject.AddComponent<CatchUp>();
        catchUp.TargetScore = gateAmmount;
        catchUp.GatherAIs();
    }

    public void OnGameStateChanged(GameState state)
    {
        if (state == GameState.Starting) Reset();
        else if (state == GameState.Ending && Race is { } race)
            foreach (var r in race.vehicles)
                if (r.Alive()) r.isRacing = false;
    }

    public void Reset()
    {
        var race = Race;
        if (race is null) return;
        currentGate = 0;
        foreach (var r in race.vehicles)
            if (r.Alive()) r.Score = 0;
        TeleportGate();
        SetTargetToDrivers();
        if (catchUp.Alive()) catchUp!.Refresh();
    }

    protected override void Update()
    {
        var race = Race;
        if (race is null || race.GameState is GameState.Paused or GameState.Ended) return;
        kvp.Clear();
        foreach (var r in race.vehicles)
            if (r.Alive()) kvp.Add(new KeyValuePair<Driver, float>(r, r.Score));
        race.Positions = kvp;
    }

    /// <summary>
    /// Moves the gate to a new spot: one ahead of the player that no car is near, else one behind the player, else
    /// any spot (which may be where it stands).
    /// </summary>
    public void TeleportGate()
    {
        var race = Race;
        if (race is null || !gate.Alive()) return;
        front.Clear();
        behind.Clear();
        foreach (var p in checkpoints)
            if (p.Alive() && p != currentCheckpoint) front.Add(p);
        var player = race.PlayerVehicle;
        foreach (var p in checkpoints)
        {
            if (!p.Alive() || p == currentCheckpoint) continue;
            if (player is not null && Vector3.Dot(player.Transform.Forward, p.Position - player.Transform.Position) < 0f)
            {
                behind.Add(p);
                front.Remove(p);
            }
            else if (race.vehicles.Any(r => r.Alive() && Vector3.Distance(r.Transform.Position, p.Position) < ClearRadius))
                front.Remove(p);
        }

        Transform? chosen;
        if (front.Count > 0)
        {
            chosen = front[Rng.Shared.Range(0, front.Count)];
            DebugLog("Found a point UPFRONT (" + front.Count.ToString(CultureInfo.InvariantCulture) + ")");
        }
        else if (behind.Count > 0)
        {
            chosen = behind[Rng.Shared.Range(0, behind.Count)];
            DebugLog("Found a point BEHIND (" + behind.Count.ToString(CultureInfo.InvariantCulture) + ")");
        }
        else
        {
            var all = checkpoints.Where(p => p.Alive()).ToList();
            chosen = all.Count > 0 ? all[Rng.Shared.Range(0, all.Count)] : null;
            DebugLog("No point found, fallback");
        }
        if (chosen is null)
        {
            Log.Error("GameModeJam: the map gives the gate no place to stand");
            return;
        }
        currentCheckpoint = chosen;
        gate!.Transform.SetPositionAndRotation(chosen.Position, chosen.Rotation);
        gate.pushToGround();
        SetTargetToDrivers();
    }

    [System.Diagnostics.Conditional("DEBUG")]
    private static void DebugLog(string line) => Log.Info(line);

    /// <summary>Every racer heads for the gate.</summary>
    public void SetTargetToDrivers()
    {
        var race = Race;
        if (race is null || !gate.Alive()) return;
        foreach (var r in race.vehicles)
        {
            if (!r.Alive()) continue;
            r.need_path = true;
            r.Target = gate!.Transform;
        }
    }

    /// <summary>A racer took the gate: it scores; the race ends at the winning score, else the gate moves on.</summary>
    public void OnVehicleHitGateTrigger(Gate m, Driver driver)
    {
        var race = Race;
        if (race is null || race.GameState != GameState.Racing) return;
        driver.Score += gateScore;
        driver.lastPickupTime = Time.TimeSinceLevelLoad;
        currentGate += 1;

        bool over = false;
        int per = Math.Max(1, gateScore);
        foreach (var r in race.vehicles)
        {
            if (!r.Alive() || r.Score / per < gateAmmount) continue;
            race.GameOver();
            TrackRace.Cue(race, TrackRace.CueRaceOver);
            TrackRace.Say(race, eVoices.Game_Over, TrackRace.VoiceLag);
            over = true;
            // The first racer at the winning score has won; the race is over once.
            break;
        }
        foreach (var r in race.vehicles)
            if (r.Alive() && r.getType() == DriverType.Computer && r is DriverAI ai) ai.SetNavigatorDelay(NavigatorDelay);

        if (!over)
        {
            var collider = m.GetComponent<Collider>();
            if (collider is not null) collider.Enabled = false;
            TeleportGate();
            if (collider is not null) collider.Enabled = true;
            if (driver != race.PlayerVehicle) return;
            var line = Rng.Shared.Range(0, 6) switch
            {
                1 => eVoices.Great,
                2 => eVoices.Cool,
                3 => eVoices.Awesome,
                4 => eVoices.Waoh,
                5 => eVoices.Proceed_To_Another_Gate,
                _ => eVoices.Gate_Won,
            };
            TrackRace.Say(race, line, TrackRace.VoiceLag);
            TrackRace.Cue(race, TrackRace.CueCheckpoint);
        }
        catchUp?.Refresh();
    }

    /// <summary>Every racer's target the first spot, nothing counted (kept for completeness; the mode does not use it).</summary>
    public void SetDriversTargetToFirstCheckpoint()
    {
        if (Race is not { } race || checkpoints.Length == 0) return;
        foreach (var r in race.vehicles)
        {
            if (!r.Alive()) continue;
            r.Target = checkpoints[0];
            r.LastCheckpointIndex = -1;
        }
    }

    /// <summary>Index of the first racer with the highest score.</summary>
    public int getLeadingCarIndex()
    {
        var race = Race;
        if (race is null) return 0;
        int best = 0;
        for (int i = 1; i < race.vehicles.Count; i++)
            if (race.vehicles[i].Score > race.vehicles[best].Score) best = i;
        return best;
    }

    /// <summary>
    /// The distance from the racer to <paramref name="cp"/>, plus its laps over the spots' summed distances when it
    /// has begun a lap and is behind the leader's lap (kept for completeness; nothing calls it).
    /// </summary>
    public float GetDistanceFromCheckpoint(Transform cp, Driver driver, int leadingCarIndex)
    {
        if (trackLength == 0f)
            for (int i = 1; i < checkpoints.Length; i++)
                trackLength += Vector3.Distance(checkpoints[i - 1].Position, checkpoints[i].Position);
        float d = Vector3.Distance(driver.Transform.Position, cp.Position);
        var race = Race;
        if (race is not null && leadingCarIndex >= 0 && leadingCarIndex < race.vehicles.Count &&
            driver.currentLap > 0 && driver.currentLap < race.vehicles[leadingCarIndex].currentLap)
            d += driver.currentLap * trackLength;
        return d;
    }
}
