/*
 * Covers how the control scheme is chosen, stored and changed. Tests set the stored value or the
 * profile, act, and then use Restarted to check what a new process would load. Two paths lead to
 * the touch arrows, resetting the controls and opening the how-to-play page, and both must move
 * the gyro and wheel schemes to TouchAll while leaving Keyboard and Controller alone.
 */
using Ridgerunner.Engine;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Tests.Core;

/// <summary>The keyboard is the desktop's default scheme; a chosen scheme is kept, and the paths that put a player on the touch arrows pass over keyboard and pad players.</summary>
public class DesktopSchemeTests : GameTest
{
    /// <summary>
    /// The reset drops the profile object but keeps the stored settings, so Instance is rebuilt
    /// from what was saved; unsaved changes are lost.
    /// </summary>
    private static PlayerProfile Restarted()
    {
        EngineLoop.Reset();
        return PlayerProfile.Instance;
    }

    [Fact]
    public void A_fresh_profile_drives_with_the_keyboard_and_keeps_it_after_a_save()
    {
        Assert.False(Prefs.HasKey("InputType"));
        var p = PlayerProfile.Instance;
        Assert.Equal(InputType.Keyboard, p.InputType);
        p.Save();
        // The -1 fallback keeps a key that was never written from passing as the scheme numbered
        // 0.
        Assert.Equal((int)InputType.Keyboard, Prefs.GetInt("InputType", -1));
        Assert.Equal(InputType.Keyboard, Restarted().InputType);
    }

    [Theory]
    [InlineData(InputType.TouchAll)]
    [InlineData(InputType.GyroTouchGas)]
    [InlineData(InputType.WheelTouchGas)]
    [InlineData(InputType.Controller)]
    [InlineData(InputType.Keyboard)]
    public void A_stored_scheme_is_kept_touch_ones_included(InputType stored)
    {
        // Stored before the first access to Instance, since a profile that already exists would
        // not show the value being loaded.
        Prefs.SetInt("InputType", (int)stored);
        Assert.Equal(stored, PlayerProfile.Instance.InputType);
    }

    public enum TouchPath { ResetControls, HowToPlayPage }

    [Theory]
    [InlineData(TouchPath.ResetControls, InputType.Keyboard, InputType.Keyboard)]
    [InlineData(TouchPath.ResetControls, InputType.Controller, InputType.Controller)]
    [InlineData(TouchPath.ResetControls, InputType.GyroTouchGas, InputType.TouchAll)]
    [InlineData(TouchPath.ResetControls, InputType.WheelTouchGas, InputType.TouchAll)]
    [InlineData(TouchPath.HowToPlayPage, InputType.Keyboard, InputType.Keyboard)]
    [InlineData(TouchPath.HowToPlayPage, InputType.Controller, InputType.Controller)]
    [InlineData(TouchPath.HowToPlayPage, InputType.GyroTouchGas, InputType.TouchAll)]
    [InlineData(TouchPath.HowToPlayPage, InputType.WheelTouchGas, InputType.TouchAll)]
    [InlineData(TouchPath.HowToPlayPage, InputType.TouchAll, InputType.TouchAll)]
    public void Paths_to_the_touch_arrows_leave_a_keyboard_or_pad_player_on_their_scheme(TouchPath path, InputType before, InputType after)
    {
        var p = PlayerProfile.Instance;
        p.InputType = before;
        // Starts as true so that the how-to-play page visibly clears it, which it must do even for
        // players whose scheme stays the same.
        p.FlipControls = true;
        if (path == TouchPath.ResetControls) p.ResetControls();
        else new GameObject("Loading").AddComponent<Loading>().ShowHowToPlay();
        Assert.Equal(after, p.InputType);
        if (path == TouchPath.HowToPlayPage) Assert.False(p.FlipControls);
        // Saving and restarting shows that the resulting scheme is stored, not just held by the
        // live profile.
        p.Save();
        Assert.Equal(after, Restarted().InputType);
    }
}
