using System.Numerics;

namespace Ridgerunner.Engine.Ui;

/// <summary>
/// Turns the frame's input into UI events, once per frame before Update. While no event system is enabled
/// nothing is dispatched (a canvas creates one when none exists; disable it to switch UI input off).
/// <list type="bullet">
/// <item>Pointers: the mouse, or every finger by its id when the screen reports touches. The topmost graphic
/// under a pointer (last drawn, highest canvas sort order) takes it; the event goes to the nearest object at or
/// above it that handles it. Hidden objects, disabled components and non-interactable controls never react.</item>
/// <item>Press, release and drag are tracked per pointer, so two fingers can hold two controls at once.</item>
/// <item>At most one click (or keyboard submit) is handled per frame.</item>
/// <item>Keyboard focus: Tab / Shift+Tab move it through the controls in draw order; Enter or Space presses the
/// control focused that way; a text field pressed or tabbed to receives typing.</item>
/// <item>Arrows, d-pad and stick move focus by direction, and the pad's south button presses (see <see cref="NavigationScope"/>).</item>
/// </list>
/// </summary>
[StaticsResetBy(typeof(UiSystem))]
public sealed class EventSystem : Component
{
    private static readonly List<EventSystem> enabledSystems = new();
    private static readonly List<EventSystem> allSystems = new();
    private static readonly Dictionary<int, PointerEventData> pointers = new();
    private static readonly List<int> seenFingers = new();
    private static readonly List<int> scratchIds = new();
    private static readonly List<GameObject> chain = new();
    private static readonly List<Selectable> navigable = new();
    private static GameObject? selected;
    private static GameObject? lastFocused;
    private static bool focusFromKeyboard;
    private static int clickFrame = -1;

    private float dragThreshold = 10f;

    public EventSystem() => allSystems.Add(this);

    /// <summary>The enabled event system, or null when UI input is switched off.</summary>
    public static EventSystem? Current
    {
        get
        {
            foreach (var s in enabledSystems) if (s.IsAlive && s.IsActiveAndEnabled) return s;
            return null;
        }
    }

    /// <summary>Pixels a pressed pointer must travel before a drag starts.</summary>
    public float DragThreshold
    {
        get => dragThreshold;
        set { if (float.IsFinite(value) && value >= 0f) dragThreshold = value; else Log.Warning($"EventSystem: ignored drag threshold {value}"); }
    }

    /// <summary>The object with keyboard focus, or null.</summary>
    public GameObject? CurrentSelectedGameObject => Selected;

    /// <summary>Whether the current focus came from the keyboard (shown with a focus ring).</summary>
    public bool FocusFromKeyboard => focusFromKeyboard && Selected is not null;

    public void SetSelectedGameObject(GameObject? go) => Select(go, false);

    /// <summary>True when the pointer (the mouse by default) is over a UI graphic.</summary>
    public bool IsPointerOverGameObject(int pointerId = PointerEventData.MouseId) =>
        pointers.TryGetValue(pointerId, out var d) && d.CurrentTarget is not null && d.CurrentTarget.IsAlive;

    /// <summary>True when a click or submit has already been handled in this frame.</summary>
    public static bool ClickHandledThisFrame => clickFrame == Time.FrameCount;

    /// <summary>The pointers the event system currently tracks.</summary>
    public static IEnumerable<PointerEventData> Pointers => pointers.Values;

    internal static GameObject? Selected
    {
        get
        {
            if (selected is not null && (!selected.IsAlive || !selected.ActiveInHierarchy)) selected = null;
            return selected;
        }
    }

    protected override void Awake() => UiSystem.EnsureHooked();

    protected override void OnEnable()
    {
        if (!enabledSystems.Contains(this)) enabledSystems.Add(this);
    }

    protected override void OnDisable()
    {
        enabledSystems.Remove(this);
        if (Current is null) CancelAllPointers();
    }

    protected override void OnDestroy() => allSystems.Remove(this);

    protected override void OnCloned(Component original) => allSystems.Add(this);

    /// <summary>
    /// Creates an event system in <paramref name="scene"/> when no loaded scene holds one (enabled or not;
    /// one inside a template does not count).
    /// </summary>
    internal static void EnsureExists(Scene? scene)
    {
        allSystems.RemoveAll(s => !s.IsAlive);
        foreach (var s in allSystems)
        {
            var go = s.GameObject;
            if (!go.isAsset && go.Transform.Root.GameObject.Scene is { IsLoaded: true }) return;
        }
        var holder = scene is not null && scene.IsLoaded ? new GameObject("EventSystem", scene) : new GameObject("EventSystem");
        holder.AddComponent<EventSystem>();
    }

    // ---- per frame ----

    internal static void ProcessFrame()
    {
        var es = Current;
        if (es is null)
        {
            if (pointers.Count > 0) CancelAllPointers();
            // The scene holding the event system may have been unloaded while canvases of another remain.
            foreach (var c in Canvas.ActiveCanvases)
                if (c.IsAlive && c.IsActiveAndEnabled) { EnsureExists(c.Transform.Root.GameObject.Scene); break; }
            return;
        }
        var touches = Input.ScreenTouches;
        if (touches.Count > 0)
        {
            if (pointers.TryGetValue(PointerEventData.MouseId, out var mouse))
            {
                if (mouse.IsPressed) Release(mouse, null, true);
                SetHover(mouse, null);
            }
            ProcessTouches(es, touches);
        }
        else
        {
            ReleaseMissingFingers(null);
            ProcessMouse(es);
        }
        ProcessKeyboard();
    }

    private static PointerEventData Pointer(int id, Vector2 pos, out bool fresh)
    {
        fresh = !pointers.TryGetValue(id, out var d);
        if (fresh)
        {
            d = new PointerEventData { PointerId = id, Position = pos };
            pointers[id] = d;
        }
        return d!;
    }

    private static GameObject? Hit(Vector2 pos) => UiSystem.Raycast(pos)?.GameObject;

    private static void ProcessMouse(EventSystem es)
    {
        var pos = UiSpace.FromScreen(Input.MousePosition);
        var d = Pointer(PointerEventData.MouseId, pos, out bool fresh);
        d.Delta = fresh ? Vector2.Zero : pos - d.Position;
        d.Position = pos;
        var hit = Hit(pos);
        d.CurrentTarget = hit;
        if (Input.MousePresent) SetHover(d, hit);

        if (Input.GetMouseButtonDown(0)) Press(d, hit);
        if (d.IsPressed && Input.GetMouseButton(0)) Drag(es, d);
        if (d.IsPressed && !Input.GetMouseButton(0)) Release(d, hit, false);

        float scroll = Input.MouseScroll;
        if (scroll != 0f && hit is not null)
        {
            d.ScrollDelta = scroll;
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(hit, h => h.OnScroll(d));
            d.ScrollDelta = 0f;
        }
    }

    private static void ProcessTouches(EventSystem es, IReadOnlyList<Touch> touches)
    {
        seenFingers.Clear();
        foreach (var t in touches)
        {
            int id = t.FingerId < 0 ? 1000 - t.FingerId : t.FingerId;
            seenFingers.Add(id);
            var pos = UiSpace.FromScreen(t.Position);
            var d = Pointer(id, pos, out bool fresh);
            d.Delta = fresh || t.Phase == TouchPhase.Began ? Vector2.Zero : pos - d.Position;
            d.Position = pos;
            var hit = Hit(pos);
            d.CurrentTarget = hit;
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    if (d.IsPressed) Release(d, hit, true);
                    SetHover(d, hit);
                    Press(d, hit);
                    Drag(es, d);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (d.IsPressed) Drag(es, d);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (d.IsPressed && d.Delta != Vector2.Zero) Drag(es, d);
                    Release(d, hit, t.Phase == TouchPhase.Canceled);
                    SetHover(d, null);
                    pointers.Remove(id);
                    break;
            }
        }
        ReleaseMissingFingers(seenFingers);
    }

    /// <summary>Fingers that vanished without an end phase are released without a click.</summary>
    private static void ReleaseMissingFingers(List<int>? present)
    {
        scratchIds.Clear();
        foreach (var id in pointers.Keys)
            if (id != PointerEventData.MouseId && (present is null || !present.Contains(id))) scratchIds.Add(id);
        foreach (var id in scratchIds)
        {
            var d = pointers[id];
            Release(d, null, true);
            SetHover(d, null);
            pointers.Remove(id);
        }
    }

    private static void Press(PointerEventData d, GameObject? hit)
    {
        d.IsPressed = true;
        d.EligibleForClick = true;
        d.Dragging = false;
        d.UseDragThreshold = true;
        d.PressPosition = d.Position;
        d.Delta = Vector2.Zero;

        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(hit);
        if (!ReferenceEquals(selectHandler, Selected)) Select(null, false);

        var pressed = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(hit, h => h.OnPointerDown(d))
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        d.PointerPress = pressed;
        d.RawPointerPress = hit;
        d.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (d.PointerDrag is not null) ExecuteEvents.Execute<IInitializePotentialDragHandler>(d.PointerDrag, h => h.OnInitializePotentialDrag(d));
    }

    private static void Drag(EventSystem es, PointerEventData d)
    {
        if (d.PointerDrag is null || !d.PointerDrag.IsAlive) return;
        if (!d.Dragging)
        {
            float th = es.dragThreshold;
            bool start = !d.UseDragThreshold || (d.Position - d.PressPosition).LengthSquared() >= th * th;
            if (!start) return;
            ExecuteEvents.Execute<IBeginDragHandler>(d.PointerDrag, h => h.OnBeginDrag(d));
            d.Dragging = true;
            if (!ReferenceEquals(d.PointerPress, d.PointerDrag))
            {
                // A drag takes the pointer away from whatever it pressed: that control is released without a click.
                ExecuteEvents.Execute<IPointerUpHandler>(d.PointerPress, h => h.OnPointerUp(d));
                d.EligibleForClick = false;
                d.PointerPress = null;
                d.RawPointerPress = null;
            }
        }
        if (d.Delta != Vector2.Zero) ExecuteEvents.Execute<IDragHandler>(d.PointerDrag, h => h.OnDrag(d));
    }

    private static void Release(PointerEventData d, GameObject? hit, bool cancelled)
    {
        if (!d.IsPressed) return;
        d.IsPressed = false;
        var press = d.PointerPress;
        ExecuteEvents.Execute<IPointerUpHandler>(press, h => h.OnPointerUp(d));
        if (!cancelled && press is not null && d.EligibleForClick &&
            ReferenceEquals(ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit), press) && TakeClick())
            ExecuteEvents.Execute<IPointerClickHandler>(press, h => h.OnPointerClick(d));
        if (d.Dragging && d.PointerDrag is not null) ExecuteEvents.Execute<IEndDragHandler>(d.PointerDrag, h => h.OnEndDrag(d));
        d.Dragging = false;
        d.EligibleForClick = false;
        d.PointerPress = null;
        d.RawPointerPress = null;
        d.PointerDrag = null;
    }

    /// <summary>Claims this frame's one click; false when one was already handled.</summary>
    private static bool TakeClick()
    {
        if (clickFrame == Time.FrameCount) return false;
        clickFrame = Time.FrameCount;
        return true;
    }

    /// <summary>Sends exit and enter to the objects that stop or start being under the pointer.</summary>
    private static void SetHover(PointerEventData d, GameObject? target)
    {
        if (ReferenceEquals(target, d.PointerEnter) && (target is null || target.IsAlive)) return;
        chain.Clear();
        for (var t = target?.Transform; t is not null; t = t.Parent) chain.Add(t.GameObject);
        for (int i = 0; i < d.hovered.Count; i++)
        {
            var go = d.hovered[i];
            if (chain.Contains(go)) continue;
            ExecuteEvents.Execute<IPointerExitHandler>(go, h => h.OnPointerExit(d));
        }
        for (int i = 0; i < chain.Count; i++)
        {
            var go = chain[i];
            if (d.hovered.Contains(go)) continue;
            ExecuteEvents.Execute<IPointerEnterHandler>(go, h => h.OnPointerEnter(d));
        }
        d.hovered.Clear();
        d.hovered.AddRange(chain);
        d.PointerEnter = target;
    }

    private static void CancelAllPointers()
    {
        foreach (var d in pointers.Values.ToArray())
        {
            Release(d, null, true);
            SetHover(d, null);
        }
        pointers.Clear();
    }

    // ---- keyboard ----

    private static void ProcessKeyboard()
    {
        var sel = Selected;
        if (sel is not null) ExecuteEvents.Execute<IUpdateSelectedHandler>(sel, h => h.OnUpdateSelected());
        if (Input.GetKeyDown(KeyCode.Tab))
            TabNavigate(Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift) ? -1 : 1);
        // Only a control focused from the keyboard is pressed by Enter or Space: a button last touched by the
        // pointer must not fire again when Space is pressed for something else (the handbrake).
        // Alt+Enter is the full-screen key, not a press.
        bool alt = Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);
        bool submit = !alt && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.Space));
        sel = Selected;
        if (submit && sel is not null && focusFromKeyboard && sel.GetComponent<InputField>() is null) Submit(sel);
        UiNavigation.ProcessFrame();
    }

    /// <summary>Presses a control as Enter would (claims the frame's one click).</summary>
    internal static void Submit(GameObject go)
    {
        if (TakeClick()) ExecuteEvents.Execute<ISubmitHandler>(go, h => h.OnSubmit());
    }

    internal static bool FocusFromKeyboardRaw => focusFromKeyboard;

    /// <summary>The last object that had focus, even if it has since been hidden (what a closing panel returns to).</summary>
    internal static GameObject? LastFocused => lastFocused is not null && lastFocused.IsAlive ? lastFocused : null;

    private static void TabNavigate(int dir)
    {
        navigable.Clear();
        var modal = UiNavigation.TopModal();
        foreach (var s in Selectable.All)
            if (UiNavigation.IsNavigable(s) && (modal is null || modal.Contains(s.GameObject))) navigable.Add(s);
        if (navigable.Count == 0) return;
        navigable.Sort(static (a, b) => a.RectTransform.drawOrder.CompareTo(b.RectTransform.drawOrder));
        var cur = Selected;
        int idx = -1;
        for (int i = 0; i < navigable.Count; i++)
            if (ReferenceEquals(navigable[i].GameObject, cur)) { idx = i; break; }
        int next = idx < 0 ? (dir > 0 ? 0 : navigable.Count - 1) : ((idx + dir) % navigable.Count + navigable.Count) % navigable.Count;
        Select(navigable[next].GameObject, true);
        UiNavigation.RevealInScrollers(navigable[next].RectTransform);
    }

    internal static void Select(GameObject? go, bool fromKeyboard)
    {
        if (go is not null && !go.IsAlive) go = null;
        var old = Selected;
        if (ReferenceEquals(go, old))
        {
            if (focusFromKeyboard != (fromKeyboard && go is not null))
            {
                focusFromKeyboard = fromKeyboard && go is not null;
                if (go is not null) ExecuteEvents.Execute<ISelectHandler>(go, h => h.OnSelect());
            }
            return;
        }
        selected = go;
        if (go is not null) lastFocused = go;
        focusFromKeyboard = fromKeyboard && go is not null;
        if (old is not null) ExecuteEvents.Execute<IDeselectHandler>(old, h => h.OnDeselect());
        if (go is not null) ExecuteEvents.Execute<ISelectHandler>(go, h => h.OnSelect());
    }

    internal static void ResetAll()
    {
        pointers.Clear();
        seenFingers.Clear();
        scratchIds.Clear();
        chain.Clear();
        navigable.Clear();
        enabledSystems.Clear();
        allSystems.Clear();
        selected = null;
        lastFocused = null;
        focusFromKeyboard = false;
        clickFrame = -1;
    }
}
