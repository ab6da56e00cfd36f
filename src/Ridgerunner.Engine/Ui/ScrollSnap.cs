using System.Numerics;

namespace Ridgerunner.Engine.Ui;

/// <summary>
/// Turns a <see cref="ScrollRect"/> on the same object into a pager: the active children of its content are the
/// pages. When a drag ends the view glides to the page nearest to where it was left, so a drag past half a page
/// turns to the next one. <see cref="OnPageChanged"/> runs once with the new 0-based page whenever the page
/// changes, by dragging or by <see cref="GoToPage"/>.
/// </summary>
public sealed class ScrollSnap : Component, IBeginDragHandler, IEndDragHandler
{
    private int current;
    private int target;
    private bool snapping;
    private float speed;
    private float snapTime = 0.2f;

    public UiEvent<int> OnPageChanged { get; private set; } = new();

    /// <summary>Seconds (real time) the glide to a page takes, roughly.</summary>
    public float SnapTime
    {
        get => snapTime;
        set { if (float.IsFinite(value) && value >= 0f) snapTime = value; else Log.Warning($"ScrollSnap on {GameObject.Name}: ignored snap time {value}"); }
    }

    public int CurrentPage => current;
    public bool IsSnapping => snapping;

    private ScrollRect? Scroll => GameObject.GetComponent<ScrollRect>();

    private bool Vertical
    {
        get
        {
            var s = Scroll;
            return s is not null && s.Vertical && !s.Horizontal;
        }
    }

    public int PageCount
    {
        get
        {
            var c = Scroll?.Content;
            if (c is null) return 0;
            int n = 0;
            foreach (var t in c.Transform.Children)
                if (t.GameObject.ActiveSelf && t.GameObject.GetComponent<RectTransform>() is not null) n++;
            return n;
        }
    }

    private RectTransform? Page(int index)
    {
        var c = Scroll?.Content;
        if (c is null) return null;
        int n = 0;
        foreach (var t in c.Transform.Children)
        {
            if (!t.GameObject.ActiveSelf) continue;
            var rt = t.GameObject.GetComponent<RectTransform>();
            if (rt is null) continue;
            if (n++ == index) return rt;
        }
        return null;
    }

    /// <summary>How far the content must move along the paging axis to line page <paramref name="index"/> up with the view.</summary>
    private float Displacement(int index)
    {
        var s = Scroll!;
        var page = Page(index);
        if (page is null) return 0f;
        var vp = s.Viewport;
        var corners = page.GetWorldCorners();
        if (!vp.ScreenToLocal(new Vector2(corners[0].X, corners[0].Y), out var bl) ||
            !vp.ScreenToLocal(new Vector2(corners[2].X, corners[2].Y), out var tr)) return 0f;
        var view = vp.Rect;
        // Pages line up with the view's left edge, or its top edge when paging vertically.
        return Vertical ? view.YMax - MathF.Max(bl.Y, tr.Y) : view.XMin - MathF.Min(bl.X, tr.X);
    }

    /// <summary>The index of the page holding <paramref name="t"/> (a page or something on one), or -1.</summary>
    public int PageOf(Transform t)
    {
        var c = Scroll?.Content;
        if (c is null) return -1;
        for (var x = t; x is not null; x = x.Parent)
        {
            if (!ReferenceEquals(x.Parent, c.Transform)) continue;
            int n = 0;
            foreach (var p in c.Transform.Children)
            {
                if (!p.GameObject.ActiveSelf || p.GameObject.GetComponent<RectTransform>() is null) continue;
                if (ReferenceEquals(p, x)) return n;
                n++;
            }
            return -1;
        }
        return -1;
    }

    /// <summary>The page the view is closest to right now.</summary>
    public int NearestPage()
    {
        int n = PageCount;
        if (n == 0 || Scroll?.Content is null) return 0;
        int best = 0;
        float bestDist = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            float d = MathF.Abs(Displacement(i));
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }

    /// <summary>Turns to a page (clamped to the pages there are), gliding unless <paramref name="animate"/> is false.</summary>
    public void GoToPage(int page, bool animate = true)
    {
        int n = PageCount;
        if (n == 0 || Scroll?.Content is null) return;
        SetTarget(Math.Clamp(page, 0, n - 1));
        if (!animate) Finish();
    }

    public void NextPage() => GoToPage(target + 1);
    public void PreviousPage() => GoToPage(target - 1);

    private void SetTarget(int page)
    {
        target = page;
        snapping = true;
        speed = 0f;
        if (page != current)
        {
            current = page;
            OnPageChanged.Invoke(page);
        }
    }

    private void Finish()
    {
        var s = Scroll;
        var c = s?.Content;
        snapping = false;
        if (c is null) return;
        Move(c, Displacement(target));
        s!.StopMovement();
    }

    private void Move(RectTransform content, float by)
    {
        var pos = content.AnchoredPosition;
        if (Vertical) pos.Y += by; else pos.X += by;
        content.AnchoredPosition = pos;
    }

    public void OnBeginDrag(PointerEventData e) => snapping = false;

    public void OnEndDrag(PointerEventData e)
    {
        if (Scroll?.Content is null || PageCount == 0) return;
        SetTarget(NearestPage());
    }

    protected override void LateUpdate()
    {
        if (!snapping) return;
        var s = Scroll;
        var c = s?.Content;
        if (c is null || s!.IsDragging) { snapping = false; return; }
        s.StopMovement();
        float d = Displacement(target);
        if (MathF.Abs(d) < 0.5f || snapTime <= 0f) { Finish(); return; }
        float dt = Time.UnscaledDeltaTime;
        float moved = Mathx.SmoothDamp(0f, d, ref speed, snapTime * 0.5f, dt);
        Move(c, moved);
    }

    protected override void OnDisable() => snapping = false;

    protected override void OnCloned(Component original)
    {
        OnPageChanged = ((ScrollSnap)original).OnPageChanged.Copy();
        snapping = false;
    }
}
