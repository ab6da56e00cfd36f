namespace Ridgerunner.Race;

/// <summary>Free ride: every racer roams between destinations drawn at random; nothing is scored and nothing ends it.</summary>
public class GameModeFreeRide : Component
{
    /// <summary>A racer this close to its destination gets a new one, m.</summary>
    public const float ArrivalRadius = 5f;

    /// <summary>The destinations.</summary>
    public Transform[] checkpoints = Array.Empty<Transform>();

    public Transform[] Checkpoints => checkpoints;

    private GameLogic? Race => TrackRace.RaceOf(this);

    public void OnGameStateChanged(GameState state)
    {
        if (state == GameState.Starting) Reset();
    }

    public void Reset()
    {
        if (Race is not { } race) return;
        foreach (var r in race.vehicles)
            if (r.Alive()) r.Target = Draw();
    }

    protected override void Update()
    {
        var race = Race;
        if (race is null || race.GameState == GameState.Ended) return;
        foreach (var r in race.vehicles)
        {
            if (!r.Alive() || !r.Target.Alive()) continue;
            if (Vector3.Distance(r.Transform.Position, r.Target!.Position) < ArrivalRadius)
            {
                r.Target = Draw();
                // A new target wants a new path: a computer driver would otherwise drive its path out to the old
                // destination and, turning too wide to come within its last 2 m, circle it for ever.
                r.need_path = true;
            }
        }
    }

    /// <summary>A destination drawn uniformly (it may be the one just reached); none without destinations.</summary>
    private Transform? Draw()
    {
        var live = checkpoints.Where(c => c.Alive()).ToArray();
        return live.Length == 0 ? null : live[Rng.Shared.Range(0, live.Length)];
    }
}
