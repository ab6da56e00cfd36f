/*
 * Plays the first race of a league from menu to results with real physics, then checks coins,
 * stars and league stage before and after a restart. The constructor writes career progress into
 * the store and restarts, so the profile is loaded with it. The finishing place is not fixed, so
 * the expected values are worked out from the place the autopilot reached, through Reward and the
 * inherited StarsFor.
 */
using System.Globalization;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Tests.Journeys;

/// <summary>
/// A player who has won fifteen career races takes the first race of each quick-race league: league page, race
/// grid, garage, loading card, the race, the results, and back to the level select; then the game starts again.
/// </summary>
public sealed class QuickRaceJourneyTests : JourneyTest
{
    public QuickRaceJourneyTests()
    {
        // A profile with fifteen career events won, as the previous start of the game saved it.
        Prefs.SetString("CareerStageUnlocked", "15");
        // Must come before the restart, which reads the store back from its file; an unsaved value
        // would be lost there.
        Prefs.Save();
        Restart();
    }

    /// <summary>
    /// Coins for a finishing place, counted from 1, in a race, counted from 0. Fourth place or
    /// lower selects the empty table, where 0 &lt; 0 fails and the answer is 0; a race index past
    /// the end of a table also gives 0.
    /// </summary>
    private static int Reward(Z3KQuickRaceLeague league, int race, int place)
    {
        int[] table = (league, place) switch
        {
            (Z3KQuickRaceLeague.BeginnerLeague, 1) => Z3KDynamicConstants.QRBLRewardCoins1stPlace,
            (Z3KQuickRaceLeague.BeginnerLeague, 2) => Z3KDynamicConstants.QRBLRewardCoins2ndPlace,
            (Z3KQuickRaceLeague.BeginnerLeague, 3) => Z3KDynamicConstants.QRBLRewardCoins3rdPlace,
            (Z3KQuickRaceLeague.MediumLeague, 1) => Z3KDynamicConstants.QRMLRewardCoins1stPlace,
            (Z3KQuickRaceLeague.MediumLeague, 2) => Z3KDynamicConstants.QRMLRewardCoins2ndPlace,
            (Z3KQuickRaceLeague.MediumLeague, 3) => Z3KDynamicConstants.QRMLRewardCoins3rdPlace,
            (Z3KQuickRaceLeague.ProLeague, 1) => Z3KDynamicConstants.QRPLRewardCoins1stPlace,
            (Z3KQuickRaceLeague.ProLeague, 2) => Z3KDynamicConstants.QRPLRewardCoins2ndPlace,
            (Z3KQuickRaceLeague.ProLeague, 3) => Z3KDynamicConstants.QRPLRewardCoins3rdPlace,
            _ => Array.Empty<int>(),
        };
        return race < table.Length ? table[race] : 0;
    }

    [Theory]
    [InlineData(Z3KQuickRaceLeague.BeginnerLeague, "BL")]
    [InlineData(Z3KQuickRaceLeague.MediumLeague, "ML")]
    [InlineData(Z3KQuickRaceLeague.ProLeague, "PL")]
    public void The_first_race_of_a_league_pays_by_place_and_opens_the_next_race_on_a_win(Z3KQuickRaceLeague league, string code)
    {
        BootToMenu();
        OpenPanel("MainMenu/Buttons/QuickRaceButton", "QuickRaceMenu");
        Assert.False(Ui.IsShown("qrUnlockPopup"));
        // The button's name is built from the enum member, as in BeginnerLeagueButton, while the
        // race grid uses the short code, as in BLRaces. Renaming a member breaks this path.
        Ui.Click($"QuickRaceMenu/leagueSelection/Leagues/{league}Button");
        Ui.Frame();
        Assert.True(Ui.IsShown($"QuickRaceMenu/raceSelection/{code}Races"));
        Ui.Click($"QuickRaceMenu/raceSelection/{code}Races/Races/Race1");
        Ui.Frame();
        Assert.True(Ui.IsShown("GarageMenu"));
        // Index 0 belongs to the Race1 button: the scene's names count from 1, the list from 0.
        var info = Z3KQuickRaceSelection.RacesOf(league)[0];
        var s = GameSettings.Instance;
        // The player is counted as a driver, so five opponents would make six drivers.
        Assert.Equal((GameType.QUickRace, info.mode, info.opponentCount + 1), (s.GameType, s.GameMode, s.NumberOfDrivers));
        // RACE in the garage, with the car the player owns.
        Ui.Click("GarageMenu/Content/Info/Next");
        Until(() => Active == "LoadingScene", 3f, "the loading scene");
        var card = WaitForCard();
        // The card is checked against the first-place reward, because the race has not been run
        // yet.
        Assert.Equal(Reward(league, 0, 1).ToString(CultureInfo.InvariantCulture), card.r1!.Value);

        var race = IntoRace();
        Assert.Equal(info.opponentCount + 1, race.vehicles.Count);
        int place = RaceToResults(race);
        Assert.InRange(place, 1, info.opponentCount + 1);
        int reward = Reward(league, 0, place);
        // Equality works because the seeded profile carries career progress but no coins.
        Assert.Equal(reward, PlayerProfile.Instance.Coins);
        Assert.Equal(reward, Z3KHelper.EarnedCoins);
        ToLevelEnd();
        Ui.Click("LevelEnd/YoYoPanel/Card/LevelSelect");
        WaitForMenu();
        Assert.Same(Menu.QuickRaceMenu, Menu.CurrentMenu);

        var p = Restart();
        Assert.Equal(reward, p.Coins);
        Assert.Equal(reward, Z3KHelper.EarnedCoins);
        Assert.Equal(StarsFor(place), p.GetStarForQR(league, 0));
        // Any place from first to third moves the league from stage 0 to 1, so the win in the
        // test's name means a podium place; fourth or lower leaves it at 0.
        Assert.Equal(place <= 3 ? 1 : 0, Z3KQuickRaceSelection.GetStage(league));
        Assert.Equal(15, p.CareerStageUnlocked);
    }
}
