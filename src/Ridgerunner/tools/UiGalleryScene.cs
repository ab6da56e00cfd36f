/*
 * Builds a showcase screen entirely in code and makes it reachable by name. Register hands the
 * build routine to the scene manager and adds three tour entries that load the scene, two of them
 * with a dialog on top. Build creates the canvas and a fixed-size frame, then gives each section
 * builder the padded body of its own panel. No fields hold state: labels, flags and dot images are
 * locals kept alive by the event listeners that capture them. Object names matter, because Build
 * looks up the first button and the status label by path after the sections exist.
 */
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Tools;

/// <summary>
/// A styled screen with every UI widget on it, for looking at the toolkit (and screenshots of it):
/// buttons, toggles, sliders, a drop-down, text fields, a scroll list, a pager with a race grid, fills,
/// pictures, text styles, an animated badge and two pedals that can be held at once. Everything is reachable
/// from the keyboard and a pad; GARAGE shows an alert, QUIT asks a question, Escape or pad B reports "Back".
/// The canvas expands, so the reference 1280 × 720 frame stays whole and centred at any window size.
/// </summary>
public static class UiGalleryScene
{
    /// <summary>
    /// Serves as both the scene key and the prefix of the tour entry names, so registration and
    /// every load here stay in step when it changes.
    /// </summary>
    public const string SceneName = "UiGallery";

    /// <summary>
    /// Has to run before anything loads the scene by name. It only stores callbacks; no widget is
    /// created until the scene is loaded.
    /// </summary>
    public static void Register()
    {
        SceneManager.Register(SceneName, _ => Build());
        ScreenTour.Register(SceneName, () => SceneManager.LoadScene(SceneName));
        // The scene is loaded first so that the dialog has the gallery behind it. Both callbacks
        // are null, so unlike the QUIT button on the screen itself, this entry attaches no action
        // to either answer.
        ScreenTour.Register(SceneName + "-Confirm", () =>
        {
            SceneManager.LoadScene(SceneName);
            NativeDialogs.Service.ShowConfirm("Quit?", "Leave the gallery and close the game?", "QUIT", "STAY", null, null);
        });
        ScreenTour.Register(SceneName + "-Wait", () =>
        {
            SceneManager.LoadScene(SceneName);
            NativeDialogs.Service.ShowProgress("", "Sending feedback...");
        });
    }

    private static void Build()
    {
        var canvas = UiFactory.CreateCanvas("Canvas");
        canvas.ScaleMode = CanvasScaleMode.Expand;
        // Parented to the canvas and not to the frame, so it also covers the area outside 1280 ×
        // 720 when the canvas expands. It is created before the frame to lie behind it, and takes
        // no raycasts because it is only decoration.
        var backdrop = UiFactory.CreatePanel(canvas.Transform, "Backdrop", UiStyle.Backdrop, 0f, shadow: false);
        backdrop.RectTransform.Stretch();
        backdrop.RaycastTarget = false;
        var frame = UiFactory.CreateUiObject("Frame", canvas.Transform);
        // All panel offsets are measured inside this fixed box. The columns span 24–344, 356–796
        // and 808–1256, and the bands 24–424, 436–716, 728–1000 and 1012–1256: gaps of 12 and side
        // margins of 24. Widening one panel means moving its neighbours.
        frame.Anchor(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(1280, 720));
        var scope = frame.GameObject.AddComponent<NavigationScope>();
        var root = frame.Transform;

        var title = UiFactory.CreateTitle(root, "Title", "RIDGERUNNER  UI");
        title.Alignment = TextAnchor.MiddleLeft;
        title.RectTransform.Anchor(TextAnchor.UpperLeft, new Vector2(28, -12), new Vector2(700, 70));
        var subtitle = UiFactory.CreateText(root, "Subtitle", "Every widget of the toolkit in the game's style", UiStyle.SmallSize,
            TextAnchor.MiddleRight, UiStyle.TextMuted);
        subtitle.RectTransform.Anchor(TextAnchor.UpperRight, new Vector2(-28, -30), new Vector2(560, 36));

        BuildButtons(Column(root, "Buttons", "BUTTONS", 24, 320));
        BuildSettings(Column(root, "Settings", "SETTINGS", 356, 440));
        BuildLists(Column(root, "Lists", "STANDINGS", 808, 448));
        BuildGauges(Band(root, "Gauges", "GAUGES", 24, 400));
        BuildPictures(Band(root, "Pictures", "PICTURES", 436, 280));
        BuildTextStyles(Band(root, "TextStyles", "TEXT", 728, 272));
        BuildPedals(Band(root, "Pedals", "PEDALS", 1012, 244));

        // The path is made of the panel name, the "Body" from Frame, and the names given in
        // BuildButtons, so this must come after that call. A renamed part here would quietly leave
        // no default selection, while the status lookup below has no null check and would throw.
        scope.DefaultSelection = frame.Transform.Find("Buttons/Body/Stack/Race")?.GameObject.GetComponent<Button>();
        var status = frame.Transform.Find("Buttons/Body/Status")!.GameObject.GetComponent<Text>()!;
        BackKey.Register(() => { status.Value = "Back pressed"; return true; }, BackKey.ScreenPriority, scope);
    }

    // ---- frames ----

    private static Transform Column(Transform root, string name, string heading, float x, float width) =>
        Frame(root, name, heading, new Vector2(x, -100), new Vector2(width, 360));

    /// <summary>
    /// Columns start 100 below the top and are 360 high, so they end at 460. Starting the bands at
    /// 472 keeps the same 12 gap as between panels, and they end at 698 of 720.
    /// </summary>
    private static Transform Band(Transform root, string name, string heading, float x, float width) =>
        Frame(root, name, heading, new Vector2(x, -472), new Vector2(width, 226));

    /// <summary>
    /// Places a titled panel from the frame's upper left corner, with negative y going down, and
    /// returns the inner body instead of the panel, so section builders never deal with heading or
    /// padding. The body is 36 narrower and 62 lower than the panel: 298 high in a column, 164 in a
    /// band.
    /// </summary>
    private static Transform Frame(Transform root, string name, string heading, Vector2 at, Vector2 size)
    {
        var panel = UiFactory.CreatePanel(root, name);
        panel.RaycastTarget = false;
        panel.RectTransform.Anchor(TextAnchor.UpperLeft, at, size);
        var h = UiFactory.CreateText(panel.Transform, "Heading", heading, UiStyle.SmallSize, TextAnchor.MiddleLeft, UiStyle.Accent);
        h.Bold = true;
        h.RectTransform.StretchTop(34, 18, 8);
        var body = UiFactory.CreateUiObject("Body", panel.Transform);
        // The top inset of 46 clears the heading, which starts at 8 and is 34 high, so it ends at
        // 42.
        body.Stretch(new RectOffset(18, 18, 46, 16));
        return body.Transform;
    }

    // ---- columns ----

    private static void BuildButtons(Transform body)
    {
        var stack = UiFactory.CreateUiObject("Stack", body);
        // The bottom 50 are kept free for the status line, which is 36 high and sits outside the
        // layout group so that it is not stacked with the buttons.
        stack.Stretch(new RectOffset(0, 0, 0, 50));
        var vlg = stack.GameObject.AddComponent<VerticalLayoutGroup>();
        vlg.Spacing = 12;
        vlg.ControlChildWidth = true;
        vlg.ControlChildHeight = true;
        vlg.ChildForceExpandWidth = true;

        var status = UiFactory.CreateText(body, "Status", "Tap a button", UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.TextMuted);
        status.RectTransform.StretchBottom(36);

        // Each entry gives object name, caption, look and whether the button is enabled. The names
        // are used as keys below and in Build's lookup of "Race"; the captions only reach the
        // screen and the status text.
        foreach (var (name, label, look, on) in new[]
                 {
                     ("Race", "RACE", ButtonLook.Primary, true), ("Garage", "GARAGE", ButtonLook.Secondary, true),
                     ("Locked", "LOCKED", ButtonLook.Secondary, false), ("Quit", "QUIT", ButtonLook.Danger, true),
                 })
        {
            var b = UiFactory.CreateButton(stack.Transform, name, label, look);
            // The group controls child heights, so the height is requested through a layout
            // element; a size set directly on the button would be overwritten.
            b.GameObject.AddComponent<LayoutElement>().PreferredHeight = 54;
            b.Interactable = on;
            // Each pass of the loop has its own label variable, so every listener reports its own
            // caption, such as "Clicked RACE".
            b.OnClick.AddListener(() => status.Value = "Clicked " + label);
            if (name == "Garage")
                b.OnClick.AddListener(() => NativeDialogs.Service.ShowAlert("Garage", "The garage opens from the main menu.", "OK"));
            // This is added to the general click listener, so the status first reads "Clicked
            // QUIT" and later changes with the answer. The application quits only if the answer
            // equals "QUIT", the same text as the confirm caption, so a new or translated caption
            // needs the comparison changed too.
            if (name == "Quit")
                b.OnClick.AddListener(() => NativeDialogs.Service.ShowConfirm("Quit?", "Leave the gallery and close the game?", "QUIT", "STAY",
                    answer => { status.Value = "Answered " + answer; if (answer == "QUIT") Application.Quit(); },
                    () => status.Value = "Stayed"));
        }
    }

    /// <summary>
    /// Rows are 44 high at a step of 50, leaving 6 between them. Index 5 covers 250 to 294 of the
    /// 298 available, so a seventh row would not fit. The caption takes the first 120, which is why
    /// controls in the rows start at 124.
    /// </summary>
    private static RectTransform Row(Transform body, string name, string label, int index)
    {
        var row = UiFactory.CreateUiObject(name, body);
        row.StretchTop(44, 0, index * 50);
        var t = UiFactory.CreateText(row.Transform, "Caption", label, UiStyle.SmallSize, TextAnchor.MiddleLeft, UiStyle.TextMuted);
        t.RectTransform.Anchor(TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(120, 40));
        // One line, shrinking for long captions (and for languages with longer words).
        t.Wrap = false;
        t.BestFit = true;
        t.MinSize = 12;
        t.MaxSize = UiStyle.SmallSize;
        return row;
    }

    private static void BuildSettings(Transform body)
    {
        var units = Row(body, "Units", "Units", 0);
        // Both unit toggles get this group, which ties them together as one choice, with mph on at
        // the start. The "Flip controls" toggle below is given no group and switches by itself.
        var group = units.GameObject.AddComponent<ToggleGroup>();
        UiFactory.CreateToggle(units.Transform, "Mph", "mph", group, isOn: true).RectTransform
            .Anchor(TextAnchor.MiddleLeft, new Vector2(124, 0), new Vector2(120, 40));
        UiFactory.CreateToggle(units.Transform, "Kmh", "km/h", group).RectTransform
            .Anchor(TextAnchor.MiddleLeft, new Vector2(250, 0), new Vector2(140, 40));

        var flip = Row(body, "Flip", "Controls", 1);
        UiFactory.CreateToggle(flip.Transform, "FlipControls", "Flip controls").RectTransform
            .Anchor(TextAnchor.MiddleLeft, new Vector2(124, 0), new Vector2(260, 40));

        var music = Row(body, "Music", "Music", 2);
        var musicSlider = UiFactory.CreateSlider(music.Transform, "MusicSlider");
        musicSlider.RectTransform.Anchor(TextAnchor.MiddleLeft, new Vector2(124, 0), new Vector2(220, 36));
        var musicValue = UiFactory.CreateText(music.Transform, "Value", "", UiStyle.SmallSize, TextAnchor.MiddleRight);
        musicValue.RectTransform.Anchor(TextAnchor.MiddleRight, Vector2.Zero, new Vector2(54, 40));
        // Attached before the value is assigned, so that the assignment can fill the label, which
        // is created empty. A value of 0.8 shows as "80%".
        musicSlider.OnValueChanged.AddListener(v => musicValue.Value = $"{v * 100:0}%");
        musicSlider.Value = 0.8f;

        var brake = Row(body, "Brake", "Brake assist", 3);
        var brakeSlider = UiFactory.CreateSlider(brake.Transform, "BrakeSlider", 0, 3, wholeNumbers: true);
        brakeSlider.RectTransform.Anchor(TextAnchor.MiddleLeft, new Vector2(124, 0), new Vector2(220, 36));
        var brakeValue = UiFactory.CreateText(brake.Transform, "Value", "", UiStyle.SmallSize, TextAnchor.MiddleRight, UiStyle.Accent);
        brakeValue.RectTransform.Anchor(TextAnchor.MiddleRight, Vector2.Zero, new Vector2(54, 40));
        // Indexed by the slider value, so the number of entries must match the slider's
        // whole-number range of 0 to 3. The starting value 1 gives "LOW"; a wider range without
        // more entries would run past the end of the array.
        string[] levels = { "OFF", "LOW", "MID", "HIGH" };
        brakeSlider.OnValueChanged.AddListener(v => brakeValue.Value = levels[(int)v]);
        brakeSlider.Value = 1;

        var age = Row(body, "Age", "Age group", 4);
        UiFactory.CreateDropdown(age.Transform, "AgeDropdown", new[] { "select", "under 13", "13 to 17", "18 to 24", "25 and over" })
            .RectTransform.Anchor(TextAnchor.MiddleLeft, new Vector2(124, 0), new Vector2(280, 44));

        var name = Row(body, "Name", "Driver", 5);
        UiFactory.CreateInputField(name.Transform, "NameField", "Your name").RectTransform
            .Anchor(TextAnchor.MiddleLeft, new Vector2(124, 0), new Vector2(180, 44));
        // Shares the row with the name field. The body is 404 wide, so this right-aligned field
        // starts at 312, 8 past the name field's end at 304. Two characters allow at most 99 laps.
        var laps = UiFactory.CreateInputField(name.Transform, "LapsField", "Laps");
        laps.ContentType = InputContentType.IntegerNumber;
        laps.CharacterLimit = 2;
        laps.RectTransform.Anchor(TextAnchor.MiddleRight, Vector2.Zero, new Vector2(92, 44));
    }

    private static void BuildLists(Transform body)
    {
        var list = UiFactory.CreateScrollView(body, "Standings");
        list.GetComponent<RectTransform>()!.StretchTop(150);
        var content = list.Content!;
        var vlg = content.GameObject.AddComponent<VerticalLayoutGroup>();
        vlg.Spacing = 6;
        vlg.ControlChildWidth = true;
        vlg.ChildForceExpandWidth = true;
        // The scrollable height is worked out by hand: six rows of 40 and five gaps of 6 make 270.
        // The view shows 150 of it, leaving 120 to scroll. Adding a driver means changing this sum
        // as well.
        content.SizeDelta = new Vector2(0, 6 * 40 + 5 * 6);
        // Names and gaps are matched by index, so both arrays need the same length and finishing
        // order. The highlighted row is found by the exact text "Player".
        string[] names = { "Kira", "Marcus", "Player", "Olek", "Jun", "Dara" };
        string[] gaps = { "---", "+12 m", "+31 m", "+48 m", "+75 m", "+102 m" };
        for (int i = 0; i < names.Length; i++)
        {
            bool player = names[i] == "Player";
            var row = UiFactory.CreatePanel(content.Transform, $"Row {i + 1}", player ? UiStyle.Accent : UiStyle.PanelRaised, UiStyle.SmallRadius, shadow: false);
            // Width is left at 0 because the layout group sets it. The group is not told to
            // control heights, so the 40 given here is what the height sum above relies on.
            row.RectTransform.SizeDelta = new Vector2(0, 40);
            var fg = player ? UiStyle.TextOnAccent : UiStyle.Text;
            var pos = UiFactory.CreateText(row.Transform, "Place", $"{i + 1}", UiStyle.SmallSize, TextAnchor.MiddleCenter, fg);
            pos.Bold = true;
            pos.RectTransform.Anchor(TextAnchor.MiddleLeft, new Vector2(6, 0), new Vector2(36, 36));
            UiFactory.CreateText(row.Transform, "Name", names[i], UiStyle.SmallSize, TextAnchor.MiddleLeft, fg).RectTransform
                .Stretch(new RectOffset(48, 110, 0, 0));
            UiFactory.CreateText(row.Transform, "Gap", gaps[i], UiStyle.SmallSize, TextAnchor.MiddleRight, fg).RectTransform
                .Anchor(TextAnchor.MiddleRight, new Vector2(-12, 0), new Vector2(100, 36));
        }

        var pagerFrame = UiFactory.CreateUiObject("Races", body);
        // With 150 for the list and 134 here, 14 of the body's 298 remain as a gap. Inside, the
        // pager takes 104 and the dots 20, which leaves 10 between them.
        pagerFrame.StretchBottom(134);
        var pager = UiFactory.CreatePager(pagerFrame.Transform, "Pager", new Vector2(412, 104));
        pager.GetComponent<RectTransform>()!.Anchor(TextAnchor.UpperCenter, Vector2.Zero, new Vector2(412, 104));
        var dots = UiFactory.CreateUiObject("Dots", pagerFrame.Transform);
        dots.StretchBottom(20);
        var hlg = dots.GameObject.AddComponent<HorizontalLayoutGroup>();
        hlg.Spacing = 10;
        hlg.ChildAlignment = TextAnchor.MiddleCenter;
        // Filled in page order, so the list index equals the page index that the page-change
        // listener receives.
        var dotImages = new List<Image>();
        for (int p = 0; p < 3; p++)
        {
            var page = UiFactory.AddPage(pager, $"Page {p + 1}");
            var grid = page.GameObject.AddComponent<GridLayoutGroup>();
            // Four cells of 90 with three gaps of 10 are 390 wide, and two rows of 44 with one gap
            // are 98 high, so eight races fit the 412 × 104 page.
            grid.CellSize = new Vector2(90, 44);
            grid.Spacing = new Vector2(10, 10);
            grid.Constraint = GridConstraint.FixedColumnCount;
            grid.ConstraintCount = 4;
            grid.ChildAlignment = TextAnchor.MiddleCenter;
            for (int r = 0; r < 8; r++)
            {
                // Numbers run on across pages: the first page holds 1 to 8, the second 9 to 16,
                // the third 17 to 24. Only races 1 to 5 are enabled, so every button on the later
                // pages is locked.
                int n = p * 8 + r + 1;
                var b = UiFactory.CreateButton(page.Transform, $"Race {n}", $"{n}", n <= 5 ? ButtonLook.Primary : ButtonLook.Secondary);
                b.Interactable = n <= 5;
            }
            // The first dot is coloured here because the listener below runs only when the page
            // changes.
            var dot = UiFactory.CreateImage(dots.Transform, $"Dot {p + 1}", UiSprites.Circle, p == 0 ? UiStyle.Accent : UiStyle.PanelEdge);
            dot.RectTransform.SizeDelta = new Vector2(12, 12);
            dotImages.Add(dot);
        }
        pager.OnPageChanged.AddListener(page =>
        {
            for (int i = 0; i < dotImages.Count; i++) dotImages[i].Color = i == page ? UiStyle.Accent : UiStyle.PanelEdge;
        });
    }

    // ---- bottom band ----

    private static void BuildGauges(Transform body)
    {
        var fuelCaption = UiFactory.CreateText(body, "FuelCaption", "Boost", UiStyle.SmallSize, TextAnchor.MiddleLeft, UiStyle.TextMuted);
        fuelCaption.RectTransform.Anchor(TextAnchor.UpperLeft, Vector2.Zero, new Vector2(200, 28));
        var track = UiFactory.CreatePanel(body, "BoostTrack", UiStyle.Track, 8f, shadow: false);
        track.RectTransform.Anchor(TextAnchor.UpperLeft, new Vector2(0, -32), new Vector2(200, 22));
        var fill = UiFactory.CreateImage(track.Transform, "BoostFill", null, UiStyle.Accent);
        fill.RectTransform.Stretch();
        // The image covers the whole track and the fill amount decides how much of it is drawn, so
        // the gauge is changed without resizing: 0.65 of a 200 wide track shows 130.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0.65f;

        var vTrack = UiFactory.CreatePanel(body, "HeatTrack", UiStyle.Track, 8f, shadow: false);
        vTrack.RectTransform.Anchor(TextAnchor.LowerLeft, Vector2.Zero, new Vector2(22, 100));
        var vFill = UiFactory.CreateImage(vTrack.Transform, "HeatFill", null, UiStyle.Warning);
        vFill.RectTransform.Stretch();
        vFill.Type = ImageType.Filled;
        vFill.FillMethod = FillMethod.Vertical;
        vFill.FillAmount = 0.4f;
        UiFactory.CreateText(body, "HeatCaption", "Heat", UiStyle.SmallSize, TextAnchor.MiddleLeft, UiStyle.TextMuted).RectTransform
            .Anchor(TextAnchor.LowerLeft, new Vector2(32, 0), new Vector2(80, 28));

        // The ring is made of three stacked circles: the track, a sweep of the same size, and a
        // hub inset by 16 that hides the middle. They must be created in this order, or the sweep
        // would cover the hub.
        var dial = UiFactory.CreateImage(body, "SpeedDial", UiSprites.Circle, UiStyle.Track);
        dial.RectTransform.Anchor(TextAnchor.MiddleRight, new Vector2(-10, -6), new Vector2(150, 150));
        var sweep = UiFactory.CreateImage(dial.Transform, "Sweep", UiSprites.Circle, UiStyle.Accent);
        sweep.RectTransform.Stretch();
        sweep.Type = ImageType.Filled;
        sweep.FillMethod = FillMethod.Radial360;
        sweep.FillOrigin = 0;
        // A fill of 0.7 covers 252 of 360 degrees. It is set separately from the "88" text, so a
        // live dial would have to update both.
        sweep.FillAmount = 0.7f;
        var hub = UiFactory.CreateImage(dial.Transform, "Hub", UiSprites.Circle, UiStyle.PanelDeep);
        hub.RectTransform.Stretch(new RectOffset(16));
        var speed = UiFactory.CreateText(dial.Transform, "Speed", "88", 44, TextAnchor.MiddleCenter);
        speed.Bold = true;
        // Uneven insets lift the number above the dial's centre and leave the lower part for the
        // unit: the middles of the two boxes lie at 65 and 109 of 150.
        speed.RectTransform.Stretch(new RectOffset(0, 0, 20, 40));
        UiFactory.CreateText(dial.Transform, "Unit", "mph", UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.TextMuted).RectTransform
            .Stretch(new RectOffset(0, 0, 88, 20));
    }

    private static void BuildPictures(Transform body)
    {
        // One texture is generated and shared by the three raw images, which differ only in their
        // transform and in the part of the texture they sample.
        var map = MinimapTexture();
        var raw = UiFactory.CreateRawImage(body, "Minimap", map);
        raw.RectTransform.Anchor(TextAnchor.UpperLeft, Vector2.Zero, new Vector2(56, 56));
        var mirrored = UiFactory.CreateRawImage(body, "Mirrored", map);
        mirrored.RectTransform.Anchor(TextAnchor.UpperLeft, new Vector2(66, -6), new Vector2(44, 44));
        // A negative x scale flips the picture left to right without a second texture.
        mirrored.Transform.LocalScale = new Vector3(-1, 1, 1);
        var turned = UiFactory.CreateRawImage(body, "Turned", map);
        turned.RectTransform.Anchor(TextAnchor.UpperLeft, new Vector2(124, -8), new Vector2(40, 40));
        turned.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        turned.UvRect = new Vector4(0.25f, 0.25f, 0.5f, 0.5f);
        var tilted = UiFactory.CreateText(body, "Tilted", "NEW!", UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.Warning);
        tilted.Bold = true;
        tilted.RectTransform.Anchor(TextAnchor.UpperRight, new Vector2(-4, -18), new Vector2(60, 28));
        tilted.Transform.LocalEulerAngles = new Vector3(0, 0, -20);

        // Pictures by name: drawn in code, or rendered by the art studio where a file exists.
        string[] ids =
        {
            "Career/Badges/badge_jam", "Career/Badges/badge_race", "Leagues/ProLeague", "Icons/coin_gold",
            "Icons/star_full", "Icons/lock_gold", "Achievements/pins100", "Vehicles/XRevo/paint_thumb01",
        };
        for (int i = 0; i < ids.Length; i++)
        {
            // Slashes are replaced in the object name because lookups such as those in Build use
            // them as path separators. "Icons/coin_gold" becomes "Picture Icons_coin_gold", while
            // the picture itself is still fetched by the unchanged id.
            var img = UiFactory.CreateImage(body, "Picture " + ids[i].Replace('/', '_'), Pictures.Get(ids[i]), Color.White);
            img.PreserveAspect = true;
            // Positions count up from the lower left, so the first four ids need row 1 to appear
            // on top. Index 5 gives column 1, row 0, at (62, 0). Both rows together are 104 high,
            // leaving 60 of the body's 164 for the 56 high minimap above.
            int col = i % 4, row = i < 4 ? 1 : 0;
            img.RectTransform.Anchor(TextAnchor.LowerLeft, new Vector2(col * 62f, row * 54f), new Vector2(50, 50));
        }
    }

    private static void BuildTextStyles(Transform body)
    {
        var outlined = UiFactory.CreateText(body, "Outlined", "LAP 2/3", 34, TextAnchor.UpperLeft, UiStyle.Warning);
        outlined.Bold = true;
        outlined.GameObject.AddComponent<Outline>();
        outlined.RectTransform.StretchTop(42);
        var shadowed = UiFactory.CreateText(body, "Shadowed", "Position 3/6", UiStyle.BodySize, TextAnchor.UpperRight);
        shadowed.GameObject.AddComponent<Shadow>();
        shadowed.RectTransform.StretchTop(34, 0, 46);
        // Size 40 is the upper limit, not the final size: best fit picks a size between 12 and 40
        // that suits the 44 high box.
        var fit = UiFactory.CreateText(body, "BestFit", "Best fit squeezes long lines into the box", 40, TextAnchor.MiddleCenter, UiStyle.TextMuted);
        fit.BestFit = true;
        fit.MinSize = 12;
        fit.MaxSize = 40;
        fit.RectTransform.StretchTop(44, 0, 84);
        var badge = UiFactory.CreatePanel(body, "Badge", UiStyle.Danger, 12f);
        badge.RectTransform.Anchor(TextAnchor.LowerCenter, new Vector2(0, 4), new Vector2(96, 28));
        UiFactory.CreateText(badge.Transform, "Text", "NEW", UiStyle.SmallSize).RectTransform.Stretch();
        var anim = badge.GameObject.AddComponent<UiAnimator>();
        // Both axes carry the same keys so the badge keeps its proportions. It grows from 1 to
        // 1.12 in 0.6 seconds and back again, a cycle of 1.2 seconds.
        anim.AddClip(new UiAnimationClip("Pulse", ClipWrap.PingPong)
            .Key(AnimatedProperty.ScaleX, 0f, 1f).Key(AnimatedProperty.ScaleX, 0.6f, 1.12f)
            .Key(AnimatedProperty.ScaleY, 0f, 1f).Key(AnimatedProperty.ScaleY, 0.6f, 1.12f));
        // Has to match the clip name given above.
        anim.DefaultClip = "Pulse";
        // Keeps the badge pulsing at normal speed when game time is slowed or paused.
        anim.UnscaledTime = true;
    }

    private static void BuildPedals(Transform body)
    {
        var state = UiFactory.CreateText(body, "State", "Hold both pedals", UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.TextMuted);
        state.RectTransform.StretchTop(30);
        var brake = UiFactory.CreateButton(body, "Brake", "BRAKE", ButtonLook.Secondary);
        brake.RectTransform.Anchor(TextAnchor.LowerLeft, Vector2.Zero, new Vector2(96, 120));
        var gas = UiFactory.CreateButton(body, "Gas", "GAS", ButtonLook.Primary);
        gas.RectTransform.Anchor(TextAnchor.LowerRight, Vector2.Zero, new Vector2(96, 120));
        // Each pedal has its own flag, shared by the listeners and Show, so that letting go of one
        // does not lose the other. Press gas, then brake, then release gas, and the text goes
        // "Gas", "Gas + brake", "Brake".
        bool gasHeld = false, brakeHeld = false;
        void Show() => state.Value = (gasHeld, brakeHeld) switch
        {
            (true, true) => "Gas + brake",
            (true, false) => "Gas",
            (false, true) => "Brake",
            _ => "Hold both pedals",
        };
        // Press and release are used because a click cannot tell how long a button is held. The
        // flag must change before Show reads it, or the text would lag one event behind.
        gas.OnPress.AddListener(() => { gasHeld = true; Show(); });
        gas.OnRelease.AddListener(() => { gasHeld = false; Show(); });
        brake.OnPress.AddListener(() => { brakeHeld = true; Show(); });
        brake.OnRelease.AddListener(() => { brakeHeld = false; Show(); });
    }

    /// <summary>A little map: sand and grass with a track loop.</summary>
    private static Texture2D MinimapTexture()
    {
        const int n = 96;
        var tex = new Texture2D(n, n) { Name = "gallery-minimap", GenerateMipmaps = false };
        var sand = Color.FromHex("#C9A66B");
        var grass = Color.FromHex("#5E8C4A");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Scales pixel positions to 0 up to just under 1, so the shapes below do not
                // depend on the texture size.
                float u = x / (float)n, v = y / (float)n;
                // Stays between 0.25 and 0.75, so the ground is always a blend and never pure sand
                // or pure grass.
                float hills = 0.5f + 0.25f * MathF.Sin(u * 9f) * MathF.Cos(v * 7f);
                var c = Color.Lerp(sand, grass, hills);
                // Dividing by the two radii turns the ellipse into a unit circle, where the
                // track's centre line has distance 1. At u = 0.86, v = 0.5, dx is 1 and dy is 0,
                // so ring is 0 and the pixel lies on the line; at the texture's centre ring is 1,
                // far from the track.
                float dx = (u - 0.5f) / 0.36f, dy = (v - 0.5f) / 0.26f;
                float ring = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - 1f);
                // Fades from the accent colour on the centre line to the ground colour at 0.09,
                // which gives the track soft edges. At 0.045 the two are mixed half and half.
                if (ring < 0.09f) c = Color.Lerp(UiStyle.Accent, c, ring / 0.09f);
                tex.SetPixel(x, y, c);
            }
        // Called once after the loops, when all pixels are written, instead of after each one.
        tex.MarkChanged();
        return tex;
    }
}
