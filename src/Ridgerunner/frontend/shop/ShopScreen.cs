/*
 * Builds the coin shop's panel in code and hooks it into the menu. Register files Build under the
 * panel's name, and Build then creates the tiles, their grid and the back button. Build only
 * creates the tiles: it hands them to a Shop component, which re-parents them in store order
 * whenever it is enabled. Every buy button leads to the same notice, so no path from here touches
 * the player's coins.
 */
using System.Globalization;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// Fills the coin shop panel: one tile per item of the built-in catalogue, laid out by <see cref="Shop.StoreOrder"/>.
/// Buying shows that purchases are not available on this computer: there is no store, nothing is charged or granted.
/// </summary>
public static class ShopScreen
{
    /// <summary>The shop's items: name (as the store order names it), text id and fallback, coins shown.</summary>
    public static readonly (string Name, string Id, string Fallback, int Coins)[] Items =
    {
        ("coins_pack_1", "shop.pack.1", "HANDFUL OF COINS", 5000),
        ("coins_pack_2", "shop.pack.2", "POUCH OF COINS", 12000),
        ("coins_pack_3", "shop.pack.3", "BAG OF COINS", 30000),
        ("coins_pack_4", "shop.pack.4", "CHEST OF COINS", 75000),
        ("coins_pack_5", "shop.pack.5", "VAULT OF COINS", 200000),
        ("remove_ads", "shop.removeads", "REMOVE ADS", 0),
    };

    /// <summary>
    /// The panel name is looked up through a delegate at each opening, so it reflects the menu at
    /// that moment. Shop's static reset clears the delegate; until this runs again, openings are
    /// logged as "Direct".
    /// </summary>
    public static void Register()
    {
        MenuScene.PanelContent["shopMenu"] = Build;
        Shop.CurrentPanelName = () => MenuLogic.instance?.CurrentMenu?.Name;
    }

    /// <summary>
    /// The panel must already carry a NavigationScope: it is fetched here without a check and used
    /// at the end to set the starting focus.
    /// </summary>
    public static void Build(RectTransform panel, MenuLogic menu)
    {
        var scope = panel.GameObject.GetComponent<NavigationScope>()!;
        var title = MenuUi.Title(panel.Transform, "Title", "shop.title", "COIN SHOP", UiStyle.HeadingSize + 8);
        title.RectTransform.Anchor(TextAnchor.UpperCenter, new Vector2(0, -16), new Vector2(800, 60));

        var items = UiFactory.CreateUiObject("storeItemsPanel", panel.Transform);
        items.Stretch(new RectOffset(60, 60, 100, 110));
        // Three columns need 3 × 360 + 2 × 20 = 1120 units, which fits the 1160 left between the
        // side margins of a 1280-wide panel.
        var grid = items.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(360, 190);
        grid.Spacing = new Vector2(20, 20);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.ChildAlignment = TextAnchor.UpperCenter;

        var objects = new List<GameObject>();
        Button? first = null;
        foreach (var (name, id, fallback, coins) in Items)
        {
            // StoreOrder finds a tile by this exact object name, prefix plus item name; a tile
            // that matches no entry stays detached and hidden.
            var tile = UiFactory.CreatePanel(items.Transform, Shop.ItemPrefix + name, UiStyle.PanelDeep, 14f, shadow: false);
            var label = MenuUi.Label(tile.Transform, "Name", id, fallback, UiStyle.BodySize, TextAnchor.MiddleCenter, null, MenuUi.Upper);
            label.RectTransform.StretchTop(40, 10, 12);
            label.BestFit = true;
            // An item with 0 coins, such as remove_ads, gets no coin icon or amount.
            if (coins > 0)
            {
                var icon = UiFactory.CreateImage(tile.Transform, "Coin", Pictures.TryGet("Icons/coin_gold"), Color.White);
                icon.RectTransform.Anchor(TextAnchor.MiddleCenter, new Vector2(-90, 4), new Vector2(48, 48));
                icon.PreserveAspect = true;
                // The invariant culture groups digits the same way in every language: 12000 shows
                // as "12,000".
                var amount = UiFactory.CreateText(tile.Transform, "Amount", coins.ToString("N0", CultureInfo.InvariantCulture),
                    UiStyle.HeadingSize, TextAnchor.MiddleLeft, UiStyle.Warning);
                amount.RectTransform.Anchor(TextAnchor.MiddleCenter, new Vector2(40, 4), new Vector2(200, 50));
            }
            var buy = MenuUi.Button(tile.Transform, "BuyButton", "common.buy", "BUY", NotAvailable);
            buy.RectTransform.StretchBottom(54, 40, 14);
            first ??= buy;
            objects.Add(tile.GameObject);
        }

        // StoreOrder reads both fields below, and without storeItemsPanel it returns before
        // attaching any tile.
        var shop = panel.GameObject.AddComponent<Shop>();
        shop.storeItems = objects.ToArray();
        shop.storeItemsPanel = items.GameObject;

        var back = MenuUi.Button(panel.Transform, "BackButton", "common.back", "BACK", menu.OnBackMenu, ButtonLook.Secondary);
        back.RectTransform.Anchor(TextAnchor.LowerLeft, new Vector2(32, 28), new Vector2(200, 60));
        scope.DefaultSelection = first ?? back;
    }

    /// <summary>The stand-in for a store: says so, and changes nothing.</summary>
    public static void NotAvailable() =>
        NativeDialogs.Service.ShowAlert(Locale.Get("shop.unavailable.title"), Locale.Get("shop.unavailable"), Locale.Get("common.ok"));
}
