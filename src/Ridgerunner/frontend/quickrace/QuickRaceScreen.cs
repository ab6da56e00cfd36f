/*
 * Builds the contents of two menu panels in code and wires them to the components that run them.
 * Register stores the two builders by panel name, and the menu calls them with the panel and
 * itself. BuildLeagues makes the league tiles and one hidden grid of race buttons per league, then
 * hands them to a Z3KQuickRaceSelection, which switches between the pages. BuildFree makes the map
 * strip and the set-up rows and hands their parts to a QuickRace, whose step methods the arrows
 * and keys call. Both builders rely on the panel being inactive while they run, since the
 * components must have their fields filled before OnEnable reads them. LeagueStars and
 * RefreshOnShow renew what is displayed each time their object is enabled.
 */
using System.Globalization;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// Fills the quick-race panel (league page, then the league's race grid) and the free-drive panel (the
/// free-configuration screen), both reachable by mouse, keyboard and pad.
/// </summary>
public static class QuickRaceScreen
{
    /// <summary>
    /// Sets both the grid's fixed column count and the row count worked out in BuildGrid, so the
    /// holder's size stays in step with the layout.
    /// </summary>
    public const int GridColumns = 6;
    public const float MapWidth = 540f;

    /// <summary>
    /// Only stores delegates and builds nothing itself, so it has to run before the menu asks for
    /// the content of these panels.
    /// </summary>
    public static void Register()
    {
        MenuScene.PanelContent["QuickRaceMenu"] = BuildLeagues;
        MenuScene.PanelContent["FreeRideMenu"] = BuildFree;
        // The league grids' buttons hand their race to the quick-race panel that is shown.
        CareerRaceButton.QuickRaceSelection = () =>
            EngineObject.FindObjectOfType<Z3KQuickRaceSelection>() is { } selection ? selection.OnSelectScene : null;
        // The menu's own stops cover the free screen and the lock popup; these show the league page and a grid.
        Tools.ScreenTour.Register("QuickRace-Leagues", () => Open(null), 40);
        Tools.ScreenTour.Register("QuickRace-Grid", () => Open(Z3KQuickRaceLeague.MediumLeague), 40);
    }

    /// <summary>For the screen tour: the menu with the league page or a league's grid open.</summary>
    private static void Open(Z3KQuickRaceLeague? league)
    {
        // The tour shows the screen, not the career lock in front of it; nothing is stored.
        MenuLogic.QuickRaceProgress = () => true;
        MenuScreens.OpenOver(menu =>
        {
            // The panel has to be shown before a grid is picked: enabling it runs the selection's
            // OnEnable, which goes back to the league page and would hide a grid opened earlier.
            menu.OnShowMenu(menu.QuickRaceMenu);
            // With a null league the panel simply stays on the league page that OnEnable has just
            // shown.
            if (league is { } l && menu.QuickRaceMenu?.GetComponent<Z3KQuickRaceSelection>() is { } sel)
            {
                // ShowRaceSelection takes its league from this static field, so the field is set
                // first.
                Z3KQuickRaceSelection.LeagueSelected = l;
                sel.ShowRaceSelection();
            }
        });
    }

    /// <summary>
    /// One row per tile, in left-to-right order. Name is the prefix of the grid object's name ("BL"
    /// gives "BLRaces"), while Id and Fallback serve both the tile's text and the heading over its
    /// grid. The first row also becomes the default focus.
    /// </summary>
    private static readonly (Z3KQuickRaceLeague League, string Name, string Id, string Fallback)[] Leagues =
    {
        (Z3KQuickRaceLeague.BeginnerLeague, "BL", "qr.league.beginner", "BEGINNER LEAGUE"),
        (Z3KQuickRaceLeague.MediumLeague, "ML", "qr.league.medium", "MEDIUM LEAGUE"),
        (Z3KQuickRaceLeague.ProLeague, "PL", "qr.league.pro", "PRO LEAGUE"),
    };

    // ---- the league page and the grids ----

    public static void BuildLeagues(RectTransform panel, MenuLogic menu)
    {
        // The panel must already carry a NavigationScope. It is used at the end, once there is a
        // tile to give it as default.
        var scope = panel.GameObject.GetComponent<NavigationScope>()!;
        // Built inactive: the component's creation code runs when the menu first shows the panel.
        var title = MenuUi.Title(panel.Transform, "Title", "qr.title", "QUICK RACE", UiStyle.HeadingSize + 8);
        title.RectTransform.Anchor(TextAnchor.UpperCenter, new Vector2(0, -16), new Vector2(800, 60));

        // The buttons below bind to this instance's methods, so it is created before them. Its
        // page, grid and button fields are filled in as the parts are made and are complete only
        // at the end of this method.
        var sel = panel.GameObject.AddComponent<Z3KQuickRaceSelection>();
        sel.m = menu;

        var leaguePage = MenuUi.Layer(panel.Transform, "leagueSelection");
        leaguePage.Stretch(new RectOffset(60, 60, 100, 110));
        // Shown again from a grid, the page's opener is a grid button; were the page to hand focus back to it when the
        // panel closes, that hidden button would win over the panel's own opener and the main menu would fall back to
        // its first button. The page gets its focus from its default (the league last picked) instead.
        leaguePage.GameObject.AddComponent<NavigationScope>().RestoreFocus = false;
        var row = UiFactory.CreateUiObject("Leagues", leaguePage.Transform);
        // Three tiles of 320 and two gaps of 30 give a width of 1020. The layout group shares that
        // width out, so another league in the table needs a wider row or the tiles get narrower.
        row.Anchor(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(3 * 320 + 2 * 30, 400));
        var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 30;
        h.ControlChildWidth = h.ControlChildHeight = h.ChildForceExpandWidth = h.ChildForceExpandHeight = true;

        var racePage = MenuUi.Layer(panel.Transform, "raceSelection");
        racePage.Stretch(new RectOffset(40, 40, 84, 100));
        racePage.GameObject.AddComponent<NavigationScope>();

        Button? first = null;
        foreach (var (league, code, id, fallback) in Leagues)
        {
            // The handler is chosen per league, with the beginner league as the default arm. A
            // league added to the table without its own arm here would open the beginner grid.
            var tile = MenuUi.Button(row.Transform, league + "Button", id, fallback, league switch
            {
                Z3KQuickRaceLeague.MediumLeague => sel.SelectML,
                Z3KQuickRaceLeague.ProLeague => sel.SelectPL,
                _ => sel.SelectBL,
            }, ButtonLook.Secondary);
            // The button's own label is moved to the lower part of the tile. It starts 70 above
            // the bottom edge, just clear of the star count, which begins at 24 and is 36 high, so
            // ends at 60.
            var label = tile.Transform.Find("Text")!.GetComponent<RectTransform>()!;
            label.StretchBottom(60, 12, 70);
            var pic = UiFactory.CreateImage(tile.Transform, "Picture", Pictures.TryGet("Leagues/" + league), Color.White);
            pic.RectTransform.Anchor(TextAnchor.UpperCenter, new Vector2(0, -24), new Vector2(200, 200));
            pic.PreserveAspect = true;
            // The pictures and icons on a tile take no pointer hits, so a click on them lands on
            // the button beneath.
            pic.RaycastTarget = false;
            var starIcon = UiFactory.CreateImage(tile.Transform, "StarIcon", Pictures.TryGet("Icons/star_full"), Color.White);
            starIcon.RectTransform.Anchor(TextAnchor.LowerCenter, new Vector2(-50, 24), new Vector2(36, 36));
            starIcon.RaycastTarget = false;
            var stars = UiFactory.CreateText(tile.Transform, "Stars", "", UiStyle.BodySize, TextAnchor.MiddleLeft, UiStyle.Warning);
            stars.RectTransform.Anchor(TextAnchor.LowerCenter, new Vector2(30, 24), new Vector2(120, 36));
            // The league is set after the component is added. That works because the panel is
            // still inactive: LeagueStars reads the field in OnEnable, which comes later.
            stars.GameObject.AddComponent<LeagueStars>().league = league;
            if (league != Z3KQuickRaceLeague.BeginnerLeague)
            {
                // The object's name matters: Z3KQuickRaceSelection.OnEnable looks up a child
                // called "Locked" on the medium and pro tiles. The beginner tile has no such
                // child.
                var locked = UiFactory.CreateImage(tile.Transform, "Locked", Pictures.TryGet("Icons/lock_overlay"), Color.White);
                locked.RectTransform.Anchor(TextAnchor.UpperRight, new Vector2(-12, -12), new Vector2(56, 56));
                locked.RaycastTarget = false;
                locked.GameObject.SetActive(false);
            }
            if (league == Z3KQuickRaceLeague.BeginnerLeague) sel.beginnerLeagueButton = tile;
            if (league == Z3KQuickRaceLeague.MediumLeague) sel.mediumLeagueButton = tile;
            if (league == Z3KQuickRaceLeague.ProLeague) sel.proLeagueButton = tile;
            // Keeps the tile of the first table row only, since later passes find the variable
            // already set.
            first ??= tile;

            // Each grid is built up front and stays hidden, so choosing a league later only
            // switches objects on and off.
            var grid = BuildGrid(racePage.Transform, code + "Races", league, Z3KQuickRaceSelection.RacesOf(league), id, fallback);
            switch (league)
            {
                case Z3KQuickRaceLeague.BeginnerLeague: sel.BLRaces = grid; break;
                case Z3KQuickRaceLeague.MediumLeague: sel.MLRaces = grid; break;
                case Z3KQuickRaceLeague.ProLeague: sel.PLRaces = grid; break;
            }
        }
        leaguePage.GameObject.GetComponent<NavigationScope>()!.DefaultSelection = first;
        // Until these two are set, showing a page does nothing, because the selection skips null
        // objects.
        sel.leagueSelection = leaguePage.GameObject;
        sel.raceSelection = racePage.GameObject;
        // The grids' common parent starts hidden as well, so a race button becomes active only
        // when both its own grid and this page are switched on.
        racePage.GameObject.SetActive(false);

        // OnBack decides by whether the race page is active: from a grid it returns to the league
        // page, otherwise it leaves the panel. One button therefore serves both pages.
        var back = MenuUi.Button(panel.Transform, "BackButton", "common.back", "BACK", sel.OnBack, ButtonLook.Secondary);
        back.RectTransform.Anchor(TextAnchor.LowerLeft, new Vector2(32, 28), new Vector2(200, 60));
        // The panel raises the popup flag, so the menu's own Escape is off here: the back button answers it.
        MenuUi.PressOnBack(back, BackKey.PanelPriority);
        scope.DefaultSelection = first;
    }

    /// <summary>
    /// Makes one league's page: a heading with the league's name over a centred grid with a button
    /// per race. The returned holder is inactive, and ShowRaceSelection activates the one that
    /// belongs to the selected league.
    /// </summary>
    private static GameObject BuildGrid(Transform parent, string name, Z3KQuickRaceLeague league, QuickRaceInfo[] races, string id, string fallback)
    {
        var holder = MenuUi.Layer(parent, name);
        var heading = MenuUi.Label(holder.Transform, "LeagueName", id, fallback, UiStyle.HeadingSize, TextAnchor.MiddleCenter, UiStyle.AccentLight);
        heading.RectTransform.StretchTop(48, 0, 8);
        var cells = UiFactory.CreateUiObject("Races", holder.Transform);
        // Integer division rounded up, so a part-filled last row still counts: 8 races give (8 +
        // 5) / 6 = 2 rows, and 12 give 17 / 6 = 2 as well, where a plain 8 / 6 would give 1.
        int rows = (races.Length + GridColumns - 1) / GridColumns;
        const float cell = 150f, gap = 20f;
        // There is one gap fewer than there are cells in each direction. Six columns come to 6 *
        // 150 + 5 * 20 = 1000 wide, and two rows to 2 * 150 + 20 = 320 high.
        cells.Anchor(TextAnchor.MiddleCenter, new Vector2(0, -24), new Vector2(GridColumns * cell + (GridColumns - 1) * gap, rows * cell + (rows - 1) * gap));
        var grid = cells.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(cell, cell);
        grid.Spacing = new Vector2(gap, gap);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = GridColumns;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        // Buttons are numbered from 1 while the array starts at 0. The number on the label is the
        // one OnSelectScene expects as its race number.
        for (int i = 0; i < races.Length; i++)
            RaceButton(cells.Transform, i + 1, league, races[i]);
        holder.GameObject.SetActive(false);
        return holder.GameObject;
    }

    /// <summary>
    /// Builds one race button from back to front and gives each part to its CareerRaceButton. The
    /// race's mode is used here only for the icon; its opponent count and length are not shown on
    /// the button.
    /// </summary>
    private static void RaceButton(Transform parent, int n, Z3KQuickRaceLeague league, QuickRaceInfo race)
    {
        // The invariant culture keeps the digits independent of the player's locale, which matters
        // because the component reads the number back from the label.
        string num = n.ToString(CultureInfo.InvariantCulture);
        var b = UiFactory.CreateButton(parent, "Race" + num, "", ButtonLook.Secondary);
        var text = b.Transform.Find("Text")!.GetComponent<Text>()!;
        // The label is found under its default name "Text" and renamed only afterwards, so a later
        // search for "Text" on this button would find nothing.
        text.GameObject.Name = "raceNum";
        text.Value = num;
        text.FontSize = text.MaxSize = UiStyle.TitleSize;
        // The larger inset at the bottom leaves room for the stars and the rank strip.
        text.RectTransform.Stretch(new RectOffset(8, 8, 10, 56));
        // Added while the panel is still hidden: the button reads its number from the label when first shown.
        var rb = b.GameObject.AddComponent<CareerRaceButton>();
        rb.raceType = GameType.QUickRace;
        rb.league = league;
        rb.button = b;
        rb.raceNum = text;
        // The listener is bound to this button's own component, which carries the league and the
        // number label, so no race index has to be captured here.
        b.OnClick.AddListener(rb.StartRace);

        // The path is built from the enum member's name, for example "Modes/Knockout", so renaming
        // a GameMode member changes which picture is looked up.
        var mode = UiFactory.CreateImage(b.Transform, "ModeIcon", Pictures.TryGet("Modes/" + race.mode), UiStyle.TextMuted);
        mode.RectTransform.Anchor(TextAnchor.UpperLeft, new Vector2(8, -8), new Vector2(30, 30));
        mode.PreserveAspect = true;
        mode.RaycastTarget = false;

        // The strip has the same height and bottom offset as the rank text and is made before it,
        // so the text is drawn over the dark band.
        var strip = UiFactory.CreateImage(b.Transform, "blackstrip", null, new Color(0f, 0f, 0f, 0.45f));
        strip.RectTransform.StretchBottom(26, 0, 10);
        strip.RaycastTarget = false;
        rb.blackstrip = strip.GameObject;
        var rank = UiFactory.CreateText(b.Transform, "raceRank", "", UiStyle.SmallSize - 2, TextAnchor.MiddleCenter, UiStyle.Warning);
        rank.RectTransform.StretchBottom(26, 4, 10);
        rank.BestFit = true;
        rank.MinSize = 10;
        rb.raceRank = rank;

        var starRow = UiFactory.CreateUiObject("Stars", b.Transform);
        // The stars start 38 above the bottom edge, just over the rank strip, which covers 10 to
        // 36.
        starRow.StretchBottom(28, 20, 38);
        var sh = starRow.GameObject.AddComponent<HorizontalLayoutGroup>();
        sh.Spacing = 2;
        sh.ControlChildWidth = sh.ControlChildHeight = sh.ChildForceExpandWidth = sh.ChildForceExpandHeight = true;
        // Stars are stored from left to right, so index 0 is the leftmost.
        var stars = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            var star = UiFactory.CreateImage(starRow.Transform, "Star" + (i + 1).ToString(CultureInfo.InvariantCulture), Pictures.TryGet("Icons/star_full"), Color.White);
            star.PreserveAspect = true;
            star.RaycastTarget = false;
            stars[i] = star.GameObject;
        }
        rb.stars = stars;

        // Created after the number, icon, rank and stars so that it covers them when active, and
        // before the lock icon so that the icon stays on top.
        var lockBg = UiFactory.CreateImage(b.Transform, "lockBg", null, new Color(0f, 0f, 0f, 0.5f));
        lockBg.RectTransform.Stretch();
        lockBg.CornerRadius = UiStyle.CornerRadius;
        lockBg.RaycastTarget = false;
        // Only the career grid darkens a locked button; a league button shows its lock icon alone.
        lockBg.GameObject.SetActive(false);
        rb.lockBg = lockBg.GameObject;
        var lockIcon = UiFactory.CreateImage(b.Transform, "lockicon", Pictures.TryGet("Icons/lock_overlay"), Color.White);
        lockIcon.RectTransform.Anchor(TextAnchor.LowerCenter, new Vector2(0, 12), new Vector2(44, 44));
        lockIcon.PreserveAspect = true;
        lockIcon.RaycastTarget = false;
        rb.lockicon = lockIcon.GameObject;
    }

    // ---- the free-configuration screen ----

    public static void BuildFree(RectTransform panel, MenuLogic menu)
    {
        var scope = panel.GameObject.GetComponent<NavigationScope>()!;
        var title = MenuUi.Title(panel.Transform, "Title", "menu.freedrive", "FREE DRIVE", UiStyle.HeadingSize + 8);
        title.RectTransform.Anchor(TextAnchor.UpperCenter, new Vector2(0, -16), new Vector2(800, 60));
        // Added before anything else is laid out, because the map view, arrows and labels below
        // all take their measures from its mapImageHeightOffset.
        var qr = panel.GameObject.AddComponent<QuickRace>();

        // The map strip on the left: one picture per catalogue map, one picture height apart.
        var left = UiFactory.CreateUiObject("MapColumn", panel.Transform);
        // The extra 112 leaves 56 on each side of the picture: enough for an arrow 52 wide and a
        // gap of 4.
        left.Anchor(TextAnchor.UpperLeft, new Vector2(48, -96), new Vector2(MapWidth + 112, 440));
        var caption = MenuUi.Label(left.Transform, "MapLabel", "qr.map", "MAP", UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.TextMuted);
        caption.RectTransform.StretchTop(28, 0, 0);
        var view = UiFactory.CreatePanel(left.Transform, "MapView", UiStyle.PanelDeep, 0f, shadow: false);
        // The view is exactly one picture high and masked, so only the part of the strip lying
        // behind it can be seen.
        view.RectTransform.Anchor(TextAnchor.UpperCenter, new Vector2(0, -32), new Vector2(MapWidth, qr.mapImageHeightOffset));
        view.GameObject.AddComponent<Mask>();
        var strip = UiFactory.CreateUiObject("MapScrollviewContent", view.Transform);
        // The strip has no size of its own. It is only an origin for the pictures, and moving it
        // scrolls all of them together.
        strip.Anchor(TextAnchor.MiddleCenter, Vector2.Zero, Vector2.Zero);
        var maps = GameSettings.Instance.AllMaps;
        for (int i = 0; i < maps.Length; i++)
        {
            var pic = UiFactory.CreateImage(strip.Transform, maps[i].Id, Pictures.TryGet(GamePictures.MapPrefix + maps[i].Id), Color.White);
            // Picture i is centred one and a half heights plus i heights below the strip's origin.
            // With a height of 200, map 0 lies at -300 and map 1 at -500, so the strip has to be
            // raised by 300 or 500 to bring them into view. Code that moves the strip must use the
            // same formula.
            pic.RectTransform.Anchor(TextAnchor.MiddleCenter, new Vector2(0, -(qr.mapImageHeightOffset * (i + 1) + qr.mapImageHeightOffset * 0.5f)),
                new Vector2(MapWidth, qr.mapImageHeightOffset));
            pic.RaycastTarget = false;
        }
        qr.MapScrollviewContent = strip;
        // The whole picture is the map row for the keyboard and pad: left and right change the map.
        var mapButton = UiFactory.CreateButton(view.Transform, "MapButton", "", ButtonLook.Ghost);
        mapButton.RectTransform.Stretch();
        // Fully transparent, so the button covers the map picture without tinting it.
        mapButton.GameObject.GetComponent<Image>()!.Color = new Color(1f, 1f, 1f, 0f);
        // Passes -1 for left and 1 for right to OnChangeMap, the same values as the two arrow
        // buttons.
        mapButton.GameObject.AddComponent<StepperKeys>().Step = qr.OnChangeMap;
        // From here on the parts are made after the map button, so they are drawn above it; with
        // pointer hits off they leave it clickable.
        var nameBar = UiFactory.CreateImage(view.Transform, "NameBar", null, new Color(0f, 0f, 0f, 0.55f));
        nameBar.RectTransform.StretchTop(48, 0, 0);
        nameBar.RaycastTarget = false;
        qr.MapName = UiFactory.CreateText(view.Transform, "MapName", "", UiStyle.HeadingSize - 4, TextAnchor.MiddleCenter);
        qr.MapName.Bold = true;
        qr.MapName.RectTransform.StretchTop(48, 12, 0);
        qr.Lock = UiFactory.CreateImage(view.Transform, "Lock", Pictures.TryGet("Icons/lock_overlay"), Color.White);
        qr.Lock.RectTransform.Anchor(TextAnchor.MiddleCenter, new Vector2(-50, -14), new Vector2(96, 96));
        qr.Lock.PreserveAspect = true;
        qr.Lock.RaycastTarget = false;
        // A child of the lock picture, so it moves with the lock and disappears when the lock's
        // object is switched off.
        qr.LockEventImage = UiFactory.CreateImage(qr.Lock.Transform, "LockEventImage", null, Color.White);
        qr.LockEventImage.RectTransform.Anchor(TextAnchor.MiddleRight, new Vector2(110, 0), new Vector2(96, 96));
        qr.LockEventImage.PreserveAspect = true;
        qr.LockEventImage.RaycastTarget = false;
        // The offset skips the caption's 32, goes down half a picture and comes back up 36, since
        // the arrow hangs from its top edge. With a picture height of 200 that is -32 - 100 + 36 =
        // -96. Both arrows must use the same value to stay level.
        Arrow(left.Transform, "MapLeft", TextAnchor.UpperLeft, new Vector2(0, -32 - qr.mapImageHeightOffset / 2 + 36), -1, qr.OnChangeMap);
        Arrow(left.Transform, "MapRight", TextAnchor.UpperRight, new Vector2(0, -32 - qr.mapImageHeightOffset / 2 + 36), 1, qr.OnChangeMap);
        qr.TopLabel = UiFactory.CreateText(left.Transform, "TopLabel", "", UiStyle.BodySize, TextAnchor.MiddleCenter);
        // Both labels are placed below the picture from its height: with 200, this one covers 242
        // to 278 and the bottom label starts at 282.
        qr.TopLabel.RectTransform.StretchTop(36, 56, 32 + qr.mapImageHeightOffset + 10);
        qr.TopLabel.BestFit = true;
        qr.BottomLabel = UiFactory.CreateText(left.Transform, "BottomLabel", "", UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.TextMuted);
        qr.BottomLabel.RectTransform.StretchTop(30, 56, 32 + qr.mapImageHeightOffset + 50);
        qr.BottomLabel.BestFit = true;

        // The set-up rows on the right.
        var right = UiFactory.CreateUiObject("Rows", panel.Transform);
        // Room for four rows at a pitch of 96. A fifth call to Row would land below this area
        // unless the height grows with it.
        right.Anchor(TextAnchor.UpperRight, new Vector2(-48, -110), new Vector2(520, 4 * 96));
        int row = 0;
        // Builds the next row from the top: icon, caption, two arrows and a value button between
        // them. All the ways to change the value go through the same step callback. The row
        // counter is captured from the enclosing method, so the order of the calls is the order on
        // screen.
        RectTransform Row(string name, string id, string fallback, string icon, Action<int> step, out GameObject rowIcon, out Button value, out GameObject leftArrow, out GameObject rightArrow)
        {
            var r = UiFactory.CreateUiObject(name, right.Transform);
            // The counter goes up here, after its value is used, which is why the icon below works
            // with row - 1. For the third row the offset is 2 * 96 = 192 and the icon sits at -192
            // - 6 = -198.
            r.StretchTop(84, 0, row++ * 96);
            // The icon's parent is the column, not the row, so hiding the row leaves it visible.
            // Callers therefore get it back separately, and it has to be switched together with
            // the row.
            var ic = UiFactory.CreateImage(right.Transform, name + "Icon", Pictures.TryGet("Icons/" + icon), UiStyle.AccentLight);
            ic.RectTransform.Anchor(TextAnchor.UpperLeft, new Vector2(0, -(row - 1) * 96 - 6), new Vector2(30, 30));
            ic.PreserveAspect = true;
            ic.RaycastTarget = false;
            rowIcon = ic.GameObject;
            var cap = MenuUi.Label(r.Transform, "Caption", id, fallback, UiStyle.SmallSize, TextAnchor.MiddleLeft, UiStyle.TextMuted);
            cap.RectTransform.StretchTop(30, 0, 4);
            // Moves only the caption's left edge, to 40, past the icon that is 30 wide.
            cap.RectTransform.OffsetMin = new Vector2(40, cap.RectTransform.OffsetMin.Y);
            leftArrow = Arrow(r.Transform, "Left", TextAnchor.LowerLeft, Vector2.Zero, -1, step).GameObject;
            rightArrow = Arrow(r.Transform, "Right", TextAnchor.LowerRight, Vector2.Zero, 1, step).GameObject;
            value = UiFactory.CreateButton(r.Transform, "Value", "", ButtonLook.Secondary);
            value.RectTransform.AnchorMin = new Vector2(0, 0);
            value.RectTransform.AnchorMax = new Vector2(1, 0);
            value.RectTransform.Pivot = new Vector2(0.5f, 0);
            // An inset of 64 on each side clears an arrow of 52 with 12 to spare, and the height
            // of 52 matches the arrows.
            value.RectTransform.OffsetMin = new Vector2(64, 0);
            value.RectTransform.OffsetMax = new Vector2(-64, 52);
            value.GameObject.AddComponent<StepperKeys>().Step = step;
            // Pressing the value itself steps forward, so a row can also be changed with the
            // confirm key alone.
            value.OnClick.AddListener(() => step(1));
            var t = value.Transform.Find("Text")!.GetComponent<RectTransform>()!;
            // Keeps the text clear of the value's picture, which starts at 12 and is 36 wide, so
            // ends at 48.
            t.OffsetMin = new Vector2(52, t.OffsetMin.Y);
            return r;
        }
        // Makes one picture per path, all in the same place and all hidden. The array keeps the
        // order of the paths, so an index chosen by the screen picks the picture, and at most one
        // should be active at a time.
        GameObject[] Icons(Transform parent, string prefix, IEnumerable<string> pictures)
        {
            var list = new List<GameObject>();
            int i = 0;
            foreach (var p in pictures)
            {
                var img = UiFactory.CreateImage(parent, prefix + (i++).ToString(CultureInfo.InvariantCulture), Pictures.TryGet(p), Color.White);
                img.RectTransform.Anchor(TextAnchor.MiddleLeft, new Vector2(12, 0), new Vector2(36, 36));
                img.PreserveAspect = true;
                img.RaycastTarget = false;
                img.GameObject.SetActive(false);
                list.Add(img.GameObject);
            }
            return list.ToArray();
        }
        static Text ValueText(Button b) => b.Transform.Find("Text")!.GetComponent<Text>()!;

        var modeRow = Row("Mode", "qr.mode", "MODE", "flag", qr.OnGameModeChange, out _, out var modeValue, out _, out _);
        // There is a picture for every GameMode member, in ascending order of the enum's values.
        // Index and enum value agree only while the members are numbered from 0 without gaps.
        qr.GameModeImages = Icons(modeValue.Transform, "GameModeImage", Enum.GetValues<GameMode>().Select(m => "Modes/" + m));
        qr.ModeName = ValueText(modeValue);
        var difficultyRow = Row("Difficulty", "qr.difficulty", "DIFFICULTY", "gear", qr.OnDifficultyChange, out var difficultyIcon, out var difficultyValue, out _, out _);
        qr.DifficultyImages = Icons(difficultyValue.Transform, "DifficultyImage", new[] { "Difficulty/0", "Difficulty/1", "Difficulty/2" });
        // The difficulty pictures are wider than the other icons, so the left-hand placement from
        // Icons is replaced with a centred one.
        foreach (var d in qr.DifficultyImages)
        {
            var rt = d.GetComponent<RectTransform>()!;
            rt.Anchor(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(120, 36));
        }
        // Row and icon are both handed over because they are separate objects; the same holds for
        // the length and opponents rows below.
        qr.DifficultyHolder = difficultyRow.GameObject;
        qr.DifficultyIcon = difficultyIcon;
        var lengthRow = Row("Length", "qr.length", "LENGTH", "ruler", qr.OnLengthChange, out var lengthIcon, out var lengthValue, out var lengthLeft, out var lengthRight);
        qr.LengthImages = Icons(lengthValue.Transform, "LengthImage", new[] { "Icons/mountain", "Icons/gate", "Icons/flag" });
        qr.LengthText = ValueText(lengthValue);
        qr.LengthHolder = lengthRow.GameObject;
        qr.LengthIcon = lengthIcon;
        // Index 0 is the left arrow and index 1 the right one, as for the opponent buttons.
        qr.LengthButtons = new[] { lengthLeft, lengthRight };
        var opponentsRow = Row("Opponents", "qr.opponents", "OPPONENTS", "opponents", qr.OnOpponentsChange, out var opponentsIcon, out var opponentsValue, out var oppLeft, out var oppRight);
        qr.OpponentImages = Icons(opponentsValue.Transform, "OpponentImage", new[] { "Icons/opponents", "Icons/grid", "Icons/close" });
        qr.OpponentText = ValueText(opponentsValue);
        qr.OpponentsHolder = opponentsRow.GameObject;
        qr.OpponentsIcon = opponentsIcon;
        qr.OpponentButtons = new[] { oppLeft, oppRight };
        _ = modeRow;

        // The screen's own OnBack runs first, while the panel is still the one shown; only then
        // does the menu leave it.
        var back = MenuUi.Button(panel.Transform, "BackButton", "common.back", "BACK", () => { qr.OnBack(); menu.OnBackMenu(); }, ButtonLook.Secondary);
        back.RectTransform.Anchor(TextAnchor.LowerLeft, new Vector2(32, 28), new Vector2(200, 60));
        MenuUi.PressOnBack(back, BackKey.PanelPriority);
        var next = MenuUi.Button(panel.Transform, "Next", "common.next", "NEXT", () =>
        {
            // Runs before the garage is shown, so the screen's choice is made by the time the
            // garage panel is enabled.
            qr.OnSelect();
            menu.GarageGA("Free Drive");
            menu.OnShowMenu(menu.GarageMenu);
        });
        next.RectTransform.Anchor(TextAnchor.LowerRight, new Vector2(-32, 28), new Vector2(240, 64));
        qr.Next = next;
        // A closed map opens in the career: the button leads there.
        var unlock = MenuUi.Button(panel.Transform, "Unlock", "common.unlock", "UNLOCK", () => menu.OnShowMenu(menu.CarrerMenu), ButtonLook.Secondary);
        // Has exactly the same place and size as the Next button, so only one of the two may be
        // visible at a time.
        unlock.RectTransform.Anchor(TextAnchor.LowerRight, new Vector2(-32, 28), new Vector2(240, 64));
        qr.Unlock = unlock;
        scope.DefaultSelection = next;
        // Added last, when the screen has all its parts, because showing the panel makes this
        // component call into the screen.
        panel.GameObject.AddComponent<RefreshOnShow>().screen = qr;
    }

    /// <summary>
    /// Makes a square arrow button that calls step with dir, -1 or 1. The sign also picks the
    /// picture, so an arrow cannot point one way and step the other.
    /// </summary>
    private static Button Arrow(Transform parent, string name, TextAnchor at, Vector2 pos, int dir, Action<int> step)
    {
        var b = UiFactory.CreateButton(parent, name, "", ButtonLook.Secondary);
        b.RectTransform.Anchor(at, pos, new Vector2(52, 52));
        var icon = UiFactory.CreateImage(b.Transform, "Icon", Pictures.TryGet(dir < 0 ? "Icons/back" : "Icons/next"), Color.White);
        icon.RectTransform.Stretch(new RectOffset(10, 10, 10, 10));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        b.OnClick.AddListener(() => step(dir));
        // The value between the arrows takes left and right from the keyboard; the arrows are for the pointer.
        b.Navigable = false;
        return b;
    }

    /// <summary>
    /// Each time the free screen is shown it starts as a free drive on the map last chosen, and shows the settings
    /// again (a league race may have changed them since).
    /// </summary>
    private sealed class RefreshOnShow : Component
    {
        /// <summary>
        /// Assigned right after the component is added. The null checks in OnEnable cover a call
        /// that comes before that.
        /// </summary>
        public QuickRace? screen;
        /// <summary>
        /// False until Start has run, so the first OnEnable skips RefreshAll and only later
        /// showings refresh the whole screen.
        /// </summary>
        private bool started;

        protected override void Start() => started = true;

        protected override void OnEnable()
        {
            // Free drive is selected before the refresh, so that RefreshAll displays the values
            // this call leaves behind.
            screen?.OnGameModeFreeRide();
            if (started) screen?.RefreshAll();
        }
    }
}

/// <summary>A league's stars won so far, out of three per race.</summary>
public sealed class LeagueStars : Component
{
    /// <summary>
    /// Has to be set before the object is first enabled, since OnEnable counts for whatever league
    /// is stored here.
    /// </summary>
    public Z3KQuickRaceLeague league;

    /// <summary>
    /// Counts again on every enable, so stars won in a race appear when the league page is next
    /// shown. Nothing updates the label while it stays visible.
    /// </summary>
    protected override void OnEnable()
    {
        var label = GameObject.GetComponent<Text>();
        if (label is null) return;
        var profile = PlayerProfile.Instance;
        // The race count gives both the loop's range and the total: 12 races make at most 36
        // stars, shown for instance as "7/36". A league without races shows "0/0".
        int count = Z3KQuickRaceSelection.RaceCount(league), won = 0;
        // Races are counted from 0 here, unlike the numbers on the grid's buttons. The clamp keeps
        // each stored value within 0 to 3, so -1 adds nothing and 5 adds 3, and the sum cannot
        // pass the total.
        for (int i = 0; i < count; i++) won += Math.Clamp(profile.GetStarForQR(league, i), 0, 3);
        label.Value = won.ToString(CultureInfo.InvariantCulture) + "/" + (3 * count).ToString(CultureInfo.InvariantCulture);
    }
}
