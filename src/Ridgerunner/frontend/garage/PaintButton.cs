using System.Globalization;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// One paint job of the shown car: its thumbnail, a mark when the car wears it, and while it is not owned a lock
/// and its price in coins.
/// </summary>
public class PaintButton : Component
{
    public Image? paint;
    public GameObject? equipped, unavailable;
    public Text? priceLabel;
    public Button? button;

    private bool painted, locked;

    /// <summary>The car wears this paint.</summary>
    public bool Painted
    {
        get => painted;
        set
        {
            painted = value;
            equipped?.SetActive(value);
        }
    }

    /// <summary>Not owned yet: the lock and the price show.</summary>
    public bool Locked
    {
        get => locked;
        set
        {
            locked = value;
            unavailable?.SetActive(value);
            priceLabel?.GameObject.SetActive(value);
        }
    }

    /// <summary>Shows the thumbnail at <paramref name="path"/> and the price; owned when the profile has it or it is free.</summary>
    public void setPaint(string path, int price)
    {
        if (paint is not null) paint.Sprite = Pictures.TryGet(path);
        if (priceLabel is not null) priceLabel.Value = price.ToString(CultureInfo.InvariantCulture);
        Locked = price != 0 && !PlayerProfile.Instance.UnlockedContent.Contains(path);
    }
}
