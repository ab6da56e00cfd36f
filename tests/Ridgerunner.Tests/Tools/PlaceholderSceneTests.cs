/*
 * Loads the title scene and checks that its car is a show model that turns on the spot for three
 * seconds, neither falling nor rolling, without logging a warning or an error.
 */
using Ridgerunner.Engine;

namespace Ridgerunner.Tests.Tools;

public sealed class PlaceholderSceneTests : GameTest
{
    [Fact]
    public void The_title_turns_a_real_cars_show_model_that_stays_on_the_ground()
    {
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.Placeholder);
        EngineLoop.Tick(1f / 60f);
        var car = EngineObject.FindObjectsOfType<CarControl>().Single();
        Assert.True(car.previewMode, "the garage's show model, not a driving car");
        Assert.Equal("Spieler Buggy", car.Name);
        var start = car.Transform.Position;
        var heading = car.Transform.Forward;

        EngineLoop.RunFor(3f, 1f / 60f);
        Assert.True(System.Numerics.Vector3.Distance(start, car.Transform.Position) < 0.01f, "it does not fall or roll away");
        // A dot product of 0.999 is an angle of about 2.6 degrees, so the car must have turned
        // further than that.
        Assert.True(System.Numerics.Vector3.Dot(heading, car.Transform.Forward) < 0.999f, "the turntable turns it");
        Assert.DoesNotContain(Logs.Entries, e => e.Level >= LogLevel.Warning);
    }
}
