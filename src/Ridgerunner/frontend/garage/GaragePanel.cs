namespace Ridgerunner.Frontend;

/// <summary>Keeps the advertising banner off the garage: hidden while it is open, back (when ads are on) when it closes.</summary>
public class GaragePanel : Component
{
    protected override void OnEnable() => Z3KAdHelper.HideBanner();

    protected override void OnDisable()
    {
        if (PlayerProfile.Instance.ShowAds == 1) Z3KAdHelper.ShowBanner();
    }
}
