using System.Numerics;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Ui;

/// <summary>
/// Draws a copy of the object's graphic behind it, offset by <see cref="EffectDistance"/> canvas units
/// (x right, y up: the default (2, −2) falls to the lower right).
/// </summary>
public class Shadow : Component
{
    private Color effectColor = UiTheme.Current.ShadowColor;
    private Vector2 effectDistance = new(2f, -2f);

    public Color EffectColor
    {
        get => effectColor;
        set
        {
            if (float.IsFinite(value.R) && float.IsFinite(value.G) && float.IsFinite(value.B) && float.IsFinite(value.A)) effectColor = value;
            else Log.Warning($"{GetType().Name} on {GameObject.Name}: ignored a non-finite colour");
        }
    }

    public Vector2 EffectDistance
    {
        get => effectDistance;
        set
        {
            if (float.IsFinite(value.X) && float.IsFinite(value.Y)) effectDistance = value;
            else Log.Warning($"{GetType().Name} on {GameObject.Name}: ignored a non-finite distance");
        }
    }

    /// <summary>Draws the effect copies of <paramref name="g"/> placed at <paramref name="quad"/>.</summary>
    internal virtual void Apply(UiDrawContext ctx, Graphic g, in UiQuad quad, Rect local, Color graphicColor)
    {
        var c = effectColor with { A = effectColor.A * graphicColor.A };
        Copy(ctx, g, quad, local, c, effectDistance);
    }

    protected static void Copy(UiDrawContext ctx, Graphic g, in UiQuad quad, Rect local, Color c, Vector2 distance)
    {
        if (c.A <= 0f) return;
        float scale = local.Height > 1E-4f ? quad.EdgeHeight / local.Height : 1f;
        var d = new Vector2(distance.X, -distance.Y) * scale;
        var shifted = new UiQuad(quad.BL + d, quad.TL + d, quad.TR + d, quad.BR + d);
        g.Populate(ctx, shifted, local, c);
    }
}

/// <summary>Draws the object's graphic four times around itself in the effect colour, outlining it.</summary>
public sealed class Outline : Shadow
{
    public Outline()
    {
        EffectColor = new Color(0f, 0f, 0f, 0.85f);
        EffectDistance = new Vector2(1.5f, -1.5f);
    }

    internal override void Apply(UiDrawContext ctx, Graphic g, in UiQuad quad, Rect local, Color graphicColor)
    {
        var c = EffectColor with { A = EffectColor.A * graphicColor.A };
        var d = EffectDistance;
        Copy(ctx, g, quad, local, c, new Vector2(d.X, d.Y));
        Copy(ctx, g, quad, local, c, new Vector2(d.X, -d.Y));
        Copy(ctx, g, quad, local, c, new Vector2(-d.X, d.Y));
        Copy(ctx, g, quad, local, c, new Vector2(-d.X, -d.Y));
    }
}
