using Ridgerunner.Engine.Physics;

namespace Ridgerunner.Race;

/// <summary>
/// An item of the collector mode: a trigger on the root with a token above it that spins. A touch (in any race
/// state; the mode ignores those outside the race) releases the item's claim and is passed to the mode.
/// </summary>
public class Collectible : Component, ITriggerHandler
{
    /// <summary>Token turn, degrees per second.</summary>
    public const float SpinRate = 180f;

    /// <summary>Handlers of item hits (the collector mode).</summary>
    public event CollectibleHitHandler? CollectibleHandler;
    /// <summary>The visible token that spins.</summary>
    public GameObject? token;
    /// <summary>The racer holding the claim on this item; none when unclaimed.</summary>
    public Driver? nearestAI;

    // Each copy keeps its own record of who is inside.
    private TriggerArrivals arrivals = new();

    protected override void OnCloned(Component original) => arrivals = new TriggerArrivals();

    protected override void FixedUpdate()
    {
        if (token.Alive()) token!.Transform.Rotate(Mathx.Up, SpinRate * Time.DeltaTime, Space.Self);
    }

    public void OnTriggerStay(Collider other) => arrivals.Stay(other);

    public void OnTriggerEnter(Collider other)
    {
        var driver = arrivals.Arrival(other, this);
        if (driver is null) return;
        if (CollectibleHandler is not { } handlers) return;
        nearestAI = null;
        handlers(this, driver);
    }
}
