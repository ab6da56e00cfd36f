using System.Numerics;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Ui;

/// <summary>
/// A text label: nine-way alignment, word wrapping, optional best fit between a minimum and a maximum
/// size, a bold face and a colour. Outlines and shadows come from <see cref="Outline"/> and <see cref="Shadow"/>
/// on the same object. Sizes are in canvas units; the text is laid out at the pixel size it is drawn at.
/// </summary>
public sealed class Text : Graphic
{
    [KeptAcrossResets("the characters drawn so far, for the window's font atlas; they only grow")]
    private static readonly HashSet<char> usedCharacters = new();
    private string value = "";
    private float fontSize = UiTheme.Current.BodySize;
    private float minSize = 10f, maxSize = 40f;
    private float lineSpacing = 1f;

    // Layout cache: recomputed only when the text, size or box changes.
    private readonly List<TextLine> lines = new();
    private string? cachedText;
    private float cachedScale = -1f, cachedW = -1f, cachedH = -1f, cachedFont = -1f, cachedMin, cachedMax, cachedSpacing;
    private bool cachedWrap, cachedBestFit, cachedEllipsis, cachedBold;
    private object? cachedMeasurer;
    private float resolvedPixelSize;
    private float resolvedLineHeight;

    public Text()
    {
        Color = UiTheme.Current.Text;
    }

    /// <summary>The text shown. Null reads as empty.</summary>
    public string Value
    {
        get => value;
        set
        {
            if (value is null)
            {
                Log.Warning($"Text {GameObjectName}: a null text was set; showing nothing");
                value = "";
            }
            if (this.value == value) return;
            this.value = value;
            NoteCharacters(value);
        }
    }

    public float FontSize
    {
        get => fontSize;
        set { if (CheckSize(value, nameof(FontSize))) fontSize = value; }
    }

    public bool Bold { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Break lines at spaces to fit the width (otherwise lines run past the edges).</summary>
    public bool Wrap { get; set; } = true;
    /// <summary>Text that does not fit its box ends in "…" on the last line that fits (names from the network, long titles).</summary>
    public bool Ellipsis { get; set; }
    /// <summary>Pick the largest whole size between <see cref="MinSize"/> and <see cref="MaxSize"/> that fits the box.</summary>
    public bool BestFit { get; set; }
    public float MinSize { get => minSize; set { if (CheckSize(value, nameof(MinSize))) minSize = value; } }
    public float MaxSize { get => maxSize; set { if (CheckSize(value, nameof(MaxSize))) maxSize = value; } }

    public float LineSpacing
    {
        get => lineSpacing;
        set { if (float.IsFinite(value) && value > 0f) lineSpacing = value; else Log.Warning($"Text {GameObjectName}: ignored line spacing {value}"); }
    }

    /// <summary>The size the text was last drawn at, in canvas units (differs from <see cref="FontSize"/> under best fit).</summary>
    public float ResolvedFontSize => cachedScale > 0f ? resolvedPixelSize / cachedScale : fontSize;

    /// <summary>Every character any label has been asked to show since start (for building font glyph sets).</summary>
    public static IReadOnlyCollection<char> UsedCharacters => usedCharacters;
    /// <summary>Grows whenever <see cref="UsedCharacters"/> gains a character.</summary>
    [KeptAcrossResets("the characters drawn so far, for the window's font atlas; they only grow")]
    public static int UsedCharactersVersion { get; private set; }

    private static void NoteCharacters(string s)
    {
        foreach (char ch in s)
            if (usedCharacters.Add(ch)) UsedCharactersVersion++;
    }

    private string GameObjectName => IsAlive ? GameObject.Name : "(destroyed)";

    private bool CheckSize(float v, string what)
    {
        if (float.IsFinite(v) && v > 0f) return true;
        Log.Warning($"Text {GameObjectName}: ignored {what} {v}");
        return false;
    }

    /// <summary>Width of the longest line and the height of all lines at <see cref="FontSize"/>, unwrapped.</summary>
    public override Vector2 PreferredSize
    {
        get
        {
            if (preferredFor == value && preferredFont == fontSize && preferredSpacing == lineSpacing && preferredBold == Bold &&
                ReferenceEquals(preferredMeasurer, TextMetrics.Measurer)) return preferred;
            var tmp = new List<TextLine>();
            TextLayout.Lines(value, fontSize, false, 0f, tmp, Bold);
            float w = 0f;
            foreach (var l in tmp) w = MathF.Max(w, l.Width);
            preferred = new Vector2(w, tmp.Count * TextLayout.LineHeight(fontSize) * lineSpacing);
            preferredFor = value;
            preferredBold = Bold;
            preferredFont = fontSize;
            preferredSpacing = lineSpacing;
            preferredMeasurer = TextMetrics.Measurer;
            return preferred;
        }
    }

    /// <summary>Height of the text wrapped to <paramref name="width"/> canvas units at <see cref="FontSize"/>.</summary>
    public float PreferredHeightFor(float width)
    {
        if (value.Length == 0) return 0f;
        var tmp = new List<TextLine>();
        TextLayout.Lines(value, fontSize, Wrap, MathF.Max(1f, width), tmp, Bold);
        return tmp.Count * TextLayout.LineHeight(fontSize) * lineSpacing;
    }

    private string? preferredFor;
    private float preferredFont, preferredSpacing;
    private bool preferredBold;
    private object? preferredMeasurer;
    private Vector2 preferred;

    /// <summary>Lays the text out for a box of w × h pixels at <paramref name="scale"/> pixels per unit.</summary>
    private void EnsureLayout(float scale, float w, float h)
    {
        // The window backend may swap in real font metrics at any time; that changes every measurement.
        if (cachedText == value && cachedScale == scale && cachedW == w && cachedH == h && cachedFont == fontSize &&
            cachedWrap == Wrap && cachedBestFit == BestFit && cachedEllipsis == Ellipsis && cachedBold == Bold && cachedMin == minSize && cachedMax == maxSize && cachedSpacing == lineSpacing &&
            ReferenceEquals(cachedMeasurer, TextMetrics.Measurer))
            return;
        cachedMeasurer = TextMetrics.Measurer;
        cachedText = value; cachedScale = scale; cachedW = w; cachedH = h; cachedFont = fontSize;
        cachedWrap = Wrap; cachedBestFit = BestFit; cachedEllipsis = Ellipsis; cachedBold = Bold; cachedMin = minSize; cachedMax = maxSize; cachedSpacing = lineSpacing;

        if (BestFit && value.Length > 0)
        {
            int lo = (int)MathF.Ceiling(MathF.Min(minSize, maxSize)), hi = (int)MathF.Floor(MathF.Max(minSize, maxSize));
            lo = Math.Max(1, lo);
            int best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                if (Fits(mid * scale, w, h)) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            resolvedPixelSize = best * scale;
        }
        else resolvedPixelSize = fontSize * scale;
        resolvedLineHeight = TextLayout.LineHeight(resolvedPixelSize) * lineSpacing;
        TextLayout.Lines(value, resolvedPixelSize, Wrap, w, lines, Bold);
        if (Ellipsis) Truncate(w, h);
    }

    public const string EllipsisMark = "\u2026";

    /// <summary>Drops the lines below the box and shortens the last kept line (and any too wide) to end in "…".</summary>
    private void Truncate(float w, float h)
    {
        int fit = Math.Max(1, (int)MathF.Floor((h + 0.5f) / MathF.Max(1E-3f, resolvedLineHeight)));
        bool cut = lines.Count > fit;
        if (cut) lines.RemoveRange(fit, lines.Count - fit);
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            bool last = i == lines.Count - 1;
            if (l.Width <= w + 0.5f && !(cut && last)) continue;
            string s = l.Text;
            // Shorten until the text and the mark fit; keep at least one character.
            string candidate = s + EllipsisMark;
            while (s.Length > 1 && TextLayout.Width(candidate, resolvedPixelSize, Bold) > w + 0.5f)
            {
                s = s[..^1].TrimEnd();
                candidate = s + EllipsisMark;
            }
            lines[i] = new TextLine(candidate, l.Start, TextLayout.Width(candidate, resolvedPixelSize, Bold));
        }
    }

    private bool Fits(float px, float w, float h)
    {
        TextLayout.Lines(value, px, Wrap, w, lines, Bold);
        float lh = TextLayout.LineHeight(px) * lineSpacing;
        if (lines.Count * lh > h + 0.5f) return false;
        foreach (var l in lines) if (l.Width > w + 0.5f) return false;
        return true;
    }

    /// <summary>Lines, pixel size, line height and top-left of the text block from the last drawing (for carets).</summary>
    internal IReadOnlyList<TextLine> LaidOutLines => lines;
    internal float LaidOutPixelSize => resolvedPixelSize;
    internal float LaidOutLineHeight => resolvedLineHeight;
    internal float LaidOutScale => cachedScale;

    /// <summary>Where line <paramref name="index"/> starts inside the box (pixels from the box's top-left).</summary>
    internal Vector2 LineOrigin(int index, float boxW, float boxH)
    {
        float blockH = lines.Count * resolvedLineHeight;
        float top = (boxH - blockH) * (1f - Alignment.Vertical());
        float lw = index < lines.Count ? lines[index].Width : 0f;
        return new Vector2((boxW - lw) * Alignment.Horizontal(), top + index * resolvedLineHeight);
    }

    protected internal override void Populate(UiDrawContext ctx, in UiQuad quad, Rect local, Color tint)
    {
        if (value.Length == 0 || tint.A <= 0f) return;
        float w = quad.EdgeWidth, h = quad.EdgeHeight;
        float scale = local.Height > 1E-4f ? h / local.Height : local.Width > 1E-4f ? w / local.Width : 0f;
        if (!(scale > 0f) || !float.IsFinite(scale)) return;
        EnsureLayout(scale, w, h);
        // Lines are placed in the element's own upright frame around its centre, then turned with it.
        var centre = (quad.BL + quad.TR) * 0.5f;
        float x0 = centre.X - w * 0.5f, y0 = centre.Y - h * 0.5f;
        float rotation = quad.AxisAligned ? 0f : quad.Rotation;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Text.Length == 0) continue;
            var o = LineOrigin(i, w, h);
            if (rotation == 0f) ctx.Text(line.Text, x0 + o.X, y0 + o.Y, line.Width, resolvedLineHeight, resolvedPixelSize, tint, Bold);
            else ctx.Text(line.Text, x0 + o.X, y0 + o.Y, line.Width, resolvedLineHeight, resolvedPixelSize, tint, Bold, rotation, centre);
        }
    }

    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        cachedText = null;
        preferredFor = null;
        lines.Clear();
    }
}
