/*
 * Builds the end-of-race canvas and completes the pause panel with its leave buttons. Build runs
 * one builder per panel; a builder creates its panel hidden, wires the buttons to GameLogic
 * methods and stores the widgets in race, which shows the panels later. The leave actions go onto
 * the pause panel made by RaceHud, so RaceHud.Build must have run on the same race.
 * ResultsScreensRoot then does the work that recurs each frame: it opens and closes the
 * confirmation popup, holds the back key through the shared Z3KDR.ignoreEscape flag, and hides the
 * double-coins button and the standings strip.
 */
using System.Globalization;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Race;

/// <summary>
/// Builds the screens at the end of a race and the leave actions of the pause panel, as widgets of the race's
/// interface, and hands them to the race controller: the pre-results panel (the place with its ordinal), the
/// results (one row per racer, stars, shields, the coins won with their animation, double coins), the unlock
/// popup, the level-end panel (next race, restart, level select, home, garage, shop), the pause panel's
/// restart / level select / home / shop with the confirmation popup, and the rate-us prompt.
/// <para>Every panel is anchored to the screen's centre and sized within the 1280 × 720 reference, so it reads at
/// any window size; each is a navigation scope, so arrows or the pad's d-pad move between its buttons and Enter
/// or the pad's south button presses one. The popups are modal; Escape answers "no" on the confirmation popup.</para>
/// </summary>
public static class ResultsScreens
{
    /// <summary>
    /// Higher than the 11 of the HUD's canvas, so the end screens lie over the HUD.
    /// </summary>
    public const int SortOrder = 20;
    /// <summary>
    /// Rows are laid out RowHeight + 6 = 52 apart from -130, so the six rows end at -130 - 5 * 52 -
    /// 46 = -436. The coin row below begins 464 down the 640-high card; a taller row or a seventh
    /// one would run into it.
    /// </summary>
    public const float RowHeight = 46f;
    /// <summary>
    /// The header and the rows share this width, and their cells use offsets from its left edge.
    /// The card adds 60, making it 920 wide.
    /// </summary>
    public const float TableWidth = 860f;
    private static readonly Color Scrim = new(0.01f, 0.02f, 0.05f, 0.78f);
    private static readonly Color Gold = Color.FromHex("#FFD34D");

    public sealed record Result(Canvas Canvas, ResultsScreensRoot Root);

    public static Result Build(GameLogic race)
    {
        var canvas = UiFactory.CreateCanvas("Results", sortOrder: SortOrder);
        var root = canvas.Transform;
        // The component sits on the canvas object and not on a panel, because the panels are
        // switched off most of the time and it has to keep updating meanwhile.
        var holder = canvas.GameObject.AddComponent<ResultsScreensRoot>();

        BuildPreResults(race, root);
        BuildResults(race, root, holder);
        BuildRewardPopup(race, root);
        BuildLevelEnd(race, root);
        BuildPauseActions(race, holder);
        BuildRateUs(race, root);
        // The results' backdrop lets the race show through; the standings strip would peek out beside the card (and
        // still show the last in-race order, which can differ from the final one), so it goes while an end screen is up.
        holder.Strip = race.StandingsStrip;
        return new Result(canvas, holder);
    }

    // ---- helpers ----

    private static Image Card(Transform parent, string name, Vector2 size, Vector2? offset = null)
    {
        var card = UiFactory.CreatePanel(parent, name, UiStyle.Panel, UiStyle.CornerRadius);
        card.RectTransform.Anchor(TextAnchor.MiddleCenter, offset ?? Vector2.Zero, size);
        return card;
    }

    /// <summary>
    /// Stretches over its parent, so it covers the screen when the parent does; the radius is 0 and
    /// the shadow off because its edges meet the screen's.
    /// </summary>
    private static Image FullScreen(Transform parent, string name, Color color)
    {
        var panel = UiFactory.CreatePanel(parent, name, color, 0f, shadow: false);
        panel.RectTransform.Stretch();
        return panel;
    }

    /// <summary>
    /// The parameter at places the box in its parent, while align places the text inside the box.
    /// The box never grows: the text stays on one line and shrinks from size down to 12 to fit,
    /// which is what lets longer translations and two-digit places go into the same layout.
    /// </summary>
    private static Text Label(Transform parent, string name, string text, float size, TextAnchor at, Vector2 offset, Vector2 box,
        Color? color = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = UiFactory.CreateText(parent, name, text, size, align, color ?? UiStyle.Text);
        t.RectTransform.Anchor(at, offset, box);
        t.Wrap = false;
        t.BestFit = true;
        t.MinSize = 12f;
        t.MaxSize = size;
        return t;
    }

    /// <summary>
    /// Starts empty and lets the binding write the text, so the label also follows a language
    /// change. Use the string overload for values the race fills in, because a bound text would be
    /// overwritten on such a change.
    /// </summary>
    private static Text Label(Transform parent, string name, RaceText text, float size, TextAnchor at, Vector2 offset, Vector2 box,
        Color? color = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Label(parent, name, "", size, at, offset, box, color, align);
        text.Bind(t);
        return t;
    }

    /// <summary>
    /// The title is returned without a position, so the caller has to anchor it. The optional
    /// format is applied to the translated text each time the binding writes it.
    /// </summary>
    private static Text Title(Transform parent, string name, RaceText text, Func<string, string>? format = null)
    {
        var t = UiFactory.CreateTitle(parent, name, "", UiStyle.HeadingSize);
        text.Bind(t, format);
        return t;
    }

    /// <summary>
    /// The offset runs from the parent's centre to the button's centre. The label is bound through
    /// the button's child named "Text", so the button has to exist first.
    /// </summary>
    private static Button ButtonAt(Transform parent, string name, RaceText label, Vector2 offset, Vector2 size, Action click,
        ButtonLook look = ButtonLook.Primary)
    {
        var b = UiFactory.CreateButton(parent, name, "", look);
        label.Bind(b);
        b.RectTransform.Anchor(TextAnchor.MiddleCenter, offset, size);
        b.OnClick.AddListener(click);
        return b;
    }

    /// <summary>
    /// The first selectable is what Enter or the pad presses before the player has moved, so it
    /// decides the default answer of a panel. Set modal for popups that lie over other buttons.
    /// </summary>
    private static NavigationScope Scope(Component panel, Selectable? first, bool modal = false)
    {
        var scope = panel.GameObject.AddComponent<NavigationScope>();
        scope.DefaultSelection = first;
        scope.Modal = modal;
        return scope;
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    // ---- pre-results ----

    private static void BuildPreResults(GameLogic race, Transform root)
    {
        var panel = UiFactory.CreateUiObject("PreResultsPanel", root);
        panel.Stretch();
        // An Image is added to the stretched object itself, since race.PreResultsPanel holds an
        // Image; its black at a quarter opacity leaves the race visible, unlike the darker Scrim
        // of the other screens.
        var image = panel.GameObject.AddComponent<Image>();
        image.Color = new Color(0f, 0f, 0f, 0.25f);
        var title = Label(panel.Transform, "Finished", RaceTexts.Finish, UiStyle.HeadingSize, TextAnchor.MiddleCenter,
            new Vector2(0f, 170f), new Vector2(600f, 60f), UiStyle.AccentLight);
        title.Bold = true;
        // The place sits on a round badge; the ordinal ("st", "nd", ...) beside it, "PLACE" under it.
        var badge = UiFactory.CreateImage(panel.Transform, "PlaceBadge", HudArt.RoundFill, UiStyle.Accent);
        badge.RectTransform.Anchor(TextAnchor.MiddleCenter, new Vector2(0f, 40f), new Vector2(200f, 200f));
        // The place and its ordinal start empty and are separate labels, because the number is
        // centred in the badge at a much larger size. The race has to fill both.
        var state = Label(badge.Transform, "PreResultsPanelStateLabel", "", 110f, TextAnchor.MiddleCenter, Vector2.Zero,
            new Vector2(190f, 150f), UiStyle.TextOnAccent);
        state.Bold = true;
        var st = Label(panel.Transform, "stLabel", "", UiStyle.HeadingSize, TextAnchor.MiddleCenter, new Vector2(140f, 90f),
            new Vector2(120f, 50f), UiStyle.AccentLight, TextAnchor.MiddleLeft);
        var place = Label(panel.Transform, "placeLabel", RaceTexts.Place, UiStyle.BodySize, TextAnchor.MiddleCenter, new Vector2(0f, -90f),
            new Vector2(300f, 40f), UiStyle.TextMuted);
        race.PreResultsPanel = image;
        race.PreResultsPanelStateLabel = state;
        race.stLabel = st;
        race.placeLabel = place;
        panel.GameObject.SetActive(false);
    }

    // ---- results ----

    private static void BuildResults(GameLogic race, Transform root, ResultsScreensRoot holder)
    {
        var panel = FullScreen(root, "ResultsPanel", Scrim);
        var results = UiFactory.CreateUiObject("Results", panel.Transform);
        results.Stretch();
        var card = Card(results.Transform, "Card", new Vector2(TableWidth + 60f, 640f));
        var t = card.Transform;

        var title = Title(t, "ResultsTitle", RaceTexts.ResultsTitle);
        title.RectTransform.Anchor(TextAnchor.UpperCenter, new Vector2(0f, -16f), new Vector2(500f, 56f));

        // The player's place with its ordinal, between the two shields.
        var pos = Label(t, "ResultsPosition", "", 64f, TextAnchor.UpperLeft, new Vector2(40f, -14f), new Vector2(90f, 70f), UiStyle.AccentLight);
        pos.Bold = true;
        var pos2 = Label(t, "ResultsPosition2", "", UiStyle.BodySize, TextAnchor.UpperLeft, new Vector2(128f, -22f), new Vector2(60f, 36f),
            UiStyle.AccentLight, TextAnchor.MiddleLeft);
        var shield = UiFactory.CreateImage(t, "ResultsShield", null, UiStyle.AccentDark);
        shield.RectTransform.Anchor(TextAnchor.UpperLeft, new Vector2(30f, -10f), new Vector2(160f, 76f));
        var shield2 = UiFactory.CreateImage(t, "ResultsShield2", null, UiStyle.AccentDark);
        shield2.RectTransform.Anchor(TextAnchor.UpperRight, new Vector2(-30f, -10f), new Vector2(160f, 76f));
        // The shields are created after the title and the place, so they would be drawn over them;
        // index 0 puts them behind. The second call pushes the first shield to index 1, and the
        // order between the two does not matter because they stand at opposite edges.
        shield.Transform.SetSiblingIndex(0);
        shield2.Transform.SetSiblingIndex(0);

        var starRow = UiFactory.CreateUiObject("ResultsStars", t);
        starRow.Anchor(TextAnchor.UpperRight, new Vector2(-40f, -20f), new Vector2(150f, 50f));
        // Each star is a child of a faint empty slot, and the race gets the filled stars alone:
        // switching one off leaves its slot showing, so two stars of three still read as two out
        // of three.
        var stars = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            var back = UiFactory.CreateImage(starRow.Transform, "StarSlot" + (i + 1), MenuArt.StarPicture(false), new Color(1f, 1f, 1f, 0.35f));
            back.RectTransform.Anchor(TextAnchor.MiddleLeft, new Vector2(i * 50f, 0f), new Vector2(46f, 46f));
            var star = UiFactory.CreateImage(back.Transform, "Star", MenuArt.StarPicture(true), Color.White);
            star.RectTransform.Stretch();
            stars[i] = star;
        }

        // The x offsets 0, 70, 380 and 560 are repeated in BuildRow; move a column in both places
        // or the headings drift off their cells.
        var header = UiFactory.CreateUiObject("Header", t);
        header.Anchor(TextAnchor.UpperCenter, new Vector2(0f, -96f), new Vector2(TableWidth, 30f));
        HeaderCell(header.Transform, "Place", "#", 0f, 60f, TextAnchor.MiddleCenter);
        RaceTexts.DriverHeading.Bind(HeaderCell(header.Transform, "Driver", "", 70f, 300f, TextAnchor.MiddleLeft));
        RaceTexts.CarHeading.Bind(HeaderCell(header.Transform, "Car", "", 380f, 220f, TextAnchor.MiddleLeft));
        // A career race names its score column by mode ("TIME", "GATES", ...); other races keep this heading.
        var scoreHeading = HeaderCell(header.Transform, "Score", "", 560f, 170f, TextAnchor.MiddleRight);
        RaceTexts.TimeScoreHeading.Bind(scoreHeading);
        race.ResultsScoreLabel = scoreHeading;

        var rows = new ResultsPositionLabel[RaceHud.Rows];
        for (int i = 0; i < rows.Length; i++) rows[i] = BuildRow(t, i);

        // The coins won: a coin and the amount, in a row whose layout is refreshed once the amount is written.
        var rewardRow = UiFactory.CreateUiObject("RewardRow", t);
        rewardRow.Anchor(TextAnchor.LowerCenter, new Vector2(-170f, 112f), new Vector2(300f, 64f));
        var layout = rewardRow.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = UiStyle.Spacing;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        var coin = UiFactory.CreateImage(rewardRow.Transform, "Coin", MenuArt.Coin(), Color.White);
        coin.RectTransform.SizeDelta = new Vector2(54f, 54f);
        var amount = UiFactory.CreateText(rewardRow.Transform, "ResultsCareerRewardText", "0", 48f, TextAnchor.MiddleLeft, Gold);
        amount.Bold = true;
        amount.RectTransform.SizeDelta = new Vector2(200f, 60f);
        // The doubler and the animator both sit on the amount's own object, so the clips scale the
        // number and leave the coin beside it alone.
        var doubler = amount.GameObject.AddComponent<RewardDoubler>();
        doubler.txtReward = amount;
        var animator = amount.GameObject.AddComponent<UiAnimator>();
        // Unscaled time keeps the animation running when the game's time scale is zero.
        animator.UnscaledTime = true;
        // Keys are time and scale. "Pop" is the default clip and grows the amount from 0.4 past
        // full size to 1.25 at 0.25 s, settling at 1 by 0.45 s. "Change" begins and ends at 1,
        // with a peak of 1.45 at 0.2 s, so it can start on an amount at rest without a jump. X and
        // Y carry the same keys; keep them equal or the number is distorted.
        var pop = new UiAnimationClip("Pop")
            .Key(AnimatedProperty.ScaleX, 0f, 0.4f).Key(AnimatedProperty.ScaleX, 0.25f, 1.25f).Key(AnimatedProperty.ScaleX, 0.45f, 1f)
            .Key(AnimatedProperty.ScaleY, 0f, 0.4f).Key(AnimatedProperty.ScaleY, 0.25f, 1.25f).Key(AnimatedProperty.ScaleY, 0.45f, 1f);
        animator.AddClip(pop);
        var change = new UiAnimationClip("Change")
            .Key(AnimatedProperty.ScaleX, 0f, 1f).Key(AnimatedProperty.ScaleX, 0.2f, 1.45f).Key(AnimatedProperty.ScaleX, 0.5f, 1f)
            .Key(AnimatedProperty.ScaleY, 0f, 1f).Key(AnimatedProperty.ScaleY, 0.2f, 1.45f).Key(AnimatedProperty.ScaleY, 0.5f, 1f);
        animator.AddClip(change);
        animator.MapTrigger("Change", "Change");
        animator.DefaultClip = "Pop";

        var watch = card.GameObject.AddComponent<WatchVedio>();
        // The race is asked first and its state read afterwards: the video starts if the network
        // is reachable and OnDoubleReward has not already left the reward marked as doubled.
        // Swapping the two steps would test the state from before the click.
        var doubleButton = ButtonAt(t, "DoubleCoins", RaceTexts.DoubleCoins, new Vector2(230f, -208f), new Vector2(340f, UiStyle.SmallButtonHeight), () =>
        {
            race.OnDoubleReward();
            if (DeviceFacts.IsNetworkReachable && !race.RewardDoubled) watch.OnVatchvedio();
        }, ButtonLook.Secondary);

        var restart = ButtonAt(t, "Restart", RaceTexts.Restart, new Vector2(-220f, -272f), new Vector2(260f, UiStyle.SmallButtonHeight), race.OnRestartFromInterim,
            ButtonLook.Secondary);
        var next = ButtonAt(t, "Continue", RaceTexts.Continue, new Vector2(220f, -272f), new Vector2(260f, UiStyle.SmallButtonHeight), race.OnShowLEScreen);
        // Continue is the default, so Enter moves on to the level-end panel and does not restart
        // the race.
        Scope(panel, next);
        // The root hides this button once race.RewardDoubled is true; nothing in the click handler
        // does so.
        holder.DoubleButton = doubleButton;

        race.ResultsPanel = panel;
        race.ResultsStars = stars;
        race.ResultsShield = shield;
        race.ResultsShield2 = shield2;
        race.ResultsPosition = pos;
        race.ResultsPosition2 = pos2;
        race.resultsPositionLabels = rows;
        race.ResultsCareerRewardText = amount;
        race.ResultsCareerRewardTextAnimator = animator;
        panel.GameObject.SetActive(false);
        _ = restart;
    }

    private static Text HeaderCell(Transform parent, string name, string text, float x, float width, TextAnchor align)
    {
        var t = UiFactory.CreateText(parent, name, text, UiStyle.SmallSize, align, UiStyle.TextMuted);
        t.RectTransform.Anchor(TextAnchor.MiddleLeft, new Vector2(x, 0f), new Vector2(width, 30f));
        return t;
    }

    private static ResultsPositionLabel BuildRow(Transform parent, int i)
    {
        var row = UiFactory.CreateUiObject("ResultsPositionLabel" + (i + 1), parent);
        // The top edge of row i lies at -130 - 52 * i: -130 for the first, -182 for the second,
        // -390 for the sixth.
        row.Anchor(TextAnchor.UpperCenter, new Vector2(0f, -130f - i * (RowHeight + 6f)), new Vector2(TableWidth, RowHeight));
        var bg = row.GameObject.AddComponent<Image>();
        bg.CornerRadius = UiStyle.SmallRadius;
        var place = Cell(row.Transform, "Position", 0f, 60f, TextAnchor.MiddleCenter);
        place.Bold = true;
        var name = Cell(row.Transform, "Name", 70f, 300f, TextAnchor.MiddleLeft);
        var car = Cell(row.Transform, "Car", 380f, 190f, TextAnchor.MiddleLeft);
        var score = Cell(row.Transform, "Score", 560f, 170f, TextAnchor.MiddleRight);
        var stars = new Image[3];
        for (int s = 0; s < 3; s++)
        {
            var star = UiFactory.CreateImage(row.Transform, "Star" + (s + 1), MenuArt.StarPicture(true), Color.White);
            // Counted from the right edge so that star 0 is the leftmost: the offsets are -70, -40
            // and -10. With stars 28 wide in a row of 860 they cover 762 to 850, clear of the
            // score, which ends at 730.
            star.RectTransform.Anchor(TextAnchor.MiddleRight, new Vector2(-10f - (2 - s) * 30f, 0f), new Vector2(28f, 28f));
            stars[s] = star;
        }
        var label = row.GameObject.AddComponent<ResultsPositionLabel>();
        // The background must be set before isPlayer, whose setter paints it. No sprites are
        // given, so false paints the row in npcColor and SetValues later recolours the player's
        // row. The row stays hidden until it is switched on, so a race with fewer racers need not
        // show empty rows.
        label.myIMG = bg;
        label.PositionLabel = place;
        label.nameLabel = name;
        label.carLabel = car;
        label.scoreLabel = score;
        label.stars = stars;
        label.isPlayer = false;
        row.GameObject.SetActive(false);
        return label;
    }

    /// <summary>
    /// Long names end in an ellipsis instead of shrinking as in Label, so the text size stays the
    /// same from row to row.
    /// </summary>
    private static Text Cell(Transform row, string name, float x, float width, TextAnchor align)
    {
        var t = UiFactory.CreateText(row, name, "", UiStyle.BodySize, align, UiStyle.Text);
        t.RectTransform.Anchor(TextAnchor.MiddleLeft, new Vector2(x, 0f), new Vector2(width, RowHeight));
        t.Wrap = false;
        t.Ellipsis = true;
        return t;
    }

    // ---- unlock popup ----

    private static void BuildRewardPopup(GameLogic race, Transform root)
    {
        var panel = FullScreen(root, "RewardPanel", Scrim);
        var card = Card(panel.Transform, "Card", new Vector2(620f, 440f));
        var t = card.Transform;
        var title = Title(t, "Title", RaceTexts.NewLocation);
        title.RectTransform.Anchor(TextAnchor.UpperCenter, new Vector2(0f, -20f), new Vector2(580f, 56f));
        // The raw image and the icon share nearly the same spot, centred at heights 40 and 50, and
        // both are left active here. The race gets them as separate fields, so it can pick the
        // picture for what was unlocked.
        var car = UiFactory.CreateRawImage(t, "RewardImage", null);
        car.RectTransform.Anchor(TextAnchor.MiddleCenter, new Vector2(0f, 40f), new Vector2(300f, 150f));
        var map = UiFactory.CreateImage(t, "RewardImage2", MenuArt.Icon("grid"), UiStyle.AccentLight);
        map.RectTransform.Anchor(TextAnchor.MiddleCenter, new Vector2(0f, 50f), new Vector2(130f, 130f));
        var name = Label(t, "RewardText", "", UiStyle.HeadingSize, TextAnchor.MiddleCenter, new Vector2(0f, -60f), new Vector2(560f, 50f), UiStyle.AccentLight);
        var info = Label(t, "RewardText2", "", UiStyle.BodySize, TextAnchor.MiddleCenter, new Vector2(0f, -110f), new Vector2(560f, 40f), UiStyle.TextMuted);
        var next = ButtonAt(t, "Next", RaceTexts.Next, new Vector2(0f, -175f), new Vector2(260f, UiStyle.SmallButtonHeight), race.OnRewardNextButton);
        Scope(panel, next, modal: true);
        race.RewardPanel = panel;
        race.RewardImage = car;
        race.RewardImage2 = map;
        race.RewardText = name;
        race.RewardText2 = info;
        panel.GameObject.SetActive(false);
    }

    // ---- level end ----

    private static void BuildLevelEnd(GameLogic race, Transform root)
    {
        // The outer object stays active and the race switches the inner YoYoPanel, which it holds
        // as a GameObject and not as a component.
        var holder = UiFactory.CreateUiObject("LevelEnd", root);
        holder.Stretch();
        var panel = FullScreen(holder.Transform, "YoYoPanel", Scrim);
        var card = Card(panel.Transform, "Card", new Vector2(640f, 560f));
        var t = card.Transform;
        var title = Title(t, "Title", RaceTexts.WhatNext);
        title.RectTransform.Anchor(TextAnchor.UpperCenter, new Vector2(0f, -20f), new Vector2(560f, 56f));
        var w = new Vector2(260f, UiStyle.SmallButtonHeight);
        // As wide as the two columns beneath it: buttons 260 wide at -140 and 140 span -270 to
        // 270, which is 540. It is also the default selection.
        var next = ButtonAt(t, "Next", RaceTexts.NextRace, new Vector2(0f, 140f), new Vector2(540f, UiStyle.ButtonHeight), race.OnNextLevel);
        ButtonAt(t, "Restart", RaceTexts.Restart, new Vector2(-140f, 50f), w, race.OnRestartFromLE, ButtonLook.Secondary);
        ButtonAt(t, "LevelSelect", RaceTexts.LevelSelect, new Vector2(140f, 50f), w, race.LSFunction, ButtonLook.Secondary);
        ButtonAt(t, "Garage", RaceTexts.Garage, new Vector2(-140f, -30f), w, race.OnShowGarageDirectLE, ButtonLook.Secondary);
        ButtonAt(t, "Shop", RaceTexts.Shop, new Vector2(140f, -30f), w, race.OnShop, ButtonLook.Secondary);
        ButtonAt(t, "Home", RaceTexts.Home, new Vector2(0f, -120f), w, race.OnMenuFromLE, ButtonLook.Ghost);
        var coins = Label(t, "Coins", "", UiStyle.BodySize, TextAnchor.LowerCenter, new Vector2(0f, 30f), new Vector2(560f, 40f), Gold);
        // Placed on the panel, so the balance is refreshed while the panel is up and costs nothing
        // while it is hidden.
        panel.GameObject.AddComponent<CoinBalance>().Label = coins;
        Scope(panel, next);
        race.YoYoPanel = panel.GameObject;
        panel.GameObject.SetActive(false);
    }

    // ---- pause panel: leave actions and confirmation ----

    private static void BuildPauseActions(GameLogic race, ResultsScreensRoot holder)
    {
        // Filled by RaceHud.Build. Without a living pause panel the method logs a warning and
        // returns, so the other screens are still built, but there is no confirmation popup.
        var pause = race.PausePanel;
        if (!pause.Alive())
        {
            Log.Warning("ResultsScreens: the race has no pause panel; its leave actions are left out");
            return;
        }
        var t = pause!.Transform;
        var w = new Vector2(300f, UiStyle.SmallButtonHeight);
        var confirm = BuildConfirm(race, t, holder);
        // The race's From-Pause method runs before the popup opens because the popup's Yes and No
        // call OnPopupYes and OnPopupNo without saying which action was asked for; the race has to
        // know that from the earlier call. The question is read at the click, so it is in the
        // language of that moment. Restart, level select and home work this way; the shop opens
        // without asking.
        ButtonAt(t, "Restart", RaceTexts.Restart, new Vector2(-160f, -90f), w, () => { race.OnRestartFromPause(); holder.OpenConfirm(RaceTexts.ConfirmRestart.Get()); },
            ButtonLook.Secondary);
        ButtonAt(t, "LevelSelect", RaceTexts.LevelSelect, new Vector2(160f, -90f), w, () => { race.OnLSFromPause(); holder.OpenConfirm(RaceTexts.ConfirmLevelSelect.Get()); },
            ButtonLook.Secondary);
        ButtonAt(t, "Home", RaceTexts.Home, new Vector2(-160f, -160f), w, () => { race.OnMenuFromPause(); holder.OpenConfirm(RaceTexts.ConfirmHome.Get()); },
            ButtonLook.Secondary);
        ButtonAt(t, "Shop", RaceTexts.Shop, new Vector2(160f, -160f), w, race.OnShop, ButtonLook.Secondary);
        // ResumeGA is added beside the OnResume listener that RaceHud attached, so one press runs
        // both. A scope is added when the panel has none, to avoid two on the same object.
        if (t.Find("Resume")?.GetComponent<Button>() is { } resume)
        {
            resume.OnClick.AddListener(race.ResumeGA);
            if (pause.GetComponent<NavigationScope>() is null) Scope(pause, resume);
        }
        // The popup is made before the buttons, which would otherwise be drawn over it; moving it
        // to the end of the pause panel's children puts it on top.
        confirm.Transform.SetAsLastSibling();
    }

    private static Image BuildConfirm(GameLogic race, Transform pause, ResultsScreensRoot holder)
    {
        var popup = FullScreen(pause, "ConfirmPopup", new Color(0f, 0f, 0f, 0.55f));
        var card = Card(popup.Transform, "Card", new Vector2(600f, 300f));
        var question = Label(card.Transform, "Question", "", UiStyle.BodySize, TextAnchor.MiddleCenter, new Vector2(0f, 50f), new Vector2(540f, 80f));
        var yes = ButtonAt(card.Transform, "Yes", RaceTexts.Yes, new Vector2(-130f, -70f), new Vector2(220f, UiStyle.SmallButtonHeight), () =>
        {
            // The popup is closed before the race acts in both answers, so the race's handler
            // finds it down and the back key already due for release.
            holder.CloseConfirm();
            race.OnPopupYes();
        });
        var no = ButtonAt(card.Transform, "No", RaceTexts.No, new Vector2(130f, -70f), new Vector2(220f, UiStyle.SmallButtonHeight), () =>
        {
            holder.CloseConfirm();
            race.OnPopupNo();
        }, ButtonLook.Secondary);
        // No is the default, so pressing Enter by reflex keeps the race going. The popup is a
        // child of the pause panel and modal, which keeps navigation off the buttons behind it.
        Scope(popup, no, modal: true);
        // This is where the root gets its race. Its LateUpdate skips the double-coins button and
        // the standings strip as long as Race is null.
        holder.Race = race;
        holder.Confirm = popup.GameObject;
        holder.Question = question;
        race.ConfirmPopup = popup.GameObject;
        popup.GameObject.SetActive(false);
        _ = yes;
        return popup;
    }

    // ---- rate-us ----

    private static void BuildRateUs(GameLogic race, Transform root)
    {
        var panel = FullScreen(root, "RateUsPanel", Scrim);
        var card = Card(panel.Transform, "Card", new Vector2(620f, 380f));
        var t = card.Transform;
        // The capitals are made by the format function and not in the table, so a translated title
        // is upper-cased too, also after a language change.
        var title = Title(t, "Title", RaceTexts.RateTitle, s => s.ToUpperInvariant());
        title.RectTransform.Anchor(TextAnchor.UpperCenter, new Vector2(0f, -24f), new Vector2(580f, 56f));
        var row = UiFactory.CreateUiObject("Stars", t);
        row.Anchor(TextAnchor.MiddleCenter, new Vector2(0f, 50f), new Vector2(300f, 56f));
        // Decoration without click handlers: five stars 60 apart fill the row's 300. The answer
        // comes from the two buttons below.
        for (int i = 0; i < 5; i++)
        {
            var star = UiFactory.CreateImage(row.Transform, "Star" + (i + 1), MenuArt.StarPicture(true), Color.White);
            star.RectTransform.Anchor(TextAnchor.MiddleLeft, new Vector2(i * 60f, 0f), new Vector2(52f, 52f));
        }
        Label(t, "Text", RaceTexts.RateMessage, UiStyle.BodySize, TextAnchor.MiddleCenter, new Vector2(0f, -20f),
            new Vector2(560f, 40f), UiStyle.TextMuted);
        var now = ButtonAt(t, "RateNow", RaceTexts.RateNow, new Vector2(-130f, -110f), new Vector2(230f, UiStyle.SmallButtonHeight), race.RateNow);
        ButtonAt(t, "Later", RaceTexts.Later, new Vector2(130f, -110f), new Vector2(230f, UiStyle.SmallButtonHeight), race.RateLater, ButtonLook.Secondary);
        Scope(panel, now, modal: true);
        race.RateUsPanel = panel.GameObject;
        panel.GameObject.SetActive(false);
    }
}

/// <summary>
/// The end-of-race screens' own small work: the confirmation popup's opening and closing (it holds the back key
/// while it is up, and Escape answers "no"), and the double-coins button, which goes once the reward is doubled.
/// </summary>
public sealed class ResultsScreensRoot : Component
{
    public GameLogic? Race;
    public GameObject? Confirm;
    public Text? Question;
    public Button? DoubleButton;
    /// <summary>The in-race standings strip, hidden while the results, the unlock popup or the level-end panel is up.</summary>
    public GameObject? Strip;
    /// <summary>
    /// Set by CloseConfirm and cleared in the next LateUpdate, which carries the release of the
    /// back key over to the end of the frame.
    /// </summary>
    private bool releaseBackKey;

    /// <summary>Shows the confirmation popup with <paramref name="question"/>; the race ignores the back key meanwhile.</summary>
    public void OpenConfirm(string question)
    {
        if (Question.Alive()) Question!.Value = question;
        if (Confirm.Alive()) Confirm!.SetActive(true);
        // From here the race leaves the back key alone, so Escape reaches the popup; the flag
        // stays set until CloseConfirm has run and LateUpdate follows.
        Z3KDR.ignoreEscape = true;
    }

    /// <summary>
    /// Used by Yes, No and Escape alike. It hides the popup but gives no answer, so the caller has
    /// to tell the race which one it was.
    /// </summary>
    public void CloseConfirm()
    {
        if (Confirm.Alive()) Confirm!.SetActive(false);
        // The race reads the back key in its own update: let it have the key again only after this frame.
        releaseBackKey = true;
    }

    protected override void Update()
    {
        // The order of the tests matters: the key is consumed last, when the popup is known to be
        // visible. Tried earlier, it would swallow presses meant for other screens.
        if (!Confirm.Alive() || !Confirm!.ActiveInHierarchy || !BackKey.TryConsume()) return;
        CloseConfirm();
        Race?.OnPopupNo();
    }

    protected override void LateUpdate()
    {
        // Escape pressed in frame N closes the popup in Update; the race's own update of that
        // frame still finds ignoreEscape set, whichever of the two runs first. The flag falls
        // here, after the updates, and from frame N + 1 the race reads the key again. Cleared at
        // once, the same press could also act on the pause panel.
        if (releaseBackKey)
        {
            releaseBackKey = false;
            Z3KDR.ignoreEscape = false;
        }
        // Checked each frame, so the button goes however the reward came to be doubled. The
        // ActiveSelf test limits this to one call, and nothing here shows the button again.
        if (DoubleButton.Alive() && Race.Alive() && Race!.RewardDoubled && DoubleButton!.GameObject.ActiveSelf)
            DoubleButton.GameObject.SetActive(false);
        if (Strip.Alive() && Race.Alive())
        {
            // The pre-results panel is not counted, so the strip stays up beside it. YoYoPanel
            // needs its own test because it is a GameObject, while Shown takes a component.
            bool endScreen = Shown(Race!.ResultsPanel) || Shown(Race.RewardPanel) || (Race.YoYoPanel.Alive() && Race.YoYoPanel!.ActiveInHierarchy);
            // The strip should be active exactly when no end screen is up, so equal values mean it
            // is in the wrong state: active with an end screen up hides it, inactive with none up
            // shows it. This runs each frame, so other code that switches the strip is overruled
            // by the next LateUpdate.
            if (Strip!.ActiveSelf == endScreen) Strip.SetActive(!endScreen);
        }
    }

    /// <summary>
    /// Takes null or a destroyed component as not shown. It asks for the state in the hierarchy, so
    /// a panel under an inactive parent does not count either.
    /// </summary>
    private static bool Shown(Component? c) => c.Alive() && c!.GameObject.ActiveInHierarchy;
}

/// <summary>The player's coins, kept up to date on the level-end panel.</summary>
public sealed class CoinBalance : Component
{
    public Text? Label;
    /// <summary>
    /// A starting value that no real balance has, so the first Update writes the label even for 0
    /// coins.
    /// </summary>
    private int shown = int.MinValue;
    private string shownLocale = "";

    protected override void Update()
    {
        int coins = PlayerProfile.Instance.Coins;
        // The locale is compared as well because the text is formatted here and not bound, so
        // nothing else would rewrite it after a language change. Without a living label the method
        // returns before storing the values, and a label assigned later is still filled.
        if ((coins == shown && shownLocale == Locale.Current) || !Label.Alive()) return;
        shown = coins;
        shownLocale = Locale.Current;
        // The amount is turned into text first, with invariant digit groups, and then put into the
        // {0} of the translation: 12500 gives "Coins: 12,500" in English. A translation with a
        // broken placeholder falls back to the English shape in Format.
        Label!.Value = RaceTexts.Coins.Format(coins.ToString("N0", CultureInfo.InvariantCulture));
    }
}
