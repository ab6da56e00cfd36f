namespace Ridgerunner.Services;

/// <summary>Asks for the banner to be shown or hidden as its screen opens (or closes).</summary>
public sealed class BannerVisibilityHandler : Component
{
    /// <summary>Whether the screen wants the banner (true) or not (false).</summary>
    public bool show;
    /// <summary>Act when the component is enabled (true) or when it is disabled (false).</summary>
    public bool onEnabled;

    protected override void OnEnable()
    {
        if (onEnabled) Apply();
    }

    protected override void OnDisable()
    {
        if (!onEnabled) Apply();
    }

    protected override void Update()
    {
        // A screen that must stay clean keeps hiding: another screen may have asked for the banner meanwhile.
        if (onEnabled && !show) Z3KAdHelper.HideBanner();
    }

    private void Apply()
    {
        if (show) Z3KAdHelper.ShowBanner();
        else Z3KAdHelper.HideBanner();
    }
}
