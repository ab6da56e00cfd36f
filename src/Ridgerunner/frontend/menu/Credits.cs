/*
 * Scrolls the credits text and builds the panel it runs in. Build creates the title, the scroll
 * view with its lines, a start marker and the back button, then adds the component and hands it
 * those objects. From then on Update moves the content each frame, and ToStart puts it back on the
 * marker when the panel is enabled or the scrollbar nears zero. While the GameOver object is
 * active the scroll waits, until OnContinue has hidden it.
 */
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// The credits panel: its content scrolls up at a fixed speed and starts again from the top at the end; a finger
/// or a held mouse button stops it. Shown, it hides the menu header; hidden, it shows it again.
/// </summary>
public class Credits : Component
{
    public RectTransform? panel;
    public float scrollspeed = 70f;
    public RectTransform? startPosition;
    public Scrollbar? scrollbar;
    public GameObject? GameOver;
    public GameObject? Header;
    public ScrollRect? scrollrect;

    protected override void Awake()
    {
        ToStart();
        // The same lastEvent value makes MenuLogic open the credits menu on scene start.
        GameOver?.SetActive(GameSettings.Instance.lastEvent == GameSettings.LastEvent.Credits);
    }

    protected override void OnEnable()
    {
        ToStart();
        // MenuLogic applies its header rule before it activates the panel, so this hide comes last
        // and wins.
        Header?.SetActive(false);
    }

    protected override void OnDisable() => Header?.SetActive(true);

    protected override void Update()
    {
        if (GameOver is not null && GameOver.ActiveInHierarchy || panel is null || Input.TouchCount > 0) return;
        if (scrollbar is not null && scrollbar.Value < 0.01f)
        {
            ToStart();
            return;
        }
        // Scaling by the frame time keeps the speed at 70 units a second at any frame rate.
        panel.AnchoredPosition += new Vector2(0f, scrollspeed * Time.DeltaTime);
    }

    private void ToStart()
    {
        if (panel is not null && startPosition is not null) panel.AnchoredPosition = startPosition.AnchoredPosition;
    }

    public void OnContinue() => StartCoroutine(Continue());

    private System.Collections.IEnumerator Continue()
    {
        // Update stays blocked during this half second, since GameOver is still active.
        yield return new WaitForSeconds(0.5f);
        GameOver?.SetActive(false);
    }

    /// <summary>The lines of the credits, in order.</summary>
    public static readonly (string Id, string Fallback, bool Heading)[] Lines =
    {
        ("credits.game", "RIDGERUNNER", true),
        ("menu.tagline", "off-road racing", false),
        ("", "", false),
        ("credits.made", "Made by the Ridgerunner team", true),
        ("credits.design", "Design, code, maps and sound", false),
        ("", "", false),
        ("credits.libraries", "Built with", true),
        ("", "Raylib and Raylib-cs", false),
        ("", "Jitter2 physics", false),
        ("", "NVorbis", false),
        ("", "StbImageSharp", false),
        ("", "DejaVu fonts", false),
        ("", ".NET", false),
        ("", "", false),
        ("credits.thanks", "Thanks for playing!", true),
    };

    /// <summary>Fills the credits panel of the menu.</summary>
    public static void Build(RectTransform panel, MenuLogic menu)
    {
        var title = MenuUi.Title(panel.Transform, "Title", "credits.title", "CREDITS", UiStyle.HeadingSize + 8);
        title.RectTransform.Anchor(TextAnchor.UpperCenter, new Vector2(0, -24), new Vector2(800, 64));
        var view = UiFactory.CreateScrollView(panel.Transform, "View");
        view.GetComponent<RectTransform>()!.Anchor(TextAnchor.MiddleCenter, new Vector2(0, -10), new Vector2(820, 430));
        var content = view.Content!;
        const float lineHeight = 52f;
        // bottom matches the 430 height given to the view above; change both together.
        const float top = 40f, bottom = 430f; // an empty screen after the last line, so it scrolls out before starting over
        for (int i = 0; i < Lines.Length; i++)
        {
            var (id, fallback, heading) = Lines[i];
            // An empty id means no translation: the fallback is shown as it is, which serves
            // library names and blank spacer lines.
            var t = id.Length > 0
                ? MenuUi.Label(content.Transform, $"Line{i}", id, fallback, heading ? UiStyle.HeadingSize : UiStyle.BodySize, TextAnchor.MiddleCenter,
                    heading ? UiStyle.AccentLight : UiStyle.Text)
                : UiFactory.CreateText(content.Transform, $"Line{i}", fallback, UiStyle.BodySize);
            t.Bold = heading;
            t.RectTransform.StretchTop(lineHeight, 0, top + i * lineHeight);
        }
        // With 15 lines this gives 40 + 430 + 15 * 52 = 1250; the last line ends at 820.
        content.SizeDelta = new Vector2(0, top + bottom + Lines.Length * lineHeight);
        // The marker shares the content's anchors and pivot because ToStart copies only the
        // anchored position, which is measured from them.
        var start = UiFactory.CreateUiObject("startPosition", view.Viewport.Transform);
        start.AnchorMin = content.AnchorMin;
        start.AnchorMax = content.AnchorMax;
        start.Pivot = content.Pivot;
        start.AnchoredPosition = Vector2.Zero;

        var back = MenuUi.Button(panel.Transform, "BackButton", "common.back", "BACK", menu.OnBackMenu, ButtonLook.Secondary);
        back.RectTransform.Anchor(TextAnchor.LowerLeft, new Vector2(32, 28), new Vector2(200, 60));
        panel.GameObject.GetComponent<NavigationScope>()!.DefaultSelection = back;

        // The fields are filled only after the component is added, so its methods must tolerate
        // nulls.
        var credits = panel.GameObject.AddComponent<Credits>();
        credits.panel = content;
        credits.startPosition = start;
        credits.scrollbar = view.VerticalScrollbar;
        credits.scrollrect = view;
        credits.Header = menu.Header;
    }
}
