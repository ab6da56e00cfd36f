/*
 * Checks who receives a press of the back key: handlers registered with a priority are asked
 * first, and components that poll the key in Update get it only if no handler took it. Handlers
 * log their name when asked, so the tests can compare the order of asking as well as the result.
 */
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Engine.Tests.Ui;

public class BackKeyTests : UiTest
{
    private sealed class Owner : Component { }

    /// <summary>
    /// Stands for a component that polls the key itself. TryConsume both asks for and takes the
    /// press, so a later caller in the same frame gets false.
    /// </summary>
    private sealed class SelfHandler : Component
    {
        public int Handled;
        protected override void Update() { if (BackKey.TryConsume()) Handled++; }
    }

    /// <summary>
    /// Higher priority is asked first, equal priorities newest first, and asking stops at the first
    /// handler that returns true. In the last row b (50) declines, c (10) takes the key and a (5)
    /// is not asked.
    /// </summary>
    [Theory]
    // handlers as "name:priority:consumes", registered in this order; the expected list of those asked
    [InlineData("menu:0:y|popup:1000:y", "popup")]
    [InlineData("popup:1000:n|menu:0:y", "popup,menu")]
    [InlineData("a:100:y|b:100:y", "b")]
    [InlineData("a:100:n|b:100:n|c:0:n", "b,a,c")]
    [InlineData("a:5:y|b:50:n|c:10:y", "b,c")]
    public void TheBackKeyGoesToOneHandlerByPriority(string setup, string expected)
    {
        var asked = new List<string>();
        var menu = new GameObject("Menu").AddComponent<SelfHandler>();
        foreach (var spec in setup.Split('|'))
        {
            var p = spec.Split(':');
            BackKey.Register(() => { asked.Add(p[0]); return p[2] == "y"; }, int.Parse(p[1]));
        }
        Ui.PressBack();
        Assert.Equal(expected, string.Join(",", asked));
        // A component reading the key itself in Update only gets it when no handler took it.
        bool consumed = setup.Split('|').Any(s => s.EndsWith(":y"));
        Assert.Equal(consumed ? 0 : 1, menu.Handled);
    }

    [Fact]
    public void HandlersOfInactiveOwnersAreSkippedAndDisposedOnesRemoved()
    {
        var asked = new List<string>();
        var panel = new GameObject("Panel");
        var owner = panel.AddComponent<Owner>();
        // Passing an owner ties the handler to that object's active state. It is only skipped
        // while inactive, not removed, so the second press reaches it again.
        BackKey.Register(() => { asked.Add("panel"); return true; }, 100, owner);
        var gone = BackKey.Register(() => { asked.Add("gone"); return true; }, 200);
        BackKey.Register(() => { asked.Add("menu"); return true; }, 0);
        gone.Dispose();
        panel.SetActive(false);
        Ui.PressBack();
        panel.SetActive(true);
        Ui.PressBack();
        Assert.Equal(new[] { "menu", "panel" }, asked);
    }

    [Fact]
    public void SelfHandlingComponentsSeeAKeyAlreadyTaken()
    {
        var self = new GameObject("Menu").AddComponent<SelfHandler>();
        var popupOpen = true;
        BackKey.Register(() => popupOpen, BackKey.ModalPriority);
        Ui.PressBack();
        Assert.Equal(0, self.Handled);
        popupOpen = false;
        Ui.PressBack();
        Assert.Equal(1, self.Handled);
        // A press lasts for one frame, so further frames must not count it again.
        Ui.Frame(3);
        Assert.Equal(1, self.Handled);
    }

    [Fact]
    public void TwoSelfHandlersInOneFrameActOnce()
    {
        var a = new GameObject("A").AddComponent<SelfHandler>();
        var b = new GameObject("B").AddComponent<SelfHandler>();
        Ui.PressBack();
        // Only the sum is checked, since which of the two updates first does not matter here.
        Assert.Equal(1, a.Handled + b.Handled);
    }
}
