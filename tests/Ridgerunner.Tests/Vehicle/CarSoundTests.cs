/*
 * Checks which sound instances a car owns and how driving state becomes volumes and event
 * parameters. Tests open a race, build a car, write wheel, engine or collision state straight into
 * it and step it with SoundFrames, so no physics run is needed to reach a given state. Many then
 * read volumes and parameters back from the instances, while a few mix real audio and measure its
 * loudness or pitch. Since volumes and the engine tone lag behind their targets, tests of a
 * settled value run for several seconds first. A second class covers CarEffects.Attach, which
 * equips a bare car object.
 */
using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Audio;

namespace Ridgerunner.Tests.Vehicle;

public class CarSoundTests : CarEffectsTestBase
{
    [Fact]
    public void A_car_outside_a_race_makes_no_sound_instance_at_all()
    {
        Race(active: false);
        var car = NewCar(player: true, preview: true);
        SoundFrames(car, 0.5f);
        Assert.Equal(0, AudioEngine.InstanceCount);
        Assert.All(car.AllSounds(), e => Assert.False(e.IsValid));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_racing_car_has_engine_rolling_sliding_and_crash_sounds_only_the_player_surface_and_thumps(bool player)
    {
        Race();
        var car = NewCar(player);
        Assert.True(car.MotorSound.IsValid);
        Assert.True(car.motorRPM.IsValid);
        Assert.True(car.groundSpeed.IsValid);
        Assert.True(car.groundSlide.IsValid);
        Assert.True(car.CrashSound[0].IsValid);
        Assert.Equal(player, car.GroundSound.IsValid);
        Assert.Equal(player, car.ImpactSound[0].IsValid);
        Assert.False(car.groundWater.IsValid);
        // The five common instances are motor, motorRPM, groundSpeed, groundSlide and crash; the
        // player's car adds surface and thump, which makes seven.
        Assert.Equal(player ? 7 : 5, AudioEngine.InstanceCount);
        Assert.Equal(player, car.GetComponent<Listener>() is not null);
        if (player) Assert.Equal(GameLogic.DefaultGroundSoundType, car.GroundSound.GetParameterValue("GroundType"), 4);
    }

    [Fact]
    public void A_car_without_a_motor_event_has_only_its_crash_sound_and_says_so()
    {
        Race();
        var car = NewCar(player: false, motor: "");
        Assert.False(car.MotorSound.IsValid);
        Assert.False(car.motorRPM.IsValid);
        Assert.True(car.CrashSound[0].IsValid);
        Assert.Contains(Logs.Warnings, l => l.Contains("no motor event"));
    }

    /// <summary>
    /// An event path that cannot be found costs the car its motor and surface sounds, yet motorRPM
    /// stays valid, unlike in the test above where it is missing too.
    /// </summary>
    [Fact]
    public void A_missing_motor_event_is_logged_and_the_car_drives_on_with_its_other_sounds()
    {
        Race();
        var car = NewCar(player: true, motor: "event:/CarSounds/NoSuchMotor");
        SoundFrames(car, 0.2f);
        Assert.False(car.MotorSound.IsValid);
        Assert.False(car.GroundSound.IsValid);
        Assert.True(car.motorRPM.IsValid);
        Assert.Contains(Logs.Warnings, l => l.Contains("event:/CarSounds/NoSuchMotor"));
    }

    /// <summary>
    /// The speed term at 20 m/s is (20 / 30)² = 0.4444 and at 0.5 m/s (0.5 / 30)² = 0.000278. The
    /// 10 m/s row expects 0.3, more than the 0.1111 its square would give. At 40 m/s the term stops
    /// at 1, and half of that is 0.5.
    /// </summary>
    [Theory]
    [InlineData(20f, 0.2222f)]    // (0 + 0.444) × 0.5
    [InlineData(10f, 0.15f)]      // (0 + 0.3) × 0.5
    [InlineData(0.5f, 0.000139f)] // (0 + 0.000278) × 0.5
    [InlineData(0f, 0f)]
    [InlineData(40f, 0.5f)]       // full at 30 m/s and above
    public void The_rolling_sound_settles_at_the_mean_of_slide_and_speed_term(float speed, float expected)
    {
        Race();
        var car = NewCar();
        Wheels(car, slip: 0f);
        SetSpeed(car, new Vector3(0f, 0f, speed));
        // Six seconds are 24 times the quarter-second lag, so the remaining distance to the target
        // is far below the four decimals compared.
        SoundFrames(car, 6f);
        Assert.Equal(expected, car.groundSpeed.GetVolume(), 4);
        Assert.Equal(0f, car.groundSlide.GetVolume());
    }

    /// <summary>
    /// The threshold is a step and not a ramp: 0.29 gives silence, while 0.3 gives 0.3 at once. The
    /// rolling sound uses the same cut value, so at 20 m/s a slip of 0.2 leaves 0.2222 and a slip
    /// of 0.8 gives (0.8 + 0.4444) × 0.5 = 0.6222.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0f)]
    [InlineData(0.29f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(0.8f, 0.8f)]
    public void Mean_wheel_slip_below_0_3_counts_as_no_slide(float slip, float slide)
    {
        Race();
        var car = NewCar();
        Wheels(car, slip: slip);
        SetSpeed(car, new Vector3(0f, 0f, 20f));
        SoundFrames(car, 6f);
        Assert.Equal(slide, car.groundSlide.GetVolume(), 4);
        Assert.Equal((slide + 0.4444f) * 0.5f, car.groundSpeed.GetVolume(), 3);
    }

    [Fact]
    public void The_rolling_sound_follows_speed_with_a_quarter_second_lag_and_falls_silent_in_the_air()
    {
        Race();
        var car = NewCar();
        Wheels(car, slip: 0.6f);
        SetSpeed(car, new Vector3(0f, 0f, 20f));
        SoundFrames(car, 0.25f);
        float target = (0.6f + 0.4444f) * 0.5f;
        // The target is 0.5222, so after one time constant about 0.33 is expected and 0.287 to
        // 0.366 is accepted.
        Assert.InRange(car.groundSpeed.GetVolume(), target * 0.55f, target * 0.7f); // 1 − e^−1 ≈ 0.63

        Wheels(car, onGround: false, slip: 0.6f);
        // One frame is enough for silence: the lag does not apply when the wheels leave the
        // ground.
        SoundFrames(car, Frame);
        Assert.Equal(0f, car.groundSpeed.GetVolume());
        Assert.Equal(0f, car.groundSlide.GetVolume());
    }

    [Fact]
    public void The_engine_tone_heads_for_the_engine_speed_with_a_half_second_time_constant()
    {
        Race();
        var car = NewCar();
        car.powertrain!.rpm = 8000f;
        car.rpm_sound_now = 0f;
        SoundFrames(car, 0.5f);
        // The volume carries the tone's rpm as a share of 8000. Starting from 0, half a second
        // covers 1 − e^−1 = 0.632 of the way.
        Assert.InRange(car.motorRPM.GetVolume(), 0.6f, 0.66f);
        SoundFrames(car, 5f);
        Assert.Equal(1f, car.motorRPM.GetVolume(), 2);
    }

    [Fact]
    public void A_car_whose_engine_template_tops_out_lower_keeps_the_tone_at_the_real_engine_speed()
    {
        Race();
        var car = NewCar(configure: c => c.soundMaxRPM = 6000f);
        Assert.Equal(0.75f, car.soundRpmMul);
        // At 4000 rpm the scaled value is 4000 × 0.75 = 3000, and 3000 / 6000 gives a volume of
        // 0.5, which stands for 4000 again.
        car.powertrain!.rpm = 4000f;
        SoundFrames(car, 8f);
        // volume × 8000 is the tone's rpm: rpm × (6000 / 8000) ÷ 6000 × 8000 = rpm.
        Assert.Equal(4000f, car.motorRPM.GetVolume() * 8000f, 0);
    }

    [Fact]
    public void Throttle_clutch_and_a_fast_drop_of_engine_speed_reach_the_motor()
    {
        Race();
        var car = NewCar(configure: c => c.hasAirBrake = true);
        var pt = car.powertrain!;
        pt.rpm = 5000f;
        // The long run at a steady 5000 rpm leaves no fall in engine speed, which is why Exhaust
        // reads 0 below.
        SoundFrames(car, 8f);
        car.Throttle = 0.7f;
        pt.Clutching = true;
        car.Brake = 0.9f;
        SoundFrames(car, Frame);
        Assert.Equal(0.7f, car.MotorSound.GetParameterValue("Load"), 4);
        Assert.Equal(1f, car.MotorSound.GetParameterValue("GearShift"));
        Assert.Equal(1f, car.motorRPM.GetParameterValue("GearShift"));
        Assert.Equal(0.9f, car.MotorSound.GetParameterValue("Airbrake"), 4);
        Assert.Equal(0f, car.MotorSound.GetParameterValue("Exhaust"));

        pt.rpm = 3500f; // a shift: the engine falls 1500 rpm at once
        pt.Clutching = false;
        car.Throttle = -1f;
        SoundFrames(car, Frame);
        // A fall of 1500 rpm between two frames gives 1500 / 2000 = 0.75. The negative throttle
        // set in the same step must arrive as a Load of 0.
        Assert.Equal(0.75f, car.MotorSound.GetParameterValue("Exhaust"), 4);
        Assert.Equal(0f, car.MotorSound.GetParameterValue("Load"));
        Assert.Equal(0f, car.MotorSound.GetParameterValue("GearShift"));
    }

    /// <summary>
    /// Null means that no thump starts. A jolt is classed by its size without its sign: 0.09 is
    /// still ignored and 0.1 plays the lightest class. One jolting wheel out of the four is enough.
    /// </summary>
    [Theory]
    [InlineData(0.05f, null)]
    [InlineData(0.09f, null)]
    [InlineData(0.1f, 0.25f)]
    [InlineData(0.16f, 1.25f)]
    [InlineData(0.25f, 2.25f)]
    [InlineData(-0.25f, 2.25f)] // a wheel dropping away jolts as hard
    public void A_suspension_jolt_plays_the_thump_of_its_class(float jolt, float? impact)
    {
        Race();
        var car = NewCar();
        // Without this the set-up thump would still be playing, and a new jolt is not taken up
        // until the instance is free.
        AudioEngine.Advance(Rate * 2); // the thump started at set-up plays out
        Assert.Equal(PlaybackState.Stopped, car.ImpactSound[0].GetPlaybackState());
        Wheels(car);
        car.allWheels![3].Collider.deltacompression = jolt;
        SoundFrames(car, Frame);
        if (impact is null) Assert.Equal(PlaybackState.Stopped, car.ImpactSound[0].GetPlaybackState());
        else
        {
            Assert.NotEqual(PlaybackState.Stopped, car.ImpactSound[0].GetPlaybackState());
            Assert.Equal(impact.Value, car.ImpactSound[0].GetParameterValue("Impact"), 4);
        }
    }

    /// <summary>
    /// On a free instance a jolt of 0.16 would set Impact to 1.25. Here the value must stay at the
    /// light one, so a thump in progress is not altered midway.
    /// </summary>
    [Fact]
    public void A_new_thump_waits_until_the_last_one_has_played_out()
    {
        Race();
        var car = NewCar();
        Wheels(car);
        car.allWheels![0].Collider.deltacompression = 0.16f;
        SoundFrames(car, Frame); // the set-up thump is still playing
        Assert.Equal(car.impactValueLight, car.ImpactSound[0].GetParameterValue("Impact"), 4);
    }

    [Fact]
    public void A_crash_sounds_once_with_its_strength_at_the_effects_volume()
    {
        Race();
        var car = NewCar(player: false);
        SoundFrames(car, 1f);
        // The flag and the strength are written by hand in place of a real collision. The sound
        // step uses them up, as the last two checks show, and so the same crash cannot start again
        // on the next frame.
        car.collide = true;
        car.force = 1.8f;
        SoundFrames(car, Frame);
        var crash = car.CrashSound[0];
        Assert.Equal(PlaybackState.Starting, crash.GetPlaybackState());
        Assert.Equal(1.8f, crash.GetParameterValue(CarControl.CrashStrength), 4);
        Assert.Equal(car.volume, crash.GetVolume());
        Assert.False(car.collide);
        Assert.Equal(0f, car.force);
    }

    [Fact]
    public void Pausing_fades_every_car_sound_out_in_two_seconds_of_real_time_and_resuming_brings_it_back()
    {
        PlayerProfile.Instance.SFXVolume = 1f;
        Race();
        var car = NewCar();
        Wheels(car, slip: 0.6f);
        SetSpeed(car, new Vector3(0f, 0f, 15f));
        car.powertrain!.rpm = 4000f;
        SoundFrames(car, 3f);
        Assert.Equal(1f, car.volume);
        MixSeconds(0.2f);
        Assert.True(Rms(Left(MixSeconds(0.3f))) > 0.01f);

        Stub.State = GameState.Paused;
        // Game time is 0 while paused and only real time moves on, so a fade that ran on game time
        // would stay at 1. The volume is updated before the sounds, which then pick up the new
        // level in the same frame.
        for (int i = 0; i < 60; i++) { car.UpdateEffectsVolume(0f, Frame); car.UpdateSounds(0f); }
        Assert.Equal(0.5f, car.volume, 3);
        Assert.Equal(0.5f, car.MotorSound.GetVolume(), 3);
        Assert.Equal(0.5f, car.motorRPM.GetParameterValue(CarControl.EffectsVolumeParameter), 3);
        // Sixty more frames would just reach 0; the extra one absorbs rounding, and the volume
        // must stop at exactly 0.
        for (int i = 0; i < 61; i++) { car.UpdateEffectsVolume(0f, Frame); car.UpdateSounds(0f); }
        Assert.Equal(0f, car.volume);
        // This piece of the mix is thrown away, so that sound from before the volume reached 0
        // does not enter the measurement.
        MixSeconds(0.1f);
        Assert.Equal(0f, Rms(Left(MixSeconds(0.3f))));

        Stub.State = GameState.Racing;
        SoundFrames(car, 1f);
        Assert.Equal(0.5f, car.volume, 1);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.4f)]
    public void The_effects_slider_sets_the_level_of_every_car_sound(float sfx)
    {
        PlayerProfile.Instance.SFXVolume = sfx;
        Race();
        var car = NewCar();
        Wheels(car, slip: 0.6f);
        SetSpeed(car, new Vector3(0f, 0f, 15f));
        car.powertrain!.rpm = 4000f;
        SoundFrames(car, 3f);
        Assert.Equal(sfx, car.volume);
        Assert.Equal(sfx, car.MotorSound.GetVolume());
        Assert.Equal(sfx, car.GroundSound.GetVolume());
        // The volume of these three already carries engine speed, rolling or sliding level, so the
        // slider reaches them through a parameter. Motor and surface take it as their volume.
        foreach (var e in new[] { car.motorRPM, car.groundSpeed, car.groundSlide })
            Assert.Equal(sfx, e.GetParameterValue(CarControl.EffectsVolumeParameter));
        MixSeconds(0.2f);
        float rms = Rms(Left(MixSeconds(0.3f)));
        if (sfx == 0f) Assert.Equal(0f, rms);
        else Assert.True(rms > 0.005f);
    }

    /// <summary>
    /// No fade here: a single frame brings the volume to the slider value, while inside a race
    /// resuming takes time.
    /// </summary>
    [Fact]
    public void Outside_a_race_the_effects_volume_is_the_profile_s_at_once()
    {
        PlayerProfile.Instance.SFXVolume = 0.3f;
        Race(active: false);
        var car = NewCar();
        car.UpdateEffectsVolume(Frame, Frame);
        Assert.Equal(0.3f, car.volume);
    }

    [Fact]
    public void More_engine_speed_raises_the_engine_tone()
    {
        PlayerProfile.Instance.SFXVolume = 1f;
        Race();
        var car = NewCar(player: false);
        float Tone(float rpm)
        {
            car.powertrain!.rpm = rpm;
            SoundFrames(car, 8f);
            MixSeconds(0.3f);
            // A four-cylinder fires twice a turn: rpm ÷ 30.
            return DominantFrequency(Left(MixSeconds(0.5f)), 20f, 260f);
        }
        // The expected tones are 1800 / 30 = 60 Hz and 5400 / 30 = 180 Hz, both inside the
        // searched band of 20 to 260 Hz. Each reading first runs 8 s, because the tone trails the
        // engine speed by a half-second time constant.
        float low = Tone(1800f), high = Tone(5400f);
        Assert.InRange(low, 57f, 63f);
        Assert.InRange(high, 174f, 186f);
    }

    [Fact]
    public void A_car_that_goes_away_stops_and_frees_its_sounds()
    {
        Race();
        var car = NewCar();
        Assert.Equal(7, AudioEngine.InstanceCount);
        EngineObject.Destroy(car.GameObject);
        // The engine tick and the audio step both have to run after Destroy before the instances
        // are counted.
        EngineLoop.Tick(Frame);
        AudioEngine.Advance(Rate);
        Assert.Equal(0, AudioEngine.InstanceCount);
    }
}

/// <summary>
/// Builds the car object by hand, without NewCar, to see what Attach adds to a car that has neither
/// motor event nor exhaust.
/// </summary>
public class CarEffectsAttachTests : CarEffectsTestBase
{
    [Fact]
    public void Attaching_fills_in_the_motor_event_and_an_exhaust_behind_the_body_once()
    {
        var root = new GameObject("Car");
        root.SetActive(false);
        root.AddComponent<Ridgerunner.Engine.Physics.Rigidbody>();
        var box = root.AddComponent<Ridgerunner.Engine.Physics.BoxCollider>();
        box.Size = new Vector3(1.6f, 0.6f, 4f);
        var car = root.AddComponent<CarControl>();
        var fx = CarEffects.Attach(root);
        // The second call must hand back the same component. The checks below come after both
        // calls, so a second exhaust pivot would fail Assert.Single.
        Assert.Same(fx, CarEffects.Attach(root));
        Assert.Equal(CarEffects.DefaultMotorEvent, car.motorEventPath);
        var pivot = Assert.Single(car.ExhaustPivots!);
        // The box is 4 m long, so its rear face lies at z = -2 and the pivot must sit beyond it,
        // pointing backwards.
        Assert.True(pivot.LocalPosition.Z < -2f);
        Assert.True(pivot.Forward.Z < -0.9f);
        Assert.NotNull(car.Exhaust);
    }

    /// <summary>
    /// A null object gives a null result and a warning, not an exception.
    /// </summary>
    [Fact]
    public void Attaching_to_nothing_is_logged()
    {
        Assert.Null(CarEffects.Attach(null));
        Assert.Contains(Logs.Warnings, l => l.Contains("no car object"));
    }
}
