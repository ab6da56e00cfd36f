/*
 * Checks how the shop turns a JSON object of item names and numbers into the order of its tiles.
 * Shop.ParseOrder is tested alone for sorting and for its fallback, then a real Shop is opened
 * twice to see its panel follow Z3KDynamicConstants.StoreOrderJSON. The JSON is read on opening,
 * so it has to be set before the holder is activated.
 */
using Ridgerunner.Engine;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Tests.Frontend;

public class ShopOrderTests : GameTest
{
    private readonly UiDriver ui = new();

    private static string Names(IEnumerable<Shop.OrderedItem> items) => string.Join(" ", items.Select(i => i.name));

    [Theory]
    [InlineData("{\"a\":3,\"b\":1,\"c\":2}", "b c a")]
    [InlineData("{\"a\":2,\"b\":1,\"c\":1}", "b c a")]      // equal orders keep document order
    [InlineData("{}", "")]
    [InlineData("{\"a\":-1,\"b\":0}", "a b")]
    public void The_store_order_sorts_by_value(string json, string expected) =>
        Assert.Equal(expected, Names(Shop.ParseOrder(json)));

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"a\":\"first\"}")]
    [InlineData("{\"a\":1.5}")]
    [InlineData("{\"a\":1,")]
    public void A_malformed_store_order_falls_back_to_the_built_in_order(string json)
    {
        // One bad value rejects the whole text: a string, a fraction or a cut-off object gives the
        // full built-in list and a logged error, not a partial order.
        Assert.Equal("coins_pack_1 coins_pack_2 coins_pack_3 coins_pack_4 coins_pack_5 remove_ads", Names(Shop.ParseOrder(json)));
        Assert.Contains(Logs.Errors, m => m.Contains("Store order"));
    }

    [Fact]
    public void Reopening_the_shop_rebuilds_the_panel_from_the_current_order()
    {
        var holder = new GameObject("shopMenu");
        holder.SetActive(false);
        var panel = new GameObject("Items");
        panel.Transform.SetParent(holder.Transform);
        var shop = holder.AddComponent<Shop>();
        shop.storeItemsPanel = panel;
        shop.storeItems = new[] { "x", "y", "z" }.Select(n =>
        {
            var o = new GameObject(Shop.ItemPrefix + n);
            o.Transform.SetParent(panel.Transform);
            return o;
        }).ToArray();
        // Reads the tiles in child order, which is the order on screen, and cuts the prefix off
        // their names.
        string Shown() => string.Join(" ", Enumerable.Range(0, panel.Transform.ChildCount).Select(i => panel.Transform.GetChild(i).GameObject.Name[Shop.ItemPrefix.Length..]));

        // "nothing" has the lowest number but no tile, so it is skipped; y has a tile but no
        // number, so it is left out. What remains is z, then x.
        Z3KDynamicConstants.StoreOrderJSON = "{\"z\":1,\"x\":2,\"nothing\":0}";
        holder.SetActive(true);
        ui.Frame();
        Assert.Equal("z x", Shown());

        holder.SetActive(false);
        Z3KDynamicConstants.StoreOrderJSON = "{\"y\":5,\"x\":4,\"z\":6}";
        holder.SetActive(true);
        // Checked without running a frame, so the rebuild must happen during activation. The y
        // tile dropped by the first order has to come back, which means it may not be destroyed
        // when left out.
        Assert.Equal("x y z", Shown());
    }
}
