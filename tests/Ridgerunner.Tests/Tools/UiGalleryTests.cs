/*
 * Drives the UI gallery scene through simulated keyboard or gamepad input and measures its layout
 * at several window sizes. The constructor registers styles, pictures, dialogs and the scene, and
 * Open then loads it, so controls can be listed only after Open. Walk plans its key presses with
 * PathTo, a breadth-first search over the navigation graph, while the listeners added by Watch
 * record reactions in the shared set of paths. The layout test compares screen rectangles and uses
 * Visible to leave out what a mask hides.
 */
using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Tests.Tools;

/// <summary>The gallery as a player without a mouse meets it, and its layout at the window sizes players use.</summary>
public class UiGalleryTests : GameTest
{
    private readonly UiDriver ui = new();
    /// <summary>
    /// Holds hierarchy paths of controls that reacted. As a set it counts a slider that fires twice
    /// once, which lets Walk compare its size with the number of controls.
    /// </summary>
    private readonly HashSet<string> pressed = new();

    public UiGalleryTests()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        UiStyle.Install();
        GamePictures.RegisterAll();
        UiDialogs.Install();
        UiGalleryScene.Register();
    }

    /// <summary>
    /// Screen size is static state that the layout theory changes, so it is put back before the
    /// base class tears down.
    /// </summary>
    public override void Dispose()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        base.Dispose();
    }

    private void Open()
    {
        SceneManager.LoadScene(UiGalleryScene.SceneName);
        ui.Frame(2);
    }

    /// <summary>
    /// Order follows Selectable.All, and Walk relies on it by taking the first entry as the
    /// starting point for its distances. The root name check leaves out controls under other roots.
    /// </summary>
    private static List<Selectable> Controls() =>
        Selectable.All.Where(s => s.IsActiveAndEnabled && s.IsInteractable() && s.Navigable && s.GameObject.Transform.Root.GameObject.Name == "Canvas").ToList();

    /// <summary>The directions a focused control keeps for itself (a slider's left and right, a vertical bar's up and down).</summary>
    private static bool Captures(Selectable s, MoveDirection d) => s switch
    {
        Slider => d is MoveDirection.Left or MoveDirection.Right,
        Scrollbar bar => bar.Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom
            ? d is MoveDirection.Up or MoveDirection.Down
            : d is MoveDirection.Left or MoveDirection.Right,
        InputField => d is MoveDirection.Left or MoveDirection.Right,
        _ => false,
    };

    /// <summary>
    /// The order breaks ties: between two equally short paths, the one found through the earlier
    /// direction wins.
    /// </summary>
    private static readonly MoveDirection[] Directions = { MoveDirection.Up, MoveDirection.Down, MoveDirection.Left, MoveDirection.Right };

    /// <summary>Shortest key path from one control to another over the navigation graph of the current layout.</summary>
    private static List<MoveDirection>? PathTo(Selectable from, Selectable to)
    {
        // Maps a discovered control to the control it was reached from and the key that led there.
        // The start has no entry, which is why the walk back must stop at it.
        var prev = new Dictionary<Selectable, (Selectable, MoveDirection)>();
        var seen = new HashSet<Selectable> { from };
        var queue = new Queue<Selectable>();
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            var c = queue.Dequeue();
            // When start and target are the same control this matches at once and gives an empty
            // path, which is distinct from null.
            if (c == to)
            {
                var path = new List<MoveDirection>();
                // Steps are collected from the target backwards. With Down from A to B and Right
                // from B to C, the list is Right, Down, and reversing it gives the order to press.
                for (var x = to; x != from; x = prev[x].Item1) path.Add(prev[x].Item2);
                path.Reverse();
                return path;
            }
            foreach (var d in Directions)
            {
                // A captured key changes the control's value instead of moving the focus, so it
                // cannot be an edge of the path.
                if (Captures(c, d)) continue;
                var n = UiNavigation.FindNext(c.GameObject, d);
                // Marking on discovery keeps the first, shortest route, and a later route to the
                // same control cannot overwrite its entry in prev.
                if (n is null || !seen.Add(n)) continue;
                prev[n] = (c, d);
                queue.Enqueue(n);
            }
        }
        // The queue ran dry, so the target is unreachable from here; Walk turns this into a
        // failure naming both controls.
        return null;
    }

    /// <summary>
    /// Selectable types outside these cases get no listener, so a new kind of control fails Walk's
    /// reaction check until a case is added here.
    /// </summary>
    private void Watch(IEnumerable<Selectable> controls)
    {
        foreach (var s in controls)
        {
            // Declared inside the loop so that each listener captures its own path.
            string name = s.Transform.GetPath();
            switch (s)
            {
                case Button b: b.OnClick.AddListener(() => pressed.Add(name)); break;
                case Toggle t: t.OnValueChanged.AddListener(_ => pressed.Add(name)); break;
                case Slider sl: sl.OnValueChanged.AddListener(_ => pressed.Add(name)); break;
                case Scrollbar sb: sb.OnValueChanged.AddListener(_ => pressed.Add(name)); break;
                case InputField f: f.OnValueChanged.AddListener(_ => pressed.Add(name)); break;
                case Dropdown dd: dd.OnValueChanged.AddListener(_ => pressed.Add(name)); break;
            }
        }
    }

    /// <summary>
    /// Both input devices run the same steps; the flag only selects which driver calls the three
    /// local functions make.
    /// </summary>
    private void Walk(bool pad)
    {
        Open();
        var controls = Controls();
        // A lower bound, so that a scene that failed to load or a filter that matches too little
        // cannot pass with hardly anything visited.
        Assert.True(controls.Count >= 15, $"only {controls.Count} controls");
        Watch(controls);
        void Move(MoveDirection d) { if (pad) ui.PadNavigate(d); else ui.Navigate(d); }
        void Press() { if (pad) ui.PressPad(GamepadButton.South); else ui.Submit(); }
        void Back() { if (pad) ui.PressPad(GamepadButton.East); else ui.PressBack(); }

        Assert.Equal("Race", ui.FocusedName);
        Move(MoveDirection.Down); // the first move only shows the focus
        Assert.Equal("Race", ui.FocusedName);

        // Visit controls in order of their distance from the default, pressing each the way a player would.
        foreach (var target in controls.OrderBy(c => PathTo(controls[0], c)?.Count ?? 999).ToList())
        {
            var here = ui.Focused!.GetComponent<Selectable>()!;
            // Planned from the current focus, not from the default control, because the previous
            // visit left the focus elsewhere.
            var path = PathTo(here, target);
            Assert.True(path is not null, $"{target.Transform.GetPath()} cannot be reached from {here.Transform.GetPath()}");
            foreach (var d in path!) Move(d);
            Assert.Equal(target.GameObject, ui.Focused);
            Assert.True(EventSystem.Current!.FocusFromKeyboard);
            string name = target.Transform.GetPath();
            switch (target)
            {
                // At its maximum a slider ignores Right, but then Left changes the value, so one
                // of the two moves raises the event from either end.
                case Slider:
                    Move(MoveDirection.Right);
                    Move(MoveDirection.Left);
                    break;
                // Down changes the value of a vertical bar only; on a horizontal one Captures
                // leaves that key to navigation.
                case Scrollbar:
                    Move(MoveDirection.Down);
                    break;
                case InputField:
                    ui.TypeText("7");
                    break;
                case Dropdown dd:
                    Press();
                    Assert.True(dd.IsExpanded, name);
                    ui.Frame();
                    // Moves off the option focused on opening, so that the press picks a different
                    // one and raises the value change Watch listens for.
                    Move(MoveDirection.Down);
                    Press();
                    Assert.False(dd.IsExpanded, name);
                    ui.Frame();
                    Assert.Equal(target.GameObject, ui.Focused);
                    break;
                default:
                    Press();
                    break;
            }
            // A dialog opened by the press is answered with the back key; focus comes back to the control.
            var dialogs = (UiDialogs)NativeDialogs.Service;
            if (dialogs.OpenKind is not null)
            {
                Back();
                Assert.Null(dialogs.OpenKind);
                ui.Frame();
                Assert.Equal(target.GameObject, ui.Focused);
            }
            // Pressing a toggle that stays on raises no change event, so being on is accepted as
            // its reaction. One that is off without having fired still fails below.
            if (target is Toggle { IsOn: true } tg && !pressed.Contains(name)) pressed.Add(name); // already on in its group
            Assert.True(pressed.Contains(name), $"{name} did not react");
        }
        // Each control was already checked by path, so a mismatch here means that two controls
        // share one path and collapsed into a single entry.
        Assert.Equal(controls.Count, pressed.Count);

        // Back at screen level reaches the gallery's own back handler.
        var here2 = ui.Focused!.GetComponent<Selectable>()!;
        // Leaves the text field first, so that the back key is sent from a control that does not
        // take text.
        if (here2 is InputField) Move(MoveDirection.Up);
        Back();
        Assert.Equal("Back pressed", ui.ReadText("Buttons/Body/Status"));
    }

    [Fact]
    public void EveryControlIsReachedAndPressedWithTheKeyboardAlone() => Walk(pad: false);

    [Fact]
    public void EveryControlIsReachedAndPressedWithAPadAlone() => Walk(pad: true);

    /// <summary>
    /// Two 16:9 sizes, a 4:3 one, an ultrawide of about 2.37:1, and a small 4:3 window where space
    /// is tightest.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 1920, 1080 }, { 1024, 768 }, { 2560, 1080 }, { 800, 600 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheLayoutFitsEveryWindowSize(int w, int h)
    {
        // The size is set before Open so that the scene is built and laid out for it.
        Screen.Width = w;
        Screen.Height = h;
        Open();
        Canvas.ForceUpdateCanvases();
        ui.Frame();
        var controls = Controls();
        var rects = controls.Select(c => (c, r: c.RectTransform.ScreenQuad.Bounds)).ToList();
        // Half a pixel of slack absorbs rounding: at width 800 a right edge at 800.5 still passes.
        // Controls hidden by a mask are checked here too.
        foreach (var (c, r) in rects)
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.W <= w + 0.5f && r.Y + r.H <= h + 0.5f, $"{c.Transform.GetPath()} at {r} leaves the {w}x{h} window");
        // Controls on the pager's later pages are scrolled out of view behind its mask; the rest must not overlap.
        var shown = rects.Where(x => Visible(x.c)).ToList();
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                var (a, ra) = shown[i];
                var (b, rb) = shown[j];
                // Smaller far edge minus larger near edge. Spans 10 to 110 and 105 to 200 give 110
                // - 105 = 5; a gap gives a negative number.
                float ox = MathF.Min(ra.X + ra.W, rb.X + rb.W) - MathF.Max(ra.X, rb.X);
                float oy = MathF.Min(ra.Y + ra.H, rb.Y + rb.H) - MathF.Max(ra.Y, rb.Y);
                // Rectangles overlap only if both axes do, and a shared pixel of border is
                // tolerated.
                Assert.False(ox > 1f && oy > 1f, $"{a.Transform.GetPath()} {ra} overlaps {b.Transform.GetPath()} {rb} at {w}x{h}");
            }
        // Every label fits its box (best-fit labels at their chosen size).
        foreach (var t in EngineObject.FindObjectsOfType<Text>())
        {
            // Empty labels and those without a layout scale have no measured lines to compare.
            if (!t.IsActiveAndEnabled || t.Value.Length == 0 || t.LaidOutScale <= 0f) continue;
            var box = t.RectTransform.ScreenQuad;
            float bw = box.EdgeWidth, bh = box.EdgeHeight;
            // Max throws on an empty sequence, hence the separate case for no lines.
            float widest = t.LaidOutLines.Count == 0 ? 0f : t.LaidOutLines.Max(l => l.Width);
            // Lines are 1.2 em apart; the last line's glyphs need about one em.
            float tall = (t.LaidOutLines.Count - 1) * t.LaidOutLineHeight + t.LaidOutPixelSize;
            Assert.True(widest <= bw + 1.5f, $"'{t.Value}' is {widest:F0} px wide in a {bw:F0} px box at {w}x{h}");
            // Three lines of 20 px text spaced 24 px apart need 2 × 24 + 20 = 68 px, so a box of
            // 66.5 px or more passes.
            Assert.True(tall <= bh + 1.5f, $"'{t.Value}' is {tall:F0} px tall in a {bh:F0} px box at {w}x{h}");
        }
    }

    /// <summary>
    /// Checks the active masks among the ancestors; lying outside one of them is enough to be
    /// hidden, while a partly clipped control still counts as visible.
    /// </summary>
    private static bool Visible(Selectable s)
    {
        var r = s.RectTransform.ScreenQuad.Bounds;
        for (var t = s.Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Mask>() is { } m && m.IsActiveAndEnabled)
            {
                var v = t.GameObject.GetComponent<RectTransform>()!.ScreenQuad.Bounds;
                // The 1 px margin treats a neighbouring page that merely touches the edge as
                // hidden: with a mask from 100 to 500, a control starting at 499.5 is out.
                if (r.X >= v.X + v.W - 1 || r.X + r.W <= v.X + 1 || r.Y >= v.Y + v.H - 1 || r.Y + r.H <= v.Y + 1) return false;
            }
        return true;
    }
}
