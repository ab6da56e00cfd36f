using Ridgerunner.Engine.Rendering;
using System.Globalization;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Race;

/// <summary>
/// Results and rewards, built in the frame after the race is decided: the finishing order with times or scores
/// and stars, the player's place, the announcer's verdict, the career and quick-race progress, the coins won and
/// the unlock popups; and the doubled reward of the rewarded video.
/// <para>Nothing is paid twice and nothing earned is lost: the results of a race are built once, whatever
/// announces its end again; the coins are saved with the progress before the results show, so leaving or
/// restarting from there keeps them; the doubled reward is paid once per race.</para>
/// </summary>
public partial class GameLogic
{
    /// <summary>Game seconds after the results are built at which the reward row's layout is switched back on.</summary>
    public const float LayoutRefreshDelay = 0.25f;
    /// <summary>The reward row's spacing is this much wider than the spacing it was built with.</summary>
    public const float RewardSpacingFactor = 1.1f;

    /// <summary>The results of the current race have been built (and paid).</summary>
    public bool ResultsBuilt { get; private set; }
    /// <summary>The current race's reward has been doubled by a video.</summary>
    public bool RewardDoubled { get; private set; }

    private float? rewardRowBaseSpacing;
    private int raceNumber;

    partial void OnRaceStarting()
    {
        ResultsBuilt = false;
        RewardDoubled = false;
        CareerRewad = 0;
        posi = 0;
        waslast = false;
        rewards.Clear();
        raceNumber++;
        WatchVedio.RaceDoubleReward = null;
        OnFlowsRaceStarting();
    }

    partial void OnRaceDestroyed()
    {
        WatchVedio.RaceDoubleReward = null;
    }

    /// <summary>The place as an ordinal suffix: "st", "nd", "rd", "th".</summary>
    public static string PositionPostfix(int pos) => pos switch
    {
        1 => "st",
        2 => "nd",
        3 => "rd",
        _ => "th",
    };

    /// <summary>Stars for a place: 3 for first, 2 for second, 1 for third, none otherwise (and none without a place).</summary>
    public static int StarsFor(int place) => place is >= 1 and <= 3 ? 4 - place : 0;

    /// <summary>A place that pays and counts as a win: 1 to 3.</summary>
    public static bool IsWinningPlace(int place) => place is >= 1 and <= 3;

    /// <summary>
    /// A race time as minutes and seconds with milliseconds ("01:15.500"). The time is rounded to the
    /// millisecond first, so 59.9996 s reads "01:00.000" rather than "00:60.000"; a negative or unknown time reads 0.
    /// </summary>
    public static string FormatRaceTime(float t)
    {
        double ms = double.IsFinite(t) && t > 0 ? Math.Round(t * 1000.0, MidpointRounding.AwayFromZero) : 0.0;
        double minutes = Math.Floor(ms / 60000.0);
        double seconds = Math.Clamp((ms - minutes * 60000.0) / 1000.0, 0.0, 60.0);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00.000}", minutes, seconds);
    }

    /// <summary>Builds the finishing order, stars and coins and writes them into the profile (once per race).</summary>
    private void UpdateResults()
    {
        if (ResultsBuilt)
        {
            Log.Warning("GameLogic: the results of this race are already built; not building them again");
            return;
        }
        ResultsBuilt = true;
        BuildResults();
    }

    private void BuildResults()
    {
        var settings = GameSettings.Instance;
        int p = 0;

        SetShown(CameraChangedButton, false);
        SetShown(autoBut, false);
        UpdatePositionsLabel();

        var player = PlayerVehicle;
        int rowsUsed = 0;
        bool several = settings.NumberOfDrivers > 1;
        switch (gameMode)
        {
            case GameMode.Jam:
            case GameMode.Collector:
            {
                var order = vehicles.Where(r => r.Alive())
                    .Select((r, i) => (r, i))
                    .OrderByDescending(x => x.r.Score)
                    .ThenBy(x => x.r.lastPickupTime)
                    .ThenBy(x => x.i)
                    .Select(x => x.r)
                    .ToList();
                for (int i = 0; i < order.Count; i++)
                {
                    var r = order[i];
                    bool isPlayer = r == player;
                    SetRow(i, r, r.Score.ToString(CultureInfo.InvariantCulture), isPlayer);
                    if (!isPlayer) continue;
                    if (several)
                    {
                        var profile = PlayerProfile.Instance;
                        if (gameMode == GameMode.Jam) profile.GatesCollected += r.Score;
                        else profile.PinsCollected += r.Score;
                    }
                    p = i + 1;
                }
                rowsUsed = order.Count;
                Log.Info("JAMMMMMMMMMMMMM: " + p.ToString(CultureInfo.InvariantCulture));
                break;
            }
            case GameMode.Race:
            case GameMode.ABRace:
            {
                if (gameMode == GameMode.ABRace && TopInfoLabel.Alive()) TopInfoLabel!.Value = "100%";
                EstimateUnfinishedTimes(player);
                AppendUnfinished();
                p = player?.RacePosition ?? 0;
                for (int i = 0; i < finished.Count; i++)
                {
                    var r = finished[i];
                    if (!r.Alive()) continue;
                    bool isPlayer = r == player;
                    SetRow(i, r, FormatRaceTime(r.time), isPlayer);
                    if (isPlayer) p = i + 1;
                }
                rowsUsed = finished.Count;
                break;
            }
            case GameMode.Knockout:
            {
                p = player?.RacePosition ?? 0;
                var order = vehicles.Where(r => r.Alive())
                    .Select((r, i) => (r, i))
                    .OrderByDescending(x => x.r.Score)
                    .ThenBy(x => x.i)
                    .Select(x => x.r)
                    .ToList();
                for (int i = 0; i < order.Count; i++)
                {
                    var r = order[i];
                    bool isPlayer = r == player;
                    SetRow(i, r, i == 0 ? RaceTexts.Winner.Get() : RaceTexts.KnockedOut.Get(), isPlayer);
                    if (isPlayer) p = i + 1;
                }
                rowsUsed = order.Count;
                break;
            }
        }
        // A win counts for the lapped, point-to-point and knockout races only, and only from a place of 1 to 3
        // against someone.
        if (gameMode is GameMode.Race or GameMode.ABRace or GameMode.Knockout && several && IsWinningPlace(p))
            PlayerProfile.Instance.RacesWon += 1;
        for (int i = 0; i < resultsPositionLabels.Length; i++)
            SetShown(resultsPositionLabels[i], i < rowsUsed);

        int stars = StarsFor(p);
        for (int a = 0; a < ResultsStars.Length; a++)
            SetShown(ResultsStars[a], a < stars);

        AnnounceVerdict(p);

        posi = p;
        string ordinal = p > 0 ? Locale.Get("format." + Math.Min(p, 4).ToString(CultureInfo.InvariantCulture)) : "";
        if (PreResultsPanelStateLabel.Alive())
            PreResultsPanelStateLabel!.Value = p == 0 ? Locale.Get("ig.preresults.state.value.loss") : p.ToString(CultureInfo.InvariantCulture);
        if (stLabel.Alive()) stLabel!.Value = ordinal;
        SetShown(stLabel, p != 0);
        SetShown(placeLabel, p != 0);
        if (PreResultsPanelStateLabel.Alive() && PreResultsPanelStateLabel!.Transform.Parent?.GetComponent<Image>() is { } badge)
            badge.Enabled = p != 0;

        HandleCareer(p);
        HandleQR(p);

        string place = p.ToString(CultureInfo.InvariantCulture);
        if (ResultsPosition.Alive()) ResultsPosition!.Value = place;
        if (ResultsPosition3.Alive()) ResultsPosition3!.Value = place;
        if (ResultsPosition2.Alive()) ResultsPosition2!.Value = ordinal;
        if (ResultsPosition4.Alive()) ResultsPosition4!.Value = ordinal;

        PayReward(p);

        var clear = new Color(0f, 0f, 0f, 0f);
        if (ResultsShield.Alive()) ResultsShield!.Color = clear;
        if (ResultsShield2.Alive()) ResultsShield2!.Color = clear;

        var row = ResultsCareerRewardText?.Transform.Parent?.GetComponent<HorizontalLayoutGroup>();
        if (row is not null)
        {
            rewardRowBaseSpacing ??= row.Spacing;
            row.Enabled = false;
            Invoke(nameof(EnableHLG), LayoutRefreshDelay);
        }
        WatchVedio.RaceDoubleReward = DoubleRewardOf(raceNumber);
    }

    /// <summary>The doubled reward of race number <paramref name="race"/> of this scene, as the video button calls it.</summary>
    private Action DoubleRewardOf(int race) => () =>
    {
        if (race != raceNumber)
        {
            Log.Warning("GameLogic: a doubled reward for a race that has been restarted since; nothing paid");
            return;
        }
        DoubleReward();
    };

    private void SetRow(int i, Driver r, string score, bool isPlayer)
    {
        if (i >= resultsPositionLabels.Length || !resultsPositionLabels[i].Alive()) return;
        resultsPositionLabels[i].SetValues(r.identifier, score, r.carName,
            (i + 1).ToString(CultureInfo.InvariantCulture) + ".", Math.Max(3 - i, 0), isPlayer,
            GameSettings.Instance.GameType == GameType.Career);
    }

    /// <summary>
    /// Racers still driving when the player finished get a time estimated from the player's: the player's time
    /// scaled by how far behind they are (one lap more for each lap of gap), never below 0.
    /// </summary>
    private void EstimateUnfinishedTimes(Driver? player)
    {
        if (player is null || Positions is null) return;
        foreach (var entry in Positions)
        {
            var r = entry.Key;
            if (!r.Alive() || r == player || !r.isRacing || finished.Contains(r)) continue;
            r.time = MathF.Max(0f, player.time * (player.DistanceTraveled + 1f - r.DistanceTraveled));
        }
    }

    /// <summary>Racers that did not finish follow the finishers, in the standings' order (laps, then progress).</summary>
    private void AppendUnfinished()
    {
        if (finished.Count >= vehicles.Count || Positions is null) return;
        var rest = Positions
            .Select((e, i) => (r: e.Key, i))
            .Where(x => x.r.Alive() && !finished.Contains(x.r))
            .OrderByDescending(x => x.r.currentLap)
            .ThenByDescending(x => x.r.DistanceTraveled)
            .ThenBy(x => x.i)
            .Select(x => x.r)
            .Distinct()
            .ToList();
        finished.AddRange(rest);
    }

    /// <summary>The announcer's verdict on the place: congratulations at 1.5 s for a podium, then the place at 3 s.</summary>
    private void AnnounceVerdict(int p)
    {
        if (!Voices.Alive()) return;
        var v = Voices!;
        switch (p)
        {
            case 1: v.PlayEvent(eVoices.Congratulations, 1.5f); v.PlayEvent(eVoices.You_Win, 3f); break;
            case 2: v.PlayEvent(eVoices.Congratulations, 1.5f); v.PlayEvent(eVoices.Second, 3f); break;
            case 3: v.PlayEvent(eVoices.Congratulations, 1.5f); v.PlayEvent(eVoices.Third, 3f); break;
            case 4: v.PlayEvent(eVoices.Fourth, 3f); break;
            case 5: v.PlayEvent(eVoices.Fifth, 3f); break;
            case 6: v.PlayEvent(eVoices.Sixth, 3f); break;
        }
    }

    /// <summary>Switches the reward row's layout back on with its spacing set from the spacing it was built with.</summary>
    public void EnableHLG()
    {
        var row = ResultsCareerRewardText?.Transform.Parent?.GetComponent<HorizontalLayoutGroup>();
        if (row is null) return;
        row.Enabled = true;
        rewardRowBaseSpacing ??= row.Spacing;
        row.Spacing = rewardRowBaseSpacing.Value * RewardSpacingFactor;
        Log.Warning("HLG Spacing fixed");
    }

    // ---- progress ----

    /// <summary>
    /// Career progress for place <paramref name="myPosition"/>: a podium keeps the event's best stars, opens the
    /// maps due and the next event; a loss leaves the player on this event. The profile is saved in every race.
    /// </summary>
    public void HandleCareer(int myPosition)
    {
        var settings = GameSettings.Instance;
        var profile = PlayerProfile.Instance;
        bool career = settings.GameType == GameType.Career;
        if (career)
        {
            int e = settings.currentCareerEvent;
            int n = CareerEventCount();
            if (IsWinningPlace(myPosition))
            {
                profile.SetRewardForCareerEvent(e, StarsFor(myPosition));
                rewards.Clear();
                rewards.AddRange(profile.UnlockItemsForCareerEvent(e));
                if (e == profile.CareerStageUnlocked && e + 1 != n)
                    profile.CareerStageUnlocked = Math.Max(e + 1, profile.CareerStageUnlocked);
                if (e + 1 != n) profile.LastPlayedCareerLevel = e + 1;
                waslast = e + 1 == n;
            }
            else
            {
                profile.LastPlayedCareerLevel = e;
            }
        }
        profile.Save();
    }

    private static int CareerEventCount()
    {
        var careers = CareerSettings.Instance;
        if (!careers.Alive()) careers = CareerSettings.EnsureInstance();
        return careers?.Career.Length ?? 0;
    }

    /// <summary>
    /// Quick-race progress for a podium: the next race of the league opens when this was the highest open one
    /// (and not the league's last), the last beginner or medium race stores the next league as open, and the
    /// race keeps its best stars. A loss changes nothing here, nor does a race made up on the free screen.
    /// </summary>
    public void HandleQR(int pos)
    {
        var settings = GameSettings.Instance;
        if (settings.GameType != GameType.QUickRace || !IsWinningPlace(pos) || !Z3KQuickRaceSelection.IsLeagueRace) return;
        var league = Z3KQuickRaceSelection.LeagueSelected;
        int r = Z3KQuickRaceSelection.currentRace;
        int stage = Z3KQuickRaceSelection.GetStage(league);
        int count = Z3KQuickRaceSelection.RaceCount(league);
        if (r == stage && r + 1 != Z3KQuickRaceSelection.FirstPlaceRewards(league).Length && r + 1 != count)
            Z3KQuickRaceSelection.SetStage(league, Math.Max(stage, r + 1));
        if (r + 1 == count)
        {
            if (league == Z3KQuickRaceLeague.BeginnerLeague) Z3KHelper.IsQRMLUnlocked = true;
            else if (league == Z3KQuickRaceLeague.MediumLeague) Z3KHelper.IsQRPLUnlocked = true;
        }
        var profile = PlayerProfile.Instance;
        profile.SetStarForQR(league, r, StarsFor(pos));
        profile.Save();
    }

    // ---- coins ----

    /// <summary>Coins for a place in the current career event; 0 off the podium or past the end of the table.</summary>
    public int GetCareerReward(int pos)
    {
        int[]? table = pos switch
        {
            1 => Z3KDynamicConstants.CareerRewardCoins1stPlace,
            2 => Z3KDynamicConstants.CareerRewardCoins2ndPlace,
            3 => Z3KDynamicConstants.CareerRewardCoins3rdPlace,
            _ => null,
        };
        return RewardAt(table, GameSettings.Instance.currentCareerEvent, "career place " + pos.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Coins for a place in the current race of <paramref name="leagueSelected"/>; 0 off the podium or past the end of the table.</summary>
    public int GetQRReward(int pos, Z3KQuickRaceLeague leagueSelected)
    {
        int[]? table = (leagueSelected, pos) switch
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
            _ => null,
        };
        return RewardAt(table, Z3KQuickRaceSelection.currentRace, leagueSelected + " place " + pos.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Entry <paramref name="index"/> of a reward table; a table too short for it (a remote one, say) pays 0, logged.</summary>
    private static int RewardAt(int[]? table, int index, string what)
    {
        if (table is null) return 0;
        if (index < 0 || index >= table.Length)
        {
            Log.Error($"GameLogic: the reward table for {what} has {table.Length} entries, none for race {index}; paying 0");
            return 0;
        }
        return Math.Max(0, table[index]);
    }

    /// <summary>Credits the coins of place <paramref name="p"/>, saves them at once and sends the results' analytics.</summary>
    private void PayReward(int p)
    {
        var settings = GameSettings.Instance;
        var profile = PlayerProfile.Instance;
        bool career = settings.GameType == GameType.Career;
        CareerRewad = career ? GetCareerReward(p) : GetQRReward(p, Z3KQuickRaceSelection.LeagueSelected);
        profile.Coins += CareerRewad;
        if (!career) Z3KHelper.EarnedCoins += CareerRewad;
        // The progress was saved before the coins were added: save again, or a restart and a quit from the
        // results would lose them.
        profile.Save();
        if (ResultsCareerRewardText.Alive()) ResultsCareerRewardText!.Value = CareerRewad.ToString(CultureInfo.InvariantCulture);

        if (career) CareerResultsAnalytics(p);
        else QuickRaceResultsAnalytics(p);
        Z3KAnalyticsHelper.LogEvent("Total Coins Earned", "Level", CareerRewad);
        Z3KAnalyticsHelper.LogEvent("Coins Earned levelWise", Z3KHelper.GetChapterStringGA(settings.GameType) + ":Coins Earned", CareerRewad);
    }

    private static string CarUsed()
    {
        var profile = PlayerProfile.Instance;
        var car = GameSettings.Instance.PlayerVehicle;
        return (profile.PlayerVehicleIndex + 1).ToString(CultureInfo.InvariantCulture) + ":" + (car?.Name ?? "");
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static object SceneSeconds() => Time.TimeSinceLevelLoad;

    private void CareerResultsAnalytics(int p)
    {
        var profile = PlayerProfile.Instance;
        int level = profile.LastPlayedCareerLevel;
        int coins = profile.Coins;
        if (IsWinningPlace(p))
        {
            Z3KAnalyticsHelper.LogEvent("End Level-Career:" + Num(level), "Time", SceneSeconds());
            string win = "Win Level-Career:" + Num(level);
            Z3KAnalyticsHelper.LogEvent(win, "Position", p);
            Z3KAnalyticsHelper.LogEvent(win, "Star", StarsFor(p));
            Z3KAnalyticsHelper.LogEvent(win, "Closing Coins Balance", coins);
            Z3KAnalyticsHelper.LogEvent(win, "Car used", CarUsed());
        }
        else
        {
            Z3KAnalyticsHelper.LogEvent("End Level-Career:" + Num(level + 1), "Time", SceneSeconds());
            Z3KAnalyticsHelper.LogEvent("Lose Level-Career:" + Num(level + 1), "Closing Coins Balance", coins);
        }
    }

    /// <summary>The league's short name in analytics texts: "BL", "ML" or "PL".</summary>
    public static string LeagueCode(Z3KQuickRaceLeague league) => league switch
    {
        Z3KQuickRaceLeague.BeginnerLeague => "BL",
        Z3KQuickRaceLeague.MediumLeague => "ML",
        Z3KQuickRaceLeague.ProLeague => "PL",
        _ => "",
    };

    /// <summary>The current quick race in analytics texts: "BL:3".</summary>
    private static string QuickRaceChapter() =>
        LeagueCode(Z3KQuickRaceSelection.LeagueSelected) + ":" + Num(Z3KQuickRaceSelection.currentRace + 1);

    private void QuickRaceResultsAnalytics(int p)
    {
        var profile = PlayerProfile.Instance;
        string chapter = QuickRaceChapter();
        Z3KAnalyticsHelper.LogEvent("End Level-QuickRace-" + chapter);
        Z3KAnalyticsHelper.LogEvent("End Level-QuickRace-" + chapter, "Time", SceneSeconds());
        if (IsWinningPlace(p))
        {
            string win = "Win Level-QuickRace-" + chapter;
            Z3KAnalyticsHelper.LogEvent(win, "Position", p);
            Z3KAnalyticsHelper.LogEvent(win, "Star", StarsFor(p));
            Z3KAnalyticsHelper.LogEvent(win, "Coins Earned", CareerRewad);
            Z3KAnalyticsHelper.LogEvent(win, "Closing Coins Balance", profile.Coins);
            Z3KAnalyticsHelper.LogEvent(win, "Car used", CarUsed());
        }
        else
        {
            Z3KAnalyticsHelper.LogEvent("Lose Level-QuickRace-" + chapter, "Closing Coins Balance", profile.Coins);
        }
    }

    // ---- unlock popups ----

    /// <summary>Shows the first unlock popup when the race opened something.</summary>
    public void UpdateRewards()
    {
        if (rewards.Count > 0) OnRewardNextButton();
    }

    /// <summary>
    /// The next unlock popup, the last unlocked first; with none left the popup closes half a second of real time
    /// later and the results show.
    /// </summary>
    public void OnRewardNextButton()
    {
        if (rewards.Count == 0)
        {
            StartCoroutine(CloseRewardsLater());
            return;
        }
        var (key, value) = rewards[^1];
        if (key == "map")
        {
            SetShown(RewardImage, false);
            SetShown(RewardImage2, true);
            var map = GameSettings.Instance.dataSettings.maps.FirstOrDefault(m => m.Id == value);
            if (map is null) Log.Warning($"GameLogic: no catalogue map '{value}' for the unlock popup");
            if (RewardText.Alive()) RewardText!.Value = map?.Name ?? "";
            if (RewardText2.Alive()) RewardText2!.Value = map?.InfoTop ?? "";
        }
        else
        {
            SetShown(RewardPanel, false);
        }
        rewards.RemoveAt(rewards.Count - 1);
    }

    private System.Collections.IEnumerator CloseRewardsLater()
    {
        float start = Time.RealtimeSinceStartup;
        while (Time.RealtimeSinceStartup - start < 0.5f) yield return null;
        SetShown(RewardPanel, false);
        SetShown(ResultsPanel, true);
    }

    // ---- doubled reward ----

    /// <summary>The double-coins button: without network the player is told and nothing is asked for.</summary>
    public void OnDoubleReward()
    {
        Z3KAnalyticsHelper.LogEvent("Double Coins Tap");
        if (!DeviceFacts.IsNetworkReachable)
        {
            Z3KHelper.NoNetwork();
            Z3KAnalyticsHelper.LogEvent("Double coins-No Internet");
        }
    }

    /// <summary>
    /// A rewarded video was watched: the race's coins are paid a second time and saved, once per race; the reward
    /// text shows the doubled amount.
    /// </summary>
    public void DoubleReward()
    {
        if (!ResultsBuilt)
        {
            Log.Warning("GameLogic: no results to double yet; nothing paid");
            return;
        }
        if (RewardDoubled)
        {
            Log.Warning("GameLogic: this race's reward was already doubled; nothing paid");
            return;
        }
        RewardDoubled = true;
        var profile = PlayerProfile.Instance;
        profile.Coins += CareerRewad;
        Z3KHelper.EarnedCoins += CareerRewad;
        profile.Save();
        if (ResultsCareerRewardText.Alive())
            ResultsCareerRewardText!.Value = (2 * CareerRewad).ToString(CultureInfo.InvariantCulture);
        ResultsCareerRewardTextAnimator?.SetTrigger("Change");
    }
}
