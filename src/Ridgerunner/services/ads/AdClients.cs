namespace Ridgerunner.Services;

/// <summary>How a video of the video-ad network ended.</summary>
public enum ShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

/// <summary>The video-ad network: ready check per placement and a show with one result callback.</summary>
public interface IVideoAdNetwork
{
    void Initialize(string gameId, bool testMode);
    /// <summary>Whether a video is ready for the placement (null: the default placement).</summary>
    bool IsReady(string? placement);
    /// <summary>Plays a video; <paramref name="onResult"/> is called once when it ends, on the main thread.</summary>
    void Show(string? placement, Action<ShowResult> onResult);
    bool IsShowing { get; }
    bool IsSupported { get; }
    bool IsInitialized { get; }
}

/// <summary>The interstitial client of the mobile-ads client, one ad unit.</summary>
public interface IInterstitialClient
{
    bool IsLoaded { get; }
    /// <summary>Requests an ad (an empty request).</summary>
    void Load();
    void Show();
    /// <summary>Raised on the main thread when a shown ad is closed.</summary>
    event Action? Closed;
}

/// <summary>The rewarded-video client of the mobile-ads client.</summary>
public interface IRewardedVideoClient
{
    bool IsLoaded { get; }
    /// <summary>Requests an ad for the unit (an empty request).</summary>
    void Load(string unitId);
    void Show();
    /// <summary>Raised on the main thread when a video was watched far enough to earn its reward.</summary>
    event Action? Rewarded;
}

/// <summary>
/// Where the advertising clients come from. No ad network exists on the desktop, so by default these are the
/// local stand-ins that play their adverts as in-game overlays; tests put scripted clients here.
/// </summary>
public static class AdClients
{
    static AdClients()
    {
        EngineLoop.Resetting += Reset;
        Reset();
    }

    public static Func<IVideoAdNetwork> CreateVideoNetwork { get; set; } = null!;
    public static Func<string, IInterstitialClient> CreateInterstitial { get; set; } = null!;
    public static Func<IRewardedVideoClient> CreateRewarded { get; set; } = null!;

    private static void Reset()
    {
        CreateVideoNetwork = () => new LocalVideoAdNetwork();
        CreateInterstitial = unit => new LocalInterstitialClient(unit);
        CreateRewarded = () => new LocalRewardedVideoClient();
    }
}
