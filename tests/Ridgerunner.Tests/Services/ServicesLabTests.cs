/*
 * Walks the developer scene through its drawn buttons, from a rewarded video to the push notice,
 * the achievements and the feedback form, and then tests the text settings for the publisher's
 * addresses. Frames are run after the clicks so that each screen can appear before it is checked.
 * PublisherSettings.Apply answers null when it accepts a text and a non-null value when it refuses
 * one.
 */
using Ridgerunner.Engine;
using Ridgerunner.Engine.Ui;
using Ridgerunner.Services;

namespace Ridgerunner.Tests.Services;

/// <summary>The developer scene runs the stand-ins end to end, as a player would in the window.</summary>
public sealed class ServicesLabTests : GameTest
{
    [Fact]
    public void A_video_from_the_lab_pays_its_coins_and_the_lab_reaches_every_stand_in()
    {
        ServicesLabScene.Register();
        SceneManager.LoadScene(ServicesLabScene.SceneName);
        var ui = new UiDriver();
        ui.Frame(2);
        ui.Click("Canvas/RewardedVideo");
        // The overlay gets 60 * 5 + 5 = 305 frames to play before its Action button is pressed and
        // the coins are checked.
        ui.Frame(60 * 5 + 5);
        ui.Click("LocalAdOverlay/Panel/Action");
        ui.Frame(2);
        Assert.Equal(2000, PlayerProfile.Instance.Coins);
        Assert.True(ui.IsDrawn("Coins: 2000"));

        ui.Click("Canvas/Notification");
        ui.Frame();
        Assert.NotNull(PushNotice.Current);
        ui.Click("PushNotice/Panel/Close");
        ui.Frame();

        ui.Click("Canvas/ReportRookie");
        ui.Click("Canvas/Achievements");
        ui.Frame();
        Assert.Contains(AchievementsScreen.Current!.Rows, r => r.Title == "Rookie" && r.Status == "Unlocked");
        ui.PressBack();
        ui.Frame();

        ui.Click("Canvas/FeedbackButton");
        ui.Frame();
        Assert.True(ui.IsShown("Feedback/Form"));
        Assert.Null(ui.TryFind("Canvas/MoreGames"));   // no address set: no button
    }
}

public sealed class PublisherSettingsTests : GameTest
{
    [Fact]
    public void Settings_lines_set_the_addresses_and_a_bad_line_changes_nothing()
    {
        Assert.Null(PublisherSettings.Apply("# local server\nstore = https://store.example\nfeedback=http://127.0.0.1:9/feedback/submit\n" +
                                            "more-games-url = http://127.0.0.1:9/promo/\nads = fail\n"));
        Assert.Equal("https://store.example", PublisherSettings.StoreAddress);
        Assert.True(FeedbackScript.IsAvailable);
        Assert.True(MoreGamesSettings.IsConfigured);
        Assert.Equal(LocalAdFill.Fail, LocalAds.Fill);

        // One bad line rejects the whole text, so the valid push line ahead of it must not take
        // effect either.
        Assert.NotNull(PublisherSettings.Apply("push = https://push.example\nsecret-key = 1"));
        Assert.NotNull(PublisherSettings.Apply("ads = sometimes"));
        Assert.Equal("", PublisherSettings.PushEndpoint);
    }
}
