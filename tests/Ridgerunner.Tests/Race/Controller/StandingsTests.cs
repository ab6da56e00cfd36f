/*
 * Checks how the race turns its `Positions` list into the standings shown on screen. `Race` loads
 * a scripted race and runs one frame; a test then writes laps, progress, scores or pickup times
 * onto the drivers, assigns the list and calls `UpdatePositionsLabel`. That call both reorders
 * `Positions` and fills the row texts, the player's place and the top line, so the asserts read
 * all of these back from the race. One test runs real frames instead, to see the switch at six
 * seconds, and the last ones check the name, percentage and colour helpers without any ranking.
 */
namespace Ridgerunner.Tests.Race.Controller;

/// <summary>The live standings over scripted races: the order, the rows' texts, the player's place and the progress text.</summary>
public sealed class StandingsTests : GameTest
{
    /// <summary>
    /// Three laps and three checkpoints are what the "/3" in the expected top lines comes from. The
    /// vehicle count is checked first because the tests address drivers by index, with the player
    /// last.
    /// </summary>
    private static RaceHarness Race(GameMode mode, int drivers = 4)
    {
        var h = RaceHarness.Load(new RaceSetup { Mode = mode, Drivers = drivers, Laps = 3, Checkpoints = 3 });
        Assert.Equal(drivers, h.Race.vehicles.Count);
        h.Tick();
        return h;
    }

    /// <summary>The mode's list in vehicle order, each racer with its lap and value.</summary>
    private static List<KeyValuePair<Driver, float>> Publish(GameLogic race, params (int lap, float value)[] cars)
    {
        // Lap, distance and score are written to the driver as well as to the list, so a lap race
        // and a score race can both use this helper. The score drops the fraction: 2.4 becomes 2.
        var list = new List<KeyValuePair<Driver, float>>();
        for (int i = 0; i < cars.Length; i++)
        {
            var r = race.vehicles[i];
            r.currentLap = cars[i].lap;
            r.DistanceTraveled = cars[i].value;
            r.Score = (int)cars[i].value;
            list.Add(new(r, cars[i].value));
        }
        race.Positions = list;
        return list;
    }

    /// <summary>
    /// Reads the order from the reordered list; a driver's `Name` here is its vehicle index as
    /// text, so "1" stands for `vehicles[1]`.
    /// </summary>
    private static string[] Names(GameLogic race) => race.Positions!.Select(p => p.Key.Name).ToArray();
    private static string Row(GameLogic race, int i) => race.positionLabels[i].scoreLabel!.Value;

    [Fact]
    public void A_lapped_race_ranks_laps_before_progress_after_the_first_six_seconds()
    {
        var h = Race(GameMode.Race);
        var race = h.Race;
        race.trackLength = 1000f;
        // Opponents 0..2, the player 3: lap 0 | lap 3 behind in progress | lap 2 ahead | the player on lap 2.
        Publish(race, (0, 0f), (3, 1.5f), (2, 1.8f), (2, 1.2f));
        // Inside the first six seconds the published order stands, which leaves the player, listed
        // last, at 4/4 although two cars have fewer or equal laps.
        race.timeSinceStart = 0f;
        race.UpdatePositionsLabel();
        Assert.Equal(new[] { "0", "1", "2", "3" }, Names(race));
        Assert.Equal("4/4", race.playerPosiText!.Value);

        // Just past six seconds the laps decide first: car 1 leads on lap 3, then car 2 (1.8)
        // beats the player (1.2) on lap 2, and car 0 on lap 0 comes last.
        race.timeSinceStart = 6.01f;
        race.UpdatePositionsLabel();
        Assert.Equal(new[] { "1", "2", "3", "0" }, Names(race));
        // The leader has no gap to show, and the car on lap 0 with no progress shows dashes too.
        Assert.Equal("---", Row(race, 0));
        Assert.Equal("---", Row(race, 3));
        var profile = PlayerProfile.Instance;
        // The gap is measured to the leader in track lengths and scaled by `trackLength`: 0.3 of
        // 1000 is 300, which the profile then formats.
        Assert.Equal("+" + profile.GetDistance((1.5f - 1.2f) * 1000f), Row(race, 2));
        // A leader behind in progress on a higher lap: the gap is never shown as negative.
        Assert.Equal("+" + profile.GetDistance(0f), Row(race, 1));
        Assert.Equal("3/4", race.playerPosiText.Value);
        Assert.True(race.positionLabels[2].isPlayer);
        Assert.False(race.positionLabels[0].isPlayer);
        Assert.Equal("Laps: 2/3", race.TopInfoLabel!.Value);
    }

    [Fact]
    public void In_the_first_six_seconds_of_a_real_start_the_rows_keep_vehicle_order()
    {
        var h = Race(GameMode.Race, drivers: 3);
        var race = h.Race;
        // The standings alone: the computer drivers stay on the grid, so no one crosses the line and gains a lap.
        foreach (var ai in race.vehicles.OfType<DriverAI>()) ai.timeDelay = 1E6f;
        float[] progress = { 0.1f, 0.9f, 0.5f };
        // Progress is written again before each frame, to both members, so that what the cars
        // really do on the grid cannot change the ranking.
        void Hold(float seconds)
        {
            for (float t = 0f; t < seconds; t += RaceHarness.Frame)
            {
                for (int i = 0; i < 3; i++) race.vehicles[i].distancetraveled = race.vehicles[i].DistanceTraveled = progress[i];
                h.Tick();
            }
        }
        // The rows show the order the standings worked out (the mode rewrites its own list every frame after).
        string[] Rows() => race.positionLabels.Take(3).Select(r => r.nameLabel!.Value).ToArray();
        // Car 2 is the player, whose row shows the shortened name; the opponents' rows show the
        // full identifier.
        string Shown(int car) => car == 2 ? PositionLabel.ShortName(race.vehicles[2].identifier!) : race.vehicles[car].identifier!;
        // 5.5 seconds stays short of the limit, and one more second crosses it. The order then
        // follows progress: 0.9, 0.5, 0.1, so cars 1, 2, 0.
        Hold(5.5f);
        Assert.Equal(new[] { Shown(0), Shown(1), Shown(2) }, Rows());
        Hold(1f);
        Assert.Equal(new[] { Shown(1), Shown(2), Shown(0) }, Rows());
    }

    [Fact]
    public void Equal_scores_rank_whoever_scored_last_earliest_first()
    {
        var h = Race(GameMode.Jam, drivers: 3);
        var race = h.Race;
        Publish(race, (0, 3f), (0, 3f), (0, 2f));
        // Cars 0 and 1 both have 3 points, but car 1 reached its last one at 12 and car 0 at 20,
        // so car 1 ranks first. The list started the other way round, which shows that the tie is
        // really resolved.
        race.vehicles[0].lastPickupTime = 20f;
        race.vehicles[1].lastPickupTime = 12f;
        GameSettings.Instance.targetScore = 3;
        race.UpdatePositionsLabel();
        Assert.Equal(new[] { "1", "0", "2" }, Names(race));
        Assert.Equal(new[] { "3", "3", "2" }, Enumerable.Range(0, 3).Select(i => Row(race, i)));
        // The player is car 2, so the line shows its 2 gates against the target of 3.
        Assert.Equal("Gates: 2/3", race.TopInfoLabel!.Value);
        // Score races show no place counter.
        Assert.False(race.playerPosiText!.Transform.Parent!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Third row, traced: cars 1 and 4 share lap 3 at 0.7 and keep their order, cars 0 and 2 follow
    /// at 0.2, then car 3 on lap 2 and car 5 on lap 1. Its progress of 1 does not help, as laps
    /// count first.
    /// </summary>
    [Theory]
    // lap:progress per car in vehicle order -> the standings
    [InlineData(GameMode.Race, "1:0.5 1:0.5 2:0.1 1:0.9", "2 3 0 1")]
    [InlineData(GameMode.Race, "0:0 0:0 0:0 0:0 0:0 0:0", "0 1 2 3 4 5")]
    [InlineData(GameMode.Race, "3:0.2 3:0.7 3:0.2 2:0.9 3:0.7 1:1", "1 4 0 2 3 5")]
    // score@last pickup time per car -> the standings
    [InlineData(GameMode.Jam, "3@5 3@2 1@0 3@2 0@0 1@1", "1 3 0 2 5 4")]
    [InlineData(GameMode.Jam, "2@0 2@0 2@0 2@0 2@0 2@0", "0 1 2 3 4 5")]
    public void Ties_keep_the_modes_order_and_everything_else_ranks_by_its_keys(GameMode mode, string cars, string expected)
    {
        var h = Race(mode, drivers: 6);
        var race = h.Race;
        var entries = cars.Split(' ');
        var list = new List<KeyValuePair<Driver, float>>();
        // The list may be shorter than the field: the first case ranks four of the six cars. In
        // score races the number before "@" goes into the list and the time onto the driver.
        for (int i = 0; i < entries.Length; i++)
        {
            var r = race.vehicles[i];
            var parts = entries[i].Split(mode == GameMode.Jam ? '@' : ':');
            float value = float.Parse(parts[mode == GameMode.Jam ? 0 : 1], System.Globalization.CultureInfo.InvariantCulture);
            if (mode == GameMode.Jam) r.lastPickupTime = float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            else r.currentLap = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            list.Add(new(r, value));
        }
        race.Positions = list;
        race.timeSinceStart = 6.01f;
        race.UpdatePositionsLabel();
        Assert.Equal(expected.Split(' '), Names(race));
        // Ranking again changes nothing.
        race.UpdatePositionsLabel();
        Assert.Equal(expected.Split(' '), Names(race));
    }

    [Fact]
    public void A_knocked_out_racer_shows_KO_and_is_not_counted_in_the_players_place()
    {
        var h = Race(GameMode.Knockout);
        var race = h.Race;
        race.trackLength = 500f;
        // The player is the last entry, at 2.2 behind car 0 at 2.4. Car 1 is out, so three racers
        // are left and the player's place reads 2/3, not 2/4.
        Publish(race, (2, 2.4f), (1, 1.1f), (2, 2.0f), (2, 2.2f));
        race.vehicles[1].KnockedOut = true;
        race.timeSinceStart = 7f;
        race.UpdatePositionsLabel();
        Assert.Equal(new[] { "0", "3", "2", "1" }, Names(race));
        Assert.Equal("KO", Row(race, 3));
        Assert.Equal("2/3", race.playerPosiText!.Value);
    }

    [Fact]
    public void Free_ride_has_no_standings_and_its_rows_stay_hidden()
    {
        var h = Race(GameMode.Freeride, drivers: 3);
        var race = h.Race;
        Assert.All(race.positionLabels, row => Assert.False(row.GameObject.ActiveSelf));
        Assert.False(race.TopInfoLabel!.Transform.Parent!.GameObject.ActiveSelf);
        // With no list published the update has to cope with null, and it must not create a list.
        race.UpdatePositionsLabel();
        Assert.Null(race.Positions);
    }

    /// <summary>
    /// Five letters still fit whole; from the sixth on, the name is cut to five and dots are added.
    /// </summary>
    [Theory]
    [InlineData("Player", "Player")]
    [InlineData("Anna", "Anna")]
    [InlineData("Bruno", "Bruno")]
    [InlineData("Carlos", "Carlo...")]
    [InlineData("Alexandra", "Alexa...")]
    public void Long_player_names_are_cut_to_five_letters(string name, string shown) =>
        Assert.Equal(shown, PositionLabel.ShortName(name));

    /// <summary>
    /// Halves round up: 12.5 gives 13, where rounding to even would give 12. Negative progress
    /// shows as 0 even without the clamp, which only limits the top end.
    /// </summary>
    [Theory]
    [InlineData(0.504f, false, "50%")]
    [InlineData(0.125f, false, "13%")]
    [InlineData(1.2f, false, "120%")]
    [InlineData(1.2f, true, "100%")]
    [InlineData(-0.3f, false, "0%")]
    public void The_A_to_B_progress_is_a_whole_percentage(float progress, bool clamp, string text) =>
        Assert.Equal(text, GameLogic.ABPercent(progress, clamp));

    [Fact]
    public void The_players_row_is_orange_with_light_text_and_the_others_pale()
    {
        var h = Race(GameMode.Race, drivers: 2);
        var row = h.Race.positionLabels[0];
        // The player's row carries no difficulty suffix, while the rival's difficulty of 4 is
        // appended to its name.
        row.SetValues("Somebody", "---", player: true, difficulty: -1);
        Assert.Equal(row.orange, row.nameRibbonbg[0].Color);
        Assert.Equal(row.blue, row.nameRibbonborder[0].Color);
        Assert.Equal(row.whitetext, row.nameLabel!.Color);
        Assert.Equal("Someb...", row.nameLabel.Value);
        row.SetValues("Rival", "+3ft", player: false, difficulty: 4);
        Assert.Equal(row.whitealpha, row.nameRibbonbg[0].Color);
        Assert.Equal(row.bluealpha, row.nameRibbonborder[0].Color);
        Assert.Equal("Rival / 4", row.nameLabel.Value);
    }
}
