/*
 * Checks keyframe clips on a UI label: playing them by name, through triggers and by setting the
 * time directly. Every test gets the same label and three clips from Make, then compares the
 * animated transform, position or alpha with values worked out by linear interpolation between
 * keys. Playing a clip or setting its time applies the pose at once, while normal playback
 * advances with the frames run by the Ui driver.
 */
using System.Numerics;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Engine.Tests.Ui;

public class AnimatorTests : UiTest
{
    /// <summary>
    /// The label sits at X 10 so that a test can tell whether a clip that animates only Y leaves X
    /// alone. The clips are linear, which keeps the values between keys easy to work out.
    /// </summary>
    private UiAnimator Make(out RectTransform rt)
    {
        var label = UiFactory.CreateText(Canvas.Transform, "Coins", "120");
        rt = label.RectTransform;
        rt.Anchor(TextAnchor.MiddleCenter, new Vector2(10, 0), new Vector2(200, 60));
        var anim = label.GameObject.AddComponent<UiAnimator>();
        anim.AddClip(new UiAnimationClip("Change") { Linear = true }
            .Key(AnimatedProperty.ScaleX, 0f, 1f).Key(AnimatedProperty.ScaleX, 0.2f, 1.4f).Key(AnimatedProperty.ScaleX, 0.4f, 1f)
            .Key(AnimatedProperty.ScaleY, 0f, 1f).Key(AnimatedProperty.ScaleY, 0.2f, 1.4f).Key(AnimatedProperty.ScaleY, 0.4f, 1f));
        anim.AddClip(new UiAnimationClip("fadeinstart") { Linear = true }
            .Key(AnimatedProperty.Alpha, 0f, 0f).Key(AnimatedProperty.Alpha, 1f, 1f)
            .Key(AnimatedProperty.PositionY, 0f, -100f).Key(AnimatedProperty.PositionY, 1f, 0f));
        anim.AddClip(new UiAnimationClip("Spin", ClipWrap.Loop) { Linear = true }
            .Key(AnimatedProperty.RotationZ, 0f, 0f).Key(AnimatedProperty.RotationZ, 1f, 360f));
        return anim;
    }

    [Fact]
    public void AClipPlaysByNameFromItsStartAndHoldsItsLastFrame()
    {
        var anim = Make(out var rt);
        anim.Play("Change");
        // The peak key is at 0.2 s, so one frame of 0.1 s is halfway from 1 to 1.4, giving 1.2,
        // and the second reaches 1.4.
        Ui.FrameTime = 0.1f;
        Ui.Frame();
        Assert.Equal(1.2f, rt.Transform.LocalScale.X, 3);
        Ui.Frame();
        Assert.Equal(1.4f, rt.Transform.LocalScale.Y, 3);
        Ui.Frame(5);
        Assert.Equal(1f, rt.Transform.LocalScale.X, 3);
        Assert.False(anim.IsPlaying);
        Assert.Equal(1f, anim.NormalizedTime, 3);
        // The second argument is a fraction of the clip: 0.5 of 0.4 s is the peak at 0.2 s. No
        // frame is run, so Play itself must apply the pose.
        anim.Play("Change", 0.5f);
        Assert.Equal(1.4f, rt.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void TriggersPlayTheirClipAndStateTimeCanBeSet()
    {
        var anim = Make(out var rt);
        // No trigger is mapped yet, so the name is taken as that of the clip.
        anim.SetTrigger("fadeinstart");
        Assert.Equal(-100f, rt.AnchoredPosition.Y, 3);
        anim.Time = 0.25f;
        Assert.Equal(-75f, rt.AnchoredPosition.Y, 3);
        Assert.Equal(10f, rt.AnchoredPosition.X, 3);
        Assert.Equal(0.25f, rt.GetComponent<CanvasGroup>()!.Alpha, 3);

        anim.MapTrigger("go", "Spin");
        anim.SetTrigger("go");
        // For a looping clip whole rounds are dropped: 1.25 becomes 0.25 of 360 degrees, which is
        // 90.
        anim.NormalizedTime = 1.25f;
        Assert.Equal(90f, rt.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void AnUnknownClipIsLoggedOnceAndChangesNothing()
    {
        var anim = Make(out var rt);
        Assert.False(anim.Play("Missing"));
        Assert.False(anim.SetTrigger("Missing"));
        Assert.Null(anim.CurrentClip);
        // Both failed calls name the same clip, but only one warning may be written.
        Assert.Single(Logs.Warnings, m => m.Contains("Missing"));
        Ui.Frame();
        Assert.Equal(Vector3.One, rt.Transform.LocalScale);
    }
}
