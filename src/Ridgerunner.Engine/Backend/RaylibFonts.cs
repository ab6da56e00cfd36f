using System.Numerics;
using Raylib_cs;

namespace Ridgerunner.Engine.Backend;

/// <summary>
/// The window's text fonts: the system sans font rasterised at two sizes for the characters of
/// <see cref="FontCatalog"/>, the nearer size used per draw. Falls back to Raylib's built-in font.
/// Text is laid out in lines of 1.2 em, the same as the headless estimate.
/// </summary>
internal sealed unsafe class RaylibFonts : IDisposable
{
    public const int SmallSize = 32;
    public const int LargeSize = 96;
    public const float LineHeight = 1.2f;

    private Font small, large, boldSmall, boldLarge;
    private bool loaded, boldLoaded;

    public string? Path { get; private set; }

    public void Load()
    {
        var codepoints = FontCatalog.Codepoints();
        Path = FontCatalog.FindSansFont();
        if (Path is not null)
        {
            small = LoadOne(Path, SmallSize, codepoints);
            large = LoadOne(Path, LargeSize, codepoints);
            if (small.GlyphCount > 0 && large.GlyphCount > 0)
            {
                loaded = true;
                Log.Info($"Fonts: {Path}, {codepoints.Length} characters at {SmallSize} and {LargeSize} px");
                LoadBold(codepoints);
            }
            else
            {
                Log.Warning($"Font {Path} could not be loaded; using the built-in font");
                Unload();
            }
        }
        else Log.Warning("No system sans font found (fontconfig, DejaVu Sans); using the built-in font, which lacks Cyrillic");
        FontCatalog.Frozen = true;
    }

    /// <summary>The real bold face for titles and buttons; without one, bold text is drawn twice, a pixel apart.</summary>
    private void LoadBold(int[] codepoints)
    {
        var path = FontCatalog.FindSansFont(bold: true);
        if (path is null || path == Path)
        {
            Log.Info("No bold font face found; bold text is drawn twice");
            return;
        }
        boldSmall = LoadOne(path, SmallSize, codepoints);
        boldLarge = LoadOne(path, LargeSize, codepoints);
        boldLoaded = boldSmall.GlyphCount > 0 && boldLarge.GlyphCount > 0;
        if (boldLoaded) Log.Info($"Bold font: {path}");
        else
        {
            if (boldSmall.GlyphCount > 0) Raylib.UnloadFont(boldSmall);
            if (boldLarge.GlyphCount > 0) Raylib.UnloadFont(boldLarge);
            boldSmall = boldLarge = default;
        }
    }

    private static Font LoadOne(string path, int size, int[] codepoints)
    {
        var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        if (font.GlyphCount > 0 && font.Texture.Id != 0 && font.Texture.Id != Rlgl.GetTextureIdDefault())
        {
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return font;
        }
        return default;
    }

    /// <summary>The font to draw at a size, and the letter spacing that goes with it.</summary>
    public (Font font, float spacing) Pick(float fontSize)
    {
        var (f, s, _) = Pick(fontSize, false);
        return (f, s);
    }

    /// <summary>The font for a size and weight; <c>fakeBold</c> says bold must be imitated by drawing twice.</summary>
    public (Font font, float spacing, bool fakeBold) Pick(float fontSize, bool bold)
    {
        if (!loaded)
        {
            // Raylib's own text drawing spaces its 10 px font by one pixel per 10 px of size.
            return (Raylib.GetFontDefault(), MathF.Max(fontSize / 10f, 1f), bold);
        }
        // Nearer in scale: the geometric mean of the two sizes is the break-even point.
        bool near = fontSize <= MathF.Sqrt(SmallSize * LargeSize);
        if (bold && boldLoaded) return (near ? boldSmall : boldLarge, 0f, false);
        return (near ? small : large, 0f, bold);
    }

    public float LineWidth(string line, float fontSize, bool bold = false)
    {
        if (line.Length == 0) return 0f;
        var (font, spacing, _) = Pick(fontSize, bold);
        return Raylib.MeasureTextEx(font, line, fontSize, spacing).X;
    }

    /// <summary>Text size for layout: the widest line by real glyph advances, 1.2 em per line.</summary>
    public Vector2 Measure(string text, float fontSize) => Measure(text, fontSize, false);

    public Vector2 MeasureBold(string text, float fontSize) => Measure(text, fontSize, true);

    private Vector2 Measure(string text, float fontSize, bool bold)
    {
        if (string.IsNullOrEmpty(text) || !(fontSize > 0f)) return new Vector2(0f, string.IsNullOrEmpty(text) ? 0f : fontSize * LineHeight);
        float width = 0f;
        int lines = 0;
        foreach (var line in text.Split('\n'))
        {
            width = MathF.Max(width, LineWidth(line, fontSize, bold));
            lines++;
        }
        return new Vector2(width, lines * fontSize * LineHeight);
    }

    private void Unload()
    {
        if (small.GlyphCount > 0) Raylib.UnloadFont(small);
        if (large.GlyphCount > 0) Raylib.UnloadFont(large);
        if (boldSmall.GlyphCount > 0) Raylib.UnloadFont(boldSmall);
        if (boldLarge.GlyphCount > 0) Raylib.UnloadFont(boldLarge);
        small = large = boldSmall = boldLarge = default;
        loaded = boldLoaded = false;
    }

    public void Dispose()
    {
        Unload();
        FontCatalog.Frozen = false; // a window opened later builds its fonts afresh
    }
}
