/*
 * Takes races to their end or into a pause, then checks the results table and where each way out
 * leads. A test starts a ResultsFixture, ends the race with FinishAt, or by filling the finished
 * list and calling GameOver, and opens the results with RunToResults. It then calls the race's
 * button handlers directly. Several of them act after a wait of up to about half a second, so the
 * tests let time run before they read the active scene, GameSettings and the events sent.
 */
using Ridgerunner.Engine;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Tests.Race.Results;

/// <summary>The results table on screen and the flows out of a race: restart, leave, next race, shop, rate-us.</summary>
public sealed class FlowTests : GameTest
{
    private DateTime now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Local);

    public FlowTests()
    {
        // The lambda reads the field at each call, so a test that moves now moves the game's clock
        // at once.
        DeviceFacts.Clock = () => now;
    }

    public override void Dispose()
    {
        // The sink is static and would go on receiving events from later tests if it stayed set.
        Z3KAnalyticsHelper.Sink = null;
        base.Dispose();
    }

    private static string Active => SceneManager.ActiveScene.Name;

    [Fact]
    public void A_lapped_race_won_with_two_opponents_still_driving_lists_the_finishers_then_the_estimates()
    {
        var f = ResultsFixture.Start(new RaceSetup { Mode = GameMode.Race, Drivers = 4, Laps = 2 });
        var race = f.Race;
        var player = f.Player;
        var others = race.vehicles.Where(v => v != player).ToList();
        // The player wins at 100 s; opponent 0 finished second; 1 and 2 are still out, 0.5 and 1.5 laps behind.
        player.time = 100f;
        player.DistanceTraveled = 2f;
        // An opponent that is no longer racing keeps its own time of 104 s; the two still racing
        // get estimated times.
        others[0].isRacing = false;
        others[0].time = 104f;
        others[1].DistanceTraveled = 1.5f;
        others[1].currentLap = 2;
        others[2].DistanceTraveled = 0.5f;
        others[2].currentLap = 1;
        // The list is emptied and filled by hand in finishing order, so nothing from the running
        // race remains. GameOver has to add the cars that are still out.
        race.finished.Clear();
        player.RacePosition = 1;
        race.finished.Add(player);
        others[0].RacePosition = 2;
        race.finished.Add(others[0]);
        race.GameOver();
        f.H.Tick(2);

        // The unfinished cars follow the finishers in order of progress, 1.5 laps before 0.5.
        Assert.Equal(new Driver[] { player, others[0], others[1], others[2] }, race.finished.ToArray());
        var rows = race.resultsPositionLabels;
        Assert.Equal("You", rows[0].nameLabel!.Value);
        Assert.True(rows[0].isPlayer);
        Assert.Equal("1.", rows[0].PositionLabel!.Value);
        Assert.Equal(others[0].identifier, rows[1].nameLabel!.Value);
        // Estimated: the player's time × (the player's progress + 1 − theirs): 100 × 1.5 and 100 × 2.5.
        Assert.Equal("02:30.000", rows[2].scoreLabel!.Value);
        Assert.Equal("04:10.000", rows[3].scoreLabel!.Value);
        // Stars go by place: three for the winner, then one fewer per row down to none for the
        // fourth.
        Assert.Equal(new[] { 3, 2, 1, 0 }, rows.Take(4).Select(r => r.stars.Count(s => s.GameObject.ActiveSelf)).ToArray());
        // The table has room for more cars than took part, and the spare rows must be hidden.
        Assert.All(rows.Skip(4), r => Assert.False(r.GameObject.ActiveSelf));
        Assert.Equal(3, race.ResultsStars.Count(s => s.GameObject.ActiveSelf));
        Assert.Equal("1", race.PreResultsPanelStateLabel!.Value);
        Assert.Equal(Locale.Get("format.1"), race.stLabel!.Value);
        // GameOver first opens the panel before the results; RunToResults then replaces it with
        // the results panel.
        Assert.True(race.PreResultsPanel!.GameObject.ActiveSelf);

        f.RunToResults();
        Assert.True(race.ResultsPanel!.GameObject.ActiveSelf);
        Assert.False(race.PreResultsPanel.GameObject.ActiveSelf);
        Assert.Equal("1000", race.ResultsCareerRewardText!.Value);
        Assert.True(f.Sent("Interim Screen Shown-QUickRace-BL:1"));
    }

    [Fact]
    public void An_opponent_far_ahead_but_still_driving_never_gets_a_negative_time()
    {
        var f = ResultsFixture.Start(new RaceSetup { Mode = GameMode.Race, Drivers = 2, Laps = 1 });
        var other = f.Race.vehicles[0];
        f.Player.time = 50f;
        f.Player.DistanceTraveled = 1f;
        // The estimate would be 50 × (1 + 1 − 3) = −50 s, so it has to be cut off at zero.
        other.DistanceTraveled = 3f;
        f.Race.finished.Clear();
        f.Player.RacePosition = 1;
        f.Race.finished.Add(f.Player);
        f.Race.GameOver();
        f.H.Tick(2);
        Assert.Equal(0f, other.time);
        Assert.Equal("00:00.000", f.Race.resultsPositionLabels[1].scoreLabel!.Value);
    }

    [Fact]
    public void Leaving_from_the_pause_panel_once_confirmed_runs_time_again_and_loads_the_loading_scene_once()
    {
        var f = ResultsFixture.Start(new RaceSetup { Mode = GameMode.Race, Drivers = 2, Type = GameType.Career, CareerEvent = 1 });
        var race = f.Race;
        race.OnPause(true);
        // The pause stops scaled time, so the wait before leaving has to end in spite of a time
        // scale of 0.
        Assert.Equal(0f, Time.TimeScale);
        race.OnMenuFromPause();
        race.OnPopupYes();
        race.OnPopupYes();   // a second tap while the first waits
        // This is a third request while the first one waits. All three together must send a single
        // Home event.
        race.MenuFunction();
        // Ten frames are about 0.17 s, which is still inside the wait, so the race's scene must be
        // active.
        f.H.Tick(10);
        Assert.Equal(race.GameObject.Scene!.Name, Active);
        f.H.RunSeconds(0.5f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(GameSettings.LastEvent.Menu, GameSettings.Instance.lastEvent);
        Assert.Single(f.Events, e => Equals(e.Category, "Home"));
        // The career event is stored counting from 0 but reported counting from 1, so event 1
        // appears as 2.
        Assert.True(f.Sent("Abandon Level-Career:2", "Pause Abandon", "level end"));
        // The stand-in loading scene goes on to the menu.
        f.H.Tick(3);
        Assert.Equal("MenuScene", Active);
    }

    [Fact]
    public void Level_select_from_the_level_end_panel_sends_no_abandon_and_keeps_the_races_origin()
    {
        var f = ResultsFixture.Start(new RaceSetup { Mode = GameMode.Race, Drivers = 2 });
        // The origin is set after the load. Going to the level select must keep it, whereas going
        // home writes Menu over it.
        GameSettings.Instance.lastEvent = GameSettings.LastEvent.QuickRace;
        f.FinishAt(1);
        f.RunToResults();
        f.Race.OnShowLEScreen();
        Assert.True(f.Race.YoYoPanel!.ActiveSelf);
        f.Race.LSFunction();
        f.H.RunSeconds(0.6f);
        Assert.DoesNotContain(f.Events, e => e.Category?.ToString()?.StartsWith("Abandon") == true);
        Assert.Equal(GameSettings.LastEvent.QuickRace, GameSettings.Instance.lastEvent);
    }

    [Fact]
    public void The_level_end_panel_is_walked_with_the_arrows_one_button_a_press()
    {
        var f = ResultsFixture.Start(new RaceSetup { Mode = GameMode.Race, Drivers = 2 });
        f.FinishAt(1);
        f.RunToResults();
        // An advert left over the results is removed, so that the arrows act on the panel's
        // buttons.
        if (LocalAdOverlay.Current is { } ad) EngineObject.Destroy(ad.GameObject);
        f.Race.OnShowLEScreen();
        var ui = new UiDriver();
        // The panel gets two frames to put the focus on its first button.
        ui.Frame(2);
        Assert.Equal("Next", ui.FocusedName);
        // This first press is not checked. The walk below starts from the button it reaches, and
        // each further press must land on the named neighbour.
        ui.Navigate(MoveDirection.Down);
        foreach (var (dir, expect) in new[]
                 {
                     (MoveDirection.Down, "Restart"), (MoveDirection.Right, "LevelSelect"), (MoveDirection.Down, "Shop"),
                     (MoveDirection.Left, "Garage"), (MoveDirection.Down, "Home"),
                 })
        {
            ui.Navigate(dir);
            Assert.True(expect == ui.FocusedName, $"after {dir}: {ui.FocusedName}, expected {expect}");
        }
    }

    [Fact]
    public void The_standings_strip_goes_while_an_end_screen_is_up_and_comes_back_with_a_restart()
    {
        var f = ResultsFixture.Start(new RaceSetup { Mode = GameMode.Race, Drivers = 3 });
        var race = f.Race;
        // The strip may be hidden through a parent, so ActiveInHierarchy is read instead of the
        // object's own flag. Both the first row and the player's position must be visible.
        bool StripShown() => race.positionLabels[0].GameObject.ActiveInHierarchy && race.playerPosiText!.GameObject.ActiveInHierarchy;
        f.H.Tick(2);
        Assert.True(StripShown());

        f.FinishAt(1);
        f.RunToResults();
        f.H.Tick();
        Assert.False(StripShown());                           // the results card
        race.OnShowLEScreen();
        f.H.Tick();
        Assert.False(StripShown());                           // the level-end panel

        race.OnRestartFromLE();
        // 0.6 s covers the wait before the restart and is short enough to find the race still in
        // its countdown.
        f.H.RunSeconds(0.6f);
        Assert.Equal(GameState.Starting, race.GameState);
        Assert.True(StripShown());
    }

    [Fact]
    public void Escape_on_the_confirmation_popup_answers_no_and_leaves_the_race_paused()
    {
        var f = ResultsFixture.Start(new RaceSetup { Mode = GameMode.Race, Drivers = 2 });
        var race = f.Race;
        race.OnPause(true);
        var screens = Ridgerunner.Engine.EngineObject.FindObjectOfType<ResultsScreensRoot>()!;
        race.OnMenuFromPause();
        screens.OpenConfirm("Leave?");
        f.H.PressBack();
        f.H.Tick();
        Assert.False(race.ConfirmPopup!.ActiveSelf);
        // The action waiting for an answer must be dropped along with the popup, or a later yes
        // could still leave the race.
        Assert.Null(race.popupConfirmAction);
        Assert.Equal(GameState.Paused, race.GameState);
        // Escape has to work again after the popup closes, since the pause panel is still up.
        Assert.False(Z3KDR.ignoreEscape);
    }

    [Fact]
    public void The_unlock_popups_show_the_last_unlocked_first_then_close_onto_the_results()
    {
        var f = ResultsFixture.Start(new RaceSetup { Mode = GameMode.Race, Drivers = 2 });
        var race = f.Race;
        var maps = GameSettings.Instance.dataSettings.maps;
        f.FinishAt(1);
        // The rewards are added before the results open, because opening them shows the first
        // popup. Entries are taken from the end of the list: the unknown map, then maps[2], then
        // maps[1].
        race.rewards.Add(new("map", maps[1].Id));
        race.rewards.Add(new("map", maps[2].Id));
        race.rewards.Add(new("map", "NoSuchMap"));
        f.RunToResults();
        // The results opened the popup on the last entry: a map the catalogue lacks reads empty.
        Assert.True(race.RewardPanel!.GameObject.ActiveSelf);
        Assert.Equal("", race.RewardText!.Value);
        race.OnRewardNextButton();
        Assert.Equal(maps[2].Name, race.RewardText.Value);
        Assert.Equal(maps[2].InfoTop, race.RewardText2!.Value);
        race.OnRewardNextButton();
        Assert.Equal(maps[1].Name, race.RewardText.Value);
        Assert.Empty(race.rewards);
        // With the list empty, this press closes the popup. The closing takes time, so the panel
        // is still active right after the press and gone 0.6 s later.
        race.OnRewardNextButton();
        Assert.True(race.RewardPanel.GameObject.ActiveSelf);
        f.H.RunSeconds(0.6f);
        Assert.False(race.RewardPanel.GameObject.ActiveSelf);
        Assert.True(race.ResultsPanel!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_shop_from_the_pause_panel_starts_the_next_scene_with_time_running()
    {
        var f = ResultsFixture.Start(new RaceSetup { Mode = GameMode.Race, Drivers = 2 });
        f.Race.OnPause(true);
        f.Race.OnShop();
        // The shop needs no confirmation here, and three frames are enough to pass through the
        // loading scene to the menu.
        f.H.Tick(3);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(Z3KHelper.IsDirectShop);
        Assert.Equal(GameSettings.LastEvent.Menu, GameSettings.Instance.lastEvent);
        Assert.Equal("MenuScene", Active);
    }

    [Fact]
    public void Restart_from_the_pause_panel_waits_half_a_second_then_starts_the_countdown_again()
    {
        var f = ResultsFixture.Start(new RaceSetup { Mode = GameMode.Race, Drivers = 2 });
        var race = f.Race;
        race.OnPause(true);
        race.OnRestartFromPause();
        race.OnPopupYes();
        race.OnRestartFromInterim();  // a second restart while the first waits: ignored
        // Five frames fall inside the half-second wait, so the race must still be paused.
        f.H.Tick(5);
        Assert.Equal(GameState.Paused, race.GameState);
        f.H.RunSeconds(0.5f);
        Assert.Equal(GameState.Starting, race.GameState);
        Assert.Equal(1f, Time.TimeScale);
        // A single replay event shows that the second request was dropped and not queued.
        Assert.Single(f.Events, e => e.Category?.ToString()?.StartsWith("Replay Level") == true);
        // The pending mark must be cleared once the restart is done, as it would otherwise hold up
        // the next request.
        Assert.False(race.FlowPending);
    }

    /// <summary>
    /// The beginner list below has 8 races and the pro list 11, so indexes 7 and 10 are their last.
    /// Finishing the beginner list leads to the level select, finishing the pro list leads home,
    /// and so does career event 49. The last row shows that a fourth place in the career does not
    /// move on to the next event.
    /// </summary>
    public static TheoryData<GameType, Z3KQuickRaceLeague, int, int, string> NextRaces => new()
    {
        // type, league, race or career event, the player's place, where "next" leads
        { GameType.QUickRace, Z3KQuickRaceLeague.BeginnerLeague, 7, 1, "level select" },
        { GameType.QUickRace, Z3KQuickRaceLeague.ProLeague, 10, 1, "home" },
        { GameType.QUickRace, Z3KQuickRaceLeague.BeginnerLeague, 2, 1, "next" },
        { GameType.Career, Z3KQuickRaceLeague.BeginnerLeague, 49, 1, "home" },
        { GameType.Career, Z3KQuickRaceLeague.BeginnerLeague, 9, 1, "next" },
        { GameType.Career, Z3KQuickRaceLeague.BeginnerLeague, 9, 4, "level select" },
    };

    [Theory]
    [MemberData(nameof(NextRaces))]
    public void Next_race_sets_up_the_next_one_or_goes_back_to_the_menu(GameType type, Z3KQuickRaceLeague league, int index, int place, string leads)
    {
        // Race 3 is the one knockout in the list, so going on from race 2 can be recognised by the
        // mode that ends up in the settings.
        var list = Enumerable.Range(0, 8).Select(i => new QuickRaceInfo { mode = i == 3 ? GameMode.Knockout : GameMode.Race, opponentCount = 3, length = 2 }).ToArray();
        Z3KQuickRaceSelection.BeginnerLeagueRaces_ST = list;
        Z3KQuickRaceSelection.ProLeagueRaces_ST = Enumerable.Range(0, 11).Select(_ => new QuickRaceInfo { mode = GameMode.Race, opponentCount = 2, length = 1 }).ToArray();
        Z3KQuickRaceSelection.LeagueSelected = league;
        // The index means a quick race or a career event depending on the type. The unused
        // selection stays at 0, and all of it is set before the fixture loads the race.
        Z3KQuickRaceSelection.currentRace = type == GameType.QUickRace ? index : 0;
        var f = ResultsFixture.Start(new RaceSetup { Type = type, CareerEvent = index, Mode = GameMode.Race, Drivers = 4, Laps = 1 });
        var s = GameSettings.Instance;
        // The origin differs from Menu in each row, so finding Menu afterwards shows that the flow
        // went home.
        s.lastEvent = type == GameType.Career ? GameSettings.LastEvent.Career : GameSettings.LastEvent.QuickRace;
        f.FinishAt(place);
        f.RunToResults();
        f.Race.OnNextLevel();
        f.H.RunSeconds(0.6f);
        switch (leads)
        {
            case "home":
                Assert.Equal(GameSettings.LastEvent.Menu, s.lastEvent);
                Assert.True(f.Sent("Home"));
                break;
            case "level select":
                // The level select keeps the race's origin, which together with the event sent
                // sets it apart from going home.
                Assert.NotEqual(GameSettings.LastEvent.Menu, s.lastEvent);
                Assert.True(f.Sent("Level Select"));
                break;
            default:
                Assert.False(f.Sent("Home"));
                Assert.False(f.Sent("Level Select"));
                if (type == GameType.Career)
                {
                    // The settings must match the event after the one just driven, for example
                    // event 10 after event 9.
                    var next = CareerSettings.EnsureInstance().Career[index + 1];
                    Assert.Equal(index + 1, s.currentCareerEvent);
                    Assert.Equal(index + 1, PlayerProfile.Instance.LastPlayedCareerLevel);
                    Assert.Equal(next._GameMode, s.GameMode);
                    Assert.Equal(next._Difficulty * 3, s.difficulty);
                    // The player is counted as a driver too, so three opponents make four drivers,
                    // up to MaxOpponents + 1.
                    Assert.Equal(Math.Min(s.MaxOpponents + 1, next._Opponents!.Length + 1), s.NumberOfDrivers);
                    Assert.Equal(CareerSettings.EnsureInstance().GetMap(index + 1), s.mapPath);
                    Assert.Equal(next._TrackNumber, s.raceTrack);
                }
                else
                {
                    Assert.Equal(index + 1, Z3KQuickRaceSelection.currentRace);
                    Assert.Equal(GameMode.Knockout, s.GameMode);
                    // The laps come to 3 although the list entry has a length of 2, so the
                    // knockout does not take its laps straight from the length.
                    Assert.Equal(3, s.laps);
                    Assert.Equal("RedRock3", s.mapPath);
                }
                break;
        }
    }

    [Fact]
    public void Next_race_offline_past_the_grace_plays_does_nothing()
    {
        // The game is made to believe it is offline before the race starts.
        DeviceFacts.NetworkCheck = () => false;
        {
            // There are three grace entries, and career event 9 lies beyond them.
            Z3KHelper.GracePlayLevels = new[] { "a", "b", "c" };
            var f = ResultsFixture.Start(new RaceSetup { Type = GameType.Career, CareerEvent = 9, Drivers = 4, Laps = 1 });
            f.FinishAt(1);
            f.RunToResults();
            // The event is read before the call, so any change made by the refused request would
            // show.
            int eventBefore = GameSettings.Instance.currentCareerEvent;
            f.Race.OnNextLevel();
            f.H.RunSeconds(0.6f);
            Assert.Equal(eventBefore, GameSettings.Instance.currentCareerEvent);
            Assert.Equal(f.Race.GameObject.Scene!.Name, Active);
            // A refused request must not stay pending, or it would stand in the way of the next
            // one.
            Assert.False(f.Race.FlowPending);
        }
    }

    /// <summary>One whole race at place <paramref name="place"/> with the results opened, on the fixture's clock.</summary>
    private ResultsFixture RaceTo(int place)
    {
        // Each call loads a new race, while the stored win and request counts carry over from one
        // call to the next within a test.
        var f = ResultsFixture.Start(new RaceSetup { Mode = GameMode.Race, Drivers = 2, Laps = 1 });
        f.FinishAt(place);
        f.RunToResults();
        return f;
    }

    [Fact]
    public void The_rating_prompt_comes_at_the_third_win_then_at_most_twice_more_a_day_apart()
    {
        var asked = new List<bool>();
        void Race(int place, TimeSpan later)
        {
            // The clock moves before the race is run, because the decision to ask is made when the
            // results open.
            now += later;
            var f = RaceTo(place);
            asked.Add(f.Race.RateUsShown);
            if (f.Race.RateUsShown)
            {
                // While the prompt is up Escape is ignored, so it has to be answered. RateLater
                // closes it and gives Escape back before the next race.
                Assert.True(Z3KDR.ignoreEscape);
                f.H.PressBack();
                Assert.True(f.Race.RateUsShown);
                f.Race.RateLater();
                Assert.False(Z3KDR.ignoreEscape);
            }
        }
        // A second place does not count as a win, so the fourth race brings the third win. The
        // requests at 3 and 3 + 21 hours after the first one show that exactly 24 hours already
        // count as a day.
        Race(1, TimeSpan.Zero);
        Race(2, TimeSpan.FromMinutes(5));
        Race(1, TimeSpan.FromMinutes(5));
        Race(1, TimeSpan.FromMinutes(5));       // the third first place: asked
        Race(1, TimeSpan.FromHours(3));         // the same day: not asked
        Race(1, TimeSpan.FromHours(21));        // a day after the first request: asked again (count 1)
        Race(2, TimeSpan.FromDays(2));          // not a first place: not asked
        Race(1, TimeSpan.FromMinutes(1));       // asked (count 2)
        Race(1, TimeSpan.FromDays(5));          // never again
        Assert.Equal(new[] { false, false, false, true, false, true, false, true, false }, asked.ToArray());
        // The count covers the repeats and not the first request, so three prompts leave it at 2.
        Assert.Equal(2, Prefs.GetInt(GameLogic.RateAskedCountKey));
        // Seven of the nine races were won, and wins go on being counted after the last prompt.
        Assert.Equal(7, Prefs.GetInt(GameLogic.RateWinCountKey));
    }

    [Fact]
    public void A_corrupt_stored_request_time_reads_as_never_asked()
    {
        // Two wins are stored in advance, so the single race below brings the third and makes the
        // prompt due.
        Prefs.SetInt(GameLogic.RateWinCountKey, 2);
        Prefs.SetString(GameLogic.RateAskedAtKey, "yesterday-ish");
        var f = RaceTo(1);
        Assert.True(f.Race.RateUsShown);
        Assert.Contains(Logs.Messages, m => m.Contains("unreadable"));
        // The unreadable text is replaced with the present time in ticks, so the next check has a
        // valid time to measure from.
        Assert.Equal(now.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture), Prefs.GetString(GameLogic.RateAskedAtKey));
    }

    /// <summary>
    /// The last value is the number of links handed to the launcher. In each row the popup closes
    /// and the event is sent, whether or not a link is opened.
    /// </summary>
    [Theory]
    [InlineData("https://store.example/app", 1)]
    [InlineData("file:///etc/passwd", 0)]
    [InlineData("", 0)]
    public void Rate_now_opens_only_a_web_address(string link, int opened)
    {
        // The recording launcher takes the place of the real one, so the test can count what would
        // have been opened.
        var launcher = new Ridgerunner.Engine.Platform.RecordingUrlLauncher();
        Ridgerunner.Engine.Platform.UrlOpener.Launcher = launcher;
        Z3KHelper.RateLink = link;
        // With two wins already stored, one win is enough to bring up the prompt.
        Prefs.SetInt(GameLogic.RateWinCountKey, 2);
        var f = RaceTo(1);
        Assert.True(f.Race.RateUsShown);
        f.Race.RateNow();
        Assert.False(f.Race.RateUsShown);
        Assert.Equal(opened, launcher.Opened.Count);
        Assert.True(f.Sent("Rate popup - Rate Now"));
    }
}
