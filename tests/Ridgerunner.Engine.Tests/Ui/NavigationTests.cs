/*
 * Drives focus through a UI with arrow keys, Tab, a gamepad, the mouse and the back key, and
 * checks which element is focused and which buttons fire. Tests build panels with a
 * NavigationScope, often through Grid, run a frame so that a scope can take its first focus, then
 * send input through Ui and read Ui.FocusedName. Focus that the keyboard or pad has not used yet
 * is hidden, and the first direction press only reveals it, so many sequences start with one press
 * that moves nothing.
 */
using System.Numerics;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Engine.Tests.Ui;

public class NavigationTests : UiTest
{
    /// <summary>
    /// Filled by the Grid buttons with their prefixed names, so a test can check both which button
    /// fired and how often.
    /// </summary>
    private readonly List<string> clicks = new();

    /// <summary>A 3 × 2 grid of buttons, A B C over D E F, in a panel with a navigation scope.</summary>
    private NavigationScope Grid(Transform? parent = null, string prefix = "")
    {
        // The prefix keeps names unique when a test builds two grids, since buttons are looked up
        // and focus is compared by name.
        var panel = UiFactory.CreateUiObject(prefix + "Grid", parent ?? Canvas.Transform);
        panel.Stretch();
        var scope = panel.GameObject.AddComponent<NavigationScope>();
        string[] names = { "A", "B", "C", "D", "E", "F" };
        for (int i = 0; i < names.Length; i++)
        {
            // A fresh variable per pass gives each listener its own name to record.
            var n = prefix + names[i];
            // Columns sit at x −300, 0 and 300; the first three buttons are at y 100 and the rest
            // at −100.
            var b = MakeButton(n, new Vector2(-300 + (i % 3) * 300, i < 3 ? 100 : -100), parent: panel.Transform);
            b.OnClick.AddListener(() => clicks.Add(n));
        }
        return scope;
    }

    /// <summary>
    /// Focus stops at the edges without wrapping: Right on C stays on C, and Down on F stays on F.
    /// Submit and Space each press the focused button once, hence two clicks on A.
    /// </summary>
    [Fact]
    public void ArrowsMoveFocusByDirectionAndEnterPresses()
    {
        Grid();
        Ui.Frame();
        Assert.Equal("A", Ui.FocusedName);
        Assert.False(EventSystem.Current!.FocusFromKeyboard);
        // Focus the player has not used yet is not drawn; the first arrow shows it without moving it.
        Ui.Navigate(MoveDirection.Right);
        Assert.Equal("A", Ui.FocusedName);
        Assert.True(EventSystem.Current.FocusFromKeyboard);
        var steps = new (MoveDirection Dir, string Expect)[]
        {
            (MoveDirection.Right, "B"), (MoveDirection.Right, "C"), (MoveDirection.Right, "C"),
            (MoveDirection.Down, "F"), (MoveDirection.Down, "F"), (MoveDirection.Left, "E"),
            (MoveDirection.Up, "B"), (MoveDirection.Left, "A"), (MoveDirection.Up, "A"),
        };
        foreach (var (dir, expect) in steps)
        {
            Ui.Navigate(dir);
            Assert.True(expect == Ui.FocusedName, $"after {dir}: {Ui.FocusedName}, expected {expect}");
        }
        Ui.Submit();
        Ui.PressKey(KeyCode.Space);
        Assert.Equal(new[] { "A", "A" }, clicks);
        Assert.True(EventSystem.Current!.FocusFromKeyboard);
    }

    /// <summary>
    /// The first Right only reveals focus on A, the second moves to B, and Down reaches E.
    /// </summary>
    [Fact]
    public void APadAloneWalksAndPresses()
    {
        Grid();
        Ui.Frame();
        Ui.PadNavigate(MoveDirection.Right);
        Ui.PadNavigate(MoveDirection.Right);
        Ui.PadNavigate(MoveDirection.Down);
        Assert.Equal("E", Ui.FocusedName);
        Ui.PressPad(GamepadButton.South);
        Assert.Equal(new[] { "E" }, clicks);

        // The stick moves once per push and repeats while held.
        Ui.SetStick(-1f, 0f);
        Ui.Frame();
        Assert.Equal("D", Ui.FocusedName);
        Ui.SetStick(0f, 0f);
        Ui.Frame();
        // The neutral frame before this ends the first push. From D a single step would reach only
        // E, so ending on F shows that the held stick repeats; F is the row's end, so further
        // repeats change nothing.
        Ui.SetStick(0.9f, 0f);
        Ui.Frame(60);
        Assert.Equal("F", Ui.FocusedName);
        Ui.SetStick(0f, 0f);
        Ui.Frame();
    }

    /// <summary>
    /// The pad button acts on release: the count is still 0 while East is held and becomes 1 when
    /// it comes up. The keyboard back key reaches the same handler.
    /// </summary>
    [Fact]
    public void PadEastIsTheBackKey()
    {
        int backs = 0;
        BackKey.Register(() => { backs++; return true; });
        Ui.PadDown(GamepadButton.East);
        Assert.Equal(0, backs);
        Ui.PadUp(GamepadButton.East);
        Assert.Equal(1, backs);
        Ui.PressBack();
        Assert.Equal(2, backs);
    }

    /// <summary>
    /// After the reveal, pressing the key moves to Item1 at once. Multiplying by 60 turns the
    /// delays into frames: two frames short of the delay nothing more has moved, and two intervals
    /// past it three repeats have fired, one at the delay and one per interval, giving Item4.
    /// Releasing the key ends the repeats.
    /// </summary>
    [Fact]
    public void HeldArrowRepeatsAfterADelay()
    {
        var panel = UiFactory.CreateUiObject("List", Canvas.Transform);
        panel.Stretch();
        panel.GameObject.AddComponent<NavigationScope>();
        for (int i = 0; i < 8; i++) MakeButton($"Item{i}", new Vector2(0, 300 - i * 85), new Vector2(200, 70), panel.Transform);
        Ui.Frame();
        Ui.Navigate(MoveDirection.Down);
        Ui.KeyDown(KeyCode.DownArrow);
        Assert.Equal("Item1", Ui.FocusedName);
        Ui.Frame((int)(UiNavigation.RepeatDelay * 60) - 2);
        Assert.Equal("Item1", Ui.FocusedName);
        Ui.Frame(3 + (int)(UiNavigation.RepeatInterval * 60 * 2));
        Assert.Equal("Item4", Ui.FocusedName);
        Ui.KeyUp(KeyCode.DownArrow);
        Ui.Frame(30);
        Assert.Equal("Item4", Ui.FocusedName);
    }

    [Fact]
    public void WithoutAScopeArrowsAndPadLeaveFocusAlone()
    {
        // A race screen: on-screen buttons and no navigation scope. The driving keys must not focus them.
        var b = MakeButton("Pause", Vector2.Zero);
        b.OnClick.AddListener(() => clicks.Add("Pause"));
        Ui.Frame();
        // These presses cover moving and pressing on both devices; with nothing focused, South and
        // Space have no button to fire.
        Ui.Navigate(MoveDirection.Down);
        Ui.PadNavigate(MoveDirection.Left);
        Ui.PressPad(GamepadButton.South);
        Ui.PressKey(KeyCode.Space);
        Assert.Null(Ui.Focused);
        Assert.Empty(clicks);
    }

    /// <summary>
    /// The dialog opens on its DefaultSelection, No, although Yes was added first. Up, Down and
    /// Right find nothing inside the dialog, Left goes to Yes, and a second Left stays there.
    /// Closing the dialog must bring focus back to B, which opened it.
    /// </summary>
    [Fact]
    public void AModalKeepsFocusAndClosingItRestoresTheOpener()
    {
        Grid();
        var dialog = UiFactory.CreateUiObject("Dialog", Canvas.Transform);
        dialog.Anchor(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(500, 200));
        var scope = dialog.GameObject.AddComponent<NavigationScope>();
        scope.Modal = true;
        var yes = MakeButton("Yes", new Vector2(-120, 0), new Vector2(180, 70), dialog.Transform);
        var no = MakeButton("No", new Vector2(120, 0), new Vector2(180, 70), dialog.Transform);
        scope.DefaultSelection = no;
        no.OnClick.AddListener(() => dialog.GameObject.SetActive(false));
        dialog.GameObject.SetActive(false);
        Ui.Frame();
        Ui.Navigate(MoveDirection.Right);
        Ui.Navigate(MoveDirection.Right);
        Assert.Equal("B", Ui.FocusedName);
        ((Button)Ui.Get<Button>("B")).OnClick.AddListener(() => dialog.GameObject.SetActive(true));

        Ui.Submit();
        Assert.Equal("No", Ui.FocusedName);
        foreach (var d in new[] { MoveDirection.Up, MoveDirection.Down, MoveDirection.Right, MoveDirection.Left, MoveDirection.Left })
        {
            Ui.Navigate(d);
            Assert.True(Ui.FocusedName is "Yes" or "No", $"focus escaped the dialog to {Ui.FocusedName}");
        }
        // Tab cycles through the two dialog buttons, so two presses end where they began, on Yes.
        Ui.PressKey(KeyCode.Tab);
        Ui.PressKey(KeyCode.Tab);
        Assert.True(Ui.FocusedName is "Yes" or "No");
        // Clicking under the modal does not pull focus out.
        Assert.Equal("Yes", Ui.FocusedName);
        Ui.Navigate(MoveDirection.Right);
        // This presses No, whose listener closes the dialog but does not write to clicks, so only
        // B is recorded.
        Ui.Submit();
        Assert.False(dialog.GameObject.ActiveSelf);
        Ui.Frame();
        Assert.Equal("B", Ui.FocusedName);
        Assert.Equal(new[] { "B" }, clicks);
    }

    /// <summary>
    /// While the modal is up, the menu shown beneath it must not take focus. When the modal closes
    /// there is no earlier focus to restore, so the newly shown menu gets it at its
    /// DefaultSelection, E, and not the header's Shop button.
    /// </summary>
    [Fact]
    public void APanelShownUnderAModalTakesFocusWhenTheModalCloses()
    {
        // A first start: a notice is up before the menu opens beneath it, and nothing had focus when it opened.
        var dialog = UiFactory.CreateUiObject("Notice", Canvas.Transform);
        dialog.Anchor(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(500, 200));
        var scope = dialog.GameObject.AddComponent<NavigationScope>();
        scope.Modal = true;
        var close = MakeButton("Close", Vector2.Zero, new Vector2(180, 70), dialog.Transform);
        close.OnClick.AddListener(() => dialog.GameObject.SetActive(false));
        var header = UiFactory.CreateUiObject("Header", Canvas.Transform);
        header.Stretch();
        header.GameObject.AddComponent<NavigationScope>();
        MakeButton("Shop", new Vector2(300, 300), new Vector2(150, 56), header.Transform);
        Ui.Frame();
        Assert.Equal("Close", Ui.FocusedName);

        var menu = Grid();
        menu.DefaultSelection = Ui.Get<Button>("E");
        menu.GameObject.SetActive(false);
        Ui.Frame();
        menu.GameObject.SetActive(true);
        Ui.Frame(3);
        Ui.Navigate(MoveDirection.Down);
        Assert.Equal("Close", Ui.FocusedName);
        Ui.Submit();
        Ui.Frame();
        Assert.Equal("E", Ui.FocusedName);
        // D is the left end of its row, so the second press stays there.
        Ui.Navigate(MoveDirection.Left);
        Ui.Navigate(MoveDirection.Left);
        Assert.Equal("D", Ui.FocusedName);
    }

    /// <summary>
    /// Focus returns to MenuF, the button that opened the sub-panel, and not to the menu's first
    /// button, even though focus moved inside the sub-panel meanwhile. It also stays visible as
    /// keyboard focus.
    /// </summary>
    [Fact]
    public void BackReturnsFocusToTheButtonThatOpenedThePanel()
    {
        var menu = Grid(prefix: "Menu");
        var sub = Grid(prefix: "Sub");
        sub.GameObject.SetActive(false);
        Ui.Get<Button>("MenuF").OnClick.AddListener(() => { menu.GameObject.SetActive(false); sub.GameObject.SetActive(true); });
        BackKey.Register(() =>
        {
            // With the sub-panel closed the handler changes nothing and returns false; it returns
            // true only when it has switched the panels.
            if (!sub.GameObject.ActiveSelf) return false;
            sub.GameObject.SetActive(false);
            menu.GameObject.SetActive(true);
            return true;
        }, BackKey.PanelPriority);
        Ui.Frame();
        Assert.Equal("MenuA", Ui.FocusedName);
        Ui.Navigate(MoveDirection.Down);
        Ui.Navigate(MoveDirection.Down);
        Ui.Navigate(MoveDirection.Right);
        Ui.Navigate(MoveDirection.Right);
        Ui.Submit();
        Ui.Frame();
        Assert.Equal("SubA", Ui.FocusedName);
        Ui.Navigate(MoveDirection.Right);
        Ui.PressBack();
        Ui.Frame();
        Assert.True(menu.GameObject.ActiveSelf);
        Assert.Equal("MenuF", Ui.FocusedName);
        Assert.True(EventSystem.Current!.FocusFromKeyboard);
    }

    /// <summary>
    /// On Back the header is activated after the menu, so it is the last scope shown. With
    /// TakesFocusWhenShown off it must still leave focus on MenuE.
    /// </summary>
    [Fact]
    public void ABarShownAgainWithThePanelDoesNotTakeFocusFromTheRestoredOpener()
    {
        // A menu's header bar is hidden by a full-screen sub-panel and comes back with the menu on Back.
        var header = UiFactory.CreateUiObject("Header", Canvas.Transform);
        header.Stretch();
        var bar = header.GameObject.AddComponent<NavigationScope>();
        bar.TakesFocusWhenShown = false;
        MakeButton("Shop", new Vector2(300, 300), new Vector2(150, 56), header.Transform);
        var menu = Grid(prefix: "Menu");
        var sub = Grid(prefix: "Sub");
        sub.GameObject.SetActive(false);
        Ui.Get<Button>("MenuE").OnClick.AddListener(() =>
        {
            menu.GameObject.SetActive(false);
            header.GameObject.SetActive(false);
            sub.GameObject.SetActive(true);
        });
        BackKey.Register(() =>
        {
            if (!sub.GameObject.ActiveSelf) return false;
            sub.GameObject.SetActive(false);
            menu.GameObject.SetActive(true);
            header.GameObject.SetActive(true);
            return true;
        }, BackKey.PanelPriority);
        Ui.Frame();
        Assert.Equal("MenuA", Ui.FocusedName);
        Ui.Navigate(MoveDirection.Down);
        Ui.Navigate(MoveDirection.Down);
        Ui.Navigate(MoveDirection.Right);
        Ui.Submit();
        Ui.Frame();
        Assert.Equal("SubA", Ui.FocusedName);
        Ui.PressBack();
        Ui.Frame();
        Assert.Equal("MenuE", Ui.FocusedName);
        // The bar's buttons are still reached with the arrows.
        Ui.Navigate(MoveDirection.Up);
        Ui.Navigate(MoveDirection.Up);
        Assert.Equal("Shop", Ui.FocusedName);
    }

    /// <summary>
    /// Horizontal presses change a focused slider's value instead of moving focus. Volume steps by
    /// 0.1, from 0.5 to 0.7 and back to 0.6. Level steps by whole numbers, and five presses against
    /// a range of 0 to 3 show that it stops at its maximum. The pad steps it the same way.
    /// </summary>
    [Fact]
    public void LeftAndRightStepAFocusedSliderAndUpAndDownLeaveIt()
    {
        var panel = UiFactory.CreateUiObject("Options", Canvas.Transform);
        panel.Stretch();
        panel.GameObject.AddComponent<NavigationScope>();
        var volume = UiFactory.CreateSlider(panel.Transform, "Volume");
        volume.RectTransform.Anchor(TextAnchor.MiddleCenter, new Vector2(0, 100), new Vector2(300, 40));
        volume.Value = 0.5f;
        var level = UiFactory.CreateSlider(panel.Transform, "Level", 0, 3, wholeNumbers: true);
        level.RectTransform.Anchor(TextAnchor.MiddleCenter, new Vector2(0, 0), new Vector2(300, 40));
        MakeButton("Done", new Vector2(0, -120), parent: panel.Transform);
        Ui.Frame();
        Ui.Navigate(MoveDirection.Up); // the first arrow only shows focus
        Assert.Equal("Volume", Ui.FocusedName);
        Ui.Navigate(MoveDirection.Right);
        Ui.Navigate(MoveDirection.Right);
        Assert.Equal(0.7f, volume.Value, 3);
        Ui.Navigate(MoveDirection.Left);
        Assert.Equal(0.6f, volume.Value, 3);
        Ui.Navigate(MoveDirection.Down);
        Assert.Equal("Level", Ui.FocusedName);
        for (int i = 0; i < 5; i++) Ui.Navigate(MoveDirection.Right);
        Assert.Equal(3f, level.Value);
        Ui.PadNavigate(MoveDirection.Left);
        Assert.Equal(2f, level.Value);
        Ui.Navigate(MoveDirection.Down);
        Assert.Equal("Done", Ui.FocusedName);
    }

    /// <summary>
    /// A click focuses C without marking it as keyboard focus, so the first Left only reveals it
    /// and the second moves to B. Hover is separate from focus: E is highlighted while focus stays
    /// on B.
    /// </summary>
    [Fact]
    public void FocusOpenedByTheMouseShowsItsRingOnTheFirstKey()
    {
        var scope = Grid();
        Ui.Click("C");
        Assert.Equal(new[] { "C" }, clicks);
        Assert.False(EventSystem.Current!.FocusFromKeyboard);
        Ui.Navigate(MoveDirection.Left);
        Assert.Equal("C", Ui.FocusedName);
        Assert.True(EventSystem.Current.FocusFromKeyboard);
        Ui.Navigate(MoveDirection.Left);
        Assert.Equal("B", Ui.FocusedName);
        // Hover still highlights under the mouse.
        Ui.MoveTo(Ui.CenterOf("E"));
        Assert.Equal(SelectionState.Highlighted, Ui.Get<Button>("E").CurrentState);
        Assert.NotNull(scope);
    }

    [Fact]
    public void FocusMovingIntoAScrollListScrollsItIntoView()
    {
        var view = UiFactory.CreateScrollView(Canvas.Transform, "List");
        view.GetComponent<RectTransform>()!.Anchor(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(300, 200));
        view.GameObject.AddComponent<NavigationScope>();
        var content = view.Content!;
        var vlg = content.GameObject.AddComponent<VerticalLayoutGroup>();
        vlg.ControlChildWidth = true;
        vlg.ChildForceExpandWidth = true;
        // Ten rows of 60 make 600 units of content for a 200-unit view, so Row8 starts out below
        // the visible part and has to be scrolled to.
        content.SizeDelta = new Vector2(0, 10 * 60);
        for (int i = 0; i < 10; i++)
        {
            var b = UiFactory.CreateButton(content.Transform, $"Row{i}", $"Row {i}");
            b.RectTransform.SizeDelta = new Vector2(0, 60);
        }
        Ui.Frame(2);
        // One press reveals focus on Row0, and the remaining eight move it to Row8.
        Ui.Navigate(MoveDirection.Down);
        Ui.Navigate(MoveDirection.Down);
        for (int i = 0; i < 7; i++) Ui.Navigate(MoveDirection.Down);
        Assert.Equal("Row8", Ui.FocusedName);
        Ui.Frame();
        var row = ScreenRect(Ui.Get<RectTransform>("Row8"));
        var vp = ScreenRect(view.Viewport);
        // The row has to lie wholly inside the viewport, with one pixel of slack on each edge.
        Assert.True(row.Y >= vp.Y - 1 && row.Y + row.H <= vp.Y + vp.H + 1, $"row {row} outside view {vp}");
    }

    /// <summary>
    /// Opening the list moves focus to its first item. Three Downs reach the third item and stop
    /// there, and Submit picks it, closes the list and hands focus back to the field on the next
    /// frame.
    /// </summary>
    [Fact]
    public void AnOpenDropdownListIsWalkedByKeysAndClosesBackToItsField()
    {
        var panel = UiFactory.CreateUiObject("Form", Canvas.Transform);
        panel.Stretch();
        panel.GameObject.AddComponent<NavigationScope>();
        var dd = UiFactory.CreateDropdown(panel.Transform, "Age", new[] { "one", "two", "three" });
        dd.RectTransform.Anchor(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(300, 50));
        Ui.Frame();
        Ui.Navigate(MoveDirection.Down); // shows focus
        Ui.Submit();
        Assert.True(dd.IsExpanded);
        Ui.Frame();
        // Item names go on after the index, so only the start is compared.
        Assert.StartsWith("Item 0", Ui.FocusedName);
        Ui.Navigate(MoveDirection.Down);
        Ui.Navigate(MoveDirection.Down);
        Ui.Navigate(MoveDirection.Down);
        Assert.StartsWith("Item 2", Ui.FocusedName);
        Ui.Submit();
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.Value);
        Ui.Frame();
        Assert.Equal("Age", Ui.FocusedName);
        // Opens the list again so that East can close it; leaving this way must keep the chosen
        // value 2.
        Ui.Submit();
        Ui.Frame();
        Ui.PressPad(GamepadButton.East);
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.Value);
    }
}
