using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// A strip of buttons for jumping between map scenes and for showing one of two tagged sets of track objects
/// ("race1", "race2") at a time, laid out in screen pixels from the window width read at start. Starting a map from
/// here always uses the first car and the gate hunter.
/// </summary>
public class DebugTrackSelector : Component
{
    public const string Set1 = "race1", Set2 = "race2";
    public const float ButtonHeight = 40f;

    /// <summary>The tagged set is shown.</summary>
    public bool race1, race2;
    /// <summary>Screen width read at start; every button rectangle follows from it.</summary>
    public int x;

    /// <summary>A scene button: its label, its column (0..3), its top edge in pixels and the scene it loads.</summary>
    public readonly record struct SceneButton(string Label, int Column, float Top, string Scene);

    public static readonly SceneButton[] SceneButtons =
    {
        new("Autumn", 1, 10f, "Autumn"),
        new("Desert", 2, 10f, "Desert"),
        new("Frozen", 3, 10f, "Frozen"),
        new("GreenFields", 0, 60f, "GreenFields"),
        new("Hawaii", 1, 60f, "Hawaii"),
        new("RedRock", 2, 60f, "RedRock"),
        new("Jam", 0, 160f, "GameMode_Editor"),
    };

    /// <summary>Where the two set toggles sit: columns 2 and 3, 110 from the top.</summary>
    public const int Set1Column = 2, Set2Column = 3;
    public const float ToggleTop = 110f;

    /// <summary>Button width: a fifth of the screen width (whole pixels).</summary>
    public static int ButtonWidth(int width) => width / 5;

    /// <summary>Left edge of column <paramref name="n"/>: 10 px in, then a step of the width / 4.5.</summary>
    public static float ColumnX(int n, int width) => n * width / 4.5f + 10f;

    /// <summary>A button's rectangle in screen pixels (left, top, width, height; y grows downwards).</summary>
    public static Rect ButtonRect(int column, float top, int width) =>
        new(ColumnX(column, width), top, ButtonWidth(width), ButtonHeight);

    public static string ToggleLabel(string set, bool shown) => set + shown;

    private Text? label1, label2;

    // -1: the screen never dims or sleeps while the selector is up.
    protected override void Awake() => Screen.SleepTimeout = -1;

    protected override void Start()
    {
        x = Screen.Width;
        ShowSet(Set1, false);
        ShowSet(Set2, false);
        GameSettings.Instance.GameMode = GameMode.Jam;
        PlayerProfile.Instance.PlayerVehicleIndex = 0;
        BuildButtons();
    }

    protected override void Update()
    {
        if (label1 is not null) label1.Value = ToggleLabel(Set1, race1);
        if (label2 is not null) label2.Value = ToggleLabel(Set2, race2);
    }

    /// <summary>Shows set 1, or hides it when it is shown; set 2 goes out of view first.</summary>
    public void ToggleSet1()
    {
        if (race1)
        {
            race1 = false;
            ShowSet(Set1, false);
            return;
        }
        if (race2)
        {
            race2 = false;
            ShowSet(Set2, false);
        }
        race1 = true;
        ShowSet(Set1, true);
    }

    /// <summary>Shows set 2, or hides it when it is shown; set 1 goes out of view first.</summary>
    public void ToggleSet2()
    {
        if (race2)
        {
            race2 = false;
            ShowSet(Set2, false);
            return;
        }
        if (race1)
        {
            race1 = false;
            ShowSet(Set1, false);
        }
        race2 = true;
        ShowSet(Set2, true);
    }

    /// <summary>Switches the renderers of every object with the tag; objects without one are passed over.</summary>
    public static void ShowSet(string tag, bool shown)
    {
        foreach (var go in GameObject.FindGameObjectsWithTag(tag))
            foreach (var r in go.GetComponents<MeshRenderer>())
                r.Enabled = shown;
    }

    /// <summary>A scene that does not exist is logged by the scene loading and nothing else happens.</summary>
    public static void Load(string scene) => SceneManager.LoadScene(scene);

    private void BuildButtons()
    {
        var canvas = UiFactory.CreateCanvas("TrackSelector", 10);
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var scope = canvas.GameObject.AddComponent<NavigationScope>();
        foreach (var b in SceneButtons)
        {
            string scene = b.Scene;
            var button = Add(canvas.Transform, b.Label, b.Label, ButtonRect(b.Column, b.Top, x), () => Load(scene));
            if (b.Label == "GreenFields") scope.DefaultSelection = button;
        }
        label1 = Label(Add(canvas.Transform, Set1, ToggleLabel(Set1, race1), ButtonRect(Set1Column, ToggleTop, x), ToggleSet1));
        label2 = Label(Add(canvas.Transform, Set2, ToggleLabel(Set2, race2), ButtonRect(Set2Column, ToggleTop, x), ToggleSet2));
        // Escape leaves for the first scene, as the developer menu's Back does.
        BackKey.Register(() => { SceneManager.LoadScene(BootScene.Name); return true; }, BackKey.ScreenPriority, this);
    }

    private static Text Label(Button b) => b.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;

    private static Button Add(Transform parent, string name, string label, Rect r, Action onClick)
    {
        var b = UiFactory.CreateButton(parent, name, label, ButtonLook.Secondary);
        b.RectTransform.Anchor(TextAnchor.UpperLeft, new Vector2(r.X, -r.Y), new Vector2(r.Width, r.Height));
        var text = Label(b);
        text.MaxSize = UiStyle.SmallSize;
        b.OnClick.AddListener(() => onClick());
        return b;
    }
}
