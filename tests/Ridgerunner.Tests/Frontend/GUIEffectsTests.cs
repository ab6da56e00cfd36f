/*
 * Runs GUIEffects on a text label frame by frame and checks its fades, slides, rotations, random
 * choice and dismissal. Element builds the label and sets the effect's options before the first
 * frame, so the component starts with them in place. Steps then runs frames until the component's
 * own fade counter has moved on by the wanted amount, which ties the fade asserts to fade steps
 * and not to frames.
 */
using Ridgerunner.Engine;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Tests.Frontend;

public class GUIEffectsTests : GameTest
{
    private readonly UiDriver ui = new();
    private readonly Canvas canvas;

    public GUIEffectsTests()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        UiStyle.Install();
        canvas = UiFactory.CreateCanvas("Canvas");
    }

    private (GUIEffects Fx, Text Label) Element(Action<GUIEffects> set, int seed = 1)
    {
        var t = UiFactory.CreateText(canvas.Transform, "Label", "HELLO");
        t.RectTransform.Anchor(TextAnchor.MiddleCenter, new System.Numerics.Vector2(10, 20), new System.Numerics.Vector2(200, 50));
        var fx = t.GameObject.AddComponent<GUIEffects>();
        // A fixed seed makes the random choice repeatable, so a failing seed can be run again.
        fx.Random = new Rng(seed);
        set(fx);
        return (fx, t);
    }

    private void Steps(GUIEffects fx, int n)
    {
        // The target is relative to the current count, and zero or less runs no frame. The loop
        // ends only when the counter advances, so it needs an element whose fade is running.
        int target = (int)fx.tempFadeFrames + n;
        while (fx.tempFadeFrames < target) ui.Frame();
    }

    [Fact]
    public void TheDefaultFadeRisesInHundredthsOverTwoSecondsAndADelayHoldsItBack()
    {
        var (fx, label) = Element(f => f.isFade = true);
        ui.Frame();
        // Subtracting the steps already taken lands on step 50 whatever the first frame used up.
        // At 0.01 a step, alpha is then about a half.
        Steps(fx, 50 - (int)fx.tempFadeFrames);
        Assert.InRange(label.Color.A, 0.47f, 0.51f);
        // This reaches step 110, where an unchecked fade would be at 1.1, so the upper bound
        // proves that it stops at about 1.
        Steps(fx, 60);
        Assert.InRange(label.Color.A, 1f, 1.011f);

        var (late, lateLabel) = Element(f => { f.isFade = true; f.fadeDelay = 0.5f; });
        ui.Frame();
        // A hundred steps in two seconds are fifty a second, so a delay of 0.5 seconds lasts 25
        // steps. Alpha drops to 0 only then.
        Steps(late, 24 - (int)late.tempFadeFrames);
        Assert.Equal(1f, lateLabel.Color.A);   // untouched before step 25
        Steps(late, 1);
        Assert.Equal(0f, lateLabel.Color.A, 0.0001f);
    }

    [Fact]
    public void CommonValuesSpeedUpTheSlideButNotTheFadeStep()
    {
        var (fx, label) = Element(f => { f.isCommonParams = true; f.commonSpeed = 2f; f.isMoveFromLeft = true; f.isFade = true; f.fadeSpeed = 1f; });
        // Read before the first frame, because the slide moves the label away from this position
        // and must bring it back.
        var home = label.RectTransform.AnchoredPosition;
        ui.Frame();
        Assert.Equal(0.01f, fx.tempFadeAlphaAddition, 0.0001f);
        Assert.NotEqual(home, label.RectTransform.AnchoredPosition);
        ui.Frame(63);
        Assert.Equal(home.X, label.RectTransform.AnchoredPosition.X, 0.5f);
    }

    [Fact]
    public void TheRandomChoiceNeverFadesAndPicksExactlyOneEffect()
    {
        for (int seed = 0; seed < 60; seed++)
        {
            var (fx, _) = Element(f => f.isRandom = true, seed);
            ui.Frame();
            Assert.False(fx.isFade);
            int slides = new[] { fx.isMoveFromBottom, fx.isMoveFromLeft, fx.isMoveFromRight, fx.isMoveFromTop, fx.isMoveFromTopLeft,
                fx.isMoveFromTopRight, fx.isMoveFromBottomLeft, fx.isMoveFromBottomRight }.Count(b => b);
            int scales = (fx.isPopUp ? 1 : 0) + (fx.isReversePopUp ? 1 : 0);
            Assert.Equal(1, slides + scales + (fx.isRotation ? 1 : 0));
            if (fx.isRotation) Assert.True(fx.axisX || fx.axisY || fx.axisZ);
            EngineObject.Destroy(fx.GameObject);
        }
    }

    [Fact]
    public void ARotationWithoutAnAxisTurnsAboutAllThreeAndSaysSo()
    {
        EngineLoop.RethrowExceptions = false;
        var (fx, _) = Element(f => { f.isRotation = true; f.flipsPerRotation = 2; });
        ui.Frame();
        // Two flips per rotation are applied to X, Y and Z alike, since no axis was chosen.
        Assert.Equal(new System.Numerics.Vector3(2, 2, 2), fx.rotationVector);
        Assert.Single(Logs.Errors, e => e == GUIEffects.NoAxisError);
    }

    [Fact]
    public void ThreeSeparateTurnsCountOneAndTwoBetweenThem()
    {
        var (fx, _) = Element(f => { f.isRotation = true; f.axisZ = true; f.numberOfRotations = 3; f.rotationSpeed = 4f; f.isBounceBackRotation = false; });
        // Allows 60 frames for each of the three turns. The running count is logged between turns,
        // hence the messages 1 and 2.
        ui.Frame(60 * 3);
        Assert.Equal(3, fx.tempNumberOfRotations);
        Assert.Contains("1", Logs.Messages);
        Assert.Contains("2", Logs.Messages);
    }

    [Fact]
    public void DismissingWithDestroySetRemovesTheElementAfterItsSlide()
    {
        var (fx, label) = Element(f => { f.isMoveFromBottom = true; f.positionEffectSpeed = 4f; f.isDestroyOnDismiss = true; });
        ui.Frame(40);
        fx.DismissNow();
        // Twenty frames after the dismissal the element must still exist, as its slide out comes
        // first; after twenty more it must be gone.
        ui.Frame(20);
        Assert.True(EngineObject.Alive(label.GameObject));
        ui.Frame(20);
        Assert.False(EngineObject.Alive(label.GameObject));
    }
}
