/*
 * Runs a single pass through an ordered list of checkpoints. Start hands the hit handler to the
 * checkpoints and adds the catch-up component; the Starting state clears scores, laps and places.
 * A hit in the right order moves the driver on, scores, and at the full score gives a place: the
 * player's finish ends the race, another driver's only stops that driver. Meanwhile Update
 * publishes progress for the standings.
 */
namespace Ridgerunner.Race;

/// <summary>
/// The dash from a start to a finish: the checkpoints once, in order; a racer is finished when it has scored every
/// checkpoint. Always one lap.
/// </summary>
public class GameModeABRace : Component
{
    public List<CheckPoint> Checkpoints = new();
    public int RacePositions = 1;
    public readonly List<KeyValuePair<Driver, float>> kvp = new();
    public CatchUp? catchUp;

    private GameLogic? Race => TrackRace.RaceOf(this);

    public void OnGameStateChanged(GameState state)
    {
        if (state == GameState.Starting) Reset();
    }

    protected override void Start()
    {
        float sum = TrackRace.SetUpCheckpoints(Checkpoints, OnVehicleHitCheckPointTrigger);
        SetDriversTargetToFirstCheckpoint();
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
        }
        RacePositions = 1;
        SetDriversTargetToFirstCheckpoint();
        // CatchUp divides the progress gap by this shared setting in its race form, so it is
        // written before the refresh below.
        GameSettings.Instance.laps = 1;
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
        // Every touch of the start counts a lap, before the order rule and whether it is accepted or not.
        if (a == 0) driver.currentLap += 1;
        if (!TrackRace.Accepts(a, driver.LastCheckpointIndex, n))
        {
            TrackRace.WrongCheckpoint(this, race, driver, a);
            catchUp?.Refresh();
            return;
        }
        // With five checkpoints, a hit on 2 passes index 4, while hits on 3 and 4 pass 1; a lone
        // checkpoint passes 0, so the index stays inside the list.
        TrackRace.Advance(Checkpoints, driver, a, a + 2 < n ? a + 2 : Math.Min(1, n - 1));
        int points = GameSettings.Instance.checkpointScore;
        // At 10 points each, five checkpoints need 50, which the fifth accepted hit reaches.
        driver.Score += points;

        bool player = driver == race.PlayerVehicle;
        // Finished once every checkpoint has scored (whatever a checkpoint is worth).
        if (driver.Score >= n * points)
        {
            TrackRace.Place(race, driver, ref RacePositions);
            if (player)
            {
                race.GameOver();
                TrackRace.Cue(race, TrackRace.CueRaceOver);
                TrackRace.Say(race, eVoices.Game_Over, TrackRace.VoiceLag);
            }
            else driver.isRacing = false;
        }

        if (player)
        {
            TrackRace.Cue(race, TrackRace.CueCheckpoint);
            // With five checkpoints, a hit on 2 lights 3 and 4, a hit on 3 lights only 4, and a
            // hit on 4 switches no lights.
            if (a + 1 < n)
            {
                m.ParticlesEnabled(false);
                Checkpoints[a + 1].ParticlesEnabled(true);
                if (a + 2 < n) Checkpoints[a + 2].ParticlesEnabled(true);
            }
        }
        catchUp?.Refresh();
    }
}
