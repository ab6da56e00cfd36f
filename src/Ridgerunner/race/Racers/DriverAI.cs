using Ridgerunner.Engine.Navigation;
using Ridgerunner.Engine.Physics;

namespace Ridgerunner.Race;

/// <summary>
/// The computer driver of an opponent's car. Each frame it makes throttle and steering for its racer in one of two
/// drive modes: spline driving (1) follows the track's spline with a look-ahead aim point, shapes the throttle for
/// the bends and holds back while it leads the player; free driving (0) follows a path planned on the map's
/// navigation grid to its target or back to the spline. In both it watches the cars ahead and lets the avoidance
/// step adjust its inputs, and it rescues its car when it lies tipped over.
/// <para>Split by concern: the fields, levels and the frame here, the spline step in <c>DriverAI.Spline.cs</c>,
/// free driving and paths in <c>DriverAI.Free.cs</c>, avoidance in <c>DriverAI.Avoidance.cs</c>.</para>
/// <para>The same math can drive another racer (the player's autopilot for tests and benchmarks): then this
/// component sits on an object of its own and reads and drives <see cref="Racer"/> instead of itself.</para>
/// </summary>
public partial class DriverAI : Driver
{
    /// <summary>Seconds from the scene load before any computer driver moves: the start countdown.</summary>
    public const float StartGate = 4f;
    /// <summary>Half the side of the square the navigation grid covers around the centre, metres.</summary>
    public const float NavExtent = 240f;

    /// <summary>The path-finding agent of this driver (a copy of the race's agent template).</summary>
    public NavMeshAgent? agent;
    /// <summary>Reusable path result.</summary>
    public NavMeshPath path = new();
    /// <summary>Extra start delay in seconds (2 in the first career event).</summary>
    public float timeDelay;
    /// <summary>Throttle magnitude of free driving.</summary>
    public float param2 = 1f;
    /// <summary>Throttle scale of spline driving.</summary>
    public float param2_spline = 1f;
    /// <summary>Seconds between item searches while holding a claim (collector).</summary>
    public float collector_timing = 1f;
    /// <summary>Fraction of the car's top speed allowed while leading the player.</summary>
    public float speedlimit_level = 0.95f;
    /// <summary>Avoidance distance, metres.</summary>
    public float radius = 5f;
    /// <summary>Throttle of the escape manoeuvre under way.</summary>
    public float stuck_dir;
    /// <summary>The current path.</summary>
    public readonly List<NavPoint> navpoints = new();
    /// <summary>One record per other car.</summary>
    public readonly List<Opponent> opponents = new();
    /// <summary>The cars that matter on each side, nearest first.</summary>
    public readonly List<Opponent> opp_left = new(), opp_right = new();
    public readonly OpponentComparer comp = new();
    /// <summary>Index of the path point being driven to.</summary>
    public int way_point_idx;
    /// <summary>Stuck-check timer of free driving.</summary>
    public float timer;
    /// <summary>Where the current reversal began.</summary>
    public Vector3 backward_from;
    /// <summary>Free driving is reversing out of a stuck position.</summary>
    public bool backward;
    /// <summary>The car this driver is manoeuvring away from.</summary>
    public Opponent? stuck_by;
    /// <summary>Where free driving rejoins the spline.</summary>
    public Vector3 backPoint;
    /// <summary>1 = spline driving, 0 = free driving.</summary>
    public byte driveMode;
    /// <summary>Throttle and steering being built this frame.</summary>
    public float THR, STR;
    /// <summary>Spline parameters of the two look-ahead points, kept from frame to frame so they never run back.</summary>
    public float prev_t, prev_t2;
    /// <summary>Speed at the previous spline-driving frame.</summary>
    public float prev_vel;
    /// <summary>Why spline driving was left: 0 none, 1 sudden speed loss, 2 overshoot of the target.</summary>
    public int ERROR;
    /// <summary>Item searches since the last fallback (collector).</summary>
    public int collector_item_search_attempt;
    /// <summary>Seconds to wait before driving on (gate hunter), and the time waited so far.</summary>
    public float navigator_delay, navigator_timer;

    private Driver? pilotFor;
    private Rigidbody? body;
    private bool warnedBadLevel;

    /// <summary>Paths planned by this driver (for the benchmarks: a path is planned only when needed).</summary>
    public int Replans { get; private set; }
    /// <summary>Rescues this driver asked for.</summary>
    public int Rescues { get; private set; }

    /// <summary>Throttle or steering values that were not numbers when a computer driver sent them (should stay 0).</summary>
    public static int NonFiniteInputs { get; private set; }

    static DriverAI()
    {
        EngineLoop.Resetting += () => NonFiniteInputs = 0;
    }

    public override DriverType getType() => DriverType.Computer;

    /// <summary>The racer this driver drives: itself, or the racer it pilots.</summary>
    public Driver Racer => pilotFor.Alive() ? pilotFor! : this;

    /// <summary>True when this driver drives another racer (the autopilot) rather than its own car.</summary>
    public bool Piloting => pilotFor is not null;

    /// <summary>The driven car's rigid body.</summary>
    protected Rigidbody? Body
    {
        get
        {
            if (!body.Alive()) body = Racer.IsAlive ? Racer.GetComponent<Rigidbody>() : null;
            return body;
        }
    }

    private Transform Car => Racer.Transform;
    private Vector3 Velocity => Body?.Velocity ?? Vector3.Zero;

    /// <summary>Makes this driver drive <paramref name="racer"/> instead of its own object (the autopilot).</summary>
    public void Pilot(Driver racer)
    {
        pilotFor = racer;
        body = null;
    }

    // ---- levels ----

    /// <summary>
    /// Applies a skill level from 0 (weakest) to 6 (strongest): the throttle scales of both drive modes, the speed
    /// limit while leading the player and how often it looks for a better item. A level that is not a number is
    /// refused (logged once) and the current level stays.
    /// </summary>
    public void SetLevel(float diff)
    {
        if (!float.IsFinite(diff))
        {
            if (!warnedBadLevel)
            {
                warnedBadLevel = true;
                Log.Error($"DriverAI on '{Name}': ignored the level {diff}; the driver keeps its level");
            }
            return;
        }
        float c = diff / 6f;
        param2 = 0.5f + 0.5f * c;
        param2_spline = 0.6f + 0.4f * c;
        var careers = CareerSettings.Instance;
        float min = careers.Alive() ? careers!.min_speed_limit : 0.75f;
        float max = careers.Alive() ? careers!.max_speed_limit : 0.9f;
        speedlimit_level = min + c * (max - min);
        collector_timing = 2f - 1.9f * c;
        if (!Piloting) SetBoS(0.66f);
    }

    /// <summary>Holds free driving still for <paramref name="sec"/> seconds (the gate hunter, after every gate).</summary>
    public void SetNavigatorDelay(float sec)
    {
        navigator_delay = sec;
        navigator_timer = 0f;
    }

    /// <summary>The collector's nearest item for this driver: computer drivers choose their own items, so it does nothing.</summary>
    public void SetCollectible(Transform? item) { }

    /// <summary>An item was taken: this driver stops listening to it and plans anew (nothing registers it).</summary>
    public void OnVehicleHitCollectibleTrigger(Collectible m, Driver driver)
    {
        m.CollectibleHandler -= OnVehicleHitCollectibleTrigger;
        need_path = true;
    }

    // ---- lifecycle ----

    protected override void Awake()
    {
        base.Awake();
        path = new NavMeshPath();
        need_path = true;
    }

    protected override void Start()
    {
        base.Start();
        var race = GameLogic.Instance;
        var template = race?.navAgentTemplate;
        if (!template.Alive()) template = AiTemplates.Load();
        GameObject copy;
        if (template.Alive()) copy = Instantiate(template!);
        else
        {
            Log.Warning($"DriverAI on '{Name}': the race has no navigation-agent template; a plain agent is used");
            copy = new GameObject("navigator");
        }
        copy.Name = Car.Name + "'s navigator";
        agent = copy.GetComponent<NavMeshAgent>() ?? copy.AddComponent<NavMeshAgent>();
        collector = race?.GetComponent<GameModeCollector>();
        driveMode = (byte)(spline.Alive() ? 1 : 0);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (agent.Alive()) Destroy(agent!.GameObject);
    }

    /// <summary>Back to the start of a race (every <see cref="GameState.Starting"/>), then the base level again.</summary>
    public override void Reset()
    {
        stuck_dir = 0f;
        timer = 0f;
        backward = false;
        stuck_by = null;
        var racer = Racer;
        racer.need_path = true;
        need_path = true;
        racer.Throttle(0f);
        racer.HandBrake(0f);
        if (!Piloting)
        {
            Target = null;
            prevTarget = null;
            spline_travel = 0f;
            race_initialized = false;
            hasCollectibleTarget = false;
        }
        navigator_delay = 0f;
        navigator_timer = 0f;
        planHold = 0f;
        planFailedFor = -1f;
        ResetStall();
        backPointChosen = false;
        THR = 0f;
        STR = 0f;
        driveMode = (byte)(spline.Alive() ? 1 : 0);
        prev_vel = 0f;
        prev_t = 0f;
        prev_t2 = 0f;
        if (racer.CarController is { } car) car.collide_sensor = false;
        collector_item_search_attempt = 0;
        if (!collector.Alive()) collector = GameLogic.Instance?.GetComponent<GameModeCollector>();
        collector_target_check_timer = collector_timing;
        SetLevel(baseLevel);
    }

    /// <summary>
    /// One frame: nothing until the countdown (and any start delay) has run; race time and published progress while
    /// racing; then the drive step of the current mode, the refresh of the cars around, and the rescue when the car
    /// lies tipped over.
    /// </summary>
    protected override void Update()
    {
        if (Time.TimeSinceLevelLoad < timeDelay + StartGate) return;
        var race = GameLogic.Instance;
        var racer = Racer;
        if (!Piloting && race is not null && race.GameState == GameState.Racing && isRacing)
        {
            time += Time.DeltaTime;
            if (IsRaceMode(race.GameMode) && !KnockedOut) DistanceTraveled = distancetraveled;
        }
        if (racer.drive)
        {
            if (driveMode == 1) DriveOnSpline();
            else DriveFree();
            UpdateOpponents();
            if (racer.NeedRescue())
            {
                Rescues++;
                racer.Rescue();
            }
        }
        else
        {
            racer.need_path = true;
        }
    }

    // ---- output ----

    /// <summary>The pedal request, refused when it is not a number (counted; the car then gets 0).</summary>
    private void SendThrottle(float value)
    {
        if (!float.IsFinite(value)) { NonFiniteInputs++; value = 0f; }
        Racer.Throttle(value);
    }

    private void SendSteer(float value)
    {
        if (!float.IsFinite(value)) { NonFiniteInputs++; value = 0f; }
        Racer.Steer(value);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
