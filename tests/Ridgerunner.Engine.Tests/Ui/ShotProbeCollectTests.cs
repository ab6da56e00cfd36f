/*
 * Checks which rectangles ShotProbes.Collect reports for a laid-out interface and where they lie.
 * One test builds a visible button, an inactive one, one scrolled out of its list and a required
 * area, then collects after a frame. It goes on to hide, destroy and replace the area, collecting
 * again to follow its registration.
 */
using System.Numerics;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Engine.Tests.Ui;

/// <summary>The probes a screenshot gets from the interface laid out in its frame.</summary>
public class ShotProbeCollectTests : UiTest
{
    [Fact]
    public void Shown_buttons_the_focus_and_required_areas_are_probed_but_hidden_and_scrolled_ones_are_not()
    {
        var ok = MakeButton("Ok", new Vector2(0, 0), new Vector2(200, 80));
        var hidden = MakeButton("Hidden", new Vector2(300, 0));
        hidden.GameObject.SetActive(false);
        var list = UiFactory.CreateScrollView(Canvas.Transform, "List");
        list.GameObject.GetComponent<RectTransform>()!.Anchor(TextAnchor.UpperLeft, new Vector2(10, -10), new Vector2(300, 200));
        var inList = UiFactory.CreateButton(list.Content!.Transform, "Far", "Far");
        // An offset of 5000 px down puts this button far outside the 200 px list, although it is
        // active.
        inList.RectTransform.Anchor(TextAnchor.UpperLeft, new Vector2(0, -5000), new Vector2(100, 40));
        var view = Box(Canvas.Transform, "View", TextAnchor.LowerRight, new Vector2(-20, 20), new Vector2(400, 300));
        ShotProbes.RequireContent("CarView", view);
        EventSystem.Current!.SetSelectedGameObject(ok.GameObject);
        Ui.Frame();

        var probes = ShotProbes.Collect();
        Assert.Equal(new ShotProbes.Probe("screen", "", 0, 0, 1280, 720), probes[0]);
        // Single also proves that Hidden and Far were left out.
        var button = Assert.Single(probes, p => p.Kind == "button");
        Assert.EndsWith("/Ok", button.Name);
        // A 200 × 80 button centred on (640, 360) starts at (640 - 100, 360 - 40).
        Assert.Equal((540f, 320f, 200f, 80f), (button.X, button.Y, button.W, button.H));
        Assert.Equal(button with { Kind = "focus" }, Assert.Single(probes, p => p.Kind == "focus"));
        var a = Assert.Single(probes, p => p.Kind == "area");
        // The right edge is 1280 - 20 and the bottom 720 - 20, so a 400 × 300 box starts at (860,
        // 400). The name is the one given to RequireContent, not the object's.
        Assert.Equal(("CarView", 860f, 400f), (a.Name, a.X, a.Y));

        // Hidden, it is not probed; gone, it is forgotten.
        view.GameObject.SetActive(false);
        Assert.DoesNotContain(ShotProbes.Collect(), p => p.Kind == "area");
        EngineObject.Destroy(view.GameObject);
        Ui.Frame();
        var again = Box(Canvas.Transform, "View", TextAnchor.LowerRight, new Vector2(-20, 20), new Vector2(400, 300));
        ShotProbes.RequireContent("CarView", again);
        // The same name was required twice, so a leftover entry for the destroyed box would make
        // two.
        Assert.Single(ShotProbes.Collect(), p => p.Kind == "area");
    }
}
