using System.Globalization;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// The bar above the menu panels: the player's coins (with a short "Change" animation whenever the amount
/// changes) and the shortcuts to the coin shop, the achievements, the publisher's games and the rating page.
/// </summary>
public class Header : Component
{
    public Text? Coins;
    public GameObject? Shop;
    public UiAnimator? CoinsAnimator;
    public int coins;
    public GameObject? MainMenu;

    /// <summary>Times the counter played its "Change" animation (for tests).</summary>
    public int ChangesPlayed { get; private set; }

    protected override void Awake()
    {
        if (Shop is not null && MenuLogic.instance?.shopMenu != Shop) Shop.SetActive(false);
        CoinsAnimator ??= Coins?.GameObject.GetComponent<UiAnimator>();
    }

    protected override void Start()
    {
        coins = PlayerProfile.Instance.Coins;
        if (Coins is not null) Coins.Value = coins.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        int now = PlayerProfile.Instance.Coins;
        if (coins == now) return;
        coins = now;
        if (Coins is not null) Coins.Value = coins.ToString(CultureInfo.InvariantCulture);
        CoinsAnimator?.Play("Change", 0f);
        ChangesPlayed++;
    }

    /// <summary>
    /// Opens the coin shop. It goes through the menu's panel stack, so Back from the shop returns to the panel it
    /// was opened from (showing it over a hidden main menu would leave Back nowhere to go).
    /// </summary>
    public void OnShop()
    {
        var menu = MenuLogic.instance;
        if (menu is not null && Shop is not null) { menu.OnShowMenu(Shop); return; }
        Shop?.SetActive(true);
        MainMenu?.SetActive(false);
    }

    public void OnSocialButton() => Services.SocialHelper.Instance.ShowAchievementsUI();
    public void OPenMoregame() => Services.TivroSdk.Instance.OpenMoreGame();
    public void RateUs() => Services.TivroSdk.Instance.RateApp();
}
