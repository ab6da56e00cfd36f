using System.Numerics;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Ui;

/// <summary>Small white pictures drawn in code for the standard widgets (tinted by their images' colours).</summary>
public static class UiSprites
{
    [KeptAcrossResets("pictures drawn once in code and never changed")]
    private static Sprite? circle, chevron, check;

    /// <summary>A filled disc.</summary>
    public static Sprite Circle => circle ??= Make("ui-circle", 64, (x, y) => 31.5f - Vector2.Distance(new Vector2(x, y), new Vector2(31.5f, 31.5f)));

    /// <summary>A downward chevron.</summary>
    public static Sprite ChevronDown => chevron ??= Make("ui-chevron", 48, (x, y) =>
        4f - Segments(new Vector2(x, y), new Vector2(10, 17), new Vector2(24, 31), new Vector2(38, 17)));

    /// <summary>A tick mark.</summary>
    public static Sprite Check => check ??= Make("ui-check", 48, (x, y) =>
        4.5f - Segments(new Vector2(x, y), new Vector2(9, 25), new Vector2(19, 35), new Vector2(39, 13)));

    private static float Segments(Vector2 p, Vector2 a, Vector2 b, Vector2 c) => MathF.Min(SegmentDistance(p, a, b), SegmentDistance(p, b, c));

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Mathx.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>A white texture whose coverage is the signed distance <paramref name="inside"/> (pixels, positive inside), anti-aliased.</summary>
    private static Sprite Make(string name, int size, Func<float, float, float> inside)
    {
        var tex = new Texture2D(size, size) { Name = name, Repeat = false, GenerateMipmaps = false };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float a = Mathx.Clamp01(inside(x, y) + 0.5f);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        tex.MarkChanged();
        return new Sprite(tex, name: name);
    }
}
