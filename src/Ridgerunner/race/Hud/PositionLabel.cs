using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Tweening;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Race;

/// <summary>One row of the in-race standings: the racer's name on a ribbon and its value (gap, score or "KO").</summary>
public class PositionLabel : Component
{
    public Text? scoreLabel;
    public Text? nameLabel;
    public Image[] nameRibbonbg = Array.Empty<Image>();
    public Image[] nameRibbonborder = Array.Empty<Image>();
    public Color blue = Rgb(0, 70, 78);
    public Color bluealpha = Rgb(0, 70, 78, 88f / 255f);
    public Color orange = Rgb(252, 128, 53);
    public Color whitetext = Rgb(245, 232, 213);
    public Color whitealpha = new(1f, 1f, 1f, 0.7f);
    private bool isPlayerRow;

    /// <summary>The row is the player's: orange ribbon and light text; other rows are pale with dark text.</summary>
    public bool isPlayer
    {
        get => isPlayerRow;
        set
        {
            isPlayerRow = value;
            foreach (var i in nameRibbonbg) if (i.Alive()) i.Color = value ? orange : whitealpha;
            foreach (var i in nameRibbonborder) if (i.Alive()) i.Color = value ? blue : bluealpha;
            if (nameLabel.Alive()) nameLabel!.Color = value ? whitetext : blue;
        }
    }

    /// <summary>
    /// Fills the row. The player's row shows the race's short player name (worked out once per race); a difficulty
    /// of 0 or more is appended to the name.
    /// </summary>
    public void SetValues(string? name, string score, bool player, int difficulty)
    {
        name ??= "";
        if (player && GameLogic.Instance is { } race)
        {
            if (race.playerNameShorter.Length == 0) race.playerNameShorter = ShortName(name);
            name = race.playerNameShorter;
        }
        else if (player) name = ShortName(name);
        if (difficulty >= 0) name += " / " + difficulty.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (nameLabel.Alive()) nameLabel!.Value = name;
        if (scoreLabel.Alive()) scoreLabel!.Value = score;
        isPlayer = player;
    }

    /// <summary>A name of fewer than 6 characters, or "Player", whole; a longer one cut to 5 characters and "...".</summary>
    public static string ShortName(string name) =>
        name.Length < 6 || name == "Player" ? name : name[..5] + "...";

    private static Color Rgb(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);
}

/// <summary>The knocked-out label: grows from nothing to full size in half a second each time it is shown.</summary>
public class KnockedOutLabel : Component
{
    protected override void OnEnable()
    {
        Transform.LocalScale = Vector3.Zero;
        Tween.ScaleTo(GameObject, Vector3.One, 0.5f);
    }
}

/// <summary>A holder of the in-race HUD's references.</summary>
public class GUIInGame : Component
{
    public GameObject? CompassPanel, DistanceLabel, DirectionRT, CountDownPanel, CountDownLabel, ResultsPanel,
        ResutlsTitle, RestartButton, PauseButton, Input;
}
