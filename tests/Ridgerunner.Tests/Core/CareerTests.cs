/*
 * Tests the career in two parts: the code that reads and serves the event table, and the content
 * of the table the game ships. The first class builds small tables from XML text and checks
 * lookups, lifetime and the handling of bad input, which is expected to log an error and fall back
 * to a default. The second loads the shipped table once per test and checks it against the rules
 * of the modes and against the maps, cars, rewards and strings defined elsewhere.
 * CareerSettings.Instance is static and the newest table takes it over, so a test that builds two
 * tables ends with the second.
 */
using Ridgerunner.Engine;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Tests.Core;

public sealed class CareerTests : CoreTestBase
{
    private LogCapture logs => Logs;

    /// <summary>
    /// Wraps the events in the root element the reader requires; a table with another root is
    /// refused and comes back empty.
    /// </summary>
    private static CareerSettings FromXml(string events) =>
        CareerEventTable.BuildFromText("<CareerEvents>" + events + "</CareerEvents>");

    // ---- lookups ----

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(int.MaxValue)]
    public void GetMap_of_an_id_outside_the_table_logs_and_answers_empty(int id)
    {
        // Two events make 0 and 1 the valid ids, so the cases cover one below, the first past the
        // end and the largest int.
        var career = FromXml("<Event map=\"Hawaii\"/><Event map=\"RedRock\"/>");

        Assert.Equal("", career.GetMap(id));
        Assert.Contains("Career: Invalid CareerId: " + id, logs.Errors);
    }

    /// <summary>
    /// Map names are not scene names: Greenfields and GreenFields differ in case, and RedRock leads
    /// to RedRock3. A direct use of the map's name would fail on these two rows.
    /// </summary>
    [Theory]
    [InlineData("Hawaii", "Hawaii")]
    [InlineData("Greenfields", "GreenFields")]
    [InlineData("SandDunes", "SandDunes")]
    [InlineData("RedRock", "RedRock3")]
    public void GetMap_gives_the_scene_name_of_each_career_map(string map, string scene)
    {
        var career = FromXml($"<Event map=\"{map}\"/>");

        Assert.Equal(scene, career.GetMap(0));
        Assert.Empty(logs.Errors);
    }

    [Fact]
    public void GetMap_of_a_map_without_scene_logs_its_name_and_answers_empty()
    {
        var career = FromXml("<Event/>");
        // A cast is the way to get a value the enum does not define. Such a value prints as its
        // number, hence the 9 in the message.
        career.Career[0]._Map = (CareerSettings.eMaps)9;

        Assert.Equal("", career.GetMap(0));
        Assert.Contains("Career: Invalid Map: 9", logs.Errors);
    }

    [Fact]
    public void A_new_event_has_the_default_fee_price_rewards_and_catch_up()
    {
        var e = new CareerSettings.sCareerEvent();

        Assert.Equal((1000, 1000), (e.EventPrize, e.UnlockPrize));
        Assert.Equal((10000, 5000, 2500), (e.Rewards.first, e.Rewards.second, e.Rewards.third));
        Assert.Equal(12f, e.catchupFactor);
        Assert.Equal((GameMode.Undefined, CareerSettings.eMaps.Hawaii), (e._GameMode, e._Map));
    }

    [Theory]
    [InlineData(OpponentPlayer.eCars.Beetle, "Vehicles/Beetle 1")]
    [InlineData(OpponentPlayer.eCars.XRevo, "Vehicles/X-Revo")]
    [InlineData(OpponentPlayer.eCars.FourOhFourTruck, "Vehicles/4x4 Truck")]
    [InlineData(OpponentPlayer.eCars.PeakClimber, "Vehicles/PeakClimber")]
    public void An_opponent_names_the_resource_path_of_its_car(OpponentPlayer.eCars car, string path)
    {
        var op = new GameObject("o").AddComponent<OpponentPlayer>();
        op.Vehicle = car;
        Assert.Equal(path, op.GetCar());
    }

    [Fact]
    public void An_opponent_with_an_unknown_car_logs_and_answers_empty()
    {
        var op = new GameObject("o").AddComponent<OpponentPlayer>();
        op.Vehicle = (OpponentPlayer.eCars)42;

        Assert.Equal("", op.GetCar());
        Assert.Contains("Career: Invalid Car: 42", logs.Errors);
    }

    // ---- lifetime ----

    [Fact]
    public void The_table_stays_reachable_after_its_scene_is_unloaded()
    {
        SceneManager.Register("Menu", _ => CareerSettings.Create());
        SceneManager.Register("Race", _ => new GameObject("race"));
        SceneManager.LoadScene("Menu");
        var career = CareerSettings.Instance;

        SceneManager.LoadScene("Race");
        // A step runs before the checks, so that an unload finished during the frame has had its
        // chance to take the table away.
        EngineLoop.Step();

        Assert.True(CareerSettings.Instance != null);
        Assert.Same(career, CareerSettings.Instance);
        // The opponents are components on game objects of their own, so the table surviving is not
        // enough: they must outlive the scene too.
        var opponents = CareerSettings.Instance!.Career[0]._Opponents!;
        Assert.NotEmpty(opponents);
        Assert.All(opponents, o => Assert.True(o.IsAlive));
    }

    [Fact]
    public void A_table_made_later_takes_over_and_the_older_one_goes()
    {
        var first = FromXml("<Event/>");
        var second = FromXml("<Event/><Event/>");
        EngineLoop.Step();

        Assert.Same(second, CareerSettings.Instance);
        Assert.False(first.IsAlive);
        // EnsureInstance must hand back the table that exists; making another would replace the
        // one in use.
        Assert.Same(second, CareerSettings.EnsureInstance());
    }

    // ---- the reader ----

    [Fact]
    public void Attributes_left_out_keep_the_values_of_a_new_event()
    {
        var e = FromXml("<Event mode=\"Jam\" map=\"SandDunes\" checkpoints=\"4\"/>").Career[0];

        Assert.Equal((GameMode.Jam, CareerSettings.eMaps.SandDunes, 4), (e._GameMode, e._Map, e._CheckPointAmmount));
        Assert.Equal((1000, 1000, 12f), (e.EventPrize, e.UnlockPrize, e.catchupFactor));
        Assert.Equal((10000, 5000, 2500), (e.Rewards.first, e.Rewards.second, e.Rewards.third));
        // An event without Opponent elements has an empty array, not null, so callers can loop
        // over it.
        Assert.Empty(e._Opponents!);
    }

    /// <summary>
    /// Some cases would slip through a plain parse: "4" is accepted by .NET's enum parsing and
    /// "NaN" is a valid float, yet both have to be refused here. "1.5" fails because laps are whole
    /// numbers.
    /// </summary>
    [Theory]
    [InlineData("fee=\"lots\"", "fee")]
    [InlineData("mode=\"Drift\"", "mode")]
    [InlineData("mode=\"4\"", "mode")]
    [InlineData("map=\"Mars\"", "map")]
    [InlineData("catchup=\"NaN\"", "catchup")]
    [InlineData("laps=\"1.5\"", "laps")]
    public void A_bad_value_is_logged_and_keeps_its_event_in_place(string attribute, string name)
    {
        // The bad event stands between two good ones to show that it is kept with its default and
        // not dropped. Events are addressed by index, so dropping one would shift those after it.
        // The log counts from 1, which makes Career[1] "event 2".
        var career = FromXml($"<Event mode=\"Race\" laps=\"2\"/><Event {attribute}/><Event mode=\"Jam\"/>");

        Assert.Equal(3, career.Career.Length);
        Assert.Equal(GameMode.Jam, career.Career[2]._GameMode);
        Assert.Contains(logs.Errors, m => m.StartsWith("Career: event 2 has a bad " + name, StringComparison.Ordinal));
        var fresh = new CareerSettings.sCareerEvent();
        var e = career.Career[1];
        // The bad attribute is the only one on its event, so all five fields must equal those of a
        // new event, whichever case is running.
        Assert.Equal((fresh.EventPrize, fresh._GameMode, fresh._Map, fresh.catchupFactor, fresh._Laps),
                     (e.EventPrize, e._GameMode, e._Map, e.catchupFactor, e._Laps));
    }

    [Fact]
    public void An_opponent_with_an_unknown_car_is_left_out_of_its_event()
    {
        // Unlike a bad attribute, an unknown car removes its whole entry. The valid opponent after
        // it must still be read, with its own level.
        var e = FromXml("<Event><Opponent car=\"Tractor\" level=\"3\"/><Opponent car=\"XRevo\" level=\"4\"/></Event>").Career[0];

        var op = Assert.Single(e._Opponents!);
        Assert.Equal((OpponentPlayer.eCars.XRevo, 4), (op.Vehicle, op.AIDifficulty));
        Assert.Contains(logs.Errors, m => m.Contains("unknown opponent car 'Tractor'", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases are an unclosed element, a wrong root, no text at all, and a document type
    /// declaration. The last has the right root, so it is the declaration that gets it refused.
    /// </summary>
    [Theory]
    [InlineData("<CareerEvents><Event></CareerEvents>")]
    [InlineData("<Events><Event/></Events>")]
    [InlineData("")]
    [InlineData("<!DOCTYPE x [<!ENTITY a \"b\">]><CareerEvents/>")]
    public void An_unreadable_table_gives_an_empty_career_and_a_log_line(string xml)
    {
        var career = CareerEventTable.BuildFromText(xml);

        Assert.Empty(career.Career);
        Assert.Contains(logs.Errors, m => m.StartsWith("Career: the career table", StringComparison.Ordinal));
        // Index 0 is already outside an empty career, so the lookup has to take the logged, empty
        // answer and not index the array.
        Assert.Equal("", career.GetMap(0));
    }

    [Fact]
    public void A_missing_table_resource_gives_an_empty_career()
    {
        var career = CareerEventTable.Build("NoSuchCareer");

        Assert.Empty(career.Career);
        Assert.Contains(logs.Errors, m => m.Contains("'NoSuchCareer' is missing", StringComparison.Ordinal));
    }
}

/// <summary>The shipped career: checks that keep it playable and in step with the rest of the game.</summary>
public sealed class CareerContentTests : CoreTestBase
{
    private readonly CareerSettings.sCareerEvent[] events;

    public CareerContentTests()
    {
        // xUnit makes a new instance for each test, so this load and the check after it run before
        // every one. An error logged while reading the shipped table therefore fails the whole
        // class.
        events = CareerSettings.Create().Career;
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void The_career_has_one_event_per_row_of_the_reward_tables()
    {
        Assert.Equal(50, events.Length);
    }

    [Fact]
    public void Every_racing_mode_and_every_map_is_used()
    {
        // The modes found are sorted by enum value, so the expected list has to stand in that
        // order. The comparison is exact: an event with a mode outside these five fails it as
        // surely as a missing mode does.
        Assert.Equal(new[] { GameMode.Jam, GameMode.Collector, GameMode.Race, GameMode.Knockout, GameMode.ABRace },
                     events.Select(e => e._GameMode).Distinct().OrderBy(m => m).ToArray());
        Assert.Equal(Enum.GetValues<CareerSettings.eMaps>(), events.Select(e => e._Map).Distinct().OrderBy(m => m).ToArray());
    }

    [Fact]
    public void Every_event_can_be_decided()
    {
        // Free ride never ends, and the catch-up rule divides by the laps or the target.
        Assert.All(events.Select((e, i) => (e, i)), x =>
        {
            // The index is carried along for the failure messages, which add 1 to number events
            // the way the reader's log does.
            var (e, i) = x;
            int opponents = e._Opponents!.Length;
            Assert.InRange(opponents, 1, 5);
            switch (e._GameMode)
            {
                case GameMode.Jam:
                case GameMode.Collector:
                    Assert.InRange(e._CheckPointAmmount, 1, 15);
                    break;
                case GameMode.Race:
                    Assert.InRange(e._Laps, 1, 5);
                    break;
                case GameMode.Knockout:
                    Assert.True(opponents >= 2, $"event {i + 1}: a knockout needs someone to knock out");
                    // With n opponents and the player there are n + 1 cars, so n have to go before
                    // one is left: three opponents call for three laps.
                    Assert.Equal(opponents, e._Laps);
                    break;
                case GameMode.ABRace:
                    Assert.Equal(1, e._Laps);
                    break;
                default:
                    // Reached by any mode without a case above, among them Undefined, which an
                    // event keeps when its mode is left out or unreadable.
                    Assert.Fail($"event {i + 1} has mode {e._GameMode}");
                    break;
            }
        });
    }

    [Fact]
    public void Tracks_are_the_ones_every_map_has()
    {
        // Every map has lap tracks 0 and 1 and dash track 0; the other modes use the map's own spots.
        foreach (var e in events)
        {
            if (e._GameMode is GameMode.Race or GameMode.Knockout) Assert.InRange(e._TrackNumber, 0, 1);
            else Assert.Equal(0, e._TrackNumber);
        }
    }

    [Fact]
    public void Opponents_drive_known_cars_at_valid_levels()
    {
        var opponents = events.SelectMany(e => e._Opponents!).ToArray();
        Assert.All(opponents, o =>
        {
            // The two checks catch different slips: a number outside the enum, and a defined car
            // for which GetCar has no path.
            Assert.True(Enum.IsDefined(o.Vehicle));
            Assert.NotEqual("", o.GetCar());
            Assert.InRange(o.AIDifficulty, 0, 6);
        });
    }

    [Fact]
    public void The_career_gets_longer_and_harder_as_it_goes()
    {
        // Fifty events in tens give five chapters. Averages are compared between chapters, so
        // single events may dip as long as their chapter as a whole stays above the one before.
        var chapters = events.Chunk(10).ToArray();
        // Opponents are pooled before averaging, so an event with five of them weighs five times
        // as much as an event with one.
        double[] level = chapters.Select(c => c.SelectMany(e => e._Opponents!).Average(o => o.AIDifficulty)).ToArray();
        double[] field = chapters.Select(c => c.Average(e => e._Opponents!.Length)).ToArray();
        double[] fee = chapters.Select(c => c.Average(e => e.EventPrize)).ToArray();
        double[] price = chapters.Select(c => c.Average(e => e.UnlockPrize)).ToArray();

        // Growth is strict for each series: two neighbouring chapters with equal averages fail.
        foreach (var series in new[] { level, field, fee, price })
            for (int i = 1; i < series.Length; i++) Assert.True(series[i] > series[i - 1], string.Join(", ", series));

        // The first event is free to enter, so a player without coins can start.
        Assert.Equal(0, events[0].EventPrize);
        Assert.All(events, e => Assert.InRange(e._Difficulty, 0, 2));
        // Zip pairs each event with the next. Difficulty may stay level but not fall, and this
        // holds event by event, not only by chapter.
        Assert.True(events.Zip(events.Skip(1)).All(p => p.Second._Difficulty >= p.First._Difficulty));
    }

    [Fact]
    public void The_rewards_shown_are_the_rewards_paid()
    {
        var paid = (Z3KDynamicConstants.CareerRewardCoins1stPlace, Z3KDynamicConstants.CareerRewardCoins2ndPlace,
                    Z3KDynamicConstants.CareerRewardCoins3rdPlace);

        // The sequences are compared element by element and in length, so a reward table with a
        // row more or less than the career fails as well.
        Assert.Equal(paid.Item1, events.Select(e => e.Rewards.first));
        Assert.Equal(paid.Item2, events.Select(e => e.Rewards.second));
        Assert.Equal(paid.Item3, events.Select(e => e.Rewards.third));
    }

    [Fact]
    public void Opponents_drive_cars_of_the_catalogue()
    {
        var settings = GameSettings.Instance;
        // The resource path from GetCar doubles as the car's id in the catalogue, so a change to
        // either one has to be made in both.
        Assert.All(events.SelectMany(e => e._Opponents!), o => Assert.NotNull(settings.GetCarByID(o.GetCar())));
    }

    [Fact]
    public void No_event_is_on_a_map_before_the_career_has_unlocked_it()
    {
        var settings = GameSettings.Instance;
        var career = CareerSettings.Instance!;
        for (int i = 0; i < events.Length; i++)
        {
            // Maps are matched by the scene name from GetMap. Single throws if no map, or more
            // than one, has that id.
            var map = settings.AllMaps.Single(m => m.Id == career.GetMap(i));
            if (map.Id == "GreenFields") continue;   // open from the start
            // Both numbers are zero-based and the test is strict: a map with UnlockEvent 9 opens
            // with the tenth event, so index 10, the eleventh event, is the first that may use it.
            Assert.True(i > map.UnlockEvent, $"event {i + 1} is on {map.Id}, unlocked by event {map.UnlockEvent + 1}");
        }
    }

    [Fact]
    public void An_entry_fee_is_always_won_back_on_the_podium_top()
    {
        // Strictly less, so that a win leaves a profit even after the fee.
        Assert.All(events, e => Assert.True(e.EventPrize < e.Rewards.first));
        Assert.All(events, e => Assert.True(e.Rewards.first > e.Rewards.second && e.Rewards.second > e.Rewards.third));
    }

    [Fact]
    public void Names_and_descriptions_are_english_string_ids()
    {
        // The dictionary holds the language loaded last, so English has to be loaded before the
        // keys are looked up.
        Locale.Load("en");
        Assert.All(events, e =>
        {
            Assert.True(Locale.dictionary.ContainsKey(e._EventName!), e._EventName);
            Assert.True(Locale.dictionary.ContainsKey(e._EventDesc!), e._EventDesc);
            Assert.NotEqual("", e.DisplayName);
        });
        // Names must be unique across the career; descriptions may repeat.
        Assert.Equal(events.Length, events.Select(e => e._EventName).Distinct().Count());
    }

    [Fact]
    public void Every_event_has_a_badge_picture_path()
    {
        Assert.All(events, e => Assert.StartsWith("Career/Badges/", e._EventBadge));
    }
}
