using System.Numerics;

namespace Ridgerunner.Engine.Ui;

public enum MoveDirection { Left, Right, Up, Down }

/// <summary>
/// A focused control that uses a direction itself (a slider or stepper takes left and right, a text field
/// its caret keys) returns true, and focus stays where it is.
/// </summary>
public interface IMoveHandler
{
    bool OnMove(MoveDirection direction);
}

/// <summary>
/// Marks a panel, popup or dialog for keyboard and pad navigation. When it is shown its default control
/// takes focus (the first interactable control in drawing order unless <see cref="DefaultSelection"/> is
/// set), and when it is hidden focus goes back to the control that had it before (the button that opened
/// it). A modal scope keeps focus inside itself while it is shown: the controls under it cannot be reached.
/// Arrow keys, the d-pad and the left stick only move focus while some scope is shown, so the driving keys
/// never wander onto a race's on-screen buttons.
/// </summary>
[StaticsResetBy(typeof(UiSystem))]
public sealed class NavigationScope : Component
{
    private static readonly List<NavigationScope> shown = new();
    private static long nextSerial;

    internal long shownSerial;
    internal GameObject? opener;

    /// <summary>Keeps focus inside this scope while shown (dialogs, popups).</summary>
    public bool Modal { get; set; }

    /// <summary>The control focused when the scope is shown; the first one in drawing order when null.</summary>
    public Selectable? DefaultSelection { get; set; }

    /// <summary>
    /// Whether showing the scope focuses its default control. Off for a bar that is always about (a menu's
    /// header): shown again together with a panel, it would take focus from the panel's own control.
    /// </summary>
    public bool TakesFocusWhenShown { get; set; } = true;

    /// <summary>Whether hiding the scope gives focus back to the control that had it when it was shown.</summary>
    public bool RestoreFocus { get; set; } = true;

    internal static IReadOnlyList<NavigationScope> Shown => shown;

    protected override void OnEnable()
    {
        UiSystem.EnsureHooked();
        shownSerial = ++nextSerial;
        if (!shown.Contains(this)) shown.Add(this);
        var sel = EventSystem.Selected ?? EventSystem.LastFocused;
        opener = sel is not null && !Contains(sel) ? sel : null;
        // Children are enabled after their parent: the default is chosen at the start of the next frame.
        if (TakesFocusWhenShown) UiNavigation.RequestFocus(this);
    }

    protected override void OnDisable()
    {
        shown.Remove(this);
        UiNavigation.ScopeHidden(this);
    }

    protected override void OnCloned(Component original)
    {
        opener = null;
        shownSerial = 0;
    }

    /// <summary>True when <paramref name="go"/> is this scope's object or lies under it.</summary>
    public bool Contains(GameObject? go)
    {
        for (var t = go?.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.GameObject, GameObject)) return true;
        return false;
    }

    /// <summary>The control this scope focuses when shown, or null when it has none.</summary>
    public Selectable? ResolveDefault()
    {
        var d = DefaultSelection;
        if (d is not null && UiNavigation.IsNavigable(d) && Contains(d.GameObject)) return d;
        Selectable? first = null;
        foreach (var s in Selectable.All)
        {
            if (!UiNavigation.IsNavigable(s) || !Contains(s.GameObject)) continue;
            if (first is null || s.RectTransform.drawOrder < first.RectTransform.drawOrder) first = s;
        }
        return first;
    }

    internal static void ResetAll()
    {
        shown.Clear();
        nextSerial = 0;
    }
}

/// <summary>
/// Keyboard and pad navigation, run by the event system once per frame before Update:
/// arrows, d-pad and left stick move focus to the nearest control in that direction (with key repeat);
/// Enter, Space and the pad's south button press the focused control; the pad's east button is a back key
/// (see <see cref="Input.BackPressed"/>), handled by <see cref="BackKey"/>.
/// </summary>
[StaticsResetBy(typeof(UiSystem))]
internal static class UiNavigation
{
    public const float RepeatDelay = 0.4f, RepeatInterval = 0.11f;
    public const float StickPress = 0.6f, StickRelease = 0.35f;

    private static readonly List<Selectable> candidates = new();
    private static readonly List<NavigationScope> pendingScopes = new();
    private static GameObject? pendingRestore;
    private static MoveDirection? heldDirection;
    private static float heldFor, nextRepeat;
    private static MoveDirection? stickDirection;

    /// <summary>Whether the last thing the player used was the keyboard or a pad (so new focus shows its ring).</summary>
    internal static bool KeyboardMode { get; set; }

    internal static void RequestFocus(NavigationScope scope)
    {
        if (!pendingScopes.Contains(scope)) pendingScopes.Add(scope);
    }

    internal static void ScopeHidden(NavigationScope scope)
    {
        pendingScopes.Remove(scope);
        if (!scope.RestoreFocus) return;
        var sel = EventSystem.Selected;
        if (sel is null || scope.Contains(sel) || !sel.ActiveInHierarchy)
        {
            var opener = scope.opener;
            if (opener is not null && opener.IsAlive) pendingRestore = opener;
        }
    }

    internal static bool IsNavigable(Selectable s) =>
        s.IsAlive && s.Navigable && s.IsActiveAndEnabled && s.IsInteractable() && s.InEnabledCanvas;

    /// <summary>The shown modal scope on top (highest canvas order, then drawn last, then shown last), or null.</summary>
    internal static NavigationScope? TopModal()
    {
        NavigationScope? best = null;
        foreach (var s in NavigationScope.Shown)
        {
            if (!s.IsAlive || !s.IsActiveAndEnabled || !s.Modal) continue;
            if (best is null || Above(s, best)) best = s;
        }
        return best;
    }

    private static bool Above(NavigationScope a, NavigationScope b)
    {
        var ra = a.GameObject.GetComponent<RectTransform>();
        var rb = b.GameObject.GetComponent<RectTransform>();
        int sa = ra?.Canvas?.RootCanvasSortOrder ?? 0;
        int sb = rb?.Canvas?.RootCanvasSortOrder ?? 0;
        if (sa != sb) return sa > sb;
        // On one canvas, what is drawn later lies on top.
        if (ra is not null && rb is not null && ReferenceEquals(ra.Canvas, rb.Canvas) && ra.drawOrder != rb.drawOrder)
            return ra.drawOrder > rb.drawOrder;
        return a.shownSerial > b.shownSerial;
    }

    private static bool ReachableUnder(NavigationScope? modal, NavigationScope s) =>
        modal is null || ReferenceEquals(s, modal) || modal.Contains(s.GameObject);

    private static bool AnyScopeShown()
    {
        foreach (var s in NavigationScope.Shown)
            if (s.IsAlive && s.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Focus that may be taken now: a restored opener, a newly shown scope's default, or focus pulled into a modal.</summary>
    private static void ResolvePendingFocus()
    {
        var modal = TopModal();
        var restore = pendingRestore;
        if (restore is not null)
        {
            pendingRestore = null;
            var rs = restore.IsAlive ? restore.GetComponent<Selectable>() : null;
            if (rs is not null && IsNavigable(rs) && (modal is null || modal.Contains(restore)))
            {
                // A scope shown in the same step (the panel Back returned to) yields to the restored control.
                pendingScopes.RemoveAll(s => s.Contains(restore));
                EventSystem.Select(restore, KeyboardMode);
            }
        }
        if (pendingScopes.Count > 0)
        {
            pendingScopes.RemoveAll(s => !s.IsAlive || !s.IsActiveAndEnabled);
            NavigationScope? top = null;
            foreach (var s in pendingScopes)
                if (ReachableUnder(modal, s) && (top is null || Above(s, top))) top = s;
            // A panel shown beneath an open modal (the menu opening under the first start's notice) waits for
            // it to close and then takes focus, rather than leaving nothing focused once the modal is gone.
            pendingScopes.RemoveAll(s => ReachableUnder(modal, s));
            if (top is not null)
            {
                var d = top.ResolveDefault();
                if (d is not null)
                {
                    EventSystem.Select(d.GameObject, KeyboardMode);
                    RevealInScrollers(d.RectTransform);
                }
            }
        }
        // Focus left under a modal (or on a control that went away) moves into the modal.
        if (modal is not null)
        {
            var sel = EventSystem.Selected;
            if (sel is null || !modal.Contains(sel))
            {
                var d = modal.ResolveDefault();
                if (d is not null) EventSystem.Select(d.GameObject, KeyboardMode);
                else if (sel is not null) EventSystem.Select(null, false);
            }
        }
    }

    internal static void ProcessFrame()
    {
        if (Input.AnyKeyDown && !Input.GetMouseButtonDown(0) && !Input.GetMouseButtonDown(1)) KeyboardMode = true;
        if (Input.GetMouseButtonDown(0) || Input.MouseDelta.LengthSquared() > 4f) KeyboardMode = false;
        if (AnyPadButtonDown()) KeyboardMode = true;

        ResolvePendingFocus();

        var dir = ReadDirection();
        if (dir is { } d && AnyScopeShown())
        {
            KeyboardMode = true;
            Move(d);
        }

        if (Input.GetGamepadButtonDownAny(GamepadButton.South))
        {
            KeyboardMode = true;
            var sel = EventSystem.Selected;
            if (sel is not null && AnyScopeShown())
            {
                if (!EventSystem.FocusFromKeyboardRaw) EventSystem.Select(sel, true);
                EventSystem.Submit(sel);
            }
        }
    }

    private static bool AnyPadButtonDown()
    {
        for (int b = 0; b < (int)GamepadButton.Count; b++)
            if (Input.GetGamepadButtonDownAny((GamepadButton)b)) return true;
        return false;
    }

    /// <summary>This frame's move: a fresh press, or a repeat while the key, button or stick is held.</summary>
    private static MoveDirection? ReadDirection()
    {
        MoveDirection? fresh = null;
        if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetGamepadButtonDownAny(GamepadButton.DpadLeft)) fresh = MoveDirection.Left;
        else if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetGamepadButtonDownAny(GamepadButton.DpadRight)) fresh = MoveDirection.Right;
        else if (Input.GetKeyDown(KeyCode.UpArrow) || Input.GetGamepadButtonDownAny(GamepadButton.DpadUp)) fresh = MoveDirection.Up;
        else if (Input.GetKeyDown(KeyCode.DownArrow) || Input.GetGamepadButtonDownAny(GamepadButton.DpadDown)) fresh = MoveDirection.Down;

        // The stick counts once when pushed past a threshold and again after it comes back near the centre.
        var stick = StickDirection();
        if (stick is not null && stickDirection is null) fresh ??= stick;
        stickDirection = stick ?? (StickMagnitude() > StickRelease ? stickDirection : null);

        float dt = Time.UnscaledDeltaTime;
        if (fresh is { } f)
        {
            heldDirection = f;
            heldFor = 0f;
            nextRepeat = RepeatDelay;
            return f;
        }
        if (heldDirection is { } h && Held(h))
        {
            heldFor += dt;
            if (heldFor >= nextRepeat)
            {
                nextRepeat += RepeatInterval;
                return h;
            }
            return null;
        }
        heldDirection = null;
        return null;
    }

    private static bool Held(MoveDirection d) => d switch
    {
        MoveDirection.Left => Input.GetKey(KeyCode.LeftArrow) || PadHeld(GamepadButton.DpadLeft) || stickDirection == d,
        MoveDirection.Right => Input.GetKey(KeyCode.RightArrow) || PadHeld(GamepadButton.DpadRight) || stickDirection == d,
        MoveDirection.Up => Input.GetKey(KeyCode.UpArrow) || PadHeld(GamepadButton.DpadUp) || stickDirection == d,
        _ => Input.GetKey(KeyCode.DownArrow) || PadHeld(GamepadButton.DpadDown) || stickDirection == d,
    };

    private static bool PadHeld(GamepadButton b)
    {
        for (int i = 0; i < Input.GamepadCount; i++)
            if (Input.GetGamepadButton(b, i)) return true;
        return false;
    }

    private static Vector2 Stick()
    {
        for (int i = 0; i < Input.GamepadCount; i++)
        {
            var v = new Vector2(Input.GetGamepadAxis(GamepadAxis.LeftX, i), Input.GetGamepadAxis(GamepadAxis.LeftY, i));
            if (v.LengthSquared() > StickRelease * StickRelease) return v;
        }
        return Vector2.Zero;
    }

    private static float StickMagnitude() => Stick().Length();

    private static MoveDirection? StickDirection()
    {
        var v = Stick();
        if (v.Length() < StickPress) return null;
        // Pads report y down-positive, like the screen.
        return MathF.Abs(v.X) >= MathF.Abs(v.Y)
            ? v.X < 0 ? MoveDirection.Left : MoveDirection.Right
            : v.Y < 0 ? MoveDirection.Up : MoveDirection.Down;
    }

    /// <summary>Moves focus (or lets the focused control use the direction).</summary>
    internal static void Move(MoveDirection dir)
    {
        var sel = EventSystem.Selected;
        var modal = TopModal();
        if (sel is not null && modal is not null && !modal.Contains(sel)) sel = null;
        if (sel is not null)
        {
            // Focus shown for the first time only becomes visible; it does not move yet.
            if (!EventSystem.FocusFromKeyboardRaw)
            {
                EventSystem.Select(sel, true);
                return;
            }
            bool used = false;
            foreach (var c in sel.AllComponents)
                if (c is IMoveHandler mh && c.IsActiveAndEnabled && !c.destroyed)
                {
                    try { used |= mh.OnMove(dir); }
                    catch (Exception e) { UiEvents.Report(e); }
                }
            if (used) return;
        }

        Collect(modal);
        if (candidates.Count == 0) return;
        if (sel is null)
        {
            Selectable? start = modal?.ResolveDefault() ?? TopScopeDefault();
            start ??= candidates.OrderBy(c => c.RectTransform.drawOrder).First();
            Focus(start);
            return;
        }
        var next = FindNext(sel, dir);
        if (next is not null) Focus(next);
    }

    private static Selectable? TopScopeDefault()
    {
        NavigationScope? top = null;
        foreach (var s in NavigationScope.Shown)
            if (s.IsAlive && s.IsActiveAndEnabled && (top is null || Above(s, top))) top = s;
        return top?.ResolveDefault();
    }

    private static void Collect(NavigationScope? modal)
    {
        candidates.Clear();
        foreach (var s in Selectable.All)
        {
            if (!IsNavigable(s)) continue;
            if (modal is not null && !modal.Contains(s.GameObject)) continue;
            candidates.Add(s);
        }
    }

    private static (Vector2 Min, Vector2 Max) Box(Selectable s)
    {
        var (x, y, w, h) = s.RectTransform.ScreenQuad.Bounds;
        return (new Vector2(x, y), new Vector2(x + w, y + h));
    }

    /// <summary>
    /// The nearest control whose centre lies ahead in <paramref name="dir"/>. Controls overlapping the current
    /// one across the direction (the same row for left and right) win over those beside it; among them the one
    /// with the least gap ahead (counted twice) plus offset across.
    /// </summary>
    internal static Selectable? FindNext(GameObject from, MoveDirection dir)
    {
        var fs = from.GetComponent<Selectable>();
        if (fs is null) return null;
        Collect(TopModal());
        var (fmin, fmax) = Box(fs);
        var fc = (fmin + fmax) * 0.5f;
        Vector2 axis = dir switch
        {
            MoveDirection.Left => new Vector2(-1, 0),
            MoveDirection.Right => new Vector2(1, 0),
            MoveDirection.Up => new Vector2(0, -1),
            _ => new Vector2(0, 1),
        };
        bool horizontal = dir is MoveDirection.Left or MoveDirection.Right;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (ReferenceEquals(c.GameObject, from)) continue;
            var (cmin, cmax) = Box(c);
            var cc = (cmin + cmax) * 0.5f;
            var delta = cc - fc;
            float along = Vector2.Dot(delta, axis);
            if (along <= 1f) continue;
            // The gap between the edges along the direction (0 when they overlap).
            float gap = horizontal
                ? MathF.Max(0f, dir == MoveDirection.Right ? cmin.X - fmax.X : fmin.X - cmax.X)
                : MathF.Max(0f, dir == MoveDirection.Down ? cmin.Y - fmax.Y : fmin.Y - cmax.Y);
            float across = horizontal ? MathF.Abs(delta.Y) : MathF.Abs(delta.X);
            bool overlaps = horizontal
                ? cmin.Y < fmax.Y - 1f && cmax.Y > fmin.Y + 1f
                : cmin.X < fmax.X - 1f && cmax.X > fmin.X + 1f;
            // The distance ahead counts twice the offset across: the row just below (a pair of buttons under a
            // wide one) wins over a lined-up button two rows further on.
            float score = gap * 2f + across + (overlaps ? 0f : 100000f);
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    private static void Focus(Selectable s)
    {
        EventSystem.Select(s.GameObject, true);
        RevealInScrollers(s.RectTransform);
    }

    /// <summary>Scrolls enclosing pagers and scroll views so a newly focused control is in view.</summary>
    internal static void RevealInScrollers(RectTransform rt)
    {
        for (var t = rt.Transform.Parent; t is not null; t = t.Parent)
        {
            var snap = t.GameObject.GetComponent<ScrollSnap>();
            if (snap is not null && snap.IsActiveAndEnabled)
            {
                int page = snap.PageOf(rt.Transform);
                if (page >= 0 && page != snap.CurrentPage) snap.GoToPage(page);
                return;
            }
            var scroll = t.GameObject.GetComponent<ScrollRect>();
            if (scroll is not null && scroll.IsActiveAndEnabled && scroll.GetComponent<ScrollSnap>() is null)
            {
                scroll.Reveal(rt);
                return;
            }
        }
    }

    internal static void ResetAll()
    {
        candidates.Clear();
        pendingScopes.Clear();
        pendingRestore = null;
        heldDirection = null;
        stickDirection = null;
        heldFor = nextRepeat = 0f;
        KeyboardMode = false;
    }
}
