using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Tweening;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>Shows its mask exactly while at least one of the watched popups is shown.</summary>
public sealed class PanelMask : Component
{
    public GameObject? popad, moreGame, quitGame;
    public GameObject? mask;

    protected override void Update() => mask?.SetActive(popad is { ActiveSelf: true } || moreGame is { ActiveSelf: true } || quitGame is { ActiveSelf: true });
}

/// <summary>A page switcher: next and previous buttons, page dots whose "P1" child marks the current page, and a snapping view.</summary>
public sealed class Paginate : Component
{
    public Image[] pageDots = Array.Empty<Image>();
    public GameObject[] pages = Array.Empty<GameObject>();
    public int currentPage = 1;
    public GameObject? nextButton, prevButton;
    public ScrollSnap? ss;
    public Color activeColor, inactiveColor;

    protected override void OnEnable() => ss?.OnPageChanged.AddListener(OnPageChanged);
    protected override void OnDisable() => ss?.OnPageChanged.RemoveListener(OnPageChanged);

    public void OnPageChanged(int page)
    {
        for (int i = 0; i < pageDots.Length; i++) Marker(i)?.SetActive(i == page);
    }

    public void NextPage()
    {
        currentPage = Math.Clamp(currentPage + 1, 1, Math.Max(1, pages.Length));
        Refresh();
    }

    public void PrevPage()
    {
        currentPage = Math.Clamp(currentPage - 1, 1, Math.Max(1, pages.Length));
        Refresh();
    }

    public void Refresh()
    {
        nextButton?.SetActive(currentPage != pages.Length);
        prevButton?.SetActive(currentPage != 1);
        for (int i = 0; i < pages.Length; i++)
        {
            bool on = i + 1 == currentPage;
            pages[i]?.SetActive(on);
            Marker(i)?.SetActive(on);
            if (!on) Log.Info("P: " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    private GameObject? Marker(int i) => i < pageDots.Length ? pageDots[i]?.Transform.Find("P1")?.GameObject : null;
}

/// <summary>A tutorial arrow bobbing back and forth along its up direction.</summary>
public sealed class TutorialArrow : Component
{
    public float dist = 16f;

    protected override void Start()
    {
        var to = Transform.LocalPosition + Transform.Up * dist;
        Tween.MoveTo(GameObject, Tween.Hash("position", to, "islocal", true, "time", 0.5f, "looptype", "pingPong", "easetype", "easeInOutSine"));
    }
}

/// <summary>
/// Widens or narrows its target so a layout made for 1280 × 720 keeps its proportions against the 1024 × 768
/// reference. Worked out again whenever the window changes size (a phone's screen never does; a window does).
/// </summary>
public sealed class LevelClearAdjust : Component
{
    public Transform? target;

    public static float fullscreenWidth = 1280f, fullscreenHeight = 720f, ngui_Scale_Width = 1024f, ngui_Scale_Height = 768f, nguiFictor = 0.5f;
    public static float width = 1280f, height = 720f, scaleX = 1f, scaleY = 1f, ngui_Scale_w = 1f, ngui_Scale_h = 1f, adjustScaleX = 1f;

    private Vector3 baseScale;

    static LevelClearAdjust() => StaticState.Register(typeof(LevelClearAdjust), () =>
    {
        width = 1280f; height = 720f; scaleX = scaleY = ngui_Scale_w = ngui_Scale_h = adjustScaleX = 1f;
    });

    /// <summary>The values for a screen of the given size (either orientation).</summary>
    public static void Compute(float screenWidth, float screenHeight)
    {
        width = Math.Max(screenWidth, screenHeight);
        height = Math.Min(screenWidth, screenHeight);
        scaleX = width / fullscreenWidth;
        scaleY = height / fullscreenHeight;
        ngui_Scale_w = width / ngui_Scale_Width;
        ngui_Scale_h = height / ngui_Scale_Height;
        adjustScaleX = scaleX / Mathx.Lerp(ngui_Scale_w, ngui_Scale_h, nguiFictor);
    }

    protected override void Start()
    {
        if (target is not null) baseScale = target.LocalScale;
        Apply();
        Screen.Resized += Apply;
    }

    protected override void OnDestroy() => Screen.Resized -= Apply;

    private void Apply()
    {
        Compute(Screen.Width, Screen.Height);
        if (target is null) return;
        target.LocalScale = new Vector3(baseScale.X * adjustScaleX, baseScale.Y, baseScale.Z);
    }
}

/// <summary>
/// Stretches its element to the full height of its canvas. (The phone's version scaled a world sprite against an
/// orthographic camera; the menus here are UI, so it fits the UI element.) Re-fitted when the window changes size.
/// </summary>
public sealed class HeightResize : Component
{
    protected override void Start() { Fit(); Screen.Resized += Fit; }
    protected override void OnDestroy() => Screen.Resized -= Fit;

    private void Fit()
    {
        var rt = GameObject.GetComponent<RectTransform>();
        var parent = rt?.Transform.Parent?.GameObject.GetComponent<RectTransform>();
        Transform.LocalScale = Vector3.One;
        if (rt is null || parent is null || rt.Rect.Height <= 0f) return;
        Transform.LocalScale = new Vector3(1f, parent.Rect.Height / rt.Rect.Height, 1f);
    }
}

/// <summary>Stretches its element to the full width of its canvas (see <see cref="HeightResize"/>).</summary>
public sealed class WidthResize : Component
{
    protected override void Start() { Fit(); Screen.Resized += Fit; }
    protected override void OnDestroy() => Screen.Resized -= Fit;

    private void Fit()
    {
        var rt = GameObject.GetComponent<RectTransform>();
        var parent = rt?.Transform.Parent?.GameObject.GetComponent<RectTransform>();
        Transform.LocalScale = Vector3.One;
        if (rt is null || parent is null || rt.Rect.Width <= 0f) return;
        Transform.LocalScale = new Vector3(parent.Rect.Width / rt.Rect.Width, 1f, 1f);
    }
}

/// <summary>Scales its element down on squarer screens: 0.85 up to 4:3, 0.9 up to 16:10, 1 on wider ones.</summary>
public sealed class iPadScaleDown : Component
{
    public float scale = 0.85f, scale16_10 = 0.9f, scale16_9 = 1f;

    public float ScaleFor(float aspect) => aspect <= 1.34f ? scale : aspect <= 1.61f ? scale16_10 : scale16_9;

    protected override void Start() { Fit(); Screen.Resized += Fit; }
    protected override void OnDestroy() => Screen.Resized -= Fit;

    private void Fit()
    {
        float s = ScaleFor(Camera.Main?.Aspect ?? Screen.Aspect);
        Transform.LocalScale = new Vector3(s, s, s);
    }
}

/// <summary>Moves its element to a set place on very wide screens (2.16:1 and wider).</summary>
public sealed class iPhoneXAdjustment : Component
{
    public float targetX, targetY;
    private Vector2? original;

    public static bool IsVeryWide(float width, float height) => height > 0 && width / height >= 2.16f;

    protected override void Awake() { Fit(); Screen.Resized += Fit; }
    protected override void OnDestroy() => Screen.Resized -= Fit;

    private void Fit()
    {
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt is null) return;
        original ??= rt.AnchoredPosition;
        rt.AnchoredPosition = IsVeryWide(Screen.Width, Screen.Height) ? new Vector2(targetX, targetY) : original.Value;
    }
}

/// <summary>Puts a scroll list back at its start each time it is shown.</summary>
public sealed class ResetGameListPosition : Component
{
    public RectTransform? scrollContent, scrollContentStartPosition;

    protected override void OnEnable()
    {
        if (scrollContent is not null && scrollContentStartPosition is not null)
            scrollContent.Transform.LocalPosition = scrollContentStartPosition.Transform.LocalPosition;
    }
}

/// <summary>
/// The in-house interstitial's three-page carousel: page 1, after a second page 2, after five page 3, after ten
/// back to page 1, with the page dots and the interstitial's current page kept in step.
/// </summary>
public sealed class ScrollViewController : Component
{
    public const float PageOffset = 892f;

    public Transform? content;
    public float distance;
    public Vector3 contentVec;
    public float bounceFri;
    public float time;
    public Image? dot1, dot2, dot3;

    private static readonly Color Dark = new(0f, 0f, 0f, 1f);
    private static readonly Color Light = Color.White;

    protected override void Start()
    {
        distance = PageOffset;
        Services.UISdkInterstitial._index = 0;
        contentVec = new Vector3(PageOffset, 0f, 0f);
        if (content is not null) content.LocalPosition = contentVec;
        Dots(Dark, Light, Light);
    }

    protected override void Update() => Advance(Time.DeltaTime);

    public void Advance(float dt)
    {
        time += dt;
        if (time > 1f && distance >= 0f)
        {
            distance = Mathx.SmoothDamp(distance, 0f, ref bounceFri, 0.3f, dt);
            Dots(Light, Dark, Light);
            Services.UISdkInterstitial._index = 1;
        }
        if (time > 5f && time < 10f)
        {
            distance = Mathx.SmoothDamp(distance, -PageOffset, ref bounceFri, 0.3f, dt);
            Dots(Light, Light, Dark);
            Services.UISdkInterstitial._index = 2;
        }
        if (time > 10f)
        {
            distance = PageOffset;
            Dots(Dark, Light, Light);
            time = 0f;
            Services.UISdkInterstitial._index = 0;
        }
        contentVec = new Vector3(distance, 0f, 0f);
        if (content is not null) content.LocalPosition = contentVec;
    }

    private void Dots(Color a, Color b, Color c)
    {
        if (dot1 is not null) dot1.Color = a;
        if (dot2 is not null) dot2.Color = b;
        if (dot3 is not null) dot3.Color = c;
    }
}

/// <summary>A promotion tile that shows the next of three slots each time it is shown (the slots are never filled here).</summary>
public sealed class YoyoCaching : Component
{
    public static Sprite?[] yoyoImages = new Sprite?[3];
    public static string?[] clickURLs = new string?[3];
    public static int currentYoYo;

    public Services.LinkButton? yoyo;

    static YoyoCaching() => StaticState.Register(typeof(YoyoCaching), () =>
    {
        yoyoImages = new Sprite?[3];
        clickURLs = new string?[3];
        currentYoYo = 0;
    });

    protected override void OnEnable() => SetNextYoyo();

    public void SetNextYoyo()
    {
        int slot = currentYoYo;
        if (yoyoImages[slot] is { } sprite && !string.IsNullOrEmpty(clickURLs[slot]))
        {
            var img = GameObject.GetComponent<Image>();
            if (img is not null) img.Sprite = sprite;
            if (yoyo is not null)
            {
                yoyo.num = slot + 1;
                yoyo.ANDROID_URL = clickURLs[slot]!;
                yoyo.URL = clickURLs[slot]!;
            }
        }
        currentYoYo = (currentYoYo + 1) % 3;
    }
}
