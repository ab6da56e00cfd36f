/*
 * Plays the career screens by clicks, keys and frames, and reads results from the visible texts,
 * the profile and the stored preferences. Most tests store coins and a stage, enter the menu, open
 * the career screen and only then act, in that order, because the screens show what the profile
 * held when they opened. The fee rules are also tested directly on `CareerFee`, and the grid
 * button on a canvas of its own. Profile, settings and preferences are static and shared, so
 * `Restart` is used to tell what was saved from what was only in memory.
 */
using Ridgerunner.Engine;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Tests.Frontend;

/// <summary>
/// The career screens headless through the UI driver: the entry fee on every way out of the garage, locks, best
/// results, the race grid's pages, the browser's arrows and rewards, and a career race from the main menu to a
/// real race and back. Coin paths are checked again after a restart from the same store.
/// </summary>
public class CareerScreenTests : MenuSceneTest
{

    /// <summary>
    /// With consent marked as given, no popup covers the main menu. The network reports itself
    /// present because a grid race is refused when the player is offline with no plays left.
    /// </summary>
    public CareerScreenTests() : base("career")
    {
        MenuLogic.GDPR_SHOWN = true;
        DeviceFacts.NetworkCheck = () => true;
    }

    private string Active => SceneManager.ActiveScene.Name;
    /// <summary>
    /// These are looked up on each use because a scene load or `Restart` replaces the objects
    /// behind them; a reference kept from before would point at the old screen.
    /// </summary>
    private MenuLogic Menu => MenuLogic.instance!;
    private static PlayerProfile Profile => PlayerProfile.Instance;
    private Career Browser => EngineObject.FindObjectOfType<Career>()!;
    private static CareerSettings.sCareerEvent Event(int index) => CareerSettings.EnsureInstance().Career[index];

    /// <summary>A new start of the game: only what reached the disk is there.</summary>
    private void Restart()
    {
        // The reset comes first, and then the setup is done again on the same directory. Values
        // that were set but not saved are gone after this.
        EngineLoop.Reset();
        Prefs.Open(dir);
        GameScenes.RegisterAll();
        UiDialogs.Install();
        DeviceFacts.NetworkCheck = () => true;
    }

    private void EnterMenu(GameSettings.LastEvent from = GameSettings.LastEvent.Menu)
    {
        // The event is set before the load so that the menu scene finds it when it starts. The
        // short wait lets the scene settle before a test clicks on it.
        GameSettings.Instance.lastEvent = from;
        SceneManager.LoadScene(MenuLogic.SceneName);
        Seconds(0.3f);
        Assert.Equal(MenuLogic.SceneName, Active);
    }

    private void Store(int coins, int stage = 0)
    {
        // The stage is the zero-based index of the last open event, so stage 0 opens race 1 and
        // stage 4 opens races 1 to 5. Saving makes both values survive `Restart`.
        Profile.Coins = coins;
        Profile.CareerStageUnlocked = stage;
        Profile.Save();
    }

    private void OpenCareer()
    {
        // Needs the main menu to be the current screen, since the button is found under it.
        ui.Click("MainMenu/Buttons/CareerButton");
        ui.Frame(2);
        Assert.Same(Menu.CarrerMenu, Menu.CurrentMenu);
    }

    // ---- the entry fee ----

    [Theory]
    [InlineData("back from the garage", 600)]
    [InlineData("escape in the garage", 600)]
    [InlineData("to the shop and back", 600)]
    [InlineData("quit in the garage", 600)]
    [InlineData("quit in the shop", 600)]
    [InlineData("race start", 100)]
    public void TheEntryFeeIsKeptOnlyByTheRaceStart(string route, int coins)
    {
        // The numbers tell the outcomes apart: 600 less a fee of 500 leaves 100, so a final 600
        // means the fee came back and 100 means it was kept.
        Store(600);
        EnterMenu();
        // Changes the loaded table, before the career screen is opened and the fee is charged.
        Event(0).EventPrize = 500;
        OpenCareer();
        ui.Click("CarrerMenu/EventCard/NextButton");
        ui.Frame();
        Assert.Same(Menu.GarageMenu, Menu.CurrentMenu);
        Assert.Equal(100, Profile.Coins);
        Assert.Equal(GameType.Career, GameSettings.Instance.GameType);
        Assert.Equal(0, GameSettings.Instance.currentCareerEvent);
        // Paying is saved at once: a crash in the garage finds the fee held, not lost.
        Assert.Equal(100, Prefs.GetInt("Coins"));
        // The held amount is stored beside the reduced coins. That record is what lets a later
        // start of the game give the fee back.
        Assert.Equal(500, Prefs.GetInt(CareerFee.PendingKey));

        switch (route)
        {
            case "back from the garage":
                ui.Click("GarageMenu/BackButton");
                ui.Frame();
                Assert.Same(Menu.CarrerMenu, Menu.CurrentMenu);
                break;
            case "escape in the garage":
                ui.PressBack();
                ui.Frame();
                Assert.Same(Menu.CarrerMenu, Menu.CurrentMenu);
                break;
            case "to the shop and back":
                // A car too dear for the coins left, BUY, then the dialog's BUY COINS: the fee stays held while
                // the player shops, and comes back on the way out of the garage.
                ToShopFromTheGarage();
                Assert.Equal(100, Profile.Coins);
                ui.PressBack();
                ui.Frame();
                Assert.Same(Menu.GarageMenu, Menu.CurrentMenu);
                Assert.Equal(100, Profile.Coins);
                ui.PressBack();
                ui.Frame();
                Assert.Same(Menu.CarrerMenu, Menu.CurrentMenu);
                break;
            case "quit in the garage":
                // The game ends with the fee still held and no way out of the garage taken. The
                // refund has to come from the stored record by the time the menu is up again.
                Restart();
                EnterMenu();
                break;
            case "quit in the shop":
                ToShopFromTheGarage();
                Restart();
                EnterMenu();
                break;
            case "race start":
                // Reaching the loading scene is the point at which the fee stops being refundable,
                // so this route ends on 100 coins.
                ui.Click("Info/Next");
                Seconds(0.7f);
                Assert.Equal(Loading.SceneName, Active);
                break;
        }
        Assert.Equal(coins, Profile.Coins);

        // A further start must not refund again, and must not pay back a fee the race has used.
        // The last restart reads the coins without entering the menu, which shows the settled sum
        // itself was saved.
        Restart();
        EnterMenu();
        Assert.Equal(coins, Profile.Coins);
        Assert.Equal(0, CareerFee.Pending);
        Restart();
        Assert.Equal(coins, Profile.Coins);
    }

    private void ToShopFromTheGarage()
    {
        var garage = EngineObject.FindObjectOfType<Garage>()!;
        // Waits until the garage has finished showing its car, as a change asked for earlier might
        // not be taken. The limit of 30 frames makes a stuck garage fail on the assertions below
        // instead of hanging.
        for (int i = 0; i < 30 && !garage.onChangeCarFinish; i++) ui.Frame();
        // The next car (what the garage's right arrow does).
        garage.OnChangeCar(1);
        ui.Frame();
        for (int i = 0; i < 30 && !garage.onChangeCarFinish; i++) ui.Frame();
        Assert.Equal(1, garage.selected_car);
        // Car 1 has to be locked and dearer than the 100 coins left; otherwise the click would not
        // lead to the dialog that opens the shop.
        Assert.False(Profile.IsCarUnlocked(1));
        ui.Click("Info/Unlock");
        ui.Frame();
        Assert.True(ui.IsShown("Dialog"));
        ui.Click("Dialog/Box/buttonOK");
        ui.Frame();
        Assert.Same(Menu.shopMenu, Menu.CurrentMenu);
    }

    [Fact]
    public void TooFewCoinsForTheFeeDoNothing()
    {
        // One coin short of the fee of 500, the nearest amount that must be refused.
        Store(499);
        EnterMenu();
        Event(0).EventPrize = 500;
        OpenCareer();
        ui.Click("CarrerMenu/EventCard/NextButton");
        ui.Frame();
        Assert.Same(Menu.CarrerMenu, Menu.CurrentMenu);
        Assert.Equal(499, Profile.Coins);
        Assert.Equal(0, CareerFee.Pending);
    }

    [Theory]
    [InlineData(0, 1000, 1000)]
    [InlineData(-700, 1000, 1000)]
    [InlineData(300, 1000, 1300)]
    [InlineData(int.MaxValue, 0, -1)]   // -1: every fee of the table together
    public void AStoredFeeIsRefundedOnceAndADamagedOneNeverPaysMoreThanTheCareerCouldHaveTaken(int stored, int coins, int after)
    {
        // Written straight to the preferences, past `CareerFee.Charge`, so that values a normal
        // charge would not leave behind can be tried.
        Prefs.SetInt(CareerFee.PendingKey, stored);
        Profile.Coins = coins;
        Profile.Save();
        // The cap is the sum of the fees in the career table, so a huge stored value adds that sum
        // and can't overflow the coins.
        int expected = after >= 0 ? after : coins + CareerSettings.EnsureInstance().Career.Sum(e => e.EventPrize);
        // Called twice on purpose: with 300 stored, 1000 becomes 1300 and stays there, because the
        // first call clears the record. A stored -700 is dropped and takes no coins.
        CareerFee.RefundPending();
        CareerFee.RefundPending();
        Assert.Equal(expected, Profile.Coins);
        Assert.Equal(0, Prefs.GetInt(CareerFee.PendingKey));
        Restart();
        Assert.Equal(expected, Profile.Coins);
    }

    [Fact]
    public void ASecondFeeBeforeARefundIsHeldOnTopAndBothComeBack()
    {
        Profile.Coins = 1000;
        // 1000 less two fees of 300 leaves 400, so the charge of 500 is refused and changes
        // neither the coins nor the held 600. `Refund` returns the amount it paid back.
        Assert.True(CareerFee.Charge(300));
        Assert.True(CareerFee.Charge(300));
        Assert.False(CareerFee.Charge(500));
        Assert.Equal(400, Profile.Coins);
        Assert.Equal(600, CareerFee.Pending);
        Assert.Equal(600, CareerFee.Refund());
        Assert.Equal(1000, Profile.Coins);
    }

    [Fact]
    public void AQuickRaceStartGivesBackAFeeHeldForTheCareer()
    {
        Profile.Coins = 1000;
        CareerFee.Charge(200);
        // The game type at the moment of the start decides: for a career race the fee is used up,
        // while here the held 200 goes back and 800 becomes 1000 again.
        GameSettings.Instance.GameType = GameType.QUickRace;
        CareerFee.ConfirmRaceStart();
        Assert.Equal(1000, Profile.Coins);
        Assert.Equal(0, CareerFee.Pending);
    }

    // ---- locks, stage and unlocking ----

    [Theory]
    [InlineData(4, 5, 4)]
    [InlineData(0, 1, 0)]
    [InlineData(-3, 1, 0)]      // a damaged negative stage opens the first race, as stage 0
    [InlineData(999, 50, 49)]   // a stage past the table opens all of it and nothing more
    public void TheGridAndTheBrowserShowTheLocksOfTheStoredStage(int stage, int lastOpen, int lastOpenIndex)
    {
        Store(0, stage);
        EnterMenu();
        OpenCareer();
        ui.Frame();
        int count = CareerSettings.EnsureInstance().Career.Length;
        for (int n = 1; n <= count; n++)
        {
            // Race numbers start at 1 and a page holds six: race 6 is on Page1, race 7 on Page2
            // and race 50 on Page9.
            var b = ui.Get<CareerRaceButton>("RaceGrid/RacePages/Content/Page" + ((n - 1) / 6 + 1) + "/Race" + n);
            bool open = n <= lastOpen;
            Assert.True(open == b.button!.Interactable, "race " + n);
            Assert.Equal(!open, b.lockicon!.ActiveSelf);
        }
        var browser = Browser;
        // The frame after the change lets the card's buttons and lock settle before they are read.
        void Show(int index) { browser.ShowEvent(index); ui.Frame(); }
        Show(lastOpenIndex);
        Assert.True(ui.IsShown("EventCard/NextButton"));
        Assert.False(ui.IsShown("EventCard/UnlockButton"));
        Assert.False(ui.IsShown("EventCard/Lock"));
        // With the whole table open there is no locked event left to show, and going on would ask
        // for an index past the end.
        if (lastOpenIndex + 1 >= count) return;
        Show(lastOpenIndex + 1);
        Assert.False(ui.IsShown("EventCard/NextButton"));
        Assert.True(ui.IsShown("EventCard/UnlockButton"));
        Assert.True(ui.IsShown("EventCard/Lock"));
        // Only the event right after the last open one is for sale. With stage 4, index 5 offers
        // the unlock button and index 6 shows just the lock.
        Show(lastOpenIndex + 2);
        Assert.False(ui.IsShown("EventCard/NextButton"));
        Assert.False(ui.IsShown("EventCard/UnlockButton"));
        Assert.True(ui.IsShown("EventCard/Lock"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void UnlockBuysTheNextEventAtExactlyItsPriceAndOpensItsGridButton(int coinsOverPrice, bool bought)
    {
        // At stage 4 the event at index 5 is the next one for sale. The two runs hold exactly its
        // price and one coin less, the two sides of the limit.
        int price = Event(5).UnlockPrize;
        Store(price + coinsOverPrice, 4);
        EnterMenu();
        OpenCareer();
        Browser.ShowEvent(5);
        ui.Frame();
        ui.Click("EventCard/UnlockButton");
        ui.Click("EventCard/UnlockButton");   // a second click (or a double click) buys nothing more
        ui.Frame();
        // A purchase at the exact price leaves 0; a refused one leaves the price - 1 coins
        // untouched.
        int expectedCoins = bought ? 0 : price - 1;
        Assert.Equal(expectedCoins, Profile.Coins);
        Assert.Equal(bought ? 5 : 4, Profile.CareerStageUnlocked);
        Assert.Equal(bought, ui.IsShown("EventCard/NextButton"));
        // Race6 is the button of index 5. It must follow the purchase at once, without the screen
        // being opened again.
        Assert.Equal(bought, ui.Get<CareerRaceButton>("Page1/Race6").button!.Interactable);
        Restart();
        Assert.Equal(expectedCoins, Profile.Coins);
        Assert.Equal(bought ? 5 : 4, Profile.CareerStageUnlocked);
    }

    // ---- grid buttons ----

    private CareerRaceButton Button(int number, GameType type = GameType.Career, Z3KQuickRaceLeague league = default, string? label = null)
    {
        // Builds a single grid button outside the menu scene. A given label replaces the number
        // text, and it has to be in place before the canvas is switched on.
        var canvas = MenuUi.Canvas("GridCanvas");
        // Built asleep, as in a scene: the button reads its label when it wakes.
        canvas.GameObject.SetActive(false);
        var b = CareerScreen.RaceButton(canvas.Transform, number, type, league);
        if (label is not null) b.raceNum!.Value = label;
        canvas.GameObject.SetActive(true);
        ui.Frame();
        return b;
    }

    [Theory]
    [InlineData("en", 3, "1st place")]
    [InlineData("en", 2, "2nd place")]
    [InlineData("en", 1, "3rd place")]
    [InlineData("en", 0, null)]
    [InlineData("de", 3, "1. Platz")]
    [InlineData("de", 1, "3. Platz")]
    [InlineData("de", 0, null)]
    public void TheBestPlaceLineFollowsTheStarsInThePlayersLanguage(string language, int stars, string? line)
    {
        Locale.Load(language);
        // Stage 5 opens race 2, so the lock can't be what hides the line. Race 2 reads the result
        // at index 1; index 0 is set to 0 stars so that a slip by one would show.
        Profile.CareerStageUnlocked = 5;
        Profile.SetRewardForCareerEvent(0, 0);
        Profile.SetRewardForCareerEvent(1, stars);
        var b = Button(2);
        Assert.True(b.button!.Interactable);
        // Three stars stand for first place and one for third. With no stars both the line and the
        // strip behind it are hidden.
        Assert.Equal(line is not null, b.raceRank!.GameObject.ActiveSelf);
        Assert.Equal(line is not null, b.blackstrip!.ActiveSelf);
        Assert.Equal(stars, b.stars.Count(s => s.ActiveInHierarchy));
        if (line is not null) Assert.Equal(line, b.raceRank.Value);
    }

    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(0, 2, false)]
    [InlineData(3, 4, true)]
    [InlineData(3, 5, false)]
    [InlineData(-5, 1, true)]
    public void AQuickRaceGridButtonOpensUpToItsLeaguesProgress(int progress, int number, bool open)
    {
        // Progress counts like the career stage: 3 opens races 1 to 4 and keeps 5 locked, and a
        // negative value opens race 1 as 0 does. It is stored per league, so the button has to be
        // given the same league.
        Z3KQuickRaceSelection.SetStage(Z3KQuickRaceLeague.MediumLeague, progress);
        var b = Button(number, GameType.QUickRace, Z3KQuickRaceLeague.MediumLeague);
        Assert.Equal(open, b.button!.Interactable);
        Assert.Equal(open ? Z3KQuickRaceSelection.MapOfRace(number) : "", b.map);
    }

    [Fact]
    public void AButtonWhoseLabelIsNoNumberStaysLockedAndSaysSo()
    {
        // Stage 10 would open race 3, so the lock seen here comes from the unreadable label alone.
        // Blanks around a proper number are accepted, as \" 4 \" shows.
        Profile.CareerStageUnlocked = 10;
        var b = Button(3, label: "  x3 ");
        Assert.Equal(0, b.raceNumInt);
        Assert.False(b.button!.Interactable);
        Assert.Contains(Logs.Warnings, w => w.Contains("x3", StringComparison.Ordinal));
        var spaced = Button(4, label: " 4 ");
        Assert.Equal(4, spaced.raceNumInt);
        Assert.True(spaced.button!.Interactable);
    }

    [Fact]
    public void AGridRaceOpensTheGarageSetUpAndChargesNothing_OfflineWithoutPlaysLeftItStays()
    {
        Store(600, 10);
        EnterMenu();
        OpenCareer();
        // The browser is put on another event first, so the garage can only have been set up by
        // the grid button that was clicked.
        Browser.ShowEvent(0);
        ui.Click("Page1/Race3");
        ui.Frame();
        Assert.Same(Menu.GarageMenu, Menu.CurrentMenu);
        var s = GameSettings.Instance;
        var e = Event(2);
        // Race3 is index 2 in the table, and the number of drivers is the opponents plus the
        // player.
        Assert.Equal((GameType.Career, 2, e._GameMode, CareerSettings.Instance!.GetMap(2), e._Opponents!.Length + 1),
            (s.GameType, s.currentCareerEvent, s.GameMode, s.mapPath, s.NumberOfDrivers));
        Assert.Equal(600, Profile.Coins);
        Assert.Equal("Level Select", GameLogic.startSource);
        ui.PressBack();
        ui.Frame();

        // The race the browser starts is the one it shows, not the grid's last.
        Browser.ShowEvent(1);
        ui.Click("EventCard/NextButton");
        ui.Frame();
        Assert.Equal(1, s.currentCareerEvent);
        ui.PressBack();
        ui.Frame();

        // Switched off only now, since the earlier races had to be let through. Race 4 is open at
        // stage 10, so staying on the career screen is due to the missing network and plays, not
        // to a lock.
        DeviceFacts.NetworkCheck = () => false;
        Z3KDynamicConstants.GRACEPLAYS = 0;
        ui.Click("Page1/Race4");
        ui.Frame();
        Assert.Same(Menu.CarrerMenu, Menu.CurrentMenu);
    }

    // ---- pages and arrows ----

    [Theory]
    [InlineData(13, 2)]
    [InlineData(5, 0)]
    [InlineData(6, 1)]
    [InlineData(-4, 0)]
    [InlineData(49, 8)]
    public void TheGridOpensAtThePageOfTheLastOpenRaceAndHidingItGoesBackToTheFirst(int stage, int page)
    {
        // The page is the index of the last open race divided by six, rounded down: 5 gives page
        // 0, 6 gives 1, 13 gives 2 and 49 gives 8. A negative stage counts as 0.
        Store(0, stage);
        EnterMenu();
        OpenCareer();
        var pager = ui.Get<ScrollSnap>("RaceGrid/RacePages");
        ui.Frame(5);
        // The grid first appears on page 0 and moves a moment later, so the page is read both
        // before and after the wait.
        Assert.Equal(0, pager.CurrentPage);
        Seconds(0.6f);
        Assert.Equal(page, pager.CurrentPage);
        // The text counts pages from 1, while `CurrentPage` counts from 0.
        Assert.Equal(page + 1 + " / 9", ui.ReadText("RaceGrid/PageNumber"));
        ui.PressBack();
        ui.Frame();
        Assert.Equal(0, pager.CurrentPage);
    }

    [Fact]
    public void ThePageArrowsWrapAndKeysReachOnlyThePageInView()
    {
        // With everything open the grid starts on its last page, so one step forward tests the
        // wrap to the first.
        Store(0, 49);
        EnterMenu();
        OpenCareer();
        Seconds(0.6f);
        var pager = ui.Get<ScrollSnap>("RaceGrid/RacePages");
        Assert.Equal(8, pager.CurrentPage);
        ui.Click("RaceGrid/NextPage");
        // Gives the scroll time to finish before the page is read.
        Seconds(0.5f);
        Assert.Equal(0, pager.CurrentPage);
        ui.Click("RaceGrid/PreviousPage");
        Seconds(0.5f);
        Assert.Equal(8, pager.CurrentPage);
        // If buttons on hidden pages could be reached, the arrow keys would move the focus to
        // something out of view.
        Assert.True(ui.Get<Button>("Page9/Race49").Navigable);
        Assert.False(ui.Get<Button>("Page1/Race1").Navigable);
    }

    [Fact]
    public void TheBrowserArrowsWrapAtBothEndsByMouseAndByKeys()
    {
        Store(0, 49);
        // The browser opens at the event last played, here index 0, although stage 49 has opened
        // the whole table.
        Profile.LastPlayedCareerLevel = 0;
        EnterMenu();
        OpenCareer();
        var browser = Browser;
        Assert.Equal(0, browser.currentCareer);
        // A step back from index 0 lands on 49, shown as EVENT 50 because the text counts from 1.
        ui.Click("EventCard/PreviousEvent");
        Assert.Equal(49, browser.currentCareer);
        Assert.Equal("EVENT 50", ui.ReadText("EventCard/Info/EventNumber"));
        ui.Click("EventCard/NextEvent");
        Assert.Equal(0, browser.currentCareer);
        Assert.Equal(Event(0).DisplayName, ui.ReadText("EventCard/Info/TopLabel"));

        // Keys: the first press takes over the clicked arrow; left walks past START to the other arrow.
        ui.Navigate(MoveDirection.Left);
        Assert.Equal("NextEvent", ui.FocusedName);
        ui.Navigate(MoveDirection.Left);
        Assert.Equal("NextButton", ui.FocusedName);
        ui.Navigate(MoveDirection.Left);
        Assert.Equal("PreviousEvent", ui.FocusedName);
        ui.Submit();
        Assert.Equal(49, browser.currentCareer);
    }

    // ---- content shown ----

    [Fact]
    public void TheBrowserShowsThePaidRewardsAndEachEventsFactsForAllFiftyEvents()
    {
        Store(0, 49);
        Profile.LastPlayedCareerLevel = 0;
        EnterMenu();
        OpenCareer();
        var first = Z3KDynamicConstants.CareerRewardCoins1stPlace;
        var second = Z3KDynamicConstants.CareerRewardCoins2ndPlace;
        var third = Z3KDynamicConstants.CareerRewardCoins3rdPlace;
        int count = CareerSettings.EnsureInstance().Career.Length;
        // Pins the length of the table, so that the loop can't pass by checking fewer events.
        Assert.Equal(50, count);
        for (int i = 0; i < count; i++)
        {
            var e = Event(i);
            Assert.Equal(("$" + first[i], "$" + second[i], "$" + third[i]),
                (ui.ReadText("RewardsBox/Reward1"), ui.ReadText("RewardsBox/Reward2"), ui.ReadText("RewardsBox/Reward3")));
            Assert.Equal(e.EventPrize > 0 ? "$" + e.EventPrize : "FREE", ui.ReadText("FeeBox/EventPrize"));
            Assert.Equal("OPPONENTS: " + e._Opponents!.Length, ui.ReadText("Facts/OpponentText"));
            Assert.True(ui.IsShown("Facts/GameModeIcon_" + e._GameMode), "event " + (i + 1));
            Assert.True(ui.IsShown("Facts/DifficultyIcon_" + e._Difficulty));
            var map = CareerSettings.Instance!.GetMap(i);
            Assert.Equal(Browser.Images[map], Browser.CurrentMapIndex);
            // The click moves the card on together with `i`, so each round reads the event it
            // compares with. After the last round it merely wraps to the first.
            ui.Click("EventCard/NextEvent");
        }
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(2, 1)]
    [InlineData(1, 2)]
    [InlineData(0, 3)]
    public void TheBrowsersBestResultShowsStarsOnAPlateColouredByThem(int stars, int colour)
    {
        Store(0, 3);
        Profile.SetRewardForCareerEvent(0, stars);
        Profile.LastPlayedCareerLevel = 0;
        EnterMenu();
        OpenCareer();
        var browser = Browser;
        // With no stars the plate is hidden but still takes the fourth colour, so its colour is
        // checked in that case too.
        Assert.Equal(stars > 0, ui.IsShown("BestBox/RewardPlate"));
        Assert.Equal(browser.rewardPlateColor[colour], browser.RewardPlate!.Color);
        Assert.Equal(stars, browser.RewardStars.Count(s => s.GameObject.ActiveSelf));
        // The position is 4 minus the stars: three stars read 1 and one star reads 3.
        if (stars > 0) Assert.Equal((4 - stars).ToString(), ui.ReadText("BestBox/RewardPlate/Position"));
    }

    [Fact]
    public void AnEventOnAMapWithoutAPictureShowsTheDefaultPicture()
    {
        Store(0, 49);
        EnterMenu();
        // The cast makes a map value for which the browser has no picture. It is set before the
        // career screen is opened.
        Event(3)._Map = (CareerSettings.eMaps)42;
        OpenCareer();
        var browser = Browser;
        browser.ShowEvent(3);
        Assert.Equal(0, browser.CurrentMapIndex);
        // Picture `i` sits at `i` map heights plus half a height, so the default at index 0 is at
        // half a height. Showing event 4 afterwards proves that the fallback doesn't stick.
        Assert.Equal(CareerScreen.MapHeight * 0.5f, browser.MapScrollviewContent!.AnchoredPosition.Y);
        browser.ShowEvent(4);
        Assert.Equal(browser.Images[CareerSettings.Instance!.GetMap(4)] * CareerScreen.MapHeight + CareerScreen.MapHeight * 0.5f,
            browser.MapScrollviewContent.AnchoredPosition.Y);
    }

    [Fact]
    public void TheEventTextsFollowALanguageChangedWhileTheScreenWasAway()
    {
        Store(0, 3);
        EnterMenu();
        OpenCareer();
        Assert.Equal(Event(0).DisplayName, ui.ReadText("EventCard/Info/TopLabel"));
        // Kept while English is still loaded, because the display name is looked up in the current
        // language.
        string english = Event(0).DisplayName;
        ui.PressBack();
        ui.Frame();
        // The language changes while the career screen is hidden, so the new texts can only appear
        // if the screen writes them again when it opens.
        Locale.Load("de");
        OpenCareer();
        Assert.NotEqual(english, ui.ReadText("EventCard/Info/TopLabel"));
        Assert.Equal(Locale.Get(Event(0)._EventName!), ui.ReadText("EventCard/Info/TopLabel"));
        Assert.Equal("GRATIS", ui.ReadText("FeeBox/EventPrize"));
    }

    // ---- the whole way ----

    [Fact]
    public void CareerEventOneGoesFromTheMainMenuThroughTheGarageAndTheLoadingCardToARaceAndBack()
    {
        // The first event is free, so these 250 coins must come through the whole trip unchanged.
        Store(250);
        EnterMenu();
        // The first arrow press puts the keyboard in charge, on the first button.
        ui.Navigate(MoveDirection.Down);
        Assert.Equal("CareerButton", ui.FocusedName);
        ui.Submit();
        ui.Frame(2);
        Assert.Same(Menu.CarrerMenu, Menu.CurrentMenu);
        // The focus has to land on the start button by itself, or the submit below would press
        // something else.
        Assert.Equal("NextButton", ui.FocusedName);
        Assert.Equal(Event(0).DisplayName, ui.ReadText("EventCard/Info/TopLabel"));
        ui.Submit();
        ui.Frame();
        Assert.Same(Menu.GarageMenu, Menu.CurrentMenu);
        var s = GameSettings.Instance;
        Assert.Equal((GameType.Career, GameMode.Jam, "GreenFields", 0), (s.GameType, s.GameMode, s.mapPath, s.currentCareerEvent));

        ui.Click("Info/Next");
        // The waiting loops in this test stop at their condition or at a frame limit, so a step
        // that never comes fails on a later line instead of hanging.
        for (int i = 0; i < 120 && Active != Loading.SceneName; i++) ui.Frame();
        Assert.Equal(Loading.SceneName, Active);
        for (int i = 0; i < 2000 && !ui.IsShown("nextButton"); i++) ui.Frame();
        ui.Click("nextButton");
        ui.Frame(2);
        // The first gate race introduces its mode, then shows how to play it.
        Assert.True(ui.IsShown("introPopup"));
        ui.PressBack();
        ui.Frame(2);
        // The second popup is closed only if it is there; with it left open the race would not
        // begin.
        if (ui.IsShown("gatePopup")) { ui.Click("gatePopup/Box/OkButton"); ui.Frame(2); }
        for (int i = 0; i < 2000 && Active != "GreenFields"; i++) ui.Frame();
        Assert.Equal("GreenFields", Active);
        ui.Frame(5);
        var race = GameLogic.Instance!;
        Assert.Equal(GameMode.Jam, s.GameMode);
        // The grid of the real race is the event's opponents plus the player.
        Assert.Equal(Event(0)._Opponents!.Length + 1, race.vehicles.Count);
        Assert.NotNull(EngineObject.FindObjectOfType<GameModeJam>());

        // Leaving the race goes back through the loading scene to the career screen.
        s.loadmenu = true;
        SceneManager.LoadScene(Loading.SceneName);
        for (int i = 0; i < 60 && Active != MenuLogic.SceneName; i++) ui.Frame();
        Seconds(0.3f);
        Assert.Equal(MenuLogic.SceneName, Active);
        Assert.Same(Menu.CarrerMenu, Menu.CurrentMenu);
        Assert.Equal(250, Profile.Coins);

        Restart();
        Assert.Equal(250, Profile.Coins);
        // The mode's introduction is remembered on disk, so the value is read after the restart.
        Assert.Equal(1, Prefs.GetInt(Loading.IntroducedKey(GameMode.Jam)));
        Assert.Equal(0, CareerFee.Pending);
    }
}
