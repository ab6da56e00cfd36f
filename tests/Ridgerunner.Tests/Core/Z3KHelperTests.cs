/*
 * Exercises the static helper that sits between game code and the device: the offline play limit,
 * analytics texts, launch counters, alerts and version or date formatting. Tests set the inputs
 * through static hooks (DeviceFacts, Prefs, GameSettings, the quick race selection) and read the
 * result from return values, stored keys, logs or the recorded dialogs. Tests that change the
 * thread culture or the application version restore them in a finally block.
 */
using System.Globalization;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Storage;
using League = Ridgerunner.Core.Z3KQuickRaceLeague;

namespace Ridgerunner.Tests.Core;

public class Z3KHelperTests : CoreTestBase
{
    /// <summary>
    /// Looked up at each use, so it follows a service that was swapped in. The cast holds as long
    /// as the installed service is a RecordingDialogs.
    /// </summary>
    private static RecordingDialogs Dialogs => (RecordingDialogs)NativeDialogs.Service;

    /// <summary>
    /// Unused slots hold empty strings, so dropping them leaves the levels played offline, in the
    /// order they were recorded.
    /// </summary>
    private static string[] Recorded() => Z3KHelper.GracePlayLevels.Where(l => l.Length > 0).ToArray();

    /// <summary>
    /// The limit counts distinct levels, not plays, and its built-in value is 3. A refused level is
    /// not recorded, so the count stays at 3.
    /// </summary>
    [Fact]
    public void Offline_three_levels_are_allowed_then_the_fourth_is_refused_with_an_alert()
    {
        DeviceFacts.NetworkCheck = () => false;

        Assert.False(Z3KHelper.HasExhaustedGracePlays("career-1"));
        Assert.False(Z3KHelper.HasExhaustedGracePlays("career-2"));
        Assert.False(Z3KHelper.HasExhaustedGracePlays("career-3"));
        Assert.Equal(new[] { "career-1", "career-2", "career-3" }, Recorded());
        Assert.Equal(99, Z3KHelper.GracePlayLevels.Length);

        // Case and surrounding blanks are ignored, so this matches the recorded career-2: it is
        // allowed and takes no new slot.
        Assert.False(Z3KHelper.HasExhaustedGracePlays("CAREER-2 "));
        Assert.Equal(3, Recorded().Length);
        Assert.Empty(Dialogs.Shown);

        Assert.True(Z3KHelper.HasExhaustedGracePlays("career-4"));
        var alert = Assert.Single(Dialogs.Shown);
        Assert.Equal(new NativeDialogRequest(NativeDialogKind.Alert, "No Internet Connection",
            "Please switch on your internet to continue playing.", "OK"), alert);
        Assert.Contains("No Internet Connection - Please switch on your internet to continue playing.", Logs.Warnings);
        Assert.Equal(3, Recorded().Length);
    }

    /// <summary>
    /// Five levels exceed the offline limit of 3, but with a network the list is not even created.
    /// </summary>
    [Fact]
    public void Online_every_level_is_allowed_and_nothing_is_recorded()
    {
        DeviceFacts.NetworkCheck = () => true;
        for (int i = 1; i <= 5; i++) Assert.False(Z3KHelper.HasExhaustedGracePlays("career-" + i));
        Assert.False(Prefs.HasKey("Z3K_GRACEPLAYS"));
        Assert.Empty(Dialogs.Shown);
    }

    /// <summary>
    /// An unreadable list counts as empty, so the player gets the full allowance again. The new
    /// list has all 99 slots, and the level is stored in lower case.
    /// </summary>
    [Fact]
    public void A_damaged_offline_list_starts_again_with_all_its_slots()
    {
        DeviceFacts.NetworkCheck = () => false;
        Prefs.SetString("Z3K_GRACEPLAYS", "garbage");
        Assert.False(Z3KHelper.HasExhaustedGracePlays("qr-MediumLeague-2"));
        var levels = Z3KHelper.GracePlayLevels;
        Assert.Equal(99, levels.Length);
        Assert.Equal("qr-mediumleague-2", levels[0]);
    }

    [Fact]
    public void With_every_slot_taken_and_a_higher_limit_the_level_is_refused()
    {
        DeviceFacts.NetworkCheck = () => false;
        // Raised far above the 99 slots, so it is the full list and not the limit that refuses
        // career-100. The recorded career-50 still passes.
        Z3KDynamicConstants.GRACEPLAYS = 500;
        Z3KHelper.GracePlayLevels = Enumerable.Range(1, 99).Select(i => "career-" + i).ToArray();
        Assert.False(Z3KHelper.HasExhaustedGracePlays("career-50"));
        Assert.True(Z3KHelper.HasExhaustedGracePlays("career-100"));
        Assert.Single(Dialogs.Shown);
    }

    /// <summary>
    /// Three recorded levels refuse a fourth when the limit is 3, but not when it is 2: a count
    /// already past the limit does not block. The list set here has three entries, so it also has
    /// to grow to take the fourth.
    /// </summary>
    [Fact]
    public void A_limit_lowered_below_the_recorded_count_keeps_counting()
    {
        DeviceFacts.NetworkCheck = () => false;
        Z3KHelper.GracePlayLevels = new[] { "career-1", "career-2", "career-3" };
        Z3KDynamicConstants.GRACEPLAYS = 2;
        Assert.False(Z3KHelper.HasExhaustedGracePlays("career-4"));
        Assert.Equal(4, Recorded().Length);
    }

    /// <summary>
    /// Stored indexes start at 0 and the texts at 1, so career event 4 gives "Career:5". Free
    /// driving ignores league and race, while the other modes shown share one format. An unknown
    /// league gives an empty code and race 1, whatever race is selected.
    /// </summary>
    [Theory]
    [InlineData(GameType.Career, 4, GameMode.Race, League.BeginnerLeague, 0, "Career:5")]
    [InlineData(GameType.QUickRace, 0, GameMode.Race, League.MediumLeague, 2, "QuickRace:ML:3")]
    [InlineData(GameType.QUickRace, 0, GameMode.Jam, League.BeginnerLeague, 0, "QuickRace:BL:1")]
    [InlineData(GameType.QUickRace, 0, GameMode.Knockout, League.ProLeague, 10, "QuickRace:PL:11")]
    [InlineData(GameType.QUickRace, 0, GameMode.Freeride, League.ProLeague, 3, "FreeDrive")]
    [InlineData(GameType.QUickRace, 0, GameMode.Race, (League)7, 5, "QuickRace::1")]
    [InlineData(GameType.Undefined, 4, GameMode.Race, League.BeginnerLeague, 0, "")]
    public void Chapter_texts(GameType type, int careerEvent, GameMode mode, League league, int race, string expected)
    {
        GameSettings.Instance.currentCareerEvent = careerEvent;
        GameSettings.Instance.GameMode = mode;
        Z3KQuickRaceSelection.LeagueSelected = league;
        Z3KQuickRaceSelection.currentRace = race;
        Assert.Equal(expected, Z3KHelper.GetChapterStringGA(type));
    }

    /// <summary>
    /// Quick race is the one starting point here that yields a quick race text; menu and credits
    /// fall back to the career event.
    /// </summary>
    [Theory]
    [InlineData(GameSettings.LastEvent.Menu, "Career:3")]
    [InlineData(GameSettings.LastEvent.Career, "Career:3")]
    [InlineData(GameSettings.LastEvent.Credits, "Career:3")]
    [InlineData(GameSettings.LastEvent.QuickRace, "QuickRace:PL:2")]
    public void Chapter_texts_by_where_the_play_started(GameSettings.LastEvent from, string expected)
    {
        GameSettings.Instance.currentCareerEvent = 2;
        Z3KQuickRaceSelection.LeagueSelected = League.ProLeague;
        Z3KQuickRaceSelection.currentRace = 1;
        Assert.Equal(expected, Z3KHelper.GetChapterStringGA(from));
    }

    /// <summary>
    /// Coins count as earned once the earned total reaches the cost, with equality included, so a
    /// free item is earned even at 0.
    /// </summary>
    [Theory]
    [InlineData(4999, 5000, "Bought")]
    [InlineData(5000, 5000, "Earned")]
    [InlineData(0, 0, "Earned")]
    public void Earned_or_bought(int earned, int cost, string expected)
    {
        Z3KHelper.EarnedCoins = earned;
        Assert.Equal(expected, Z3KHelper.GetEarnedBoughtStr(cost));
    }

    /// <summary>
    /// Full periods of 24 hours are counted and the rest is dropped: 36 hours give 1, 23.9 give 0
    /// and 241 give 10. Calendar days play no part.
    /// </summary>
    [Theory]
    [InlineData(36.0, 1)]
    [InlineData(23.9, 0)]
    [InlineData(24.0 * 10 + 1, 10)]
    public void Days_since_the_first_launch(double hoursAgo, int days)
    {
        var now = new DateTime(2024, 3, 5, 12, 0, 0, DateTimeKind.Utc);
        DeviceFacts.Clock = () => now;
        // The launch time is kept as UTC ticks in text form, written without culture-dependent
        // formatting.
        Prefs.SetString("FIRST_LAUNCHED_ON", now.AddHours(-hoursAgo).Ticks.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(days, Z3KHelper.DAYS_SINCE_FIRST_LAUNCH);
    }

    /// <summary>
    /// Null leaves the key unset. The others are empty, not a number, negative, and too large for a
    /// 64-bit integer; each gives 0 and no exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("-5")]
    [InlineData("99999999999999999999999")]
    public void Without_a_readable_first_launch_the_days_are_0(string? stored)
    {
        if (stored is not null) Prefs.SetString("FIRST_LAUNCHED_ON", stored);
        Assert.Equal(0, Z3KHelper.DAYS_SINCE_FIRST_LAUNCH);
    }

    [Fact]
    public void Counters_are_stored_under_their_keys()
    {
        Z3KHelper.EarnedCoins = 10;
        Z3KHelper.SessionCount = 2;
        Z3KHelper.LaunchCount = 3;
        Z3KHelper.LevelLaunchCount = 4;
        Z3KHelper.WinCount = 5;
        Z3KHelper.TimesUpdatePopupShown = 6;
        Z3KHelper.LatestAppVersion = 1.5f;
        // Reading with -1 as fallback makes a missing or misspelled key show up as a wrong number.
        Assert.Equal(new[] { 10, 2, 3, 4, 5, 6 },
            new[] { "EarnedCoins", "Z3K_SESSION_COUNT", "Z3K_LAUNCH_COUNT", "Z3K_LAUNCH_COUNT_LEVEL", "Z3K_WinCount", "TimesUpdatePopupShown" }
                .Select(k => Prefs.GetInt(k, -1)));
        Assert.Equal(1.5f, Prefs.GetFloat("LatestAppVersion"));
    }

    [Fact]
    public void Counter_defaults()
    {
        Assert.Equal(0, Z3KHelper.EarnedCoins);
        Assert.Equal(0, Z3KHelper.SessionCount);
        Assert.Equal(1f, Z3KHelper.LatestAppVersion);
        // An empty store still gives 99 slots, filled with empty strings and not with null.
        Assert.Equal(new string[99].Select(_ => ""), Z3KHelper.GracePlayLevels);
    }

    /// <summary>
    /// The setters write the flag, but the getters return true whatever is stored, so setting false
    /// does not lock a league.
    /// </summary>
    [Fact]
    public void League_flags_are_stored_but_always_read_open()
    {
        Z3KHelper.IsQRMLUnlocked = false;
        Z3KHelper.IsQRPLUnlocked = true;
        Assert.Equal(0, Prefs.GetInt("IsQRMLUnlocked", -1));
        Assert.Equal(1, Prefs.GetInt("IsQRPLUnlocked", -1));
        Assert.True(Z3KHelper.IsQRMLUnlocked);
        Assert.True(Z3KHelper.IsQRPLUnlocked);
    }

    /// <summary>
    /// This alert differs from the offline limit's in both wording and logging: the title has a
    /// lower case "connection", and the title is logged as an error besides the usual warning.
    /// </summary>
    [Fact]
    public void No_network_alert()
    {
        Z3KHelper.NoNetwork();
        Assert.Equal(new NativeDialogRequest(NativeDialogKind.Alert, "No Internet connection",
            "You are not connected to the Internet. Please try again later.", "OK"), Assert.Single(Dialogs.Shown));
        Assert.Contains("No Internet connection - You are not connected to the Internet. Please try again later.", Logs.Warnings);
        Assert.Contains("No Internet connection", Logs.Errors);
    }

    /// <summary>
    /// Show and hide work as a pair; the dialog stays open until HideWaitMessage is called.
    /// </summary>
    [Fact]
    public void Wait_message_opens_and_closes_a_progress_dialog()
    {
        Z3KHelper.ShowWaitMessage("Sending...");
        Assert.Equal(new NativeDialogRequest(NativeDialogKind.Progress, "", "Sending...", ""), Dialogs.OpenProgress);
        Z3KHelper.HideWaitMessage();
        Assert.Null(Dialogs.OpenProgress);
    }

    /// <summary>
    /// The service is looked up when the alert is shown, so one installed later still receives it.
    /// </summary>
    [Fact]
    public void A_plugged_in_dialog_service_receives_the_requests()
    {
        var ui = new RecordingDialogs();
        NativeDialogs.Service = ui;
        Z3KHelper.ShowAlert("T", "M");
        Assert.Single(ui.Shown);
    }

    [Theory]
    [InlineData("de-DE", "05.03.2024")]
    [InlineData("en-US", "3/5/2024")]
    public void Current_date_uses_the_device_format(string culture, string expected)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            // The clock hook supplies UTC while the date is shown in local time. Starting from
            // local noon and converting makes the expected day the same in any time zone.
            var local = new DateTime(2024, 3, 5, 12, 0, 0, DateTimeKind.Local);
            DeviceFacts.Clock = () => local.ToUniversalTime();
            Assert.Equal(expected, Z3KHelper.GetCurrentDate());
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// The dot is the decimal sign in any culture; German rules would turn "1.5" into 15. A version
    /// with three parts is not a number and reads as 0.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1.5f)]
    [InlineData("2", 2f)]
    [InlineData("1.0.0", 0f)]
    public void Application_version_as_a_number_in_any_culture(string version, float expected)
    {
        // Both settings are static or tied to the thread, so they are saved together and put back
        // even when an assertion fails.
        var before = (CultureInfo.CurrentCulture, Application.Version);
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Application.Version = version;
            Assert.Equal(expected, Z3KHelper.ApplicationVersion());
        }
        finally { (CultureInfo.CurrentCulture, Application.Version) = before; }
    }
}
