using Ridgerunner.Engine.Physics;

namespace Ridgerunner.Race;

/// <summary>
/// The knockout race: a lap race in which, lap by lap, the racer in last place is eliminated once every other
/// racer has completed strictly more laps. The set-up gives it one lap per opponent, so the last elimination falls
/// on the winner's finishing crossing.
/// </summary>
public class GameModeKnockout : Component
{
    /// <summary>Where an eliminated opponent's car is put: far outside the race world.</summary>
    public static readonly Vector3 KnockedOutPlace = new(10000f, 0f, 10000f);

    public List<CheckPoint> Checkpoints = new();
    public int RacePositions = 1;
    public readonly List<KeyValuePair<Driver, float>> kvp = new();
    public CatchUp? catchUp;
    /// <summary>The race is already over for the player (finished or knocked out).</summary>
    public bool win;

    private readonly List<(Driver Racer, int Laps)> standing = new();

    private GameLogic? Race => TrackRace.RaceOf(this);

    public void OnGameStateChanged(GameState state)
    {
        if (state == GameState.Starting) Reset();
    }

    protected override void Start()
    {
        float sum = TrackRace.SetUpCheckpoints(Checkpoints, OnVehicleHitCheckPointTrigger);
        SetDriversTargetToFirstCheckpoint();
        Log.Info("Knockout Race start!");
        catchUp = TrackRace.AddCatchUp(this, GameSettings.Instance.laps, Checkpoints.Count, sum);
    }

    public void Reset()
    {
        var race = Race;
        if (race is null) return;
        foreach (var r in race.vehicles)
        {
            if (!r.Alive()) continue;
            r.Score = 0;
            r.currentLap = 0;
            r.RacePosition = 0;
            r.KnockedOut = false;
        }
        RacePositions = 1;
        win = false;
        SetDriversTargetToFirstCheckpoint();
        TrackRace.LightStart(Checkpoints);
        if (catchUp.Alive()) catchUp!.Refresh();
    }

    public void SetDriversTargetToFirstCheckpoint()
    {
        if (Race is { } race) TrackRace.SetDriversTargetToFirstCheckpoint(race, Checkpoints);
    }

    protected override void Update()
    {
        if (Race is { } race) TrackRace.PublishProgress(race, kvp);
    }

    public void OnVehicleHitCheckPointTrigger(CheckPoint m, Driver driver)
    {
        var race = Race;
        int n = Checkpoints.Count;
        int a = Checkpoints.IndexOf(m);
        if (race is null || a < 0) return;
        if (!TrackRace.Accepts(a, driver.LastCheckpointIndex, n))
        {
            TrackRace.WrongCheckpoint(this, race, driver, a);
            catchUp?.Refresh();
            return;
        }
        TrackRace.Advance(Checkpoints, driver, a, (a + 2) % n);
        if (!driver.KnockedOut) driver.Score += GameSettings.Instance.checkpointScore;

        int laps = GameSettings.Instance.laps;
        bool player = driver == race.PlayerVehicle;
        if (a == 0)
        {
            driver.currentLap += 1;
            Knockout();
            if (driver.currentLap > laps)
            {
                TrackRace.Place(race, driver, ref RacePositions);
                if (player)
                {
                    race.GameOver();
                    if (!win)
                    {
                        TrackRace.Cue(race, TrackRace.CueRaceOver);
                        TrackRace.Say(race, eVoices.Game_Over, 0f);
                    }
                    win = true;
                }
                else driver.isRacing = false;
            }
            if (player && !win)
            {
                if (driver.currentLap + 1 > laps)
                {
                    TrackRace.Say(race, eVoices.Final_Lap, TrackRace.VoiceLag);
                    StartCoroutine(race.IngameTextShow(RaceTexts.FinalLap.Get()));
                }
                else if (driver.currentLap > 1) TrackRace.Say(race, eVoices.Lap_Complete, TrackRace.VoiceLag);
            }
        }

        if (player)
        {
            TrackRace.Cue(race, TrackRace.CueCheckpoint);
            Lights(m, a, driver.currentLap, laps);
        }
        catchUp?.Refresh();
    }

    private void Lights(CheckPoint m, int a, int lap, int laps)
    {
        int n = Checkpoints.Count;
        if (lap > laps) return;
        int t = (a + 1) % n;
        m.ParticlesEnabled(false);
        Checkpoints[t].ParticlesEnabled(true);
        if (!(t == 0 && lap == laps)) Checkpoints[(t + 1) % n].ParticlesEnabled(true);
    }

    /// <summary>
    /// The elimination rule, after every lap counted: the racer with the fewest laps is out when it is the only one
    /// left, or when it has begun racing and every other racer has strictly more laps.
    /// </summary>
    public void Knockout()
    {
        var race = Race;
        if (race is null) return;
        standing.Clear();
        foreach (var r in race.vehicles)
            if (r.Alive() && !r.KnockedOut) standing.Add((r, r.currentLap));
        if (standing.Count == 0) return;
        // Most laps first; a stable sort keeps the vehicle order among equals (the outcome does not depend on it).
        var sorted = standing.OrderByDescending(e => e.Laps).ToList();
        var (last, lastLaps) = sorted[^1];
        bool alone = sorted.Count == 1;
        bool behind = lastLaps > 0 && sorted.Take(sorted.Count - 1).All(e => e.Laps > lastLaps);
        if (!alone && !behind) return;

        int stillIn = sorted.Count;
        last.HandBrake(1f);
        last.ForceStop();
        last.KnockedOut = true;
        if (last.getType() != DriverType.Human)
        {
            // Out of the way and out of sight; the race controller holds a knocked-out car still from the next
            // frame (no ground lies under it to stop a fall) and frees it again on a restart.
            var body = last.GetComponent<Rigidbody>();
            if (body is not null) body.Teleport(KnockedOutPlace, last.Transform.Rotation, keepVelocity: false);
            else last.Transform.Position = KnockedOutPlace;
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Driver {0} was knocked out", stillIn));
            race.OpponentKnockedOut(stillIn);
        }
        else
        {
            race.GameOver();
            win = true;
            TrackRace.Say(race, eVoices.Game_Over, 0f);
        }
        TrackRace.Cue(race, TrackRace.CueKnockout);
    }
}
