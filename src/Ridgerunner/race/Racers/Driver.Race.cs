using Ridgerunner.Engine.Physics;
using Ridgerunner.Engine.Splines;

namespace Ridgerunner.Race;

/// <summary>
/// The racer's part in a race: the per-race state the modes, the standings and the results read and write, its
/// reaction to the race states, the rescue test, the progress along the track spline and the water volumes the car
/// is in. Outside a race (no race controller) it registers for nothing and leaves the car's water test alone.
/// </summary>
public partial class Driver : ITriggerHandler
{
    /// <summary>
    /// Squared horizontal distance (m²) from the nearest spline point within which the car counts as on the track:
    /// about 15.8 m.
    /// </summary>
    public const float ROAD_RADIUS = 250f;

    private int score;
    public bool outside;
    /// <summary>The racer may drive: from <see cref="GameState.Racing"/> until the race ends or the racer is stopped.</summary>
    public bool drive;
    /// <summary>Still in the race; the modes clear it when the racer has finished.</summary>
    public bool isRacing = true;
    public int currentLap;
    public int LastCheckpointIndex = -1;
    /// <summary>Finishing place from 1; 0 while not finished.</summary>
    public int RacePosition;
    /// <summary>Seconds spent racing.</summary>
    public float time;
    /// <summary>Seconds since the scene loaded when this racer last scored a gate or an item.</summary>
    public float lastPickupTime;
    /// <summary>Name shown in the standings and results.</summary>
    public string? identifier;
    /// <summary>Display name of the car.</summary>
    public string? carName;
    /// <summary>Skill level 0..6 given at creation; the catch-up rule adds to it.</summary>
    public float baseLevel;
    /// <summary>Computer driver: a new path must be planned (the modes set it when they change the target).</summary>
    public bool need_path = true;
    public bool KnockedOut;
    private Transform? target, nextTargetField, prevTargetField, lastGateField;
    /// <summary>Published spline progress, about 1 per lap.</summary>
    public float DistanceTraveled;
    /// <summary>The scene's track spline, found before the first frame; none without one.</summary>
    public SplineComponent? spline;
    protected float _brake_;
    public float spline_travel;
    public float time_limit_for_rescue = 1f;
    public float timer_for_rescue;
    /// <summary>Layer of the map's water trigger volumes; the maps put them all on the water layer.</summary>
    public int waterLayerNum = Layers.Water;
    public readonly List<Collider> watertriggers = new();
    /// <summary>The collector mode when it runs (fetched by the subclasses).</summary>
    public GameModeCollector? collector;
    public float collector_target_check_timer;
    public bool hasCollectibleTarget;
    public float distancetraveled;
    public float prev;
    public bool race_initialized;

    private GameLogic? registeredWith;

    public int Score { get => score; set => score = value; }

    /// <summary>The current target (next checkpoint, gate, item or destination).</summary>
    public Transform? Target { get => target; set => target = value; }

    /// <summary>The checkpoint after <see cref="Target"/> (race modes).</summary>
    public Transform? nextTarget { get => nextTargetField; set => nextTargetField = value; }

    /// <summary>The checkpoint before <see cref="Target"/>; the rescue puts the car on the segment from it to the target.</summary>
    public Transform? prevTarget { get => prevTargetField; set => prevTargetField = value; }

    /// <summary>The checkpoint trigger that last counted for this racer.</summary>
    public Transform? lastGate { get => lastGateField; set => lastGateField = value; }

    public virtual DriverType getType() => DriverType.Unknown;

    // ---- lifecycle ----

    /// <summary>
    /// Finds the car and, in a race, listens to the race states; on a map with water volumes the wheels' water test
    /// starts off and the volumes switch it on while the car is inside one.
    /// </summary>
    protected override void Awake()
    {
        carController = GetComponent<CarControl>();
        var race = GameLogic.Instance;
        if (race is null) return;
        race.GameStateChangedHandler += OnGameStateChanged;
        registeredWith = race;
        if (carController is not null && TerrainManager.Instance is { } world && world.GetPlayerArea() is not null)
            carController.checkWater = !world.CheckWater();
    }

    protected override void Start()
    {
        spline = FindObjectOfType<SplineComponent>();
        outside = false;
    }

    protected override void OnDestroy()
    {
        if (registeredWith.Alive()) registeredWith!.GameStateChangedHandler -= OnGameStateChanged;
        registeredWith = null;
    }

    /// <summary>Back to the start of a race (at every <see cref="GameState.Starting"/>).</summary>
    public virtual void Reset()
    {
        race_initialized = false;
        outside = false;
    }

    /// <summary>
    /// The base racer's own frame (never created by the game, kept for completeness): race time while racing and,
    /// in the race modes, the published progress.
    /// </summary>
    protected override void Update()
    {
        var race = GameLogic.Instance;
        if (race is null || race.GameState != GameState.Racing) return;
        time += Time.DeltaTime;
        if (IsRaceMode(race.GameMode) && isRacing) DistanceTraveled = distancetraveled;
    }

    /// <summary>The race states: reset at the start, drive while racing, forced stop at the end.</summary>
    public void OnGameStateChanged(GameState state)
    {
        var car = CarController;
        switch (state)
        {
            case GameState.Starting:
                car?.reset();
                Reset();
                drive = false;
                time = 0f;
                DistanceTraveled = 0f;
                if (car is not null) car.force_stop = false;
                break;
            case GameState.Racing:
                drive = true;
                break;
            case GameState.Ending:
                drive = false;
                if (car is not null) car.force_stop = true;
                break;
        }
    }

    /// <summary>Lap, knockout and A-to-B races: the modes whose standings follow the track spline.</summary>
    public static bool IsRaceMode(GameMode mode) => mode is GameMode.Race or GameMode.Knockout or GameMode.ABRace;

    // ---- rescue test ----

    /// <summary>True once the car has lain still and tipped over (more than about 84°) for <see cref="time_limit_for_rescue"/>.</summary>
    public bool NeedRescue()
    {
        var body = GetComponent<Rigidbody>();
        if (body is not null && body.Velocity.LengthSquared() > 0.01f)
        {
            timer_for_rescue = 0f;
            return false;
        }
        var p = Transform.Position;
        Vector3 n = TerrainManager.Instance is { } world ? world.GetNormal(p.X, p.Z) : Mathx.Up;
        if (Vector3.Dot(Transform.Up, n) < 0.1f) timer_for_rescue += Time.DeltaTime;
        else timer_for_rescue = 0f;
        return timer_for_rescue >= time_limit_for_rescue;
    }

    // ---- progress along the spline ----

    /// <summary>
    /// One step of the spline progress: outside the 15.8-m corridor nothing is added; on the track the change of the
    /// nearest parameter is added unless it jumps a quarter of the spline or more (the lap line); the first step back
    /// inside the corridor adds its whole change. An A-to-B race starts counting only near the start of its spline.
    /// </summary>
    public void StepSplineTravel()
    {
        var s = spline;
        if (!s.Alive()) return;
        StepSplineTravel(s!.GetNearestParameter(Transform.Position));
    }

    /// <summary>
    /// The same with the spline parameter nearest the car already at hand (a computer driver looks it up for its own
    /// steering each frame), so it is not searched for twice.
    /// </summary>
    public void StepSplineTravel(float t)
    {
        var s = spline;
        if (s is null || !s.Alive()) return;
        var pos = Transform.Position;
        if (race_initialized)
        {
            var p = s.GetPosition(t);
            float dx = p.X - pos.X, dz = p.Z - pos.Z;
            if (dx * dx + dz * dz > ROAD_RADIUS)
            {
                outside = true;
                return;
            }
            float d = t - prev;
            prev = t;
            if (MathF.Abs(d) < 0.25f || outside)
            {
                spline_travel = t;
                outside = false;
                distancetraveled += d;
            }
            return;
        }
        prev = t;
        var race = GameLogic.Instance;
        if (race is not null && race.GameMode == GameMode.ABRace && MathF.Abs(t) > 0.1f) return;
        // Without a target there is nothing to measure the start from yet; try again next step.
        if (!Target.Alive()) return;
        race_initialized = true;
        distancetraveled = t - s.GetNearestParameter(Target!.Position);
    }

    /// <summary>Copies the internal progress to the published one while racing (no caller in the game).</summary>
    public void CalculateDistaceTraveled()
    {
        if (isRacing) DistanceTraveled = distancetraveled;
    }

    /// <summary>Spline parameter plus completed laps (no caller in the game).</summary>
    public float GetSplineTravel() => spline_travel + (currentLap - 1);

    // ---- water ----

    /// <summary>The surface height of the water the car is in: the newest water volume's lake, else the race's level.</summary>
    public float WaterLevelHere
    {
        get
        {
            for (int i = watertriggers.Count - 1; i >= 0; i--)
            {
                var c = watertriggers[i];
                if (c.Alive() && c.GetComponent<WaterVolume>() is { } v) return v.SurfaceHeight;
            }
            return GameLogic.Instance?.WaterLevel ?? GameLogic.DefaultWaterLevel;
        }
    }

    void ITriggerHandler.OnTriggerEnter(Collider other)
    {
        if (!other.Alive() || other.GameObject.Layer != waterLayerNum) return;
        if (!watertriggers.Contains(other)) watertriggers.Add(other);
        if (CarController is { } car) car.checkWater = true;
    }

    void ITriggerHandler.OnTriggerExit(Collider other)
    {
        if (!other.Alive() || other.GameObject.Layer != waterLayerNum) return;
        watertriggers.Remove(other);
        watertriggers.RemoveAll(c => !c.Alive());
        if (CarController is { } car) car.checkWater = watertriggers.Count > 0;
    }
}

/// <summary>A water trigger volume of a map, knowing the surface height of its own lake.</summary>
public sealed class WaterVolume : Component
{
    /// <summary>The lake's surface relative to the volume's own position (copies in every tile keep it).</summary>
    public float SurfaceOffset;

    public float SurfaceHeight => Transform.Position.Y + SurfaceOffset;
}
