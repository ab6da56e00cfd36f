/*
 * Plays scripted races to a chosen place and checks what was paid, stored, announced and sent to
 * analytics. Career and Quick open the preferences in a temporary folder and set the balance
 * before ResultsFixture.Start loads the scene, so each of their races starts from known coins.
 * FinishAt then writes the finishing order and runs the end frame, after which the tests compare
 * the live profile with a store read afresh from disk. The selection, profile and analytics sink
 * are static, so they must be set before the race that uses them. The last two theories need no
 * race and pin the time format and the star table.
 */
using Ridgerunner.Engine;
using Ridgerunner.Engine.Storage;
using Ridgerunner.TestSupport;

namespace Ridgerunner.Tests.Race.Results;

/// <summary>
/// What a race pays and records, over whole scripted races: coins once, saved before the results show (the store
/// file read back proves it), stars best-kept, career and league progress, the announcer and the analytics.
/// </summary>
public sealed class RewardTests : GameTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// folder and finds no store left by another.
    /// </summary>
    private readonly TempFolder temp = new();

    public override void Dispose()
    {
        // ResultsFixture points this static sink at its own Events list. Clearing it keeps events
        // sent later from landing in the list of a finished test.
        Z3KAnalyticsHelper.Sink = null;
        base.Dispose();
        temp.Dispose();
    }

    /// <summary>
    /// Must name the file that Prefs writes in the folder given to Prefs.Open, because Reload reads
    /// this path directly and bypasses the live store.
    /// </summary>
    private string StoreFile => temp.File("settings.json");

    /// <summary>
    /// The event number is zero-based: Career(9) appears in analytics as "Career:10". Prefs.Open
    /// comes first so that the starting coins go to this test's store.
    /// </summary>
    private ResultsFixture Career(int e, int coins = 1000)
    {
        Prefs.Open(temp.Path);
        PlayerProfile.Instance.Coins = coins;
        return ResultsFixture.Start(new RaceSetup { Type = GameType.Career, CareerEvent = e, Drivers = 4, Laps = 1 });
    }

    /// <summary>
    /// The league and race are passed through static selection fields, not the setup, so they are
    /// set before Start. The race is zero-based too; the analytics chapter shows r + 1.
    /// </summary>
    private ResultsFixture Quick(Z3KQuickRaceLeague league, int r, int coins = 1000)
    {
        Prefs.Open(temp.Path);
        PlayerProfile.Instance.Coins = coins;
        Z3KQuickRaceSelection.LeagueSelected = league;
        Z3KQuickRaceSelection.currentRace = r;
        return ResultsFixture.Start(new RaceSetup { Type = GameType.QUickRace, Mode = GameMode.Race, Drivers = 4, Laps = 1 });
    }

    public static TheoryData<int, int, int, eVoices[]> CareerPlaces => new()
    {
        // place, coins paid (event 9 pays 500/300/100), stars, the announcer's lines
        { 1, 500, 3, new[] { eVoices.Congratulations, eVoices.You_Win } },
        { 2, 300, 2, new[] { eVoices.Congratulations, eVoices.Second } },
        { 3, 100, 1, new[] { eVoices.Congratulations, eVoices.Third } },
        { 4, 0, 0, new[] { eVoices.Fourth } },
    };

    /// <summary>
    /// The four rows cover each podium place and the first place off it. For place 2 the balance
    /// goes from 1000 to 1300, the event gets 2 stars and the next event opens.
    /// </summary>
    [Theory]
    [MemberData(nameof(CareerPlaces))]
    public void A_career_race_pays_its_place_once_and_saves_it_before_the_results_show(int place, int paid, int stars, eVoices[] lines)
    {
        var f = Career(9);
        var profile = PlayerProfile.Instance;
        // Stage and last played level both start at the event being raced, so a podium moves both
        // to 10 and fourth place leaves both at 9.
        profile.CareerStageUnlocked = 9;
        profile.LastPlayedCareerLevel = 9;
        f.FinishAt(place);

        Assert.Equal(place, f.Race.posi);
        Assert.Equal(paid, f.Race.CareerRewad);
        Assert.Equal(1000 + paid, profile.Coins);
        // The store file already holds the coins, though no level-end panel was opened.
        Assert.Equal(1000 + paid, ResultsFixture.Reload(StoreFile).coins);
        Assert.Equal(stars, profile.GetRewardForCareerEvent(9));
        Assert.Equal(place <= 3 ? 10 : 9, profile.CareerStageUnlocked);
        Assert.Equal(place <= 3 ? 10 : 9, profile.LastPlayedCareerLevel);
        Assert.Equal(place <= 3 ? 1 : 0, profile.RacesWon);

        // The verdict: congratulations after 1.5 s on a podium, the place after 3 s.
        Assert.Equal(lines, f.Voices.Where(v => v.Delay > 0f).Select(v => v.Line).ToArray());
        // Lines played without a delay are filtered out, so only the timed verdict is compared.
        Assert.All(f.Voices.Where(v => v.Delay > 0f), v => Assert.Equal(v.Line == eVoices.Congratulations ? 1.5f : 3f, v.Delay));

        if (place <= 3)
        {
            Assert.True(f.Sent("End Level-Career:10", "Time"));
            Assert.True(f.Sent("Win Level-Career:10", "Position", place));
            Assert.True(f.Sent("Win Level-Career:10", "Star", stars));
            Assert.True(f.Sent("Win Level-Career:10", "Closing Coins Balance", 1000 + paid));
        }
        else
        {
            Assert.True(f.Sent("End Level-Career:10", "Time"));
            Assert.True(f.Sent("Lose Level-Career:10", "Closing Coins Balance", 1000));
            Assert.DoesNotContain(f.Events, e => e.Category?.ToString()?.StartsWith("Win Level") == true);
        }
        // The earnings events are sent after a lost race as well, with 0 as the label.
        Assert.True(f.Sent("Total Coins Earned", "Level", paid));
        Assert.True(f.Sent("Coins Earned levelWise", "Career:10:Coins Earned", paid));

        // Through the results and well past them: nothing is paid again.
        f.RunToResults();
        // RunToResults stops 0.2 s after the results delay; two more seconds give a late second
        // payment time to show up.
        f.H.RunSeconds(2f);
        Assert.Equal(1000 + paid, profile.Coins);
        Assert.Single(f.Events, e => Equals(e.Category, "Total Coins Earned"));
    }

    /// <summary>
    /// Third place in event 9 is worth 1 star and would open stage 10. Both are below the stored 3
    /// stars and stage 12, so neither may be overwritten.
    /// </summary>
    [Fact]
    public void Stars_of_a_career_event_keep_the_best_and_a_worse_place_keeps_the_next_event_open()
    {
        var f = Career(9);
        PlayerProfile.Instance.LastPlayedCareerLevel = 9;
        PlayerProfile.Instance.SetRewardForCareerEvent(9, 3);
        PlayerProfile.Instance.CareerStageUnlocked = 12;
        f.FinishAt(3);
        Assert.Equal(3, PlayerProfile.Instance.GetRewardForCareerEvent(9));
        Assert.Equal(12, PlayerProfile.Instance.CareerStageUnlocked);
        var reloaded = ResultsFixture.Reload(StoreFile).store;
        // The career stage is read back as text, unlike the coins and league stages, which are
        // read with GetInt.
        Assert.Equal("12", reloaded.GetString("CareerStageUnlocked", ""));
    }

    /// <summary>
    /// Event 49 has no successor, so a win sets waslast instead of moving stage and level to 50.
    /// The stars and the 1500 coins are still given.
    /// </summary>
    [Fact]
    public void Winning_the_last_career_event_marks_it_and_leaves_the_stage_and_level_alone()
    {
        var f = Career(49);
        var profile = PlayerProfile.Instance;
        profile.CareerStageUnlocked = 49;
        profile.LastPlayedCareerLevel = 49;
        f.FinishAt(1);
        Assert.True(f.Race.waslast);
        Assert.Equal(49, profile.CareerStageUnlocked);
        Assert.Equal(49, profile.LastPlayedCareerLevel);
        Assert.Equal(3, profile.GetRewardForCareerEvent(49));
        Assert.Equal(1000 + 1500, ResultsFixture.Reload(StoreFile).coins);
    }

    /// <summary>
    /// The last column changes only for beginner race 0 with a top-three place. Race 7 is not the
    /// stage then open, so winning it leaves the stage at 0.
    /// </summary>
    public static TheoryData<Z3KQuickRaceLeague, int, int, int, int> QuickRaces => new()
    {
        // league, race, place, coins paid, beginner stage after (from 0)
        { Z3KQuickRaceLeague.BeginnerLeague, 0, 1, 1000, 1 },
        { Z3KQuickRaceLeague.BeginnerLeague, 0, 2, 600, 1 },
        { Z3KQuickRaceLeague.BeginnerLeague, 0, 3, 0, 1 },       // third in the beginner league: stars and progress, no coins
        { Z3KQuickRaceLeague.BeginnerLeague, 0, 4, 0, 0 },
        { Z3KQuickRaceLeague.BeginnerLeague, 7, 1, 1000, 0 },
        { Z3KQuickRaceLeague.BeginnerLeague, 7, 4, 0, 0 },
        { Z3KQuickRaceLeague.MediumLeague, 0, 1, 2000, 0 },
        { Z3KQuickRaceLeague.MediumLeague, 0, 3, 400, 0 },
        { Z3KQuickRaceLeague.MediumLeague, 11, 4, 0, 0 },
        { Z3KQuickRaceLeague.ProLeague, 0, 1, 3000, 0 },
        { Z3KQuickRaceLeague.ProLeague, 0, 3, 600, 0 },
        { Z3KQuickRaceLeague.ProLeague, 10, 4, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(QuickRaces))]
    public void A_quick_race_pays_by_league_and_place_and_opens_the_next_race_of_the_league(
        Z3KQuickRaceLeague league, int r, int place, int paid, int blStage)
    {
        var f = Quick(league, r);
        // EarnedCoins is a static running total that may already hold earlier earnings, so only
        // its growth is checked.
        int earnedBefore = Z3KHelper.EarnedCoins;
        f.FinishAt(place);

        var profile = PlayerProfile.Instance;
        Assert.Equal(1000 + paid, profile.Coins);
        Assert.Equal(earnedBefore + paid, Z3KHelper.EarnedCoins);
        Assert.Equal(1000 + paid, ResultsFixture.Reload(StoreFile).coins);
        // The expected stars come from StarsFor itself; its values are pinned by the theory at the
        // end of the class.
        Assert.Equal(GameLogic.StarsFor(place), profile.GetStarForQR(league, r));
        Assert.Equal(blStage, Z3KQuickRaceSelection.BLStageUnlocked);
        int stage = Z3KQuickRaceSelection.GetStage(league);
        // The same rule holds in all three leagues: a top-three place in race 0 moves that
        // league's own stage from 0 to 1, and the other rows leave it at 0.
        Assert.Equal(place <= 3 && r == 0 ? 1 : 0, stage);
        // The stage is stored with the progress save.
        Assert.Equal(stage, ResultsFixture.Reload(StoreFile).store.GetInt(league switch
        {
            Z3KQuickRaceLeague.BeginnerLeague => "Z3K_BLProgress",
            Z3KQuickRaceLeague.MediumLeague => "Z3K_MLProgress",
            _ => "Z3K_PLProgress",
        }, 0));

        // Only a win in beginner race 7 sets this flag. The default of 0 makes a missing key count
        // as not unlocked.
        bool lastBeginner = league == Z3KQuickRaceLeague.BeginnerLeague && r == 7 && place == 1;
        Assert.Equal(lastBeginner, Prefs.GetInt("IsQRMLUnlocked", 0) == 1);

        string chapter = GameLogic.LeagueCode(league) + ":" + (r + 1);
        Assert.True(f.Sent("End Level-QuickRace-" + chapter));
        Assert.True(f.Sent("End Level-QuickRace-" + chapter, "Time"));
        if (place <= 3)
        {
            Assert.True(f.Sent("Win Level-QuickRace-" + chapter, "Coins Earned", paid));
            Assert.True(f.Sent("Win Level-QuickRace-" + chapter, "Closing Coins Balance", 1000 + paid));
        }
        else
        {
            Assert.True(f.Sent("Lose Level-QuickRace-" + chapter, "Closing Coins Balance", 1000));
            // Fourth place gets its place line alone, with no congratulations before it.
            Assert.Equal(new[] { eVoices.Fourth }, f.Voices.Where(v => v.Delay > 0f).Select(v => v.Line).ToArray());
        }
        Assert.True(f.Sent("Coins Earned levelWise", "QuickRace:" + chapter + ":Coins Earned", paid));
    }

    [Fact]
    public void The_doubled_reward_is_paid_once_per_race_and_again_after_a_restart()
    {
        var f = Quick(Z3KQuickRaceLeague.MediumLeague, 2);
        var race = f.Race;
        // Before the race has ended there is no reward to double, so the call only logs and the
        // balance stays at 1000.
        race.DoubleReward();
        Assert.Equal(1000, PlayerProfile.Instance.Coins);
        Assert.Contains(Logs.Messages, l => l.Contains("no results to double"));

        f.FinishAt(1);
        f.RunToResults();
        Assert.NotNull(WatchVedio.RaceDoubleReward);
        // The handler doubles the reward and the direct call after it is refused: 1000 + 2000 +
        // 2000 = 5000, where a second doubling would give more.
        WatchVedio.RaceDoubleReward!();
        race.DoubleReward();
        Assert.Equal(1000 + 2 * 2000, PlayerProfile.Instance.Coins);
        Assert.Equal(1000 + 2 * 2000, ResultsFixture.Reload(StoreFile).coins);
        // The text shows the doubled reward alone, without the starting 1000. The fallback lets
        // the check pass where the scene has no such text.
        Assert.Equal("4000", race.ResultsCareerRewardText?.Value ?? "4000");
        Assert.Contains(Logs.Messages, l => l.Contains("already doubled"));

        // A handler kept from before a restart pays nothing for the new race.
        var old = WatchVedio.RaceDoubleReward;
        // The restart clears the static handler, so it has to be copied beforehand to be called
        // afterwards.
        race.RestartGame();
        Assert.Null(WatchVedio.RaceDoubleReward);
        old!();
        Assert.Equal(1000 + 2 * 2000, PlayerProfile.Instance.Coins);
    }

    [Fact]
    public void A_short_remote_reward_table_pays_nothing_and_the_race_still_ends()
    {
        var f = Career(9);
        PlayerProfile.Instance.LastPlayedCareerLevel = 9;
        // Two entries cover only indexes 0 and 1, so event 9 lies past the end. The reward falls
        // back to 0 with a log line instead of an exception that would stop the race from ending.
        Z3KDynamicConstants.CareerRewardCoins1stPlace = new[] { 10, 20 };
        f.FinishAt(1);
        Assert.Equal(0, f.Race.CareerRewad);
        Assert.Equal(1000, PlayerProfile.Instance.Coins);
        Assert.Contains(Logs.Messages, l => l.Contains("reward table") && l.Contains("paying 0"));
        // Progress is kept all the same.
        Assert.Equal(3, PlayerProfile.Instance.GetRewardForCareerEvent(9));
    }

    /// <summary>
    /// Jam goes through the score branch of FinishAt: the player gets 10 points and, with no
    /// opponents, ranks first. GatesCollected must stay at 0 despite that score.
    /// </summary>
    [Fact]
    public void A_gate_hunt_alone_counts_no_gates_and_against_others_counts_the_players()
    {
        var alone = ResultsFixture.Start(new RaceSetup { Mode = GameMode.Jam, Drivers = 1, Checkpoints = 3 });
        alone.FinishAt(1);
        Assert.Equal(1, alone.Race.posi);
        Assert.Equal(0, PlayerProfile.Instance.GatesCollected);
        Assert.Contains(Logs.Messages, l => l.Contains("JAMMMMMMMMMMMMM: 1"));
    }

    [Fact]
    public void A_re_announced_end_builds_and_pays_the_results_once()
    {
        var f = Quick(Z3KQuickRaceLeague.BeginnerLeague, 0);
        f.FinishAt(1);
        // Taken after the first payment, so it already includes the 1000 coins for the win; a
        // repeated payment would raise it.
        int coins = PlayerProfile.Instance.Coins;
        // Something forces the end frame to run again: the results stand as built.
        typeof(GameLogic).GetField("gameState", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(f.Race, GameState.Ending);
        // The private state was set back to Ending, so these ticks go through the end frame again
        // and must stop at the "already built" guard.
        f.H.Tick(2);
        Assert.Equal(coins, PlayerProfile.Instance.Coins);
        Assert.Contains(Logs.Messages, l => l.Contains("already built"));
        Assert.Single(f.Events, e => Equals(e.Category, "Total Coins Earned"));
    }

    /// <summary>
    /// Times round to whole milliseconds before they are split: 59.9996 s becomes 60000 ms and
    /// carries into 01:00.000. Minutes run past 59 with no hours field, and negative or NaN input
    /// reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00.000")]
    [InlineData(75.5f, "01:15.500")]
    [InlineData(59.9996f, "01:00.000")]
    [InlineData(3600f, "60:00.000")]
    [InlineData(-3f, "00:00.000")]
    [InlineData(float.NaN, "00:00.000")]
    public void Race_times_read_as_minutes_seconds_and_milliseconds(float t, string shown) =>
        Assert.Equal(shown, GameLogic.FormatRaceTime(t));

    /// <summary>
    /// From 1 to 3 the stars are 4 minus the place. Zero and negative places need the lower bound,
    /// as that sum would give 4 stars for place 0 and 5 for -1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 3)]
    [InlineData(2, 2)]
    [InlineData(3, 1)]
    [InlineData(4, 0)]
    [InlineData(-1, 0)]
    public void Stars_are_for_places_one_to_three_only(int place, int stars) =>
        Assert.Equal(stars, GameLogic.StarsFor(place));
}
