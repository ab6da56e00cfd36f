/*
 * Plays out the gate hunter, the collector and free ride by calling the modes' hit handlers and
 * placement methods directly, so each pickup falls at a chosen moment. Running brings a gate
 * hunter or collector race to the racing state, parks the cars and records the voice lines said
 * from then on. Ring and Spot build substitute placement spots, which a test assigns to the mode's
 * checkpoints before asking for a new placement. The free ride tests load their own race and leave
 * the cars unparked, since a destination is reached by position and noticed on a tick.
 */
using System.Numerics;
using Ridgerunner.Engine;

namespace Ridgerunner.Tests.Race.Modes;

/// <summary>The gate hunter, the collector and free ride, scripted over whole races.</summary>
public sealed class ScoreModeTests : GameTest
{
    /// <summary>
    /// The target goes in as Checkpoints and comes out as the score to reach. Cars are parked after
    /// the countdown so that no stray pickup adds to a score, and the listener is attached last, so
    /// countdown lines are not recorded. The returned list keeps growing as the race goes on.
    /// </summary>
    private static (RaceHarness h, List<(eVoices Line, float Lag)> lines) Running(GameMode mode, int target, int drivers = 3, int seed = 1)
    {
        var h = RaceHarness.Load(new RaceSetup { Mode = mode, Checkpoints = target, Drivers = drivers, Seed = seed });
        Assert.True(h.RunToRacing());
        ModeRig.ParkAll(h);
        var lines = new List<(eVoices, float)>();
        h.Race.Voices!.PlayRequested += (l, lag) => lines.Add((l, lag));
        return (h, lines);
    }

    /// <summary>
    /// The player's gate may be answered by one of several lines, so the test checks membership of
    /// this set and not a fixed line.
    /// </summary>
    private static readonly eVoices[] GateLines =
        { eVoices.Gate_Won, eVoices.Great, eVoices.Cool, eVoices.Awesome, eVoices.Waoh, eVoices.Proceed_To_Another_Gate };

    /// <summary>
    /// The touches are one by the rival, then three by the player. The player's third reaches the
    /// target of 3, which ends the race instead of moving the gate on.
    /// </summary>
    [Fact]
    public void The_gate_hunter_to_three_ends_on_the_third_gate_which_stays_put_and_the_player_hears_game_over()
    {
        var (h, lines) = Running(GameMode.Jam, 3);
        var jam = ModeRig.Mode<GameModeJam>(h);
        Assert.Equal(3, GameSettings.Instance.targetScore);
        Assert.All(h.Cars, c => Assert.Equal(jam.gate!.Transform, c.Target));
        var p = h.Player;
        var ai = h.Cars[0];

        // The position is copied before the hit, because the handler itself moves the gate.
        var at = jam.gate!.Transform.Position;
        jam.OnVehicleHitGateTrigger(jam.gate, ai);
        Assert.NotEqual(at, jam.gate.Transform.Position);
        Assert.Empty(lines);                       // a rival's gate: no line for the player
        jam.OnVehicleHitGateTrigger(jam.gate, p);
        Assert.Single(lines);
        Assert.Contains(lines[0].Line, GateLines);
        jam.OnVehicleHitGateTrigger(jam.gate, p);
        Assert.True(p.lastPickupTime > 0f);
        h.Tick();
        // Read again here, since the earlier hits have moved the gate; the winning touch must
        // leave it at this place.
        at = jam.gate.Transform.Position;
        jam.OnVehicleHitGateTrigger(jam.gate, p);
        Assert.Equal(3, p.Score);
        Assert.Equal(at, jam.gate.Transform.Position);
        Assert.Equal((eVoices.Game_Over, 0.1f), lines[^1]);
        // Two gate lines and the game over line: the winning gate gets no praise of its own.
        Assert.Equal(3, lines.Count);
        Assert.Equal(GameState.Ending, h.Race.GameState);
        Assert.All(h.Cars, c => Assert.False(c.isRacing));
        // The count runs over the gates of all racers: one by the rival and three by the player
        // make 4.
        Assert.Equal(4, jam.currentGate);
        h.Tick();
        Assert.Equal(p, h.Race.Positions![0].Key);
    }

    /// <summary>
    /// The spots ahead lie at z &gt; 0 and the parked rivals at z = -240, so the player's own
    /// distance decides the case. At 200 m the spots ahead count as clear; at 60 m they are too
    /// near and the choice falls back to those behind.
    /// </summary>
    [Theory]
    [InlineData(200f, "ahead")]
    [InlineData(60f, "behind")]
    public void The_gate_goes_ahead_of_the_player_clear_of_cars_else_behind(float radius, string expected)
    {
        var (h, _) = Running(GameMode.Jam, 5);
        var jam = ModeRig.Mode<GameModeJam>(h);
        var p = h.Player;
        var centre = new Vector3(0f, 400f, 0f);
        p.GetComponent<Ridgerunner.Engine.Physics.Rigidbody>()!.Teleport(centre, Quaternion.Identity, keepVelocity: false);
        jam.checkpoints = Ring(centre, radius, 12);
        // One placement could land on the expected side by luck, so twenty in a row must do so.
        for (int k = 0; k < 20; k++)
        {
            jam.TeleportGate();
            var d = jam.currentCheckpoint!.Position - centre;
            bool ahead = Vector3.Dot(Mathx.Forward, d) >= 0f;
            Assert.Equal(expected == "ahead", ahead);
        }
    }

    /// <summary>
    /// The single spot lies 20 m ahead of the player: too near for the first choice, and nothing
    /// lies behind for the second. That leaves the last resort, which takes a spot without either
    /// condition.
    /// </summary>
    [Fact]
    public void With_no_spot_behind_and_every_spot_ahead_near_a_car_the_gate_goes_anywhere_even_where_it_stands()
    {
        var (h, _) = Running(GameMode.Jam, 5);
        var jam = ModeRig.Mode<GameModeJam>(h);
        var centre = new Vector3(0f, 400f, 0f);
        h.Player.GetComponent<Ridgerunner.Engine.Physics.Rigidbody>()!.Teleport(centre, Quaternion.Identity, keepVelocity: false);
        jam.checkpoints = new[] { Spot(centre + new Vector3(0f, 0f, 20f)) };
        jam.TeleportGate();
        // By the second call the gate already stands on the only spot, so this shows that the
        // current spot may be picked again.
        jam.TeleportGate();
        Assert.Equal(jam.checkpoints[0], jam.currentCheckpoint);
    }

    /// <summary>
    /// The half step keeps spots off the line straight to the side, where ahead and behind could
    /// not be told apart. With n = 12 the angles are 15, 45, 75, 105 degrees and so on, giving six
    /// spots with positive z and six with negative z.
    /// </summary>
    private static Transform[] Ring(Vector3 centre, float radius, int n) =>
        Enumerable.Range(0, n).Select(i =>
        {
            float a = (i + 0.5f) * MathF.Tau / n;
            return Spot(centre + new Vector3(MathF.Sin(a) * radius, 0f, MathF.Cos(a) * radius));
        }).ToArray();

    private static Transform Spot(Vector3 at)
    {
        var go = new GameObject("Spot");
        go.Transform.Position = at;
        return go.Transform;
    }

    /// <summary>
    /// Each seed drives both the race and the test's own choice of picker and item, so a failing
    /// run can be repeated.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_collector_keeps_fifteen_items_apart_from_the_cars_and_off_their_own_lines_and_ends_at_five(int seed)
    {
        var (h, lines) = Running(GameMode.Collector, 5, drivers: 4, seed: seed);
        var col = ModeRig.Mode<GameModeCollector>(h);
        Assert.Equal(GameModeCollector.ItemCount, col.collectibles.Count);
        var p = h.Player;
        Assert.Equal(col, p.collector);
        var rng = new Rng(seed);
        // Sixty rounds are ample: three rivals held at 4 points and a player ending on 5 make at
        // most 3 * 4 + 5 = 17 pickups.
        for (int k = 0; k < 60 && h.Race.GameState == GameState.Racing; k++)
        {
            var picker = h.Cars[rng.Range(0, h.Cars.Count)];
            // A rival on 4 hands its pickup to the player, so the player is the one who reaches
            // the target and hears the game over line.
            if (picker != p && picker.Score == 4) picker = p;
            var item = col.collectibles[rng.Range(0, col.collectibles.Count)];
            var old = item.Transform.Position;
            // The car stands where the item was, as it does when it drives in.
            picker.GetComponent<Ridgerunner.Engine.Physics.Rigidbody>()!.Teleport(old + new Vector3(0f, 1f, 0f), Quaternion.Identity, keepVelocity: false);
            // No tick runs inside this loop to carry the body's position over, so the transform is
            // set by hand; the clearance check below reads the transform.
            picker.Transform.Position = old + new Vector3(0f, 1f, 0f);
            col.OnVehicleHitCollectibleTrigger(item, picker);
            var now = item.Transform.Position;
            // X and Z are compared separately, so a new place that shares just one coordinate with
            // the old one fails too.
            Assert.NotEqual(old.X, now.X);
            Assert.NotEqual(old.Z, now.Z);
            Assert.All(h.Cars, c => Assert.True(Vector3.Distance(c.Transform.Position, now) >= GameModeCollector.ClearRadius));
            // Counts distinct X and Z pairs, so two items on one spot would make the number fall
            // short.
            Assert.Equal(col.collectibles.Count, col.collectibles.Select(c => (c.Transform.Position.X, c.Transform.Position.Z)).Distinct().Count());
            Assert.InRange(now.Y - h.Race.TerrainManager!.GetHeight(now.X, now.Z), -0.01f, 0.01f);
        }
        Assert.Equal(GameState.Ending, h.Race.GameState);
        // Exactly one car may stand on 5; a second one would make the right side { 5, 5 }.
        Assert.Equal(new[] { 5 }, h.Cars.Where(c => c.Score >= 4).Select(c => c.Score).Where(s => s == 5));
        Assert.Equal((eVoices.Game_Over, 0.1f), lines[^1]);
        Assert.DoesNotContain(lines, l => l.Line == eVoices.Gate_Won);

        // Again: the items stay where they are, the scores start from 0.
        var places = col.collectibles.Select(c => c.Transform.Position).ToArray();
        h.Race.RestartGame();
        h.Tick();
        Assert.Equal(places, col.collectibles.Select(c => c.Transform.Position).ToArray());
        Assert.All(h.Cars, c => Assert.Equal(0, c.Score));
        Assert.Equal(GameModeCollector.ItemCount, col.collectibles.Count);
    }

    /// <summary>
    /// Ten spots, the farthest offset (27, 18) or about 32 m from the player, are offered to
    /// fifteen items. Placement must still return for each of them, and the fifteen calls together
    /// may leave a single warning.
    /// </summary>
    [Fact]
    public void An_item_placement_on_too_few_spots_ends_and_says_so_once()
    {
        var (h, _) = Running(GameMode.Collector, 5);
        var col = ModeRig.Mode<GameModeCollector>(h);
        var centre = h.Player.Transform.Position;
        col.checkpoints = Enumerable.Range(0, 10).Select(i => Spot(centre + new Vector3(i * 3f, 0f, i * 2f))).ToArray();
        foreach (var item in col.collectibles) col.TeleportCollectible(item);
        Assert.Single(Logs.Warnings, w => w.Contains("no spot of 10 passed"));
        Assert.Contains("Tried to spawn in another collectible!", Logs.Messages);
    }

    [Fact]
    public void Two_racers_after_one_item_the_nearer_holds_the_claim_and_the_other_takes_another_ahead()
    {
        var (h, _) = Running(GameMode.Collector, 5);
        var col = ModeRig.Mode<GameModeCollector>(h);
        var (a, b) = (h.Cars[0], h.Cars[1]);
        var items = col.collectibles;
        var basePos = new Vector3(0f, 400f, 0f);
        // Sends the items far off first, so that the two placed next are the nearest candidates
        // and the outcome rests on them alone.
        for (int i = 0; i < items.Count; i++) items[i].Transform.Position = basePos + new Vector3(100f + i, 0f, 500f + 40f * i);
        items[0].Transform.Position = basePos + new Vector3(0f, 0f, 30f);
        items[1].Transform.Position = basePos + new Vector3(0f, 0f, 80f);
        a.Transform.SetPositionAndRotation(basePos + new Vector3(0f, 0f, 10f), Quaternion.Identity);
        b.Transform.SetPositionAndRotation(basePos, Quaternion.Identity);

        // b claims the item from 30 m away while nobody else holds it; a, standing 10 m further
        // on, is 20 m from it and so can take the claim.
        Assert.Equal(items[0].Transform, col.FindBestCollectible(b.Transform));
        Assert.True(b.hasCollectibleTarget);
        Assert.Equal(items[0].Transform, col.FindBestCollectible(a.Transform));   // nearer: takes it over
        Assert.Equal(a, items[0].nearestAI);
        Assert.False(b.hasCollectibleTarget);
        // b is now the farther of the two, so it passes over the claimed item and settles for the
        // one 80 m away.
        Assert.Equal(items[1].Transform, col.FindBestCollectible(b.Transform));
        Assert.Equal(items[0].Transform, col.FindBestCollectible(a.Transform));   // its own claim
        // Facing away from every item: nothing ahead.
        a.Transform.Rotation = Mathx.Euler(0f, 180f, 0f);
        Assert.Null(col.FindBestCollectible(a.Transform));
        Assert.False(a.hasCollectibleTarget);
        // The player heads for the nearest item whatever the claims.
        var p = h.Player;
        // This is 5 m from items[1], which b has claimed, and 45 m from items[0].
        p.Transform.Position = basePos + new Vector3(0f, 0f, 75f);
        h.Tick();
        Assert.Equal(items[1].Transform, p.Target);
    }

    [Fact]
    public void Free_ride_runs_for_a_minute_and_a_racer_at_its_destination_gets_a_new_one_the_same_frame()
    {
        var h = RaceHarness.Load(new RaceSetup { Mode = GameMode.Freeride, Drivers = 3 });
        Assert.True(h.RunToRacing());
        var free = ModeRig.Mode<GameModeFreeRide>(h);
        Assert.True(free.checkpoints.Length >= 5);
        Assert.All(h.Cars, c => Assert.Contains(c.Target, free.checkpoints));
        // Free ride keeps no ranking, so code that reads Positions must expect null in this mode.
        Assert.Null(h.Race.Positions);
        var car = h.Cars[0];
        int changes = 0;
        for (int k = 0; k < 10; k++)
        {
            var target = car.Target!;
            car.GetComponent<Ridgerunner.Engine.Physics.Rigidbody>()!.Teleport(target.Position + new Vector3(0f, 0.5f, 0f), Quaternion.Identity, keepVelocity: false);
            car.Transform.Position = target.Position + new Vector3(0f, 0.5f, 0f);
            h.Tick();
            // A draw that yields the same destination again does not count as a change, hence the
            // bound of 7 in 10 below and not 10.
            if (car.Target != target) changes++;
        }
        Assert.True(changes >= 7, $"{changes} new destinations of 10 arrivals");
        // A full minute without an end or a point shows that neither time nor arrivals finish this
        // mode.
        h.RunSeconds(60f);
        Assert.Equal(GameState.Racing, h.Race.GameState);
        Assert.All(h.Cars, c => Assert.Equal(0, c.Score));
    }

    [Fact]
    public void A_computer_driver_given_a_new_destination_plans_its_path_to_it()
    {
        var h = RaceHarness.Load(new RaceSetup { Mode = GameMode.Freeride, Drivers = 3 });
        Assert.True(h.RunToRacing());
        h.RunSeconds(1f);
        var ai = h.Cars.OfType<DriverAI>().First();
        var free = ModeRig.Mode<GameModeFreeRide>(h);
        // Draw until the new destination lies away from the old one, so the two paths end apart.
        for (int k = 0; k < 10; k++)
        {
            var old = ai.Target!;
            // Within the mode's 5 m of the destination, but not within the 2 m at which a path counts as driven.
            var at = old.Position + new Vector3(4f, 0.5f, 0f);
            ai.GetComponent<Ridgerunner.Engine.Physics.Rigidbody>()!.Teleport(at, Quaternion.Identity, keepVelocity: false);
            ai.Transform.Position = at;
            h.Tick(1);
            var now = ai.Target!;
            // The first tick hands out the destination; the ten after it give the driver time to
            // plan before its path is read.
            h.Tick(10);
            // With the two destinations close together, the old path could also end within 3 m of
            // the new one and the check would prove nothing.
            if (Vector3.Distance(now.Position, old.Position) < 20f) continue;
            Assert.NotEmpty(ai.navpoints);
            var end = ai.navpoints[^1].position;
            Assert.True(Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(now.Position.X, now.Position.Z)) < 3f,
                $"the path ends at {end}, not at the new destination {now.Position}");
            return;
        }
        // Without this, ten draws that were all skipped would pass with nothing checked.
        Assert.Fail("no new destination away from the old one was drawn");
    }
}
