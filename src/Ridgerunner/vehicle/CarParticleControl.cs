namespace Ridgerunner.Vehicle;

/// <summary>
/// Optional per-car particle controller. It can carry exhaust and engine-heat emitter templates with their pivots,
/// collision emitters and per-wheel tyre effects for wheel speed and spring compression, but nothing builds those
/// emitters, so after <see cref="Init"/> it drives empty lists: per frame and on contact it does nothing.
/// </summary>
public sealed class CarParticleControl : Component
{
    public GameObject? Exhaust, EngineHeat;
    public Transform[]? ExhaustPivots, EngineHeatPivots;
    public int collisionPivotCount = 1;

    /// <summary>Tyre effects for wheel speed and for spring compression, one per wheel once built.</summary>
    public readonly List<(AnimationControl effect, WheelPhysics wheel)> wheelSpeedEffects = new();
    public readonly List<(AnimationControl effect, WheelPhysics wheel)> springEffects = new();

    private CarControl? car;

    public CarControl? Car => car;

    /// <summary>Called by the car before its first frame; remembers the car once.</summary>
    public void Init(CarControl? owner)
    {
        if (car is null && owner is not null) car = owner;
    }

    protected override void Update()
    {
        foreach (var (effect, wheel) in wheelSpeedEffects)
            effect.AnimState = Mathx.Clamp01(MathF.Abs(wheel.angularVelocity) / 50f);
        foreach (var (effect, wheel) in springEffects)
            effect.AnimState = wheel.onGround ? Mathx.Clamp01(Mathx.Clamp01(MathF.Abs(wheel.angularVelocity) / 50f) * (wheel.compression - 0.37f) * 2f) : 0f;
    }
}
