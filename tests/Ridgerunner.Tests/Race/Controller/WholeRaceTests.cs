using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Physics;

namespace Ridgerunner.Tests.Race.Controller;

/// <summary>A whole race headless: the player's car is put through the real checkpoints until the race ends.</summary>
public sealed class WholeRaceTests : GameTest
{
    /// <summary>Moves the car a few metres before <paramref name="cp"/> and sends it through at 15 m/s.</summary>
    private static void DriveThrough(RaceHarness h, Driver car, Transform cp)
    {
        var body = car.GetComponent<Rigidbody>()!;
        var forward = cp.Forward;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-4f ? Vector3.Normalize(forward) : Mathx.Forward;
        var from = cp.Position - forward * 4f;
        // Which way the checkpoint faces does not matter to the trigger; a car crossing it does.
        body.Teleport(new Vector3(from.X, cp.Position.Y + 0.8f, from.Z), Mathx.LookRotation(forward), keepVelocity: false);
        body.Velocity = forward * 15f;
        h.Tick(30);
    }

    [Fact]
    public void A_lapped_race_runs_from_the_countdown_to_the_results()
    {
        var h = RaceHarness.Load(new RaceSetup { Mode = GameMode.Race, Drivers = 2, Laps = 1 });
        Assert.True(h.RunToRacing());
        if (InputManager.Instance is { } input) input.Enabled = false;
        var mode = h.Race.GetComponent<GameModeCircuitRace>()!;
        var cps = mode.Checkpoints;
        Assert.True(cps.Count >= 3);
        // Over the line (lap 1), round every checkpoint in order, and over the line again: the one lap is done.
        foreach (var cp in cps.Append(cps[0]))
        {
            Assert.Equal(GameState.Racing, h.Race.GameState);
            DriveThrough(h, h.Player, cp.Transform);
        }
        Assert.True(h.RunUntil(() => h.Race.GameState == GameState.Ended, 2f), $"state {h.Race.GameState}, lap {h.Player.currentLap}");
        Assert.Equal(1, h.Player.RacePosition);
        Assert.Contains(h.Player, h.Race.finished);
        Assert.Equal(2, h.States.Count(s => s == GameState.Ending));
        h.RunSeconds(3.2f);
        Assert.DoesNotContain(GameState.Ended, h.States);
    }
}
