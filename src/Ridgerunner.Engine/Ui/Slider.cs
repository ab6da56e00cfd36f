/*
 * Holds a number between two limits and maps it to and from a 0..1 position along the track. Arrow
 * moves, drags and property setters all pass through Set, which rejects non-finite input, clamps,
 * rounds if asked, redraws and then notifies on a change. Drawing reads NormalizedValue and
 * dragging writes it, so both share one mapping. A drag needs a prior press, in which the base
 * class records the pointer and OnPointerDown sets the grab offset.
 */
using System.Numerics;

namespace Ridgerunner.Engine.Ui;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (whole steps when <see cref="WholeNumbers"/>),
/// shown by a fill and a handle and changed by pressing or dragging along it. <see cref="OnValueChanged"/> runs
/// whenever the value changes, whether the player moved it or code set <see cref="Value"/>;
/// <see cref="SetValueWithoutNotify"/> changes it silently.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, IMoveHandler
{
    /// <summary>
    /// The limits may be in either order; with minValue above maxValue the slider simply counts
    /// down along its direction.
    /// </summary>
    private float minValue, maxValue = 1f, value;
    private bool wholeNumbers;
    private Vector2 grabOffset;

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public float MinValue
    {
        get => minValue;
        // A new limit re-clamps the value at once and may notify. With limits 0..1 and value 0,
        // setting MinValue to 10 gives 1 (the range is now 1..10), and setting MaxValue to 20 then
        // gives 10: two events.
        set { if (Finite(value, nameof(MinValue))) { minValue = value; Set(this.value, true); } }
    }

    public float MaxValue
    {
        get => maxValue;
        set { if (Finite(value, nameof(MaxValue))) { maxValue = value; Set(this.value, true); } }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set { wholeNumbers = value; Set(this.value, true); }
    }

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>The value as 0..1 between the limits.</summary>
    public float NormalizedValue
    {
        // Equal limits give 0, since there is no range to divide by.
        get => Mathx.Approximately(minValue, maxValue) ? 0f : Mathx.InverseLerp(minValue, maxValue, value);
        // Goes through Value, so rounding applies: with limits 0..10 and whole numbers, 0.34
        // becomes 3.4, is stored as 3 and reads back as 0.3.
        set => Value = minValue + (maxValue - minValue) * Mathx.Clamp01(value);
    }

    private bool Finite(float v, string what)
    {
        if (float.IsFinite(v)) return true;
        Log.Warning($"Slider {GameObject.Name}: ignored {what} {v}");
        return false;
    }

    private float Clamp(float v)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Mathx.Clamp(v, lo, hi);
        // MathF.Round sends halves to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        if (wholeNumbers) v = MathF.Round(v);
        return v;
    }

    private void Set(float input, bool notify)
    {
        if (!Finite(input, nameof(Value))) return;
        float v = Clamp(input);
        // Redraws even when the value is unchanged, because a moved limit shifts its position on
        // the track.
        if (v == value) { UpdateVisuals(); return; }
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (FillRect is not null && FillRect.IsAlive)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            // The fill grows from the end where the value is lowest: at 0.25 it covers 0 to 0.25,
            // or 0.75 to 1 when reversed.
            if (Reversed) Set(ref min, axis, 1f - n); else Set(ref max, axis, n);
            if (FillRect.AnchorMin != min) FillRect.AnchorMin = min;
            if (FillRect.AnchorMax != max) FillRect.AnchorMax = max;
        }
        if (HandleRect is not null && HandleRect.IsAlive)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            float at = Reversed ? 1f - n : n;
            // Both anchors meet at one point along the axis, so the handle's length there comes
            // from its own size, while across the axis the anchors span the whole parent.
            Set(ref min, axis, at); Set(ref max, axis, at);
            if (HandleRect.AnchorMin != min) HandleRect.AnchorMin = min;
            if (HandleRect.AnchorMax != max) HandleRect.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    /// <summary>How far one arrow press moves the value: one for whole numbers, a tenth of the range otherwise.</summary>
    public float KeyStep => wholeNumbers ? 1f : MathF.Abs(maxValue - minValue) / 10f;

    /// <summary>Left and right (up and down for a vertical slider) step the value; the other axis moves focus.</summary>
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
        if (Reversed) sign = -sign;
        // With swapped limits a step towards the far end must lower the value: from 10 down to 0,
        // Right on a left-to-right slider takes 10 to 9.
        float dir = maxValue >= minValue ? 1f : -1f;
        Set(value + sign * dir * KeyStep, true);
        return true;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>The rectangle pointer positions are measured against: the handle's or the fill's area.</summary>
    private RectTransform TrackRect => HandleRect?.ParentRect ?? FillRect?.ParentRect ?? RectTransform;

    /// <summary>
    /// The press must still be held: making the slider non-interactable or disabling it drops its
    /// pointers, which ends the drag.
    /// </summary>
    private bool MayDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && IsHeldBy(e.PointerId);

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!MayDrag(e)) return;
        // Cleared on each press, so an offset from an earlier grab cannot shift a press on the
        // bare track.
        grabOffset = Vector2.Zero;
        // Grabbing the handle only notes how far off-centre it was caught and leaves the value
        // alone; a press elsewhere moves the value there at once.
        if (HandleRect is not null && HandleRect.IsAlive && HandleRect.Contains(e.Position) &&
            TrackRect.ScreenToLocal(e.Position, out var p) && TrackRect.ScreenToLocal(HandleCenter(), out var c))
            grabOffset = p - c;
        else UpdateDrag(e);
    }

    private Vector2 HandleCenter()
    {
        var w = HandleRect!.GetWorldCorners();
        return new Vector2((w[0].X + w[2].X) * 0.5f, (w[0].Y + w[2].Y) * 0.5f);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (MayDrag(e)) UpdateDrag(e);
    }

    private void UpdateDrag(PointerEventData e)
    {
        var track = TrackRect;
        // If the pointer cannot be mapped onto the track, the value stays as it was.
        if (!track.ScreenToLocal(e.Position, out var local)) return;
        local -= grabOffset;
        var r = track.Rect;
        // On a track from 0 to 200, a local X of 50 gives 0.25, or 0.75 once reversed. Positions
        // beyond the ends are clamped by the NormalizedValue setter.
        float n = Axis == 0 ? Mathx.InverseLerp(r.XMin, r.XMax, local.X) : Mathx.InverseLerp(r.YMin, r.YMax, local.Y);
        if (Reversed) n = 1f - n;
        NormalizedValue = n;
    }

    protected override void OnCloned(Component original)
    {
        // The base call clears held pointers and focus, so the clone does not start in the middle
        // of the original's drag.
        base.OnCloned(original);
        OnValueChanged = ((Slider)original).OnValueChanged.Copy();
    }
}
