/*
 * Walks the title screen, the consent screen and the menu panels as a player would, by mouse,
 * keyboard or pad, and checks the active scene, the current panel, the focus and the stored
 * values. ToMenu is the shared way from the start scene to a settled menu, and Reload shows what
 * reached the store. The panel stack is read from the live MenuLogic instance. Values that steer
 * the opening of the menu, such as GDPR_SHOWN and GameSettings.lastEvent, are set before its scene
 * loads, since the menu uses them as it starts.
 */
using Ridgerunner.Engine;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Tests.Frontend;

/// <summary>
/// The player's way through the title and menu screens, headless through the UI driver, each journey ending by
/// reloading the settings from the same store.
/// </summary>
public class MenuJourneyTests : MenuSceneTest
{

    public MenuJourneyTests() : base("menus") { }

    private string Active => SceneManager.ActiveScene.Name;
    /// <summary>
    /// Looked up at each use, because every load of the menu scene brings a new instance. A test
    /// that leaves the menu and still needs its counters has to keep its own reference first.
    /// </summary>
    private MenuLogic Menu => MenuLogic.instance!;

    /// <summary>Saves and opens the store again, as a new start would.</summary>
    private void Reload()
    {
        Prefs.Save();
        Prefs.Open(dir);
    }

    /// <summary>
    /// Ends 18 frames after the menu has appeared, when its opening panel is in place. It does not
    /// answer the consent screen: a caller either sets GDPR_SHOWN beforehand or closes the screen
    /// itself.
    /// </summary>
    private void ToMenu()
    {
        SceneManager.LoadScene(GameScenes.StartScene);
        ui.Frame(5);
        Assert.Equal("IntroScene", Active);
        ui.Click("TapTarget");
        ui.Frame(10);
        Assert.Equal("MenuScene", Active);
        Seconds(0.3f);
    }

    [Fact]
    public void AFreshInstallGoesFromBootThroughTheIntroAndTheConsentToTheMainMenu()
    {
        // Taken before the start, so the stored first launch can be held between this moment and
        // the one after the scene has loaded, without fixing the clock.
        long before = DateTime.UtcNow.Ticks;
        SceneManager.LoadScene(GameScenes.StartScene);
        ui.Frame(5);
        Assert.Equal("IntroScene", Active);
        Assert.True(ui.IsDrawn("CLICK OR PRESS ANY KEY"));
        Assert.Equal(1, Prefs.GetInt("Z3K_LAUNCH_COUNT"));
        Assert.Equal(1, Prefs.GetInt("Z3K_SESSION_COUNT"));
        long first = long.Parse(Prefs.GetString("FIRST_LAUNCHED_ON"), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(first, before, DateTime.UtcNow.Ticks);

        var intro = EngineObject.FindObjectOfType<IntroSceneScript>()!;
        // The key goes down and up in separate steps to show that the title screen reacts to the
        // press and does not wait for the release.
        ui.KeyDown(KeyCode.Space);
        Assert.Equal("LOADING...", intro.loading);
        ui.KeyUp(KeyCode.Space);
        ui.Frame(10);
        Assert.Equal("MenuScene", Active);
        Assert.True(ui.IsShown("GDPR"));
        Assert.True(Z3KDR.ignoreEscape);
        Assert.Equal(1, Prefs.GetInt("GDPR_SHOWN"));
        Assert.True(Prefs.HasKey("Daily"));
        // The default of -1 tells a stored zero from a missing key, which would otherwise both
        // read as 0.
        Assert.Equal(0, Prefs.GetInt("Daily2", -1));
        Seconds(0.3f);
        // The consent screen lies over the main menu and is not a panel of the stack, so the main
        // menu is already the current one beneath it.
        Assert.Same(Menu.MainMenu, Menu.CurrentMenu);

        ui.Click("GDPR/Box/CloseButton");
        Seconds(0.6f);
        Assert.False(ui.IsShown("GDPR"));
        Assert.False(Z3KDR.ignoreEscape);
        Assert.True(ui.IsShown("MainMenu"));

        Reload();
        Assert.Equal(1, Prefs.GetInt("GDPR_SHOWN"));
        // The same ticks after reopening show that the first launch is written once and then kept.
        Assert.Equal(first.ToString(System.Globalization.CultureInfo.InvariantCulture), Prefs.GetString("FIRST_LAUNCHED_ON"));
    }

    [Fact]
    public void WithTheKeyboardAloneAFirstStartFocusesCareerAndBackFromTheGarageReturnsToTheButtonThatOpenedIt()
    {
        SceneManager.LoadScene(GameScenes.StartScene);
        ui.Frame(5);
        ui.PressKey(KeyCode.Space);
        ui.Frame(10);
        Seconds(0.3f);
        Assert.True(ui.IsShown("GDPR"));
        Assert.Equal("CloseButton", ui.FocusedName);
        ui.Submit();
        ui.Frame(2);
        Assert.False(ui.IsShown("GDPR"));
        Assert.Equal("CareerButton", ui.FocusedName);
        // The focus is marked as coming from the keyboard although no arrow was pressed yet: Space
        // and Submit have been enough to get here.
        Assert.True(EventSystem.Current!.FocusFromKeyboard);

        ui.Navigate(MoveDirection.Down);
        ui.Navigate(MoveDirection.Down);
        Assert.Equal("FreeDriveButton", ui.FocusedName);
        ui.Submit();
        ui.Frame(2);
        Assert.Same(Menu.FreeRideMenu, Menu.CurrentMenu);
        Assert.Equal("Next", ui.FocusedName);
        ui.Submit();
        Seconds(0.5f);
        Assert.Same(Menu.GarageMenu, Menu.CurrentMenu);
        // The garage hides the header, so going back has to restore the header as well as the
        // panel and its focus.
        Assert.False(ui.IsShown("Header"));
        ui.PressBack();
        Seconds(0.5f);
        Assert.Same(Menu.FreeRideMenu, Menu.CurrentMenu);
        Assert.True(ui.IsShown("Header"));
        Assert.Equal("Next", ui.FocusedName);
    }

    [Fact]
    public void BackFromTheMenuReturnsToTheIntroCountingALaunchButNoSession()
    {
        ToMenu();
        ui.Click("GDPR/Box/CloseButton");
        Seconds(0.6f);
        ui.PressBack();
        ui.Frame(2);
        Assert.Equal("IntroScene", Active);
        // Each visit to the title screen adds a launch, but a session is counted once per start,
        // so going back raises only the first number.
        Assert.Equal(2, Prefs.GetInt("Z3K_LAUNCH_COUNT"));
        Assert.Equal(1, Prefs.GetInt("Z3K_SESSION_COUNT"));
        // A second visit to the menu shows no consent screen.
        ui.Click("TapTarget");
        ui.Frame(10);
        Assert.Equal("MenuScene", Active);
        Assert.False(ui.IsShown("GDPR"));
        Reload();
        Assert.Equal(2, Prefs.GetInt("Z3K_LAUNCH_COUNT"));
    }

    [Fact]
    public void EscapeOnTheIntroAsksOnceAndOnlyYesQuits()
    {
        SceneManager.LoadScene(GameScenes.StartScene);
        ui.Frame(5);
        // The cast holds because the base constructor installs the drawn dialogs.
        var dialogs = (UiDialogs)NativeDialogs.Service;
        ui.PressBack();
        Assert.Equal(NativeDialogKind.Confirm, dialogs.OpenKind);
        Assert.True(ui.IsDrawn("Exit?"));
        // Escape closes the alert (no), and that same press does not open it again.
        ui.PressBack();
        ui.Frame();
        Assert.Null(dialogs.OpenKind);
        Assert.Equal("IntroScene", Active);
        Assert.False(Application.QuitRequested);
        ui.PressBack();
        Assert.Equal(NativeDialogKind.Confirm, dialogs.OpenKind);
        // While it is open, keys do not leave the title screen.
        ui.PressKey(KeyCode.Space);
        ui.Frame(3);
        Assert.Equal("IntroScene", Active);
        // The step to the right moves to the yes button. Submit without it would not answer yes,
        // and the game would go on.
        ui.Navigate(MoveDirection.Right);
        ui.Submit();
        ui.Frame();
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void ThePanelStackGoesBackOneStepPerEscapeAndStopsOnTheMainMenu()
    {
        MenuLogic.GDPR_SHOWN = true;
        ToMenu();
        ui.Click("MainMenu/Buttons/CareerButton");
        ui.Frame();
        Assert.Same(Menu.CarrerMenu, Menu.CurrentMenu);
        Menu.OnShowMenu(Menu.GarageMenu);
        // Showing the panel that is already on top adds nothing, so the stack is main menu, career
        // and garage: three entries, not four. With a duplicate, the first Escape would seem to do
        // nothing.
        Menu.OnShowMenu(Menu.GarageMenu);
        Assert.Equal(3, Menu.MenuStack.Count);
        ui.PressBack();
        Assert.Same(Menu.CarrerMenu, Menu.CurrentMenu);
        Assert.True(ui.IsShown("CarrerMenu"));
        Assert.False(ui.IsShown("GarageMenu"));
        // The pad's East button takes the same way back as Escape, one panel for each press.
        ui.PressPad(GamepadButton.East);
        Assert.Same(Menu.MainMenu, Menu.CurrentMenu);
        Assert.Equal("MenuScene", Active);
        // Options hide the header, Back shows it again.
        ui.Click("MainMenu/MoreButtons/OptionsButton");
        ui.Frame();
        Assert.False(ui.IsShown("Header"));
        ui.PressBack();
        Assert.True(ui.IsShown("Header"));
        Assert.Same(Menu.MainMenu, Menu.CurrentMenu);
        ui.Frame();
        Assert.Equal("MenuScene", Active);
    }

    [Fact]
    public void TheShopFromTheHeaderGoesThroughTheStack()
    {
        MenuLogic.GDPR_SHOWN = true;
        ToMenu();
        ui.Click("MainMenu/Buttons/CareerButton");
        ui.Frame();
        ui.Click("Header/ShopButton");
        ui.Frame();
        Assert.Same(Menu.shopMenu, Menu.CurrentMenu);
        ui.PressBack();
        Assert.Same(Menu.CarrerMenu, Menu.CurrentMenu);
    }

    /// <summary>
    /// The rows sit on both sides of the limit: 14 career wins are locked and 15 are open. The last
    /// row shows that league progress alone opens the mode, even with no wins.
    /// </summary>
    [Theory]
    [InlineData(0, 14, true)]
    [InlineData(0, 15, false)]
    [InlineData(1, 0, false)]
    public void QuickRaceIsLockedUntilEnoughCareerWinsOrAnyLeagueProgress(int leagueProgress, int careerStage, bool locked)
    {
        MenuLogic.GDPR_SHOWN = true;
        MenuLogic.QuickRaceProgress = () => leagueProgress > 0;
        ToMenu();
        // Set after the menu has loaded, so the lock must be decided at the click and not when the
        // scene starts.
        PlayerProfile.Instance.CareerStageUnlocked = careerStage;
        ui.Click("MainMenu/Buttons/QuickRaceButton");
        ui.Frame();
        Assert.Equal(locked, ui.IsShown("qrUnlockPopup"));
        Assert.Same(locked ? Menu.MainMenu : Menu.QuickRaceMenu, Menu.CurrentMenu);
        if (!locked) return;
        Assert.Equal("YOU NEED TO WIN 15 RACES IN CAREER MODE TO UNLOCK QUICK RACE!!", ui.ReadText("qrLockedText"));
        // Escape closes the popup only: it neither reaches the main menu's back button nor leaves the menu.
        ui.PressBack();
        ui.Frame();
        Assert.False(ui.IsShown("qrUnlockPopup"));
        Assert.False(Z3KDR.ignoreEscape);
        Assert.Equal("MenuScene", Active);
        // The back button has to work again once the popup has closed, or Back could no longer
        // leave the main menu.
        Assert.True(Menu.mainMenuBackButton!.Enabled);
    }

    /// <summary>
    /// On the main menu the same press would normally lead to the title screen, so staying in the
    /// menu scene shows that the key respects the button's state.
    /// </summary>
    [Fact]
    public void ANonInteractableBackButtonNeverFiresFromTheBackKey()
    {
        MenuLogic.GDPR_SHOWN = true;
        ToMenu();
        ui.Get<Button>("MainMenu/BackButton").Interactable = false;
        ui.PressBack();
        ui.Frame();
        Assert.Equal("MenuScene", Active);
    }

    [Fact]
    public void TwoQuickStartTapsSaveOnceAndLoadTheLoadingSceneOnce()
    {
        MenuLogic.GDPR_SHOWN = true;
        ToMenu();
        var loads = new List<string>();
        SceneManager.SceneLoaded += (scene, _) => loads.Add(scene.Name);
        MenuScene.StandInRace(GameMode.Race);
        // The first tap starts a wait of half a second, 30 frames. The second tap comes 5 frames
        // later and must not start a wait of its own.
        Menu.OnStartGame();
        ui.Frame(5);
        Menu.OnStartGame();
        // Kept because the menu scene is gone by the time RaceStarts is read.
        var menu = Menu;
        // Short of the first tap's half second (five frames went by before the second tap).
        Seconds(0.35f);
        Assert.Equal("MenuScene", Active);
        // Now 5 + 21 + 12 = 38 frames have passed since the first tap. A second wait begun at
        // frame 5 would have ended at frame 35, so an extra start or load would show in the counts
        // below.
        Seconds(0.2f);
        Assert.Equal(1, menu.RaceStarts);
        Assert.Equal(1, loads.Count(n => n == "LoadingScene"));
    }

    /// <summary>
    /// The two quick race rows that differ only in mode show that Freeride leads to its own panel.
    /// The stubbed league progress keeps the quick race lock out of the way.
    /// </summary>
    [Theory]
    [InlineData(GameSettings.LastEvent.Menu, GameMode.Race, "MainMenu")]
    [InlineData(GameSettings.LastEvent.Career, GameMode.Race, "CarrerMenu")]
    [InlineData(GameSettings.LastEvent.QuickRace, GameMode.Freeride, "FreeRideMenu")]
    [InlineData(GameSettings.LastEvent.QuickRace, GameMode.Race, "QuickRaceMenu")]
    [InlineData(GameSettings.LastEvent.Credits, GameMode.Race, "CreditsMenu")]
    public void TheMenuOpensThePanelOfWhereThePlayerCameFrom(GameSettings.LastEvent from, GameMode mode, string panel)
    {
        MenuLogic.GDPR_SHOWN = true;
        MenuLogic.QuickRaceProgress = () => true;
        GameSettings.Instance.lastEvent = from;
        GameSettings.Instance.GameMode = mode;
        SceneManager.LoadScene(MenuLogic.SceneName);
        Seconds(0.3f);
        Assert.Same(MenuScene.PanelOf(Menu, panel), Menu.CurrentMenu);
        Assert.True(ui.IsShown(panel));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryMainMenuPanelIsReachedAndLeftByKeyboardOrPadAlone(bool pad)
    {
        MenuLogic.GDPR_SHOWN = true;
        MenuLogic.QuickRaceProgress = () => true;
        ToMenu();
        void Move(MoveDirection d) { if (pad) ui.PadNavigate(d); else ui.Navigate(d); }
        // The first arrow press puts the keyboard in charge of the focus.
        Move(MoveDirection.Down);
        Move(MoveDirection.Up);
        // Each round starts on the button that opened the panel before, so the order of this list
        // matters: the next button must lie on the walk from there.
        foreach (var (path, panel) in new[]
                 {
                     ("CareerButton", "CarrerMenu"), ("QuickRaceButton", "QuickRaceMenu"), ("FreeDriveButton", "FreeRideMenu"),
                     ("GarageButton", "GarageMenu"), ("OptionsButton", "OptionsMenu"), ("CreditsButton", "CreditsMenu"),
                 })
        {
            Assert.Same(Menu.MainMenu, Menu.CurrentMenu);
            var walk = new[] { MoveDirection.Down, MoveDirection.Down, MoveDirection.Down, MoveDirection.Down, MoveDirection.Down,
                MoveDirection.Right, MoveDirection.Right, MoveDirection.Left, MoveDirection.Left, MoveDirection.Right, MoveDirection.Right };
            // The focus is checked before each step, so the walk stops on the target and uses only
            // as many of its eleven moves as it needs. If it misses the button, the assertion
            // after the loop names where the focus ended.
            foreach (var step in walk)
            {
                if (ui.FocusedName == path) break;
                Move(step);
            }
            Assert.Equal(path, ui.FocusedName);
            if (pad) ui.PressPad(GamepadButton.South); else ui.Submit();
            ui.Frame();
            Assert.True(ui.IsShown(panel), panel);
            if (pad) ui.PressPad(GamepadButton.East); else ui.PressBack();
            ui.Frame();
            Assert.True(ui.IsShown("MainMenu"));
            // Focus goes back to the button that opened the panel, also where the panel had hidden the header.
            ui.Frame();
            Assert.Equal(path, ui.FocusedName);
        }
    }

    [Fact]
    public void ThePlayersLanguageReachesTheCareerCardsPlaces()
    {
        MenuLogic.GDPR_SHOWN = true;
        PlayerProfile.Instance.Locale = "de";
        // Saved before the start scene loads, so the menu finds German as the player's language
        // from its first frame. The ordinals then end in a period.
        PlayerProfile.Instance.Save();
        ToMenu();
        ui.Click("CareerButton");
        ui.Frame(2);
        Assert.True(ui.IsShown("CarrerMenu"));
        Assert.Equal(new[] { "1.", "2.", "3." }, new[] { "Place1", "Place2", "Place3" }.Select(ui.ReadText).ToArray());
    }

    [Fact]
    public void TextsRefillWhenTheLanguageChanges()
    {
        MenuLogic.GDPR_SHOWN = true;
        ToMenu();
        Assert.Equal("CAREER", ui.ReadText("CareerButton/Text"));
        Locale.Load("de");
        // The texts follow the change of language within one frame, without reloading the scene.
        ui.Frame();
        Assert.Equal(Locale.Get("menu.career").ToUpperInvariant(), ui.ReadText("CareerButton/Text"));
        // Guards the line above: if German had no entry of its own and gave the English word, that
        // comparison would pass without any refill.
        Assert.NotEqual("CAREER", ui.ReadText("CareerButton/Text"));
        Locale.Load("en");
        ui.Frame();
        Assert.Equal("CAREER", ui.ReadText("CareerButton/Text"));
    }
}
