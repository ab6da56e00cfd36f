using System.Numerics;
using Ridgerunner.Engine;

namespace Ridgerunner.Tests.Race.Ai;

/// <summary>
/// Whole races headless with real physics, the computer drivers racing on their own: the player's car stays on the
/// grid (nobody drives it), so the race is theirs to finish. No computer driver may stand still (within 3 m) for
/// 10 s while it races, and nothing they send may be a non-number.
/// </summary>
public sealed class WholeRaceTests : GameTest
{
    public WholeRaceTests() : base(rethrow: true) { }

    /// <summary>Seconds each computer driver has spent within 3 m of one spot while racing, the longest stretch.</summary>
    private sealed class StillWatch
    {
        private readonly Dictionary<DriverAI, (Vector3 at, float since, float longest)> cars = new();

        public void Observe(IEnumerable<DriverAI> ais, float now)
        {
            foreach (var ai in ais)
            {
                var p = ai.Transform.Position;
                Assert.True(Mathx.IsFinite(p), $"car {ai.Name} has a position that is not a number");
                bool counts = ai.drive && ai.isRacing && !ai.KnockedOut && ai.navigator_timer >= ai.navigator_delay;
                if (!cars.TryGetValue(ai, out var w) || !counts) w = (p, now, w.longest);
                float dx = p.X - w.at.X, dz = p.Z - w.at.Z;
                if (dx * dx + dz * dz > 9f) w = (p, now, w.longest);
                cars[ai] = (w.at, w.since, MathF.Max(w.longest, now - w.since));
            }
        }

        public float Longest(DriverAI ai) => cars.TryGetValue(ai, out var w) ? w.longest : 0f;
    }

    /// <summary>The longest a free-driving car may stand before its escape has freed it: 6 s to the rescue, checks
    /// every 2 s, and the time the rescued car needs to get 3 m away again.</summary>
    private const float EscapeBound = 20f;

    private static List<DriverAI> Ais(RaceHarness h) => h.Cars.OfType<DriverAI>().ToList();

    [Theory]
    [InlineData("GreenFields")]
    [InlineData("Hawaii")]
    [InlineData("SandDunes")]
    [InlineData("RedRock3")]
    public void Three_computer_drivers_finish_two_laps_of_each_maps_lap_track(string map)
    {
        var h = RaceHarness.Load(new RaceSetup { Map = map, Mode = GameMode.Race, Drivers = 4, Laps = 2, Difficulty = 3f });
        var ais = Ais(h);
        Assert.Equal(3, ais.Count);
        float[] levels = { 3f, 4.5f, 6f };
        for (int i = 0; i < ais.Count; i++) ais[i].baseLevel = levels[i];
        var watch = new StillWatch();
        Assert.True(h.RunToRacing());
        bool done = h.RunUntil(() =>
        {
            watch.Observe(ais, h.Elapsed);
            return ais.All(a => !a.isRacing);
        }, maxSeconds: 5f * 60f);
        Assert.True(done, "not every computer driver finished: " + string.Join(", ", ais.Select(a => $"{a.Name} lap {a.currentLap}")));
        Assert.Equal(new[] { 1, 2, 3 }, ais.Select(a => a.RacePosition).OrderBy(p => p));
        foreach (var ai in ais) Assert.True(watch.Longest(ai) < 10f, $"car {ai.Name} stood still {watch.Longest(ai):F1} s");
        Assert.Equal(0, DriverAI.NonFiniteInputs);
        // The player never moved: the race waits for it.
        Assert.Equal(GameState.Racing, h.Race.GameState);
    }

    [Theory]
    [InlineData("GreenFields", GameMode.Jam)]
    [InlineData("SandDunes", GameMode.Jam)]
    [InlineData("GreenFields", GameMode.Collector)]
    [InlineData("RedRock3", GameMode.Collector)]
    public void Computer_drivers_play_a_score_mode_to_its_end_without_getting_stuck(string map, GameMode mode)
    {
        var h = RaceHarness.Load(new RaceSetup { Map = map, Mode = mode, Drivers = 4, Checkpoints = 3, Difficulty = 4f },
            s => s.targetScore = 3);
        var ais = Ais(h);
        var watch = new StillWatch();
        Assert.True(h.RunToRacing());
        bool ended = h.RunUntil(() =>
        {
            watch.Observe(ais, h.Elapsed);
            return h.Race.GameState is GameState.Ending or GameState.Ended;
        }, maxSeconds: 5f * 60f);
        Assert.True(ended, $"{mode} on {map} was not decided: scores " + string.Join(", ", h.Cars.Select(c => c.Score)));
        Assert.Contains(ais, a => a.Score >= 3);
        // Off the track a car can hang on a bank until the stall escape frees it (it climbs, reverses, and after 6 s
        // on one spot is put back onto its course), so here a car must never stand still longer than the escape takes;
        // the 10 s target is the race matrix's figure over many seeds.
        foreach (var ai in ais) Assert.True(watch.Longest(ai) < EscapeBound, $"car {ai.Name} stood still {watch.Longest(ai):F1} s");
        Assert.Equal(0, DriverAI.NonFiniteInputs);
    }

    [Fact]
    public void In_free_ride_every_computer_driver_keeps_reaching_destinations()
    {
        var h = RaceHarness.Load(new RaceSetup { Map = "Hawaii", Mode = GameMode.Freeride, Drivers = 4, Difficulty = 3f });
        var ais = Ais(h);
        var watch = new StillWatch();
        var reached = ais.ToDictionary(a => a, _ => 0);
        var last = ais.ToDictionary(a => a, _ => (Transform?)null);
        Assert.True(h.RunToRacing());
        h.RunUntil(() =>
        {
            watch.Observe(ais, h.Elapsed);
            foreach (var ai in ais)
            {
                if (last[ai] is not null && ai.Target != last[ai]) reached[ai]++;
                last[ai] = ai.Target;
            }
            return false;
        }, maxSeconds: 120f);
        foreach (var ai in ais)
        {
            Assert.True(reached[ai] >= 2, $"car {ai.Name} reached {reached[ai]} destinations in 2 minutes");
            Assert.True(watch.Longest(ai) < EscapeBound, $"car {ai.Name} stood still {watch.Longest(ai):F1} s");
        }
        Assert.Equal(0, DriverAI.NonFiniteInputs);
    }

    [Fact]
    public void A_driver_with_a_start_delay_stands_still_for_the_first_six_seconds()
    {
        var h = RaceHarness.Load(new RaceSetup { Mode = GameMode.Race, Drivers = 3 });
        var ais = Ais(h);
        ais[0].timeDelay = 2f;
        var start = ais.Select(a => a.Transform.Position).ToArray();
        h.RunSeconds(5.8f);
        Assert.True(Vector3.Distance(start[0], ais[0].Transform.Position) < 0.5f, "the delayed driver moved before its start");
        Assert.Equal(0f, ais[0].time);
        Assert.True(Vector3.Distance(start[1], ais[1].Transform.Position) > 2f, "the others left at the start");
        h.RunSeconds(3f);
        Assert.True(Vector3.Distance(start[0], ais[0].Transform.Position) > 2f, "the delayed driver never started");
    }

    [Fact]
    public void A_driver_leading_the_player_holds_below_its_speed_limit_and_behind_has_none()
    {
        var h = RaceHarness.Load(new RaceSetup { Mode = GameMode.Race, Drivers = 2 });
        var ai = Ais(h)[0];
        Assert.True(h.RunToRacing());
        h.RunSeconds(1f);
        var car = ai.CarController!;
        var body = ai.GetComponent<Ridgerunner.Engine.Physics.Rigidbody>()!;
        ai.speedlimit_level = 0.9f;
        void DriveAt(float share)
        {
            ai.prev_vel = 0f;
            body.Velocity = ai.Transform.Forward * (CarControl.MAX_SPEED * share);
            ai.DriveOnSpline();
        }
        ai.DistanceTraveled = h.Player.DistanceTraveled + 0.1f;
        DriveAt(0.95f);
        Assert.Equal(0f, car.ActualThrottle);
        DriveAt(0.85f);
        Assert.True(car.ActualThrottle > 0f);
        ai.DistanceTraveled = h.Player.DistanceTraveled - 0.1f;
        DriveAt(0.95f);
        Assert.True(car.ActualThrottle > 0f);
    }

    [Fact]
    public void A_finished_driver_in_an_a_to_b_race_rolls_straight_on_slowly()
    {
        var h = RaceHarness.Load(new RaceSetup { Mode = GameMode.ABRace, Drivers = 2 });
        var ai = Ais(h)[0];
        Assert.True(h.RunToRacing());
        h.RunSeconds(1f);
        var car = ai.CarController!;
        var body = ai.GetComponent<Ridgerunner.Engine.Physics.Rigidbody>()!;
        ai.isRacing = false;
        ai.prev_vel = 0f;
        body.Velocity = ai.Transform.Forward * 8f;
        ai.DriveOnSpline();
        Assert.Equal(0.5f, car.ActualThrottle);
        Assert.Equal(0f, car.SteerRatioGoal);
        ai.prev_vel = 0f;
        body.Velocity = ai.Transform.Forward * 12f;
        ai.DriveOnSpline();
        Assert.Equal(0f, car.ActualThrottle);
    }
}
