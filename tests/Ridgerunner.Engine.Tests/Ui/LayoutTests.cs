/*
 * Checks how anchors, pivots, offsets and the canvas scale turn into screen rectangles, and how
 * anchored and local positions stay in step. Tests place boxes under the inherited Canvas,
 * sometimes resize Screen, and compare ScreenRect, RectTransform values or draw commands with
 * hand-computed numbers. Canvas units times Canvas.ScaleFactor give screen pixels, and the
 * reference resolution is 1280 × 720.
 */
using System.Numerics;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Engine.Tests.Ui;

public class LayoutTests : UiTest
{
    /// <summary>
    /// The scale blends the width and height ratios as a geometric mean: (w / 1280)^(1 − match) ×
    /// (h / 720)^match. For 1024 × 768 the ratios are 0.8 and 1.0667, and match 0.5 gives √0.8533 =
    /// 0.9238, where a plain average would give 0.9333.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(1920, 1080, 0f, 1.5f)]
    [InlineData(1920, 1080, 1f, 1.5f)]
    [InlineData(1024, 768, 0f, 0.8f)]
    [InlineData(1024, 768, 1f, 1.0666667f)]
    [InlineData(1024, 768, 0.5f, 0.9237604f)]
    [InlineData(2160, 1000, 0.5f, 1.5309311f)]
    [InlineData(2160, 1000, 1f, 1.3888889f)]
    public void CanvasScalesFromTheReferenceResolution(int w, int h, float match, float scale)
    {
        Screen.Width = w; Screen.Height = h;
        Canvas.MatchWidthOrHeight = match;
        Assert.Equal(scale, Canvas.ScaleFactor, 4);
        Assert.Equal(w / scale, Canvas.Size.X, 2);
        Assert.Equal(h / scale, Canvas.Size.Y, 2);
    }

    public static TheoryData<string, int, int> Cases()
    {
        var d = new TheoryData<string, int, int>();
        foreach (var name in new[] { "centre", "top-left", "stretch", "bottom-right", "child" })
            foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (1024, 768), (2160, 1000) })
                d.Add(name, w, h);
        return d;
    }

    /// <summary>
    /// All five elements are built in each case and the name picks the one to check. At 1280 × 720
    /// and scale 1 the stretched box is 1260 wide after its 10-unit insets, so the child, anchored
    /// from 25% to 75%, starts at 10 + 315 = 325 and is 630 wide.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void AnchorsPivotsAndStretchLandOnTheScreen(string element, int w, int h)
    {
        Screen.Width = w; Screen.Height = h;
        var root = Canvas.Transform;
        var centre = Box(root, "centre", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(200, 100));
        var topLeft = Box(root, "top-left", TextAnchor.UpperLeft, new Vector2(20, -20), new Vector2(100, 50));
        var stretch = UiFactory.CreateUiObject("stretch", root).Stretch(new RectOffset(10));
        var bottomRight = Box(root, "bottom-right", TextAnchor.LowerRight, new Vector2(-30, 30), new Vector2(80, 40));
        var child = UiFactory.CreateUiObject("child", stretch.Transform);
        child.AnchorMin = new Vector2(0.25f, 0.5f);
        child.AnchorMax = new Vector2(0.75f, 0.5f);
        // With the x anchors apart, SizeDelta.X is added to the anchored span, so 0 means exactly
        // half the parent. The y anchors coincide, so 60 is the full height.
        child.SizeDelta = new Vector2(0, 60);

        float s = Canvas.ScaleFactor;
        float innerW = w / s - 20f;
        var expected = element switch
        {
            "centre" => (w / 2f - 100 * s, h / 2f - 50 * s, 200 * s, 100 * s),
            "top-left" => (20 * s, 20 * s, 100 * s, 50 * s),
            "stretch" => (10 * s, 10 * s, w - 20 * s, h - 20 * s),
            "bottom-right" => (w - 110 * s, h - 70 * s, 80 * s, 40 * s),
            _ => (10 * s + 0.25f * innerW * s, h / 2f - 30 * s, 0.5f * innerW * s, 60 * s),
        };
        var rt = element switch { "centre" => centre, "top-left" => topLeft, "stretch" => stretch, "bottom-right" => bottomRight, _ => child };
        var got = ScreenRect(rt);
        Assert.Equal(expected.Item1, got.X, 1);
        Assert.Equal(expected.Item2, got.Y, 1);
        Assert.Equal(expected.Item3, got.W, 1);
        Assert.Equal(expected.Item4, got.H, 1);
    }

    /// <summary>
    /// UI space counts y upwards, unlike ScreenRect, so the second corner is the top left at y 50 +
    /// 100 = 150.
    /// </summary>
    [Fact]
    public void WorldCornersRunClockwiseFromBottomLeftInUiSpace()
    {
        var rt = Box(Canvas.Transform, "box", TextAnchor.LowerLeft, new Vector2(100, 50), new Vector2(200, 100));
        Canvas.ForceUpdateCanvases();
        var c = rt.GetWorldCorners();
        Assert.Equal(new Vector3(100, 50, 0), c[0]);
        Assert.Equal(new Vector3(100, 150, 0), c[1]);
        Assert.Equal(new Vector3(300, 150, 0), c[2]);
        Assert.Equal(new Vector3(300, 50, 0), c[3]);
    }

    /// <summary>
    /// Either position can be written and the other follows. After a resize the anchored position
    /// is the one that is kept, and the local position is recomputed from the moved anchor.
    /// </summary>
    [Fact]
    public void MovingTheTransformMovesTheAnchoredPositionAndBack()
    {
        var rt = Box(Canvas.Transform, "box", TextAnchor.UpperLeft, new Vector2(20, -20), new Vector2(100, 50));
        rt.Transform.LocalPosition += new Vector3(5, -7, 0);
        Assert.Equal(new Vector2(25, -27), rt.AnchoredPosition);
        rt.AnchoredPosition = new Vector2(40, -40);
        var before = rt.Transform.LocalPosition;
        // A wider screen moves the anchor: the anchored position stays, the local position follows.
        Screen.Width = 2160; Screen.Height = 1000;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector2(40, -40), rt.AnchoredPosition);
        Assert.NotEqual(before, rt.Transform.LocalPosition);
    }

    /// <summary>
    /// The item keeps its (10, 10) offset but measures it from the new parent's centre at 1280 −
    /// 150 = 1130, so its left edge lands at 1130 + 10 − 25 = 1115.
    /// </summary>
    [Fact]
    public void ReparentingKeepsTheAnchoredPosition()
    {
        var a = Box(Canvas.Transform, "a", TextAnchor.LowerLeft, new Vector2(0, 0), new Vector2(400, 400));
        var b = Box(Canvas.Transform, "b", TextAnchor.UpperRight, new Vector2(0, 0), new Vector2(300, 300));
        var item = Box(a.Transform, "item", TextAnchor.MiddleCenter, new Vector2(10, 10), new Vector2(50, 50));
        item.Transform.SetParent(b.Transform, false);
        Assert.Equal(new Vector2(10, 10), item.AnchoredPosition);
        var r = ScreenRect(item);
        Assert.Equal(1280 - 150 + 10 - 25, r.X, 1);
    }

    /// <summary>
    /// A mirrored picture keeps a positive width and its normal place, 640 − 50 = 590; only the
    /// texture width in Uv.Z turns negative. Under rotation W stays the unrotated 100.
    /// </summary>
    [Fact]
    public void NegativeScaleMirrorsPicturesAndRotationTurnsThem()
    {
        var tex = new Texture2D(4, 4);
        var raw = UiFactory.CreateRawImage(Canvas.Transform, "pic", tex);
        raw.RectTransform.Anchor(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(100, 50));
        raw.Transform.LocalScale = new Vector3(-1, 1, 1);
        Ui.Frame();
        var cmd = Drawn(Draw2DKind.Texture).Single();
        Assert.True(cmd.Uv.Z < 0, "mirrored horizontally");
        Assert.Equal(590, cmd.X, 1);
        Assert.Equal(100, cmd.W, 1);

        raw.Transform.LocalScale = Vector3.One;
        raw.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        Ui.Frame();
        cmd = Drawn(Draw2DKind.Texture).Single();
        // A positive z turn is counter-clockwise on the screen, a negative rotation in screen terms.
        Assert.Equal(-30, cmd.Rotation, 1);
        Assert.Equal(100, cmd.W, 1);
    }

    /// <summary>
    /// A rejected value leaves the previous one in place and logs one warning per assignment. The
    /// closing frame has no assertion and only has to run without throwing.
    /// </summary>
    [Fact]
    public void BadSizesAreLoggedAndIgnored()
    {
        var rt = Box(Canvas.Transform, "box", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(100, 50));
        rt.SizeDelta = new Vector2(float.NaN, 10);
        rt.AnchoredPosition = new Vector2(float.PositiveInfinity, 0);
        Assert.Equal(new Vector2(100, 50), rt.SizeDelta);
        Assert.Equal(Vector2.Zero, rt.AnchoredPosition);
        Assert.Equal(2, Logs.Warnings.Count(m => m.Contains("non-finite")));
        Ui.Frame();
    }
}
