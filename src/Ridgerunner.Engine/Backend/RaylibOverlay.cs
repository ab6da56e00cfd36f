/*
 * Turns a frame's list of 2D commands into immediate Raylib calls, in list order, so later
 * commands paint over earlier ones. `Draw` is the entry point; it hands each command to `DrawOne`,
 * which picks the shape by kind and passes text, textures and turned shapes to their own helpers.
 * Clip commands change a stack that lasts for one `Draw` call and drives Raylib's scissor, so they
 * affect every command up to the matching pop. A command that throws is logged and skipped, and
 * the rest of the list still draws.
 */
using System.Numerics;
using Raylib_cs;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Backend;

/// <summary>
/// Draws the frame's 2D commands in order over the 3D view, in screen pixels (origin top-left).
/// Text is aligned within its box horizontally by <see cref="TextAlign"/> and centred vertically when the box
/// has a height. Texture uv rectangles are normalised, u = x + s·w and v = y + t·h over the picture, so a
/// negative width or height mirrors. Clip rectangles nest as intersections.
/// </summary>
internal sealed class RaylibOverlay
{
    private readonly RaylibFonts fonts;
    /// <summary>
    /// Each entry is already intersected with the one below it, so the last entry alone is the clip
    /// in force and a pop needs no recalculation.
    /// </summary>
    private readonly List<Rectangle> clips = new();
    /// <summary>
    /// Keys of the warnings already logged, kept for the life of the object, so a problem that
    /// recurs every frame is logged once.
    /// </summary>
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    public RaylibOverlay(RaylibFonts fonts) { this.fonts = fonts; }

    public void Draw(IReadOnlyList<Draw2DCommand> commands, RaylibGpuCache gpu)
    {
        clips.Clear();
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            // The key holds only the command kind: after the first failure of a kind, later ones
            // stay silent even when their message differs.
            try { DrawOne(in c, gpu); }
            catch (Exception e) { Once("draw:" + c.Kind, $"Overlay {c.Kind} command failed: {e.Message}"); }
        }
        // Scissoring is global Raylib state; left on, it would also cut whatever is drawn after
        // the overlay.
        if (clips.Count > 0)
        {
            Once("unbalanced", $"Overlay: {clips.Count} clip rectangles were pushed and never popped");
            clips.Clear();
            Raylib.EndScissorMode();
        }
    }

    private void DrawOne(in Draw2DCommand c, RaylibGpuCache gpu)
    {
        var color = RaylibGpuCache.ToRaylib(c.Color);
        switch (c.Kind)
        {
            // The guarded cases must stand before the plain `Rect` and `RoundedRect` cases, which
            // would otherwise take turned shapes too.
            case Draw2DKind.Rect when c.Rotation != 0f:
                if (c.W > 0 && c.H > 0) TurnedRect(c.X, c.Y, c.W, c.H, c.PivotX, c.PivotY, c.Rotation, color);
                break;
            case Draw2DKind.RoundedRect when c.Rotation != 0f:
                if (c.W > 0 && c.H > 0) TurnedRoundedRect(in c, color);
                break;
            case Draw2DKind.Rect:
                if (c.W > 0 && c.H > 0) Raylib.DrawRectangleRec(new Rectangle(c.X, c.Y, c.W, c.H), color);
                break;
            case Draw2DKind.RoundedRect:
                if (c.W > 0 && c.H > 0)
                {
                    var rect = new Rectangle(c.X, c.Y, c.W, c.H);
                    // For a filled rounded rectangle, `Size` is the corner radius in pixels.
                    float roundness = Roundness(c.Size, c.W, c.H);
                    if (roundness <= 0f) Raylib.DrawRectangleRec(rect, color);
                    else Raylib.DrawRectangleRounded(rect, roundness, Segments(c.Size), color);
                }
                break;
            case Draw2DKind.RectOutline:
                if (c.W > 0 && c.H > 0 && c.Size > 0)
                {
                    var rect = new Rectangle(c.X, c.Y, c.W, c.H);
                    // Here `Size` is the line thickness, so the corner radius travels in
                    // `FontSize`.
                    float roundness = Roundness(c.FontSize, c.W, c.H);
                    if (roundness <= 0f) Raylib.DrawRectangleLinesEx(rect, c.Size, color);
                    else Raylib.DrawRectangleRoundedLinesEx(rect, roundness, Segments(c.FontSize), c.Size, color);
                }
                break;
            case Draw2DKind.Text:
                DrawText(in c, color);
                break;
            case Draw2DKind.Texture:
                DrawTexture(in c, color, gpu);
                break;
            case Draw2DKind.Line:
                // For a line, `W` and `H` are the end point, not a size, so they may be smaller
                // than `X` and `Y`.
                Raylib.DrawLineEx(new Vector2(c.X, c.Y), new Vector2(c.W, c.H), MathF.Max(c.Size, 1f), color);
                break;
            case Draw2DKind.Circle:
                if (c.Size > 0) Raylib.DrawCircleV(new Vector2(c.X, c.Y), c.Size, color);
                break;
            case Draw2DKind.PushClip:
                {
                    // A negative size becomes an empty clip that is still pushed, so that the
                    // matching pop removes this entry and not an outer one.
                    var r = new Rectangle(c.X, c.Y, MathF.Max(c.W, 0f), MathF.Max(c.H, 0f));
                    if (clips.Count > 0) r = Intersect(clips[^1], r);
                    clips.Add(r);
                    Scissor(r);
                    break;
                }
            case Draw2DKind.PopClip:
                if (clips.Count == 0) { Once("pop", "Overlay: PopClip without a matching PushClip"); break; }
                clips.RemoveAt(clips.Count - 1);
                // Back to the enclosing clip; only when the last one goes is scissoring switched
                // off.
                if (clips.Count > 0) Scissor(clips[^1]);
                else Raylib.EndScissorMode();
                break;
        }
    }

    /// <summary>A rectangle turned about its pivot (fractions of its size).</summary>
    private static void TurnedRect(float x, float y, float w, float h, float px, float py, float rotation, Raylib_cs.Color color)
    {
        // Raylib puts the origin point at the rectangle's position, so both move by the same
        // offset. With x 10, w 40 and px 0.5, the position is 30 and the origin 20: unturned, the
        // left edge is still at 10.
        float ox = px * w, oy = py * h;
        Raylib.DrawRectanglePro(new Rectangle(x + ox, y + oy, w, h), new Vector2(ox, oy), rotation, color);
    }

    /// <summary>A turned rounded rectangle: a cross of two turned rectangles and a disc at each corner.</summary>
    private static void TurnedRoundedRect(in Draw2DCommand c, Raylib_cs.Color color)
    {
        // Capped at half the shorter side, beyond which the corner discs would reach outside the
        // shape.
        float r = MathF.Min(c.Size, MathF.Min(c.W, c.H) * 0.5f);
        var pivot = new Vector2(c.X + c.PivotX * c.W, c.Y + c.PivotY * c.H);
        // Both bars share the command's pivot, expressed in their own sizes.
        float wide = c.W, narrowW = c.W - 2 * r, tall = c.H, narrowH = c.H - 2 * r;
        // The bar starts r further right, so its pivot fraction is recomputed and may fall outside
        // 0..1. With X 0, W 100, r 10 and PivotX 0, it is -10 / 80 = -0.125, which puts the pivot
        // back at 0. The guard also prevents a division by zero when the discs span the full
        // width.
        if (narrowW > 0) TurnedRect(c.X + r, c.Y, narrowW, tall, (pivot.X - (c.X + r)) / narrowW, c.PivotY, c.Rotation, color);
        if (narrowH > 0) TurnedRect(c.X, c.Y + r, wide, narrowH, c.PivotX, (pivot.Y - (c.Y + r)) / narrowH, c.Rotation, color);
        // Raylib's rectangles take degrees, `MathF` radians; the disc centres are turned by the
        // same angle to stay on the bars' corners.
        float a = c.Rotation * (MathF.PI / 180f), cs = MathF.Cos(a), sn = MathF.Sin(a);
        foreach (var corner in new[] { new Vector2(c.X + r, c.Y + r), new Vector2(c.X + c.W - r, c.Y + r), new Vector2(c.X + r, c.Y + c.H - r), new Vector2(c.X + c.W - r, c.Y + c.H - r) })
        {
            var d = corner - pivot;
            Raylib.DrawCircleV(pivot + new Vector2(d.X * cs - d.Y * sn, d.X * sn + d.Y * cs), r, color);
        }
    }

    /// <summary>Raylib's roundness is the corner radius as a share of half the shorter side.</summary>
    public static float Roundness(float radius, float w, float h)
    {
        float half = MathF.Min(w, h) * 0.5f;
        // Radius 8 on a 100 by 40 box gives 8 / 20 = 0.4, and 50 is clamped to 1. The negated
        // comparison also sends a NaN radius to 0.
        return half <= 0f || !(radius > 0f) ? 0f : Math.Clamp(radius / half, 0f, 1f);
    }

    /// <summary>
    /// Larger corners get more segments: radius 16 gives 12, while 4 and 24 bound the small and
    /// large ones.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius * 0.75f), 4, 24);

    public static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        // Rectangles that don't overlap give zero size, not a negative one: spans 0..10 and 20..30
        // yield x0 20, x1 10 and width 0.
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>
    /// Rounding happens only here; the stack keeps fractions, so nested clips don't accumulate
    /// rounding errors.
    /// </summary>
    private static void Scissor(Rectangle r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    private void DrawText(in Draw2DCommand c, Raylib_cs.Color color)
    {
        if (string.IsNullOrEmpty(c.Text) || !(c.FontSize > 0f) || color.A == 0) return;
        var (font, spacing, fakeBold) = fonts.Pick(c.FontSize, c.Bold);
        // Without a real bold face, each line is drawn twice, slightly apart: 1.4 pixels at size
        // 40, and never less than 1.
        float boldShift = fakeBold ? MathF.Max(1f, c.FontSize * 0.035f) : 0f;
        // All lines share this pivot, so a turned block of several lines turns as one piece.
        var pivot = new Vector2(c.X + c.PivotX * c.W, c.Y + c.PivotY * c.H);
        var lines = c.Text.Split('\n');
        float lineHeight = c.FontSize * RaylibFonts.LineHeight;
        float blockHeight = lines.Length * lineHeight;
        // A block taller than its box gets a negative offset and overflows equally above and
        // below.
        float y = c.H > 0 ? c.Y + (c.H - blockHeight) * 0.5f : c.Y;
        // Splits the line's spare height evenly above and below the glyphs.
        y += (lineHeight - c.FontSize) * 0.5f;
        foreach (var line in lines)
        {
            if (line.Length > 0)
            {
                // Measured with the same size and weight as drawn, since centre and right
                // alignment depend on it.
                float w = fonts.LineWidth(line, c.FontSize, c.Bold);
                float x = c.Align switch
                {
                    TextAlign.Center => c.X + (c.W - w) * 0.5f,
                    TextAlign.Right => c.X + c.W - w,
                    _ => c.X,
                };
                if (c.Rotation != 0f)
                {
                    // Turned about the pivot: Raylib places the glyphs' origin at the pivot and rotates around it.
                    var at = new Vector2(x, y);
                    Raylib.DrawTextPro(font, line, pivot, pivot - at, c.Rotation, c.FontSize, spacing, color);
                    // The origin is applied before the rotation, so the bold copy shifts along the
                    // turned text, not along the screen's x axis.
                    if (boldShift > 0f) Raylib.DrawTextPro(font, line, pivot, pivot - at - new Vector2(boldShift, 0f), c.Rotation, c.FontSize, spacing, color);
                }
                else
                {
                    Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), c.FontSize, spacing, color);
                    if (boldShift > 0f) Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x + boldShift), MathF.Round(y)), c.FontSize, spacing, color);
                }
            }
            // Empty lines draw nothing but still take up their height.
            y += lineHeight;
        }
    }

    private static void DrawTexture(in Draw2DCommand c, Raylib_cs.Color tint, RaylibGpuCache gpu)
    {
        if (c.Texture is null || c.W == 0 || c.H == 0) return;
        var tex = gpu.Get(c.Texture);
        float tw = c.Texture.Width, th = c.Texture.Height;
        var uv = c.Uv;
        // Raylib mirrors when the source size is negative, reading from its x towards x + |w|; our rect runs from x to x + w.
        float sx = uv.Z >= 0 ? uv.X : uv.X + uv.Z;
        float sy = uv.W >= 0 ? uv.Y : uv.Y + uv.W;
        // Mirroring a whole 256-pixel-wide picture, with uv x 1 and width -1, gives sx 0 and a
        // source width of -256.
        var source = new Rectangle(sx * tw, sy * th, uv.Z * tw, uv.W * th);
        // The same pivot arrangement as in `TurnedRect`; with no rotation the offsets cancel out.
        float ox = c.PivotX * c.W, oy = c.PivotY * c.H;
        var dest = new Rectangle(c.X + ox, c.Y + oy, c.W, c.H);
        Raylib.DrawTexturePro(tex, source, dest, new Vector2(ox, oy), c.Rotation, tint);
    }

    private void Once(string key, string message)
    {
        if (reported.Add(key)) Log.Warning(message);
    }
}
