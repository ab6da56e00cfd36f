/*
 * Scripts the lapped race, the knockout and the dash as sequences of checkpoint touches, with no
 * car driving. Start loads the mode, cuts its track to five checkpoints, runs the countdown, parks
 * the cars and hands back a Run. A test then calls Touch with a checkpoint index and a driver,
 * which goes straight to the mode's handler, and reads scores, laps, places, lights and voice
 * lines. Since the trigger is bypassed, what is accepted or refused here is the mode's own
 * decision.
 */
using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Physics;

namespace Ridgerunner.Tests.Race.Modes;

/// <summary>The lapped race, the knockout and the dash: which touches count, laps, places, voices and lights.</summary>
public sealed class TrackRaceTests : GameTest
{
    /// <summary>
    /// Cps is the very list the mode holds, so the lights and transforms read through it are those
    /// of the running race.
    /// </summary>
    private sealed class Run
    {
        public required RaceHarness H;
        public required List<CheckPoint> Cps;
        public required Action<int, Driver> Touch;
        public readonly List<(eVoices Line, float Lag)> Lines = new();
        /// <summary>
        /// Worked out afresh on each read and in ascending order, so an expected pair that wraps
        /// round the line has to be sorted as well.
        /// </summary>
        public int[] Lit => Cps.Select((c, i) => (c, i)).Where(x => x.c.Lit).Select(x => x.i).ToArray();
    }

    /// <summary>A race of <paramref name="mode"/> on its track cut to five checkpoints, running, cars parked.</summary>
    private static Run Start(GameMode mode, int laps, int drivers = 2)
    {
        var h = RaceHarness.Load(new RaceSetup { Mode = mode, Laps = laps, Drivers = drivers });
        // The order matters: a tick first, then the cut to five, then the countdown, so the race
        // starts with the shortened list already in place.
        h.Tick();
        List<CheckPoint> cps;
        Action<CheckPoint, Driver> handler;
        // The three modes are handled by concrete type, each yielding its own list and handler; a
        // new track mode needs a case here.
        switch (h.Race.ModeComponent)
        {
            case GameModeCircuitRace c: c.Checkpoints = c.Checkpoints.Take(5).ToList(); cps = c.Checkpoints; handler = c.OnVehicleHitCheckPointTrigger; break;
            case GameModeKnockout k: k.Checkpoints = k.Checkpoints.Take(5).ToList(); cps = k.Checkpoints; handler = k.OnVehicleHitCheckPointTrigger; break;
            case GameModeABRace a: a.Checkpoints = a.Checkpoints.Take(5).ToList(); cps = a.Checkpoints; handler = a.OnVehicleHitCheckPointTrigger; break;
            default: throw new InvalidOperationException("not a track mode");
        }
        Assert.True(h.RunToRacing());
        ModeRig.ParkAll(h);
        var run = new Run { H = h, Cps = cps, Touch = (i, d) => handler(cps[i], d) };
        // Attached after the countdown, so Lines holds just what the scripted touches cause.
        h.Race.Voices!.PlayRequested += (line, lag) => run.Lines.Add((line, lag));
        return run;
    }

    /// <summary>
    /// The first touch of the line opens lap 1 and each further five complete one. Touch 6 opens
    /// lap 2, the final one, and touch 11 opens lap 3, which is past the limit: 2 * 5 + 1 = 11.
    /// </summary>
    [Fact]
    public void Five_checkpoints_two_laps_finish_on_the_eleventh_touch_with_the_final_lap_said_on_the_sixth()
    {
        var r = Start(GameMode.Race, laps: 2);
        var p = r.H.Player;
        int[] touches = { 0, 1, 2, 3, 4, 0, 1, 2, 3, 4, 0 };
        for (int k = 0; k < touches.Length; k++)
        {
            r.Touch(touches[k], p);
            if (k == 0) Assert.Empty(r.Lines);
            if (k == 5) Assert.Equal(new[] { (eVoices.Final_Lap, 0.1f) }, r.Lines);
            if (k == 5) Assert.True(r.H.Race.IngameMessage!.GameObject.ActiveSelf);
            if (k < touches.Length - 1) Assert.Equal(GameState.Racing, r.H.Race.GameState);
            // The new target and the one after are lit; on the final lap's last leg only the line.
            int t = (touches[k] + 1) % 5;
            // After touching 3 the target is 4 and the one after is 0, sorted to { 0, 4 }. At k =
            // 9 the finish line alone is lit, and at k = 10 the finishing touch leaves it lit.
            int[] lit = k == 9 ? new[] { 0 } : k == 10 ? new[] { 0 } : new[] { t, (t + 1) % 5 }.OrderBy(x => x).ToArray();
            Assert.Equal(lit, r.Lit);
        }
        Assert.Equal(3, p.currentLap);
        // The score is the number of accepted touches, not of laps.
        Assert.Equal(11, p.Score);
        Assert.Equal(1, p.RacePosition);
        Assert.Equal(new Driver[] { p }, r.H.Race.finished);
        Assert.Equal(GameState.Ending, r.H.Race.GameState);
        Assert.Equal(new[] { (eVoices.Final_Lap, 0.1f), (eVoices.Game_Over, 0.1f) }, r.Lines);
    }

    [Fact]
    public void A_wrong_checkpoint_shows_the_sign_and_moves_nothing_then_the_right_one_counts()
    {
        var r = Start(GameMode.Race, laps: 2);
        var p = r.H.Player;
        r.Touch(0, p);
        r.Touch(1, p);
        var target = p.Target;
        // Checkpoint 2 is due, so 3 is refused: score, lap, last index and target must all stay as
        // they were.
        r.Touch(3, p);
        Assert.Equal(new[] { (eVoices.Wrong_Checkpoint, 0.1f) }, r.Lines);
        Assert.True(r.H.Race.WrongCheckpoint!.GameObject.ActiveSelf);
        Assert.Contains("Wrooong checkpoint!", Logs.Messages);
        Assert.Equal((2, 1, 1), (p.Score, p.currentLap, p.LastCheckpointIndex));
        Assert.Equal(target, p.Target);
        // Touching the checkpoint last accepted again is silent.
        r.Touch(1, p);
        Assert.Single(r.Lines);
        r.Touch(2, p);
        Assert.Equal((3, 2), (p.Score, p.LastCheckpointIndex));
        Assert.Equal(r.Cps[3].Transform, p.Target);
        Assert.Equal(r.Cps[4].Transform, p.nextTarget);
        Assert.Equal(r.Cps[2].Transform, p.prevTarget);
        // The sign takes itself down as time passes, so it has to be gone after 2.1 seconds.
        r.H.RunSeconds(2.1f);
        Assert.False(r.H.Race.WrongCheckpoint.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_one_lap_race_says_nothing_at_the_start_and_a_computer_driver_that_finishes_stops_but_keeps_scoring()
    {
        var r = Start(GameMode.Race, laps: 1, drivers: 3);
        var ai = r.H.Cars[0];
        var p = r.H.Player;
        // Six touches finish a one-lap race, but a rival's finish does not end it; the race goes
        // on until the player is through.
        foreach (int i in new[] { 0, 1, 2, 3, 4, 0 }) r.Touch(i, ai);
        Assert.Equal((1, false), (ai.RacePosition, ai.isRacing));
        Assert.Equal(GameState.Racing, r.H.Race.GameState);
        r.Touch(1, ai);
        r.Touch(2, ai);
        // Six touches and two more give a score of 8, while the place won at the finish stays 1.
        Assert.Equal((8, 1), (ai.Score, ai.RacePosition));
        r.Touch(0, p);
        // The only lap is also the last one, yet the lapped race does not announce it; the
        // knockout below does.
        Assert.Empty(r.Lines);
        foreach (int i in new[] { 1, 2, 3, 4, 0 }) r.Touch(i, p);
        Assert.Equal(2, p.RacePosition);
        Assert.Equal(GameState.Ending, r.H.Race.GameState);
    }

    [Fact]
    public void A_dash_counts_a_lap_at_every_touch_of_the_start_and_finishes_when_every_checkpoint_has_scored()
    {
        var r = Start(GameMode.ABRace, laps: 3);
        // The dash overrides the three laps asked for with one.
        Assert.Equal(1, GameSettings.Instance.laps);
        var p = r.H.Player;
        r.Touch(0, p);
        r.Touch(1, p);
        // The lap goes up to 2 while the score stays at 2 and the lights stay on 2 and 3, so in a
        // dash the lap number says nothing about progress.
        r.Touch(0, p);   // rejected, but counted as a lap
        Assert.Equal((2, 2), (p.currentLap, p.Score));
        Assert.Equal(new[] { 2, 3 }, r.Lit);
        r.Touch(2, p);
        r.Touch(3, p);
        Assert.Equal(new[] { 4 }, r.Lit);
        Assert.Equal(r.Cps[1].Transform, p.nextTarget);
        r.Touch(4, p);
        // Five scores for five checkpoints end the dash, with no return to the start.
        Assert.Equal(5, p.Score);
        Assert.Equal(GameState.Ending, r.H.Race.GameState);
        Assert.Equal((eVoices.Game_Over, 0.1f), r.Lines[^1]);
    }

    [Fact]
    public void A_one_lap_knockout_of_two_says_final_lap_at_the_first_crossing()
    {
        var r = Start(GameMode.Knockout, laps: 1, drivers: 2);
        r.Touch(0, r.H.Player);
        Assert.Equal(new[] { (eVoices.Final_Lap, 0.1f) }, r.Lines);
    }

    /// <summary>
    /// A car goes out when it is the only one left on a lap that the others still in have
    /// completed. The trailing lap counts below are in the order p, a, b, c, while Out() follows
    /// Cars: a, b, c, p.
    /// </summary>
    [Fact]
    public void A_scripted_knockout_of_four_eliminates_the_last_car_lap_by_lap_and_the_player_wins_on_the_last_crossing()
    {
        var r = Start(GameMode.Knockout, laps: 3, drivers: 4);
        var race = r.H.Race;
        var ko = (GameModeKnockout)race.ModeComponent!;
        var (a, b, c, p) = (r.H.Cars[0], r.H.Cars[1], r.H.Cars[2], r.H.Player);
        // Starts at 1 and ends on the line, so it presumes that the driver has already touched 0.
        void Lap(Driver d) { foreach (int i in new[] { 1, 2, 3, 4, 0 }) r.Touch(i, d); }
        bool[] Out() => r.H.Cars.Select(x => x.KnockedOut).ToArray();

        foreach (var d in r.H.Cars) r.Touch(0, d);
        Assert.Equal(new[] { false, false, false, false }, Out());   // 1,1,1,1
        Lap(p);
        Assert.Equal(new[] { false, false, false, false }, Out());   // 2,1,1,1
        Lap(a);
        Lap(b);
        Assert.Equal(new[] { false, false, true, false }, Out());    // 2,2,2,1: c is out
        Assert.Contains("Driver 4 was knocked out", Logs.Messages);
        Assert.False(c.drive);
        // The removal takes effect over the following ticks, so the body and its place are checked
        // after three of them.
        r.H.Tick(3);
        var body = c.GetComponent<Rigidbody>()!;
        Assert.True(body.IsKinematic);
        Assert.InRange(Vector3.Distance(c.Transform.Position, GameModeKnockout.KnockedOutPlace), 0f, 1f);

        Lap(p);
        Lap(a);
        Assert.Equal(new[] { false, true, true, false }, Out());     // 3,3,2
        Assert.Contains("Driver 3 was knocked out", Logs.Messages);
        Assert.Contains((eVoices.Final_Lap, 0.1f), r.Lines);
        Lap(p);                                                       // 4 > 3: a goes out, the player has won
        Assert.Equal(new[] { true, true, true, false }, Out());
        Assert.Contains("Driver 2 was knocked out", Logs.Messages);
        Assert.True(ko.win);
        Assert.Equal(1, p.RacePosition);
        Assert.Equal(GameState.Ending, race.GameState);
        // The knockout says game over with no lag, unlike the 0.1 of the other two modes.
        Assert.Equal((eVoices.Game_Over, 0f), r.Lines[^1]);

        // Again from the start: everybody back in; this time the player is the one left behind.
        race.RestartGame();
        Assert.True(r.H.RunToRacing());
        ModeRig.ParkAll(r.H);
        Assert.Equal(new[] { false, false, false, false }, Out());
        Assert.False(ko.win);
        // The listener survives the restart, so lines from the first race must be cleared before
        // the second is judged.
        r.Lines.Clear();
        foreach (var d in r.H.Cars) r.Touch(0, d);
        Lap(a);
        Lap(b);
        Lap(c);
        // The laps stand at 2, 2, 2 and 1 for the player, whose knockout ends the race at once
        // although three rivals are still in.
        Assert.True(p.KnockedOut);
        Assert.Equal(GameState.Ending, race.GameState);
        Assert.Equal(new[] { (eVoices.Game_Over, 0f) }, r.Lines);
    }

    [Fact]
    public void The_live_order_is_every_racers_progress_and_stands_still_while_paused()
    {
        var r = Start(GameMode.Race, laps: 2, drivers: 3);
        var race = r.H.Race;
        r.H.Tick();
        Assert.Equal(r.H.Cars.Count, race.Positions!.Count);
        race.OnPause(false);
        // Copied into a list of its own, so the later comparison is with a snapshot and not with
        // the live order itself.
        var before = race.Positions.Select(e => (e.Key, e.Value)).ToList();
        // A changed distance would show up in the order if it were still being worked out during
        // the pause.
        r.H.Cars[0].DistanceTraveled = 0.7f;
        r.H.Tick(5);
        Assert.Equal(before, race.Positions.Select(e => (e.Key, e.Value)).ToList());
    }
}
