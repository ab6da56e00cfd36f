using System.Globalization;
using Ridgerunner.Engine.Particles;
using Ridgerunner.Engine.Physics;

namespace Ridgerunner.Race;

/// <summary>A gate touched by a racer.</summary>
public delegate void GateHitHandler(Gate m, Driver driver);

/// <summary>A checkpoint touched by a racer.</summary>
public delegate void CheckpointHitHandler(CheckPoint m, Driver driver);

/// <summary>An item touched by a racer.</summary>
public delegate void CollectibleHitHandler(Collectible m, Driver driver);

/// <summary>
/// The gate of the gate hunter, and the base of the track's checkpoints: a trigger volume that works out which
/// racer drove into it and passes the touch on to the mode. The racer is read from the touching collider's object
/// name (a car's root is named by its index in the race's vehicle list); anything else that drives in — a prop, a
/// dropped crate — is dropped with one log line.
/// <para>A car has two or three colliders, and each reports its own entry. A racer counts once however many of its
/// colliders are inside: a touch is a racer arriving, not a collider.</para>
/// </summary>
public class Gate : Component, ITriggerHandler
{
    /// <summary>Handlers of gate hits (the gate-hunter mode).</summary>
    public event GateHitHandler? gateHandler;
    /// <summary>The gate's particle effects.</summary>
    public ParticleSystem[] particles = Array.Empty<ParticleSystem>();
    /// <summary>Set in the template; nothing reads it.</summary>
    public float radius;
    /// <summary>The racer that touched this trigger last.</summary>
    public Driver? LastDriver;

    // Each copy keeps its own record of who is inside.
    private TriggerArrivals arrivals = new();

    protected override void OnCloned(Component original) => arrivals = new TriggerArrivals();

    public bool HasGateHandlers => gateHandler is not null;

    /// <summary>
    /// Sets the gate on the race world's ground at its own x and z, then each of its particle objects on the
    /// ground at theirs.
    /// </summary>
    public void pushToGround()
    {
        var world = TerrainManager.Instance;
        if (world is null) return;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, world.GetHeight(p.X, p.Z), p.Z);
        foreach (var ps in particles)
        {
            if (!ps.Alive()) continue;
            var q = ps.Transform.Position;
            ps.Transform.Position = new Vector3(q.X, world.GetHeight(q.X, q.Z), q.Z);
        }
    }

    /// <summary>
    /// A car drove in: while the race runs, the gate hunter hears every touch, other modes only a touch by a racer
    /// other than the last one.
    /// </summary>
    public virtual void OnTriggerEnter(Collider other)
    {
        var driver = Arrival(other);
        if (driver is null) return;
        var race = GameLogic.Instance;
        if (race is null || race.GameState != GameState.Racing) return;
        if (gateHandler is { } handlers && (driver != LastDriver || race.GameMode == GameMode.Jam)) handlers(this, driver);
        LastDriver = driver;
    }

    public void OnTriggerStay(Collider other) => arrivals.Stay(other);

    /// <summary>
    /// The racer whose collider <paramref name="other"/> entered, when this is the racer's arrival: none for a
    /// collider that names no racer (logged) and for a second collider of a racer already inside.
    /// </summary>
    protected Driver? Arrival(Collider other) => arrivals.Arrival(other, this);
}

/// <summary>
/// Which racer a trigger's touching collider belongs to, and whether the touch is that racer's arrival: a car's
/// second or third collider entering while the car is already inside (seen in this or the last physics step) is
/// the same touch.
/// </summary>
public sealed class TriggerArrivals
{
    // Fixed-step time at which each racer was last seen inside the trigger (entering or staying).
    private readonly Dictionary<Driver, float> seenAt = new();

    public Driver? Arrival(Collider other, Component trigger)
    {
        var driver = RacerOf(other, trigger);
        if (driver is null) return null;
        float now = Time.FixedTime;
        bool inside = seenAt.TryGetValue(driver, out float last) && now - last <= Time.FixedDeltaTime * 1.5f;
        seenAt[driver] = now;
        return inside ? null : driver;
    }

    public void Stay(Collider other)
    {
        if (!other.Alive() || GameLogic.Instance is not { } race) return;
        if (RacerIndex(other.GameObject.Name, out int i) && i < race.vehicles.Count && race.vehicles[i].Alive())
            seenAt[race.vehicles[i]] = Time.FixedTime;
    }

    /// <summary>The racer named by a collider's object, or none (with a log line) when the name is no racer index.</summary>
    public static Driver? RacerOf(Collider other, Component trigger)
    {
        if (!other.Alive()) return null;
        var list = GameLogic.Instance?.vehicles;
        if (list is null) return null;
        string name = other.GameObject.Name;
        if (!RacerIndex(name, out int i) || i >= list.Count || !list[i].Alive())
        {
            Log.Warning($"{trigger.GetType().Name} '{trigger.Name}': '{name}' is no racer; its touch is dropped");
            return null;
        }
        return list[i];
    }

    /// <summary>Whether an object name is a racer index: decimal digits only, within int range.</summary>
    public static bool RacerIndex(string? name, out int index) =>
        int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out index);
}
