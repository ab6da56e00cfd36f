/*
 * Fills the menu's options panel with widgets and ties them to an Options component added to the
 * panel's own object. Register stores Build under the panel's key, and Build then makes the whole
 * panel in one pass. It creates each widget, puts those Options works with later into its fields,
 * and passes Options methods as the handlers. Build itself reads and writes no setting; that is
 * left to Options. Row, Choice and Mark are layout helpers that keep no state.
 */
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// Builds the options panel of the menu: a controls page (volumes, control scheme, gas, units, reset) and a
/// how-to-play page, both reachable by mouse, keyboard and pad; Back saves and returns.
/// </summary>
public static class OptionsScreen
{
    /// <summary>
    /// Stores the method, not a finished panel: nothing is created until the entry is invoked with
    /// a panel and the menu logic.
    /// </summary>
    public static void Register() => MenuScene.PanelContent["OptionsMenu"] = Build;

    /// <summary>
    /// The panel's object must already carry a NavigationScope: it is fetched first but used only
    /// near the end, so a missing one would throw after almost everything is built. Each call adds
    /// another Options and another set of widgets, so build a panel once.
    /// </summary>
    public static void Build(RectTransform panel, MenuLogic menu)
    {
        var go = panel.GameObject;
        var scope = go.GetComponent<NavigationScope>()!;
        var title = MenuUi.Title(panel.Transform, "Title", "options.title", "OPTIONS", UiStyle.HeadingSize + 8);
        title.RectTransform.Anchor(TextAnchor.UpperCenter, new Vector2(0, -16), new Vector2(800, 60));

        // Tabs.
        var tabs = Row(panel.Transform, "Tabs", new Vector2(0, -84), 2, 260, 54);
        var controlsTab = MenuUi.Layer(panel.Transform, "controlsTab");
        // The insets keep both pages clear of their neighbours. The tab row starts 84 below the
        // top and is 54 high, ending at 138, so 150 leaves 12 units; the bottom buttons reach 28 +
        // 60 = 88, so 100 leaves 12 as well.
        controlsTab.Stretch(new RectOffset(40, 40, 150, 100));
        var helpTab = MenuUi.Layer(panel.Transform, "helpTab");
        helpTab.Stretch(new RectOffset(60, 60, 150, 100));

        // Volumes on the left half.
        var left = UiFactory.CreateUiObject("Volumes", controlsTab.Transform);
        left.AnchorMin = new Vector2(0, 0); left.AnchorMax = new Vector2(0.45f, 1); left.OffsetMin = Vector2.Zero; left.OffsetMax = Vector2.Zero;
        // Makes one label and slider pair, placed by row at a pitch of 78 units: rows 0, 1 and 2
        // start at 0, -78 and -156. Widths come from the anchors, the label up to 0.4 of the
        // column and the slider from 0.42, so a SizeDelta of 0 in x means exactly that share.
        Slider Volume(string name, string id, string fallback, int row)
        {
            var label = MenuUi.Label(left.Transform, name + "Label", id, fallback, UiStyle.BodySize, TextAnchor.MiddleLeft, null, MenuUi.Upper);
            label.RectTransform.AnchorMin = new Vector2(0, 1); label.RectTransform.AnchorMax = new Vector2(0.4f, 1);
            label.RectTransform.Pivot = new Vector2(0, 1);
            label.RectTransform.SizeDelta = new Vector2(0, 56); label.RectTransform.AnchoredPosition = new Vector2(0, -row * 78);
            var s = UiFactory.CreateSlider(left.Transform, name);
            s.MinValue = 0; s.MaxValue = 1;
            s.RectTransform.AnchorMin = new Vector2(0.42f, 1); s.RectTransform.AnchorMax = new Vector2(1, 1);
            s.RectTransform.Pivot = new Vector2(0, 1);
            // The slider is 40 high beside a label of 56, so the extra 8 units down centre it: (56
            // - 40) / 2.
            s.RectTransform.SizeDelta = new Vector2(0, 40); s.RectTransform.AnchoredPosition = new Vector2(0, -row * 78 - 8);
            return s;
        }
        // Added before the widgets, with its fields still empty, because the handlers below are
        // bound to this instance. The fields fill up as the widgets are made.
        var options = go.AddComponent<Options>();
        options.sfxSlider = Volume("sfxSlider", "options.sfx", "SFX", 0);
        options.MusicSlider = Volume("MusicSlider", "options.music", "Music", 1);
        options.VoiceSlider = Volume("VoiceSlider", "options.voice", "Voice", 2);
        // The listeners go on after the range is set and the field assigned, so that setup cannot
        // reach a handler. The slider's new value is dropped and only the flag is passed, so the
        // handler gets no volume from the event.
        options.sfxSlider.OnValueChanged.AddListener(_ => options.OnSoundVolume(true));
        options.MusicSlider.OnValueChanged.AddListener(_ => options.OnMusicVolume(true));
        options.VoiceSlider.OnValueChanged.AddListener(_ => options.OnVoiceVolume(true));

        // Units under the volumes.
        var units = UiFactory.CreateUiObject("Units", left.Transform);
        units.AnchorMin = new Vector2(0, 1); units.AnchorMax = new Vector2(1, 1); units.Pivot = new Vector2(0, 1);
        // Takes the slot after the three volume rows, 10 units lower: -3 * 78 - 10 = -244. A
        // fourth volume row would land on it.
        units.SizeDelta = new Vector2(0, 60); units.AnchoredPosition = new Vector2(0, -3 * 78 - 10);
        var unitsLabel = MenuUi.Label(units.Transform, "UnitsLabel", "options.units", "Units", UiStyle.BodySize, TextAnchor.MiddleLeft, null, MenuUi.Upper);
        unitsLabel.RectTransform.AnchorMin = Vector2.Zero; unitsLabel.RectTransform.AnchorMax = new Vector2(0.4f, 1);
        unitsLabel.RectTransform.OffsetMin = unitsLabel.RectTransform.OffsetMax = Vector2.Zero;
        var mphButton = Choice(units.Transform, "MphButton", "options.units.imperial", "MPH", options.OnMPH, 0.42f, 0.7f, out options.mph);
        Choice(units.Transform, "KmhButton", "options.units.metric", "KM/H", options.OnKMH, 0.72f, 1f, out options.kmh);

        // Control scheme on the right half.
        var right = UiFactory.CreateUiObject("Controls", controlsTab.Transform);
        right.AnchorMin = new Vector2(0.52f, 0); right.AnchorMax = new Vector2(1, 1); right.OffsetMin = Vector2.Zero; right.OffsetMax = Vector2.Zero;
        var schemeLabel = MenuUi.Label(right.Transform, "SchemeLabel", "options.controls", "Controls", UiStyle.BodySize, TextAnchor.MiddleLeft, null, MenuUi.Upper);
        schemeLabel.RectTransform.StretchTop(40, 0, 0);
        var schemes = UiFactory.CreateUiObject("Schemes", right.Transform);
        // Height for two grid rows of 60 with a gap of 10, which is 130. Five schemes in three
        // columns fill two rows; a seventh button would need a third, and the offsets of the gas
        // row and the reset button would have to grow with it.
        schemes.StretchTop(2 * 60 + 10, 0, 46);
        var grid = schemes.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(182, 60);
        grid.Spacing = new Vector2(10, 10);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        // Returns the button's own Image, not the bar as Choice does. The bar can still be found
        // from it, as the child named "1", so keep that name and the one Choice uses apart.
        Image Scheme(string name, string id, string fallback, Action click)
        {
            var b = MenuUi.Button(schemes.Transform, name, id, fallback, click, ButtonLook.Secondary);
            Mark(b.Transform, "1");
            return b.GameObject.GetComponent<Image>()!;
        }
        options.keyboard = Scheme("keyboard", "options.input.keyboard", "KEYBOARD", options.Keyboard);
        options.controller = Scheme("controller", "options.input.controller", "CONTROLLER", options.Controller);
        options.arrow = Scheme("arrow", "options.input.touch", "TOUCH", options.Arrows);
        options.tilt = Scheme("tilt", "options.input.tilt", "TILT", options.Tilt);
        options.wheel = Scheme("wheel", "options.input.wheel", "WHEEL", options.Wheel);

        var gas = UiFactory.CreateUiObject("Gas", right.Transform);
        // The top offset adds up what lies above: 46 for the heading, 130 for the grid and a gap
        // of 24, so 200.
        gas.StretchTop(60, 0, 46 + 2 * 60 + 10 + 24);
        var gasLabel = MenuUi.Label(gas.Transform, "GasLabel", "options.gas", "Gas", UiStyle.BodySize, TextAnchor.MiddleLeft, null, MenuUi.Upper);
        gasLabel.RectTransform.AnchorMin = Vector2.Zero; gasLabel.RectTransform.AnchorMax = new Vector2(0.3f, 1);
        gasLabel.RectTransform.OffsetMin = gasLabel.RectTransform.OffsetMax = Vector2.Zero;
        var autoGas = Choice(gas.Transform, "AutoGasButton", "options.gas.auto", "AUTO", options.AutoGas, 0.32f, 0.65f, out _);
        Choice(gas.Transform, "ManualGasButton", "options.gas.manual", "MANUAL", options.ManualGas, 0.67f, 1f, out _);

        var reset = MenuUi.Button(right.Transform, "ResetButton", "options.reset", "RESET CONTROLS", options.OnReset, ButtonLook.Ghost);
        // Continues the same sum: the gas row starts at 200 and is 60 high, and a gap of 24 puts
        // the button at 284.
        reset.RectTransform.Anchor(TextAnchor.UpperLeft, new Vector2(0, -(46 + 2 * 60 + 10 + 24 + 60 + 24)), new Vector2(300, 56));
        options.BASliderButtonTextParent = reset.GameObject.GetComponent<Image>();

        // How to play: the keys and pad buttons of the desktop schemes.
        var help = MenuUi.Label(helpTab.Transform, "HelpText", "options.help", "", UiStyle.BodySize, TextAnchor.UpperLeft);
        help.Wrap = true;
        help.RectTransform.Stretch();

        // Build switches neither page off; the tab buttons below merely call Options, which holds
        // both objects from here on.
        options.controlsTab = controlsTab.GameObject;
        options.helpTab = helpTab.GameObject;
        var controlsButton = MenuUi.Button(tabs.Transform, "ControlsTabButton", "options.controls", "Controls", options.OnControlsTabClicked, ButtonLook.Secondary);
        MenuUi.Button(tabs.Transform, "HelpTabButton", "options.howtoplay", "How to Play", options.OnHelpTabClicked, ButtonLook.Secondary);

        // The Options handler runs before the menu leaves the panel. Keyboard and pad Back go
        // through this same button, so both steps apply to them too.
        var back = MenuUi.Button(panel.Transform, "BackButton", "common.back", "BACK", () => { options.OnBack(); menu.OnBackMenu(); }, ButtonLook.Secondary);
        back.RectTransform.Anchor(TextAnchor.LowerLeft, new Vector2(32, 28), new Vector2(200, 60));
        // The options screen raises the popup flag, so the menu's own Escape is off here: the back button answers it.
        MenuUi.PressOnBack(back, BackKey.PanelPriority);
        // The language sits with the other settings, in a popup over them: the options stay as they are behind it.
        var languagePopup = LanguageScreen.Build(panel.Transform);
        // Created after the popup it opens, so it is the later sibling and would be drawn over it.
        // That is why the popup is moved to the end afterwards; add further panel children before
        // that move.
        var language = MenuUi.Button(panel.Transform, "LanguageButton", "options.language", "Language",
            () => LanguageScreen.Open(languagePopup), ButtonLook.Secondary);
        language.RectTransform.Anchor(TextAnchor.LowerRight, new Vector2(-32, 28), new Vector2(240, 60));
        // Drawn over the whole panel, the language button included.
        languagePopup.Transform.SetAsLastSibling();
        scope.DefaultSelection = options.sfxSlider;
        _ = mphButton; _ = autoGas; _ = controlsButton;
    }

    /// <summary>
    /// Makes an empty row sized for count children: two tabs of 260 with one gap of 12 give 532.
    /// The layout group shares that width out among the children actually added, so count has to
    /// match them, and the 12 in the sum has to match Spacing.
    /// </summary>
    private static RectTransform Row(Transform parent, string name, Vector2 pos, int count, float width, float height)
    {
        var row = UiFactory.CreateUiObject(name, parent);
        row.Anchor(TextAnchor.UpperCenter, pos, new Vector2(count * width + (count - 1) * 12, height));
        var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 12;
        h.ControlChildWidth = h.ControlChildHeight = h.ChildForceExpandWidth = h.ChildForceExpandHeight = true;
        return row;
    }

    /// <summary>
    /// Places a button between two fractions of the parent's width, at its full height. The zero
    /// offsets make the edges sit on the anchors, so 0.42 to 0.7 and 0.72 to 1 leave a gap of 0.02.
    /// The caller receives the bar, still hidden, through mark.
    /// </summary>
    private static Button Choice(Transform parent, string name, string id, string fallback, Action click, float from, float to, out GameObject? mark)
    {
        var b = MenuUi.Button(parent, name, id, fallback, click, ButtonLook.Secondary);
        b.RectTransform.AnchorMin = new Vector2(from, 0); b.RectTransform.AnchorMax = new Vector2(to, 1);
        b.RectTransform.OffsetMin = b.RectTransform.OffsetMax = Vector2.Zero;
        mark = Mark(b.Transform, "Selected");
        return b;
    }

    /// <summary>The orange bar under a chosen button.</summary>
    private static GameObject Mark(Transform button, string name)
    {
        var bar = UiFactory.CreateImage(button, name, null, UiStyle.Accent);
        bar.RectTransform.StretchBottom(6, 8, 4);
        // The bar lies over the button, so it must not catch the pointer in its place.
        bar.RaycastTarget = false;
        bar.GameObject.SetActive(false);
        return bar.GameObject;
    }
}
