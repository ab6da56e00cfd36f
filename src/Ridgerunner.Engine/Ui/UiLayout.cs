using System.Numerics;

namespace Ridgerunner.Engine.Ui;

/// <summary>Placement shortcuts for rect transforms.</summary>
public static class UiLayout
{
    /// <summary>
    /// Pins the rectangle to a point of its parent (a corner, an edge's middle or the centre): anchors and pivot at
    /// that point, <paramref name="offset"/> from it (x right, y up) and the given size.
    /// </summary>
    public static RectTransform Anchor(this RectTransform rt, TextAnchor at, Vector2 offset, Vector2 size)
    {
        var a = new Vector2(at.Horizontal(), at.Vertical());
        rt.AnchorMin = a;
        rt.AnchorMax = a;
        rt.Pivot = a;
        rt.SizeDelta = size;
        rt.AnchoredPosition = offset;
        return rt;
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public static RectTransform Stretch(this RectTransform rt, RectOffset inset = default)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f);
        rt.OffsetMin = new Vector2(inset.Left, inset.Bottom);
        rt.OffsetMax = new Vector2(-inset.Right, -inset.Top);
        return rt;
    }

    /// <summary>Spans the parent's width at its top (or bottom) edge with a fixed height.</summary>
    public static RectTransform StretchTop(this RectTransform rt, float height, float inset = 0f, float fromTop = 0f)
    {
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(1f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(-2f * inset, height);
        rt.AnchoredPosition = new Vector2(0f, -fromTop);
        return rt;
    }

    public static RectTransform StretchBottom(this RectTransform rt, float height, float inset = 0f, float fromBottom = 0f)
    {
        rt.AnchorMin = new Vector2(0f, 0f);
        rt.AnchorMax = new Vector2(1f, 0f);
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.SizeDelta = new Vector2(-2f * inset, height);
        rt.AnchoredPosition = new Vector2(0f, fromBottom);
        return rt;
    }
}
