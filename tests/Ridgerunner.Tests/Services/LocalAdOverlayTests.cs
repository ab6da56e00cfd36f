using Ridgerunner.Engine;
using Ridgerunner.Engine.Ui;
using Ridgerunner.Services;

namespace Ridgerunner.Tests.Services;

/// <summary>The desktop's own adverts: overlays that finish, can be skipped, fail or are not ready.</summary>
public sealed class LocalAdOverlayTests : GameTest
{
    private readonly UiDriver ui = new();

    private (WatchVedio button, Func<int> coins) Setup()
    {
        var button = new GameObject("WatchVideo").AddComponent<WatchVedio>();
        var profile = PlayerProfile.Instance;
        int start = profile.Coins;
        return (button, () => profile.Coins - start);
    }

    [Fact]
    public void A_video_watched_to_the_end_and_closed_pays_once()
    {
        var (button, coins) = Setup();
        button.OnVatchvedio2();
        Assert.True(ui.IsShown("LocalAdOverlay/Panel/Action"));
        Assert.Equal("Skip", ui.ReadText("LocalAdOverlay/Panel/Action/Text"));

        ui.Frame(60 * 5 + 2);
        Assert.Equal("Close", ui.ReadText("LocalAdOverlay/Panel/Action/Text"));
        Assert.Equal(0, coins());            // paid when the player closes it
        ui.Click("LocalAdOverlay/Panel/Action");
        ui.Frame(2);
        Assert.Equal(2000, coins());
        Assert.Null(ui.TryFind("LocalAdOverlay"));
    }

    [Fact]
    public void Skipping_with_the_button_or_escape_pays_nothing()
    {
        var (button, coins) = Setup();
        button.OnVatchvedio2();
        ui.Frame(60);
        ui.Click("LocalAdOverlay/Panel/Action");
        ui.Frame(2);
        Assert.Null(ui.TryFind("LocalAdOverlay"));

        button.OnVatchvedio2();
        ui.Frame(30);
        ui.PressBack();
        ui.Frame(2);
        Assert.Null(ui.TryFind("LocalAdOverlay"));
        Assert.Equal(0, coins());
        Assert.Equal(2, Logs.Warnings.Count(w => w == "The ad was skipped before reaching the end."));
    }

    [Fact]
    public void A_failing_video_closes_itself_and_pays_nothing()
    {
        LocalAds.Fill = LocalAdFill.Fail;
        var (button, coins) = Setup();
        button.OnVatchvedio2();
        ui.Frame(60);
        Assert.Null(ui.TryFind("LocalAdOverlay"));
        Assert.Equal(0, coins());
        Assert.Contains("The ad failed to be shown.", Logs.Errors);
    }

    [Fact]
    public void No_video_ready_shows_the_toast_and_no_overlay()
    {
        LocalAds.Fill = LocalAdFill.NotReady;
        var (button, coins) = Setup();
        button.OnVatchvedio2();
        ui.Frame(2);
        Assert.Null(ui.TryFind("LocalAdOverlay"));
        Assert.Contains(((RecordingDialogs)NativeDialogs.Service).Shown, d => d.Kind == NativeDialogKind.Toast);
        Assert.Equal(0, coins());
    }

    [Fact]
    public void Interstitial_loads_first_then_shows_and_can_be_closed_only_after_its_wait()
    {
        var sdk = TivroSdk.Instance;
        sdk.ShowInterstitial();
        ui.Frame(2);
        Assert.Null(ui.TryFind("LocalAdOverlay"));   // only requested
        ui.Frame(70);                                  // loaded after a second
        sdk.ShowInterstitial();
        ui.Frame(1);
        Assert.True(ui.IsShown("LocalAdOverlay"));
        ui.PressBack();
        ui.Click("LocalAdOverlay/Panel/Action");
        ui.Frame(2);
        Assert.True(ui.IsShown("LocalAdOverlay"));   // not yet
        ui.Frame(130);
        ui.Click("LocalAdOverlay/Panel/Action");
        ui.Frame(2);
        Assert.Null(ui.TryFind("LocalAdOverlay"));
    }

    [Fact]
    public void Keys_stay_on_an_interstitial_over_a_paused_panel_and_Enter_closes_it_once_it_may()
    {
        // The pause panel asks for an interstitial as it opens: its buttons are under the advert.
        var canvas = UiFactory.CreateCanvas("PauseCanvas");
        var panel = UiFactory.CreateUiObject("Pause", canvas.Transform);
        panel.Stretch();
        panel.GameObject.AddComponent<NavigationScope>();
        var pressed = new List<string>();
        foreach (var (name, y) in new[] { ("Resume", 100f), ("Restart", -100f) })
        {
            var b = UiFactory.CreateButton(panel.Transform, name, name);
            b.RectTransform.Anchor(TextAnchor.MiddleCenter, new System.Numerics.Vector2(0, y), new System.Numerics.Vector2(240, 70));
            b.OnClick.AddListener(() => pressed.Add(name));
        }
        var sdk = TivroSdk.Instance;
        sdk.ShowInterstitial();
        ui.Frame(70);
        ui.Navigate(MoveDirection.Down);
        sdk.ShowInterstitial();
        ui.Frame(1);
        Assert.True(ui.IsShown("LocalAdOverlay"));

        foreach (var d in new[] { MoveDirection.Down, MoveDirection.Up, MoveDirection.Down })
        {
            ui.Navigate(d);
            ui.Submit();
        }
        Assert.Empty(pressed);
        ui.Frame(130);
        Assert.Equal("Action", ui.FocusedName);
        ui.Navigate(MoveDirection.Down);
        ui.Submit();
        ui.Frame(2);
        Assert.Null(ui.TryFind("LocalAdOverlay"));
        Assert.Empty(pressed);
        Assert.Equal("Resume", ui.FocusedName);
    }

    [Fact]
    public void A_video_still_playing_when_its_race_ends_pays_that_race_nothing()
    {
        var raceObject = new GameObject("Race");
        var race = raceObject.AddComponent<CountingRace>();
        WatchVedio.RaceDoubleReward = race.DoubleReward;
        var button = new GameObject("WatchVideo").AddComponent<WatchVedio>();
        button.OnVatchvedio();
        ui.Frame(60);
        EngineObject.Destroy(raceObject);            // the player left the race meanwhile
        WatchVedio.RaceDoubleReward = null;
        ui.Frame(60 * 5);
        ui.Click("LocalAdOverlay/Panel/Action");
        ui.Frame(2);
        Assert.Equal(0, race.Doubled);
    }

    private sealed class CountingRace : Component
    {
        public int Doubled;
        public void DoubleReward() => Doubled++;
    }
}
