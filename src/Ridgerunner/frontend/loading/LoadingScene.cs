/*
 * Creates the loading screen's objects in code and hands them to one Loading component, which then
 * does the running. Register gives Build to the scene manager and adds the screen-tour entries.
 * Build reads GameSettings for the pictures and fills the component's fields while its object is
 * inactive, then activates it, so the race must be described in GameSettings before the scene is
 * loaded. A tour entry prepares such a race, loads the scene and leaves a TourStep behind, which
 * waits for the map and then opens the wanted page.
 */
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// Builds "LoadingScene": the plain loading layer (back to the menu, free drive), the race card with the map's
/// picture, the build progress and the dots, the tip line, the mode introduction and the four how-to pages.
/// </summary>
public static class LoadingScene
{
    public const string SceneName = Loading.SceneName;

    public static void Register()
    {
        SceneManager.Register(SceneName, _ => Build());
        // With both intro and howTo false the tour step changes nothing, so the bare card stays up
        // with its Next button.
        Tools.ScreenTour.Register("Loading-Card", () => Tour(GameMode.Jam, introduced: true, intro: false), 150);
        Tools.ScreenTour.Register("Loading-Intro", () => Tour(GameMode.Jam, introduced: false, intro: true), 160);
        Tools.ScreenTour.Register("Loading-HowTo", () => Tour(GameMode.Collector, introduced: false, intro: false, howTo: true), 160);
    }

    /// <summary>For the screen tour: the card of a gate-hunter race on the first map (never started).</summary>
    private static void Tour(GameMode mode, bool introduced, bool intro, bool howTo = false)
    {
        // The settings have to be complete before LoadScene below, because Build and then
        // Loading.Start read them to fill the card.
        MenuScene.StandInRace(mode);
        // Jam and Collector show this number on the laps line, so the card reads "Target" and 10.
        GameSettings.Instance.checkpointAmmount = 10;
        // Overwrites the stored flag that OnNextClicked checks: 1 makes Next start the race at
        // once, 0 makes it show the introduction first. IntroduceMode sets it back to 1 when the
        // step runs it.
        Ridgerunner.Engine.Storage.Prefs.SetInt(Loading.IntroducedKey(mode), introduced ? 1 : 0);
        SceneManager.LoadScene(SceneName);
        var go = new GameObject("TourLoading");
        // The helper must outlive the scene change, or it would be gone before the Loading
        // component it waits for exists.
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<TourStep>().Action = l =>
        {
            if (intro) l.IntroduceMode(mode);
            // IntroduceMode only opens the introduction; IntroPopupLetsRace then closes it and
            // opens the how-to page, chosen by GameSettings.GameMode and not by the captured mode.
            if (howTo) { l.IntroduceMode(mode); l.IntroPopupLetsRace(); }
        };
    }

    private sealed class TourStep : Component
    {
        public Action<Loading>? Action;
        /// <summary>
        /// Kept once found, so the step stays tied to that one screen and can tell when it is
        /// destroyed.
        /// </summary>
        private Loading? target;
        private int frames;
        protected override void Update()
        {
            // Acts once the map is built behind the card, as a player pressing Next would.
            target ??= FindObjectOfType<Loading>();
            var l = target;
            // The tour may move on before the map is ready. The helper survives scene loads, so it
            // has to remove itself here or it would stay on with a dead target.
            if (l is not null && !Alive(l)) { Destroy(GameObject); return; }
            // The frame count is reached only when the first two tests pass, so it counts frames
            // after the map is ready: the first two return and the third acts.
            if (l is null || !l.MapReady || ++frames < 3) return;
            Action?.Invoke(l);
            Destroy(GameObject);
        }
    }

    public static void Build()
    {
        var canvas = MenuUi.Canvas("LoadingCanvas");
        var root = canvas.Transform;
        var backdrop = UiFactory.CreatePanel(root, "Backdrop", UiStyle.Backdrop, 0f, shadow: false);
        backdrop.RectTransform.Stretch();
        var settings = GameSettings.Instance;
        // A remainder in C# takes the sign of the dividend, so Math.Abs keeps the index from going
        // negative: with four pictures, -7 gives 3 instead of -3.
        var bg = UiFactory.CreateImage(root, "Background", Pictures.TryGet($"Menu/Backgrounds/{Math.Abs(settings.lastMenuImage) % GamePictures.BackgroundCount}"), Color.White);
        bg.RectTransform.Stretch();
        bg.RaycastTarget = false;

        var holder = new GameObject("Loading");
        // Inactive while the fields are filled, so that Awake and Start do not run on a half-built
        // screen.
        holder.SetActive(false);
        var l = holder.AddComponent<Loading>();

        // The plain layer: back to the menu, or a free drive.
        var menuLoad = MenuUi.Layer(root, "MenuLoad");
        var plain = MenuUi.Label(menuLoad.Transform, "Text", "loading.text", "LOADING..", UiStyle.HeadingSize, TextAnchor.MiddleCenter, UiStyle.Text, MenuUi.Upper);
        plain.Bold = true;
        plain.RectTransform.Anchor(TextAnchor.MiddleCenter, new Vector2(0, 20), new Vector2(600, 60));
        l.MenuLoad = menuLoad.GameObject;

        // The race card.
        var gameLoad = MenuUi.Layer(root, "GameLoad");
        var scope = gameLoad.GameObject.AddComponent<NavigationScope>();
        l.GameLoad = gameLoad.GameObject;
        var card = UiFactory.CreatePanel(gameLoad.Transform, "Card");
        card.RectTransform.Anchor(TextAnchor.MiddleCenter, new Vector2(0, 20), new Vector2(1000, 520));
        var c = card.Transform;
        // Loading.FillCard sets this sprite again from the same path when a race card is shown.
        var map = UiFactory.CreateImage(c, "MapPicture", Pictures.TryGet(GamePictures.MapPrefix + settings.mapPath), Color.White);
        map.RectTransform.Anchor(TextAnchor.UpperLeft, new Vector2(32, -32), new Vector2(448, 252));
        map.PreserveAspect = true;
        l.mapPicture = map;

        // Adds one caption and value row to the card and returns the value, left blank for
        // FillCard. The caption goes out separately because the laps row has to rename its own.
        Text Line(string name, string id, string fallback, int row, out Text caption)
        {
            var r = UiFactory.CreateUiObject(name, c);
            // Rows step down by 62 and are 54 high, leaving a gap of 8: row 0 starts at -36 and
            // row 3 at -222.
            r.Anchor(TextAnchor.UpperLeft, new Vector2(512, -36 - row * 62), new Vector2(456, 54));
            caption = MenuUi.Label(r.Transform, "Caption", id, fallback, UiStyle.SmallSize, TextAnchor.MiddleLeft, UiStyle.TextMuted, MenuUi.Upper);
            caption.RectTransform.Anchor(TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(170, 50));
            var v = UiFactory.CreateText(r.Transform, "Value", "", UiStyle.BodySize, TextAnchor.MiddleLeft, UiStyle.Text);
            v.Bold = true;
            // A long map or mode name stays on one line and shrinks, down to size 14, to fit the
            // 280 wide column.
            v.Wrap = false;
            v.BestFit = true;
            v.MinSize = 14;
            v.MaxSize = UiStyle.BodySize;
            v.RectTransform.Anchor(TextAnchor.MiddleLeft, new Vector2(176, 0), new Vector2(280, 50));
            return v;
        }
        l.txtLevel = Line("Level", "loading.level", "MAP", 0, out _);
        l.txtGameMode = Line("GameMode", "loading.mode", "MODE", 1, out _);
        l.txtOpponents = Line("Opponents", "loading.opponents", "OPPONENTS", 2, out _);
        // The caption starts as "Laps"; FillCard binds it to "loading.target" for Jam and
        // Collector.
        l.txtLaps = Line("Laps", "loading.laps", "Laps", 3, out var lapsCaption);
        l.lblLaps = lapsCaption;

        var rewards = UiFactory.CreateUiObject("Rewards", c);
        rewards.Anchor(TextAnchor.UpperLeft, new Vector2(32, -304), new Vector2(936, 60));
        var rewardsCaption = MenuUi.Label(rewards.Transform, "Caption", "loading.rewards", "REWARDS", UiStyle.SmallSize, TextAnchor.MiddleLeft, UiStyle.TextMuted, MenuUi.Upper);
        rewardsCaption.RectTransform.Anchor(TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(160, 50));
        Text Place(string name, int place, float x)
        {
            var row = UiFactory.CreateUiObject(name, rewards.Transform);
            // The place, coin and amount share this row as their direct parent. FillCard hides the
            // third place through r3's parent, so another object put between them would leave part
            // of the row showing.
            row.Anchor(TextAnchor.MiddleLeft, new Vector2(x, 0), new Vector2(240, 56));
            // Only the ending is translated; the formatter puts the number in front, so place 2
            // with "nd" reads "2nd".
            var p = MenuUi.Label(row.Transform, "Place", $"format.{place}", place switch { 1 => "st", 2 => "nd", _ => "rd" }, UiStyle.BodySize, TextAnchor.MiddleLeft, UiStyle.AccentLight,
                s => place.ToString(System.Globalization.CultureInfo.InvariantCulture) + s);
            p.Bold = true;
            p.RectTransform.Anchor(TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(64, 50));
            var coin = UiFactory.CreateImage(row.Transform, "Coin", Pictures.TryGet("Icons/coin_gold"), Color.White);
            coin.RectTransform.Anchor(TextAnchor.MiddleLeft, new Vector2(66, 0), new Vector2(36, 36));
            var v = UiFactory.CreateText(row.Transform, "Coins", "", UiStyle.BodySize, TextAnchor.MiddleLeft, UiStyle.Warning);
            v.Bold = true;
            v.RectTransform.Anchor(TextAnchor.MiddleLeft, new Vector2(110, 0), new Vector2(130, 50));
            return v;
        }
        l.r1 = Place("First", 1, 170);
        l.r2 = Place("Second", 2, 420);
        l.r3 = Place("Third", 3, 670);

        var bar = UiFactory.CreatePanel(c, "Progress", UiStyle.Track, 6f, shadow: false);
        bar.RectTransform.Anchor(TextAnchor.LowerCenter, new Vector2(0, 112), new Vector2(936, 14));
        var fill = UiFactory.CreatePanel(bar.Transform, "Fill", UiStyle.Accent, 6f, shadow: false);
        fill.RectTransform.Stretch();
        // Loading moves the bar by setting FillAmount from 0 to 1, which needs the filled image
        // type.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        l.progressFill = fill;

        // Shares the bottom of the card with the Next button; ShowNext hides this one as it shows
        // the other.
        var loadingText = UiFactory.CreateUiObject("loadingText", c);
        loadingText.Anchor(TextAnchor.LowerCenter, new Vector2(0, 30), new Vector2(500, 64));
        // The text's own trailing dots are cut, since the circles beside it stand for them:
        // "LOADING.." becomes "LOADING".
        var lt = MenuUi.Label(loadingText.Transform, "Text", "loading.text", "LOADING..", UiStyle.BodySize, TextAnchor.MiddleLeft, UiStyle.Text,
            s => s.TrimEnd('.').ToUpperInvariant());
        lt.Bold = true;
        lt.RectTransform.Anchor(TextAnchor.MiddleLeft, new Vector2(60, 0), new Vector2(220, 60));
        var dots = new List<GameObject>();
        // AnimateLoading flips one dot every 0.1 seconds and wraps by the array's length. All five
        // start lit, so the first pass puts them out in turn and the next lights them again.
        for (int i = 0; i < 5; i++)
        {
            var d = UiFactory.CreateImage(loadingText.Transform, $"Dot{i + 1}", UiSprites.Circle, UiStyle.Accent);
            d.RectTransform.Anchor(TextAnchor.MiddleLeft, new Vector2(290 + i * 28, 0), new Vector2(16, 16));
            dots.Add(d.GameObject);
        }
        l.dots = dots.ToArray();
        l.loadingText = loadingText.GameObject;

        var next = MenuUi.Button(c, "nextButton", "common.next", "NEXT", l.OnNextClicked);
        next.RectTransform.Anchor(TextAnchor.LowerCenter, new Vector2(0, 26), new Vector2(280, 72));
        SubmitOnKey.Add(next);
        // Hidden until ShowNext reports the map built; in free drive it stays hidden, as the race
        // starts by itself.
        next.GameObject.SetActive(false);
        l.nextButton = next.GameObject;
        scope.DefaultSelection = next;

        // Placed on the root and not on the card, so hiding the card leaves the tip up.
        // Loading.Start hides it by itself when the tip count divides by three.
        var info = MenuUi.Label(root, "Info", "loading.tip", "Tip: the top three earn stars; the card shows the coins for each place.", UiStyle.SmallSize,
            TextAnchor.MiddleCenter, UiStyle.TextMuted);
        info.RectTransform.Anchor(TextAnchor.LowerCenter, new Vector2(0, 24), new Vector2(1100, 40));
        l.Info = info;

        // Layers of the introduction, kept as named objects for the flow's steps.
        GameObject Empty(string name)
        {
            var o = MenuUi.Layer(root, name).GameObject;
            o.SetActive(false);
            return o;
        }
        l.commonBG = Empty("commonBG");
        l.commonBG2 = Empty("commonBG2");
        l.TutsFader = Empty("TutsFader");
        l.TutsUI = Empty("TutsUI");
        l.firstPopup = Empty("firstPopup");
        l.h2pPanel = Empty("h2pPanel");

        var intro = MenuUi.Popup(root, "introPopup", new Vector2(820, 500), out var ibox);
        var title = UiFactory.CreateTitle(ibox.Transform, "introPopupTitle", "", UiStyle.HeadingSize);
        title.RectTransform.StretchTop(64, 20, 20);
        l.introPopupTitle = title;
        // The three pictures lie on the same spot, all hidden; IntroduceMode turns them off and
        // then shows the one for the mode. Knockout and ABRace use the race picture too.
        GameObject Pic(string name, GameMode m)
        {
            var img = UiFactory.CreateImage(ibox.Transform, name, Pictures.TryGet("Modes/" + m), Color.White);
            img.RectTransform.Anchor(TextAnchor.UpperCenter, new Vector2(0, -96), new Vector2(150, 150));
            img.PreserveAspect = true;
            img.GameObject.SetActive(false);
            return img.GameObject;
        }
        l.imgGate = Pic("imgGate", GameMode.Jam);
        l.imgCheckpoint = Pic("imgCheckpoint", GameMode.Collector);
        l.imgRace = Pic("imgRace", GameMode.Race);
        var desc = UiFactory.CreateText(ibox.Transform, "introPopupDesc", "", UiStyle.SmallSize + 2, TextAnchor.MiddleCenter);
        desc.Wrap = true;
        // Keeps the text between the picture, which ends 246 from the top, and the button, which
        // reaches 96 from the bottom.
        desc.RectTransform.Stretch(new RectOffset(40, 40, 262, 110));
        l.introPopupDesc = desc;
        var go = MenuUi.Button(ibox.Transform, "LetsRace", "loading.letsrace", "LET'S RACE!", l.IntroPopupLetsRace);
        go.RectTransform.Anchor(TextAnchor.LowerCenter, new Vector2(0, 26), new Vector2(300, 70));
        // The back key presses this button while the popup is open, so it leads onward; Loading's
        // own handler takes the key and does nothing.
        MenuUi.PressOnBack(go, BackKey.PopupPriority);
        SubmitOnKey.Add(go);
        // Relies on MenuUi.Popup having put a NavigationScope on the object; without one, building
        // the scene would fail here.
        intro.GameObject.GetComponent<NavigationScope>()!.DefaultSelection = go;
        intro.GameObject.SetActive(false);
        l.introPopup = intro.GameObject;

        // Knockout and free drive have no page of their own: for them IntroPopupLetsRace starts
        // the race directly.
        l.gatePopup = HowTo(root, l, "gatePopup", GameMode.Jam);
        l.collectorPopup = HowTo(root, l, "collectorPopup", GameMode.Collector);
        l.racePopup = HowTo(root, l, "racePopup", GameMode.Race);
        l.sprintPopup = HowTo(root, l, "sprintPopup", GameMode.ABRace);

        // Has to stay last. Start fills the card through helpers that skip null fields without a
        // word, so a field assigned after this line would simply stay blank.
        holder.SetActive(true);
    }

    /// <summary>A how-to page: the mode's picture, how to drive on the desktop, and OK to start.</summary>
    private static GameObject HowTo(Transform root, Loading l, string name, GameMode mode)
    {
        var popup = MenuUi.Popup(root, name, new Vector2(820, 520), out var box);
        var title = MenuUi.Title(box.Transform, "Title", "loading.howtoplay", "HOW TO PLAY", UiStyle.HeadingSize);
        title.RectTransform.StretchTop(60, 20, 18);
        var pic = UiFactory.CreateImage(box.Transform, "Picture", Pictures.TryGet("HowTo/" + mode), Color.White);
        pic.RectTransform.Anchor(TextAnchor.UpperCenter, new Vector2(0, -86), new Vector2(384, 240));
        pic.PreserveAspect = true;
        var keys = MenuUi.Label(box.Transform, "Keys", "loading.keys",
            "Drive with the arrow keys or W A S D, Space for the handbrake, or with a pad. Escape pauses the race.", UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.TextMuted);
        keys.Wrap = true;
        // Leaves room for the picture, which ends 326 from the top, and the button, which reaches
        // 92 from the bottom.
        keys.RectTransform.Stretch(new RectOffset(40, 40, 336, 104));
        // Lets the held map load through, which replaces this scene; a second press does nothing
        // because mapRequested is already set.
        var ok = MenuUi.Button(box.Transform, "OkButton", "common.ok", "OK", l.OnHowToPlayOk);
        ok.RectTransform.Anchor(TextAnchor.LowerCenter, new Vector2(0, 24), new Vector2(240, 68));
        MenuUi.PressOnBack(ok, BackKey.PopupPriority);
        SubmitOnKey.Add(ok);
        popup.GameObject.GetComponent<NavigationScope>()!.DefaultSelection = ok;
        popup.GameObject.SetActive(false);
        return popup.GameObject;
    }
}
