using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// The developer menus as scenes of their own. Nothing in the game leads to them: they are opened with
/// <c>--scene DebugMainMenu</c> or <c>--scene DebugTrackSelector</c>. Both put the first car into the profile, so a
/// run that opens one without <c>--data-dir</c> keeps its settings in a developer folder beside the player's
/// (<see cref="DataDirFor"/>): a race started there and saved never changes the player's chosen car.
/// </summary>
public static class DeveloperScenes
{
    public const string MainMenu = "DebugMainMenu";
    public const string TrackSelector = "DebugTrackSelector";
    /// <summary>Sub-folder of the player's data folder that developer runs keep their settings in.</summary>
    public const string DataFolder = "developer";

    public static bool IsDeveloperScene(string? scene) => scene is MainMenu or TrackSelector;

    /// <summary>
    /// The data folder of a run: the one asked for; else, for a developer scene, the developer folder inside the
    /// player's data folder; else null (the player's own).
    /// </summary>
    public static string? DataDirFor(string? scene, string? dataDir, string playerData) =>
        dataDir ?? (IsDeveloperScene(scene) ? Path.Combine(playerData, DataFolder) : null);

    public static void Register()
    {
        SceneManager.Register(MainMenu, _ => BuildMainMenu());
        SceneManager.Register(TrackSelector, _ => BuildTrackSelector());
        Tools.ScreenTour.Register(MainMenu, () => OpenForTour(MainMenu));
        Tools.ScreenTour.Register(TrackSelector, () => OpenForTour(TrackSelector));
    }

    /// <summary>
    /// Opens a developer menu for the screen tour, which runs in the store it was started with and goes on to other
    /// screens that save: the car and mode the menu forces are put back as soon as a scene other than a developer
    /// menu loads.
    /// </summary>
    public static void OpenForTour(string scene)
    {
        if (tourRestore is null)
        {
            int car = PlayerProfile.Instance.PlayerVehicleIndex;
            var mode = GameSettings.Instance.GameMode;
            tourRestore = (loaded, _) =>
            {
                if (IsDeveloperScene(loaded.Name)) return;
                SceneManager.SceneLoaded -= tourRestore;
                tourRestore = null;
                PlayerProfile.Instance.PlayerVehicleIndex = car;
                GameSettings.Instance.GameMode = mode;
            };
            SceneManager.SceneLoaded += tourRestore;
        }
        SceneManager.LoadScene(scene);
    }

    private static Action<Scene, LoadSceneMode>? tourRestore;

    static DeveloperScenes() => StaticState.Register(typeof(DeveloperScenes), () =>
    {
        if (tourRestore is not null) SceneManager.SceneLoaded -= tourRestore;
        tourRestore = null;
    });

    /// <summary>The selector over a plain backdrop (in a map scene it would sit over the map).</summary>
    private static void BuildTrackSelector()
    {
        var canvas = MenuUi.Canvas("Backdrop");
        var backdrop = UiFactory.CreatePanel(canvas.Transform, "Backdrop", UiStyle.Backdrop, 0f, shadow: false);
        backdrop.RectTransform.Stretch();
        backdrop.RaycastTarget = false;
        new GameObject("DebugTrackSelector").AddComponent<DebugTrackSelector>();
    }

    /// <summary>Scheme button labels, in the order of the scheme's value.</summary>
    private static readonly (InputType Scheme, string Id, string Fallback)[] Schemes =
    {
        (InputType.TouchAll, "options.input.touch", "TOUCH"),
        (InputType.GyroTouchGas, "options.input.tilt", "TILT"),
        (InputType.Controller, "options.input.controller", "CONTROLLER"),
        (InputType.Keyboard, "options.input.keyboard", "KEYBOARD"),
        (InputType.WheelTouchGas, "options.input.wheel", "WHEEL"),
    };

    /// <summary>Mode button labels, in the order of the mode's value.</summary>
    private static readonly (GameMode Mode, string Id, string Fallback)[] Modes =
    {
        (GameMode.Undefined, "debug.mode.none", "None"),
        (GameMode.Freeride, "mode.freeride.name", "Free Drive"),
        (GameMode.Jam, "mode.jam.name", "Gate Hunter"),
        (GameMode.Collector, "mode.collector.name", "Checkpoint Collector"),
        (GameMode.Race, "mode.race.name", "Track Race"),
        (GameMode.Knockout, "mode.knockout.name", "Knockout Race"),
        (GameMode.ABRace, "mode.abrace.name", "Dash to Finish"),
    };

    /// <summary>
    /// The main developer menu in the 1280 × 720 frame the menus use (kept whole and centred at any window size):
    /// map buttons on the left, drivers, scheme, mode and brake level on the right.
    /// </summary>
    private static void BuildMainMenu()
    {
        var canvas = MenuUi.Canvas("Canvas");
        var backdrop = UiFactory.CreatePanel(canvas.Transform, "Backdrop", UiStyle.Backdrop, 0f, shadow: false);
        backdrop.RectTransform.Stretch();
        backdrop.RaycastTarget = false;
        var frame = UiFactory.CreateUiObject("Frame", canvas.Transform);
        frame.Anchor(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(1280, 720));
        frame.GameObject.AddComponent<NavigationScope>();
        var menu = frame.GameObject.AddComponent<DebugMainMenu>();

        var maps = UiFactory.CreateUiObject("Maps", frame.Transform);
        maps.Anchor(TextAnchor.UpperLeft, Vector2.Zero, new Vector2(DebugMainMenu.RowWidth, 720));
        menu.canvas = maps;
        var template = UiFactory.CreateButton(frame.Transform, "MapTemplate", "", ButtonLook.Primary);
        template.RectTransform.SizeDelta = new Vector2(232, 100);
        template.GameObject.SetActive(false);
        menu.templateB = template;

        var side = UiFactory.CreatePanel(frame.Transform, "Settings");
        side.RaycastTarget = false;
        side.RectTransform.Anchor(TextAnchor.UpperRight, new Vector2(-20, -20), new Vector2(480, 680));
        var body = side.Transform;
        var title = MenuUi.Title(body, "Title", "debug.title", "DEVELOPER MENU", UiStyle.HeadingSize);
        title.RectTransform.StretchTop(52, 16, 12);

        var less = MenuUi.Button(body, "LessPlayers", "", "-", menu.OnLessPlayer, ButtonLook.Secondary);
        less.RectTransform.Anchor(TextAnchor.UpperLeft, new Vector2(20, -76), new Vector2(64, 52));
        var more = MenuUi.Button(body, "MorePlayers", "", "+", menu.OnMoarPlayer, ButtonLook.Secondary);
        more.RectTransform.Anchor(TextAnchor.UpperRight, new Vector2(-20, -76), new Vector2(64, 52));
        menu.playerCountLabel = UiFactory.CreateText(body, "PlayerCount", "", UiStyle.BodySize);
        menu.playerCountLabel.RectTransform.Anchor(TextAnchor.UpperCenter, new Vector2(0, -76), new Vector2(300, 52));

        menu.controlButtons = Choices(body, "Controls", "options.controls", "Controls", 142, 2,
            Schemes.Select(s => (s.Scheme.ToString(), s.Id, s.Fallback, (Action)(() => menu.SwitchControl(s.Scheme)))).ToArray());
        menu.gamemodeButtons = Choices(body, "GameModes", "debug.gamemode", "Game mode", 294, 3,
            Modes.Select(m => (m.Mode.ToString(), m.Id, m.Fallback, (Action)(() => menu.SwitchGameMode(m.Mode)))).ToArray());

        var bosLabel = MenuUi.Label(body, "BoSLabel", "options.brakeonsteer", "Brake on Steer", UiStyle.SmallSize, TextAnchor.MiddleLeft);
        bosLabel.RectTransform.Anchor(TextAnchor.UpperLeft, new Vector2(20, -528), new Vector2(180, 40));
        var bos = UiFactory.CreateSlider(body, "BoS", 0f, (float)Options.BAValue.HIGH, wholeNumbers: true);
        bos.RectTransform.Anchor(TextAnchor.UpperRight, new Vector2(-20, -530), new Vector2(250, 36));
        // It only shows the stored level, so it takes no focus and no drag.
        bos.Interactable = false;
        bos.OnValueChanged.AddListener(_ => menu.OnBoSChanged());
        menu.BoS = bos;

        var back = MenuUi.Button(body, "Back", "common.back", "BACK", menu.OnBack, ButtonLook.Secondary);
        back.RectTransform.Anchor(TextAnchor.LowerCenter, new Vector2(0, 20), new Vector2(220, 60));
        MenuUi.PressOnBack(back, BackKey.ScreenPriority);
    }

    /// <summary>A heading and a grid of three buttons a row, each with a hidden "sel" bar marking the chosen one.</summary>
    private static Button[] Choices(Transform parent, string name, string id, string fallback, float top, int rows,
        (string Name, string Id, string Fallback, Action Click)[] items)
    {
        var heading = MenuUi.Label(parent, name + "Heading", id, fallback, UiStyle.SmallSize, TextAnchor.MiddleLeft, UiStyle.Accent, MenuUi.Upper);
        heading.RectTransform.StretchTop(30, 20, top);
        var area = UiFactory.CreateUiObject(name, parent);
        area.StretchTop(rows * 52f - 8f, 20, top + 34);
        var grid = area.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(140, 44);
        grid.Spacing = new Vector2(10, 8);
        var buttons = new Button[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            var (itemName, itemId, itemFallback, click) = items[i];
            var b = MenuUi.Button(area.Transform, itemName, itemId, itemFallback, click, ButtonLook.Secondary);
            var text = b.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
            text.MaxSize = UiStyle.SmallSize;
            text.MinSize = 14f;
            // Long mode names take two lines rather than shrinking out of reading.
            text.Wrap = true;
            var sel = UiFactory.CreateImage(b.Transform, "sel", null, UiStyle.Accent);
            sel.RectTransform.StretchBottom(5, 10, 3);
            sel.RaycastTarget = false;
            sel.GameObject.SetActive(false);
            buttons[i] = b;
        }
        return buttons;
    }
}
