/*
 * Plays the video network, the interstitial client and the rewarded client with one object, whose
 * fields a test sets as answers and reads back as call counts. Install puts it behind the
 * AdClients factories, so it must run before the game asks them for a client. Network results
 * travel through the callback given to Show, the other two clients report through events.
 */
using Ridgerunner.Services;

namespace Ridgerunner.Tests.Services;

/// <summary>Advertising clients whose answers a test scripts, counting every request.</summary>
internal sealed class ScriptedAds : IVideoAdNetwork, IInterstitialClient, IRewardedVideoClient
{
    // video network
    public bool NetworkReady;
    public ShowResult? NetworkResult = ShowResult.Finished;   // null: the network keeps the callback for later
    /// <summary>
    /// Holds only the latest kept callback; copy it before the next Show to answer an earlier one.
    /// </summary>
    public Action<ShowResult>? PendingResult;
    public int NetworkShows;
    // interstitial
    public bool InterstitialLoaded;
    public bool LoadCompletesAtOnce = true;
    public int InterstitialLoads, InterstitialShows;
    // rewarded
    public bool RewardedLoaded;
    public bool RewardOnShow = true;
    public int RewardedLoads, RewardedShows;

    public static ScriptedAds Install()
    {
        var ads = new ScriptedAds();
        AdClients.CreateVideoNetwork = () => ads;
        AdClients.CreateInterstitial = _ => ads;
        AdClients.CreateRewarded = () => ads;
        return ads;
    }

    public bool IsShowing => false;
    public bool IsSupported => true;
    public bool IsInitialized { get; private set; }
    public void Initialize(string gameId, bool testMode) => IsInitialized = true;
    public bool IsReady(string? placement) => NetworkReady;

    public void Show(string? placement, Action<ShowResult> onResult)
    {
        NetworkShows++;
        if (NetworkResult is { } r) onResult(r);
        else PendingResult = onResult;
    }

    bool IInterstitialClient.IsLoaded => InterstitialLoaded;
    void IInterstitialClient.Load()
    {
        InterstitialLoads++;
        if (LoadCompletesAtOnce) InterstitialLoaded = true;
    }
    void IInterstitialClient.Show()
    {
        InterstitialShows++;
        InterstitialLoaded = false;
    }
    public event Action? Closed;
    public void CloseInterstitial() => Closed?.Invoke();

    bool IRewardedVideoClient.IsLoaded => RewardedLoaded;
    /// <summary>
    /// Counts the request without making a video ready; RewardedLoaded stays as the test set it.
    /// </summary>
    public void Load(string unitId) => RewardedLoads++;
    void IRewardedVideoClient.Show()
    {
        RewardedShows++;
        // Cleared before the event, so a handler that asks IsLoaded finds the video used up.
        RewardedLoaded = false;
        if (RewardOnShow) Rewarded?.Invoke();
    }
    public event Action? Rewarded;
    public void RaiseRewarded() => Rewarded?.Invoke();
}
