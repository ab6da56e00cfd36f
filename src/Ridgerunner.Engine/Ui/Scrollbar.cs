/*
 * Keeps a scroll position and a handle size, both clamped to 0..1, and shows them by setting the
 * handle's anchors along one axis. Arrow moves, drags and the Value setter all end in Set, which
 * stores and redraws before it notifies. A drag depends on the press before it: the base class
 * records the pointer as holding the bar, and OnPointerDown stores the grab offset that UpdateDrag
 * subtracts.
 */
using System.Numerics;

namespace Ridgerunner.Engine.Ui;

/// <summary>
/// A scroll position 0..1 with a handle of <see cref="Size"/> (fraction of the track). Vertical bars run
/// bottom to top, so 1 is the top of the content and 0 its end. Dragging the handle moves it; pressing the
/// track puts the handle there.
/// </summary>
public sealed class Scrollbar : Selectable, IDragHandler, IInitializePotentialDragHandler, IMoveHandler
{
    private float value, size = 0.2f;
    /// <summary>
    /// Pointer position minus handle centre at the press, in track units; zero after a press on the
    /// bare track, which centres the handle on the pointer.
    /// </summary>
    private Vector2 grabOffset;

    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float Size
    {
        get => size;
        set
        {
            if (!float.IsFinite(value)) { Log.Warning($"Scrollbar {GameObject.Name}: ignored size {value}"); return; }
            // Resizing redraws but raises no event, because the scroll position itself stays the
            // same.
            size = Mathx.Clamp01(value);
            UpdateVisuals();
        }
    }

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) { Log.Warning($"Scrollbar {GameObject.Name}: ignored value {v}"); return; }
        v = Mathx.Clamp01(v);
        // An unchanged value still redraws but does not notify, so a listener that writes the same
        // value back cannot loop.
        if (v == value) { UpdateVisuals(); return; }
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    /// <summary>Arrows along the bar move it by a tenth; across it they move focus.</summary>
    public bool OnMove(MoveDirection direction)
    {
        if (!IsInteractable()) return false;
        int sign = (Axis, direction) switch
        {
            (0, MoveDirection.Right) or (1, MoveDirection.Up) => 1,
            (0, MoveDirection.Left) or (1, MoveDirection.Down) => -1,
            _ => 0,
        };
        if (sign == 0) return false;
        // On a reversed bar a higher value lies further left or down, so the sign flips to keep
        // the handle moving the way the arrow points.
        if (Reversed) sign = -sign;
        Set(value + sign * 0.1f, true);
        return true;
    }

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        if (HandleRect is null || !HandleRect.IsAlive) return;
        // The handle travels only the track it does not cover: value 0.5 with size 0.2 starts at
        // 0.4 and ends at 0.6, and value 1 starts at 0.8.
        float start = value * (1f - size);
        if (Reversed) start = 1f - start - size;
        var min = Vector2.Zero; var max = Vector2.One;
        if (Axis == 0) { min.X = start; max.X = start + size; } else { min.Y = start; max.Y = start + size; }
        if (HandleRect.AnchorMin != min) HandleRect.AnchorMin = min;
        if (HandleRect.AnchorMax != max) HandleRect.AnchorMax = max;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private RectTransform TrackRect => HandleRect?.ParentRect ?? RectTransform;

    private bool MayDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && IsHeldBy(e.PointerId);

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!MayDrag(e)) return;
        grabOffset = Vector2.Zero;
        var track = TrackRect;
        if (HandleRect is not null && HandleRect.IsAlive && HandleRect.Contains(e.Position) && track.ScreenToLocal(e.Position, out var p))
        {
            // Corners 0 and 2 are opposite, so their mean is the centre. Keeping the offset stops
            // the handle jumping when it is grabbed off-centre.
            var w = HandleRect.GetWorldCorners();
            if (track.ScreenToLocal(new Vector2((w[0].X + w[2].X) * 0.5f, (w[0].Y + w[2].Y) * 0.5f), out var c)) grabOffset = p - c;
        }
        else UpdateDrag(e);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (MayDrag(e)) UpdateDrag(e);
    }

    private void UpdateDrag(PointerEventData e)
    {
        var track = TrackRect;
        if (!track.ScreenToLocal(e.Position, out var local)) return;
        local -= grabOffset;
        var r = track.Rect;
        float center = Axis == 0 ? (local.X - r.XMin) / MathF.Max(1E-4f, r.Width) : (local.Y - r.YMin) / MathF.Max(1E-4f, r.Height);
        if (Reversed) center = 1f - center;
        float free = 1f - size;
        // Inverts UpdateVisuals: centre 0.5 with size 0.2 gives (0.5 - 0.1) / 0.8 = 0.5. A handle
        // that fills the track has nowhere to go, so the value is 0 and no division by zero
        // occurs.
        Value = free <= 1E-4f ? 0f : (center - size * 0.5f) / free;
    }

    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        OnValueChanged = ((Scrollbar)original).OnValueChanged.Copy();
    }
}
