using Ridgerunner.Engine.Audio;

namespace Ridgerunner.Vehicle;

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

    /// <summary>The motor event a car plays when its template names none.</summary>
    public const string DefaultMotorEvent = "event:/CarSounds/Motor";

    /// <summary>
    /// Gives a car (the object carrying its <see cref="CarControl"/>) its sounds and effects, at most once. What the
    /// template leaves unset is filled in: the shared motor event, and one exhaust pipe low at the back on the right
    /// (behind the rearmost body collider) with the game's exhaust smoke.
    /// </summary>
    public static CarEffects? Attach(GameObject? carObject)
    {
        if (carObject is null || !carObject.IsAlive)
        {
            Log.Warning("CarEffects.Attach: no car object; nothing attached");
            return null;
        }
        var existing = carObject.GetComponent<CarEffects>();
        if (existing is not null) return existing;
        var car = carObject.GetComponent<CarControl>();
        if (car is not null)
        {
            if (string.IsNullOrEmpty(car.motorEventPath)) car.motorEventPath = DefaultMotorEvent;
            if (car.ExhaustPivots is not { Length: > 0 }) car.ExhaustPivots = new[] { AddExhaustPivot(carObject) };
            if (car.Exhaust is null)
            {
                if (!Templates.Exists(EffectTemplates.ExhaustSmoke)) EffectTemplates.Register();
                car.Exhaust = Templates.Load(EffectTemplates.ExhaustSmoke);
            }
        }
        return carObject.AddComponent<CarEffects>();
    }

    /// <summary>An exhaust pivot just behind the car's body, low and to the right, pointing backwards.</summary>
    private static Transform AddExhaustPivot(GameObject carObject)
    {
        float back = -1.5f, low = 0f, side = 0.35f;
        var boxes = carObject.GetComponents<Engine.Physics.BoxCollider>();
        if (boxes.Length > 0)
        {
            var rear = boxes.OrderBy(b => b.Center.Z - b.Size.Z / 2f).First();
            back = rear.Center.Z - rear.Size.Z / 2f - 0.05f;
            low = rear.Center.Y - rear.Size.Y / 2f + 0.12f;
            side = rear.Size.X * 0.28f;
        }
        var pivot = new GameObject("ExhaustPivot") { Layer = carObject.Layer };
        pivot.Transform.SetParent(carObject.Transform, false);
        pivot.Transform.SetLocalPositionAndRotation(new Vector3(side, low, back), Mathx.Euler(-8f, 180f, 0f));
        return pivot.Transform;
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

        if (GameLogic.Instance is { } race && race.IsPlayerCar(GameObject) && GetComponent<Listener>() is null)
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
        // Dust and spray only feed the picture: a run nobody watches leaves them be.
        if (!Application.Unwatched) car.UpdateWheelParticles(dt);
    }

    protected override void OnDestroy()
    {
        if (car is not null) car.ReleaseSounds();
    }
}
