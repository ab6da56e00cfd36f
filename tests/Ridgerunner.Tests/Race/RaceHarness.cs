using Ridgerunner.Engine;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Tests.Race;

/// <summary>What a race is set up with: the fields of the next race as the menus would write them.</summary>
public sealed record RaceSetup
{
    public string Map { get; init; } = "GreenFields";
    public GameMode Mode { get; init; } = GameMode.Race;
    public GameType Type { get; init; } = GameType.QUickRace;
    public int Drivers { get; init; } = 4;
    public int Track { get; init; }
    public int Laps { get; init; } = 2;
    public int Checkpoints { get; init; } = 3;
    public int CareerEvent { get; init; }
    public float Difficulty { get; init; } = 3f;
    public OpponentsType Opponents { get; init; } = OpponentsType.Random;
    public int PlayerCar { get; init; }
    public int BrakeOnSteer { get; init; } = 1;
    public CameraType Camera { get; init; } = CameraType.Chase;
    public int Seed { get; init; } = 1;
}

/// <summary>
/// A whole race scene headless, for the race's tests: writes the set-up into <see cref="GameSettings"/> and the
/// profile, loads the real map scene (its race controller, HUD and sound objects come with it) and ticks the engine
/// loop at 1/60 s with the physics at its own step, as in play. It records every announced race state, every
/// announcer line (with the frame time it was asked at) and lets the test run until a condition holds.
/// Use it inside a <see cref="GameTest"/> (which resets the engine and the game's singletons around each test).
/// </summary>
public sealed class RaceHarness
{
    public const float Frame = 1f / 60f;

    /// <summary>States announced since the load, in order.</summary>
    public List<GameState> States { get; } = new();
    /// <summary>Announcer lines asked for, with the race time (seconds since the load) they were asked at.</summary>
    public List<(eVoices Line, float At)> Voices { get; } = new();
    public RaceSetup Setup { get; }
    public float Elapsed { get; private set; }

    public GameLogic Race => GameLogic.Instance ?? throw new InvalidOperationException("no race is running");
    public DriverPlayer Player => Race.PlayerVehicle ?? throw new InvalidOperationException("the race has no player");

    private RaceHarness(RaceSetup setup) => Setup = setup;

    /// <summary>Registers the game's scenes and templates, writes <paramref name="setup"/> and loads its map.</summary>
    public static RaceHarness Load(RaceSetup? setup = null, Action<GameSettings>? configure = null)
    {
        setup ??= new RaceSetup();
        var h = new RaceHarness(setup);
        Rng.SeedShared(setup.Seed);
        if (!SceneManager.IsRegistered(setup.Map)) GameScenes.RegisterAll();
        var profile = PlayerProfile.Instance;
        profile.PlayerVehicleIndex = setup.PlayerCar;
        profile.BrakeOnSteer = setup.BrakeOnSteer;
        profile.LastCamera = setup.Camera;
        var s = GameSettings.Instance;
        s.GameType = setup.Type;
        s.GameMode = setup.Mode;
        s.mapPath = setup.Map;
        s.raceTrack = setup.Track;
        s.laps = setup.Laps;
        s.checkpointAmmount = setup.Checkpoints;
        s.NumberOfDrivers = setup.Drivers;
        s.difficulty = setup.Difficulty;
        s.opponents = setup.Opponents;
        s.currentCareerEvent = setup.CareerEvent;
        configure?.Invoke(s);
        SceneManager.LoadScene(setup.Map);
        h.Attach();
        return h;
    }

    /// <summary>Listens to the race now running (after a load or a second map).</summary>
    public void Attach()
    {
        var race = Race;
        race.GameStateChangedHandler += States.Add;
        if (race.Voices is { } v) v.PlayRequested += (line, _) => Voices.Add((line, Elapsed));
    }

    public void Tick(int frames = 1, float dt = Frame)
    {
        // The clock moves first, so what happens inside a frame is stamped with the frame's end time.
        for (int i = 0; i < frames; i++)
        {
            Elapsed += dt;
            EngineLoop.Tick(dt);
        }
    }

    /// <summary>Feeds taps and keys as a player would (each of its steps is one frame).</summary>
    public UiDriver Ui { get; } = new() { FrameTime = Frame };

    /// <summary>Escape pressed and released: two frames.</summary>
    public void PressBack()
    {
        Elapsed += 2f * Frame;
        Ui.PressBack();
    }

    public void RunSeconds(float seconds, float dt = Frame) => Tick((int)MathF.Ceiling(seconds / dt - 1e-4f), dt);

    /// <summary>Ticks until <paramref name="condition"/> holds; false if it did not within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float dt = Frame)
    {
        float end = Elapsed + maxSeconds;
        while (!condition())
        {
            if (Elapsed >= end) return false;
            Tick(1, dt);
        }
        return true;
    }

    /// <summary>Runs the countdown out: true once the race is <see cref="GameState.Racing"/>.</summary>
    public bool RunToRacing(float maxSeconds = 8f) => RunUntil(() => Race.GameState == GameState.Racing, maxSeconds);

    /// <summary>The race's cars in the controller's order (opponents, then the player).</summary>
    public IReadOnlyList<Driver> Cars => Race.vehicles;

    /// <summary>Objects in every loaded scene (the objects left over after a restart or a second load).</summary>
    public static int ObjectCount() =>
        SceneManager.LoadedScenes.Sum(s => s.GetRootGameObjects().Sum(r => r.GetComponentsInChildren<Transform>(includeInactive: true).Length));
}
