using System.Globalization;
using System.Text.Json;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Frontend;

/// <summary>
/// The coin shop panel. Every time it opens it lays its items out in the tunable store order. There is no store on
/// the desktop: buying an item shows a notice that purchases are not available; nothing is charged or granted.
/// </summary>
public partial class Shop : Component
{
    public const string ItemPrefix = "storeItem_";

    public struct OrderedItem
    {
        public string name;
        public int order;
    }

    public GameObject[] storeItems = Array.Empty<GameObject>();
    public GameObject? storeItemsPanel;
    public List<OrderedItem> goOrders = new();
    public GameObject? MainMenu;

    /// <summary>Name of the menu panel the shop was opened from (the menu shell answers it); "Direct" without one.</summary>
    public static Func<string?>? CurrentPanelName;

    static Shop() => StaticState.Register(typeof(Shop), () => CurrentPanelName = null);

    protected override void OnEnable()
    {
        StoreOrder();
        UsageEvents.LogEvent("Open Store");
        UsageEvents.LogEvent("Open Store Source", CurrentPanelName?.Invoke() ?? "Direct");
    }

    /// <summary>
    /// The item names of a store order document, sorted by their order (equal orders keep document order). A text
    /// that is not a JSON object of whole numbers is logged and the built-in order is used instead.
    /// </summary>
    public static List<OrderedItem> ParseOrder(string json)
    {
        if (TryParseOrder(json, out var items)) return items;
        Log.Error("Store order is not a JSON object of whole numbers; the built-in order is used");
        string builtIn = Resources.LoadText(Z3KDynamicConstants.StoreOrderResource) ?? "{}";
        return TryParseOrder(builtIn, out items) ? items : new List<OrderedItem>();
    }

    private static bool TryParseOrder(string json, out List<OrderedItem> items)
    {
        items = new List<OrderedItem>();
        try
        {
            using var doc = JsonDocument.Parse(json ?? "");
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetInt32(out int order)) return false;
                items.Add(new OrderedItem { name = member.Name, order = order });
            }
        }
        catch (JsonException) { return false; }
        // List.Sort is not stable; OrderBy is.
        items = items.OrderBy(i => i.order).ToList();
        return true;
    }

    /// <summary>Detaches every item and puts back, in order, those the store order names.</summary>
    public void StoreOrder()
    {
        goOrders = ParseOrder(Z3KDynamicConstants.StoreOrderJSON);
        foreach (var item in storeItems)
            // Detached as they are: keeping the world size would bake the canvas's scale into the tile, which
            // then drew at the square of the window's scale once put back (huge at 1920 × 1080, tiny at 800 × 600).
            if (Alive(item)) { item.Transform.SetParent(null, false); item.SetActive(false); }
        if (storeItemsPanel is null) return;
        var used = new HashSet<GameObject>();
        foreach (var entry in goOrders)
        {
            var item = storeItems.FirstOrDefault(o => Alive(o) && !used.Contains(o) && o.Name == ItemPrefix + entry.name);
            if (item is null) continue;
            used.Add(item);
            item.Transform.SetParent(storeItemsPanel.Transform, false);
            item.Transform.SetAsLastSibling();
            item.SetActive(true);
        }
    }

    public void OnBack()
    {
        MainMenu?.SetActive(true);
        GameObject.SetActive(false);
    }

    /// <summary>Not offered by any control; kept for developer builds.</summary>
    public void GetFreeCoins() => PlayerProfile.Instance.Coins += 2500;
}
