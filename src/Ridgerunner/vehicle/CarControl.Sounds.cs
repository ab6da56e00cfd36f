using Ridgerunner.Engine.Audio;

namespace Ridgerunner.Vehicle;

/// <summary>
/// The car's sounds: engine (the motor event and the engine tone "event:/RPM"), rolling ("event:/Speed"), sliding
/// ("event:/Slide"), crashes and, for the player's car, the surface sound and the suspension thumps. Only cars in a
/// race make sounds. Every car sound follows the car's effects volume <see cref="volume"/>: the effects slider and the
/// fade on pause reach the engine, rolling and sliding sounds as well as the crashes and thumps.
/// </summary>
public partial class CarControl
{
    public const string RpmEvent = "event:/RPM";
    public const string SpeedEvent = "event:/Speed";
    public const string SlideEvent = "event:/Slide";
    public const string CrashEvent = "event:/Crashes";
    public const string ImpactEvent = "event:/CarSounds/Impacts";
    /// <summary>The crash event's strength parameter.</summary>
    public const string CrashStrength = "Strength";
    /// <summary>
    /// The parameter through which the engine tone, rolling and sliding sounds take the effects volume: their
    /// instance volume already carries engine speed, rolling speed and slip.
    /// </summary>
    public const string EffectsVolumeParameter = "EffectsVolume";
    public const int crashSoundCount = 1;
    public const int imactSoundCount = 1;
    /// <summary>Effects volume change per second while fading in or out.</summary>
    public const float VolumeFadeSpeed = 0.5f;

    // ---- template values ----
    public string motorEventPath = "";
    public float soundMaxRPM = 8000f;
    public float soundRpmMul = 1f;
    public bool hasAirBrake;
    public float impactValueLight = 0.25f, impactValueMiddle = 1.25f, impactValueHard = 2.25f;
    public float ImpactLightLimit = 0.05f, ImpactMiddleLimit = 0.25f, ImpactHardLimit = 0.55f;
    public float impactLightLimit = 0.09f, impactMiddleLimit = 0.15f, impactHardLimit = 0.2f;

    // ---- instances and parameter handles ----
    public EventInstance MotorSound, motorRPM, GroundSound, groundSpeed, groundSlide, groundWater;
    public EventParameter motorThrottle, motorGearShift, motorExhaust, motorAirbrake, groundType;
    public EventInstance[] CrashSound = new EventInstance[crashSoundCount];
    public EventParameter[] crashCrashes = new EventParameter[crashSoundCount];
    public EventInstance[] ImpactSound = new EventInstance[imactSoundCount];
    public EventParameter[] impact = new EventParameter[imactSoundCount];
    public int currentCrashSound, currentImpactSound;

    // ---- smoothed values ----
    public float rpm_sound_now, ground_sound_now;
    public float sound_fade_speed = 8000f;

    private bool isPlayerCar;

    /// <summary>The car's sound set-up found it to be the player's.</summary>
    public bool IsPlayerCar => isPlayerCar;

    /// <summary>Creates and starts the car's sound instances. Does nothing outside a race.</summary>
    public void InitSounds()
    {
        ImpactLightLimit = impactLightLimit;
        ImpactMiddleLimit = impactMiddleLimit;
        ImpactHardLimit = impactHardLimit;

        var race = GameLogic.Instance;
        isPlayerCar = race is not null && race.IsPlayerCar(GameObject);
        if (race is null) return;

        if (!string.IsNullOrEmpty(motorEventPath))
        {
            if (!MotorSound.IsValid) MotorSound = CreateSound(motorEventPath);
            if (!motorRPM.IsValid) { motorRPM = CreateSound(RpmEvent); StartSilent(motorRPM); }
            if (!groundSpeed.IsValid) { groundSpeed = CreateSound(SpeedEvent); StartSilent(groundSpeed); }
            if (!groundSlide.IsValid) { groundSlide = CreateSound(SlideEvent); StartSilent(groundSlide); }
            if (MotorSound.IsValid)
            {
                MotorSound.SetVolume(volume);
                MotorSound.Set3DAttributes(Transform);
                MotorSound.Start();
                motorGearShift = MotorSound.GetParameter("GearShift");
                motorThrottle = MotorSound.GetParameter("Load");
                motorExhaust = MotorSound.GetParameter("Exhaust");
                if (hasAirBrake) motorAirbrake = MotorSound.GetParameter("Airbrake");
                soundRpmMul = soundMaxRPM / 8000f;
            }
        }
        else Log.Warning($"CarControl on '{Name}': no motor event is set; the car drives without engine, rolling and sliding sounds");

        if (isPlayerCar && !string.IsNullOrEmpty(motorEventPath))
        {
            if (!GroundSound.IsValid) GroundSound = CreateSound(motorEventPath);
            if (GroundSound.IsValid)
            {
                GroundSound.SetVolume(volume);
                GroundSound.Set3DAttributes(Transform);
                GroundSound.Start();
                groundType = GroundSound.GetParameter("GroundType");
                if (groundType.IsValid) groundType.SetValue(race.GroundSoundType);
            }
        }

        if (!CrashSound[0].IsValid)
            for (int i = 0; i < crashSoundCount; i++)
            {
                CrashSound[i] = CreateSound(CrashEvent);
                crashCrashes[i] = CrashSound[i].GetParameter(CrashStrength);
            }

        if (isPlayerCar && !ImpactSound[0].IsValid)
            for (int i = 0; i < imactSoundCount; i++) ImpactSound[i] = CreateSound(ImpactEvent);
        if (ImpactSound[0].IsValid)
            for (int i = 0; i < imactSoundCount; i++)
            {
                ImpactSound[i].SetVolume(volume);
                ImpactSound[i].Set3DAttributes(Transform);
                ImpactSound[i].Start();
                impact[i] = ImpactSound[i].GetParameter("Impact");
            }
    }

    private EventInstance CreateSound(string path)
    {
        var e = AudioEngine.CreateInstance(path);
        if (!e.IsValid) Log.Warning($"CarControl on '{Name}': sound event {path} is missing; the car plays without it");
        return e;
    }

    /// <summary>Starts a sound steered by its volume at volume 0, so nothing is heard before the first frame sets it.</summary>
    private void StartSilent(EventInstance e)
    {
        if (!e.IsValid) return;
        e.SetVolume(0f);
        e.SetParameterValue(EffectsVolumeParameter, volume);
        e.Set3DAttributes(Transform);
        e.Start();
    }

    /// <summary>
    /// The effects volume: while the race is paused or ended it falls by 0.5 per second of real time, otherwise it
    /// rises by 0.5 per second of game time; it never exceeds the profile's effects volume. Outside a race it is
    /// the profile's effects volume.
    /// </summary>
    internal void UpdateEffectsVolume(float dt, float realDt)
    {
        float s = Mathx.Clamp01(PlayerProfile.Instance.SFXVolume);
        var race = GameLogic.Instance;
        if (race is null) { volume = s; return; }
        if (race.IsPausedOrEnded) volume = Mathx.Clamp(volume - VolumeFadeSpeed * realDt, 0f, s);
        else volume = Mathx.Clamp(volume + VolumeFadeSpeed * dt, 0f, s);
    }

    /// <summary>The per-frame sound work, after the drive mapping.</summary>
    internal void UpdateSounds(float dt)
    {
        if (GameLogic.Instance is null) return;
        ApplyEffectsVolume();
        if (MotorSound.IsValid) UpdateMotor(dt);
        UpdateGround(dt);
        UpdateCrash();
        UpdateImpact();
    }

    /// <summary>Every instance of the car follows the effects volume.</summary>
    private void ApplyEffectsVolume()
    {
        MotorSound.SetVolume(volume);
        MotorSound.Set3DAttributes(Transform);
        GroundSound.SetVolume(volume);
        GroundSound.Set3DAttributes(Transform);
        motorRPM.SetParameterValue(EffectsVolumeParameter, volume);
        groundSpeed.SetParameterValue(EffectsVolumeParameter, volume);
        groundSlide.SetParameterValue(EffectsVolumeParameter, volume);
        groundWater.SetParameterValue(EffectsVolumeParameter, volume);
        // Crashes and thumps already under way follow a fade too.
        foreach (var c in CrashSound) if (c.GetPlaybackState() != PlaybackState.Stopped) c.SetVolume(volume);
        foreach (var i in ImpactSound) if (i.GetPlaybackState() != PlaybackState.Stopped) i.SetVolume(volume);
    }

    private void UpdateMotor(float dt)
    {
        float rpm = powertrain?.rpm ?? 0f;
        float d = rpm * soundRpmMul - rpm_sound_now;
        sound_fade_speed = 2f;
        rpm_sound_now += d * MathF.Min(1f, sound_fade_speed * dt);
        motorRPM.Set3DAttributes(Transform);
        motorRPM.SetVolume(soundMaxRPM > 0f ? rpm_sound_now / soundMaxRPM : 0f);

        float shift = powertrain is { Clutching: true } ? 1f : 0f;
        float load = MathF.Max(0f, Throttle);
        motorGearShift.SetValue(shift);
        motorThrottle.SetValue(load);
        // The engine tone plays the same load and shift as the motor.
        motorRPM.SetParameterValue("GearShift", shift);
        motorRPM.SetParameterValue("Load", load);
        if (hasAirBrake && Brake > 0.5f) motorAirbrake.SetValue(Brake);
        if (d < -1000f) motorExhaust.SetValue(0.75f);
    }

    /// <summary>The rolling-sound speed term: e = min(v², 900) ÷ 900, taken as 0.3 between 0.001 and 0.2.</summary>
    public static float GroundSpeedTerm(float speed)
    {
        float e = MathF.Min(speed * speed, 900f) / 900f;
        return e > 0.2f || e <= 0.001f ? e : 0.3f;
    }

    /// <summary>Where the rolling sound heads: the mean of the slide volume and the speed term.</summary>
    public static float GroundTarget(float speed, float maxSlip) => (maxSlip + GroundSpeedTerm(speed)) * 0.5f;

    private void UpdateGround(float dt)
    {
        if (WheelOnGround())
        {
            float m = maxSlip;
            float target = GroundTarget(GetSpeedMPS(), m);
            ground_sound_now += (target - ground_sound_now) * MathF.Min(1f, 4f * dt);
            groundSpeed.Set3DAttributes(Transform);
            groundSpeed.SetVolume(ground_sound_now);
            groundSlide.Set3DAttributes(Transform);
            groundSlide.SetVolume(m);
            groundWater.Set3DAttributes(Transform);
            groundWater.SetVolume(Water);
        }
        else
        {
            groundSpeed.SetVolume(0f);
            groundWater.SetVolume(0f);
            groundSlide.SetVolume(0f);
        }
    }

    private void UpdateCrash()
    {
        if (!collide) return;
        var crash = CrashSound[currentCrashSound];
        if (!crash.IsValid) return;
        crashCrashes[currentCrashSound].SetValue(force);
        crash.Start();
        crash.SetVolume(volume);
        crash.Set3DAttributes(Transform);
        force = 0f;
        collide = false;
    }

    /// <summary>
    /// The impact parameter for a suspension jolt: hard above <see cref="ImpactHardLimit"/>, middle above
    /// <see cref="ImpactMiddleLimit"/>, light above <see cref="ImpactLightLimit"/>; null when the jolt is too small.
    /// </summary>
    public float? ImpactValueFor(float jolt)
    {
        if (!(jolt > ImpactLightLimit)) return null;
        if (jolt > ImpactHardLimit) return impactValueHard;
        if (jolt > ImpactMiddleLimit) return impactValueMiddle;
        return impactValueLight;
    }

    private void UpdateImpact()
    {
        var sound = ImpactSound[currentImpactSound];
        if (!sound.IsValid || sound.GetPlaybackState() != PlaybackState.Stopped) return;
        if (ImpactValueFor(MaxDeltaSpring) is not float value) return;
        impact[currentImpactSound].SetValue(value);
        sound.Start();
        sound.Set3DAttributes(Transform);
        sound.SetVolume(volume);
        currentImpactSound = (currentImpactSound + 1) % imactSoundCount;
    }

    /// <summary>Stops and frees every sound instance of the car (when the car goes away).</summary>
    internal void ReleaseSounds()
    {
        foreach (var e in AllSounds())
        {
            e.Stop(StopMode.AllowFadeOut);
            e.Release();
        }
        MotorSound = motorRPM = GroundSound = groundSpeed = groundSlide = groundWater = default;
        Array.Clear(CrashSound);
        Array.Clear(ImpactSound);
    }

    /// <summary>Every instance the car holds (invalid ones included).</summary>
    internal IEnumerable<EventInstance> AllSounds()
    {
        yield return MotorSound;
        yield return motorRPM;
        yield return GroundSound;
        yield return groundSpeed;
        yield return groundSlide;
        yield return groundWater;
        foreach (var c in CrashSound) yield return c;
        foreach (var i in ImpactSound) yield return i;
    }
}
