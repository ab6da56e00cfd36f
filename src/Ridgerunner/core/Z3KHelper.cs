using System.Globalization;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Core;

/// <summary>
/// Publisher utilities: stored counters (each setter flushes the store at once), the first-launch
/// time, the offline-play limit, native alert and wait dialogs, and the chapter texts that
/// analytics events carry.
/// </summary>
public static class Z3KHelper
{
    public const string FirstLaunchKey = "FIRST_LAUNCHED_ON";
    private const int GracePlaySlots = 99;

    // ---- process flags (not stored) ----

    /// <summary>The menu opens the garage directly when it is next shown.</summary>
    public static bool IsDirectGarage;
    /// <summary>The menu opens the coin shop directly when it is next shown.</summary>
    public static bool IsDirectShop;
    /// <summary>A notification's web address has been opened in this process.</summary>
    public static bool isURLOpened;

    // ---- links and ids (configuration, empty by default) ----

    public static string RateLink { get; set; } = "";
    public static string InterstitialLink { get; set; } = "";
    public static string FeedbackId { get; set; } = "";
    public static string AchievementRookieId { get; set; } = "";
    public static string AchievementAmateurId { get; set; } = "";
    public static string AchievementProId { get; set; } = "";
    public static string AchievementExpertId { get; set; } = "";
    public static string AchievementMasterId { get; set; } = "";
    public static string MoreGamesLink { get; set; } = "";
    public static string ComingSoonLink { get; set; } = "";
    public static string FeedbackLink { get; set; } = "";
    public static string PrivacyPolicyLink { get; set; } = "";

    // ---- stored counters ----

    /// <summary>Coins earned by playing (as opposed to bought).</summary>
    public static int EarnedCoins
    {
        get => Prefs.GetInt("EarnedCoins", 0);
        set => SetIntAndFlush("EarnedCoins", value);
    }

    public static int SessionCount
    {
        get => Prefs.GetInt("Z3K_SESSION_COUNT", 0);
        set => SetIntAndFlush("Z3K_SESSION_COUNT", value);
    }

    public static int LaunchCount
    {
        get => Prefs.GetInt("Z3K_LAUNCH_COUNT", 0);
        set => SetIntAndFlush("Z3K_LAUNCH_COUNT", value);
    }

    public static int LevelLaunchCount
    {
        get => Prefs.GetInt("Z3K_LAUNCH_COUNT_LEVEL", 0);
        set => SetIntAndFlush("Z3K_LAUNCH_COUNT_LEVEL", value);
    }

    public static int WinCount
    {
        get => Prefs.GetInt("Z3K_WinCount", 0);
        set => SetIntAndFlush("Z3K_WinCount", value);
    }

    /// <summary>Levels started without network, one per slot; empty slots are "".</summary>
    public static string[] GracePlayLevels
    {
        get => PrefsX.GetStringArray("Z3K_GRACEPLAYS", "", GracePlaySlots);
        set
        {
            PrefsX.SetStringArray("Z3K_GRACEPLAYS", value);
            Prefs.Save();
        }
    }

    public static float LatestAppVersion
    {
        get => Prefs.GetFloat("LatestAppVersion", 1f);
        set
        {
            Prefs.SetFloat("LatestAppVersion", value);
            Prefs.Save();
        }
    }

    public static int TimesUpdatePopupShown
    {
        get => Prefs.GetInt("TimesUpdatePopupShown", 0);
        set => SetIntAndFlush("TimesUpdatePopupShown", value);
    }

    /// <summary>Stored when the medium league opens; every league counts as open.</summary>
    public static bool IsQRMLUnlocked
    {
        get => true;
        set
        {
            PrefsX.SetBool("IsQRMLUnlocked", value);
            Prefs.Save();
        }
    }

    /// <summary>Stored when the pro league opens; every league counts as open.</summary>
    public static bool IsQRPLUnlocked
    {
        get => true;
        set
        {
            PrefsX.SetBool("IsQRPLUnlocked", value);
            Prefs.Save();
        }
    }

    private static void SetIntAndFlush(string key, int value)
    {
        Prefs.SetInt(key, value);
        Prefs.Save();
    }

    /// <summary>Whole days since the stored first launch; 0 while none (or no readable one) is stored.</summary>
    public static int DAYS_SINCE_FIRST_LAUNCH
    {
        get
        {
            string stored = Prefs.GetString(FirstLaunchKey, "");
            if (!long.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out long ticks)
                || ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
            {
                Log.Warning("No readable first launch time under " + FirstLaunchKey);
                return 0;
            }
            var first = new DateTime(ticks, DateTimeKind.Utc);
            return (int)(DeviceFacts.UtcNow - first).TotalDays;
        }
    }

    // ---- offline limit ----

    /// <summary>
    /// Offline, a few different levels may be started; a level already counted may be replayed.
    /// True (after an alert) when the level may not be started.
    /// </summary>
    public static bool HasExhaustedGracePlays(string levelStr)
    {
        var levels = GracePlayLevels;
        int used = levels.Count(l => !string.IsNullOrEmpty(l));
        if (DeviceFacts.IsNetworkReachable) return false;

        string key = (levelStr ?? "").Trim().ToLowerInvariant();
        if (levels.Contains(key)) return false;

        if (used == Z3KDynamicConstants.GRACEPLAYS)
        {
            ShowAlert("No Internet Connection", "Please switch on your internet to continue playing.");
            return true;
        }

        // A damaged list reads empty: give it its slots back. With every slot taken there is no room to count another level.
        if (levels.Length < GracePlaySlots)
        {
            var padded = Enumerable.Repeat("", GracePlaySlots).ToArray();
            Array.Copy(levels, padded, levels.Length);
            levels = padded;
        }
        if (used >= levels.Length)
        {
            ShowAlert("No Internet Connection", "Please switch on your internet to continue playing.");
            return true;
        }

        levels[used] = key;
        GracePlayLevels = levels;
        return false;
    }

    // ---- dialogs ----

    public static void NoNetwork()
    {
        ShowAlert("No Internet connection", "You are not connected to the Internet. Please try again later.");
        Log.Error("No Internet connection");
    }

    public static void ShowAlert(string title, string msg)
    {
        Log.Warning(title + " - " + msg);
        NativeDialogs.Service.ShowAlert(title, msg, "OK");
    }

    public static void ShowWaitMessage(string msg) => NativeDialogs.Service.ShowProgress("", msg);

    public static void HideWaitMessage() => NativeDialogs.Service.HideProgress();

    // ---- texts ----

    /// <summary>Today's local date as the device's short date.</summary>
    public static string GetCurrentDate() => DeviceFacts.LocalNow.ToString("d", CultureInfo.CurrentCulture);

    public static string GetEarnedBoughtStr(int cost) => EarnedCoins < cost ? "Bought" : "Earned";

    /// <summary>The chapter of the current play for analytics: "Career:5", "QuickRace:ML:3", "FreeDrive".</summary>
    public static string GetChapterStringGA(GameType type)
    {
        var settings = GameSettings.Instance;
        switch (type)
        {
            case GameType.Career:
                return "Career:" + (settings.currentCareerEvent + 1).ToString(CultureInfo.InvariantCulture);
            case GameType.QUickRace:
                if (settings.GameMode == GameMode.Freeride) return "FreeDrive";
                string league = CurrentQuickRace.League switch
                {
                    Z3KQuickRaceLeague.BeginnerLeague => "BL",
                    Z3KQuickRaceLeague.MediumLeague => "ML",
                    Z3KQuickRaceLeague.ProLeague => "PL",
                    _ => "",
                };
                int race = league.Length > 0 ? CurrentQuickRace.Race : 0;
                return "QuickRace:" + league + ":" + (race + 1).ToString(CultureInfo.InvariantCulture);
            default:
                return "";
        }
    }

    public static string GetChapterStringGA(GameSettings.LastEvent lastEvent) =>
        GetChapterStringGA(lastEvent == GameSettings.LastEvent.QuickRace ? GameType.QUickRace : GameType.Career);

    /// <summary>The application's version as a number ("1.5" is 1.5); 0 when the version text is not one number.</summary>
    public static float ApplicationVersion()
    {
        if (float.TryParse(Application.Version, NumberStyles.Float, CultureInfo.InvariantCulture, out float v)) return v;
        Log.Warning("Application version is not a number: " + Application.Version);
        return 0f;
    }

    public static void OpenMoreGames() { }
    public static void ComingSoonGames() { }
    public static void FeedBackUrl() { }
    public static void LetterboxIFiPhoneX(Camera? camera) { }

    static Z3KHelper() => StaticState.Register(typeof(Z3KHelper), ResetStatics);

    /// <summary>Back to the state at process start; the engine's reset runs it.</summary>
    private static void ResetStatics()
    {
        IsDirectGarage = false;
        IsDirectShop = false;
        isURLOpened = false;
        RateLink = InterstitialLink = FeedbackId = "";
        AchievementRookieId = AchievementAmateurId = AchievementProId = AchievementExpertId = AchievementMasterId = "";
        MoreGamesLink = ComingSoonLink = FeedbackLink = PrivacyPolicyLink = "";
    }
}
