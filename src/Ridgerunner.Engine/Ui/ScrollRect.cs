/*
 * Turns drags, wheel steps, scrollbar changes and leftover velocity into writes to the content's
 * anchored position, which is the single record of where the view is scrolled. The pointer
 * handlers move the content at once, and LateUpdate then applies bar input, springs or glides,
 * measures drag speed, refreshes the bars and raises OnValueChanged. Limits are worked out in
 * viewport space: ContentBounds maps the content's corners there and CalculateOffset gives the
 * correction needed. Distances found there are added straight to the anchored position, so the
 * content's parent and the viewport need matching scale and rotation for exact results.
 */
using System.Numerics;

namespace Ridgerunner.Engine.Ui;

/// <summary>
/// Selects what is done with the correction from CalculateOffset: Unrestricted makes it zero,
/// Elastic damps it while dragging and springs it away afterwards, Clamped applies it in full at
/// once.
/// </summary>
public enum MovementType
{
    /// <summary>The content may be moved anywhere.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// Scrolls <see cref="Content"/> inside <see cref="Viewport"/> (usually a child with a <see cref="Mask"/>) by
/// dragging, with inertia after release, and by the mouse wheel. Optional scroll bars follow the content and move
/// it when dragged. Normalised positions run 0..1: horizontally 0 shows the left end, vertically 1 shows the top.
/// The content may also be moved directly (its Transform or anchored position); the bars follow.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? content, viewport;
    private Scrollbar? hBar, vBar;
    /// <summary>
    /// Anchored-position units per second, positive to the right and up. Measured during a drag
    /// with Inertia on, spent by LateUpdate after release.
    /// </summary>
    private Vector2 velocity;
    private bool dragging;
    /// <summary>
    /// pointerStart is in viewport space; contentStart and prevPosition are anchored positions. The
    /// first two are fixed when a drag begins, the last is rewritten by each LateUpdate that has
    /// content.
    /// </summary>
    private Vector2 pointerStart, contentStart, prevPosition;
    private bool hasPrev;
    /// <summary>
    /// The value each bar held after UpdateBars last wrote it. A different value in LateUpdate
    /// means the bar was moved from outside; -1 means nothing has been written yet, so a newly
    /// assigned bar cannot scroll the content with its initial value.
    /// </summary>
    private float hBarShown = -1f, vBarShown = -1f;
    /// <summary>
    /// Shared by all instances and overwritten by each ContentBounds call, so nothing may keep a
    /// reference to it.
    /// </summary>
    private static readonly Vector3[] cornerScratch = new Vector3[4];

    public RectTransform? Content { get => Live(content); set => content = value; }

    /// <summary>The visible area; the object's own rectangle unless set.</summary>
    public RectTransform Viewport
    {
        // Never null, but reading it can change the object: a RectTransform is added when there is
        // neither a live assigned viewport nor one on the object itself.
        get => Live(viewport) ?? GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        set => viewport = value;
    }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the content takes to spring back when pulled past an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second of free movement.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per step of the mouse wheel.</summary>
    public float ScrollSensitivity { get; set; } = 40f;
    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();

    /// <summary>
    /// A non-finite value becomes zero, since it would otherwise persist through every later
    /// damping step.
    /// </summary>
    public Vector2 Velocity { get => velocity; set => velocity = Finite(value) ? value : Vector2.Zero; }
    public bool IsDragging => dragging;

    /// <summary>Follows the horizontal position; dragging it scrolls the content.</summary>
    public Scrollbar? HorizontalScrollbar
    {
        get => Live(hBar);
        set { hBar = value; hBarShown = -1f; }
    }

    /// <summary>Follows the vertical position (1 at the top); dragging it scrolls the content.</summary>
    public Scrollbar? VerticalScrollbar
    {
        get => Live(vBar);
        set { vBar = value; vBarShown = -1f; }
    }

    /// <summary>
    /// Treats a destroyed component like an unset one, so the null checks elsewhere also cover
    /// content, a viewport or bars destroyed while still referenced here.
    /// </summary>
    private static T? Live<T>(T? o) where T : Component => o is not null && o.IsAlive ? o : null;
    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    /// <summary>
    /// Makes the next LateUpdate raise OnValueChanged even if nothing moved, and keeps a position
    /// from before the disable out of the drag speed.
    /// </summary>
    protected override void OnEnable() => hasPrev = false;

    protected override void OnDisable()
    {
        // ExecuteEvents skips disabled components, so an end of drag sent through it would not
        // arrive; without this the drag would still be on after re-enabling.
        dragging = false;
        velocity = Vector2.Zero;
    }

    public void StopMovement() => velocity = Vector2.Zero;

    // ---- geometry (viewport space) ----

    internal Rect ViewBounds => Viewport.Rect;

    /// <summary>
    /// The upright box around the content's four corners in viewport space, so rotated or scaled
    /// content is covered too. Content must be checked for null first. An empty rectangle comes
    /// back when the viewport's transform cannot be inverted.
    /// </summary>
    internal Rect ContentBounds
    {
        get
        {
            var c = Content!;
            var corners = cornerScratch;
            c.GetWorldCorners(corners);
            var vp = Viewport;
            var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
            foreach (var w in corners)
            {
                if (!vp.ScreenToLocal(new Vector2(w.X, w.Y), out var l)) return new Rect(0, 0, 0, 0);
                min = Vector2.Min(min, l);
                max = Vector2.Max(max, l);
            }
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>How far the content must move to sit within its allowed range when displaced by <paramref name="delta"/>.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        // The result is a correction to add after the displacement. With a view of 0..100 and
        // content that would span 20..320, it is -20, which brings the low edge back to 0.
        if (MovementType == MovementType.Unrestricted || Content is null) return Vector2.Zero;
        var view = ViewBounds;
        var cb = ContentBounds;
        var min = cb.Min + delta;
        var max = cb.Max + delta;
        var pivot = Content.Pivot;
        var offset = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !Horizontal : !Vertical) continue;
            float vMin = Get(view.Min, axis), vMax = Get(view.Max, axis);
            float cMin = Get(min, axis), cMax = Get(max, axis);
            float excess = (vMax - vMin) - (cMax - cMin);
            if (excess > 0f)
            {
                // Content smaller than the view: it is held where its pivot says.
                cMin -= excess * Get(pivot, axis);
                // Widens the content's span to exactly the view's size, so the edge tests below
                // pin it. Content 10..50 in a view of 0..100 has an excess of 60: pivot 0 gives
                // 10..110 and a correction of -10 (held at the low edge), pivot 1 gives -50..50
                // and +50 (held at the high edge).
                cMax += excess * (1f - Get(pivot, axis));
            }
            float o = 0f;
            if (cMin > vMin) o = vMin - cMin;
            else if (cMax < vMax) o = vMax - cMax;
            Put(ref offset, axis, o);
        }
        return offset;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    private static void Put(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    /// <summary>
    /// Maps a pull past the edge to a smaller visible one that approaches but does not reach the
    /// view size. A pull of 100 in a view of 200 gives (1 - 1/1.275) * 200, about 43.
    /// </summary>
    private static float RubberDelta(float overStretch, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretch) * 0.55f / MathF.Max(1f, viewSize) + 1f)) * viewSize * MathF.Sign(overStretch);

    private void SetContentPosition(Vector2 pos)
    {
        var c = Content;
        if (c is null || !Finite(pos)) return;
        var cur = c.AnchoredPosition;
        // A disabled axis keeps its current value, so callers may pass a full position without
        // checking the axes.
        if (!Horizontal) pos.X = cur.X;
        if (!Vertical) pos.Y = cur.Y;
        if (pos != cur) c.AnchoredPosition = pos;
    }

    // ---- normalised position ----

    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    private float GetNormalized(int axis)
    {
        if (Content is null) return 0f;
        var view = ViewBounds; var cb = ContentBounds;
        float hidden = Get(cb.Size, axis) - Get(view.Size, axis);
        // With nothing hidden the division below would be by zero or a negative size, so the
        // answer is just 1 or 0, depending on whether the content's low edge lies below the
        // view's.
        if (hidden <= 1E-3f) return Get(view.Min, axis) > Get(cb.Min, axis) + 1E-3f ? 1f : 0f;
        // View 0..100 and content -150..150 leave 200 hidden, giving (0 + 150) / 200 = 0.75.
        return (Get(view.Min, axis) - Get(cb.Min, axis)) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null || !float.IsFinite(value)) return;
        var view = ViewBounds; var cb = ContentBounds;
        float hidden = Get(cb.Size, axis) - Get(view.Size, axis);
        // The inverse of GetNormalized. The value is not clamped, so one outside 0..1 places the
        // content past its edge, from where LateUpdate brings it back unless movement is
        // Unrestricted.
        float wanted = Get(view.Min, axis) - value * hidden;
        float move = wanted - Get(cb.Min, axis);
        if (MathF.Abs(move) < 1E-4f) return;
        var pos = Content.AnchoredPosition;
        Put(ref pos, axis, Get(pos, axis) + move);
        bool h = Horizontal, v = Vertical;
        // SetContentPosition drops changes on a disabled axis, so both are enabled for this one
        // write; code can thus position an axis the player cannot scroll.
        Horizontal = true; Vertical = true;
        SetContentPosition(pos);
        Horizontal = h; Vertical = v;
        UpdateBars();
    }

    // ---- movement ----

    protected override void LateUpdate()
    {
        var c = Content;
        if (c is null) return;
        // A bar moved by the player since we last set it scrolls the content.
        if (HorizontalScrollbar is { } hb && hBarShown >= 0f && hb.Value != hBarShown) { StopMovement(); SetNormalized(0, hb.Value); }
        // Velocity is cleared first, or the glide further down would carry the content away from
        // where the bar put it.
        if (VerticalScrollbar is { } vb && vBarShown >= 0f && vb.Value != vBarShown) { StopMovement(); SetNormalized(1, vb.Value); }
        float dt = Time.UnscaledDeltaTime;
        var pos = c.AnchoredPosition;
        if (!dragging && dt > 0f)
        {
            var offset = CalculateOffset(Vector2.Zero);
            if (offset != Vector2.Zero || velocity != Vector2.Zero)
            {
                for (int axis = 0; axis < 2; axis++)
                {
                    float v = Get(velocity, axis);
                    float o = Get(offset, axis);
                    if (MovementType == MovementType.Elastic && o != 0f)
                    {
                        float p = Get(pos, axis);
                        // The spring's speed is carried in v from frame to frame. This branch
                        // comes before the Inertia test, so content springs back even with Inertia
                        // off.
                        p = Mathx.SmoothDamp(p, p + o, ref v, MathF.Max(0.01f, Elasticity), dt);
                        if (MathF.Abs(v) < 1f) v = 0f;
                        Put(ref pos, axis, p);
                    }
                    else if (Inertia)
                    {
                        // Raising the rate to dt makes the decay independent of frame rate: at
                        // 0.135, a speed of 1000 falls to about 367 after half a second and 135
                        // after one. Speeds under 1 are cut to zero so that the glide ends.
                        v *= MathF.Pow(Mathx.Clamp01(DecelerationRate), dt);
                        if (MathF.Abs(v) < 1f) v = 0f;
                        Put(ref pos, axis, Get(pos, axis) + v * dt);
                    }
                    else v = 0f;
                    Put(ref velocity, axis, v);
                }
                if (MovementType == MovementType.Clamped) pos += CalculateOffset(pos - c.AnchoredPosition);
                SetContentPosition(pos);
                // Read back because SetContentPosition may have kept a disabled axis or rejected
                // the position.
                pos = c.AnchoredPosition;
            }
        }
        if (dragging && Inertia && dt > 0f && hasPrev)
        {
            var v = (pos - prevPosition) / dt;
            // Blends towards this frame's speed to smooth out jitter. Moving 10 units in 0.02 s is
            // 500 per second at weight 0.2, so velocity goes from 0 to 100; from 0.1 s upwards the
            // new speed replaces the old.
            velocity = Vector2.Lerp(velocity, v, Mathx.Clamp01(dt * 10f));
        }
        // Comparing positions here also catches wheel steps, Reveal and direct writes, which raise
        // no event themselves.
        bool moved = !hasPrev || pos != prevPosition;
        prevPosition = pos;
        hasPrev = true;
        UpdateBars();
        if (moved) OnValueChanged.Invoke(NormalizedPosition);
    }

    private void UpdateBars()
    {
        if (Content is null) return;
        var view = ViewBounds; var cb = ContentBounds;
        if (HorizontalScrollbar is { } h)
        {
            h.Size = cb.Width > 0f ? Mathx.Clamp01(view.Width / cb.Width) : 1f;
            h.SetValueWithoutNotify(GetNormalized(0));
            // Reads back what the bar actually holds, so any adjustment by the bar is not mistaken
            // for player input in the next LateUpdate.
            hBarShown = h.Value;
        }
        if (VerticalScrollbar is { } v)
        {
            v.Size = cb.Height > 0f ? Mathx.Clamp01(view.Height / cb.Height) : 1f;
            v.SetValueWithoutNotify(GetNormalized(1));
            vBarShown = v.Value;
        }
    }

    /// <summary>Scrolls the least distance that brings <paramref name="item"/> (a descendant of the content) fully into view.</summary>
    public void Reveal(RectTransform item)
    {
        var c = Content;
        if (c is null || item is null) return;
        var corners = item.GetWorldCorners();
        var vp = Viewport;
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var w in corners)
        {
            if (!vp.ScreenToLocal(new Vector2(w.X, w.Y), out var l)) return;
            min = Vector2.Min(min, l);
            max = Vector2.Max(max, l);
        }
        var view = ViewBounds;
        var move = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !Horizontal : !Vertical) continue;
            float lo = Get(min, axis), hi = Get(max, axis), vlo = Get(view.Min, axis), vhi = Get(view.Max, axis);
            // An item larger than the view is aligned by its top or right edge. Otherwise, in a
            // view of 0..100, an item at -30..10 moves by 30, one at 120..150 by -50, and one
            // already inside by 0.
            float m = hi - lo > vhi - vlo ? vhi - hi : lo < vlo ? vlo - lo : hi > vhi ? vhi - hi : 0f;
            Put(ref move, axis, m);
        }
        if (move == Vector2.Zero) return;
        StopMovement();
        SetContentPosition(c.AnchoredPosition + move);
        UpdateBars();
    }

    public void OnInitializePotentialDrag(PointerEventData e) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        // Measured from where the pointer went down, so the content stays under the finger.
        if (!Viewport.ScreenToLocal(e.PressPosition, out pointerStart)) return;
        contentStart = Content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || Content is null) return;
        if (!Viewport.ScreenToLocal(e.Position, out var local)) return;
        // Computed from the start of the drag rather than added up per event, so the rubber-band
        // reduction does not compound.
        var pos = contentStart + (local - pointerStart);
        var offset = CalculateOffset(pos - Content.AnchoredPosition);
        pos += offset;
        if (MovementType == MovementType.Elastic)
        {
            var view = ViewBounds;
            if (offset.X != 0f) pos.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0f) pos.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentPosition(pos);
    }

    /// <summary>
    /// Velocity is left as measured, so the next LateUpdate starts the glide or spring from it.
    /// </summary>
    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        float d = e.ScrollDelta * ScrollSensitivity;
        var pos = Content.AnchoredPosition;
        // The wheel drives one axis, vertical when enabled. A positive step lowers the content,
        // bringing what is above into view.
        if (Vertical) pos.Y -= d;
        else if (Horizontal) pos.X -= d;
        if (MovementType == MovementType.Clamped) pos += CalculateOffset(pos - Content.AnchoredPosition);
        SetContentPosition(pos);
    }

    protected override void OnCloned(Component original)
    {
        // Motion state is reset as well, so a clone made in mid-drag neither follows the
        // original's pointer nor glides.
        OnValueChanged = ((ScrollRect)original).OnValueChanged.Copy();
        dragging = false;
        hasPrev = false;
        velocity = Vector2.Zero;
    }
}
