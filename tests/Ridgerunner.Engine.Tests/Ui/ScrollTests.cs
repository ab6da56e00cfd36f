/*
 * Exercises scroll views, then the rules that tie input to the object tree, by building widgets
 * through UiFactory and playing a user with the Ui driver. A test sets up its objects, runs frames
 * so that layout and input take effect, then reads positions, listener counts or what was drawn.
 * MakeList supplies the view for ScrollTests, while HierarchyTests builds its own buttons and
 * scenes. Screen points run y down on a 1280 × 720 screen, but anchored positions grow upwards.
 */
using System.Numerics;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Engine.Tests.Ui;

public class ScrollTests : UiTest
{
    /// <summary>
    /// The 316 px outer height leaves a 300 px view, so the default content has 1000 - 300 = 700 px
    /// of travel, which the expected numbers below rest on. The frame lays the view out before a
    /// caller reads it.
    /// </summary>
    private ScrollRect MakeList(float contentHeight = 1000)
    {
        var sr = UiFactory.CreateScrollView(Canvas.Transform, "Credits");
        sr.GetComponent<RectTransform>()!.Anchor(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(400, 316));
        sr.Content!.SizeDelta = new Vector2(0, contentHeight);
        Ui.Frame();
        return sr;
    }

    [Fact]
    public void TheVerticalBarFollowsContentMovedByCodeFromTopToEnd()
    {
        var sr = MakeList();
        var bar = sr.VerticalScrollbar!;
        // The bar runs from 1 at the top to 0 at the end, and its size is the visible share, 300 /
        // 1000 = 0.3.
        Assert.Equal(1f, bar.Value, 3);
        Assert.Equal(0.3f, bar.Size, 2);
        // The credits move their panel up directly; the bar reads 0 at the end of the content.
        var content = sr.Content!.Transform;
        float viewHeight = 300, travel = 1000 - viewHeight;
        content.LocalPosition += new Vector3(0, travel / 2, 0);
        Ui.Frame();
        Assert.Equal(0.5f, bar.Value, 2);
        content.LocalPosition += new Vector3(0, travel / 2, 0);
        Ui.Frame();
        Assert.True(bar.Value < 0.01f);
    }

    [Fact]
    public void DraggingTheContentScrollsItAndItCoastsAfterRelease()
    {
        var sr = MakeList();
        var start = sr.Content!.AnchoredPosition;
        // A negative y drags up the screen, so the content's anchored y rises by roughly the 200
        // px dragged.
        Ui.DragFrom(new Vector2(640, 420), new Vector2(0, -200), steps: 5);
        float released = sr.Content.AnchoredPosition.Y - start.Y;
        Assert.InRange(released, 190f, 260f);
        // The pointer is up during these frames, so further movement comes from the velocity left
        // at release.
        Ui.Frame(20);
        float coasted = sr.Content.AnchoredPosition.Y - start.Y;
        Assert.True(coasted > released + 20f, $"coasts on ({released} then {coasted})");
        Ui.Frame(300);
        Assert.Equal(Vector2.Zero, sr.Velocity);
        Assert.InRange(sr.VerticalNormalizedPosition, -0.001f, 1.001f);
    }

    [Fact]
    public void PullingPastTheTopSpringsBack()
    {
        var sr = MakeList();
        // The content already rests at its top, so a downward drag can only overshoot and make the
        // anchored y negative.
        Ui.DragFrom(new Vector2(640, 300), new Vector2(0, 150), steps: 5);
        Assert.True(sr.Content!.AnchoredPosition.Y < -10f, "pulled down past the top");
        Ui.Frame(120);
        Assert.Equal(0f, sr.Content.AnchoredPosition.Y, 0);
    }

    [Fact]
    public void DraggingTheBarMovesTheContentAndTheWheelScrolls()
    {
        var sr = MakeList();
        var handle = Ui.CenterOf("Scrollbar/Sliding Area/Handle");
        var track = Ui.Get<RectTransform>("Scrollbar/Sliding Area").ScreenQuad;
        // A handle covering 0.3 of the track has its centre 0.15 down, so this drag of 0.85
        // exceeds the 0.7 of free travel and must stop at the end.
        Ui.DragFrom(handle, new Vector2(0, track.BL.Y - handle.Y), steps: 6);
        Ui.Frame();
        Assert.Equal(0f, sr.VerticalNormalizedPosition, 2);
        Assert.Equal(700f, sr.Content!.AnchoredPosition.Y, 0);

        // Back to the top, so that the wheel's movement is measured from zero.
        sr.VerticalNormalizedPosition = 1f;
        Ui.MoveTo(new Vector2(640, 360));
        // The wheel frame is fed by hand: begin the frame, give the mouse state, then tick once. A
        // scroll of -2 moves the content up by two steps of ScrollSensitivity.
        Input.FeedBeginFrame();
        Input.FeedMouse(new Vector2(640, 360), false, false, false, scroll: -2f);
        EngineLoop.Tick(1f / 60f);
        Assert.Equal(2 * sr.ScrollSensitivity, sr.Content.AnchoredPosition.Y, 0);
    }
}

public class HierarchyTests : UiTest
{
    [Fact]
    public void DetachedObjectsAreNeitherDrawnNorClicked()
    {
        var panel = UiFactory.CreatePanel(Canvas.Transform, "Shop");
        panel.RectTransform.Stretch();
        var item = UiFactory.CreateButton(panel.Transform, "storeItem_coins", "COINS");
        int clicks = 0;
        item.OnClick.AddListener(() => clicks++);
        // The point is taken while the button is still under the panel, because the path no longer
        // leads to it once it is detached.
        var at = Ui.CenterOf("Shop/storeItem_coins");
        item.Transform.SetParent(null);
        Ui.ClickAt(at);
        Assert.False(Ui.IsDrawn("COINS"));
        item.Transform.SetParent(panel.Transform, false);
        Ui.Click("Shop/storeItem_coins");
        Assert.True(Ui.IsDrawn("COINS"));
        // A total of one proves that the click on the detached button was not counted.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void WithMultiTouchOffOnlyTheFirstFingerCounts()
    {
        var a = MakeButton("A", new Vector2(-300, 0));
        var b = MakeButton("B", new Vector2(300, 0));
        Input.MultiTouchEnabled = false;
        Ui.Press("Canvas/A", 0);
        // Finger 0 is still down on A here, so finger 1 is a second touch and must be ignored.
        Ui.Press("Canvas/B", 1);
        Assert.True(a.IsPressed);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void ACopiedButtonHasItsOwnListeners()
    {
        var template = MakeButton("Template", Vector2.Zero);
        int templateClicks = 0, copyClicks = 0;
        template.OnClick.AddListener(() => templateClicks++);
        var copy = EngineObject.Instantiate(template.GameObject, Canvas.Transform).GetComponent<Button>()!;
        copy.GameObject.Name = "Copy";
        // If both buttons shared one event, this would drop the template's listener and the final
        // counts would be (0, 2) instead of (1, 1).
        copy.OnClick.RemoveAllListeners();
        copy.OnClick.AddListener(() => copyClicks++);
        // Both buttons are 80 px high, so 200 px keeps the copy from covering the template.
        copy.RectTransform.AnchoredPosition = new Vector2(0, 200);
        Ui.Click("Canvas/Copy");
        Ui.Click("Canvas/Template");
        Assert.Equal((1, 1), (templateClicks, copyClicks));
    }

    [Fact]
    public void AnEventSystemComesBackWhenItsSceneIsGone()
    {
        SceneManager.Register("Boot", _ => UiFactory.CreateCanvas("BootCanvas"));
        SceneManager.Register("Menu", _ => MakeButton("Play", Vector2.Zero, parent: UiFactory.CreateCanvas("MenuCanvas").Transform));
        SceneManager.LoadScene("Boot");
        SceneManager.LoadScene("Menu", LoadSceneMode.Additive);
        SceneManager.UnloadSceneAsync("Boot");
        Ui.Frame();
        int clicks = 0;
        Ui.Get<Button>("MenuCanvas/Play").OnClick.AddListener(() => clicks++);
        Ui.Click("MenuCanvas/Play");
        Assert.Equal(1, clicks);
        // The click alone does not show which scene serves input; the current EventSystem must
        // belong to Menu, not to the unloaded Boot.
        Assert.Equal("Menu", EventSystem.Current!.GameObject.Scene!.Name);
    }

    [Fact]
    public void AnEventSystemInsideATemplateDoesNotCount()
    {
        Templates.Register("Panel", () =>
        {
            var go = new GameObject("Panel");
            new GameObject("PanelEvents").AddComponent<EventSystem>().Transform.SetParent(go.Transform);
            return go;
        });
        // Loading the template first means its EventSystem exists before the menu's canvas is
        // made; the canvas must still end up with working input.
        Assert.NotNull(Templates.Load("Panel"));
        SceneManager.Register("Menu", _ => MakeButton("Play", Vector2.Zero, parent: UiFactory.CreateCanvas("MenuCanvas").Transform));
        SceneManager.LoadScene("Menu");
        int clicks = 0;
        Ui.Get<Button>("MenuCanvas/Play").OnClick.AddListener(() => clicks++);
        Ui.Click("MenuCanvas/Play");
        Assert.Equal(1, clicks);
    }
}
