/*
 * Runs the more-games panel from the moment its document arrives until the player closes it. Awake
 * subscribes to the downloader, the back key and the quit button, and Start records the scene
 * cameras and hides the root. Show and the downloader's success event meet through jsonReadSuccess
 * and activeShow, so whichever comes second opens the panel. The first opening builds the entries
 * by copying the template box, and positionY carries the next free place from one entry to the
 * next. Update watches for a change of orientation and lays out the same entries again after a
 * delay.
 */
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Services;

/// <summary>
/// The more-games panel: a full-screen list of the publisher's other games from the downloaded document.
/// <see cref="Show"/> before the document is read only marks the wish, and the panel opens once it is read;
/// while it shows, the scene cameras are off. Back closes it, but not in its first 2 s.
/// </summary>
public sealed class MoreGamesPanelController : Component
{
    public const float QuitGateSeconds = 2f;
    public const float RelayoutDelaySeconds = 0.6f;

    public EventSystem? eventSystem;
    public RawImage? headerImage;
    public GameObject? rootPanel;
    public RectTransform? scrollContent, scrollContentStartPosition, initPosition, startPosition, headerButtomPosition, scrollRectPosition;
    public GameBox? gameBox;
    public Button? quitButton;
    public Text? headerText;
    public MoreGamesDataDownloader? dataDownloader;
    public Canvas? canvas;
    public List<GameBox> gameBoxList = new();
    public Action showPanelEvent = () => { };
    public Action hidePanelEvent = () => { };
    public Action<Texture2D?> headerImageResults = _ => { };
    public List<CameraConfig> cameraList = new();
    public RectTransform? gameBoxRectTransform;
    /// <summary>
    /// Layout state written by AutoScaleAndMoving: the measured gap between the init and start
    /// positions, and the Y where Place puts the next entry.
    /// </summary>
    public float startMinusInit, positionY;
    /// <summary>
    /// activeShow holds a Show that came before the document; JsonReadSuccess uses it up.
    /// </summary>
    public bool activeShow, jsonReadSuccess;
    /// <summary>
    /// Orientation of the last layout, compared in Update to notice a change.
    /// </summary>
    public bool orientation;
    /// <summary>
    /// False from Show until the quit gate has run out; Hide does nothing while it is false.
    /// </summary>
    public bool activeQuitButton;

    private static MoreGamesPanelController? instance;
    private IDisposable? back;

    static MoreGamesPanelController()
    {
        EngineLoop.Resetting += () => instance = null;
    }

    /// <summary>
    /// The cached panel is used while it is alive; otherwise the scene is searched, inactive
    /// objects included, and the result can still be null.
    /// </summary>
    public static MoreGamesPanelController? Instance
    {
        get
        {
            if (instance.Alive()) return instance;
            instance = FindObjectOfType<MoreGamesPanelController>(includeInactive: true);
            return instance;
        }
    }

    protected override void Awake()
    {
        // The canvas stays off until Start has hidden the root, so an unfinished panel is not
        // drawn in between.
        if (canvas is not null) canvas.Enabled = false;
        MoreGamesSettings.LoadSettings();
        instance = this;
        if (MoreGamesSettings.builtinGui && eventSystem is not null) Destroy(eventSystem.GameObject);
        if (dataDownloader is not null)
        {
            dataDownloader.controller = this;
            dataDownloader.jsonReadSuccess += JsonReadSuccess;
            dataDownloader.gameBoxImageResults += downloadedGameBoxTexture;
        }
        headerImageResults += headerImageDownloaded;
        // One Escape is one step: while the panel shows it takes the key (and ignores it during the quit gate).
        back = BackKey.Register(() =>
        {
            if (!IsShowPanel()) return false;
            Hide();
            return true;
        }, BackKey.PopupPriority, this);
        // The button and the back key both go through Hide, so the quit gate holds for both.
        quitButton?.OnClick.AddListener(Hide);
    }

    protected override void Start()
    {
        orientation = ScreenOrientation.IsLandscape;
        cameraList.Clear();
        // Inactive cameras are listed too, since one may be switched on before the panel opens;
        // Show reads their state at that time.
        foreach (var cam in FindObjectsOfType<Camera>(includeInactive: true)) cameraList.Add(new CameraConfig(cam));
        // The template takes the start position's height here, and the entry step is later
        // measured from the template.
        if (gameBox is not null && startPosition is not null)
            gameBox.GetComponent<RectTransform>()?.SetHeight(startPosition.GetHeight());
        if (canvas is not null) canvas.Enabled = true;
        gameBox?.GameObject.SetActive(false);
        // Hidden at once (not a frame later), so the menu never flashes the empty panel; a Show already made wins.
        if (!activeShowOpened) rootPanel?.SetActive(false);
    }

    /// <summary>
    /// Tells a real opening from a root that merely happens to be active.
    /// </summary>
    private bool activeShowOpened;

    protected override void OnDestroy()
    {
        back?.Dispose();
        if (instance == this) instance = null;
    }

    // ---- document ----

    /// <summary>Asks the downloader for the document (one download at a time).</summary>
    public void StartDataDownload() => dataDownloader?.DownloadJSONData();

    public bool isSuccessDataDonloaded() => jsonReadSuccess;

    /// <summary>
    /// An active root is not enough: it may be active before Start hides it, and AutoScaleAndMoving
    /// activates it to measure. The flag is set only by Show.
    /// </summary>
    public bool IsShowPanel() => rootPanel is not null && rootPanel.ActiveSelf && activeShowOpened;

    private void JsonReadSuccess()
    {
        jsonReadSuccess = true;
        var d = dataDownloader!;
        // A picture embedded in the document wins over a link. The link is tried when there is no
        // usable embedded picture, and only on an active object, because a coroutine needs one to
        // run.
        var picture = d.headerImageData is null ? null
            : MoreGamesDataDownloader.ConvertBase64ToTexture(d.headerImageData, headerImage?.RectTransform.Size);
        if (picture is not null) ShowHeaderPicture(picture);
        else if (!string.IsNullOrEmpty(d.headerImageLink) && GameObject.ActiveInHierarchy)
            StartCoroutine(d.DownloadImageAsTexture(d.headerImageLink, t => headerImageResults(t)));
        if (headerText is not null) headerText.Value = d.headerText ?? "";
        // The wish is cleared before Show runs, and jsonReadSuccess is already true, so Show opens
        // the panel instead of marking the wish again.
        if (activeShow)
        {
            activeShow = false;
            Show();
        }
    }

    private void headerImageDownloaded(Texture2D? picture)
    {
        if (picture is not null) ShowHeaderPicture(picture);
    }

    private void ShowHeaderPicture(Texture2D picture)
    {
        if (headerImage is null) return;
        headerImage.Texture = picture;
        // White leaves the picture's own colours unchanged; the placeholder tint would darken it.
        headerImage.Color = new Color(1f, 1f, 1f, 1f);
        headerImage.GameObject.SetActive(true);
        headerText?.GameObject.SetActive(false);
    }

    private void downloadedGameBoxTexture(Texture2D? picture, int id)
    {
        // A failed download gives null, and an id without a built entry has nowhere to go; both
        // leave the plain tile.
        if (picture is null || id < 0 || id >= gameBoxList.Count) return;
        if (gameBoxList[id].gameImage is { } img)
        {
            img.Texture = picture;
            img.Color = new Color(1f, 1f, 1f, 1f);
        }
    }

    // ---- show and hide ----

    public void Show()
    {
        activeQuitButton = false;
        // Drops a timer left from an earlier Show. With Show at 0 s and again at 1.5 s, the old
        // timer would open the gate at 2 s; now it opens at 3.5 s.
        CancelInvoke(nameof(OpenQuitGate));
        if (!jsonReadSuccess)
        {
            activeShow = true;
            return;
        }
        showPanelEvent();
        if (!MoreGamesSettings.builtinGui)
        {
            foreach (var cc in cameraList)
            {
                if (!cc.camera.Alive()) continue;
                // The state is remembered before switching off, so Hide brings back only the
                // cameras that were on.
                cc.enabled = cc.camera.GameObject.ActiveSelf;
                cc.camera.GameObject.SetActive(false);
            }
        }
        activeShowOpened = true;
        rootPanel?.SetActive(true);
        // Built on the first opening and kept after that; later openings reuse the same entries
        // and their pictures.
        if (gameBoxList.Count == 0) BuildList();
        Invoke(nameof(OpenQuitGate), QuitGateSeconds);
    }

    private void OpenQuitGate() => activeQuitButton = true;

    public void Hide()
    {
        // During the gate the call is dropped, not postponed: the player has to press again.
        if (!activeQuitButton) return;
        if (!MoreGamesSettings.builtinGui)
        {
            // Cameras of a scene that went away meanwhile are left alone.
            foreach (var cc in cameraList)
                if (cc.camera.Alive()) cc.camera.GameObject.SetActive(cc.enabled);
        }
        activeShowOpened = false;
        rootPanel?.SetActive(false);
        hidePanelEvent();
    }

    /// <summary>
    /// Only id 1 leads anywhere, to the developer's site; other ids are ignored.
    /// </summary>
    public void OpenUrl(int id)
    {
        if (id == 1) ServiceLinks.Open(PublisherSettings.DeveloperSite);
    }

    public void DebugStart() => Invoke(nameof(Show), 3f);

    // ---- list ----

    private void BuildList()
    {
        gameBoxList = new List<GameBox>();
        if (dataDownloader is null || gameBox is null || scrollContent is null) return;
        AutoScaleAndMoving();
        // The record's ID serves as its index in gameBoxDataList and as the picture's index in
        // gameBoxList, so IDs must run from 0 in list order.
        foreach (var data in dataDownloader.gameBoxDataList) CreateEntry(data.ID);
        // Pictures are asked for after the entries exist, because downloadedGameBoxTexture drops a
        // picture whose entry is not there yet.
        dataDownloader.DowloadGameBoxTexture(0);
    }

    /// <summary>
    /// Distance from one entry's place to the next: the entry height plus a quarter of the start
    /// gap. Height 200 and gap 40 give 210.
    /// </summary>
    private float EntryStep => (gameBoxRectTransform?.GetHeight() ?? 0f) + startMinusInit * 0.25f;

    /// <summary>Sizes the scroll content for the records and puts the list's first place at the start position.</summary>
    public void AutoScaleAndMoving()
    {
        if (scrollContent is null || scrollRectPosition is null || initPosition is null || startPosition is null || gameBox is null) return;
        float viewHeight = scrollRectPosition.GetHeight();
        scrollContent.SetSize(new Vector2(scrollContent.GetWidth(), viewHeight));
        scrollContentStartPosition?.SetSize(new Vector2(scrollContentStartPosition.GetWidth(), viewHeight));
        scrollContent.GetComponent<OverrideAnchor>()?.ApplyAnchorSettings();
        scrollContentStartPosition?.GetComponent<OverrideAnchor>()?.ApplyAnchorSettings();
        // Measured after the anchors are applied, since they can move or resize the content that
        // holds both positions.
        startMinusInit = Math.Abs(initPosition.AnchoredPosition.Y - startPosition.AnchoredPosition.Y);
        gameBox.GameObject.SetActive(true);
        rootPanel?.SetActive(true);
        gameBoxRectTransform = gameBox.GetComponent<RectTransform>();
        int n = dataDownloader?.gameBoxDataList.Count ?? 0;
        // Room for the start gap and one step per record: gap 40, step 210 and three records give
        // 670.
        scrollContent.SetSize(new Vector2(scrollContent.GetWidth(), startMinusInit + n * EntryStep));
        scrollContentStartPosition?.SetSize(scrollContent.Size);
        // Pins the top of the scroll area to the header's lower edge, using world positions
        // because the two have different parents.
        if (headerButtomPosition is not null)
        {
            var p = headerButtomPosition.Transform.Position;
            scrollRectPosition.SetTopPosition(new Vector2(p.X, p.Y));
        }
        gameBox.GameObject.SetActive(false);
        // Places run down the content from the start position (kept in the content's own units).
        positionY = startPosition.AnchoredPosition.Y;
    }

    private void CreateEntry(int id)
    {
        var copy = Instantiate(gameBox!.GameObject, scrollContent!.Transform);
        var box = copy.GetComponent<GameBox>()!;
        var rt = copy.GetComponent<RectTransform>()!;
        // Anchors and pivot come first, because the offsets and the height set below are relative
        // to them. Only the horizontal offsets are copied; Place sets the vertical position.
        rt.AnchorMin = startPosition!.AnchorMin;
        rt.AnchorMax = startPosition.AnchorMax;
        rt.Pivot = startPosition.Pivot;
        rt.OffsetMin = new Vector2(startPosition.OffsetMin.X, rt.OffsetMin.Y);
        rt.OffsetMax = new Vector2(startPosition.OffsetMax.X, rt.OffsetMax.Y);
        rt.SetHeight(gameBoxRectTransform!.GetHeight());
        box.Initialize(dataDownloader!.gameBoxDataList[id]);
        copy.Name = "Game Box " + id;
        Place(box);
        gameBoxList.Add(box);
    }

    /// <summary>
    /// Uses up one place: the entry goes to positionY, which then drops by one step, as Y grows
    /// upwards. From -40 with step 210 the entries land at -40, -250 and -460. Call it in list
    /// order after AutoScaleAndMoving has reset positionY.
    /// </summary>
    private void Place(GameBox box)
    {
        var rt = box.GetComponent<RectTransform>()!;
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, positionY);
        positionY -= EntryStep;
        box.GameObject.SetActive(true);
        // A third of the description's height, but at least 12: height 110 gives 36, height 30
        // gives 12.
        if (box.gameDescription is { } d) d.FontSize = Math.Max(12, (int)(d.RectTransform.GetHeight() / 3f));
    }

    protected override void Update()
    {
        // A change while the panel is hidden is not recorded, so it is still noticed when the root
        // is next active. Recording it at once keeps one change from starting a timer every frame.
        if (rootPanel is not null && rootPanel.ActiveSelf && orientation != ScreenOrientation.IsLandscape)
        {
            orientation = ScreenOrientation.IsLandscape;
            Invoke(nameof(Relayout), RelayoutDelaySeconds);
        }
    }

    /// <summary>
    /// Moves the existing entries without creating any; the reset of positionY must come first or
    /// they would continue below the old list.
    /// </summary>
    private void Relayout()
    {
        AutoScaleAndMoving();
        foreach (var box in gameBoxList) Place(box);
    }
}
