/*
 * Builds the widgets of the daily reward popup in code and hands them to the Z3KDR component that
 * runs it. Register puts Build into the menu's panel table under "DailyReward"; Build then creates
 * the title, a row of day tiles and the close button inside the popup's "Box". It decides nothing
 * about which days are claimed: each tile carries a DRB whose fields point at its widgets, and
 * Z3KDR.ShowDRUI later sets texts and visibility from the stored counters through DailySeries.
 */
using System.Globalization;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>Fills the menu's daily reward popup: one tile per day of the series, a claim button on each claimable day.</summary>
public static class DailyScreen
{
    public static void Register() => MenuScene.PanelContent["DailyReward"] = Build;

    public static void Build(RectTransform popup, MenuLogic menu)
    {
        var dr = popup.GameObject.GetComponent<Z3KDR>() ?? popup.GameObject.AddComponent<Z3KDR>();
        var box = popup.Transform.Find("Box")!.GetComponent<RectTransform>()!;
        var title = MenuUi.Title(box.Transform, "Title", "daily.title", "DAILY REWARD", UiStyle.HeadingSize);
        title.RectTransform.StretchTop(64, 0, 18);
        var sub = MenuUi.Label(box.Transform, "Comeback", "daily.comeback", "Come back tomorrow for more coins!", UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.AccentLight);
        sub.RectTransform.StretchTop(32, 0, 80);

        var row = UiFactory.CreateUiObject("Days", box.Transform);
        row.Stretch(new RectOffset(20, 20, 124, 108));
        var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 8;
        h.ControlChildWidth = h.ControlChildHeight = h.ChildForceExpandWidth = h.ChildForceExpandHeight = true;

        // The same array becomes dr.rewardList below, so tiles and amounts match in number and
        // SeriesLength covers every tile.
        int days = Z3KDR.MenuRewardList.Length;
        var drbs = new DRB[days];
        for (int i = 0; i < days; i++)
        {
            var tile = UiFactory.CreatePanel(row.Transform, "Day" + (i + 1).ToString(CultureInfo.InvariantCulture), UiStyle.PanelDeep, 10f, shadow: false);
            var b = tile.GameObject.AddComponent<DRB>();
            b.day = i + 1;
            // A copy for each pass, because the label's formatter keeps the variable it captures:
            // with i + 1 in it, a call after the loop would give the last day plus one on every
            // tile.
            int n = i + 1;
            var dayLabel = MenuUi.Label(tile.Transform, "DayLabel", "daily.day", "DAY {0}", UiStyle.SmallSize, TextAnchor.MiddleCenter, null,
                s => string.Format(CultureInfo.InvariantCulture, s, n));
            dayLabel.RectTransform.StretchTop(30, 2, 6);
            var coin = UiFactory.CreateImage(tile.Transform, "Coin", Pictures.TryGet("Icons/coin_gold"), Color.White);
            coin.RectTransform.Anchor(TextAnchor.MiddleCenter, new Vector2(0, 22), new Vector2(40, 40));
            coin.PreserveAspect = true;
            b.rewardAmount = UiFactory.CreateText(tile.Transform, "rewardAmount", "", UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.Warning);
            b.rewardAmount.RectTransform.Anchor(TextAnchor.MiddleCenter, new Vector2(0, -16), new Vector2(96, 28));
            b.rewardAmount.BestFit = true;
            // Shares the bottom strip with the claim button; the DRB's Show methods switch one on
            // and the other off.
            b.dayNum = UiFactory.CreateText(tile.Transform, "dayNum", n.ToString(CultureInfo.InvariantCulture), UiStyle.BodySize, TextAnchor.MiddleCenter, UiStyle.TextMuted);
            b.dayNum.RectTransform.StretchBottom(40, 4, 6);
            var claim = UiFactory.CreateButton(tile.Transform, "claimButton", "", ButtonLook.Primary);
            claim.RectTransform.StretchBottom(40, 4, 6);
            var text = claim.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
            // DRB looks its label up by this name; under any other the button would stay blank, as
            // it is created with no text.
            text.GameObject.Name = "claim.value";
            text.BestFit = true;
            text.MinSize = 10;
            // Every tile gets the same handler, since one claim pays all claimable days, whichever
            // button was pressed.
            claim.OnClick.AddListener(dr.ClaimReward);
            b.claimButton = claim;
            var got = UiFactory.CreateImage(tile.Transform, "getobj", UiSprites.Check, UiStyle.Success);
            // On the coin's upper right: in the tile's corner it covered the last letters of the day's title.
            got.RectTransform.Anchor(TextAnchor.MiddleCenter, new Vector2(22, 38), new Vector2(24, 24));
            got.RaycastTarget = false;
            b.getobj = got.GameObject;
            drbs[i] = b;
        }
        // Order matters: ShowDRUI takes index i as day i + 1 and does not read the DRB's own day.
        dr.drbs = drbs;
        dr.rewardList = Z3KDR.MenuRewardList;
        dr.panelDR = popup.GameObject;
        dr.comeBackLine = sub.GameObject;

        var close = MenuUi.Button(box.Transform, "CloseButton", "common.close", "CLOSE", dr.OnDRBack, ButtonLook.Secondary);
        close.RectTransform.Anchor(TextAnchor.LowerCenter, new Vector2(0, 26), new Vector2(220, 60));
        // Close can be used in every state, while claim buttons may be hidden or disabled. The
        // popup must already have a NavigationScope, or this line throws.
        popup.GameObject.GetComponent<NavigationScope>()!.DefaultSelection = close;
    }
}
