using Ridgerunner.Engine;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Tests.Journeys;

/// <summary>
/// From a fresh install to the first career event and out again by every way the end of a race offers, each
/// journey ending with the game started again on the same folder and the profile checked.
/// </summary>
public sealed class CareerJourneyTests : JourneyTest
{
    /// <summary>Menu, career, event 1, the garage, start: the loading card of event 1.</summary>
    private Loading ToFirstEventCard()
    {
        BootToMenu();
        OpenPanel("MainMenu/Buttons/CareerButton", "CarrerMenu");
        // A new player's career opens on its first event.
        Assert.Equal(0, Ui.Get<Career>("CarrerMenu/EventCard").currentCareer);
        Ui.Click("CarrerMenu/EventCard/NextButton");
        Ui.Frame();
        Assert.True(Ui.IsShown("GarageMenu"));
        // RACE in the garage, with the car the player owns.
        Ui.Click("GarageMenu/Content/Info/Next");
        Until(() => Active == "LoadingScene", 3f, "the loading scene");
        return WaitForCard();
    }

    /// <summary>Event 1 raced to its results: the player's place.</summary>
    private (GameLogic Race, int Place) RaceFirstEvent()
    {
        ToFirstEventCard();
        var race = IntoRace();
        int place = RaceToResults(race);
        Assert.InRange(place, 1, 2);
        return (race, place);
    }

    [Fact]
    public void A_new_player_races_the_first_career_event_doubles_the_coins_and_keeps_them_after_a_restart()
    {
        var card = ToFirstEventCard();
        var first = CareerSettings.EnsureInstance().Career[0];
        Assert.Equal(GameMode.Jam, first._GameMode);
        // The card: the map, the mode, one opponent, the gates to take and the coins per place.
        Assert.Equal("GREENLAND", card.txtLevel!.Value);
        Assert.Equal("GATE HUNTER", card.txtGameMode!.Value);
        Assert.Equal("1", card.txtOpponents!.Value);
        Assert.Equal(first._CheckPointAmmount.ToString(System.Globalization.CultureInfo.InvariantCulture), card.txtLaps!.Value);
        Assert.Equal(CareerCoins(0, 1).ToString(System.Globalization.CultureInfo.InvariantCulture), card.r1!.Value);
        // One save for the race start: the profile as it was.
        Assert.Equal(0, Prefs.GetInt("Coins"));

        var race = IntoRace();
        Assert.Equal(1, Prefs.GetInt(Loading.IntroducedKey(GameMode.Jam)));
        Assert.Equal(2, race.vehicles.Count);
        int place = RaceToResults(race);
        Assert.InRange(place, 1, 2);
        int reward = CareerCoins(0, place);
        Assert.True(reward > 0);
        Assert.Equal(reward, PlayerProfile.Instance.Coins);
        Assert.Equal(reward.ToString(System.Globalization.CultureInfo.InvariantCulture), race.ResultsCareerRewardText!.Value);
        // The gates taken count towards the achievements (a counter of the running game, not stored).
        Assert.Equal(race.PlayerVehicle!.Score, PlayerProfile.Instance.GatesCollected);

        WatchDoubleReward();
        Assert.Equal(2 * reward, PlayerProfile.Instance.Coins);
        Assert.Equal((2 * reward).ToString(System.Globalization.CultureInfo.InvariantCulture), race.ResultsCareerRewardText.Value);
        Assert.False(Ui.IsShown("ResultsPanel/Results/Card/DoubleCoins"));

        ToLevelEnd();
        Ui.Click("LevelEnd/YoYoPanel/Card/Home");
        WaitForMenu();
        Assert.Same(Menu.MainMenu, Menu.CurrentMenu);
        Assert.Equal((2 * reward).ToString(System.Globalization.CultureInfo.InvariantCulture), Ui.ReadText("Header/Coins"));

        var p = Restart();
        Assert.Equal(2 * reward, p.Coins);
        Assert.Equal(StarsFor(place), p.GetRewardForCareerEvent(0));
        Assert.Equal(1, p.CareerStageUnlocked);
        Assert.Equal(1, p.LastPlayedCareerLevel);
        Assert.Equal(1, Prefs.GetInt(Loading.IntroducedKey(GameMode.Jam)));
        Assert.Equal(1, Prefs.GetInt("GDPR_SHOWN"));
        Assert.Equal(1, Prefs.GetInt("Z3K_SESSION_COUNT"));
    }

    [Fact]
    public void Next_from_the_level_end_panel_sets_up_the_second_event_and_shows_its_card()
    {
        var (_, place) = RaceFirstEvent();
        ToLevelEnd();
        Ui.Click("LevelEnd/YoYoPanel/Card/Next");
        Until(() => Active == "LoadingScene", 3f, "the loading scene");
        var card = WaitForCard();
        var second = CareerSettings.EnsureInstance().Career[1];
        Assert.Equal(1, GameSettings.Instance.currentCareerEvent);
        Assert.Equal(Loading.ModeName(second._GameMode).ToUpperInvariant(), card.txtGameMode!.Value);

        var p = Restart();
        Assert.Equal(CareerCoins(0, place), p.Coins);
        Assert.Equal(1, p.CareerStageUnlocked);
        Assert.Equal(StarsFor(place), p.GetRewardForCareerEvent(0));
    }

    [Fact]
    public void Restart_from_the_results_races_again_and_pays_each_race_once()
    {
        var (race, place) = RaceFirstEvent();
        int coins = PlayerProfile.Instance.Coins;
        Ui.Click("ResultsPanel/Results/Card/Restart");
        Until(() => race.GameState == GameState.Starting, 3f, "the restart");
        Assert.Equal(0, race.CareerRewad);
        Assert.False(race.ResultsPanel!.GameObject.ActiveInHierarchy);
        Assert.Equal(coins, PlayerProfile.Instance.Coins);
        int again = RaceToResults(race);
        Assert.InRange(again, 1, 2);
        Assert.Equal(CareerCoins(0, place) + CareerCoins(0, again), PlayerProfile.Instance.Coins);
        ToLevelEnd();
        Ui.Click("LevelEnd/YoYoPanel/Card/Home");
        WaitForMenu();

        var p = Restart();
        Assert.Equal(CareerCoins(0, place) + CareerCoins(0, again), p.Coins);
        Assert.Equal(StarsFor(Math.Min(place, again)), p.GetRewardForCareerEvent(0));
    }

    public static TheoryData<string, string> Exits => new()
    {
        // the level-end button, the menu panel it leads to
        { "Home", "MainMenu" },
        { "LevelSelect", "CarrerMenu" },
        { "Garage", "GarageMenu" },
        { "Shop", "shopMenu" },
    };

    [Theory]
    [MemberData(nameof(Exits))]
    public void Each_way_out_of_the_level_end_panel_reaches_its_menu_panel_and_back_leads_to_the_main_menu(string button, string panel)
    {
        var (_, place) = RaceFirstEvent();
        ToLevelEnd();
        Ui.Click("LevelEnd/YoYoPanel/Card/" + button);
        WaitForMenu();
        Assert.True(Ui.IsShown(panel), panel);
        Assert.Equal(panel, Menu.CurrentMenu!.Name);
        // Back at the career, the event after the one won is the one offered.
        if (panel == "CarrerMenu") Assert.Equal(1, Ui.Get<Career>("CarrerMenu/EventCard").currentCareer);
        // Back, step by step, reaches the main menu and stops there.
        for (int i = 0; i < 4 && Menu.CurrentMenu != Menu.MainMenu; i++)
        {
            Ui.PressBack();
            Ui.Frame();
        }
        Assert.Same(Menu.MainMenu, Menu.CurrentMenu);
        Assert.True(Ui.IsShown("MainMenu"));
        Assert.Equal("MenuScene", Active);

        var p = Restart();
        Assert.Equal(CareerCoins(0, place), p.Coins);
        Assert.Equal(1, p.CareerStageUnlocked);
    }

    [Fact]
    public void Home_from_the_pause_panel_after_confirming_abandons_the_race_without_coins()
    {
        ToFirstEventCard();
        var race = IntoRace();
        Until(() => race.GameState == GameState.Racing, 10f, "the race");
        Seconds(2f);
        Ui.PressBack();
        Ui.Frame();
        Assert.Equal(GameState.Paused, race.GameState);
        Ui.Click("PausePanel/Home");
        Ui.Frame();
        Assert.True(race.ConfirmPopup!.ActiveInHierarchy);
        Ui.Click("ConfirmPopup/Card/Yes");
        WaitForMenu();
        Assert.Same(Menu.MainMenu, Menu.CurrentMenu);
        Assert.True(Sent("Abandon Level-Career:1", "Pause Abandon"));

        var p = Restart();
        Assert.Equal(0, p.Coins);
        Assert.Equal(0, p.CareerStageUnlocked);
        Assert.Equal(0, p.GetRewardForCareerEvent(0));
    }

    [Fact]
    public void A_car_bought_in_the_garage_races_the_next_event_and_stays_the_players_after_a_restart()
    {
        // A player with the coins of a few races, saved by the last start of the game.
        Prefs.SetInt("Coins", 6000);
        Prefs.Save();
        Restart();
        BootToMenu();
        OpenPanel("MainMenu/Buttons/CareerButton", "CarrerMenu");
        Ui.Click("CarrerMenu/EventCard/NextButton");
        Ui.Frame();
        Assert.True(Ui.IsShown("GarageMenu"));
        var garage = Ui.Get<Garage>("GarageMenu");
        var cars = GameSettings.Instance.AllVehicle;
        int car = Garage.Step(0, 1, cars.Length);
        Ui.Click("GarageMenu/Content/View/NextCar");
        Until(() => garage.onChangeCarFinish, 3f, "the next car on show");
        Assert.Equal(car, garage.selected_car);
        int price = Garage.GetUnlockPrice(car);
        Assert.InRange(price, 1, 6000);
        Ui.Click("GarageMenu/Content/Info/Unlock");
        Ui.Frame();
        Assert.True(PlayerProfile.Instance.IsCarUnlocked(car));
        Assert.Equal(6000 - price, PlayerProfile.Instance.Coins);
        Assert.Equal(car, PlayerProfile.Instance.PlayerVehicleIndex);
        // A double click on BUY charges nothing more.
        Ui.Click("GarageMenu/Content/Info/Unlock");
        Assert.Equal(6000 - price, PlayerProfile.Instance.Coins);

        // RACE a moment later (a click straight after BUY counts as its double click and is ignored).
        Seconds(Garage.ActionGuardSeconds + 0.1f);
        Ui.Click("GarageMenu/Content/Info/Next");
        Until(() => Active == "LoadingScene", 3f, "the loading scene");
        WaitForCard();
        var race = IntoRace();
        Assert.Equal(cars[car].Name, race.PlayerVehicle!.carName);
        int place = RaceToResults(race);
        ToLevelEnd();
        Ui.Click("LevelEnd/YoYoPanel/Card/Home");
        WaitForMenu();

        var p = Restart();
        Assert.Equal(6000 - price + CareerCoins(0, place), p.Coins);
        Assert.True(p.IsCarUnlocked(car));
        Assert.Equal(car, p.PlayerVehicleIndex);
    }
}
