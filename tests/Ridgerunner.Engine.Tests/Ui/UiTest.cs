/*
 * Gives interface tests a known screen, a canvas and short ways to build elements and read back
 * what was drawn. The constructor fixes the screen size before creating the canvas, and Dispose
 * restores it before the base class cleans up.
 */
using System.Numerics;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Engine.Tests.Ui;

/// <summary>A fresh engine with a 1280 × 720 screen, a canvas and a driver that plays the player.</summary>
public abstract class UiTest : EngineTest
{
    /// <summary>
    /// Field initialisers run before the EngineTest constructor, so the driver exists first; the
    /// canvas has to wait for the constructor body.
    /// </summary>
    protected readonly UiDriver Ui = new();
    protected Canvas Canvas = null!;

    protected UiTest()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        Canvas = UiFactory.CreateCanvas();
    }

    public override void Dispose()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        base.Dispose();
    }

    protected static RectTransform Box(Transform parent, string name, TextAnchor at, Vector2 offset, Vector2 size)
    {
        var rt = UiFactory.CreateUiObject(name, parent);
        rt.Anchor(at, offset, size);
        return rt;
    }

    /// <summary>
    /// The name doubles as the label, and a positive y offset moves the button up.
    /// </summary>
    protected Button MakeButton(string name, Vector2 offset, Vector2? size = null, Transform? parent = null)
    {
        var b = UiFactory.CreateButton(parent ?? Canvas.Transform, name, name);
        b.RectTransform.Anchor(TextAnchor.MiddleCenter, offset, size ?? new Vector2(200, 80));
        return b;
    }

    /// <summary>Screen rectangle (pixels, y down) an element is drawn in.</summary>
    protected static (float X, float Y, float W, float H) ScreenRect(RectTransform rt)
    {
        // Applies pending layout, so the rectangle is current without a frame.
        Canvas.ForceUpdateCanvases();
        return rt.ScreenQuad.Bounds;
    }

    /// <summary>
    /// The filter runs when enumerated, so use the result before the next frame.
    /// </summary>
    protected static IEnumerable<Draw2DCommand> Drawn(Draw2DKind kind) => Overlay.LastFrame.Where(c => c.Kind == kind);
}
