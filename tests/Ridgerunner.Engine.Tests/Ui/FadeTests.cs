/*
 * Fades a canvas with a linear one-second tween and checks that an Image on a child object
 * follows: about half transparent after 0.55 s, fully transparent once the full second has passed.
 */
using Ridgerunner.Engine.Tweening;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Engine.Tests.Ui;

public class FadeTests : EngineTest
{
    [Fact]
    public void FadingAPanelFadesItsGraphicsThroughTheTweenLayer()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(canvas.Transform, false);
        var image = panel.AddComponent<Image>();
        Tween.FadeTo(canvas, 0f, 1f).SetEase(EaseType.Linear);
        EngineLoop.RunFor(0.55f, 0.05f);
        Assert.InRange(image.Alpha, 0.4f, 0.6f);
        EngineLoop.RunFor(0.6f, 0.05f);
        Assert.Equal(0f, image.Alpha, 3);
    }
}
