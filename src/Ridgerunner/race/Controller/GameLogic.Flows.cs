using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Storage;
using System.Collections;
using System.Globalization;

namespace Ridgerunner.Race;

/// <summary>
/// The flows around a race, bound to the buttons of the pause panel, the results screen and the level-end panel:
/// restart, level select, home, next race, garage and shop, the confirmation popup, the options and achievements
/// buttons, the hand layout, the rate-us prompt and the start, interim, replay and abandon analytics.
/// <para>Leaving for the menu waits half a second of real time and then loads "LoadingScene"; the next race and
/// the shop load it at once. Every load puts game time back to its normal speed first (a load from the pause panel
/// would otherwise start the next scene frozen), and only one flow runs at a time: a second tap on restart or
/// leave while the first waits is ignored.</para>
/// </summary>
public partial class GameLogic
{
    public const string LoadingSceneName = "LoadingScene";
    /// <summary>Seconds of real time a flow waits before it restarts the race or leaves it.</summary>
    public const float LeaveDelay = 0.5f;

    public const string RateWinCountKey = "Z3K_3StarWinCount";
    public const string RateAskedCountKey = "Z3K_ReviewAskedCount";
    public const string RateAskedAtKey = "Z3K_REVIEW_ASKED_AT";

    /// <summary>The rate-us prompt on the results screen.</summary>
    public GameObject? RateUsPanel;
    /// <summary>The pause panel's confirmation popup.</summary>
    public GameObject? ConfirmPopup;

    /// <summary>A restart, leave or load is under way; further flow requests are ignored until it is done.</summary>
    public bool FlowPending { get; private set; }
    /// <summary>The rate-us prompt is up.</summary>
    public bool RateUsShown => RateUsPanel.Alive() && RateUsPanel!.ActiveSelf;

    private void OnFlowsRaceStarting()
    {
        FlowPending = false;
    }

    /// <summary>Claims the one flow slot; false (logged) while another flow is under way.</summary>
    private bool BeginFlow(string what)
    {
        if (FlowPending)
        {
            Log.Info($"GameLogic: {what} ignored; another action is already under way");
            return false;
        }
        FlowPending = true;
        return true;
    }

    /// <summary>Loads the loading scene with game time running again.</summary>
    private void LoadLoadingScene()
    {
        Time.TimeScale = defaultTimeScale;
        SceneManager.LoadScene(LoadingSceneName);
    }

    private static bool IsFreeDrive(GameSettings s) => s.GameType == GameType.QUickRace && s.GameMode == GameMode.Freeride;

    private static string CareerNumber() => (GameSettings.Instance.currentCareerEvent + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>"Career:5" or "QuickRace-BL:3": the chapter as the start, replay and abandon events write it.</summary>
    private static string LevelChapter() =>
        GameSettings.Instance.GameType == GameType.Career ? "Career:" + CareerNumber() : "QuickRace-" + QuickRaceChapter();

    private static void ReplayEvent(string source) =>
        Z3KAnalyticsHelper.LogEvent("Replay Level-" + LevelChapter(), source);

    // ---- analytics hooks of the race ----

    /// <summary>The race-start analytics events (before the first frame and at every start that is not from loading).</summary>
    private void OnRaceStartAnalytics()
    {
        var s = GameSettings.Instance;
        int coins = PlayerProfile.Instance.Coins;
        if (s.GameType == GameType.Career)
        {
            string level = "Start Level-Career:" + CareerNumber();
            Z3KAnalyticsHelper.LogEvent("Funnel-Start Level-Career:" + CareerNumber());
            Z3KAnalyticsHelper.LogEvent(level, "Source", startSource);
            Z3KAnalyticsHelper.LogEvent(level, "Opening Coin Balance", coins);
        }
        else if (IsFreeDrive(s))
        {
            Z3KAnalyticsHelper.LogEvent("Funnel-Start FreeDrive-" + s.mapPath);
            Z3KAnalyticsHelper.LogEvent("Start FreeDrive-" + s.mapPath, "Opening Coin Balance", coins);
        }
        else
        {
            string chapter = QuickRaceChapter();
            Z3KAnalyticsHelper.LogEvent("Funnel-Start Level-QuickRace-" + chapter);
            Z3KAnalyticsHelper.LogEvent("Start Level-QuickRace-" + chapter, "Source", startSource);
            Z3KAnalyticsHelper.LogEvent("Start Level-QuickRace-" + chapter, "Opening Coin Balance", coins);
        }
        startSource = "";
    }

    /// <summary>The results screen has just opened: the interim event, the unlock popups and the rate-us rule.</summary>
    private void OnResultsShown()
    {
        InterimGA();
        if (rewards.Count > 0)
        {
            SetShown(RewardPanel, true);
            UpdateRewards();
        }
        ShowRateUsIfNeeded();
    }

    /// <summary>The interim-screen event: "Interim Screen Shown-Career:5" or "Interim Screen Shown-QUickRace-BL:3".</summary>
    public void InterimGA()
    {
        var s = GameSettings.Instance;
        string text = s.GameType == GameType.Career
            ? "Interim Screen Shown-" + s.GameType + ":" + CareerNumber()
            : "Interim Screen Shown-" + s.GameType + "-" + QuickRaceChapter();
        Z3KAnalyticsHelper.LogEvent(text);
    }

    /// <summary>The race-start events; sent by the race itself.</summary>
    public void StartGA() => OnRaceStartAnalytics();

    // ---- confirmation popup (pause panel) ----

    /// <summary>Restart from the pause panel, once confirmed.</summary>
    public void OnRestartFromPause()
    {
        var s = GameSettings.Instance;
        startSource = "Paused Screen";
        if (IsFreeDrive(s))
        {
            Z3KAnalyticsHelper.LogEvent("Replay Level-FreeDrive-" + s.mapPath);
            Z3KAnalyticsHelper.LogEvent("End Level-FreeDrive-" + s.mapPath);
        }
        else ReplayEvent("Paused Screen");
        popupConfirmAction = RestartFunction;
    }

    /// <summary>Level select from the pause panel, once confirmed.</summary>
    public void OnLSFromPause() => popupConfirmAction = LSFunction;

    /// <summary>Home from the pause panel, once confirmed.</summary>
    public void OnMenuFromPause() => popupConfirmAction = MenuFunction;

    /// <summary>The popup's "yes": runs the chosen action.</summary>
    public void OnPopupYes() => popupConfirmAction?.Invoke();

    /// <summary>The popup's "no": forgets the chosen action.</summary>
    public void OnPopupNo() => popupConfirmAction = null;

    // ---- restart ----

    /// <summary>Restart from the results screen.</summary>
    public void OnRestartFromInterim()
    {
        if (FlowPending) return;
        startSource = "Interim Screen";
        ReplayEvent("Interim Screen");
        RestartFunction();
    }

    /// <summary>Restart from the level-end panel.</summary>
    public void OnRestartFromLE()
    {
        if (FlowPending) return;
        startSource = "End Screen";
        ReplayEvent(PlayerVehicle is { RacePosition: > 3 } ? "Lose Screen" : "End Screen");
        RestartFunction();
    }

    /// <summary>Restarts the race half a second of real time later.</summary>
    public void RestartFunction()
    {
        if (!BeginFlow("restart")) return;
        if (YoYoPanel.Alive())
        {
            YoYoPanel!.Transform.Parent?.GameObject.SendMessage("SetNextYoyo");
            YoYoPanel.SetActive(false);
        }
        StartCoroutine(RestartLater());
    }

    private IEnumerator RestartLater()
    {
        float start = Time.RealtimeSinceStartup;
        while (Time.RealtimeSinceStartup - start < LeaveDelay) yield return null;
        Time.TimeScale = defaultTimeScale;
        if (InputManager.Instance is { } input) SetShown(input.InputHolder, true);
        SetShown(CompassPanel, false);
        SetShown(WorldArrow, false);
        SetShown(PausePanel, false);
        SetShown(ConfirmPopup, false);
        SetParentShown(TopInfoLabel, false);
        SetShown(playerSpeedPanel, false);
        RestartGame();
        Input.MultiTouchEnabled = true;
        FlowPending = false;
    }

    // ---- level select, home, garage, shop ----

    /// <summary>Back to the selection the race came from (career, quick race or free drive).</summary>
    public void LSFunction()
    {
        if (FlowPending) return;
        Z3KAnalyticsHelper.LogEvent("Level Select");
        LeaveEvents(LSFunction);
        Leave(home: false);
    }

    /// <summary>Back to the main menu.</summary>
    public void MenuFunction()
    {
        if (FlowPending) return;
        Z3KAnalyticsHelper.LogEvent("Home");
        LeaveEvents(MenuFunction);
        Leave(home: true);
    }

    private void LeaveEvents(Action self)
    {
        var s = GameSettings.Instance;
        if (IsFreeDrive(s)) Z3KAnalyticsHelper.LogEvent("End Level-FreeDrive-" + s.mapPath);
        else if (popupConfirmAction is not null && popupConfirmAction == self)
            Z3KAnalyticsHelper.LogEvent("Abandon Level-" + LevelChapter(), "Pause Abandon", "level end");
    }

    private void Leave(bool home)
    {
        if (!BeginFlow(home ? "home" : "level select")) return;
        StartCoroutine(LeaveLater(home));
    }

    private IEnumerator LeaveLater(bool home)
    {
        float start = Time.RealtimeSinceStartup;
        while (Time.RealtimeSinceStartup - start < LeaveDelay) yield return null;
        Time.TimeScale = defaultTimeScale;
        var s = GameSettings.Instance;
        // Home opens the menu's main page; otherwise the race's origin reopens its own selection.
        if (home) s.lastEvent = GameSettings.LastEvent.Menu;
        s.loadmenu = true;
        LoadLoadingScene();
    }

    /// <summary>Home from the level-end panel.</summary>
    public void OnMenuFromLE() => MenuFunction();

    /// <summary>The garage from the level-end panel: the menu opens on it.</summary>
    public void OnShowGarageDirectLE()
    {
        if (FlowPending) return;
        Z3KAnalyticsHelper.LogEvent("Open Garage", "Source", "Level End");
        Z3KHelper.IsDirectGarage = true;
        MenuFunction();
    }

    /// <summary>The coin shop: the menu opens on it, at once.</summary>
    public void OnShop()
    {
        if (!BeginFlow("shop")) return;
        Z3KHelper.IsDirectShop = true;
        var s = GameSettings.Instance;
        s.lastEvent = GameSettings.LastEvent.Menu;
        s.loadmenu = true;
        LoadLoadingScene();
    }

    public void HideShop() => SetShown(shop, false);

    // ---- level-end panel ----

    /// <summary>From the results on to the level-end panel; the profile is saved once more.</summary>
    public void OnShowLEScreen()
    {
        var s = GameSettings.Instance;
        Z3KAnalyticsHelper.LogEvent("game_over_screen", "end_screen_" + (posi < 4 ? "win" : "lose"), Z3KHelper.GetChapterStringGA(s.GameType));
        Z3KAdHelper.ShowBanner();
        if (ResultsPanel.Alive() && ResultsPanel!.Transform.Find("Results") is { } results) results.GameObject.SetActive(false);
        SetShown(YoYoPanel, true);
        PlayerProfile.Instance.Save();
        startSource = "Level End";
    }

    // ---- next race ----

    /// <summary>
    /// The next race: the league's next one, or the next career event. Offline, a race beyond the grace plays
    /// does not start (the player has been told). After the league's last race the player goes to the level
    /// select (pro league: home); after the last career event, home; after a career loss, to the career screen,
    /// since the next event is not open yet.
    /// </summary>
    public void OnNextLevel()
    {
        if (FlowPending) return;
        var s = GameSettings.Instance;
        if (s.GameType == GameType.Career)
        {
            NextCareerEvent(s);
            return;
        }
        var league = Z3KQuickRaceSelection.LeagueSelected;
        string key = "qr-" + Z3KQuickRaceSelection.LeagueName(league) + "-" +
            (Z3KQuickRaceSelection.currentRace + 1).ToString(CultureInfo.InvariantCulture);
        if (Z3KHelper.HasExhaustedGracePlays(key)) return;
        Time.TimeScale = defaultTimeScale;
        FlowPending = true;
        if (Z3KQuickRaceSelection.NextLevel()) return;
        FlowPending = false;
        if (league == Z3KQuickRaceLeague.ProLeague) MenuFunction();
        else LSFunction();
    }

    private void NextCareerEvent(GameSettings s)
    {
        int e = s.currentCareerEvent;
        if (!IsWinningPlace(posi))
        {
            Log.Info($"GameLogic: career event {e + 1} was not won; the next event stays closed, back to the career screen");
            LSFunction();
            return;
        }
        if (Z3KHelper.HasExhaustedGracePlays("career-" + (e + 1).ToString(CultureInfo.InvariantCulture))) return;
        var careers = CareerSettings.Instance;
        if (!careers.Alive()) careers = CareerSettings.EnsureInstance();
        var table = careers!.Career;
        if (e + 1 >= table.Length)
        {
            MenuFunction();
            return;
        }
        var x = table[e + 1];
        var profile = PlayerProfile.Instance;
        s.GameType = GameType.Career;
        s.lastEvent = GameSettings.LastEvent.Career;
        s.GameMode = x._GameMode;
        s.currentCareerEvent = e + 1;
        profile.LastPlayedCareerLevel = e + 1;
        s.difficulty = x._Difficulty * 3;
        s.opponents = OpponentsType.Random;
        s.NumberOfDrivers = Math.Min(s.MaxOpponents + 1, (x._Opponents?.Length ?? 0) + 1);
        if (x._GameMode is GameMode.Race or GameMode.Knockout or GameMode.ABRace) s.laps = x._Laps;
        else s.checkpointAmmount = x._CheckPointAmmount;
        s.mapPath = careers.GetMap(e + 1);
        s.raceTrack = x._TrackNumber;
        profile.Save();
        FlowPending = true;
        s.loadmenu = false;
        LoadLoadingScene();
    }

    // ---- options, achievements, feedback, hands ----

    /// <summary>The options screen's back: to the results when it was opened from there, else to the pause panel.</summary>
    public void OnSettingsBack()
    {
        if (isOptionsFromLE)
        {
            SetShown(ResultsPanel, true);
            isOptionsFromLE = false;
        }
        else SetShown(PausePanel, true);
    }

    /// <summary>The achievements screen, half a second of real time later.</summary>
    public void OnGC() => StartCoroutine(ShowAchievementsLater());

    private IEnumerator ShowAchievementsLater()
    {
        float start = Time.RealtimeSinceStartup;
        while (Time.RealtimeSinceStartup - start < LeaveDelay) yield return null;
        SocialHelper.Instance.ShowAchievementsUI();
    }

    public void OnFeedbackButton()
    {
        if (!DeviceFacts.IsNetworkReachable) Z3KHelper.NoNetwork();
    }

    public void NoNetworkAvailable() => Z3KHelper.NoNetwork();

    /// <summary>Controls for the left hand: the left-hand pictures light up.</summary>
    public void OnLeftHandSelect()
    {
        foreach (var i in righthandimages) if (i.Alive()) i.Color = Color.White;
        foreach (var i in lefthandimages) if (i.Alive()) i.Color = activeColor;
        PlayerProfile.Instance.FlipControls = false;
    }

    /// <summary>Controls for the right hand: the right-hand pictures light up and the controls are mirrored.</summary>
    public void OnRightHandSelect()
    {
        foreach (var i in lefthandimages) if (i.Alive()) i.Color = Color.White;
        foreach (var i in righthandimages) if (i.Alive()) i.Color = activeColor;
        PlayerProfile.Instance.FlipControls = true;
    }

    public void SettingsGA() => Z3KAnalyticsHelper.LogEvent("Settings Button");
    public void ResumeGA() => Z3KAnalyticsHelper.LogEvent("Resume Button");

    // Screen hooks that have nothing to do in this game.
    public void PauseGA() { }
    public void OnShowDR() { }
    public void OnCollectRewardAndShowLevelEndScreen() { }
    public void UpdateBlipStatus() { }
    public void LoadRewardVideo() { }
    public void UpdateEntryFee() { }
    public void ShowInterstit() { }
    public void OnApplicationFocus(bool focus) { }
    public void OnDiable() { }

    // ---- rate-us prompt ----

    /// <summary>
    /// Asks for a rating at the third first place, then at most twice more, each time on a first place at least a
    /// day after the last request. Run when the results open.
    /// </summary>
    public void ShowRateUsIfNeeded()
    {
        bool first = posi == 1;
        int wins = Prefs.GetInt(RateWinCountKey, 0);
        if (first)
        {
            wins += 1;
            Prefs.SetInt(RateWinCountKey, wins);
            Prefs.Save();
        }
        var askedAt = ReadAskedAt();
        if (askedAt is null)
        {
            if (wins == 3)
            {
                AskForRating();
                Log.Info("3 stars gained 3 times- ASK FOR REVIEW");
            }
            return;
        }
        int asked = Prefs.GetInt(RateAskedCountKey, 0);
        if (!first || asked > 1) return;
        var now = DeviceFacts.LocalNow;
        if ((now - askedAt.Value).TotalDays >= 1.0)
        {
            asked += 1;
            Prefs.SetInt(RateAskedCountKey, asked);
            AskForRating();
            Log.Info(string.Format(CultureInfo.InvariantCulture,
                "Last asked on {0}, now its {1}. Have asked {2} times. - ASK FOR REVIEW", askedAt.Value, now, asked));
        }
        else Log.Info("Not more than 24 hours to ASK FOR REVIEW");
    }

    /// <summary>The stored time of the last rating request; none when absent or unreadable (logged).</summary>
    public static DateTime? ReadAskedAt()
    {
        if (!Prefs.HasKey(RateAskedAtKey)) return null;
        string text = Prefs.GetString(RateAskedAtKey, "");
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long ticks)
            && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks)
            return new DateTime(ticks, DateTimeKind.Local);
        Log.Warning($"GameLogic: the stored rating request time under {RateAskedAtKey} is unreadable; taken as never asked");
        return null;
    }

    private void AskForRating()
    {
        Z3KDR.ignoreEscape = true;
        Z3KAnalyticsHelper.LogEvent("Rate popup - Shown");
        Prefs.SetString(RateAskedAtKey, DeviceFacts.LocalNow.Ticks.ToString(CultureInfo.InvariantCulture));
        Prefs.Save();
        SetShown(RateUsPanel, true);
    }

    /// <summary>Rate now: the store page opens in the browser (only an http or https address opens).</summary>
    public void RateNow()
    {
        Z3KDR.ignoreEscape = false;
        Z3KAnalyticsHelper.LogEvent("Rate popup - Rate Now");
        SetShown(RateUsPanel, false);
        Application.OpenUrl(Z3KHelper.RateLink);
    }

    public void RateLater()
    {
        Z3KDR.ignoreEscape = false;
        Z3KAnalyticsHelper.LogEvent("Rate popup - Later");
        SetShown(RateUsPanel, false);
    }
}
