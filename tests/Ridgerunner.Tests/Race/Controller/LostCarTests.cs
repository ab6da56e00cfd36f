using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Physics;

namespace Ridgerunner.Tests.Race.Controller;

/// <summary>Cars that leave the race world's ground, or are knocked out to nowhere, are held still and counted.</summary>
public sealed class LostCarTests : GameTest
{
    [Fact]
    public void A_car_that_falls_off_the_world_is_counted_once_and_held_and_a_restart_frees_it()
    {
        var h = RaceHarness.Load(new RaceSetup { Drivers = 3 });
        Assert.True(h.RunToRacing());
        var lost = h.Race.vehicles[0];
        var body = lost.GetComponent<Rigidbody>()!;
        // Beyond the three by three tiles of ground (±750 m) there is nothing to land on.
        var start = lost.Transform.Position;
        var p = new Vector3(900f, 0f, 20f);
        float ground = h.Race.TerrainManager!.GetHeight(p.X, p.Z);
        // Starts 48 m under the terrain height and moving down at 15 m/s, so half a second would
        // take it at least another 7.5 m down if nothing stopped it.
        body.Teleport(new Vector3(p.X, ground - 48f, p.Z), Quaternion.Identity, keepVelocity: false);
        body.Velocity = new Vector3(0f, -15f, 0f);
        h.RunSeconds(0.5f);
        // Sampled once the car should already be held; the next second must leave it within a
        // centimetre.
        var held = lost.Transform.Position;
        h.RunSeconds(1f);
        Assert.True(Vector3.Distance(held, lost.Transform.Position) < 0.01f, $"the lost car moved from {held} to {lost.Transform.Position}");
        Assert.True(lost.Transform.Position.Y > ground - 85f, "the lost car is not falling");
        // Ninety or so frames have passed below the ground by now, so a car added again on each
        // frame would fail the single-entry check.
        Assert.Same(lost, Assert.Single(h.Race.lostCars));
        Assert.Contains(Logs.Warnings, w => w.Contains("left the race world's ground"));

        h.Race.RestartGame();
        // A body left kinematic would ignore forces, and the car could not drive in the new race.
        Assert.False(body.IsKinematic);
        Assert.Equal(start.X, lost.Transform.Position.X, 1);
    }

    [Fact]
    public void A_knocked_out_car_sent_far_away_stays_where_it_was_put()
    {
        var h = RaceHarness.Load(new RaceSetup { Mode = GameMode.Knockout, Drivers = 3 });
        Assert.True(h.RunToRacing());
        var out1 = h.Race.vehicles[1];
        // The flag and the move both happen before the next frame, so the race never sees this car
        // out there while it still counts as a racer.
        out1.KnockedOut = true;
        out1.GetComponent<Rigidbody>()!.Teleport(new Vector3(10000f, 0f, 10000f), Quaternion.Identity, keepVelocity: false);
        h.RunSeconds(1f);
        // Free fall would take the car about 5 m down in this second, so a tolerance of 0.1 m
        // shows that it is held.
        Assert.True(Vector3.Distance(new Vector3(10000f, 0f, 10000f), out1.Transform.Position) < 0.1f, $"the knocked-out car is at {out1.Transform.Position}");
        Assert.Empty(h.Race.lostCars);
    }

    [Fact]
    public void The_test_drive_stands_in_for_a_race_so_its_car_sounds_and_raises_dust()
    {
        // The scene is loaded by name, so it has to be registered first.
        TestDriveScene.Register();
        SceneManager.LoadScene(TestDriveScene.SceneName);
        EngineLoop.Step(10);
        var race = Assert.IsType<TestDriveRace>(GameLogic.Instance);
        var car = EngineObject.FindObjectOfType<CarControl>()!;
        Assert.Same(car.GetComponent<DriverPlayer>(), race.PlayerVehicle);
        // Driver is the base type, so a second driver of another kind on the same car would be
        // found too.
        Assert.Single(car.GetComponents<Driver>());
        Assert.True(car.MotorSound.IsValid);
        Assert.True(car.IsPlayerCar);
        Assert.All(car.allWheels!, w => Assert.NotEmpty(w.particleSystems));
        Assert.True(InputManager.Instance!.controlEnabled);
    }
}
