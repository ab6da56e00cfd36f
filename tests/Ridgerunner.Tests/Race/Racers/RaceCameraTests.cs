/*
 * Checks the race camera that each car template carries, first on the bare templates and then in a
 * loaded race, where the player's camera must have found its hood and roof points.
 */
using Ridgerunner.Engine;

namespace Ridgerunner.Tests.Race.Racers;

/// <summary>Every race car carries its race camera, switched off until the race shows it on the player's car.</summary>
public sealed class RaceCameraTests : GameTest
{
    [Fact]
    public void Every_car_template_has_an_inactive_race_camera_child_and_the_show_models_none()
    {
        CarTemplates.RegisterAll();
        foreach (var path in CarTemplates.Paths)
        {
            var car = Templates.Instantiate(path)!;
            // The child is found although it is inactive, so its presence and its switched-off
            // state are checked separately.
            var child = car.Transform.Find(CarTemplates.CameraChild);
            Assert.NotNull(child);
            Assert.False(child!.GameObject.ActiveSelf, path);
            Assert.NotNull(child.GetComponent<CarCamera>());
            var show = Templates.Instantiate(CarTemplates.ShowPath(path))!;
            // Inactive objects are searched too, or a switched-off camera on a show model would go
            // unnoticed.
            Assert.Null(show.GetComponentInChildren<CarCamera>(includeInactive: true));
        }
    }

    [Fact]
    public void The_players_race_camera_finds_the_hood_and_roof_views_of_its_car()
    {
        var h = RaceHarness.Load(new RaceSetup { Drivers = 2 });
        var cam = h.Race.carCamera!;
        Assert.NotNull(cam.hoodCam);
        Assert.NotNull(cam.roofCam);
        Assert.Same(h.Player.Transform, cam.hoodCam!.Parent);
        // RaceSetup starts the camera in Chase, so two changes lead to Hood and then Roof, and the
        // last choice is stored in the profile.
        h.Race.OnCameraChange();
        Assert.Equal(CameraType.Hood, cam.Type);
        h.Race.OnCameraChange();
        Assert.Equal(CameraType.Roof, cam.Type);
        Assert.Equal(CameraType.Roof, PlayerProfile.Instance.LastCamera);
    }
}
