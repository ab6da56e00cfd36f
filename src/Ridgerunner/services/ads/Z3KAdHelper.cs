using System.Globalization;

namespace Ridgerunner.Services;

/// <summary>
/// The screens' door to advertising. No banner client sits behind it on the desktop: the banner and interstitial
/// requests only look at the player's advertising flag, and every call returns at once. The interstitials that do
/// appear come from <see cref="TivroSdk.ShowInterstitial"/>.
/// </summary>
public static class Z3KAdHelper
{
    static Z3KAdHelper()
    {
        EngineLoop.Resetting += () => InterstitialShownAt = 0;
    }

    /// <summary>Whole seconds of game time at which the last interval-gated interstitial was let through; 0 at start.</summary>
    public static int InterstitialShownAt;

    private static bool AdsOn => PlayerProfile.Instance.ShowAds != 0;

    public static void CreateBanner()
    {
        if (AdsOn) DeviceSize.isPhone();
    }

    public static void ShowBanner()
    {
        if (AdsOn) DeviceSize.isPhone();
    }

    /// <summary>Hiding never looks at the flag: a player who bought the removal must not keep a banner.</summary>
    public static void HideBanner() => DeviceSize.isPhone();

    public static void RequestInterstitial()
    {
        if (AdsOn) DeviceSize.isPhone();
    }

    /// <summary>An interstitial at most once per <see cref="Z3KDynamicConstants.InterstitialTimerSeconds"/> of game time.</summary>
    public static void ShowInterstitial()
    {
        int interval = Z3KDynamicConstants.InterstitialTimerSeconds;
        float now = Time.Now;
        float elapsed = now - InterstitialShownAt;
        Log.Info("Timer: " + interval.ToString(CultureInfo.InvariantCulture) + " - " + elapsed.ToString(CultureInfo.InvariantCulture));
        if (elapsed < (float)interval) return;
        if (!AdsOn) return;
        DeviceSize.isPhone();
        InterstitialShownAt = (int)now;
    }

    public static void ShowRewardedVideo() { }

    public static void DestroyAds() { }
}
