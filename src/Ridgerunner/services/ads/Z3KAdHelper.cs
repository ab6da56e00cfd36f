namespace Ridgerunner.Services;

/// <summary>The screens' door to advertising; no banner client sits behind it on the desktop.</summary>
public static class Z3KAdHelper
{
    public static void ShowBanner() { }

    public static void HideBanner() { }

    public static void ShowInterstitial() { }
}
