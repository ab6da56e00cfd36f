using System.Globalization;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Services;

/// <summary>How the local advertising stand-ins answer: with videos, with none ready, or with videos that fail.</summary>
public enum LocalAdFill
{
    Ready,
    NotReady,
    Fail,
}

/// <summary>
/// Settings of the local advertising stand-ins. Their adverts are in-game overlays: a video runs for
/// <see cref="VideoSeconds"/> of real time and can be skipped; an interstitial can be closed after
/// <see cref="InterstitialCloseAfterSeconds"/>. A requested ad takes <see cref="LoadSeconds"/> to load.
/// </summary>
public static class LocalAds
{
    static LocalAds()
    {
        EngineLoop.Resetting += Reset;
    }

    public static LocalAdFill Fill { get; set; } = LocalAdFill.Ready;
    public static float VideoSeconds { get; set; } = 5f;
    public static float InterstitialCloseAfterSeconds { get; set; } = 2f;
    public static float LoadSeconds { get; set; } = 1f;

    /// <summary>The overlay on screen, if any (one at a time).</summary>
    public static LocalAdOverlay? Showing => LocalAdOverlay.Current;

    public static void Reset()
    {
        Fill = LocalAdFill.Ready;
        VideoSeconds = 5f;
        InterstitialCloseAfterSeconds = 2f;
        LoadSeconds = 1f;
    }

    /// <summary>Reads a launch flag value ("ready", "notready", "fail").</summary>
    public static bool TryParseFill(string? text, out LocalAdFill fill)
    {
        fill = LocalAdFill.Ready;
        switch ((text ?? "").Trim().ToLowerInvariant())
        {
            case "ready": fill = LocalAdFill.Ready; return true;
            case "notready" or "not-ready" or "none": fill = LocalAdFill.NotReady; return true;
            case "fail": fill = LocalAdFill.Fail; return true;
            default: return false;
        }
    }

    internal static float Now => Time.RealtimeSinceStartup;
}

/// <summary>The local video-ad network: videos are ready unless the fill says otherwise, one at a time.</summary>
public sealed class LocalVideoAdNetwork : IVideoAdNetwork
{
    public bool IsShowing => LocalAdOverlay.Current.Alive();
    public bool IsSupported => true;
    public bool IsInitialized { get; private set; }

    public void Initialize(string gameId, bool testMode) => IsInitialized = true;

    public bool IsReady(string? placement) => IsInitialized && LocalAds.Fill != LocalAdFill.NotReady && !IsShowing;

    public void Show(string? placement, Action<ShowResult> onResult)
    {
        if (!IsReady(placement))
        {
            onResult(ShowResult.Failed);
            return;
        }
        LocalAdOverlay.Play(LocalAdOverlay.Kind.Video, LocalAds.Fill == LocalAdFill.Fail, onResult);
    }
}

/// <summary>The local interstitial client: a requested ad is loaded a moment later; closing it raises Closed.</summary>
public sealed class LocalInterstitialClient(string unitId) : IInterstitialClient
{
    private float readyAt = float.PositiveInfinity;

    public string UnitId { get; } = unitId;
    public bool IsLoaded => LocalAds.Fill == LocalAdFill.Ready && LocalAds.Now >= readyAt;
    public event Action? Closed;

    public void Load()
    {
        if (float.IsPositiveInfinity(readyAt)) readyAt = LocalAds.Now + LocalAds.LoadSeconds;
    }

    public void Show()
    {
        if (!IsLoaded || LocalAdOverlay.Current.Alive()) return;
        readyAt = float.PositiveInfinity;
        LocalAdOverlay.Play(LocalAdOverlay.Kind.Interstitial, false, _ => Closed?.Invoke());
    }
}

/// <summary>The local rewarded client: a requested video is loaded a moment later; a finished one raises Rewarded.</summary>
public sealed class LocalRewardedVideoClient : IRewardedVideoClient
{
    private float readyAt = float.PositiveInfinity;

    public bool IsLoaded => LocalAds.Fill != LocalAdFill.NotReady && LocalAds.Now >= readyAt;
    public event Action? Rewarded;

    public void Load(string unitId)
    {
        if (float.IsPositiveInfinity(readyAt)) readyAt = LocalAds.Now + LocalAds.LoadSeconds;
    }

    public void Show()
    {
        if (!IsLoaded || LocalAdOverlay.Current.Alive()) return;
        readyAt = float.PositiveInfinity;
        LocalAdOverlay.Play(LocalAdOverlay.Kind.Video, LocalAds.Fill == LocalAdFill.Fail, result =>
        {
            if (result == ShowResult.Finished) Rewarded?.Invoke();
        });
    }
}

/// <summary>
/// An advert drawn over the game: a title, a progress bar on real time and a Skip or Close button. A video
/// ends Finished when watched to the end and closed, Skipped when left early (Skip or Escape), Failed when it
/// cannot play. An interstitial ends when closed. The result is handed over once, on the main thread.
/// </summary>
public sealed class LocalAdOverlay : Component
{
    public enum Kind { Video, Interstitial }

    internal static LocalAdOverlay? Current;

    static LocalAdOverlay() => StaticState.Register(typeof(LocalAdOverlay), () => Current = null);

    private Kind kind;
    private bool failing;
    private float elapsed;
    private float duration;
    private Action<ShowResult>? done;
    private Image bar = null!;
    private Text status = null!;
    private Button action = null!;
    private Text actionLabel = null!;
    private IDisposable? back;

    public Kind AdKind => kind;
    public bool Complete => elapsed >= duration;

    internal static LocalAdOverlay Play(Kind kind, bool failing, Action<ShowResult> done)
    {
        var (canvas, panel) = StandinUi.CreateModal("LocalAdOverlay", new Vector2(720f, 400f));
        var overlay = canvas.GameObject.AddComponent<LocalAdOverlay>();
        overlay.kind = kind;
        overlay.failing = failing;
        overlay.done = done;
        overlay.duration = kind == Kind.Video ? Math.Max(0f, LocalAds.VideoSeconds) : Math.Max(0f, LocalAds.InterstitialCloseAfterSeconds);
        overlay.Build(panel);
        Current = overlay;
        return overlay;
    }

    private void Build(RectTransform panel)
    {
        var title = UiFactory.CreateTitle(panel.Transform, "Title", kind == Kind.Video ? "Sponsored video" : "Advertisement", UiTheme.Current.HeadingSize);
        title.RectTransform.StretchTop(64f, 24f, 24f);
        status = UiFactory.CreateText(panel.Transform, "Status", "", UiTheme.Current.BodySize);
        status.RectTransform.StretchTop(80f, 24f, 110f);
        var track = UiFactory.CreatePanel(panel.Transform, "Track", UiTheme.Current.Track, UiTheme.Current.SmallRadius, shadow: false);
        track.RectTransform.StretchTop(UiTheme.Current.TrackHeight, 48f, 210f);
        bar = UiFactory.CreateImage(track.Transform, "Bar", null, UiTheme.Current.Accent);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.RectTransform.Stretch();
        action = UiFactory.CreateButton(panel.Transform, "Action", "", ButtonLook.Secondary);
        action.RectTransform.Anchor(TextAnchor.LowerCenter, new Vector2(0f, 32f), new Vector2(UiTheme.Current.ButtonWidth, UiTheme.Current.ButtonHeight));
        actionLabel = action.GameObject.Transform.Find("Text")!.GetComponent<Text>()!;
        action.OnClick.AddListener(OnAction);
        // An interstitial's Close takes focus as soon as it may be pressed.
        StandinUi.FocusFirst(GameObject.GetComponent<Canvas>()!, action);
        back = BackKey.Register(() =>
        {
            if (kind == Kind.Interstitial && !Complete) return true;   // swallowed until it may close
            OnAction();
            return true;
        }, BackKey.ModalPriority + 10, this);
        Refresh();
    }

    protected override void Update()
    {
        if (failing)
        {
            // A broken video is noticed a moment after it was asked for.
            elapsed += Time.UnscaledDeltaTime;
            if (elapsed >= 0.5f) Finish(ShowResult.Failed);
            return;
        }
        elapsed = Math.Min(duration, elapsed + Time.UnscaledDeltaTime);
        Refresh();
    }

    private void Refresh()
    {
        float left = Math.Max(0f, duration - elapsed);
        bar.FillAmount = duration > 0f ? elapsed / duration : 1f;
        if (failing)
        {
            status.Value = "The video could not be played.";
            actionLabel.Value = "Close";
            return;
        }
        if (kind == Kind.Video)
        {
            status.Value = Complete ? "Reward earned." : "Reward in " + Math.Ceiling(left).ToString(CultureInfo.InvariantCulture) + " s";
            actionLabel.Value = Complete ? "Close" : "Skip";
        }
        else
        {
            status.Value = Complete ? "" : "You can close this in " + Math.Ceiling(left).ToString(CultureInfo.InvariantCulture) + " s";
            actionLabel.Value = "Close";
            action.Interactable = Complete;
        }
    }

    private void OnAction()
    {
        if (failing) Finish(ShowResult.Failed);
        else if (kind == Kind.Interstitial) { if (Complete) Finish(ShowResult.Finished); }
        else Finish(Complete ? ShowResult.Finished : ShowResult.Skipped);
    }

    private void Finish(ShowResult result)
    {
        var callback = done;
        done = null;
        back?.Dispose();
        if (Current == this) Current = null;
        Destroy(GameObject);
        if (callback is null) return;
        try { callback(result); }
        catch (Exception e) { Log.Error("Advert result handler failed: " + e.Message); }
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
        // Torn down without an answer (engine reset, quit): the caller still hears once that nothing was earned.
        var callback = done;
        done = null;
        if (callback is not null && kind == Kind.Video) callback(ShowResult.Skipped);
    }
}
