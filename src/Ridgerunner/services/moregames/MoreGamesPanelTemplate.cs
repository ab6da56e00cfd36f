/*
 * Builds the object tree of the more-games panel in code and hands its parts to the controller.
 * EnsureRegistered puts Build into the template registry under Name. Build creates the canvas, the
 * header, the scroll view and the two marker rectangles, calls BuildEntry for the box that the
 * controller later copies per game, and finally assigns the controller's references. The sizes
 * here are the input of the controller's layout, which measures the markers and the box at run
 * time.
 */
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Services;

/// <summary>Builds the "More Games Panel" template: header, back button, scrolling list and its entry template.</summary>
public static class MoreGamesPanelTemplate
{
    public const string Name = "More Games Panel";
    public const int SortOrder = 15000;
    /// <summary>
    /// Also the top inset of the scroll area, so the list begins where the header ends.
    /// </summary>
    public const float HeaderHeight = 140f;
    /// <summary>
    /// Shared by the start marker and the entry box, which must agree because the controller copies
    /// the marker's height to the box.
    /// </summary>
    public const float EntryHeight = 200f;
    public const float StartGap = 40f;

    /// <summary>
    /// Can be called repeatedly: a name that already exists is not registered again.
    /// </summary>
    public static void EnsureRegistered()
    {
        if (!Templates.Exists(Name)) Templates.Register(Name, Build);
    }

    public static GameObject Build()
    {
        var canvas = UiFactory.CreateCanvas(Name, SortOrder);
        var go = canvas.GameObject;
        // The downloader first: its automatic download is under way before the controller looks.
        var downloader = go.AddComponent<MoreGamesDataDownloader>();

        var root = UiFactory.CreatePanel(canvas.Transform, "Root Panel", UiTheme.Current.Backdrop, 0f, shadow: false);
        root.RectTransform.Stretch();
        // Lets the backdrop take pointer hits, so clicks beside the controls do not reach the UI
        // behind it.
        root.RaycastTarget = true;

        var header = UiFactory.CreatePanel(root.Transform, "Header", UiTheme.Current.PanelDeep, 0f);
        header.RectTransform.StretchTop(HeaderHeight);
        var headerImage = UiFactory.CreateRawImage(header.Transform, "Header Image", null);
        headerImage.Color = UiTheme.Current.PanelDeep;
        // The side margins of 200 keep the picture clear of the back button, which ends at 24 +
        // 160 = 184.
        headerImage.RectTransform.Stretch(new RectOffset(200f, 200f, 10f, 10f));
        // Hidden until a picture arrives; the controller then shows it and hides the title, which
        // shares the same area.
        headerImage.GameObject.SetActive(false);
        var headerText = UiFactory.CreateTitle(header.Transform, "Header Text", "");
        headerText.RectTransform.Stretch(new RectOffset(200f, 200f, 10f, 10f));
        // A marker of zero size on the header's lower edge; the controller reads its world
        // position to place the top of the scroll area.
        var headerBottom = UiFactory.CreateUiObject("Header Bottom", header.Transform);
        headerBottom.Anchor(TextAnchor.LowerCenter, Vector2.Zero, Vector2.Zero);

        var quit = UiFactory.CreateButton(header.Transform, "Quit Button", "Back", ButtonLook.Secondary);
        quit.RectTransform.Anchor(TextAnchor.MiddleLeft, new Vector2(24f, 0f), new Vector2(160f, UiTheme.Current.SmallButtonHeight));

        var scroll = UiFactory.CreateScrollView(root.Transform, "Scroll", horizontal: false, vertical: true);
        scroll.GetComponent<RectTransform>()!.Stretch(new RectOffset(80f, 80f, HeaderHeight, 0f));
        var content = scroll.Content!;
        var contentStart = UiFactory.CreateUiObject("Content Start", scroll.Viewport.Transform);
        contentStart.StretchTop(0f);

        // The controller measures the distance between these two markers as the start gap, and a
        // quarter of it separates the entries. The start marker also gives each entry its anchors,
        // pivot and side offsets.
        var init = UiFactory.CreateUiObject("Init Position", content.Transform);
        init.StretchTop(0f, 24f, 0f);
        var start = UiFactory.CreateUiObject("Start Position", content.Transform);
        start.StretchTop(EntryHeight, 24f, StartGap);

        // A sibling of the markers inside the content, so that it and its copies share their
        // coordinates.
        var box = BuildEntry(content.Transform);

        // The controller skips most missing references without a message, so a forgotten
        // assignment shows only as a part that does nothing.
        var controller = go.AddComponent<MoreGamesPanelController>();
        controller.canvas = canvas;
        controller.rootPanel = root.GameObject;
        controller.headerImage = headerImage;
        controller.headerText = headerText;
        controller.headerButtomPosition = headerBottom;
        controller.quitButton = quit;
        controller.scrollRectPosition = scroll.GetComponent<RectTransform>()!;
        controller.scrollContent = content;
        controller.scrollContentStartPosition = contentStart;
        controller.initPosition = init;
        controller.startPosition = start;
        controller.gameBox = box;
        controller.dataDownloader = downloader;
        return go;
    }

    /// <summary>
    /// Builds the one box that is copied for each game; its texts stay empty here and are filled
    /// per copy through GameBox.Initialize.
    /// </summary>
    private static GameBox BuildEntry(Transform parent)
    {
        var panel = UiFactory.CreatePanel(parent, "Game Box", UiTheme.Current.Panel);
        panel.RectTransform.StretchTop(EntryHeight, 24f, StartGap);
        var box = panel.GameObject.AddComponent<GameBox>();
        var image = UiFactory.CreateRawImage(panel.Transform, "Image", null);
        // Until (unless) its picture arrives the entry shows a plain tile.
        image.Color = UiTheme.Current.PanelRaised;
        // A square of 200 - 32 = 168 with a margin of 16, so it ends at 184 and leaves 16 before
        // the texts at 200.
        image.RectTransform.Anchor(TextAnchor.MiddleLeft, new Vector2(16f, 0f), new Vector2(EntryHeight - 32f, EntryHeight - 32f));
        var name = UiFactory.CreateText(panel.Transform, "Name", "", UiTheme.Current.HeadingSize, TextAnchor.UpperLeft);
        name.Wrap = false;
        // The name gets a strip 200 - 16 - 130 = 54 high, ending 70 below the top. The right inset
        // of 300 is room for the install button.
        name.RectTransform.Stretch(new RectOffset(EntryHeight, 300f, 16f, EntryHeight - 70f));
        var description = UiFactory.CreateText(panel.Transform, "Description", "", UiTheme.Current.BodySize, TextAnchor.UpperLeft,
            UiTheme.Current.TextMuted);
        description.Wrap = true;
        // Starts at 74, just below the name, and is 200 - 74 - 16 = 110 high; the controller
        // derives the font size from this height.
        description.RectTransform.Stretch(new RectOffset(EntryHeight, 300f, 74f, 16f));
        var install = UiFactory.CreateButton(panel.Transform, "Install", "Install");
        install.RectTransform.Anchor(TextAnchor.MiddleRight, new Vector2(-24f, 0f), new Vector2(UiTheme.Current.ButtonWidth, UiTheme.Current.ButtonHeight));
        box.gameImage = image;
        box.gameName = name;
        box.gameDescription = description;
        box.installButton = install;
        return box;
    }
}
