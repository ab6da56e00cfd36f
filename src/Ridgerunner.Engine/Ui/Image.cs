using System.Numerics;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Ui;

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A picture or, without a sprite, a rounded panel in its colour. Sliced sprites keep their nine-slice border
/// unstretched; filled images show only <see cref="FillAmount"/> of themselves, from one edge or as a clock sweep.
/// </summary>
public sealed class Image : Graphic
{
    private Sprite? sprite;
    private float fillAmount = 1f;
    private float cornerRadius;
    private bool warnedSprite;

    public Sprite? Sprite
    {
        get => sprite;
        set { sprite = value; warnedSprite = false; }
    }

    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>
    /// Where the fill starts: horizontal 0 left, 1 right; vertical 0 bottom, 1 top;
    /// radial 0 bottom, 1 right, 2 top, 3 left.
    /// </summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;

    public float FillAmount
    {
        get => fillAmount;
        set
        {
            if (!float.IsFinite(value)) { Log.Warning($"Image {GameObject.Name}: ignored fill amount {value}"); return; }
            fillAmount = Mathx.Clamp01(value);
        }
    }

    /// <summary>Shrinks the picture to keep the sprite's proportions (simple and filled images).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius in canvas units of the panel drawn when there is no sprite.</summary>
    public float CornerRadius
    {
        get => cornerRadius;
        set { if (float.IsFinite(value) && value >= 0f) cornerRadius = value; else Log.Warning($"Image {GameObject.Name}: ignored corner radius {value}"); }
    }

    public override Vector2 PreferredSize => sprite is { IsValid: true } s ? s.Rect.Size : new Vector2(-1f, -1f);

    private Sprite? UsableSprite
    {
        get
        {
            if (sprite is null) return null;
            if (sprite.IsValid) return sprite;
            if (!warnedSprite)
            {
                warnedSprite = true;
                Log.Warning($"Image {GameObject.Name}: sprite '{sprite.Name}' has no usable texture; drawing a plain panel");
            }
            return null;
        }
    }

    protected internal override void Populate(UiDrawContext ctx, in UiQuad quad, Rect local, Color tint)
    {
        if (tint.A <= 0f) return;
        var s = UsableSprite;
        var q = quad;
        if (PreserveAspect && s is not null && Type != ImageType.Sliced) q = FitAspect(quad, s.Rect.Width / s.Rect.Height);
        float scale = local.Height > 1E-4f ? q.EdgeHeight / local.Height : 1f;

        if (Type == ImageType.Filled)
        {
            if (fillAmount <= 0f) return;
            if (fillAmount >= 1f) { DrawWhole(ctx, q, s, tint, scale); return; }
            if (FillMethod == FillMethod.Radial360) DrawRadial(ctx, q, s, tint);
            else DrawLinear(ctx, q, s, tint);
            return;
        }
        if (Type == ImageType.Sliced && s is not null && s.HasBorder) { DrawSliced(ctx, q, local, s, tint); return; }
        DrawWhole(ctx, q, s, tint, scale);
    }

    private void DrawWhole(UiDrawContext ctx, in UiQuad q, Sprite? s, Color tint, float scale)
    {
        if (s is not null) ctx.Texture(s.Texture, q, s.Uv, tint);
        else ctx.Fill(q, tint, cornerRadius * scale);
    }

    private static UiQuad FitAspect(in UiQuad q, float aspect)
    {
        float w = q.EdgeWidth, h = q.EdgeHeight;
        if (w <= 0f || h <= 0f || !(aspect > 0f)) return q;
        if (w / h > aspect)
        {
            float f = aspect * h / w;
            return q.Sub(0.5f - f * 0.5f, 0f, 0.5f + f * 0.5f, 1f);
        }
        float g = w / aspect / h;
        return q.Sub(0f, 0.5f - g * 0.5f, 1f, 0.5f + g * 0.5f);
    }

    /// <summary>Draws the part between fractions (u0, v0) and (u1, v1) of the image (v up).</summary>
    private void DrawPart(UiDrawContext ctx, in UiQuad q, Sprite? s, Color tint, float u0, float v0, float u1, float v1)
    {
        if (u1 <= u0 || v1 <= v0) return;
        var sub = q.Sub(u0, v0, u1, v1);
        if (s is null) { ctx.Fill(sub, tint); return; }
        var uv = s.Uv;
        // Texture rows run top-down while v runs up.
        var part = new Vector4(uv.X + uv.Z * u0, uv.Y + uv.W * (1f - v1), uv.Z * (u1 - u0), uv.W * (v1 - v0));
        ctx.Texture(s.Texture, sub, part, tint);
    }

    private void DrawLinear(UiDrawContext ctx, in UiQuad q, Sprite? s, Color tint)
    {
        float f = fillAmount;
        if (FillMethod == FillMethod.Horizontal)
        {
            if (FillOrigin == 1) DrawPart(ctx, q, s, tint, 1f - f, 0f, 1f, 1f);
            else DrawPart(ctx, q, s, tint, 0f, 0f, f, 1f);
        }
        else
        {
            if (FillOrigin == 1) DrawPart(ctx, q, s, tint, 0f, 1f - f, 1f, 1f);
            else DrawPart(ctx, q, s, tint, 0f, 0f, 1f, f);
        }
    }

    /// <summary>
    /// A clock sweep approximated by a grid: each column draws the runs of cells whose centres lie in the
    /// filled sector, so the edge is a fine staircase.
    /// </summary>
    private void DrawRadial(UiDrawContext ctx, in UiQuad q, Sprite? s, Color tint)
    {
        const int n = 24;
        float startDeg = (Mathx.Clamp(FillOrigin, 0, 3)) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = fillAmount * 360f;
        for (int col = 0; col < n; col++)
        {
            float u0 = (float)col / n, u1 = (float)(col + 1) / n;
            int runStart = -1;
            for (int row = 0; row <= n; row++)
            {
                bool inside = false;
                if (row < n)
                {
                    float cx = (col + 0.5f) / n - 0.5f, cy = (row + 0.5f) / n - 0.5f;
                    float a = MathF.Atan2(cy, cx) * (180f / MathF.PI);
                    // Angle travelled from the origin in the fill direction, 0..360.
                    float d = FillClockwise ? startDeg - a : a - startDeg;
                    d = Mathx.Repeat(d, 360f);
                    inside = d <= sweep;
                }
                if (inside && runStart < 0) runStart = row;
                if (!inside && runStart >= 0)
                {
                    DrawPart(ctx, q, s, tint, u0, (float)runStart / n, u1, (float)row / n);
                    runStart = -1;
                }
            }
        }
    }

    private void DrawSliced(UiDrawContext ctx, in UiQuad q, Rect local, Sprite s, Color tint)
    {
        var b = s.Border;
        float w = local.Width, h = local.Height;
        if (w <= 0f || h <= 0f) return;
        // Borders in canvas units (one unit per sprite pixel), shrunk when the rectangle is smaller than them.
        float l = b.Left, r = b.Right, bt = b.Bottom, tp = b.Top;
        float kx = l + r > w ? w / (l + r) : 1f, ky = bt + tp > h ? h / (bt + tp) : 1f;
        l *= kx; r *= kx; bt *= ky; tp *= ky;
        var sr = s.Rect;
        Span<float> us = stackalloc float[] { 0f, l / w, 1f - r / w, 1f };
        Span<float> vs = stackalloc float[] { 0f, bt / h, 1f - tp / h, 1f };
        Span<float> tu = stackalloc float[] { 0f, b.Left / sr.Width, 1f - b.Right / sr.Width, 1f };
        Span<float> tv = stackalloc float[] { 0f, b.Bottom / sr.Height, 1f - b.Top / sr.Height, 1f };
        var uv = s.Uv;
        for (int iy = 0; iy < 3; iy++)
            for (int ix = 0; ix < 3; ix++)
            {
                if (us[ix + 1] <= us[ix] || vs[iy + 1] <= vs[iy]) continue;
                var sub = q.Sub(us[ix], vs[iy], us[ix + 1], vs[iy + 1]);
                var part = new Vector4(uv.X + uv.Z * tu[ix], uv.Y + uv.W * (1f - tv[iy + 1]), uv.Z * (tu[ix + 1] - tu[ix]), uv.W * (tv[iy + 1] - tv[iy]));
                ctx.Texture(s.Texture, sub, part, tint);
            }
    }
}

/// <summary>A texture shown as it is, through a uv rectangle (x, y from the top, w, h in 0..1).</summary>
public sealed class RawImage : Graphic
{
    private Texture2D? texture;
    private bool warned;
    private Vector4 uvRect = new(0, 0, 1, 1);

    public Texture2D? Texture
    {
        get => texture;
        set { texture = value; warned = false; }
    }

    public Vector4 UvRect
    {
        get => uvRect;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z) || !float.IsFinite(value.W))
            {
                Log.Warning($"RawImage {GameObject.Name}: ignored a non-finite uv rect");
                return;
            }
            uvRect = value;
        }
    }

    public override Vector2 PreferredSize => texture is null ? new Vector2(-1f, -1f) : new Vector2(texture.Width, texture.Height);

    protected internal override void Populate(UiDrawContext ctx, in UiQuad quad, Rect local, Color tint)
    {
        if (texture is null || texture.Width <= 0 || texture.Height <= 0)
        {
            if (!warned)
            {
                warned = true;
                Log.Warning($"RawImage {GameObject.Name}: no texture; drawing its colour instead");
            }
            ctx.Fill(quad, tint);
            return;
        }
        ctx.Texture(texture, quad, uvRect, tint);
    }
}
