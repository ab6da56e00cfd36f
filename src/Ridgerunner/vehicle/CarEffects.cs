using Ridgerunner.Engine.Audio;

namespace Ridgerunner;

/// <summary>
/// Runs a car's sounds and visual effects. It sets them up once the car controller has set the car up (before the
/// car's first frame), and each frame after the car's drive mapping it fades the effects volume, moves the wheel
/// graphics, sets the exhaust smoke, plays the sounds and sets each wheel's dust or splashes, in that order.
/// When the car goes away its sounds stop and are freed.
/// </summary>
public sealed class CarEffects : Component
{
    private CarControl? car;
    private CarParticleControl? particleControl;
    private bool initialised;
    private bool warnedNoCar;

    /// <summary>The car this component drives, once set up.</summary>
    public CarControl? Car => car;

    /// <summary>Gives a car (the object carrying its <see cref="CarControl"/>) its sounds and effects; at most once.</summary>
    public static CarEffects? Attach(GameObject? carObject)
    {
        if (carObject is null || !carObject.IsAlive)
        {
            Log.Warning("CarEffects.Attach: no car object; nothing attached");
            return null;
        }
        return carObject.GetComponent<CarEffects>() ?? carObject.AddComponent<CarEffects>();
    }

    protected override void Start() => TryInit();

    private bool TryInit()
    {
        if (initialised) return true;
        car ??= GetComponent<CarControl>();
        if (car is null || !car.IsAlive)
        {
            if (!warnedNoCar) Log.Warning($"CarEffects on '{Name}': no CarControl on this object; no car sounds or effects");
            warnedNoCar = true;
            Enabled = false;
            return false;
        }
        // The car controller sets its wheels up in its own first frame.
        if (!car.Started) return false;
        initialised = true;

        if (RaceState.Active && RaceState.PlayerVehicle == GameObject && GetComponent<Listener>() is null)
            GameObject.AddComponent<Listener>();
        car.InitSounds();
        car.InitArms();
        car.InitWheelParticles();
        car.InitExhaust();
        particleControl = GetComponent<CarParticleControl>();
        particleControl?.Init(car);
        return true;
    }

    protected override void Update()
    {
        if (!TryInit() || car is null || !car.IsAlive) return;
        Step(car, Time.DeltaTime, Time.UnscaledDeltaTime);
    }

    /// <summary>One frame of the car's sounds and effects.</summary>
    internal static void Step(CarControl car, float dt, float realDt)
    {
        car.UpdateEffectsVolume(dt, realDt);
        car.UpdateWheelGraphics(dt);
        car.UpdateExhaust(dt);
        car.UpdateSounds(dt);
        car.UpdateWheelParticles(dt);
    }

    protected override void OnDestroy()
    {
        if (car is not null) car.ReleaseSounds();
    }
}
