/*
 * Checks the league rules straight on Z3KQuickRaceSelection, without opening a menu: what
 * SetUpRace writes into GameSettings, which races stored progress opens, and the difficulty of
 * each league. Race numbers passed in count from one, while currentRace counts from zero.
 */
using Ridgerunner.Engine.Storage;
using League = Ridgerunner.Core.Z3KQuickRaceLeague;

namespace Ridgerunner.Tests.Frontend;

public class QuickRaceRulesTests : GameTest
{
    private static QuickRaceInfo R(GameMode mode, int opponents, int length) => new() { mode = mode, opponentCount = opponents, length = length };

    /// <summary>
    /// The length means different things by mode: Race takes 2 as laps, Jam takes 10 as both laps
    /// and checkpoints, and ABRace has 1 lap although its length is 4. Drivers are the opponents
    /// plus one.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Knockout, 3, 2, 4, 3, 0)]
    [InlineData(GameMode.ABRace, 3, 4, 4, 1, 0)]
    [InlineData(GameMode.Jam, 2, 10, 3, 10, 10)]
    [InlineData(GameMode.Race, 5, 2, 6, 2, 0)]
    public void A_chosen_league_race_sets_up_the_next_race(GameMode mode, int opponents, int length, int drivers, int laps, int checkpoints)
    {
        var s = GameSettings.Instance;
        s.checkpointAmmount = 0;
        // Two filler races come first, so number 3 must pick the last entry and leave currentRace
        // at 2.
        Assert.True(Z3KQuickRaceSelection.SetUpRace(new[] { R(GameMode.Race, 1, 1), R(GameMode.Race, 1, 1), R(mode, opponents, length) }, 3, "SandDunes"));
        Assert.Equal((mode, drivers, laps, checkpoints, "SandDunes", 2), (s.GameMode, s.NumberOfDrivers, s.laps, s.checkpointAmmount, s.mapPath, Z3KQuickRaceSelection.currentRace));
        Assert.Equal(GameType.QUickRace, s.GameType);
        Assert.Equal(GameSettings.LastEvent.QuickRace, s.lastEvent);
    }

    [Fact]
    public void A_race_number_past_the_list_changes_nothing()
    {
        // Starts at 1, an index the one-race list does not have, so any write by the refused call
        // would show.
        Z3KQuickRaceSelection.currentRace = 1;
        Assert.False(Z3KQuickRaceSelection.SetUpRace(new[] { R(GameMode.Race, 1, 1) }, 2, "Hawaii"));
        Assert.Equal(1, Z3KQuickRaceSelection.currentRace);
    }

    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(0, 2, false)]
    [InlineData(2, 3, true)]
    [InlineData(2, 4, false)]
    [InlineData(-5, 1, true)]
    [InlineData(-5, 2, false)]
    public void Races_open_with_the_stored_progress(int stored, int n, bool open)
    {
        Prefs.SetInt("Z3K_BLProgress", stored);
        Assert.Equal(open, Z3KQuickRaceSelection.IsRaceOpen(League.BeginnerLeague, n));
        // Only the beginner progress is stored, so it must not open the second medium race.
        Assert.False(Z3KQuickRaceSelection.IsRaceOpen(League.MediumLeague, 2));
    }

    /// <summary>
    /// The method is passed as a delegate, and the results must keep the order beginner, medium,
    /// pro.
    /// </summary>
    [Fact]
    public void League_difficulties() =>
        Assert.Equal(new[] { 0, 3, 6 }, new[] { League.BeginnerLeague, League.MediumLeague, League.ProLeague }.Select(Z3KQuickRaceSelection.DifficultyOf).ToArray());
}
