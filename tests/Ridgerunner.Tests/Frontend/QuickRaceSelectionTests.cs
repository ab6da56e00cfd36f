/*
 * Checks how a quick race league is played through the static state of Z3KQuickRaceSelection and
 * the GameSettings singleton. A race is set up either by OnSelectScene on a panel, which takes the
 * race number counted from 1, or by the static NextLevel, which advances currentRace, counted from
 * 0. Both must leave the same mode, drivers, laps, checkpoints and map in GameSettings.
 * LeagueSelected and currentRace have to be set before NextLevel is called, since it reads them to
 * find the next record. Other tests compare the built-in lists with the reward tables and read
 * stored progress back through Prefs.
 */
using Ridgerunner.Engine;
using Ridgerunner.Engine.Storage;
using League = Ridgerunner.Core.Z3KQuickRaceLeague;

namespace Ridgerunner.Tests.Frontend;

/// <summary>The league races as the grid and the race's "next" set them up, and the built-in league lists.</summary>
public class QuickRaceSelectionTests : GameTest
{
    private static QuickRaceInfo R(GameMode mode, int opponents, int length) => new() { mode = mode, opponentCount = opponents, length = length };

    /// <summary>Eight races whose third is the record under test.</summary>
    private static QuickRaceInfo[] ListWithThird(QuickRaceInfo third) =>
        Enumerable.Range(1, 8).Select(n => n == 3 ? third : R(GameMode.Race, 1, 1)).ToArray();

    private static Z3KQuickRaceSelection Panel()
    {
        var go = new GameObject("QuickRaceMenu");
        return go.AddComponent<Z3KQuickRaceSelection>();
    }

    /// <summary>
    /// Each record appears twice, once per way of setting up the race, which gives ten cases.
    /// Drivers are the opponents plus the player. Length means something different per mode: Jam
    /// with length 10 expects 10 laps and 10 checkpoints, Race with length 2 expects 2 laps, ABRace
    /// with length 4 still expects 1 lap, and Knockout with 3 opponents and length 2 expects 3
    /// laps.
    /// </summary>
    public static TheoryData<bool, GameMode, int, int, int, int, int> Records()
    {
        var data = new TheoryData<bool, GameMode, int, int, int, int, int>();
        foreach (bool viaNext in new[] { false, true })
        {
            // mode, opponents, length → drivers, laps, checkpoints
            data.Add(viaNext, GameMode.Knockout, 3, 2, 4, 3, 77);
            data.Add(viaNext, GameMode.ABRace, 3, 4, 4, 1, 77);
            data.Add(viaNext, GameMode.Jam, 2, 10, 3, 10, 10);
            data.Add(viaNext, GameMode.Collector, 3, 7, 4, 7, 7);
            data.Add(viaNext, GameMode.Race, 1, 2, 2, 2, 77);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void A_league_record_sets_up_the_same_race_from_the_grid_and_from_next(bool viaNext, GameMode mode, int opponents, int length,
        int drivers, int laps, int checkpoints)
    {
        var s = GameSettings.Instance;
        // 77 is a marker no record contains: modes that do not count checkpoints must leave it
        // alone, while Jam and Collector must overwrite it with their length.
        s.checkpointAmmount = 77;
        s.difficulty = 3;
        // Left over from the free screen: it must not reach a league race.
        s.opponents = OpponentsType.Same;
        var list = ListWithThird(R(mode, opponents, length));
        Z3KQuickRaceSelection.LeagueSelected = League.MediumLeague;
        if (viaNext)
        {
            Z3KQuickRaceSelection.MediumLeagueRaces_ST = list;
            // Index 1 is the second race, so NextLevel moves to index 2, the third record of the
            // list. The grid branch reaches the same record by passing number 3.
            Z3KQuickRaceSelection.currentRace = 1;
            Assert.True(Z3KQuickRaceSelection.NextLevel());
        }
        else
        {
            var panel = Panel();
            panel.MediumLeagueRaces = list;
            panel.OnSelectScene("SandDunes", 3);
        }
        Assert.Equal((mode, drivers, laps, checkpoints), (s.GameMode, s.NumberOfDrivers, s.laps, s.checkpointAmmount));
        // Both ways must end on index 2 and the map SandDunes. The grid is handed that map by
        // name, whereas NextLevel has to work it out from the race number.
        Assert.Equal(("SandDunes", 2, 3f), (s.mapPath, Z3KQuickRaceSelection.currentRace, s.difficulty));
        Assert.Equal((GameType.QUickRace, GameSettings.LastEvent.QuickRace, OpponentsType.Random), (s.GameType, s.lastEvent, s.opponents));
    }

    [Theory]
    [InlineData(1, "Hawaii")]
    [InlineData(2, "SandDunes")]
    [InlineData(3, "RedRock3")]
    [InlineData(4, "GreenFields")]
    [InlineData(5, "Hawaii")]
    [InlineData(6, "SandDunes")]
    [InlineData(7, "RedRock3")]
    public void Next_puts_the_race_on_the_map_of_its_number(int after, string map)
    {
        Z3KQuickRaceSelection.LeagueSelected = League.BeginnerLeague;
        // The parameter counts races from 1 and currentRace from 0. With after = 4, currentRace
        // starts at 3, NextLevel moves on to race 5, and the expected map is GreenFields; after =
        // 5 leads to race 6 and starts the cycle of four maps again at Hawaii.
        Z3KQuickRaceSelection.currentRace = after - 1;
        Assert.True(Z3KQuickRaceSelection.NextLevel());
        Assert.Equal(map, GameSettings.Instance.mapPath);
        Assert.Equal(map, Z3KQuickRaceSelection.MapOfRace(after + 1));
    }

    [Theory]
    [InlineData(League.BeginnerLeague, 8)]
    [InlineData(League.MediumLeague, 12)]
    [InlineData(League.ProLeague, 11)]
    public void Next_after_a_leagues_last_race_answers_false_and_changes_nothing(League league, int races)
    {
        var s = GameSettings.Instance;
        s.mapPath = "Hawaii";
        s.GameMode = GameMode.Jam;
        s.laps = 9;
        Z3KQuickRaceSelection.LeagueSelected = league;
        // The last valid index, for example 7 in the beginner league with its 8 races. The
        // InlineData counts must follow the built-in lists when those change length.
        Z3KQuickRaceSelection.currentRace = races - 1;
        Assert.False(Z3KQuickRaceSelection.NextLevel());
        // The values set above differ from a fresh start, so a NextLevel that wrote part of a
        // setup before answering false would show here.
        Assert.Equal((races - 1, "Hawaii", GameMode.Jam, 9), (Z3KQuickRaceSelection.currentRace, s.mapPath, s.GameMode, s.laps));
        // One race earlier there is a next one.
        Z3KQuickRaceSelection.currentRace = races - 2;
        Assert.True(Z3KQuickRaceSelection.NextLevel());
    }

    [Fact]
    public void Next_works_in_a_process_that_never_showed_the_quick_race_panel()
    {
        // No panel is created in this test, so NextLevel has to find the league's records without
        // one. Starting from index 0 it must land on index 1 of the built-in list.
        Z3KQuickRaceSelection.LeagueSelected = League.ProLeague;
        Z3KQuickRaceSelection.currentRace = 0;
        Assert.True(Z3KQuickRaceSelection.NextLevel());
        var second = QuickRaceLeagues.Of(League.ProLeague)[1];
        Assert.Equal(1, Z3KQuickRaceSelection.currentRace);
        Assert.Equal(second.mode, GameSettings.Instance.GameMode);
    }

    [Fact]
    public void Every_league_has_one_valid_race_per_place_of_its_reward_tables()
    {
        foreach (var (league, first, second, third) in new[]
                 {
                     (League.BeginnerLeague, Z3KDynamicConstants.QRBLRewardCoins1stPlace, Z3KDynamicConstants.QRBLRewardCoins2ndPlace, Z3KDynamicConstants.QRBLRewardCoins3rdPlace),
                     (League.MediumLeague, Z3KDynamicConstants.QRMLRewardCoins1stPlace, Z3KDynamicConstants.QRMLRewardCoins2ndPlace, Z3KDynamicConstants.QRMLRewardCoins3rdPlace),
                     (League.ProLeague, Z3KDynamicConstants.QRPLRewardCoins1stPlace, Z3KDynamicConstants.QRPLRewardCoins2ndPlace, Z3KDynamicConstants.QRPLRewardCoins3rdPlace),
                 })
        {
            var races = QuickRaceLeagues.Of(league);
            // The reward tables are indexed by race, so all three places need exactly as many
            // entries as the league has races. Adding a race means extending the tables as well.
            Assert.Equal((first.Length, first.Length, first.Length), (races.Length, second.Length, third.Length));
            Assert.Equal(races.Length, Z3KQuickRaceSelection.RacesOf(league).Length);
            foreach (var r in races)
            {
                // The range check compares enum values, so it depends on Jam and ABRace being the
                // outer ends of the modes allowed in a league.
                Assert.InRange(r.mode, GameMode.Jam, GameMode.ABRace);
                // A knockout needs at least two opponents, the other modes one; five is the upper
                // limit for all.
                Assert.InRange(r.opponentCount, r.mode == GameMode.Knockout ? 2 : 1, 5);
                Assert.True(r.length >= 1, league + " has a race without a length");
            }
            // The panel starts from the same lists.
            var panel = Panel();
            // Records are turned into tuples first so that the comparison is by value and in
            // order, whichever objects the panel holds.
            Assert.Equal(races.Select(r => (r.mode, r.opponentCount, r.length)), panel.ListOf(league).Select(r => (r.mode, r.opponentCount, r.length)));
        }
    }

    [Theory]
    [InlineData("Z3K_BLProgress", -4, 0)]
    [InlineData("Z3K_MLProgress", -1, 0)]
    [InlineData("Z3K_PLProgress", 6, 6)]
    public void A_damaged_negative_progress_reads_as_the_first_race(string key, int stored, int read)
    {
        Prefs.SetInt(key, stored);
        // Index 4 is the letter right after the prefix Z3K_, so Z3K_MLProgress gives 'M' and the
        // medium league.
        var league = key[4] switch { 'B' => League.BeginnerLeague, 'M' => League.MediumLeague, _ => League.ProLeague };
        Assert.Equal(read, Z3KQuickRaceSelection.GetStage(league));
        Assert.Equal(read > 0, Z3KQuickRaceSelection.HasProgress());
        // Race 1 must stay open whatever was stored, otherwise a negative value would lock the
        // player out of the league.
        Assert.True(Z3KQuickRaceSelection.IsRaceOpen(league, 1));
    }
}
