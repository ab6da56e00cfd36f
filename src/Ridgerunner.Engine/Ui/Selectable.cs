/*
 * Tracks which pointers are inside or holding a control and whether it has focus, and turns that
 * into a tint and a focus ring on its target graphic. Event handlers change the tracked state
 * first and then call RefreshState, which paints whatever CurrentState works out. Derived controls
 * call the base OnPointerDown before asking IsHeldBy, since that call records the pointer.
 * Enabling a control adds it to a shared static list; disabling removes it and drops its pointers
 * and focus.
 */
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Ui;

/// <summary>
/// Several conditions can hold at once; CurrentState reports the one with the highest priority.
/// </summary>
public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

public enum Transition { None, ColorTint }

/// <summary>
/// Base of the interactive controls: an interactable flag, a target graphic tinted per state
/// (normal, highlighted under the mouse, pressed, focused, disabled), and keyboard focus.
/// </summary>
[StaticsResetBy(typeof(UiSystem))]
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler
{
    /// <summary>
    /// Holds the enabled controls: OnEnable adds, OnDisable removes. All exposes this same list, so
    /// enabling or disabling a control while looping over it breaks the loop.
    /// </summary>
    private static readonly List<Selectable> all = new();
    private bool interactable = true;
    private Graphic? targetGraphic;
    /// <summary>
    /// Ids are kept rather than a flag, so with two pointers down the control stays pressed until
    /// both have let go.
    /// </summary>
    private HashSet<int> pointersDown = new();
    private HashSet<int> pointersInside = new();
    private bool hasSelection;

    public static IReadOnlyList<Selectable> All => all;

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            // Holding pointers are dropped so a drag in progress ends. Pointers inside are kept,
            // so the highlight can return once the control is interactable again.
            if (!value && IsPressed) ReleaseAllPointers();
            RefreshState();
        }
    }

    /// <summary>
    /// Setting this or Colors does not repaint; the change shows at the next RefreshState.
    /// </summary>
    public Transition Transition { get; set; } = Transition.ColorTint;

    /// <summary>Whether arrows, the d-pad and Tab can move focus here (off for click-catchers such as a dialog's backdrop).</summary>
    public bool Navigable { get; set; } = true;
    public ColorBlock Colors { get; set; } = UiTheme.Current.DefaultColors;

    /// <summary>The graphic tinted by state; the object's own graphic unless set.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            // A destroyed graphic is forgotten here, so the next line looks for one on the object
            // again.
            if (targetGraphic is not null && !targetGraphic.IsAlive) targetGraphic = null;
            return targetGraphic ??= GameObject.GetComponent<Graphic>();
        }
        set
        {
            // The outgoing graphic is put back to neutral, or it would keep its last tint and ring
            // with nothing left to update it.
            if (targetGraphic is not null && targetGraphic.IsAlive) { targetGraphic.stateTint = Color.White; targetGraphic.focusRing = false; }
            targetGraphic = value;
            RefreshState();
        }
    }

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Held down by at least one pointer.</summary>
    public bool IsPressed => pointersDown.Count > 0;
    public bool IsPointerInside => pointersInside.Count > 0;
    public bool HasSelection => hasSelection;

    /// <summary>
    /// The order of the checks is the priority: disabled beats pressed, and keyboard focus beats
    /// highlight. Focus gained by a click does not count as Selected, so such a control shows
    /// Highlighted or Normal.
    /// </summary>
    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPressed) return SelectionState.Pressed;
            if (hasSelection && (EventSystem.Current?.FocusFromKeyboard ?? false)) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Interactable itself and not inside a non-interactable canvas group.</summary>
    public bool IsInteractable() => interactable && IsAlive && CanvasGroup.AllowsInteraction(GameObject);

    internal bool InEnabledCanvas
    {
        get
        {
            var c = RectTransform.Canvas;
            return c is not null && c.IsActiveAndEnabled;
        }
    }

    /// <summary>Gives this control keyboard focus.</summary>
    public void Select()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        EventSystem.Select(GameObject, false);
    }

    /// <summary>
    /// Reading the property is enough: its getter adds a RectTransform when the object has none.
    /// </summary>
    protected override void Awake() => _ = RectTransform;

    protected override void OnEnable()
    {
        if (!all.Contains(this)) all.Add(this);
        RefreshState();
    }

    protected override void OnDisable()
    {
        all.Remove(this);
        if (IsPressed) ReleaseAllPointers();
        pointersInside.Clear();
        hasSelection = false;
        if (ReferenceEquals(EventSystem.Selected, GameObject)) EventSystem.Select(null, false);
        // The graphic is reset last, so a refresh caused by the release or deselection above
        // cannot leave a tint behind.
        var g = TargetGraphic;
        if (g is not null) { g.stateTint = Color.White; g.focusRing = false; }
    }

    protected override void OnCloned(Component original)
    {
        // The copy must not share the original's pointer sets.
        pointersDown = new HashSet<int>();
        pointersInside = new HashSet<int>();
        hasSelection = false;
    }

    /// <summary>Called when a pointer stops holding the control without a regular release.</summary>
    protected virtual void OnPointerReleased(int pointerId) { }

    private void ReleaseAllPointers()
    {
        // Loops over a snapshot because the callback may change the set. Each id is removed before
        // its callback, so IsHeldBy is already false for it there.
        foreach (var id in pointersDown.ToArray())
        {
            pointersDown.Remove(id);
            OnPointerReleased(id);
        }
    }

    protected void RefreshState()
    {
        var g = TargetGraphic;
        if (g is null) return;
        if (Transition == Transition.None) { g.stateTint = Color.White; }
        else
        {
            var cb = Colors;
            g.stateTint = CurrentState switch
            {
                SelectionState.Disabled => cb.Disabled,
                SelectionState.Pressed => cb.Pressed,
                SelectionState.Selected => cb.Selected,
                SelectionState.Highlighted => cb.Highlighted,
                _ => cb.Normal,
            };
        }
        // The ring is separate from the tint: it stays while a keyboard-focused control is
        // pressed, and shows even when Transition is None.
        g.focusRing = hasSelection && (EventSystem.Current?.FocusFromKeyboard ?? false);
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        pointersInside.Add(e.PointerId);
        RefreshState();
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        // Only the inside set changes, so a control dragged from outside its bounds still counts
        // as held.
        pointersInside.Remove(e.PointerId);
        RefreshState();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        // A press on a non-interactable control is not recorded, so later drags by that pointer
        // fail IsHeldBy.
        if (!IsInteractable()) return;
        pointersDown.Add(e.PointerId);
        if (!hasSelection) EventSystem.Select(GameObject, false);
        RefreshState();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        // Runs the hook for a regular release too, but only if the pointer was still recorded, so
        // one already dropped by ReleaseAllPointers is not reported twice.
        if (pointersDown.Remove(e.PointerId)) OnPointerReleased(e.PointerId);
        RefreshState();
    }

    /// <summary>Whether this pointer is one of those holding the control.</summary>
    protected bool IsHeldBy(int pointerId) => pointersDown.Contains(pointerId);

    public virtual void OnSelect()
    {
        hasSelection = true;
        RefreshState();
    }

    public virtual void OnDeselect()
    {
        hasSelection = false;
        RefreshState();
    }

    internal static void ResetAll() => all.Clear();
}
