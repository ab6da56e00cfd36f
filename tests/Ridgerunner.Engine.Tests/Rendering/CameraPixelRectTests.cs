using System.Numerics;

namespace Ridgerunner.Engine.Tests.Drawing;

using Ridgerunner.Engine.Rendering;

/// <summary>A camera placed on a rectangle of the screen in pixels, as a view beside a UI panel is.</summary>
public class CameraPixelRectTests : EngineTest
{
    private static Camera NewCamera()
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = Vector3.Zero;
        return cam;
    }

    [Theory]
    // screen, rectangle set → viewport kept (fractions of the screen)
    [InlineData(1280, 720, 0, 0, 1280, 720, 0, 0, 1, 1)]
    [InlineData(1280, 720, 0, 84, 780, 636, 0, 0.11667f, 0.60938f, 0.88333f)]
    [InlineData(1920, 1080, 960, 540, 960, 540, 0.5f, 0.5f, 0.5f, 0.5f)]
    // partly off the screen: cut to it
    [InlineData(1280, 720, -128, 0, 256, 720, 0, 0, 0.1f, 1)]
    [InlineData(1280, 720, 1152, 648, 256, 144, 0.9f, 0.9f, 0.1f, 0.1f)]
    // a negative size is an empty view, not a mirrored one
    [InlineData(1280, 720, 640, 360, -100, -100, 0.5f, 0.5f, 0, 0)]
    public void TheRectangleIsKeptAsAFractionOfTheScreenCutToIt(int sw, int sh, float x, float y, float w, float h,
        float vx, float vy, float vw, float vh)
    {
        Screen.Width = sw;
        Screen.Height = sh;
        var cam = NewCamera();
        cam.PixelRect = new Vector4(x, y, w, h);
        Assert.Equal(vx, cam.Viewport.X, 4);
        Assert.Equal(vy, cam.Viewport.Y, 4);
        Assert.Equal(vw, cam.Viewport.Z, 4);
        Assert.Equal(vh, cam.Viewport.W, 4);
    }

    [Fact]
    public void AnUnusableRectangleLeavesTheViewportAsItWas()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        var cam = NewCamera();
        cam.PixelRect = new Vector4(100, 100, 400, 300);
        var before = cam.Viewport;
        cam.PixelRect = new Vector4(float.NaN, 0, 10, 10);
        cam.PixelRect = new Vector4(0, 0, float.PositiveInfinity, 10);
        Assert.Equal(before, cam.Viewport);
    }

    [Fact]
    public void WhatIsStraightAheadLandsInTheMiddleOfTheRectangleAndFollowsAResize()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        var cam = NewCamera();
        cam.PixelRect = new Vector4(40, 100, 700, 560);
        var p = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(40 + 350, p.X, 2);
        Assert.Equal(100 + 280, p.Y, 2);
        // The aspect is the rectangle's: a point at the rectangle's right edge is where the field of view says.
        float half = MathF.Tan(cam.FieldOfView * MathF.PI / 360f) * 10f * 700f / 560f;
        Assert.Equal(740, cam.WorldToScreenPoint(new Vector3(half, 0, 10)).X, 1);
        var (_, dir) = cam.ScreenPointToRay(new Vector2(390, 380));
        Assert.Equal(1f, dir.Z, 4);

        Screen.Width = 2560;
        Screen.Height = 1440;
        var r = cam.PixelRect;
        Assert.Equal(80, r.X, 2);
        Assert.Equal(200, r.Y, 2);
        Assert.Equal(1400, r.Z, 2);
        Assert.Equal(1120, r.W, 2);
    }
}
