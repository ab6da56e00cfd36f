using System.Numerics;
using System.Runtime.InteropServices;

namespace Ridgerunner.Engine.Rendering;

/// <summary>
/// One camera-facing square drawn as a single point: its centre in the world, its side in metres and its
/// colour as 8-bit RGBA (red in the lowest byte). Laid out as the backend uploads it, 20 bytes a point.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct PointSprite
{
    public Vector3 Centre;
    public float Size;
    public uint Rgba;

    public static uint Pack(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;
    }
}

/// <summary>
/// Points a renderer fills each frame and draws in one call (<see cref="IRenderContext.DrawPoints"/>): the first
/// <see cref="Count"/> of <see cref="Points"/>, in order. Rewritten in place; <see cref="Version"/> tells the
/// backend to upload them again.
/// </summary>
public sealed class PointSpriteBatch
{
    public PointSprite[] Points = Array.Empty<PointSprite>();
    public int Count;
    public int Version;
    /// <summary>The backend's copy of the points.</summary>
    public object? NativeHandle;

    public void MarkChanged() => Version++;
}

/// <summary>
/// How the camera being drawn projects a point sprite, so a renderer can tell which of its squares a point
/// draws exactly as the camera-facing quad would. Such a quad lies in a plane parallel to the view plane, so
/// on screen it is an upright square of side <c>size · <see cref="PixelScale"/> / depth</c> pixels around its
/// projected centre, which is what a point of that size covers. A point is clipped by its centre and has a
/// size limit, so a square reaching past the viewport's edge (it would vanish whole once its centre is out),
/// at or behind the near plane, or larger or smaller than the driver draws points, stays a quad.
/// </summary>
public readonly struct PointSpriteView
{
    public readonly Vector3 Eye, Right, Up, Forward;
    /// <summary>The projection's horizontal and vertical scale: 1/(aspect·tan(fov/2)) and 1/tan(fov/2).</summary>
    public readonly float ScaleX, ScaleY;
    public readonly float Near;
    /// <summary>Pixels per metre of size at one metre's depth: the vertical scale times half the viewport's height in pixels.</summary>
    public readonly float PixelScale;
    /// <summary>The point sizes the driver draws, in pixels.</summary>
    public readonly float MinSize, MaxSize;

    public PointSpriteView(Vector3 eye, Vector3 right, Vector3 up, Vector3 forward, float scaleX, float scaleY, float near,
        float viewportHeightPixels, float minSize, float maxSize)
    {
        Eye = eye; Right = right; Up = up; Forward = forward;
        ScaleX = scaleX; ScaleY = scaleY; Near = near;
        PixelScale = scaleY * viewportHeightPixels * 0.5f;
        MinSize = minSize; MaxSize = maxSize;
    }

    /// <summary>Side in pixels of a square of <paramref name="size"/> metres at <paramref name="depth"/> metres along the view.</summary>
    public float PixelSize(float size, float depth) => size * PixelScale / depth;

    /// <summary>Whether a square of side <paramref name="size"/> around <paramref name="centre"/> draws the same as a point.</summary>
    public bool Fits(Vector3 centre, float size)
    {
        var d = centre - Eye;
        float z = Vector3.Dot(d, Forward);
        if (!(z > Near)) return false;
        float px = PixelSize(size, z);
        if (!(px >= MinSize && px <= MaxSize)) return false;
        float half = size * 0.5f;
        return (MathF.Abs(Vector3.Dot(d, Right)) + half) * ScaleX <= z &&
               (MathF.Abs(Vector3.Dot(d, Up)) + half) * ScaleY <= z;
    }
}
