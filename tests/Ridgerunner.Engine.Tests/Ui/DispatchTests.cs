/*
 * Checks how pointer, touch and key input is routed to UI controls: which graphic is hit, when a
 * press and release make a click, and which states block it. Tests build controls on the shared
 * canvas, attach counting listeners, feed input through the Ui driver and compare the counts. Raw
 * points are screen pixels with Y pointing down, and the canvas centre is at 640, 360, where a
 * control at offset zero is found.
 */
using System.Numerics;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Engine.Tests.Ui;

public class DispatchTests : UiTest
{
    /// <summary>
    /// Returns a function instead of a number because the count goes on changing: the listener and
    /// the returned function share the same variable, so each call reads the current value.
    /// </summary>
    private static Func<int> CountClicks(Button b)
    {
        int n = 0;
        b.OnClick.AddListener(() => n++);
        return () => n;
    }

    [Fact]
    public void AClickReachesAVisibleInteractableButton()
    {
        var b = MakeButton("Play", Vector2.Zero);
        var clicks = CountClicks(b);
        Ui.Click("Canvas/Play");
        Assert.Equal(1, clicks());
    }

    /// <summary>
    /// Each name selects one way of blocking the button in the switch of the test below; a new name
    /// needs a case there too, or the button stays clickable and the test fails.
    /// </summary>
    public static TheoryData<string> Refusals() => new() { "hidden", "parent hidden", "component disabled", "not interactable", "group not interactable", "canvas disabled" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void HiddenDisabledOrNonInteractableButtonsAreNeverClicked(string how)
    {
        var panel = UiFactory.CreatePanel(Canvas.Transform, "Panel");
        panel.RectTransform.Stretch();
        // The panel only groups the button, so it must not take part in pointer hits itself.
        panel.RaycastTarget = false;
        var b = MakeButton("Play", Vector2.Zero, parent: panel.Transform);
        var clicks = CountClicks(b);
        var presses = 0;
        b.OnPress.AddListener(() => presses++);
        // Taken while everything is still visible, so that the click lands where the button was,
        // whatever is hidden afterwards.
        var at = Ui.CenterOf("Panel/Play");
        switch (how)
        {
            case "hidden": b.GameObject.SetActive(false); break;
            case "parent hidden": panel.GameObject.SetActive(false); break;
            case "component disabled": b.Enabled = false; break;
            case "not interactable": b.Interactable = false; break;
            case "group not interactable": panel.GameObject.AddComponent<CanvasGroup>().Interactable = false; break;
            case "canvas disabled": Canvas.Enabled = false; break;
        }
        Ui.ClickAt(at);
        // The keyboard route must be refused as well, not just the pointer.
        Ui.PressKey(KeyCode.Return);
        Assert.Equal(0, clicks());
        Assert.Equal(0, presses);
    }

    [Fact]
    public void AControlDisabledBetweenPressAndReleaseGetsNoClick()
    {
        var b = MakeButton("Play", Vector2.Zero);
        var clicks = CountClicks(b);
        Ui.Press("Canvas/Play");
        // Being interactable at the press is not enough; the state is checked again on release.
        b.Interactable = false;
        Ui.Release();
        Assert.Equal(0, clicks());
    }

    [Fact]
    public void ReleasingOutsideTheButtonIsNoClick()
    {
        var b = MakeButton("Play", Vector2.Zero);
        var clicks = CountClicks(b);
        Ui.Press("Canvas/Play");
        // Near the screen corner, far from the button at the centre, so press and release hit
        // different things.
        Ui.MoveTo(new Vector2(20, 20));
        Ui.Release();
        Assert.Equal(0, clicks());
    }

    [Fact]
    public void TheTopmostGraphicTakesThePointer()
    {
        var under = MakeButton("Under", Vector2.Zero);
        var over = MakeButton("Over", new Vector2(50, 0));
        var underClicks = CountClicks(under);
        var overClicks = CountClicks(over);
        // This point lies within both buttons, whose centres are 50 apart. Over was made later, so
        // it is drawn on top and takes the click.
        Ui.ClickAt(new Vector2(640 + 20, 360));
        Assert.Equal((0, 1), (underClicks(), overClicks()));

        // A higher sort order wins over draw order within a canvas, whichever was made first.
        var popup = UiFactory.CreateCanvas("Popup", sortOrder: 10);
        var cover = MakeButton("Cover", Vector2.Zero, parent: popup.Transform);
        var coverClicks = CountClicks(cover);
        // The main canvas at 20 now beats the popup at 10, although the popup was made later. Once
        // it is set back to 0 the popup is on top and its button gets the click.
        Canvas.SortOrder = 20;
        Ui.ClickAt(new Vector2(640 + 20, 360));
        Assert.Equal((0, 2, 0), (underClicks(), overClicks(), coverClicks()));
        Canvas.SortOrder = 0;
        Ui.ClickAt(new Vector2(640 + 20, 360));
        Assert.Equal((0, 2, 1), (underClicks(), overClicks(), coverClicks()));
    }

    [Fact]
    public void GraphicsThatAreNotRaycastTargetsLetThePointerThrough()
    {
        var b = MakeButton("Play", Vector2.Zero);
        var clicks = CountClicks(b);
        var label = UiFactory.CreateText(Canvas.Transform, "Overlay", "over the button");
        label.RectTransform.Stretch();
        label.RaycastTarget = false;
        Ui.Click("Canvas/Play");
        // The stretched label now takes the hit itself, so the second click does not get to the
        // button and the total stays at 1.
        label.RaycastTarget = true;
        Ui.Click("Canvas/Play");
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void OnlyOneClickIsHandledPerFrame()
    {
        var a = MakeButton("A", new Vector2(-300, 0));
        var b = MakeButton("B", new Vector2(300, 0));
        int clicks = 0;
        a.OnClick.AddListener(() => clicks++);
        b.OnClick.AddListener(() => clicks++);
        var pa = Ui.CenterOf("Canvas/A");
        var pb = Ui.CenterOf("Canvas/B");
        Ui.PressAt(pa, 0);
        Ui.PressAt(pb, 1);
        // Both fingers are fed as ended together, so both releases fall in the same frame.
        // Releasing through the driver one at a time would not bring about this case.
        Input.FeedTouches(new[]
        {
            new Touch(0, pa, Vector2.Zero, TouchPhase.Ended),
            new Touch(1, pb, Vector2.Zero, TouchPhase.Ended),
        });
        Input.FeedBeginFrame();
        EngineLoop.Tick(1f / 60f);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TwoFingersHoldTwoButtonsAtOnce()
    {
        var gas = MakeButton("Gas", new Vector2(500, -200));
        var brake = MakeButton("Brake", new Vector2(-500, -200));
        var state = new Dictionary<string, int> { ["gas"] = 0, ["brake"] = 0 };
        gas.OnPress.AddListener(() => state["gas"] = 1);
        gas.OnRelease.AddListener(() => state["gas"] = 0);
        brake.OnPress.AddListener(() => state["brake"] = -1);
        brake.OnRelease.AddListener(() => state["brake"] = 0);

        // The pointer numbers are neither 0 nor consecutive, so presses must be tracked by id and
        // not by position in a list.
        Ui.Press("Canvas/Gas", pointer: 3);
        Ui.Press("Canvas/Brake", pointer: 7);
        Ui.Hold(10);
        Assert.Equal((1, -1), (state["gas"], state["brake"]));
        Assert.True(gas.IsPressed && brake.IsPressed);

        // Steering finger moving elsewhere does not disturb them; lifting one releases only that one.
        Ui.PressAt(new Vector2(640, 100), 5);
        Ui.MoveTo(new Vector2(700, 120), 5);
        Ui.Release(7);
        Assert.Equal((1, 0), (state["gas"], state["brake"]));
        Ui.Release(3);
        Assert.Equal((0, 0), (state["gas"], state["brake"]));
    }

    [Fact]
    public void AHeldButtonIsReleasedWhenItIsHidden()
    {
        var gas = MakeButton("Gas", Vector2.Zero);
        int held = 0;
        gas.OnPress.AddListener(() => held++);
        gas.OnRelease.AddListener(() => held--);
        Ui.Press("Canvas/Gas", pointer: 0);
        // Hiding must raise the release at once, with no frame in between, or a control such as
        // this would stay held. The later lifting of the finger must not raise it again, which
        // would bring the count to -1.
        gas.GameObject.SetActive(false);
        Assert.Equal(0, held);
        Ui.Release(0);
        Assert.Equal(0, held);
    }

    [Fact]
    public void MasksClipPointerInput()
    {
        // The view spans X 540 to 740 and the button 340 to 940. A click at 890 is inside the
        // button but outside the mask, so it is refused; 690 is inside both.
        var view = UiFactory.CreateUiObject("View", Canvas.Transform).Anchor(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(200, 200));
        view.GameObject.AddComponent<Mask>();
        var b = MakeButton("Wide", Vector2.Zero, new Vector2(600, 100), view.Transform);
        var clicks = CountClicks(b);
        Ui.ClickAt(new Vector2(640 + 250, 360));
        Assert.Equal(0, clicks());
        Ui.ClickAt(new Vector2(640 + 50, 360));
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void NothingIsDispatchedWhileTheEventSystemIsOff()
    {
        var b = MakeButton("Play", Vector2.Zero);
        var clicks = CountClicks(b);
        var trigger = b.GameObject.AddComponent<EventTrigger>();
        int downs = 0;
        trigger.AddListener(EventTriggerType.PointerDown, _ => downs++);
        // Runs a frame first so that the current event system is set before it is read.
        Ui.Frame();
        var es = EventSystem.Current!;
        // Kept in a local variable because Current is null while the system is off, and it could
        // not be switched on again through it.
        es.Enabled = false;
        Ui.Click("Canvas/Play");
        Ui.PressKey(KeyCode.Tab);
        Ui.PressKey(KeyCode.Return);
        Assert.Equal((0, 0), (clicks(), downs));
        Assert.Null(EventSystem.Current);

        es.Enabled = true;
        Ui.Click("Canvas/Play");
        Assert.Equal((1, 1), (clicks(), downs));
    }

    [Fact]
    public void EventTriggersReportDownDragAndUpWithUiSpacePositions()
    {
        var wheel = UiFactory.CreateImage(Canvas.Transform, "Wheel", null);
        wheel.RaycastTarget = true;
        wheel.RectTransform.Anchor(TextAnchor.LowerLeft, new Vector2(100, 100), new Vector2(200, 200));
        var trigger = wheel.GameObject.AddComponent<EventTrigger>();
        var log = new List<string>();
        trigger.AddListener(EventTriggerType.PointerDown, e => log.Add($"down {e.Position.X:0},{e.Position.Y:0}"));
        trigger.AddListener(EventTriggerType.Drag, e => log.Add("drag"));
        trigger.AddListener(EventTriggerType.PointerUp, e => log.Add($"up {e.Position.X:0},{e.Position.Y:0}"));

        // Screen (y down) 200, 520 is UI (y up) 200, 200: the wheel's centre.
        Ui.DragFrom(new Vector2(200, 520), new Vector2(60, -40), steps: 4, pointer: 0);
        Assert.Equal("down 200,200", log[0]);
        Assert.Contains("drag", log);
        Assert.Equal("up 260,240", log[^1]);
    }

    [Fact]
    public void TabMovesFocusInDrawOrderAndEnterPressesTheFocusedButton()
    {
        var a = MakeButton("A", new Vector2(-300, 0));
        var b = MakeButton("B", new Vector2(300, 0));
        var aClicks = CountClicks(a);
        var bClicks = CountClicks(b);
        Ui.PressKey(KeyCode.Tab);
        Assert.Same(a.GameObject, EventSystem.Current!.CurrentSelectedGameObject);
        Ui.PressKey(KeyCode.Tab);
        // Enter and Space each count as one click on the focused button B, giving 2, while A was
        // only passed over.
        Ui.PressKey(KeyCode.Return);
        Ui.PressKey(KeyCode.Space);
        Assert.Equal((0, 2), (aClicks(), bClicks()));
        Assert.NotEmpty(Drawn(Ridgerunner.Engine.Rendering.Draw2DKind.RectOutline));
        // From the last control the focus wraps round to the first.
        Ui.PressKey(KeyCode.Tab);
        Assert.Same(a.GameObject, EventSystem.Current!.CurrentSelectedGameObject);
    }

    [Fact]
    public void AButtonPressedWithThePointerIsNotPressedAgainBySpace()
    {
        var pause = MakeButton("Pause", Vector2.Zero);
        var clicks = CountClicks(pause);
        // A click with the pointer must not leave the button open to the keys, or Space pressed
        // for something else would trigger it again.
        Ui.Click("Canvas/Pause");
        Ui.PressKey(KeyCode.Space);
        Ui.PressKey(KeyCode.Return);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void HoverHighlightsAndPressDarkensTheButton()
    {
        var b = MakeButton("Play", Vector2.Zero);
        // Moves the pointer off the button first, so the normal state does not depend on where it
        // was before.
        Ui.MoveTo(new Vector2(10, 10));
        Assert.Equal(SelectionState.Normal, b.CurrentState);
        Ui.MoveTo(Ui.CenterOf("Canvas/Play"));
        Assert.Equal(SelectionState.Highlighted, b.CurrentState);
        Ui.PressAt(Ui.CenterOf("Canvas/Play"));
        Assert.Equal(SelectionState.Pressed, b.CurrentState);
        Ui.Release();
        // The pointer is still over the button, so the disabled state must win over the highlight.
        b.Interactable = false;
        Assert.Equal(SelectionState.Disabled, b.CurrentState);
    }

    [Fact]
    public void AListenerThatThrowsIsReportedAndTheOthersStillRun()
    {
        // Lets the exception go to the log rather than out of the frame, so the second listener
        // can be checked.
        EngineLoop.RethrowExceptions = false;
        var b = MakeButton("Play", Vector2.Zero);
        int after = 0;
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.OnClick.AddListener(() => after++);
        Ui.Click("Canvas/Play");
        Assert.Equal(1, after);
        Assert.Contains(Logs.Errors, m => m.Contains("boom"));
    }
}
