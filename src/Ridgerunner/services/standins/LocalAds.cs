namespace Ridgerunner.Services;

/// <summary>The desktop's video-ad network: nothing to show yet.</summary>
public sealed class LocalVideoAdNetwork : IVideoAdNetwork
{
    public bool IsShowing => false;
    public bool IsSupported => true;
    public bool IsInitialized { get; private set; }

    public void Initialize(string gameId, bool testMode) => IsInitialized = true;

    public bool IsReady(string? placement) => false;

    public void Show(string? placement, Action<ShowResult> onResult) => onResult(ShowResult.Failed);
}

/// <summary>The desktop's interstitial client: nothing to show yet.</summary>
public sealed class LocalInterstitialClient(string unitId) : IInterstitialClient
{
    public string UnitId { get; } = unitId;
    public bool IsLoaded => false;
    public event Action? Closed;
    public void Load() { }
    public void Show() => Closed?.Invoke();
}

/// <summary>The desktop's rewarded-video client: nothing to show yet.</summary>
public sealed class LocalRewardedVideoClient : IRewardedVideoClient
{
    public bool IsLoaded => false;
#pragma warning disable CS0067 // raised once the overlay plays videos
    public event Action? Rewarded;
#pragma warning restore CS0067
    public void Load(string unitId) { }
    public void Show() { }
}
