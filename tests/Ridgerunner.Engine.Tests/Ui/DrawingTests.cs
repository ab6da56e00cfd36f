/*
 * Builds small UI trees under the Canvas from UiTest and checks where layout groups place
 * children, which draw commands a frame emits, and how text wraps, aligns and scales. A test
 * usually sets up components, runs Ui.Frame, then reads the outcome through ScreenRect, Drawn,
 * Ui.DrawnTexts or Overlay.LastFrame. Screen rectangles count y down from the top, while anchored
 * positions count it upwards. Unless a test resizes the screen, expected numbers assume 1280 × 720
 * at scale 1.
 */
using System.Numerics;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Engine.Tests.Ui;

public class LayoutGroupTests : UiTest
{
    /// <summary>
    /// Setup runs before the children exist, so it can only configure the group; tests that need a
    /// child fetch it from the returned transform. Children are named C0, C1 and so on and start at
    /// the sizes given.
    /// </summary>
    private RectTransform Group<T>(Vector2 size, Action<T> setup, params Vector2[] children) where T : LayoutGroup, new()
    {
        var rt = UiFactory.CreateUiObject("Group", Canvas.Transform).Anchor(TextAnchor.LowerLeft, Vector2.Zero, size);
        setup(rt.GameObject.AddComponent<T>());
        for (int i = 0; i < children.Length; i++)
            UiFactory.CreateUiObject($"C{i}", rt.Transform).SizeDelta = children[i];
        return rt;
    }

    /// <summary>Child rectangles relative to the group's top-left corner, y down: "x,y,w,h" joined by "|".</summary>
    private static string Rects(RectTransform group)
    {
        var g = ScreenRect(group);
        return string.Join("|", group.Transform.Children.Select(c =>
        {
            var r = ScreenRect(c.GameObject.GetComponent<RectTransform>()!);
            return $"{r.X - g.X:0},{r.Y - g.Y:0},{r.W:0},{r.H:0}";
        }));
    }

    /// <summary>
    /// Padding leaves 280 × 90 of the 300 × 100 group. Centred: the content is 50 + 10 + 30 = 90
    /// wide and starts at 10 + (280 − 90) / 2 = 105. Control alone gives width 0, as the children
    /// state no preferred width. Control expand shares 280 − 10 as 135 each. Expand only keeps the
    /// sizes and adds half of the spare 190 to each slot, so the second child starts at 10 + 50 +
    /// 95 + 10 = 165.
    /// </summary>
    public static TheoryData<string, string> Rows() => new()
    {
        { "plain", "10,5,50,20|70,5,30,40" },
        { "centred", "105,40,50,20|165,30,30,40" },
        { "control", "10,5,0,90|20,5,0,90" },
        { "control expand", "10,5,135,90|155,5,135,90" },
        { "expand only", "10,5,50,20|165,5,30,40" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void AHorizontalGroupPlacesItsChildren(string kind, string expected)
    {
        var group = Group<HorizontalLayoutGroup>(new Vector2(300, 100), g =>
        {
            g.Padding = new RectOffset(10, 10, 5, 5);
            g.Spacing = 10;
            if (kind == "centred") g.ChildAlignment = TextAnchor.MiddleCenter;
            // Both "control" kinds pass this prefix test, and both "expand" kinds pass the
            // Contains test below, so "control expand" gets all the flags.
            if (kind.StartsWith("control")) { g.ControlChildWidth = true; g.ControlChildHeight = true; g.ChildForceExpandHeight = true; }
            if (kind.Contains("expand")) g.ChildForceExpandWidth = true;
        }, new Vector2(50, 20), new Vector2(30, 40));
        Assert.Equal(expected, Rects(group));
    }

    /// <summary>
    /// Preferred heights 40 and 60 replace the 10-unit sizes because the group controls height; the
    /// second child starts at 40 + 8 = 48.
    /// </summary>
    [Fact]
    public void AVerticalGroupStacksChildrenAndTakesPreferredHeights()
    {
        var group = Group<VerticalLayoutGroup>(new Vector2(200, 300), g =>
        {
            g.Spacing = 8;
            g.ControlChildWidth = true;
            g.ControlChildHeight = true;
        }, new Vector2(10, 10), new Vector2(10, 10));
        group.Transform.GetChild(0).GameObject.AddComponent<LayoutElement>().PreferredHeight = 40;
        group.Transform.GetChild(1).GameObject.AddComponent<LayoutElement>().PreferredHeight = 60;
        Assert.Equal("0,0,200,40|0,48,200,60", Rects(group));
    }

    /// <summary>
    /// Cells step by 60 across and 50 down. Flexible fits three columns in 180, since 3 × 50 + 2 ×
    /// 10 = 170 and a fourth needs 230. A fixed column count fills row by row, but a fixed row
    /// count fills each column downwards first.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.Flexible, 0, "0,0|60,0|120,0|0,50|60,50")]
    [InlineData(GridConstraint.FixedColumnCount, 2, "0,0|60,0|0,50|60,50|0,100")]
    [InlineData(GridConstraint.FixedRowCount, 2, "0,0|0,50|60,0|60,50|120,0")]
    public void AGridFillsCells(GridConstraint constraint, int count, string expected)
    {
        var group = Group<GridLayoutGroup>(new Vector2(180, 200), g =>
        {
            g.CellSize = new Vector2(50, 40);
            g.Spacing = new Vector2(10, 10);
            g.Constraint = constraint;
            if (count > 0) g.ConstraintCount = count;
        }, Enumerable.Repeat(new Vector2(5, 5), 5).ToArray());
        var got = string.Join("|", Rects(group).Split('|').Select(r => string.Join(",", r.Split(',').Take(2))));
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// With all three in the layout the third child would start at 120. A hidden or ignored child
    /// must give up its spacing as well as its width, so the third lands on the group's left edge.
    /// </summary>
    [Fact]
    public void HiddenAndIgnoredChildrenTakeNoSlot()
    {
        var group = Group<HorizontalLayoutGroup>(new Vector2(300, 50), g => g.Spacing = 10,
            new Vector2(50, 50), new Vector2(50, 50), new Vector2(50, 50));
        group.Transform.GetChild(0).GameObject.SetActive(false);
        group.Transform.GetChild(1).GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        Canvas.ForceUpdateCanvases();
        var third = ScreenRect(group.Transform.GetChild(2).GameObject.GetComponent<RectTransform>()!);
        Assert.Equal(ScreenRect(group).X, third.X, 1);
    }

    /// <summary>
    /// Layout puts the child's anchored y at −25, half its height below the top. Raising it by 30
    /// gives 5, hence the + 25 in the check, and idle frames must not undo that. Changing Spacing
    /// triggers a new layout, which restores −25.
    /// </summary>
    [Fact]
    public void AChildAnimatedByCodeKeepsItsPositionUntilTheLayoutChanges()
    {
        var group = Group<HorizontalLayoutGroup>(new Vector2(300, 50), _ => { }, new Vector2(50, 50), new Vector2(50, 50));
        Ui.Frame();
        var first = group.Transform.GetChild(0);
        first.LocalPosition += new Vector3(0, 30, 0);
        Ui.Frame(3);
        Assert.Equal(30f, first.GameObject.GetComponent<RectTransform>()!.AnchoredPosition.Y + 25f, 1);
        group.GetComponent<HorizontalLayoutGroup>()!.Spacing = 20;
        Ui.Frame();
        Assert.Equal(-25f, first.GameObject.GetComponent<RectTransform>()!.AnchoredPosition.Y, 1);
    }
}

public class DrawingTests : UiTest
{
    /// <summary>
    /// A mask draws its own graphic, then wraps its children in PushClip and PopClip, so the two
    /// must balance. The Far panel lies wholly outside the clip, and its absence from the list
    /// shows that such graphics emit no command.
    /// </summary>
    [Fact]
    public void AMaskClipsItsChildrenWithPushAndPop()
    {
        var outer = UiFactory.CreatePanel(Canvas.Transform, "Outer", shadow: false);
        outer.RectTransform.Anchor(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(400, 200));
        outer.GameObject.AddComponent<Mask>();
        var inner = UiFactory.CreatePanel(outer.Transform, "Inner", shadow: false);
        inner.RectTransform.Anchor(TextAnchor.MiddleCenter, new Vector2(150, 0), new Vector2(200, 400));
        inner.GameObject.AddComponent<Mask>();
        UiFactory.CreateText(inner.Transform, "Label", "clipped twice").RectTransform.Stretch();
        var far = UiFactory.CreatePanel(inner.Transform, "Far", shadow: false);
        far.RectTransform.Anchor(TextAnchor.MiddleCenter, new Vector2(0, 1000), new Vector2(50, 50));
        Ui.Frame();

        var kinds = Overlay.LastFrame.Select(c => c.Kind).ToList();
        Assert.Equal(new[] { Draw2DKind.RoundedRect, Draw2DKind.PushClip, Draw2DKind.RoundedRect, Draw2DKind.PushClip, Draw2DKind.Text, Draw2DKind.PopClip, Draw2DKind.PopClip }, kinds);
        // The outer mask covers x 440 to 840 and y 260 to 460, the inner one x 690 to 890 and y
        // 160 to 560.
        var clips = Drawn(Draw2DKind.PushClip).ToList();
        Assert.Equal((440f, 260f, 400f, 200f), (clips[0].X, clips[0].Y, clips[0].W, clips[0].H));
        // The inner clip is the overlap of both masks.
        Assert.Equal((690f, 260f, 150f, 200f), (clips[1].X, clips[1].Y, clips[1].W, clips[1].H));
    }

    [Fact]
    public void AMaskCanHideItsOwnGraphic()
    {
        var view = UiFactory.CreatePanel(Canvas.Transform, "View", shadow: false);
        view.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        Ui.Frame();
        Assert.Empty(Drawn(Draw2DKind.RoundedRect));
    }

    /// <summary>
    /// Origin 0 fills from the left or bottom, origin 1 from the right or top. A quarter of 200 is
    /// 50, so the right-hand fill starts at 540 + 150 = 690; 0.4 of 100 is 40, so the bottom fill
    /// starts at 310 + 60 = 370.
    /// </summary>
    [Theory]
    // fill method, origin, amount, expected (x, y, w, h) of the single filled part for a 200 × 100 image at (540, 310)
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 540f, 310f, 50f, 100f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 690f, 310f, 50f, 100f)]
    [InlineData(FillMethod.Vertical, 0, 0.4f, 540f, 370f, 200f, 40f)]
    [InlineData(FillMethod.Vertical, 1, 0.4f, 540f, 310f, 200f, 40f)]
    public void LinearFillsDrawThatPartOfTheImage(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        var img = UiFactory.CreateImage(Canvas.Transform, "Bar", null);
        img.RectTransform.Anchor(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(200, 100));
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        Ui.Frame();
        var r = Drawn(Draw2DKind.Rect).Single();
        Assert.Equal((x, y, w, h), (r.X, r.Y, r.W, r.H));
    }

    /// <summary>
    /// The fill is made of rectangles and only approximates a wedge, so the summed area may miss
    /// the exact share by 3% of the image, 1728 of 57600. Overlapping parts would count twice and
    /// raise the sum.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0)]
    [InlineData(0.5f, 0)]
    [InlineData(0.8f, 1)]
    [InlineData(0.5f, 2)]
    public void ARadialFillCoversItsShareOfTheImage(float amount, int origin)
    {
        var img = UiFactory.CreateImage(Canvas.Transform, "Gauge", null);
        img.RectTransform.Anchor(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(240, 240));
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        Ui.Frame();
        var parts = Drawn(Draw2DKind.Rect).ToList();
        float area = parts.Sum(p => p.W * p.H);
        Assert.Equal(amount * 240 * 240, area, 240 * 240 * 0.03f);
        Assert.All(parts, p => Assert.InRange(p.X, 520f - 0.01f, 760f));
    }

    /// <summary>
    /// A border of 10 cuts the sprite into 3 × 3 parts. The first is a corner that keeps its width
    /// of 10; the next is the stretched middle, 300 − 2 × 10 = 280 wide.
    /// </summary>
    [Fact]
    public void ASlicedSpriteKeepsItsBordersAndAMissingTextureFallsBackToAPanel()
    {
        var tex = new Texture2D(30, 30) { Name = "frame" };
        var img = UiFactory.CreateImage(Canvas.Transform, "Frame", new Sprite(tex, border: new RectOffset(10)));
        img.RectTransform.Anchor(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(300, 100));
        img.Type = ImageType.Sliced;
        Ui.Frame();
        var parts = Drawn(Draw2DKind.Texture).ToList();
        Assert.Equal(9, parts.Count);
        Assert.Equal(10f, parts[0].W, 2);
        Assert.Equal(280f, parts[1].W, 2);

        // Two frames run but one warning is expected, so a lost texture must not be logged on each
        // frame.
        img.Sprite = new Sprite(null!, new Rect(0, 0, 10, 10), name: "lost");
        Ui.Frame(2);
        Assert.Single(Drawn(Draw2DKind.Rect));
        Assert.Single(Logs.Warnings, m => m.Contains("lost"));
    }

    /// <summary>
    /// Later commands paint over earlier ones, so the copies must precede the text: four from the
    /// outline, then the shadow at index 4, then the white original.
    /// </summary>
    [Fact]
    public void ShadowsAndOutlinesDrawCopiesBehindTheGraphic()
    {
        var t = UiFactory.CreateText(Canvas.Transform, "Speed", "88");
        t.RectTransform.Anchor(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(200, 80));
        t.GameObject.AddComponent<Outline>();
        t.GameObject.AddComponent<Shadow>();
        Ui.Frame();
        var texts = Drawn(Draw2DKind.Text).ToList();
        Assert.Equal(6, texts.Count);
        Assert.Equal(Color.White, texts[^1].Color);
        Assert.True(texts[4].X > texts[5].X && texts[4].Y > texts[5].Y, "the shadow falls to the lower right");
    }

    /// <summary>
    /// Alpha multiplies down the tree, so the label gets 0.5 × 0.5 = 0.25. At group alpha 0 no
    /// command is emitted, not even a transparent one.
    /// </summary>
    [Fact]
    public void CanvasGroupsAndAlphaFadeEverythingUnderThem()
    {
        var panel = UiFactory.CreatePanel(Canvas.Transform, "Panel", shadow: false);
        var label = UiFactory.CreateText(panel.Transform, "Label", "hi");
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        label.Alpha = 0.5f;
        Ui.Frame();
        Assert.Equal(0.5f * UiTheme.Current.Panel.A, Drawn(Draw2DKind.RoundedRect).Single().Color.A, 3);
        Assert.Equal(0.25f, Drawn(Draw2DKind.Text).Single().Color.A, 3);
        panel.GetComponent<CanvasGroup>()!.Alpha = 0f;
        Ui.Frame();
        Assert.Empty(Overlay.LastFrame);
    }

    /// <summary>
    /// DrawsOverlay stops drawing but not layout, so the click still lands. The flag is static and
    /// stays off until EngineLoop.Reset restores it.
    /// </summary>
    [Fact]
    public void ATaskThatReadsNoPictureCanSkipDrawingUntilTheNextReset()
    {
        var button = MakeButton("Go", Vector2.Zero);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        UiSystem.DrawsOverlay = false;
        Ui.Frame();
        Assert.Empty(Overlay.LastFrame);
        // Input still finds the button where the layout put it.
        Ui.ClickAt(new Vector2(640, 360));
        Assert.Equal(1, clicks);

        EngineLoop.Reset();
        Assert.True(UiSystem.DrawsOverlay);
    }

    /// <summary>
    /// Unwatched goes further than DrawsOverlay: hit candidates are gone too, so the pointer has
    /// nothing to find. One frame after it is cleared, both lists are filled again.
    /// </summary>
    [Fact]
    public void ARunNobodyWatchesNeitherLaysOutNorDrawsTheUi()
    {
        var button = MakeButton("Go", new Vector2(100, 0));
        Application.Unwatched = true;
        Ui.Frame();
        Assert.Empty(Overlay.LastFrame);
        Assert.Empty(UiSystem.HitCandidates);

        Application.Unwatched = false;
        Ui.Frame();
        Assert.NotEmpty(Overlay.LastFrame);
        Assert.NotEmpty(UiSystem.HitCandidates);
    }

    /// <summary>
    /// Sort order beats creation order: Top gets its text first but draws last.
    /// </summary>
    [Fact]
    public void CanvasesDrawInSortOrderAndDisabledOnesNotAtAll()
    {
        var top = UiFactory.CreateCanvas("Top", sortOrder: 5);
        UiFactory.CreateText(top.Transform, "T", "top");
        UiFactory.CreateText(Canvas.Transform, "B", "bottom");
        var hidden = UiFactory.CreateCanvas("Hidden", sortOrder: 9);
        UiFactory.CreateText(hidden.Transform, "H", "hidden");
        hidden.Enabled = false;
        Ui.Frame();
        Assert.Equal(new[] { "bottom", "top" }, Ui.DrawnTexts);

        // A canvas under another UI object is part of that hierarchy, and hides it when switched off.
        var panel = UiFactory.CreateUiObject("Panel", Canvas.Transform);
        var nested = panel.GameObject.AddComponent<Canvas>();
        UiFactory.CreateText(panel.Transform, "N", "nested");
        Ui.Frame();
        Assert.Equal(new[] { "bottom", "nested", "top" }, Ui.DrawnTexts);
        nested.Enabled = false;
        Ui.Frame();
        Assert.Equal(new[] { "bottom", "top" }, Ui.DrawnTexts);
    }
}

public class TextTests : UiTest
{
    // Headless metrics: 0.55 em per character, lines of 1.2 em.
    private Text Label(string value, Vector2 size, float fontSize = 20, TextAnchor align = TextAnchor.UpperLeft)
    {
        var t = UiFactory.CreateText(Canvas.Transform, "Label", value, fontSize, align);
        t.RectTransform.Anchor(TextAnchor.LowerLeft, new Vector2(100, 100), size);
        return t;
    }

    /// <summary>
    /// At 11 units a character, 110 holds ten, so "jumps over" just fits and "the lazy dog" does
    /// not. A width of 55 cuts the long word after five. The second check uses Contains because the
    /// first label is still drawn.
    /// </summary>
    [Fact]
    public void LongTextWrapsAtSpacesAndLongWordsBreak()
    {
        Label("the quick brown fox jumps over the lazy dog", new Vector2(110, 200));
        Ui.Frame();
        Assert.Equal(new[] { "the quick", "brown fox", "jumps over", "the lazy", "dog" }, Ui.DrawnTexts);
        Label("abcdefghijklmnop", new Vector2(55, 200)).Wrap = true;
        Ui.Frame();
        Assert.Contains("abcde", Ui.DrawnTexts);
    }

    /// <summary>
    /// The box leaves 200 − 55 = 145 across and 120 − 24 = 96 down. Centring adds half of each,
    /// lower right adds all of it.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 100f, 500f)]
    [InlineData(TextAnchor.MiddleCenter, 172.5f, 548f)]
    [InlineData(TextAnchor.LowerRight, 245f, 596f)]
    public void AlignmentPlacesTheBlock(TextAnchor align, float x, float y)
    {
        // A 200 × 120 box at (100, 100) from the lower left: its top is at screen y 720 − 220 = 500;
        // "hello" at 20 px is 55 wide and 24 high.
        Label("hello", new Vector2(200, 120), 20, align);
        Ui.Frame();
        var t = Drawn(Draw2DKind.Text).Single();
        Assert.Equal(x, t.X, 1);
        Assert.Equal(y, t.Y, 1);
    }

    /// <summary>
    /// MaxSize lies above both limits of the box, so the box decides and the tighter limit, height,
    /// wins.
    /// </summary>
    [Fact]
    public void BestFitTakesTheLargestSizeThatFits()
    {
        var t = Label("SPEED", new Vector2(200, 60));
        t.Wrap = false;
        t.BestFit = true;
        t.MinSize = 10;
        t.MaxSize = 80;
        Ui.Frame();
        // Five characters at 0.55 em fit 200 wide up to 72; 1.2 em lines fit 60 high up to 50.
        Assert.Equal(50f, t.ResolvedFontSize);
        Assert.Equal(50f, Drawn(Draw2DKind.Text).Single().FontSize);
    }

    /// <summary>
    /// The canvas scale is 1.5 here, so size 30 reaches the draw command as 45 screen pixels.
    /// </summary>
    [Fact]
    public void BoldAsksForTheBoldFaceAndSizesFollowTheCanvasScale()
    {
        Screen.Width = 1920; Screen.Height = 1080;
        var t = Label("GO", new Vector2(200, 60), 30);
        t.Bold = true;
        Ui.Frame();
        var cmd = Drawn(Draw2DKind.Text).Single();
        Assert.True(cmd.Bold);
        Assert.Equal(45f, cmd.FontSize, 2);
        t.Bold = false;
        Ui.Frame();
        Assert.False(Drawn(Draw2DKind.Text).Single().Bold);
    }

    /// <summary>
    /// Null becomes an empty string with a warning. The first text is replaced before any frame
    /// runs, so its characters must be collected when it is set, not when it is drawn.
    /// </summary>
    [Fact]
    public void ANullTextIsLoggedAndShowsNothingAndCharactersAreCollected()
    {
        var t = Label("Жми", new Vector2(200, 60));
        t.Value = null!;
        Ui.Frame();
        Assert.Equal("", t.Value);
        Assert.Empty(Drawn(Draw2DKind.Text));
        Assert.Contains(Logs.Warnings, m => m.Contains("null text"));
        Assert.Contains('Ж', Text.UsedCharacters);
    }
}
