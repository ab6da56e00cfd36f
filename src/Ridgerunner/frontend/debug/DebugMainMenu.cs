using System.Globalization;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// The developer's start screen: one button per catalogue map, the number of drivers, the control scheme and the
/// game mode, then straight into the map scene. It always starts the first car in the gate hunter unless another
/// mode is picked, so a map can be checked without the career or the garage in the way.
/// </summary>
public class DebugMainMenu : Component
{
    public const int MinPlayers = 1, MaxPlayers = 8;
    /// <summary>Map buttons: the first row's centre sits this far in and down, the next ones one step further.</summary>
    public const float StartX = 128f, TopInset = 64f, Step = 128f, ColumnStep = 256f, RowWidth = 768f;

    /// <summary>Drivers of the next race, <see cref="MinPlayers"/>..<see cref="MaxPlayers"/>.</summary>
    public int playerCount = MaxPlayers;
    /// <summary>Parent of the generated map buttons; its height is the "screen" the rows hang from.</summary>
    public RectTransform? canvas;
    public Text? playerCountLabel;
    /// <summary>Copied once per map (kept hidden itself).</summary>
    public Button? templateB;
    /// <summary>One per control scheme, in the order of the scheme's value; each has a child "sel".</summary>
    public Button[] controlButtons = Array.Empty<Button>();
    /// <summary>One per game mode, in the order of the mode's value; each has a child "sel".</summary>
    public Button[] gamemodeButtons = Array.Empty<Button>();
    /// <summary>Shows the brake-on-steer level; changing it does nothing.</summary>
    public Slider? BoS;

    private static PlayerProfile Profile => PlayerProfile.Instance;
    private static GameSettings Settings => GameSettings.Instance;

    /// <summary>
    /// Where the map buttons go, as centres measured from the lower-left corner of a parent <paramref name="height"/>
    /// high: rows of three at x = 128, 384 and 640, the first 64 below the top, each further row 128 lower.
    /// </summary>
    public static List<Vector2> MapButtonPositions(int count, float height)
    {
        var at = new List<Vector2>(Math.Max(0, count));
        float px = StartX, py = height - TopInset;
        for (int i = 0; i < count; i++)
        {
            at.Add(new Vector2(px, py));
            if (px + ColumnStep < RowWidth) px += ColumnStep;
            else
            {
                px = StartX;
                py -= Step;
            }
        }
        return at;
    }

    protected override void Start()
    {
        BuildMapButtons();
        Application.TargetFrameRate = 60;
        playerCount = Settings.NumberOfDrivers;
        UpdateLabel();
        Settings.GameMode = GameMode.Jam;
        Profile.PlayerVehicleIndex = 0;
        RefreshControls();
        RefreshGameModes();
        BoS?.SetValueWithoutNotify(Profile.BrakeOnSteer);
    }

    private void BuildMapButtons()
    {
        if (canvas is null || templateB is null)
        {
            Log.Error("DebugMainMenu: no canvas or button template; no map buttons");
            return;
        }
        var maps = Settings.AllMaps;
        var at = MapButtonPositions(maps.Length, canvas.Size.Y);
        for (int i = 0; i < maps.Length; i++)
        {
            var copy = Instantiate(templateB.GameObject, canvas.Transform);
            copy.Name = maps[i].Id;
            copy.SetActive(true);
            var rt = copy.GetComponent<RectTransform>()!;
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.Pivot = new Vector2(0.5f);
            rt.AnchoredPosition = at[i];
            if (copy.Transform.ChildCount > 0 && copy.Transform.GetChild(0).GetComponent<Text>() is { } label)
                label.Value = maps[i].Name;
            var button = copy.GetComponent<Button>()!;
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => StartMap(copy));
            // Keys and pad start on the first map. The scope chose its default before this first frame's start,
            // so focus moves over as well.
            if (i == 0 && canvas.GameObject.GetComponentInParent<NavigationScope>() is { } scope)
            {
                scope.DefaultSelection = button;
                EventSystem.Current?.SetSelectedGameObject(copy);
            }
        }
    }

    /// <summary>Starts the map named like <paramref name="go"/> with the chosen number of drivers.</summary>
    public void StartMap(GameObject go)
    {
        Settings.NumberOfDrivers = playerCount;
        // The race and the loading card after it read the map from the set-up, so it names the map being started.
        Settings.mapPath = go.Name;
        Log.Info($"DebugMainMenu: {Settings.GameMode} on {go.Name}, {Settings.NumberOfDrivers} drivers");
        SceneManager.LoadScene(go.Name);
    }

    public void OnLessPlayer()
    {
        playerCount = Math.Max(MinPlayers, playerCount - 1);
        UpdateLabel();
    }

    public void OnMoarPlayer()
    {
        playerCount = Math.Min(MaxPlayers, playerCount + 1);
        UpdateLabel();
    }

    private void UpdateLabel()
    {
        if (playerCountLabel is null) return;
        string format = LocalizedText.Get("debug.drivers", "Drivers: {0}");
        playerCountLabel.Value = string.Format(CultureInfo.InvariantCulture, format, playerCount);
    }

    public void SwitchControl(InputType type)
    {
        Profile.InputType = type;
        RefreshControls();
    }

    public void SwitchGameMode(GameMode gm)
    {
        Settings.GameMode = gm;
        RefreshGameModes();
    }

    public void RefreshControls() => Mark(controlButtons, (int)Profile.InputType);

    public void RefreshGameModes() => Mark(gamemodeButtons, (int)Settings.GameMode);

    private static void Mark(Button[] buttons, int selected)
    {
        for (int i = 0; i < buttons.Length; i++)
            buttons[i]?.Transform.Find("sel")?.GameObject.SetActive(i == selected);
    }

    /// <summary>Back to the boot scene, the first scene of the game.</summary>
    public void OnBack() => SceneManager.LoadScene(BootScene.Name);

    /// <summary>The slider only shows the stored level.</summary>
    public void OnBoSChanged() { }
}
