/*
 * Builds the garage panel's controls in code and connects them to the Garage component, which does
 * the work afterwards. Register stores Build under the panel's key; Build lays out the view and
 * info areas, adds Garage to the panel object, creates the controls that call it and then the 3D
 * stage, and last hands Garage the references it updates. From then on clicks go into Garage, and
 * Garage writes labels, bars, paint slots and visibility back through those references. Nothing
 * here refreshes the screen later, so a control that Garage must change has to be assigned to it
 * in Build.
 */
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// Fills the garage panel of the menu: the car in 3D on the left (drawn by the garage's own camera into the clear
/// area there, turned by dragging, by the arrow keys while the view has focus, or by a pad stick) with the car
/// arrows, the coin balance and Back; on the right the car's name, description and figures, its price or that it
/// is owned, its paint jobs, and one action: BUY for a locked car, RACE on the way to a race, SELECT in a direct
/// visit. Escape and pad B press Back.
/// </summary>
public static class GarageScreen
{
    /// <summary>
    /// Used twice, as the right inset of the car view and as the width of the info panel, so the
    /// two areas meet without overlapping.
    /// </summary>
    public const float InfoWidth = 500f;
    /// <summary>
    /// The number of paint buttons built. Garage hides those beyond the shown car's paints, and
    /// paints from index 4 up get no button.
    /// </summary>
    public const int PaintSlots = 4;

    public static void Register() => MenuScene.PanelContent["GarageMenu"] = Build;

    /// <summary>
    /// The panel must already carry a NavigationScope: it is fetched here, not added, and is needed
    /// for the default selection at the end.
    /// </summary>
    public static void Build(RectTransform panel, MenuLogic menu)
    {
        var go = panel.GameObject;
        var scope = go.GetComponent<NavigationScope>()!;
        // The garage hides the menu's header: its area is the garage's too.
        var content = MenuUi.Layer(panel.Transform, "Content");
        // The negative top inset pushes the layer's upper edge past the panel's by the header's
        // height.
        content.Stretch(new RectOffset(0, 0, -MenuScene.HeaderHeight, 0));

        // ---- the car view (left) ----
        var viewArea = UiFactory.CreateUiObject("View", content.Transform);
        // This rectangle also frames the 3D picture: GarageStage copies its screen bounds to the
        // camera in each LateUpdate, so resizing it moves the car too.
        viewArea.Stretch(new RectOffset(0, InfoWidth, 0, 0));
        // The drag surface is a sibling under the arrows, not their parent: a parent taking drags would take
        // their clicks too.
        var surface = UiFactory.CreateUiObject("CarView", viewArea.Transform);
        surface.Stretch();
        var catcher = surface.GameObject.AddComponent<Image>();
        // Fully transparent so the car shows through, yet still a raycast target so that the
        // pointer has something to hit.
        catcher.Color = new Color(0f, 0f, 0f, 0f);
        catcher.RaycastTarget = true;
        // The screen tour's pictures are checked for the car in the middle of its view.
        var carSpot = UiFactory.CreateUiObject("CarSpot", viewArea.Transform);
        // The spot covers the middle 30% of the view's width (0.35 to 0.65) and 20% of its height
        // (0.4 to 0.6).
        carSpot.AnchorMin = new Vector2(0.35f, 0.4f);
        carSpot.AnchorMax = new Vector2(0.65f, 0.6f);
        carSpot.OffsetMin = carSpot.OffsetMax = Vector2.Zero;
        ShotProbes.RequireContent("garage-car", carSpot);
        var carView = surface.GameObject.AddComponent<CarView>();
        // The focus ring goes round a frame inside the view: round the view itself it lay on the window's edges
        // and under the info panel, so a keyboard player could not see that the view had focus.
        var frame = UiFactory.CreateImage(surface.Transform, "FocusFrame", null, new Color(0f, 0f, 0f, 0f));
        frame.RectTransform.Stretch(new RectOffset(12, 12, 12, 12));
        frame.RaycastTarget = false;
        carView.TargetGraphic = frame;
        carView.Transition = Transition.None;

        var coinIcon = UiFactory.CreateImage(viewArea.Transform, "CoinIcon", Pictures.TryGet("Icons/coin_gold"), Color.White);
        coinIcon.RectTransform.Anchor(TextAnchor.UpperLeft, new Vector2(32, -26), new Vector2(44, 44));
        coinIcon.PreserveAspect = true;
        var coins = UiFactory.CreateText(viewArea.Transform, "Coins", "0", UiStyle.HeadingSize, TextAnchor.MiddleLeft, UiStyle.Warning);
        coins.Bold = true;
        coins.RaycastTarget = false;
        coins.RectTransform.Anchor(TextAnchor.UpperLeft, new Vector2(86, -20), new Vector2(260, 56));
        var coinsAnim = coins.GameObject.AddComponent<UiAnimator>();
        // Garage.Update plays this clip by the name "Change" when the profile's balance differs
        // from the one shown, so the two names must match.
        var pulse = new UiAnimationClip("Change");
        // Both axes get the same keys, so the text grows evenly: to 1.25 times its size at 0.12 s
        // and back to 1 at 0.35 s.
        foreach (var axis in new[] { AnimatedProperty.ScaleX, AnimatedProperty.ScaleY })
            pulse.Key(axis, 0f, 1f).Key(axis, 0.12f, 1.25f).Key(axis, 0.35f, 1f);
        coinsAnim.AddClip(pulse);

        // Added before the arrows, paint slots and action buttons because their click handlers
        // hold on to this instance.
        var garage = go.AddComponent<Garage>();
        // Garage.Step wraps the index: with 5 cars, -1 from car 0 gives ((0 - 1) % 5 + 5) % 5 = 4.
        // Presses during a car change are ignored.
        var prev = Arrow(viewArea.Transform, "PrevCar", "<", TextAnchor.MiddleLeft, new Vector2(24, 0), () => garage.OnChangeCar(-1));
        var next = Arrow(viewArea.Transform, "NextCar", ">", TextAnchor.MiddleRight, new Vector2(-24, 0), () => garage.OnChangeCar(1));

        var hint = MenuUi.Label(viewArea.Transform, "Hint", "garage.turnhint", "Drag to turn the car", UiStyle.SmallSize,
            TextAnchor.MiddleCenter, UiStyle.TextMuted);
        // The hint lies over the drag surface, so it must let the pointer through for a drag that
        // begins on the text.
        hint.RaycastTarget = false;
        hint.RectTransform.Anchor(TextAnchor.LowerCenter, new Vector2(110, 40), new Vector2(440, 36));


        // ---- the info panel (right) ----
        var info = UiFactory.CreatePanel(content.Transform, "Info", UiStyle.PanelDeep, 0f, shadow: false);
        // Both horizontal anchors sit on the right edge, so the width comes from SizeDelta alone,
        // while the height follows the parent.
        info.RectTransform.AnchorMin = new Vector2(1, 0);
        info.RectTransform.AnchorMax = new Vector2(1, 1);
        info.RectTransform.Pivot = new Vector2(1, 0.5f);
        info.RectTransform.SizeDelta = new Vector2(InfoWidth, 0);
        info.RectTransform.AnchoredPosition = Vector2.Zero;
        var it = info.Transform;

        var title = MenuUi.Label(it, "Title", "garage.title", "GARAGE", UiStyle.BodySize, TextAnchor.MiddleLeft, UiStyle.Accent);
        title.Bold = true;
        title.RectTransform.StretchTop(36, 32, 24);
        var top = UiFactory.CreateTitle(it, "TopLabel", "", UiStyle.HeadingSize + 8);
        top.Alignment = TextAnchor.MiddleLeft;
        // Car names vary in length: a long one shrinks, down to size 20, to fit the line.
        top.BestFit = true;
        top.MinSize = 20f;
        top.MaxSize = UiStyle.HeadingSize + 8;
        top.RectTransform.StretchTop(58, 32, 62);
        var bottom = UiFactory.CreateText(it, "BottomLabel", "", UiStyle.SmallSize, TextAnchor.UpperLeft, UiStyle.TextMuted);
        bottom.Wrap = true;
        bottom.RectTransform.StretchTop(60, 32, 124);

        // The order is a contract with Garage.ShowFigures, which fills the bars by index: speed,
        // acceleration, handling.
        var bars = new Image[3];
        (string Name, string Id, string Fallback)[] figures =
        {
            ("Speed", "garage.speed", "SPEED"), ("Acceleration", "garage.acceleration", "ACCELERATION"), ("Handling", "garage.handling", "HANDLING"),
        };
        for (int i = 0; i < figures.Length; i++)
        {
            var row = UiFactory.CreateUiObject(figures[i].Name, it);
            // Rows are 34 high with a step of 42, so they start at 196, 238 and 280; the last ends
            // at 314, above the price row at 330.
            row.StretchTop(34, 32, 196 + i * 42);
            var label = MenuUi.Label(row.Transform, "Label", figures[i].Id, figures[i].Fallback, UiStyle.SmallSize, TextAnchor.MiddleLeft, null, MenuUi.Upper);
            label.BestFit = true;
            label.MinSize = 12f;
            label.MaxSize = UiStyle.SmallSize;
            label.RectTransform.AnchorMin = Vector2.Zero; label.RectTransform.AnchorMax = new Vector2(0.42f, 1);
            label.RectTransform.OffsetMin = label.RectTransform.OffsetMax = Vector2.Zero;
            var track = UiFactory.CreateImage(row.Transform, "Track", null, UiStyle.Track);
            track.CornerRadius = 6f;
            track.RectTransform.AnchorMin = new Vector2(0.44f, 0.2f); track.RectTransform.AnchorMax = new Vector2(1, 0.8f);
            track.RectTransform.OffsetMin = track.RectTransform.OffsetMax = Vector2.Zero;
            var fill = UiFactory.CreateImage(track.Transform, "Fill", null, UiStyle.Accent);
            fill.CornerRadius = 6f;
            // The fill keeps the track's full rectangle and FillAmount decides how much of it is
            // drawn; it stays empty until Garage shows a car.
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillAmount = 0f;
            fill.RectTransform.Stretch();
            bars[i] = fill;
        }

        var priceRow = UiFactory.CreateUiObject("Price", it);
        priceRow.StretchTop(52, 32, 330);
        var lockIcon = UiFactory.CreateImage(priceRow.Transform, "LockIcon", Pictures.TryGet("Icons/lock_gold"), Color.White);
        lockIcon.PreserveAspect = true;
        lockIcon.RectTransform.Anchor(TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(40, 40));
        var priceCoin = UiFactory.CreateImage(priceRow.Transform, "CoinIcon", Pictures.TryGet("Icons/coin_gold"), Color.White);
        priceCoin.PreserveAspect = true;
        priceCoin.RectTransform.Anchor(TextAnchor.MiddleLeft, new Vector2(52, 0), new Vector2(36, 36));
        var lockText = UiFactory.CreateText(priceRow.Transform, "LockText", "", UiStyle.HeadingSize, TextAnchor.MiddleLeft, UiStyle.Warning);
        lockText.Bold = true;
        lockText.RectTransform.Anchor(TextAnchor.MiddleLeft, new Vector2(98, 0), new Vector2(300, 52));
        var owned = MenuUi.Label(it, "Owned", "garage.owned", "OWNED", UiStyle.BodySize, TextAnchor.MiddleLeft, UiStyle.Success, MenuUi.Upper);
        owned.Bold = true;
        // Same place as the price row: Garage.RefreshIcons shows the price for a locked car and
        // this label for an owned one.
        owned.RectTransform.StretchTop(52, 32, 330);

        var paintLabel = MenuUi.Label(it, "PaintLabel", "garage.paint", "PAINT", UiStyle.SmallSize, TextAnchor.MiddleLeft, null, MenuUi.Upper);
        paintLabel.RectTransform.StretchTop(30, 32, 394);
        var paints = UiFactory.CreateUiObject("Paints", it);
        paints.StretchTop(80, 32, 430);
        var hlg = paints.GameObject.AddComponent<HorizontalLayoutGroup>();
        hlg.Spacing = 12;
        // The group sizes the buttons from their preferred width of 96 and does not stretch them.
        // Four buttons and three gaps take 4 * 96 + 3 * 12 = 420 of the 436 available (500 less
        // two margins of 32).
        hlg.ControlChildWidth = hlg.ControlChildHeight = true;
        hlg.ChildForceExpandWidth = false;
        hlg.ChildForceExpandHeight = true;
        hlg.ChildAlignment = TextAnchor.MiddleLeft;
        var paintButtons = new PaintButton[PaintSlots];
        for (int i = 0; i < PaintSlots; i++) paintButtons[i] = PaintSlot(paints.Transform, i, garage);

        var unlock = MenuUi.Button(it, "Unlock", "common.buy", "BUY", garage.OnBuyCar);
        var race = MenuUi.Button(it, "Next", "garage.race", "RACE", () => garage.StartRace(menu));
        var select = MenuUi.Button(it, "SelectButton", "common.select", "SELECT", () => garage.SelectCar(menu));
        // All three share one spot, and Garage.RefreshIcons leaves one active: BUY if the car is
        // locked, otherwise SELECT in a direct visit and RACE if not.
        foreach (var b in new[] { unlock, race, select }) b.RectTransform.StretchBottom(72, 32, 28);

        // Back on the panel itself, over the car view, as on the other screens.
        var back = MenuUi.Button(panel.Transform, "BackButton", "common.back", "BACK", () => { garage.OnBack(); menu.OnBackMenu(); }, ButtonLook.Secondary);
        back.RectTransform.Anchor(TextAnchor.LowerLeft, new Vector2(32, 28), new Vector2(200, 60));
        // Escape and pad B go back through the button, so leaving that way saves as the button does.
        MenuUi.PressOnBack(back, BackKey.PanelPriority);

        // ---- the 3D set ----
        var stage = GarageStage.Build(viewArea, panel.Transform.Root.Find("Backdrop")?.GameObject, out var holder);
        // The holder turns, not the car: Garage parents each new car to it with no rotation of its
        // own, so the next car appears at the angle the last one was left at.
        var rotation = holder.GameObject.AddComponent<CarRotation>();
        rotation.view = carView;
        carView.center = holder.GameObject;
        carView.rotation = rotation;

        // Garage.OnEnable skips null references without a word, so these must be set before it
        // runs to show the stage and choose the action button.
        garage.CarHolder = holder;
        garage.Stage = stage.GameObject;
        garage.TopLabel = top;
        garage.BottomLabel = bottom;
        garage.LockText = lockText;
        garage.Coins = coins;
        garage.CoinsAnimator = coinsAnim;
        garage.Next = race;
        garage.Unlock = unlock;
        garage.SelectButton = select;
        garage.PriceRow = priceRow.GameObject;
        garage.OwnedLabel = owned.GameObject;
        garage.FigureBars = bars;
        garage.PaintButtons = paintButtons;
        garage.Scope = scope;
        go.AddComponent<GaragePanel>();
        // Only a starting value: Garage replaces it with the action that fits the shown car.
        scope.DefaultSelection = race;
        _ = prev; _ = next;
    }

    private static Button Arrow(Transform parent, string name, string glyph, TextAnchor at, Vector2 offset, Action click)
    {
        var b = UiFactory.CreateButton(parent, name, glyph, ButtonLook.Secondary);
        b.RectTransform.Anchor(at, offset, new Vector2(72, 96));
        // Relies on CreateButton naming its label child "Text"; without that child this line
        // throws.
        var label = b.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
        label.MaxSize = UiStyle.HeadingSize + 8;
        label.FontSize = UiStyle.HeadingSize + 8;
        b.OnClick.AddListener(() => click());
        return b;
    }

    /// <summary>
    /// The index is both the slot's place in Garage.PaintButtons and the paint it buys or wears, so
    /// the two must stay equal.
    /// </summary>
    private static PaintButton PaintSlot(Transform parent, int index, Garage garage)
    {
        var b = UiFactory.CreateButton(parent, "Paint" + index, "", ButtonLook.Secondary);
        b.GameObject.AddComponent<LayoutElement>().PreferredWidth = 96;
        var pb = b.GameObject.AddComponent<PaintButton>();
        pb.button = b;
        var thumb = UiFactory.CreateImage(b.Transform, "paint", null, Color.White);
        thumb.PreserveAspect = true;
        thumb.RectTransform.Stretch(new RectOffset(6, 6, 6, 6));
        var lockShade = UiFactory.CreateImage(b.Transform, "unavailable", null, new Color(0f, 0f, 0f, 0.55f));
        lockShade.CornerRadius = UiStyle.SmallRadius;
        lockShade.RectTransform.Stretch(new RectOffset(6, 6, 6, 6));
        // A child of the shade, so hiding the shade hides the lock with it.
        var lockIcon = UiFactory.CreateImage(lockShade.Transform, "Lock", Pictures.TryGet("Icons/lock_gold"), Color.White);
        lockIcon.PreserveAspect = true;
        lockIcon.RectTransform.Anchor(TextAnchor.UpperCenter, new Vector2(0, -6), new Vector2(28, 28));
        var price = UiFactory.CreateText(b.Transform, "priceLabel", "", UiStyle.SmallSize - 2, TextAnchor.LowerCenter, UiStyle.Warning);
        price.Bold = true;
        price.RaycastTarget = false;
        // The price starts 6 above the bottom edge, leaving that strip to the 6-high mark of the
        // worn paint.
        price.RectTransform.StretchBottom(26, 4, 6);
        var mark = UiFactory.CreateImage(b.Transform, "equipped", null, UiStyle.Accent);
        mark.RectTransform.StretchBottom(6, 10, 0);
        pb.paint = thumb;
        pb.unavailable = lockShade.GameObject;
        pb.priceLabel = price;
        pb.equipped = mark.GameObject;
        int i = index;
        b.OnClick.AddListener(() => garage.OnBuyPaintJob(i));
        return pb;
    }
}
