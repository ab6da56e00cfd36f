/*
 * Checks what each control scheme hands to the car by reading its throttle, steering goal and
 * handbrake. A test chooses the scheme, spawns the car and builds the controls, then presses
 * controls or feeds sensor, key or pad values, and runs a frame before reading the car. Touch
 * cases come from one table, and RootName turns a scheme and its automatic gas setting into the
 * root that holds its controls. Tilt and wheel steering also depend on a divisor taken from the
 * car's steering angle when the tilt layout is applied.
 */
using System.Numerics;
using Ridgerunner.Engine;

namespace Ridgerunner.Tests.Vehicle;

/// <summary>
/// What each scheme hands the racer every frame, played with fingers on the real controls. A brake request shows
/// in the car as the racer's eased brake (negative from the first frame on), any other request as it is.
/// </summary>
public sealed class InputMappingTests : ControlsTestBase
{
    /// <summary>
    /// With manual gas, holding both pedals cancels out to 0. With automatic gas an empty list
    /// already means full throttle, and the brake alone turns it to −1. In flipped rows the control
    /// named Left steers right, and the one named Right steers left.
    /// </summary>
    public static TheoryData<InputType, bool, bool, string[], int, float> TouchTable => new()
    {
        // scheme, auto, flip, held controls, throttle sign (−1, 0, +1), steering
        { InputType.TouchAll, false, false, new string[0], 0, 0f },
        { InputType.TouchAll, false, false, new[] { "Gas" }, 1, 0f },
        { InputType.TouchAll, false, false, new[] { "Brake" }, -1, 0f },
        { InputType.TouchAll, false, false, new[] { "Gas", "Brake" }, 0, 0f },
        { InputType.TouchAll, false, false, new[] { "Gas", "Left" }, 1, -1f },
        { InputType.TouchAll, false, false, new[] { "Right" }, 0, 1f },
        { InputType.TouchAll, false, false, new[] { "Left", "Right" }, 0, 0f },
        { InputType.TouchAll, false, true, new[] { "Left" }, 0, 1f },
        { InputType.TouchAll, false, true, new[] { "Gas", "Right" }, 1, -1f },
        { InputType.TouchAll, true, false, new string[0], 1, 0f },
        { InputType.TouchAll, true, false, new[] { "Brake" }, -1, 0f },
        { InputType.TouchAll, true, false, new[] { "Brake", "Left" }, -1, -1f },
        { InputType.TouchAll, true, true, new[] { "Right" }, 1, -1f },
        { InputType.GyroTouchGas, false, false, new[] { "Gas" }, 1, 0f },
        { InputType.GyroTouchGas, false, false, new[] { "Gas", "Brake" }, 0, 0f },
        { InputType.GyroTouchGas, true, false, new string[0], 1, 0f },
        { InputType.GyroTouchGas, true, true, new[] { "Brake" }, -1, 0f },
        { InputType.WheelTouchGas, false, false, new[] { "Gas" }, 1, 0f },
        { InputType.WheelTouchGas, false, true, new[] { "Brake" }, -1, 0f },
        { InputType.WheelTouchGas, true, false, new string[0], 1, 0f },
        { InputType.WheelTouchGas, true, false, new[] { "Brake" }, -1, 0f },
    };

    [Theory]
    [MemberData(nameof(TouchTable))]
    public void Touch_controls_map_into_the_racer(InputType scheme, bool auto, bool flip, string[] held, int throttleSign, float steer)
    {
        Choose(scheme, auto, flip);
        var car = SpawnCar();
        BuildHud();
        string root = RootName(scheme, auto);
        // Each control gets its own pointer number, so several are held at the same time and each
        // can be released by the same number below.
        for (int i = 0; i < held.Length; i++) Ui.Press(Control($"{root}/{held[i]}"), pointer: i + 1);
        Ui.Frame();

        // Braking is eased in, so its size in the first frame is not fixed and only the sign is
        // compared; gas must arrive as exactly 1.
        Assert.Equal(throttleSign, Math.Sign(car.Car.ActualThrottle));
        if (throttleSign > 0) Assert.Equal(1f, car.Car.ActualThrottle);
        Assert.Equal(steer, car.Car.SteerRatioGoal);
        Assert.Equal(0f, car.Car.Handbrake);

        for (int i = 0; i < held.Length; i++) Ui.Release(i + 1);
        Ui.Frame();
        Assert.Equal(0f, car.Car.SteerRatioGoal);
        // After release, automatic gas returns to full throttle while manual gas falls to zero,
        // also in the rows that were braking.
        Assert.Equal(auto ? 1f : 0f, car.Car.ActualThrottle);
    }

    /// <summary>
    /// For 0.3 at 60° the result is (0.3 − 0.05) / (60 / 90) = 0.375. The last row shows that the
    /// dead zone comes before the sensitivity: 0.04 × 3 would be beyond 0.05, yet it steers
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1f, 45f, 0f)]        // the dead zone's edge steers nothing
    [InlineData(-0.05f, 1f, 45f, 0f)]
    [InlineData(0.15f, 1f, 45f, 0.2f)]      // (0.15 − 0.05) / (45 / 90)
    [InlineData(-0.15f, 1f, 45f, -0.2f)]
    [InlineData(0.15f, 2f, 45f, 0.4f)]      // the sensitivity scales it (the car bounds the result)
    [InlineData(0.3f, 1f, 60f, 0.375f)]
    [InlineData(0.04f, 3f, 60f, 0f)]
    public void Tilt_steers_beyond_the_dead_zone_divided_by_the_cars_steering_angle(float tiltX, float sensitivity, float maxSteer, float expected)
    {
        Choose(InputType.GyroTouchGas);
        Profile.TiltSensitivity = sensitivity;
        var car = SpawnCar();
        car.Car.MaximumSteerAngle = maxSteer;
        var input = BuildHud().Input;
        input.UpdateLayout();      // the tilt layout takes the divisor once the racer is known
        Input.FeedAcceleration(new Vector3(tiltX, -0.2f, -0.97f));
        Ui.Frame();
        Assert.Equal(expected, car.Car.SteerRatioGoal, 5);
    }

    [Fact]
    public void The_wheel_divides_by_one_until_the_tilt_layout_has_been_applied_in_the_scene()
    {
        Choose(InputType.WheelTouchGas);
        var car = SpawnCar();
        car.Car.MaximumSteerAngle = 45f;
        var input = BuildHud().Input;
        // The angle and the held flag are set on the component itself, so the test gets an exact
        // angle without dragging a finger.
        input.st!.wheelAngle = 50f;           // a quarter of the wheel's 200° lock
        input.st.wheelBeingHeld = true;
        Ui.Frame();
        // The car's 45° limit has no effect yet: 50 / 200 arrives undivided.
        Assert.Equal(0.25f, car.Car.SteerRatioGoal, 5);

        // One pass through the tilt scheme is enough to set the divisor to 45 / 90, and it stays
        // in force after switching back, so the same wheel angle steers twice as much.
        Profile.InputType = InputType.GyroTouchGas;
        input.UpdateLayout();
        Profile.InputType = InputType.WheelTouchGas;
        input.UpdateLayout();
        Ui.Hold(20);                          // the wheels come back 0.25 s later
        input.st!.wheelAngle = 50f;
        input.st.wheelBeingHeld = true;
        Ui.Frame();
        Assert.Equal(0.5f, car.Car.SteerRatioGoal, 5);   // 0.25 / (45 / 90)
    }

    [Fact]
    public void Keyboard_steers_by_the_sign_of_the_axis_and_throttles_by_the_axis()
    {
        Choose(InputType.Keyboard);
        var car = SpawnCar();
        BuildHud();
        Ui.KeyDown(KeyCode.RightArrow);
        Assert.Equal(1f, car.Car.SteerRatioGoal);     // the smoothed axis is still small, its sign is full
        Ui.KeyUp(KeyCode.RightArrow);
        Ui.Hold(30);
        Assert.Equal(0f, car.Car.SteerRatioGoal);
        Ui.KeyDown(KeyCode.UpArrow);
        // Unlike steering, the throttle follows the smoothed axis itself: small just after the key
        // goes down, and 1 only once the key has been held.
        Assert.InRange(car.Car.ActualThrottle, 0.01f, 0.2f);
        Ui.Hold(30);
        Assert.Equal(1f, car.Car.ActualThrottle);
        Ui.KeyUp(KeyCode.UpArrow);
        Ui.KeyDown(KeyCode.LeftArrow);
        Assert.Equal(-1f, car.Car.SteerRatioGoal);
    }

    [Fact]
    public void A_game_controller_drives_by_its_stick_as_it_is()
    {
        Choose(InputType.Controller);
        var car = SpawnCar();
        BuildHud();
        var axes = new float[(int)GamepadAxis.Count];
        axes[(int)GamepadAxis.LeftX] = 0.5f;
        // The pad's vertical axis is negative when pushed up, so the mapping turns the sign round:
        // −0.8 becomes a throttle of 0.8.
        axes[(int)GamepadAxis.LeftY] = -0.8f;     // pushed up
        Input.FeedGamepad(0, true, "Pad", axes, new bool[(int)GamepadButton.Count]);
        Ui.Frame(2);
        Assert.Equal(0.5f, car.Car.SteerRatioGoal, 4);
        Assert.Equal(0.8f, car.Car.ActualThrottle, 4);
    }

    [Theory]
    [InlineData(InputType.Keyboard)]
    [InlineData(InputType.Controller)]
    public void Space_or_the_pads_A_button_pulls_the_handbrake(InputType scheme)
    {
        Choose(scheme);
        var car = SpawnCar();
        BuildHud();
        var buttons = new bool[(int)GamepadButton.Count];
        // Changes the pad button and the space bar together, so the same steps serve both schemes.
        // The whole pad state is fed again on each call, with the sticks centred.
        void Pull(bool on)
        {
            buttons[(int)GamepadButton.South] = on;
            Input.FeedGamepad(0, true, "Pad", new float[(int)GamepadAxis.Count], buttons);
            if (on) Ui.KeyDown(KeyCode.Space); else Ui.KeyUp(KeyCode.Space);
            Ui.Frame(2);
        }
        Pull(true);
        Assert.Equal(1f, car.Car.Handbrake);
        Pull(false);
        Assert.Equal(0f, car.Car.Handbrake);
    }

    [Fact]
    public void The_handbrake_value_is_passed_every_frame()
    {
        Choose(InputType.TouchAll);
        var car = SpawnCar();
        var input = BuildHud().Input;
        // The value is written to the input component rather than played through a control. 0.7
        // shows that it is passed on as a number, not rounded to on or off.
        input.handBrake = 0.7f;
        Ui.Frame();
        Assert.Equal(0.7f, car.Car.Handbrake);
    }

    [Fact]
    public void A_tilt_sensor_that_reads_not_a_number_steers_straight()
    {
        Choose(InputType.GyroTouchGas);
        var car = SpawnCar();
        BuildHud();
        // NaN fails every ordered comparison, so a dead zone or range check alone may let it
        // through to the steering; the expected result is exactly 0.
        Input.FeedAcceleration(new Vector3(float.NaN, 0f, -1f));
        Ui.Frame();
        Assert.Equal(0f, car.Car.SteerRatioGoal);
        Assert.True(float.IsFinite(car.Car.ActualThrottle));
    }

    [Fact]
    public void The_game_controller_poll_only_logs_comings_and_goings()
    {
        Choose(InputType.TouchAll);
        SpawnCar();
        var input = BuildHud().Input;
        var axes = new float[(int)GamepadAxis.Count];
        var buttons = new bool[(int)GamepadButton.Count];
        Input.FeedGamepad(1, true, "Pad", axes, buttons);
        // The connection is noticed by a poll and not in the frame of the change, so time has to
        // pass before the flag and the log are read.
        Ui.Hold(70);
        Assert.True(input.ControllerConnected);
        Assert.True(Logs.Contains("Controller Connected"));
        Input.FeedGamepad(1, false, "", axes, buttons);
        Ui.Hold(70);
        Assert.False(input.ControllerConnected);
        Assert.True(Logs.Contains("Controller Disconnected"));
        // Plugging in a pad must not take the controls away from a player who chose touch.
        Assert.Equal(InputType.TouchAll, input.inputType);
    }

    /// <summary>
    /// The last arm takes any other scheme as a wheel, so this is only valid for the three touch
    /// schemes in the table.
    /// </summary>
    private static string RootName(InputType scheme, bool auto) => scheme switch
    {
        InputType.TouchAll => auto ? "AutoTouch" : "ManualTouch",
        InputType.GyroTouchGas => auto ? "AutoAccelero" : "ManualAccelero",
        _ => auto ? "AutoWheel" : "ManualWheel",
    };
}
