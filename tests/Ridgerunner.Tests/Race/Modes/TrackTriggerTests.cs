/*
 * Sends real bodies through the trigger volumes of the checkpoints, the gate and the items, so
 * that collision, racer lookup and the repeat filter are tested along with the mode. The pattern
 * is to park the cars, which makes them kinematic, free the one needed, and drive it through with
 * ModeRig. LapRace adds a recorder to the checkpoints, and the other tests read the score.
 */
using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Physics;

namespace Ridgerunner.Tests.Race.Modes;

/// <summary>Checkpoints, the gate and the items through the real trigger physics: who counts, when, and how often.</summary>
public sealed class TrackTriggerTests : GameTest
{
    /// <summary>
    /// Returns before the race is running, so a test can try the countdown first. The recorder is
    /// added beside the handlers already there and sees just the touches that the trigger lets
    /// through.
    /// </summary>
    private static (RaceHarness h, GameModeCircuitRace mode, List<(CheckPoint cp, Driver d)> hits) LapRace(int drivers = 2)
    {
        var h = RaceHarness.Load(new RaceSetup { Drivers = drivers, Mode = GameMode.Race });
        h.Tick();
        var mode = ModeRig.Mode<GameModeCircuitRace>(h);
        var hits = new List<(CheckPoint, Driver)>();
        foreach (var cp in mode.Checkpoints) cp.checkpointHandler += (m, d) => hits.Add((m, d));
        return (h, mode, hits);
    }

    [Fact]
    public void A_car_driven_through_a_checkpoint_counts_once_for_all_its_colliders_and_back_again_is_a_repeat()
    {
        var (h, mode, hits) = LapRace();
        Assert.True(h.RunToRacing());
        ModeRig.ParkAll(h);
        var car = h.Player;
        // With a single collider the count of one below would prove nothing about several
        // colliders entering together.
        Assert.True(car.GetComponents<Collider>().Length >= 2);
        ModeRig.Free(car);
        var cp0 = mode.Checkpoints[0];

        ModeRig.DriveThrough(h, car, cp0.Transform);
        Assert.Equal(new[] { (cp0, (Driver)car) }, hits);
        Assert.Equal(cp0.Transform, car.lastGate);
        Assert.Equal(car, cp0.LastDriver);
        Assert.DoesNotContain(Logs.Messages, m => m.EndsWith(" hit the gate again"));

        // Straight through the same line again: the trigger drops it and says so once.
        ModeRig.DriveThrough(h, car, cp0.Transform);
        Assert.Single(hits);
        Assert.Single(Logs.Messages, m => m == car.Name + " hit the gate again");

        // Another checkpoint in between and the first counts again.
        ModeRig.DriveThrough(h, car, mode.Checkpoints[1].Transform);
        ModeRig.DriveThrough(h, car, cp0.Transform);
        // One first pass, a dropped repeat, the other checkpoint and the first again: 1 + 0 + 1 +
        // 1 = 3.
        Assert.Equal(3, hits.Count);
    }

    [Fact]
    public void Checkpoint_touches_count_only_while_racing_and_two_racers_each_count()
    {
        var (h, mode, hits) = LapRace(drivers: 3);
        var cp = mode.Checkpoints[0];
        ModeRig.ParkAll(h);
        var a = h.Cars[0];
        var b = h.Cars[1];
        ModeRig.Free(a);
        ModeRig.DriveThrough(h, a, cp.Transform);   // the countdown
        Assert.Equal(GameState.Starting, h.Race.GameState);
        Assert.Empty(hits);
        // A touch during the countdown must not be remembered either, or the same car's first real
        // pass below would be dropped as a repeat.
        Assert.Null(a.lastGate);

        Assert.True(h.RunToRacing());
        ModeRig.DriveThrough(h, a, cp.Transform);
        ModeRig.Free(b);
        ModeRig.DriveThrough(h, b, cp.Transform);
        Assert.Equal(new[] { a, b }, hits.Select(x => x.d));

        h.Race.GameOver();
        // Uses a checkpoint this car has not touched, so it is the ended race and not the repeat
        // filter that keeps the count at 2.
        ModeRig.DriveThrough(h, a, mode.Checkpoints[1].Transform);
        Assert.Equal(2, hits.Count);
    }

    /// <summary>
    /// Racers are found by a number in the object's name. These are a word, a broken number, a
    /// negative, an index beyond the two cars and a number with a leading space.
    /// </summary>
    [Theory]
    [InlineData("Crate")]
    [InlineData("0x")]
    [InlineData("-1")]
    [InlineData("99")]
    [InlineData(" 1")]
    public void Things_that_are_no_racer_are_dropped_with_a_log_line_by_every_trigger(string name)
    {
        var h = RaceHarness.Load(new RaceSetup { Drivers = 2, Mode = GameMode.Collector, Checkpoints = 5 });
        Assert.True(h.RunToRacing());
        ModeRig.ParkAll(h);
        var collector = ModeRig.Mode<GameModeCollector>(h);
        var item = collector.collectibles[0];
        int score = h.Cars.Sum(c => c.Score);
        var crate = ModeRig.Crate(name);
        var body = crate.GetComponent<Rigidbody>()!;
        body.Teleport(item.Transform.Position + new Vector3(0f, TrackTemplates.TokenHeight, 0f), Quaternion.Identity, keepVelocity: false);
        h.RunSeconds(0.2f);
        Assert.Equal(score, h.Cars.Sum(c => c.Score));
        Assert.Contains(Logs.Messages, m => m.Contains($"'{name}' is no racer"));
        // A name may still parse, as a large number can, so the index also has to be checked
        // against the number of cars.
        Assert.False(TriggerArrivals.RacerIndex(name, out int i) && i < h.Cars.Count);
    }

    [Fact]
    public void Two_cars_entering_the_gate_in_the_same_step_take_one_gate()
    {
        var h = RaceHarness.Load(new RaceSetup { Drivers = 3, Mode = GameMode.Jam, Checkpoints = 5 });
        Assert.True(h.RunToRacing());
        ModeRig.ParkAll(h);
        var jam = ModeRig.Mode<GameModeJam>(h);
        var gate = jam.gate!;
        var a = h.Cars[0];
        var b = h.Cars[1];
        var g = gate.Transform;
        var right = g.Right;
        ModeRig.Free(a);
        ModeRig.Free(b);
        ModeRig.Launch(a, g);
        ModeRig.Launch(b, g);
        // Side by side, three metres either side of the gate's middle.
        a.GetComponent<Rigidbody>()!.Teleport(a.Transform.Position - right * 3f, a.Transform.Rotation, keepVelocity: true);
        b.GetComponent<Rigidbody>()!.Teleport(b.Transform.Position + right * 3f, b.Transform.Rotation, keepVelocity: true);
        h.RunSeconds(0.6f);
        // Either car may win the gate, so the sum is checked and not a particular driver.
        Assert.Equal(1, a.Score + b.Score);
        Assert.Equal(1, jam.currentGate);
    }

    /// <summary>
    /// Unlike a checkpoint, the gate must accept the same racer several times running, since it
    /// moves after each hit and there is no other gate to touch in between.
    /// </summary>
    [Fact]
    public void In_the_gate_hunter_the_same_racer_scores_every_gate_it_takes()
    {
        var h = RaceHarness.Load(new RaceSetup { Drivers = 2, Mode = GameMode.Jam, Checkpoints = 5 });
        Assert.True(h.RunToRacing());
        ModeRig.ParkAll(h);
        var jam = ModeRig.Mode<GameModeJam>(h);
        var car = h.Cars[0];
        ModeRig.Free(car);
        for (int k = 1; k <= 3; k++)
        {
            var before = jam.gate!.Transform.Position;
            ModeRig.DriveThrough(h, car, jam.gate.Transform);
            Assert.Equal(k, car.Score);
            Assert.NotEqual(before, jam.gate.Transform.Position);
        }
    }

    [Fact]
    public void An_item_spins_and_a_car_through_it_scores_once_and_releases_its_claim()
    {
        var h = RaceHarness.Load(new RaceSetup { Drivers = 2, Mode = GameMode.Collector, Checkpoints = 5 });
        Assert.True(h.RunToRacing());
        ModeRig.ParkAll(h);
        var collector = ModeRig.Mode<GameModeCollector>(h);
        var item = collector.collectibles[3];
        var token = item.token!.Transform;
        var r0 = token.Rotation;
        h.RunSeconds(0.5f);
        // About 90 degrees in half a second, a spin of 180 degrees a second, with 5 degrees
        // allowed for the step size.
        Assert.InRange(Mathx.Angle(token.Rotation, r0), 85f, 95f);

        var car = h.Cars[1];
        // The claim belongs to another racer than the one driving through, so it must be released
        // whoever takes the item.
        item.nearestAI = h.Cars[0];
        var was = item.Transform.Position;
        ModeRig.Free(car);
        ModeRig.DriveThrough(h, car, item.Transform);
        Assert.Equal(1, car.Score);
        Assert.Null(item.nearestAI);
        Assert.NotEqual(was, item.Transform.Position);
    }
}
