/*
 * Answers whether a video can play and keeps the wait between videos, on the clients and static
 * fields that the class's other part sets up. The wait is one deadline, nextWatchDateTime:
 * SetLastWatchTime moves and stores it, EnsureClients reads it back, and the cool-down methods
 * compare it with the local clock.
 */
using System.Globalization;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Services;

/// <summary>Banner, cool-down and helper members of the SDK. No screen calls them; they keep its full surface.</summary>
public sealed partial class TivroSdk
{
    // There is no banner on the desktop: these only keep the calls' shape.
    public void CreateBannerAd() { }
    public void LoadBannerAd() { }
    public void ShowBannerAd() { }
    public void HideBannerAd() { }
    public void CloseBanner() => HideBannerAd();

    public static bool IsVideoReady()
    {
        EnsureClients();
        return videoAd!.IsReady(null) || rewardedAd!.IsLoaded;
    }

    /// <summary>
    /// Passes no reward action, so a video watched to the end here pays nothing.
    /// </summary>
    public void ShowInterstitialAndVideoAd()
    {
        if (IsVideoReady()) ShowVideoAd(null);
        else ShowInterstitial();
    }

    public static void SetLastWatchTime()
    {
        // Holds the end of the wait, not the time of watching: 3600 seconds set at 14:00 gives
        // 15:00.
        nextWatchDateTime = DeviceFacts.LocalNow.AddSeconds(collingDownTime);
        // ReadWatchTime parses this same round-trip, culture-independent format.
        Prefs.SetString(watchVideoTimeTag, nextWatchDateTime.ToString("o", CultureInfo.InvariantCulture));
    }

    public static bool IsCoolingDownOver() => DeviceFacts.LocalNow > nextWatchDateTime;

    /// <summary>Time left until the next video as "mm:ss".</summary>
    public static string GetCoolingDownTime()
    {
        var left = nextWatchDateTime - DeviceFacts.LocalNow;
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        // Total minutes keep a full hour as "60:00"; the Minutes part alone would give "00:00".
        int minutes = (int)left.TotalMinutes;
        return minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + left.Seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    public static string adTag() => "default";

    public static bool IsReady() => IsReady(null);

    public static bool IsReady(string? placement)
    {
        EnsureClients();
        return videoAd!.IsReady(string.IsNullOrEmpty(placement) ? null : placement);
    }

    /// <summary>
    /// Reads false until EnsureClients has run, and creates no client itself.
    /// </summary>
    public static bool isShowing => videoAd?.IsShowing ?? false;
    public static bool isSupported => videoAd?.IsSupported ?? false;
    public static bool isInitialized => videoAd?.IsInitialized ?? false;

    public void OnExit() { }
    public void ToastTextTest() { }
    public void TestVideoSuc() => Log.Info("Test video success");
    public void VideoSuc() => Log.Info("Video success");
    public void ReleaseSdk() => Log.Info("Release SDK");
    public void CloseMoreGame() { }
    public void CloseQuitGame() { }
}
