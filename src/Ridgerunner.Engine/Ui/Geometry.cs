using System.Numerics;

namespace Ridgerunner.Engine.Ui;

/// <summary>
/// An axis-aligned rectangle. In UI space (canvases, rect transforms, pointer positions) x runs right and
/// y runs up, with the origin at the bottom-left of the screen; one unit is one screen pixel at the root.
/// </summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public bool Overlaps(Rect o) => o.XMax > XMin && o.XMin < XMax && o.YMax > YMin && o.YMin < YMax;

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}

/// <summary>Insets on the four sides (layout group padding).</summary>
public readonly record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    public RectOffset(float all) : this(all, all, all, all) { }
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>Nine-way placement of text or children inside a rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public static class TextAnchorExtensions
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this TextAnchor a) => ((int)a % 3) * 0.5f;

    /// <summary>1 upper, 0.5 middle, 0 lower (UI space runs up).</summary>
    public static float Vertical(this TextAnchor a) => 1f - ((int)a / 3) * 0.5f;
}

/// <summary>Conversions between UI space (y up, origin bottom-left) and screen pixels as Input reports them (y down, origin top-left).</summary>
public static class UiSpace
{
    public static Vector2 FromScreen(Vector2 screen) => new(screen.X, Screen.Height - screen.Y);
    public static Vector2 ToScreen(Vector2 ui) => new(ui.X, Screen.Height - ui.Y);
}

/// <summary>
/// Where an element lands on the screen: its four corners in screen pixels (y down), in the order
/// bottom-left, top-left, top-right, bottom-right of the element's own rectangle.
/// </summary>
public readonly struct UiQuad
{
    public readonly Vector2 BL, TL, TR, BR;

    public UiQuad(Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br) { BL = bl; TL = tl; TR = tr; BR = br; }

    /// <summary>Bounding box in screen pixels.</summary>
    public (float X, float Y, float W, float H) Bounds
    {
        get
        {
            float x0 = MathF.Min(MathF.Min(BL.X, TL.X), MathF.Min(TR.X, BR.X));
            float x1 = MathF.Max(MathF.Max(BL.X, TL.X), MathF.Max(TR.X, BR.X));
            float y0 = MathF.Min(MathF.Min(BL.Y, TL.Y), MathF.Min(TR.Y, BR.Y));
            float y1 = MathF.Max(MathF.Max(BL.Y, TL.Y), MathF.Max(TR.Y, BR.Y));
            return (x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Length of the element's own x and y edges on the screen.</summary>
    public float EdgeWidth => Vector2.Distance(TL, TR);
    public float EdgeHeight => Vector2.Distance(BL, TL);

    /// <summary>One axis mirrored (a negative scale on one axis).</summary>
    public bool Mirrored
    {
        get
        {
            var dx = TR - TL;
            var down = BL - TL;
            return dx.X * down.Y - dx.Y * down.X < 0f;
        }
    }

    /// <summary>Clockwise rotation on the screen in degrees, taken from the element's x edge (unmirrored).</summary>
    public float Rotation
    {
        get
        {
            var dx = TR - TL;
            if (Mirrored) dx = -dx;
            return MathF.Atan2(dx.Y, dx.X) * (180f / MathF.PI);
        }
    }

    /// <summary>The edges run along the screen axes (no rotation other than a half turn).</summary>
    public bool AxisAligned => MathF.Abs(MathF.Sin(Rotation * (MathF.PI / 180f))) < 1E-4f;

    /// <summary>Screen point of a place in the element given as fractions of its rectangle (u right, v up).</summary>
    public Vector2 At(float u, float v) => BL + (BR - BL) * u + (TL - BL) * v;

    /// <summary>The part of this quad between fractions (u0, v0) and (u1, v1).</summary>
    public UiQuad Sub(float u0, float v0, float u1, float v1) => new(At(u0, v0), At(u0, v1), At(u1, v1), At(u1, v0));

    public bool IsFinite =>
        float.IsFinite(BL.X) && float.IsFinite(BL.Y) && float.IsFinite(TL.X) && float.IsFinite(TL.Y) &&
        float.IsFinite(TR.X) && float.IsFinite(TR.Y) && float.IsFinite(BR.X) && float.IsFinite(BR.Y);
}
