using Ridgerunner.Engine;
using Ridgerunner.Engine.Platform;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Services;

namespace Ridgerunner.Tests.Services;

public sealed class AdvertisingTests : GameTest
{
    private readonly ScriptedAds ads;

    public AdvertisingTests() => ads = ScriptedAds.Install();

    [Fact]
    public void Gated_interstitial_passes_only_after_the_interval_and_only_with_ads_on()
    {
        EngineLoop.RunFor(59.75f, 0.25f);
        Z3KAdHelper.ShowInterstitial();
        Assert.Equal(0, Z3KAdHelper.InterstitialShownAt);
        Assert.Contains(Logs.Messages, l => l.Contains("Timer: 60 - 59.75"));

        EngineLoop.Step(1, 0.25f);
        Z3KAdHelper.ShowInterstitial();
        Assert.Equal(60, Z3KAdHelper.InterstitialShownAt);

        // Right after passing, the next one waits a whole interval again.
        EngineLoop.Step(4, 0.25f);
        Z3KAdHelper.ShowInterstitial();
        Assert.Equal(60, Z3KAdHelper.InterstitialShownAt);
    }

    [Fact]
    public void Gated_interstitial_never_passes_for_a_player_without_ads()
    {
        Prefs.SetInt("ShowADS", 0);
        EngineLoop.RunFor(61f, 0.25f);
        Z3KAdHelper.ShowInterstitial();
        Assert.Equal(0, Z3KAdHelper.InterstitialShownAt);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Banner_requests_look_at_the_advertising_flag_and_hiding_never_does(int showAds, bool asks)
    {
        Prefs.SetInt("ShowADS", showAds);
        foreach (Action call in new Action[] { Z3KAdHelper.CreateBanner, Z3KAdHelper.ShowBanner, Z3KAdHelper.RequestInterstitial })
        {
            DeviceSize.devSize = 0;
            call();
            Assert.Equal(asks, DeviceSize.devSize > 0);
        }
        DeviceSize.devSize = 0;
        Z3KAdHelper.HideBanner();
        Assert.True(DeviceSize.devSize > 0);
    }

    [Fact]
    public void A_clean_screen_hides_the_banner_when_it_opens_and_every_frame_after()
    {
        var go = new GameObject("Screen");
        go.SetActive(false);
        var handler = go.AddComponent<BannerVisibilityHandler>();
        handler.onEnabled = true;
        handler.show = false;
        go.SetActive(true);
        Assert.True(DeviceSize.devSize > 0);
        DeviceSize.devSize = 0;
        EngineLoop.Step();
        Assert.True(DeviceSize.devSize > 0);

        // One that acts on closing does nothing while open.
        handler.onEnabled = false;
        DeviceSize.devSize = 0;
        EngineLoop.Step();
        Assert.Equal(0, DeviceSize.devSize);
        go.SetActive(false);
        Assert.True(DeviceSize.devSize > 0);
    }

    [Fact]
    public void First_interstitial_only_loads_the_next_shows_and_closing_loads_again()
    {
        ads.LoadCompletesAtOnce = true;
        TivroSdk.Instance.ShowInterstitial();
        Assert.Equal((1, 0), (ads.InterstitialLoads, ads.InterstitialShows));

        TivroSdk.Instance.ShowInterstitial();
        Assert.Equal((1, 1), (ads.InterstitialLoads, ads.InterstitialShows));

        ads.CloseInterstitial();
        Assert.Equal(2, ads.InterstitialLoads);
    }

    [Fact]
    public void A_second_sdk_object_removes_itself_and_the_first_keeps_its_clients()
    {
        var first = new GameObject("a").AddComponent<TivroSdk>();
        EngineLoop.Step();
        var clients = (TivroSdk.videoAd, TivroSdk.interstitialAd);
        var second = new GameObject("b").AddComponent<TivroSdk>();
        EngineLoop.Step();
        Assert.False(second.Alive());
        Assert.Same(first, TivroSdk.Instance);
        Assert.Equal("TivroSdk", first.GameObject.Name);
        Assert.Equal(clients, (TivroSdk.videoAd, TivroSdk.interstitialAd));
    }

    [Fact]
    public void Developer_page_keeps_the_plus_signs_and_nothing_opens_without_a_store_address()
    {
        var opened = new RecordingUrlLauncher();
        UrlOpener.Launcher = opened;
        TivroSdk.Instance.OpenMoreGame();
        Assert.Empty(opened.Opened);

        PublisherSettings.StoreAddress = "https://store.example/";
        TivroSdk.Instance.OpenMoreGame();
        Assert.Equal(["https://store.example/store/apps/developer?id=Vorelle+Game+Studio"], opened.Opened.Select(u => u.AbsoluteUri));
    }

    [Fact]
    public void Unreadable_stored_watch_time_counts_from_now()
    {
        Prefs.SetString("watchVideoTime", "not a time");
        TivroSdk.EnsureClients();
        Assert.True(Math.Abs((TivroSdk.nextWatchDateTime - DeviceFacts.LocalNow).TotalSeconds) < 5);
    }
}
