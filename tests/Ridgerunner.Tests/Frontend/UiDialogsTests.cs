/*
 * Drives the dialog layer as a player would, with keys, pad and mouse, over a screen that has its
 * own button and back handler. Requests go in through NativeDialogs.Service and are shown by the
 * installed UiDialogs, while every reaction is written to the shared list heard. Comparing that
 * list as a whole shows both that the right answer arrived and that nothing leaked to the screen
 * below. Requests are followed by ui.Frame before the dialog is looked at.
 */
using Ridgerunner.Engine;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Tests.Frontend;

public class UiDialogsTests : GameTest
{
    private readonly UiDriver ui = new();
    private readonly UiDialogs dialogs;
    private readonly List<string> heard = new();

    public UiDialogsTests()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        UiStyle.Install();
        dialogs = UiDialogs.Install();
        // A screen underneath with a button that must not react while a dialog is up.
        var canvas = UiFactory.CreateCanvas("Screen");
        var panel = UiFactory.CreateUiObject("Menu", canvas.Transform);
        panel.Stretch();
        panel.GameObject.AddComponent<NavigationScope>();
        var under = UiFactory.CreateButton(panel.Transform, "Under", "UNDER");
        // At 1200 by 700 on a 1280 by 720 screen the button lies under nearly everything, so a
        // click that falls through a dialog would be heard as "under".
        under.RectTransform.Anchor(TextAnchor.MiddleCenter, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(1200, 700));
        under.OnClick.AddListener(() => heard.Add("under"));
        // Returning true marks the key as handled. The entry in heard shows when a back press got
        // past the dialogs.
        BackKey.Register(() => { heard.Add("screen back"); return true; });
        ui.Frame(2);
    }

    private void Confirm() => NativeDialogs.Service.ShowConfirm("Exit?", "Are you sure you want to exit the game?", "Yes", "No",
        text => heard.Add("button " + text), () => heard.Add("cancel"));

    /// <summary>
    /// Alerts expect an empty string because ShowAlert is given no callback, so closing one leaves
    /// heard empty. A confirm tells its buttons apart by their text and reports escape and pad B as
    /// a cancel.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // kind, how the player answers, what the game hears
        { "confirm", "enter", "button No" },
        { "confirm", "right enter", "button Yes" },
        { "confirm", "pad-a", "button No" },
        { "confirm", "pad-right pad-a", "button Yes" },
        { "confirm", "click-yes", "button Yes" },
        { "confirm", "click-no", "button No" },
        { "confirm", "escape", "cancel" },
        { "confirm", "pad-b", "cancel" },
        { "confirm", "click-backdrop escape", "cancel" },
        { "alert", "enter", "" },
        { "alert", "pad-a", "" },
        { "alert", "escape", "" },
        { "alert", "pad-b", "" },
        { "alert", "click-ok", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachDialogAnswersOnceByKeyboardPadOrMouse(string kind, string actions, string expect)
    {
        if (kind == "confirm") Confirm();
        else NativeDialogs.Service.ShowAlert("Feedback", "Feedback submitted successfully.", "OK");
        ui.Frame();
        Assert.Equal(kind == "confirm" ? NativeDialogKind.Confirm : NativeDialogKind.Alert, dialogs.OpenKind);
        Assert.True(ui.IsDrawn(kind == "confirm" ? "Exit?" : "Feedback"));
        foreach (var a in actions.Split(' '))
        {
            switch (a)
            {
                // The arrow comes first so that a button has focus before it is submitted. For a
                // confirm the first move lands on No, the harmless choice; "right" then goes on to
                // Yes, and the extra Down of a following "enter" does not move away from it.
                case "enter": ui.Navigate(MoveDirection.Down); ui.Submit(); break;
                case "right": ui.Navigate(MoveDirection.Down); ui.Navigate(MoveDirection.Right); break;
                case "pad-a": ui.PadNavigate(MoveDirection.Down); ui.PressPad(GamepadButton.South); break;
                case "pad-right": ui.PadNavigate(MoveDirection.Down); ui.PadNavigate(MoveDirection.Right); break;
                case "pad-b": ui.PressPad(GamepadButton.East); break;
                case "escape": ui.PressBack(); break;
                case "click-yes": case "click-ok": ui.Click("Dialogs/Modal/Panel/Buttons/Primary"); break;
                case "click-no": ui.Click("Dialogs/Modal/Panel/Buttons/Secondary"); break;
                // A point near the corner, outside the panel. The backdrop must neither close the
                // dialog nor answer it, so the escape that follows still produces the single
                // cancel.
                case "click-backdrop": ui.ClickAt(new System.Numerics.Vector2(20, 20)); break;
            }
        }
        ui.Frame();
        Assert.Null(dialogs.OpenKind);
        // The full list is compared, so a callback that ran twice, or a click or key that also
        // reached the screen, fails the test.
        Assert.Equal(expect.Length == 0 ? Array.Empty<string>() : new[] { expect }, heard);
        // The next back key reaches the screen again.
        ui.PressBack();
        // Proves that the closed dialog let go of the back key.
        Assert.Equal("screen back", heard[^1]);
    }

    [Fact]
    public void ArrowsCannotLeaveTheDialogAndFocusComesBackAfterwards()
    {
        ui.Navigate(MoveDirection.Down);
        Assert.Equal("Under", ui.FocusedName);
        Confirm();
        ui.Frame();
        // Covers all four directions and presses Right twice, so moving on from the outermost
        // button is tried too. Focus has to stay on one of the two dialog buttons at each step.
        foreach (var d in new[] { MoveDirection.Up, MoveDirection.Left, MoveDirection.Down, MoveDirection.Right, MoveDirection.Right })
        {
            ui.Navigate(d);
            Assert.True(ui.FocusedName is "Primary" or "Secondary", ui.FocusedName);
        }
        ui.PressBack();
        ui.Frame();
        // Under had the focus before the dialog opened and must get it back, or keyboard and pad
        // players would lose their place.
        Assert.Equal("Under", ui.FocusedName);
        Assert.Equal(new[] { "cancel" }, heard);
    }

    [Fact]
    public void RequestsWaitTheirTurnAndTheWaitDialogSwallowsBack()
    {
        NativeDialogs.Service.ShowProgress("", "Sending...");
        ui.Frame();
        Assert.True(dialogs.IsWaitOpen);
        Assert.True(ui.IsDrawn("Sending..."));
        ui.PressBack();
        ui.Click("Under");
        // While the wait dialog is up, back does not close it and the click does not get through
        // to the button.
        Assert.Empty(heard);

        NativeDialogs.Service.ShowAlert("One", "first", "OK");
        Confirm();
        ui.Frame();
        // Queued leaves out the dialog on show: the alert is open and only the confirm is waiting.
        // The open wait dialog does not hold either of them up.
        Assert.Equal(1, dialogs.Queued);
        Assert.True(ui.IsDrawn("One"));
        ui.PressBack();
        // No frame runs between the two checks, so closing the alert must open the next request at
        // once. The second back press then cancels the confirm, and only that one is heard.
        Assert.Equal(NativeDialogKind.Confirm, dialogs.OpenKind);
        ui.PressBack();
        Assert.Equal(new[] { "cancel" }, heard);
        NativeDialogs.Service.HideProgress();
        ui.Frame();
        Assert.False(ui.IsShown("Dialogs/Wait"));
        ui.Click("Under");
        Assert.Equal("under", heard[^1]);
    }

    [Fact]
    public void CloseAllTakesEverythingDownWithoutAnsweringAndTheScreenReactsAgain()
    {
        NativeDialogs.Service.ShowProgress("", "Sending...");
        // The confirm is open and the alert waits behind it, so CloseAll has to clear both the
        // dialog on show and the queue, along with the wait dialog and the toast.
        Confirm();
        NativeDialogs.Service.ShowAlert("Two", "second", "OK");
        NativeDialogs.Service.ShowToast("Saved");
        ui.Frame();
        dialogs.CloseAll();
        // Runs for the full time of a toast at 60 frames a second plus two spare frames, so
        // anything still queued would have had its chance to appear.
        ui.Frame((int)(UiDialogs.ToastSeconds * 60) + 2);
        Assert.Null(dialogs.OpenKind);
        Assert.Equal(0, dialogs.Queued);
        Assert.False(dialogs.IsWaitOpen);
        Assert.Null(dialogs.ToastShown);
        Assert.False(ui.IsDrawn("Exit?"));
        Assert.False(ui.IsDrawn("Two"));
        ui.Click("Under");
        ui.PressBack();
        // No "cancel" or button text may be in the list: CloseAll drops the callbacks without
        // calling them.
        Assert.Equal(new[] { "under", "screen back" }, heard);
    }

    [Fact]
    public void ToastsShowOneAfterAnotherWithoutTakingInput()
    {
        NativeDialogs.Service.ShowToast("Saved");
        NativeDialogs.Service.ShowToast("Again");
        ui.Frame();
        Assert.Equal("Saved", dialogs.ToastShown);
        ui.Click("Under");
        Assert.Equal(new[] { "under" }, heard);
        // The first toast's time is over and the second is on show. It needs its own full period,
        // which is why the same wait is repeated before nothing is left.
        ui.Frame((int)(UiDialogs.ToastSeconds * 60) + 2);
        Assert.Equal("Again", dialogs.ToastShown);
        ui.Frame((int)(UiDialogs.ToastSeconds * 60) + 2);
        Assert.Null(dialogs.ToastShown);
    }

    [Fact]
    public void ALongMessageGrowsThePanelAndStaysOnScreen()
    {
        var words = string.Join(" ", Enumerable.Repeat("a long message line", 40));
        NativeDialogs.Service.ShowAlert("Title", words, "OK");
        ui.Frame(2);
        // Brings the layout up to date before the rectangles are read, as the panel's height
        // depends on the wrapped text.
        Canvas.ForceUpdateCanvases();
        var panel = ui.Get<RectTransform>("Dialogs/Modal/Panel").ScreenQuad.Bounds;
        var message = ui.Get<RectTransform>("Dialogs/Modal/Panel/Message").ScreenQuad.Bounds;
        var ok = ui.Get<RectTransform>("Dialogs/Modal/Panel/Buttons/Primary").ScreenQuad.Bounds;
        Assert.True(panel.H > 300, $"panel {panel}");
        // Y grows downwards, so the message's lower edge must not pass the button's upper edge.
        // One pixel of tolerance absorbs rounding.
        Assert.True(message.Y + message.H <= ok.Y + 1, $"message {message} runs into the button {ok}");
        Assert.True(panel.Y >= 0 && panel.Y + panel.H <= 720, $"panel {panel} off screen");
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedAndTheDialogStillCloses()
    {
        // GameTest lets exceptions in behaviours fail the test, so the dialog itself has to catch
        // this one and log it. Without that, a faulty callback could leave the dialog open and the
        // screen blocked.
        NativeDialogs.Service.ShowConfirm("Q", "?", "Yes", "No", _ => throw new InvalidOperationException("boom"), null);
        ui.Frame();
        ui.Click("Dialogs/Modal/Panel/Buttons/Primary");
        Assert.Null(dialogs.OpenKind);
        Assert.Contains(Logs.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void TheRecorderAnswersConfirmsForTests()
    {
        var rec = new RecordingDialogs();
        rec.ShowConfirm("Exit?", "m", "Yes", "No", t => heard.Add(t), () => heard.Add("cancel"));
        rec.ShowConfirm("Again?", "m", "Yes", "No", t => heard.Add(t), () => heard.Add("cancel"));
        Assert.Equal("Exit?", rec.OpenConfirm!.Value.Title);
        // Requests are answered oldest first: Yes goes to "Exit?", the first Cancel to "Again?",
        // and the second Cancel returns false because no confirm is left.
        Assert.True(rec.Answer("Yes"));
        Assert.True(rec.Cancel());
        Assert.False(rec.Cancel());
        Assert.Equal(new[] { "Yes", "cancel" }, heard);
        // Shown keeps a request after it has been answered, so a test can still check its texts
        // afterwards. The comparison is by value.
        Assert.Equal(new NativeDialogRequest(NativeDialogKind.Confirm, "Exit?", "m", "Yes", "No"), rec.Shown[0]);
    }
}
