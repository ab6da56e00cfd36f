using Ridgerunner.Engine.Physics;

namespace Ridgerunner.Race;

/// <summary>
/// The collector: fifteen items lie on the map; each one picked up scores and is placed again elsewhere (never on
/// its own x or z line, never on another item, never near a car). The first racer to the winning score ends the
/// race. The player heads for the nearest item; every racer claims the best item ahead of it, and a nearer racer
/// takes a claim over.
/// </summary>
public class GameModeCollector : Component
{
    public const int ItemCount = 15;
    /// <summary>An item is not placed closer than this to any car, m.</summary>
    public const float ClearRadius = 50f;
    /// <summary>Draws a placement tries under each set of rules before it relaxes them.</summary>
    public const int DrawsPerStage = 200;

    /// <summary>The fifteen items, made at the first race start.</summary>
    public readonly List<Collectible> collectibles = new();
    /// <summary>Points that win.</summary>
    public int itemAmmount;
    /// <summary>Points per item.</summary>
    public int itemScore;
    public readonly List<KeyValuePair<Driver, float>> kvp = new();
    /// <summary>The places where items may lie.</summary>
    public Transform[] checkpoints = Array.Empty<Transform>();
    public CatchUp? catchUp;
    public float trackLength;

    private bool warnedPlacement;

    private GameLogic? Race => TrackRace.RaceOf(this);

    public Transform[] Checkpoints => checkpoints;

    protected override void Start()
    {
        catchUp = GetComponent<CatchUp>() ?? GameObject.AddComponent<CatchUp>();
        catchUp.TargetScore = itemAmmount;
        catchUp.GatherAIs();
    }

    public void OnGameStateChanged(GameState state)
    {
        if (state == GameState.Starting) Reset();
        else if (state == GameState.Ending && Race is { } race)
            foreach (var r in race.vehicles)
                if (r.Alive()) r.isRacing = false;
    }

    /// <summary>At the first start the items are made and placed; later starts leave them where they are.</summary>
    public void Reset()
    {
        var race = Race;
        if (race is null) return;
        if (collectibles.Count == 0) CreateItems(race);
        SetTargetToDrivers();
        if (catchUp.Alive()) catchUp!.Refresh();
    }

    private void CreateItems(GameLogic race)
    {
        var world = race.TerrainManager;
        Vector3 offset = Vector3.Zero;
        if (world?.GetPlayerArea() is { } area && race.referenceTerrain is { } reference)
            offset = area.Transform.Position - reference.Transform.Position;
        var size = world?.TerrainSize ?? Vector2.Zero;
        bool centred = offset.X == 0f && offset.Z == 0f;
        for (int i = 0; i < ItemCount; i++)
        {
            float x = (centred ? -size.X / 2f : offset.X) + Rng.Shared.Range(0f, size.X);
            float z = (centred ? -size.Y / 2f : offset.Z) + Rng.Shared.Range(0f, size.Y);
            float h = world?.GetHeight(x, z) ?? 0f;
            var go = Templates.Instantiate(TrackTemplates.Collectible);
            if (go is null)
            {
                Log.Error("GameModeCollector: no \"Collectible\" template; the race has no items");
                return;
            }
            go.Transform.SetPositionAndRotation(new Vector3(x, h, z), Quaternion.Identity);
            var c = go.GetComponent<Collectible>() ?? go.AddComponent<Collectible>();
            collectibles.Add(c);
            c.CollectibleHandler += OnVehicleHitCollectibleTrigger;
            TeleportCollectible(c);
        }
    }

    protected override void Update()
    {
        var race = Race;
        if (race is null) return;
        if (race.GameState != GameState.Paused)
        {
            kvp.Clear();
            foreach (var r in race.vehicles)
                if (r.Alive()) kvp.Add(new KeyValuePair<Driver, float>(r, r.Score));
            race.Positions = kvp;
        }
        if (race.GameState == GameState.Racing) SetTargetToDrivers();
    }

    /// <summary>
    /// Puts an item on a spot drawn at random: not where another item lies, not on its own x or z line, not within
    /// 50 m of a car. When the spots cannot give that (too few, or every one near a car) the placement gives up
    /// the car rule after a number of draws, then the line rule, and logs it once; it always ends.
    /// </summary>
    public void TeleportCollectible(Collectible c)
    {
        var race = Race;
        var spots = checkpoints.Where(p => p.Alive()).ToArray();
        if (race is null || spots.Length == 0 || !c.Alive())
        {
            if (!warnedPlacement) Log.Error("GameModeCollector: the map gives the items no place to lie");
            warnedPlacement = true;
            return;
        }
        Transform? chosen = null;
        for (int stage = 0; stage < 3 && chosen is null; stage++)
        {
            for (int k = 0; k < DrawsPerStage; k++)
            {
                var p = spots[Rng.Shared.Range(0, spots.Length)];
                var pp = p.Position;
                if (collectibles.Any(o => o.Alive() && o.Transform.Position.X == pp.X && o.Transform.Position.Z == pp.Z))
                {
                    Log.Info("Tried to spawn in another collectible!");
                    continue;
                }
                var cp = c.Transform.Position;
                if (stage < 2 && (pp.X == cp.X || pp.Z == cp.Z)) continue;
                if (stage < 1 && race.vehicles.Any(r => r.Alive() && Vector3.Distance(r.Transform.Position, pp) < ClearRadius)) continue;
                chosen = p;
                break;
            }
            if (chosen is null && !warnedPlacement)
            {
                warnedPlacement = true;
                Log.Warning($"GameModeCollector: no spot of {spots.Length} passed after {DrawsPerStage} draws; " +
                            "an item may lie near a car or on its old line");
            }
        }
        // Every spot holds an item: it stays where it is.
        if (chosen is null) return;
        var pos = chosen.Position;
        float h = race.TerrainManager?.GetHeight(pos.X, pos.Z) ?? pos.Y;
        c.Transform.Position = new Vector3(pos.X, h, pos.Z);
    }

    /// <summary>Every racer that needs a path is handed the nearest item.</summary>
    public void SetTargetToDrivers()
    {
        var race = Race;
        if (race is null) return;
        foreach (var r in race.vehicles)
            if (r.Alive() && r.need_path) SetTargetToDriver(r);
    }

    /// <summary>The nearest item: the player's target; a computer driver chooses its own.</summary>
    public void SetTargetToDriver(Driver driver)
    {
        var nearest = FindNearest(driver.Transform.Position);
        if (driver == Race?.PlayerVehicle) driver.Target = nearest;
        else if (driver is DriverAI ai) ai.SetCollectible(nearest);
    }

    /// <summary>The item nearest to <paramref name="position"/> (the first of equals), or none without items.</summary>
    public Transform? FindNearest(Vector3 position)
    {
        Transform? best = null;
        float bestD = float.MaxValue;
        foreach (var c in collectibles)
        {
            if (!c.Alive()) continue;
            float d = Vector3.DistanceSquared(c.Transform.Position, position);
            if (d < bestD)
            {
                bestD = d;
                best = c.Transform;
            }
        }
        return best;
    }

    /// <summary>The nearest item other than <paramref name="exeption"/>; the first item when none is nearer.</summary>
    public Transform? FindNearestExept(Vector3 position, Transform exeption)
    {
        Transform? best = collectibles.FirstOrDefault(c => c.Alive())?.Transform;
        float bestD = float.MaxValue;
        foreach (var c in collectibles)
        {
            if (!c.Alive() || c.Transform == exeption) continue;
            float d = Vector3.DistanceSquared(c.Transform.Position, position);
            if (d < bestD)
            {
                bestD = d;
                best = c.Transform;
            }
        }
        return best;
    }

    /// <summary>
    /// Claims the best item ahead of <paramref name="tr"/> for its racer and answers it: the nearest item ahead
    /// that is unclaimed, already the racer's, or held by a racer no nearer to it. A claim taken over releases its
    /// old holder. None when no item qualifies.
    /// </summary>
    public Transform? FindBestCollectible(Transform tr)
    {
        var racer = tr.GetComponent<Driver>();
        if (racer is null) return null;
        var pos = tr.Position;
        Collectible? best = null;
        float bestD = float.MaxValue;
        foreach (var c in collectibles)
        {
            if (!c.Alive()) continue;
            var cp = c.Transform.Position;
            float mine = Vector3.DistanceSquared(cp, pos);
            var holder = c.nearestAI;
            bool eligible = !holder.Alive() || holder == racer ||
                            mine <= Vector3.DistanceSquared(cp, holder!.Transform.Position);
            if (!eligible || Vector3.Dot(cp - pos, tr.Forward) < 0f) continue;
            if (mine < bestD)
            {
                bestD = mine;
                best = c;
            }
        }
        if (best is null)
        {
            racer.hasCollectibleTarget = false;
            return null;
        }
        if (best.nearestAI == racer) return best.Transform;
        if (best.nearestAI.Alive()) best.nearestAI!.hasCollectibleTarget = false;
        best.nearestAI = racer;
        racer.hasCollectibleTarget = true;
        return best.Transform;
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

    /// <summary>A racer picked an item up: it scores, the item is placed anew; the race ends at the winning score.</summary>
    public void OnVehicleHitCollectibleTrigger(Collectible m, Driver driver)
    {
        var race = Race;
        if (race is null || race.GameState != GameState.Racing) return;
        driver.Score += itemScore;
        driver.lastPickupTime = Time.TimeSinceLevelLoad;
        driver.Target = null;
        driver.hasCollectibleTarget = false;

        var collider = m.GetComponent<Collider>();
        if (collider is not null) collider.Enabled = false;
        TeleportCollectible(m);
        if (collider is not null) collider.Enabled = true;

        bool over = false;
        int per = Math.Max(1, itemScore);
        foreach (var r in race.vehicles)
        {
            if (!r.Alive() || r.Score / per < itemAmmount) continue;
            race.GameOver();
            TrackRace.Cue(race, TrackRace.CueRaceOver);
            TrackRace.Say(race, eVoices.Game_Over, TrackRace.VoiceLag);
            over = true;
            break;
        }
        if (!over && driver == race.PlayerVehicle)
        {
            var line = Rng.Shared.Range(0, 5) switch
            {
                1 => eVoices.Great,
                2 => eVoices.Cool,
                3 => eVoices.Awesome,
                4 => eVoices.Waoh,
                _ => eVoices.Item_Found,
            };
            TrackRace.Say(race, line, TrackRace.VoiceLag);
            TrackRace.Cue(race, TrackRace.CuePickup);
        }
        catchUp?.Refresh();
    }
}
