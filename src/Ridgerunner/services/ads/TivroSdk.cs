using System.Globalization;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Services;

/// <summary>
/// Shows the interstitials and rewarded videos and opens the store pages. One instance lives for the whole
/// process. On the desktop its clients are the local stand-ins (<see cref="AdClients"/>), so the same paths run
/// as on a phone: the first interstitial request only loads, a video pays only when watched to the end.
/// </summary>
public sealed partial class TivroSdk : Component
{
    public const int POS_TOP = 0;
    public const int POS_BTOM = 1;
    public const int TYPE_BIG = 0;
    public const int TYPE_SMALL = 1;
    public const int AD_DURATION = 120;

    /// <summary>Optional more-games screen template, instantiated once at start.</summary>
    public GameObject? moregameObj;
    public GameObject? curMoreGameObj;
    public string adBannerId = "";
    public string adUnitId = "local-interstitial";
    public string videoGameId = "local-video";
    /// <summary>The store's developer-account name, blanks already written as "+".</summary>
    public string dev_name = "Vorelle+Game+Studio";

    private static TivroSdk? _instance;
    public static bool IsAdInitDone;
    public static IInterstitialClient? interstitialAd;
    public static IVideoAdNetwork? videoAd;
    public static IRewardedVideoClient? rewardedAd;
    public static string rewardedUnitId = "local-rewarded";
    public static Action? onRewardedComplete;
    private static Action? _handleFinished, _handleSkipped, _handleFailed, _onContinue;
    public static DateTime nextWatchDateTime;
    public static readonly string watchVideoTimeTag = "watchVideoTime";
    public static float collingDownTime = 3600f;
    /// <summary>Counts video-network shows, so a result of an earlier show is told apart from the current one.</summary>
    private static int showSerial;

    /// <summary>Raised by nothing; kept for listeners.</summary>
#pragma warning disable CS0067
    public static event Action? VideoComplete;
#pragma warning restore CS0067
    public static string logInfo = "";

    static TivroSdk()
    {
        MainThread.Hook();
        EngineLoop.Resetting += ResetStatics;
    }

    /// <summary>
    /// The kept instance. Found in the scene when none registered yet; a scene started on its own (a race from
    /// the developer menus) gets one made here, so the callers' plain <c>Instance.ShowInterstitial()</c> always works.
    /// </summary>
    public static TivroSdk Instance
    {
        get
        {
            if (_instance.Alive()) return _instance!;
            _instance = null;
            var found = FindObjectOfType<TivroSdk>();
            if (found.Alive()) return _instance = found!;
            var go = new GameObject("TivroSdk");
            return go.AddComponent<TivroSdk>();
        }
    }

    /// <summary>The registered instance without making one.</summary>
    internal static TivroSdk? Registered => _instance.Alive() ? _instance : null;

    protected override void Awake()
    {
        GameObject.Name = "TivroSdk";
        if (_instance.Alive() && _instance != this)
        {
            Destroy(GameObject);
            return;
        }
        _instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        EnsureClients();
        if (moregameObj is not null) curMoreGameObj = Instantiate(moregameObj);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Sets the advertising clients up once per process (also when a video is asked for before any start).</summary>
    internal static void EnsureClients()
    {
        if (IsAdInitDone) return;
        IsAdInitDone = true;

        videoAd = AdClients.CreateVideoNetwork();
        videoAd.Initialize(_instance?.videoGameId ?? "local-video", false);
        nextWatchDateTime = ReadWatchTime();

        rewardedAd = AdClients.CreateRewarded();
        rewardedAd.Rewarded += () => MainThread.Run(OnRewardedVideoComplete);
        rewardedAd.Load(rewardedUnitId);

        interstitialAd = AdClients.CreateInterstitial(_instance?.adUnitId ?? "local-interstitial");
        interstitialAd.Closed += () => MainThread.Run(OnAdClosed);
    }

    private static DateTime ReadWatchTime()
    {
        var now = DeviceFacts.LocalNow;
        string stored = Prefs.GetString(watchVideoTimeTag, now.ToString("o", CultureInfo.InvariantCulture));
        if (DateTime.TryParse(stored, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t)) return t;
        Log.Warning("Stored video watch time is not readable; counting from now");
        return now;
    }

    // ---- interstitial ----

    /// <summary>Shows a loaded interstitial, else asks for one (so the first call after start only loads).</summary>
    public void ShowInterstitial()
    {
        EnsureClients();
        var ad = interstitialAd!;
        if (ad.IsLoaded) ad.Show();
        else ad.Load();
    }

    private static void OnAdClosed() => interstitialAd?.Load();

    // ---- rewarded video ----

    /// <summary>
    /// Plays a rewarded video and runs <paramref name="action"/> only when it was watched to the end, and at
    /// most once however often the client reports it. Nothing ready: one request, a toast, no reward.
    /// </summary>
    public static void ShowVideoAd(Action? action)
    {
        EnsureClients();
        var once = Once(action);
        if (videoAd!.IsReady(null))
        {
            ShowAd("rewardedVideo", once, null, null, null);
            return;
        }
        if (!string.IsNullOrEmpty(rewardedUnitId))
        {
            if (rewardedAd!.IsLoaded)
            {
                // The callback is in place before the show: a client that reports at once must pay this video.
                onRewardedComplete = once;
                PlayRewardedVideo();
                return;
            }
            rewardedAd.Load(rewardedUnitId);
        }
        showToast("Sorry,video is not ready ,please wait !");
    }

    public static void PlayVideo(Action? action) => ShowVideoAd(action);

    private static void PlayRewardedVideo()
    {
        if (rewardedAd!.IsLoaded) rewardedAd.Show();
        else rewardedAd.Load(rewardedUnitId);
    }

    private static void OnRewardedVideoComplete()
    {
        var complete = onRewardedComplete;
        onRewardedComplete = null;
        complete?.Invoke();
    }

    public static void ShowAd(string? placement, Action? finished, Action? skipped, Action? failed, Action? onContinue)
    {
        EnsureClients();
        _handleFinished = finished;
        _handleSkipped = skipped;
        _handleFailed = failed;
        _onContinue = onContinue;
        if (string.IsNullOrEmpty(placement)) placement = null;
        if (!videoAd!.IsReady(placement))
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "Unable to show ad. The ad placement zone {0} is not ready.", placement ?? "default"));
            return;
        }
        Log.Info("Showing ad now...");
        int serial = ++showSerial;
        int answered = 0;
        videoAd.Show(placement, result => MainThread.Run(() =>
        {
            // One result per show; a late answer of an earlier show must not run the current show's handlers.
            if (serial != showSerial || Interlocked.Exchange(ref answered, 1) != 0) return;
            HandleShowResult(result);
        }));
    }

    public static void ShowAd(string? placement, Action? finished) => ShowAd(placement, finished, null, null, null);
    public static void ShowAd(string? placement) => ShowAd(placement, null, null, null, null);
    public static void ShowAd() => ShowAd(null, null, null, null, null);

    private static void HandleShowResult(ShowResult result)
    {
        var finished = _handleFinished;
        var skipped = _handleSkipped;
        var failed = _handleFailed;
        var onContinue = _onContinue;
        _handleFinished = _handleSkipped = _handleFailed = _onContinue = null;
        switch (result)
        {
            case ShowResult.Failed:
                Log.Error("The ad failed to be shown.");
                failed?.Invoke();
                break;
            case ShowResult.Skipped:
                Log.Warning("The ad was skipped before reaching the end.");
                skipped?.Invoke();
                break;
            case ShowResult.Finished:
                Log.Info("The ad was successfully shown.");
                finished?.Invoke();
                break;
        }
        onContinue?.Invoke();
    }

    /// <summary>An action that runs at most once, however often it is called.</summary>
    internal static Action? Once(Action? action)
    {
        if (action is null) return null;
        int ran = 0;
        return () =>
        {
            if (Interlocked.Exchange(ref ran, 1) == 0) action();
        };
    }

    // ---- toast, store pages, quit screen ----

    public static void showToast(string text) => NativeDialogs.Service.ShowToast(text ?? "");

    public void RateApp() => MoreGames.RateCurApp();

    /// <summary>The store's developer page; nothing opens while the store address is unset.</summary>
    public void OpenMoreGame()
    {
        string store = PublisherSettings.StoreAddress.TrimEnd('/');
        if (store.Length == 0)
        {
            Log.Info("No store address set; the developer page is not opened");
            return;
        }
        // dev_name is given with its blanks already as "+", so it is not escaped again.
        ServiceLinks.Open(store + "/store/apps/developer?id=" + dev_name);
    }

    public void OnQuitGame() => QuitGameNormal.Instance.ShowUI();

    private static void ResetStatics()
    {
        _instance = null;
        IsAdInitDone = false;
        interstitialAd = null;
        videoAd = null;
        rewardedAd = null;
        rewardedUnitId = "local-rewarded";
        onRewardedComplete = null;
        _handleFinished = _handleSkipped = _handleFailed = _onContinue = null;
        nextWatchDateTime = default;
        collingDownTime = 3600f;
        showSerial = 0;
        logInfo = "";
    }
}
