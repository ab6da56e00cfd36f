/*
 * Guards the tables that map window keys and buttons to the game's own, so that a newly added key
 * or button without a table entry, or one entered twice, fails here.
 */
using Ridgerunner.Engine.Backend;

namespace Ridgerunner.Engine.Tests.Backend;

/// <summary>The window's input tables, checked without opening a window.</summary>
public class RaylibInputTests
{
    [Fact]
    public void EveryKeyTheGameCanReadIsFedFromExactlyOneWindowKey()
    {
        var codes = RaylibInput.Keys.Select(k => k.code).ToList();
        var all = Enum.GetValues<KeyCode>().Where(k => k is not KeyCode.None and not KeyCode.Count);
        // Together these give a one-to-one table: no game key is left out, no game key is
        // repeated, and no window key feeds two game keys.
        Assert.Empty(all.Except(codes));
        Assert.Equal(codes.Count, codes.Distinct().Count());
        Assert.Equal(RaylibInput.Keys.Length, RaylibInput.Keys.Select(k => k.key).Distinct().Count());
    }

    [Fact]
    public void EveryGamepadButtonHasItsOwnWindowButton()
    {
        Assert.Equal((int)GamepadButton.Count, RaylibInput.Buttons.Length);
        Assert.Equal(RaylibInput.Buttons.Length, RaylibInput.Buttons.Distinct().Count());
    }
}
