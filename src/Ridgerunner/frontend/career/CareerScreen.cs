/*
 * Builds the career menu panel in code and wires it up; the behaviour sits in the components it
 * creates. Register stores Build as the content of the "CarrerMenu" panel and adds a screen tour
 * entry with prepared progress. Build creates the event card, hands each part to a Career
 * component while the card is inactive, has BuildGrid lay out the race pages, links the two
 * through Career's Changed callback and only then activates the card. RaceButton assembles a
 * single grid button in the same sleeping way. The class keeps no state of its own: progress is
 * read by the components, and the layout follows from the constants.
 */
using System.Globalization;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// Fills the career panel: on the left the event browser (<see cref="Career"/>: map strip, badge, name and text,
/// mode, difficulty and length icons, opponents, rewards, entry fee, best result, lock, arrows, START and UNLOCK);
/// on the right the grid of all career races, six to a page (<see cref="CareerRaceButton"/>), opened at the page of
/// the last open race (<see cref="LastUnlockedScrollPage"/>) and turned with its own arrows.
/// </summary>
public static class CareerScreen
{
    /// <summary>
    /// The card and the race grid share CardHeight, so both end at the same level. In the card the
    /// picture takes 20 to 200 from the top, the reward row 224 to 334, and the bottom buttons
    /// start at 360 (452 - 20 - 72). A larger MapHeight pushes the row down towards the buttons, so
    /// CardHeight has to grow with it.
    /// </summary>
    public const float MapHeight = 180f, MapWidth = 320f, CardHeight = 452f;
    public const int Columns = 3, Rows = 2;
    /// <summary>
    /// The order fixes where each picture lies in the strip: entry i starts i times MapHeight below
    /// its top, so RedRock3 starts at 540.
    /// </summary>
    private static readonly string[] StripMaps = { "Autumn", "GreenFields", "Hawaii", "RedRock3", "SandDunes" };

    public static void Register()
    {
        MenuScene.PanelContent["CarrerMenu"] = Build;
        // The screen as a player a few events in sees it: stars and places on the grid, the next event to buy.
        Tools.ScreenTour.Register("Menu-CareerProgress", () =>
        {
            // CareerRaceButton opens races up to the stored stage plus one, so stage 5 opens races
            // 1 to 6. The first five get 3, 2, 1, 3 and 2 stars, shown as places 1, 2, 3, 1 and 2,
            // and the sixth is open without a result. Event indexes count from 0, so the last
            // played level of 6 means race 7, the first locked one.
            var p = PlayerProfile.Instance;
            p.CareerStageUnlocked = 5;
            int[] stars = { 3, 2, 1, 3, 2 };
            for (int i = 0; i < stars.Length; i++) p.SetRewardForCareerEvent(i, stars[i]);
            // The browser opens on the first event still to buy; the menu opens the career as after a career race.
            p.LastPlayedCareerLevel = p.CareerStageUnlocked + 1;
            MenuLogic.GDPR_SHOWN = true;
            GameSettings.Instance.lastEvent = GameSettings.LastEvent.Career;
            // The scene is loaded last, because the menu it builds has to find the progress and
            // the last event already set.
            SceneManager.LoadScene(MenuScene.SceneName);
        }, 40);
    }

    public static void Build(RectTransform panel, MenuLogic menu)
    {
        // The panel must already carry a NavigationScope. The exclamation mark only silences the
        // compiler; without the component, setting DefaultSelection near the end of this method
        // would fail on null.
        var scope = panel.GameObject.GetComponent<NavigationScope>()!;
        var title = MenuUi.Title(panel.Transform, "Title", "career.title", "CAREER", UiStyle.HeadingSize + 8);
        title.RectTransform.Anchor(TextAnchor.UpperCenter, new Vector2(0, -12), new Vector2(800, 60));

        // The browser object sleeps while it is filled, so its creation code finds every field in place.
        var card = UiFactory.CreatePanel(panel.Transform, "EventCard", UiStyle.Panel, UiStyle.CornerRadius);
        // A fixed height under the title: taller windows (4:3) get space below, not a stretched card.
        card.RectTransform.AnchorMin = new Vector2(0, 1);
        // The card takes the left 58 percent of the panel and the grid the rest. Each keeps 12
        // away from the dividing line, which makes a gap of 24; the same 0.58 stands in BuildGrid
        // and has to change together with this one.
        card.RectTransform.AnchorMax = new Vector2(0.58f, 1);
        card.RectTransform.Pivot = new Vector2(0.5f, 1);
        // Both anchors lie on the panel's top edge, so the two vertical offsets alone set the
        // height: from 80 to 80 + CardHeight below the top, whatever the window's height.
        card.RectTransform.OffsetMin = new Vector2(32, -80 - CardHeight);
        card.RectTransform.OffsetMax = new Vector2(-12, -80);
        card.GameObject.SetActive(false);
        var career = card.GameObject.AddComponent<Career>();
        var ct = card.Transform;

        // Map strip: one picture per map stacked downwards, moved so the event's map fills the view.
        var view = UiFactory.CreateUiObject("MapScrollview", ct);
        view.Anchor(TextAnchor.UpperLeft, new Vector2(20, -20), new Vector2(MapWidth, MapHeight));
        view.GameObject.AddComponent<Image>().Color = UiStyle.PanelDeep;
        view.GameObject.AddComponent<Mask>().ShowMaskGraphic = true;
        var strip = UiFactory.CreateUiObject("MapScrollviewContent", view.Transform);
        // The strip hangs by its top edge from the middle of the view. Unmoved, it would show only
        // the upper half of the first picture, in the lower half of the view. To fill the view
        // with picture i the strip has to move up by half a picture plus i whole ones: 90 for the
        // first, 270 for the second.
        strip.AnchorMin = new Vector2(0, 0.5f);
        strip.AnchorMax = new Vector2(1, 0.5f);
        strip.Pivot = new Vector2(0.5f, 1f);
        strip.SizeDelta = new Vector2(0, MapHeight * StripMaps.Length);
        // A map without a picture of its own shows the Autumn one. If that is missing too, the
        // image is created without a picture and the rest of the strip keeps its place.
        var fallback = Pictures.TryGet(GamePictures.MapPrefix + "Autumn");
        for (int i = 0; i < StripMaps.Length; i++)
        {
            var pic = UiFactory.CreateImage(strip.Transform, "Map_" + StripMaps[i],
                Pictures.TryGet(GamePictures.MapPrefix + StripMaps[i]) ?? fallback, Color.White);
            pic.RectTransform.StretchTop(MapHeight, 0, i * MapHeight);
        }
        career.MapScrollviewContent = strip;
        // Career is told the step between two pictures, which must equal the height and offset
        // used in the loop above, or the strip would stop between maps.
        career.mapImageHeightOffset = MapHeight;
        // The badge is a child of the view and not of the strip, so it stays in its corner while
        // the strip moves. Created after the strip, it is drawn over it.
        career.Badge = UiFactory.CreateImage(view.Transform, "Badge", null, Color.White);
        career.Badge.RectTransform.Anchor(TextAnchor.UpperLeft, new Vector2(8, -8), new Vector2(72, 72));
        career.Badge.PreserveAspect = true;

        // Name, text and facts beside the picture.
        var info = UiFactory.CreateUiObject("Info", ct);
        info.AnchorMin = new Vector2(0, 1); info.AnchorMax = new Vector2(1, 1); info.Pivot = new Vector2(0, 1);
        // The left edge at 360 is the picture's margin of 20, its width of 320 and a gap of 20.
        // Top and bottom match the picture, so this block is exactly as high.
        info.OffsetMin = new Vector2(MapWidth + 40, -20 - MapHeight); info.OffsetMax = new Vector2(-20, -20);
        // The block's 180 units are divided by hand: event number 0 to 26, name 26 to 66, text 68
        // to 138, and the facts in the last 40. Making one line taller means moving those below
        // it. Longer translations shrink by BestFit down to MinSize instead of spilling over.
        career.EventNumber = UiFactory.CreateText(info.Transform, "EventNumber", "", UiStyle.SmallSize, TextAnchor.UpperLeft, UiStyle.AccentLight);
        career.EventNumber.RectTransform.StretchTop(26);
        career.TopLabel = UiFactory.CreateText(info.Transform, "TopLabel", "", UiStyle.HeadingSize - 4, TextAnchor.UpperLeft);
        career.TopLabel.Bold = true;
        career.TopLabel.BestFit = true; career.TopLabel.MinSize = 18; career.TopLabel.MaxSize = UiStyle.HeadingSize - 4;
        career.TopLabel.RectTransform.StretchTop(40, 0, 26);
        career.BottomLabel = UiFactory.CreateText(info.Transform, "BottomLabel", "", UiStyle.SmallSize, TextAnchor.UpperLeft, UiStyle.TextMuted);
        career.BottomLabel.Wrap = true;
        career.BottomLabel.BestFit = true; career.BottomLabel.MinSize = 13; career.BottomLabel.MaxSize = UiStyle.SmallSize;
        career.BottomLabel.RectTransform.StretchTop(70, 0, 68);

        var facts = UiFactory.CreateUiObject("Facts", info.Transform);
        facts.StretchBottom(40);
        // Icons of one kind are stacked at the same x and all start hidden, so only one per kind
        // may be active at a time. The slots at 0, 46 and 92 are each 36 wide with 10 between
        // them; the last ends at 128 and the opponent text begins at 140.
        Image Icon(string name, string picture, float x)
        {
            var img = UiFactory.CreateImage(facts.Transform, name, Pictures.TryGet(picture), UiStyle.AccentLight);
            img.RectTransform.Anchor(TextAnchor.MiddleLeft, new Vector2(x, 0), new Vector2(36, 36));
            img.PreserveAspect = true;
            img.GameObject.SetActive(false);
            return img;
        }
        var modes = Enum.GetValues<GameMode>();
        // The array is indexed by the numeric value of the mode, not by its position in the enum,
        // hence the length of the highest value plus one. With values 0, 1 and 4 it would have
        // five entries, and 2 and 3 would stay null. A negative value would break the indexing.
        career.GameModeIcon = new Image[modes.Max(m => (int)m) + 1];
        foreach (var m in modes) career.GameModeIcon[(int)m] = Icon("GameModeIcon_" + m, "Modes/" + m, 0);
        career.DifficultyIcon = Enumerable.Range(0, 3).Select(i => Icon("DifficultyIcon_" + i, $"Difficulty/{i}", 46)).ToArray();
        career.LengthIcon = Enumerable.Range(0, 3).Select(i => Icon("LengthIcon_" + i, $"Length/{i}", 92)).ToArray();
        career.OpponentText = UiFactory.CreateText(facts.Transform, "OpponentText", "", UiStyle.SmallSize, TextAnchor.MiddleLeft);
        career.OpponentText.RectTransform.Stretch(new RectOffset(140, 0, 0, 0));
        career.OpponentText.BestFit = true; career.OpponentText.MinSize = 12; career.OpponentText.MaxSize = UiStyle.SmallSize;

        // Rewards, entry fee and best result in one row of boxes.
        var row = UiFactory.CreateUiObject("Rewards", ct);
        row.AnchorMin = new Vector2(0, 1); row.AnchorMax = new Vector2(1, 1); row.Pivot = new Vector2(0.5f, 1);
        // The row starts 224 below the card's top, 24 under the picture, and is 110 high.
        row.OffsetMin = new Vector2(20, -MapHeight - 44 - 110); row.OffsetMax = new Vector2(-20, -MapHeight - 44);
        var boxes = new[] { "RewardsBox", "FeeBox", "BestBox" };
        // Box i reaches from split[i] to split[i + 1], so there is one more edge than there are
        // boxes. The shares are 50, 22 and 28 percent.
        float[] split = { 0f, 0.5f, 0.72f, 1f };
        RectTransform Box(int i, string id, string fallbackText)
        {
            var box = UiFactory.CreatePanel(row.Transform, boxes[i], UiStyle.PanelDeep, UiStyle.SmallRadius, shadow: false);
            var rt = box.RectTransform;
            rt.AnchorMin = new Vector2(split[i], 0); rt.AnchorMax = new Vector2(split[i + 1], 1);
            // Inner edges give up 6 on each side, leaving 12 between neighbours, while the first
            // and last box stay flush with the row's ends.
            rt.OffsetMin = new Vector2(i == 0 ? 0 : 6, 0); rt.OffsetMax = new Vector2(i == 2 ? 0 : -6, 0);
            var cap = MenuUi.Label(box.Transform, "Caption", id, fallbackText, UiStyle.SmallSize - 2, TextAnchor.MiddleCenter, UiStyle.TextMuted, MenuUi.Upper);
            // The caption fills 6 to 36 from the top, which is why the contents of the fee and
            // result boxes keep a top inset of at least 36.
            cap.RectTransform.StretchTop(30, 6, 6);
            cap.BestFit = true; cap.MinSize = 11; cap.MaxSize = UiStyle.SmallSize - 2;
            return rt;
        }
        var rewards = Box(0, "career.rewards", "REWARDS");
        // Builds one third of the rewards box and returns only the amount's text for Career to
        // fill; the caption above it needs no further handling. Place 2 covers one third to two
        // thirds of the width, and its caption joins "2" with the text of "format.2", or "nd" as
        // the fallback, into "2nd".
        Text Prize(int place)
        {
            float x0 = (place - 1) / 3f, x1 = place / 3f;
            // Bound to the language, as the menu loads the player's language only after the panels are built.
            var p = MenuUi.Label(rewards.Transform, "Place" + place, "format." + place.ToString(CultureInfo.InvariantCulture),
                place switch { 1 => "st", 2 => "nd", _ => "rd" }, UiStyle.SmallSize - 2, TextAnchor.MiddleCenter, UiStyle.TextMuted,
                s => place.ToString(CultureInfo.InvariantCulture) + s);
            p.RectTransform.AnchorMin = new Vector2(x0, 0.5f); p.RectTransform.AnchorMax = new Vector2(x1, 0.5f);
            p.RectTransform.SizeDelta = new Vector2(0, 26); p.RectTransform.AnchoredPosition = new Vector2(0, 2);
            var v = UiFactory.CreateText(rewards.Transform, "Reward" + place, "", UiStyle.BodySize, TextAnchor.MiddleCenter, UiStyle.Warning);
            v.Bold = true;
            v.RectTransform.AnchorMin = new Vector2(x0, 0); v.RectTransform.AnchorMax = new Vector2(x1, 0);
            v.RectTransform.Pivot = new Vector2(0.5f, 0); v.RectTransform.SizeDelta = new Vector2(0, 36); v.RectTransform.AnchoredPosition = new Vector2(0, 8);
            v.BestFit = true; v.MinSize = 12; v.MaxSize = UiStyle.BodySize;
            return v;
        }
        career.RewardFirstPrize = Prize(1);
        career.RewardSecondPrize = Prize(2);
        career.RewardThirdPrize = Prize(3);
        var feeBox = Box(1, "career.entryfee", "ENTRY FEE");
        career.EventPrize = UiFactory.CreateText(feeBox.Transform, "EventPrize", "", UiStyle.BodySize + 4, TextAnchor.MiddleCenter, UiStyle.Warning);
        career.EventPrize.Bold = true;
        career.EventPrize.BestFit = true; career.EventPrize.MinSize = 12; career.EventPrize.MaxSize = UiStyle.BodySize + 4;
        career.EventPrize.RectTransform.Stretch(new RectOffset(6, 6, 36, 8));
        var best = Box(2, "career.bestplace", "BEST PLACE");
        // The dash is not handed to Career and stays in place. The plate is created after it, is
        // opaque and covers the middle of the box, so it hides the dash whenever it is active.
        // Creating them in the other order would draw the dash across the result.
        var none = UiFactory.CreateText(best.Transform, "NoResult", "-", UiStyle.BodySize + 4, TextAnchor.MiddleCenter, UiStyle.TextMuted);
        none.RectTransform.Stretch(new RectOffset(6, 6, 36, 8));
        var plate = UiFactory.CreatePanel(best.Transform, "RewardPlate", Color.Black, UiStyle.SmallRadius, shadow: false);
        plate.RectTransform.Stretch(new RectOffset(10, 10, 38, 10));
        career.RewardPlate = plate;
        career.Position = UiFactory.CreateText(plate.Transform, "Position", "", UiStyle.BodySize, TextAnchor.MiddleLeft, UiStyle.Backdrop);
        career.Position.Bold = true;
        career.Position.RectTransform.Stretch(new RectOffset(8, 0, 0, 0));
        var starRow = UiFactory.CreateUiObject("RewardStars", plate.Transform);
        // The left inset of 34 keeps the stars clear of the place text, which starts at 8 in the
        // same plate.
        starRow.Stretch(new RectOffset(34, 4, 4, 4));
        career.RewardStars = Enumerable.Range(0, 3).Select(i =>
        {
            var star = UiFactory.CreateImage(starRow.Transform, "Star" + (i + 1), Pictures.TryGet("Icons/star_full"), Color.White);
            star.RectTransform.AnchorMin = new Vector2(i / 3f, 0); star.RectTransform.AnchorMax = new Vector2((i + 1) / 3f, 1);
            star.RectTransform.OffsetMin = star.RectTransform.OffsetMax = Vector2.Zero;
            star.PreserveAspect = true;
            return star;
        }).ToArray();

        // Arrows and the two ways on.
        var prev = UiFactory.CreateButton(ct, "PreviousEvent", "<", ButtonLook.Secondary);
        prev.RectTransform.Anchor(TextAnchor.LowerLeft, new Vector2(20, 20), new Vector2(90, 72));
        prev.OnClick.AddListener(() => career.OnCareerEventChange(-1));
        var next = UiFactory.CreateButton(ct, "NextEvent", ">", ButtonLook.Secondary);
        next.RectTransform.Anchor(TextAnchor.LowerRight, new Vector2(-20, 20), new Vector2(90, 72));
        next.OnClick.AddListener(() => career.OnCareerEventChange(1));
        var start = MenuUi.Button(ct, "NextButton", "career.start", "START", () => career.OnNext(menu));
        start.RectTransform.Anchor(TextAnchor.LowerCenter, new Vector2(0, 20), new Vector2(280, 72));
        career.NextButton = start.GameObject;
        // UNLOCK has the same position and size as START. Both objects are handed to Career, and
        // only one should be active at a time: UNLOCK is the later sibling and would cover START.
        var unlock = MenuUi.Button(ct, "UnlockButton", "career.unlock", "UNLOCK", career.UnlockWithMoney, ButtonLook.Secondary);
        unlock.RectTransform.Anchor(TextAnchor.LowerCenter, new Vector2(0, 20), new Vector2(280, 72));
        var unlockLabel = unlock.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
        // The label gives up the right 110 units of the button and aligns left, because the price
        // is drawn inside the same button, aligned right.
        unlockLabel.RectTransform.Stretch(new RectOffset(12, 110, 4, 4));
        unlockLabel.Alignment = TextAnchor.MiddleLeft;
        career.UnlockPrice = UiFactory.CreateText(unlock.Transform, "UnlockPrice", "", UiStyle.BodySize, TextAnchor.MiddleRight, UiStyle.Warning);
        career.UnlockPrice.Bold = true;
        career.UnlockPrice.RectTransform.Stretch(new RectOffset(150, 14, 4, 4));
        career.UnlockButton = unlock.GameObject;

        // The lock lies over the picture and the facts, leaving the arrows and UNLOCK free.
        var lockCover = UiFactory.CreatePanel(ct, "Lock", new Color(0.02f, 0.04f, 0.08f, 0.72f), UiStyle.CornerRadius, shadow: false);
        // The bottom inset of 110 ends the cover above the buttons, which reach up to 92 from the
        // card's lower edge.
        lockCover.RectTransform.Stretch(new RectOffset(0, 0, 0, 110));
        // The cover only darkens the card; as it is no raycast target, pointer input is not caught
        // by it.
        lockCover.RaycastTarget = false;
        var lockIcon = UiFactory.CreateImage(lockCover.Transform, "LockIcon", Pictures.TryGet("Icons/lock_gold"), Color.White);
        lockIcon.RectTransform.Anchor(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(110, 110));
        lockIcon.PreserveAspect = true;
        career.Lock = lockCover.GameObject;
        // Buttons lie above the cover.
        prev.Transform.SetAsLastSibling();
        next.Transform.SetAsLastSibling();
        start.Transform.SetAsLastSibling();
        unlock.Transform.SetAsLastSibling();

        // The race grid.
        var grid = BuildGrid(panel, career, out var firstRace);
        // Whenever Career invokes this, each grid button reads the stored progress again. Refresh
        // hides the old result before showing a new one, so repeated calls do no harm.
        career.Changed = () => { foreach (var b in grid) b.Refresh(); };

        // Career handles the step back first, while its panel is still the current one, and only
        // then does the menu go back.
        var back = MenuUi.Button(panel.Transform, "BackButton", "common.back", "BACK", () => { career.OnBack(); menu.OnBackMenu(); }, ButtonLook.Secondary);
        back.RectTransform.Anchor(TextAnchor.LowerLeft, new Vector2(32, 24), new Vector2(200, 60));
        MenuUi.PressOnBack(back, BackKey.PanelPriority);
        scope.DefaultSelection = start;

        // Activation has to stay behind all the wiring above, including Changed and the grid,
        // because Career's creation code runs from here on.
        card.GameObject.SetActive(true);
    }

    /// <summary>"1st", "2nd", "3rd" in the player's language.</summary>
    public static string PlaceName(int place)
    {
        // The same digits are shown and complete the text key, so place 2 looks up "format.2". The
        // invariant culture keeps the key independent of the system's language.
        string p = place.ToString(CultureInfo.InvariantCulture);
        return p + Locale.Get("format." + p);
    }

    /// <summary>
    /// Lays out one button per career event and returns them in race order, across all pages, so
    /// that Build can refresh them together. The out value is the button of race 1, or null when
    /// the career has no events.
    /// </summary>
    private static List<CareerRaceButton> BuildGrid(RectTransform panel, Career career, out Button? first)
    {
        first = null;
        var area = UiFactory.CreateUiObject("RaceGrid", panel.Transform);
        area.AnchorMin = new Vector2(0.58f, 1); area.AnchorMax = new Vector2(1, 1);
        area.Pivot = new Vector2(0.5f, 1);
        area.OffsetMin = new Vector2(12, -80 - CardHeight); area.OffsetMax = new Vector2(-32, -80);
        // These give a pager of 462 by 274: three cells of 138, two gaps of 14 and a margin of 20
        // across; two cells of 122, one gap and a margin of 16 down. The page number and arrows
        // are placed from that height.
        const float cellW = 138, cellH = 122, gap = 14;
        // A margin round the cells keeps their rounded corners and shadows inside the pager's mask.
        var size = new Vector2(Columns * cellW + (Columns - 1) * gap + 20, Rows * cellH + (Rows - 1) * gap + 16);
        var pager = UiFactory.CreatePager(area.Transform, "RacePages", size);
        pager.GetComponent<RectTransform>()!.Anchor(TextAnchor.UpperCenter, new Vector2(0, -10), size);

        int count = CareerSettings.EnsureInstance().Career.Length;
        int perPage = Columns * Rows;
        var buttons = new List<CareerRaceButton>();
        var pages = new List<List<Selectable>>();
        // A page is added as long as its first index is below the count, so 14 races make pages of
        // 6, 6 and 2, 12 races make exactly two, and an empty career makes none.
        for (int p = 0; p * perPage < count; p++)
        {
            var page = UiFactory.AddPage(pager, "Page" + (p + 1));
            var lg = page.GameObject.AddComponent<GridLayoutGroup>();
            lg.CellSize = new Vector2(cellW, cellH);
            lg.Spacing = new Vector2(gap, gap);
            lg.Constraint = GridConstraint.FixedColumnCount;
            lg.ConstraintCount = Columns;
            lg.ChildAlignment = TextAnchor.MiddleCenter;
            var onPage = new List<Selectable>();
            pages.Add(onPage);
            for (int i = p * perPage; i < Math.Min(count, (p + 1) * perPage); i++)
            {
                // The index counts from 0 and the shown number from 1. The variable is declared
                // inside the loop, so each click handler keeps its own button.
                var b = RaceButton(page.Transform, i + 1, GameType.Career);
                b.GameObject.GetComponent<Button>()!.OnClick.AddListener(() => b.StartRace());
                buttons.Add(b);
                onPage.Add(b.GameObject.GetComponent<Button>()!);
                first ??= b.GameObject.GetComponent<Button>();
            }
        }

        var turner = area.GameObject.AddComponent<LastUnlockedScrollPage>();
        turner.scrollView = pager;
        turner.type = GameType.Career;

        // Keys and pad reach only the page in view; the arrows under the grid turn it.
        var pageText = UiFactory.CreateText(area.Transform, "PageNumber", "", UiStyle.BodySize, TextAnchor.MiddleCenter);
        pageText.RectTransform.Anchor(TextAnchor.UpperCenter, new Vector2(0, -size.Y - 30), new Vector2(160, 60));
        // Turns navigation on for the buttons of the current page and off for all others, then
        // writes the position counted from 1: index 1 of three pages reads "2 / 3".
        void ShowPage(int current)
        {
            for (int p = 0; p < pages.Count; p++)
                foreach (var s in pages[p]) s.Navigable = p == current;
            pageText.Value = (current + 1).ToString(CultureInfo.InvariantCulture) + " / " + pages.Count.ToString(CultureInfo.InvariantCulture);
        }
        // The update hangs on the pager's own event and not on the arrows, because
        // LastUnlockedScrollPage is given the same pager. A page turned from there would otherwise
        // leave navigation and the page number behind.
        pager.OnPageChanged.AddListener(ShowPage);
        // The event reports changes only, so the state of the first page is set by hand. Without
        // this the page number would stay empty until the first turn.
        ShowPage(0);
        var prevPage = UiFactory.CreateButton(area.Transform, "PreviousPage", "<", ButtonLook.Secondary);
        prevPage.RectTransform.Anchor(TextAnchor.UpperCenter, new Vector2(-150, -size.Y - 30), new Vector2(90, 60));
        // Wrap joins both ends: going back from the first page leads to the last, and the other
        // arrow leads from the last page to the first.
        prevPage.OnClick.AddListener(() => pager.GoToPage(Wrap(pager.CurrentPage - 1, pages.Count)));
        var nextPage = UiFactory.CreateButton(area.Transform, "NextPage", ">", ButtonLook.Secondary);
        nextPage.RectTransform.Anchor(TextAnchor.UpperCenter, new Vector2(150, -size.Y - 30), new Vector2(90, 60));
        nextPage.OnClick.AddListener(() => pager.GoToPage(Wrap(pager.CurrentPage + 1, pages.Count)));
        return buttons;
    }

    /// <summary>
    /// The remainder in C# keeps the sign of the left operand, so one % is not enough for going
    /// backwards. With 3 pages, -1 gives -1, plus 3 is 2, and 2 stays 2; page 3 gives 0. A count of
    /// zero or less returns 0 instead of dividing by zero.
    /// </summary>
    public static int Wrap(int page, int count) => count <= 0 ? 0 : ((page % count) + count) % count;

    /// <summary>One numbered grid button with its lock, stars and place line (usable by any race grid).</summary>
    public static CareerRaceButton RaceButton(Transform parent, int number, GameType type, Z3KQuickRaceLeague league = default)
    {
        // No click action is attached here; the caller adds its own, as BuildGrid does with
        // StartRace.
        var b = UiFactory.CreateButton(parent, "Race" + number.ToString(CultureInfo.InvariantCulture), "", ButtonLook.Secondary);
        var numText = b.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
        // This label is more than display: CareerRaceButton parses its race number from it in
        // Awake. It must be a plain whole number from 1 and be set before the button is activated,
        // or the button stays locked.
        numText.Value = number.ToString(CultureInfo.InvariantCulture);
        numText.MaxSize = UiStyle.HeadingSize + 8;
        numText.FontSize = UiStyle.HeadingSize + 8;
        numText.Color = Color.White;
        numText.RectTransform.Stretch(new RectOffset(8, 8, 10, 44));
        // The object is put to sleep before the component is added, so that Awake and Start run
        // only after the activation at the end. Awake needs raceNum and button, and the Refresh
        // called by Start needs the stars and lock parts; if Awake ran at once it would find no
        // label and set the number to 0.
        b.GameObject.SetActive(false);
        var c = b.GameObject.AddComponent<CareerRaceButton>();
        // Type and league decide which progress Refresh reads. The league matters only for buttons
        // that are not of the career type, so career callers can leave it at its default.
        c.raceType = type;
        c.league = league;
        c.raceNum = numText;
        c.button = b;

        // Later siblings are drawn on top, so the strip comes first, then stars and place line,
        // and the lock parts last. Its height of 44 holds the place line at 2 to 22 and the stars
        // at 20 to 42, and matches the space left free under the number.
        var strip = UiFactory.CreatePanel(b.Transform, "blackstrip", new Color(0f, 0f, 0f, 0.45f), 0f, shadow: false);
        strip.RectTransform.StretchBottom(44, 0, 0);
        strip.RaycastTarget = false;
        var holder = UiFactory.CreateUiObject("Stars", b.Transform);
        holder.StretchBottom(22, 16, 20);
        // All three stars must share this holder as their parent: CareerRaceButton finds it
        // through the first star and switches it on and off with the result.
        c.stars = Enumerable.Range(0, 3).Select(i =>
        {
            var star = UiFactory.CreateImage(holder.Transform, "Star" + (i + 1), Pictures.TryGet("Icons/star_full"), Color.White);
            star.RectTransform.AnchorMin = new Vector2(i / 3f, 0); star.RectTransform.AnchorMax = new Vector2((i + 1) / 3f, 1);
            star.RectTransform.OffsetMin = star.RectTransform.OffsetMax = Vector2.Zero;
            star.PreserveAspect = true;
            return star.GameObject;
        }).ToArray();
        var rank = UiFactory.CreateText(b.Transform, "raceRank", "", UiStyle.SmallSize - 4, TextAnchor.MiddleCenter, UiStyle.Warning);
        rank.RectTransform.StretchBottom(20, 4, 2);
        rank.BestFit = true; rank.MinSize = 10; rank.MaxSize = UiStyle.SmallSize - 4;
        c.raceRank = rank;
        c.blackstrip = strip.GameObject;

        // Refresh shows this shade together with the icon on a career race not yet reached; a
        // locked quick race shows the icon alone.
        var lockBg = UiFactory.CreatePanel(b.Transform, "lockBg", new Color(0.02f, 0.04f, 0.08f, 0.6f), UiStyle.CornerRadius, shadow: false);
        lockBg.RectTransform.Stretch();
        lockBg.RaycastTarget = false;
        lockBg.GameObject.SetActive(false);
        var icon = UiFactory.CreateImage(b.Transform, "lockicon", Pictures.TryGet("Icons/lock_gold"), Color.White);
        icon.RectTransform.Anchor(TextAnchor.LowerCenter, new Vector2(0, 6), new Vector2(40, 40));
        icon.PreserveAspect = true;
        icon.GameObject.SetActive(false);
        c.lockBg = lockBg.GameObject;
        c.lockicon = icon.GameObject;
        b.GameObject.SetActive(true);
        return c;
    }
}
