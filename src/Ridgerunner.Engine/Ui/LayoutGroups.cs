/*
 * Works out sizes and positions for UI rectangles. LayoutUtility answers how large an object would
 * like to be, asking a nested LayoutGroup in turn, so one question can run down a whole tree of
 * groups. A group's Arrange gathers its children with LayoutChildren, plans a spot for each with
 * Place and then writes the plan with Commit, which compares it with the places written last time.
 * ContentSizeFitter uses the same measurements to resize its own rectangle.
 */
using System.Numerics;

namespace Ridgerunner.Engine.Ui;

/// <summary>Layout hints for the object inside a layout group. Negative values mean "not set".</summary>
public sealed class LayoutElement : Component
{
    /// <summary>
    /// Read only while the element is enabled. An ignored child is neither placed nor counted in
    /// the group's preferred size.
    /// </summary>
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1f;
    public float MinHeight { get; set; } = -1f;
    /// <summary>
    /// Zero is a real preferred size and is honoured; only a negative value passes the question on
    /// to a nested group or graphic.
    /// </summary>
    public float PreferredWidth { get; set; } = -1f;
    public float PreferredHeight { get; set; } = -1f;
    /// <summary>
    /// Flexible values are weights, not lengths: with 30 units to spare, weights 1 and 2 receive 10
    /// and 20.
    /// </summary>
    public float FlexibleWidth { get; set; } = -1f;
    public float FlexibleHeight { get; set; } = -1f;
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>
/// Sizes its own rectangle to its content along the chosen axes: a label to its text (wrapped text to the
/// height of its lines at the current width), a layout group to its children. Runs in every layout pass,
/// before the object's children are placed.
/// </summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; } = FitMode.PreferredSize;

    /// <summary>
    /// Width is fitted before height, because the height of wrapped text depends on the SizeDelta.X
    /// that the first step may just have changed.
    /// </summary>
    internal void Fit(RectTransform rt, Vector2 parentSize)
    {
        if (HorizontalFit == FitMode.PreferredSize)
        {
            float w = LayoutUtility.Preferred(rt, 0);
            // A negative answer means nothing on the object knows its size, so the rectangle keeps
            // the one it has.
            if (w >= 0f) SetAxis(rt, 0, w, parentSize);
        }
        if (VerticalFit == FitMode.PreferredSize)
        {
            // The width comes from the anchors and SizeDelta: a 400 wide parent, anchors 0 to 1
            // and a SizeDelta.X of -20 give 380.
            float width = parentSize.X * (rt.AnchorMax.X - rt.AnchorMin.X) + rt.SizeDelta.X;
            float h = -1f;
            // Wrapped text is measured here at the width just worked out, ahead of LayoutUtility,
            // so a LayoutElement's preferred height is not consulted for it. An object that also
            // has a layout group skips this and is measured by its children.
            foreach (var c in rt.GameObject.AllComponents)
                if (c is Text { Wrap: true } t && t.IsActiveAndEnabled && rt.GameObject.GetComponent<LayoutGroup>() is null)
                {
                    h = t.PreferredHeightFor(width);
                    break;
                }
            if (h < 0f) h = LayoutUtility.Preferred(rt, 1);
            if (h >= 0f) SetAxis(rt, 1, h, parentSize);
        }
    }

    private static void SetAxis(RectTransform rt, int axis, float size, Vector2 parentSize)
    {
        var sd = rt.SizeDelta;
        float span = axis == 0 ? parentSize.X * (rt.AnchorMax.X - rt.AnchorMin.X) : parentSize.Y * (rt.AnchorMax.Y - rt.AnchorMin.Y);
        // SizeDelta holds what the size adds to the stretch between the anchors. For a size of 250
        // in a 400 wide parent with anchors 0 to 0.5, the span is 200 and SizeDelta.X becomes 50.
        float want = size - span;
        // Differences under 0.01 are not written, so a pass that arrives at the same size leaves
        // the rectangle untouched.
        if (axis == 0 ? MathF.Abs(sd.X - want) < 0.01f : MathF.Abs(sd.Y - want) < 0.01f) return;
        rt.SizeDelta = axis == 0 ? new Vector2(want, sd.Y) : new Vector2(sd.X, want);
    }
}

/// <summary>Sizes that layout groups read from their children.</summary>
public static class LayoutUtility
{
    /// <summary>Preferred size along an axis (0 x, 1 y): a layout element's, a nested group's or the graphic's; negative when unknown.</summary>
    public static float Preferred(RectTransform rt, int axis)
    {
        // The first source with an answer wins: an enabled layout element, then an enabled group,
        // then the graphics in component order.
        var go = rt.GameObject;
        var le = go.GetComponent<LayoutElement>();
        if (le is not null && le.IsActiveAndEnabled)
        {
            float p = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            if (p >= 0f) return p;
        }
        var group = go.GetComponent<LayoutGroup>();
        // The group calls back into this method for its children, which is how nested groups are
        // measured from the leaves up.
        if (group is not null && group.IsActiveAndEnabled) return group.PreferredSize(rt, axis);
        foreach (var c in go.AllComponents)
            if (c is Graphic g && g.IsActiveAndEnabled)
            {
                // Wrapped text is as tall as its lines at the width it has now.
                if (axis == 1 && g is Text { Wrap: true } t && rt.Size.X > 0f) return t.PreferredHeightFor(rt.Size.X);
                float p = axis == 0 ? g.PreferredSize.X : g.PreferredSize.Y;
                // A graphic with a negative size on this axis is passed over and the next one is
                // tried.
                if (p >= 0f) return p;
            }
        return -1f;
    }

    public static float Min(RectTransform rt, int axis)
    {
        var le = rt.GameObject.GetComponent<LayoutElement>();
        if (le is null || !le.IsActiveAndEnabled) return 0f;
        // Unset values of -1 become 0, so callers can add and compare minimums without checking
        // for "not set".
        return MathF.Max(0f, axis == 0 ? le.MinWidth : le.MinHeight);
    }

    public static float Flexible(RectTransform rt, int axis)
    {
        var le = rt.GameObject.GetComponent<LayoutElement>();
        if (le is null || !le.IsActiveAndEnabled) return 0f;
        // An unset weight becomes 0, meaning the child takes no spare room unless the group forces
        // it to expand.
        return MathF.Max(0f, axis == 0 ? le.FlexibleWidth : le.FlexibleHeight);
    }
}

/// <summary>
/// Places the object's active children (in child order) every layout pass. The children are only rewritten
/// when the group's result changes, so a child animated by code keeps its animation until the layout itself
/// changes (a child added, hidden or resized, the group resized or reconfigured).
/// </summary>
public abstract class LayoutGroup : Component
{
    /// <summary>
    /// The places Commit wrote last, keyed by object identity. It records what the group decided,
    /// not where the children are now.
    /// </summary>
    private readonly Dictionary<RectTransform, (Vector2 pos, Vector2 size)> written = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Reused by each LayoutChildren call and handed out directly, so a returned list is valid only
    /// until the next call on the same group.
    /// </summary>
    private readonly List<RectTransform> children = new();

    public RectOffset Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    protected List<RectTransform> LayoutChildren(RectTransform self)
    {
        children.Clear();
        foreach (var t in self.Transform.Children)
        {
            // Tests the child's own active flag, not that of its parents, so being under a hidden
            // parent does not by itself drop a child.
            if (!t.GameObject.ActiveSelf || !t.IsAlive) continue;
            var rt = t.GameObject.GetComponent<RectTransform>();
            if (rt is null) continue;
            var le = t.GameObject.GetComponent<LayoutElement>();
            if (le is not null && le.IsActiveAndEnabled && le.IgnoreLayout) continue;
            children.Add(rt);
        }
        return children;
    }

    /// <summary>The size a child has when the group does not control it.</summary>
    protected static Vector2 CurrentSize(RectTransform rt) => rt.Size;

    /// <summary>
    /// The plan for the current pass, filled by Place and emptied by Commit.
    /// </summary>
    private readonly List<(RectTransform child, Vector2 pos, Vector2 size)> pending = new();

    /// <summary>Plans a child's top-left corner at (x, y) below-right of the group's top-left corner with the given size.</summary>
    protected void Place(RectTransform child, float x, float y, Vector2 size)
    {
        var pivot = child.Pivot;
        // Callers measure y downwards, while anchored positions run upwards and refer to the
        // pivot. A 100 by 40 child with a centred pivot placed at (10, 20) gets (60, -40).
        pending.Add((child, new Vector2(x + pivot.X * size.X, -(y + (1f - pivot.Y) * size.Y)), size));
    }

    /// <summary>Writes the planned places, unless they are exactly what was written last time.</summary>
    protected void Commit()
    {
        // Equal counts plus a match for each planned child show that the set is unchanged. The
        // child's present position and size are not compared, which is what lets an animation
        // carry on; changed anchors do force a rewrite.
        bool same = pending.Count == written.Count;
        var top = new Vector2(0f, 1f);
        foreach (var (child, pos, size) in pending)
        {
            if (!same) break;
            same = written.TryGetValue(child, out var last) && last.pos == pos && last.size == size &&
                   child.AnchorMin == top && child.AnchorMax == top;
        }
        if (!same)
        {
            // Clearing first drops children that have left the group. One difference rewrites the
            // whole plan, so an animation on any placed child is overwritten too.
            written.Clear();
            foreach (var (child, pos, size) in pending)
            {
                written[child] = (pos, size);
                // With both anchors on the parent's top-left corner, SizeDelta equals the full
                // size and the position is measured from that corner, as Place assumes.
                child.AnchorMin = top;
                child.AnchorMax = top;
                child.SizeDelta = size;
                child.AnchoredPosition = pos;
            }
        }
        // Emptied even when nothing was written; otherwise the next pass would add to this plan
        // and the counts would no longer match.
        pending.Clear();
    }

    internal abstract void Arrange(RectTransform self, Vector2 size);
    /// <summary>
    /// Includes the group's padding. Axis 0 is x and 1 is y.
    /// </summary>
    internal abstract float PreferredSize(RectTransform self, int axis);

    /// <summary>
    /// Forgetting the record makes the next Commit that has children write them all again.
    /// </summary>
    protected override void OnDisable() => written.Clear();

    protected override void OnCloned(Component original)
    {
        written.Clear();
        pending.Clear();
    }
}

/// <summary>Lays children out in a row (horizontal) or a column (vertical).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float spacing;
    public float Spacing
    {
        get => spacing;
        // A NaN would spread to the positions and, since NaN never equals itself, make Commit
        // rewrite the children in each pass. Negative spacing is accepted and makes children
        // overlap.
        set { if (float.IsFinite(value)) spacing = value; else Log.Warning($"{GetType().Name} on {GameObject.Name}: ignored spacing {value}"); }
    }

    /// <summary>The group sets its children's widths / heights (from their preferred sizes).</summary>
    public bool ControlChildWidth { get; set; }
    /// <summary>
    /// When off, the child keeps its current height and only its position is set.
    /// </summary>
    public bool ControlChildHeight { get; set; }
    /// <summary>Spare room is shared out among the children along that axis.</summary>
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }

    /// <summary>
    /// 0 stacks along x and 1 along y; the cross axis is always 1 minus this.
    /// </summary>
    protected abstract int MainAxis { get; }

    internal override void Arrange(RectTransform self, Vector2 size)
    {
        var kids = LayoutChildren(self);
        if (kids.Count == 0) return;
        int main = MainAxis, cross = 1 - main;
        var pad = Padding;
        float innerMain = main == 0 ? size.X - pad.Horizontal : size.Y - pad.Vertical;
        float innerCross = main == 0 ? size.Y - pad.Vertical : size.X - pad.Horizontal;
        bool controlMain = main == 0 ? ControlChildWidth : ControlChildHeight;
        bool controlCross = main == 0 ? ControlChildHeight : ControlChildWidth;
        bool expandMain = main == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        bool expandCross = main == 0 ? ChildForceExpandHeight : ChildForceExpandWidth;

        // Sizes along the main axis.
        Span<float> sizes = kids.Count <= 64 ? stackalloc float[kids.Count] : new float[kids.Count];
        // Up to 64 children the buffers live on the stack and create no garbage; larger groups use
        // the heap to keep stack use bounded.
        Span<float> weights = kids.Count <= 64 ? stackalloc float[kids.Count] : new float[kids.Count];
        float total = 0f, minTotal = 0f, weightTotal = 0f;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            float s;
            // An unknown preferred size of -1 counts as 0 here, so such a child starts from its
            // minimum.
            if (controlMain) s = MathF.Max(LayoutUtility.Min(k, main), MathF.Max(0f, LayoutUtility.Preferred(k, main)));
            else s = main == 0 ? CurrentSize(k).X : CurrentSize(k).Y;
            sizes[i] = s;
            total += s;
            minTotal += controlMain ? LayoutUtility.Min(k, main) : s;
            float w = LayoutUtility.Flexible(k, main);
            // Forced expansion raises the weight to at least 1, while a larger flexible value such
            // as 3 is kept.
            if (expandMain) w = MathF.Max(w, 1f);
            weights[i] = w;
            weightTotal += w;
        }
        float gaps = spacing * (kids.Count - 1);
        float spare = innerMain - total - gaps;
        // Testing total against minTotal also keeps the division below from dividing by zero. Two
        // children preferring 100 each with minimums 40 and 60 in a room of 150 give t = 0.5 and
        // sizes 70 and 80.
        if (controlMain && spare < 0f && total > minTotal)
        {
            // Not enough room: shrink from preferred towards minimum sizes.
            float t = Mathx.Clamp01((innerMain - gaps - minTotal) / (total - minTotal));
            total = 0f;
            for (int i = 0; i < kids.Count; i++)
            {
                float mn = LayoutUtility.Min(kids[i], main);
                sizes[i] = mn + (sizes[i] - mn) * t;
                total += sizes[i];
            }
            // Now about zero, or still negative when even the minimums do not fit; the children
            // then run past the far edge.
            spare = innerMain - total - gaps;
        }

        // Slots: each child's size plus its share of the spare room.
        float offset = 0f;
        // Alignment moves the whole row only when no child has a weight; otherwise the spare room
        // goes into the slots.
        if (spare > 0f && weightTotal <= 0f)
        {
            float align = main == 0 ? ChildAlignment.Horizontal() : 1f - ChildAlignment.Vertical();
            offset = spare * align;
        }
        float pos = (main == 0 ? pad.Left : pad.Top) + offset;
        float crossStart = main == 0 ? pad.Top : pad.Left;
        float crossAlign = main == 0 ? 1f - ChildAlignment.Vertical() : ChildAlignment.Horizontal();
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            // With 60 to spare and weights 1 and 2, the shares are 20 and 40.
            float share = spare > 0f && weightTotal > 0f ? spare * weights[i] / weightTotal : 0f;
            float slot = sizes[i] + share;
            // A controlled child grows to fill its slot; an uncontrolled one keeps its size and is
            // aligned inside the slot.
            float mainSize = controlMain ? slot : sizes[i];
            float mainPos = pos + (slot - mainSize) * (main == 0 ? ChildAlignment.Horizontal() : 1f - ChildAlignment.Vertical());

            float crossSize;
            if (controlCross)
            {
                float pref = LayoutUtility.Preferred(k, cross);
                // Without forced expansion the preferred size is raised to the minimum and then
                // capped at the inner size, so the cap wins over the minimum.
                crossSize = expandCross || pref < 0f ? innerCross : MathF.Min(innerCross, MathF.Max(pref, LayoutUtility.Min(k, cross)));
            }
            else crossSize = cross == 0 ? CurrentSize(k).X : CurrentSize(k).Y;
            // An uncontrolled child larger than the inner size gives a negative offset: 140
            // centred in 100 starts 20 before the edge.
            float crossPos = crossStart + (innerCross - crossSize) * crossAlign;

            if (main == 0) Place(k, mainPos, crossPos, new Vector2(mainSize, crossSize));
            else Place(k, crossPos, mainPos, new Vector2(crossSize, mainSize));
            // Steps by the slot rather than the child's size, so room left around an uncontrolled
            // child stays with it.
            pos += slot + spacing;
        }
        Commit();
    }

    internal override float PreferredSize(RectTransform self, int axis)
    {
        var kids = LayoutChildren(self);
        var pad = Padding;
        float sum = 0f, max = 0f;
        foreach (var k in kids)
        {
            float p = LayoutUtility.Preferred(k, axis);
            // A child with no preferred size counts at its current size.
            if (p < 0f) p = axis == 0 ? CurrentSize(k).X : CurrentSize(k).Y;
            sum += p;
            max = MathF.Max(max, p);
        }
        float padding = axis == 0 ? pad.Horizontal : pad.Vertical;
        // Along the main axis sizes and gaps add up, across it the largest child decides. Heights
        // 30 and 50 in a column with spacing 10 and vertical padding 8 give 98. The Max keeps an
        // empty group from subtracting a gap.
        if (axis == MainAxis) return padding + sum + spacing * Math.Max(0, kids.Count - 1);
        return padding + max;
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Lays children out in cells of one size, filling rows from the upper left (or columns with a fixed row count).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 cellSize = new(100f, 100f);
    private Vector2 spacing;
    /// <summary>
    /// Shape divides by this value, so the property's setter keeps it at 1 or more.
    /// </summary>
    private int constraintCount = 2;

    public Vector2 CellSize
    {
        get => cellSize;
        // Zero is allowed, and Shape guards against the zero step it can cause.
        set { if (value.X >= 0f && value.Y >= 0f && float.IsFinite(value.X) && float.IsFinite(value.Y)) cellSize = value; else Log.Warning($"GridLayoutGroup on {GameObject.Name}: ignored cell size {value}"); }
    }

    public Vector2 Spacing
    {
        get => spacing;
        set { if (float.IsFinite(value.X) && float.IsFinite(value.Y)) spacing = value; else Log.Warning($"GridLayoutGroup on {GameObject.Name}: ignored spacing {value}"); }
    }

    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;

    public int ConstraintCount
    {
        get => constraintCount;
        set { if (value >= 1) constraintCount = value; else Log.Warning($"GridLayoutGroup on {GameObject.Name}: ignored constraint count {value}"); }
    }

    /// <summary>
    /// Only the flexible mode uses innerWidth. The fixed modes keep their full count even when
    /// there are fewer children, so the block may hold empty columns or rows.
    /// </summary>
    private (int cols, int rows) Shape(int n, float innerWidth)
    {
        if (n == 0) return (0, 0);
        int cols, rows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = constraintCount;
                // Integer division rounded up: 7 children in 3 columns give 9 / 3 = 3 rows.
                rows = (n + cols - 1) / cols;
                break;
            case GridConstraint.FixedRowCount:
                rows = constraintCount;
                cols = (n + rows - 1) / rows;
                break;
            default:
                // A row has one gap fewer than cells, so one spacing is added to the width before
                // dividing: 320 with cells of 100 and spacing 10 gives 330 / 110 = 3. The 0.001
                // absorbs rounding error at an exact fit. If cell plus spacing is not positive,
                // all children go in one row.
                cols = cellSize.X + spacing.X > 0f ? (int)MathF.Floor((innerWidth + spacing.X + 0.001f) / (cellSize.X + spacing.X)) : n;
                // A group narrower than one cell still gets one column, and capping at n stops
                // empty columns from skewing the alignment.
                cols = Math.Clamp(cols, 1, n);
                rows = (n + cols - 1) / cols;
                break;
        }
        return (cols, rows);
    }

    internal override void Arrange(RectTransform self, Vector2 size)
    {
        var kids = LayoutChildren(self);
        if (kids.Count == 0) return;
        var pad = Padding;
        var (cols, rows) = Shape(kids.Count, size.X - pad.Horizontal);
        float blockW = cols * cellSize.X + (cols - 1) * spacing.X;
        float blockH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        // The block is aligned as a whole, so a partly filled last row still starts at the block's
        // left edge.
        float x0 = pad.Left + (size.X - pad.Horizontal - blockW) * ChildAlignment.Horizontal();
        float y0 = pad.Top + (size.Y - pad.Vertical - blockH) * (1f - ChildAlignment.Vertical());
        bool byColumns = Constraint == GridConstraint.FixedRowCount;
        for (int i = 0; i < kids.Count; i++)
        {
            // Child 3 lands in column 1, row 1 when filling columns of 2 rows, and in column 0,
            // row 1 when filling rows of 3 columns.
            int col = byColumns ? i / rows : i % cols;
            int row = byColumns ? i % rows : i / cols;
            // Each child is given the cell size; its own preferred, minimum and flexible sizes
            // play no part.
            Place(kids[i], x0 + col * (cellSize.X + spacing.X), y0 + row * (cellSize.Y + spacing.Y), cellSize);
        }
        Commit();
    }

    internal override float PreferredSize(RectTransform self, int axis)
    {
        var kids = LayoutChildren(self);
        var pad = Padding;
        // The column count follows the group's current width, so in flexible mode both answers
        // depend on the width it has now.
        var (cols, rows) = Shape(kids.Count, self.Size.X - pad.Horizontal);
        // With no children Shape returns zeros and the Max calls drop the gaps, leaving only the
        // padding.
        return axis == 0
            ? pad.Horizontal + cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X
            : pad.Vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
    }
}
