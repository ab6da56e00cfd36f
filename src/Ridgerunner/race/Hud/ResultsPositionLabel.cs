using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Race;

/// <summary>One row of the results table: place, racer, car, time or score and the stars won.</summary>
public class ResultsPositionLabel : Component
{
    /// <summary>The place ("1.", "2.", ...).</summary>
    public Text? PositionLabel;
    public Text? scoreLabel;
    public Text? nameLabel;
    public Text? carLabel;
    public Image[] stars = Array.Empty<Image>();
    public Sprite? playerSprite;
    public Sprite? npcSprite;
    /// <summary>The row's own background, found when the row is made.</summary>
    public Image? myIMG;
    /// <summary>Row colours when no sprite is given: the player's row stands out.</summary>
    public Color playerColor = new(1f, 0.54f, 0.12f, 0.92f);
    public Color npcColor = new(0.12f, 0.21f, 0.33f, 0.88f);

    private bool player;

    protected override void Awake()
    {
        myIMG ??= GetComponent<Image>();
    }

    /// <summary>The row is the player's: its background takes the player's picture (or colour), else the others'.</summary>
    public bool isPlayer
    {
        get => player;
        set
        {
            player = value;
            if (!myIMG.Alive()) return;
            var sprite = value ? playerSprite : npcSprite;
            if (sprite is not null) myIMG!.Sprite = sprite;
            else myIMG!.Color = value ? playerColor : npcColor;
        }
    }

    /// <summary>
    /// Fills the row; the player's row reads "You". Of the row's stars the first <paramref name="star"/> show.
    /// (<paramref name="career"/> changes nothing on the row.)
    /// </summary>
    public void SetValues(string? name, string score, string? carname, string position, int star, bool player, bool career)
    {
        if (player) name = RaceTexts.You.Get();
        if (nameLabel.Alive()) nameLabel!.Value = name ?? "";
        if (scoreLabel.Alive()) scoreLabel!.Value = score;
        if (carLabel.Alive()) carLabel!.Value = carname ?? "";
        if (PositionLabel.Alive()) PositionLabel!.Value = position;
        isPlayer = player;
        for (int i = 0; i < stars.Length; i++)
            if (stars[i].Alive()) stars[i].GameObject.SetActive(i < star);
    }
}
