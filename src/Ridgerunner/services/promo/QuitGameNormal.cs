using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Services;

/// <summary>
/// The quit-confirmation screen, kept for the process. A scene may give its own screen; otherwise a plain one is
/// built on first use (quit, stay, and rate or more games when the store address is set), so the back key that
/// asks for it always shows something.
/// </summary>
public sealed class QuitGameNormal : Component
{
    public const int SortOrder = 14000;

    /// <summary>The screen itself (set in the scene, or built on first use).</summary>
    public GameObject? quitgameObj;

    private static QuitGameNormal? instance;

    static QuitGameNormal()
    {
        EngineLoop.Resetting += () => instance = null;
    }

    /// <summary>The kept instance; a scene without one gets one made here.</summary>
    public static QuitGameNormal Instance
    {
        get
        {
            if (instance.Alive()) return instance!;
            instance = null;
            return new GameObject("QuitGameNormal").AddComponent<QuitGameNormal>();
        }
    }

    protected override void Awake()
    {
        if (instance.Alive() && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(GameObject);
    }

    private bool builtHere;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (builtHere && quitgameObj.Alive()) Destroy(quitgameObj);
    }

    public void ShowUI()
    {
        if (!quitgameObj.Alive())
        {
            quitgameObj = BuildScreen();
            builtHere = true;
        }
        quitgameObj!.SetActive(true);
    }

    public void UnShowUI() => quitgameObj?.SetActive(false);
    public void RateApp() => TivroSdk.Instance.RateApp();
    public void MoreGame() => TivroSdk.Instance.OpenMoreGame();
    public void QuitGame() => Application.Quit();

    private GameObject BuildScreen()
    {
        var (canvas, panel) = StandinUi.CreateModal("QuitGame", new Vector2(720f, 360f), SortOrder);
        var title = UiFactory.CreateTitle(panel.Transform, "Title", "Quit the game?", UiTheme.Current.HeadingSize);
        title.RectTransform.StretchTop(70f, 24f, 40f);
        var yes = UiFactory.CreateButton(panel.Transform, "Yes", "Quit", ButtonLook.Danger);
        yes.RectTransform.Anchor(TextAnchor.LowerRight, new Vector2(-32f, 28f), new Vector2(UiTheme.Current.ButtonWidth, UiTheme.Current.ButtonHeight));
        yes.OnClick.AddListener(QuitGame);
        var no = UiFactory.CreateButton(panel.Transform, "No", "Stay");
        no.RectTransform.Anchor(TextAnchor.LowerLeft, new Vector2(32f, 28f), new Vector2(UiTheme.Current.ButtonWidth, UiTheme.Current.ButtonHeight));
        no.OnClick.AddListener(UnShowUI);
        // Enter straight after Escape must not quit.
        StandinUi.FocusFirst(canvas, no);
        if (PublisherSettings.StoreAddress.Length > 0)
        {
            var rate = UiFactory.CreateButton(panel.Transform, "Rate", "Rate us", ButtonLook.Secondary);
            rate.RectTransform.Anchor(TextAnchor.MiddleLeft, new Vector2(32f, -10f), new Vector2(UiTheme.Current.ButtonWidth, UiTheme.Current.SmallButtonHeight));
            rate.OnClick.AddListener(RateApp);
            rate.GameObject.SetActive(PublisherSettings.PackageName.Length > 0);
            var more = UiFactory.CreateButton(panel.Transform, "More", "More games", ButtonLook.Secondary);
            more.RectTransform.Anchor(TextAnchor.MiddleRight, new Vector2(-32f, -10f), new Vector2(UiTheme.Current.ButtonWidth, UiTheme.Current.SmallButtonHeight));
            more.OnClick.AddListener(MoreGame);
        }
        var screen = canvas.GameObject;
        // Escape on the question means "stay".
        BackKey.Register(() =>
        {
            if (!screen.ActiveInHierarchy) return false;
            UnShowUI();
            return true;
        }, BackKey.ModalPriority, this);
        return screen;
    }
}
