/*
 * Checks the daily reward series at three levels: the static counting and claiming in DailySeries,
 * the menu's own day count, and the Z3KDR panel driven through simulated input. The field today is
 * the shared clock, so a test moves through the calendar by assigning it, directly or through
 * Claim and States. The usual path seeds the stored dates with FirstEntry, claims on chosen days,
 * then resets the engine loop and reads the profile again. The coins asserted after that reset are
 * therefore the ones that reached the store. Seeding has to come before the first claim, because
 * the stored start date is what the days are counted from.
 */
using System.Globalization;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Tests.Frontend;

/// <summary>The daily reward series over real calendars, with the clock injected and every claim checked after a restart.</summary>
public class DailyRewardTests : GameTest
{
    /// <summary>
    /// One amount per day, with day 1 at index 0. The whole series adds up to 2150, the balance
    /// expected once all seven days are paid.
    /// </summary>
    private static readonly int[] Rewards = { 100, 150, 200, 250, 300, 400, 750 };
    private DateTime today;

    /// <summary>
    /// The lambda reads the field on each call, so assigning today later moves the clock without
    /// installing it again.
    /// </summary>
    public DailyRewardTests() => DeviceFacts.Clock = () => today;

    /// <summary>The first menu entry on that date: what the menu shell writes, plus the first launch the intro records.</summary>
    private void FirstEntry(DateTime date)
    {
        // Noon is written as UTC ticks, and it stays on the same calendar date for any time-zone
        // offset smaller than twelve hours.
        today = date.AddHours(12);
        Prefs.SetString(Z3KHelper.FirstLaunchKey, today.ToUniversalTime().Ticks.ToString(CultureInfo.InvariantCulture));
        // Only the day of the month is kept here, so 28 January and 28 February store the same
        // value. Daily2 holds how many days have been claimed.
        Prefs.SetInt("Daily", date.Day);
        Prefs.SetInt("Daily2", 0);
    }

    /// <summary>
    /// Returns the sum paid by this claim, or 0 when nothing is due. The clock is moved too, so
    /// that it agrees with the date passed in.
    /// </summary>
    private int Claim(DateTime date)
    {
        today = date.AddHours(12);
        return DailySeries.Claim(Rewards, today);
    }

    /// <summary>A new process over the same store.</summary>
    private static PlayerProfile Restarted()
    {
        EngineLoop.Reset();
        return PlayerProfile.Instance;
    }

    private DailyDayState[] States(DateTime date)
    {
        today = date.AddHours(12);
        // For day n, with c claimed and r reachable, days up to c are Claimed, those after c up to
        // r are Claimable and later ones are Future. With c = 1 and r = 6, days 2 to 6 can be
        // claimed and day 7 cannot.
        int c = DailySeries.ClaimedDays(Rewards.Length), r = DailySeries.ReachableDays(today);
        return Enumerable.Range(1, Rewards.Length).Select(n => DailySeries.StateOf(n, c, r)).ToArray();
    }

    private static DateTime D(int y, int m, int d) => new(y, m, d, 0, 0, 0, DateTimeKind.Local);

    [Fact]
    public void A_week_across_a_month_end_pays_every_day_once_and_survives_a_restart()
    {
        FirstEntry(D(2026, 1, 28));
        Assert.Equal(DailyDayState.Claimable, States(D(2026, 1, 28))[0]);
        Assert.Equal(DailyDayState.Future, States(D(2026, 1, 28))[1]);
        Assert.Equal(100, Claim(D(2026, 1, 28)));
        Assert.Equal(0, Claim(D(2026, 1, 28)));                 // a second claim on the same day pays nothing

        // Away until the 2nd of February: days 2 to 6 are reachable (the old counting gave 2 - 28 + 1 < 0: nothing).
        Assert.Equal(
            new[] { DailyDayState.Claimed, DailyDayState.Claimable, DailyDayState.Claimable, DailyDayState.Claimable,
                    DailyDayState.Claimable, DailyDayState.Claimable, DailyDayState.Future },
            States(D(2026, 2, 2)));
        Assert.Equal(150 + 200 + 250 + 300 + 400, Claim(D(2026, 2, 2)));

        var p = Restarted();
        Assert.Equal(1400, p.Coins);
        Assert.Equal(1400, Z3KHelper.EarnedCoins);
        Assert.Equal(6, Prefs.GetInt("Daily2"));
        Assert.Equal(3, Prefs.GetInt(Z3KDR.KEY_DR_LAST_CLAIMED_DAY));   // one per claim, not per day
        Assert.Equal("0", Prefs.GetString(Z3KDR.KEY_DR_ACTIVITY));

        // Day 1 was 28 January, so four days fall in January and 3 February is day 7, the last
        // amount.
        Assert.Equal(750, Claim(D(2026, 2, 3)));
        Assert.Equal(0, Claim(D(2026, 3, 15)));                 // the series is over for good
        Assert.All(States(D(2026, 3, 15)), s => Assert.Equal(DailyDayState.Claimed, s));
        Assert.Equal(2150, Restarted().Coins);
    }

    [Fact]
    public void Days_missed_within_a_month_are_paid_together()
    {
        FirstEntry(D(2026, 5, 10));
        Claim(D(2026, 5, 10));
        // 10 May is day 1 and already paid, so 14 May reaches day 5 and pays days 2 to 5, which is
        // 900.
        Assert.Equal(150 + 200 + 250 + 300, Claim(D(2026, 5, 14)));
        Assert.Equal(5, Prefs.GetInt("Daily2"));
        Assert.Equal(1000, Restarted().Coins);
    }

    /// <summary>
    /// Both ends count: 31 January to 2 March 2026 is 1 + 28 + 2 = 31 days. The result is not
    /// capped at the seven days of the series.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 31, 2027, 1, 1, 2)]   // year end
    [InlineData(2028, 2, 28, 2028, 3, 1, 3)]    // leap February
    [InlineData(2026, 1, 31, 2026, 3, 2, 31)]   // a short month in between
    public void Reachable_days_count_calendar_days(int y0, int m0, int d0, int y1, int m1, int d1, int reachable)
    {
        FirstEntry(D(y0, m0, d0));
        // Nine in the morning is earlier in the day than the noon launch. From 31 December to 1
        // January only 21 hours pass, yet two days must be counted.
        Assert.Equal(reachable, DailySeries.ReachableDays(D(y1, m1, d1).AddHours(9)));
    }

    [Theory]
    [InlineData(2026, 1, 28, 2026, 1, 28, 1)]
    [InlineData(2026, 1, 28, 2026, 1, 30, 3)]
    [InlineData(2026, 1, 28, 2026, 2, 2, 6)]     // the day of the month alone gives 2 - 28 + 1
    [InlineData(2026, 12, 30, 2027, 1, 1, 3)]
    public void The_menus_day_count_follows_the_calendar_across_a_month_end(int y0, int m0, int d0, int y1, int m1, int d1, int days)
    {
        FirstEntry(D(y0, m0, d0));
        // CanGetDays takes no date, so the clock has to be moved before it is called.
        today = D(y1, m1, d1).AddHours(20);
        Assert.Equal(days, MenuLogic.CanGetDays());
    }

    [Fact]
    public void Without_a_first_launch_the_last_date_with_the_stored_day_anchors_the_series()
    {
        // With no launch time stored, the anchor is the latest date whose day is 28. On 5 March
        // that is 28 February, giving six days; on 28 March it is that same day, giving one.
        Prefs.SetInt("Daily", 28);
        Assert.Equal(6, DailySeries.ReachableDays(D(2026, 3, 5)));   // from 28 February
        Assert.Equal(1, DailySeries.ReachableDays(D(2026, 3, 28)));
    }

    [Theory]
    [InlineData(-3)]
    [InlineData(-2147483648)]
    [InlineData(8)]
    [InlineData(2147483647)]
    public void A_damaged_claimed_count_never_pays_a_day_twice(int stored)
    {
        // By 6 April six days have come into reach, so a payment of 0 can only be due to the
        // stored count, which lies outside 0 to 7. The count is also left as it was found.
        FirstEntry(D(2026, 4, 1));
        Prefs.SetInt("Daily2", stored);
        PlayerProfile.Instance.Coins = 50;
        Assert.Equal(0, Claim(D(2026, 4, 6)));
        Assert.Equal(50, Restarted().Coins);
        Assert.Equal(stored, Prefs.GetInt("Daily2"));
    }

    [Fact]
    public void The_menu_series_has_a_positive_amount_for_every_day()
    {
        Assert.Equal(7, Z3KDR.MenuRewardList.Length);
        Assert.All(Z3KDR.MenuRewardList, a => Assert.True(a > 0));
    }

    private (Z3KDR dr, GameObject panel) Panel(int buttons, int[] rewards)
    {
        var canvas = UiFactory.CreateCanvas("Menu");
        var panel = UiFactory.CreateUiObject("DailyReward", canvas.Transform);
        var drbs = new List<DRB>();
        for (int i = 0; i < buttons; i++)
        {
            var day = UiFactory.CreateUiObject("Day" + (i + 1), panel.Transform);
            var b = day.GameObject.AddComponent<DRB>();
            b.claimButton = UiFactory.CreateButton(day.Transform, "Claim", "CLAIM");
            b.claimButton.GameObject.GetComponentInChildren<Text>()!.GameObject.Name = "claim.value";
            b.dayNum = UiFactory.CreateText(day.Transform, "DayNum", "DAY");
            b.rewardAmount = UiFactory.CreateText(day.Transform, "Amount", "");
            b.getobj = UiFactory.CreateUiObject("Got", day.Transform).GameObject;
            drbs.Add(b);
        }
        var holder = new GameObject("DailyHolder");
        // The holder stays inactive until the rewards, buttons and panel are assigned, so the
        // component is only activated with its fields filled.
        holder.SetActive(false);
        var dr = holder.AddComponent<Z3KDR>();
        dr.rewardList = rewards;
        dr.drbs = drbs.ToArray();
        dr.panelDR = panel.GameObject;
        holder.SetActive(true);
        return (dr, panel.GameObject);
    }

    [Fact]
    public void The_panel_shows_the_days_claims_them_and_closes_on_escape()
    {
        // 30 January is day 1 and one day is already claimed, so on 1 February days 2 and 3 are
        // open. Claiming them pays 150 + 200 = 350.
        FirstEntry(D(2026, 1, 30));
        Prefs.SetInt("Daily2", 1);
        today = D(2026, 2, 1).AddHours(12);
        var ui = new UiDriver();
        var (dr, panel) = Panel(7, Rewards);
        ui.Frame();
        Assert.True(Z3KDR.ignoreEscape);
        Assert.Equal(new[] { false, true, true, false, false, false, false }, dr.drbs.Select(b => b.canget).ToArray());
        Assert.Equal("X750", dr.drbs[6].rewardAmount!.Value);
        Assert.True(dr.drbs[0].getobj!.ActiveSelf);
        Assert.True(dr.drbs[3].dayNum!.GameObject.ActiveSelf);

        // Back closes the panel without claiming, which is why the balance is still 0.
        ui.PressBack();
        Assert.False(panel.ActiveSelf);
        Assert.False(Z3KDR.ignoreEscape);
        Assert.Equal(0, PlayerProfile.Instance.Coins);

        panel.SetActive(true);
        dr.ShowDRUI(null);
        dr.ClaimReward();
        Assert.False(panel.ActiveSelf);
        Assert.Equal(350, Restarted().Coins);
        Assert.Equal(3, Prefs.GetInt("Daily2"));
    }

    [Fact]
    public void A_reward_list_shorter_than_the_buttons_leaves_the_extra_days_unclaimable()
    {
        // Nine days are reachable and four are claimed, but the list has only five amounts. Day 5
        // alone can be claimed; days 6 and 7 are in reach yet have no amount.
        FirstEntry(D(2026, 6, 1));
        Prefs.SetInt("Daily2", 4);
        today = D(2026, 6, 9).AddHours(12);
        var ui = new UiDriver();
        var (dr, _) = Panel(7, new[] { 10, 10, 10, 10, 10 });
        ui.Frame();
        Assert.Equal(new[] { false, false, false, false, true, false, false }, dr.drbs.Select(b => b.canget).ToArray());
        dr.ClaimReward();
        Assert.Equal(10, Restarted().Coins);
        Assert.Contains(Logs.Entries, e => e.Message.Contains("only 5 amounts"));
    }
}
