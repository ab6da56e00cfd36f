using System.Numerics;

namespace Ridgerunner.Engine.Rendering;

public enum Draw2DKind { Rect, RoundedRect, RectOutline, Text, Texture, Line, Circle, PushClip, PopClip }

public enum TextAlign { Left, Center, Right }

/// <summary>One 2D drawing command in screen pixels (origin top-left, y down).</summary>
public struct Draw2DCommand
{
    public Draw2DKind Kind;
    public float X, Y, W, H;
    public Color Color;
    /// <summary>Corner radius (rounded rect), thickness (outline, line) or radius (circle).</summary>
    public float Size;
    public string? Text;
    public float FontSize;
    public TextAlign Align;
    public Texture2D? Texture;
    /// <summary>Source rectangle in normalised texture coordinates (x, y, w, h); negative w or h mirrors.</summary>
    public Vector4 Uv;
    /// <summary>Rotation in degrees, clockwise on the screen, about (X + PivotX·W, Y + PivotY·H) (textures, fills, text).</summary>
    public float Rotation;
    public float PivotX, PivotY;
    /// <summary>Text in the bold face.</summary>
    public bool Bold;
}

/// <summary>
/// The 2D list drawn over the 3D view each frame. The UI toolkit (and debug screens) fill it after
/// LateUpdate; the backend draws it and clears it. Headless, it is cleared at the end of the frame, so
/// tests can read what a frame would draw in <see cref="LastFrame"/>.
/// </summary>
public sealed class DrawList2D
{
    private readonly List<Draw2DCommand> commands = new();
    public IReadOnlyList<Draw2DCommand> Commands => commands;
    public int Count => commands.Count;

    public void Add(in Draw2DCommand c) => commands.Add(c);
    public void Clear() => commands.Clear();

    public void Rect(float x, float y, float w, float h, Color color) =>
        commands.Add(new Draw2DCommand { Kind = Draw2DKind.Rect, X = x, Y = y, W = w, H = h, Color = color });

    public void RoundedRect(float x, float y, float w, float h, float radius, Color color) =>
        commands.Add(new Draw2DCommand { Kind = Draw2DKind.RoundedRect, X = x, Y = y, W = w, H = h, Size = radius, Color = color });

    public void RectOutline(float x, float y, float w, float h, float thickness, Color color, float radius = 0f) =>
        commands.Add(new Draw2DCommand { Kind = Draw2DKind.RectOutline, X = x, Y = y, W = w, H = h, Size = thickness, FontSize = radius, Color = color });

    public void Text(string text, float x, float y, float w, float h, float fontSize, Color color, TextAlign align = TextAlign.Left, bool bold = false) =>
        commands.Add(new Draw2DCommand { Kind = Draw2DKind.Text, Text = text, X = x, Y = y, W = w, H = h, FontSize = fontSize, Color = color, Align = align, Bold = bold });

    public void Texture(Texture2D tex, float x, float y, float w, float h, Color tint, Vector4? uv = null, float rotation = 0f) =>
        commands.Add(new Draw2DCommand { Kind = Draw2DKind.Texture, Texture = tex, X = x, Y = y, W = w, H = h, Color = tint, Uv = uv ?? new Vector4(0, 0, 1, 1), Rotation = rotation, PivotX = 0.5f, PivotY = 0.5f });

    public void Line(Vector2 a, Vector2 b, float thickness, Color color) =>
        commands.Add(new Draw2DCommand { Kind = Draw2DKind.Line, X = a.X, Y = a.Y, W = b.X, H = b.Y, Size = thickness, Color = color });

    public void Circle(Vector2 center, float radius, Color color) =>
        commands.Add(new Draw2DCommand { Kind = Draw2DKind.Circle, X = center.X, Y = center.Y, Size = radius, Color = color });

    public void PushClip(float x, float y, float w, float h) =>
        commands.Add(new Draw2DCommand { Kind = Draw2DKind.PushClip, X = x, Y = y, W = w, H = h });

    public void PopClip() => commands.Add(new Draw2DCommand { Kind = Draw2DKind.PopClip });
}

public static class Overlay
{
    public static DrawList2D Current { get; } = new();
    /// <summary>A copy of the commands of the last finished frame (for tests).</summary>
    public static IReadOnlyList<Draw2DCommand> LastFrame { get; private set; } = Array.Empty<Draw2DCommand>();

    internal static void EndFrame()
    {
        LastFrame = Current.Commands.ToArray();
        Current.Clear();
    }

    static Overlay()
    {
        EngineLoop.EndOfFrame += EndFrame;
        EngineLoop.Resetting += () => { Current.Clear(); LastFrame = Array.Empty<Draw2DCommand>(); };
    }

    /// <summary>Makes sure the overlay is hooked into the loop (static constructors run lazily).</summary>
    public static void EnsureHooked() { }
}

/// <summary>Measures text for layout. Headless it estimates; the window backend installs real font metrics.</summary>
public static class TextMetrics
{
    [KeptAcrossResets("the text measure of the window's font, set when the window opens")]
    public static Func<string, float, Vector2> Measurer { get; set; } = Estimate;

    public static Vector2 Measure(string text, float fontSize) => Measurer(text, fontSize);

    /// <summary>Measures text in the bold face (wider than the regular one); the window backend installs real metrics.</summary>
    [KeptAcrossResets("the text measure of the window's bold font, set when the window opens")]
    public static Func<string, float, Vector2> BoldMeasurer { get; set; } = EstimateBold;

    public static Vector2 Measure(string text, float fontSize, bool bold) => bold ? BoldMeasurer(text, fontSize) : Measurer(text, fontSize);

    /// <summary>The regular estimate, 8% wider.</summary>
    public static Vector2 EstimateBold(string text, float fontSize)
    {
        var v = Estimate(text, fontSize);
        return new Vector2(v.X * 1.08f, v.Y);
    }

    /// <summary>Roughly the advance of a sans font: 0.55 em per character, lines of 1.2 em.</summary>
    public static Vector2 Estimate(string text, float fontSize)
    {
        var lines = text.Split('\n');
        int longest = lines.Max(l => l.Length);
        return new Vector2(longest * fontSize * 0.55f, lines.Length * fontSize * 1.2f);
    }
}
