/*
 * Exercises the player profile singleton over a key-value store: loading defaults, repairing
 * damaged entries, spending coins, recording stars and writing everything back. The usual path is
 * to seed Prefs, the catalogue resource or the tunable constants, then touch Profile, which
 * creates and loads the singleton, and then act and assert on properties, stored keys, logged
 * messages or reported events. That order matters, because loading happens at the first access and
 * a seed written later is not picked up. Reloaded discards the in-memory game state but keeps the
 * store, which separates saved values from those that live only in the process.
 */
using Ridgerunner.Engine.Storage;
using static Ridgerunner.Tests.Core.CatalogueFixtures;
using League = Ridgerunner.Core.Z3KQuickRaceLeague;

namespace Ridgerunner.Tests.Core;

public class PlayerProfileTests : CoreTestBase
{
    /// <summary>
    /// Resolved again on each use, so the first use in a test is what creates and loads the
    /// profile. Tests that write `Profile.` repeatedly still work on one object until the game
    /// state is reset.
    /// </summary>
    private static PlayerProfile Profile => PlayerProfile.Instance;

    /// <summary>A new process over the same store.</summary>
    private static PlayerProfile Reloaded()
    {
        // Dropping the singleton forces the next access to load from Prefs. Without this step the
        // old object would be returned and unsaved values would look as if they had been stored.
        ResetGameState();
        return PlayerProfile.Instance;
    }

    /// <summary>
    /// Reads through the public getter, which gives 0 past the end of a list, so the result has
    /// `count` entries even when the stored list is shorter.
    /// </summary>
    private static int[] Stars(PlayerProfile p, League league, int count) =>
        Enumerable.Range(0, count).Select(i => p.GetStarForQR(league, i)).ToArray();

    [Fact]
    public void Fresh_install_defaults()
    {
        var p = Profile;
        Assert.Equal(0, p.Coins);
        Assert.Equal("undefined", p.Locale);
        Assert.True(p.MetricSystem);
        // With the second argument false, GetSpeed returns the unit instead of the number.
        // MetricSystem true selects MPH here, and feet for distances.
        Assert.Equal("MPH", p.GetSpeed(0, false));
        Assert.Equal((0.8f, 0.8f, 0.8f), (p.SFXVolume, p.MusicVolume, p.VoiceVolume));
        Assert.Equal(1, p.ShowAds);
        Assert.Equal(new[] { "Vehicles/Beetle 1", "Vehicles/Beetle/chassis_01", "Vehicles/Beetle/paint_thumb01", "GreenFields" }, p.UnlockedContent);
        Assert.Equal(0, p.LastPlayedCareerLevel);
        Assert.Equal(0, p.CareerStageUnlocked);
        Assert.Equal(0, p.GetMoney());
        // One paint index per car, six in all, each starting at the car's first paint job.
        Assert.Equal(new int[6], p.LastPainted);
        Assert.True(p.ShowLoadingTip);
        Assert.Equal(0, p.LoadingInfoCount);
        Assert.Equal(InputType.Keyboard, p.InputType);
        Assert.Equal(InputAuto.Custom, p.InputAutoType);
        Assert.Equal(1, p.BrakeOnSteer);
        Assert.Equal(0, p.PlayerVehicleIndex);
        Assert.False(p.RandomMusic);
        Assert.Equal(1f, p.TiltSensitivity);
        Assert.False(p.ScreenTilt);
        Assert.False(p.FlipControls);
        Assert.Equal(QualityGame.QG_Low, p.Quality);
        Assert.Equal(CameraType.Chase, p.LastCamera);
        Assert.Equal("Player", p.playerName);
        Assert.True(p.FirstStart);
        Assert.True(p.ProfileLoaded);
        Assert.True(p.IsCarUnlocked(0));
        Assert.False(p.IsCarUnlocked(1));
    }

    /// <summary>
    /// The race counts differ by league, so a list sized from the wrong league's table would be too
    /// short or too long in at least one case.
    /// </summary>
    [Theory]
    [InlineData(League.BeginnerLeague, 8)]
    [InlineData(League.MediumLeague, 12)]
    [InlineData(League.ProLeague, 11)]
    public void Star_lists_have_one_entry_per_race_of_the_league(League league, int races)
    {
        var p = Profile;
        for (int i = 0; i < races; i++) p.SetStarForQR(league, i, 1);
        p.Save();
        // The fallback here is an empty array, so a key that Save failed to write cannot pass for
        // a full list of ones.
        var stored = PrefsX.GetIntArray(league switch
        {
            League.BeginnerLeague => "QR_BL_STARS",
            League.MediumLeague => "QR_ML_STARS",
            _ => "QR_PL_STARS",
        }, -1, 0);
        Assert.Equal(Enumerable.Repeat(1, races), stored);
    }

    [Fact]
    public void Star_list_length_follows_the_reward_table_at_load_and_a_stored_list_keeps_its_length()
    {
        // The table must be swapped before Profile is touched, since the list length is taken
        // while loading. Ten rewards then give ten star entries instead of the usual eight.
        Z3KDynamicConstants.QRBLRewardCoins1stPlace = new int[10];
        PrefsX.SetIntArray("QR_ML_STARS", new[] { 3, 2 });
        var p = Profile;
        p.Save();
        Assert.Equal(10, PrefsX.GetIntArray("QR_BL_STARS", 0, 0).Length);
        // A list already in the store is not padded to the league's 12 races: two entries go in
        // and two come out after Save.
        Assert.Equal(new[] { 3, 2 }, PrefsX.GetIntArray("QR_ML_STARS", 0, 0));
        Assert.Equal(11, PrefsX.GetIntArray("QR_PL_STARS", 0, 0).Length);
    }

    [Fact]
    public void Creating_the_profile_creates_the_race_set_up_once_and_loads_once()
    {
        var p = Profile;
        Assert.Same(p, PlayerProfile.Instance);
        Assert.Equal(6, GameSettings.Instance.AllVehicle.Length);
        p.Coins = 77;
        // The 77 coins were never saved, so a second real load would bring back 0. Keeping 77
        // shows that Load does nothing once the profile is loaded.
        p.Load();
        Assert.Equal(77, p.Coins);
        // Loading assigns BrakeOnSteer its default of 1, and assigning it logs this message.
        Assert.Contains("Setting BOS: 1", Logs.Messages);
    }

    [Fact]
    public void Save_then_load_in_a_new_process_restores_every_stored_value()
    {
        var p = Profile;
        p.ShowLoadingTip = false;
        p.LoadingInfoCount = 4;
        p.Coins = 12345;
        // The events are recorded in ascending order, so each reward lands directly behind the
        // previous one and the saved text becomes "3,2,0". A reward of 0 still takes a place in
        // the list.
        p.SetRewardForCareerEvent(0, 3);
        p.SetRewardForCareerEvent(1, 2);
        p.SetRewardForCareerEvent(2, 0);
        p.SetStarForQR(League.BeginnerLeague, 7, 3);
        p.SetStarForQR(League.MediumLeague, 0, 2);
        p.SetStarForQR(League.ProLeague, 10, 1);
        p.CareerStageUnlocked = 7;
        p.UnlockedContent.Add("Hawaii");
        p.MetricSystem = false;
        p.Locale = "fr";
        p.InputType = InputType.WheelTouchGas;
        p.BrakeOnSteer = 0;
        p.PlayerVehicleIndex = 3;
        p.SFXVolume = 0.25f;
        p.MusicVolume = 0.5f;
        p.VoiceVolume = 0f;
        p.RandomMusic = true;
        p.TiltSensitivity = 1.75f;
        p.ScreenTilt = true;
        p.LastPainted = new[] { 3, 2, 1, 2, 1, 2 };
        p.Quality = QualityGame.QG_High;
        p.FlipControls = true;
        p.Save();

        // Asserts on the raw store before reloading, because a save and a load that agreed on a
        // different key or format would otherwise pass unnoticed. The career stage is kept as
        // text, not as an integer.
        Assert.Equal("3,2,0", Prefs.GetString("careerRewards"));
        Assert.Equal("7", Prefs.GetString("CareerStageUnlocked"));
        Assert.Equal("3,2,1,2,1,2", Prefs.GetString("lastPainted"));
        Assert.Equal(1, Prefs.GetInt("Quality"));

        var q = Reloaded();
        Assert.NotSame(p, q);
        Assert.False(q.ShowLoadingTip);
        Assert.Equal(4, q.LoadingInfoCount);
        Assert.Equal(12345, q.Coins);
        // Asks for one event more than was stored: the fourth value is the 0 returned past the end
        // of the list.
        Assert.Equal(new[] { 3, 2, 0, 0 }, Enumerable.Range(0, 4).Select(q.GetRewardForCareerEvent));
        Assert.Equal(3, q.GetStarForQR(League.BeginnerLeague, 7));
        Assert.Equal(2, q.GetStarForQR(League.MediumLeague, 0));
        Assert.Equal(1, q.GetStarForQR(League.ProLeague, 10));
        Assert.Equal(7, q.CareerStageUnlocked);
        // This test never sets LastPlayedCareerLevel. After a reload it takes the value of the
        // unlocked career stage, here 7.
        Assert.Equal(7, q.LastPlayedCareerLevel);
        Assert.Contains("Hawaii", q.UnlockedContent);
        Assert.False(q.MetricSystem);
        Assert.Equal("fr", q.Locale);
        Assert.Equal(InputType.WheelTouchGas, q.InputType);
        Assert.Equal(0, q.BrakeOnSteer);
        Assert.Equal(3, q.PlayerVehicleIndex);
        Assert.Equal((0.25f, 0.5f, 0f), (q.SFXVolume, q.MusicVolume, q.VoiceVolume));
        Assert.True(q.RandomMusic);
        Assert.Equal(1.75f, q.TiltSensitivity);
        Assert.True(q.ScreenTilt);
        Assert.Equal(new[] { 3, 2, 1, 2, 1, 2 }, q.LastPainted);
        // Quality was written as 1 above, yet the new profile starts at QG_Low, so the stored
        // number does not decide this property on load.
        Assert.Equal(QualityGame.QG_Low, q.Quality);
        Assert.True(q.FlipControls);
        Assert.Equal(1, q.ShowAds);
    }

    [Fact]
    public void Values_that_live_only_in_the_process_start_over()
    {
        // Save is called on purpose after these changes: the values must fall back to their
        // defaults even though the profile was written.
        var p = Profile;
        p.LastCamera = CameraType.Hood;
        p.LastTrackIndex = 3;
        p.GatesCollected = 4;
        p.playerName = "Zed";
        p.FirstStart = false;
        p.Save();
        var q = Reloaded();
        Assert.Equal(CameraType.Chase, q.LastCamera);
        Assert.Equal(0, q.LastTrackIndex);
        Assert.Equal(0, q.GatesCollected);
        Assert.Equal("Player", q.playerName);
        Assert.True(q.FirstStart);
    }

    /// <summary>
    /// The flags do not share one conversion. A stored 2 is false for FlipControls but true for
    /// ScreenTilt, and -1 is false for MetricSystem. Moving them all to one helper would change how
    /// existing saves are read.
    /// </summary>
    [Theory]
    [InlineData("FlipControls", 2, false)]
    [InlineData("FlipControls", 1, true)]
    [InlineData("ScreenTilt", 2, true)]
    [InlineData("ScreenTilt", 0, false)]
    [InlineData("RandomMusic", 5, true)]
    [InlineData("MetricSystem", 0, false)]
    [InlineData("MetricSystem", -1, false)]
    [InlineData("ShowLoadingTip", 0, false)]
    [InlineData("ShowLoadingTip", 3, true)]
    public void Stored_flags_read_by_their_own_rule(string key, int stored, bool expected)
    {
        Prefs.SetInt(key, stored);
        var p = Profile;
        bool actual = key switch
        {
            "FlipControls" => p.FlipControls,
            "ScreenTilt" => p.ScreenTilt,
            "RandomMusic" => p.RandomMusic,
            "MetricSystem" => p.MetricSystem,
            _ => p.ShowLoadingTip,
        };
        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData(null, InputAuto.Custom)]
    [InlineData(0, InputAuto.Custom)]
    [InlineData(1, InputAuto.Auto)]
    [InlineData(2, InputAuto.Custom)]
    public void Throttle_mode_comes_from_the_input_key(int? stored, InputAuto expected)
    {
        if (stored is int s) Prefs.SetInt("auto_1", s);
        Assert.Equal(expected, Profile.InputAutoType);
        Profile.Save();
        // Save must not create the key when it was missing, so an absent setting stays
        // distinguishable from a stored one. A key that was present has to survive.
        Assert.Equal(stored.HasValue, Prefs.HasKey("auto_1"));
    }

    /// <summary>
    /// An event directly behind the list is appended, and one inside it is replaced only by a
    /// better reward. An event further out is placed at LastPlayedCareerLevel, with zeros filling
    /// the gap: in the first row the 3 lands at index 4 and event 5 still reads 0.
    /// </summary>
    public static TheoryData<int, int, int[]> RewardCases => new()
    {
        // LastPlayedCareerLevel, event, resulting list (starting from [2, 1])
        { 4, 5, new[] { 2, 1, 0, 0, 3, 0 } },
        { 5, 5, new[] { 2, 1, 0, 0, 0, 3 } },
        { 0, 2, new[] { 2, 1, 3 } },
        { 0, 1, new[] { 2, 3 } },
        { 0, 0, new[] { 2, 1 } },
    };

    [Theory]
    [MemberData(nameof(RewardCases))]
    public void Career_rewards_keep_the_best_and_fill_gaps(int lastPlayed, int eventIndex, int[] expected)
    {
        Prefs.SetString("careerRewards", "2,1");
        var p = Profile;
        p.LastPlayedCareerLevel = lastPlayed;
        // Offers 3 stars, except for event 0, where it offers 3 - 2 = 1. That is below the 2
        // already held, so the last row proves that a worse result is ignored.
        p.SetRewardForCareerEvent(eventIndex, 3 - (eventIndex == 0 ? 2 : 0));
        Assert.Equal(expected, Enumerable.Range(0, expected.Length).Select(p.GetRewardForCareerEvent));
        Assert.Equal(0, p.GetRewardForCareerEvent(expected.Length));
        // The seeded list has two entries, so event 2 is the next free place and passes silently.
        // Only events beyond it log the warning.
        Assert.Equal(eventIndex > 2, Logs.Warnings.Contains("INVALID REWARD"));
    }

    [Fact]
    public void A_negative_career_event_changes_nothing()
    {
        var p = Profile;
        p.SetRewardForCareerEvent(-1, 3);
        Assert.Equal(0, p.GetRewardForCareerEvent(-1));
        // GetMoney adds up career stars, so 0 shows that the reward of 3 was not stored at any
        // index.
        Assert.Equal(0, p.GetMoney());
    }

    [Fact]
    public void Quick_race_stars_keep_the_best_and_ignore_bad_indices()
    {
        var p = Profile;
        p.SetStarForQR(League.MediumLeague, 2, 3);
        // The later, lower result must not overwrite the 3 stars.
        p.SetStarForQR(League.MediumLeague, 2, 1);
        p.SetStarForQR(League.MediumLeague, -1, 3);
        // A league value outside the three used here is ignored when written and reads as 0,
        // without throwing.
        p.SetStarForQR((League)9, 0, 3);
        Assert.Equal(3, p.GetStarForQR(League.MediumLeague, 2));
        Assert.Equal(0, p.GetStarForQR(League.MediumLeague, -1));
        Assert.Equal(0, p.GetStarForQR(League.MediumLeague, 99));
        Assert.Equal(0, p.GetStarForQR((League)9, 0));
    }

    [Fact]
    public void A_damaged_star_list_reads_empty_and_still_records_new_stars()
    {
        Prefs.SetString("QR_PL_STARS", "broken!");
        var p = Profile;
        Assert.Contains("Corrupt preference file for QR_PL_STARS", Logs.Errors);
        Assert.Equal(new int[11], Stars(p, League.ProLeague, 11));
        p.SetStarForQR(League.ProLeague, 4, 2);
        p.Save();
        // The damaged list loads with no entries, so it grows only as far as the race that was
        // set: index 4 gives five entries, not the league's eleven.
        Assert.Equal(new[] { 0, 0, 0, 0, 2 }, PrefsX.GetIntArray("QR_PL_STARS", 0, 0));
    }

    [Fact]
    public void Damaged_stored_texts_read_as_defaults_without_failing()
    {
        // Each entry is parsed on its own. The unreadable middle one becomes 0 and its neighbours
        // keep their positions, so rewards stay attached to the right events.
        Prefs.SetString("careerRewards", "3,x,1");
        Prefs.SetString("CareerStageUnlocked", "twelve");
        // Eight entries for six cars: the surplus at the end is dropped and the first six are
        // kept.
        Prefs.SetString("lastPainted", "1,2,1,2,1,2,7,8");
        Prefs.SetString("Coins", "lots");           // another store type than the one read
        Prefs.SetInt("Locale", 4);
        var p = Profile;
        Assert.Equal(new[] { 3, 0, 1 }, Enumerable.Range(0, 3).Select(p.GetRewardForCareerEvent));
        Assert.Equal(0, p.CareerStageUnlocked);
        Assert.Equal(new[] { 1, 2, 1, 2, 1, 2 }, p.LastPainted);
        Assert.Equal(0, p.Coins);
        Assert.Equal("undefined", p.Locale);
        Assert.NotEmpty(Logs.Errors);
    }

    /// <summary>
    /// The catalogue has six cars, so 5 is the last valid index and 6 the first invalid one.
    /// Falling back to 0 keeps PlayerVehicle resolvable.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(6, 0)]
    [InlineData(99, 0)]
    [InlineData(5, 5)]
    public void A_stored_car_index_outside_the_catalogue_reads_as_the_first_car(int stored, int expected)
    {
        Prefs.SetInt("PlayerVehicleIndex", stored);
        Assert.Equal(expected, Profile.PlayerVehicleIndex);
        Assert.NotNull(GameSettings.Instance.PlayerVehicle);
    }

    [Fact]
    public void Stored_paint_jobs_and_schemes_that_do_not_exist_read_as_defaults()
    {
        // Both -2 and 9 name paint jobs that their cars do not have and become 0, while valid
        // neighbours stay untouched.
        Prefs.SetString("lastPainted", "3,-2,2,9,0,1");
        Prefs.SetInt("InputType", 17);
        var p = Profile;
        Assert.Equal(new[] { 3, 0, 2, 0, 0, 1 }, p.LastPainted);
        Assert.Equal(InputType.Keyboard, p.InputType);
        // One error for each rejected value: paint -2, paint 9 and input scheme 17.
        Assert.Equal(3, Logs.Errors.Count());
    }

    [Fact]
    public void Short_or_empty_stored_lists_fill_with_zeros()
    {
        // The unreadable second entry counts as 0, and the four missing ones are filled up to one
        // per car.
        Prefs.SetString("lastPainted", "3,x");
        Prefs.SetString("careerRewards", "");
        var p = Profile;
        Assert.Equal(new[] { 3, 0, 0, 0, 0, 0 }, p.LastPainted);
        Assert.Equal(0, p.GetRewardForCareerEvent(0));
        p.SetRewardForCareerEvent(1, 2);
        Assert.Equal(2, p.GetRewardForCareerEvent(1));
    }

    // ---- cars ----

    [Fact]
    public void Buying_a_car_with_exactly_its_price_leaves_no_coins_and_is_saved()
    {
        var p = Profile;
        // Exactly the price of car 2, which pins the comparison: having just enough coins is
        // sufficient.
        p.Coins = 15000;
        Assert.True(p.UnlockCar(2, true, true));
        Assert.Equal(0, p.Coins);
        Assert.True(p.IsCarUnlocked(2));
        // The fallback of -1 tells a saved balance of 0 apart from a key that was never written.
        Assert.Equal(0, Prefs.GetInt("Coins", -1));
        Assert.Contains("Vehicles/Spieler Buggy", Prefs.GetString("unlockedContent").Split(','));
    }

    [Fact]
    public void One_coin_short_refuses_the_car_and_changes_nothing()
    {
        var p = Profile;
        p.Coins = 4999;
        Assert.False(p.UnlockCar(1, true, true));
        Assert.Equal(4999, p.Coins);
        Assert.False(p.IsCarUnlocked(1));
        // A refused purchase must not save either. The coins assigned above exist only in memory,
        // so the key is still absent.
        Assert.False(Prefs.HasKey("Coins"));
    }

    [Fact]
    public void An_owned_car_costs_nothing_again()
    {
        var p = Profile;
        p.Coins = 100;
        // An owned car reports success without charging or saving, so callers cannot read true as
        // proof that coins were spent.
        Assert.True(p.UnlockCar(0, true, true));
        Assert.Equal(100, p.Coins);
        Assert.False(Prefs.HasKey("Coins"));
    }

    /// <summary>
    /// EarnedCoins is a separate counter next to the balance. With a price of 5000, earning 7000
    /// leaves 2000, while 4999 stays whole instead of dropping to zero or below. The purchase
    /// itself is paid from Coins in each case.
    /// </summary>
    [Theory]
    [InlineData(4999, 4999)]   // below the price: left as it is
    [InlineData(5000, 0)]
    [InlineData(7000, 2000)]
    public void Earned_coins_are_lowered_only_when_they_cover_the_price(int earned, int after)
    {
        Z3KHelper.EarnedCoins = earned;
        var p = Profile;
        p.Coins = 10000;
        Assert.True(p.UnlockCar(1, true, true));
        Assert.Equal(after, Z3KHelper.EarnedCoins);
    }

    [Fact]
    public void The_price_paid_is_the_tunable_one_not_the_catalogue_one()
    {
        // Car 1 now costs 100, so 150 coins leave 50. The table is indexed by car position and
        // needs an entry for each of the six cars.
        Z3KDynamicConstants.CarCoinCosts = new[] { 0, 100, 0, 0, 0, 0 };
        var p = Profile;
        p.Coins = 150;
        Assert.True(p.UnlockCar(1, true, false));
        Assert.Equal(50, p.Coins);
    }

    [Fact]
    public void A_damaged_price_table_falls_back_to_the_built_in_price()
    {
        // An unreadable table must not make cars free: 4000 coins are refused and 5000 accepted,
        // which is the same price as with no table stored.
        Prefs.SetString("CarCoinCosts", "####");
        var p = Profile;
        p.Coins = 4000;
        Assert.False(p.UnlockCar(1, true, true));
        p.Coins = 5000;
        Assert.True(p.UnlockCar(1, true, true));
        Assert.Equal(0, p.Coins);
    }

    [Fact]
    public void A_negative_price_is_free_not_a_gift()
    {
        Z3KDynamicConstants.CarCoinCosts = new[] { 0, -500, 0, 0, 0, 0 };
        var p = Profile;
        p.Coins = 10;
        Assert.True(p.UnlockCar(1, true, true));
        // Subtracting the -500 as it stands would raise the balance to 510. The price counts as 0
        // instead.
        Assert.Equal(10, p.Coins);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    public void Cars_outside_the_catalogue_are_neither_owned_nor_sold(int index)
    {
        var p = Profile;
        // Plenty of coins, so the refusal can only come from the index and not from the balance.
        p.Coins = 100000;
        Assert.False(p.IsCarUnlocked(index));
        Assert.False(p.UnlockCar(index, true, true));
        Assert.Equal(100000, p.Coins);
    }

    [Fact]
    public void Buying_a_car_reports_seven_events()
    {
        var events = new List<AnalyticsEvent>();
        // The sink receives events as they are reported, so the list also fixes their order, which
        // the comparison below checks.
        Z3KAnalyticsHelper.Sink = events.Add;
        // Less than the price of 30000, so the counter must still be 20000 at the end.
        Z3KHelper.EarnedCoins = 20000;
        var p = Profile;
        p.Coins = 40000;
        p.PlayerVehicleIndex = 4;
        p.LastPainted[4] = 2;
        var s = GameSettings.Instance;
        s.currentCareerEvent = 6;
        s.lastEventForGA = GameSettings.LastEvent.Career;
        s.GameType = GameType.Career;

        Assert.True(p.UnlockCar(4, true, true));

        // Numbers in reports start at 1 while indexes start at 0: car 4 is reported as "Car 5",
        // paint 2 as decal 3 and career event 6 as "Career:7".
        const string cat = "Unlock Car 5-X-Revo";
        Assert.Equal(new[]
        {
            new AnalyticsEvent("Total Spend Coins", "Car - Bought", "30000"),
            new AnalyticsEvent("Unlock Car-Cumulative"),
            new AnalyticsEvent(cat, "Decal", 3),
            new AnalyticsEvent(cat, "Source", "Garage"),
            new AnalyticsEvent(cat, "Coins Used-Bought", "30000"),
            new AnalyticsEvent(cat, "Career:7", "30000"),
            new AnalyticsEvent("Coins spent levelwise", "Career:7:Car 5-X-Revo:Bought", 30000),
        }, events);
        Assert.Equal(20000, Z3KHelper.EarnedCoins);
    }

    [Fact]
    public void Unlock_events_survive_a_selected_car_outside_the_catalogue()
    {
        var events = new List<AnalyticsEvent>();
        Z3KAnalyticsHelper.Sink = events.Add;
        var p = Profile;
        // Assigned after loading, so the range check applied to a stored index is not what this
        // relies on. The purchase must still report its seven events, with decal 1 standing for
        // paint index 0.
        p.PlayerVehicleIndex = 42;
        p.Coins = 5000;
        Assert.True(p.UnlockCar(1, true, true));
        Assert.Equal(7, events.Count);
        Assert.Equal(1, events.Single(e => Equals(e.Action, "Decal")).Label);
    }

    [Fact]
    public void No_events_when_not_asked()
    {
        var events = new List<AnalyticsEvent>();
        Z3KAnalyticsHelper.Sink = events.Add;
        Profile.Coins = 5000;
        Assert.True(Profile.UnlockCar(1, true, false));
        Assert.Empty(events);
    }

    // ---- paint jobs ----

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void Paint_jobs_outside_the_car_are_refused(int paint)
    {
        Profile.Coins = 100000;
        Assert.False(Profile.UnlockPaintJob(0, paint));
        Assert.False(Profile.UnlockPaintJob(-1, 0));
        Assert.False(Profile.UnlockPaintJob(6, 0));
        Assert.Equal(100000, Profile.Coins);
    }

    [Fact]
    public void Paint_jobs_cost_their_catalogue_price()
    {
        var p = Profile;
        // Sits between the two prices: 999 is one short of the 1000 for paint 3 but covers the 500
        // for paint 2, leaving 499. Unlocking paint 2 again succeeds and charges nothing.
        p.Coins = 999;
        Assert.False(p.UnlockPaintJob(0, 3));     // 1000
        Assert.True(p.UnlockPaintJob(0, 2));      // 500
        Assert.Equal(499, p.Coins);
        Assert.Contains("Vehicles/Beetle/paint_thumb02", Prefs.GetString("unlockedContent").Split(','));
        Assert.True(p.UnlockPaintJob(0, 2));
        Assert.Equal(499, p.Coins);
    }

    [Fact]
    public void A_free_paint_job_is_unlocked_without_cost_and_saved()
    {
        var p = Profile;
        // A fresh profile does not own car 1, so unlocking a paint job does not require owning the
        // car. Costing nothing does not skip the save.
        Assert.True(p.UnlockPaintJob(1, 0));
        Assert.Equal(0, p.Coins);
        Assert.Contains("Vehicles/CustomBeetle/paint_thumb01", Prefs.GetString("unlockedContent").Split(','));
    }

    [Fact]
    public void A_car_without_paint_jobs_has_none_to_unlock()
    {
        // The catalogue has to be replaced before the first use of Profile. With no paint jobs on
        // the car, even index 0 is out of range.
        Resources.Override("DataSettings", Catalogue("", Car("Vehicles/Beetle 1", "B", 0, "")));
        Assert.False(Profile.UnlockPaintJob(0, 0));
    }

    /// <summary>
    /// Ownership is recorded by the car's id text, not by its position. Buying index 2 stores
    /// "Vehicles/B", which index 1 shares.
    /// </summary>
    [Fact]
    public void Two_cars_with_one_id_unlock_together()
    {
        Resources.Override("DataSettings", Catalogue("",
            Car("Vehicles/A", "A", 0, "") + Car("Vehicles/B", "B", 0, "") + Car("Vehicles/B", "B2", 0, "")));
        var p = Profile;
        p.Coins = 20000;
        Assert.True(p.UnlockCar(2, true, false));
        Assert.True(p.IsCarUnlocked(1));
    }

    // ---- maps ----

    [Fact]
    public void Career_events_open_the_maps_due_once()
    {
        // A call returns the maps that are due and not yet open: nothing at 8, Hawaii at 9,
        // nothing when 9 is repeated. Jumping to 40 returns both remaining maps at once, so
        // skipped events lose nothing.
        var p = Profile;
        Assert.Empty(p.UnlockItemsForCareerEvent(8));
        Assert.Equal(new[] { new KeyValuePair<string, string>("map", "Hawaii") }, p.UnlockItemsForCareerEvent(9));
        Assert.Empty(p.UnlockItemsForCareerEvent(9));
        Assert.Equal(new[] { "SandDunes", "RedRock3" }, p.UnlockItemsForCareerEvent(40).Select(kv => kv.Value));
        // Unlocking by event changes memory only. The caller has to call Save for the maps to
        // survive a restart.
        Assert.False(Prefs.HasKey("unlockedContent"));
    }

    [Fact]
    public void The_first_map_is_open_whatever_its_unlock_event_says()
    {
        // Event 30 would normally keep this map closed, but the first map is opened on load.
        // Reaching event 30 then reports nothing new.
        Resources.Override("DataSettings", Catalogue(Map("GreenFields", "G", 30), Car("Vehicles/Beetle 1", "B", 0, "")));
        var p = Profile;
        Assert.Contains("GreenFields", p.UnlockedContent);
        Assert.Empty(p.UnlockItemsForCareerEvent(30));
    }

    // ---- units, controls, counters ----

    [Theory]
    [InlineData(10f, false, "36", "km/h")]
    [InlineData(10f, true, "22", "MPH")]
    [InlineData(-10f, false, "-36", "km/h")]
    [InlineData(0.2f, true, "0", "MPH")]
    public void Speeds_are_whole_numbers_in_the_chosen_unit(float speed, bool metric, string value, string unit)
    {
        Profile.MetricSystem = metric;
        Assert.Equal(value, Profile.GetSpeed(speed, true));
        Assert.Equal(unit, Profile.GetSpeed(speed, false));
    }

    /// <summary>
    /// Fractions are cut off, not rounded: 12.9 gives 12m. The conversion comes first, as 12.9 m is
    /// about 42.3 ft and gives 42, while cutting to 12 m beforehand would give 39.
    /// </summary>
    [Theory]
    [InlineData(12.9f, false, "12m")]
    [InlineData(12.9f, true, "42ft")]
    [InlineData(0f, true, "0ft")]
    public void Distances_are_whole_metres_or_feet(float distance, bool metric, string expected)
    {
        Profile.MetricSystem = metric;
        Assert.Equal(expected, Profile.GetDistance(distance));
    }

    [Fact]
    public void Reset_controls_restores_and_saves_only_the_control_and_sound_options()
    {
        var p = Profile;
        p.InputType = InputType.GyroTouchGas;
        p.BrakeOnSteer = 3;
        p.MetricSystem = false;
        p.RandomMusic = true;
        p.ScreenTilt = true;
        p.SFXVolume = p.MusicVolume = p.VoiceVolume = 0.1f;
        p.TiltSensitivity = 2f;
        p.FlipControls = true;
        p.InputAutoType = InputAuto.Auto;
        p.Locale = "de";
        p.ResetControls();

        // The reset picks TouchAll, which differs from the Keyboard scheme of a fresh install.
        // FlipControls, the throttle mode and the locale keep their values.
        Assert.Equal(InputType.TouchAll, p.InputType);
        Assert.Equal(1, p.BrakeOnSteer);
        Assert.True(p.MetricSystem);
        Assert.False(p.RandomMusic);
        Assert.False(p.ScreenTilt);
        Assert.Equal((0.8f, 0.8f, 0.8f), (p.SFXVolume, p.MusicVolume, p.VoiceVolume));
        Assert.Equal(1f, p.TiltSensitivity);
        Assert.True(p.FlipControls);
        Assert.Equal(InputAuto.Auto, p.InputAutoType);
        Assert.Equal("de", p.Locale);
        // Read from the store without calling Save in this test, so ResetControls has to write the
        // options itself.
        Assert.Equal(0.8f, Prefs.GetFloat("SFXVolume"));
    }

    /// <summary>
    /// Both conditions must hold: the scheme asked about is the current one, and the mode is Auto.
    /// The last row has Auto set but asks about a scheme that is not in use.
    /// </summary>
    [Theory]
    [InlineData(InputType.GyroTouchGas, InputAuto.Auto, InputType.GyroTouchGas, true)]
    [InlineData(InputType.GyroTouchGas, InputAuto.Custom, InputType.GyroTouchGas, false)]
    [InlineData(InputType.TouchAll, InputAuto.Auto, InputType.GyroTouchGas, false)]
    public void Automatic_throttle_only_for_the_scheme_in_use(InputType current, InputAuto auto, InputType asked, bool expected)
    {
        Profile.InputType = current;
        Profile.InputAutoType = auto;
        Assert.Equal(expected, Profile.IsThisAuto(asked));
    }

    [Fact]
    public void Progress_counters_log_percentages_of_their_thresholds()
    {
        var p = Profile;
        // Creating the profile logs messages of its own, so they are cleared before the exact list
        // is compared.
        Logs.Clear();
        p.GatesCollected = 30;
        p.PinsCollected = 50;
        p.RacesWon = 5;
        p.BrakeOnSteer = 0;
        // The last number is the share reached, in whole percent: 30 of 300 gates and 50 of 500
        // pins both give 10.
        Assert.Equal(new[] { "300 30 10", "500 50 10", "500 50 10", "Setting BOS: 0" }, Logs.Messages);
    }

    [Fact]
    public void Stars_sum_and_next_level()
    {
        Prefs.SetString("careerRewards", "3,2,1");
        var p = Profile;
        // The sum of the career stars, 3 + 2 + 1, and not the coin balance.
        Assert.Equal(6, p.GetMoney());
        Assert.Contains("Collected stars: 6", Logs.Messages);
        p.SetToNextCareerLevel();
        Assert.Equal(1, p.LastPlayedCareerLevel);
    }
}
