/*
 * Checks the geometry that reaches the screen: turned elements, shortened text, content-sized
 * rectangles and canvas scaling. TurnedAndFittedTests runs a frame after each change, then
 * inspects the draw commands or the resulting sizes, with Label building its centred texts.
 * ScreenResizeTests needs no driver and reads Screen and Canvas directly after setting them.
 */
using System.Numerics;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Engine.Tests.Ui;

/// <summary>Turned fills and text, text ending in an ellipsis, and rectangles sized to their content.</summary>
public class TurnedAndFittedTests : UiTest
{
    private Text Label(string value, Vector2 size, float fontSize = 20)
    {
        var t = UiFactory.CreateText(Canvas.Transform, "Label", value, fontSize, TextAnchor.MiddleCenter);
        t.RectTransform.Anchor(TextAnchor.MiddleCenter, Vector2.Zero, size);
        return t;
    }

    [Fact]
    public void TurnedTextIsDrawnTurnedAboutTheElementsCentre()
    {
        var t = Label("TILT", new Vector2(200, 40));
        t.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        Ui.Frame();
        var c = Drawn(Draw2DKind.Text).Single();
        // Positive z turns counter-clockwise in the canvas, which is clockwise-negative on a y-down screen.
        Assert.Equal(-30f, c.Rotation, 2);
        // The command's pivot is a fraction of its width and height, so it is turned into pixels
        // here. The label is centred with no offset, hence the screen centre (640, 360).
        var pivot = new Vector2(c.X + c.PivotX * c.W, c.Y + c.PivotY * c.H);
        Assert.Equal(640f, pivot.X, 1);
        Assert.Equal(360f, pivot.Y, 1);
        // The line is laid out at the element's own width, not its turned bounds.
        Assert.True(c.W < 200f);
    }

    [Fact]
    public void TurnedFillsKeepTheirOwnSizeAndUprightOnesStayPlain()
    {
        var panel = UiFactory.CreatePanel(Canvas.Transform, "Card", Color.White, 10f, shadow: false);
        panel.RectTransform.Anchor(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(300, 100));
        Ui.Frame();
        var upright = Drawn(Draw2DKind.RoundedRect).Single();
        // Compared exactly, since an upright fill must carry no rotation at all rather than a tiny
        // one.
        Assert.Equal(0f, upright.Rotation);
        Assert.Equal(300f, upright.W, 1);
        panel.Transform.LocalEulerAngles = new Vector3(0, 0, -45);
        Ui.Frame();
        var turned = Drawn(Draw2DKind.RoundedRect).Single();
        Assert.Equal(45f, turned.Rotation, 2);
        // The bounds of this rectangle at 45 degrees would be about 283 × 283, so 300 × 100 shows
        // that the fill's own size is sent.
        Assert.Equal((300f, 100f), (MathF.Round(turned.W), MathF.Round(turned.H)));
        // A half turn is drawn upright.
        panel.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
        Ui.Frame();
        Assert.Equal(0f, Drawn(Draw2DKind.RoundedRect).Single().Rotation);
    }

    /// <summary>
    /// The box is 160 × 26 with 20 px text, room for one line. Text that fits stays untouched, and
    /// wrapped text is cut to that one line before it gets its ellipsis.
    /// </summary>
    [Theory]
    [InlineData("Short", false, "Short")]
    [InlineData("A name far too long for its little box", false, "…")]
    [InlineData("Several words that wrap onto more lines than the box can show at all", true, "…")]
    public void TextThatDoesNotFitEndsInAnEllipsis(string value, bool wrap, string ending)
    {
        var t = Label(value, new Vector2(160, 26), 20);
        t.Wrap = wrap;
        t.Ellipsis = true;
        Ui.Frame();
        var lines = Drawn(Draw2DKind.Text).ToList();
        Assert.Single(lines);
        Assert.EndsWith(ending, lines[0].Text);
        // Half a pixel of tolerance; the ellipsis itself has to fit within the box too.
        Assert.True(lines[0].W <= 160.5f, $"'{lines[0].Text}' is {lines[0].W} wide");
    }

    [Fact]
    public void AFitterGrowsALabelToItsWrappedLinesAndAPanelToItsChildren()
    {
        var panel = UiFactory.CreatePanel(Canvas.Transform, "Panel", null, 0f, shadow: false);
        panel.RectTransform.Anchor(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(300, 10));
        var v = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Padding = new RectOffset(10, 10, 10, 10);
        v.Spacing = 5;
        v.ControlChildWidth = true;
        v.ControlChildHeight = true;
        v.ChildForceExpandWidth = true;
        // Just the height is fitted. The width stays 300, which gives the text 300 - 10 - 10 = 280
        // to wrap in.
        panel.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var text = UiFactory.CreateText(panel.Transform, "Message", string.Join(" ", Enumerable.Repeat("word", 30)), 20);
        var fixedChild = UiFactory.CreateUiObject("Row", panel.Transform);
        fixedChild.GameObject.AddComponent<LayoutElement>().PreferredHeight = 40;
        // The sizes depend on each other: the text's height follows from the width the group gives
        // it, and the panel's height from its children.
        Ui.Frame(2);
        float lineH = TextMetrics.Measure("Hg", 20).Y;
        int lines = (int)MathF.Round(text.PreferredHeightFor(280) / lineH);
        // Guards the sum below, which would prove little about wrapping if the text stayed on one
        // line.
        Assert.True(lines >= 3, $"{lines} lines");
        // Top padding, text, spacing, the 40 px row and bottom padding; three lines would give 65
        // + 3 * lineH.
        Assert.Equal(10 + lines * lineH + 5 + 40 + 10, panel.RectTransform.Size.Y, 1);

        // A lone label fits its own text both ways.
        var tag = UiFactory.CreateText(Canvas.Transform, "Tag", "HELLO", 20);
        // Without wrapping, the preferred width is that of the whole line.
        tag.Wrap = false;
        var fit = tag.GameObject.AddComponent<ContentSizeFitter>();
        fit.HorizontalFit = FitMode.PreferredSize;
        Ui.Frame();
        Assert.Equal(TextMetrics.Measure("HELLO", 20).X, tag.RectTransform.Size.X, 1);
        Assert.Equal(TextMetrics.Measure("HELLO", 20).Y, tag.RectTransform.Size.Y, 1);
    }
}

public class ScreenResizeTests : EngineTest
{
    [Fact]
    public void AResizeIsAnnouncedOnceAndCountedAndAnExpandingCanvasKeepsTheReferenceInside()
    {
        int heard = 0, v0 = Screen.SizeVersion;
        Screen.Resized += () => heard++;
        // The width is already 1280, so assigning it again must stay silent.
        Screen.Width = 1280;
        Assert.Equal(0, heard);
        Screen.Width = 2560;
        Screen.Height = 1080;
        // Width and height are announced separately, so changing both counts as two.
        Assert.Equal(2, heard);
        Assert.Equal(v0 + 2, Screen.SizeVersion);

        var canvas = UiFactory.CreateCanvas();
        canvas.ScaleMode = CanvasScaleMode.Expand;
        foreach (var (w, h) in new[] { (2560, 1080), (800, 600), (1280, 720), (1024, 768) })
        {
            Screen.Width = w; Screen.Height = h;
            // The size is read without running a frame, so it has to follow the screen at once.
            var size = canvas.Size;
            Assert.True(size.X >= 1279.5f && size.Y >= 719.5f, $"{w}x{h}: canvas {size}");
            // One side must match the 1280 × 720 reference while the other may grow: 800 × 600
            // scales by 0.625 to 1280 × 960, and 2560 × 1080 by 1.5 to about 1707 × 720.
            Assert.True(MathF.Abs(size.X - 1280) < 0.5f || MathF.Abs(size.Y - 720) < 0.5f, $"{w}x{h}: canvas {size} fits neither side");
        }
    }
}
