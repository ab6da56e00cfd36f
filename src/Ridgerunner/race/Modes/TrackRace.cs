namespace Ridgerunner.Race;

/// <summary>
/// What the three track modes (lapped race, knockout, A-to-B) do alike over their ordered checkpoints: the order
/// rule, the wrong checkpoint, the common part of an accepted touch, finishing a racer, the checkpoint set-up before
/// the first frame and the live order. Each mode keeps its own state and its own lap, finish and light rules.
/// </summary>
public static class TrackRace
{
    public const float VoiceLag = 0.1f;
    public const float CueCheckpoint = 45f, CuePickup = 35f, CueKnockout = 55f, CueRaceOver = 65f;

    /// <summary>
    /// A touch of checkpoint <paramref name="a"/> counts after <paramref name="last"/> when it is the next one, or
    /// the first after the last (a new lap).
    /// </summary>
    public static bool Accepts(int a, int last, int n) => a == last + 1 || (a == 0 && last == n - 1);

    /// <summary>
    /// A wrong checkpoint: the player (unless touching again the checkpoint last accepted) sees the sign and hears
    /// the voice; nothing else changes.
    /// </summary>
    public static void WrongCheckpoint(Component mode, GameLogic race, Driver driver, int a)
    {
        if (driver != race.PlayerVehicle || a == driver.LastCheckpointIndex) return;
        Log.Info("Wrooong checkpoint!");
        Say(race, eVoices.Wrong_Checkpoint, VoiceLag);
        mode.StartCoroutine(race.WrongcheckpointShow());
    }

    /// <summary>
    /// The common start of an accepted touch: the targets move on, a computer driver plans anew and the touch is
    /// remembered. <paramref name="nextIndex"/> is the checkpoint after the new target.
    /// </summary>
    public static void Advance(List<CheckPoint> checkpoints, Driver driver, int a, int nextIndex)
    {
        int n = checkpoints.Count;
        driver.prevTarget = driver.Target;
        driver.Target = checkpoints[(a + 1) % n].Transform;
        driver.nextTarget = checkpoints[nextIndex].Transform;
        if (driver.getType() == DriverType.Computer) driver.need_path = true;
        driver.LastCheckpointIndex = a;
    }

    /// <summary>Hands the racer the next finishing place, once.</summary>
    public static void Place(GameLogic race, Driver driver, ref int racePositions)
    {
        if (driver.RacePosition != 0) return;
        race.finished.Add(driver);
        driver.RacePosition = racePositions;
        racePositions++;
    }

    /// <summary>Every racer heads for checkpoint 0 with nothing counted yet.</summary>
    public static void SetDriversTargetToFirstCheckpoint(GameLogic race, List<CheckPoint> checkpoints)
    {
        if (checkpoints.Count == 0) return;
        foreach (var r in race.vehicles)
        {
            if (!r.Alive()) continue;
            r.Target = checkpoints[^1].Transform;
            r.Target = checkpoints[0].Transform;
            r.LastCheckpointIndex = -1;
        }
    }

    /// <summary>All lights out, then the first two checkpoints lit.</summary>
    public static void LightStart(List<CheckPoint> checkpoints)
    {
        foreach (var cp in checkpoints)
            if (cp.Alive()) cp.ParticlesEnabled(false);
        if (checkpoints.Count > 0) checkpoints[0].ParticlesEnabled(true);
        if (checkpoints.Count > 1) checkpoints[1].ParticlesEnabled(true);
    }

    /// <summary>
    /// Before the first frame: every checkpoint on the ground and listening to <paramref name="handler"/>, the first
    /// two lit; answers the summed straight distances between consecutive checkpoints (not the closing leg).
    /// </summary>
    public static float SetUpCheckpoints(List<CheckPoint> checkpoints, CheckpointHitHandler handler)
    {
        float sum = 0f;
        for (int i = 0; i < checkpoints.Count; i++)
        {
            var cp = checkpoints[i];
            if (!cp.Alive()) continue;
            cp.pushToGround();
            cp.checkpointHandler -= handler;
            cp.checkpointHandler += handler;
            if (i >= 1 && checkpoints[i - 1].Alive())
                sum += Vector3.Distance(checkpoints[i - 1].Transform.Position, cp.Transform.Position);
        }
        LightStart(checkpoints);
        return sum;
    }

    /// <summary>Adds the mode's catch-up rule: the race form over the track's length.</summary>
    public static CatchUp AddCatchUp(Component mode, int laps, int checkpoints, float length)
    {
        var c = mode.GetComponent<CatchUp>() ?? mode.GameObject.AddComponent<CatchUp>();
        c.TargetScore = laps * checkpoints;
        c.trackLength = length;
        c.GatherAIs();
        return c;
    }

    /// <summary>The live order: every racer's spline progress in vehicle-list order, unless paused or ended.</summary>
    public static void PublishProgress(GameLogic race, List<KeyValuePair<Driver, float>> kvp)
    {
        if (race.GameState is GameState.Paused or GameState.Ended) return;
        kvp.Clear();
        foreach (var r in race.vehicles)
            if (r.Alive()) kvp.Add(new KeyValuePair<Driver, float>(r, r.DistanceTraveled));
        race.Positions = kvp;
    }

    public static void Say(GameLogic race, eVoices line, float lag)
    {
        if (race.Voices.Alive()) race.Voices!.PlayEvent(line, lag);
    }

    public static void Cue(GameLogic race, float cue)
    {
        if (race.GUISounds.Alive()) race.GUISounds!.PlayEvent(cue);
    }

    /// <summary>The race controller a mode on its object works for.</summary>
    public static GameLogic? RaceOf(Component mode) => mode.GetComponent<GameLogic>() ?? GameLogic.Instance;
}
