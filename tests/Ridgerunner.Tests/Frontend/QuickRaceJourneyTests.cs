/*
 * Plays whole menu journeys with clicks, keys or pad buttons and checks the visible panel, the
 * focus and the settings handed to the race. ToMainMenu saves a profile and loads the menu scene,
 * the test then walks through the screens, StartFromTheGarage presses the race button, and
 * Restarted reopens the store to see what was kept. Menu, settings, profile and league selection
 * are static, so the order matters: stored progress is written before the menu loads, and stored
 * results are read after the restart.
 */
using Ridgerunner.Engine;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Engine.Ui;
using League = Ridgerunner.Core.Z3KQuickRaceLeague;

namespace Ridgerunner.Tests.Frontend;

/// <summary>
/// Quick races and free drives as a player picks them: from the main menu through the league page, the grid or
/// the free screen and the garage to the race start, headless through the UI driver, each ending by reloading
/// the profile from the same store.
/// </summary>
public class QuickRaceJourneyTests : MenuSceneTest
{

    public QuickRaceJourneyTests() : base("qr") { }

    private string Active => SceneManager.ActiveScene.Name;
    private MenuLogic Menu => MenuLogic.instance!;
    /// <summary>
    /// Gives null when there is no MenuLogic instance, so it can be read whether or not the menu
    /// scene is up.
    /// </summary>
    private GameObject? Current => MenuLogic.instance?.CurrentMenu;

    /// <summary>
    /// The career stage is saved before the scene loads, so the menu comes up with it. Progress
    /// that a test writes to Prefs itself has to be there before this call for the same reason.
    /// </summary>
    private void ToMainMenu(int careerStage = 0)
    {
        MenuLogic.GDPR_SHOWN = true;
        PlayerProfile.Instance.CareerStageUnlocked = careerStage;
        PlayerProfile.Instance.Save();
        SceneManager.LoadScene(MenuLogic.SceneName);
        Seconds(0.3f);
        Assert.Same(Menu.MainMenu, Current);
    }

    /// <summary>A new start of the game over the same store.</summary>
    private static PlayerProfile Restarted(string dir)
    {
        // Pending values are written out before the engine is reset, and the profile is fetched
        // only after the same folder is open again, so the caller compares stored values.
        Prefs.Save();
        EngineLoop.Reset();
        Prefs.Open(dir);
        return PlayerProfile.Instance;
    }

    /// <summary>Starts the race with the garage's race button, and waits for the loading card.</summary>
    private void StartFromTheGarage()
    {
        // The garage must already be the current menu; the callers get there by choosing a race or
        // pressing Next on the free screen.
        Assert.Same(Menu.GarageMenu, Current);
        var loads = new List<string>();
        // Subscribed before the click so that the first scene load cannot be missed.
        SceneManager.SceneLoaded += (scene, _) => loads.Add(scene.Name);
        // The menu object is held here because the click leaves its scene, and RaceStarts has to
        // be read from the menu that was clicked, not from whatever the static instance gives
        // afterwards.
        var menu = Menu;
        ui.Click("Info/Next");
        Seconds(0.7f);
        Assert.Equal(1, menu.RaceStarts);
        // Loading must come first. Another scene may follow within the 0.7 seconds, so the active
        // scene is only required not to be the menu.
        Assert.Equal(Loading.SceneName, loads.First());
        Assert.NotEqual(MenuLogic.SceneName, Active);
    }

    public static TheoryData<League, string, int> Leagues => new()
    {
        { League.BeginnerLeague, "BeginnerLeagueButton", 0 },
        { League.MediumLeague, "MediumLeagueButton", 3 },
        { League.ProLeague, "ProLeagueButton", 6 },
    };

    [Theory]
    [MemberData(nameof(Leagues))]
    public void A_league_race_goes_from_the_main_menu_through_the_grid_and_the_garage_to_the_race_start(League league, string button, int difficulty)
    {
        ToMainMenu(careerStage: 15);
        PlayerProfile.Instance.Coins = 1234;
        // Set to Same so that Random further down proves that picking a league race replaced it.
        GameSettings.Instance.opponents = OpponentsType.Same;
        ui.Click("MainMenu/Buttons/QuickRaceButton");
        ui.Frame();
        Assert.Same(Menu.QuickRaceMenu, Current);
        Assert.True(ui.IsShown("QuickRaceMenu/leagueSelection"));
        Assert.False(ui.IsShown("QuickRaceMenu/raceSelection"));
        Assert.True(ui.Get<Button>("MediumLeagueButton").Interactable);
        Assert.False(ui.IsShown("MediumLeagueButton/Locked"));

        ui.Click(button);
        ui.Frame();
        Assert.Equal(league, Z3KQuickRaceSelection.LeagueSelected);
        Assert.True(ui.IsShown("raceSelection"));
        string grid = league switch { League.BeginnerLeague => "BLRaces", League.MediumLeague => "MLRaces", _ => "PLRaces" };
        Assert.True(ui.IsShown(grid));
        // Exactly one of the three grids may show, so a grid left visible under the chosen one
        // fails.
        Assert.Equal(1, new[] { "BLRaces", "MLRaces", "PLRaces" }.Count(ui.IsShown));
        Assert.Equal(QuickRaceLeagues.Of(league).Length, ui.Find(grid + "/Races").Transform.ChildCount);

        // Escape: the grid goes back to the league page, not out of the panel.
        ui.PressBack();
        ui.Frame();
        Assert.Same(Menu.QuickRaceMenu, Current);
        Assert.True(ui.IsShown("leagueSelection"));
        ui.Click(button);
        ui.Frame();

        ui.Click(grid + "/Races/Race1");
        ui.Frame();
        var s = GameSettings.Instance;
        var first = QuickRaceLeagues.Of(league)[0];
        Assert.Equal((GameType.QUickRace, GameSettings.LastEvent.QuickRace, "GreenFields"), (s.GameType, s.lastEvent, s.mapPath));
        // Race1 is stored as index 0, because currentRace counts from zero while the button names
        // count from one.
        Assert.Equal((first.mode, (float)difficulty, 0, OpponentsType.Random), (s.GameMode, s.difficulty, Z3KQuickRaceSelection.currentRace, s.opponents));
        Assert.Equal("Level Select", GameLogic.startSource);
        // The garage took over the back key.
        Assert.False(Z3KDR.ignoreEscape);
        StartFromTheGarage();

        var p = Restarted(dir);
        // The coins were set after ToMainMenu had saved, so finding them here means they were
        // stored somewhere along the journey.
        Assert.Equal(1234, p.Coins);
        Assert.Equal(15, p.CareerStageUnlocked);
        // Starting a race is not progress: the league's stage stays 0 until something else raises
        // it.
        Assert.Equal(0, Z3KQuickRaceSelection.GetStage(league));
    }

    [Fact]
    public void Escape_on_the_league_page_returns_to_the_main_menu_and_gives_the_menu_its_back_key_again()
    {
        ToMainMenu(careerStage: 15);
        ui.Click("MainMenu/Buttons/QuickRaceButton");
        ui.Frame();
        // While the quick race panel is open the flag keeps the menu from acting on the back key;
        // it must be cleared on leaving, or the main menu would go on ignoring that key.
        Assert.True(Z3KDR.ignoreEscape);
        ui.PressPad(GamepadButton.East);
        ui.Frame();
        Assert.Same(Menu.MainMenu, Current);
        Assert.False(Z3KDR.ignoreEscape);
        Assert.Equal(MenuLogic.SceneName, Active);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_league_page_and_the_grid_are_worked_by_keyboard_or_pad_alone(bool pad)
    {
        // A stored progress of 1 opens races 1 and 2 of the pro league and leaves race 3 locked,
        // which the focus steps below depend on.
        Prefs.SetInt("Z3K_PLProgress", 1);
        ToMainMenu();
        // The three local functions send each step to the pad or the keyboard, so both rows follow
        // the same path and expect the same focus.
        void Move(MoveDirection d) { if (pad) ui.PadNavigate(d); else ui.Navigate(d); }
        void Press() { if (pad) ui.PressPad(GamepadButton.South); else ui.Submit(); }
        void Back() { if (pad) ui.PressPad(GamepadButton.East); else ui.PressBack(); }
        // Opens the panel directly, so neither the main menu's button nor its lock takes part in
        // this test.
        Menu.OnShowMenu(Menu.QuickRaceMenu);
        ui.Frame(2);
        // The first arrow press shows the focus on the first league; two more reach the pro league.
        Move(MoveDirection.Right);
        Assert.Equal("BeginnerLeagueButton", ui.FocusedName);
        Move(MoveDirection.Right);
        Move(MoveDirection.Right);
        Assert.Equal("ProLeagueButton", ui.FocusedName);
        Press();
        ui.Frame(2);
        Assert.True(ui.IsShown("PLRaces"));
        Assert.Equal("Race1", ui.FocusedName);
        Move(MoveDirection.Right);
        Assert.Equal("Race2", ui.FocusedName);
        // Race 3 is locked: the focus never stops on it.
        Move(MoveDirection.Right);
        Assert.NotEqual("Race3", ui.FocusedName);
        Back();
        ui.Frame(2);
        Assert.True(ui.IsShown("leagueSelection"));
        // Going back lands on the league that was opened, not on the first one, so the next press
        // enters the pro league again.
        Assert.Equal("ProLeagueButton", ui.FocusedName);
        Press();
        ui.Frame(2);
        // The grid starts on Race1 again, so one step right picks Race2, which is index 1 and the
        // map Hawaii.
        Move(MoveDirection.Right);
        Press();
        ui.Frame();
        Assert.Same(Menu.GarageMenu, Current);
        Assert.Equal((League.ProLeague, 1, "Hawaii"), (Z3KQuickRaceSelection.LeagueSelected, Z3KQuickRaceSelection.currentRace, GameSettings.Instance.mapPath));
        // The condition is there to run the restart before PLStageUnlocked is read; the stage then
        // comes from the reopened store, and -1 could not pass.
        Assert.Equal(1, Restarted(dir) is not null ? Z3KQuickRaceSelection.PLStageUnlocked : -1);
    }

    /// <summary>
    /// The number of downs counts from Career: 0 stays on it, 1 reaches quick race and 2 reaches
    /// free drive.
    /// </summary>
    [Theory]
    [InlineData("CareerButton", 0, false, false)]
    [InlineData("QuickRaceButton", 1, false, false)]
    [InlineData("QuickRaceButton", 1, true, false)]
    [InlineData("QuickRaceButton", 1, false, true)]
    [InlineData("QuickRaceButton", 1, true, true)]
    [InlineData("FreeDriveButton", 2, false, false)]
    public void Back_from_a_selection_screen_puts_the_focus_on_the_main_menu_button_that_opened_it(string button, int downs, bool pad, bool viaLeague)
    {
        Prefs.SetInt("Z3K_BLProgress", 1);                     // quick race open
        ToMainMenu();
        void Move(MoveDirection d) { if (pad) ui.PadNavigate(d); else ui.Navigate(d); }
        Move(MoveDirection.Down);                               // the first press shows the focus on Career
        for (int i = 0; i < downs; i++) Move(MoveDirection.Down);
        Assert.Equal(button, ui.FocusedName);
        if (pad) ui.PressPad(GamepadButton.South); else ui.Submit();
        Seconds(0.3f);
        Assert.NotSame(Menu.MainMenu, Current);
        // This detour moves the focus among the league and race buttons, so the last assert shows
        // that the main menu remembers its own button regardless.
        if (viaLeague)
        {
            // Into a league's races and back out to the league page first.
            Move(MoveDirection.Right);
            if (pad) ui.PressPad(GamepadButton.South); else ui.Submit();
            Seconds(0.3f);
            Assert.False(ui.IsShown("leagueSelection"));
            if (pad) ui.PressPad(GamepadButton.East); else ui.PressBack();
            Seconds(0.3f);
            Assert.True(ui.IsShown("leagueSelection"));
        }
        if (pad) ui.PressPad(GamepadButton.East); else ui.PressBack();
        Seconds(0.3f);
        Assert.Same(Menu.MainMenu, Current);
        Assert.Equal(button, ui.FocusedName);
    }

    /// <summary>
    /// Career stage 15 is the first that opens quick race, and 14 is still locked. Progress in
    /// either league opens it with no career wins at all, but a negative value such as -3 does not
    /// count.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 14, true)]
    [InlineData(0, 0, 15, false)]
    [InlineData(1, 0, 0, false)]
    [InlineData(0, 2, 0, false)]
    [InlineData(-3, 0, 0, true)]
    public void Quick_race_stays_locked_until_enough_career_wins_or_league_progress(int beginner, int pro, int careerStage, bool locked)
    {
        Prefs.SetInt("Z3K_BLProgress", beginner);
        Prefs.SetInt("Z3K_PLProgress", pro);
        ToMainMenu(careerStage);
        ui.Click("MainMenu/Buttons/QuickRaceButton");
        ui.Frame();
        Assert.Equal(locked, ui.IsShown("qrUnlockPopup"));
        // When locked, the popup appears over the main menu, which stays the current menu.
        Assert.Same(locked ? Menu.MainMenu : Menu.QuickRaceMenu, Current);
        if (locked) ui.Click("qrUnlockPopup/Box/OkButton");
        ui.Frame();
        Assert.False(ui.IsShown("qrUnlockPopup"));

        var p = Restarted(dir);
        Assert.Equal(careerStage, p.CareerStageUnlocked);
        // A stored -3 must read back as 0. The pro value has no negative row, so it is compared as
        // it is.
        Assert.Equal((Math.Max(0, beginner), pro), (Z3KQuickRaceSelection.BLStageUnlocked, Z3KQuickRaceSelection.PLStageUnlocked));
    }

    /// <summary>
    /// Progress p opens races 1 to p + 1, with a negative value taken as 0: 2 opens three races, -5
    /// opens one, and 7 opens all eight.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    [InlineData(-5, 1)]
    [InlineData(7, 8)]
    public void The_grid_opens_races_up_to_the_stored_progress_and_shows_the_best_place(int progress, int open)
    {
        Prefs.SetInt("Z3K_BLProgress", progress);
        // The first argument after the league is the race index from zero, so this belongs to
        // Race1. The 2 shows up both as two stars and as second place.
        PlayerProfile.Instance.SetStarForQR(League.BeginnerLeague, 0, 2);
        ToMainMenu(careerStage: 15);
        ui.Click("MainMenu/Buttons/QuickRaceButton");
        ui.Frame();
        ui.Click("BeginnerLeagueButton");
        ui.Frame();
        for (int n = 1; n <= 8; n++)
        {
            string b = "BLRaces/Races/Race" + n;
            bool isOpen = n <= open;
            Assert.Equal(isOpen, ui.Get<Button>(b).Interactable);
            Assert.Equal(!isOpen, ui.IsShown(b + "/lockicon"));
            Assert.Equal(isOpen, ui.Get<Text>(b + "/raceNum").Color == Ridgerunner.Engine.Rendering.Color.White);
            // No dark cover over any league button: the lock icon and the greyed button say it all.
            Assert.False(ui.IsShown(b + "/lockBg"));
        }
        // Race 1 was won in second place: two stars and its place.
        Assert.True(ui.IsShown("BLRaces/Races/Race1/Stars/Star2"));
        Assert.False(ui.IsShown("BLRaces/Races/Race1/Stars/Star3"));
        Assert.Equal("2nd place", ui.ReadText("BLRaces/Races/Race1/raceRank"));
        Assert.False(ui.IsShown("BLRaces/Races/Race2/raceRank"));
        // The total is eight races of three stars each, 24, and the only stars held are the two of
        // Race1.
        Assert.Equal("2/24", ui.ReadText("BeginnerLeagueButton/Stars"));

        // A locked race does nothing when clicked.
        if (open < 8)
        {
            // The first locked race is the one after the last open one. With a progress of 7 there
            // is none, so the step is skipped.
            ui.Click("BLRaces/Races/Race" + (open + 1));
            ui.Frame();
            Assert.Same(Menu.QuickRaceMenu, Current);
        }
        // The last open race starts on its map.
        ui.Click("BLRaces/Races/Race" + open);
        ui.Frame();
        Assert.Same(Menu.GarageMenu, Current);
        // Two ways of counting meet here: for the third race currentRace is 2, while MapOfRace is
        // asked for 3.
        Assert.Equal((open - 1, Z3KQuickRaceSelection.MapOfRace(open)), (Z3KQuickRaceSelection.currentRace, GameSettings.Instance.mapPath));
        Assert.Equal(2, Restarted(dir).GetStarForQR(League.BeginnerLeague, 0));
    }

    [Fact]
    public void A_free_drive_goes_from_the_main_menu_through_the_free_screen_and_the_garage_to_the_race_start()
    {
        ToMainMenu();
        var s = GameSettings.Instance;
        // The built-in map is a closed one: the screen starts on the first open map instead.
        s.GameMode = GameMode.Knockout;
        s.mapPath = "Hawaii";
        ui.Click("MainMenu/Buttons/FreeDriveButton");
        ui.Frame(2);
        Assert.Same(Menu.FreeRideMenu, Current);
        // Opening the screen replaces the Knockout set above, and the opponents row is hidden
        // because a free drive has no other cars.
        Assert.Equal(GameMode.Freeride, s.GameMode);
        Assert.Equal("GREENLAND", ui.ReadText("FreeRideMenu/MapColumn/MapView/MapName"));
        Assert.False(ui.IsShown("FreeRideMenu/Rows/Opponents"));
        Assert.True(ui.IsShown("FreeRideMenu/Next"));

        // The next map is still closed: no start, its lock shown.
        ui.Click("MapColumn/MapRight");
        ui.Frame();
        Assert.False(ui.IsShown("FreeRideMenu/Next"));
        Assert.True(ui.IsShown("FreeRideMenu/Unlock"));
        Assert.True(ui.IsShown("MapView/Lock"));
        // Browsing to a closed map changes what is displayed but not the chosen map, so the race
        // would still use GreenFields.
        Assert.Equal("GreenFields", s.mapPath);
        ui.Click("MapColumn/MapLeft");
        ui.Frame();

        ui.Click("FreeRideMenu/Next");
        ui.Frame();
        Assert.Equal((GameMode.Freeride, 1, "GreenFields"), (s.GameMode, s.NumberOfDrivers, s.mapPath));
        Assert.Equal((GameType.QUickRace, GameSettings.LastEvent.QuickRace), (s.GameType, s.lastEvent));
        StartFromTheGarage();

        var p = Restarted(dir);
        Assert.Equal(0, p.Coins);
        // A free drive leaves no league progress behind, so it cannot unlock quick races.
        Assert.False(Z3KQuickRaceSelection.HasProgress());
    }

    [Fact]
    public void The_free_screen_is_worked_by_keyboard_alone_and_its_choices_do_not_reach_a_league_race()
    {
        ToMainMenu(careerStage: 15);
        ui.Click("MainMenu/Buttons/FreeDriveButton");
        ui.Frame(2);
        var s = GameSettings.Instance;
        // Focus starts on Next; up reaches the rows, left and right step the focused one.
        ui.Navigate(MoveDirection.Up);
        // The focus sits on an arrow inside a row, so the row is recognised by its parent's name.
        // Having no focus counts as not there yet, and eight presses are the limit.
        for (int i = 0; i < 8 && !(ui.Focused?.Transform.Parent?.Name == "Mode"); i++) ui.Navigate(MoveDirection.Up);
        Assert.Equal("Mode", ui.Focused!.Transform.Parent!.Name);
        // The first step left wraps from Freeride to ABRace and the second reaches Knockout; one
        // more gives Race.
        ui.Navigate(MoveDirection.Left);
        ui.Navigate(MoveDirection.Left);
        Assert.Equal(GameMode.Knockout, s.GameMode);
        ui.Navigate(MoveDirection.Left);
        Assert.Equal(GameMode.Race, s.GameMode);
        Assert.Equal(Locale.Get("mode.race.name").ToUpperInvariant(), ui.ReadText("Rows/Mode/Value/Text"));
        Assert.True(ui.IsShown("Rows/Opponents"));
        // The opponents row can be reached now because the mode is Race; in free drive it is
        // hidden.
        for (int i = 0; i < 6 && ui.Focused?.Transform.Parent?.Name != "Opponents"; i++) ui.Navigate(MoveDirection.Down);
        Assert.Equal("Opponents", ui.Focused!.Transform.Parent!.Name);
        while (s.opponents != OpponentsType.Same) ui.Navigate(MoveDirection.Right);
        Assert.Contains("×", ui.ReadText("Rows/Opponents/Value/Text"));

        // Back out (Escape saves and leaves), then a league race: its cars are the catalogue's.
        ui.PressBack();
        ui.Frame();
        Assert.Same(Menu.MainMenu, Current);
        ui.Click("MainMenu/Buttons/QuickRaceButton");
        ui.Frame();
        ui.Click("BeginnerLeagueButton");
        ui.Frame();
        ui.Click("BLRaces/Races/Race1");
        ui.Frame();
        // Same was chosen on the free screen, so Random here shows that the league race set its
        // own cars.
        Assert.Equal(OpponentsType.Random, s.opponents);
        // The catalogue counts opponents only, and the player's car adds one driver.
        Assert.Equal(QuickRaceLeagues.Of(League.BeginnerLeague)[0].opponentCount + 1, s.NumberOfDrivers);
        Assert.Equal(15, Restarted(dir).CareerStageUnlocked);
    }
}
