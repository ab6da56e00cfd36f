namespace Ridgerunner.Race;

/// <summary>The computer driver of an opponent's car.</summary>
public partial class DriverAI : Driver
{
    /// <summary>Extra start delay in seconds (2 in the first career event).</summary>
    public float timeDelay;

    public override DriverType getType() => DriverType.Computer;

    /// <summary>Sets the skill level 0 (weakest) .. 6 (strongest).</summary>
    public void SetLevel(float level) { }

    /// <summary>Another racer this driver watches for.</summary>
    public void AddOpponent(Transform other) { }

    public override void Reset() { }

    /// <summary>Holds the driver for <paramref name="seconds"/> before it plans again (the gate hunter after every gate).</summary>
    public void SetNavigatorDelay(float seconds) { }

    /// <summary>The collector's nearest item for this driver; the driver chooses its own item, so this does nothing.</summary>
    public void SetCollectible(Transform? item) { }
}
