/*
 * Loads each career event and each pairing of the listed maps and modes, and checks that the race
 * gets a usable mode. The two data methods supply the cases, `RaceHarness` builds the race, and
 * after one frame `CheckMode` inspects the mode component, its checkpoints or items and their
 * places on the terrain. The tests around it add what depends on the setup: targets, laps,
 * headings and the errors logged. Smaller tests cover an undefined mode and counts below one.
 */
using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Splines;

namespace Ridgerunner.Tests.Race.Modes;

/// <summary>
/// Every race the game can set up finds its mode's objects on its map: each career event, and each quick race
/// (any mode on any map, on either track number the menus may have left behind).
/// </summary>
public sealed class ModeContentTests : GameTest
{
    /// <summary>
    /// Cases carry only the index, since the career table built for counting is gone by the time a
    /// test runs; the test looks the event up again.
    /// </summary>
    public static IEnumerable<object[]> CareerEvents() =>
        Enumerable.Range(0, CareerEventCount()).Select(i => new object[] { i });

    private static int CareerEventCount()
    {
        // Test data is collected outside a running test, so the engine state has to be set up and
        // cleared here. The length is read before the scope is disposed.
        using var _ = new EngineScope();
        return CareerSettings.Create().Career.Length;
    }

    /// <summary>Builds the career table outside a test and leaves no state behind.</summary>
    private sealed class EngineScope : IDisposable
    {
        public EngineScope() => EngineLoop.Reset(clearSceneRegistrations: true);
        public void Dispose() => EngineLoop.Reset(clearSceneRegistrations: true);
    }

    /// <summary>
    /// Four maps times six modes gives 24 races.
    /// </summary>
    public static IEnumerable<object[]> QuickRaces() =>
        from map in new[] { "GreenFields", "Hawaii", "SandDunes", "RedRock3" }
        from mode in new[] { GameMode.Freeride, GameMode.Jam, GameMode.Collector, GameMode.Race, GameMode.Knockout, GameMode.ABRace }
        select new object[] { map, mode };

    [Theory]
    [MemberData(nameof(CareerEvents))]
    public void Every_career_event_creates_its_mode_on_its_map(int index)
    {
        var careers = CareerSettings.EnsureInstance();
        var e = careers.Career[index];
        string map = careers.GetMap(index);
        Assert.False(string.IsNullOrEmpty(map));
        Assert.True(e._GameMode != GameMode.Undefined, $"event {index} has no mode");
        // The table is checked before loading because a count below 1 would be raced as 1; failing
        // here names the event at fault.
        if (e._GameMode is GameMode.Jam or GameMode.Collector) Assert.True(e._CheckPointAmmount >= 1, $"event {index} wins at {e._CheckPointAmmount}");
        if (e._GameMode is GameMode.Race) Assert.True(e._Laps >= 1, $"event {index} has {e._Laps} laps");
        // The player is added to the opponents, so an event with three opponents has four drivers
        // and one with no opponent list has a single driver.
        var h = RaceHarness.Load(new RaceSetup
        {
            Map = map, Type = GameType.Career, CareerEvent = index, Mode = e._GameMode, Track = e._TrackNumber,
            Laps = e._Laps, Checkpoints = e._CheckPointAmmount, Drivers = (e._Opponents?.Length ?? 0) + 1,
        });
        // The label has to exist before the frame runs, because the mode's heading is read back
        // from it at the end.
        h.Race.ResultsScoreLabel ??= new GameObject("ResultsScoreLabel").AddComponent<Ridgerunner.Engine.Ui.Text>();
        h.Tick();
        CheckMode(h, e._GameMode);
        Assert.DoesNotContain(Logs.Errors, m => m.Contains("has no track") || m.Contains("has no \""));
        var settings = GameSettings.Instance;
        switch (e._GameMode)
        {
            case GameMode.Jam or GameMode.Collector: Assert.Equal(e._CheckPointAmmount, settings.targetScore); break;
            case GameMode.Race: Assert.Equal(e._Laps, settings.laps); break;
            // Knockout takes its laps from the size of the field and not from the event: four cars
            // need three laps to leave one. A dash is one lap whatever the table says.
            case GameMode.Knockout: Assert.Equal(h.Cars.Count - 1, settings.laps); break;
            case GameMode.ABRace: Assert.Equal(1, settings.laps); break;
        }
        Assert.Equal(Locale.Get("ig.results.scorelabel." + Heading(e._GameMode)), h.Race.ResultsScoreLabel!.Value);
    }

    [Theory]
    [MemberData(nameof(QuickRaces))]
    public void Every_quick_race_creates_its_mode_and_a_track_the_map_lacks_falls_back_to_the_first(string map, GameMode mode)
    {
        // Quick races keep whatever track number the last career race set: 1 here, which no dash has.
        var h = RaceHarness.Load(new RaceSetup { Map = map, Mode = mode, Track = 1, Laps = 2, Checkpoints = 5, Drivers = 4 });
        h.Tick();
        CheckMode(h, mode);
        // Only the dash reports the missing track and names its replacement; the other modes must
        // accept the same number without that error.
        if (mode == GameMode.ABRace) Assert.Contains(Logs.Errors, m => m.Contains("\"ABRace\" has no track 1; racing track 0"));
        else Assert.DoesNotContain(Logs.Errors, m => m.Contains("has no track"));
    }

    [Fact]
    public void An_undefined_mode_is_logged_and_the_race_still_starts_with_no_mode()
    {
        var h = RaceHarness.Load(new RaceSetup { Mode = GameMode.Undefined, Drivers = 2 });
        h.Tick();
        // The message is matched in full. One `Starting` state and no mode component show that the
        // start went ahead, and the countdown must still reach `Racing`.
        Assert.Contains("Invalid GameMode! (Undefined)", Logs.Errors);
        Assert.Null(h.Race.ModeComponent);
        Assert.Equal(new[] { GameState.Starting }, h.States);
        Assert.True(h.RunToRacing());
    }

    [Theory]
    [InlineData(GameMode.Jam, 0)]
    [InlineData(GameMode.Collector, -2)]
    [InlineData(GameMode.Race, 0)]
    public void A_race_of_no_laps_gates_or_items_gets_one(GameMode mode, int count)
    {
        // The same count goes into laps and checkpoints, so whichever of the two the mode reads is
        // the bad one. Both 0 and -2 end as 1, with an error that quotes the number asked for.
        var h = RaceHarness.Load(new RaceSetup { Mode = mode, Laps = count, Checkpoints = count, Drivers = 2 });
        h.Tick();
        Assert.Contains(Logs.Errors, m => m.Contains($"a race of {count} ") && m.EndsWith("racing 1"));
        Assert.Equal(1, mode == GameMode.Race ? GameSettings.Instance.laps : GameSettings.Instance.targetScore);
    }

    /// <summary>
    /// Builds the last part of the text key: `Jam` gives "jam", while `ABRace` is the exception and
    /// gives "ab".
    /// </summary>
    private static string Heading(GameMode mode) => mode switch
    {
        GameMode.ABRace => "ab",
        _ => mode.ToString().ToLowerInvariant(),
    };

    /// <summary>The race has exactly its mode, with a track it can be raced on, its objects on the ground of the play area.</summary>
    private static void CheckMode(RaceHarness h, GameMode mode)
    {
        var race = h.Race;
        var world = race.TerrainManager!;
        // The play area is centred on the origin, so a position is inside while it is within half
        // the size on both axes; the size's Y is the extent along Z.
        var half = world.TerrainSize / 2f;
        Assert.Equal(GameState.Starting, race.GameState);
        Component[] modes =
        {
            race.GetComponent<GameModeFreeRide>()!, race.GetComponent<GameModeJam>()!, race.GetComponent<GameModeCollector>()!,
            race.GetComponent<GameModeCircuitRace>()!, race.GetComponent<GameModeKnockout>()!, race.GetComponent<GameModeABRace>()!,
        };
        // Absent components come back as null, so exactly one non-null entry means that the chosen
        // mode was added and no second one beside it.
        Assert.Single(modes, m => m is not null);
        // The mode must itself be subscribed to the race's state changes, or it would miss the
        // start and the end.
        Assert.Contains(race.StateListeners, d => ReferenceEquals(d.Target, race.ModeComponent));
        void InPlayArea(Vector3 p) => Assert.True(MathF.Abs(p.X) <= half.X && MathF.Abs(p.Z) <= half.Y, $"{p} is outside the play area");

        switch (race.ModeComponent)
        {
            case GameModeFreeRide f:
                Assert.True(f.checkpoints.Length >= 5);
                Assert.All(f.checkpoints, t => InPlayArea(t.Position));
                break;
            case GameModeJam j:
                Assert.True(j.checkpoints.Length >= 20);
                // Gates must stand within a centimetre of the terrain height at their own x and z.
                Assert.All(j.checkpoints, t => Assert.InRange(t.Position.Y - world.GetHeight(t.Position.X, t.Position.Z), -0.01f, 0.01f));
                Assert.NotNull(j.gate);
                Assert.InRange(j.gate!.Transform.Position.Y - world.GetHeight(j.gate.Transform.Position.X, j.gate.Transform.Position.Z), -0.01f, 0.01f);
                break;
            case GameModeCollector c:
                Assert.True(c.checkpoints.Length >= 30, $"{c.checkpoints.Length} item spots");
                // Distinct x values are enough to show that no two item spots coincide.
                Assert.Equal(c.checkpoints.Length, c.checkpoints.Select(t => t.Position.X).Distinct().Count());
                Assert.Equal(GameModeCollector.ItemCount, c.collectibles.Count);
                Assert.All(c.collectibles, i => InPlayArea(i.Transform.Position));
                break;
            default:
                // The three modes with a track share the checks below. A null or unexpected
                // component ends in the exception, so it cannot pass unchecked.
                var cps = race.ModeComponent switch
                {
                    GameModeCircuitRace r => r.Checkpoints,
                    GameModeKnockout k => k.Checkpoints,
                    GameModeABRace a => a.Checkpoints,
                    _ => throw new InvalidOperationException("no mode for " + mode),
                };
                Assert.True(cps.Count >= 2);
                Assert.True(cps[0].isFinishLine);
                float legs = 0f;
                for (int i = 1; i < cps.Count; i++) legs += Vector3.Distance(cps[i - 1].Transform.Position, cps[i].Transform.Position);
                // Track length is the sum of straight legs from the first checkpoint to the last,
                // with no leg back to the start: points at 0, 30 and 70 on a line give 70.
                Assert.Equal(legs, race.trackLength, 2);
                var spline = EngineObject.FindObjectOfType<SplineComponent>();
                Assert.NotNull(spline);
                foreach (var cp in cps)
                {
                    var p = cp.Transform.Position;
                    InPlayArea(p);
                    // Distance to the spline is taken on the ground plane only, so a height
                    // difference does not count against a checkpoint.
                    var q = spline!.GetNearestPoint(p);
                    float dx = q.X - p.X, dz = q.Z - p.Z;
                    Assert.True(dx * dx + dz * dz <= Driver.ROAD_RADIUS, $"checkpoint {cp.Name} is {MathF.Sqrt(dx * dx + dz * dz):F1} m off the spline");
                    Assert.InRange(p.Y - world.GetHeight(p.X, p.Z), -0.5f, 0.5f);
                }
                // Each car must start out aiming at the finish line, the first checkpoint in the
                // list.
                Assert.All(h.Cars, c => Assert.Equal(cps[0].Transform, c.Target));
                break;
        }
    }
}
