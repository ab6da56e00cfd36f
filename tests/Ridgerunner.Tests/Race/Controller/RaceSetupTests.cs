/*
 * Checks what the race has built once a map is loaded: the cars and their order, drivers, cameras,
 * brakes, spawn points and state listeners. RaceHarness.Load applies a RaceSetup and returns with
 * the cars standing, so most checks come before the first tick and RunToRacing then shows that the
 * race can start. Other tests spoil the settings or alter the scene through the static
 * MapScenes.SceneBuilt event, which has to be hooked before the load and unhooked afterwards. The
 * two helpers at the end find the scene's SceneMgr and write out a transform's path.
 */
using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Physics;

namespace Ridgerunner.Tests.Race.Controller;

/// <summary>The race set-up on a real map: who races in which car, where they stand, and broken set-ups that still race.</summary>
public sealed class RaceSetupTests : GameTest
{
    public static TheoryData<GameType, GameMode, int, int, OpponentsType, int> Setups => new()
    {
        // type, mode, drivers, career event, opponents, brake-on-steer level
        { GameType.QUickRace, GameMode.Race, 4, 0, OpponentsType.Random, 1 },
        { GameType.QUickRace, GameMode.Knockout, 4, 0, OpponentsType.Same, 0 },
        { GameType.QUickRace, GameMode.Jam, 1, 0, OpponentsType.Random, 2 },
        { GameType.QUickRace, GameMode.Freeride, 3, 0, OpponentsType.Random, 1 },
        { GameType.Career, GameMode.Race, 4, 0, OpponentsType.Random, 1 },
        { GameType.Career, GameMode.Collector, 3, 5, OpponentsType.Random, 1 },
    };

    [Theory]
    [MemberData(nameof(Setups))]
    public void Every_set_up_gives_named_racers_the_player_last_on_a_spawn_group(GameType type, GameMode mode, int drivers, int careerEvent, OpponentsType opponents, int bos)
    {
        // The Roof camera is requested in every row, so the camera check further down does not
        // depend on a default.
        var h = RaceHarness.Load(new RaceSetup { Type = type, Mode = mode, Drivers = drivers, CareerEvent = careerEvent, Opponents = opponents, BrakeOnSteer = bos, Camera = CameraType.Roof });
        var race = h.Race;
        var cars = race.vehicles;
        // Read back from the settings after the load, so the count compared is the one the race
        // worked with.
        int expected = GameSettings.Instance.NumberOfDrivers;
        // A career event limits the field to its opponents plus the player: 4 drivers with two
        // opponents give 3 cars. A missing opponent list leaves the player alone.
        if (type == GameType.Career)
            expected = Math.Min(expected, (race.CurrentCareerEvent?._Opponents?.Length ?? 0) + 1);
        Assert.Equal(expected, cars.Count);
        Assert.Same(race.PlayerVehicle, cars[^1]);
        var world = race.TerrainManager!;
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            Assert.Equal(i.ToString(), car.Name);
            Assert.False(string.IsNullOrEmpty(car.identifier));
            bool player = i == cars.Count - 1;
            Assert.Equal(player ? DriverType.Human : DriverType.Computer, car.getType());
            // The level scales the player's value, so 0, 1 and 2 give 0, 0.66 and 1.32; computer
            // cars get 0.66 whatever the level.
            Assert.Equal(player ? bos * 0.66f : 0.66f, car.CarController!.brakeOnSteer, 4);
            // Inactive children are included because the race camera can be switched off while the
            // opening camera runs.
            Assert.Equal(player, car.GetComponentInChildren<CarCamera>(includeInactive: true) is not null);
            // The delay of 2 belongs to career event 0; event 5 and the quick races give 0.
            if (car is DriverAI ai) Assert.Equal(type == GameType.Career && careerEvent == 0 ? 2f : 0f, ai.timeDelay);
            var p = car.Transform.Position;
            // Cars are placed half a metre above the terrain, and no frame has run yet to let them
            // drop.
            Assert.Equal(world.GetHeight(p.X, p.Z) + 0.5f, p.Y, 2);
            Assert.InRange(p.X, -250f, 250f);
            Assert.InRange(p.Z, -250f, 250f);
        }
        if (opponents == OpponentsType.Same && type != GameType.Career)
            Assert.All(cars, c => Assert.Equal(GameSettings.Instance.PlayerVehicle!.Name, c.carName));
        Assert.Equal(CameraType.Roof, race.carCamera!.Type);
        Assert.True(race.carCamera.GameObject.ActiveSelf);
        // The spawn points come from the mode's folder (the knockout from the race's) and the track's group.
        string folder = mode == GameMode.Knockout ? "Race" : mode.ToString();
        Assert.All(race.spawnPoints, sp => Assert.Contains("/" + folder + "/", PathOf(sp)));
        Assert.True(h.RunToRacing());
    }

    [Fact]
    public void The_listeners_hear_the_states_in_the_order_racers_then_mode_then_input()
    {
        var h = RaceHarness.Load(new RaceSetup { Drivers = 3 });
        h.Tick();
        // Each listener is a delegate, and its Target tells which object registered it.
        var targets = h.Race.StateListeners.Select(d => d.Target).ToList();
        int lastRacer = targets.FindLastIndex(t => t is Driver);
        int mode = targets.FindIndex(t => t is GameModeCircuitRace);
        int input = targets.FindIndex(t => t is InputManager);
        Assert.Equal(h.Race.vehicles.Count, targets.Count(t => t is Driver));
        Assert.Equal(h.Race.vehicles.Cast<object>(), targets.Where(t => t is Driver));
        // A missing mode would have index -1 and fail here, so presence is tested along with
        // order.
        Assert.True(mode > lastRacer, "the mode registers after every racer");
        Assert.True(input > mode, "the input registers after the mode");
    }

    [Fact]
    public void A_map_without_the_modes_folder_takes_its_spawn_points_from_the_gate_hunters()
    {
        // Runs while the scene is being built, and removes the folder immediately so that it is
        // gone before the race looks for spawn points.
        static void DropFreeride(Scene scene, MapData map)
        {
            var reference = SceneMgrOf(scene).terrain!.Transform;
            EngineObject.DestroyImmediate(reference.Find("Freeride")!.GameObject);
        }
        MapScenes.SceneBuilt += DropFreeride;
        try
        {
            var h = RaceHarness.Load(new RaceSetup { Mode = GameMode.Freeride, Drivers = 3 });
            Assert.NotEmpty(h.Race.spawnPoints);
            // Gate hunters' points are those under Jam, so the path must lead through that folder.
            Assert.All(h.Race.spawnPoints, sp => Assert.Contains("/Jam/SpawnPoints/", PathOf(sp)));
        }
        finally { MapScenes.SceneBuilt -= DropFreeride; }
    }

    /// <summary>
    /// Each action spoils one value on top of a valid quick-race set-up: an event index, a car
    /// index in the profile, or a track number.
    /// </summary>
    public static TheoryData<string, Action<GameSettings>> Broken => new()
    {
        { "career event out of range", s => { s.GameType = GameType.Career; s.currentCareerEvent = 999; } },
        { "bad player car index", s => PlayerProfile.Instance.PlayerVehicleIndex = 99 },
        { "no track of that number", s => { s.GameMode = GameMode.ABRace; s.raceTrack = 7; } },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_set_up_is_logged_and_the_race_still_starts(string what, Action<GameSettings> breakIt)
    {
        var h = RaceHarness.Load(new RaceSetup { Drivers = 4 }, breakIt);
        // The mistake has to be reported as an error, yet a player car must exist and the
        // countdown must finish.
        Assert.NotEmpty(Logs.Errors);
        Assert.NotNull(h.Race.PlayerVehicle);
        Assert.True(h.RunToRacing(), what);
    }

    [Fact]
    public void Too_few_spawn_points_stand_the_other_cars_beside_the_last_one()
    {
        // Every spawn group of the map keeps only two points.
        void Trim(Scene scene, MapData map)
        {
            var reference = SceneMgrOf(scene).terrain!.Transform;
            // The lists are copied before anything is destroyed, because removing a child changes
            // the collection being walked. Skip(2) spares the first two points of each group.
            foreach (var t in reference.GetComponentsInChildren<Transform>(includeInactive: true).Where(t => t.Name == "SpawnPoints").ToList())
                foreach (Transform group in t.Children.ToList())
                    foreach (var extra in group.Children.Skip(2).ToList()) EngineObject.DestroyImmediate(extra.GameObject);
        }
        MapScenes.SceneBuilt += Trim;
        try
        {
            var h = RaceHarness.Load(new RaceSetup { Drivers = 4 });
            Assert.Contains(Logs.Errors, l => l.Contains("tú sok autaú!"));
            var cars = h.Race.vehicles;
            // With two cars the two remaining points would suffice and the shortage would go
            // untested.
            Assert.True(cars.Count > 2);
            // Compares each pair once; four cars make six pairs, and each must be more than 2 m
            // apart.
            for (int i = 0; i < cars.Count; i++)
                for (int j = i + 1; j < cars.Count; j++)
                    Assert.True(Vector3.Distance(cars[i].Transform.Position, cars[j].Transform.Position) > 2f, $"cars {i} and {j} overlap");
            Assert.True(h.RunToRacing());
        }
        finally { MapScenes.SceneBuilt -= Trim; }
    }

    [Fact]
    public void A_career_opponent_in_a_car_the_catalogue_lacks_races_without_a_car_name()
    {
        // The settings must exist before the load, so that the changed opponent is in place when
        // the race reads it.
        var careers = CareerSettings.EnsureInstance();
        var opponents = careers.Career[0]._Opponents!;
        opponents[0].Vehicle = OpponentPlayer.eCars.Pickup;   // "Vehicles/CustomPickup" has a template but no catalogue entry
        var h = RaceHarness.Load(new RaceSetup { Type = GameType.Career, CareerEvent = 0, Drivers = 2 });
        // The player stands last, so opponent 0 is vehicle 0. Its name is an empty string, not
        // null.
        Assert.Equal("", h.Race.vehicles[0].carName);
        Assert.Contains(Logs.Warnings, l => l.Contains("CustomPickup"));
        Assert.True(h.RunToRacing());
    }

    /// <summary>
    /// Looks at root objects and throws if none carries a SceneMgr, so a scene of the wrong kind
    /// fails at once.
    /// </summary>
    private static SceneMgr SceneMgrOf(Scene scene) =>
        scene.GetRootGameObjects().Select(r => r.GetComponent<SceneMgr>()).First(m => m is not null)!;

    /// <summary>
    /// Climbs to the root and puts each parent in front. The slashes around every folder let a
    /// search for "/Race/" match a whole name and not part of a longer one.
    /// </summary>
    private static string PathOf(Transform t)
    {
        var parts = new List<string>();
        for (var x = t; x is not null; x = x.Parent) parts.Insert(0, x.Name);
        return "/" + string.Join("/", parts);
    }
}
