/*
 * Checks which on-screen controls appear for a given screen shape, scheme, automatic gas setting
 * and hand. A test sets the screen and the profile first, then spawns a car and builds the
 * controls, because the first frame after building picks the layout from those values. A profile
 * change made later needs a call to UpdateLayout. Results are read from the active flags of the
 * roots and from what the UI driver finds at a control's path.
 */
using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Tests.Vehicle;

/// <summary>Which layout and which controls the input shows: by screen aspect, scheme, automatic gas and hand.</summary>
public sealed class InputLayoutTests : ControlsTestBase
{
    /// <summary>
    /// The rows sit on both sides of each limit: 2.16 already counts as ultra wide while 2.159 is
    /// wide, and 1.4 still counts as standard while 1.41 is wide.
    /// </summary>
    [Theory]
    [InlineData(2160, 1000, "UltraWideScreen")]   // exactly 2.16
    [InlineData(2340, 1080, "UltraWideScreen")]
    [InlineData(2159, 1000, "WideScreen")]
    [InlineData(1410, 1000, "WideScreen")]        // 1.41
    [InlineData(1280, 720, "WideScreen")]
    [InlineData(1400, 1000, "StandardScreen")]    // exactly 1.4
    [InlineData(1024, 768, "StandardScreen")]
    public void The_layout_follows_the_screen_aspect(int width, int height, string expected)
    {
        Screen.Width = width;
        Screen.Height = height;
        Choose(InputType.TouchAll);
        SpawnCar();
        var input = BuildHud().Input;

        // Comparing all three roots proves that the expected one is on and also that the other two
        // are off.
        foreach (var root in new[] { input.UltraWideScreen!, input.WideScreen!, input.StandardScreen! })
            Assert.Equal(root.Name == expected, root.ActiveSelf);
        // The six control roots come from the chosen layout.
        Assert.Equal(expected, input.ManualTouch!.Transform.Parent!.Name);
        Assert.Equal(expected, input.WheelAutoGas!.Transform.Parent!.Name);
        Assert.True(Ui.IsShown($"{expected}/ManualTouch/Gas"));
    }

    [Fact]
    public void A_screen_without_height_gets_the_wide_layout_and_a_log_line()
    {
        // The height has to be zero before BuildHud, since its frame is the one that chooses the
        // layout.
        Screen.Height = 0;
        SpawnCar();
        var input = BuildHud().Input;
        Screen.Height = 720;
        Assert.True(input.WideScreen!.ActiveSelf);
        Assert.True(Logs.Contains("has no aspect ratio"));
    }

    /// <summary>
    /// A null name matches no root, so those rows require all six control roots to be hidden.
    /// </summary>
    [Theory]
    [InlineData(InputType.TouchAll, false, "ManualTouch")]
    [InlineData(InputType.TouchAll, true, "AutoTouch")]
    [InlineData(InputType.GyroTouchGas, false, "ManualAccelero")]
    [InlineData(InputType.GyroTouchGas, true, "AutoAccelero")]
    [InlineData(InputType.WheelTouchGas, false, "ManualWheel")]
    [InlineData(InputType.WheelTouchGas, true, "AutoWheel")]
    [InlineData(InputType.Keyboard, false, null)]
    [InlineData(InputType.Keyboard, true, null)]
    [InlineData(InputType.Controller, false, null)]
    public void Exactly_the_schemes_control_root_is_shown(InputType scheme, bool auto, string? shown)
    {
        Choose(scheme, auto);
        SpawnCar();
        var input = BuildHud().Input;
        var roots = new[] { input.ManualTouch!, input.AutoTouch!, input.ManualAccelero!, input.AutoAccelero!, input.WheelTouchGas!, input.WheelAutoGas! };
        foreach (var r in roots) Assert.Equal(r.Name == shown, r.ActiveSelf);
        if (shown is not null)
        {
            // The faded images are those of the shown root.
            Assert.NotEmpty(input.buttons);
            // Control looks under WideScreen by default, which holds here because the base class
            // sets a 1280 × 720 screen, an aspect of about 1.78.
            Assert.All(input.buttons, img => Assert.True(img.Transform.IsChildOf(Ui.Find(Control(shown)).Transform)));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_other_hand_mirrors_the_layouts_and_swaps_the_extra_sets_and_the_wheel(bool flip)
    {
        Choose(InputType.WheelTouchGas, flip: flip);
        SpawnCar();
        // Build is called directly because BuildHud would run a frame at once, and the two extra
        // button sets must be assigned before the first layout.
        var hud = RaceControlsHud.Build();
        var normal = new GameObject("normal only");
        var mirrored = new GameObject("mirrored only");
        hud.Input.normalButtons = new[] { normal };
        hud.Input.flippedButtons = new[] { mirrored };
        Ui.Frame();

        // Mirroring is a scale of −1 on x only. It applies to all three layouts, including the two
        // that are hidden.
        float sx = flip ? -1f : 1f;
        foreach (var root in new[] { hud.Input.UltraWideScreen!, hud.Input.WideScreen!, hud.Input.StandardScreen! })
            Assert.Equal(new Vector3(sx, 1f, 1f), root.Transform.LocalScale);
        Assert.Equal(!flip, normal.ActiveSelf);
        Assert.Equal(flip, mirrored.ActiveSelf);
        Assert.Equal(flip, Ui.IsShown(Control("ManualWheel/Wheel_Flipped")));
        Assert.Equal(!flip, Ui.IsShown(Control("ManualWheel/Wheel")));
        // The input has to read the wheel the player sees; a reference to the hidden one would
        // leave the steering dead.
        Assert.Same(Ui.Get<Steering>(Control(flip ? "ManualWheel/Wheel_Flipped" : "ManualWheel/Wheel")), hud.Input.st);

        // Mirrored, the pedals sit bottom left and the wheel bottom right.
        var gas = Ui.CenterOf(Control("ManualWheel/Gas"));
        var wheel = Ui.CenterOf(Control(flip ? "ManualWheel/Wheel_Flipped" : "ManualWheel/Wheel"));
        // 640 is the middle of the 1280 wide screen, so each comparison tells which half a control
        // is in.
        Assert.Equal(flip, gas.X < 640f);
        Assert.Equal(flip, wheel.X > 640f);
    }

    [Fact]
    public void A_scheme_chosen_later_takes_effect_at_the_next_layout()
    {
        Choose(InputType.Keyboard);
        SpawnCar();
        var input = BuildHud().Input;
        Assert.False(Ui.IsShown(Control("ManualTouch/Gas")));

        Profile.InputType = InputType.TouchAll;
        // Writing the profile does not switch the controls by itself; this call takes over the new
        // scheme, and the next frame shows it.
        input.UpdateLayout();
        Ui.Frame();
        Assert.Equal(InputType.TouchAll, input.inputType);
        Assert.True(Ui.IsShown(Control("ManualTouch/Gas")));
    }

    [Fact]
    public void Touch_controls_never_keep_the_keyboard_focus()
    {
        Choose(InputType.TouchAll);
        SpawnCar();
        BuildHud();
        // Tab and a tap are two separate ways to select a control, so the selection is checked
        // after each.
        Ui.PressKey(KeyCode.Tab);
        Assert.Null(EventSystem.Current!.CurrentSelectedGameObject);
        Ui.Tap(Control("ManualTouch/Left"), finger: 0);
        Assert.Null(EventSystem.Current!.CurrentSelectedGameObject);
    }
}
