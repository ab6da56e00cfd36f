/*
 * Walks the canvas hierarchies in two passes: Layout sizes elements and records pointer targets,
 * Draw emits their graphics. The static constructor hooks both into the engine loop, so nothing
 * runs until some member is first touched. Draw reuses the canvas list filled by the last Layout.
 * Both passes go depth first, parent before children, which lets Raycast read the targets
 * backwards to find the topmost graphic. A change to which children one pass skips has to be made
 * in the other too, or pointer targets and picture drift apart.
 */
using System.Numerics;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Ui;

/// <summary>
/// Runs the UI inside the frame: before Update it lays the canvases out and dispatches pointer, keyboard
/// and back-key input; after LateUpdate it lays them out again and draws them into <see cref="Overlay.Current"/>.
/// </summary>
internal static class UiSystem
{
    /// <summary>A graphic that can catch pointer input, with its placement and the clip of enclosing masks (UI space).</summary>
    internal struct HitCandidate
    {
        public Graphic Graphic;
        public Matrix4x4 Matrix;
        public Rect Local;
        /// <summary>
        /// When false, no active mask encloses the graphic and Clip holds only its default value,
        /// which must not be tested.
        /// </summary>
        public bool HasClip;
        public Rect Clip;
    }

    private static readonly List<Canvas> canvases = new();
    private static readonly List<HitCandidate> hits = new();
    private static readonly UiDrawContext drawContext = new();
    /// <summary>
    /// Next draw-order number. Layout restarts it at 0 and LayoutNode hands it out parent first,
    /// running on from one canvas to the next.
    /// </summary>
    [KeptAcrossResets("order numbers only need to grow")]
    private static int order;
    private static readonly HashSet<long> warnedPlain = new();

    /// <summary>
    /// Runs once per process, so the subscriptions outlive a Reset and are never doubled.
    /// </summary>
    static UiSystem()
    {
        EngineLoop.EarlyUpdate += EarlyUpdate;
        EngineLoop.AfterLateUpdate += AfterLateUpdate;
        EngineLoop.Resetting += Reset;
        Overlay.EnsureHooked();
    }

    /// <summary>Makes sure the UI is hooked into the loop (static constructors run lazily).</summary>
    public static void EnsureHooked() { }

    /// <summary>
    /// The live list, not a copy: the next Layout clears and refills it.
    /// </summary>
    internal static IReadOnlyList<HitCandidate> HitCandidates => hits;

    /// <summary>
    /// Layout comes first so that input is tested against this frame's placement. In an unwatched
    /// run input still goes on, with the targets left from the last Layout.
    /// </summary>
    private static void EarlyUpdate()
    {
        if (!Application.Unwatched) Layout();
        EventSystem.ProcessFrame();
    }

    /// <summary>
    /// Whether the canvases are laid out again and drawn into the overlay after LateUpdate. A headless tool that
    /// reads no picture (a benchmark racing many races) switches it off; input and layout before Update go on. A reset
    /// switches it back on.
    /// </summary>
    public static bool DrawsOverlay { get; set; } = true;

    /// <summary>
    /// Update and LateUpdate may have moved or added elements, so the early layout is not reused
    /// for the picture.
    /// </summary>
    private static void AfterLateUpdate()
    {
        if (!DrawsOverlay || Application.Unwatched) return;
        Layout();
        Draw(Overlay.Current);
    }

    // ---- layout ----

    /// <summary>Positions and sizes every element of every enabled canvas and collects the pointer targets.</summary>
    internal static void Layout()
    {
        Canvas.SortedInto(canvases);
        hits.Clear();
        order = 0;
        foreach (var canvas in canvases)
        {
            if (!canvas.IsAlive) continue;
            canvas.PlaceRoot();
            var rt = canvas.RectTransform;
            LayoutNode(rt, canvas.Size, true, false, default, true);
        }
    }

    /// <summary>
    /// Takes the node's size as already resolved by its parent. The clip and blocks arguments are
    /// passed by value, so changes made here reach this node and its descendants but not its
    /// siblings.
    /// </summary>
    private static void LayoutNode(RectTransform rt, Vector2 size, bool isRoot, bool hasClip, Rect clip, bool blocks)
    {
        var go = rt.GameObject;
        rt.drawOrder = order++;
        var t = rt.Transform;
        Matrix4x4 m = default;
        bool haveMatrix = false;

        var comps = go.AllComponents;
        LayoutGroup? group = null;
        bool mask = false;
        // A separate first scan, because a CanvasGroup listed after a Graphic on the same object
        // must still switch that graphic's raycasts off.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            switch (c)
            {
                case CanvasGroup cg when cg.IsActiveAndEnabled && !cg.BlocksRaycasts:
                    blocks = false;
                    break;
                case LayoutGroup lg when lg.IsActiveAndEnabled:
                    group = lg;
                    break;
                case Mask mk when mk.IsActiveAndEnabled:
                    mask = true;
                    break;
                case Canvas nested when !nested.IsActiveAndEnabled:
                    // A switched-off nested canvas hides its part of the hierarchy.
                    blocks = false;
                    break;
            }
        }
        // Runs before the mask below narrows the clip, so a mask's own graphic is limited by
        // enclosing masks only. The matrix is fetched at most once per node, and only if a target
        // or mask needs it.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && blocks && g.RaycastTarget && g.IsActiveAndEnabled && !g.destroyed)
            {
                if (!haveMatrix) { m = t.LocalToWorldMatrix; haveMatrix = true; }
                hits.Add(new HitCandidate { Graphic = g, Matrix = m, Local = LocalRect(size, rt.EffectivePivot), HasClip = hasClip, Clip = clip });
            }
        }
        if (mask)
        {
            if (!haveMatrix) { m = t.LocalToWorldMatrix; haveMatrix = true; }
            // The clip is an axis-aligned box: a rotated mask clips to its bounds, not its exact
            // outline. Nested masks intersect, so a clip can only shrink on the way down.
            var r = UiBounds(m, LocalRect(size, rt.EffectivePivot));
            clip = hasClip ? Rect.Intersect(clip, r) : r;
            hasClip = true;
        }

        group?.Arrange(rt, size);

        var pivot = rt.EffectivePivot;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var ct = children[i];
            if (ct.destroyed || !ct.GameObject.ActiveSelf) continue;
            var crt = ct.GameObject.GetComponent<RectTransform>();
            if (crt is null)
            {
                // Add returns true only the first time, which limits the warning to one per object
                // instead of one per layout pass.
                if (warnedPlain.Add(ct.GameObject.InstanceId))
                    Log.Warning($"UI object '{ct.GetPath()}' has no RectTransform; it and everything under it are not drawn");
                continue;
            }
            // Layout and Draw start a walk of their own at each listed canvas, so canvas roots are
            // not entered from a parent.
            if (crt.IsCanvasRoot) continue;
            // The fitter has to run before LayoutStep, which yields the size handed to the child's
            // own layout.
            var fitter = ct.GameObject.GetComponent<ContentSizeFitter>();
            if (fitter is not null && fitter.IsActiveAndEnabled) fitter.Fit(crt, size);
            var csize = crt.LayoutStep(size, pivot);
            LayoutNode(crt, csize, false, hasClip, clip, blocks);
        }
    }

    /// <summary>
    /// The pivot is the local origin: size 200 x 100 with pivot (0.5, 1) gives x from -100 to 100
    /// and y from -100 to 0.
    /// </summary>
    private static Rect LocalRect(Vector2 size, Vector2 pivot) => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    /// <summary>Bounds of a local rectangle in UI space.</summary>
    internal static Rect UiBounds(in Matrix4x4 m, Rect r)
    {
        // All four corners are needed because rotation can make any of them the extreme one: a 100
        // x 100 square turned by 45 degrees has bounds of about 141 x 141.
        var a = ToUi(m, r.XMin, r.YMin); var b = ToUi(m, r.XMin, r.YMax); var c = ToUi(m, r.XMax, r.YMax); var d = ToUi(m, r.XMax, r.YMin);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.FromMinMax(min, max);
    }

    private static Vector2 ToUi(in Matrix4x4 m, float x, float y) => new(x * m.M11 + y * m.M21 + m.M41, x * m.M12 + y * m.M22 + m.M42);

    // ---- pointer targets ----

    /// <summary>The topmost graphic under a UI-space point (the last one drawn), or null.</summary>
    internal static Graphic? Raycast(Vector2 uiPoint)
    {
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            var h = hits[i];
            if (h.HasClip && !h.Clip.Contains(uiPoint)) continue;
            // Targets are a snapshot from the last Layout, so a graphic may have been destroyed or
            // disabled since.
            if (!h.Graphic.IsAlive || !h.Graphic.IsActiveAndEnabled) continue;
            // Testing in local space hits a rotated graphic on its real shape rather than its
            // bounding box.
            if (RectTransform.InverseTransform2D(h.Matrix, uiPoint, out var local) && h.Local.Contains(local)) return h.Graphic;
        }
        return null;
    }

    // ---- drawing ----

    internal static void Draw(DrawList2D list)
    {
        drawContext.List = list;
        drawContext.HasClip = false;
        foreach (var canvas in canvases)
        {
            if (!canvas.IsAlive || !canvas.IsActiveAndEnabled) continue;
            DrawNode(canvas.RectTransform, 1f);
        }
    }

    /// <summary>
    /// Alpha multiplies down the tree: a group at 0.5 inside another at 0.5 draws at 0.25. A
    /// disabled nested canvas ends the walk for its whole subtree.
    /// </summary>
    private static void DrawNode(RectTransform rt, float alpha)
    {
        var go = rt.GameObject;
        var comps = go.AllComponents;
        Mask? mask = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup cg && cg.IsActiveAndEnabled) alpha *= cg.Alpha;
            else if (c is Mask mk && mk.IsActiveAndEnabled) mask = mk;
            else if (c is Canvas nested && !nested.IsActiveAndEnabled) return;
        }
        // Only drawing stops here. LayoutNode does not look at alpha, so invisible graphics can
        // remain pointer targets.
        if (alpha <= 0f) return;

        var t = rt.Transform;
        var local = rt.Rect;
        var quad = RectTransform.QuadFrom(t.LocalToWorldMatrix, local);
        if (!quad.IsFinite) return;

        // With ShowMaskGraphic off, this object's graphics and focus rings are left out, but its
        // children are still drawn and clipped.
        if (mask is null || mask.ShowMaskGraphic)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
                var color = g.FinalColor(alpha);
                if (color.A > 0f)
                {
                    // Shadows are applied before the graphic is populated so that they lie
                    // underneath it.
                    for (int j = 0; j < comps.Count; j++)
                        if (comps[j] is Shadow fx && fx.IsActiveAndEnabled) fx.Apply(drawContext, g, quad, local, color);
                    g.Populate(drawContext, quad, local, color);
                }
                // Outside the colour test, so a fully transparent graphic can still show that it
                // has focus.
                if (g.focusRing) DrawFocusRing(g, quad, local);
            }
        }

        var children = t.Children;
        if (children.Count == 0) return;
        (bool, float, float, float, float) saved = default;
        if (mask is not null)
        {
            var (x, y, w, h) = quad.Bounds;
            // Each push needs its PopClip below; the loop between them must not return early, or
            // the clip would leak into later siblings.
            drawContext.PushClip(x, y, w, h, out saved);
        }
        for (int i = 0; i < children.Count; i++)
        {
            var ct = children[i];
            if (ct.destroyed || !ct.GameObject.ActiveSelf) continue;
            var crt = ct.GameObject.GetComponent<RectTransform>();
            if (crt is null || crt.IsCanvasRoot) continue;
            DrawNode(crt, alpha);
        }
        if (mask is not null) drawContext.PopClip(saved);
    }

    private static void DrawFocusRing(Graphic g, in UiQuad quad, Rect local)
    {
        // Converts local units to drawn ones: a 50-unit control drawn 100 high has scale 2, so the
        // ring sits 8 out. Nearly flat controls fall back to 1 to avoid dividing by almost zero.
        float scale = local.Height > 1E-4f ? quad.EdgeHeight / local.Height : 1f;
        float pad = 4f * scale;
        // In overlay space y grows downwards, hence the bottom corners move by plus pad and the
        // top ones by minus pad. Adding pad to the radius keeps the ring's corners concentric with
        // the image's.
        var q = new UiQuad(quad.BL + new Vector2(-pad, pad), quad.TL + new Vector2(-pad, -pad), quad.TR + new Vector2(pad, -pad), quad.BR + new Vector2(pad, pad));
        float radius = g is Image img ? img.CornerRadius * scale + pad : pad;
        drawContext.Outline(q, UiTheme.Current.FocusRingWidth * scale, UiTheme.Current.AccentLight, radius);
    }

    private static void Reset()
    {
        DrawsOverlay = true;
        Canvas.ResetAll();
        hits.Clear();
        canvases.Clear();
        warnedPlain.Clear();
        EventSystem.ResetAll();
        Selectable.ResetAll();
        NavigationScope.ResetAll();
        UiNavigation.ResetAll();
    }
}
