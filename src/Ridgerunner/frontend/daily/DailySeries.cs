using System.Globalization;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Frontend;

/// <summary>How a day button of the daily reward is shown.</summary>
public enum DailyDayState { Claimed, Claimable, Future }

/// <summary>
/// The daily reward series from its stored counters: "Daily" is the day of the month of the first menu entry,
/// "Daily2" the number of days claimed. Days are counted as calendar days from the first entry (anchored on the
/// first launch date), so the series keeps going across a month end instead of stalling until a later month
/// reaches the same day number, and it never ends for good once the first day plus the claimed days pass 31.
/// </summary>
public static class DailySeries
{
    public const string FirstDayKey = "Daily";
    public const string ClaimedKey = "Daily2";

    /// <summary>The reachable day count R: 1 on the day of the first entry, one more for every calendar day since.</summary>
    public static int ReachableDays(DateTime today)
    {
        today = today.Date;
        int firstDay = Prefs.GetInt(FirstDayKey, today.Day);
        if (firstDay < 1 || firstDay > 31)
        {
            Log.Error("Daily reward: stored first day " + firstDay.ToString(CultureInfo.InvariantCulture) + " is no day of a month; today counts as the first");
            return 1;
        }
        var start = FirstEntryDate(firstDay, today);
        return (int)(today - start).TotalDays + 1;
    }

    /// <summary>
    /// The date of the first menu entry: the first date on or after the first launch whose day of the month is the
    /// stored first day. Without a readable first launch (or one in the future) the most recent such date up to today.
    /// </summary>
    public static DateTime FirstEntryDate(int firstDay, DateTime today)
    {
        today = today.Date;
        if (FirstLaunchLocalDate() is DateTime launch && launch <= today)
        {
            for (var d = launch; d <= today; d = d.AddDays(1))
                if (d.Day == firstDay) return d;
        }
        for (var d = today; d > today.AddDays(-62); d = d.AddDays(-1))
            if (d.Day == firstDay) return d;
        return today;
    }

    private static DateTime? FirstLaunchLocalDate()
    {
        string stored = Prefs.GetString(Z3KHelper.FirstLaunchKey, "");
        if (!long.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out long ticks)
            || ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) return null;
        return new DateTime(ticks, DateTimeKind.Utc).ToLocalTime().Date;
    }

    /// <summary>
    /// The claimed day count C. A damaged value (below 0 or past the series) reads as the whole series claimed:
    /// we cannot tell which days were paid, and paying one twice is worse than withholding it.
    /// </summary>
    public static int ClaimedDays(int seriesLength)
    {
        int claimed = Prefs.GetInt(ClaimedKey, 0);
        if (claimed < 0 || claimed > seriesLength)
        {
            if (claimed < 0)
                Log.Error("Daily reward: stored claimed days " + claimed.ToString(CultureInfo.InvariantCulture) + " is damaged; the series counts as claimed");
            return seriesLength;
        }
        return claimed;
    }

    /// <summary>The state of day <paramref name="n"/> (from 1) for the given counts.</summary>
    public static DailyDayState StateOf(int n, int claimed, int reachable) =>
        n <= claimed ? DailyDayState.Claimed : n <= reachable ? DailyDayState.Claimable : DailyDayState.Future;

    /// <summary>
    /// Pays every claimable day of a series of <paramref name="rewards"/>.Length days (a day with no amount is never
    /// claimable), advances "Daily2" by one per day paid, records the claim and saves the profile. Answers the coins paid.
    /// </summary>
    public static int Claim(IReadOnlyList<int> rewards, DateTime today)
    {
        int n = rewards.Count;
        int claimed = ClaimedDays(n);
        int reachable = ReachableDays(today);
        int paid = 0;
        var profile = PlayerProfile.Instance;
        for (int day = claimed + 1; day <= Math.Min(reachable, n); day++)
        {
            int amount = Math.Max(0, rewards[day - 1]);
            Prefs.SetInt(ClaimedKey, day);
            profile.Coins += amount;
            Z3KHelper.EarnedCoins += amount;
            paid += amount;
        }
        Prefs.SetInt(Z3KDR.KEY_DR_REWARD_AVAILABLE, 0);
        Prefs.SetInt(Z3KDR.KEY_DR_LAST_CLAIMED_DAY, Prefs.GetInt(Z3KDR.KEY_DR_LAST_CLAIMED_DAY, 0) + 1);
        Prefs.SetString(Z3KDR.KEY_DR_ACTIVITY, "0");
        profile.Save();
        return paid;
    }
}
