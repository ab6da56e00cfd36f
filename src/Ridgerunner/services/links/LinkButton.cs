using System.Globalization;

namespace Ridgerunner.Services;

/// <summary>
/// A menu button that links to another game or page and reports the click. A button without a web address to
/// open is hidden: it would do nothing for the player.
/// </summary>
public sealed class LinkButton : Component
{
    public enum LinkType
    {
        Default = 0,
        AlsoPlay = 1,
        YoYo = 2,
        MoreGames = 3,
    }

    private string url = "";

    /// <summary>The address opened on click; setting it shows or hides the button.</summary>
    public string URL
    {
        get => url;
        set
        {
            url = value ?? "";
            RefreshShown();
        }
    }

    public string IOS_URL = "";
    /// <summary>The address as entered in the scene (escaped slashes allowed).</summary>
    public string ANDROID_URL = "";
    /// <summary>The campaign name of a downloaded slot; not read.</summary>
    public string promoStr = "";
    public LinkType type;
    public int num;

    private bool started;

    protected override void Start()
    {
        started = true;
        URL = (ANDROID_URL ?? "").Replace("\\", "", StringComparison.Ordinal);
    }

    /// <summary>Whether a click would take the player anywhere.</summary>
    public bool HasDestination => type == LinkType.MoreGames
        ? !string.IsNullOrWhiteSpace(Z3KHelper.MoreGamesLink)
        : ServiceLinks.IsOpenable(url);

    private void RefreshShown()
    {
        if (!started || !this.Alive()) return;
        bool shown = HasDestination;
        if (GameObject.ActiveSelf != shown) GameObject.SetActive(shown);
    }

    public void OnBtnClicked()
    {
        if (!DeviceFacts.IsNetworkReachable)
        {
            Z3KHelper.NoNetwork();
            return;
        }
        switch (type)
        {
            case LinkType.Default:
                ServiceLinks.Open(url);
                break;
            case LinkType.AlsoPlay:
                OpenAndReport("Cross promotion-");
                break;
            case LinkType.YoYo:
                OpenAndReport("Promo Clicked-");
                break;
            case LinkType.MoreGames:
                Z3KAnalyticsHelper.LogEvent("More games");
                Z3KHelper.OpenMoreGames();
                break;
        }
    }

    private void OpenAndReport(string prefix)
    {
        ServiceLinks.Open(url);
        string c = prefix + num.ToString(CultureInfo.InvariantCulture);
        Z3KAnalyticsHelper.LogEvent(c, "Image URL", url);
        Z3KAnalyticsHelper.LogEvent(c, "Session", Z3KHelper.SessionCount.ToString(CultureInfo.InvariantCulture));
        Z3KAnalyticsHelper.LogEvent(c, "Day", Z3KHelper.DAYS_SINCE_FIRST_LAUNCH.ToString(CultureInfo.InvariantCulture));
    }
}
