/*
 * Drives the menu through the inherited UI driver and checks what each visit leaves on disk. Each
 * test boots to the menu, works one panel by clicks and Escape, and then restarts, so the last
 * assertions read values that had to pass through the preferences file. The device clock is
 * replaced by a field of the test, which lets the daily-reward test move the date between two
 * starts.
 */
using Ridgerunner.Engine;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Tests.Journeys;

/// <summary>
/// The menu's own visits from a fresh install: the daily reward on two days, the options changed and kept, the
/// coin shop looked at. Each ends with the game started again on the same folder.
/// </summary>
public sealed class MenuVisitJourneyTests : JourneyTest
{
    /// <summary>
    /// The clock lambda reads this field at each call, so assigning it moves the date the game
    /// sees. 30 March plus two days is 1 April, which is how the daily-reward test crosses a month
    /// end.
    /// </summary>
    private DateTime now = new(2026, 3, 30, 12, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// Runs after the base constructor, which has already opened the store and started the game, so
    /// the replaced clock applies only from here on.
    /// </summary>
    public MenuVisitJourneyTests() => DeviceFacts.Clock = () => now;

    /// <summary>
    /// Hides the base method, which is not virtual, so that the tests here get the clock put back
    /// after the engine reset. The base call has already fetched the profile by then, so the fetch
    /// itself comes before the clock is set again.
    /// </summary>
    private new PlayerProfile Restart()
    {
        var p = base.Restart();
        DeviceFacts.Clock = () => now;
        return p;
    }

    [Fact]
    public void The_daily_reward_pays_day_one_then_day_two_across_a_month_end_and_a_restart()
    {
        BootToMenu();
        OpenPanel("MainMenu/MoreButtons/DailyButton", "DailyReward");
        Assert.True(Ui.IsShown("DailyReward/Box/Days/Day1/claimButton"));
        Assert.False(Ui.IsShown("DailyReward/Box/Days/Day2/claimButton"));
        Ui.Click("DailyReward/Box/Days/Day1/claimButton");
        Ui.Frame();
        Assert.False(Ui.IsShown("DailyReward"));
        // An exact match, not a difference: it relies on the fresh folder starting with no coins.
        Assert.Equal(Z3KDR.MenuRewardList[0], PlayerProfile.Instance.Coins);
        Assert.Equal(Z3KDR.MenuRewardList[0].ToString(System.Globalization.CultureInfo.InvariantCulture), Ui.ReadText("Header/Coins"));
        // The same day again: day one is taken, nothing to claim.
        OpenPanel("MainMenu/MoreButtons/DailyButton", "DailyReward");
        Assert.False(Ui.Get<Button>("DailyReward/Box/Days/Day1/claimButton").Interactable);
        Assert.True(Ui.IsShown("DailyReward/Box/Days/Day1/getobj"));
        Assert.False(Ui.IsShown("DailyReward/Box/Days/Day2/claimButton"));
        Ui.PressBack();
        Ui.Frame();
        Assert.False(Ui.IsShown("DailyReward"));
        Assert.Equal("MenuScene", Active);

        // Two days later, in the next month, the game is started again: days two and three are there to take.
        now = now.AddDays(2);
        // The restart happens inside this assertion, after the date has moved, and the coins it
        // returns show that the first claim reached the file.
        Assert.Equal(Z3KDR.MenuRewardList[0], Restart().Coins);
        BootToMenu();
        OpenPanel("MainMenu/MoreButtons/DailyButton", "DailyReward");
        Assert.True(Ui.IsShown("DailyReward/Box/Days/Day2/claimButton"));
        // One click takes two days: the total expected below adds the first three rewards,
        // although only two claim buttons are clicked in the whole test.
        Ui.Click("DailyReward/Box/Days/Day2/claimButton");
        Ui.Frame();
        int total = Z3KDR.MenuRewardList[0] + Z3KDR.MenuRewardList[1] + Z3KDR.MenuRewardList[2];

        var p = Restart();
        Assert.Equal(total, p.Coins);
        Assert.Equal(total, Z3KHelper.EarnedCoins);
        // Read straight from the store after the restart. It stands at 3 after two clicks, so it
        // follows the days paid and not the number of claims.
        Assert.Equal(3, Prefs.GetInt("Daily2"));
    }

    [Fact]
    public void Options_changed_by_mouse_and_left_by_Escape_are_there_after_a_restart()
    {
        BootToMenu();
        OpenPanel("MainMenu/MoreButtons/OptionsButton", "OptionsMenu");
        Assert.False(Ui.IsShown("Header"));
        Ui.SetSlider("OptionsMenu/controlsTab/Volumes/MusicSlider", 0.25f);
        Ui.SetSlider("OptionsMenu/controlsTab/Volumes/sfxSlider", 0f);
        Ui.Click("OptionsMenu/controlsTab/Volumes/Units/KmhButton");
        Ui.Click("OptionsMenu/controlsTab/Controls/Schemes/controller");
        Ui.Click("OptionsMenu/Tabs/HelpTabButton");
        Assert.True(Ui.IsShown("OptionsMenu/helpTab"));
        Ui.Click("OptionsMenu/Tabs/ControlsTabButton");
        // Taken from the profile after the km/h click, so the check after the restart proves only
        // that the value was kept. That it means km/h is shown at the end, by the Selected mark on
        // that button.
        bool metric = PlayerProfile.Instance.MetricSystem;
        Ui.PressBack();
        Ui.Frame();
        Assert.Same(Menu.MainMenu, Menu.CurrentMenu);
        Assert.True(Ui.IsShown("Header"));
        Assert.False(Z3KDR.ignoreEscape);

        var p = Restart();
        Assert.Equal(0.25f, p.MusicVolume, 2);
        Assert.Equal(0f, p.SFXVolume, 2);
        Assert.Equal(InputType.Controller, p.InputType);
        Assert.Equal(metric, p.MetricSystem);
        // Opened again, the screen shows what was kept.
        BootToMenu();
        OpenPanel("MainMenu/MoreButtons/OptionsButton", "OptionsMenu");
        Assert.Equal(0.25f, Ui.Get<Slider>("OptionsMenu/controlsTab/Volumes/MusicSlider").Value, 2);
        Assert.True(Ui.IsShown("OptionsMenu/controlsTab/Volumes/Units/KmhButton/Selected"));
        Assert.False(Ui.IsShown("OptionsMenu/controlsTab/Volumes/Units/MphButton/Selected"));
    }

    [Fact]
    public void The_coin_shop_says_it_sells_nothing_here_and_charges_nothing()
    {
        BootToMenu();
        OpenPanel("MainMenu/Buttons/CareerButton", "CarrerMenu");
        // The shop is entered from the career panel and not from the main menu, so the last Escape
        // can show that back returns to the panel before it.
        Ui.Click("Header/ShopButton");
        Ui.Frame();
        Assert.Same(Menu.shopMenu, Menu.CurrentMenu);
        // The cast expects the dialogs installed when the game starts; any other service would end
        // the test here with an InvalidCastException.
        var dialogs = (UiDialogs)NativeDialogs.Service;
        Ui.Click("shopMenu/storeItemsPanel/" + Shop.ItemPrefix + "coins_pack_1/BuyButton");
        Ui.Frame();
        Assert.Equal(NativeDialogKind.Alert, dialogs.OpenKind);
        // Escape closes the alert only; the next one leaves the shop for the panel before it.
        Ui.PressBack();
        Ui.Frame();
        Assert.Null(dialogs.OpenKind);
        Assert.Same(Menu.shopMenu, Menu.CurrentMenu);
        Ui.PressBack();
        Ui.Frame();
        Assert.Same(Menu.CarrerMenu, Menu.CurrentMenu);

        var p = Restart();
        // Both the balance and the earned total are checked, since a purchase that paid out or
        // charged could show in one and not the other.
        Assert.Equal(0, p.Coins);
        Assert.Equal(0, Z3KHelper.EarnedCoins);
    }
}
