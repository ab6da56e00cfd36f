/*
 * Exercises the pause panel: its sliders, the place of its cards, the control scheme it shows and
 * its use by keys. Three of the tests load a race through RaceHarness, run it to racing, call
 * OnPause(true) and tick once before they look at the panel. The scheme test needs no race and
 * attaches a PausePanel to a bare canvas instead. Profile, stored preferences and screen size are
 * static state, so each test sets what it depends on before it loads or shows anything.
 */
using Ridgerunner.Engine;
using Ridgerunner.Engine.Ui;
using Ridgerunner.Tests.Race;

namespace Ridgerunner.Tests.Frontend;

public sealed class PausePanelTests : GameTest
{
    [Fact]
    public void The_pause_slider_sets_the_level_and_gives_the_players_car_its_factor_at_once()
    {
        var h = RaceHarness.Load(new RaceSetup { Drivers = 1, BrakeOnSteer = 1 });
        Assert.True(h.RunToRacing());
        h.Race.OnPause(true);
        h.Tick();
        var pause = h.Race.PausePanel!.GameObject.GetComponent<PausePanel>()!;
        Assert.Equal(1f, pause.steeringBrake!.Value);

        // No tick runs between moving the slider and the asserts, so the change must reach both
        // the profile and the car inside the Value setter.
        pause.steeringBrake.Value = 2f;
        Assert.Equal(2, PlayerProfile.Instance.BrakeOnSteer);
        Assert.Equal(1.32f, h.Player.CarController!.brakeOnSteer, 4);
        pause.steeringBrake.Value = 0f;
        Assert.Equal(0f, h.Player.CarController!.brakeOnSteer);

        pause.MusicSlider!.Value = 0.4f;
        Assert.Equal(0.4f, PlayerProfile.Instance.MusicVolume);
        Assert.False(Ridgerunner.Engine.Storage.Prefs.HasKey("MusicVolume"));   // the pause settings never save
    }

    /// <summary>
    /// xUnit disposes the test object after each theory row, so a size set by one row, such as
    /// 2560x1080, does not carry over to the next test.
    /// </summary>
    public override void Dispose()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        base.Dispose();
    }

    /// <summary>
    /// Turns position and size into two corners, the form the overlap test needs: x 10 with width
    /// 100 gives X0 10 and X1 110.
    /// </summary>
    private static (float X0, float Y0, float X1, float Y1) Box(Transform t)
    {
        var (x, y, w, h) = t.GetComponent<RectTransform>()!.ScreenQuad.Bounds;
        return (x, y, x + w, y + h);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void The_settings_cards_sit_on_screen_and_clear_of_the_pause_buttons(int width, int height)
    {
        // The size is set before the race loads, so the panel is built and laid out for it.
        Screen.Width = width;
        Screen.Height = height;
        var h = RaceHarness.Load(new RaceSetup { Drivers = 1 });
        Assert.True(h.RunToRacing());
        h.Race.OnPause(true);
        h.Tick();
        var panel = h.Race.PausePanel!.Transform;
        var cards = new[] { "SchemeCard", "SettingsCard" }.Select(n => Box(panel.Find(n)!)).ToList();
        // Only active buttons directly under the panel count; a button inside a card has another
        // parent and would otherwise collide with its own card.
        var centre = panel.GetComponentsInChildren<Button>().Where(b => b.GameObject.ActiveInHierarchy && b.Transform.Parent == panel)
            .Select(b => (Name: b.Name, Box: Box(b.Transform))).Append((Name: "Title", Box: Box(panel.Find("Title")!))).ToList();
        // Without this, a search that found no buttons would leave just the title to compare, and
        // the test would prove little.
        Assert.Contains(centre, c => c.Name == "Restart");
        foreach (var c in cards)
        {
            Assert.True(c.X0 >= 0 && c.Y0 >= 0 && c.X1 <= width && c.Y1 <= height, $"a card leaves the {width}x{height} screen: {c}");
            // Boxes overlap when their ranges cross in both x and y. The comparisons are strict,
            // so a card ending at x 300 beside a button starting at 300 passes.
            foreach (var (name, b) in centre)
                Assert.False(c.X0 < b.X1 && b.X0 < c.X1 && c.Y0 < b.Y1 && b.Y0 < c.Y1, $"a card covers {name} at {width}x{height}");
        }
    }

    [Theory]
    [InlineData(InputType.Keyboard, "KEYBOARD", "Space: handbrake")]
    [InlineData(InputType.Controller, "CONTROLLER", "A: handbrake")]
    [InlineData(InputType.WheelTouchGas, "WHEEL", "controls on the screen")]
    [InlineData(InputType.TouchAll, "TOUCH", "controls on the screen")]
    public void The_pause_panel_shows_the_scheme_in_use_with_its_picture(InputType scheme, string name, string hint)
    {
        UiStyle.Install();
        GamePictures.RegisterAll();
        Locale.Load("en");
        var canvas = UiFactory.CreateCanvas("Race");
        var panel = UiFactory.CreatePanel(canvas.Transform, "PausePanel");
        var pause = PausePanel.Attach(panel.GameObject);
        panel.GameObject.SetActive(false);
        PlayerProfile.Instance.InputType = InputType.TouchAll;
        panel.GameObject.SetActive(true);
        // The options may change the scheme between two pauses.
        panel.GameObject.SetActive(false);
        // The panel has already been shown once with TouchAll, so a name read only on the first
        // activation would fail the other rows.
        PlayerProfile.Instance.InputType = scheme;
        panel.GameObject.SetActive(true);
        Assert.Equal(name, pause.schemeName!.Value);
        Assert.Contains(hint, pause.schemeHint!.Value);
        Assert.Same(Pictures.TryGet("Schemes/" + scheme), pause.schemePicture!.Sprite);
        // Assert.Same also passes for two nulls, so a picture that was not registered is caught
        // here.
        Assert.NotNull(pause.schemePicture.Sprite);
    }

    [Fact]
    public void The_sliders_are_reached_and_moved_with_the_keys()
    {
        var h = RaceHarness.Load(new RaceSetup { Drivers = 1 });
        Assert.True(h.RunToRacing());
        h.Race.OnPause(true);
        h.Tick();
        var ui = new UiDriver();
        ui.Frame();
        var pause = h.Race.PausePanel!.GameObject.GetComponent<PausePanel>()!;
        var sliders = new[] { pause.sfxSlider!, pause.MusicSlider!, pause.steeringBrake! };
        // Stops at whichever slider takes the focus first, and gives up after six presses.
        for (int i = 0; i < 6 && !sliders.Any(s => s.GameObject == EventSystem.Selected); i++) ui.Navigate(MoveDirection.Up);
        var focused = sliders.FirstOrDefault(s => s.GameObject == EventSystem.Selected);
        Assert.NotNull(focused);
        float before = focused!.Value;
        ui.Navigate(MoveDirection.Left);
        Assert.True(focused.Value < before, $"{focused.Name} stayed at {focused.Value}");
    }
}
