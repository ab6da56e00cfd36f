/*
 * Checks the options in two layers: the rules in OptionsRules and PlayerProfile on plain values,
 * then an Options component on a small canvas built by hand. The constructor collects analytics
 * events as text, so tests can search them for a slider's name. Screen1 hands back the screen
 * inactive; a test sets up the profile or further fields and then activates it, which fills the
 * sliders. Restarted resets the engine without saving, so the values it reads must have been
 * stored by the call under test.
 */
using Ridgerunner.Engine;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Tests.Frontend;

public class OptionsTests : GameTest
{
    private readonly UiDriver ui = new();
    private readonly List<string> events = new();

    public OptionsTests() => Z3KAnalyticsHelper.Sink = e => events.Add(e.ToString() ?? "");

    /// <summary>
    /// Leaves out Prefs.Save on purpose of the check: ResetControls, OnBack and OnReset have to
    /// store their changes themselves.
    /// </summary>
    private static PlayerProfile Restarted()
    {
        EngineLoop.Reset();
        return PlayerProfile.Instance;
    }

    [Fact]
    public void The_reset_keeps_a_keyboard_or_pad_scheme()
    {
        var p = PlayerProfile.Instance;
        p.InputType = InputType.Controller;
        p.ResetControls();
        Assert.Equal(InputType.Controller, Restarted().InputType);
        // The touch half of the rule: a wheel scheme falls back to TouchAll, while the controller
        // above survives the same reset.
        PlayerProfile.Instance.InputType = InputType.WheelTouchGas;
        PlayerProfile.Instance.ResetControls();
        Assert.Equal(InputType.TouchAll, Restarted().InputType);
    }

    /// <summary>
    /// The rows form two closed rounds: TouchAll and GyroTouchGas swap, and Controller, Keyboard
    /// and WheelTouchGas follow each other in a ring. Starting from a scheme in one round, the
    /// button does not reach the other.
    /// </summary>
    [Theory]
    [InlineData(InputType.TouchAll, InputType.GyroTouchGas)]
    [InlineData(InputType.GyroTouchGas, InputType.TouchAll)]
    [InlineData(InputType.Controller, InputType.Keyboard)]
    [InlineData(InputType.Keyboard, InputType.WheelTouchGas)]
    [InlineData(InputType.WheelTouchGas, InputType.Controller)]
    public void The_scheme_button_steps_to_a_valid_scheme(InputType from, InputType to)
    {
        Assert.Equal(to, OptionsRules.NextScheme(from));
        Assert.True(Enum.IsDefined(OptionsRules.NextScheme(from)));
    }

    /// <summary>
    /// Of these rows only TouchAll with Custom changes, to WheelTouchGas. The same scheme with Auto
    /// stays as it is.
    /// </summary>
    [Theory]
    [InlineData(InputType.TouchAll, InputAuto.Auto, InputType.TouchAll)]
    [InlineData(InputType.TouchAll, InputAuto.Custom, InputType.WheelTouchGas)]
    [InlineData(InputType.GyroTouchGas, InputAuto.Auto, InputType.GyroTouchGas)]
    [InlineData(InputType.Keyboard, InputAuto.Custom, InputType.Keyboard)]
    [InlineData(InputType.Controller, InputAuto.Auto, InputType.Controller)]
    public void Manual_gas_keeps_or_changes_the_scheme(InputType scheme, InputAuto auto, InputType after)
    {
        var p = PlayerProfile.Instance;
        p.InputType = scheme;
        p.InputAutoType = auto;
        Assert.Equal(after, OptionsRules.AfterManualGas(p));
    }

    /// <summary>
    /// The fraction is cut off, not rounded, and the result is held within 0 to 3: 3.99 gives 3,
    /// -0.5 gives 0 and 7 gives 3. NaN has no place in that range and gives 1, the level a reset
    /// also sets.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 2)]
    [InlineData(0f, 0)]
    [InlineData(3.99f, 3)]
    [InlineData(-0.5f, 0)]
    [InlineData(7f, 3)]
    [InlineData(float.NaN, 1)]
    public void The_pause_slider_truncates_to_a_brake_level(float slider, int level) =>
        Assert.Equal(level, OptionsRules.BrakeLevel(slider));

    /// <summary>
    /// Finite values are clamped to 0 to 1, so 40 becomes 1. NaN and infinity fall back to 0.8, the
    /// volume a reset also sets.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-2f, 0f)]
    [InlineData(40f, 1f)]
    [InlineData(float.NaN, 0.8f)]
    [InlineData(float.PositiveInfinity, 0.8f)]
    public void Stored_volumes_are_mended_before_a_slider_shows_them(float stored, float shown) =>
        Assert.Equal(shown, OptionsRules.Volume(stored));

    private (Options o, GameObject root) Screen1()
    {
        var canvas = UiFactory.CreateCanvas("Menu");
        var root = UiFactory.CreateUiObject("OptionsMenu", canvas.Transform).GameObject;
        // Inactive before Options is added, so the component first opens when the test activates
        // the root, with its sliders already in place.
        root.SetActive(false);
        var o = root.AddComponent<Options>();
        o.sfxSlider = UiFactory.CreateSlider(root.Transform, "sfxSlider");
        o.MusicSlider = UiFactory.CreateSlider(root.Transform, "MusicSlider");
        o.VoiceSlider = UiFactory.CreateSlider(root.Transform, "VoiceSlider");
        o.sfxSlider.OnValueChanged.AddListener(_ => o.OnSoundVolume(true));
        o.MusicSlider.OnValueChanged.AddListener(_ => o.OnMusicVolume(true));
        o.VoiceSlider.OnValueChanged.AddListener(_ => o.OnVoiceVolume(true));
        return (o, root);
    }

    [Fact]
    public void Opening_the_screen_sends_nothing_and_each_slider_move_one_event_and_back_saves()
    {
        var p = PlayerProfile.Instance;
        p.SFXVolume = 0.3f; p.MusicVolume = 0.5f; p.VoiceVolume = 0.7f;
        var (o, root) = Screen1();
        root.SetActive(true);
        ui.Frame(2);
        Assert.Equal((0.3f, 0.5f, 0.7f), (p.SFXVolume, p.MusicVolume, p.VoiceVolume));
        // Opening fills the sliders while their listeners are attached. An event here would mean
        // that the screen reports its own filling as a move by the player.
        Assert.DoesNotContain(events, e => e.Contains("SFX") || e.Contains("Music") || e.Contains("Dialogue"));
        Assert.True(Z3KDR.ignoreEscape);

        o.MusicSlider!.Value = 0.25f;
        Assert.Single(events, e => e.Contains("Music"));
        o.OnBack();
        root.SetActive(false);
        Assert.False(Z3KDR.ignoreEscape);
        Assert.Equal(0.25f, Restarted().MusicVolume);
    }

    [Fact]
    public void Damaged_stored_volumes_reach_the_sliders_mended()
    {
        // Put into the store before this test first touches the profile, so the bad values come in
        // the way a damaged save would.
        Prefs.SetFloat("SFXVolume", 9f);
        Prefs.SetFloat("MusicVolume", -1f);
        var (o, root) = Screen1();
        root.SetActive(true);
        ui.Frame();
        Assert.Equal(1f, o.sfxSlider!.Value);
        Assert.Equal(0f, o.MusicSlider!.Value);
        // The profile itself is mended too, not only the slider, so the rest of the game also gets
        // 1 and not 9.
        Assert.Equal(1f, PlayerProfile.Instance.SFXVolume);
    }

    [Fact]
    public void Reset_from_kmh_and_brake_off_shows_mph_and_the_on_colour()
    {
        var p = PlayerProfile.Instance;
        // False lights the kmh object and true lights mph, so the reset, which sets true, has to
        // end on mph.
        p.MetricSystem = false;
        p.BrakeOnSteer = 0;
        p.SFXVolume = 0.1f;
        var (o, root) = Screen1();
        // These objects are assigned before the root is activated, so the first display of the
        // screen already sets them.
        o.mph = new GameObject("mph");
        o.kmh = new GameObject("kmh");
        o.BASliderButtonTextParent = UiFactory.CreateImage(root.Transform, "BA", null);
        root.SetActive(true);
        ui.Frame();
        Assert.True(o.kmh.ActiveSelf);
        o.OnReset();
        Assert.True(o.mph.ActiveSelf);
        Assert.False(o.kmh.ActiveSelf);
        Assert.Equal(o.onColor, o.BASliderButtonTextParent.Color);
        Assert.Equal(0.8f, o.sfxSlider!.Value);
        // OnBack is not called here, so the reset must store its values by itself.
        var q = Restarted();
        Assert.Equal((true, 1, 0.8f), (q.MetricSystem, q.BrakeOnSteer, q.SFXVolume));
    }
}
