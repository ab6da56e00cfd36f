using System.Numerics;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Ui;

/// <summary>
/// Base of everything a canvas draws. A graphic fills its object's rectangle; its colour is multiplied by
/// the state tint of the control that drives it and by the alpha of enclosing <see cref="CanvasGroup"/>s.
/// When <see cref="RaycastTarget"/> is set it also catches pointer input for its object.
/// </summary>
public abstract class Graphic : Component, Tweening.IFadeable
{
    private Color color = Color.White;
    private RectTransform? rectTransform;

    /// <summary>Tint set by a driving control (button states).</summary>
    internal Color stateTint = Color.White;
    /// <summary>Visibility set by a driving control (a toggle's checkmark, an input field's placeholder).</summary>
    internal float ownerAlpha = 1f;
    /// <summary>Draw the keyboard focus ring around this graphic.</summary>
    internal bool focusRing;

    public Color Color
    {
        get => color;
        set
        {
            if (!float.IsFinite(value.R) || !float.IsFinite(value.G) || !float.IsFinite(value.B) || !float.IsFinite(value.A))
            {
                Log.Warning($"{GetType().Name} on {GameObject.Name}: ignored a non-finite colour");
                return;
            }
            color = value;
        }
    }

    /// <summary>Opacity 0..1 (the colour's alpha).</summary>
    public float Alpha
    {
        get => color.A;
        set
        {
            if (!float.IsFinite(value)) { Log.Warning($"{GetType().Name} on {GameObject.Name}: ignored alpha {value}"); return; }
            color = color with { A = value };
        }
    }

    /// <summary>Whether pointer input over this graphic is caught (and handed to its object or the nearest handler above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform
    {
        get
        {
            if (rectTransform is null || !rectTransform.IsAlive) rectTransform = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            return rectTransform;
        }
    }

    protected override void Awake() => _ = RectTransform;

    protected override void OnCloned(Component original)
    {
        rectTransform = null;
        stateTint = Color.White;
        focusRing = false;
    }

    /// <summary>Natural size for layout groups; negative when the graphic has none.</summary>
    public virtual Vector2 PreferredSize => new(-1f, -1f);

    /// <summary>Adds the draw commands for the graphic placed at <paramref name="quad"/>, in colour <paramref name="tint"/>.</summary>
    protected internal abstract void Populate(UiDrawContext ctx, in UiQuad quad, Rect local, Color tint);

    /// <summary>The colour to draw with: own colour × state tint × group alpha, clamped.</summary>
    internal Color FinalColor(float groupAlpha)
    {
        var c = color * stateTint;
        return new Color(Mathx.Clamp01(c.R), Mathx.Clamp01(c.G), Mathx.Clamp01(c.B), Mathx.Clamp01(c.A * groupAlpha * ownerAlpha));
    }
}

/// <summary>Fades, blocks or disables everything under its object at once.</summary>
public sealed class CanvasGroup : Component, Tweening.IFadeable
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set
        {
            if (!float.IsFinite(value)) { Log.Warning($"CanvasGroup on {GameObject.Name}: ignored alpha {value}"); return; }
            alpha = Mathx.Clamp01(value);
        }
    }

    /// <summary>When false, controls under the group do not react.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, graphics under the group let pointer input through.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>True when every enabled group on the object or above it allows interaction.</summary>
    internal static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
            foreach (var c in t.GameObject.AllComponents)
                if (c is CanvasGroup g && g.IsActiveAndEnabled && !g.Interactable) return false;
        return true;
    }
}

/// <summary>Emits draw commands for the canvases, clipped and culled, in screen pixels.</summary>
public sealed class UiDrawContext
{
    internal DrawList2D List = null!;
    internal bool HasClip;
    internal float ClipX, ClipY, ClipW, ClipH;

    internal bool Culled(float x, float y, float w, float h) =>
        HasClip && (x > ClipX + ClipW || y > ClipY + ClipH || x + w < ClipX || y + h < ClipY);

    /// <summary>Rotation worth drawing: a quad turned by more than a hundredth of a degree (a half turn draws upright).</summary>
    private static float Turn(in UiQuad q)
    {
        if (q.AxisAligned) return 0f;
        return q.Rotation;
    }

    /// <summary>A filled area, turned with its element when the element is rotated.</summary>
    public void Fill(in UiQuad q, Color c, float radius = 0f)
    {
        if (c.A <= 0f) return;
        var (x, y, w, h) = q.Bounds;
        if (w <= 0f || h <= 0f || Culled(x, y, w, h)) return;
        float rot = Turn(q);
        if (rot != 0f)
        {
            float ew = q.EdgeWidth, eh = q.EdgeHeight;
            var centre = (q.BL + q.TR) * 0.5f;
            List.Add(new Draw2DCommand
            {
                Kind = radius > 0.5f ? Draw2DKind.RoundedRect : Draw2DKind.Rect,
                X = centre.X - ew * 0.5f, Y = centre.Y - eh * 0.5f, W = ew, H = eh, Color = c,
                Size = MathF.Min(radius, MathF.Min(ew, eh) * 0.5f), Rotation = rot, PivotX = 0.5f, PivotY = 0.5f,
            });
            return;
        }
        if (radius > 0.5f) List.RoundedRect(x, y, w, h, MathF.Min(radius, MathF.Min(w, h) * 0.5f), c);
        else List.Rect(x, y, w, h, c);
    }

    public void Outline(in UiQuad q, float thickness, Color c, float radius = 0f)
    {
        if (c.A <= 0f || thickness <= 0f) return;
        var (x, y, w, h) = q.Bounds;
        if (w <= 0f || h <= 0f || Culled(x - thickness, y - thickness, w + 2 * thickness, h + 2 * thickness)) return;
        if (Turn(q) != 0f)
        {
            // A turned frame: its four edges as lines, inset by half the thickness.
            var centre = (q.BL + q.TR) * 0.5f;
            Vector2 In(Vector2 p) { var d = centre - p; float l = d.Length(); return l > 1E-3f ? p + d / l * (thickness * 0.7f) : p; }
            Vector2 bl = In(q.BL), tl = In(q.TL), tr = In(q.TR), br = In(q.BR);
            List.Line(bl, tl, thickness, c); List.Line(tl, tr, thickness, c); List.Line(tr, br, thickness, c); List.Line(br, bl, thickness, c);
            return;
        }
        List.RectOutline(x, y, w, h, thickness, c, MathF.Min(radius, MathF.Min(w, h) * 0.5f));
    }

    /// <summary>A textured quad; <paramref name="uv"/> is (x, y from the top, w, h) of the texture.</summary>
    public void Texture(Texture2D tex, in UiQuad q, Vector4 uv, Color c)
    {
        if (c.A <= 0f) return;
        float w = q.EdgeWidth, h = q.EdgeHeight;
        if (w <= 0f || h <= 0f) return;
        var (bx, by, bw, bh) = q.Bounds;
        if (Culled(bx, by, bw, bh)) return;
        var center = (q.BL + q.TR) * 0.5f;
        float rot = q.Rotation;
        if (q.Mirrored) uv = new Vector4(uv.X + uv.Z, uv.Y, -uv.Z, uv.W);
        if (MathF.Abs(rot) > 179.99f)
        {
            uv = new Vector4(uv.X + uv.Z, uv.Y + uv.W, -uv.Z, -uv.W);
            rot = 0f;
        }
        if (MathF.Abs(rot) < 0.01f) rot = 0f;
        List.Add(new Draw2DCommand
        {
            Kind = Draw2DKind.Texture, Texture = tex, X = center.X - w * 0.5f, Y = center.Y - h * 0.5f, W = w, H = h,
            Color = c, Uv = uv, Rotation = rot, PivotX = 0.5f, PivotY = 0.5f,
        });
    }

    public void Text(string text, float x, float y, float w, float h, float fontSize, Color c, bool bold = false)
    {
        if (c.A <= 0f || text.Length == 0 || Culled(x, y, w, h)) return;
        List.Text(text, x, y, w, h, fontSize, c, TextAlign.Left, bold);
    }

    /// <summary>A line of text turned by <paramref name="rotation"/> degrees about the screen point <paramref name="pivot"/>.</summary>
    public void Text(string text, float x, float y, float w, float h, float fontSize, Color c, bool bold, float rotation, Vector2 pivot)
    {
        if (c.A <= 0f || text.Length == 0) return;
        if (rotation == 0f) { Text(text, x, y, w, h, fontSize, c, bold); return; }
        float reach = MathF.Max(w, h) + Vector2.Distance(pivot, new Vector2(x, y));
        if (Culled(pivot.X - reach, pivot.Y - reach, reach * 2f, reach * 2f)) return;
        List.Add(new Draw2DCommand
        {
            Kind = Draw2DKind.Text, Text = text, X = x, Y = y, W = w, H = h, FontSize = fontSize, Color = c, Bold = bold,
            Rotation = rotation, PivotX = w > 0f ? (pivot.X - x) / w : 0f, PivotY = h > 0f ? (pivot.Y - y) / h : 0f,
        });
    }

    internal void PushClip(float x, float y, float w, float h, out (bool has, float x, float y, float w, float h) saved)
    {
        saved = (HasClip, ClipX, ClipY, ClipW, ClipH);
        if (HasClip)
        {
            float x0 = MathF.Max(x, ClipX), y0 = MathF.Max(y, ClipY);
            float x1 = MathF.Min(x + w, ClipX + ClipW), y1 = MathF.Min(y + h, ClipY + ClipH);
            x = x0; y = y0; w = MathF.Max(0f, x1 - x0); h = MathF.Max(0f, y1 - y0);
        }
        HasClip = true;
        ClipX = x; ClipY = y; ClipW = w; ClipH = h;
        List.PushClip(x, y, w, h);
    }

    internal void PopClip(in (bool has, float x, float y, float w, float h) saved)
    {
        List.PopClip();
        (HasClip, ClipX, ClipY, ClipW, ClipH) = saved;
    }
}
