/*
 * Creates the in-race overlay as one canvas of widgets and stores them in the fields of the
 * GameLogic it is given, which drives them from then on. Build takes the driving controls from
 * RaceControlsHud, then runs one private builder per part of the screen; the builders share the
 * canvas root and race. The countdown, compass, messages, pause button and pause panel are built
 * hidden, while the speed, standings and progress start visible. ResultsScreens.Build reads the
 * pause panel and the standings strip from race, so this has to run before it.
 */
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Race;

/// <summary>
/// Builds the in-race HUD as widgets and hands them to the race controller: the driving controls and the rescue,
/// camera and automatic-gas buttons (<see cref="RaceControlsHud"/>), the countdown, the compass with the distance
/// to the target, the speed, the standings rows with the player's place, the progress text, the in-race message,
/// the wrong-checkpoint sign and the pause button and panel. Everything is anchored to the screen's edges or
/// centre, so it reads at any window size.
/// <para>The compass is drawn from rotated interface images (rose, needle and target marker) rather than a second
/// camera rendering a 3D compass into a texture.</para>
/// </summary>
public static class RaceHud
{
    /// <summary>
    /// Also the number of rows in the results table, which ResultsScreens sizes by this constant.
    /// Raising it moves the lower edge of both tables: here the sixth row starts at -134 - 5 * 42 =
    /// -344 and ends at -382.
    /// </summary>
    public const int Rows = 6;
    public static readonly Color PanelColor = new(0.03f, 0.06f, 0.11f, 0.72f);

    public sealed record Result(RaceControlsHud.Result Controls, Canvas Canvas, GUIInGame Holder);

    public static Result Build(GameLogic race)
    {
        var controls = RaceControlsHud.Build();
        var canvas = UiFactory.CreateCanvas("RaceInfo", sortOrder: 11);
        var root = canvas.Transform;

        // The controls come from their own builder, so race gets its references to them here. The
        // camera button is the one whose click is wired in this method.
        race.Rescue = controls.Rescue;
        race.CameraChangedButton = controls.CameraButton.GameObject;
        race.autoBut = controls.AutoButton.GameObject;
        controls.CameraButton.OnClick.AddListener(race.OnCameraChange);

        BuildCountdown(race, root);
        BuildCompass(race, root);
        BuildSpeed(race, root);
        BuildStandings(race, root);
        BuildProgress(race, root);
        BuildMessages(race, root);
        BuildPause(race, root);

        // A bare object outside the canvas, found by its tag or through race. It has no picture of
        // its own at this point.
        var arrow = new GameObject("WorldArrow") { Tag = "world_arrow" };
        race.WorldArrow = arrow;

        // This must stay below the Build calls: the race fields read here are filled by them, and
        // the null-conditional reads would quietly hand over nulls if it moved up.
        var holder = canvas.GameObject.AddComponent<GUIInGame>();
        holder.CompassPanel = race.CompassPanel?.GameObject;
        holder.DistanceLabel = race.DistanceLabel?.GameObject;
        holder.CountDownPanel = race.CountDownPanel?.GameObject;
        holder.CountDownLabel = race.CountDownLabel?.GameObject;
        holder.PauseButton = race.PauseButton?.GameObject;
        holder.Input = controls.Input.InputHolder;
        return new Result(controls, canvas, holder);
    }

    private static Image Panel(Transform parent, string name, TextAnchor at, Vector2 offset, Vector2 size)
    {
        var panel = UiFactory.CreatePanel(parent, name, PanelColor, UiStyle.SmallRadius, shadow: false);
        panel.RectTransform.Anchor(at, offset, size);
        return panel;
    }

    /// <summary>
    /// The label fills its parent, so a panel takes one such text and its size comes from the
    /// panel. It starts empty; a null colour means UiStyle.Text, since a Color cannot be a constant
    /// default value.
    /// </summary>
    private static Text Label(Transform parent, string name, float size, TextAnchor align, Color? color = null)
    {
        var t = UiFactory.CreateText(parent, name, "", size, align, color ?? UiStyle.Text);
        t.RectTransform.Stretch();
        return t;
    }

    private static void BuildCountdown(GameLogic race, Transform root)
    {
        var panel = Panel(root, "CountDownPanel", TextAnchor.MiddleCenter, new Vector2(0f, 80f), new Vector2(260f, 200f));
        var label = Label(panel.Transform, "CountDownLabel", 140f, TextAnchor.MiddleCenter, UiStyle.Accent);
        label.GameObject.AddComponent<Outline>();
        // Keys are time and value. "fadeout" takes the alpha from 1 to 0 over one second and
        // leaves the panel invisible, so "default", with its single key of alpha 1, is what makes
        // it opaque again for the next number. The race fires the trigger names on the left of
        // MapTrigger, not the clip names, so renaming either side means changing the mapping.
        var animator = panel.GameObject.AddComponent<UiAnimator>();
        animator.AddClip(new UiAnimationClip("default").Key(AnimatedProperty.Alpha, 0f, 1f));
        animator.AddClip(new UiAnimationClip("fadeout").Key(AnimatedProperty.Alpha, 0f, 1f).Key(AnimatedProperty.Alpha, 1f, 0f));
        animator.MapTrigger("default1", "default");
        animator.MapTrigger("fadeoutstart", "fadeout");
        race.CountDownPanel = panel;
        race.CountDownLabel = label;
        panel.GameObject.SetActive(false);
    }

    private static void BuildCompass(GameLogic race, Transform root)
    {
        var panel = Panel(root, "CompassPanel", TextAnchor.UpperCenter, new Vector2(0f, -20f), new Vector2(170f, 200f));
        var rose = UiFactory.CreateImage(panel.Transform, "Compass", HudArt.RoundRim, new Color(1f, 1f, 1f, 0.8f));
        // The rose and the needle turn about their centres, so both are anchored by the centre.
        rose.RectTransform.Anchor(TextAnchor.MiddleCenter, new Vector2(0f, 25f), new Vector2(130f, 130f));
        var north = UiFactory.CreateImage(rose.Transform, "North", HudArt.Lamp, UiStyle.Accent);
        north.RectTransform.Anchor(TextAnchor.UpperCenter, new Vector2(0f, 4f), new Vector2(16f, 16f));
        // The needle is a point of zero size on the centre of the rose, so turning it swings its
        // children around that point. The bar is 52 high and centred 26 up, so it reaches from 0
        // to 52 with its foot on the pivot; the target marker is centred at 58 and covers 45 to
        // 71, over the bar's tip. Changing the bar's length means moving its offset to half of it.
        var needle = UiFactory.CreateUiObject("GUIArrow", panel.Transform);
        needle.Anchor(TextAnchor.MiddleCenter, new Vector2(0f, 25f), new Vector2(0f, 0f));
        var bar = UiFactory.CreateImage(needle.Transform, "Needle", null, UiStyle.Accent);
        bar.RectTransform.Anchor(TextAnchor.MiddleCenter, new Vector2(0f, 26f), new Vector2(6f, 52f));
        var marker = UiFactory.CreateImage(needle.Transform, "GUIArrowTarget", HudArt.Lamp, Color.White);
        marker.RectTransform.Anchor(TextAnchor.MiddleCenter, new Vector2(0f, 58f), new Vector2(26f, 26f));
        var rtCam = UiFactory.CreateUiObject("RTCam", panel.Transform);
        var distance = UiFactory.CreateText(panel.Transform, "DistanceLabel", "", UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.Text);
        distance.RectTransform.StretchBottom(40f, 4f, 2f);
        // The race gets transforms for what it turns and the marker's image for what it repaints.
        // The marker starts with HudArt.Lamp, the first of the two sprites; the second is handed
        // over beside it. RTCam is an empty object that fills the race's field, with no camera on
        // it.
        race.CompassPanel = panel;
        race.Compass = rose.Transform;
        race.GUIArrow = needle.Transform;
        race.GUIArrowTarget = marker.Transform;
        race.RTCam = rtCam.Transform;
        race.CompassTargetIndicator = marker;
        race.CompasstargetSprite = HudArt.Lamp;
        race.CompasstargetSpriteArrow = HudArt.GasPedal;
        race.DistanceLabel = distance;
        panel.GameObject.SetActive(false);
    }

    private static void BuildSpeed(GameLogic race, Transform root)
    {
        var panel = Panel(root, "SpeedPanel", TextAnchor.LowerCenter, new Vector2(0f, 24f), new Vector2(200f, 86f));
        // The number is right-aligned in a box from x = 10 to 120 and the unit left-aligned from
        // 128, so the two stay 8 apart however many digits the speed has. The unit is blank until
        // the race writes it.
        var number = UiFactory.CreateText(panel.Transform, "Speed", "0", 52f, TextAnchor.MiddleRight, UiStyle.Text);
        number.RectTransform.Anchor(TextAnchor.MiddleLeft, new Vector2(10f, 0f), new Vector2(110f, 70f));
        var unit = UiFactory.CreateText(panel.Transform, "SpeedUnit", "", UiStyle.SmallSize, TextAnchor.MiddleLeft, UiStyle.AccentLight);
        unit.RectTransform.Anchor(TextAnchor.MiddleLeft, new Vector2(128f, 0f), new Vector2(70f, 40f));
        race.playerSpeed = number;
        race.playerSpeed2 = unit;
        race.playerSpeedPanel = panel.GameObject;
    }

    private static void BuildStandings(GameLogic race, Transform canvasRoot)
    {
        // One parent for the place panel, the heading and the rows, so that ResultsScreensRoot can
        // hide them together by switching a single object. It stretches over the whole canvas,
        // which keeps the children's upper-left offsets counted from the screen's corner.
        var strip = UiFactory.CreateUiObject("Standings", canvasRoot);
        strip.Stretch();
        race.StandingsStrip = strip.GameObject;
        var root = strip.Transform;
        var place = Panel(root, "PlacePanel", TextAnchor.UpperLeft, new Vector2(20f, -20f), new Vector2(170f, 70f));
        race.playerPosiText = Label(place.Transform, "PlayerPosition", 48f, TextAnchor.MiddleCenter, UiStyle.Text);

        var heading = UiFactory.CreateText(root, "PositionsLabel", "", UiStyle.SmallSize, TextAnchor.MiddleLeft, UiStyle.Text);
        RaceTexts.Standings.Bind(heading);
        heading.RectTransform.Anchor(TextAnchor.UpperLeft, new Vector2(20f, -100f), new Vector2(280f, 30f));
        race.PositionsLabel = heading;

        var rows = new PositionLabel[Rows];
        for (int i = 0; i < Rows; i++)
        {
            var row = UiFactory.CreateUiObject("PositionLabel" + (i + 1), root);
            // Rows are 38 high and 42 apart, which leaves a gap of 4: the first sits at -134, the
            // second at -176.
            row.Anchor(TextAnchor.UpperLeft, new Vector2(20f, -134f - i * 42f), new Vector2(300f, 38f));
            var bg = UiFactory.CreatePanel(row.Transform, "Ribbon", Color.White, 6f, shadow: false);
            bg.RectTransform.Stretch();
            var border = UiFactory.CreateImage(row.Transform, "Border", null, Color.White);
            border.RectTransform.Anchor(TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(6f, 38f));
            // The place is written once and is not handed to the PositionLabel, so it belongs to
            // the row and not to a racer: row 0 reads "1" whoever is named in it.
            var number = UiFactory.CreateText(row.Transform, "Place", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                UiStyle.SmallSize, TextAnchor.MiddleCenter, Color.White);
            number.RectTransform.Anchor(TextAnchor.MiddleLeft, new Vector2(8f, 0f), new Vector2(28f, 38f));
            var name = UiFactory.CreateText(row.Transform, "Name", "", UiStyle.SmallSize, TextAnchor.MiddleLeft, Color.White);
            name.RectTransform.Anchor(TextAnchor.MiddleLeft, new Vector2(40f, 0f), new Vector2(170f, 38f));
            var score = UiFactory.CreateText(row.Transform, "Score", "", UiStyle.SmallSize, TextAnchor.MiddleRight, Color.White);
            score.RectTransform.Anchor(TextAnchor.MiddleRight, new Vector2(-8f, 0f), new Vector2(90f, 38f));
            // The component is added after the widgets it points to, and the number and score take
            // their colour from its own blue field, so those two lines cannot move above it.
            var label = row.GameObject.AddComponent<PositionLabel>();
            label.nameLabel = name;
            label.scoreLabel = score;
            label.nameRibbonbg = new[] { bg };
            label.nameRibbonborder = new[] { border };
            number.Color = label.blue;
            score.Color = label.blue;
            label.isPlayer = false;
            rows[i] = label;
        }
        race.positionLabels = rows;
    }

    private static void BuildProgress(GameLogic race, Transform root)
    {
        var panel = Panel(root, "TopInfoPanel", TextAnchor.UpperRight, new Vector2(-20f, -130f), new Vector2(230f, 56f));
        race.TopInfoLabel = Label(panel.Transform, "TopInfoLabel", UiStyle.BodySize, TextAnchor.MiddleCenter, UiStyle.Text);
    }

    private static void BuildMessages(GameLogic race, Transform root)
    {
        // The message covers heights 155 to 225 above the centre and the wrong-checkpoint sign 78
        // to 142, so both can be up together without touching. The sign's text is bound to the
        // language table, so the race has just the panel to switch; the message's text it must
        // write itself.
        var message = Panel(root, "IngameMessage", TextAnchor.MiddleCenter, new Vector2(0f, 190f), new Vector2(520f, 70f));
        race.IngameMessage = message;
        race.IngameMessageText = Label(message.Transform, "IngameMessageText", UiStyle.HeadingSize, TextAnchor.MiddleCenter, UiStyle.Text);
        message.GameObject.SetActive(false);

        var wrong = UiFactory.CreatePanel(root, "WrongCheckpoint", new Color(0.55f, 0.05f, 0.06f, 0.85f), UiStyle.SmallRadius, shadow: false);
        wrong.RectTransform.Anchor(TextAnchor.MiddleCenter, new Vector2(0f, 110f), new Vector2(420f, 64f));
        RaceTexts.WrongCheckpoint.Bind(Label(wrong.Transform, "Text", UiStyle.HeadingSize, TextAnchor.MiddleCenter, Color.White));
        race.WrongCheckpoint = wrong;
        wrong.GameObject.SetActive(false);
    }

    private static void BuildPause(GameLogic race, Transform root)
    {
        // The button starts at x = 200, just right of the place panel, which ends at 190. It stays
        // hidden until the race switches it on.
        var pause = UiFactory.CreateButton(root, "PauseButton", "II", ButtonLook.Secondary);
        pause.RectTransform.Anchor(TextAnchor.UpperLeft, new Vector2(200f, -20f), new Vector2(70f, 70f));
        pause.OnClick.AddListener(() => race.OnPause(true));
        race.PauseButton = pause;
        pause.GameObject.SetActive(false);

        // Made after the button so that it lies over it and the rest of the HUD. The child name
        // "Resume" is part of a contract: ResultsScreens finds the button by that name to add a
        // second click listener and to make it the panel's default selection.
        var panel = UiFactory.CreatePanel(root, "PausePanel", new Color(0.02f, 0.04f, 0.08f, 0.85f), 0f, shadow: false);
        panel.RectTransform.Stretch();
        var title = UiFactory.CreateTitle(panel.Transform, "Title", "");
        RaceTexts.Paused.Bind(title);
        title.RectTransform.Anchor(TextAnchor.MiddleCenter, new Vector2(0f, 110f), new Vector2(600f, 90f));
        var resume = UiFactory.CreateButton(panel.Transform, "Resume", "");
        RaceTexts.Resume.Bind(resume);
        resume.RectTransform.Anchor(TextAnchor.MiddleCenter, new Vector2(0f, 0f), new Vector2(320f, UiStyle.ButtonHeight));
        resume.OnClick.AddListener(race.OnResume);
        race.PausePanel = panel;
        PausePanel.Attach(panel.GameObject);
        panel.GameObject.SetActive(false);
    }
}
