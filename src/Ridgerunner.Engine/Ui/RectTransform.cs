using System.Numerics;

namespace Ridgerunner.Engine.Ui;

public enum RectAxis { Horizontal, Vertical }

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle: anchors (fractions of the parent),
/// a pivot (fraction of its own rectangle), a size delta (size beyond the anchors' span) and an anchored
/// position (the pivot's offset from the anchors' reference point). Scale and z rotation come from the
/// object's Transform, whose local position always holds the pivot relative to the parent's pivot, so
/// tweens and code that move the Transform move the element too.
/// Everything is in UI space: y up, the root canvas spans the screen in reference units.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f), anchorMax = new(0.5f), pivot = new(0.5f), sizeDelta = new(100f, 100f);
    private Vector2 anchored;

    // What this component last wrote into Transform.LocalPosition, so that outside writes can be told apart.
    private bool synced;
    private Vector2 syncedLocal;
    private Vector2 syncedRef;
    private Transform? syncedParent;

    /// <summary>Position in draw order among all UI objects, refreshed by each layout pass.</summary>
    internal int drawOrder;

    public Vector2 AnchorMin { get => anchorMin; set => SetLayoutValue(ref anchorMin, value, nameof(AnchorMin)); }
    public Vector2 AnchorMax { get => anchorMax; set => SetLayoutValue(ref anchorMax, value, nameof(AnchorMax)); }
    public Vector2 Pivot { get => pivot; set => SetLayoutValue(ref pivot, value, nameof(Pivot)); }
    public Vector2 SizeDelta { get => sizeDelta; set => SetLayoutValue(ref sizeDelta, value, nameof(SizeDelta)); }

    public Vector2 AnchoredPosition
    {
        get { Pull(); return anchored; }
        set
        {
            if (!Valid(value, nameof(AnchoredPosition))) return;
            Pull();
            anchored = value;
            Push();
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get { Pull(); return anchored - sizeDelta * pivot; }
        set
        {
            if (!Valid(value, nameof(OffsetMin))) return;
            Pull();
            var max = anchored + sizeDelta * (Vector2.One - pivot);
            SetOffsets(value, max);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get { Pull(); return anchored + sizeDelta * (Vector2.One - pivot); }
        set
        {
            if (!Valid(value, nameof(OffsetMax))) return;
            Pull();
            var min = anchored - sizeDelta * pivot;
            SetOffsets(min, value);
        }
    }

    private void SetOffsets(Vector2 min, Vector2 max)
    {
        sizeDelta = max - min;
        anchored = min + sizeDelta * pivot;
        Push();
    }

    /// <summary>Size of the rectangle in its own units.</summary>
    public Vector2 Size => ComputeSize(ParentSize());

    /// <summary>The rectangle in its own space (relative to the pivot).</summary>
    public Rect Rect
    {
        get
        {
            var s = Size;
            var p = IsCanvasRoot ? new Vector2(0.5f) : pivot;
            return new Rect(-p.X * s.X, -p.Y * s.Y, s.X, s.Y);
        }
    }

    public RectTransform? ParentRect
    {
        get
        {
            var p = Transform.Parent;
            return p is null ? null : p.GameObject.GetComponent<RectTransform>();
        }
    }

    /// <summary>The root canvas this element is drawn in, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c is not null && c.IsRootCanvas) return c;
            }
            return null;
        }
    }

    /// <summary>Carries a canvas that is not nested in another UI object (its rectangle covers the screen).</summary>
    internal bool IsCanvasRoot => GameObject.GetComponent<Canvas>() is { IsRootCanvas: true };

    // ---- sizing and the sync with Transform ----

    internal Vector2 ComputeSize(Vector2 parentSize)
    {
        if (IsCanvasRoot) return GameObject.GetComponent<Canvas>()!.Size;
        return parentSize * (anchorMax - anchorMin) + sizeDelta;
    }

    internal Vector2 ParentSize()
    {
        var p = ParentRect;
        if (p is not null) return p.Size;
        return new Vector2(Screen.Width, Screen.Height);
    }

    private Vector2 ParentPivot()
    {
        var p = ParentRect;
        if (p is null) return Vector2.Zero;
        return p.IsCanvasRoot ? new Vector2(0.5f) : p.pivot;
    }

    /// <summary>The anchors' reference point in the parent's space (relative to the parent's pivot).</summary>
    private Vector2 ReferencePoint(Vector2 parentSize, Vector2 parentPivot)
    {
        var a = anchorMin + (anchorMax - anchorMin) * pivot;
        return -parentPivot * parentSize + parentSize * a;
    }

    /// <summary>Takes in any change made to Transform.LocalPosition since the last sync.</summary>
    internal void Pull()
    {
        if (!synced || IsCanvasRoot) return;
        var lp = Transform.LocalPosition;
        var local = new Vector2(lp.X, lp.Y);
        if (!ReferenceEquals(Transform.Parent, syncedParent))
        {
            // Moved to another parent: keep the anchored position, unless the engine shifted the local
            // position to keep the world position, in which case the new local position is the truth.
            if (local != syncedLocal) anchored = local - ReferencePoint(ParentSize(), ParentPivot());
            synced = false;
            return;
        }
        if (local != syncedLocal)
        {
            anchored = local - syncedRef;
            syncedLocal = local;
        }
    }

    /// <summary>Writes the pivot position into Transform.LocalPosition from the anchored position.</summary>
    internal void Push() => Push(ParentSize(), ParentPivot());

    internal void Push(Vector2 parentSize, Vector2 parentPivot)
    {
        if (IsCanvasRoot) return;
        var r = ReferencePoint(parentSize, parentPivot);
        var local = r + anchored;
        var lp = Transform.LocalPosition;
        if (lp.X != local.X || lp.Y != local.Y) Transform.LocalPosition = new Vector3(local.X, local.Y, lp.Z);
        syncedLocal = local;
        syncedRef = r;
        syncedParent = Transform.Parent;
        synced = true;
    }

    /// <summary>One step of the layout pass: sync with the Transform against the parent's final size.</summary>
    internal Vector2 LayoutStep(Vector2 parentSize, Vector2 parentPivot)
    {
        Pull();
        Push(parentSize, parentPivot);
        return ComputeSize(parentSize);
    }

    internal Vector2 EffectivePivot => IsCanvasRoot ? new Vector2(0.5f) : pivot;

    private void SetLayoutValue(ref Vector2 field, Vector2 value, string what)
    {
        if (!Valid(value, what)) return;
        Pull();
        field = value;
        Push();
    }

    private bool Valid(Vector2 v, string what)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y)) return true;
        Log.Warning($"RectTransform {SafeName}: ignored a non-finite {what} {v}");
        return false;
    }

    private string SafeName => IsAlive ? GameObject.Name : "(destroyed)";

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        if (!float.IsFinite(size)) { Log.Warning($"RectTransform {SafeName}: ignored a non-finite size"); return; }
        var parent = ParentSize();
        Pull();
        if (axis == RectAxis.Horizontal) sizeDelta.X = size - parent.X * (anchorMax.X - anchorMin.X);
        else sizeDelta.Y = size - parent.Y * (anchorMax.Y - anchorMin.Y);
        Push();
    }

    // ---- world space ----

    /// <summary>
    /// The rectangle's corners in world space, which for a root canvas is UI space (screen pixels, y up),
    /// in the order bottom-left, top-left, top-right, bottom-right.
    /// </summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4)
        {
            Log.Error($"GetWorldCorners on {SafeName} needs an array of four corners");
            return;
        }
        PlaceRootCanvas();
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>Where the element lands on the screen (pixels, y down), from the current layout.</summary>
    public UiQuad ScreenQuad
    {
        get
        {
            PlaceRootCanvas();
            return QuadFrom(Transform.LocalToWorldMatrix, Rect);
        }
    }

    /// <summary>Puts the root canvas over the screen, so world positions are right even before the first layout pass.</summary>
    private void PlaceRootCanvas() => Canvas?.PlaceRoot();

    internal static UiQuad QuadFrom(in Matrix4x4 m, Rect r)
    {
        float h = Screen.Height;
        return new UiQuad(ToScreen(m, r.XMin, r.YMin, h), ToScreen(m, r.XMin, r.YMax, h), ToScreen(m, r.XMax, r.YMax, h), ToScreen(m, r.XMax, r.YMin, h));
    }

    private static Vector2 ToScreen(in Matrix4x4 m, float x, float y, float screenHeight) =>
        new(x * m.M11 + y * m.M21 + m.M41, screenHeight - (x * m.M12 + y * m.M22 + m.M42));

    /// <summary>Converts a UI-space point into this element's own space; false when the transform is degenerate.</summary>
    public bool ScreenToLocal(Vector2 uiPoint, out Vector2 local)
    {
        PlaceRootCanvas();
        var m = Transform.LocalToWorldMatrix;
        return InverseTransform2D(m, uiPoint, out local);
    }

    internal static bool InverseTransform2D(in Matrix4x4 m, Vector2 p, out Vector2 local)
    {
        float a = m.M11, b = m.M12, c = m.M21, d = m.M22;
        float det = a * d - b * c;
        if (MathF.Abs(det) < 1E-12f || !float.IsFinite(det)) { local = default; return false; }
        float px = p.X - m.M41, py = p.Y - m.M42;
        local = new Vector2((px * d - py * c) / det, (py * a - px * b) / det);
        return true;
    }

    /// <summary>True when the UI-space point lies inside the rectangle.</summary>
    public bool Contains(Vector2 uiPoint) => ScreenToLocal(uiPoint, out var l) && Rect.Contains(l);

    protected override void OnCloned(Component original)
    {
        drawOrder = 0;
    }
}
