namespace Ridgerunner.Race;

/// <summary>
/// The track race over laps: checkpoints in order, a lap at every crossing of the line (the first crossing makes
/// it lap 1); a racer is finished when it completes more laps than the race has; the player's finish ends the race.
/// </summary>
public class GameModeCircuitRace : Component
{
    /// <summary>The track's checkpoints in order; index 0 is the start/lap line.</summary>
    public List<CheckPoint> Checkpoints = new();
    /// <summary>The next finishing place to hand out.</summary>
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

    /// <summary>Back to the start: scores, laps and places cleared, everybody racing and heading for the line.</summary>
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
            r.isRacing = true;
        }
        RacePositions = 1;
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
        driver.Score += GameSettings.Instance.checkpointScore;

        int laps = GameSettings.Instance.laps;
        bool player = driver == race.PlayerVehicle;
        if (a == 0)
        {
            driver.currentLap += 1;
            if (driver.currentLap > laps)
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
            else if (player)
            {
                if (driver.currentLap == laps && laps != 1)
                {
                    TrackRace.Say(race, eVoices.Final_Lap, TrackRace.VoiceLag);
                    StartCoroutine(race.IngameTextShow(RaceTexts.FinalLap.Get()));
                }
                else if (driver.currentLap >= 2) TrackRace.Say(race, eVoices.Lap_Complete, TrackRace.VoiceLag);
            }
        }

        if (player)
        {
            TrackRace.Cue(race, TrackRace.CueCheckpoint);
            Lights(m, a, driver.currentLap, laps);
        }
        catchUp?.Refresh();
    }

    /// <summary>The player's next checkpoints lit: the new target and the one after, only the line on the last leg.</summary>
    private void Lights(CheckPoint m, int a, int lap, int laps)
    {
        int n = Checkpoints.Count;
        if (lap > laps) return;
        int t = (a + 1) % n;
        m.ParticlesEnabled(false);
        Checkpoints[t].ParticlesEnabled(true);
        if (!(t == 0 && lap == laps)) Checkpoints[(t + 1) % n].ParticlesEnabled(true);
    }
}
