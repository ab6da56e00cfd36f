/*
 * Drives the touch controls through the automatic-gas button and through race states, and checks
 * the mapping, the stored flag and what reaches the car. A test picks the input scheme with
 * Choose, spawns a car and then builds the HUD; where a race is wanted, a RaceStub is opened and
 * given the car before the HUD is built. After that, race.Say announces a state and Ui.Frame lets
 * a frame pass where the car needs one to receive the result.
 */
using Ridgerunner.Engine;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Tests.Vehicle;

namespace Ridgerunner.Tests.Race;

/// <summary>The automatic-gas switch, the stored "auto_1" flag and the input's reactions to the race states.</summary>
public sealed class RaceStateTests : ControlsTestBase
{
    /// <summary>
    /// Null until StartRace fills it, so a test can announce states through it after that call and
    /// not before.
    /// </summary>
    private RaceStub race = null!;

    /// <summary>A race controller in its countdown with <paramref name="car"/> as the player's, then the HUD.</summary>
    private RaceControlsHud.Result StartRace(TestCar car)
    {
        // The race and its player come before the HUD, because the controls are expected to hold
        // this car as soon as BuildHud returns.
        race = RaceStub.Open(GameState.Starting);
        race.SetPlayer((DriverPlayer)car.Driver);
        return BuildHud();
    }

    [Fact]
    public void Auto_1_goes_from_absent_to_1_to_0_and_the_lamp_and_controls_follow()
    {
        Choose(InputType.TouchAll, auto: false);
        SpawnCar();
        var hud = BuildHud();
        // HasKey tells a flag that was never stored from one stored as 0.
        Assert.False(Prefs.HasKey("auto_1"));
        Assert.False(Ui.IsShown("autoBut/AutoOn"));

        Ui.Tap("autoBut");
        // The default of -1 would expose a missing key, so reading 1 proves that the tap stored
        // the flag.
        Assert.Equal(1, Prefs.GetInt("auto_1", -1));
        Assert.True(Ui.IsShown("autoBut/AutoOn"));
        Assert.Equal(InputAuto.Auto, Profile.InputAutoType);
        Assert.True(hud.Input.AutoTouch!.ActiveSelf);

        Ui.Tap("autoBut");
        // Switching off stores 0 and keeps the key; a deleted key would read back as -1.
        Assert.Equal(0, Prefs.GetInt("auto_1", -1));
        Assert.False(Ui.IsShown("autoBut/AutoOn"));
        Assert.Equal(InputAuto.Custom, Profile.InputAutoType);
        Assert.True(hud.Input.ManualTouch!.ActiveSelf);
    }

    [Fact]
    public void A_choice_made_in_memory_elsewhere_does_not_leave_the_lamp_disagreeing_with_the_controls()
    {
        // The options screen switched automatic gas on without storing the flag.
        Choose(InputType.TouchAll, auto: true);
        SpawnCar();
        var hud = BuildHud();
        Assert.True(Ui.IsShown("autoBut/AutoOn"));

        // The tap has to toggle what the profile holds, Auto to Custom. Toggling the missing flag,
        // read as off, would choose Auto again and store 1.
        Ui.Tap("autoBut");
        Assert.Equal(InputAuto.Custom, Profile.InputAutoType);
        Assert.True(hud.Input.ManualTouch!.ActiveSelf);
        Assert.False(Ui.IsShown("autoBut/AutoOn"));
        Assert.Equal(0, Prefs.GetInt("auto_1", -1));
    }

    [Fact]
    public void Without_a_race_controller_the_mapping_runs_from_the_first_frame()
    {
        Choose(InputType.TouchAll, auto: true);
        var car = SpawnCar();
        var input = BuildHud().Input;
        Assert.True(input.controlEnabled);
        Assert.Equal(1f, car.Car.ActualThrottle);
    }

    [Fact]
    public void In_a_race_the_mapping_waits_for_racing()
    {
        Choose(InputType.TouchAll, auto: true);
        var car = SpawnCar();
        var input = StartRace(car).Input;
        Assert.Same(car.Driver, input.PlayerCar);
        Assert.False(input.controlEnabled);
        // This frame shows that automatic gas gives no throttle during the countdown; the same
        // frame after Racing gives 1.
        Ui.Frame();
        Assert.Equal(0f, car.Car.ActualThrottle);
        race.Say(GameState.Racing);
        Ui.Frame();
        Assert.Equal(1f, car.Car.ActualThrottle);
    }

    /// <summary>
    /// Each state is announced after Racing, so a row lists what changes from a running race.
    /// Paused, for example, switches the mapping off but keeps TouchAll and the images' opacity,
    /// while Ended also falls back to Controller and sets the opacity to 1.
    /// </summary>
    public static TheoryData<GameState, bool, InputType, float?> Reactions => new()
    {
        // state, mapping enabled after, scheme mapped after, images' opacity after (null: unchanged)
        { GameState.Starting, false, InputType.Controller, 1f },
        { GameState.Racing, true, InputType.TouchAll, null },
        { GameState.Ending, true, InputType.TouchAll, 0f },
        { GameState.Ended, false, InputType.Controller, 1f },
        { GameState.Paused, false, InputType.TouchAll, null },
        { GameState.Unknown, true, InputType.TouchAll, null },
    };

    [Theory]
    [MemberData(nameof(Reactions))]
    public void Each_race_state_sets_the_mapping_the_scheme_and_the_controls_opacity(GameState state, bool enabled, InputType mapped, float? alpha)
    {
        Choose(InputType.TouchAll);
        var car = SpawnCar();
        var input = StartRace(car).Input;
        race.Say(GameState.Racing);
        // 0.5 differs from both opacities in the table, 0 and 1, so an untouched image can be told
        // from one that was set.
        foreach (var img in input.buttons) img.Alpha = 0.5f;
        input.OnGas();
        input.OnLeft();
        car.Car.Handbrake = 1f;
        car.Car.SteerRatioGoal = 0.5f;

        race.Say(state);

        Assert.Equal(enabled, input.controlEnabled);
        Assert.Equal(mapped, input.inputType);
        // Assert.All passes on an empty list, so the images must be shown to exist first.
        Assert.NotEmpty(input.buttons);
        Assert.All(input.buttons, img => Assert.Equal(alpha ?? 0.5f, img.Alpha));
        // No frame runs between the announcement and these checks: the car's throttle and steering
        // goal must be zeroed by the announcement itself.
        if (state is GameState.Starting or GameState.Ended)
        {
            Assert.Equal(0f, car.Car.ActualThrottle);
            Assert.Equal(0f, car.Car.SteerRatioGoal);
        }
        if (state == GameState.Racing) Assert.Equal(0f, car.Car.Handbrake);
        // Pausing clears the held input. The other states keep gas at 1 and left at -1, even
        // Starting and Ended, where the car itself gets no throttle.
        bool cleared = state == GameState.Paused;
        Assert.Equal(cleared ? 0f : 1f, input.acceleration);
        Assert.Equal(cleared ? 0f : -1f, input.left);
    }

    [Fact]
    public void A_pedal_held_through_a_pause_counts_as_released_at_resume()
    {
        Choose(InputType.TouchAll);
        var car = SpawnCar();
        var input = StartRace(car).Input;
        race.Say(GameState.Racing);
        // The finger stays down until the end of the test, so a release cannot be what clears the
        // pedal.
        Ui.Press(Control("ManualTouch/Gas"), pointer: 1);
        Assert.Equal(1f, car.Car.ActualThrottle);

        race.Say(GameState.Paused);
        input.InputHolder!.SetActive(false);    // the race controller hides the controls on pause
        Ui.Frame();
        input.InputHolder.SetActive(true);
        race.Say(GameState.Racing);
        Ui.Frame();
        Assert.Equal(0f, input.acceleration);
        Assert.Equal(0f, car.Car.ActualThrottle);
        Ui.Release(1);
    }

    [Fact]
    public void When_the_race_controller_goes_the_controls_drive_on_their_own()
    {
        Choose(InputType.TouchAll);
        var car = SpawnCar();
        var input = StartRace(car).Input;
        Assert.False(input.controlEnabled);
        // The controls hear no further state once the stub is destroyed; they have to notice the
        // missing race during the next frame.
        EngineObject.DestroyImmediate(race.GameObject);
        Assert.Null(GameLogic.Instance);
        Ui.Frame();
        Assert.True(input.controlEnabled);
    }

    [Fact]
    public void Controls_made_while_the_race_is_already_running_take_the_car_at_once()
    {
        Choose(InputType.TouchAll, auto: true);
        var car = SpawnCar();
        // No state is announced in this test, so the controls must read both the state and the car
        // when they are made.
        var stub = RaceStub.Open(GameState.Racing);
        stub.SetPlayer((DriverPlayer)car.Driver);
        var input = BuildHud().Input;
        Assert.True(input.controlEnabled);
        Ui.Frame();
        Assert.Equal(1f, car.Car.ActualThrottle);
    }

    [Fact]
    public void The_rescue_button_rescues_once_per_tap_and_reports_it()
    {
        Choose(InputType.TouchAll);
        var car = SpawnCar();
        BuildHud();
        var events = new List<AnalyticsEvent>();
        Z3KAnalyticsHelper.Sink = events.Add;
        GameSettings.Instance.GameMode = GameMode.Freeride;
        GameSettings.Instance.mapPath = "GreenFields";
        float yaw0 = Mathx.ToEuler(car.Root.Transform.Rotation).Y;

        Ui.Tap("Rescue", finger: 3);

        float yaw = Mathx.ToEuler(car.Root.Transform.Rotation).Y;
        // DeltaAngle wraps, so a turn from 170 to -100 degrees still counts as 90. A second rescue
        // from the same tap would turn the car to 180 and send a second event.
        Assert.Equal(90f, Mathx.DeltaAngle(yaw0, yaw), 2);
        var e = Assert.Single(events);
        Assert.Equal("Reset Button", e.Category);
        Assert.Equal("Free Drive-GreenFields", e.Action);
        Assert.Equal(Z3KHelper.GetChapterStringGA(GameSettings.Instance.GameType), e.Label);
    }
}
