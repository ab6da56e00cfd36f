using Ridgerunner.Engine.Rendering;
using System.Collections;
using System.Globalization;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// The title screen's component: counts launches and sessions, records the first launch, loads the profile and
/// the English texts, asks "Exit?" on the back key (yes quits), and on a click or any key shows the loading
/// line with moving dots and loads the menu.
/// </summary>
public class IntroSceneScript : Component
{
    public const string FirstLaunchKey = "FIRST_LAUNCHED_ON";

    public static bool sessionCounted;

    public Text? lblTapToContinue;
    public string loading = "LOADING..";
    public bool isPopupShown;

    private bool leaving;

    static IntroSceneScript() => StaticState.Register(typeof(IntroSceneScript), () => sessionCounted = false);

    protected override void Awake()
    {
        Z3KHelper.LaunchCount = Z3KHelper.LaunchCount + 1;
        _ = PlayerProfile.Instance;
        Locale.Load(Locale.DefaultLanguage);
        if (!sessionCounted)
        {
            sessionCounted = true;
            Z3KHelper.SessionCount = Z3KHelper.SessionCount + 1;
            Z3KAnalyticsHelper.LogEvent("Session Count", "Session Count", Z3KHelper.SessionCount.ToString(CultureInfo.InvariantCulture));
            if (!Prefs.HasKey(FirstLaunchKey))
                Prefs.SetString(FirstLaunchKey, DeviceFacts.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture));
        }
        Z3KAdHelper.HideBanner();
        // The title screen's menus run at the display rate (a phone would cap them to save battery).
        Application.TargetFrameRate = -1;
        BackKey.Register(OnBack, BackKey.ScreenPriority, this);
    }

    protected override void Start() { }

    protected override void Update()
    {
        Z3KAdHelper.HideBanner();
        // Any key or pad button continues, except the back key and pad B, which ask about quitting.
        if (!leaving && !isPopupShown && !Input.GetKeyDown(KeyCode.Escape) && !Input.GetKey(KeyCode.Escape)
            && (KeyPressed() || PadPressed()))
            GotoMenuScene();
    }

    private static bool KeyPressed()
    {
        for (var k = (KeyCode)1; k < KeyCode.Count; k++)
            if (Input.GetKeyDown(k)) return true;
        return false;
    }

    private static bool PadPressed()
    {
        for (var b = GamepadButton.South; b < GamepadButton.Count; b++)
            if (b != GamepadButton.East && Input.GetGamepadButtonDownAny(b)) return true;
        return false;
    }

    private bool OnBack()
    {
        // The alert itself takes the key while it is open, so one press never closes and reopens it.
        if (isPopupShown || leaving) return true;
        AskToExit();
        return true;
    }

    /// <summary>Asks "Exit?" (once: while the question is open nothing asks again).</summary>
    public void AskToExit()
    {
        if (isPopupShown || leaving) return;
        isPopupShown = true;
        Z3KAnalyticsHelper.LogEvent("Exit Popup", "Shown");
        NativeDialogs.Service.ShowConfirm(
            LocalizedText.Get("dialog.exit.title", "Exit?"), LocalizedText.Get("dialog.exit.message", "Are you sure you want to exit the game?"),
            LocalizedText.Get("common.yes", "Yes"), LocalizedText.Get("common.no", "No"), OnAlertButton, OnAlertCancelled);
    }

    /// <summary>The exit alert's button: only "Yes" quits. Both callbacks end the alert, whichever came.</summary>
    public void OnAlertButton(string text)
    {
        isPopupShown = false;
        Z3KAnalyticsHelper.LogEvent("Exit Popup", text);
        if (text == LocalizedText.Get("common.yes", "Yes")) Application.Quit();
    }

    public void OnAlertCancelled() => isPopupShown = false;

    /// <summary>The tap target: shows the loading line and loads the menu (once, however often it is pressed).</summary>
    public void GotoMenuScene()
    {
        if (leaving || isPopupShown) return;
        leaving = true;
        if (lblTapToContinue is not null)
        {
            // The line now shows the loading text; it no longer follows the language.
            if (lblTapToContinue.GameObject.GetComponent<LocalizedText>() is { } localized) localized.Enabled = false;
            if (lblTapToContinue.GameObject.GetComponent<UiAnimator>() is { } blink) { blink.Stop(); lblTapToContinue.Alpha = 1f; }
            lblTapToContinue.Value = loading;
        }
        Z3KAnalyticsHelper.LogEvent("FTUE", "Intro Screen");
        Z3KAnalyticsHelper.LogEvent("Internet On");
        Z3KAnalyticsHelper.LogEvent("Start Game");
        StartCoroutine(nameof(AnimateLoading));
        StartCoroutine(nameof(LoadMenu));
    }

    public IEnumerator AnimateLoading()
    {
        while (true)
        {
            loading += ".";
            int four = loading.IndexOf("....", StringComparison.Ordinal);
            if (four >= 0) loading = loading.Remove(four, 4).Insert(four, ".");
            if (lblTapToContinue is not null) lblTapToContinue.Value = loading;
            yield return new WaitForSecondsRealtime(0.15f);
        }
    }

    public IEnumerator LoadMenu()
    {
        var op = SceneManager.LoadSceneAsync(MenuLogic.SceneName);
        if (op is not null) yield return op;
    }
}

/// <summary>Builds "IntroScene": the title over a map picture and the click-or-press-any-key line.</summary>
public static class IntroScene
{
    public const string SceneName = MenuLogic.IntroSceneName;

    public static void Register()
    {
        SceneManager.Register(SceneName, _ => Build());
        Tools.ScreenTour.Register("Intro", () => SceneManager.LoadScene(SceneName));
        Tools.ScreenTour.Register("Intro-Exit", () =>
        {
            SceneManager.LoadScene(SceneName);
            var asker = new GameObject("TourExit");
            EngineObject.DontDestroyOnLoad(asker);
            asker.AddComponent<AskExit>();
        });
    }

    /// <summary>Opens the exit question for the screen tour, and answers it (no) once the tour has moved on.</summary>
    private sealed class AskExit : Component
    {
        private int frames;
        private bool asked;

        protected override void Update()
        {
            var intro = FindObjectOfType<IntroSceneScript>();
            if (!asked)
            {
                if (intro is null || ++frames < 3) return;
                asked = true;
                intro.AskToExit();
                return;
            }
            if (intro is not null) return;
            if (NativeDialogs.Service is UiDialogs d && d.OpenKind == NativeDialogKind.Confirm) d.Back();
            Destroy(GameObject);
        }
    }

    public static void Build()
    {
        var canvas = MenuUi.Canvas("IntroCanvas");
        var root = canvas.Transform;
        var backdrop = UiFactory.CreatePanel(root, "Backdrop", UiStyle.Backdrop, 0f, shadow: false);
        backdrop.RectTransform.Stretch();
        backdrop.RaycastTarget = false;
        var art = UiFactory.CreateImage(root, "Art", Pictures.TryGet("Menu/Backgrounds/0"), Color.White);
        art.RectTransform.Stretch();
        art.RaycastTarget = false;

        var title = UiFactory.CreateTitle(root, "Title", "RIDGERUNNER", 110f);
        title.RectTransform.Anchor(TextAnchor.MiddleCenter, new Vector2(0, 120), new Vector2(1200, 150));
        var tag = MenuUi.Label(root, "Tagline", "menu.tagline", "off-road racing", UiStyle.HeadingSize, TextAnchor.MiddleCenter, UiStyle.AccentLight);
        tag.RectTransform.Anchor(TextAnchor.MiddleCenter, new Vector2(0, 20), new Vector2(900, 50));

        var script = new GameObject("IntroSceneScript");
        script.SetActive(false);
        var intro = script.AddComponent<IntroSceneScript>();

        // The whole screen is the tap target; keys and pad buttons do the same.
        var tap = UiFactory.CreateUiObject("TapTarget", root);
        tap.Stretch();
        var hit = tap.GameObject.AddComponent<Image>();
        hit.Color = new Color(0f, 0f, 0f, 0f);
        var button = tap.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(intro.GotoMenuScene);

        var line = MenuUi.Label(root, "lblTapToContinue", "intro.click", "CLICK OR PRESS ANY KEY", UiStyle.HeadingSize,
            TextAnchor.MiddleCenter, UiStyle.Text);
        line.Bold = true;
        line.RectTransform.Anchor(TextAnchor.LowerCenter, new Vector2(0, 90), new Vector2(1000, 60));
        var blink = line.GameObject.AddComponent<UiAnimator>();
        var clip = new UiAnimationClip("Blink", ClipWrap.PingPong).Key(AnimatedProperty.Alpha, 0f, 1f).Key(AnimatedProperty.Alpha, 0.9f, 0.45f);
        blink.AddClip(clip);
        blink.DefaultClip = "Blink";
        blink.UnscaledTime = true;
        intro.lblTapToContinue = line;
        intro.loading = LocalizedText.Get("intro.loading", "LOADING..");
        script.SetActive(true);
    }
}
