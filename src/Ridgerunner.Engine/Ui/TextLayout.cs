using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Ui;

/// <summary>One laid-out line: its text, where it starts in the source string, and its width in pixels.</summary>
internal readonly record struct TextLine(string Text, int Start, float Width);

/// <summary>Breaks text into lines for a width at a pixel font size, measured with <see cref="TextMetrics"/>.</summary>
internal static class TextLayout
{
    public static float LineHeight(float pixelSize) => TextMetrics.Measure("Hg", pixelSize).Y;

    public static float Width(string s, float pixelSize, bool bold = false) => s.Length == 0 ? 0f : TextMetrics.Measure(s, pixelSize, bold).X;

    /// <summary>Lines of <paramref name="text"/>; with <paramref name="wrap"/> each fits <paramref name="maxWidth"/> where words allow.</summary>
    public static void Lines(string text, float pixelSize, bool wrap, float maxWidth, List<TextLine> into, bool bold = false)
    {
        into.Clear();
        int start = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', start);
            int end = nl < 0 ? text.Length : nl;
            if (!wrap || maxWidth <= 0f) into.Add(new TextLine(text[start..end], start, Width(text[start..end], pixelSize, bold)));
            else WrapParagraph(text, start, end, pixelSize, maxWidth, into, bold);
            if (nl < 0) break;
            start = nl + 1;
        }
    }

    private static void WrapParagraph(string text, int start, int end, float px, float maxWidth, List<TextLine> into, bool bold)
    {
        if (end == start) { into.Add(new TextLine("", start, 0f)); return; }
        int lineStart = start;
        while (lineStart < end)
        {
            // Take whole words while the line still fits.
            int lineEnd = -1;
            int cursor = lineStart;
            while (cursor < end)
            {
                int wordEnd = cursor;
                while (wordEnd < end && text[wordEnd] == ' ') wordEnd++;
                while (wordEnd < end && text[wordEnd] != ' ') wordEnd++;
                if (Width(text[lineStart..wordEnd].TrimEnd(), px, bold) > maxWidth) break;
                lineEnd = wordEnd;
                cursor = wordEnd;
            }
            if (lineEnd < 0)
            {
                // The first word alone is wider than the line: break it between characters.
                int wordEnd = lineStart;
                while (wordEnd < end && text[wordEnd] != ' ') wordEnd++;
                int fit = 1;
                while (lineStart + fit < wordEnd && Width(text.Substring(lineStart, fit + 1), px, bold) <= maxWidth) fit++;
                lineEnd = lineStart + fit;
            }
            string line = text[lineStart..lineEnd].TrimEnd();
            into.Add(new TextLine(line, lineStart, Width(line, px, bold)));
            lineStart = lineEnd;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
        }
    }
}
