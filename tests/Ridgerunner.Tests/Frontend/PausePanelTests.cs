using Ridgerunner.Engine;
using Ridgerunner.Tests.Race;

namespace Ridgerunner.Tests.Frontend;

public sealed class PausePanelTests : GameTest
{
    [Fact]
    public void The_pause_slider_sets_the_level_and_gives_the_players_car_its_factor_at_once()
    {
        var h = RaceHarness.Load(new RaceSetup { Drivers = 1, BrakeOnSteer = 1 });
        Assert.True(h.RunToRacing());
        h.Race.OnPause(true);
        h.Tick();
        var pause = h.Race.PausePanel!.GameObject.GetComponent<PausePanel>()!;
        Assert.Equal(1f, pause.steeringBrake!.Value);

        pause.steeringBrake.Value = 2f;
        Assert.Equal(2, PlayerProfile.Instance.BrakeOnSteer);
        Assert.Equal(1.32f, h.Player.CarController!.brakeOnSteer, 4);
        pause.steeringBrake.Value = 0f;
        Assert.Equal(0f, h.Player.CarController!.brakeOnSteer);

        pause.MusicSlider!.Value = 0.4f;
        Assert.Equal(0.4f, PlayerProfile.Instance.MusicVolume);
        Assert.False(Ridgerunner.Engine.Storage.Prefs.HasKey("MusicVolume"));   // the pause settings never save
    }
}
