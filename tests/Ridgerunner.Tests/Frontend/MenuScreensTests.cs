/*
 * Plays the options, shop and daily reward screens in a loaded menu scene. The constructor
 * registers the scenes, ties the game's clock to a field, skips the consent screen and runs 30
 * frames, so each test begins on the settled main menu. The tests click objects by path, give the
 * screen two frames to react, and check the panels and the profile. Restarted saves, resets the
 * engine and reads the profile again to prove that a value was stored; it comes last in the tests
 * that use it, as the engine they ran on is reset.
 */
using Ridgerunner.Engine;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Tests.Frontend;

/// <summary>The options, coin shop and daily reward screens inside the real menu, by mouse and keyboard.</summary>
public class MenuScreensTests : GameTest
{
    private readonly UiDriver ui = new();
    /// <summary>
    /// The clock delegate set in the constructor reads this field at each call, so a test moves to
    /// another day just by assigning it.
    /// </summary>
    private DateTime today = new(2026, 3, 30, 12, 0, 0, DateTimeKind.Local);

    public MenuScreensTests()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        GameScenes.RegisterAll();
        UiDialogs.Install();
        DeviceFacts.Clock = () => today;
        MenuLogic.GDPR_SHOWN = true;
        GameSettings.Instance.lastEvent = GameSettings.LastEvent.Menu;
        SceneManager.LoadScene(MenuScene.SceneName);
        ui.Frame(30);
    }

    private static MenuLogic Menu => MenuLogic.instance!;

    /// <summary>
    /// Callers must check the returned profile and not one they held before the reset, which would
    /// still show the values in memory.
    /// </summary>
    private static PlayerProfile Restarted()
    {
        Prefs.Save();
        EngineLoop.Reset();
        return PlayerProfile.Instance;
    }

    [Fact]
    public void Options_opened_from_the_menu_moves_a_volume_and_escape_goes_back_saving_it()
    {
        ui.Click("MainMenu/MoreButtons/OptionsButton");
        ui.Frame(2);
        Assert.True(ui.IsShown("OptionsMenu/controlsTab/Volumes/MusicSlider"));
        ui.SetSlider("OptionsMenu/controlsTab/Volumes/MusicSlider", 0.2f);
        ui.Click("OptionsMenu/controlsTab/Controls/Schemes/controller");
        ui.PressBack();
        ui.Frame(2);
        Assert.True(ui.IsShown("MainMenu/MoreButtons/OptionsButton"));
        // While a screen holds this flag, Escape belongs to it. It must be released on closing, or
        // the menu beneath would stay deaf to Back.
        Assert.False(Z3KDR.ignoreEscape);
        var p = Restarted();
        Assert.Equal(0.2f, p.MusicVolume, 2);
        Assert.Equal(InputType.Controller, p.InputType);
    }

    [Fact]
    public void The_shop_shows_the_stored_order_and_buying_charges_nothing()
    {
        // The numbers give the order of the tiles, and an item that is not listed gets no tile:
        // the panel ends up with exactly these two children.
        Z3KDynamicConstants.StoreOrderJSON = "{\"remove_ads\":1,\"coins_pack_2\":2}";
        PlayerProfile.Instance.Coins = 300;
        PlayerProfile.Instance.Save();
        ui.Click("Header/ShopButton");
        ui.Frame(2);
        var panel = Menu.shopMenu!.Transform.Find("storeItemsPanel")!;
        Assert.Equal(new[] { "storeItem_remove_ads", "storeItem_coins_pack_2" },
            Enumerable.Range(0, panel.ChildCount).Select(i => panel.GetChild(i).GameObject.Name).ToArray());
        ui.Click("storeItem_coins_pack_2/BuyButton");
        ui.Frame(2);
        // The balance stays at 300 both ways: the purchase takes no coins and grants none.
        Assert.Equal(300, PlayerProfile.Instance.Coins);
        Assert.Equal(300, Restarted().Coins);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void The_shops_tiles_keep_their_size_and_sit_side_by_side_at_any_window_size(int w, int h)
    {
        Screen.Width = w;
        Screen.Height = h;
        ui.Frame(2);
        ui.Click("Header/ShopButton");
        ui.Frame(2);
        // The interface is laid out for 1280 × 720 and scaled by the tighter side. At 800 × 600
        // that is min(0.625, 0.833) = 0.625, so a tile 360 wide covers 225 pixels; at 1920 × 1080
        // the scale is 1.5 and it covers 540.
        float scale = Math.Min(w / 1280f, h / 720f);
        float Left(string tile) => ui.PointIn(tile, 0f, 0.5f).X;
        float Right(string tile) => ui.PointIn(tile, 1f, 0.5f).X;
        var row = new[] { "storeItem_coins_pack_1", "storeItem_coins_pack_2", "storeItem_coins_pack_3" };
        foreach (var tile in row)
            Assert.InRange(Right(tile) - Left(tile), 360f * scale - 1f, 360f * scale + 1f);
        // Compares each tile with its right neighbour. Edges that just touch are allowed, an
        // overlap is not.
        for (int i = 0; i + 1 < row.Length; i++)
            Assert.True(Right(row[i]) <= Left(row[i + 1]), $"{row[i]} runs into {row[i + 1]}");
    }

    [Fact]
    public void The_daily_reward_is_claimed_from_the_menu_once()
    {
        ui.Click("MainMenu/MoreButtons/DailyButton");
        ui.Frame(2);
        Assert.True(ui.IsShown("DailyReward/Box/Days/Day1/claimButton"));
        Assert.False(ui.IsShown("DailyReward/Box/Days/Day2/claimButton"));
        ui.Click("DailyReward/Box/Days/Day1/claimButton");
        ui.Frame(2);
        Assert.False(ui.IsShown("DailyReward"));
        Assert.False(Z3KDR.ignoreEscape);
        // Equal to the first reward alone, since the player starts this test without coins.
        Assert.Equal(Z3KDR.MenuRewardList[0], PlayerProfile.Instance.Coins);
        ui.Click("MainMenu/MoreButtons/DailyButton");
        ui.Frame(2);
        // A visible button is accepted as long as the day can't be claimed again.
        Assert.False(ui.IsShown("DailyReward/Box/Days/Day1/claimButton") && Menu.dailyReward!.drbs[0].canget);
        // The claimed tick sits clear of the day's title (y grows downwards).
        Assert.True(ui.IsShown("DailyReward/Box/Days/Day1/getobj"));
        Assert.True(ui.PointIn("DailyReward/Box/Days/Day1/getobj", 0.5f, 1f).Y >= ui.PointIn("DailyReward/Box/Days/Day1/DayLabel", 0.5f, 0f).Y);
        ui.PressBack();
        ui.Frame(2);
        Assert.False(ui.IsShown("DailyReward"));
        Assert.Equal(Z3KDR.MenuRewardList[0], Restarted().Coins);
    }

    [Fact]
    public void The_come_back_line_shows_only_while_no_day_can_be_claimed_and_the_series_goes_on()
    {
        const string line = "DailyReward/Box/Comeback";
        void Open()
        {
            ui.Click("MainMenu/MoreButtons/DailyButton");
            ui.Frame(2);
        }

        Open();                                                  // day 1 is waiting
        Assert.True(ui.IsShown("DailyReward/Box/Days/Day1/claimButton"));
        Assert.False(ui.IsShown(line));
        ui.Click("DailyReward/Box/Days/Day1/claimButton");
        ui.Frame(2);

        Open();                                                  // claimed today, day 2 comes tomorrow
        Assert.True(ui.IsShown(line));
        ui.PressBack();
        ui.Frame(2);

        // Changing the field is enough, as the panel asks for the date when it opens. Day 2 is
        // looked at but not claimed, so the claim itself plays no part in hiding the line.
        today = today.AddDays(1);                                // tomorrow: day 2 can be claimed
        Open();
        Assert.True(ui.IsShown("DailyReward/Box/Days/Day2/claimButton"));
        Assert.False(ui.IsShown(line));
        ui.PressBack();
        ui.Frame(2);

        // Written straight to the store in place of claiming the remaining days one by one. No day
        // can be claimed now either, so this case shows that the line needs a coming day and not
        // just the lack of a claim button.
        Prefs.SetInt("Daily2", Z3KDR.MenuRewardList.Length);     // every day claimed: nothing to come back for
        Open();
        Assert.False(ui.IsShown(line));
    }
}
